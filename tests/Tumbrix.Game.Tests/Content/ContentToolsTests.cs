/*
 * Copies the repository's tools and content folders to a temp folder, runs one Python generator
 * there and compares the content's bytes from before and after. Because the tool works on the
 * copy, one that does change files leaves the repository as it was. FindOnPath decides once
 * whether python3 exists, and PythonTheoryAttribute reads that result to skip the cases.
 */
using System.Diagnostics;

namespace Tumbrix.Game.Tests.Content;

/// <summary>A test that needs python3 on the path; skipped, not failed, where it is not installed.</summary>
public sealed class PythonTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes the decision as soon as xUnit creates the attribute,
    /// before a test body could use the null path.
    /// </summary>
    public PythonTheoryAttribute()
    {
        if (ContentToolsTests.Python is null) Skip = "python3 is not installed";
    }
}

// The content generators write files that are committed: running one again on the committed
// content must leave every file as it is, byte for byte.
public sealed class ContentToolsTests
{
    internal static readonly string? Python = FindOnPath("python3");

    /// <summary>
    /// Returns the first match in PATH order, or null. The name is tried exactly as given, with no
    /// extension added.
    /// </summary>
    static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            // An empty PATH entry would combine to the bare name and be looked up in the current
            // directory, so it is passed over. An unset PATH gives just one such entry.
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding Tumbrix.sln; above the drive's
    /// root Parent is null, which ends the loop and throws.
    /// </summary>
    static string RepoRoot()
    {
        DirectoryInfo? dir = new(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tumbrix.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    /// <summary>
    /// Folders are made before files because File.Copy creates none. It does not overwrite either,
    /// so the target must be new.
    /// </summary>
    static void Copy(string from, string to)
    {
        foreach (string d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    /// <summary>
    /// Keys are relative to the root, so two snapshots can be matched by key.
    /// </summary>
    static Dictionary<string, byte[]> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    [PythonTheory]
    [InlineData("golf_content.py")]
    [InlineData("golf_kinds_content.py")]
    [InlineData("props_content.py")]
    [InlineData("variants_content.py")]
    public void A_content_tool_run_again_on_the_committed_content_changes_no_file(string tool)
    {
        string repo = RepoRoot();
        string work = Path.Combine(Path.GetTempPath(), "tumbrix-tools-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The two folders stay side by side and the tool starts from their parent, as it would
            // from the repository root.
            Copy(Path.Combine(repo, "tools"), Path.Combine(work, "tools"));
            Copy(Path.Combine(repo, "content"), Path.Combine(work, "content"));
            Dictionary<string, byte[]> before = Files(Path.Combine(work, "content"));

            var start = new ProcessStartInfo(Python!, Path.Combine("tools", tool)) { WorkingDirectory = work, RedirectStandardOutput = true, RedirectStandardError = true };
            using Process run = Process.Start(start)!;
            // Both pipes must be drained at the same time: if output were left unread, a full pipe
            // would block the tool while this thread waits for its errors.
            Task<string> output = run.StandardOutput.ReadToEndAsync();
            string errors = run.StandardError.ReadToEnd();
            Assert.True(run.WaitForExit(120_000), tool + " did not finish");
            _ = output.Result;
            Assert.True(run.ExitCode == 0, tool + " failed: " + errors);

            Dictionary<string, byte[]> after = Files(Path.Combine(work, "content"));
            // New and altered files come from the second snapshot, deleted ones from the first;
            // sorting keeps the failure message stable.
            var changed = after.Where(kv => !before.TryGetValue(kv.Key, out byte[]? old) || !old.AsSpan().SequenceEqual(kv.Value)).Select(kv => kv.Key)
                .Concat(before.Keys.Where(k => !after.ContainsKey(k))).OrderBy(k => k, StringComparer.Ordinal).ToList();
            Assert.True(changed.Count == 0, tool + " changed: " + string.Join(", ", changed));
        }
        finally
        {
            // A file still in use must not hide the test's real result, so a failed clean-up is
            // ignored.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }
}
