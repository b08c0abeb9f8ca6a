using System.Globalization;
using Vantri;

namespace Tumbrix;

/// <summary>
/// The score part of the end-of-hole cards (the core popup and the golf end panel): one to three
/// stars in place of the medal after a win, the strokes against par and the hole's best. All of it
/// is optional wiring, so a card without these elements shows what it always did.
/// </summary>
public sealed class EndCardScore
{
    static readonly Color Earned = new(1f, 0.773f, 0.239f, 1f);
    static readonly Color Unearned = new(0.85f, 0.88f, 0.92f, 1f);
    static readonly Color NewBest = new(0.118f, 0.761f, 0.545f, 1f);
    static readonly Color Quiet = new(0.47f, 0.53f, 0.63f, 1f);

    readonly RectTransform? _stars;
    readonly GameObject? _medal;
    readonly Text? _par;
    readonly Text? _best;
    int _earned;

    public EndCardScore(RectTransform? stars, GameObject? medal, Text? par, Text? best)
    {
        _stars = stars;
        _medal = medal;
        _par = par;
        _best = best;
        Show(_stars, false);
    }

    /// <summary>Earned stars shown on the card (0 when they are hidden).</summary>
    public int StarsShown => _stars != null && _stars.gameObject.activeSelf ? _earned : 0;

    /// <summary>The latest win of this hole: its stars, strokes against par and the best it made.</summary>
    public void ShowWin()
    {
        BestScores.LastWin? win = BestScores.Last;
        string scene = SceneManager.GetActiveScene().name;
        if (win == null || win.Scene != scene)
        {
            ShowMiss();
            return;
        }
        _earned = win.Stars;
        if (_stars != null)
        {
            _stars.gameObject.SetActive(true);
            for (int i = 0; i < _stars.childCount; i++)
                if (_stars.GetChild(i).GetComponent<Text>() is { } star)
                    star.color = i < _earned ? Earned : Unearned;
        }
        if (_medal != null) _medal.SetActive(_stars == null);
        Say(_par, win.Par > 0
            ? string.Format(CultureInfo.InvariantCulture, "Par {0}  ·  {1}", win.Par, BestScores.AgainstPar(win.Strokes, win.Par))
            : Strokes(win.Strokes), Quiet);
        if (win.NewBest && win.PreviousBest > 0)
            Say(_best, string.Format(CultureInfo.InvariantCulture, "New best! (was {0})", win.PreviousBest), NewBest);
        else
            Say(_best, "Best: " + Strokes(win.Best), win.NewBest ? NewBest : Quiet);
    }

    /// <summary>A miss: the medal stays, with the hole's par and best to beat.</summary>
    public void ShowMiss()
    {
        _earned = 0;
        Show(_stars, false);
        if (_medal != null) _medal.SetActive(true);
        string scene = SceneManager.GetActiveScene().name;
        int par = HolePars.Current();
        int best = BestScores.Instance.Best(scene);
        Say(_par, par > 0 ? string.Format(CultureInfo.InvariantCulture, "Par {0}", par) : "", Quiet);
        Say(_best, best > 0 ? "Best: " + Strokes(best) : "", Quiet);
    }

    /// <summary>The course's card: the first pass's strokes against the par of the holes it counts.</summary>
    public void ShowCourse()
    {
        _earned = 0;
        Show(_stars, false);
        if (_medal != null) _medal.SetActive(true);
        UserData record = UserData.Instance;
        SOLevelManager? catalogue = SOLevelManager.Instance;
        int par = 0, strokes = 0;
        foreach (KeyValuePair<int, int> kv in record.StrokesByLevelIndex)
        {
            strokes += Math.Max(0, kv.Value);
            if (catalogue != null && kv.Key >= 0 && kv.Key < catalogue.SceneNames.Count)
                par += Math.Max(1, HolePars.Of(catalogue.SceneNames[kv.Key]));
        }
        Say(_par, par > 0
            ? string.Format(CultureInfo.InvariantCulture, "Course par {0}  ·  {1}", par, BestScores.AgainstPar(strokes, par))
            : "", Quiet);
        Say(_best, "", Quiet);
    }

    /// <summary>Pops the earned stars in one after the other as the card appears (they simply stand there with less motion).</summary>
    public void Pop()
    {
        if (_stars == null || !_stars.gameObject.activeSelf || DisplayPrefs.reducedMotion) return;
        for (int i = 0; i < _stars.childCount && i < _earned; i++)
        {
            Transform star = _stars.GetChild(i);
            Tween.Kill(star);
            star.localScale = new Vector3(0.01f, 0.01f, 1f);
            Tween.Scale(star, 1f, 0.35f).SetDelay(0.3f + 0.2f * i).SetEase(Ease.OutBack);
        }
    }

    static void Show(RectTransform? element, bool on)
    {
        if (element != null) element.gameObject.SetActive(on);
    }

    /// <summary>The HUD's line under the hole number: "PAR 2  ·  BEST 1", whichever of the two is known.</summary>
    public static string HudLine()
    {
        int par = HolePars.Current();
        int best = BestScores.Instance.Best(SceneManager.GetActiveScene().name);
        string p = par > 0 ? "PAR " + par.ToString(CultureInfo.InvariantCulture) : "";
        string b = best > 0 ? "BEST " + best.ToString(CultureInfo.InvariantCulture) : "";
        return p.Length > 0 && b.Length > 0 ? p + "  ·  " + b : p + b;
    }

    static string Strokes(int n) => string.Format(CultureInfo.InvariantCulture, n == 1 ? "{0} stroke" : "{0} strokes", n);

    static void Say(Text? label, string text, Color color)
    {
        if (label == null) return;
        label.gameObject.SetActive(text.Length > 0);
        label.text = text;
        label.color = color;
    }
}
