/*
 * Takes the file lists from the content folder beside the test binaries and passes each name to
 * Try, which gives it a runtime of its own and returns one line of errors, or null. The tests
 * collect these lines and compare them with an empty list, so a single run names all broken files
 * instead of stopping at the first.
 */
namespace Tumbrix.Game.Tests.Content;

/// <summary>Every scene and template the game ships loads, and runs a second, without a logged error.</summary>
public class AllContentTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The suffix is cut by length because GetFileNameWithoutExtension would drop only ".json" and
    /// leave "Hole_01.scene".
    /// </summary>
    private static IEnumerable<string> Scenes() =>
        Directory.EnumerateFiles(Path.Combine(ContentRoot, "scenes"), "*.scene.json").Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f)[..^".scene.json".Length]);

    /// <summary>
    /// Names have the form Resources.Load takes: resources/Managers/LevelManager.json becomes
    /// "Managers/LevelManager", with forward slashes on Windows too.
    /// </summary>
    private static IEnumerable<string> ResourceFiles()
    {
        string dir = Path.Combine(ContentRoot, "resources");
        return Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')[..^".json".Length])
            : [];
    }

    /// <summary>Runs <paramref name="check"/> in a fresh runtime and returns what went wrong, if anything.</summary>
    private static string? Try(string what, Action<HeadlessHost> check)
    {
        var errors = new List<string>();
        void Listen(LogLevel level, string msg) { if (level == LogLevel.Error) errors.Add(msg); }
        // Listening starts before the host exists, so errors logged while it starts count as well.
        // The event is static; without the removal in the finally, later checks would still feed
        // this list.
        Debug.messageLogged += Listen;
        try
        {
            var options = new RuntimeOptions
            {
                DataDir = Path.Combine(Path.GetTempPath(), "tumbrix-content-" + Guid.NewGuid().ToString("N")),
                LogToConsole = false,
                Seed = 1,
            };
            GameStartup.Prepare(options);
            using var host = new HeadlessHost(options);
            check(host);
        }
        catch (Exception e)
        {
            // An exception becomes one more error line, so the remaining files are still checked.
            errors.Add(e.Message);
        }
        finally
        {
            Debug.messageLogged -= Listen;
        }
        return errors.Count == 0 ? null : $"{what}: {string.Join(" | ", errors)}";
    }

    [Fact]
    public void Every_scene_loads_and_runs_a_second_without_errors()
    {
        List<string> scenes = Scenes().ToList();
        Assert.NotEmpty(scenes);
        // ToArray runs the checks here, once each; 60 frames are the second of play.
        string?[] failures = scenes.Select(s => Try("scene " + s, h => { h.LoadSceneNow(s); h.Step(60); })).ToArray();
        Assert.Equal([], failures.OfType<string>());
    }

    [Fact]
    public void Every_resource_file_loads()
    {
        string?[] failures = ResourceFiles().Select(p => Try("resource " + p, _ =>
        {
            // Loading nothing need not log an error, so it is turned into an exception for Try to
            // record.
            if (Resources.Load<Object>(p) is null) throw new InvalidOperationException("loaded as nothing");
        })).ToArray();
        Assert.Equal([], failures.OfType<string>());
    }
}
