using System.Diagnostics;

namespace Tumbrix.Desktop.Tests;

/// <summary>
/// A replay is the same play: two separate processes end with the same positions, bit for bit. The physics library
/// keeps its pairs of shapes in a table hashed with a seed of each process's own, so two processes make their
/// contacts in different orders; nothing the game sees may follow that order.
/// </summary>
public class TwoProcessReplayTests
{
    private static string ScriptPath(string scene)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "tests", "scripts", scene + ".jsonl");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("no winning script for " + scene);
    }

    private static Task<string> Start(string scene) => Task.Run(() => RunOnce(scene));

    private static string RunOnce(string scene)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tumbrix-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string trace = Path.Combine(dir, "trace.jsonl");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "tumbrix.dll"), "--headless", "--scene", scene, "--script", ScriptPath(scene),
                     "--trace", trace, "--dump-objects", "--data-dir", Path.Combine(dir, "data"), "--seed", "7" })
            psi.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the replay did not finish");
            Assert.True(p.ExitCode == 0, err);
            string end = File.ReadLines(trace).Last();
            Assert.Contains("\"event\":\"end\"", end, StringComparison.Ordinal);
            return end;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("Hole_01")] // a putt into the carved cup
    [InlineData("Hole_06")] // pins knocked over
    [InlineData("Hole_07")] // a super ball bouncing
    [InlineData("Hole_Snowman")] // several spheres of one body meet the ground in the same step
    [InlineData("Golf_05")]
    [InlineData("Golf_02")] // these three have ended apart before
    [InlineData("Golf_04")]
    [InlineData("Hole_SlowMotion")]
    [InlineData("Golf_Barrels")] // barrels rolling against each other
    [InlineData("Hole_04")]
    [InlineData("Golf_ManBall")] // steps in which only bodies without colliders are awake
    public async Task Two_processes_replaying_a_hole_end_identically(string scene)
    {
        // Side by side: each process seeds its hashes afresh, whenever it starts.
        Task<string> one = Start(scene), other = Start(scene);
        string first = await one, second = await other;
        Assert.Contains("\"state\":\"Finish\"", first, StringComparison.Ordinal);
        // The end line carries a digest of every object's pose and velocity to the last bit.
        Assert.Contains("\"stateBits\":", first, StringComparison.Ordinal);
        Assert.Equal(first, second);
    }
}
