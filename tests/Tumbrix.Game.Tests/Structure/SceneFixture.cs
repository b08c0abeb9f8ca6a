namespace Tumbrix.Game.Tests.Structure;

/// <summary>A one-scene content folder in the temp folder and a game runtime over it.</summary>
internal static class SceneFixture
{
    /// <summary>Loads a scene of the given objects (a JSON array) at once; content errors throw.</summary>
    public static void Load(string objectsJson, string scene = "Fixture")
    {
        string root = Path.Combine(Path.GetTempPath(), "tumbrix-fixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "scenes"));
        File.WriteAllText(Path.Combine(root, "content", "scenes", scene + ".scene.json"), $$"""{ "name": "{{scene}}", "objects": {{objectsJson}} }""");
        var options = new RuntimeOptions { DataDir = Path.Combine(root, "data"), ContentRoot = Path.Combine(root, "content"), LogToConsole = false };
        GameStartup.Prepare(options);
        using var host = new HeadlessHost(options);
        host.LoadSceneNow(scene);
    }
}
