/*
 * Checks Rigidbody behaviour against numbers worked out by hand: force modes, drag, gravity,
 * kinematic motion, constraints, sleep, explosions, compound shapes, fast balls and rolling. A
 * test builds its scene with the static helpers of PhysicsFixture, advances time with the
 * fixture's Steps, and then reads the body's state. Gravity is a static setting on Physics, so a
 * test that needs none sets it to zero before its first step. Where an exact step count matters,
 * the body is first stepped and then given its velocity, so that only the steps after that enter
 * the formula.
 */
namespace Tumbrix.Engine.Tests.PhysicsWorld;

public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// The step length that the expected values assume. It must equal the time one fixture step
    /// advances, or the Force, Acceleration, drag and gravity figures all go wrong.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each row of a theory gets
    /// its own fixture, and Dispose ends it before the next row.
    /// </summary>
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With 10 along x on a mass of 2, Force gives 10 × 0.02 / 2 = 0.1 m/s, Acceleration ignores
    /// the mass and gives 0.2, Impulse gives 10 / 2 = 5, and VelocityChange gives 10 as it stands.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * Dt / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * Dt)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Each_force_mode_changes_velocity_exactly_in_the_next_step(ForceMode mode, float expected)
    {
        Physics.gravity = Vector3.zero;
        Rigidbody rb = PhysicsFixture.Ball(Vector3.zero, mass: 2f);
        _f.Steps(2);
        rb.AddForce(new Vector3(10, 0, -10), mode);
        // A force is only stored when it is added; the velocity must not change until the next
        // step applies it.
        Assert.Equal(Vector3.zero, rb.velocity);
        _f.Steps(1);
        Assert.Equal(expected, rb.velocity.x, 5);
        Assert.Equal(-expected, rb.velocity.z, 5);
        // Three further steps with no new force: the stored push has to be used up by one step, or
        // the velocity would keep growing.
        _f.Steps(3);
        Assert.Equal(expected, rb.velocity.x, 5);
        Assert.Equal(0f, rb.angularVelocity.magnitude, 6);
    }

    /// <summary>
    /// The lever arm (0, 0.5, 0) crossed with the push (1, 0, 0) gives a torque of (0, 0, -0.5),
    /// and divided by I = 0.1 that is a spin of -5. Pushing below the centre flips the sign, and
    /// the Force row scales both results by Dt.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 1f, 0.5f, -5f)]
    [InlineData(ForceMode.Impulse, 1f, -0.5f, 5f)]
    [InlineData(ForceMode.Force, Dt, 0.5f, -5f * Dt)]
    public void Force_off_the_centre_turns_the_body(ForceMode mode, float dv, float height, float spin)
    {
        // The ball sits at x = 3, so the point (3, height, 0) is straight above or below its
        // centre only if it is read in world space. Read as a local point it would give a
        // different lever arm.
        Physics.gravity = Vector3.zero;
        Rigidbody rb = PhysicsFixture.Ball(new Vector3(3, 0, 0));
        // The default angular drag of 0.05 would already cut the spin in the measured step to 5 /
        // 1.001 = 4.995, which fails at three decimals.
        rb.angularDrag = 0;
        _f.Steps(1);
        // Solid sphere r 0.5, m 1: I = 0.1; a push along +x above the centre spins it about -z.
        rb.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(3, height, 0), mode);
        _f.Steps(1);
        Assert.Equal(dv, rb.velocity.x, 4);
        Assert.Equal(spin, rb.angularVelocity.z, 3);
    }

    /// <summary>
    /// The velocity is divided by 1 + drag × 0.02 once a step. For a drag of 4 that is 1.08 to the
    /// power 25, about 6.85, which leaves some 0.88 of the 6 m/s; a drag of 0 must leave the 6
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(4f)]
    public void Drag_divides_velocity_by_one_plus_drag_dt_each_step(float drag)
    {
        Rigidbody rb = PhysicsFixture.Ball(new Vector3(0, 50, 0));
        rb.drag = drag;
        rb.useGravity = false;
        _f.Steps(1);
        rb.velocity = new Vector3(0, 0, 6);
        _f.Steps(25);
        Assert.Equal(6f / MathF.Pow(1 + drag * Dt, 25), rb.velocity.z, 4);
    }

    [Fact]
    public void Angular_drag_defaults_and_slows_spin()
    {
        Physics.gravity = Vector3.zero;
        Rigidbody rb = PhysicsFixture.Ball(Vector3.zero);
        Assert.Equal(0.05f, rb.angularDrag);
        _f.Steps(1);
        rb.angularVelocity = new Vector3(0, 2, 0);
        _f.Steps(10);
        // Ten divisions by 1 + 0.05 × 0.02 = 1.001 bring the spin from 2 to about 1.980.
        Assert.Equal(2f / MathF.Pow(1 + 0.05f * Dt, 10), rb.angularVelocity.y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gravity_switch_and_world_gravity(bool on)
    {
        Physics.gravity = new Vector3(0, -20, 0);
        Rigidbody rb = PhysicsFixture.Ball(new Vector3(0, 100, 0));
        rb.useGravity = on;
        _f.Steps(2);
        // Clears what gravity added in the first two steps, so that exactly ten steps count: -20 ×
        // 0.02 × 10 = -4 m/s with gravity on, and 0 with it off.
        rb.velocity = Vector3.zero;
        _f.Steps(10);
        Assert.Equal(on ? -20f * Dt * 10 : 0f, rb.velocity.y, 3);
        Assert.Equal(-20f, Physics.gravity.y);
    }

    [Fact]
    public void Kinematic_body_pushes_dynamic_ones_and_keeps_its_path()
    {
        PhysicsFixture.Ground();
        Rigidbody pusher = PhysicsFixture.Box(new Vector3(0, 0.5f, 0), Vector3.one, name: "Pusher");
        pusher.isKinematic = true;
        // The crate's near face is at 0.6 and the pusher's at 0.5, so they start 0.1 apart. The
        // mass of 50 is there to show that a heavy crate does not hold the pusher back.
        Rigidbody crate = PhysicsFixture.Box(new Vector3(1.1f, 0.5f, 0), Vector3.one, mass: 50f, name: "Crate");
        _f.Steps(5);
        for (int i = 1; i <= 50; i++)
        {
            // Each target is 0.04 m further on, which is 2 m/s, and the move is carried out by the
            // step that follows, so every target needs its own step.
            pusher.MovePosition(new Vector3(i * 0.04f, 0.5f, 0));
            _f.Steps(1);
        }
        // Body and transform must both report the last target, 50 × 0.04 = 2. The pusher's front
        // face is then at 2.5, which puts the crate's centre near 3; the limit of 2.9 leaves room
        // for some overlap.
        Assert.Equal(2f, pusher.position.x, 3);
        Assert.Equal(2f, pusher.transform.position.x, 3);
        Assert.Equal(0f, pusher.position.z, 4);
        Assert.True(crate.position.x > 2.9f, $"crate at {crate.position.x}");

        // Switched to kinematic, a body stops where it is and no longer falls.
        crate.isKinematic = true;
        crate.transform.position = new Vector3(10, 5, 0);
        _f.Steps(10);
        Assert.Equal(new Vector3(10, 5, 0), crate.position);
    }

    /// <summary>
    /// The push acts at (0.5, 0, 0.5) from the centre, so (2, 2, 0) gives a turning moment of (-1,
    /// 1, 1), about all three axes. Each row thus has something to suppress: the rise, the turn, or
    /// both, while the motion that is not frozen must still show.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY, true, false)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false, true)]
    [InlineData(RigidbodyConstraints.FreezeAll, true, true)]
    public void Frozen_axes_stay_put(RigidbodyConstraints c, bool yFixed, bool noTurn)
    {
        Rigidbody rb = PhysicsFixture.Box(new Vector3(0, 5, 0), Vector3.one);
        rb.constraints = c;
        _f.Steps(1);
        rb.AddForceAtPosition(new Vector3(2, 2, 0), new Vector3(0.5f, 5f, 0.5f), ForceMode.VelocityChange);
        _f.Steps(10);
        if (yFixed) Assert.Equal(5f, rb.position.y, 4);
        else Assert.True(rb.position.y > 5.1f);
        if (noTurn) Assert.True(Quaternion.Angle(Quaternion.identity, rb.rotation) < 0.01f);
        else Assert.True(Quaternion.Angle(Quaternion.identity, rb.rotation) > 1f);
    }

    [Fact]
    public void Bodies_sleep_at_rest_and_wake_when_pushed()
    {
        PhysicsFixture.Ground();
        Rigidbody rb = PhysicsFixture.Box(new Vector3(0, 0.5f, 0), Vector3.one);
        Assert.Equal(0.005f, rb.sleepThreshold);
        _f.Steps(60);
        Assert.True(rb.IsSleeping());
        // Waking takes effect at once, without a step. Left alone on the ground, the box must then
        // fall asleep a second time.
        rb.WakeUp();
        Assert.False(rb.IsSleeping());
        _f.Steps(60);
        Assert.True(rb.IsSleeping());
        rb.AddForce(Vector3.forward * 2, ForceMode.VelocityChange);
        // Adding a force wakes the body immediately, although its velocity changes only in the
        // next step.
        Assert.False(rb.IsSleeping());
        _f.Steps(1);
        Assert.True(rb.velocity.z > 1.5f);
        // The box is still sliding here. Sleep has to stop it and drop its velocity, so that the
        // two steps after it neither wake nor move it.
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        _f.Steps(2);
        Assert.True(rb.IsSleeping());
        Assert.Equal(Vector3.zero, rb.velocity);
    }

    [Fact]
    public void Moving_the_transform_by_hand_teleports_the_body()
    {
        Physics.gravity = Vector3.zero;
        Rigidbody rb = PhysicsFixture.Ball(Vector3.zero);
        _f.Steps(1);
        rb.velocity = new Vector3(1, 0, 0);
        _f.Steps(5);
        // The new place replaces the 0.1 m travelled so far but leaves the velocity alone. One
        // step at 1 m/s then gives x = 0.02, not 0.12.
        rb.transform.position = new Vector3(0, 7, 0);
        _f.Steps(1);
        Assert.Equal(7f, rb.position.y, 5);
        Assert.Equal(0.02f, rb.position.x, 4);
        Assert.Equal(1f, rb.velocity.x, 5);
    }

    [Fact]
    public void Explosion_falls_off_linearly_from_the_closest_point()
    {
        Physics.gravity = Vector3.zero;
        // Ball surfaces 1 m and 3 m from the centre; radius 4: pushes of 3/4 and 1/4; one beyond the radius.
        Rigidbody near = PhysicsFixture.Ball(new Vector3(1.5f, 0, 0));
        Rigidbody far = PhysicsFixture.Ball(new Vector3(0, 0, 3.5f));
        Rigidbody outside = PhysicsFixture.Ball(new Vector3(-5f, 0, 0));
        _f.Steps(1);
        // The push is 8 × (1 - distance / 4), with the distance taken to the ball's surface: 8 ×
        // 3/4 = 6 for the near one and 8 × 1/4 = 2 for the far one. The third surface is 4.5 m
        // away and gets nothing.
        foreach (Rigidbody rb in new[] { near, far, outside }) rb.AddExplosionForce(8f, Vector3.zero, 4f, 0f, ForceMode.VelocityChange);
        _f.Steps(1);
        Assert.Equal(6f, near.velocity.x, 3);
        Assert.Equal(2f, far.velocity.z, 3);
        Assert.Equal(Vector3.zero, outside.velocity);
        Assert.Equal(0f, near.angularVelocity.magnitude, 3);
    }

    [Fact]
    public void Explosion_upwards_modifier_lifts()
    {
        Physics.gravity = Vector3.zero;
        Rigidbody rb = PhysicsFixture.Ball(new Vector3(2f, 0, 0));
        _f.Steps(1);
        // A radius of 0 means no falloff, so the full 10 m/s arrives at 2 m. The modifier of 1.5
        // lowers the source by that much, and from (0, -1.5, 0) the direction to the ball's centre
        // is (2, 1.5, 0), whose upward share is 0.6.
        rb.AddExplosionForce(10f, Vector3.zero, 0f, 1.5f, ForceMode.VelocityChange);
        _f.Steps(1);
        Assert.Equal(10f, rb.velocity.magnitude, 3);
        Assert.True(rb.velocity.y > 5f);
    }

    [Fact]
    public void Child_colliders_make_one_body_around_the_true_centre_of_mass()
    {
        Physics.gravity = Vector3.zero;
        var root = new GameObject("Dumbbell");
        root.AddComponent<BoxCollider>();
        var end = new GameObject("End");
        end.transform.SetParent(root.transform, false);
        end.transform.localPosition = new Vector3(2, 0, 0);
        end.AddComponent<BoxCollider>();
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.mass = 2f;
        // Two equal boxes at x = 0 and x = 2 balance at x = 1. The value must be right before any
        // step, and the body's position stays at the root's pivot.
        Assert.Equal(1f, rb.centerOfMass.x, 4);
        Assert.Equal(1f, rb.worldCenterOfMass.x, 4);
        Assert.Equal(Vector3.zero, rb.position);
        _f.Steps(1);
        rb.angularVelocity = new Vector3(0, 2, 0);
        rb.angularDrag = 0;
        // 2 rad/s for 0.8 s is 1.6 rad, about a quarter turn. A body that turned about the root's
        // pivot would have swung its centre of mass far from x = 1 by then.
        _f.Steps(40);
        Assert.Equal(1f, rb.worldCenterOfMass.x, 3);
        Assert.Equal(0f, rb.worldCenterOfMass.z, 3);
        // The child moved with the body, around the centre, not around the root's pivot.
        Assert.Equal(1f, Vector3.Distance(end.transform.position, rb.worldCenterOfMass), 3);
        Assert.Equal(1f, Vector3.Distance(root.transform.position, rb.worldCenterOfMass), 3);
    }

    [Fact]
    public void Scale_of_the_object_scales_its_shape()
    {
        PhysicsFixture.Ground();
        Rigidbody rb = PhysicsFixture.Ball(new Vector3(0, 3, 0), radius: 0.5f);
        // Scaling happens after the body exists. The radius of 0.5 becomes 1, so the ball comes to
        // rest with its centre at 1; with the scale ignored it would rest at 0.5.
        rb.transform.localScale = new Vector3(2, 2, 2);
        _f.Steps(150);
        Assert.Equal(1f, rb.position.y, 1);
    }

    [Fact]
    public void Fast_ball_does_not_pass_a_thin_wall()
    {
        Physics.gravity = Vector3.zero;
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(6, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 4, 4);
        for (int k = 0; k < 6; k++)
        {
            // At 60 m/s a ball covers 1.2 m a step, more than the wall's 0.2 m and the ball's 0.5
            // m together, so it could jump across between two steps. Starts 0.21 m apart spread
            // the six arrivals over that step length.
            Rigidbody ball = PhysicsFixture.Ball(new Vector3(k * 0.21f, 0, 10 + k * 3), radius: 0.25f);
            // Stretches the wall's 4 m depth to 400 m, so that it stands in the way of the balls
            // set out from z = 10 to z = 25.
            wall.transform.localScale = new Vector3(1, 1, 100);
            _f.Steps(1);
            ball.velocity = new Vector3(60, 0, 0);
            _f.Steps(15);
            Assert.True(ball.position.x < 6, $"ball {k} at {ball.position.x}");
            Object.Destroy(ball.gameObject);
        }
    }

    [Fact]
    public void Dropped_ball_rebounds_close_to_the_ideal_height()
    {
        PhysicsFixture.Ground();
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 2.25f, 0), radius: 0.25f);
        // Maximum takes the larger of the two bounciness values, so the ball's 0.6 holds whenever
        // the ground's own is lower.
        ball.GetComponent<SphereCollider>()!.material = new PhysicMaterial { bounciness = 0.6f, bounceCombine = PhysicMaterialCombine.Maximum };
        float top = 0;
        bool up = false;
        for (int i = 0; i < 200; i++)
        {
            _f.Steps(1);
            // The rise is recorded only after the ball has clearly turned upward, and the loop
            // ends when it falls again, so the top belongs to the first bounce. Subtracting the
            // radius measures from the ball's underside.
            if (ball.velocity.y > 0.5f) up = true;
            if (up) top = MathF.Max(top, ball.position.y - 0.25f);
            if (up && ball.velocity.y < 0) break;
        }
        // e² × drop height = 0.36 × 2 m.
        Assert.InRange(top, 0.72f * 0.85f, 0.72f * 1.15f);
    }

    [Fact]
    public void Ball_rolls_on_a_mesh_floor_as_fast_as_on_a_box_floor()
    {
        float Roll(bool mesh)
        {
            // The fixture of the first run is disposed on return, before the second run builds its
            // floor.
            using var f = new PhysicsFixture();
            if (mesh)
            {
                var g = new GameObject("Floor");
                g.transform.localScale = new Vector3(4, 1, 4);
                g.AddComponent<MeshCollider>().mesh = "plane";
            }
            else
            {
                PhysicsFixture.Ground();
            }
            Rigidbody ball = PhysicsFixture.Ball(new Vector3(-15, 0.25f, -12.3f), radius: 0.25f);
            f.Steps(10);
            ball.velocity = new Vector3(3, 0, 4);
            f.Steps(100);
            return ball.velocity.magnitude;
        }
        float box = Roll(false), mesh = Roll(true);
        // Without this check two balls that had both stopped would pass the comparison below,
        // since 0 lies between 0 and 0.
        Assert.True(box > 2f, $"box floor {box}");
        Assert.InRange(mesh, box * 0.95f, box * 1.05f);
    }
}

public sealed class RigidbodyChangeTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Mass_and_drag_changed_in_play_take_effect()
    {
        Physics.gravity = Vector3.zero;
        Rigidbody rb = PhysicsFixture.Ball(Vector3.zero);
        _f.Steps(5);
        // The mass is changed after the body has been stepped, and the impulse must use the new
        // value: 8 / 4 = 2 m/s. The drag set next divides that by 1.2, giving about 1.667.
        rb.mass = 4f;
        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        _f.Steps(1);
        Assert.Equal(2f, rb.velocity.x, 4);
        rb.drag = 10f;
        _f.Steps(1);
        Assert.Equal(2f / (1 + 10f * 0.02f), rb.velocity.x, 4);
    }
}
