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

    /// <summary>Makes the screen's canvas with its backdrop and the component of type <typeparamref name="T"/> on it.</summary>
    protected static T Create<T>(string name, int order, Color backdrop) where T : OverlayScreen, new()
    {
        RectTransform root = UiKit.Screen(name, order);
        UiKit.Fill(UiKit.Stretch(root, "Backdrop"), backdrop);
        T screen = root.gameObject.AddComponent<T>();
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
