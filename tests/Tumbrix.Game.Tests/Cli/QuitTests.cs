using System.Text.Json;

namespace Tumbrix.Game.Tests.Cli;

/// <summary>
/// Leaving from inside the game, as a scripted run presses it: the settings' QUIT and Ctrl+Q end the
/// run there and then through the game's own way out (record saved, first session over, the level
/// sent as a user property), exit code 0.
/// </summary>
public class QuitTests
{
    const int Frames = 900;

    // Each case turns the sound off first where it can, so the saved record shows the popup's choice kept.
    public static TheoryData<string, string, int, string[]> Ways => new()
    {
        { "core settings QUIT", "Hole_01", 1, ["{\"f\": 300, \"key\": \"Escape\"}", "{\"f\": 320, \"click\": \"btn_soundOff\"}", "{\"f\": 340, \"click\": \"btn_Quit\"}"] },
        { "golf settings QUIT", "Golf_01", 3, ["{\"f\": 300, \"key\": \"Escape\"}", "{\"f\": 320, \"click\": \"ButtonOff\"}", "{\"f\": 340, \"click\": \"ButtonQuit\"}"] },
        { "Ctrl+Q on a core hole", "Hole_01", 1, ["{\"f\": 300, \"key\": \"M\"}", "{\"f\": 330, \"hold\": [\"LeftControl\"]}", "{\"f\": 340, \"key\": \"Q\"}"] },
        // A quick chord on a slow frame: Ctrl seen in one frame only, Q in the next (the window's input saw Ctrl let go in between).
        { "Ctrl+Q across a frame's edge", "Hole_01", 1, ["{\"f\": 300, \"key\": \"M\"}", "{\"f\": 339, \"hold\": [\"LeftControl\"]}", "{\"f\": 340, \"hold\": []}", "{\"f\": 340, \"key\": \"Q\"}"] },
        { "right Ctrl+Q on a golf hole", "Golf_01", 3, ["{\"f\": 300, \"key\": \"Escape\"}", "{\"f\": 320, \"click\": \"ButtonOff\"}", "{\"f\": 322, \"click\": \"ButtonClose\"}", "{\"f\": 330, \"hold\": [\"RightControl\"]}", "{\"f\": 340, \"key\": \"Q\"}"] },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Quitting_ends_the_run_at_once_with_the_record_saved(string how, string scene, int level, string[] script)
    {
        (int code, string[] trace, string data) = Run(level, script);
        Assert.Contains(trace, l => l.Contains("\"event\":\"scene\"", StringComparison.Ordinal) && l.Contains($"\"name\":\"{scene}\"", StringComparison.Ordinal));

        Assert.True(code == 0, $"{how}: exit {code}");
        int quitAt = Frame(Assert.Single(trace, l => l.Contains("\"event\":\"quit\"", StringComparison.Ordinal)));
        Assert.InRange(quitAt, 340, 342);
        Assert.Equal(quitAt, Frame(trace[^1]));
        Assert.Contains("\"event\":\"end\"", trace[^1], StringComparison.Ordinal);

        using JsonDocument record = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "UserData")));
        Assert.False(record.RootElement.GetProperty("isFirstSession").GetBoolean(), how);
        Assert.False(record.RootElement.GetProperty("soundState").GetBoolean(), how);
        Assert.Contains(File.ReadLines(Path.Combine(data, "analytics.jsonl")),
            l => l.Contains("\"kind\":\"property\"", StringComparison.Ordinal) && l.Contains("\"name\":\"currentLevel\"", StringComparison.Ordinal));
    }

    /// <summary>Q alone, and Ctrl let go before Q, are no quit: the run plays to its last frame.</summary>
    [Theory]
    [InlineData("{\"f\": 340, \"key\": \"Q\"}")]
    [InlineData("{\"f\": 330, \"hold\": [\"LeftControl\"]}", "{\"f\": 335, \"hold\": []}", "{\"f\": 340, \"key\": \"Q\"}")]
    public void Q_without_Ctrl_held_does_not_quit(params string[] script)
    {
        (int code, string[] trace, _) = Run(1, script);
        Assert.Equal(0, code);
        Assert.DoesNotContain(trace, l => l.Contains("\"event\":\"quit\"", StringComparison.Ordinal));
        Assert.Equal(Frames, Frame(trace[^1]));
    }

    // From the start-up scene, as a player starts: the services that do the quit-time work are made there.
    static (int code, string[] trace, string data) Run(int level, string[] script)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tumbrix-quit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string scriptFile = Path.Combine(dir, "in.jsonl"), traceFile = Path.Combine(dir, "trace.jsonl"), data = Path.Combine(dir, "data");
        File.WriteAllLines(scriptFile, script);
        int code = CommandLine.Run(["--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--script", scriptFile, "--trace", traceFile, "--data-dir", data]);
        return (code, File.ReadAllLines(traceFile), data);
    }

    static int Frame(string line)
    {
        using JsonDocument d = JsonDocument.Parse(line);
        return d.RootElement.GetProperty("frame").GetInt32();
    }
}
