/*
 * Drives SimWorld directly, without game objects: it creates bodies and colliders, steps the
 * world, and compares motion, events and queries with hand calculations. Body makes a placed body
 * with one collider, Steps advances time, and Count reads the events of the latest step only, so a
 * test that needs each step's events has to collect them inside its own loop. Further tests check
 * the lookup tables and the key sorter against .NET collections, and the size of the library's
 * pair table. Changes to a collider's shape or material reach the simulation through Flush or the
 * next step.
 */
using Tumbrix.Engine.Simulation;

namespace Tumbrix.Engine.Tests.PhysicsWorld;

/// <summary>The world layer under the components, checked with the numbers the game relies on.</summary>
public sealed class SimWorldTests : IDisposable
{
    /// <summary>
    /// The length of each step; the expected values for forces, drag and gravity are built on it.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly SimWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Describes the collider fully before it is attached, then flushes so that the body has its
    /// shape, and only then sets the pose. The position given is that of the body's origin, so a
    /// shape whose description is off centre lies elsewhere.
    /// </summary>
    private SimBody Body(SimShapeDesc shape, Vector3 at, SimBodyKind kind = SimBodyKind.Dynamic, float mass = 1f, bool trigger = false, int layer = 0)
    {
        SimBody b = _w.CreateBody(kind);
        b.Mass = mass;
        SimCollider c = _w.CreateCollider();
        c.Desc = shape;
        c.IsTrigger = trigger;
        c.Layer = layer;
        b.AddCollider(c);
        _w.Flush();
        b.Teleport(at, Quaternion.identity);
        return b;
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, which puts its top at y = 0; it reaches 20 m from the
    /// middle along x and z.
    /// </summary>
    private SimBody Ground() => Body(SimShapeDesc.Box(Vector3.zero, new Vector3(40, 1, 40)), new Vector3(0, -0.5f, 0), SimBodyKind.Static);

    private void Steps(int n) { for (int i = 0; i < n; i++) _w.Step(Dt); }

    /// <summary>
    /// On a mass of 2, a push of 10 gives 0.1 m/s as a Force over one step, 0.2 as an Acceleration,
    /// 5 as an Impulse and 10 as a VelocityChange.
    /// </summary>
    [Theory]
    [InlineData((int)SimForceMode.Force, 10f * Dt / 2f)]
    [InlineData((int)SimForceMode.Acceleration, 10f * Dt)]
    [InlineData((int)SimForceMode.Impulse, 10f / 2f)]
    [InlineData((int)SimForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_exactly_in_the_next_step(int modeNumber, float expected)
    {
        var mode = (SimForceMode)modeNumber;
        _w.Gravity = Vector3.zero;
        SimBody b = Body(SimShapeDesc.Sphere(Vector3.zero, 0.5f), Vector3.zero, mass: 2f);
        b.AngularDrag = 0;
        Steps(1);
        b.AddForce(new Vector3(10, 0, 0), mode);
        // The push is only stored so far. The next step applies it once, and the step after that
        // must leave the velocity unchanged.
        Assert.Equal(0f, b.Velocity.x);
        Steps(1);
        Assert.Equal(expected, b.Velocity.x, 5);
        Steps(1);
        Assert.Equal(expected, b.Velocity.x, 5);
    }

    [Fact]
    public void Force_above_the_centre_turns_the_body_by_the_lever_arm()
    {
        _w.Gravity = Vector3.zero;
        SimBody b = Body(SimShapeDesc.Sphere(Vector3.zero, 0.5f), Vector3.zero, mass: 1f);
        // Angular drag would shrink the spin in the very step that is measured, and the check
        // allows only a difference in the fourth decimal.
        b.AngularDrag = 0;
        Steps(1);
        b.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(0, 0.5f, 0), SimForceMode.Impulse);
        Steps(1);
        // Solid sphere: I = 2/5 m r² = 0.1; torque r × F = (0, 0.5, 0) × (1, 0, 0) = (0, 0, -0.5).
        Assert.Equal(1f, b.Velocity.x, 4);
        Assert.Equal(-5f, b.AngularVelocity.z, 3);
    }

    /// <summary>
    /// Ten steps divide the speed ten times by 1 + drag × 0.02. For a drag of 5 that is 1.1 to the
    /// power 10, about 2.59, so 4 m/s falls to roughly 1.54.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Drag_divides_velocity_by_one_plus_drag_times_step(float drag)
    {
        _w.Gravity = Vector3.zero;
        SimBody b = Body(SimShapeDesc.Sphere(Vector3.zero, 0.5f), Vector3.zero);
        b.Drag = drag;
        Steps(1);
        b.Velocity = new Vector3(4, 0, 0);
        Steps(10);
        Assert.Equal(4f / MathF.Pow(1 + drag * Dt, 10), b.Velocity.x, 4);
    }

    [Theory]
    [InlineData(true, -9.81f * Dt * 10)]
    [InlineData(false, 0f)]
    public void Gravity_switch(bool useGravity, float expectedVy)
    {
        SimBody b = Body(SimShapeDesc.Sphere(Vector3.zero, 0.5f), new Vector3(0, 10, 0));
        b.UseGravity = useGravity;
        Steps(1);
        // Discards the speed gained in the first step, so that ten steps of gravity remain: -9.81
        // × 0.02 × 10 = -1.962 m/s. The world's gravity is not set here, so this also fixes its
        // default.
        b.Velocity = Vector3.zero;
        Steps(10);
        Assert.Equal(expectedVy, b.Velocity.y, 3);
    }

    [Fact]
    public void Kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        Ground();
        SimBody k = Body(SimShapeDesc.Box(Vector3.zero, Vector3.one), new Vector3(0, 0.5f, 0), SimBodyKind.Kinematic);
        SimBody d = Body(SimShapeDesc.Box(Vector3.zero, Vector3.one), new Vector3(1.05f, 0.5f, 0));
        Steps(10);
        for (int i = 1; i <= 50; i++)
        {
            // A target 0.04 m further each step means 2 m/s. The move is carried out by the next
            // step, and it is what gives the kinematic box a speed to push with.
            k.MovePosition(new Vector3(i * 0.04f, 0.5f, 0));
            Steps(1);
        }
        Assert.Equal(2f, k.Position.x, 3);
        Assert.Equal(0.5f, k.Position.y, 3);
        // The pusher ends at x = 2 and two unit boxes touch at a distance of 1, so the pushed box
        // belongs near 3; 0.1 is allowed for overlap.
        Assert.True(d.Position.x > 2.9f, $"dynamic box at {d.Position.x}");
    }

    [Fact]
    public void Frozen_axes_do_not_move_or_turn()
    {
        _w.Gravity = Vector3.zero;
        SimBody b = Body(SimShapeDesc.Box(Vector3.zero, Vector3.one), Vector3.zero);
        // Only sliding along x and z is allowed. No angular axis is listed, so turning is locked
        // as well.
        b.AllowedMotion = Jitter2.Dynamics.MotionAxes.LinearX | Jitter2.Dynamics.MotionAxes.LinearZ;
        Steps(1);
        // At (0.5, 0.5, 0) this push has a turning moment of (0.5, -0.5, 0), so the zero spin
        // checked below comes from the lock and not from a balanced push. Along x the box may move
        // freely, 10 × 0.02 = 0.2 m.
        b.AddForceAtPosition(new Vector3(1, 1, 1), new Vector3(0.5f, 0.5f, 0), SimForceMode.VelocityChange);
        Steps(10);
        Assert.Equal(0f, b.Position.y, 5);
        Assert.Equal(0f, b.AngularVelocity.magnitude, 5);
        Assert.True(b.Position.x > 0.1f);
    }

    [Fact]
    public void Resting_body_sleeps_and_wakes_on_a_push()
    {
        Ground();
        SimBody b = Body(SimShapeDesc.Box(Vector3.zero, Vector3.one), new Vector3(0, 0.5f, 0));
        Steps(60);
        Assert.True(b.IsSleeping);
        b.AddForce(new Vector3(0, 0, 3), SimForceMode.VelocityChange);
        // The push wakes the body at once, before any step has applied it.
        Assert.False(b.IsSleeping);
        Steps(1);
        Assert.False(b.IsSleeping);
        Assert.True(b.Velocity.z > 2f);
        // Sleep is asked for while the box is still moving at over 2 m/s; it must clear that
        // speed, and the next step must not bring it back.
        b.Sleep();
        Assert.True(b.IsSleeping);
        Steps(1);
        Assert.True(b.IsSleeping);
        Assert.Equal(Vector3.zero, b.Velocity);
    }

    /// <summary>
    /// Counts the events of one kind from the latest step; the list does not keep those of earlier
    /// steps.
    /// </summary>
    private int Count(SimEventKind kind)
    {
        int n = 0;
        foreach (SimEvent e in _w.Events) if (e.Kind == kind) n++;
        return n;
    }

    [Fact]
    public void Trigger_enter_stay_exit_without_pushing_and_without_flicker_while_asleep()
    {
        Ground();
        // The trigger box spans y from 0 to 2 and x from -1 to 1, so the ball starts inside it and
        // stays inside when it comes to rest on the ground.
        Body(SimShapeDesc.Box(Vector3.zero, new Vector3(2, 2, 2)), new Vector3(0, 1, 0), SimBodyKind.Static, trigger: true);
        SimBody ball = Body(SimShapeDesc.Sphere(Vector3.zero, 0.25f), new Vector3(0, 0.6f, 0));
        var kinds = new List<SimEventKind>();
        for (int i = 0; i < 120; i++)
        {
            _w.Step(Dt);
            // Relies on the order of SimEventKind: the trigger kinds come from TriggerEnter onward
            // and the collision kinds before it, so the ball's contact with the ground is left
            // out.
            foreach (SimEvent e in _w.Events) if (e.Kind >= SimEventKind.TriggerEnter) kinds.Add(e.Kind);
        }
        Assert.True(ball.IsSleeping);
        Assert.Equal(SimEventKind.TriggerEnter, kinds[0]);
        // Of 120 steps, the first gives the enter and the other 119 a stay each. The ball falls
        // asleep on the way, and that must neither stop the stays nor cause an exit.
        Assert.Equal(1, kinds.Count(k => k == SimEventKind.TriggerEnter));
        Assert.Equal(0, kinds.Count(k => k == SimEventKind.TriggerExit));
        Assert.Equal(119, kinds.Count(k => k == SimEventKind.TriggerStay));
        Assert.Equal(0.25f, ball.Position.y, 1);

        // 20 m/s along x takes the ball out well within 30 steps, since it is clear of the trigger
        // once its centre passes 1.25. After that no stay may be reported.
        ball.AddForce(new Vector3(20, 0, 0), SimForceMode.VelocityChange);
        Steps(30);
        Assert.True(ball.Position.x > 2);
        _w.Step(Dt);
        Assert.Equal(0, Count(SimEventKind.TriggerStay));
    }

    [Fact]
    public void A_trigger_pair_whose_stay_nobody_hears_still_sends_its_enter_and_exit()
    {
        Ground();
        SimBody box = Body(SimShapeDesc.Box(Vector3.zero, new Vector3(2, 2, 2)), new Vector3(0, 1, 0), SimBodyKind.Static, trigger: true);
        SimBody ball = Body(SimShapeDesc.Sphere(Vector3.zero, 0.25f), new Vector3(0, 0.6f, 0));
        // Listens holds one bit per event kind, so this clears the stay bit alone, on both
        // colliders. With no listener for it, no stay is sent, yet the pair must still be tracked,
        // or its exit would be lost.
        box.Colliders[0].Listens = ball.Colliders[0].Listens = ~(1 << (int)SimEventKind.TriggerStay);
        var kinds = new List<SimEventKind>();
        for (int i = 0; i < 60; i++)
        {
            if (i == 30) ball.AddForce(new Vector3(20, 0, 0), SimForceMode.VelocityChange);
            _w.Step(Dt);
            foreach (SimEvent e in _w.Events) if (e.Kind >= SimEventKind.TriggerEnter) kinds.Add(e.Kind);
        }
        // The exact list matters: one enter from the start, one exit after the push in step 30,
        // and nothing between or after them.
        Assert.Equal([SimEventKind.TriggerEnter, SimEventKind.TriggerExit], kinds);
    }

    [Fact]
    public void Removing_a_body_inside_a_trigger_sends_an_exit()
    {
        Body(SimShapeDesc.Box(Vector3.zero, new Vector3(2, 2, 2)), Vector3.zero, SimBodyKind.Static, trigger: true);
        _w.Gravity = Vector3.zero;
        SimBody ball = Body(SimShapeDesc.Sphere(Vector3.zero, 0.25f), Vector3.zero);
        Steps(2);
        // The first step reported the enter, so the second one reports a stay.
        Assert.Equal(1, Count(SimEventKind.TriggerStay));
        // The exit is not delivered at the removal but with the next step, and only once: the step
        // after that has no events at all.
        _w.RemoveBody(ball);
        _w.Step(Dt);
        Assert.Equal(1, Count(SimEventKind.TriggerExit));
        _w.Step(Dt);
        Assert.Empty(_w.Events);
    }

    [Fact]
    public void Contact_points_and_normals_point_toward_the_first_collider()
    {
        SimBody ground = Ground();
        SimBody box = Body(SimShapeDesc.Box(Vector3.zero, Vector3.one), new Vector3(0, 0.55f, 0));
        SimEvent enter = default;
        // An empty event has no A, which here means that nothing has been found yet. The loop
        // stops after the step that reports the enter, so the event's points are read before
        // another step runs.
        for (int i = 0; i < 30 && enter.A is null; i++)
        {
            _w.Step(Dt);
            foreach (SimEvent e in _w.Events) if (e.Kind == SimEventKind.CollisionEnter) enter = e;
        }
        Assert.NotNull(enter.A);
        // The ground was created first and comes as A. The normals point toward A, so they point
        // down here, with y = -1.
        Assert.Same(ground.Colliders[0], enter.A);
        // A box landing flat needs at least three points to rest on its face; with fewer it would
        // tip.
        Assert.True(enter.PointCount >= 3);
        foreach (SimContactPoint p in _w.Points(enter))
        {
            Assert.Equal(-1f, p.Normal.y, 3);
            Assert.Equal(0f, p.Point.y, 1);
        }
        // The relative velocity is that of the second collider seen from the first: the box falls
        // toward the ground, so y is negative.
        Assert.True(enter.RelativeVelocity.y < 0);
        _ = box;
    }

    [Fact]
    public void Ray_casts_and_overlaps_honour_layer_masks_and_triggers()
    {
        Ground();
        SimBody a = Body(SimShapeDesc.Sphere(Vector3.zero, 0.5f), new Vector3(0, 2, 5), SimBodyKind.Static, layer: 3);
        SimBody t = Body(SimShapeDesc.Box(Vector3.zero, Vector3.one), new Vector3(0, 2, 2), SimBodyKind.Static, trigger: true, layer: 4);

        // With triggers left out, the ray passes through the box at z = 2 and meets the ball's
        // near side at 5 - 0.5 = 4.5. Its normal faces back along the ray.
        Assert.True(_w.Raycast(new Vector3(0, 2, 0), Vector3.forward, 100, uint.MaxValue, false, out SimRayHit hit));
        Assert.Same(a.Colliders[0], hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.z, 3);
        // With triggers included, the trigger box is nearer, its front face being at z = 1.5, and
        // it has to win over the ball behind it.
        Assert.True(_w.Raycast(new Vector3(0, 2, 0), Vector3.forward, 100, uint.MaxValue, true, out hit));
        Assert.Same(t.Colliders[0], hit.Collider);
        // Taking layer 3 out of the mask removes the ball, and the trigger is not asked for. The
        // ray runs level at y = 2, so it never meets the ground either.
        Assert.False(_w.Raycast(new Vector3(0, 2, 0), Vector3.forward, 100, ~(1u << 3), false, out _));
        // The ball's surface is 4.5 away, beyond the limit of 4.
        Assert.False(_w.Raycast(new Vector3(0, 2, 0), Vector3.forward, 4f, uint.MaxValue, false, out _));

        var all = new List<SimRayHit>();
        Assert.Equal(2, _w.RaycastAll(new Vector3(0, 2, 0), Vector3.forward, 100, uint.MaxValue, true, all));

        var found = new List<SimCollider>();
        // The sphere reaches from z = 2.45 to 4.55, so it enters the box, which ends at 2.5, and
        // the ball, which begins at 4.5, by 0.05 each.
        Assert.Equal(2, _w.OverlapSphere(new Vector3(0, 2, 3.5f), 1.05f, uint.MaxValue, true, found));
        Assert.Equal(1, _w.OverlapSphere(new Vector3(0, 2, 3.5f), 1.05f, 1u << 3, true, found));
        Assert.Same(a.Colliders[0], found[0]);
        // The size is given as half extents: this box reaches down to 0.2 - 0.5 = -0.3 and so into
        // the ground.
        Assert.Equal(1, _w.OverlapBox(new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity, uint.MaxValue, true, found));
        // The flat box ends at 0.4 - 0.05 = 0.35, above the ground. Turned a quarter about z, as
        // in the next check, its half length of 0.5 stands upright and reaches -0.1.
        Assert.Equal(0, _w.OverlapBox(new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.05f, 0.5f), Quaternion.identity, uint.MaxValue, true, found));
        Assert.Equal(1, _w.OverlapBox(new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.05f, 0.5f), Quaternion.Euler(0, 0, 90), uint.MaxValue, true, found));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ignored_layers_pass_through_each_other_even_when_already_touching(bool before)
    {
        Ground();
        // One row sets the rule before the ball exists. The other lets the ball settle for 100
        // steps first, so that a contact already made has to be given up when the rule changes.
        if (before) _w.IgnoreLayerCollision(0, 5, true);
        SimBody b = Body(SimShapeDesc.Sphere(Vector3.zero, 0.25f), new Vector3(0, 0.25f, 0), layer: 5);
        Steps(100);
        if (!before)
        {
            Assert.Equal(0.25f, b.Position.y, 1);
            _w.IgnoreLayerCollision(0, 5, true);
            Steps(50);
        }
        // One second of free fall covers almost 5 m, so a ball that was really let go is far below
        // -1.
        Assert.True(b.Position.y < -1, $"ball at {b.Position.y}");
    }

