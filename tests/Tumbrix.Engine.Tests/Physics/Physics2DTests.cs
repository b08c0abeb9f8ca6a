/*
 * Checks 2D physics through its public calls: forces, gravity, contact and trigger messages,
 * queries, sleep and rolling. A test builds a scene from Disc, Floor or bare objects, advances it
 * with the fixture's Steps, and then reads the bodies back or looks at the calls a Log2D on one of
 * the objects wrote down. Steps runs whole frames until enough fixed updates have been counted. A
 * force or a move asked for between steps shows only after the next Steps call, so the order of
 * ask, step and assert matters.
 */
namespace Tumbrix.Engine.Tests.PhysicsWorld;

public sealed class Physics2DTests : IDisposable
{
    /// <summary>
    /// Has to equal the engine's fixed step in seconds: expected speeds and step counts are worked
    /// out from it, so another step length would fail tests whose physics is right.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets an engine of
    /// its own, and Dispose shuts it down before the next.
    /// </summary>
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes each call down as "kind:name", in the order received. Trigger kinds start with a "t",
    /// so that a search for "enter:" does not also count "tenter:".
    /// </summary>
    public sealed class Log2D : Behaviour
    {
        public readonly List<string> calls = [];
        public Vector2 normal;
        public int points;

        protected override void OnCollisionEnter2D(Collision2D c)
        {
            calls.Add("enter:" + c.gameObject.name);
            points = c.contactCount;
            // Contact 0 exists only when the count is above zero; without one, the normal of an
            // earlier enter, or zero, stays in place.
            if (c.contactCount > 0) normal = c.GetContact(0).normal;
        }

        protected override void OnCollisionExit2D(Collision2D c) => calls.Add("exit:" + c.gameObject.name);
        protected override void OnTriggerEnter2D(Collider2D other) => calls.Add("tenter:" + other.name);
        protected override void OnTriggerStay2D(Collider2D other) => calls.Add("tstay:" + other.name);
        protected override void OnTriggerExit2D(Collider2D other) => calls.Add("texit:" + other.name);

        /// <summary>
        /// Matches the start of an entry, so "enter:Floor" would also count an object named
        /// "Floor2"; names within a scene must not begin with one another.
        /// </summary>
        public int Count(string prefix) => calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
    }

    private static Rigidbody2D Disc(Vector2 at, float radius = 0.5f, float mass = 1f, string name = "Disc")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<CircleCollider2D>().radius = radius;
        Rigidbody2D rb = go.AddComponent<Rigidbody2D>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// A collider without a body, so it stays put. The centre at -0.5 and the height of 1 put its
    /// top at y = 0, which lets a resting disc's height be read as its radius.
    /// </summary>
    private static GameObject Floor()
    {
        var g = new GameObject("Floor");
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider2D>().size = new Vector2(40, 1);
        return g;
    }

    /// <summary>
    /// The scene holds only 2D components, so finding no 3D system after five steps shows that
    /// neither the fixture nor the 2D side creates one.
    /// </summary>
    [Fact]
    public void The_flat_world_is_a_system_of_its_own_and_a_flat_scene_makes_no_3D_world()
    {
        Rigidbody2D rb = Disc(new Vector2(0, 10));
        _f.Steps(5);
        Assert.True(rb.velocity.y < 0);
        Assert.NotNull(Runtime.Current!.FindSystem<PhysicsSystem2D>());
        Assert.Null(Runtime.Current.FindSystem<PhysicsSystem>());
    }

    /// <summary>
    /// A force acts over one step and is divided by the mass: 10 · 0.02 / 2 = 0.1 m/s. An impulse
    /// leaves the step length out: 10 / 2 = 5 m/s.
    /// </summary>
    [Theory]
    [InlineData(ForceMode2D.Force, 10f * Dt / 2f)]
    [InlineData(ForceMode2D.Impulse, 10f / 2f)]
    public void Force_modes_change_velocity_exactly_in_the_next_step(ForceMode2D mode, float expected)
    {
        Rigidbody2D rb = Disc(Vector2.zero, mass: 2f);
        rb.gravityScale = 0;
        _f.Steps(2);
        Assert.Equal(2f, rb.mass);
        rb.AddForce(new Vector2(10, 0), mode);
        _f.Steps(1);
        Assert.Equal(expected, rb.velocity.x, 4);
        // Two more steps without a new call must leave the speed as it is: a force that stayed on
        // would have brought 0.1 to 0.3 by now.
        _f.Steps(2);
        Assert.Equal(expected, rb.velocity.x, 4);
    }

