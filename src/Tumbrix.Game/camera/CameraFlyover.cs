using MyApp.Golf;

namespace Tumbrix;

/// <summary>
/// The opening shot of a hole: the camera starts over the goal, holds there a moment, then glides
/// back to where the hole's rig stands behind the ball. A press (or Space, Return, a gamepad's A)
/// skips it; that press is the fly-over's and never reaches the course, not even in its own frame. While it runs
/// the rigs stand still, and it ends on exactly the pose the rig had, so aiming is as it would have
/// been without it.
/// <para>It plays in the window when a player is at the controls. A scripted or recorded run, a
/// headless run (tests, the prover, replays) and a player who asked for reduced motion go
/// straight to the ball; a replay of the same hole does not fly again.</para>
/// </summary>
public sealed class CameraFlyover : EngineSystem
{
    public const float HoldSeconds = 0.6f;
    public const float GlideSeconds = 1.6f;
    public const float Duration = HoldSeconds + GlideSeconds;
    public const string HintTemplate = "UI/FlyoverHint";

    /// <summary>Whether holes open with the fly-over at all in this run (set at start-up).</summary>
    public static bool Allowed;

    /// <summary>A fly-over holds the camera: the rigs leave it alone.</summary>
    public static bool Running;

    static int s_lastLevel = -1;
    static readonly KeyCode[] s_skipKeys = [KeyCode.Space, KeyCode.Return, KeyCode.GamepadA];

    static CameraFlyover() => GameProcess.RestoreEachRun(typeof(CameraFlyover));

    [OnGameStart]
    static void Begin(Runtime runtime) => runtime.GetSystem<CameraFlyover>();

    CoreGame? _game;
    Transform? _camera;
    GameObject? _hint;
    RectTransform? _hintPill;
    Vector2 _hintRest;
    CanvasGroup? _hintFade;
    Canvas? _hintCanvas;
    Camera? _view;
    Transform? _ball;
    Vector3 _restLocalPosition;
    Quaternion _restLocalRotation;
    Vector3 _restPosition;
    Quaternion _restRotation;
    Vector3 _from;
    Vector3 _lift;
    Vector3 _goal;
    Vector3 _restLook;
    float _time;

    // A press that starts during the fly-over skips it and is taken from the game before the
    // physics step of this frame sees it.
    public override void EarlyUpdate()
    {
        if (!Running) return;
        bool pressed = Input.GetMouseButtonDown(0);
        for (int i = 0; i < Input.touchCount && !pressed; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) pressed = true;
        // The keys that aim and shoot without a mouse skip it too, and are then not an aim.
        foreach (KeyCode key in s_skipKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            GameInput.TakeKey(key);
            pressed = true;
        }
        if (!pressed) return;
        GameInput.CancelPress();
        Finish("skipped");
    }

    // After the rigs' own LateUpdate, so the pose set here is the one drawn.
    public override void LateUpdate()
    {
        CoreGame? game = CoreGame.Instance;
        if (game != _game)
        {
            _game = game;
            if (Running) Finish("left");
            if (game != null) TryStart(game);
            return;
        }
        if (!Running) return;
        if (_camera == null)
        {
            Running = false;
            return;
        }
        _time += Time.deltaTime;
        if (_time >= Duration)
        {
            Finish("done");
            return;
        }
        Pose(_time);
        if (_time < StepAsideSeconds) StepAside();
        KeepHintClear();
    }

    // How long into the fly-over the pill still looks for a hole's own text under it (a card a hole
    // shows from its start may come up a frame or two after the fly-over begins).
    const float StepAsideSeconds = 0.5f;
    const float StepAsideGap = 16f;

