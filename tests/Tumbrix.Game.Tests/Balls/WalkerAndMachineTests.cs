/*
 * Plays short scripted rounds in a simulated range to pin how self-moving balls and throwing
 * machines answer a stroke. The JSON builders describe one scene object each, World loads them
 * into a PlayWorld, and a test then drags a finger, steps frames and reads positions, velocities
 * and counters. Steps run at 60 a second, so frame counts stand for seconds. Objects are looked up
 * through statics such as GameObject.Find and UISlider.Instance, so each world is disposed before
 * the next is built, and the shared collection keeps these tests from running in parallel with
 * others in it.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Balls;

// The steered walkers (drunk man, horse) and the machines that throw a ball of their own.
[Collection(EngineCollection.Name)]
public class WalkerAndMachineTests
{
    /// <summary>
    /// World puts this object first in each range it builds; the last test reads it back through
    /// UISlider.Instance.
    /// </summary>
    const string Indicator = """{ "template": "UI/StrengthIndicator", "name": "StrengthIndicator" }""";

    /// <summary>
    /// Wraps the given objects in a one-scene world and steps three frames, so tests start from a
    /// scene that has already run. The caller owns the result and must dispose it.
    /// </summary>
    static PlayWorld World(params string[] objects)
    {
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = PlayWorld.Range([Indicator, .. objects]) });
        world.Load("Range");
        world.Step(3);
        return world;
    }

    /// <summary>
    /// The extra fields are pasted directly after rotSpeed's value, so a non-empty argument must
    /// begin with a comma. With the $$ prefix only double braces are filled in; single ones are
    /// plain JSON.
    /// </summary>
    static string DrunkMan(string fields = "") => $$"""
        { "name": "Man", "tag": "ball", "position": [0, 0.9, 0],
          "components": [ { "type": "CapsuleCollider", "radius": 0.3, "height": 1.8 },
                          { "type": "Rigidbody", "constraints": "FreezeRotation" },
                          { "type": "BallDrunkMan", "ForceMultiplier": 300, "runForceAuto": 2, "rotSpeed": 4{{fields}} } ] }
        """;

    /// <summary>
    /// Half the box height is 0.6, so at the default y the horse stands on height 0, and
    /// checkGroundDis of 0.7 is 0.1 more than that half. The ground mask 1 holds layer 0 alone,
    /// which leaves out the horse's own layer 9. Extra fields need a leading comma here too.
    /// </summary>
    static string Horse(string fields = "", float y = 0.6f, int layer = 9) => $$"""
        { "name": "Horse", "tag": "ball", "layer": {{layer}}, "position": [0, {{y}}, 0],
          "components": [ { "type": "BoxCollider", "size": [0.6, 1.2, 1.4] },
                          { "type": "Rigidbody", "constraints": "FreezeRotation" },
                          { "type": "BallHorse", "ForceMultiplier": 10, "runForceAuto": 3, "rotSpeed": 4, "checkGroundDis": 0.7, "layerGround": { "value": 1 }{{fields}} } ] }
        """;

    // ---- drunk man ----

    [Fact]
    public void The_drunk_man_waits_for_a_stroke_then_walks_where_he_is_aimed_and_stops_being_driven_after_the_win()
    {
        // A flat curve: he always walks at half his pace.
        using PlayWorld world = World(DrunkMan(""", "curveSpeed": { "keys": [ { "time": 0, "value": 0.5 }, { "time": 1, "value": 0.5 } ] }"""));
        var man = (BallDrunkMan)world.Ball;
        // A full second without input shows that he does not set off by himself.
        world.Step(60);
        Assert.Equal(0f, man.transform.position.x, 2);
        Assert.Equal(0f, man.transform.position.z, 2);

        // Aimed to the right (+x): he turns that way and walks there; the stroke gives no push.
        world.Drag(90f, 0.2f);
        Assert.True(man.hasStarted);
        world.Step(120);
        Vector3 p = man.transform.position;
        Assert.True(p.x > 1f && MathF.Abs(p.z) < p.x, $"position {p}");
        Assert.True(Vector3.Dot(man.transform.forward, Vector3.right) > 0.95f);
        // runForceAuto 2 times the curve's constant 0.5 gives a speed of 1.
        Assert.Equal(1f, man.rigBody!.velocity.magnitude, 1);

        // Winning clears hasStarted at once, but the body may still carry speed, so it gets half a
        // second to slow before the check.
        world.Game.WinGame();
        Assert.False(man.hasStarted);
        world.Step(30);
        Assert.True(man.rigBody.velocity.magnitude < 0.5f);
    }

    [Fact]
    public void Every_release_counts_as_a_stroke_for_the_drunk_man_even_while_he_walks()
    {
        using PlayWorld world = World(DrunkMan());
        world.Drag(0f, 0.2f);
        world.Step(20);
        // Guards the premise: the second drag must arrive while the ball is still in flight,
        // otherwise the count of 2 would prove nothing about strokes taken on the move.
        Assert.Equal(Ball.State.Flying, world.Ball.state);

        world.Drag(30f, 0.2f);

        Assert.Equal(2, world.Game.strokeCount);
    }

    /// <summary>
    /// The curve runs straight from 0 to 1, so its value equals the fraction it is read at. Speed
    /// divided by runForceAuto can therefore be compared directly with currentPeriod / period.
    /// </summary>
    [Fact]
    public void The_drunk_mans_pace_follows_his_curve_from_its_end_to_its_start_over_each_period()
    {
        using PlayWorld world = World(DrunkMan(""", "periodRandom": [ 2 ], "curveSpeed": { "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] }"""));
        var man = (BallDrunkMan)world.Ball;
        world.Drag(0f, 0.2f);
        world.Step(2);
        float early = man.rigBody!.velocity.magnitude / man.runForceAuto;
        float fractionEarly = man.currentPeriod / man.period;
        // One second is half of the 2 second period, so the fraction should drop by about 0.5.
        // Stepping much further could run into the next period, where it would be high again and
        // the comparison below would fail.
        world.Step(60);
        float late = man.rigBody.velocity.magnitude / man.runForceAuto;
        float fractionLate = man.currentPeriod / man.period;

        Assert.True(fractionLate < fractionEarly);
        Assert.Equal(fractionEarly, early, 1);
        Assert.Equal(fractionLate, late, 1);
        // periodRandom has a single entry, so whichever one is picked the period is 2.
        Assert.Equal(2f, man.period);
    }

    // ---- horse ----

    [Fact]
    public void The_horse_jumps_straight_up_with_the_strokes_upward_share_and_takes_no_stroke_in_the_air()
    {
        using PlayWorld world = World(Horse());
        var horse = (BallHorse)world.Ball;
        world.Step(30);
        // The jump needs a horse on the ground, because strokes are refused in the air, as the end
        // of this test shows.
        Assert.True(horse.grounded);

        // A full drag to the side: the horse leaps up with all of the upward share (10), while the
        // sideways share (10 more) does not throw it sideways: it only runs that way, at its own pace.
        float y0 = horse.transform.position.y;
        world.Drag(90f, 0.35f, holdFrames: 0);
        Assert.True(horse.hasStarted);
        float peak = y0;
        float sideways = 0f;
        // Height and sideways speed are sampled every frame because the largest value of each
        // matters, not the last. Twelve frames are 0.2 s, short enough that the horse is still
        // airborne for the checks after the loop.
        for (int i = 0; i < 12; i++)
        {
            world.Step(1);
            peak = MathF.Max(peak, horse.transform.position.y);
            sideways = MathF.Max(sideways, MathF.Abs(horse.rigBody!.velocity.x));
        }
        Assert.True(peak - y0 > 1.5f, $"peak {peak - y0}");
        // The limit is runForceAuto, 3, plus a little slack; a sideways share of 10 reaching the
        // body would go well past it.
        Assert.True(sideways <= 3.05f, $"sideways {sideways}");

        Assert.False(horse.grounded);
        Assert.False(world.Game.GetCanStartStroke());
        int strokes = world.Game.strokeCount;
        world.Drag(0f, 0.2f, holdFrames: 0);
        Assert.Equal(strokes, world.Game.strokeCount);
    }

    [Fact]
    public void The_horse_runs_along_the_aim_once_started_and_stops_being_driven_after_a_loss()
    {
        using PlayWorld world = World(Horse());
        var horse = (BallHorse)world.Ball;
        world.Drag(-90f, 0.1f);
        world.Step(120);
        Vector3 p = horse.transform.position;
        Assert.True(p.x < -1f, $"position {p}");
        // A dot product above 0.95 between unit vectors means he faces within about 18 degrees of
        // the aim.
        Assert.True(Vector3.Dot(horse.transform.forward, Vector3.left) > 0.95f);

        world.Game.LoseGame();
        Assert.False(horse.hasStarted);
    }

    /// <summary>
    /// The child's local y of height - 3 cancels the parent's 3, so the row's height is the centre
    /// of the feet box above the ground. That box is 0.2 tall: at 0.25 its underside is 0.15 up and
    /// must still count as grounded, at 0.45 it is 0.35 up and must not.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]  // the box itself floats clear of the ground, but its test reaches it
    [InlineData(0.45f, false)]
    public void The_horses_box_ground_test_reaches_a_tenth_beyond_the_box_collider(float height, bool grounded)
    {
        // Held up off the ground; the test box sits below it, on the horse's own (excluded) layer.
        string horse = $$"""
            { "name": "Horse", "tag": "ball", "layer": 9, "position": [0, 3, 0],
              "components": [ { "type": "BoxCollider", "size": [0.6, 0.6, 1.4] }, { "type": "Rigidbody", "isKinematic": true },
                              { "type": "BallHorse", "useBoxToCheckGround": true, "layerGround": { "value": 1 },
                                "checkGroundBox": { "ref": "Horse/Feet", "component": "BoxCollider" } } ],
              "children": [ { "name": "Feet", "layer": 9, "position": [0, {{height - 3f}}, 0],
                              "components": [ { "type": "BoxCollider", "size": [0.4, 0.2, 0.4], "isTrigger": true } ] } ] }
            """;
        using PlayWorld world = World(horse);
        world.Step(2);

        Assert.Equal(grounded, ((BallHorse)world.Ball).grounded);
    }

    // ---- machines ----

    static string BallTemplate => """ "ballTemplate": "Balls/MachineBall" """;

    [Fact]
    public void The_ball_machine_throws_a_ball_of_its_own_weight_with_the_force_and_the_throw_lives_three_and_a_half_seconds()
    {
        string machine = $$"""
            { "name": "Machine", "position": [0, 1.5, 0],
              "components": [ { "type": "Rigidbody", "mass": 3, "isKinematic": true }, { "type": "BallMachine", "ForceMultiplier": 600, {{BallTemplate}} } ] }
            """;
        using PlayWorld world = World(machine);
        var m = (BallMachine)world.Ball;
        world.Drag(0f, 0.35f);

        // The thrown ball is a copy of the template, and instantiating adds "(Clone)" to its name.
        GameObject thrown = GameObject.Find("MachineBall(Clone)")!;
        Rigidbody body = thrown.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, body.mass);
        // 600 (forward and up) for one 0.02 s step on 3 kg: 4 m/s each way.
        Assert.Equal(4f, body.velocity.z, 0);
        // The throw must not recoil on the kinematic machine, which stays exactly where it was
        // placed.
        Assert.Equal(Vector3.zero, m.transform.position - new Vector3(0, 1.5f, 0));

        // Checks at about 3 and 4 seconds bracket the 3.5 second lifetime without depending on the
        // exact frame.
        world.Step(60 * 3);
        Assert.True(thrown != null);
        world.Step(60);
        // The variable still holds its reference; the engine's == reports a destroyed object as
        // null. Assert.Null would look at the reference itself and fail.
        Assert.True(thrown == null);
    }

    /// <summary>
    /// The arrow starts inactive and is tipped by -90 about x, which lays its up axis flat, so yaw
    /// alone decides where it points.
    /// </summary>
    static string Bowling(float yaw) => $$"""
        { "name": "Bowler", "position": [0, 0.5, 0],
          "components": [ { "type": "Rigidbody", "mass": 2, "isKinematic": true },
                          { "type": "BowlingMachine", "ForceMultiplier": 800, "ballTemplate": "Balls/BowlingBall",
                            "sliderTf": { "ref": "Slider" }, "rotateBall": { "ref": "Arrow" } } ] },
        { "name": "Slider", "position": [0, 0.3, -1.5], "components": [] },
        { "name": "Arrow", "active": false, "position": [0, 0.1, 0], "rotation": [-90, {{yaw}}, 0], "components": [] }
        """;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 60f)]
    [InlineData(-20f, -45f)]
    public void The_bowling_ball_goes_where_the_indicator_points_whatever_the_drag(float yaw, float dragAngle)
    {
        using PlayWorld world = World(Bowling(yaw));
        GameObject arrow = ((BowlingMachine)world.Ball).rotateBall!.gameObject;
        // With the tilt, minus up is +z at yaw 0 and about (0.5, 0, 0.87) at yaw 30. It is read
        // before the throw as the direction to expect.
        Vector3 along = -arrow.transform.up;

        world.Hand.Down.Add(new Vector2(540, 1100));
        world.Step(2);
        Assert.True(arrow.activeSelf);
        // The resting press only shows the arrow; it is lifted before Drag makes a press of its
        // own.
        world.Hand.Down.Clear();
        world.Step(2);
        world.Drag(dragAngle, 0.35f);

        Assert.False(arrow.activeSelf);
        Rigidbody body = GameObject.Find("BowlingBall(Clone)")!.GetComponent<Rigidbody>()!;
        Vector3 v = body.velocity;
        Assert.True(Vector3.Angle(v, along) < 3f, $"velocity {v}, indicator {along}");
        Assert.Equal(2f, body.mass);
    }

    [Fact]
    public void A_bowling_throw_lives_five_seconds()
    {
        using PlayWorld world = World(Bowling(0));
        world.Drag(0f, 0.35f);
        GameObject thrown = GameObject.Find("BowlingBall(Clone)")!;
        // 280 frames are about 4.7 s and 40 more make 5.3 s, so the two checks straddle the five
        // seconds.
        world.Step(60 * 4 + 40);
        Assert.True(thrown != null);
        world.Step(40);
        Assert.True(thrown == null);
    }

    // ---- the slots the HUD and the controller read ----

    [Fact]
    public void The_replaced_slots_point_the_strength_indicator_along_the_aim_for_walkers_and_place_it_on_the_slider_for_the_bowler()
    {
        using (PlayWorld world = World(DrunkMan()))
        {
            Assert.True(world.Game.GetCanStartStroke());
            world.Hand.Down.Add(new Vector2(540, 1100));
            world.Step(2);
            // Moves the held finger 216 pixels right, to x 756, and does not lift it, because the
            // slots are read during the aim.
            world.Hand.Down[0] = new Vector2(540 + 0.2f * 1080, 1100);
            world.Step(3);
            // Dragged right: aimed left, flat (the walker's force slot is its unit aim).
            Assert.Equal(new Vector3(-1, 0, 0), world.Game.GetForceRelease());
            Transform indicator = UISlider.Instance!.tr_UISlider!;
            Assert.True(Vector3.Dot(indicator.forward, Vector3.left) > 0.99f, $"indicator {indicator.forward}");
        }

        using (PlayWorld world = World(Bowling(0)))
        {
            world.Hand.Down.Add(new Vector2(540, 1100));
            world.Step(2);
            // The finger goes 108 pixels sideways and 216 down, so an x of 0 in the slot shows
            // that the sideways part is dropped.
            world.Hand.Down[0] = new Vector2(540 + 0.1f * 1080, 1100 - 0.2f * 1080);
            world.Step(3);
            Vector3 slot = world.Game.GetForceRelease();
            Assert.Equal(0f, slot.x);
            Assert.Equal(0f, slot.y);
            Assert.True(slot.z > 0f);
            // The position slot gives the slider's place, (0, 0.3, -1.5), not that of the bowler
            // at height 0.5.
            Assert.Equal(GameObject.Find("Slider")!.transform.position, world.Game.GetBallPosition());
            Assert.Equal(GameObject.Find("Slider")!.transform.position, UISlider.Instance!.tr_UISlider!.position);
        }
    }
}
