/*
 * Guards architecture rules by reading the engine's C# sources as text and matching a pattern
 * against each line. The sources are found by climbing from the test binaries to the folder that
 * holds the solution file, so the tests need the source tree around them. Offending lines are
 * gathered first and reported together as path, line number and text.
 */
using System.Text.RegularExpressions;

namespace Tumbrix.Engine.Tests.Core;

public partial class LayeringTests
{
    /// <summary>
    /// The word boundaries match a whole name, as in a using line or a qualified type, but not a
    /// longer identifier that contains it.
    /// </summary>
    [GeneratedRegex(@"\b(Jitter2|nkast\.Aether)\b")]
    private static partial Regex PhysicsLibrary();

    [GeneratedRegex(@"""[^""]*tumbrix[^""]*""", RegexOptions.IgnoreCase)]
    private static partial Regex ProductInText();

    private static string SourceRoot()
    {
        // Climbing past the drive's root leaves dir null, which fails the assertion below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tumbrix.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src");
    }

    /// <summary>
    /// The physics libraries stay behind the engine's own Rigidbody, Collider and Physics API: inside
    /// the engine only its physics folders name them (the other projects ban them outright).
    /// </summary>
    [Fact]
    public void Only_the_engine_physics_folders_name_the_physics_libraries()
    {
        string engine = Path.Combine(SourceRoot(), "Tumbrix.Engine");
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(engine, file).Replace('\\', '/');
            string top = rel.Split('/')[0];
            // Build output is skipped, as is any top folder whose name starts with Physics. For a
            // file directly in the engine's root, top is the file name itself.
            if (top is "obj" or "bin" || top.StartsWith("Physics", StringComparison.Ordinal)) continue;
            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = lines[i];
                int comment = code.IndexOf("//", StringComparison.Ordinal);
                // The text after // is cut off so that comments may mention the libraries; the
                // report still shows the whole line.
                if (comment >= 0) code = code[..comment];
                if (PhysicsLibrary().IsMatch(code)) found.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, "the physics libraries are named outside Physics*/:\n" + string.Join("\n", found));
    }

    /// <summary>The engine serves any game: the product's name, identifier and file names come from the host (ProductIdentity).</summary>
    [Fact]
    public void No_text_of_the_engine_names_the_product()
    {
        string engine = Path.Combine(SourceRoot(), "Tumbrix.Engine");
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(engine, file).Replace('\\', '/');
            string top = rel.Split('/')[0];
            if (top is "obj" or "bin") continue;
            string[] lines = File.ReadAllLines(file);
            // Here lines are matched uncut, so quoted text inside a comment counts as well.
            for (int i = 0; i < lines.Length; i++)
                if (ProductInText().IsMatch(lines[i])) found.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(found.Count == 0, "the engine names the product in text (take it from ProductIdentity):\n" + string.Join("\n", found));
    }
}
