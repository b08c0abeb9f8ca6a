using System.Globalization;
using System.Text;
using Vantri;

namespace Tumbrix;

/// <summary>
/// The hole select: every hole of the catalogue as a tile, its number, stars and best, the ones not
/// reached yet shown locked; a reached hole is played by choosing it. Its second page is the
/// scorecard: par, best and strokes against par for every hole, with the totals. Opened from the
/// title and from the settings popups; long lists turn over in pages, by the arrows or the mouse wheel.
/// </summary>
public sealed class HoleSelect : OverlayScreen
{
    public const int SortingOrder = 50;
    public const int Columns = 5;
    public const int TileRows = 6;
    public const int TilesPerPage = Columns * TileRows;
    public const int CardRowsPerPage = 18;

    public enum Tab { Holes, Scorecard }

    /// <summary>One hole as the screen shows it.</summary>
    public readonly record struct Hole(int Index, string Scene, int Par, int Best, bool Reached, bool Current)
    {
        public int Number => Index + 1;
        public int Stars => Best > 0 ? BestScores.Stars(Best, Par) : 0;
    }

    static readonly Color Backdrop = new(0.055f, 0.098f, 0.165f, 1f);
    static readonly Color LockedFace = new(0.133f, 0.204f, 0.329f, 1f);
    static readonly Color LockedInk = new(0.49f, 0.56f, 0.68f, 1f);
    static readonly Color Stripe = new(1f, 1f, 1f, 0.06f);
    static readonly Color TabIdle = new(1f, 1f, 1f, 0.12f);
    static readonly Color Light = new(1f, 1f, 1f, 0.78f);

    static HoleSelect? s_shown;

    static HoleSelect() => GameProcess.OnForget(static () => s_shown = null);

    Action<int>? _play;
    Action? _closed;
    List<Hole> _holes = new();
    Tab _tab;
    int _page;
    RectTransform? _body;
    Text? _summary;
    Text? _pageLabel;
    Button? _prev, _next, _tabHoles, _tabCard;
    Button? _currentTile;

    /// <summary>The screen when it is up.</summary>
    public static HoleSelect? Shown => s_shown;

    public Tab CurrentTab => _tab;
    public int Page => _page;
    public int PageCount => Math.Max(1, (_holes.Count + PerPage - 1) / PerPage);
    public IReadOnlyList<Hole> Holes => _holes;
    /// <summary>The line under the title: holes open and stars, or the scorecard's totals.</summary>
    public string Summary => _summary != null ? _summary.text : "";
    int PerPage => _tab == Tab.Holes ? TilesPerPage : CardRowsPerPage;

    /// <summary>
    /// Opens the screen on the page of the current hole. <paramref name="play"/> is what choosing a
    /// reached hole does with its catalogue index; <paramref name="closed"/> runs when Back closes it.
    /// </summary>
    public static HoleSelect Open(Action<int> play, Action? closed = null)
    {
        if (s_shown != null) s_shown.Close();
        HoleSelect screen = Create<HoleSelect>("HoleSelect", SortingOrder, Backdrop, new Vector2(1040, 1820));
        screen._play = play;
        screen._closed = closed;
        screen._holes = Survey();
        int current = screen._holes.FindIndex(h => h.Current);
        screen._page = current < 0 ? 0 : current / TilesPerPage;
        screen.Build();
        // The wheel anywhere over the screen turns its pages, tiles and scorecard alike.
        UiKit.Wheel(screen.transform, screen.TurnPage);
        s_shown = screen;
        return screen;
    }

    /// <summary>Plays a hole in place from a running hole: the same way the settings' hole chooser does.</summary>
    public static void PlayFromHole(int index)
    {
        UserData record = UserData.Instance;
        record.currentSceneIndex = index;
        record.Save();
        MySetting.BOOL_IS_PAUSE = false;
        CoreGame? game = CoreGame.Instance;
        if (game != null) game.LoadLevel(index);
        else SOLevelManager.Instance?.LoadSceneIndex(index);
    }

    /// <summary>Every hole of the catalogue with its par, the player's best and whether it is reached.</summary>
    public static List<Hole> Survey()
    {
        var holes = new List<Hole>();
        SOLevelManager? catalogue = SOLevelManager.Instance;
        if (catalogue == null) return holes;
        UserData record = UserData.Instance;
        BestScores bests = BestScores.Instance;
        int reached = Math.Max(UISettings.HighestChoosable(), record.currentSceneIndex);
        for (int i = 0; i < catalogue.SceneNames.Count; i++)
        {
            string scene = catalogue.SceneNames[i];
            holes.Add(new Hole(i, scene, HolePars.Of(scene), bests.Best(scene), i <= reached, i == record.currentSceneIndex));
        }
        return holes;
    }

