/*
 * Rolls, drops and putts a ball in headless worlds and reads the recorded audio entries to check
 * which sounds start, how loud they are and when they stop. Two tests build a small range with
 * Range and set the ball moving by velocity or by a fall; the last replays an input script on a
 * full level. A null from Sounds.Last stands for a sound that has not been played.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

[Collection(EngineCollection.Name)]
public class BallSoundTests
{
    const string Wall = """{ "name": "Rail", "position": [0, 0.5, 6], "scale": [10, 1, 0.4], "components": [ { "type": "BoxCollider" } ] }""";

    static PlayWorld Range(float ballHeight, params string[] extra)
    {
        var objects = new List<string> { PlayWorld.BallAt(0, ballHeight, 0) };
        objects.AddRange(extra);
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = PlayWorld.Range(objects.ToArray()) });
        world.Load("Range");
        return world;
    }

    [Fact]
    public void A_ball_pushed_along_the_ground_rumbles_louder_with_speed_knocks_the_rail_and_falls_silent_at_rest()
    {
        using PlayWorld world = Range(0.25f, Wall);
        // The ball starts at its resting height, so half a second of settling must bring neither a
        // thump nor a rumble.
        world.Step(30);
        Assert.Null(world.Sounds.Last(SoundLibrary.Land));
        Assert.Null(world.Sounds.Last(SoundLibrary.Roll));

        Rigidbody body = world.Ball.rigBody!;
        body.velocity = new Vector3(0f, 0f, 2f);
        world.Step(6);
        // This one looping entry is read again after the speed-up and the stop, so its own volume
        // has to change while it plays.
        RecordingAudioBackend.Entry roll = world.Sounds.Last(SoundLibrary.Roll)!;
        Assert.True(roll.Audible && roll.Loop, roll.ToString());
        float slow = roll.Volume;

        body.velocity = new Vector3(0f, 0f, 7f);
        world.Step(3);
        Assert.True(roll.Volume > slow * 2f, $"the rumble at 7 m/s ({roll.Volume}) against 2 m/s, slowed to a roll ({slow})");
        Assert.True(roll.Volume <= AudioControl.RollLevel);

        // The rail stands at z 6, near enough for a ball at about 7 m/s to reach it within these
        // 60 frames.
        world.Step(60);
        Assert.NotNull(world.Sounds.Last(SoundLibrary.Rail));
        body.velocity = Vector3.zero;
        world.Step(60);
        Assert.False(roll.Sounding, roll.ToString());
    }

    /// <summary>
    /// A height of 0.3 is only 0.05 above the 0.25 at which the first test rests its ball, too
    /// short a fall for a thump.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(0.3f, false)]
    public void A_ball_that_comes_down_from_the_air_thumps_and_a_settling_one_does_not(float height, bool thumps)
    {
        using PlayWorld world = Range(height);
        world.Step(60);
        Assert.Equal(thumps, world.Sounds.Last(SoundLibrary.Land) is not null);
        Assert.Null(world.Sounds.Last(SoundLibrary.Rail));
    }

    [Fact]
    public void The_ball_dropping_into_a_cup_rattles_it_over_the_win_and_the_sounds_follow_the_volume()
    {
        ScriptedInputSource script = ScriptedInputSource.FromFile(PlayWorld.ScriptPath("Hole_01"));
        using var world = new PlayWorld(script);
        world.Load("Hole_01");
        world.Step(2);
        // Set before the putt, because the last assertion checks the volume the rattle started
        // with: half of CupLevel.
        AudioControl.Instance!.OnChangeVolume(0.5f);
        world.Host.StepUntil(() => world.Game.State != CoreGame.GameState.Playing, script.LastFrame + 900);

        RecordingAudioBackend.Entry rattle = world.Sounds.Last(SoundLibrary.CupRattle)!;
        RecordingAudioBackend.Entry win = world.Sounds.Last(SoundLibrary.WinGame)!;
        // The win may start in the same frame as the rattle or up to 10 frames later, but not
        // before it.
        Assert.InRange(win.Frame - rattle.Frame, 0, 10);
        Assert.True(win.Sounding || win.StoppedFrame > rattle.Frame);
        Assert.Equal(0.5f * AudioControl.CupLevel, rattle.StartVolume, 3);
    }
}
