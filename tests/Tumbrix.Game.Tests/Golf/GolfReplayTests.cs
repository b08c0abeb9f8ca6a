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
