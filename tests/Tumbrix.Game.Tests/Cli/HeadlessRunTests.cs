/*
 * Exercises the headless command line in-process and checks what it reports: the end record of the
 * trace, exit codes, refused options and start-up failures. Tests that touch the disk use a
 * GUID-named folder under the temp path, so saves and content from one case cannot reach another.
 * Most cases build a HeadlessHost and call RunEnd or GameStartup directly; the damaged-save case
 * goes through CommandLine.Run and reads the trace file back. Trace and GameProcess are static, so
 * an opened trace is closed in a finally, and GameProcess.Forget comes before a game start.
 */
using System.Text.Json;

namespace Tumbrix.Game.Tests.Cli;

public class HeadlessRunTests
{
    [Fact]
    public void The_object_dump_holds_kept_objects_and_children_with_their_state()
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-cli-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = data, LogToConsole = false });
        var manager = new GameObject("Manager");
        Object.DontDestroyOnLoad(manager);
        var scenery = new GameObject("Scenery");
        var rock = new GameObject("Rock");
        // The parent is what turns Rock's path into Scenery/Rock. The position is set after
        // parenting, as a local one.
        rock.transform.SetParent(scenery.transform, false);
        rock.transform.localPosition = new Vector3(1, 2, 3);
        rock.SetActive(false);

        var stream = new MemoryStream();
        Trace.Open(stream);
        // The end record goes to the static trace, so the finally closes it even if writing
        // throws. MemoryStream.ToArray still works after the stream is closed.
        try { RunEnd.WriteEnd(host.Runtime, dump: true); }
        finally { Trace.Close(); }

        using JsonDocument end = JsonDocument.Parse(stream.ToArray());
        // ToDictionary throws on a repeated path, so a dump that listed an object twice would fail
        // here.
        var objects = end.RootElement.GetProperty("objects").EnumerateArray()
            .ToDictionary(o => o.GetProperty("path").GetString()!, o => o);
        // Sorting the keys leaves the dump's own order unchecked, but the set must match exactly:
        // the inactive Rock is listed and no further object appears.
        Assert.Equal(["Manager", "Scenery", "Scenery/Rock"], objects.Keys.Order(StringComparer.Ordinal));
        Assert.True(objects["Manager"].GetProperty("kept").GetBoolean());
        // The flag is left out for ordinary objects, not written as false.
        Assert.False(objects["Scenery"].TryGetProperty("kept", out _));
        Assert.False(objects["Scenery/Rock"].GetProperty("active").GetBoolean());
        // Raw text is compared, so the number format counts too: [1.0,2.0,3.0] or added spaces
        // would fail.
        Assert.Equal("[1,2,3]", objects["Scenery/Rock"].GetProperty("position").GetRawText());
    }

    /// <summary>
    /// No load gives 0, a name without a scene file gives 4, and a scene file whose content cannot
    /// be built gives 5.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("NoSuchScene", 4)]
    [InlineData("Broken", 5)]
    public void A_scene_that_fails_to_load_during_the_run_sets_the_exit_code(string? load, int expected)
    {
        string root = Path.Combine(Path.GetTempPath(), "tumbrix-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "scenes"));
        // Well-formed JSON under a findable name; only the component type "Nope" is unknown, which
        // keeps this case apart from the missing scene.
        File.WriteAllText(Path.Combine(root, "content", "scenes", "Broken.scene.json"), """{ "name": "Broken", "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""");
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(root, "data"), ContentRoot = Path.Combine(root, "content"), LogToConsole = false });
        if (load is not null) SceneManager.LoadSceneAsync(load);
        // The load was only requested above. These five frames let it run and fail before the exit
        // code is read from the runtime.
        host.Step(5);
        Assert.Equal(expected, RunEnd.ExitCode(host.Runtime));
    }

    [Theory]
    [InlineData("--windowed", "540x960")]
    [InlineData("--fullscreen", null)]
    public void Window_options_are_refused_without_the_window(string option, string? value)
    {
        string[] args = value is null ? ["--headless", option] : ["--headless", option, value];
        // The refusal comes from parsing alone, so no host has to exist for it.
        var e = Assert.Throws<FormatException>(() => Options.Parse(args));
        Assert.Contains("need the window", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_save_with_a_good_backup_continues_at_the_backups_hole()
    {
        string root = Path.Combine(Path.GetTempPath(), "tumbrix-cli-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // The JSON itself parses; the damage is text where maxLevelPlayed needs a number. The
        // index 3 is zero-based, so it stands for the fourth hole in the order the save was made
        // with.
        File.WriteAllText(Path.Combine(data, UserData.FileName), "{\"maxLevelPlayed\": \"four\", \"currentSceneIndex\": 3}");
        File.WriteAllText(Path.Combine(data, UserData.FileName + ".bak"), "{\"maxLevelPlayed\": 4, \"currentSceneIndex\": 3}");
        string trace = Path.Combine(root, "trace.jsonl");
        GameProcess.Forget(); // as a new process would start

        // Exit code 0 is part of the check: falling back to the backup does not count as a failed
        // run.
        Assert.Equal(0, CommandLine.Run(["--headless", "--frames", "200", "--data-dir", data, "--trace", trace]));

        using JsonDocument end = JsonDocument.Parse(File.ReadLines(trace).Last());
        // The backup was saved before the catalogue's reorder: its hole 4, Hole_03, is hole 5 now.
        Assert.Equal("Hole_03", end.RootElement.GetProperty("scene").GetString());
        // The label counts from one in today's order, so it differs from the saved index by two:
        // one for the zero base, one for the hole's move.
        Assert.Equal("Hole 5", end.RootElement.GetProperty("labels").GetProperty("tmp_currentHole").GetString());
    }

    /// <summary>
    /// Each row holds the file's text (null writes no file), the --level value (null leaves the
    /// option out) and a piece of the message. Rows with and without a level show that both ways of
    /// starting meet the check.
    /// </summary>
    [Theory]
    [InlineData("{ \"asset\": \"SOLevelManager\", \"SceneNames\": [ \"Hole_01\", ", null, "is not valid JSON")]
    [InlineData("{ \"asset\": \"SOLevelManager\", \"SceneNames\": [] }", "2", "key 'SceneNames': lists no holes")]
    [InlineData("{ \"asset\": \"SOLevelManager\", \"SceneNames\": 5 }", null, "key 'SceneNames'")]
    [InlineData("{ \"asset\": \"SOLevelManager\", \"SceneNames\": [\"Hole_01\", \"Hole_99\"] }", "1", "key 'SceneNames[1]': names 'Hole_99'")]
    [InlineData("{ \"asset\": \"SOLevelManager\", \"SceneNames\": [\"Hole_01\", \"\"] }", null, "key 'SceneNames[1]': is empty")]
    [InlineData("{ \"SceneNames\": [\"Hole_01\"] }", "1", "key 'asset'")]
    [InlineData(null, null, "is missing")]
    public void A_broken_level_catalogue_stops_the_start_as_a_content_error_naming_file_and_key(string? catalogue, string? level, string expected)
    {
        string root = Path.Combine(Path.GetTempPath(), "tumbrix-cli-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "resources", "Managers"));
        // Hole_01 has a scene file and Hole_99 has none, so the two-entry rows must blame index 1
        // and not the good entry before it.
        foreach (string scene in new[] { "SplashScene", "Hole_01" })
            File.WriteAllText(Path.Combine(content, "scenes", scene + ".scene.json"), $$"""{ "name": "{{scene}}", "objects": [] }""");
        if (catalogue is not null)
            File.WriteAllText(Path.Combine(content, "resources", "Managers", "LevelManager.json"), catalogue);
        GameProcess.Forget();
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(root, "data"), ContentRoot = content, LogToConsole = false });
        Options o = Options.Parse(level is null ? ["--headless"] : ["--headless", "--level", level]);

        // The same code 5 as for a broken scene during a run, but here returned by Begin before
        // any frame is stepped.
        Assert.Equal(5, GameStartup.Begin(host.Runtime, o, out _));
        // The path is expected with forward slashes and from "content" on, whatever the temp
        // folder or platform.
        Assert.Contains("content/resources/Managers/LevelManager.json", GameStartup.StartFailure, StringComparison.Ordinal);
        Assert.Contains(expected, GameStartup.StartFailure, StringComparison.Ordinal);
    }
}
