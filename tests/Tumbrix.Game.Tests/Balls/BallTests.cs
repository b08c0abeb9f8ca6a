using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Balls;

[Collection(EngineCollection.Name)]
public class BallTests
{
    const float Force = 500f;

    static PlayWorld Range(string ballFields = "", string body = "", params string[] more)
    {
        var objects = new List<string> { PlayWorld.BallAt(0, 0.25f, 0, ballFields, body) };
        objects.AddRange(more);
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = PlayWorld.Range([.. objects]) });
        world.Load("Range");
        world.Step(3);
        return world;
    }

    // Drag in screen widths -> expected strength and horizontal launch direction. The camera looks
    // down +z unturned, so pulling down shoots forward and pulling right shoots left.
    public static TheoryData<float, float, float, float, float> Drags => new()
    {
        { 0f, -0.04f, 0f, 0f, 0f },
        { 0f, -0.05f, 0f, 0f, 1f },
        { 0f, -0.20f, 0.5f, 0f, 1f },
        { 0f, -0.35f, 1f, 0f, 1f },
        { 0f, -0.80f, 1f, 0f, 1f },
        { 0.20f, 0f, 0.5f, -1f, 0f },
        { -0.35f, 0f, 1f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_becomes_a_force_away_from_the_pull(float dx, float dy, float strength, float dirX, float dirZ)
    {
        using PlayWorld world = Range();
        world.Game.TouchVector = new Vector2(dx, dy);

        Vector3 force = world.Ball.CalculateForce();

        Assert.Equal(strength, world.Ball.touchMagnitude, 4);
        Vector3 expected = (new Vector3(dirX, 0, dirZ) + Vector3.up) * Force * strength;
        Assert.True((force - expected).magnitude < 0.01f, $"force {force}, expected {expected}");
    }

    [Fact]
    public void No_force_is_offered_once_the_level_is_over()
    {
        using PlayWorld world = Range();
        world.Game.TouchVector = new Vector2(0, -0.3f);
        Assert.NotEqual(Vector3.zero, world.Ball.CalculateForce());

        world.Game.WinGame();
        world.Step(2);

        Assert.Equal(Vector3.zero, world.Ball.currentForceRelease);
        Assert.Equal(0f, world.Ball.touchMagnitude);
    }

    [Fact]
    public void A_stroke_pushes_the_ball_with_the_force_for_one_physics_step()
    {
        using PlayWorld world = Range(body: "\"useGravity\": false");
        world.Ball.transform.position = new Vector3(0, 3, 0);
        Physics.SyncTransforms();
        world.Drag(0, 0.35f);

        Assert.Equal(1, world.Game.strokeCount);
        // A continuous force over one 0.02 s step on a 1 kg ball: dv = F * dt / m on each axis.
        Vector3 v = world.Ball.rigBody!.velocity;
        Assert.Equal(Force * 0.02f, v.z, 1);
        Assert.Equal(Force * 0.02f, v.y, 1);
        Assert.Equal(0f, v.x, 2);
    }

    // A release short of the minimum drag (0.05 screen widths) is an aim given up: no stroke, no
    // sound, no launch. From the minimum on, every release is a stroke, as before.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.03f, 0)]
    [InlineData(0.06f, 1)]
    public void A_release_short_of_the_minimum_drag_is_no_stroke(float pull, int strokes)
    {
        using PlayWorld world = Range();
        world.Drag(0, pull);
        world.Step(5);

        Assert.Equal(strokes, world.Game.strokeCount);
        Assert.Equal(strokes, world.Events.Count(e => e == "stroke"));
        Assert.Equal(strokes, world.Sounds.PlayedNames().Count(n => n == "stroke"));
        if (strokes == 0) Assert.True(world.Ball.rigBody!.velocity.magnitude < 0.01f, $"the ball moves at {world.Ball.rigBody.velocity}");
    }

    // In the step of a touch-down the controller's drag still runs from the last shot's start point;
    // a tap held for that one step must not fire the ball with it.
    [Fact]
    public void A_one_step_tap_after_a_shot_neither_counts_nor_fires_the_old_drag()
    {
        using PlayWorld world = Range();
        world.Drag(0, 0.1f);
        Assert.True(world.Host.StepUntil(() => world.Ball.state == Ball.State.Flying, 20));
        // Stopped by hand: on the open range it would roll a long way.
        world.Ball.rigBody!.velocity = Vector3.zero;
        world.Ball.rigBody.angularVelocity = Vector3.zero;
        world.Step(30);
        Assert.Equal(Ball.State.Wait, world.Ball.state);
        Vector3 rest = world.Ball.transform.position;

        for (int i = 0; i < 6; i++)
        {
            // Held for a single frame far from the shot's start point, in each frame phase.
            world.Hand.Down.Add(new Vector2(100, 200));
            world.Step();
            world.Hand.Down.Clear();
            world.Step(3 + i);
        }
        world.Step(10);

        Assert.Equal(1, world.Game.strokeCount);
        Assert.True(Vector3.Distance(rest, world.Ball.transform.position) < 0.01f, $"the ball moved from {rest} to {world.Ball.transform.position}");
    }

    // Speed before the step -> speed after one physics step, and the motion class it gives.
    public static TheoryData<float, float, Ball.State> Speeds => new()
    {
        { 0.2f, 0.16f, Ball.State.Flying },
        { 0.25f, 0.2f, Ball.State.Flying },
        { 0.05f, 0.04f, Ball.State.Wait },
        { 0.002f, 0.002f, Ball.State.Wait },
        { 1f, 1f, Ball.State.Flying },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_slow_ball_is_braked_by_a_fifth_each_step(float before, float after, Ball.State state)
    {
        // Floating, so that neither gravity nor the ground changes the speed.
        using PlayWorld world = Range(body: "\"useGravity\": false", more: []);
        Ball ball = world.Ball;
        ball.transform.position = new Vector3(0, 3, 0);
        Physics.SyncTransforms();
        ball.rigBody!.velocity = new Vector3(before, 0, 0);

        int steps = StepsOf(world, 1);

        Assert.Equal(1, steps);
        Assert.Equal(after, ball.rigBody.velocity.magnitude, 3);
        Assert.Equal(state, ball.state);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_release_while_the_ball_moves_is_a_stroke_only_for_a_super_ball(bool super, int strokes)
    {
        using PlayWorld world = Range(super ? "\"IsSuperBall\": true" : "", "\"useGravity\": false");
        world.Ball.transform.position = new Vector3(0, 3, 0);
        Physics.SyncTransforms();
        world.Ball.rigBody!.velocity = new Vector3(0, 0, 3);
        world.Step(2);

        world.Drag(0, 0.3f);

        Assert.Equal(strokes, world.Game.strokeCount);
        Assert.Equal(super, world.Ball.CanStartStroke());
    }

    [Fact]
    public void A_super_ball_slows_the_whole_world_fivefold_while_the_finger_is_down()
    {
        string crate = """{ "name": "Crate", "position": [4, 8, 0], "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody" } ] }""";
        using PlayWorld world = Range("\"IsSuperBall\": true", "", crate);
        Transform box = GameObject.Find("Crate")!.transform;
        var slow = new List<string>();
        CoreGame.OnStartSlow += () => slow.Add("start");
        CoreGame.OnEndSlow += () => slow.Add("end");

        float y0 = box.position.y;
        StepsOf(world, 10);
        float free = y0 - box.position.y;

        world.Hand.Down.Add(new Vector2(540, 1100));
        StepsOf(world, 2);
        Assert.True(world.Ball.IsSlowing);
        Assert.False(Physics.autoSimulation);
        Rigidbody crateBody = box.GetComponent<Rigidbody>()!;
        float vBefore = crateBody.velocity.y;
        StepsOf(world, 10);
        float vSlowed = crateBody.velocity.y - vBefore;

        world.Hand.Down.Clear();
        world.Step(2);

        // Ten physics steps while aiming advance the world by ten times 0.004 s, a fifth of their length.
        Assert.Equal(world.Game.globalGravity.y * 10 * 0.004f, vSlowed, 2);
        Assert.True(free > 0f);
        Assert.False(world.Ball.IsSlowing);
        Assert.True(Physics.autoSimulation);
        Assert.Equal(["start", "end"], slow);
    }

    // Runs frames until the given number of physics steps has passed; returns the steps taken.
    static int StepsOf(PlayWorld world, int steps)
    {
        int start = StepCount;
        world.Host.StepUntil(() => StepCount - start >= steps, steps * 3 + 3);
        return StepCount - start;
    }

    static int StepCount => (int)MathF.Round(Time.fixedTime / Time.fixedDeltaTime);
}