    [Fact]
    public void Compound_body_turns_about_its_true_centre_of_mass()
    {
        _w.Gravity = Vector3.zero;
        SimBody b = _w.CreateBody(SimBodyKind.Dynamic);
        foreach (float x in new[] { 0f, 2f })
        {
            SimCollider c = _w.CreateCollider();
            // The offset is part of the shape's description, so both boxes belong to one body
            // whose origin remains at the first box.
            c.Desc = SimShapeDesc.Box(new Vector3(x, 0, 0), Vector3.one);
            b.AddCollider(c);
        }
        // The centre of mass depends on both shapes, so they have to be flushed in before it is
        // read. Two equal boxes at 0 and 2 balance at 1, while Position stays at the origin.
        _w.Flush();
        Assert.Equal(new Vector3(1, 0, 0), b.CenterOfMassLocal);
        Assert.Equal(Vector3.zero, b.Position);
        b.AngularVelocity = new Vector3(0, 1, 0);
        b.AngularDrag = 0;
        // 50 steps at 1 rad/s turn the body by 1 rad. Had it turned about its origin, the centre
        // of mass would have left (1, 0, 0).
        Steps(50);
        Assert.Equal(1f, b.WorldCenterOfMass.x, 3);
        Assert.Equal(0f, b.WorldCenterOfMass.z, 3);
    }

