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
