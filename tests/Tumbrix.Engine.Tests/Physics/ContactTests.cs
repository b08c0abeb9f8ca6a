/*
 * Checks what the physics layer reports and how its shapes behave: contact and trigger messages,
 * layer and material rules, resting heights, mesh colliders, rays, and components loaded from a
 * scene. A typical test places objects with PhysicsFixture's static helpers, runs some steps, then
 * compares poses, ray hits or the calls gathered by a ContactLog. Classes with a fixture field get
 * a new one for each case, because xUnit makes a new instance each time; the scene test drives a
 * TestHost in its place. Gravity and ignored layer pairs are set through the static Physics class.
 */
namespace Tumbrix.Engine.Tests.PhysicsWorld;

public sealed class ContactTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Both_objects_hear_the_contact_with_points_and_normals_facing_them()
    {
        GameObject ground = PhysicsFixture.Ground();
        ContactLog groundLog = ground.AddComponent<ContactLog>();
        // The underside starts 1 m above the ground, so the box lands with some speed, and the 40
        // steps leave time for stays after the enter.
        Rigidbody box = PhysicsFixture.Box(new Vector3(0, 1.5f, 0), Vector3.one);
        ContactLog boxLog = box.gameObject.AddComponent<ContactLog>();
        _f.Steps(40);

        Assert.Equal(1, boxLog.Count("enter:Ground"));
        Assert.Equal(1, groundLog.Count("enter:Box"));
        Assert.True(boxLog.Count("stay:Ground") > 3);
        Assert.Equal(0, boxLog.Count("exit"));
        // The box lies on a whole face, and it takes at least three points to hold a face level.
        Assert.True(boxLog.lastPoints.Count >= 3);
        foreach (ContactPoint p in boxLog.lastPoints)
        {
            // Normals face the receiver, so the same touch reads +1 for the box here and -1 for
            // the ground below.
            Assert.Equal(1f, p.normal.y, 3);
            Assert.Equal(0f, p.point.y, 1);
            Assert.Same(box.GetComponent<BoxCollider>(), p.thisCollider);
        }
        foreach (ContactPoint p in groundLog.lastPoints) Assert.Equal(-1f, p.normal.y, 3);
        Assert.Same(box, groundLog.lastBody);
        // Speed of the other side minus the receiver's: the ground sees the box coming down.
        Assert.True(boxLog.lastRelativeVelocity.y > 2f);
        Assert.True(groundLog.lastRelativeVelocity.y < -2f);

        // VelocityChange ignores mass, so the box leaves at 8 m/s. After ten steps, 0.2 s, it is
        // still in the air, which gives an exit with no second landing.
        box.AddForce(Vector3.up * 8, ForceMode.VelocityChange);
        _f.Steps(10);
        Assert.Equal(1, boxLog.Count("exit:Ground"));
        Assert.Equal(1, groundLog.Count("exit:Box"));
    }

    [Fact]
    public void Sleeping_contact_neither_flickers_nor_stays_and_parts_with_an_exit_once_woken()
    {
        GameObject ground = PhysicsFixture.Ground();
        ContactLog groundLog = ground.AddComponent<ContactLog>();
        Rigidbody box = PhysicsFixture.Box(new Vector3(0, 0.6f, 0), Vector3.one);
        _f.Steps(100);
        Assert.True(box.IsSleeping());
        // A solid contact sends no stays while the body sleeps, so the count must stand still over
        // the next 20 steps. A trigger differs: it goes on sending one each step.
        int stays = groundLog.Count("stay:Box");
        _f.Steps(20);
        Assert.Equal(stays, groundLog.Count("stay:Box"));
        Assert.Equal(1, groundLog.Count("enter:Box"));
        Assert.Equal(0, groundLog.Count("exit:Box"));
        // The push alone has to wake the box, as WakeUp is not called. The exit then closes the
        // enter from before the sleep, with no new enter in between.
        box.AddForce(Vector3.up * 6, ForceMode.VelocityChange);
        _f.Steps(10);
        Assert.Equal(1, groundLog.Count("exit:Box"));
        Assert.Equal(1, groundLog.Count("enter:Box"));
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_body_object()
    {
        PhysicsFixture.Ground();
        var root = new GameObject("Car");
        root.transform.position = new Vector3(0, 2, 0);
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(root.transform, false);
        wheel.AddComponent<SphereCollider>().radius = 0.3f;
        // The body sits on the parent while the only collider sits on the child, so one touch has
        // two listeners on the same side. Each must hear it once.
        root.AddComponent<Rigidbody>();
        ContactLog rootLog = root.AddComponent<ContactLog>();
        ContactLog wheelLog = wheel.AddComponent<ContactLog>();
        _f.Steps(50);
        Assert.Equal(1, rootLog.Count("enter:Ground"));
        Assert.Equal(1, wheelLog.Count("enter:Ground"));
    }

    [Fact]
    public void Other_side_is_the_body_object_and_its_tag_and_layer_are_readable()
    {
        var ground = PhysicsFixture.Ground();
        ground.layer = 8;
        ContactLog groundLog = ground.AddComponent<ContactLog>();
        var root = new GameObject("BallRoot") { tag = "ball" };
        root.transform.position = new Vector3(0, 1, 0);
        var part = new GameObject("Part");
        part.transform.SetParent(root.transform, false);
        part.AddComponent<SphereCollider>();
        root.AddComponent<Rigidbody>();
        ContactLog rootLog = root.AddComponent<ContactLog>();
        _f.Steps(30);
        // The other side is named by the object that holds the Rigidbody, while the collider still
        // tells which child was touched. Tag and layer are therefore read from the root and not
        // from the part.
        Assert.Equal("BallRoot", groundLog.lastOther!.name);
        Assert.Equal("Part", groundLog.lastCollider!.name);
        Assert.True(groundLog.lastOther.CompareTag("ball"));
        Assert.Equal(8, rootLog.lastOther!.layer);
    }

    /// <summary>
    /// Builds a static trigger box, one with no Rigidbody, so what enters it has to be a body.
    /// </summary>
    private static GameObject Trigger(Vector3 at, Vector3 size, string name = "Zone")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        BoxCollider c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        return go;
    }

    [Fact]
    public void Trigger_enter_stay_exit_once_per_step_and_it_never_pushes()
    {
        Physics.gravity = Vector3.zero;
        GameObject zone = Trigger(new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        Rigidbody ball = PhysicsFixture.Ball(Vector3.zero, radius: 0.25f);
        ContactLog ballLog = ball.gameObject.AddComponent<ContactLog>();
        _f.Steps(1);
        ball.velocity = new Vector3(0, 0, 5);
        // The ball covers 0.1 m a step, 8 m in all. It touches the zone from z 3.75 to 6.25, so it
        // has left well before the end and the exit is due.
        _f.Steps(80);
        // Gravity is off, so any change of speed would have to come from the trigger pushing.
        Assert.Equal(5f, ball.velocity.z, 4);
        Assert.Equal(1, zoneLog.Count("tenter:Ball"));
        Assert.Equal(1, ballLog.Count("tenter:Zone"));
        Assert.Equal(1, ballLog.Count("texit:Zone"));
        // Inside while the ball's centre is within 1.25 m of the zone's centre: 2.5 m at 5 m/s, 25 steps, one call each.
        Assert.InRange(ballLog.Count("tstay:Zone"), 23, 26);
        Assert.Equal(ballLog.Count("tstay"), zoneLog.Count("tstay"));
        // The colon and the missing t matter: trigger calls are logged as tenter, so this counts
        // solid contacts only.
        Assert.Equal(0, ballLog.Count("enter:"));
    }

    [Fact]
    public void A_body_asleep_in_a_trigger_stays_inside_without_flicker()
    {
        PhysicsFixture.Ground();
        GameObject zone = Trigger(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        Rigidbody ball = PhysicsFixture.Box(new Vector3(0, 0.5f, 0), Vector3.one);
        _f.Steps(150);
        Assert.True(ball.IsSleeping());
        Assert.Equal(1, zoneLog.Count("tenter"));
        Assert.Equal(0, zoneLog.Count("texit"));
        // The body is already asleep here, yet the trigger must add exactly one stay for each of
        // the next five steps.
        int stays = zoneLog.Count("tstay");
        _f.Steps(5);
        Assert.Equal(stays + 5, zoneLog.Count("tstay"));
    }

    public enum Removal { DisableCollider, Deactivate, Destroy, DisableBody }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DisableBody)]
    public void Leaving_by_removal_sends_exits_to_the_other_side(Removal how)
    {
        PhysicsFixture.Ground();
        GameObject zone = Trigger(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        var floorPad = new GameObject("Pad");
        // The pad is 0.1 m thick and centred at 0.05, so its top is at 0.1. The box above it, with
        // its centre at 0.6 and half a metre below that, starts just touching.
        floorPad.transform.position = new Vector3(5, 0.05f, 0);
        floorPad.AddComponent<BoxCollider>().size = new Vector3(2, 0.1f, 2);
        ContactLog padLog = floorPad.AddComponent<ContactLog>();
        Rigidbody inZone = PhysicsFixture.Box(new Vector3(0, 0.5f, 0), Vector3.one, name: "InZone");
        Rigidbody onPad = PhysicsFixture.Box(new Vector3(5, 0.6f, 0), Vector3.one, name: "OnPad");
        _f.Steps(20);
        Assert.Equal(1, zoneLog.Count("tenter:InZone"));
        Assert.Equal(1, padLog.Count("enter:OnPad"));

        // Both bodies are removed the same way, so each kind of removal is tried on a trigger
        // overlap and on a solid contact.
        foreach (Rigidbody rb in new[] { inZone, onPad })
        {
            switch (how)
            {
                case Removal.DisableCollider: rb.GetComponent<BoxCollider>()!.enabled = false; break;
                case Removal.Deactivate: rb.gameObject.SetActive(false); break;
                case Removal.Destroy: Object.Destroy(rb.gameObject); break;
                case Removal.DisableBody: rb.enabled = false; break;
            }
        }
        _f.Steps(3);
        // A disabled body leaves its collider behind as a static one: it left the pad's contact as a body
        // and is back as something that does not touch by its own motion.
        Assert.Equal(1, zoneLog.Count("texit:InZone"));
        Assert.Equal(1, padLog.Count("exit:OnPad"));
    }

    [Fact]
    public void Layers_told_to_ignore_each_other_pass_through()
    {
        PhysicsFixture.Ground();
        // Set as (0, 9) and read back as (9, 0), since the rule must hold for a pair in either
        // order.
        Physics.IgnoreLayerCollision(0, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 0));
        Rigidbody ghost = PhysicsFixture.Ball(new Vector3(0, 1, 0), radius: 0.25f);
        ghost.gameObject.layer = 9;
        // The control: a ball left on the default layer must still land, so the ghost's fall
        // cannot be put down to a missing floor.
        Rigidbody solid = PhysicsFixture.Ball(new Vector3(3, 1, 0), radius: 0.25f);
        _f.Steps(60);
        Assert.True(ghost.position.y < -2f);
        Assert.Equal(0.25f, solid.position.y, 1);
        // The setting is made on the static Physics class, so it is taken back at the end of the
        // test.
        Physics.IgnoreLayerCollision(0, 9, false);
        Assert.False(Physics.GetIgnoreLayerCollision(9, 0));
    }

    [Fact]
    public void A_layer_or_a_listener_given_while_the_world_runs_counts_from_the_next_step()
    {
        PhysicsFixture.Ground();
        Physics.IgnoreLayerCollision(0, 9);
        // Starts high enough to be still falling after the first ten steps, so its layer changes
        // before it reaches the floor.
        Rigidbody ghost = PhysicsFixture.Ball(new Vector3(0, 3, 0), radius: 0.25f, name: "Ghost");
        Rigidbody box = PhysicsFixture.Box(new Vector3(3, 0.5f, 0), Vector3.one);
        // Keeps the resting box awake. Asleep, it would send no stays and the count below could
        // not pass 30.
        box.sleepThreshold = 0;
        _f.Steps(10);
        // Nothing about any object has changed for a while; then the falling ball's layer and the resting box's listener.
        ghost.gameObject.layer = 9;
        // The touch began before this listener existed, so the test counts stays and does not ask
        // for an enter.
        ContactLog boxLog = box.gameObject.AddComponent<ContactLog>();
        _f.Steps(60);
        Assert.True(ghost.position.y < -2f, $"ghost at {ghost.position.y}");
        Assert.True(boxLog.Count("stay:Ground") > 30, $"{boxLog.Count("stay:Ground")} stays");
        Physics.IgnoreLayerCollision(0, 9, false);
    }

    [Fact]
    public void Materials_combine_by_their_rules()
    {
        // Late: the world first runs with default materials only, then the materials are given.
        float Bounce(float a, PhysicMaterialCombine ca, float b, PhysicMaterialCombine cb, bool late = false)
        {
            // Each call runs in a fixture of its own, so neither a ball nor a floor is left over
            // from the previous measurement.
            using var f = new PhysicsFixture();
            GameObject g = PhysicsFixture.Ground();
            Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 2.25f, 0), radius: 0.25f);
            if (late) f.Steps(3);
            // Given before the ball lands in both modes: after three steps it has hardly begun its
            // 2 m fall. The late mode thus asks whether a material reaches colliders that are
            // already in the world.
            g.GetComponent<BoxCollider>()!.material = new PhysicMaterial { bounciness = a, bounceCombine = ca };
            ball.GetComponent<SphereCollider>()!.material = new PhysicMaterial { bounciness = b, bounceCombine = cb };
            float top = 0;
            bool up = false;
            for (int i = 0; i < 200; i++)
            {
                f.Steps(1);
                // Rises slower than 0.3 m/s are taken as settling and not as a bounce. If none is
                // faster, top stays 0, which is what the minimum rule should give.
                if (ball.velocity.y > 0.3f) up = true;
                if (up) top = MathF.Max(top, ball.position.y - 0.25f);
                // Stops at the first peak, since later bounces would be lower and could not raise
                // the maximum.
                if (up && ball.velocity.y < 0) break;
            }
            return top;
        }
        // The two sides may ask for different rules, and one has to win. Here Maximum must beat
        // Average and give 0.8; in the third call Minimum must beat Average and give 0.
        float max = Bounce(0.8f, PhysicMaterialCombine.Average, 0f, PhysicMaterialCombine.Maximum);
        float avg = Bounce(0.8f, PhysicMaterialCombine.Average, 0f, PhysicMaterialCombine.Average);
        float min = Bounce(0.8f, PhysicMaterialCombine.Minimum, 0f, PhysicMaterialCombine.Average);
        // Rebound height is the drop times the bounciness squared. The drop is 2 m, so 0.8 gives 2
        // × 0.64 = 1.28 m, accepted from about 1.09 to 1.47.
        Assert.InRange(max, 2f * 0.64f * 0.85f, 2f * 0.64f * 1.15f);
        // The average of 0.8 and 0 is 0.4, so the ball should rise 2 × 0.16 = 0.32 m, accepted
        // from about 0.19 to 0.37.
        Assert.InRange(avg, 2f * 0.16f * 0.6f, 2f * 0.16f * 1.15f);
        Assert.True(min < 0.02f, $"minimum rule bounced to {min}");
        float lateMin = Bounce(0.8f, PhysicMaterialCombine.Minimum, 0f, PhysicMaterialCombine.Average, late: true);
        Assert.True(lateMin < 0.02f, $"minimum rule given in play bounced to {lateMin}");
    }
}

