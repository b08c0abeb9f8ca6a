using System.Globalization;

namespace Tumbrix;

/// <summary>
/// What the player sees of a shot while aiming, beside the strength bar at the ball: the power as a
/// percentage in a label over the ball, and a short row of dots along the launch direction that
/// lengthens with the power (a hint of where the ball sets off, not the path it takes). A drag too
/// short to shoot shows the label greyed as "CANCEL"; a release that shoots nothing says
/// "CANCELLED" for a moment. Whatever aims (a core ball's indicator, a golf ball) calls
/// <see cref="Aim"/>, <see cref="Short"/>, <see cref="Hide"/> and <see cref="Released"/>; the guide
/// builds itself in the scene the first time it is needed.
/// </summary>
public sealed class AimGuide : Behaviour
{
    public const int DotCount = 7;
    /// <summary>Metres between the dots, the first one this far from the ball as well.</summary>
    public const float DotSpacing = 0.42f;
    /// <summary>Seconds the "CANCELLED" note stays after a release that shoots nothing.</summary>
    public const float CancelledFor = 0.8f;
    public const string ShortText = "✗ CANCEL";
    public const string CancelledText = "CANCELLED";
    /// <summary>How far (canvas units) the label keeps from the centre of the mark where the drag began.</summary>
    public const float PressClearance = 62f;

    // Every label the guide can show, made once: aiming writes no text.
    static readonly string[] s_percent = MakePercents();

    static AimGuide? s_current;

    static AimGuide() => GameProcess.RestoreEachRun(typeof(AimGuide));

    enum Mode { Hidden, Aiming, Short, Cancelled }

    readonly Transform[] _dots = new Transform[DotCount];
    readonly MeshRenderer[] _dotRenderers = new MeshRenderer[DotCount];
    RectTransform? _badge;
    Image? _badgeBack;
    Text? _label;
    Canvas? _canvas;
    Mode _mode;
    Mode _hiddenFrom;
    float _hiddenAt;
    int _shownDots;
    bool _built;
    float _cancelledUntil;
    Vector3 _at, _tip;
    Vector2 _press;
    bool _pressMarked;

    /// <summary>The guide of the loaded scene, if one has been needed yet.</summary>
    public static AimGuide? Current => s_current != null ? s_current : null;

    /// <summary>What the label says now; empty while hidden.</summary>
    public string label => _mode == Mode.Hidden || _label == null ? "" : _label.text;

    /// <summary>How many of the dots are showing.</summary>
    public int dotsShown => _mode == Mode.Aiming ? _shownDots : 0;

    /// <summary>Where the dots run from the ball: unit direction of the launch.</summary>
    [NotAuthored] public Vector3 direction;