    // The pill rises above any text the hole itself shows at the foot of the screen (the first golf
    // hole's putting card), so neither covers the other.
    void StepAside()
    {
        if (_hint == null || _hintPill == null || _hintCanvas == null) return;
        float scale = Math.Max(0.01f, _hintCanvas.scaleFactor);
        Text[] texts = Object.FindObjectsOfType<Text>();
        // From its own place each time: what stood there a moment ago (the loading screen's last frame) may be gone.
        _hintPill.anchoredPosition = _hintRest;
        for (int pass = 0; pass < 4; pass++)
        {
            Rect pill = _hintPill.GetScreenRect();
            float top = float.NegativeInfinity;
            foreach (Text t in texts)
            {
                if (!t.isActiveAndEnabled || string.IsNullOrEmpty(t.text) || t.color.a <= 0f || t.transform.IsChildOf(_hint.transform)) continue;
                Rect r = ((RectTransform)t.transform).GetScreenRect();
                // Only what stands at the foot of the screen: the HUD and the banner are at the top.
                if (r.yMax > Screen.height * 0.5f) continue;
                if (r.xMin < pill.xMax && pill.xMin < r.xMax && r.yMin < pill.yMax && pill.yMin < r.yMax) top = Math.Max(top, r.yMax);
            }
            if (float.IsNegativeInfinity(top)) return;
            Vector2 at = _hintPill.anchoredPosition;
            _hintPill.anchoredPosition = new Vector2(at.x, top / scale + _hintPill.sizeDelta.y * 0.5f + StepAsideGap);
        }
    }

    /// <summary>How far (canvas units) the ball or the goal stays from the hint before it steps out of their way.</summary>
    public const float HintClearance = 60f;

    /// <summary>How opaque the "Click to skip" hint is now (0 while the ball or the goal passes behind it).</summary>
    public float hintAlpha => _hintFade != null ? _hintFade.alpha : 0f;

    // The hint stands at the foot of the screen, where little of a hole is seen; as the camera
    // glides back, the ball comes up from the bottom edge and may pass behind it: the hint fades
    // away while the ball or the goal is under it, and comes back once they are clear.
    void KeepHintClear()
    {
        if (_hintPill == null || _hintFade == null || _hintCanvas == null || _view == null) return;
        bool covers = Covers(_goal) || (_ball != null && Covers(_ball.position));
        float target = covers ? 0f : 1f;
        float rate = covers ? 24f : 4f;
        float a = Mathf.MoveTowards(_hintFade.alpha, target, Time.unscaledDeltaTime * rate);
        if (a != _hintFade.alpha) _hintFade.alpha = a;
    }

    bool Covers(Vector3 world)
    {
        Vector3 s = _view!.WorldToScreenPoint(world);
        if (s.z <= 0f) return false;
        float scale = Math.Max(0.01f, _hintCanvas!.scaleFactor);
        RectTransform pill = _hintPill!;
        // The pill hangs from the bottom middle of the screen.
        float cx = Screen.width * 0.5f + pill.anchoredPosition.x * scale;
        float cy = pill.anchoredPosition.y * scale;
        float dx = Math.Max(0f, Math.Abs(s.x - cx) - pill.sizeDelta.x * 0.5f * scale);
        float dy = Math.Max(0f, Math.Abs(s.y - cy) - pill.sizeDelta.y * 0.5f * scale);
        float r = HintClearance * scale;
        return dx * dx + dy * dy < r * r;
    }

    public override void OnSceneUnloading()
    {
        if (Running) Finish("left");
        _game = null;
    }

    void TryStart(CoreGame game)
    {
        int level = UserData.Instance.currentSceneIndex;
        bool replay = level == s_lastLevel;
        s_lastLevel = level;
        if (!Allowed || MotionPrefs.reduced || replay || game.State != CoreGame.GameState.Playing) return;
        Camera? cam = Camera.main ?? Object.FindObjectOfType<Camera>();
        if (cam == null || !TryFindGoal(out _goal)) return;
        Transform? ball = FindBall();
        if (ball == null) return;

        _camera = cam.transform;
        _restLocalPosition = _camera.localPosition;
        _restLocalRotation = _camera.localRotation;
        _restPosition = _camera.position;
        _restRotation = _camera.rotation;
        Vector3 toGoal = _goal - ball.position;
        if (toGoal.magnitude < 1f) return;
        // The goal is first seen as the ball is from the rig, closer in; from a little higher when the rig looks down on the course.
        _from = _goal + (_restPosition - ball.position) * 0.6f;
        _lift = _camera.forward.y < -0.2f ? Vector3.up * (0.25f * toGoal.magnitude) : Vector3.zero;
        _restLook = _restPosition + _camera.forward * Vector3.Distance(_restPosition, ball.position);
        _time = 0f;
        Running = true;
        GameObject? hint = Resources.Load<GameObject>(HintTemplate);
        if (hint is not null)
        {
            _hint = Object.Instantiate(hint);
            _hintCanvas = _hint.GetComponent<Canvas>();
            _hintPill = _hint.transform.Find("Pill") as RectTransform;
            if (_hintPill != null) _hintRest = _hintPill.anchoredPosition;
            _hintFade = _hint.GetComponent<CanvasGroup>() ?? _hint.AddComponent<CanvasGroup>();
            _hintFade.blocksRaycasts = false;
        }
        _view = cam;
        _ball = ball;
        if (Trace.Enabled) Trace.Write("FlyoverStart", "goal", Format(_goal));
        Pose(0f);
        StepAside();
        // Seen from the start over the goal: it never shows on top of it, not even for a frame.
        if (_hintFade != null && _hintPill != null && _hintCanvas != null && Covers(_goal)) _hintFade.alpha = 0f;
    }

