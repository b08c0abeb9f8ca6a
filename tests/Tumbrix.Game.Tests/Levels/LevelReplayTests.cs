/*
 * Replays a recorded input script on each listed hole and expects a clean win in the stated number
 * of strokes. The script is handed to PlayWorld as its input source, so it must be read before the
 * world is built. A second test goes through the whole catalogue and checks that a script file
 * exists for each hole, including those not replayed here.
 */
using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Levels;

[Collection(EngineCollection.Name)]
public class LevelReplayTests
{
    /// <summary>
    /// Scene name and the strokes its script takes; a script recorded anew with another stroke
    /// count needs its number changed here.
    /// </summary>
    public static TheoryData<string, int> Holes => new()
    {
        { "Hole_01", 1 }, { "Hole_02", 1 }, { "Hole_03", 1 }, { "Hole_04", 2 }, { "Hole_05", 1 },
        { "Hole_06", 1 }, { "Hole_07", 2 }, { "Hole_08", 1 }, { "Hole_09", 2 }, { "Hole_10", 2 },
        { "Hole_StickyBlob", 1 }, { "Hole_Egg", 1 }, { "Hole_GolfClub", 1 }, { "Hole_Snowman", 1 }, { "Hole_House", 1 },
        { "Hole_SoccerBall", 1 }, { "Hole_SlowMotion", 1 },
        { "Hole_DrunkMan", 1 }, { "Hole_Horse", 2 }, { "Hole_BallMachine", 1 }, { "Hole_BowlingMachine", 1 },
        { "Hole_Flat_Cliff", 1 }, { "Hole_AimMeter", 1 }, { "Hole_Flat_Wall", 1 }, { "Hole_AimMeterDogleg", 1 },
        { "Hole_SoccerHot", 1 }, { "Hole_FlagRunning", 1 },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_winning_script_wins_the_hole(string scene, int strokes)
    {
        ScriptedInputSource script = ScriptedInputSource.FromFile(PlayWorld.ScriptPath(scene));
        using var world = new PlayWorld(script);
        // As the player and the prover reach it: through the start-up scene.
        world.LoadForReplay(scene);

        // Leaves 900 frames after the last scripted input for the ball to come to its result. The
        // return value is not needed: a hole still in play has no win event and fails below.
        world.Host.StepUntil(() => world.Game.State != CoreGame.GameState.Playing, script.LastFrame + 900);

        Assert.Equal(["win"], world.Events.Where(e => e is "win" or "lose"));
        Assert.Equal(strokes, world.Game.strokeCount);
        Assert.Equal(0, GoalTrigger.GoalScore);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Every_hole_of_the_catalogue_has_a_winning_script()
    {
        using var world = new PlayWorld();
        // ScriptPath throws when it finds no file, so a missing script is reported by its own
        // message.
        foreach (string scene in Vantri.SOLevelManager.Instance!.SceneNames)
            Assert.True(File.Exists(PlayWorld.ScriptPath(scene)), scene);
    }
}
