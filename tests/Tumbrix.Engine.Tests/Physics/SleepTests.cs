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

    [Theory]
    [InlineData(20f, 0.35f)]
    [InlineData(25f, 0.4f)]
    public void A_box_that_gravity_still_speeds_up_down_a_ramp_does_not_fall_asleep(float degrees, float friction)
    {
        var ramp = new GameObject("Ramp");
        ramp.transform.rotation = Quaternion.Euler(0, 0, degrees);
        ramp.AddComponent<BoxCollider>().size = new Vector3(60, 1, 4);
        var mat = new PhysicMaterial { dynamicFriction = friction, staticFriction = friction, frictionCombine = PhysicMaterialCombine.Minimum };
        ramp.GetComponent<BoxCollider>()!.sharedMaterial = mat;
        Quaternion tilt = Quaternion.Euler(0, 0, degrees);
        Rigidbody box = PhysicsFixture.Box(tilt * new Vector3(10, 0.5f + 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        box.rotation = tilt;
        box.GetComponent<BoxCollider>()!.sharedMaterial = mat;
        _f.Steps(150);
        float rad = degrees * MathF.PI / 180f;
        float accel = 9.81f * (MathF.Sin(rad) - friction * MathF.Cos(rad));
        Assert.False(box.IsSleeping(), $"asleep at {box.position}");
        Assert.True(box.velocity.magnitude > 0.5f * accel * 3f, $"after 3 s the box moves at {box.velocity.magnitude:F3} m/s; it should be near {accel * 3f:F3}");
    }
}
