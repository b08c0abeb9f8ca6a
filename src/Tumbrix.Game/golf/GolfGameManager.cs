using System.Collections;
using Tumbrix;

namespace MyApp.Golf;

/// <summary>
/// The referee of a golf scene. It gives the scene its game controller and golf gravity, watches
/// the ball's shot cycle every frame (counting shots, re-arming a resting ball, ending the game
/// when a hole holds the ball) and owns the one delayed loss through which everything golf
/// reports a failed level.
/// </summary>
public class GolfGameManager : Behaviour
{
    public enum State
    {
        Null = -1,
        None = 0,
        GameOverByShoots = 1,
        BallIsInHole = 2,
    }

    public enum SceneType
    {
        NORMAL = 0,
        MULTI = 1,
    }

    // A level lost by the ball gets this long for a win to overtake the loss.
    public const float ResetDelay = 1f;
    public const string NodeName = "_GolfGameManagerNode";

    public Vector3 gravity = new(0f, -9.82f, 0f);
    public static GolfGameManager? instance;
    public bool infiniteShoot = true;
    public SceneEvent gameOverByBallIsInHoleEvent = new();
    public float gameOverByBallIsInHoleEventDelay = 0f;
    public SceneEvent gameOverByShootsIsOverEvent = new();
    public float gameOverByShootsIsOverEventDelay = 0f;
    [Authored] public GolfBall? ball;
    [NotAuthored] public GolfHole? targetHole;
    [NotAuthored] public int currentShoots = 0;
    [NotAuthored] public Vector3 firstBallPosition;
    [NotAuthored] public GolfBall.BallState lastBallState = GolfBall.BallState.Idle;
    [NotAuthored] public bool gameIsEnd = false;
    public bool isSuper = false;
    public static bool isSuperScene = false;

    readonly List<Action> onBallForced = new();
    readonly List<Action> onWin = new();

    static GolfGameManager()
    {
        GameProcess.OnForget(static () =>
        {
            instance = null;
            isSuperScene = false;
        });
    }

    public int PlayerShoots => currentShoots;
    [NotAuthored] public bool GameIsOver { get; set; }
    [NotAuthored] public State GameState { get; set; } = State.None;

    public void AddBallForcedListener(Action listener) => onBallForced.Add(listener);
    public void RemoveBallForcedListener(Action listener) => onBallForced.Remove(listener);
    public void AddWinListener(Action listener) => onWin.Add(listener);
    public void RemoveWinListener(Action listener) => onWin.Remove(listener);

