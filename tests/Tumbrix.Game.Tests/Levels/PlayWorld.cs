using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Levels;

// Fingers that a test moves by hand, frame by frame.
public sealed class HandInput : IInputSource
{
    public readonly List<Vector2> Down = new();
    public KeyCode PressKey = KeyCode.None;

    public void Poll(InputSnapshot snapshot, int frame)
    {
        for (int i = 0; i < Down.Count; i++) snapshot.AddFinger(i, Down[i]);
        if (PressKey != KeyCode.None)
        {
            snapshot.keys[(int)PressKey] = true;
            PressKey = KeyCode.None;
        }
    }
}

// The shipped game content in a fresh data folder: a level is loaded from content/scenes as the
// player would get it, and played either by a script or by hand.
public sealed class PlayWorld : IDisposable
{
    public const int Width = 1080;
    public const int Height = 1920;

    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "tumbrix-play-" + Guid.NewGuid().ToString("N"));
    public readonly HandInput Hand = new();
    public readonly List<string> Errors = new();
    public readonly List<string> Events = new();
    public HeadlessHost Host { get; }
    readonly Action<LogLevel, string> _listener;

    public readonly RecordingAudioBackend Sounds = new();
    readonly string? _ownContent;

    // With scene files of its own, the world plays those (next to the shipped resources) instead of the shipped levels.
    public PlayWorld(IInputSource? input = null, IReadOnlyDictionary<string, string>? scenes = null, int width = Width, int height = Height)
    {
        GameProcess.Forget();
        SoundLibrary.Register(prewarm: false);
        _listener = (level, message) => { if (level == LogLevel.Error) Errors.Add(message); };
        Debug.messageLogged += _listener;
        var options = new RuntimeOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            DataDir = DataDir,
            ContentRoot = scenes is null ? Path.Combine(AppContext.BaseDirectory, "content") : (_ownContent = OwnContent(scenes)),
            Seed = 1,
            Input = input ?? Hand,
            LogToConsole = false,
        };
        options.Assemblies.Add(typeof(CoreGame).Assembly);
        Host = new HeadlessHost(options);
        AudioSystem.Current!.Backend = Sounds;
    }

    static string OwnContent(IReadOnlyDictionary<string, string> scenes)
    {
        string root = Path.Combine(Path.GetTempPath(), "tumbrix-play-content-" + Guid.NewGuid().ToString("N"));
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (string file in Directory.GetFiles(Path.Combine(shipped, "resources"), "*.json", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        foreach ((string name, string json) in scenes)
            File.WriteAllText(Path.Combine(root, "scenes", name + ".scene.json"), json);
        return root;
    }

    // A flat test range: the controller, an unturned camera looking down the +z axis, ground, and
    // whatever the test adds (objects as JSON entries of the scene's list).
    public static string Range(params string[] objects)
    {
        string extra = objects.Length == 0 ? "" : "," + string.Join(",", objects);
        return """
            { "name": "Range", "objects": [
              { "name": "CoreGame", "components": [ { "type": "CoreGame" } ] },
              { "template": "Managers/AudioControl", "name": "AudioControl" },
              { "name": "Main Camera", "position": [0, 6, -8], "rotation": [35, 0, 0],
                "components": [ { "type": "Camera" }, { "type": "CameraGame" } ] },
              { "name": "Ground", "position": [0, -0.5, 0], "scale": [40, 1, 40], "components": [ { "type": "BoxCollider" } ] }
            """ + extra + "] }";
    }

    public static string BallAt(float x, float y, float z, string ballFields = "", string body = "")
    {
        string fields = ballFields.Length == 0 ? "" : ", " + ballFields;
        string rb = body.Length == 0 ? "" : ", " + body;
        return $$"""
            { "name": "Ball", "tag": "ball", "position": [{{x}}, {{y}}, {{z}}], "scale": [0.5, 0.5, 0.5],
              "components": [ { "type": "SphereCollider", "radius": 0.5 }, { "type": "Rigidbody"{{rb}} },
                              { "type": "Ball", "ForceMultiplier": 500{{fields}} } ] }
            """;
    }

    public CoreGame Game => CoreGame.Instance ?? throw new InvalidOperationException("no game controller");

    public Ball Ball => Object.FindObjectOfType<Ball>() ?? throw new InvalidOperationException("no ball");

    // Loads a level and listens to the controller's events from then on.
    public void Load(string scene)
    {
        Host.LoadScene(scene);
        Listen();
    }

    // Reaches a level the way a player (and the prover) does: the start-up scene continues at the
    // record's hole. Timed holes (moving flags, spinners) replay their scripts only from here.
    public void LoadForReplay(string scene)
    {
        int index = Vantri.SOLevelManager.Instance!.SceneNames.IndexOf(scene);
        if (index < 0) throw new ArgumentException(scene + " is not in the catalogue");
        UserData.Instance.currentSceneIndex = index;
        Host.LoadScene(GameStartup.StartScene);
        if (!Host.StepUntil(() => SceneManager.GetActiveScene().name == scene && CoreGame.Instance is { State: CoreGame.GameState.Playing }, 60 * 20))
            throw new InvalidOperationException(scene + " did not become playable through the start-up");
        Listen();
    }

    void Listen()
    {
        CoreGame.OnGameWin += () => Events.Add("win");
        CoreGame.OnGameLose += () => Events.Add("lose");
        CoreGame.OnStartStroke += () => Events.Add("stroke");
        CoreGame.OnScore += () => Events.Add("score");
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public static string ScriptPath(string scene)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "tests", "scripts", scene + ".jsonl");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("no winning script for " + scene);
    }

    // A drag that shoots toward world angle (degrees from the camera's forward toward its right).
    public void Drag(float angle, float length, int holdFrames = 6)
    {
        Vector2 start = new(540, 1100);
        float a = angle * Mathf.Deg2Rad;
        Vector2 pull = new(-Mathf.Sin(a) * length * Width, -Mathf.Cos(a) * length * Width);
        Hand.Down.Clear();
        Hand.Down.Add(start);
        // The press is held still for two frames, so that a physics step takes it as the start point.
        Step(2);
        for (int i = 1; i <= 12; i++)
        {
            Hand.Down[0] = start + pull * (i / 12f);
            Step();
        }
        Step(holdFrames);
        Hand.Down.Clear();
        // Two frames, so that a physics step sees the finger lifted (not every frame has one).
        Step(2);
    }

    public void Dispose()
    {
        Debug.messageLogged -= _listener;
        Host.Dispose();
        GameProcess.Forget();
        try
        {
            Directory.Delete(DataDir, recursive: true);
            if (_ownContent is not null) Directory.Delete(_ownContent, recursive: true);
        }
        catch (IOException) { }
    }
}
