/*
 * Checks what 3D raycasts, overlaps and collider bounds report for small scenes whose distances
 * can be worked out by hand. Many tests place unit boxes with Thing and query at once, without a
 * physics step, so they also rely on queries seeing fresh transforms. Manual stepping is tested
 * here too, with a ContactLog to show that contacts still arrive. RayFromInsideTests covers rays
 * that begin within a solid.
 */
namespace Tumbrix.Engine.Tests.PhysicsWorld;

public sealed class QueryTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The collider keeps its default size of 1, so its faces lie 0.5 from the given centre; the
    /// hit distances in the tests follow from that.
    /// </summary>
    private static GameObject Thing(string name, Vector3 at, int layer, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = trigger;
        return go;
    }

    [Fact]
    public void A_collider_s_bounds_follow_its_placement_scale_and_turn()
    {
        GameObject box = Thing("Box", new Vector3(5, 0, 0), 0);
        box.transform.localScale = new Vector3(1, 3, 1);
        AssertBounds(new Vector3(4.5f, -1.5f, -0.5f), new Vector3(5.5f, 1.5f, 0.5f), box.GetComponent<BoxCollider>()!.bounds);

        // Turned 45 degrees about y, a unit box reaches half a diagonal along x and z.
        box.transform.localScale = Vector3.one;
        box.transform.rotation = Quaternion.Euler(0, 45, 0);
        // Half the diagonal of a unit square is √0.5, about 0.707, so x runs from 4.293 to 5.707,
        // while y, the axis of the turn, stays at ±0.5.
        float h = MathF.Sqrt(0.5f);
        AssertBounds(new Vector3(5 - h, -0.5f, -h), new Vector3(5 + h, 0.5f, h), box.GetComponent<BoxCollider>()!.bounds);

        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 10, 0));
        AssertBounds(new Vector3(-0.5f, 9.5f, -0.5f), new Vector3(0.5f, 10.5f, 0.5f), ball.GetComponent<SphereCollider>()!.bounds);
    }

    private static void AssertBounds(Vector3 min, Vector3 max, Bounds b)
    {
        // Compares whole corners by distance, so the 2 cm of slack is shared by the three axes.
        Assert.True(Vector3.Distance(min, b.min) < 0.02f && Vector3.Distance(max, b.max) < 0.02f, $"expected {min} to {max}, got {b}");
    }

    [Fact]
    public void Raycast_finds_the_nearest_collider_the_mask_allows()

    {
        GameObject near = Thing("Near", new Vector3(0, 0, 3), 4);
        GameObject far = Thing("Far", new Vector3(0, 0, 8), 0);
        Rigidbody body = far.AddComponent<Rigidbody>();
        body.isKinematic = true;
        // The nearest of the three, on layer 2, which the default mask leaves out. The first ray
        // must therefore pass through it and report Near.
        Thing("Hidden", new Vector3(0, 0, 1.5f), 2);

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit hit, 100f));
        Assert.Equal("Near", hit.collider.name);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 2.5f), hit.point);
        Assert.Equal(-1f, hit.normal.z, 3);
        Assert.Null(hit.rigidbody);

        // The direction has length 5 here: it gives only the heading and must not stretch the
        // range. Taking layer 4 out of the mask removes Near, so the ray goes on to Far.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward * 5, out hit, 100f, Physics.DefaultRaycastLayers & ~(1 << 4)));
        Assert.Equal("Far", hit.collider.name);
        Assert.Same(body, hit.rigidbody);
        Assert.Same(far.transform, hit.transform);
        // Near's face is at 2.5, beyond this range of 2, and Hidden at 1 is still masked out.
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 2f));
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.back, out _, 100f));
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 100f, 1 << 2));
        Assert.Equal("Hidden", hit.collider.name);

        RaycastHit[] all = Physics.RaycastAll(Vector3.zero, Vector3.forward, 100f, Physics.AllLayers);
        // Nearest first, at 1, 2.5 and 7.5, which differs from the order in which they were
        // created.
        Assert.Equal(["Hidden", "Near", "Far"], all.Select(h => h.collider.name));
        _ = near;
    }

    [Fact]
    public void Triggers_are_hit_unless_queries_are_told_not_to()
    {
        Thing("Zone", new Vector3(0, 0, 3), 0, trigger: true);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit hit));
        Assert.Equal("Zone", hit.collider.name);
        // One setting rules both raycasts and overlaps; it is turned on again at the end.
        Physics.queriesHitTriggers = false;
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 3), 1f));
        Physics.queriesHitTriggers = true;
    }

    [Fact]
    public void Overlap_sphere_and_box_with_masks()
    {
        Thing("A", new Vector3(2, 0, 0), 0);
        Thing("B", new Vector3(-2, 0, 0), 3);
        Thing("C", new Vector3(0, 0, 5), 0);
        // A and B have their near faces 1.5 from the origin, so 1.6 reaches both and 1.4 neither.
        // The names are sorted because the order of overlap results is not part of the check.
        Assert.Equal(["A", "B"], Physics.OverlapSphere(Vector3.zero, 1.6f).Select(c => c.name).Order());
        Assert.Equal(["B"], Physics.OverlapSphere(Vector3.zero, 1.6f, 1 << 3).Select(c => c.name));
        Assert.Empty(Physics.OverlapSphere(Vector3.zero, 1.4f));
        // The size is given as half extents: 1 + 0.6 = 1.6 reaches A's face at 1.5, whereas full
        // sizes would end at 1.3 and miss.
        Assert.Equal(["A"], Physics.OverlapBox(new Vector3(1, 0, 0), new Vector3(0.6f, 0.1f, 0.1f), Quaternion.identity).Select(c => c.name));
        // Turned a quarter about y, the long box reaches C instead.
        Assert.Equal(["C"], Physics.OverlapBox(new Vector3(0, 0, 3), new Vector3(2.6f, 0.1f, 0.1f), Quaternion.Euler(0, 90, 0)).Select(c => c.name));
    }

    // A radius or a size read from a level (a barrel's blast) may be 0 or worse: the query answers, it does not throw.
    [Theory]
    [InlineData(0f, 2f, "A", "A")]    // a point inside A
    [InlineData(0f, 1f, "", "")]      // a point between them
    [InlineData(-1f, 2f, "", "A")]    // a box's extents count by their size, as they always have
    [InlineData(float.NaN, 2f, "", "")]
    [InlineData(float.PositiveInfinity, 2f, "", "")]
    [InlineData(1f, float.NaN, "", "")]
    public void Overlaps_of_no_size_or_no_place_answer_without_throwing(float size, float x, string found, string boxFound)
    {
        Thing("A", new Vector3(2, 0, 0), 0);
        Thing("B", new Vector3(-2, 0, 0), 0);
        var at = new Vector3(x, 0, 0);
        Assert.Equal(found, string.Join(",", Physics.OverlapSphere(at, size).Select(c => c.name)));
        // With size -1 the box still spans x from 1 to 3 and finds A, while the sphere finds
        // nothing. Joining the names also makes an unexpected second hit fail.
        Assert.Equal(boxFound, string.Join(",", Physics.OverlapBox(at, new Vector3(size, size, size), Quaternion.identity).Select(c => c.name)));
        Assert.Equal(found != "", Physics.CheckSphere(at, size));
    }

    [Fact]
    public void Queries_see_objects_moved_since_the_last_step()
    {
        GameObject a = Thing("A", new Vector3(0, 0, 3), 0);
        _f.Steps(1);
        // No step runs between the move and the ray, so a query that used the last step's
        // placement would answer 2.5 instead of 9.5. Disabling the collider must show just as
        // soon.
        a.transform.position = new Vector3(0, 0, 10);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit hit));
        Assert.Equal(9.5f, hit.distance, 3);
        a.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward));
    }

    [Fact]
    public void Manual_stepping_moves_the_world_only_when_asked_and_still_calls_contacts()
    {
        GameObject ground = PhysicsFixture.Ground();
        ContactLog log = ground.AddComponent<ContactLog>();
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 0.6f, 0));
        Physics.autoSimulation = false;
        // Fixed updates go on while automatic simulation is off, so the frames pass and the ball
        // has to stay where it is.
        _f.Steps(20);
        Assert.Equal(0.6f, ball.position.y, 5);
        // In 0.1 s the ball drops about 5 cm of its 10 cm gap, so it is still in free fall at
        // close to -0.98 m/s when its speed is read.
        for (int i = 0; i < 25; i++) Physics.Simulate(0.004f);
        // 0.1 s of free fall from rest, in steps of 4 ms: v = g·t.
        Assert.InRange(ball.velocity.y, -0.99f, -0.4f);
        // Another 0.4 s is ample for landing. The ground's log must hold one enter, sent from
        // Simulate rather than from the frame loop.
        for (int i = 0; i < 100; i++) Physics.Simulate(0.004f);
        Assert.Equal(1, log.Count("enter:Ball"));
        Physics.autoSimulation = true;
        _f.Steps(30);
        Assert.Equal(0.5f, ball.position.y, 1);
    }
}

public sealed class RayFromInsideTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both shapes surround the origin by 1 m, so the ray starts at their centre and has to leave
    /// through their surface. That way out must not count as a hit; the wall's face at 4.5 is the
    /// first.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    public void A_ray_that_starts_inside_a_solid_does_not_report_it_but_finds_what_lies_beyond(string shape)
    {
        var inside = new GameObject("Inside");
        if (shape == "box") inside.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        else inside.AddComponent<SphereCollider>().radius = 1f;
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>();

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit hit, 100f));
        Assert.Equal("Wall", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 3);
        // Backwards there is only the enclosing shape, so a hit here could come from nothing but
        // its inner side.
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.back, 100f));
        RaycastHit[] all = Physics.RaycastAll(Vector3.zero, Vector3.forward, 100f);
        Assert.Equal(["Wall"], all.Select(h => h.collider.name));
    }
}