public sealed class KinematicTriggerTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_kinematic_body_moved_through_a_static_trigger_sets_it_off()
    {
        var zone = new GameObject("Goal");
        zone.transform.position = new Vector3(3, 0, 0);
        BoxCollider zc = zone.AddComponent<BoxCollider>();
        zc.isTrigger = true;
        ContactLog log = zone.AddComponent<ContactLog>();
        Rigidbody mover = PhysicsFixture.Box(Vector3.zero, new Vector3(0.5f, 0.5f, 0.5f), name: "Mover");
        // A kinematic body ignores gravity, so the mover keeps its height without a floor and
        // changes place only through MovePosition.
        mover.isKinematic = true;
        _f.Steps(2);
        for (int i = 1; i <= 60; i++)
        {
            // The target moves on 0.1 m each step, up to x 6. The overlap with the zone at x 3
            // lasts about 1.5 m, the zone's metre plus the mover's half, which makes some 15
            // stays.
            mover.MovePosition(new Vector3(i * 0.1f, 0, 0));
            _f.Steps(1);
        }
        Assert.Equal(1, log.Count("tenter:Mover"));
        Assert.Equal(1, log.Count("texit:Mover"));
        Assert.InRange(log.Count("tstay:Mover"), 12, 16);
    }
}

public sealed class ShapeTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1, 1.0f)]
    [InlineData(0, 0.25f)]
    [InlineData(2, 0.25f)]
    public void Capsule_rests_on_its_side_or_end_by_direction(int direction, float restingY)
    {
        PhysicsFixture.Ground();
        var go = new GameObject("Capsule");
        go.transform.position = new Vector3(0, 3, 0);
        CapsuleCollider c = go.AddComponent<CapsuleCollider>();
        c.radius = 0.25f;
        c.height = 2f;
        c.direction = direction;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        // Without this the upright capsule could topple and come to rest at its radius, as the
        // lying ones do.
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        _f.Steps(150);
        // Direction 1 stands along y and rests at half its height, 2 / 2 = 1, so the height
        // includes the round ends. Directions 0 and 2 lie down and rest at the radius, 0.25.
        Assert.Equal(restingY, rb.position.y, 1);
    }

    [Fact]
    public void Cylinder_stands_on_its_end()
    {
        PhysicsFixture.Ground();
        var go = new GameObject("Post");
        go.transform.position = new Vector3(0, 2, 0);
        go.AddComponent<CylinderCollider>().height = 1f;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        _f.Steps(120);
        Assert.Equal(0.5f, rb.position.y, 1);
        // The ray starts at x 2 and runs level through the middle of the post. A hit after 1.5 m
        // puts the side at x 0.5, so the radius is checked as well as the height.
        Assert.True(Physics.Raycast(new Vector3(2, 0.5f, 0), Vector3.left, out RaycastHit hit));
        Assert.Equal(1.5f, hit.distance, 2);
    }
}

