using System.Reflection;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

// The joystick levels' meter: the swinging arrow, its grades, and the shot it gives the ball.
[Collection(EngineCollection.Name)]
public class AimMeterTests
{
    // The stick's centre on screen and its half size, as the meter template places it.
    static readonly Vector2 Stick = new(540, 440);
    const float Radius = 180f;

    static string Range(float holeX = 0f, float holeZ = 10f) => PlayWorld.Range(
        """{ "template": "UI/AimMeter", "name": "AimMeter" }""",
        """
        { "name": "PlayerBall", "tag": "ball", "position": [0, 0.25, 0], "scale": [0.5, 0.5, 0.5],
          "components": [ { "type": "SphereCollider", "radius": 0.5 }, { "type": "Rigidbody" }, { "type": "PlayerControl", "_ratioPower": 0.1 } ] }
        """,
        $$"""{ "name": "Hole", "position": [{{holeX}}, 0, {{holeZ}}], "components": [] }""",
        """{ "name": "Rig", "position": [0, 3, -5], "components": [ { "type": "CameraFollow", "hole": { "ref": "Hole" }, "ball": { "ref": "PlayerBall" } } ] }""");

    static PlayWorld World(float holeX = 0f, float holeZ = 10f)
    {
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = Range(holeX, holeZ) });
        world.Load("Range");
        world.Step(2);
        return world;
    }

    static ManageUI Meter => ManageUI.instance!;
    static Rigidbody BallBody => PlayerControl.instance!.thisRigid!;

    static void SetArrow(float degrees)
    {
        typeof(ManageUI).GetField("angle", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Meter, degrees);
        Meter.transform.FindDeepChild("Arrow")!.localEulerAngles = new Vector3(1, 1, degrees);
    }

    // Holds the stick deflected by (x, y) of its half size.
    static void Hold(PlayWorld world, float x, float y, int frames = 3)
    {
        world.Hand.Down.Clear();
        world.Hand.Down.Add(Stick);
        world.Step(1);
        world.Hand.Down[0] = Stick + new Vector2(x, y) * Radius;
        world.Step(frames);
    }

    static void Release(PlayWorld world)
    {
        world.Hand.Down.Clear();
        world.Step(1);
    }

    [Theory]
    [InlineData(0f, MySetting.Accurate.PERFECT, 0.1f)]
    [InlineData(1.49f, MySetting.Accurate.PERFECT, 0.1f)]
    [InlineData(1.5f, MySetting.Accurate.GREAT, 0.3f)]
    [InlineData(3.49f, MySetting.Accurate.GREAT, 0.3f)]
    [InlineData(3.5f, MySetting.Accurate.GOOD, 0.6f)]
    [InlineData(5.99f, MySetting.Accurate.GOOD, 0.6f)]
    [InlineData(6f, MySetting.Accurate.BAD, 1.5f)]
    [InlineData(180f, MySetting.Accurate.BAD, 1.5f)]
    public void The_meter_grades_a_deviation_by_its_bands(float deviation, MySetting.Accurate grade, float alpha)
    {
        using PlayWorld world = World();
        Assert.Equal(grade, Meter.CalculateAccurate2(deviation));
        Assert.Equal(alpha, MySetting.FLOAT_ALPHA_ACCURATE);
    }

    [Theory]
    [InlineData(0.99f, MySetting.Accurate.PERFECT)]
    [InlineData(-1f, MySetting.Accurate.GREAT)]
    [InlineData(2.99f, MySetting.Accurate.GREAT)]
    [InlineData(3f, MySetting.Accurate.GOOD)]
    [InlineData(-4.99f, MySetting.Accurate.GOOD)]
    [InlineData(5f, MySetting.Accurate.BAD)]
    public void The_stricter_grading_of_a_signed_angle_has_open_bands(float angle, MySetting.Accurate grade)
    {
        using PlayWorld world = World();
        Assert.Equal(grade, Meter.CalculateAccurate(angle));
    }

    [Theory]
    [InlineData(2f, "EmoGreat")]
    [InlineData(359f, "EmoPerfect")]
    [InlineData(5.9f, "EmoGood")]
    [InlineData(6f, "EmoBad")]
    public void A_release_is_graded_by_the_arrows_turn_from_upright_and_shows_one_effect_for_a_moment(float arrow, string effect)
    {
        using PlayWorld world = World();
        Hold(world, 0f, 0.3f);
        SetArrow(arrow);
        world.Hand.Down.Clear();
        // The arrow swings on in the frame of the release; hold it where the test put it.
        MySetting.FLOAT_SLOW_SPEED = 0f;
        try
        {
            world.Step(12);
            GameObject[] shown = [.. Object.FindObjectsOfType<FxControl>().Select(f => f.gameObject)];
            Assert.Single(shown);
            Assert.StartsWith(effect, shown[0].name);
            Assert.Same(Meter.transform, shown[0].transform.parent);
            Assert.StartsWith(effect[3..].ToUpperInvariant() + " ", shown[0].transform.GetChild(0).GetComponent<Text>()!.text);
            world.Step(90);
            Assert.Empty(Object.FindObjectsOfType<FxControl>());
        }
        finally { MySetting.FLOAT_SLOW_SPEED = 65f; }
    }

    [Theory]
    [InlineData(0.3f, 0.3f, 65f)]
    [InlineData(0.6f, 0.2f, 99f)]
    [InlineData(0.85f, 0f, 450f)]
    [InlineData(0f, -0.9f, 450f)]
    public void The_arrow_swings_faster_the_further_the_stick_is_pushed(float x, float y, float speed)
    {
        using PlayWorld world = World();
        Hold(world, x, y);
        float a0 = Meter.ArrowAngle;
        world.Step(6);
        Assert.Equal(speed, Meter.speedAngle);
        float moved = MathF.Abs(Meter.ArrowAngle - a0);
        Assert.InRange(moved, speed * 0.09f, speed * 0.11f + 1f);
    }

    [Fact]
    public void The_arrow_swings_between_its_turning_points_held_stick_or_not()
    {
        using PlayWorld world = World();
        float lowest = 0f, highest = 0f;
        for (int i = 0; i < 300; i++)
        {
            world.Step(1);
            lowest = MathF.Min(lowest, Meter.ArrowAngle);
            highest = MathF.Max(highest, Meter.ArrowAngle);
        }
        // One frame's step (65 / 60) past a turning point at most.
        Assert.InRange(lowest, -66.2f, -65f);
        Assert.InRange(highest, 65f, 66.2f);
    }

    [Fact]
    public void Holding_the_stick_shows_the_dial_and_the_guide_turned_with_the_stick_and_letting_go_hides_them()
    {
        using PlayWorld world = World();
        GameObject clock = Meter.transform.FindDeepChild("Clock")!.gameObject;
        Image stickImage = Object.FindObjectOfType<Joystick>()!.transform.GetChild(0).GetComponent<Image>()!;
        Assert.False(clock.activeSelf);
        Assert.False(Meter.pathFind!.activeSelf);

        Hold(world, -0.5f, 0.5f);
        Assert.True(clock.activeSelf);
        Assert.True(Meter.pathFind.activeSelf);
        Assert.Equal(1f, stickImage.color.a);
        Assert.Equal(-0.5f * Meter.ratio, Mathf.DeltaAngle(0f, Meter.pathFind.transform.localEulerAngles.z), 0);

        Release(world);
        Assert.False(clock.activeSelf);
        Assert.False(Meter.pathFind.activeSelf);
        Assert.Equal(0.1f, stickImage.color.a, 3);
        Assert.Equal(1, world.Game.strokeCount);
    }

    // Fingers with ids of their own, so one can lift while another stays.
    sealed class IdFingers : IInputSource
    {
        public readonly SortedDictionary<int, Vector2> Down = new();

        public void Poll(InputSnapshot snapshot, int frame)
        {
            foreach (KeyValuePair<int, Vector2> f in Down) snapshot.AddFinger(f.Key, f.Value);
        }
    }

    // Fingers on the stick (S) and on the course (C), put down in that order (ids 0, 1...), and
    // lifted by groups a few frames apart (the ids of one group lift in the same frame). The course
    // finger drags; the stick's fingers push it up. However many fingers, the stick's release is
    // one shot and one stroke, and the course's release none: the stick's ball is moved by no drag.
    [Theory]
    [InlineData("SC", "01", 1)]
    [InlineData("SC", "1,0", 1)]
    [InlineData("SC", "0,1", 1)]
    [InlineData("CS", "01", 1)]
    [InlineData("SS", "01", 1)]
    [InlineData("SS", "1,0", 1)]
    [InlineData("SS", "0,1", 1)]
    [InlineData("C", "0", 0)]
    public void One_release_of_the_stick_is_one_stroke_whatever_the_fingers(string where, string lifts, int strokes)
    {
        var fingers = new IdFingers();
        using var world = new PlayWorld(fingers, new Dictionary<string, string> { ["Range"] = Range() });
        world.Load("Range");
        world.Step(2);
        GameObject clock = Meter.transform.FindDeepChild("Clock")!.gameObject;
        var course = new Vector2(540, 1300);
        Vector2 At(int id, int k) => where[id] == 'S' ? Stick + new Vector2(10f * id, 0.8f * Radius * k / 10f) : course - new Vector2(0, 30f * k);
        for (int id = 0; id < where.Length; id++)
        {
            fingers.Down[id] = At(id, 0);
            world.Step(2);
        }
        for (int k = 1; k <= 10; k++)
        {
            foreach (int id in fingers.Down.Keys.ToList()) fingers.Down[id] = At(id, k);
            world.Step(1);
        }
        int owner = where.IndexOf('S');
        Assert.Equal(owner >= 0, clock.activeSelf);

        foreach (string group in lifts.Split(','))
        {
            foreach (char c in group) fingers.Down.Remove(c - '0');
            world.Step(5);
            // The stick follows the finger that took it: another finger lifting leaves the aim standing.
            if (owner >= 0 && fingers.Down.ContainsKey(owner)) Assert.True(clock.activeSelf, "the stick let go while the finger that took it still held it");
        }
        world.Step(20);
        Assert.False(clock.activeSelf);
        Assert.Equal(strokes, world.Game.strokeCount);
        Assert.Equal(strokes > 0, BallBody.velocity.magnitude > 0.1f);
    }

    [Theory]
    [InlineData(0.55f, 21f)]
    [InlineData(0.56f, 31f)]
    [InlineData(0.8f, 31f)]
    [InlineData(0.81f, 65f)]
    public void The_power_steps_with_the_vertical_push(float y, float power)
    {
        using PlayWorld world = World();
        Assert.Equal(power, Meter.GetPowerLevel(y));
    }

    // Stick (x, y) and arrow -> expected shot angle from the ball-to-hole line (degrees toward -x)
    // and power level. The stick's own angle aims; the arrow's turn off upright adds to it,
    // scaled by the grade, so only a clean release goes where it was aimed.
    [Theory]
    [InlineData(0f, 0.9f, 0f, 0f, 65f)]       // straight up, perfect: at the hole, full power
    [InlineData(0f, -0.6f, 0f, 0f, 31f)]      // straight down aims at the hole too
    [InlineData(-0.7f, 0f, 0f, 90f, 21f)]     // exactly sideways to the left: turned 90 degrees (no push up or down)
    [InlineData(0.5f, 0f, 0f, -90f, 21f)]
    [InlineData(0.3f, 0.3f, 0f, 45f, 21f)]
    [InlineData(0f, 0.3f, 2f, 0.6f, 21f)]     // GREAT: 2 degrees off, 0.3 of it
    [InlineData(0f, 0.3f, 20f, 30f, 21f)]     // BAD: 20 degrees off, one and a half times
    public void The_shot_goes_along_the_stick_turned_by_the_graded_arrow_with_the_power_of_the_push(float x, float y, float arrow, float turn, float power)
    {
        using PlayWorld world = World();
        Hold(world, x, y);
        SetArrow(arrow);
        MySetting.FLOAT_SLOW_SPEED = MySetting.FLOAT_NORMAL_SPEED = MySetting.FLOAT_FUll_SPEED = 0f;
        try
        {
            Release(world);
            world.Step(1);
        }
        finally { (MySetting.FLOAT_SLOW_SPEED, MySetting.FLOAT_NORMAL_SPEED, MySetting.FLOAT_FUll_SPEED) = (65f, 99f, 450f); }

        Vector3 v = BallBody.velocity;
        float angle = MathF.Atan2(-v.x, v.z) * Mathf.Rad2Deg;
        // The arrow is read back from its rotation, so it is a little off what the test set.
        float lo = turn * 0.85f, hi = turn * 1.05f;
        Assert.InRange(angle, MathF.Min(lo, hi) - 0.3f, MathF.Max(lo, hi) + 0.3f);
        // An impulse of power x 0.1 on 1 kg, less a frame of friction.
        Assert.InRange(new Vector2(v.x, v.z).magnitude, power * 0.1f * 0.8f, power * 0.1f * 1.01f);
    }

    // ---- the follow rig ----

    [Fact]
    public void The_follow_rig_turns_the_ball_to_hole_vector_about_the_vertical()
    {
        using PlayWorld world = World(0f, 10f);
        CameraFollow rig = CameraFollow.instance!;
        Assert.Equal(new Vector3(0, 0, 10), rig.CalculateForceVector(0));
        Vector3 turned = rig.CalculateForceVector(90);
        Assert.Equal(-10f, turned.x, 4);
        Assert.Equal(0f, turned.z, 4);
    }

    [Fact]
    public void The_follow_rig_stands_behind_the_ball_and_holds_still_on_the_final_approach()
    {
        using PlayWorld world = World(4f, 0f);
        Transform rig = CameraFollow.instance!.transform;
        Transform ball = PlayerControl.instance!.transform;
        world.Step(2);
        // Behind the ball on the line from the hole (+x), five units back, at its own height, looking a
        // quarter of the way from the ball to the hole, so both are in view.
        Assert.Equal(-5f, rig.position.x, 1);
        Assert.Equal(0f, rig.position.z, 2);
        Assert.Equal(3f, rig.position.y, 2);
        Vector3 toHole = new Vector3(4, 0, 0) - ball.position;
        Vector3 look = ball.position + toHole.normalized * (toHole.magnitude * 0.25f);
        Assert.True(Vector3.Dot(rig.forward, (look - rig.position).normalized) > 0.999f);

        // Rolling 1.5 from the hole: the camera stays where it is.
        ball.position = new Vector3(2.5f, 0.25f, 0);
        Physics.SyncTransforms();
        BallBody.velocity = new Vector3(0, 0, 1);
        world.Step(1);
        Vector3 held = rig.position;
        world.Step(3);
        Assert.Equal(held, rig.position);

        // Once the ball sleeps there, the camera jumps behind it.
        BallBody.velocity = Vector3.zero;
        BallBody.Sleep();
        world.Step(1);
        Vector3 d = (new Vector3(4, 0, 0) - ball.position).normalized;
        Assert.Equal(ball.position.x - d.x * 5f, rig.position.x, 2);
    }
}
