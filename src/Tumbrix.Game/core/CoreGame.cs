using MyApp.Golf;
using Vantri;

namespace Tumbrix;

// The referee of a level scene: it follows the finger, counts strokes, decides the outcome and
// moves the player on. Everything else in the scene learns what happened through the static
// events below, and asks about the current shot through the function slots that the launchable
// object fills, so no part needs a reference to another.
public class CoreGame : Singleton<CoreGame>
{
    public enum GameState
    {
        None = 0,
        Playing = 1,
        Finish = 2,
        Pause = 3,
    }

    public const string SkipFailMessage = "Sorry, our reward is on the way, please comeback later.";

    [NotAuthored] public GameState State = GameState.None;
    public bool is2DBall = false;
    public Vector3 globalGravity = new(0f, -18.81f, 0f);
    [NotAuthored] public Vector2 StartTouchPosVp;
    [NotAuthored] public Vector2 CurrentTouchPosVp;
    [NotAuthored] public Vector2 StartTouchPos;
    [NotAuthored] public Vector2 CurrentTouchPos;
    [NotAuthored] public Vector2 TouchVector;
    [NotAuthored] public bool IsTouching = false;
    [NotAuthored] public bool IsSlowing = false;
    [NotAuthored] public int strokeCount = 0;
    [NotAuthored] public bool touched = false;

    [NotAuthored] public Func<float> GetMinDragViewport = DefaultMinDrag;
    [NotAuthored] public Func<float> GetMaxDragViewport = DefaultMaxDrag;
    [NotAuthored] public Func<Vector3> GetForceRelease = DefaultVector3;
    [NotAuthored] public Func<Vector3> GetBallPosition = DefaultVector3;
    [NotAuthored] public Func<float> GetTouchMagnitude = DefaultMinDrag;
    [NotAuthored] public Func<bool> GetCanStartStroke = DefaultCanStartStroke;
    [NotAuthored] public Func<Vector2> GetForceRelease2D = DefaultVector2;
    [NotAuthored] public Func<AudioClip?> GetSFXBallForce = DefaultClip;
    [NotAuthored] public Func<Ball?> GetBall = DefaultBall;

    [NotAuthored] public bool cursorOnUI = false;

    enum Outcome { None, Win, Lose }

    // A win or loss that arrives while the settings are open (the ball keeps flying behind them)
    // is held here and takes effect when play resumes.
    Outcome _pendingOutcome;
    int _pressId;
    readonly WorldLimit _worldLimit = new();
    readonly CourseWatch _courseWatch = new();

    [OutlivesScene] public static event Action<int>? OnLevelLoaded;
    public static event Action? OnGameWin;
    public static event Action? OnGameLose;
    public static event Action? OnFirstTouch;
    public static event Action? OnSlow;
    public static event Action? OnFirstStroke;
    public static event Action? OnStartStroke;
    public static event Action? OnBallStop;
    public static event Action? OnSkipLevelFail;
    public static event Action<Vector2>? OnStartTouch;
    public static event Action<Vector2>? OnEndTouch;
    public static event Action? OnStartSlow;
    public static event Action? OnEndSlow;
    public static event Action? OnScore;

    static float DefaultMinDrag() => 0f;
    static float DefaultMaxDrag() => 1f;
    static Vector3 DefaultVector3() => Vector3.zero;
    static Vector2 DefaultVector2() => Vector2.zero;
    static bool DefaultCanStartStroke() => true;
    static AudioClip? DefaultClip() => null;
    static Ball? DefaultBall() => null;

    protected override void Awake()
    {
        base.Awake();
        State = GameState.Playing;
        CourseWatch.Reset();
        int level = UserData.Instance.currentSceneIndex;
        Trace.Write("OnLevelLoaded", "level", level, "strokeCount", strokeCount);
        OnLevelLoaded?.Invoke(level);
        EnsureEventSystem();
        if (GetComponent<PlayerKeys>() == null) gameObject.AddComponent<PlayerKeys>();
        if (GetComponent<KeyAim>() == null) gameObject.AddComponent<KeyAim>();
    }

