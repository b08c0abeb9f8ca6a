using System.Reflection;
using System.Runtime.CompilerServices;
using System.Xml.Linq;

namespace Tumbrix.Game.Tests.Structure;

/// <summary>Who may reach whom: the executable only hosts, and the console belongs to the hosts.</summary>
public class LayeringTests
{
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tumbrix.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    /// <summary>The game is tested without its executable: everything the tests start goes through the game's own start-up.</summary>
    [Fact]
    public void The_game_tests_build_on_the_game_and_the_engine_only()
    {
        string project = Path.Combine(RepoRoot(), "tests", "Tumbrix.Game.Tests", "Tumbrix.Game.Tests.csproj");
        string[] references = XDocument.Load(project).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(((string?)r.Attribute("Include") ?? "").Replace('\\', '/')))
            .Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["Tumbrix.Engine", "Tumbrix.Game"], references);
        string[] used = typeof(LayeringTests).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "")
            .Where(n => n.StartsWith("tumbrix", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["Tumbrix.Engine", "Tumbrix.Game"], used);
    }

    /// <summary>Hosts use the public host API; only test projects (and the benchmarks, for the engine) see internals.</summary>
    [Fact]
    public void Only_tests_and_benchmarks_see_inside_the_engine_and_the_game()
    {
        string[] friends = new[] { typeof(Runtime).Assembly, typeof(CoreGame).Assembly }
            .SelectMany(a => a.GetCustomAttributes<InternalsVisibleToAttribute>().Select(v => $"{a.GetName().Name} -> {v.AssemblyName}"))
            .Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["Tumbrix.Engine -> Tumbrix.Bench", "Tumbrix.Engine -> Tumbrix.Engine.Tests", "Tumbrix.Game -> Tumbrix.Game.Tests"], friends);
    }

    /// <summary>
    /// The console is the hosts' (the command line, the headless run, the start-up that reports on
    /// them): game code logs through Debug. System.Console is banned outright; this holds the engine's
    /// host console to the game's host folder.
    /// </summary>
    [Fact]
    public void Only_the_game_host_folder_names_the_host_console()
    {
        string game = Path.Combine(RepoRoot(), "src", "Tumbrix.Game");
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(game, file).Replace('\\', '/');
            string top = rel.Split('/')[0];
            if (top is "obj" or "bin" or "host") continue;
            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = lines[i];
                int comment = code.IndexOf("//", StringComparison.Ordinal);
                if (comment >= 0) code = code[..comment];
                if (code.Contains("HostConsole", StringComparison.Ordinal)) found.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, "the host console is used outside src/Tumbrix.Game/host (log with Debug):\n" + string.Join("\n", found));
    }
}
