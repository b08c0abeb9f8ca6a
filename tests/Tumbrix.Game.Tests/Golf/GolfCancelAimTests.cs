using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Golf;

[Collection(EngineCollection.Name)]
public sealed class GolfCancelAimTests
{
    // Golf_01's winning drag, given up with Escape (or a right click) just before the release:
    // no shot leaves, the hole stays in play and the settings stay shut.
    [Theory]
    [InlineData("Escape")]
    [InlineData("Mouse1")]
    public void A_golf_drag_given_up_before_the_release_shoots_nothing(string key)
    {
        List<string> lines = File.ReadAllLines(PlayWorld.ScriptPath("Golf_01")).ToList();
        int release = lines.FindIndex(l => l.Contains("\"t\": []"));
        lines.Insert(release, "{\"f\": 256, \"key\": \"" + key + "\"}");
        ScriptedInputSource script = ScriptedInputSource.Parse(lines.ToArray(), "cancel");
        using var world = new PlayWorld(script);
        world.Load("Golf_01");
        world.Step(script.LastFrame + 400);

        Assert.Equal(CoreGame.GameState.Playing, world.Game.State);
        Assert.DoesNotContain(world.Events, e => e is "win" or "lose" or "stroke");
        Assert.Equal(0, world.Game.strokeCount);
        Assert.False(MySetting.BOOL_IS_PAUSE);
        Assert.Empty(world.Errors);
    }
}