    protected override void Start()
    {
        if (GolfGameManager.instance == null)
            Physics.gravity = globalGravity;
        // The catalogue's first hole shows how a shot is made until the player makes one.
        if (GolfGameManager.instance == null && UserData.Instance.currentSceneIndex == 0)
            FirstShotHint.Attach(gameObject);
    }

    // The events outlive the scene but their listeners do not; clearing them here, before the
    // next scene's objects subscribe, keeps an unloaded scene from being called back.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        ClearSceneListeners();
    }

    // Every static event but OnLevelLoaded, found by reflection so that none is forgotten.
    static void ClearSceneListeners() => StaticEvents.Clear(typeof(CoreGame));

    internal static void ForgetListeners() => StaticEvents.Clear(typeof(CoreGame), all: true);

    // Sampled once per physics step. The order of release, drag and touch-down matters: in the
    // step of a touch-down the drag is still measured from the previous start point. Fingers are
    // read through GameInput, so a press that a UI element took (the click that closes a popup,
    // say) is neither a touch-down nor a release here, even once the element has gone; a finger
    // that went down on the course is followed wherever it moves, over the HUD included.
    protected override void FixedUpdate()
    {
        if (_worldLimit.Step())
        {
            if (State is GameState.Playing or GameState.Pause && !CourseWatch.BallOffCourse)
                Hazards.Show(HazardKind.Fall, 0f, "world edge", _worldLimit.LastLeaver!);
            LoseGame();
        }
        _courseWatch.Step();
        ApplyPendingOutcome();

        int count = GameInput.touchCount;
        int id = count == 0 ? -1 : GameInput.GetTouch(0).fingerId;
        cursorOnUI = IsCursorOnUI(id);
        if (State != GameState.Playing)
        {
            TouchVector = Vector2.zero;
            CurrentTouchPos = Vector2.zero;
            StartTouchPos = Vector2.zero;
            CurrentTouchPosVp = Vector2.zero;
            StartTouchPosVp = Vector2.zero;
            IsTouching = false;
            return;
        }

        // Drags are in widths of the play area (the window's width in a tall window), so a pull
        // takes the same share of the view in any window shape; viewport units stay the window's.
        float w = Screen.width;
        float h = Screen.height;
        float unit = PlayArea.Width;

        // A finger lifted and put down again since the last step (a quick second press on a frame
        // that ran no physics step) is a new press: the old drag ends first, then the new one starts.
        bool regrip = IsTouching && count > 0 && GameInput.GetTouch(0).pressId != _pressId;
        if ((count == 0 || regrip) && IsTouching)
        {
            IsTouching = false;
            // A release short of the launchable object's minimum drag (a tap, a click) is an aim
            // given up, not a stroke: it would count a shot that launches nothing. The drag is
            // measured from this touch's own start: in the step of a touch-down TouchVector still
            // runs from the previous one.
            bool dragged = (CurrentTouchPos - StartTouchPos).magnitude >= GetMinDragViewport();
            bool shot = dragged && GetCanStartStroke() && !GameInput.pressCancelled;
            if (shot)
            {
                strokeCount++;
                StartStroke();
                if (strokeCount == 1)
                    FirstStroke();
            }
            // The aim on show either flew or is seen to be given up (a golf ball tells its own).
            if (GolfGameManager.instance == null)
                AimGuide.Released(shot);
        }

        if (IsTouching || count == 1)
        {
            Vector2 p = GameInput.GetTouch(0).position;
            CurrentTouchPos = new Vector2(p.x / unit, p.y / unit);
            CurrentTouchPosVp = new Vector2(p.x / w, p.y / h);
            TouchVector = CurrentTouchPos - StartTouchPos;
        }

        if (count == 1 && !IsTouching)
        {
            Vector2 p = GameInput.GetTouch(0).position;
            StartTouchPos = new Vector2(p.x / unit, p.y / unit);
            StartTouchPosVp = new Vector2(p.x / w, p.y / h);
            IsTouching = true;
            _pressId = GameInput.GetTouch(0).pressId;
            StartTouch(StartTouchPosVp);
            if (!touched)
            {
                touched = true;
                FirstTouch();
            }
        }

        IsTouching = count == 1;
    }

    protected override void Update()
    {
        ApplyPendingOutcome();
    }

    void ApplyPendingOutcome()
    {
        if (_pendingOutcome == Outcome.None || State != GameState.Playing)
            return;
        Outcome outcome = _pendingOutcome;
        _pendingOutcome = Outcome.None;
        if (outcome == Outcome.Win)
            WinGame();
        else
            LoseGame();
    }

    // The first outcome holds, whether it arrives in play or while paused.
    bool Defer(Outcome outcome)
    {
        if (State != GameState.Pause)
            return false;
        if (_pendingOutcome == Outcome.None)
            _pendingOutcome = outcome;
        return true;
    }

    public void WinGame()
    {
        if (Defer(Outcome.Win) || State != GameState.Playing)
            return;
        FirebaseManager? analytics = FirebaseManager.Instance;
        if (analytics != null)
            analytics.WinLevel();
        State = GameState.Finish;
        UserData record = UserData.Instance;
        if (record.currentSceneIndex >= record.maxLevelPlayed)
            record.maxLevelPlayed = record.currentSceneIndex;
        int strokes = Math.Max(1, Math.Max(strokeCount, MySetting.INT_HIT_COUNT));
        if (!record.IsRandomLevel)
            record.StrokesByLevelIndex[record.currentSceneIndex] = strokes;
        if (record.currentSceneIndex > 1)
        {
            AdsManager? ads = AdsManager.Instance;
            if (ads != null)
                ads.ShowBanner();
        }
        record.Save();
        // The hole's best lives in a file of its own; the popup reads what this win made of it.
        BestScores.Instance.RecordWin(SceneManager.GetActiveScene().name, strokes, HolePars.Current());
        AudioControl? sound = AudioControl.Instance;
        if (sound != null)
            sound.OnGameWinSound();
        TraceEvent("OnGameWin");
        OnGameWin?.Invoke();
    }

    public void LoseGame()
    {
        if (Defer(Outcome.Lose) || State != GameState.Playing)
            return;
        FirebaseManager? analytics = FirebaseManager.Instance;
        if (analytics != null)
            analytics.LoseLevel();
        State = GameState.Finish;
        AudioControl? sound = AudioControl.Instance;
        if (sound != null)
            sound.PlayLostSound();
        TraceEvent("OnGameLose");
        OnGameLose?.Invoke();
    }

    public void ReplayGame()
    {
        if (!TryShowInterstitial())
            LoadLevel(UserData.Instance.currentSceneIndex);
    }

    public void OnShowInterSuccess()
    {
        LoadLevel(UserData.Instance.currentSceneIndex);
    }

    public void NextLevel()
    {
        SOLevelManager? catalogue = SOLevelManager.Instance;
        if (catalogue == null || catalogue.SceneNames.Count == 0)
        {
            // A broken install must not mark every level cleared or move the player on.
            Debug.LogError($"NextLevel: the level catalogue '{SOLevelManager.ResourcePath}' is missing or empty; staying on this level.");
            return;
        }
        UserData record = UserData.Instance;
        record.currentSceneIndex++;
        int count = catalogue.SceneNames.Count;
        if (record.IsRandomLevel || record.currentSceneIndex >= count)
        {
            if (!Preferences.HasKey(MySetting.KEY_CLEAR_ALL_LEVEL))
            {
                FirebaseManager? analytics = FirebaseManager.Instance;
                if (analytics != null)
                    analytics.ClearAllLevel();
                Preferences.SetString(MySetting.KEY_CLEAR_ALL_LEVEL, "true");
                Preferences.Save();
            }
            record.IsRandomLevel = true;
            record.currentSceneIndex = record.GetRandomNext();
        }
        if (!TryShowInterstitial())
            LoadLevel(record.currentSceneIndex);
        record.Save();
    }

    // Without an ads controller there is no video to grant the reward, which is a failed skip.
    public void SkipLevel()
    {
        AdsManager? ads = AdsManager.Instance;
        if (ads == null)
        {
            OnSkipFail();
            return;
        }
        ads.ShowVideoReward(AdLocation.SkipLevel, OnSkipSuccess, OnSkipFail);
    }

    public void OnSkipSuccess()
    {
        NextLevel();
    }

    public void OnSkipFail()
    {
        UIGame? hud = UIGame.Instance;
        if (hud != null)
            hud.ShowMessage(SkipFailMessage);
        TraceEvent("OnSkipLevelFail");
        OnSkipLevelFail?.Invoke();
    }

    // Attempts are counted only on levels already reached; the first counted attempt stores 2.
    public void LoadLevel(int lvlIndex)
    {
        UserData record = UserData.Instance;
        int c = record.currentSceneIndex;
        if (record.maxLevelPlayed >= c)
        {
            record.TryCountToWinByLevelIndex.TryAdd(c, 1);
            record.TryCountToWinByLevelIndex[c] += 1;
            record.Save();
        }
        SOLevelManager? catalogue = SOLevelManager.Instance;
        if (catalogue == null)
        {
            Debug.LogError($"Level {lvlIndex} cannot be loaded: the level catalogue '{SOLevelManager.ResourcePath}' is missing.");
            return;
        }
        catalogue.LoadSceneIndex(lvlIndex);
    }

    public void Score()
    {
        TraceEvent("OnScore");
        OnScore?.Invoke();
    }

    public void StartTouch(Vector2 pos)
    {
        TraceEvent("OnStartTouch");
        OnStartTouch?.Invoke(pos);
    }

    public void StartStroke()
    {
        AudioControl? sound = AudioControl.Instance;
        if (sound != null)
            sound.OnStartStroke();
        TraceEvent("OnStartStroke");
        OnStartStroke?.Invoke();
    }

    public void FirstTouch()
    {
        TraceEvent("OnFirstTouch");
        OnFirstTouch?.Invoke();
    }

    public void FirstStroke()
    {
        TraceEvent("OnFirstStroke");
        OnFirstStroke?.Invoke();
    }

    public void BallStop()
    {
        TraceEvent("OnBallStop");
        OnBallStop?.Invoke();
    }

    public void StartSlowSuperHot()
    {
        IsSlowing = true;
        TraceEvent("OnStartSlow");
        OnStartSlow?.Invoke();
    }

    public void EndSlowSuperHot()
    {
        IsSlowing = false;
        TraceEvent("OnEndSlow");
        OnEndSlow?.Invoke();
    }

    public int GetStrokeCount() => strokeCount;

    public static bool IsCursorOnUI(int inputID)
    {
        EventSystem? events = EventSystem.current;
        return events != null && events.IsPointerOverGameObject(inputID);
    }

    // Buttons and the pointer test need the UI's event system in every scene, golf or core; the
    // engine makes it on first request, so asking here has it running from the scene's start.
    static void EnsureEventSystem()
    {
        _ = EventSystem.current;
    }

    // No part of the game raises these two; they are here for listeners that want them.
    internal void RaiseSlow()
    {
        TraceEvent("OnSlow");
        OnSlow?.Invoke();
    }

    internal void RaiseEndTouch(Vector2 pos)
    {
        TraceEvent("OnEndTouch");
        OnEndTouch?.Invoke(pos);
    }

    bool TryShowInterstitial()
    {
        AdsManager? ads = AdsManager.Instance;
        return ads != null && ads.TryToShowInterstitial(OnShowInterSuccess);
    }

    void TraceEvent(string name)
    {
        if (Trace.Enabled)
            Trace.Write(name, "strokeCount", strokeCount);
    }
}
