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

    public PlayWorld(IInputSource? input = null)
    {
        GameProcess.Forget();
        SoundLibrary.Register(prewarm: false);
        _listener = (level, message) => { if (level == LogLevel.Error) Errors.Add(message); };
        Debug.messageLogged += _listener;
        var options = new RuntimeOptions
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
            DataDir = DataDir,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            Seed = 1,
            Input = input ?? Hand,
            LogToConsole = false,
        };
        options.Assemblies.Add(typeof(CoreGame).Assembly);
        Host = new HeadlessHost(options);
    }

    public CoreGame Game => CoreGame.Instance ?? throw new InvalidOperationException("no game controller");

    public Ball Ball => Object.FindObjectOfType<Ball>() ?? throw new InvalidOperationException("no ball");

    public RecordingAudioBackend Sounds => (RecordingAudioBackend)AudioSystem.Current!.Backend;

    // Loads a level and listens to the controller's events from then on.
    public void Load(string scene)
    {
        Host.LoadScene(scene);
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
        Step();
        for (int i = 1; i <= 12; i++)
        {
            Hand.Down[0] = start + pull * (i / 12f);
            Step();
        }
        Step(holdFrames);
        Hand.Down.Clear();
        Step();
    }

    public void Dispose()
    {
        Debug.messageLogged -= _listener;
        Host.Dispose();
        GameProcess.Forget();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