    /// <summary>
    /// Ten steps each add g · scale · Dt, so scale 1 gives -1.962 m/s and 2.5 gives -4.905. Nothing
    /// lies below the disc to stop it.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void Gravity_scale(float scale)
    {
        Rigidbody2D rb = Disc(new Vector2(0, 100));
        rb.gravityScale = scale;
        _f.Steps(10);
        Assert.Equal(-9.81f * scale * Dt * 10, rb.velocity.y, 3);
    }

    [Fact]
    public void Force_at_a_point_turns_and_the_centre_of_mass_is_the_shape_centre()
    {
        Rigidbody2D rb = Disc(new Vector2(3, 1));
        rb.gravityScale = 0;
        // Drag would take some of the spin away within the same step that the push creates it.
        rb.angularDrag = 0;
        _f.Steps(1);
        Assert.Equal(new Vector2(3, 1), rb.worldCenterOfMass);
        // A push along +x above the centre turns clockwise (negative about z).
        rb.AddForceAtPosition(new Vector2(1, 0), new Vector2(3, 1.5f), ForceMode2D.Impulse);
        _f.Steps(1);
        Assert.Equal(1f, rb.velocity.x, 3);
        // Angular velocity is in degrees per second. An even disc of mass 1 and radius 0.5 has an
        // inertia of 0.125, so an impulse of 1 at an arm of 0.5 gives about -4 rad/s, or -229
        // degrees; the loose bound checks direction and rough size only.
        Assert.True(rb.angularVelocity < -10f, $"angular velocity {rb.angularVelocity}");
    }

    [Fact]
    public void Landing_calls_both_sides_with_normals_facing_each()
    {
        GameObject floor = Floor();
        Log2D floorLog = floor.AddComponent<Log2D>();
        Rigidbody2D disc = Disc(new Vector2(0, 1.5f));
        Log2D discLog = disc.gameObject.AddComponent<Log2D>();
        // The disc's underside starts 1 m above the floor and needs about 0.45 s, or 23 steps, to
        // land; the rest of the 40 let it settle, and a second enter in that time would fail the
        // count.
        _f.Steps(40);
        Assert.Equal(1, discLog.Count("enter:Floor"));
        Assert.Equal(1, floorLog.Count("enter:Disc"));
        // The normal points toward the object that receives the call: up for the disc, down for
        // the floor.
        Assert.Equal(1f, discLog.normal.y, 3);
        Assert.Equal(-1f, floorLog.normal.y, 3);
        Assert.Equal(0.5f, disc.position.y, 1);
        disc.velocity = new Vector2(0, 8);
        _f.Steps(10);
        Assert.Equal(1, discLog.Count("exit:Floor"));
    }

