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
        { "Golf_01", 1, "BallIsInHole" },
        { "Golf_House", 1, "OnGameWin" }, { "Golf_Chair", 1, "OnGameWin" }, { "Golf_Couch", 1, "OnGameWin" }, { "Golf_Bottle", 1, "OnGameWin" },
        { "Golf_Flag", 1, "OnGameWin" }, { "Golf_Sofa", 1, "OnGameWin" }, { "Golf_Tivi", 1, "OnGameWin" }, { "Golf_Trophy", 1, "OnGameWin" },
        { "Golf_GoalBall", 1, "OnGameWin" }, { "Golf_Snowball", 1, "OnGameWin" }, { "Golf_Football", 1, "OnGameWin" }, { "Golf_ManBall", 1, "OnGameWin" },
        { "Golf_Barrel", 1, "OnGameWin" }, { "Golf_Club", 1, "OnGameWin" }, { "Golf_Egg", 1, "OnGameWin" }, { "Golf_Arrow", 1, "OnGameWin" },
        { "Golf_Hole", 1, "OnGameWin" }, { "Golf_Metal", 1, "OnGameWin" }, { "Golf_Roulette", 1, "OnGameWin" }, { "Golf_FireMachine", 1, "OnGameWin" },
        { "Golf_Rabbit", 1, "OnGameWin" }, { "Golf_Archer", 1, "OnGameWin" }, { "Golf_Cow", 1, "OnGameWin" }, { "Golf_Horse", 1, "OnGameWin" },
        { "Golf_JumpingMan", 1, "OnGameWin" }, { "Golf_Vase", 1, "OnGameWin" }, { "Golf_Tank", 1, "OnGameWin" }, { "Golf_DrunkMan", 3, "OnGameWin" },
        { "Golf_RcCar", 4, "OnGameWin" }, { "Golf_Turtle", 5, "OnGameWin" },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_winning_script_wins_the_golf_hole(string scene, int shots, string how)
    {
        ScriptedInputSource script = ScriptedInputSource.FromFile(PlayWorld.ScriptPath(scene));
        string tracePath = Path.Combine(Path.GetTempPath(), "tumbrix-golf-trace-" + Guid.NewGuid().ToString("N") + ".jsonl");
        using var world = new PlayWorld(script);
        Trace.Open(tracePath);
        world.Load(scene);
        GolfGameManager manager = GolfRange.Manager;

        world.Host.StepUntil(() => world.Game.State != CoreGame.GameState.Playing, script.LastFrame + 900);
        world.Step(100);
        Trace.Close();
        string[] events = File.ReadAllLines(tracePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();
        File.Delete(tracePath);

        Assert.Equal(["win"], world.Events.Where(e => e is "win" or "lose"));
        Assert.Equal(GolfRange.Screens.ScoreName(shots), GolfRange.Screens.tmp_gameOverText!.text);
        if (how == "BallIsInHole") Assert.Equal(GolfGameManager.State.BallIsInHole, manager.GameState);
        Assert.True(GolfRange.Screens.rct_PnlWin!.gameObject.activeSelf);
        Assert.Equal(shots, events.Count(e => e == "GolfShot"));
        Assert.Contains(how, events);
        Assert.Contains("GolfEndPanel", events);
        Assert.Empty(world.Errors);
    }
}