    /// <summary>Plays the hole at this catalogue index if it is reached; a locked one does nothing.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= _holes.Count || !_holes[index].Reached || _play == null) return;
        Action<int> play = _play;
        _play = null;
        play(index);
    }

    public void ShowTab(Tab tab)
    {
        if (_tab == tab) return;
        int first = _page * PerPage;
        _tab = tab;
        _page = Math.Min(first / PerPage, PageCount - 1);
        Refresh();
    }

    public void TurnPage(int step)
    {
        int page = Math.Clamp(_page + step, 0, PageCount - 1);
        if (page == _page) return;
        _page = page;
        Refresh();
    }

    protected override void OnClosed()
    {
        if (s_shown == this) s_shown = null;
        _closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (s_shown == this) s_shown = null;
    }

    // ---- layout, in the 1080 x 1920 units of the popups, from the screen's centre ----

    void Build()
    {
        RectTransform root = Frame;
        UiKit.Label(UiKit.Box(root, "Title", new Vector2(0, 830), new Vector2(1000, 120)), "HOLES", 84f, Color.white);
        _summary = UiKit.Label(UiKit.Box(root, "Summary", new Vector2(0, 752), new Vector2(1000, 60)), "", 36f, Light, bold: false);

        _tabHoles = UiKit.Button(root, "btn_TabHoles", "HOLES", new Vector2(-210, 660), new Vector2(400, 100), UiKit.Gold, UiKit.Ink, 44f);
        _tabHoles.onClick.AddListener(() => ShowTab(Tab.Holes));
        _tabCard = UiKit.Button(root, "btn_TabScorecard", "SCORECARD", new Vector2(210, 660), new Vector2(400, 100), TabIdle, Color.white, 44f);
        _tabCard.onClick.AddListener(() => ShowTab(Tab.Scorecard));

        _prev = UiKit.Button(root, "btn_PagePrev", "←", new Vector2(-330, -650), new Vector2(150, 110), UiKit.Blue, Color.white, 60f);
        _prev.onClick.AddListener(() => TurnPage(-1));
        _next = UiKit.Button(root, "btn_PageNext", "→", new Vector2(330, -650), new Vector2(150, 110), UiKit.Blue, Color.white, 60f);
        _next.onClick.AddListener(() => TurnPage(1));
        _pageLabel = UiKit.Label(UiKit.Box(root, "PageLabel", new Vector2(0, -650), new Vector2(440, 110)), "", 40f, Light);

        Button back = UiKit.Button(root, "btn_HolesBack", "BACK", new Vector2(0, -810), new Vector2(520, 140), UiKit.Green, Color.white);
        back.onClick.AddListener(Close);
        Refresh();
    }

    void Refresh()
    {
        if (_body != null) Destroy(_body.gameObject);
        _currentTile = null;
        _body = UiKit.Box(Frame, _tab == Tab.Holes ? "Tiles" : "Scorecard", new Vector2(0, 0), new Vector2(1000, 1160));
        if (_tab == Tab.Holes) BuildTiles(_body);
        else BuildScorecard(_body);

        Paint(_tabHoles, _tab == Tab.Holes);
        Paint(_tabCard, _tab == Tab.Scorecard);
        if (_prev != null) _prev.interactable = _page > 0;
        if (_next != null) _next.interactable = _page < PageCount - 1;
        bool paged = PageCount > 1;
        SetActive(_prev, paged);
        SetActive(_next, paged);
        if (_pageLabel != null)
        {
            int first = _page * PerPage + 1, last = Math.Min(_holes.Count, (_page + 1) * PerPage);
            _pageLabel.text = _holes.Count == 0 ? "" : string.Format(CultureInfo.InvariantCulture, "Holes {0}–{1} of {2}", first, last, _holes.Count);
        }
        if (_summary != null) _summary.text = _tab == Tab.Holes ? HolesSummary() : CardSummary();
        // Keys or a pad at work start on the hole being played (the mouse hides the focus anyway).
        if (_currentTile != null && EventSystem.current is { } events) events.SetFocus(_currentTile);
    }

    static void Paint(Button? tab, bool chosen)
    {
        if (tab == null) return;
        if (tab.GetComponent<Image>() is { } face) face.color = chosen ? UiKit.Gold : TabIdle;
        if (tab.transform.childCount > 0 && tab.transform.GetChild(0).GetComponent<Text>() is { } label) label.color = chosen ? UiKit.Ink : Color.white;
    }

    static void SetActive(Button? b, bool on)
    {
        if (b != null) b.gameObject.SetActive(on);
    }

    string HolesSummary()
    {
        int reached = 0, stars = 0;
        foreach (Hole h in _holes)
        {
            if (h.Reached) reached++;
            stars += h.Stars;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0} of {1} holes open  ·  ★ {2} of {3}", reached, _holes.Count, stars, _holes.Count * 3);
    }

    string CardSummary()
    {
        Totals(0, _holes.Count, out int won, out int par, out int strokes);
        if (won == 0) return "No hole won yet: your best rounds show here";
        return string.Format(CultureInfo.InvariantCulture, "{0} {1} won in {2} strokes  ·  {3}",
            won, won == 1 ? "hole" : "holes", strokes, BestScores.AgainstPar(strokes, par));
    }

    // Par and best strokes over the won holes of a stretch of the catalogue.
    void Totals(int from, int to, out int won, out int par, out int strokes)
    {
        won = par = strokes = 0;
        for (int i = from; i < to && i < _holes.Count; i++)
        {
            Hole h = _holes[i];
            if (h.Best <= 0) continue;
            won++;
            par += Math.Max(1, h.Par);
            strokes += h.Best;
        }
    }

    void BuildTiles(RectTransform body)
    {
        const float size = 176f, gap = 18f;
        int first = _page * TilesPerPage;
        for (int k = 0; k < TilesPerPage && first + k < _holes.Count; k++)
        {
            Hole h = _holes[first + k];
            int col = k % Columns, row = k / Columns;
            var at = new Vector2((col - (Columns - 1) / 2f) * (size + gap), 580f - size / 2f - row * (size + gap));
            if (h.Reached) ReachedTile(body, h, at, size);
            else LockedTile(body, h, at, size);
        }
    }

    void ReachedTile(RectTransform body, Hole h, Vector2 at, float size)
    {
        if (h.Current) UiKit.Fill(UiKit.Box(body, "Current" + h.Number, at, new Vector2(size + 16, size + 16)), UiKit.Blue, 36f, takesPointer: false);
        RectTransform tile = UiKit.Box(body, "btn_Hole_" + h.Number.ToString(CultureInfo.InvariantCulture), at, new Vector2(size, size));
        UiKit.Fill(tile, UiKit.Paper, 28f);
        Button button = tile.gameObject.AddComponent<Button>();
        int index = h.Index;
        button.onClick.AddListener(() => Choose(index));
        if (h.Current) _currentTile = button;
        UiKit.Label(UiKit.Box(tile, "Number", new Vector2(0, 30), new Vector2(size, 84)), h.Number.ToString(CultureInfo.InvariantCulture), 64f, UiKit.Ink);
        UiKit.Label(UiKit.Box(tile, "Stars", new Vector2(0, -24), new Vector2(size, 44)), StarRow(h.Stars), 36f, UiKit.Mist);
        string caption = h.Best > 0 ? "best " + h.Best.ToString(CultureInfo.InvariantCulture) : h.Current ? "now" : "play";
        UiKit.Label(UiKit.Box(tile, "Best", new Vector2(0, -62), new Vector2(size, 36)), caption, 26f, UiKit.Quiet);
    }

    void LockedTile(RectTransform body, Hole h, Vector2 at, float size)
    {
        RectTransform tile = UiKit.Box(body, "Locked_" + h.Number.ToString(CultureInfo.InvariantCulture), at, new Vector2(size, size));
        UiKit.Fill(tile, LockedFace, 28f);
        // Not a button (the keys pass it by), but a click on it says how it opens.
        tile.gameObject.AddComponent<Tap>().clicked = () => SayLocked(h.Number);
        // A padlock: the shackle's arch (a ring cut by the body below it) over the body.
        UiKit.Fill(UiKit.Box(tile, "Shackle", new Vector2(0, 34), new Vector2(52, 60)), LockedInk, 26f, takesPointer: false);
        UiKit.Fill(UiKit.Box(tile, "ShackleHole", new Vector2(0, 30), new Vector2(28, 44)), LockedFace, 14f, takesPointer: false);
        UiKit.Fill(UiKit.Box(tile, "LockBody", new Vector2(0, 2), new Vector2(76, 56)), LockedInk, 12f, takesPointer: false);
        UiKit.Fill(UiKit.Box(tile, "Keyhole", new Vector2(0, 4), new Vector2(12, 22)), LockedFace, 6f, takesPointer: false);
        UiKit.Label(UiKit.Box(tile, "Number", new Vector2(0, -56), new Vector2(size, 40)), h.Number.ToString(CultureInfo.InvariantCulture), 32f, LockedInk);
    }

    // Earned stars in gold, the rest in a grey that reads on the white tiles and the dark card alike.
    float _noteUntil = -1f;

    void SayLocked(int number)
    {
        if (_summary == null) return;
        _summary.text = string.Format(CultureInfo.InvariantCulture, "Hole {0} opens as you play on to it", number);
        _noteUntil = Time.unscaledTime + 3f;
    }

    protected override void Update()
    {
        base.Update();
        if (_noteUntil >= 0f && Time.unscaledTime >= _noteUntil)
        {
            _noteUntil = -1f;
            if (_summary != null) _summary.text = _tab == Tab.Holes ? HolesSummary() : CardSummary();
        }
    }

    /// <summary>A pointer target that is no button: it answers a click and is left out of the keys' focus.</summary>
    sealed class Tap : PointerTarget
    {
        [NotAuthored] public Action? clicked;

        protected override void OnPointerClick(PointerEventData e) => clicked?.Invoke();
    }

    static string StarRow(int stars)
    {
        var sb = new StringBuilder();
        if (stars > 0) sb.Append("<color=#ffc53d>").Append('★', stars).Append("</color>");
        if (stars < 3) sb.Append("<color=#a9b4c6>").Append('★', 3 - stars).Append("</color>");
        return sb.ToString();
    }

    // Columns of the scorecard: hole, par, best, against par, stars.
    static readonly float[] ColumnX = [-380f, -190f, -10f, 180f, 370f];
    static readonly float[] ColumnW = [180f, 160f, 180f, 200f, 200f];

    void BuildScorecard(RectTransform body)
    {
        const float top = 580f, rowH = 52f, step = 56f;
        CardRow(body, "Header", top - 30f, ["HOLE", "PAR", "BEST", "TO PAR", "STARS"], UiKit.Gold, 30f, null);
        int first = _page * CardRowsPerPage;
        int last = Math.Min(_holes.Count, first + CardRowsPerPage);
        for (int i = first; i < last; i++)
        {
            Hole h = _holes[i];
            float y = top - 60f - rowH / 2f - (i - first) * step;
            Color ink = h.Reached ? Color.white : LockedInk;
            string best = h.Best > 0 ? h.Best.ToString(CultureInfo.InvariantCulture) : h.Reached ? "–" : "locked";
            string toPar = h.Best > 0 ? BestScores.ToPar(h.Best, Math.Max(1, h.Par)) : "";
            CardRow(body, "Row" + h.Number.ToString(CultureInfo.InvariantCulture), y,
                [h.Number.ToString(CultureInfo.InvariantCulture), h.Par > 0 ? h.Par.ToString(CultureInfo.InvariantCulture) : "–", best, toPar, h.Best > 0 ? StarRow(h.Stars) : ""],
                ink, 34f, (i - first) % 2 == 0 ? Stripe : null);
        }
        Totals(first, last, out int won, out int par, out int strokes);
        float totalY = top - 60f - rowH / 2f - CardRowsPerPage * step - 16f;
        CardRow(body, "PageTotal", totalY,
            [string.Format(CultureInfo.InvariantCulture, "{0}–{1}", first + 1, last), won > 0 ? par.ToString(CultureInfo.InvariantCulture) : "–",
             won > 0 ? strokes.ToString(CultureInfo.InvariantCulture) : "–", won > 0 ? BestScores.ToPar(strokes, par) : "", ""],
            UiKit.Ink, 34f, UiKit.Gold);
    }

    static void CardRow(RectTransform body, string name, float y, string[] cells, Color ink, float fontSize, Color? band)
    {
        RectTransform row = UiKit.Box(body, name, new Vector2(0, y), new Vector2(980, 52));
        if (band is Color b) UiKit.Fill(row, b, 14f, takesPointer: false);
        for (int c = 0; c < cells.Length; c++)
            UiKit.Label(UiKit.Box(row, "Cell" + c.ToString(CultureInfo.InvariantCulture), new Vector2(ColumnX[c], 0), new Vector2(ColumnW[c], 52)), cells[c], fontSize, ink);
    }
}