    /// <summary>
    /// The ball covers 1.2 m a step, more than the wall's 0.2 m and its own 0.5 m together. The
    /// four starts vary where within a step it reaches the wall.
    /// </summary>
    [Theory]
    [InlineData(0.00f)]
    [InlineData(0.37f)]
    [InlineData(0.81f)]
    [InlineData(1.13f)]
    public void Fast_ball_does_not_pass_a_thin_wall_and_still_bounces(float start)
    {
        _w.Gravity = Vector3.zero;
        SimBody wall = Body(SimShapeDesc.Box(Vector3.zero, new Vector3(0.2f, 5, 5)), new Vector3(5, 0, 0), SimBodyKind.Static);
        wall.Colliders[0].Material = SimMaterial.Default with { Bounciness = 0.5f };
        // A new material on a collider that is already built takes effect only when its body is
        // marked dirty and then flushed. One Flush below serves both bodies.
        wall.MarkShapesDirty();
        SimBody ball = Body(SimShapeDesc.Sphere(Vector3.zero, 0.25f), new Vector3(start, 0, 0));
        ball.Colliders[0].Material = SimMaterial.Default with { Bounciness = 0.5f };
        ball.MarkShapesDirty();
        _w.Flush();
        ball.Velocity = new Vector3(60, 0, 0);
        Steps(20);
        // The wall's near face is at 4.9, so the ball's centre should turn back at about 4.65. A
        // bounciness of 0.5 would return 30 m/s, and at least 20 is asked for.
        Assert.True(ball.Position.x < 4.8f, $"ball at {ball.Position.x}");
        Assert.True(ball.Velocity.x < -20f, $"ball velocity {ball.Velocity.x}");
    }

