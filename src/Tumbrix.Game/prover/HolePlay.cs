using System.Globalization;
using System.Text;
using MyApp.Golf;

namespace Tumbrix;

/// <summary>
/// A stroke as the player's finger makes it: a pull of <see cref="Length"/> screen widths at
/// <see cref="Angle"/> degrees, pressed once the world rests, or with <see cref="Wait"/> of 0 or
/// more that many frames after the last stroke's release (a ball that takes strokes in flight).
/// </summary>
public readonly record struct Shot(float Angle, float Length, int Wait = -1);

public enum PlayOutcome
{
    /// <summary>The level was won.</summary>
    Won,
    /// <summary>The level was lost.</summary>
    Lost,
    /// <summary>The world came to rest with the level still in play: another stroke can follow.</summary>
    Resting,
    /// <summary>The world never came to rest, or the level never became playable.</summary>
    Stuck,
}

/// <summary>What one play of a hole with a list of strokes came to.</summary>
public sealed class PlayResult
{
    public PlayOutcome Outcome;
    /// <summary>Each stroke's finger path, frame by frame: what the input script replays.</summary>
    public readonly List<DragPath> Drags = new();
    /// <summary>Where the launched object rests, and how far that is from the nearest goal.</summary>
    public Vector3 Ball;
    public float GoalDistance = float.PositiveInfinity;
    /// <summary>The nearest the ball came to a goal after the last stroke.</summary>
    public float ClosestApproach = float.PositiveInfinity;
    /// <summary>The game would take a stroke while the ball was still flying after the last one.</summary>
    public bool StrokesInFlight;
    internal int InFlightFrames;
    public int Frames;
    public string? Error;
}

