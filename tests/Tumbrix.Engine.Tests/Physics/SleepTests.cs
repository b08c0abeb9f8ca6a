namespace Tumbrix.Engine.Tests.PhysicsWorld;

/// <summary>Sleep only takes bodies that have come to rest, and a sleeping body reads as still.</summary>
public sealed class SleepTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.14f)]
    [InlineData(0.5f)]
    public void A_sleeping_ball_reads_no_velocity(float radius)
    {
        PhysicsFixture.Ground();
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, radius + 0.3f, 0), radius);
        for (int s = 0; s < 300 && !ball.IsSleeping(); s++) _f.Steps(1);
        Assert.True(ball.IsSleeping());
        Assert.Equal(Vector3.zero, ball.velocity);
        Assert.Equal(Vector3.zero, ball.angularVelocity);
        // Woken without a push, it does not set off at the speed it had before it fell asleep.
        ball.WakeUp();
        _f.Steps(1);
        Assert.True(ball.velocity.magnitude < 0.05f, $"woken ball moves at {ball.velocity}");
    }

    public enum Rouse { Push, Velocity, MovedUp, NewBodyAbove, KinematicMovedOnto }

    /// <summary>Once every body sleeps nothing is stepped, so whatever would wake a body must still wake it.</summary>
    [Theory]
    [InlineData(Rouse.Push)]
    [InlineData(Rouse.Velocity)]
    [InlineData(Rouse.MovedUp)]
    [InlineData(Rouse.NewBodyAbove)]
    [InlineData(Rouse.KinematicMovedOnto)]
    public void A_world_at_rest_still_wakes(Rouse how)
    {
        PhysicsFixture.Ground();
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 0.25f, 0), 0.25f);
        for (int s = 0; s < 300 && !ball.IsSleeping(); s++) _f.Steps(1);
        _f.Steps(50);
        Assert.True(ball.IsSleeping());
        Vector3 before = ball.position;
        Rigidbody? dropped = null;
        switch (how)
        {
            case Rouse.Push: ball.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange); break;
            case Rouse.Velocity: ball.velocity = new Vector3(3, 0, 0); break;
            case Rouse.MovedUp: ball.transform.position = before + new Vector3(0, 1, 0); break;
            case Rouse.NewBodyAbove: dropped = PhysicsFixture.Box(before + new Vector3(2, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f)); break;
            case Rouse.KinematicMovedOnto:
                Rigidbody pusher = PhysicsFixture.Box(before + new Vector3(-1.5f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "Pusher");
                pusher.isKinematic = true;
                for (int s = 0; s < 120 && !ball.IsSleeping(); s++) _f.Steps(1);
                for (int s = 1; s <= 40; s++)
                {
                    pusher.MovePosition(before + new Vector3(-1.5f + s * 0.05f, 0, 0));
                    _f.Steps(1);
                }
                break;
        }
        _f.Steps(60);
        Vector3 moved = ball.position - before;
        if (dropped is not null) Assert.True(dropped.position.y < 0.5f, $"the new box hangs at {dropped.position}");
        else if (how == Rouse.MovedUp) Assert.True(ball.position.y < before.y + 0.5f, $"the ball stayed up at {ball.position}");
        else Assert.True(moved.magnitude > 0.3f, $"the ball moved only {moved}");
    }

    /// <summary>A box set down on a ramp, turned about the ramp's normal by <paramref name="yaw"/> degrees.</summary>
    private static Rigidbody BoxOnRamp(float degrees, float friction, float yaw)
    {
        var ramp = new GameObject("Ramp");
        ramp.transform.rotation = Quaternion.Euler(0, 0, degrees);
        ramp.AddComponent<BoxCollider>().size = new Vector3(60, 1, 4);
        var mat = new PhysicMaterial { dynamicFriction = friction, staticFriction = friction, frictionCombine = PhysicMaterialCombine.Minimum };
        ramp.GetComponent<BoxCollider>()!.sharedMaterial = mat;
        Quaternion tilt = Quaternion.Euler(0, 0, degrees);
        Rigidbody box = PhysicsFixture.Box(tilt * new Vector3(10, 0.5f + 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        box.rotation = tilt * Quaternion.Euler(0, yaw, 0);
        box.GetComponent<BoxCollider>()!.sharedMaterial = mat;
        return box;
    }

    /// <summary>
    /// Friction holds a slide back by at most friction times the normal force, whichever way the box is turned:
    /// 30 degrees with friction 0.55 leaves a slow creep of 0.23 m/s² (tan 30 = 0.577).
    /// </summary>
    [Theory]
    [InlineData(20f, 0.35f, 0f)]
    [InlineData(25f, 0.4f, 0f)]
    [InlineData(30f, 0.5f, 0f)]
    [InlineData(30f, 0.55f, 0f)]
    [InlineData(30f, 0.55f, 20f)]
    [InlineData(30f, 0.55f, 90f)]
    public void A_box_that_gravity_still_speeds_up_down_a_ramp_does_not_fall_asleep(float degrees, float friction, float yaw)
    {
        Rigidbody box = BoxOnRamp(degrees, friction, yaw);
        _f.Steps(150);
        float rad = degrees * MathF.PI / 180f;
        float want = 9.81f * (MathF.Sin(rad) - friction * MathF.Cos(rad)) * 3f;
        Assert.False(box.IsSleeping(), $"asleep at {box.position}");
        Assert.True(MathF.Abs(box.velocity.magnitude - want) <= 0.1f * want, $"after 3 s the box moves at {box.velocity.magnitude:F3} m/s; it should be near {want:F3}");
    }

    [Theory]
    [InlineData(30f, 0.62f, 0f)]
    [InlineData(30f, 0.62f, 30f)]
    [InlineData(20f, 0.4f, 10f)]
    public void A_box_whose_friction_beats_the_slope_stays_put_and_sleeps(float degrees, float friction, float yaw)
    {
        Rigidbody box = BoxOnRamp(degrees, friction, yaw);
        Vector3 start = box.position;
        _f.Steps(250);
        Assert.True(box.IsSleeping(), $"still awake at {box.position}, moving at {box.velocity}");
        Assert.True((box.position - start).magnitude < 0.02f, $"slid from {start} to {box.position}");
    }

    /// <summary>
    /// A bowling pin as the course has it (a solid capsule and a trigger box round it) knocked over by a push at its
    /// top. Lying on its side it used to rest on one end at a time and fall back on the other, reading 0.23 m/s
    /// downward for ever and never sleeping. It may roll on, as a round body does, but never sink or hop.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(45f, 1f, true)]
    [InlineData(45f, 2.5f, true)]
    [InlineData(30f, 1f, false)]
    [InlineData(10f, 2f, false)]
    public void A_pin_knocked_onto_its_side_lies_still_on_it(float direction, float push, bool comesToRest)
    {
        PhysicsFixture.Ground();
        var go = new GameObject("Pin");
        go.transform.position = new Vector3(0, 0.45f, 0);
        var volume = go.AddComponent<BoxCollider>();
        volume.size = new Vector3(0.5f, 1f, 0.5f);
        volume.isTrigger = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.14f;
        capsule.height = 0.9f;
        Rigidbody pin = go.AddComponent<Rigidbody>();
        pin.mass = 0.35f;
        pin.angularDrag = 0.5f;
        _f.Steps(5);
        float r = direction * MathF.PI / 180f;
        pin.AddForceAtPosition(new Vector3(MathF.Cos(r), 0, MathF.Sin(r)) * (push * pin.mass), pin.position + new Vector3(0, 0.35f, 0), ForceMode.Impulse);
        _f.Steps(100);
        Assert.True(Vector3.Angle(Vector3.up, pin.transform.up) > 80f, $"the pin did not fall: up is {pin.transform.up}");
        for (int s = 0; s < 50; s++)
        {
            _f.Steps(1);
            Assert.True(MathF.Abs(pin.velocity.y) < 0.05f, $"lying at {pin.position.y:F3} it moves at {pin.velocity} (step {s})");
            Assert.True(MathF.Abs(pin.position.y - capsule.radius) < 0.006f, $"lying at {pin.position.y:F4}, not on its side");
        }
        if (comesToRest) Assert.True(pin.IsSleeping() && pin.velocity.magnitude < 0.05f, $"still moving at {pin.velocity}");
    }

    /// <summary>A barrel (cylinder) or a pin (capsule) lying on its side, turned about the upright by the given angle.</summary>
    private static Rigidbody Roller(bool barrel, float yaw, float lift)
    {
        var go = new GameObject(barrel ? "Barrel" : "Pin");
        float radius = barrel ? 0.35f : 0.14f;
        go.transform.position = new Vector3(0, radius + lift, 0);
        go.transform.rotation = Quaternion.Euler(0, yaw, 90);
        AxialCollider shape = barrel ? go.AddComponent<CylinderCollider>() : go.AddComponent<CapsuleCollider>();
        shape.radius = radius;
        shape.height = 0.9f;
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.mass = barrel ? 1.5f : 0.35f;
        if (!barrel) body.angularDrag = 0.5f;
        return body;
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 30f)]
    [InlineData(true, 45f)]
    [InlineData(false, 0f)]
    [InlineData(false, 45f)]
    public void A_barrel_or_pin_set_down_on_its_side_stays_where_it_lies(bool barrel, float yaw)
    {
        PhysicsFixture.Ground();
        // Kept awake, so that any push the contact gives it shows as travel instead of being put to sleep.
        Rigidbody awake = Roller(barrel, yaw, 0f);
        awake.sleepThreshold = 0;
        _f.Steps(250);
        Vector3 at = awake.position;
        Assert.True(new Vector2(at.x, at.z).magnitude < 0.01f && awake.angularVelocity.magnitude < 0.01f,
            $"lying at {yaw} deg it rolled to {at} and turns at {awake.angularVelocity.magnitude:F3} rad/s");
        // Set down from a little above with the usual sleep speed, it is put to sleep at once.
        Rigidbody dropped = Roller(barrel, yaw, 0.02f);
        dropped.position += new Vector3(3, 0, 0);
        _f.Steps(50);
        Assert.True(dropped.IsSleeping(), $"still moving at {dropped.velocity}");
    }

    [Theory]
    [InlineData(true, 2f, 45f, 12f)]
    [InlineData(true, 3f, 0f, 16f)]
    [InlineData(false, 0.2f, 45f, 2f)]
    public void A_rolling_barrel_or_pin_comes_to_rest(bool barrel, float speed, float yaw, float within)
    {
        PhysicsFixture.Ground(200);
        Rigidbody body = Roller(barrel, yaw, 0.005f);
        _f.Steps(5);
        Vector3 way = Quaternion.Euler(0, yaw, 0) * Vector3.forward;
        body.velocity = way * speed;
        body.angularVelocity = Vector3.Cross(Vector3.up, way) * (speed / (barrel ? 0.35f : 0.14f));
        int steps = (int)(within / Time.fixedDeltaTime);
        for (int s = 0; s < steps && !body.IsSleeping(); s++) _f.Steps(1);
        // Rolling resistance: a roll that drag alone would carry on for a minute ends within seconds.
        Assert.True(body.IsSleeping(), $"after {within} s it still rolls at {body.velocity.magnitude:F3} m/s");
    }
}