    [Fact]
    public void Dropped_ball_rebounds_near_the_ideal_height()
    {
        SimBody g = Ground();
        SimBody ball = Body(SimShapeDesc.Sphere(Vector3.zero, 0.25f), new Vector3(0, 2.25f, 0));
        // Maximum lets the ball's 0.6 count in full when the ground's bounciness is lower. From a
        // drop of 2 m, the ideal rebound is then 0.36 × 2 = 0.72 m.
        ball.Colliders[0].Material = SimMaterial.Default with { Bounciness = 0.6f, BounceCombine = SimCombine.Maximum };
        ball.MarkShapesDirty();
        float top = 0;
        bool up = false;
        for (int i = 0; i < 300; i++)
        {
            _w.Step(Dt);
            // Recording starts once the ball clearly rises and ends when it falls again, so a
            // later, lower bounce has no part in the top.
            if (ball.Velocity.y > 0.5f) up = true;
            if (up) top = MathF.Max(top, ball.Position.y - 0.25f);
            if (up && ball.Velocity.y < 0) break;
        }
        Assert.InRange(top, 0.72f * 0.85f, 0.72f * 1.15f);
        _ = g;
    }

    [Fact]
    public void Ball_rolls_on_a_mesh_floor_as_on_a_box_floor()
    {
        float Roll(bool mesh)
        {
            // Each run has its own world, so the two floors can never lie in the same place
            // together.
            using var w = new SimWorld();
            SimBody floor = w.CreateBody(SimBodyKind.Static);
            SimCollider fc = w.CreateCollider();
            if (mesh)
            {
                // A 40 × 40 grid of 1 m cells, so the ball crosses many inner edges.
                var v = new List<Vector3>();
                var t = new List<int>();
                for (int z = 0; z <= 40; z++) for (int x = 0; x <= 40; x++) v.Add(new Vector3(x - 20, 0, z - 20));
                for (int z = 0; z < 40; z++)
                    for (int x = 0; x < 40; x++)
                    {
                        // A row holds 41 corners, so adding 41 goes one row on in z. The order i0,
                        // i0 + 41, i0 + 1 runs from the corner along z and then to x, which makes
                        // the triangle face up; the second one fills the rest of the cell the same
                        // way.
                        int i0 = z * 41 + x;
                        t.AddRange([i0, i0 + 41, i0 + 1, i0 + 1, i0 + 41, i0 + 42]);
                    }
                fc.Desc = SimShapeDesc.Mesh([.. v], [.. t]);
            }
            else
            {
                fc.Desc = SimShapeDesc.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            }
            floor.AddCollider(fc);
            SimBody ball = w.CreateBody(SimBodyKind.Dynamic);
            SimCollider bc = w.CreateCollider();
            bc.Desc = SimShapeDesc.Sphere(Vector3.zero, 0.25f);
            ball.AddCollider(bc);
            w.Flush();
            // Starting at -15.3 keeps the ball off the grid lines. In 2 s it travels up to 8 m
            // along x and 6 m along z, crossing edges in both directions and the diagonals of the
            // cells.
            ball.Teleport(new Vector3(-15, 0.25f, -15.3f), Quaternion.identity);
            for (int i = 0; i < 10; i++) w.Step(Dt);
            ball.Velocity = new Vector3(4, 0, 3);
            for (int i = 0; i < 100; i++) w.Step(Dt);
            return ball.Velocity.magnitude;
        }
        float box = Roll(false), mesh = Roll(true);
        // Makes sure the reference ball is still rolling; with both speeds at zero the comparison
        // would prove nothing.
        Assert.True(box > 2f, $"box floor speed {box}");
        Assert.InRange(mesh, box * 0.95f, box * 1.05f);
    }

