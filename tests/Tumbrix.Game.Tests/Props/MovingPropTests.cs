/*
 * Checks the props that move by themselves or push the ball: wind zones, a swing, spinners, a snow
 * trail and a hole that swallows a ball. Each test writes its prop as JSON, opens a world around
 * it, steps a fixed number of frames and compares transforms or velocities with worked-out values.
 * Thirty steps make half a second, so frame counts convert directly to time. Most tests use the
 * golf ball through the static GolfRange.Ball, which needs an open GolfRange world. The last one
 * builds a plain PlayWorld with its own ball.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Golf;
using Tumbrix.Game.Tests.Levels;
using Vantri;

namespace Tumbrix.Game.Tests.Props;

[Collection(EngineCollection.Name)]
public class MovingPropTests
{
    /// <summary>
    /// Read afresh from the current world's ball on each access, so it is valid only after
    /// GolfRange.Open.
    /// </summary>
    static Vector3 Velocity => GolfRange.Ball._rb!.velocity;

    [Theory]
    // tag, power, pushed along -x (the zone's parent faces +x)
    [InlineData("windleft", 4f, true)]
    [InlineData("windright", 4f, true)]
    [InlineData("wind", 4f, false)]
    public void A_wind_zone_pushes_the_golf_ball_against_its_parent_facing(string tag, float power, bool pushed)
    {
        // A yaw of 90 degrees turns the parent's forward from +z to +x, so a push against it shows
        // up as negative x velocity. The tag sits on the child zone, and plain "wind" must leave
        // the ball at rest.
        string wind = $$"""
            { "name": "Wind", "position": [0, 0, 0], "rotation": [0, 90, 0], "components": [], "children": [
              { "name": "Zone", "tag": "{{tag}}", "position": [0, 0.5, 0], "components": [
                { "type": "BoxCollider", "isTrigger": true, "size": [8, 2, 8] }, { "type": "ManageWindZone", "windPower": {{power}} } ] } ] }
            """;
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", wind));
        // A sleeping body might ignore the zone, so the ball is woken before the frames are
        // stepped.
        GolfRange.Ball._rb!.WakeUp();
        world.Step(30);
        if (pushed)
        {
            Assert.True(Velocity.x < -1.5f, $"velocity {Velocity}");
            Assert.True(MathF.Abs(Velocity.z) < 0.2f);
        }
        else Assert.True(Velocity.magnitude < 0.1f, $"velocity {Velocity}");
    }

    [Fact]
    public void A_stronger_wind_pushes_harder()
    {
        // Each call opens and disposes its own world, so the two powers start from the same state.
        // The sign is flipped to make a push towards -x a positive number.
        float Push(float power)
        {
            string wind = $$"""
                { "name": "Wind", "rotation": [0, 90, 0], "position": [0, 0, 0], "components": [], "children": [
                  { "name": "Zone", "tag": "windleft", "position": [0, 0.5, 0], "components": [
                    { "type": "BoxCollider", "isTrigger": true, "size": [8, 2, 8] }, { "type": "ManageWindZone", "windPower": {{power}} } ] } ] }
                """;
            using PlayWorld world = GolfRange.Open(GolfRange.Scene("", wind));
            GolfRange.Ball._rb!.WakeUp();
            world.Step(20);
            return -Velocity.x;
        }
        // Twice the power must give more than 1.6 times the speed, which leaves some room below
        // exact doubling.
        Assert.True(Push(6f) > Push(3f) * 1.6f);
    }

    [Fact]
    public void The_swing_follows_the_aim_and_swings_back_at_the_release()
    {
        string swing = """
            { "name": "Swing", "position": [0, 3, 4], "components": [ { "type": "XichDu", "ball": { "ref": "Golf Ball", "component": "GolfBall" } } ] }
            """;
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", swing));
        Transform t = GameObject.Find("Swing")!.transform;
        // The press stays down after this call, so the ball is still being aimed while the swing
        // is measured.
        GolfRange.Press(world, new Vector2(0, 700));
        GolfBall ball = GolfRange.Ball;
        Assert.Equal(GolfBall.BallState.Touched, ball.ballState);
        float slider = ball.getSliderValue();
        Assert.True(slider > 0.3f, $"slider {slider}");
        float sign = ball.PotentialForceDirection.z > 0f ? 1f : -1f;
        // The tilt is 60 degrees times the slider about x, signed by the z of the aim. A slider of
        // 0.5 with positive z would give 30 degrees.
        Assert.Equal(Quaternion.Euler(60f * slider * sign, 0, 0), t.rotation);

        // Emptying the list of held touches is the release. The swing must notice within 3 steps
        // and be back within half a degree after 12 more.
        world.Hand.Down.Clear();
        world.Step(3);
        Assert.True(t.GetComponent<XichDu>()!.released);
        world.Step(12);
        Assert.True(Quaternion.Angle(Quaternion.identity, t.localRotation) < 0.5f);
    }

    [Fact]
    public void Spinners_turn_about_their_vertical_axis()
    {
        string props = """
            { "name": "Holder", "position": [3, 0.5, 4], "components": [ { "type": "ManageCasinoHolder", "speed": 90 } ] },
            { "name": "Turner", "position": [-3, 0.5, 4], "components": [ { "type": "AutoRotation", "end": [0, 360, 0] } ] }
            """;
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", props));
        Transform holder = GameObject.Find("Holder")!.transform, turner = GameObject.Find("Turner")!.transform;
        Quaternion h0 = holder.rotation;
        world.Step(30);
        // Half a second: 45 degrees plus what the quaternion's y adds each frame, about the vertical only.
        float turned = Quaternion.Angle(h0, holder.rotation);
        Assert.InRange(turned, 45f, 60f);
        // The up vector may lean by less than about 2.6 degrees, so the turn measured above is a
        // turn about the vertical.
        Assert.True(Vector3.Dot(holder.up, Vector3.up) > 0.999f);
        // The turner makes a whole turn each half second, over and over.
        float y0 = turner.eulerAngles.y;
        world.Step(15);
        // Fifteen steps are a quarter of a second, or half a turn. DeltaAngle wraps to at most 180
        // either way, so 180 is the natural ceiling and 160 allows for frame steps.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(y0, turner.eulerAngles.y)), 160f, 180f);
        world.Step(30);
        // Thirty more steps add one whole turn, so the angle to y0 must again be close to 180.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(y0, turner.eulerAngles.y)), 160f, 180f);
    }

    [Fact]
    public void The_snow_trail_follows_the_ball_and_widens_only_while_it_moves()
    {
        string snow = """
            { "name": "Snow", "position": [0, 0, 0], "components": [ { "type": "ManageSnowFollow", "ballF": { "ref": "Golf Ball" }, "ratioScale": 2 } ],
              "children": [ { "name": "Trail", "position": [0, 0, 0], "components": [ { "type": "TrailRenderer", "endWidth": 0 } ] } ] }
            """;
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", snow));
        TrailRenderer trail = GameObject.Find("Snow/Trail")!.GetComponent<TrailRenderer>()!;
        GolfBall ball = GolfRange.Ball;
        ball.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        Assert.Equal(0f, trail.endWidth); // at rest: no change
        ball._rb!.velocity = new Vector3(0, 0, 3f);
        world.Step(10);
        // Expected width is the ball's scale times ratioScale: 0.5 * 2 = 1.
        Assert.Equal(1f, trail.endWidth, 3);
        Assert.Equal(ball.transform.position, GameObject.Find("Snow")!.transform.position);
        world.Step(400); // rolled to rest
        ball.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        world.Step(5);
        // A trail that still updated at rest would now be 0.8 * 2 = 1.6 wide. Staying at 1 shows
        // that the new scale was ignored.
        Assert.Equal(1f, trail.endWidth, 3);
    }

    [Fact]
    public void An_aim_meter_ball_dropping_into_a_hole_shrinks_away_in_about_a_second()
    {
        // The cup's trigger reaches from y = 0 to 0.6, and the ball's lowest point starts at 1.5,
        // so it has to fall in.
        string scene = PlayWorld.Range(
            """{ "name": "Cup", "tag": "hole", "position": [0, 0.3, 0], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [1, 0.6, 1] } ] }""",
            """{ "name": "Shot", "position": [0, 2, 0], "components": [ { "type": "SphereCollider", "radius": 0.5 }, { "type": "Rigidbody" }, { "type": "PlayerControl" } ] }""");
        using var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = scene });
        world.Load("Range");
        GameObject shot = GameObject.Find("Shot")!;
        PlayerControl pc = shot.GetComponent<PlayerControl>()!;
        // The limit of 120 frames keeps a ball that misses the hole from looping forever; the
        // assert after the loop then reports it.
        int frames = 0;
        while (!pc.onHole && frames++ < 120) world.Step();
        Assert.True(pc.onHole);
        // Kinematic means that physics no longer moves the ball while it shrinks.
        Assert.True(pc.thisRigid!.isKinematic);
        int shrinking = 0;
        while (shot.activeSelf && shrinking++ < 120) world.Step();
        Assert.False(shot.activeSelf);
        // The counter rises once for each step taken while the ball is active, so 55 to 66 frames
        // is roughly 0.9 to 1.1 seconds.
        Assert.InRange(shrinking, 55, 66);
    }
}