/// <summary>One drag on the screen: pressed at <see cref="Frame"/> at <see cref="Start"/>, pulled to <see cref="End"/>, released.</summary>
public readonly record struct DragPath(int Frame, Vector2 Start, Vector2 End)
{
    // The press is held still for two frames so that a physics step takes it as the start point,
    // the pull takes twelve, the finger stays a moment at its end and lifts.
    public const int PullFrames = 12;
    public const int HoldFrames = 7;
    public const int Length = 2 + PullFrames + HoldFrames;

    /// <summary>Where the finger is <paramref name="k"/> frames after the press; null once it is lifted.</summary>
    public Vector2? At(int k)
    {
        if (k < 0 || k >= Length - 1) return null;
        if (k < 2) return Start;
        int i = Math.Min(k - 1, PullFrames);
        return Start + (End - Start) * (i / (float)PullFrames);
    }

    /// <summary>The drag as input script lines.</summary>
    public void WriteScript(StringBuilder sb)
    {
        for (int k = 0; k < 2 + PullFrames; k++)
        {
            if (k == 1) continue;
            Vector2 p = At(k)!.Value;
            sb.Append(CultureInfo.InvariantCulture, $"{{\"f\": {Frame + k}, \"t\": [[{F(p.x)}, {F(p.y)}]]}}\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"{{\"f\": {Frame + Length - 1}, \"t\": []}}\n");
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>
/// Plays a hole headless from a fresh start, exactly as <c>--headless --level N</c> does, with the
/// finger making the given strokes: each pressed once the world has come to rest. The game is
/// deterministic, so the same strokes give the same play, and a longer list replays a shorter
/// one's strokes before its own. One play at a time per process: the engine's statics are shared.
/// </summary>
public sealed class HolePlay
{
    public const int ScreenWidth = 1080;
    public const int ScreenHeight = 1920;
    // Frames the world must stay still before the next stroke, and the longest a stroke may take.
    const int SettleFrames = 12;
    const int StrokeFrames = 60 * 25;
    const int LoadFrames = 60 * 20;
    const float RestSpeed = 0.05f;
    const int InFlightProof = 6;

    readonly string? _contentRoot;
    readonly string _dataDir;

    public HolePlay(string? contentRoot, string dataDir)
    {
        _contentRoot = contentRoot;
        _dataDir = dataDir;
    }

    sealed class Finger : IInputSource
    {
        public Vector2? Down;
        Vector2 _pointer;

        // What a script line sets, the pointer following the finger and staying where it lifted.
        public void Poll(InputSnapshot snapshot, int frame)
        {
            if (Down is Vector2 p)
            {
                snapshot.AddFinger(0, p);
                _pointer = p;
            }
            snapshot.pointer = _pointer;
            snapshot.pointerKnown = true;
            snapshot.pointerDown = snapshot.fingerCount > 0;
        }
    }

    /// <summary>Plays hole <paramref name="level"/> (1-based) with <paramref name="shots"/>.</summary>
    public PlayResult Play(int level, IReadOnlyList<Shot> shots)
    {
        var result = new PlayResult();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
        Directory.CreateDirectory(_dataDir);
        GameProcess.Forget();
        var finger = new Finger();
        var options = new RuntimeOptions
        {
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
            DataDir = _dataDir,
            ContentRoot = _contentRoot,
            Seed = 1,
            Input = finger,
            LogToConsole = false,
        };
        GameStartup.Prepare(options);
        bool won = false, lost = false;
        string? firstError = null;
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Error) firstError ??= message;
        }
        Debug.messageLogged += Listen;
        using var host = new HeadlessHost(options);
        try
        {
            Vantri.SOLevelManager? catalogue = Vantri.SOLevelManager.Instance;
            if (catalogue is null || level < 1 || level > catalogue.SceneNames.Count)
            {
                result.Error = $"hole {level} is not in the catalogue";
                result.Outcome = PlayOutcome.Stuck;
                return result;
            }
            string scene = catalogue.SceneNames[level - 1];
            // The start of a headless run with --level.
            GameStartup.Start(host.Runtime, new Options { Level = level });
            host.LoadSceneNow(GameStartup.StartScene);
            bool ready = host.StepUntil(() => SceneManager.GetActiveScene().name == scene && CoreGame.Instance is { State: CoreGame.GameState.Playing }, LoadFrames);
            if (!ready)
            {
                result.Error = $"hole {scene} did not become playable" + (firstError is null ? "" : ": " + firstError);
                result.Outcome = PlayOutcome.Stuck;
                return result;
            }
            CoreGame.OnGameWin += () => won = true;
            CoreGame.OnGameLose += () => lost = true;
            bool Over() => won || lost;

            for (int s = 0; ; s++)
            {
                bool last = s == shots.Count;
                int wait = last ? -1 : shots[s].Wait;
                bool ok = wait >= 0 && s > 0 ? Wait(host, Over, wait, result) : Settle(host, Over, result, watch: last);
                if (!ok)
                {
                    result.Outcome = Over() ? (won ? PlayOutcome.Won : PlayOutcome.Lost) : PlayOutcome.Stuck;
                    break;
                }
                if (last)
                {
                    result.Outcome = PlayOutcome.Resting;
                    break;
                }
                DragPath drag = PlanDrag(Time.frameCount + 1, shots[s]);
                result.Drags.Add(drag);
                for (int k = 0; k < DragPath.Length; k++)
                {
                    finger.Down = drag.At(k);
                    host.Step();
                    if (s == shots.Count - 1) Watch(result);
                }
                finger.Down = null;
            }
            Transform? ball = FindBall();
            if (ball is not null)
            {
                result.Ball = ball.position;
                result.GoalDistance = GoalDistance(ball.position);
            }
            result.Frames = Time.frameCount;
            return result;
        }
        finally
        {
            Debug.messageLogged -= Listen;
            host.Runtime.Quit();
            GameProcess.Forget();
        }
    }

    // Steps until nothing moves for a while and the game would take a stroke; false when the level
    // ended on the way or the world would not come to rest. After the last stroke it watches the
    // flight as well.
    static bool Settle(HeadlessHost host, Func<bool> over, PlayResult result, bool watch)
    {
        int still = 0;
        for (int i = 0; i < StrokeFrames; i++)
        {
            if (watch) Watch(result);
            if (over()) return false;
            CoreGame? game = CoreGame.Instance;
            if (game is null || game.State != CoreGame.GameState.Playing) return false;
            still = AllStill() && ReadyToStrike(game) ? still + 1 : 0;
            if (still >= SettleFrames) return true;
            host.Step();
        }
        return false;
    }

    // Steps a given number of frames after a release; false when the level ended on the way or
    // the game would not take a stroke then.
    static bool Wait(HeadlessHost host, Func<bool> over, int frames, PlayResult result)
    {
        for (int i = 0; i < frames; i++)
        {
            if (over()) return false;
            host.Step();
        }
        CoreGame? game = CoreGame.Instance;
        return !over() && game is not null && game.State == CoreGame.GameState.Playing && game.GetCanStartStroke();
    }

    // The flight after the last stroke: how near the goal it came, and whether a stroke could be taken on the way.
    static void Watch(PlayResult result)
    {
        Transform? ball = FindBall();
        if (ball is null) return;
        result.ClosestApproach = Mathf.Min(result.ClosestApproach, GoalDistance(ball.position));
        if (result.StrokesInFlight) return;
        CoreGame? game = CoreGame.Instance;
        if (game is null || game.State != CoreGame.GameState.Playing || game.IsTouching) return;
        Rigidbody? rb = ball.GetComponent<Rigidbody>();
        Rigidbody2D? rb2 = rb is null ? ball.GetComponent<Rigidbody2D>() : null;
        float speed = rb is not null ? rb.velocity.magnitude : rb2 is not null ? rb2.velocity.magnitude : 0f;
        // Held for a few frames: a ball's own state may lag its launch by a step.
        result.InFlightFrames = speed > 1f && game.GetCanStartStroke() ? result.InFlightFrames + 1 : 0;
        if (result.InFlightFrames >= InFlightProof) result.StrokesInFlight = true;
    }

    // A core ball says so through the controller's slot; a golf ball arms itself (idle) once it has stopped.
    static bool ReadyToStrike(CoreGame game)
    {
        foreach (GolfBall golf in Object.FindObjectsOfType<GolfBall>())
            if (golf.isActiveAndEnabled && golf.CurrentBallState != GolfBall.BallState.Idle) return false;
        return game.GetBall() is null || game.GetCanStartStroke();
    }

    static bool AllStill()
    {
        foreach (Rigidbody rb in Object.FindObjectsOfType<Rigidbody>())
            if (!rb.isKinematic && rb.velocity.magnitude > RestSpeed && rb.gameObject.activeInHierarchy) return false;
        foreach (Rigidbody2D rb in Object.FindObjectsOfType<Rigidbody2D>())
            if (!rb.isKinematic && rb.velocity.magnitude > RestSpeed && rb.gameObject.activeInHierarchy) return false;
        return true;
    }

    // The drag starts where a stroke's drag starts (on the ball, or on the aim stick), kept in the
    // lower part of the screen and moved so that the whole pull stays on it.
    static DragPath PlanDrag(int frame, Shot shot)
    {
        float w = ScreenWidth, h = ScreenHeight;
        Vector2 start = KeyAim.StrokeStart(w, h);
        float a = shot.Angle * Mathf.Deg2Rad;
        Vector2 pull = new Vector2(Mathf.Sin(a), Mathf.Cos(a)) * (shot.Length * w);
        float margin = w * 0.03f;
        start.x = Mathf.Clamp(start.x, margin + Mathf.Max(0f, -pull.x), w - margin - Mathf.Max(0f, pull.x));
        start.y = Mathf.Clamp(start.y, margin + Mathf.Max(0f, -pull.y), h * 0.8f - Mathf.Max(0f, pull.y));
        start = new Vector2(MathF.Round(start.x), MathF.Round(start.y));
        return new DragPath(frame, start, start + pull);
    }

    /// <summary>The object the strokes launch: the controller's ball, else what is tagged as one, else a body with a ball behaviour.</summary>
    public static Transform? FindBall()
    {
        CoreGame? game = CoreGame.Instance;
        if (game is not null && game.GetBall() is Ball b && b != null) return b.transform;
        if (GameObject.FindWithTag(Ball.tagBall) is GameObject tagged) return tagged.transform;
        foreach (Behaviour behaviour in Object.FindObjectsOfType<Behaviour>())
            if (behaviour.GetType().Name.EndsWith("Ball", StringComparison.Ordinal) && behaviour.isActiveAndEnabled) return behaviour.transform;
        return null;
    }

    static float GoalDistance(Vector3 from)
    {
        float best = float.PositiveInfinity;
        foreach (GoalTrigger goal in Object.FindObjectsOfType<GoalTrigger>())
            if (!goal.isScored) best = Mathf.Min(best, Vector3.Distance(from, goal.transform.position));
        foreach (GameObject hole in GameObject.FindGameObjectsWithTag(Ball.tagWin))
            best = Mathf.Min(best, Vector3.Distance(from, hole.transform.position));
        foreach (GolfHole cup in Object.FindObjectsOfType<GolfHole>())
            best = Mathf.Min(best, Vector3.Distance(from, cup.transform.position));
        return best;
    }

    /// <summary>
    /// The input script of a play: its strokes as finger lines, and a last line at
    /// <paramref name="endFrame"/> (changing nothing) so that a run of the script lasts past it.
    /// </summary>
    public static string Script(IEnumerable<DragPath> drags, int endFrame)
    {
        var sb = new StringBuilder();
        foreach (DragPath d in drags) d.WriteScript(sb);
        sb.Append(CultureInfo.InvariantCulture, $"{{\"f\": {endFrame}, \"t\": []}}\n");
        return sb.ToString();
    }
}
