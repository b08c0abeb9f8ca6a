using System.Text.Json;
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Golf;

[Collection(EngineCollection.Name)]
public class GolfReplayTests
{
    // Each golf hole, its winning script, the shots it takes and how it is won.
    public static TheoryData<string, int, string> Holes => new()
    {
        { "Golf_01", 1, "BallIsInHole" }, // a straight putt
        { "Golf_02", 1, "BallIsInHole" }, // off the rail round a wall
        { "Golf_03", 1, "BallIsInHole" }, // up a ramp onto a plateau
        { "Golf_04", 1, "BallIsInHole" }, // past a post, pulled in
        { "Golf_05", 2, "BallIsInHole" }, // round a pond
        { "Golf_06", 1, "BallIsInHole" }, // timed past a sweeper
        { "Golf_07", 1, "OnGameWin" },    // a rover steered through a gap into the flag man
        { "Golf_08", 3, "BallIsInHole" }, // a dog-leg in three
        { "Golf_FlagRun", 1, "OnGameWin" },   // a flag running side to side
        { "Golf_FlagIntro", 1, "OnGameWin" }, // a flag sliding in at the first shot
        { "Golf_FlagDodge", 1, "OnGameWin" }, // a flag dodging to a corner behind a post
        { "Golf_FlagLeap", 2, "OnGameWin" },  // a flag leaping over a pond; the way after it is a plank bridge
        { "Golf_Barrels", 2, "OnGameWin" },   // a wall of barrels blown open, then the flag
        { "Golf_Wind", 1, "OnGameWin" },      // aimed up into a cross wind
        { "Golf_Spinner", 1, "OnGameWin" },   // timed past a spinning bar
        { "Golf_Snow", 1, "OnGameWin" },      // across a snowfield, trail behind
        { "Golf_Car", 1, "OnGameWin" },       // past a car that drives off at the first shot
        { "Golf_Pitch", 1, "OnGameWin" },     // across a pitch of footballers who chase the ball
        { "Golf_Swing", 2, "OnGameWin" },     // under a swing that drops back at the release
        { "Golf_FlagWalk", 1, "OnGameWin" },  // a flag that walks to its next spot at each shot
        { "Golf_RunTarget", 2, "OnGameWin" }, // a can knocked over and a running flag caught
        { "Golf_House", 1, "OnGameWin" }, { "Golf_Chair", 1, "OnGameWin" }, { "Golf_Couch", 1, "OnGameWin" }, { "Golf_Bottle", 1, "OnGameWin" },
        { "Golf_Flag", 1, "OnGameWin" }, { "Golf_Sofa", 1, "OnGameWin" }, { "Golf_Tivi", 1, "OnGameWin" }, { "Golf_Trophy", 1, "OnGameWin" },
        { "Golf_GoalBall", 1, "OnGameWin" }, { "Golf_Snowball", 1, "OnGameWin" }, { "Golf_Football", 1, "OnGameWin" }, { "Golf_ManBall", 1, "OnGameWin" },
        { "Golf_Barrel", 1, "OnGameWin" }, { "Golf_Club", 1, "OnGameWin" }, { "Golf_Egg", 1, "OnGameWin" }, { "Golf_Arrow", 1, "OnGameWin" },
        { "Golf_Hole", 1, "OnGameWin" }, { "Golf_Metal", 1, "OnGameWin" }, { "Golf_Roulette", 1, "OnGameWin" }, { "Golf_FireMachine", 1, "OnGameWin" },
        { "Golf_Rabbit", 1, "OnGameWin" }, { "Golf_Archer", 1, "OnGameWin" }, { "Golf_Cow", 1, "OnGameWin" }, { "Golf_Horse", 1, "OnGameWin" },
        { "Golf_Vase", 2, "OnGameWin" }, { "Golf_Tank", 1, "OnGameWin" }, { "Golf_DrunkMan", 1, "OnGameWin" },
        { "Golf_RcCar", 1, "OnGameWin" }, { "Golf_Turtle", 1, "OnGameWin" }, { "Golf_JumpingMan", 1, "OnGameWin" },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_winning_script_wins_the_golf_hole(string scene, int shots, string how)
    {
        ScriptedInputSource script = ScriptedInputSource.FromFile(PlayWorld.ScriptPath(scene));
        string tracePath = Path.Combine(Path.GetTempPath(), "tumbrix-golf-trace-" + Guid.NewGuid().ToString("N") + ".jsonl");
        using var world = new PlayWorld(script);
        Trace.Open(tracePath);
        // As the player and the prover reach it: through the start-up scene.
        world.LoadForReplay(scene);
        GolfGameManager manager = GolfRange.Manager;

        world.Host.StepUntil(() => world.Game.State != CoreGame.GameState.Playing, script.LastFrame + 900);
        world.Step(100);
        Trace.Close();
        (string Event, int Frame)[] lines = File.ReadAllLines(tracePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(e => (e.GetProperty("event").GetString()!, e.GetProperty("frame").GetInt32())).ToArray();
        string[] events = lines.Select(l => l.Event).ToArray();
        File.Delete(tracePath);
        // One touch-down, one event: its listeners (the touch marker) run once per touch.
        int[] touchFrames = lines.Where(l => l.Event == "OnStartTouch").Select(l => l.Frame).ToArray();
        Assert.NotEmpty(touchFrames);
        Assert.Equal(touchFrames.Distinct(), touchFrames);

        Assert.Equal(["win"], world.Events.Where(e => e is "win" or "lose"));
        // The course's closing hole shows the course card in place of the hole's score name.
        if (Vantri.SOLevelManager.Instance!.SceneNames[^1] != scene)
            Assert.Equal(GolfRange.Screens.ScoreName(shots), GolfRange.Screens.tmp_gameOverText!.text);
        if (how == "BallIsInHole") Assert.Equal(GolfGameManager.State.BallIsInHole, manager.GameState);
        Assert.True(GolfRange.Screens.rct_PnlWin!.gameObject.activeSelf);
        Assert.Equal(shots, events.Count(e => e == "GolfShot"));
        Assert.Contains(how, events);
        Assert.Contains("GolfEndPanel", events);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_object_dump_lists_each_objects_components_with_the_kinds_they_are_set_to()
    {
        string root = Path.Combine(Path.GetTempPath(), "tumbrix-cli-" + Guid.NewGuid().ToString("N"));
        string trace = Path.Combine(root, "t.jsonl");
        Assert.Equal(0, CommandLine.Run(["--headless", "--scene", "Golf_07", "--frames", "3", "--trace", trace, "--dump-objects", "--data-dir", Path.Combine(root, "data")]));

        using JsonDocument end = JsonDocument.Parse(File.ReadLines(trace).Last());
        var components = end.RootElement.GetProperty("objects").EnumerateArray().ToDictionary(
            o => o.GetProperty("path").GetString()!,
            o => o.GetProperty("components").EnumerateArray().GroupBy(c => c.GetProperty("type").GetString()!).ToDictionary(c => c.Key, c => c.First()));
        Assert.Equal("MOVE_CONTROL", components["Rover"]["GolfBall"].GetProperty("ballType").GetString());
        Assert.Equal("FreezeRotation", components["Rover"]["Rigidbody"].GetProperty("constraints").GetString());
        Assert.Equal("MEN_FLAG", components["FlagMan"]["TriggerTarget"].GetProperty("TargetType").GetString());
        Assert.Equal(["GolfGameManager"], components["GolfGameManager"].Keys.ToArray());
    }
}