    [Fact]
    public void The_shape_table_finds_every_shape_through_many_adds_and_removes()
    {
        // Ids close together (as the library hands them out) and far apart, removed in a scattered order, so
        // that entries moved back over a removed one are checked too.
        var table = new ShapeTable();
        // A plain dictionary goes through the same changes and serves as the truth at the end.
        var expected = new Dictionary<ulong, SimCollider>();
        var rng = new System.Random(7);
        SimCollider[] colliders = [.. Enumerable.Range(0, 16).Select(_ => _w.CreateCollider())];
        ulong[] far = [.. Enumerable.Range(0, 3000).Select(_ => (ulong)rng.NextInt64())];
        for (int round = 0; round < 4000; round++)
        {
            ulong id = rng.Next(2) == 0 ? far[rng.Next(far.Length)] : 1000 + (ulong)rng.Next(3000);
            // One round in three removes an id, which may not be in the table, and then nothing
            // must happen. The others set one, and setting a known id replaces its collider
            // without raising the count.
            if (rng.Next(3) == 0) { table.Remove(id); expected.Remove(id); }
            else { SimCollider c = colliders[rng.Next(colliders.Length)]; table.Set(id, c); expected[id] = c; }
        }
        Assert.Equal(expected.Count, table.Count);
        foreach ((ulong id, SimCollider c) in expected) Assert.Same(c, table.Find(id));
        // Looks up every id that could have been used, so removed ids and ids never added must
        // both give null.
        foreach (ulong id in far.Concat(Enumerable.Range(1000, 3000).Select(static i => (ulong)i)))
            if (!expected.ContainsKey(id)) Assert.Null(table.Find(id));
    }

