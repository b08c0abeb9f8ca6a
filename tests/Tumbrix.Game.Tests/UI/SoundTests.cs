/*
 * Checks which clips start, stop and go on playing by reading the recorded entries in
 * world.Sounds. Each test loads a scene, steps two frames, causes a shot, a win, a loss or a scene
 * change, and then looks at the entries by clip name or order.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

[Collection(EngineCollection.Name)]
public class SoundTests
{
    [Fact]
    public void A_win_sound_cuts_off_the_shot_sound_and_leaves_the_music_playing()
    {
        using var world = new PlayWorld();
        world.Load("Hole_01");
        world.Step(2);
        world.Drag(0, 0.2f);
        // The entry is kept from before the win, because Sounding is read on it again afterwards.
        RecordingAudioBackend.Entry shot = world.Sounds.Last("stroke")!;
        Assert.True(shot.Sounding);

        world.Game.WinGame();
        world.Step();

        Assert.False(shot.Sounding);
        Assert.True(world.Sounds.Last("soundWinGameWithFlag")!.Sounding);
        RecordingAudioBackend.Entry music = world.Sounds.Last("bgMusic")!;
        Assert.True(music.Sounding);
        Assert.True(music.Loop);
    }

    [Fact]
    public void The_music_survives_a_scene_load_without_restarting()
    {
        using var world = new PlayWorld();
        world.Load("Hole_01");
        world.Step(2);
        AudioControl first = AudioControl.Instance!;

        world.Load("Hole_02");
        world.Step(2);

        Assert.Same(first, AudioControl.Instance);
        Assert.Single(Object.FindObjectsOfType<AudioControl>());
        // One entry for the clip across both loads means it was started once, and Sounding then
        // shows it is still going.
        Assert.Single(world.Sounds.Played, e => e.ClipName == "bgMusic");
        Assert.True(world.Sounds.Last("bgMusic")!.Sounding);
    }

    [Fact]
    public void A_ball_with_its_own_shot_sound_plays_it_instead_of_the_default()
    {
        // The ball's SfxBallForce names the clip, and the scene is handed to the world under the
        // key that Load then uses.
        string scene = PlayWorld.Range(PlayWorld.BallAt(0, 0.25f, 0, "\"SfxBallForce\": \"hit2\""));
        using var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = scene });
        world.Load("Range");
        world.Step(2);

        world.Drag(0, 0.2f);

        Assert.Contains("hit2", world.Sounds.PlayedNames());
        Assert.DoesNotContain("stroke", world.Sounds.PlayedNames());
    }

    [Fact]
    public void A_loss_plays_the_lost_sound()
    {
        using var world = new PlayWorld();
        world.Load("Hole_05");
        world.Step(2);
        world.Game.LoseGame();
        // No step follows LoseGame, so the sound must start within the call itself.
        Assert.Equal("soundLost", world.Sounds.Played[^1].ClipName);
    }
}
