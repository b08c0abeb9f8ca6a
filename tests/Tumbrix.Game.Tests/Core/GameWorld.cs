using System.Text.Json;
using Vantri;

namespace Tumbrix.Game.Tests.Core;

// Fingers held down from now on, one position per finger, first finger first.
public sealed class Fingers : IInputSource
{
    public readonly List<Vector2> Down = new();
    public readonly List<KeyCode> Keys = new();

    public void Poll(InputSnapshot snapshot, int frame)
    {
        for (int i = 0; i < Down.Count; i++)
            snapshot.AddFinger(i, Down[i]);
        foreach (KeyCode k in Keys)
            snapshot.keys[(int)k] = true;
    }
}

// Counts the physics steps, so that a test can hold input for an exact number of them.
public sealed class StepCounter : Behaviour
{
    public int Steps;

    protected override void FixedUpdate() => Steps++;
}

// Records the controller's events in the order they arrive, with the stroke count each saw.
public sealed class EventLog
{
    public readonly List<string> Lines = new();

    public void Listen()
    {
        CoreGame.OnGameWin += () => Add("win");
        CoreGame.OnGameLose += () => Add("lose");
        CoreGame.OnFirstTouch += () => Add("firstTouch");
        CoreGame.OnFirstStroke += () => Add("firstStroke");
        CoreGame.OnStartStroke += () => Add("stroke");
        CoreGame.OnSkipLevelFail += () => Add("skipFail");
        CoreGame.OnStartTouch += _ => Add("touch");
    }

    void Add(string what) => Lines.Add(what + ":" + (CoreGame.Instance?.strokeCount ?? -1));
}

// A game in a temporary data folder, on a small content folder of its own: a catalogue of
// level scenes that each carry a game controller, and a start-up scene.
public sealed class GameWorld : IDisposable
{
    public const int Width = 1080;
    public const int Height = 1920;

    public readonly string Root;
    public readonly string DataDir;
    public readonly string ContentRoot;
    public readonly Fingers Fingers = new();
    public HeadlessHost Host { get; private set; }
    public readonly int LevelCount;

    public readonly List<string> Errors = new();

    void OnLogged(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
            Errors.Add(message);
    }

    public void AssertNoErrors() => Assert.Empty(Errors);

    public GameWorld(int levels = 10)
    {
        Debug.messageLogged += OnLogged;
        LevelCount = levels;
        Root = Path.Combine(Path.GetTempPath(), "tumbrix-game-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        ContentRoot = Path.Combine(Root, "content");
        Directory.CreateDirectory(DataDir);
        WriteContent();
        Host = Start();
    }

    public static string LevelName(int index) => "Level" + index;

    public string SavePath => Path.Combine(DataDir, UserData.FileName);

    public CoreGame Game => CoreGame.Instance ?? throw new InvalidOperationException("no game controller in the scene");

    public int Steps => Object.FindObjectOfType<StepCounter>()?.Steps ?? throw new InvalidOperationException("no step counter");

    HeadlessHost Start()
    {
        GameProcess.Forget();
        var options = new RuntimeOptions
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
            DataDir = DataDir,
            ContentRoot = ContentRoot,
            Seed = 1234,
            Input = Fingers,
            LogToConsole = false,
        };
        options.Assemblies.Add(typeof(CoreGame).Assembly);
        options.Assemblies.Add(typeof(GameWorld).Assembly);
        return new HeadlessHost(options);
    }

    // Puts a plain file where the data folder was, so that every save fails until the scope ends.
    public IDisposable BreakDataFolder()
    {
        string away = DataDir + "-away";
        Directory.Move(DataDir, away);
        File.WriteAllText(DataDir, "");
        return new Scope(() =>
        {
            File.Delete(DataDir);
            Directory.Move(away, DataDir);
        });
    }

    sealed class Scope(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    // A new launch of the game on the same data folder.
    public void Restart()
    {
        Host.Dispose();
        Host = Start();
    }

    public void LoadLevel(int index) => Host.LoadScene(LevelName(index));

    // Runs frames until the given number of physics steps has passed.
    public void Physics(int steps)
    {
        int target = Steps + steps;
        if (!Host.StepUntil(() => Steps >= target, steps * 2 + 4))
            throw new InvalidOperationException($"{steps} physics steps did not pass");
    }

    public void Press(float x, float y)
    {
        Fingers.Down.Clear();
        Fingers.Down.Add(new Vector2(x, y));
    }

    public void Lift() => Fingers.Down.Clear();

    // A finger pressed at one point and moved to another, held there (three physics steps each).
    public void Aim(float x0, float y0, float x1, float y1)
    {
        Press(x0, y0);
        Physics(3);
        Press(x1, y1);
        Physics(3);
    }

    public bool StepUntilScene(string name, int maxFrames = 600) =>
        Host.StepUntil(() => SceneManager.GetActiveScene().name == name, maxFrames);

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public void WriteSave(string json) => File.WriteAllText(SavePath, json);

    void WriteContent()
    {
        string scenes = Path.Combine(ContentRoot, "scenes");
        string managers = Path.Combine(ContentRoot, "resources", "Managers");
        Directory.CreateDirectory(scenes);
        Directory.CreateDirectory(managers);
        var names = new List<string>();
        for (int i = 0; i < LevelCount; i++)
        {
            names.Add(LevelName(i));
            var scene = new
            {
                name = LevelName(i),
                objects = new object[]
                {
                    new { name = "CoreGame", components = new object[] { new { type = "CoreGame" } } },
                    new { name = "Steps", components = new object[] { new { type = "StepCounter" } } },
                },
            };
            File.WriteAllText(Path.Combine(scenes, LevelName(i) + ".scene.json"), JsonSerializer.Serialize(scene));
        }
        File.WriteAllText(Path.Combine(managers, "LevelManager.json"),
            JsonSerializer.Serialize(new { asset = "SOLevelManager", SceneNames = names }));
        // A level with a panel over the left half of the screen, for the pointer-over-UI test.
        File.WriteAllText(Path.Combine(scenes, "PanelLevel.scene.json"), """
        { "name": "PanelLevel", "objects": [
          { "name": "CoreGame", "components": [ { "type": "CoreGame" } ] },
          { "name": "Steps", "components": [ { "type": "StepCounter" } ] },
          { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ], "children": [
            { "name": "Panel", "components": [
              { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0.5, 1], "sizeDelta": [0, 0] },
              { "type": "Image", "color": "#20202080" } ] } ] } ] }
        """);

        // The start-up scene and the loading screen are the game's own.
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        File.Copy(Path.Combine(shipped, "scenes", "SplashScene.scene.json"), Path.Combine(scenes, "SplashScene.scene.json"));
        File.Copy(Path.Combine(shipped, BuildSettings.FileName), Path.Combine(ContentRoot, BuildSettings.FileName));
        string loader = Path.Combine(shipped, "resources", "Misc", "UILoader.json");
        if (File.Exists(loader))
        {
            Directory.CreateDirectory(Path.Combine(ContentRoot, "resources", "Misc"));
            File.Copy(loader, Path.Combine(ContentRoot, "resources", "Misc", "UILoader.json"));
        }
    }

    public void Dispose()
    {
        Debug.messageLogged -= OnLogged;
        Host.Dispose();
        GameProcess.Forget();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
