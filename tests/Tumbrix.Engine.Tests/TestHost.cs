/*
 * Runs a headless runtime for one test against files the test writes itself. The constructor makes
 * the content folders and starts the host; a test then writes scenes and resources, steps frames
 * and reads the logged errors, until disposal detaches the log listener and ends the host.
 */
namespace Tumbrix.Engine.Tests;

/// <summary>A headless runtime in a fresh data folder, with a content folder of the test's own.</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public string ContentDir { get; }
    public List<string> Errors { get; } = new();
    private readonly Action<LogLevel, string> _listener;

    public TestHost(int width = 1080, int height = 1920, string? dataDir = null, IInputSource? input = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "tumbrix-tests", Guid.NewGuid().ToString("N"));
        // A caller that passes the data folder of an earlier host starts on what that one left
        // there; the content folder is new either way.
        DataDir = dataDir ?? Path.Combine(root, "data");
        ContentDir = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(ContentDir, "scenes"));
        Directory.CreateDirectory(Path.Combine(ContentDir, "resources"));
        _listener = (level, msg) => { if (level == LogLevel.Error) Errors.Add(msg); };
        // Subscribed before the host is built, so that errors logged during its start-up are
        // collected too.
        Debug.messageLogged += _listener;
        Host = new HeadlessHost(new RuntimeOptions
        {
            ScreenWidth = width, ScreenHeight = height, DataDir = DataDir, ContentRoot = ContentDir,
            Seed = 1, Input = input, LogToConsole = false,
        });
    }

    public Runtime Runtime => Host.Runtime;

    public void Scene(string name, string json) => File.WriteAllText(Path.Combine(ContentDir, "scenes", name + ".scene.json"), json);

    public void Resource(string path, string json)
    {
        // The path may hold subfolders: "a/b" is written to resources/a/b.json, and the next line
        // creates "a" first.
        string file = Path.Combine(ContentDir, "resources", path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Debug.messageLogged -= _listener;
        Host.Dispose();
    }
}
