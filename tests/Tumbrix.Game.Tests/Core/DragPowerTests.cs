using MyApp.Golf;
using Tumbrix.Game.Tests.Golf;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Core;

// A pull is measured in widths of the play area: the window's width in a tall window, the width of
// the tall layout fitted into any squatter one. So full power takes the same share of the view in
// every window shape, and the tall windows keep their measure in plain screen widths.
[Collection(EngineCollection.Name)]
public class DragPowerTests
{
    public static TheoryData<int, int, float> Windows => new()
    {
        { 1080, 1920, 1080f },  // the reference phone
        { 540, 960, 540f },     // the default window
        { 1080, 2340, 1080f },  // a taller phone: still its width
        { 1200, 1600, 900f },   // a squat window: the height decides
        { 1920, 1080, 607.5f }, // full screen on a landscape monitor
        { 2560, 1440, 810f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_core_ball_takes_the_same_power_from_the_same_share_of_the_play_area(int width, int height, float unit)
    {
        using var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = PlayWorld.Range(PlayWorld.BallAt(0, 0.25f, 0)) });
        world.Load("Range");
        Screen.SetSize(width, height);
        world.Step(30);
        Assert.Equal(unit, PlayArea.Width, 3);

        Vector2 start = new(width * 0.5f, height * 0.6f);
        foreach ((float share, float strength) in new[] { (0.2f, 0.5f), (0.04f, 0f), (0.7f, 1f) })
        {
            world.Hand.Down.Clear();
            world.Hand.Down.Add(start);
            world.Step(3);
            world.Hand.Down[0] = start + new Vector2(0f, -share * unit);
            world.Step(3);
            Assert.Equal(strength, world.Ball.touchMagnitude, 3);
            world.Hand.Down.Clear();
            world.Game.State = CoreGame.GameState.None;
            world.Step(3);
            world.Game.State = CoreGame.GameState.Playing;
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_golf_ball_takes_the_same_power_from_the_same_share_of_the_play_area(int width, int height, float unit)
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene());
        Screen.SetSize(width, height);
        GolfBall ball = GolfRange.Ball;
        Vector2 start = new(width * 0.5f, height * 0.4f);

        ball.calculateForceFromUI(start, start + new Vector2(0.06f * unit, -0.08f * unit), 0f);
        Assert.Equal(0.1f, ball.dis, 4);
        ball.calculateForceFromUI(start, start + new Vector2(0f, -0.3f * unit), 0f);
        Assert.Equal(1f, ball.getSliderValue(), 4);
        ball.calculateForceFromUI(start, start + new Vector2(0f, -0.05f * unit), 0f);
        Assert.Equal(Vector3.zero, ball.PotentialForceDirection);
    }
}