    [Fact]
    public void Triggers_report_enter_stay_exit_and_do_not_push()
    {
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(3, 0, 0);
        BoxCollider2D box = zone.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 2);
        box.isTrigger = true;
        Log2D zoneLog = zone.AddComponent<Log2D>();
        Rigidbody2D disc = Disc(Vector2.zero, radius: 0.25f);
        disc.gravityScale = 0;
        _f.Steps(1);
        disc.velocity = new Vector2(5, 0);
        _f.Steps(60);
        Assert.Equal(5f, disc.velocity.x, 3);
        Assert.Equal(1, zoneLog.Count("tenter:Disc"));
        Assert.Equal(1, zoneLog.Count("texit:Disc"));
        // The disc overlaps the zone while its centre runs from x = 1.75 to 4.25. At 0.1 m a step
        // that is about 25 steps, one of them the enter; the range leaves room for how the edges
        // are counted.
        Assert.InRange(zoneLog.Count("tstay:Disc"), 22, 26);
    }

    // As the 3D overlaps: a point asks what holds it; no place or no usable radius finds nothing.
    [Theory]
    [InlineData(0f, -0.5f, 0f, "Floor")]
    [InlineData(0f, 5f, 0f, "")]
    [InlineData(0f, -0.5f, -1f, "")]
    [InlineData(float.NaN, 0f, 1f, "")]
    [InlineData(0f, 0f, float.NaN, "")]
    [InlineData(0f, 0f, float.PositiveInfinity, "")]
    public void A_circle_of_no_size_or_no_place_holds_only_what_it_should(float x, float y, float radius, string found)
    {
        // The floor fills y from -1 to 0, so the point at -0.5 is inside it. With radius -1 the
        // same point finds nothing, which shows that the sign is not dropped.
        Floor();
        _f.Steps(1);
        Assert.Equal(found, Physics2D.OverlapCircle(new Vector2(x, y), radius)?.name ?? "");
        Assert.Equal(found == "" ? 0 : 1, Physics2D.OverlapCircleAll(new Vector2(x, y), radius).Length);
    }

    [Fact]
    public void Destroying_a_body_in_a_trigger_sends_the_exit()
    {
        var zone = new GameObject("Zone");
        CircleCollider2D c = zone.AddComponent<CircleCollider2D>();
        c.radius = 2;
        c.isTrigger = true;
        Log2D zoneLog = zone.AddComponent<Log2D>();
        Rigidbody2D disc = Disc(Vector2.zero);
        disc.gravityScale = 0;
        _f.Steps(3);
        Assert.Equal(1, zoneLog.Count("tenter:Disc"));
        // The exit must come although the disc did not leave by moving, and its name must still be
        // readable in that call, as the log builds its entry from it.
        Object.Destroy(disc.gameObject);
        _f.Steps(2);
        Assert.Equal(1, zoneLog.Count("texit:Disc"));
    }

    [Fact]
    public void Kinematic_body_is_not_moved_by_gravity_or_pushes()
    {
        Rigidbody2D rb = Disc(new Vector2(0, 3));
        rb.isKinematic = true;
        _f.Steps(20);
        Assert.Equal(3f, rb.position.y, 5);
        // The move is carried out by the next step. The five steps after it check that no speed is
        // left over to carry the body past x = 1.
        rb.MovePosition(new Vector2(1, 3));
        _f.Steps(1);
        Assert.Equal(1f, rb.position.x, 3);
        _f.Steps(5);
        Assert.Equal(1f, rb.position.x, 3);
    }

    [Fact]
    public void Raycast_and_overlap_with_masks()
    {
        var wall = new GameObject("Wall") { layer = 6 };
        wall.transform.position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider2D>();
        var poly = new GameObject("Poly");
        poly.transform.position = new Vector3(0, 4, 0);
        // The fourth point dents the top down to y = 4.3 at x = 0.5. The downward ray below starts
        // at 5.5 and ends at 4.4, just short of it; a convex hull would be hit at y = 5.
        poly.AddComponent<PolygonCollider2D>().points = [new(0, 0), new(1, 0), new(1, 1), new(0.5f, 0.3f), new(0, 1)];

        RaycastHit2D hit = Physics2D.Raycast(Vector2.zero, Vector2.right, 100f);
        Assert.True(hit);
        Assert.Equal("Wall", hit.collider!.name);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.x, 3);
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.right, 100f, ~(1 << 6)));
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.right, 4f));
        Assert.Equal("Poly", Physics2D.Raycast(new Vector2(0.9f, 0), Vector2.up, 10f).collider!.name);
        // The dent of the concave outline is empty.
        Assert.False(Physics2D.Raycast(new Vector2(0.5f, 5.5f), Vector2.down, 1.1f));

        // The wall's near face is at x = 4.5: a radius of 0.5 reaches 4.6, one of 0.3 only 4.4.
        Assert.Equal("Wall", Physics2D.OverlapCircle(new Vector2(4.1f, 0), 0.5f)!.name);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(4.1f, 0), 0.3f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(4.1f, 0), 0.5f, 1 << 0));
    }

    /// <summary>
    /// With onto, the zone starts 10 m away and is put over the sleeping disc; otherwise it starts
    /// around the disc and is taken away. The zone has no body, so only its transform tells the
    /// physics of the move.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_trigger_moved_by_its_transform_sees_sleeping_bodies(bool onto)
    {
        Floor();
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(onto ? 10 : 0, 1, 0);
        zone.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        Log2D log = zone.AddComponent<Log2D>();
        Rigidbody2D disc = Disc(new Vector2(0, 0.5f));
        // Stops as soon as the disc sleeps, since the zone has to be moved while it does; the
        // limit of 300 keeps a disc that never settles from hanging the test.
        for (int i = 0; i < 300 && !disc.IsSleeping(); i++) _f.Steps(1);
        Assert.True(disc.IsSleeping());
        Assert.Equal(onto ? 0 : 1, log.Count("tenter:Disc"));
        zone.transform.position = new Vector3(onto ? 0 : 10, 1, 0);
        _f.Steps(5);
        // The first five steps take up the enter or the exit, so the next five must add exactly
        // one stay each, or none once the zone is gone.
        int stays = log.Count("tstay:Disc");
        _f.Steps(5);
        Assert.Equal(1, log.Count("tenter:Disc"));
        Assert.Equal(onto ? 0 : 1, log.Count("texit:Disc"));
        Assert.Equal(onto ? stays + 5 : stays, log.Count("tstay:Disc"));
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(4f, 0.25f)]
    [InlineData(8f, 0.14f)]
    public void A_disc_rolls_smoothly_along_an_edge_collider_of_many_segments(float speed, float radius)
    {
        var ground = new GameObject("Ground");
        var pts = new Vector2[81];
        // 81 points half a metre apart make a flat line from x = -5 to 35. A disc that caught on
        // an inner joint would show it as vertical speed or lost speed.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(i * 0.5f - 5f, 0);
        ground.AddComponent<EdgeCollider2D>().points = pts;
        Rigidbody2D disc = Disc(new Vector2(-4, radius), radius);
        disc.angularDrag = 0;
        disc.velocity = new Vector2(speed, 0);
        // Rolling without slipping toward +x needs a clockwise turn of speed / radius: 1 m/s at
        // 0.25 m is -4 rad/s, about -229 degrees per second. Any other spin would let friction
        // change the speed being measured.
        disc.angularVelocity = -speed / radius * Mathf.Rad2Deg;
        _f.Steps(5);
        float start = disc.velocity.magnitude, worstVy = 0;
        // The second term limits the run to 30 m, so that the disc stays on the line; it takes
        // over from 150 steps only above 10 m/s.
        int steps = (int)MathF.Min(150, 30f / speed / Dt);
        for (int s = 0; s < steps; s++)
        {
            _f.Steps(1);
            worstVy = MathF.Max(worstVy, MathF.Abs(disc.velocity.y));
        }
        float kept = disc.velocity.magnitude / start;
        Assert.True(worstVy < 0.02f && MathF.Abs(kept - 1) <= 0.01f, $"at {speed} m/s: vertical speed up to {worstVy:F3} m/s, speed kept {kept:P1}, at x {disc.position.x:F1}");
    }

    /// <summary>
    /// The fixture counts fixed updates, not simulated steps, so Steps returns even with a world
    /// switched off. Ten steps of falling cover about 0.22 m, well past the 0.1 m that tells a
    /// moving body from a still one.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_2D_world_steps_on_its_own_whichever_world_is_switched_off(bool auto3D, bool auto2D)
    {
        Physics.autoSimulation = auto3D;
        Physics2D.autoSimulation = auto2D;
        Rigidbody2D disc = Disc(new Vector2(0, 10));
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 10, 0));
        _f.Steps(10);
        Assert.Equal(auto2D, disc.position.y < 9.9f);
        Assert.Equal(auto3D, ball.position.y < 9.9f);
    }
}
