/*
 * Checks the engine's vector, quaternion, random and transform arithmetic against hand-worked
 * values. The rotation tests build a quaternion, then turn axes with it or rebuild it from its own
 * Euler angles, and compare rotations, since different angle triples can name the same one. Where
 * results carry rounding, the checks mostly use the vectors' tolerant == or an explicit bound. The
 * last test opens a TestHost before it makes game objects; the random test seeds the static
 * generator itself.
 */
namespace Tumbrix.Engine.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]   // yaw right: forward turns to the right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]  // pitch down: forward turns down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]   // roll: right turns up
    public void Euler_rotations_follow_the_left_hand_rule(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        Vector3 r = Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz);
        Assert.True(r == new Vector3(rx, ry, rz), r.ToString());
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(80, 200, 170)]
    public void Euler_angles_round_trip_with_z_then_x_then_y(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        // The rightmost factor acts on a vector first, so this product turns about z, then x, then
        // y. Swapping factors gives another rotation.
        Quaternion expected = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);
        Assert.True(q == expected);
        Assert.True(Quaternion.Euler(q.eulerAngles) == q, q.eulerAngles.ToString());
    }

    [Theory]
    [InlineData(89.8f, 30, 40)]
    [InlineData(270.2f, 30, 0)]
    [InlineData(-89.95f, 200, 310)]
    [InlineData(90.3f, 120, 75)]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 10, 20)]
    public void Euler_angles_round_trip_near_and_at_gimbal_lock(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Quaternion back = Quaternion.Euler(q.eulerAngles);
        // For a small error, the distance between two turned unit axes is nearly the angle between
        // them in radians, so Rad2Deg makes it degrees. The limit of 0.01 degree is a distance of
        // about 0.00017.
        foreach (Vector3 axis in new[] { Vector3.right, Vector3.up, Vector3.forward })
            Assert.True((q * axis - back * axis).magnitude * Mathf.Rad2Deg < 0.01f, $"{q.eulerAngles} turns {axis} elsewhere");
    }

    [Fact]
    public void At_gimbal_lock_the_turn_about_z_goes_to_y()
    {
        // With x at 90, y and z turn about the same line and only y - z counts: 30 - 40 = -10,
        // given as 350 with z at 0. With x at -90 the sum counts: 10 + 20 = 30, and x itself reads
        // 270.
        Assert.True(Quaternion.Euler(90, 30, 40).eulerAngles == new Vector3(90, 350, 0), Quaternion.Euler(90, 30, 40).eulerAngles.ToString());
        Assert.True(Quaternion.Euler(-90, 10, 20).eulerAngles == new Vector3(270, 30, 0), Quaternion.Euler(-90, 10, 20).eulerAngles.ToString());
    }

    [Theory]
    [InlineData(0, 1, 0, 0, 1, 0)]    // looking straight up with up as up
    [InlineData(0, -2, 0, 0, 1, 0)]   // straight down
    [InlineData(1, 0, 0, 0, 0, 0)]    // no up at all
    [InlineData(0, 0, 1, 0, 0, -3)]   // up along the view
    [InlineData(1, 2, 3, 0, 1, 0)]
    public void Look_rotation_faces_forward_whatever_the_up(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var f = new Vector3(fx, fy, fz);
        Quaternion q = Quaternion.LookRotation(f, new Vector3(ux, uy, uz));
        Assert.True(float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w), q.ToString());
        // Compared with the normalized direction, since the view vector may have any length, as
        // (0, -2, 0) has.
        Assert.True((q * Vector3.forward - f.normalized).magnitude < 1e-5f, (q * Vector3.forward).ToString());
        Assert.Equal(1f, q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w, 4);
    }

    [Fact]
    public void Look_rotation_and_vector_helpers()
    {
        Quaternion q = Quaternion.LookRotation(new Vector3(1, 0, 0), Vector3.up);
        Assert.True(q * Vector3.forward == Vector3.right);
        Assert.True(q * Vector3.up == Vector3.up);
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
        Assert.True(Vector3.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.up) == new Vector3(1, 0, 3));
        Assert.Equal(90f, Vector3.Angle(Vector3.forward, Vector3.right), 3);
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 3);
        Assert.True(new Vector3(1, 1, 1) == new Vector3(1, 1, 1.000001f));
        // Vector == allows a small difference: 0.000001 on one axis still counts as equal, 0.0001
        // does not.
        Assert.False(new Vector3(1, 1, 1) == new Vector3(1, 1, 1.0001f));
        Assert.Equal(new Vector3(0, 0, 1), Vector3.MoveTowards(Vector3.zero, new Vector3(0, 0, 5), 1f));
        Assert.Equal(350f, Mathf.Repeat(-10f, 360f));
        Assert.True(Mathf.Approximately(0.1f + 0.2f, 0.3f));
    }

    [Fact]
    public void Random_is_seedable_and_ranges_hold()
    {
        Random.InitState(42);
        // ToArray makes the draws happen here. A lazy sequence would draw only when read, after
        // the second seeding, and again at each reading.
        int[] a = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 5)).ToArray();
        Random.InitState(42);
        int[] b = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 5)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, 0, 4));
        Assert.Contains(4, a);
        // The upper bound is exclusive, so 3 to 3 is an empty range; it gives the lower bound
        // instead of throwing.
        Assert.Equal(3, Random.Range(3, 3));
        for (int i = 0; i < 100; i++) Assert.InRange(Random.insideUnitSphere.sqrMagnitude, 0f, 1f);
    }

    [Fact]
    public void Transforms_compose_and_reparent_keeping_world_state()
    {
        using var t = new TestHost();
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.rotation = Quaternion.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(0, 0, 1);
        // The parent's scale makes the local (0, 0, 1) into (0, 0, 2), its yaw of 90 turns that to
        // (2, 0, 0), and its position adds 10, which gives 12.
        Assert.True(c.position == new Vector3(12, 0, 0), c.position.ToString());
        Assert.True(c.forward == Vector3.right);
        Assert.True(p.InverseTransformPoint(c.position) == c.localPosition);
        // Passing true keeps the world state, so the scale of 2 that came from the parent must now
        // be the child's own.
        c.SetParent(null, true);
        Assert.True(c.position == new Vector3(12, 0, 0));
        Assert.True(c.lossyScale == new Vector3(2, 2, 2));
        c.LookAt(new Vector3(12, 0, 5));
        Assert.True(c.forward == Vector3.forward);
        c.Rotate(new Vector3(0, 90, 0), Space.World);
        Assert.True(c.forward == Vector3.right);
        Assert.Same(c, GameObject.Find("c")!.transform);
        Assert.Null(p.Find("c"));
    }
}