public sealed class SceneContentTests
{
    /// <summary>
    /// Counts trigger enters by objects tagged "ball". It is public and nested here so that the
    /// scene text can name it as a component type.
    /// </summary>
    public sealed class GoalProbe : Behaviour
    {
        public int hits;
        protected override void OnTriggerEnter(Collider other) { if (other.CompareTag("ball")) hits++; }
    }

    [Fact]
    public void Physics_components_load_from_a_scene_file_and_from_a_copy()
    {
        using var t = new TestHost();
        // Has to come before LoadScene, because the scene names GoalProbe and the type must be
        // known by then.
        ContentTypes.Register(typeof(GoalProbe).Assembly);
        t.Scene("Roll", """
        { "name": "Roll", "objects": [
          { "name": "Floor", "scale": [3, 1, 3], "components": [ { "type": "MeshCollider", "mesh": "plane" } ] },
          { "name": "Goal", "position": [3, 0.5, 0], "components": [
              { "type": "BoxCollider", "isTrigger": true, "size": [1, 1, 4] }, { "type": "GoalProbe" } ] },
          { "name": "Ball", "tag": "ball", "position": [0, 0.25, 0], "components": [
              { "type": "SphereCollider", "radius": 0.25, "material": { "bounciness": 0.2, "bounceCombine": "Maximum" } },
              { "type": "Rigidbody", "mass": 2, "drag": 0.1, "constraints": "FreezeRotationY" } ] } ] }
        """);
        t.Host.LoadScene("Roll");
        Rigidbody ball = GameObject.Find("Ball")!.GetComponent<Rigidbody>()!;
        Assert.Equal(2f, ball.mass);
        Assert.Equal(RigidbodyConstraints.FreezeRotationY, ball.constraints);
        Assert.Equal(0.2f, ball.GetComponent<SphereCollider>()!.sharedMaterial!.bounciness);
        // Copied before either ball gets a velocity, so each is started on its own. At z 2 the
        // copy's centre runs along the end of the goal, which spans z -2 to 2, and half of the
        // ball passes through it.
        GameObject copy = Object.Instantiate(ball.gameObject, new Vector3(0, 0.25f, 2), Quaternion.identity);
        ball.velocity = new Vector3(4, 0, 0);
        copy.GetComponent<Rigidbody>()!.velocity = new Vector3(4, 0, 0);
        t.Step(90);
        // One hit from the loaded ball and one from the copy, which shows that the copy kept its
        // tag, collider and body.
        Assert.Equal(2, GameObject.Find("Goal")!.GetComponent<GoalProbe>()!.hits);
        Assert.Empty(t.Errors);
    }
}