    static string[] MakePercents()
    {
        var s = new string[101];
        for (int i = 0; i <= 100; i++) s[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return s;
    }

    static AimGuide Get()
    {
        if (s_current != null) return s_current;
        var go = new GameObject("AimGuide");
        s_current = go.AddComponent<AimGuide>();
        return s_current;
    }

    /// <summary>Builds the scene's guide ahead of the first aim, so that aiming never allocates.</summary>
    public static void Prepare() => Get();

    /// <summary>
    /// The shot as aimed now from <paramref name="ball"/>, its indicator ending at <paramref name="tip"/>:
    /// the dots carry on from there along <paramref name="launch"/>, as many as the power (0 to 1) calls for.
    /// </summary>
    public static void Aim(Vector3 ball, Vector3 tip, Vector3 launch, float power) => Get().ShowAim(ball, tip, launch, power);

    /// <summary>A drag still too short to shoot: letting go now gives the aim up.</summary>
    public static void Short(Vector3 ball) => Get().ShowShort(ball);

    /// <summary>
    /// The finger lifted. Without a shot, an aim that was showing (too short, or given up with a right
    /// click or Escape) says "CANCELLED" for a moment; a tap that never showed one says nothing.
    /// </summary>
    public static void Released(bool shot)
    {
        AimGuide? g = Current;
        if (g is null) return;
        // The aim may have been put away a moment before the release is judged (the finger lifted
        // in the physics step, the shot is taken in the frame after).
        bool wasShowing = g._mode is Mode.Aiming or Mode.Short
            || (g._mode == Mode.Hidden && g._hiddenFrom is Mode.Aiming or Mode.Short && Time.unscaledTime - g._hiddenAt < 0.25f);
        g._hiddenFrom = Mode.Hidden;
        if (shot) g.SetMode(Mode.Hidden);
        else if (wasShowing) g.ShowCancelled(g._at);
    }

    /// <summary>
    /// The HUD marks the spot where the drag began (<paramref name="viewport"/>, 0 to 1 from the
    /// bottom left): the label keeps off the mark. <see cref="UnmarkPress"/> when it goes.
    /// </summary>
    public static void MarkPress(Vector2 viewport)
    {
        AimGuide g = Get();
        g._press = viewport;
        g._pressMarked = true;
        if (g._mode != Mode.Hidden) g.Place();
    }

    public static void UnmarkPress()
    {
        if (Current is { } g) g._pressMarked = false;
    }

    /// <summary>Where the label stands now (canvas units from the bottom left), for as long as it shows.</summary>
    public Vector2 labelCentre => _badge != null ? _badge.anchoredPosition : Vector2.zero;

    /// <summary>Nothing to show (no finger, the ball in play, the hole over); a "CANCELLED" note runs out on its own.</summary>
    public static void Hide()
    {
        AimGuide? g = Current;
        if (g is null || g._mode is not (Mode.Aiming or Mode.Short)) return;
        g._hiddenFrom = g._mode;
        g._hiddenAt = Time.unscaledTime;
        g.SetMode(Mode.Hidden);
    }

    protected override void Awake()
    {
        if (s_current != null && s_current != this)
        {
            Destroy(gameObject);
            return;
        }
        s_current = this;
        BuildDots();
        BuildLabel();
        SetMode(Mode.Hidden);
    }

    protected override void OnDestroy()
    {
        if (s_current == this) s_current = null;
    }

    void BuildDots()
    {
        for (int i = 0; i < DotCount; i++)
        {
            var dot = new GameObject("Dot" + i.ToString(CultureInfo.InvariantCulture));
            dot.transform.SetParent(transform, false);
            // The dots shrink and fade toward the end of the row.
            float k = i / (float)(DotCount - 1);
            dot.transform.localScale = Vector3.one * Mathf.Lerp(0.13f, 0.07f, k);
            MeshRenderer r = dot.AddComponent<MeshRenderer>();
            r.mesh = "sphere";
            r.color = new Color(1f, 1f, 1f, Mathf.Lerp(0.95f, 0.45f, k));
            r.castShadows = false;
            r.receiveShadows = false;
            _dots[i] = dot.transform;
            _dotRenderers[i] = r;
        }
    }

    void BuildLabel()
    {
        var root = new GameObject("AimLabel");
        RectTransform rt = root.AddComponent<RectTransform>();
        rt.SetParent(transform, false);
        _canvas = root.AddComponent<Canvas>();
        _canvas.scaleMode = CanvasScaleMode.Expand;
        _canvas.ignoreReservedTop = true;
        // Over the course, under the HUD and its popups.
        _canvas.sortingOrder = -1;

        var badge = new GameObject("Badge");
        _badge = badge.AddComponent<RectTransform>();
        _badge.SetParent(rt, false);
        _badge.anchorMin = Vector2.zero;
        _badge.anchorMax = Vector2.zero;
        _badge.pivot = new Vector2(0.5f, 0.5f);
        _badge.sizeDelta = new Vector2(200f, 76f);
        _badgeBack = badge.AddComponent<Image>();
        _badgeBack.color = new Color(0.08f, 0.1f, 0.16f, 0.72f);
        _badgeBack.cornerRadius = 38f;
        _badgeBack.raycastTarget = false;

        var text = new GameObject("Label");
        RectTransform trt = text.AddComponent<RectTransform>();
        trt.SetParent(_badge, false);
        trt.anchorMin = Vector2.zero;
        trt.anchorMax = Vector2.one;
        trt.sizeDelta = Vector2.zero;
        _label = text.AddComponent<Text>();
        _label.fontSize = 46f;
        _label.bold = true;
        _label.richText = false;
        _label.wordWrap = false;
        _label.alignment = Alignment.MiddleCenter;
        _label.raycastTarget = false;
    }

    void ShowAim(Vector3 ball, Vector3 tip, Vector3 launch, float power)
    {
        float p = float.IsFinite(power) ? Mathf.Clamp01(power) : 0f;
        SetMode(Mode.Aiming);
        _at = ball;
        _tip = tip;
        Vector3 dir = launch.sqrMagnitude > 1e-10f ? launch.normalized : Vector3.zero;
        direction = dir;
        // At least a hint at a tap, the whole row at full power.
        int shown = dir == Vector3.zero ? 0 : 2 + (int)MathF.Round(p * (DotCount - 2));
        for (int i = 0; i < DotCount; i++)
        {
            bool on = i < shown;
            if (on) _dots[i].position = tip + dir * (DotSpacing * (i + 1));
            if (_dotRenderers[i].enabled != on) _dotRenderers[i].enabled = on;
        }
        _shownDots = shown;
        int percent = Math.Max(1, (int)MathF.Round(p * 100f));
        SetLabel(s_percent[percent], GamePalette.Power(p));
        Place();
    }

    void ShowShort(Vector3 ball)
    {
        SetMode(Mode.Short);
        _at = ball;
        _tip = ball;
        SetLabel(ShortText, GamePalette.Cancelled);
        Place();
    }

    void ShowCancelled(Vector3 ball)
    {
        SetMode(Mode.Cancelled);
        _at = ball;
        _tip = ball;
        _cancelledUntil = Time.unscaledTime + CancelledFor;
        SetLabel(CancelledText, GamePalette.Cancelled);
        Place();
    }

    void SetLabel(string text, Color colour)
    {
        if (_label == null) return;
        if (!ReferenceEquals(_label.text, text)) _label.text = text;
        _label.color = colour;
        if (_badge != null) _badge.sizeDelta = new Vector2(text.Length > 4 ? 300f : 200f, 76f);
    }

    protected override void LateUpdate()
    {
        if (_mode == Mode.Cancelled)
        {
            float left = _cancelledUntil - Time.unscaledTime;
            if (left <= 0f)
            {
                SetMode(Mode.Hidden);
                return;
            }
            // Fades over its last third.
            float a = Mathf.Clamp01(left / (CancelledFor / 3f));
            if (_label != null) _label.color = new Color(_label.color.r, _label.color.g, _label.color.b, a);
            if (_badgeBack != null) _badgeBack.color = new Color(0.08f, 0.1f, 0.16f, 0.72f * a);
        }
        // The camera may move while the finger is held: the label stays over the ball.
        if (_mode != Mode.Hidden) Place();
    }

    // Beside the ball on the screen, off the side of the indicator (the side with room), or over
    // the ball when there is no indicator; always inside the window, and never over the mark of
    // the press (the finger may have gone down right where the label would stand).
    void Place()
    {
        if (_badge == null || _canvas == null) return;
        Camera? cam = Camera.main;
        if (cam is null) return;
        float scale = Math.Max(0.01f, _canvas.scaleFactor);
        Vector2 room = new Vector2(Screen.width, Screen.height) / scale;
        Vector3 b3 = cam.WorldToScreenPoint(_at);
        Vector3 t3 = cam.WorldToScreenPoint(_tip);
        Vector2 b = new Vector2(b3.x, b3.y) / scale;
        Vector2 along = new Vector2(t3.x - b3.x, t3.y - b3.y);
        Vector2 size = _badge.sizeDelta;
        Vector2 press = new(_press.x * room.x, _press.y * room.y);
        Vector2 away = new(press.x > b.x ? -1f : 1f, 0f);
        // The first choice, then the others in turn until one is clear of the mark.
        Vector2 first, second, third;
        if (along.sqrMagnitude < 100f)
        {
            first = b + new Vector2(0f, 110f);
            second = b + away * (size.x * 0.5f + 60f);
            third = b - new Vector2(0f, 110f);
        }
        else
        {
            Vector2 d = along.normalized;
            Vector2 side = new(d.y, -d.x);
            if (b.x + side.x * 190f > room.x - 160f || b.x + side.x * 190f < 160f) side = -side;
            first = b + side * 170f + d * 40f;
            second = b - side * 170f + d * 40f;
            third = b + side * 170f - d * 60f;
        }
        Vector2 at = Fit(first, size, room);
        if (_pressMarked && Covers(at, size, press))
        {
            Vector2 next = Fit(second, size, room);
            if (Covers(next, size, press)) next = Fit(third, size, room);
            if (Covers(next, size, press))
            {
                // Nowhere near the ball is clear: stand straight off the mark instead.
                Vector2 off = at - press;
                off = off.sqrMagnitude > 1f ? off.normalized : Vector2.up;
                next = Fit(press + off * (PressClearance + size.magnitude * 0.5f), size, room);
            }
            at = next;
        }
        _badge.anchoredPosition = at;
    }

    static Vector2 Fit(Vector2 at, Vector2 size, Vector2 room) => new(
        Mathf.Clamp(at.x, size.x * 0.5f + 8f, room.x - size.x * 0.5f - 8f),
        Mathf.Clamp(at.y, size.y * 0.5f + 8f, room.y - size.y * 0.5f - 8f));

    // Whether a label of this size standing at this centre comes within the clearance of the mark.
    static bool Covers(Vector2 centre, Vector2 size, Vector2 mark)
    {
        float dx = Math.Max(0f, Math.Abs(mark.x - centre.x) - size.x * 0.5f);
        float dy = Math.Max(0f, Math.Abs(mark.y - centre.y) - size.y * 0.5f);
        return dx * dx + dy * dy < PressClearance * PressClearance;
    }

    void SetMode(Mode mode)
    {
        if (mode == _mode && _built) return;
        _built = true;
        if (mode != Mode.Aiming)
        {
            for (int i = 0; i < DotCount; i++)
                if (_dotRenderers[i].enabled) _dotRenderers[i].enabled = false;
            _shownDots = 0;
        }
        bool badge = mode != Mode.Hidden;
        if (_badge != null && _badge.gameObject.activeSelf != badge) _badge.gameObject.SetActive(badge);
        if (mode != Mode.Cancelled && _badgeBack != null) _badgeBack.color = new Color(0.08f, 0.1f, 0.16f, 0.72f);
        _mode = mode;
    }
}
