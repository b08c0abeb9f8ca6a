/*
 * Plays golf scenes through GolfRange and PlayWorld and judges them by the win and lose entries
 * gathered in world.Events. One test shoots a driven unit and lets its time run out; the other
 * starts the ball below the ground and lets it fall. Both compare the whole filtered list, so a
 * second loss or a win beside the loss fails them too.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Golf;

/// <summary>Every hole ends: a unit left to drive runs out of time, a ball that falls off the course lands on a loss.</summary>
[Collection(EngineCollection.Name)]
public class SteeredOutcomeTests
{
    [Theory]
    [InlineData("MOVE_CONTROL")]       // the rover
    [InlineData("TURTLE_CONTROL")]
    [InlineData("MOVE_CONTROL_TOUCH")]
    public void A_unit_left_to_drive_stops_when_its_time_is_up_and_the_hole_is_lost(string kind)
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene($"\"ballType\": \"{kind}\", \"controlMoveSpeed\": 2, \"fuelSeconds\": 2"));
        GolfBall unit = GolfRange.Ball;
        Text counter = GolfRange.Screens.tmpHitCount!;
        Text caption = counter.transform.Find("Caption")!.GetComponent<Text>()!;

        GolfRange.Shoot(world, new Vector2(0, -200));
        Assert.True(unit.canMove);
        world.Step(30);
        Assert.Equal("TIME", caption.text);
        Assert.Equal("2", counter.text);
        Assert.DoesNotContain(world.Events, e => e is "win" or "lose");

        world.Step(60 * 2);
        Assert.False(unit.canMove);
        Vector3 stopped = unit.transform.position;
        // The same wait again, after the unit has stopped, shows that the loss is raised once and
        // that the unit neither drives nor coasts on.
        world.Step(60 * 2);
        Assert.Equal(["lose"], world.Events.Where(e => e is "win" or "lose"));
        Assert.True(Vector3.Distance(stopped, unit.transform.position) < 0.05f, $"the unit drove on after its time was up: {stopped} to {unit.transform.position}");
    }

    [Fact]
    public void A_ball_that_lands_on_the_catcher_under_the_course_loses_the_hole()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("",
            """{ "name": "FallCatcher", "tag": "reset", "position": [0, -6, 0], "scale": [60, 1, 60], "components": [ { "type": "BoxCollider" } ] }"""));
        Rigidbody ball = GolfRange.Ball.GetComponent<Rigidbody>()!;
        // Body and transform are set to the same point. The catcher is one unit high around y =
        // -6, so from y = -4 the ball has a short fall onto it.
        ball.position = new Vector3(0f, -4f, 0f);
        ball.transform.position = ball.position;
        world.Step(150);
        Assert.Equal(["lose"], world.Events.Where(e => e is "win" or "lose"));
    }
}