public sealed class MeshColliderTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("box", 1f)]
    [InlineData("cube", 1f)]
    [InlineData("sphere", 1f)]
    [InlineData("cylinder", 2f)]
    [InlineData("plane", 0f)]
    public void Built_in_meshes_hold_a_ball_from_outside_whatever_their_winding(string mesh, float top)
    {
        var solid = new GameObject("Solid");
        solid.transform.localScale = new Vector3(2, 2, 2);
        solid.AddComponent<MeshCollider>().mesh = mesh;
        // Dropped slightly off centre from 1 m above the expected top. The tops are those of the
        // meshes at double scale: the cylinder's is 2, for example, and the flat plane's stays 0.
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0.05f, top + 1f, 0.05f), radius: 0.2f);
        // Kept from rolling off the round tops.
        ball.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        _f.Steps(80);
        Assert.Equal(top + 0.2f, ball.position.y, 1);
        // The ball lies just under the ray that follows and would be hit first, so it is removed
        // and a step is run before casting.
        Object.Destroy(ball.gameObject);
        _f.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0.07f, 5, 0.03f), Vector3.down, out RaycastHit hit));
        // From y 5 the ray travels 5 - top, so 3 m to the cylinder and 5 m to the plane. The
        // upward normal shows that the outer face was hit.
        Assert.Equal(5f - top, hit.distance, 1);
        Assert.Equal(1f, hit.normal.y, 1);
    }

    [Fact]
    public void An_unknown_mesh_name_is_reported_and_the_collider_is_empty()
    {
        var go = new GameObject("Odd");
        go.AddComponent<MeshCollider>().mesh = "teapot";
        _f.Steps(2);
        Assert.Contains(_f.Host.Errors, e => e.Contains("teapot", StringComparison.Ordinal));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down));
    }
}

public sealed class MeshRayTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    [InlineData(0.37f, -2.81f)]
    public void Rays_down_onto_a_grid_floor_hit_on_corners_and_shared_edges(float x, float z)
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshCollider>().mesh = "plane";
        // Cast with no step run since the collider was added, so a query has to see new colliders
        // at once. A ray that slipped between two triangles at a shared edge would return false
        // here.
        Assert.True(Physics.Raycast(new Vector3(x, 3, z), Vector3.down, out RaycastHit hit));
        Assert.Equal(3f, hit.distance, 4);
        Assert.Equal(1f, hit.normal.y, 4);
        // From below the floor is a back face.
        Assert.False(Physics.Raycast(new Vector3(x, -3, z), Vector3.up));
    }
}
