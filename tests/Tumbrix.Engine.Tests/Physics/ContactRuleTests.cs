/*
 * Checks how often contact and trigger messages arrive while bodies bounce, roll, sleep and wake,
 * and while triggers move or shrink. A test builds its objects in the world of its PhysicsFixture,
 * puts a ContactLog on one or both sides, runs steps and then counts the logged calls. Solid
 * contacts are logged as enter, stay and exit, trigger overlaps as tenter, tstay and texit. xUnit
 * makes a new instance of the class for each case, so the fixture exists before the static Ground
 * and Ball helpers are called. The distances and counts rely on steps of 0.02 s.
 */
namespace Tumbrix.Engine.Tests.PhysicsWorld;

/// <summary>One enter per impact, a stay every step while touching, one exit when the touch ends; and triggers that keep their word around sleep.</summary>
public sealed class ContactRuleTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A flat floor at y 0 from x -5 to 35 and z -2 to 2, with 81 by 9 vertices shared by 1280
    /// triangles. The fastest rolling ball starts at x -4 and covers at most 12 m/s times 2 s, so
    /// it ends near x 20 with floor still under it.
    /// </summary>
    internal static GameObject MeshFloor()
    {
        // 40 m by 4 m in half-metre cells, so a rolling ball crosses many inner edges.
        const int Nx = 80, Nz = 8;
        const float Cell = 0.5f;
        var v = new Vector3[(Nx + 1) * (Nz + 1)];
        for (int z = 0; z <= Nz; z++)
            for (int x = 0; x <= Nx; x++)
                v[z * (Nx + 1) + x] = new Vector3(x * Cell - 5f, 0, (z - Nz / 2) * Cell);
        var t = new List<int>();
        for (int z = 0; z < Nz; z++)
            for (int x = 0; x < Nx; x++)
            {
                int i = z * (Nx + 1) + x;
                // Both triangles of a cell wind the same way round. Cell 0 gives (0, 81, 1) and
                // (1, 81, 82), which share the diagonal from 1 to 81, one more inner edge for the
                // ball to cross.
                t.AddRange([i, i + Nx + 1, i + 1, i + 1, i + Nx + 1, i + Nx + 2]);
            }
        var go = new GameObject("Ground");
        go.AddComponent<MeshCollider>().sharedMesh = new Mesh("grid") { vertices = v, triangles = [.. t] };
        return go;
    }

    /// <summary>The calls as runs, "enter stay×12 exit", so a failure shows where the touch broke.</summary>
    private static string Runs(ContactLog log)
    {
        var parts = new List<string>();
        string? run = null;
        int n = 0;
        foreach (string c in log.calls)
        {
            string kind = c.Split(':')[0];
            // Only the kind before the colon is compared, so calls about different objects run
            // together. The calls enter, stay, stay, exit come out as "enter stayx2 exit".
            if (kind == run) { n++; continue; }
            if (run is not null) parts.Add(n > 1 ? $"{run}x{n}" : run);
            run = kind;
            n = 1;
        }
        // The loop writes a run only when another kind begins, so the last run is still pending
        // here. An empty log has none and gives an empty string.
        if (run is not null) parts.Add(n > 1 ? $"{run}x{n}" : run);
        return string.Join(" ", parts);
    }

    [Fact]
    public void Every_bounce_of_a_bouncy_ball_is_one_enter_and_one_exit()
    {
        GameObject ground = PhysicsFixture.Ground();
        var bouncy = new PhysicMaterial { bounciness = 0.8f, bounceCombine = PhysicMaterialCombine.Maximum };
        ground.GetComponent<BoxCollider>()!.sharedMaterial = bouncy;
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 3f, 0), 0.25f);
        ContactLog log = ball.gameObject.AddComponent<ContactLog>();
        int bounces = 0;
        float last = 0;
        for (int s = 0; s < 250; s++)
        {
            _f.Steps(1);
            // A bounce is a step that turns a fall faster than 1 m/s into a rise. Slower touches
            // are not counted here but are still logged, so there may be more enters than bounces.
            if (last < -1f && ball.velocity.y > 0) bounces++;
            last = ball.velocity.y;
        }
        Assert.True(bounces >= 6, $"only {bounces} bounces");
        Assert.True(log.Count("enter:Ground") >= bounces, $"{bounces} bounces gave {log.Count("enter:Ground")} enters");
        // Enters and exits alternate: never two enters without an exit between them.
        string seq = string.Concat(log.calls.Where(c => !c.StartsWith("stay", StringComparison.Ordinal)).Select(c => c.StartsWith("enter", StringComparison.Ordinal) ? 'n' : 'x'));
        Assert.True(!seq.Contains("nn", StringComparison.Ordinal) && !seq.Contains("xx", StringComparison.Ordinal) && seq.StartsWith('n'), Runs(log));
    }

    [Fact]
    public void A_bouncy_bumper_hears_every_hit()
    {
        Physics.gravity = Vector3.zero;
        var bumper = new GameObject("Bumper");
        bumper.transform.position = new Vector3(3, 0, 0);
        bumper.AddComponent<SphereCollider>().radius = 0.5f;
        bumper.GetComponent<SphereCollider>()!.sharedMaterial = new PhysicMaterial { bounciness = 1f, bounceCombine = PhysicMaterialCombine.Maximum };
        ContactLog log = bumper.AddComponent<ContactLog>();
        Rigidbody ball = PhysicsFixture.Ball(Vector3.zero, 0.25f);
        ball.velocity = new Vector3(8, 0, 0);
        // The surfaces start 3 - 0.5 - 0.25 = 2.25 m apart and the ball covers 0.16 m a step, so
        // it strikes at about step 15. The steps after that let it move away and cause the exit.
        _f.Steps(20);
        Assert.True(ball.velocity.x < -5f, $"ball did not bounce: {ball.velocity}");
        Assert.Equal(1, log.Count("enter:Ball"));
        Assert.Equal(1, log.Count("exit:Ball"));
    }

    [Theory]
    [InlineData("box", 1f)]
    [InlineData("box", 5f)]
    [InlineData("mesh", 1f)]
    [InlineData("mesh", 5f)]
    [InlineData("mesh", 12f)]
    public void A_rolling_ball_stays_in_touch_every_step(string floor, float speed)
    {
        GameObject ground = floor == "box" ? PhysicsFixture.Ground(60) : MeshFloor();
        // The height equals the radius, so no drop comes before the roll, and z 0.1 keeps the path
        // off the mesh's edge line at z 0.
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(-4, 0.25f, 0.1f), 0.25f);
        ball.velocity = new Vector3(speed, 0, 0);
        ContactLog log = ball.gameObject.AddComponent<ContactLog>();
        ContactLog groundLog = ground.AddComponent<ContactLog>();
        const int Steps = 100;
        _f.Steps(Steps);
        // Unslowed, the ball would cover twice its speed in metres. A quarter of that is asked, so
        // a ball caught on an inner edge fails here and cannot pass by lying still in touch.
        Assert.True(ball.position.x > -4 + speed * 0.5f, $"ball stopped at {ball.position}");
        string calls = $"{log.Count("enter")} enters, {log.Count("stay")} stays, {log.Count("exit")} exits: {Runs(log)}";
        // The ball starts just touching, so the first step may pass before the contact is made.
        Assert.True(log.Count("enter:Ground") == 1 && log.Count("exit") == 0 && log.Count("stay:Ground") >= Steps - 2, calls);
        Assert.Equal("enter", Runs(log).Split(' ')[0]);
        Assert.Equal(1, groundLog.Count("enter:Ball"));
        Assert.Equal(log.Count("stay:Ground"), groundLog.Count("stay:Ball"));
    }

    [Fact]
    public void A_sleeping_body_in_a_trigger_is_neither_let_out_nor_let_in_again_when_it_wakes()
    {
        PhysicsFixture.Ground();
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0, 1, 0);
        zone.AddComponent<BoxCollider>().size = new Vector3(4, 2, 4);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        ContactLog log = zone.AddComponent<ContactLog>();
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 0.25f, 0), 0.25f);
        _f.Steps(60);
        Assert.True(ball.IsSleeping());
        // The pushes add 0.2 m/s each, which carries the ball about 1 m over the three rounds even
        // if no speed is lost, while the zone reaches 2 m from its centre. An exit could therefore
        // come only from the sleeping and waking.
        for (int i = 0; i < 3; i++)
        {
            ball.WakeUp();
            _f.Steps(3);
            ball.AddForce(new Vector3(0.2f, 0, 0), ForceMode.VelocityChange);
            _f.Steps(40);
        }
        Assert.True(log.Count("tenter:Ball") == 1 && log.Count("texit:Ball") == 0, Runs(log));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_trigger_moved_by_its_transform_sees_sleeping_bodies(bool onto)
    {
        PhysicsFixture.Ground();
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(onto ? 10 : 0, 1, 0);
        zone.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        ContactLog log = zone.AddComponent<ContactLog>();
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 0.25f, 0), 0.25f);
        _f.Steps(60);
        Assert.True(ball.IsSleeping());
        Assert.Equal(onto ? 0 : 1, log.Count("tenter:Ball"));
        zone.transform.position = new Vector3(onto ? 0 : 10, 1, 0);
        _f.Steps(5);
        // Taken once the enter or exit of the move has had five steps to arrive. The next five
        // must add one stay each for a sleeping ball inside, and none for a ball outside.
        int stays = log.Count("tstay:Ball");
        _f.Steps(5);
        Assert.True(log.Count("tenter:Ball") == 1 && log.Count("texit:Ball") == (onto ? 0 : 1), Runs(log));
        if (onto) Assert.Equal(stays + 5, log.Count("tstay:Ball"));
        else Assert.Equal(stays, log.Count("tstay:Ball"));
        // Moving the trigger must not wake the ball, or the ball's own motion could explain the
        // calls.
        Assert.True(ball.IsSleeping());
    }

    public enum Change { Nothing, ZoneShrunk, BallMovedOut }

    /// <summary>A pair the library no longer looks at (both still) keeps its stay until one side moves or changes shape.</summary>
    [Theory]
    [InlineData(Change.Nothing)]
    [InlineData(Change.ZoneShrunk)]
    [InlineData(Change.BallMovedOut)]
    public void A_still_trigger_pair_is_let_go_once_either_side_changes(Change change)
    {
        PhysicsFixture.Ground();
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(1, 1, 0);
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 2, 4);
        box.isTrigger = true;
        ContactLog log = zone.AddComponent<ContactLog>();
        Rigidbody ball = PhysicsFixture.Ball(new Vector3(0, 0.25f, 0), 0.25f);
        _f.Steps(80);
        Assert.True(ball.IsSleeping());
        // The zone reached from x -1 to 3 and now covers 0.5 to 1.5, while the ball's edge is at
        // 0.25. The overlap ends although neither object has moved.
        if (change == Change.ZoneShrunk) box.size = new Vector3(1, 2, 1);
        if (change == Change.BallMovedOut) ball.transform.position = new Vector3(-5, 0.25f, 0);
        _f.Steps(5);
        Assert.True(log.Count("tenter:Ball") == 1 && log.Count("texit:Ball") == (change == Change.Nothing ? 0 : 1), Runs(log));
    }
}
