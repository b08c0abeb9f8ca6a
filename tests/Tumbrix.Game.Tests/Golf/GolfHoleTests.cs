/*
 * Checks when a golf hole catches a ball: how long it must stay at the centre, what resets that
 * count, how the pull moves it, and what happens without a referee. Tests place the ball straight
 * into the volume and not by a shot, then step frames and read the hole, the ball and the referee.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Golf;

[Collection(EngineCollection.Name)]
public class GolfHoleTests
{
    /// <summary>
    /// The hole sits at y = 0.15, the height of a resting ball's centre, so a ball placed there is
    /// neither lifted nor dropped.
    /// </summary>
    static string Hole(float radius = 0.75f, string fields = "") =>
        $$"""{ "name": "Hole", "position": [0, 0.15, 3], "components": [ { "type": "SphereCollider", "radius": {{radius}} }, { "type": "GolfHole"{{(fields.Length == 0 ? "" : ", " + fields)}} } ] }""";

    static GolfHole TheHole => Object.FindObjectOfType<GolfHole>()!;

    [Theory]
    [InlineData("")]                         // held at the centre: stopped dead, the game won
    [InlineData("\"gravityEnable\": false")] // no pull: still caught after the same time
    public void A_ball_kept_at_the_centre_is_caught_after_the_capture_time(string fields)
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", Hole(fields: fields)));
        GolfBall ball = GolfRange.Ball;
        ball.Position = new Vector3(0f, 0.15f, 3f);
        // One step lets the hole notice the ball before the clock is read; the catch then comes
        // about two seconds later.
        world.Step();
        float entered = Time.time;

        Assert.True(world.Host.StepUntil(() => ball.ballEvent == GolfBall.BallEvent.BallIsInHole, 300));
        Assert.InRange(Time.time - entered, 2.0f, 2.1f);
        Assert.Equal(Vector3.zero, ball._rb!.velocity);
        Assert.Same(TheHole, GolfRange.Manager.targetHole);
        // The catch is reported first; the win follows through the event that the range scene
        // wires from the referee to SetGameWin.
        world.Step(2);
        Assert.Equal(["win"], world.Events.Where(e => e is "win" or "lose"));
        Assert.Equal(GolfGameManager.State.BallIsInHole, GolfRange.Manager.GameState);
    }

    [Fact]
    public void A_ball_held_off_the_centre_is_never_caught_and_leaving_the_volume_starts_the_count_again()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", Hole(fields: "\"gravityEnable\": false")));
        GolfBall ball = GolfRange.Ball;
        GolfHole hole = TheHole;
        // Half a metre off centre is inside the 0.75 volume, and 240 steps are twice the capture
        // time, so only the distance from the centre keeps the count at zero.
        ball.Position = new Vector3(0.5f, 0.15f, 3f);
        world.Step(240);
        Assert.Equal(0f, hole.ContactTime);
        Assert.NotEqual(GolfBall.BallEvent.BallIsInHole, ball.ballEvent);

        ball.Position = new Vector3(0f, 0.15f, 3f);
        world.Step(60);
        Assert.InRange(hole.ContactTime, 0.9f, 1.1f);
        // Three metres from the hole is outside the volume, which drops the second already
        // counted.
        ball.Position = new Vector3(0f, 0.15f, 6f);
        world.Step(3);
        Assert.Equal(0f, hole.ContactTime);
    }

    [Fact]
    public void The_pull_draws_a_ball_resting_in_the_volume_to_the_centre()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", Hole()));
        GolfBall ball = GolfRange.Ball;
        ball.Position = new Vector3(0.6f, 0.15f, 3f);
        world.Step(30);
        Assert.True(Vector3.Distance(ball.Position, TheHole.Position) < 0.2f);
        Assert.Equal(0, MySetting.INT_HIT_COUNT);
    }

    [Fact]
    public void A_sphere_of_radius_0_counts_as_radius_1_and_a_scene_without_a_referee_leaves_the_hole_inert()
    {
        using (PlayWorld world = GolfRange.Open(GolfRange.Scene("", Hole(radius: 0f))))
            Assert.Equal(1f, TheHole.radius);

        // This range has no golf referee, so the hole reports an error and switches itself off.
        string loose = PlayWorld.Range(Hole());
        using var plain = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = loose });
        plain.Load("Range");
        plain.Step(2);
        Assert.False(TheHole.enable);
        Assert.Contains("Golf GameManager not found.", plain.Errors);
    }
}
