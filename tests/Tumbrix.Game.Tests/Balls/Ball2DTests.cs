/*
 * Plays small flat scenes, one floor under a side-on camera, to check how Ball2D and Ball2DJumping
 * turn drags into force, launch, brake, come to rest and report to the game controller. A test
 * passes its objects as JSON to World, which loads the scene and steps three frames so that the
 * objects are running before anything is read. Flat2DBall and Steps read the engine's static
 * state, so they mean something only while that world is open. The 3D Ball appears beside the flat
 * one in a single test, as the source of the expected force.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Balls;

// The flat levels' ball: the 3D ball's drag, braking and rest rules on a 2D body.
[Collection(EngineCollection.Name)]
public class Ball2DTests
{
    // A side view: the camera looks along +z, unturned, as in the flat levels.
    static string Flat(params string[] objects)
    {
        // The floor entry in the scene text ends without a comma, so the comma is added here, and
        // only when objects follow.
        string extra = objects.Length == 0 ? "" : "," + string.Join(",", objects);
        return """
            { "name": "Flat", "objects": [
              { "name": "CoreGame", "components": [ { "type": "CoreGame" } ] },
              { "template": "Managers/AudioControl", "name": "AudioControl" },
              { "name": "Main Camera", "position": [0, 2, -20], "components": [ { "type": "Camera", "orthographic": true }, { "type": "CameraGame" } ] },
              { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider2D", "size": [60, 1] } ] }
            """ + extra + "] }";
    }

    /// <summary>
    /// Without gravity and 30 m behind the flat scene, this ball stays out of play and serves for
    /// comparison alone.
    /// </summary>
    const string Ball3D = """
        { "name": "Ball3D", "tag": "ball", "position": [0, 5, 30], "components": [ { "type": "SphereCollider", "radius": 0.25 },
          { "type": "Rigidbody", "useGravity": false }, { "type": "Ball", "ForceMultiplier": 500 } ] }
        """;

    /// <summary>
    /// The floor's top is at y 0, so the default height of 0.25, equal to the radius, sets the ball
    /// down on it. Text in fields follows straight after ForceMultiplier and must start with a
    /// comma.
    /// </summary>
    static string Flat2D(string type = "Ball2D", string fields = "", float y = 0.25f) => $$"""
        { "name": "Ball2D", "tag": "ball", "position": [0, {{y}}, 0], "components": [ { "type": "CircleCollider2D", "radius": 0.25 },
          { "type": "Rigidbody2D" }, { "type": "{{type}}", "ForceMultiplier": 500{{fields}} } ] }
        """;

    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    static PlayWorld World(params string[] objects)
    {
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Flat"] = Flat(objects) });
        world.Load("Flat");
        world.Step(3);
        return world;
    }

    static Ball2D Flat2DBall => GameObject.Find("Ball2D")!.GetComponent<Ball2D>()!;

    /// <summary>
    /// Covers a drag just under the 0.05 minimum, one right on it, lengths up to and past full
    /// strength, and sideways and slanting pulls.
    /// </summary>
    public static TheoryData<float, float> Drags => new()
    {
        { 0f, -0.04f }, { 0f, -0.05f }, { 0f, -0.2f }, { 0f, -0.5f },
        { -0.2f, -0.2f }, { 0.3f, 0f }, { -0.1f, 0.25f }, { 0.05f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void The_2D_ball_makes_the_3D_balls_force_of_the_same_drag(float dx, float dy)
    {
        using PlayWorld world = World(Ball3D, Flat2D());
        Ball ball = GameObject.Find("Ball3D")!.GetComponent<Ball>()!;
        Ball2D flat = Flat2DBall;
        // Both balls work from this one drag, so the 3D ball supplies the expected values and none
        // are written down here.
        world.Game.TouchVector = new Vector2(dx, dy);

        Vector3 expected = ball.CalculateForce();
        Vector3 force = flat.CalculateForce();

        // The whole 3D vector must match, even the depth a 2D body cannot use: a drag of (0, -0.2)
        // has strength 0.5 and gives (0, 250, 250).
        Assert.Equal(expected, force);
        Assert.Equal(ball.touchMagnitude, flat.touchMagnitude);
        Assert.Equal(ball.zxForceDir, flat.zxForceDir);
    }

    [Theory]
    [InlineData(0f, 0f)]     // straight down the screen: straight up, full upward share
    [InlineData(45f, 1f)]    // down and to the left: up and to the right
    [InlineData(-45f, -1f)]
    public void A_stroke_pushes_the_2D_ball_up_and_away_from_the_sideways_pull(float angle, float sx)
    {
        using PlayWorld world = World(Flat2D());
        Ball2D flat = Flat2DBall;
        // Gives the ball time to come to rest, since a moving one would refuse the stroke.
        world.Step(10);
        Assert.True(flat.CanStartStroke());

        // PlayWorld.Drag(45) pulls down and to the left.
        world.Drag(angle, 0.35f, holdFrames: 2);

        Vector2 v = flat.rigBody2D!.velocity;
        Assert.Equal(1, world.Game.strokeCount);
        Assert.True(v.y > 5f, $"velocity {v}");
        // Only the sign of sx counts. A straight pull must leave no sideways speed, a slanting one
        // at least 2 m/s to the right side.
        if (sx == 0f) Assert.Equal(0f, v.x, 2);
        else Assert.True(MathF.Sign(v.x) == MathF.Sign(sx) && MathF.Abs(v.x) > 2f, $"velocity {v}");
    }

    // Speed before one physics step -> after, and the motion class (as the 3D ball's table).
    [Theory]
    [InlineData(0.2f, 0.16f, Ball2D.State.Flying)]
    [InlineData(0.05f, 0.04f, Ball2D.State.Wait)]
    [InlineData(0.002f, 0.002f, Ball2D.State.Wait)]
    [InlineData(1f, 1f, Ball2D.State.Flying)]
    public void A_slow_2D_ball_is_braked_by_a_fifth_each_step_and_at_rest_takes_a_stroke(float before, float after, Ball2D.State state)
    {
        using PlayWorld world = World(Flat2D(y: 5f));
        Ball2D flat = Flat2DBall;
        // Started at y 5 and without gravity, the ball meets neither floor nor fall, so braking
        // alone can change its speed.
        flat.rigBody2D!.gravityScale = 0f;
        // Set after World has run its three frames, which would otherwise have braked the ball
        // already.
        flat.rigBody2D.velocity = new Vector2(before, 0);

        int start = Steps;
        // A frame need not contain a physics step, so frames run until one is counted, six at
        // most.
        world.Host.StepUntil(() => Steps - start >= 1, 6);

        // 0.2 loses a fifth and becomes 0.16, still Flying; 0.05 becomes 0.04, slow enough for
        // Wait. 0.002 and 1 lie outside the braked range and stay as they are.
        Assert.Equal(after, flat.rigBody2D.velocity.magnitude, 3);
        Assert.Equal(state, flat.state);
        Assert.Equal(state == Ball2D.State.Wait, world.Game.GetCanStartStroke());
    }

    /// <summary>
    /// Rounded because the float quotient can land just under a whole number, and a plain cast
    /// would then lose a step.
    /// </summary>
    static int Steps => (int)MathF.Round(Time.fixedTime / Time.fixedDeltaTime);

    [Fact]
    public void The_2D_ball_fills_the_slots_it_shares_with_the_3D_ball_and_leaves_the_2D_copy_and_the_ball_slot_alone()
    {
        using PlayWorld world = World(Flat2D());
        Ball2D flat = Flat2DBall;
        world.Game.TouchVector = new Vector2(0, -0.2f);
        // The ball hands its values to the controller while frames run, so they are compared after
        // stepping.
        world.Step(2);

        Assert.Equal(flat.currentForceRelease, world.Game.GetForceRelease());
        Assert.Equal(flat.touchMagnitude, world.Game.GetTouchMagnitude());
        Assert.Equal(flat.transform.position, world.Game.GetBallPosition());
        // Code that reads the 2D force or the ball slot must find them empty even with a flat ball
        // in play.
        Assert.Equal(Vector2.zero, world.Game.GetForceRelease2D());
        Assert.Null(world.Game.GetBall());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void A_jumping_2D_ball_takes_strokes_only_as_a_super_ball_and_every_one_pushes_it(bool super, int strokes)
    {
        using PlayWorld world = World(Flat2D("Ball2DJumping", super ? ", \"IsSuperBall\": true" : ""));
        var jumper = GameObject.Find("Ball2D")!.GetComponent<Ball2DJumping>()!;
        Rigidbody2D body = jumper.rig2d!;

        world.Drag(0f, 0.3f, holdFrames: 2);
        // Read between the two drags, so it shows what the first one did. The second finds the
        // super ball already moving and must still count, which makes two strokes.
        float vy = body.velocity.y;
        world.Drag(0f, 0.3f, holdFrames: 2);

        Assert.Equal(strokes, world.Game.strokeCount);
        // The jumper stays in None whether or not it takes strokes, so its state cannot tell if a
        // stroke is allowed.
        Assert.Equal(Ball.State.None, jumper.state);
        if (super) Assert.True(vy > 2f);
        else Assert.True(MathF.Abs(vy) < 0.5f);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Goals_and_dead_zones_answer_the_2D_ball()
    {
        string goal = """{ "name": "Goal", "tag": "hole", "position": [3, 0.5, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 1] }, { "type": "GoalTrigger" } ] }""";
        string pit = """{ "name": "Pit", "tag": "DeadZone", "position": [-3, 0.5, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 1] }, { "type": "DeadZoneTrigger" } ] }""";
        using (PlayWorld world = World(goal, Flat2D()))
        {
            // Speed is given directly, without a stroke, so the outcome depends on contact with
            // the goal alone.
            Flat2DBall.rigBody2D!.velocity = new Vector2(6, 0);
            world.Step(60);
            // The exact list also rules out a second win while the ball is still in the goal.
            Assert.Equal(["win"], world.Events.Where(e => e is "win" or "lose"));
        }
        // A fresh world, so that the win above cannot affect the loss.
        using (PlayWorld world = World(pit, Flat2D()))
        {
            Flat2DBall.rigBody2D!.velocity = new Vector2(-6, 0);
            world.Step(60);
            Assert.Equal(["lose"], world.Events.Where(e => e is "win" or "lose"));
        }
    }
}