    /// <summary>
    /// Tells KeepOnly which entries stay. The test below stores the round number in Pair, so about
    /// half of them are even.
    /// </summary>
    private readonly struct EvenPairs : ShapePairTable.IEntryTest
    {
        public bool Keep(in ShapePairTable.Entry e) => e.Pair % 2 == 0;
    }

    [Fact]
    public void The_shape_pair_table_keeps_every_pair_through_growth_and_pruning()
    {
        // Shape ids as the library hands them out, some pairs asked again and again; then half dropped.
        var table = new ShapePairTable();
        var expected = new Dictionary<(ulong, ulong), int>();
        var rng = new System.Random(5);
        for (int round = 0; round < 20000; round++)
        {
            // The second id is always larger than the first, so a pair never comes in both orders.
            // About 1.2 million pairs are possible, and 20,000 draws still repeat some.
            ulong a = 100 + (ulong)rng.Next(400), b = a + 1 + (ulong)rng.Next(3000);
            // The result is a reference to the entry inside the table, so setting e.Pair below
            // stores the value. It is used before the next call, which may make the table grow.
            ref ShapePairTable.Entry e = ref table.GetOrAdd(a, b, out bool known);
            Assert.Equal(expected.ContainsKey((a, b)), known);
            if (known) Assert.Equal(expected[(a, b)], e.Pair);
            else { e.Pair = round; expected[(a, b)] = round; }
        }
        Assert.Equal(expected.Count, table.Count);
        table.KeepOnly(new EvenPairs());
        // The count has to be compared before the loop below, because GetOrAdd puts every dropped
        // pair back in.
        Assert.Equal(expected.Count(static kv => kv.Value % 2 == 0), table.Count);
        foreach (((ulong a, ulong b), int pair) in expected)
        {
            ref ShapePairTable.Entry e = ref table.GetOrAdd(a, b, out bool known);
            // A pair that survived must be known and still have its number; a dropped one must
            // come back as new.
            Assert.Equal(pair % 2 == 0, known);
            if (known) Assert.Equal(pair, e.Pair);
        }
    }

