using MyApp.Golf;

namespace Tumbrix;

/// <summary>
/// A screen laid over the scene on a canvas of its own (the help card, the hole select). Its
/// backdrop takes every press, so nothing reaches the course through it; the hole holds still
/// while it is up and goes on when it closes. Escape (a pad's B or Start) closes the topmost one, and the settings leave
/// that key press alone (nor do they open on a lost focus while an overlay holds the hole).
/// </summary>
public abstract class OverlayScreen : Behaviour
{
    static readonly List<OverlayScreen> s_open = new();
    static int s_closedFrame = -1;

    static OverlayScreen() => GameProcess.OnForget(static () => { s_open.Clear(); s_closedFrame = -1; });

    bool _pausedGame;
    bool _pausedGolf;
    int _openedFrame = -1;

    /// <summary>Escape belongs to an overlay this frame (one is up, or one just closed): the settings leave it alone.</summary>
    public static bool HoldsEscape => s_open.Count > 0 || s_closedFrame == Time.frameCount;

    /// <summary>Some overlay is up.</summary>
    public static bool AnyOpen => s_open.Count > 0;

    protected bool OpenedThisFrame => _openedFrame == Time.frameCount;

    RectTransform? _frame;
    Vector2 _design;

    /// <summary>Where the screen lays out its elements, in the popups' units from the screen's centre.</summary>
    protected RectTransform Frame => _frame!;

    /// <summary>
    /// Makes the screen's canvas with its backdrop and the component of type <typeparamref name="T"/>
    /// on it. The elements go in <see cref="Frame"/>, which shrinks to keep <paramref name="design"/>
    /// (width, height) on the screen at a larger UI size or in a short window.
    /// </summary>
    protected static T Create<T>(string name, int order, Color backdrop, Vector2 design) where T : OverlayScreen, new()
    {
        RectTransform root = UiKit.Screen(name, order);
        UiKit.Fill(UiKit.Stretch(root, "Backdrop"), backdrop);
        T screen = root.gameObject.AddComponent<T>();
        screen._frame = UiKit.Stretch(root, "Frame");
        screen._design = design;
        screen.Hold();
        s_open.Add(screen);
        return screen;
    }

    public void Close()
    {
        if (!s_open.Remove(this)) return;
        s_closedFrame = Time.frameCount;
        Release();
        OnClosed();
        Destroy(gameObject);
    }

    protected virtual void OnClosed() { }

    // The canvas' size follows the window and the UI size; the frame is scaled to fit it, never up.
    protected override void LateUpdate()
    {
        if (_frame == null) return;
        Rect room = ((RectTransform)transform).rect;
        float k = Math.Min(1f, Math.Min(room.width / _design.x, room.height / _design.y));
        if (k > 0f && Math.Abs(_frame.localScale.x - k) > 0.001f) _frame.localScale = new Vector3(k, k, 1f);
    }

    protected override void Update()
    {
        if (!OpenedThisFrame && s_open.Count > 0 && s_open[^1] == this && PlayerKeys.BackDown()) Close();
    }

    // Left with its scene (a hole picked from it): the golf pause is process-wide and must not follow.
    protected override void OnDestroy()
    {
        s_open.Remove(this);
        if (_pausedGolf) MySetting.BOOL_IS_PAUSE = false;
        _pausedGolf = false;
    }

    void Hold()
    {
        _openedFrame = Time.frameCount;
        CoreGame? game = CoreGame.Instance;
        if (game != null && game.State == CoreGame.GameState.Playing)
        {
            game.State = CoreGame.GameState.Pause;
            _pausedGame = true;
        }
        if (GolfGameManager.instance != null && !MySetting.BOOL_IS_PAUSE)
        {
            MySetting.BOOL_IS_PAUSE = true;
            _pausedGolf = true;
        }
    }

    void Release()
    {
        CoreGame? game = CoreGame.Instance;
        if (_pausedGame && game != null && game.State == CoreGame.GameState.Pause) game.State = CoreGame.GameState.Playing;
        if (_pausedGolf) MySetting.BOOL_IS_PAUSE = false;
        _pausedGame = _pausedGolf = false;
    }
}