    protected override void Awake()
    {
        // A scene with a controller of its own is a core scene: the referee has no business there.
        if (CoreGame.Instance != null)
        {
            Destroy(this);
            return;
        }
        var controller = new GameObject("CoreGame");
        controller.AddComponent<CoreGame>();
        Physics.gravity = gravity;
        StartCoroutine(RoutineWaitBall());
        MySetting.IS_WIN = false;
        if (instance == null) instance = this;
        if (isSuper) isSuperScene = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    IEnumerator RoutineWaitBall()
    {
        yield return null;
        while (ball == null)
        {
            ball = FindObjectOfType<GolfBall>();
            yield return null;
        }
        firstBallPosition = ball.Position;
        catcherTop = CatcherTop();
        GameManagerReset();
    }

    // A ball at rest this close above the catcher's top lies on it (or has sunk through it).
    internal const float CatcherReach = 1.5f;

    /// <summary>Top of the lowest solid reset volume (the catcher under the course), or -infinity without one.</summary>
    [NotAuthored] public float catcherTop = float.NegativeInfinity;

    internal static float CatcherTop()
    {
        float top = float.PositiveInfinity;
        foreach (Collider c in FindObjectsOfType<Collider>())
        {
            if (c.isTrigger || !c.gameObject.tag.Contains(GolfBall.TagReset, StringComparison.Ordinal)) continue;
            top = Mathf.Min(top, c.bounds.max.y);
        }
        return float.IsPositiveInfinity(top) ? float.NegativeInfinity : top;
    }

    // Landing on the catcher loses the hole through the ball's contact; a ball that comes to rest
    // there without that contact being reported loses it all the same, so no hole is left hanging.
    bool RestsOnCatcher(GolfBall b)
    {
        if (gameIsEnd || MySetting.IS_WIN || b.Position.y > catcherTop + CatcherReach) return false;
        Rigidbody? rb = b.GetComponent<Rigidbody>();
        return rb == null || rb.IsSleeping() || (!rb.isKinematic && rb.velocity.magnitude < GolfBall.RestSpeed);
    }

    protected override void Update()
    {
        if (GameIsOver || ball == null) return;
        GolfBall b = ball;
        if (RestsOnCatcher(b))
        {
            if (Trace.Enabled) Trace.Write("GolfResetVolume", "volume", "catcher level");
            StartReset();
            return;
        }
        if (b.ballState == GolfBall.BallState.Finish)
        {
            lastBallState = GolfBall.BallState.Finish;
            switch (b.ballEvent)
            {
                case GolfBall.BallEvent.FarDistance:
                    if (!MySetting.IS_WIN) StartReset();
                    break;
                case GolfBall.BallEvent.BallStopped:
                    b.ResetBall();
                    break;
                case GolfBall.BallEvent.BallIsInHole:
                    GameState = State.BallIsInHole;
                    GameIsOver = true;
                    if (Trace.Enabled) Trace.Write("BallIsInHole", "hitCount", MySetting.INT_HIT_COUNT);
                    invokeEvent(gameOverByBallIsInHoleEvent, gameOverByBallIsInHoleEventDelay);
                    break;
                default:
                    StartReset();
                    break;
            }
        }
        else if (b.ballState == GolfBall.BallState.Released && lastBallState != GolfBall.BallState.Released)
        {
            lastBallState = GolfBall.BallState.Released;
            currentShoots++;
        }
    }

    /// <summary>The one way a golf level is lost: one second later, unless it was won meanwhile.</summary>
    public void StartReset()
    {
        if (gameIsEnd) return;
        gameIsEnd = true;
        StartCoroutine(RoutineReset());
    }

    IEnumerator RoutineReset()
    {
        yield return new WaitForSeconds(ResetDelay);
        if (MySetting.IS_WIN) yield break;
        AudioControl.Instance?.PlayLostSound();
        Debug.Log("Reset scene");
        if (ManageMyUI.instance != null) ManageMyUI.instance.UpdateHitCount();
        CoreGame.Instance?.LoseGame();
    }

    public void GameManagerReset()
    {
        currentShoots = 0;
        GameIsOver = false;
        lastBallState = GolfBall.BallState.Null;
        GameState = State.None;
    }

    public void init() => StartCoroutine(RoutineWaitBall());

    public bool setTargetHole(GolfHole hole)
    {
        if (targetHole != null) return false;
        targetHole = hole;
        Debug.Log("ball in hole");
        return true;
    }

    public void invokeEvent(SceneEvent? e, float delay)
    {
        if (e is null) return;
        if (delay > 0f) StartCoroutine(RoutineInvoke(e, delay));
        else e.Invoke();
    }

    static IEnumerator RoutineInvoke(SceneEvent e, float delay)
    {
        yield return new WaitForSeconds(delay);
        e.Invoke();
    }

    public void gameOver(State state)
    {
        GameState = state;
        GameIsOver = true;
        if (state == State.GameOverByShoots) invokeEvent(gameOverByShootsIsOverEvent, gameOverByShootsIsOverEventDelay);
        else if (state == State.BallIsInHole) invokeEvent(gameOverByBallIsInHoleEvent, gameOverByBallIsInHoleEventDelay);
    }

    public void BallForced() => Run(onBallForced);

    public void GameWin() => Run(onWin);

    /// <summary>What a scene binds to its game-over event to turn the end of the game into a won level.</summary>
    public void SetGameWin()
    {
        MySetting.IS_WIN = true;
        CoreGame.Instance?.WinGame();
        Run(onWin);
    }

    // A listener may remove itself while the list runs.
    static void Run(List<Action> listeners)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }

    /// <summary>
    /// The run's one look at its first scene: a scene with a golf ball but no referee gets one on
    /// a node of its own. Scenes without a golf ball (the start-up scene, core holes) are left
    /// alone, since a referee there would make them a controller they do not want.
    /// </summary>
    [AfterFirstSceneLoad]
    public static void staticInit()
    {
        if (FindObjectOfType<GolfGameManager>() != null) return;
        if (FindObjectOfType<GolfBall>() == null) return;
        var node = new GameObject(NodeName);
        node.transform.position = Vector3.zero;
        node.AddComponent<GolfGameManager>();
    }
}
