using Tumbrix.Engine.Simulation;

namespace Tumbrix.Engine.Tests.PhysicsWorld;

/// <summary>
/// The same scene and pushes give the same poses bit for bit. Two fresh runtimes in one process are a
/// harder case than two processes: the library hands out shape ids from a process-wide counter, so the
/// second run sees other ids (and other pair orders) than the first, where two processes see the same.
/// The library steps in its deterministic solve mode on the calling thread, and our layer orders every
/// pair and call by creation order, so nothing depends on timing, hashing or threads.
/// </summary>
public sealed class DeterminismTests
{
    internal static ulong RunScene(float nudge = 0f)
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(3, 1, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 2, 6);
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0, 1, 0);
        BoxCollider zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(2, 2, 2);
        zc.isTrigger = true;
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            Vector3 at = new((i % 4) * 0.6f - 1f + nudge, 0.5f + i / 4 * 0.7f, (i % 3) * 0.5f - 0.5f);
            Rigidbody rb = i % 2 == 0 ? PhysicsFixture.Box(at, new Vector3(0.4f, 0.4f, 0.4f)) : PhysicsFixture.Ball(at, 0.2f);
            rb.transform.rotation = Quaternion.Euler(i * 7, i * 13, 0);
            bodies.Add(rb);
        }
        f.Steps(40);
        bodies[3].AddExplosionForce(30f, new Vector3(0, 0, 0), 4f, 0.5f, ForceMode.Impulse);
        bodies[5].AddForceAtPosition(new Vector3(40, 0, 0), bodies[5].position + Vector3.up * 0.1f, ForceMode.Impulse);
        f.Steps(200);
        ulong h = 1469598103934665603UL;
        foreach (Rigidbody rb in bodies)
        {
            Vector3 p = rb.position;
            Quaternion q = rb.rotation;
            foreach (float x in new[] { p.x, p.y, p.z, q.x, q.y, q.z, q.w })
                h = (h ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
        }
        return h;
    }

    /// <summary>
    /// A busier scene for the library's own pair order: barrels rolling against each other and a box (a round body
    /// slowed at two contacts), a pile that falls asleep, a wall put down against the sleeping pile, and pushes that
    /// wake it. <paramref name="slots"/> lays the library's pair table out over that many slots, so that its pairs
    /// are visited, and their contacts made, in another order; <paramref name="prunePhase"/> starts the library's
    /// walk that drops stale pairs (a slice of the table per step) elsewhere in the table. Both differ from one
    /// process to the next, where the slot of a pair follows a hash seeded per process.
    /// </summary>
    internal static ulong RunOrderScene(int slots, uint prunePhase)
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var bodies = new List<Rigidbody>();
        // Side by side and on the ground from the start, so that each barrel's contacts are all made in one step.
        for (int i = 0; i < 4; i++)
        {
            var barrel = new GameObject("Barrel" + i);
            barrel.transform.position = new Vector3(-4f + i * 0.595f, 0.297f, 0);
            barrel.transform.rotation = Quaternion.Euler(90, 0, 0);
            CylinderCollider c = barrel.AddComponent<CylinderCollider>();
            c.radius = 0.3f;
            c.height = 0.6f;
            Rigidbody rb = barrel.AddComponent<Rigidbody>();
            rb.angularDrag = 0;
            bodies.Add(rb);
        }
        bodies.Add(PhysicsFixture.Box(new Vector3(-1.3f, 0.3f, 0), new Vector3(0.6f, 0.6f, 2f), 3f));
        for (int i = 0; i < 16; i++)
        {
            Vector3 at = new(2f + (i % 4) * 0.45f, 0.25f + i / 4 * 0.5f, (i % 3) * 0.2f);
            Rigidbody rb = i % 3 == 0 ? PhysicsFixture.Ball(at, 0.2f) : PhysicsFixture.Box(at, new Vector3(0.4f, 0.4f, 0.4f));
            rb.transform.rotation = Quaternion.Euler(i * 11, i * 5, 0);
            bodies.Add(rb);
        }
        SimWorld world = PhysicsSystem.Current!.World;
        Assert.True(world.SpreadPairTable(slots), $"no table of {slots} slots");
        typeof(Jitter2.Collision.DynamicTree).GetField("stepper", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            ?.SetValue(world.J.DynamicTree, prunePhase);
        for (int i = 0; i < 4; i++) bodies[i].angularVelocity = new Vector3(0, 0, i % 2 == 0 ? -6f - i : 3f);
        f.Steps(250);
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(2.6f, 0.5f, -0.34f);
        wall.AddComponent<BoxCollider>().size = new Vector3(2.4f, 1f, 0.3f);
        f.Steps(60);
        bodies[7].AddForceAtPosition(new Vector3(-6, 2, 1), bodies[7].position + Vector3.up * 0.1f, ForceMode.Impulse);
        bodies[0].angularVelocity = new Vector3(0, 0, -12f);
        f.Steps(150);
        ulong h = 1469598103934665603UL;
        foreach (Rigidbody rb in bodies)
        {
            Vector3 p = rb.position, v = rb.velocity;
            Quaternion q = rb.rotation;
            foreach (float x in new[] { p.x, p.y, p.z, q.x, q.y, q.z, q.w, v.x, v.y, v.z })
                h = (h ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
        }
        return h;
    }

    [Theory]
    [InlineData(2048, 64u)]
    [InlineData(4096, 37u)]
    [InlineData(16384, 90u)]
    public void The_library_visiting_its_pairs_in_another_order_changes_nothing(int slots, uint prunePhase)
    {
        Assert.Equal(RunOrderScene(PairTableFields.Smallest, 0), RunOrderScene(slots, prunePhase));
    }

    [Fact]
    public void Same_scene_gives_the_same_poses_bit_for_bit()
    {
        ulong first = RunScene();
        ulong second = RunScene();
        Assert.Equal(first, second);
        // The check is sharp: a millimetre at the start shows in the end.
        Assert.NotEqual(first, RunScene(0.001f));
    }
}
