/*
 * Runs the command line in-process and checks its exit codes, messages and written files. Here 0
 * is a finished run, 2 refused options or script input, 3 a trace that could not be written and 4
 * a scene that does not exist. Tests that start the game pass a data directory with a fresh GUID
 * in its name, so no run sees what another saved.
 */
namespace Tumbrix.Game.Tests.Cli;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--headless", "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless", "--frames", "-3" }, "--frames: '-3'")]
    [InlineData(new[] { "--headless", "--screen", "wide" }, "--screen: 'wide'")]
    [InlineData(new[] { "--headless", "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--headless", "--record", "x.jsonl" }, "need the window")]
    public void Bad_options_stop_with_a_message(string[] args, string expected)
    {
        // Each row is checked twice: Parse throws with a message naming the problem, and Run turns
        // the same arguments into exit code 2 instead of letting the exception out.
        var e = Assert.Throws<FormatException>(() => Options.Parse(args));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Equal(2, CommandLine.Run(args));
    }

    [Fact]
    public void A_missing_scene_exits_non_zero()
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-cli-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(4, CommandLine.Run(["--headless", "--scene", "NoSuchScene", "--frames", "2", "--data-dir", data]));
        // A name shaped like a path ends the same way as an unknown scene.
        Assert.Equal(4, CommandLine.Run(["--headless", "--scene", "../../secrets", "--frames", "2", "--data-dir", data]));
    }

    [Fact]
    public void A_script_position_beyond_single_precision_stops_the_run_naming_its_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tumbrix-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "far.jsonl");
        // 1e39 fits a double but exceeds the largest float, about 3.4e38. The valid first line
        // makes the expected ":2:" prove that lines are counted from 1.
        File.WriteAllLines(script, ["{\"f\": 10, \"t\": [[540, 600]]}", "{\"f\": 20, \"t\": [[1e39, 600]]}"]);
        TextWriter stderr = Console.Error;
        var said = new StringWriter();
        // Console.Error is shared by the whole process, so the finally block must put it back even
        // when the assertion fails.
        Console.SetError(said);
        try
        {
            Assert.Equal(2, CommandLine.Run(["--headless", "--script", script, "--frames", "30", "--data-dir", Path.Combine(dir, "data")]));
        }
        finally { Console.SetError(stderr); }
        Assert.Contains(script + ":2:", said.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_trace_on_a_full_disk_ends_the_run_with_3_instead_of_a_crash()
    {
        // This Linux device fails every write as if the disk were full. Where it does not exist
        // the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-cli-" + Guid.NewGuid().ToString("N"));
        TextWriter stderr = Console.Error;
        var said = new StringWriter();
        Console.SetError(said);
        try
        {
            Assert.Equal(3, CommandLine.Run(["--headless", "--frames", "30", "--trace", "/dev/full", "--data-dir", data]));
        }
        finally { Console.SetError(stderr); }
        // Exactly one line may name the path, so an error repeated for every failed write would
        // fail here.
        Assert.Single(said.ToString().Split('\n'), l => l.Contains("/dev/full", StringComparison.Ordinal));
    }

    [Fact]
    public void Export_sounds_writes_every_clip_as_wav()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tumbrix-sounds-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(0, CommandLine.Run(["--export-sounds", dir]));
        string[] files = Directory.GetFiles(dir, "*.wav");
        // Comparing with the library's own list means a newly added clip is covered without
        // touching this test.
        Assert.Equal(SoundLibrary.Names.Count, files.Length);
        Assert.All(files, f => Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(f), 0, 4)));
    }

    [Fact]
    public void Level_starts_through_the_start_up_scene_at_that_hole_and_a_hole_past_the_last_is_refused()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tumbrix-cli-" + Guid.NewGuid().ToString("N"));
        string trace = Path.Combine(dir, "t.jsonl");
        Assert.Equal(0, CommandLine.Run(["--headless", "--level", "5", "--frames", "400", "--trace", trace, "--data-dir", Path.Combine(dir, "data")]));
        // The trace holds one JSON record per line; the first scene event shows where the run
        // began, and the last line where it stood after 400 frames.
        string[] scenes = File.ReadLines(trace).Where(l => l.Contains("\"event\":\"scene\"", StringComparison.Ordinal)).ToArray();
        Assert.Contains("SplashScene", scenes[0], StringComparison.Ordinal);
        // The level number is not the number in the scene's name: level 5 is Hole_03.
        Assert.Contains("\"scene\":\"Hole_03\"", File.ReadLines(trace).Last(), StringComparison.Ordinal);
        Assert.Equal(2, CommandLine.Run(["--headless", "--level", "99", "--frames", "2", "--data-dir", Path.Combine(dir, "data")]));
        // Without a window to play in, a windowed run is refused rather than run headless.
        Assert.Equal(2, CommandLine.Run(["--frames", "2", "--data-dir", Path.Combine(dir, "data")]));
    }
}