    [Fact]
    public void The_library_pair_table_is_kept_small_and_follows_a_pile_that_outgrows_it()
    {
        // A world starts with a table for a hole's few pairs rather than the library's 16,384 slots.
        Assert.Equal(PairTableFields.Smallest, _w.J.DynamicTree.HashSetInfo.TotalSize);
        Ground();
        // 400 balls side by side on the ground: about 1,200 pairs, more than the small table holds.
        var balls = new List<SimBody>();
        // 20 rows of 20 balls, 0.5 apart and 0.5 across, so neighbours just touch. That makes 760
        // pairs of neighbours and 400 with the ground. The start 0.01 above rest keeps the drop
        // small.
        for (int i = 0; i < 400; i++)
            balls.Add(Body(SimShapeDesc.Sphere(Vector3.zero, 0.25f), new Vector3((i % 20 - 10) * 0.5f, 0.26f, (i / 20 - 10) * 0.5f)));
        Steps(30);
        (int slots, int count) = _w.J.DynamicTree.HashSetInfo;
        Assert.True(count > PairTableFields.Smallest / 2, $"{count} pairs");
        // The table must have grown enough to stay at most half full, and still be smaller than
        // the library's own starting size.
        Assert.True(slots >= 2 * count && slots < 16384, $"{slots} slots for {count} pairs");
        // Every pair is still found: no ball sinks into the ground or into its neighbours.
        foreach (SimBody b in balls) Assert.InRange(b.Position.y, 0.24f, 0.27f);
    }

