/*
 * Plays holes frame by frame in a PlayWorld and checks when the FirstShotHint shows. The stored
 * scene index is set before the scene loads; a test then steps some frames, looks the hint up by
 * type and reads its showing flag. Fingers and drags go through the world, so the hint is judged
 * by how it answers play.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

[Collection(EngineCollection.Name)]
public class FirstShotHintTests
{
    [Fact]
    public void The_first_hole_shows_the_pull_and_release_until_the_first_shot_and_steps_aside_for_a_finger()
    {
        using var world = new PlayWorld();
        UserData.Instance.currentSceneIndex = 0;
        world.Load("Hole_01");
        world.Step(30);
        FirstShotHint hint = Object.FindObjectOfType<FirstShotHint>()!;
        Assert.True(hint.showing);

        var captions = new HashSet<string>();
        // Cycle is in seconds and the world steps 60 frames a second, so this watches one whole
        // cycle. The set keeps one copy of a caption, and a third text would fail the comparison.
        for (int i = 0; i < (int)(FirstShotHint.Cycle * 60f); i++)
        {
            world.Step();
            captions.Add(hint.caption);
        }
        Assert.True(captions.SetEquals([FirstShotHint.PullText, FirstShotHint.ReleaseText]), string.Join(", ", captions));

        // A finger down: the hint fades out of the way; a tap that shoots nothing brings it back.
        world.Hand.Down.Add(new Vector2(540, 1100));
        world.Step(20);
        Assert.False(hint.showing);
        world.Hand.Down.Clear();
        world.Step(40);
        Assert.True(hint.showing);

        world.Drag(0, 0.2f);
        world.Step(5);
        Assert.Equal(1, world.Game.strokeCount);
        Assert.False(hint.showing);
        Assert.Empty(world.Errors);
    }

    // "Click to skip" stands at the foot of the screen during the opening fly-over, where the caption
    // would: the hint waits for the fly-over to end, then plays.
    [Fact]
    public void The_hint_waits_for_the_opening_fly_over_to_end()
    {
        using var world = new PlayWorld(width: 540, height: 960);
        world.Host.Runtime.GetSystem<CameraFlyover>();
        CameraFlyover.Allowed = true;
        MotionPrefs.reduced = false;
        UserData.Instance.currentSceneIndex = 0;
        world.Load("Hole_01");
        world.Step();
        Assert.True(CameraFlyover.Running, "no fly-over");
        FirstShotHint hint = Object.FindObjectOfType<FirstShotHint>()!;
        int frames = 0;
        // The cap of 1200 frames ends the loop even if the fly-over never does.
        for (; CameraFlyover.Running && frames < 1200; frames++)
        {
            world.Step();
            Assert.False(hint.showing, $"frame {frames}: the hint plays under the fly-over");
        }
        // A count of 1200 means the cap stopped the loop. Under 30 the fly-over would be too short
        // for the checks above to prove that the hint waits.
        Assert.InRange(frames, 30, 1199);
        world.Step(60);
        Assert.True(hint.showing);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Later_holes_have_no_hint()
    {
        using var world = new PlayWorld();
        UserData.Instance.currentSceneIndex = 1;
        world.Load("Hole_02");
        world.Step(30);
        Assert.Null(Object.FindObjectOfType<FirstShotHint>());
    }
}