    void Pose(float t)
    {
        if (_camera == null) return;
        float k = t <= HoldSeconds ? 0f : Ease((t - HoldSeconds) / GlideSeconds);
        // A gentle arc: up and over on the way back, settling onto the rig's own pose.
        Vector3 position = Vector3.LerpUnclamped(_from, _restPosition, k) + _lift * (MathF.Sin(k * MathF.PI) * 0.6f + (1f - k) * 0.4f);
        Vector3 look = Vector3.LerpUnclamped(_goal, _restLook, k);
        Vector3 forward = look - position;
        Quaternion rotation = forward.sqrMagnitude > 1e-6f ? Quaternion.LookRotation(forward, Vector3.up) : _restRotation;
        // Blend into the rig's exact rotation over the last part, whatever its roll.
        rotation = Quaternion.Slerp(rotation, _restRotation, Mathf.Clamp01((k - 0.7f) / 0.3f));
        _camera.position = position;
        _camera.rotation = rotation;
    }

    void Finish(string how)
    {
        Running = false;
        if (_camera != null)
        {
            _camera.localPosition = _restLocalPosition;
            _camera.localRotation = _restLocalRotation;
        }
        _camera = null;
        if (_hint != null) Object.Destroy(_hint);
        _hint = null;
        _hintPill = null;
        _hintFade = null;
        _hintCanvas = null;
        _view = null;
        _ball = null;
        if (Trace.Enabled) Trace.Write("FlyoverEnd", "how", how);
    }

    static float Ease(float x)
    {
        x = Mathf.Clamp01(x);
        return x < 0.5f ? 4f * x * x * x : 1f - MathF.Pow(-2f * x + 2f, 3f) * 0.5f;
    }

    static string Format(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v.x:0.##},{v.y:0.##},{v.z:0.##}");

    /// <summary>Where the hole's goal is: the middle of the goals still to score, else of its cups.</summary>
    public static bool TryFindGoal(out Vector3 goal)
    {
        Vector3 sum = Vector3.zero;
        int n = 0;
        foreach (GoalTrigger g in Object.FindObjectsOfType<GoalTrigger>())
        {
            if (g.isScored || !g.isActiveAndEnabled) continue;
            sum += g.transform.position;
            n++;
        }
        if (n == 0)
            foreach (GolfHole cup in Object.FindObjectsOfType<GolfHole>())
            {
                if (!cup.isActiveAndEnabled) continue;
                sum += cup.transform.position;
                n++;
            }
        if (n == 0)
            foreach (GameObject hole in GameObject.FindGameObjectsWithTag(Ball.tagWin))
            {
                if (!hole.activeInHierarchy) continue;
                sum += hole.transform.position;
                n++;
            }
        goal = n > 0 ? sum / n : Vector3.zero;
        return n > 0;
    }

    static Transform? FindBall()
    {
        CoreGame? game = CoreGame.Instance;
        if (game != null && game.GetBall() is Ball b && b != null) return b.transform;
        GolfBall? golf = Object.FindObjectOfType<GolfBall>();
        if (golf != null) return golf.transform;
        return GameObject.FindWithTag(Ball.tagBall) is GameObject tagged ? tagged.transform : null;
    }
}