    [Theory]
    [InlineData(0, 0UL)]
    [InlineData(63, 1000UL)]
    [InlineData(64, 200UL)]
    [InlineData(3000, 1UL << 24)]
    [InlineData(5000, ulong.MaxValue)]
    public void The_key_sorter_gives_the_order_of_a_comparison_sort(int count, ulong spread)
    {
        var rng = new System.Random(count);
        var seen = new HashSet<ulong>();
        // Three extra places after the keys stay at zero. The sorter may touch only the first
        // count entries, and comparing the whole arrays shows whether it did.
        ulong[] keys = new ulong[count + 3], expectedKeys;
        int[] items = new int[count + 3], expected;
        // The shift keeps the start below 2 to the power 55, so that adding the spread cannot
        // overflow. For the full range the start is 0.
        ulong start = spread == ulong.MaxValue ? 0 : (ulong)rng.NextInt64() >> 8;
        for (int i = 0; i < count; i++)
        {
            ulong k;
            // A repeated key is drawn again: Array.Sort does not keep the order of equal keys, so
            // repeats would leave the expected items open. The range has at least twice as many
            // values as keys are needed, so the loop ends.
            do k = start + (spread == ulong.MaxValue ? (ulong)rng.NextInt64() * 2 : (ulong)rng.NextInt64((long)Math.Max(spread, (ulong)count * 2)));
            while (!seen.Add(k));
            keys[i] = k;
            items[i] = i;
        }
        expectedKeys = (ulong[])keys.Clone();
        expected = (int[])items.Clone();
        Array.Sort(expectedKeys, expected, 0, count);
        var sorter = new KeySorter();
        // Twice with one sorter: its scratch space from the first run does not leak into the second.
        for (int round = 0; round < 2; round++)
        {
            ulong[] k = (ulong[])keys.Clone();
            int[] v = (int[])items.Clone();
            sorter.Sort(k, v, count);
            Assert.Equal(expected, v);
            Assert.Equal(expectedKeys, k);
        }
    }
    [Fact]
    public void A_holder_put_back_on_its_spot_every_step_falls_asleep_and_still_follows_a_new_move()
    {
        SimBody holder = _w.CreateBody(SimBodyKind.Kinematic);
        holder.Teleport(new Vector3(0, 1, 0), Quaternion.identity);
        var spot = new Vector3(1, 2, 3);
        Quaternion turn = Quaternion.Euler(10, 20, 30);
        // The same target is set again before every step for 1.2 s. Once the body is there, these
        // repeated moves must not count as motion and keep it awake.
        for (int i = 0; i < 60; i++)
        {
            holder.MovePosition(spot);
            holder.MoveRotation(turn);
            _w.Step(Dt);
        }
        Assert.True(holder.IsSleeping);
        Assert.True((holder.Position - spot).magnitude < 1e-5f);

        var next = new Vector3(1, 2.5f, 3);
        // Only the position differs from the last request, by 0.5 in y, and the turn is the same.
        // That must be enough to wake the body and bring it there in one step.
        holder.MovePosition(next);
        holder.MoveRotation(turn);
        _w.Step(Dt);
        Assert.False(holder.IsSleeping);
        Assert.True((holder.Position - next).magnitude < 1e-5f, $"the holder is at {holder.Position}");

        // Put somewhere else by hand, the same move as before takes it back.
        holder.Teleport(Vector3.zero, Quaternion.identity);
        // This target equals the last one asked for, but the body is no longer there. Skipping a
        // move just because the target had not changed would leave it at the origin.
        holder.MovePosition(next);
        holder.MoveRotation(turn);
        _w.Step(Dt);
        Assert.True((holder.Position - next).magnitude < 1e-5f, $"the holder is at {holder.Position}");
    }
}
