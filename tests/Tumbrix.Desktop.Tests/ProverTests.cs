/*
 * Runs the game's dll as a child process to prove holes, then judges it by exit code, printed
 * lines and written files. The fixture tests build a temporary content folder from small JSON
 * scenes, have ProvedHole obtain a stroke count and script, and pass both to AssertReplayWins,
 * which plays the script in a separate process. A sealed hole covers the unsolved result, and the
 * last test checks the shipped catalogue, including that each scene file carries a par.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
namespace Tumbrix.Desktop.Tests;

/// <summary>The hole prover, run as the game's own command line: what it claims, a replay of its script confirms.</summary>
public partial class ProverTests
{
    /// <summary>
    /// Runs the dll beside the test assembly and blocks until it ends, returning the exit code with
    /// both streams kept apart so a failing assertion can show them.
    /// </summary>
    static (int code, string output, string errors) Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tumbrix.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Reading starts before the wait: a child that fills an unread pipe would stall and never
        // exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        // The limit is 20 minutes in milliseconds, long enough for the run over the entire
        // catalogue.
        Assert.True(p.WaitForExit(20 * 60_000), "the game did not finish");
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Only makes up a path and creates nothing; the GUID keeps repeated runs from meeting each
    /// other's files.
    /// </summary>
    static string Temp(string what) => Path.Combine(Path.GetTempPath(), $"tumbrix-{what}-" + Guid.NewGuid().ToString("N"));

    // The shipped content with the holes replaced by the given ones, in catalogue order.
    static string FixtureContent(params (string name, string json)[] holes)
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        string root = Temp("prove-content");
        foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(shipped, file);
            // Shipped scenes are left out except the splash scene. Copying that one also creates
            // the scenes folder, which the fixture writes below need because WriteAllText makes no
            // folders.
            if (rel.StartsWith("scenes", StringComparison.Ordinal) && !rel.EndsWith("SplashScene.scene.json", StringComparison.Ordinal)) continue;
            string target = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Each fixture was built under the name Range. Replacing it with its quotes renames the
        // scene to match its file and leaves longer words alone.
        foreach ((string name, string json) in holes)
            File.WriteAllText(Path.Combine(root, "scenes", name + ".scene.json"), json.Replace("\"Range\"", $"\"{name}\"", StringComparison.Ordinal));
        // Overwrites the copied catalogue, so the order of the arguments decides the level
        // numbers: the first hole is level 1.
        File.WriteAllText(Path.Combine(root, "resources", "Managers", "LevelManager.json"),
            $$"""{ "asset": "SOLevelManager", "SceneNames": [ {{string.Join(", ", holes.Select(h => $"\"{h.name}\""))}} ] }""");
        return root;
    }

    /// <summary>
    /// The raw string has two dollar signs, so single braces are JSON and double ones insert a
    /// value.
    /// </summary>
    static string Goal(float x, float z) =>
        $$"""{ "name": "Goal", "position": [{{x}}, 0.5, {{z}}], "scale": [1.5, 1, 1.5], "components": [ { "type": "BoxCollider" }, { "type": "GoalTrigger" } ] }""";

    /// <summary>
    /// The position is the box's centre. The dogleg's wall, at x -3 and 10 wide, spans x -8 to 2;
    /// at y 15 and 30 high, it stands from 0 to 30.
    /// </summary>
    static string Wall(string name, float x, float y, float z, float sx, float sy, float sz) =>
        $$"""{ "name": "{{name}}", "position": [{{x}}, {{y}}, {{z}}], "scale": [{{sx}}, {{sy}}, {{sz}}], "components": [ { "type": "BoxCollider" } ] }""";

    // A flat range seen from behind the tee, with the ball, a catcher below and whatever the hole adds.
    static string Range(params string[] objects) => """
        { "name": "Range", "objects": [
          { "name": "CoreGame", "components": [ { "type": "CoreGame" } ] },
          { "template": "Managers/AudioControl", "name": "AudioControl" },
          { "name": "Main Camera", "position": [0, 6, -8], "rotation": [35, 0, 0], "components": [ { "type": "Camera" }, { "type": "CameraGame" } ] },
          { "name": "Ground", "position": [0, -0.5, 0], "scale": [40, 1, 40], "components": [ { "type": "BoxCollider" } ] },
          { "name": "FallCatcher", "position": [0, -6, 0], "scale": [200, 2, 200], "components": [ { "type": "BoxCollider" }, { "type": "DeadZoneTrigger" } ] },
          { "name": "Ball", "tag": "ball", "position": [0, 0.25, 0], "scale": [0.5, 0.5, 0.5],
            "components": [ { "type": "SphereCollider", "radius": 0.5 }, { "type": "Rigidbody", "drag": 0.4, "angularDrag": 1.5 }, { "type": "Ball", "ForceMultiplier": 500 } ] }
        """ + string.Concat(objects.Select(o => "," + o)) + "] }";

    // Straight ahead, in reach of one stroke.
    static readonly string s_open = Range(Goal(0, 6));
    // The goal sits behind a wall too tall to lob over; the way round is past the wall's right end.
    static readonly string s_dogleg = Range(Goal(0, 10), Wall("Wall", -3, 15, 5, 10, 30, 1));
    // The goal is sealed in a box.
    static readonly string s_sealed = Range(Goal(0, 6),
        Wall("Lid", 0, 3, 6, 5, 0.5f, 5), Wall("Back", 0, 1.5f, 8.25f, 5, 3, 0.5f), Wall("Front", 0, 1.5f, 3.75f, 5, 3, 0.5f),
        Wall("Left", -2.25f, 1.5f, 6, 0.5f, 3, 5), Wall("Right", 2.25f, 1.5f, 6, 0.5f, 3, 5));

    /// <summary>
    /// Matches one result line, such as "prove: Open 1 stroke", giving "Open" and "1", with an
    /// optional bracketed tail. "prove: Sealed not solved" does not match, because digits must
    /// follow the name.
    /// </summary>
    [GeneratedRegex(@"^prove: (\S+) (\d+) strokes?(?: \(.*\))?$", RegexOptions.Multiline)]
    private static partial Regex Solved();

    /// <summary>
    /// Proves one hole by its 1-based level number and returns the path of the script the game was
    /// told to write; the scene name checks that the number chose the intended hole.
    /// </summary>
    static string ProvedHole(string content, int level, string scene, int budget, out int strokes)
    {
        string script = Path.Combine(Temp("prove-out"), scene + ".jsonl");
        (int code, string output, string errors) = Game("--prove", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", content, "--budget", budget.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", script);
        Match m = Solved().Match(output);
        // Exit code and result line must both agree before the groups are read; the message
        // carries the child's full output.
        Assert.True(code == 0 && m.Success, output + errors);
        Assert.Equal(scene, m.Groups[1].Value);
        strokes = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        return script;
    }

    // A fresh headless run of the written script, through the same options a player would use.
    static void AssertReplayWins(string content, int level, string script, int strokes)
    {
        string trace = Path.Combine(Temp("prove-replay"), "trace.jsonl");
        (int code, _, string errors) = Game("--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", content, "--script", script,
            "--trace", trace, "--data-dir", Path.Combine(Path.GetDirectoryName(trace)!, "data"));
        Assert.True(code == 0, errors);
        // The last trace line holds the state in which the replay ended.
        string end = File.ReadLines(trace).Last();
        Assert.Contains("\"state\":\"Finish\"", end, StringComparison.Ordinal);
        // The comma after the number ends it, so an expected 1 does not accept 10 or 12.
        Assert.Contains($"\"strokeCount\":{strokes},", end, StringComparison.Ordinal);
        // The win event need not be on the last line, so the entire trace is searched.
        Assert.Contains("\"OnGameWin\"", File.ReadAllText(trace), StringComparison.Ordinal);
    }

    [Fact]
    public void Fixture_holes_prove_their_known_minimum_and_the_written_scripts_win()
    {
        string content = FixtureContent(("Open", s_open), ("Dogleg", s_dogleg));

        string open = ProvedHole(content, 1, "Open", 120, out int openStrokes);
        Assert.Equal(1, openStrokes);
        AssertReplayWins(content, 1, open, 1);

        string dogleg = ProvedHole(content, 2, "Dogleg", 240, out int doglegStrokes);
        // The wall blocks the direct shot, so one stroke would mean the prover is wrong. The exact
        // count is left open, and the replay must then match whatever was reported.
        Assert.InRange(doglegStrokes, 2, HoleProver.MaxStrokes);
        AssertReplayWins(content, 2, dogleg, doglegStrokes);
    }

    [Fact]
    public void A_hole_that_cannot_be_won_is_reported_not_solved()
    {
        string content = FixtureContent(("Sealed", s_sealed));
        (int code, string output, _) = Game("--prove", "Sealed", "--content", content, "--budget", "10");
        // An unsolved hole exits with 1, against 0 for a solved one. The hole is chosen by name
        // here instead of by number.
        Assert.Equal(1, code);
        Assert.EndsWith("prove: Sealed not solved", output.TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_hole_of_the_catalogue_is_proved_winnable_and_has_a_par()
    {
        string scripts = Temp("prove-all");
        (int code, string output, string errors) = Game("--prove", "all", "--budget", "600", "--out", scripts);
        Assert.True(code == 0, output + errors);
        Assert.Matches(@"holes solved in [\d.]+ s wall time, [\d.]+ holes per minute", output);

        // The expected names come from the catalogue itself, so a newly added hole is covered
        // without editing the test.
        List<string> holes = ProveCommand.Catalogue(Path.Combine(AppContext.BaseDirectory, "content"), TextWriter.Null);
        Assert.NotEmpty(holes);
        // ToDictionary throws on a repeated key, so a hole reported twice fails here.
        var proved = Solved().Matches(output).ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        // Both sides are sorted, so the order of reporting does not matter, while a missing or
        // extra hole does.
        Assert.Equal(holes.Order(StringComparer.Ordinal), proved.Keys.Order(StringComparer.Ordinal));
        foreach (string hole in holes)
        {
            string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", hole + ".scene.json"));
            // A par of 0 counts as none, just like a scene with no match.
            Match par = ParOf().Match(text);
            // The par is the prover's suggestion, written with --write-par; a budget may find another count, so it is not compared.
            Assert.True(par.Success && par.Groups[1].Value != "0", $"{hole} has no par (tumbrix --prove {hole} --content content --write-par)");
        }
    }

    /// <summary>
    /// Whitespace may vary, but par must directly follow the HoleInfo type: "type": "HoleInfo",
    /// "par": 3 gives 3, while a property between them gives no match.
    /// </summary>
    [GeneratedRegex("\"type\"\\s*:\\s*\"HoleInfo\"\\s*,\\s*\"par\"\\s*:\\s*(\\d+)")]
    private static partial Regex ParOf();
}
