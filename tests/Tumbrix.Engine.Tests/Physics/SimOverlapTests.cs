/*
 * Compares SimOverlap, a set of quick overlap tests, with the Jitter2 collision routines they
 * stand in front of. Plain returns a positive or negative answer, or 0 where it will not decide,
 * while Test must equal the library in every case. The two ball and triangle checks are one-sided:
 * true claims a gap, and false claims nothing. Random shapes and poses come from fixed seeds, so a
 * failing case repeats, and each random test also demands a minimum number of answers, because a
 * shortcut that never answered would otherwise pass.
 */
using Jitter2.Collision;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tumbrix.Engine.Simulation;

namespace Tumbrix.Engine.Tests.PhysicsWorld;

public sealed class SimOverlapTests
{
    /// <summary>
    /// Gives a random turn, and no turn in one case out of four, so that boxes with parallel faces
    /// and edges come up often.
    /// </summary>
    private static JQuaternion Turn(System.Random rng)
    {
        var q = new JQuaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
        return rng.Next(4) == 0 ? JQuaternion.Identity : JQuaternion.Normalize(q);
    }

    /// <summary>
    /// Each coordinate lies within half the spread on either side of zero, so a spread of 4 reaches
    /// from -2 to 2.
    /// </summary>
    private static JVector At(System.Random rng, float spread) =>
        new(((float)rng.NextDouble() - 0.5f) * spread, ((float)rng.NextDouble() - 0.5f) * spread, ((float)rng.NextDouble() - 0.5f) * spread);

    /// <summary>A box of any size, half the time placed off its body's centre and turned in it, as a collider's box is.</summary>
    private static RigidBodyShape Box(System.Random rng)
    {
        // Sides run from 0.05 to 2.05, which mixes thin plates and rods with bulky boxes.
        var box = new BoxShape(0.05f + 2f * (float)rng.NextDouble(), 0.05f + 2f * (float)rng.NextDouble(), 0.05f + 2f * (float)rng.NextDouble());
        if (rng.Next(2) == 0) return box;
        return new TransformedShape(box, At(rng, 1f), JMatrix.CreateFromQuaternion(Turn(rng)));
    }

    /// <summary>
    /// Pairs from far apart to one deep inside the other, turned every way: wherever the shortcut answers it agrees
    /// with the library's test, and so does the whole test. Returns how many the shortcut answered.
    /// </summary>
    private static int AnsweredAsTheLibraryDoes(System.Random rng, Func<System.Random, RigidBodyShape> first, Func<System.Random, RigidBodyShape> second, bool swap)
    {
        int shortcut = 0;
        for (int i = 0; i < 5000; i++)
        {
            RigidBodyShape a = first(rng), b = second(rng);
            // Half the pairs are handed over in reverse, so the shortcut has to recognise a mixed
            // pair in either order.
            if (swap && rng.Next(2) == 0) (a, b) = (b, a);
            JQuaternion qa = Turn(rng), qb = Turn(rng);
            // The first shape stays within 0.5 of the origin on each axis and the second within 2,
            // which yields deep overlaps as well as clear gaps.
            JVector pa = At(rng, 1f), pb = At(rng, 4f);
            bool expected = NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
            int plain = SimOverlap.Plain(a, b, qa, qb, pa, pb);
            // A 0 makes no claim and is only left out of the count; any other value must have the
            // sign of the library's answer.
            if (plain != 0) Assert.Equal(expected, plain > 0);
            if (plain != 0) shortcut++;
            Assert.Equal(expected, SimOverlap.Test(a, b, qa, qb, pa, pb));
        }
        return shortcut;
    }

    [Fact]
    public void Two_boxes_overlap_exactly_when_the_library_test_says_so()
    {
        // The shortcut must answer many of them.
        int shortcut = AnsweredAsTheLibraryDoes(new System.Random(11), Box, Box, swap: false);
        // At least half of the pairs must be settled by the shortcut. The seed is fixed, so the
        // count is the same on every run for the same code.
        Assert.True(shortcut > 2500, $"only {shortcut} of 5000 answered without the library's test");
    }

    /// <summary>A ball or a capsule of any size, half the time placed off its body's centre and turned in it.</summary>
    private static RigidBodyShape Round(System.Random rng)
    {
        float radius = 0.02f + 0.8f * (float)rng.NextDouble();
        // One in three is a ball and the others are capsules. The capsule's second number is the
        // length of its straight part, without the two round ends.
        RigidBodyShape round = rng.Next(3) == 0 ? new SphereShape(radius) : new CapsuleShape(radius, 2f * (float)rng.NextDouble());
        if (rng.Next(2) == 0) return round;
        return new TransformedShape(round, At(rng, 1f), JMatrix.CreateFromQuaternion(Turn(rng)));
    }

    [Fact]
    public void A_box_and_a_ball_or_capsule_overlap_exactly_when_the_library_test_says_so()
    {
        int shortcut = AnsweredAsTheLibraryDoes(new System.Random(12), Box, Round, swap: true);
        Assert.True(shortcut > 2500, $"only {shortcut} of 5000 answered without the library's test");
    }

    [Fact]
    public void A_capsule_barely_clear_of_a_box_or_barely_in_it_goes_to_the_library_test()
    {
        // Its lower end 0.5 mm above the box's top face, then 0.5 mm into it; and a capsule whose side alone touches.
        var box = new BoxShape(1f);
        var capsule = new CapsuleShape(0.1f, 0.4f);
        JQuaternion q = JQuaternion.Identity;
        foreach (float gap in new[] { 0.0005f, -0.0005f })
        {
            // The box reaches up to 0.5 and the capsule 0.3 down from its centre, half of its 0.4
            // length plus the radius of 0.1. Half a millimetre either way is too close for Plain,
            // while Test must still tell the two apart.
            JVector pc = new(0, 0.5f + 0.3f + gap, 0);
            Assert.Equal(0, SimOverlap.Plain(box, capsule, q, q, JVector.Zero, pc));
            Assert.Equal(gap < 0, SimOverlap.Test(box, capsule, q, q, JVector.Zero, pc));
        }
        // The capsule's axis runs 0.05 outside the face and its radius is 0.1, so its side reaches
        // 0.05 into the box. Plain leaves this overlap open, and Test has to report it.
        JVector beside = new(0.5f + 0.05f, 0, 0);
        Assert.Equal(0, SimOverlap.Plain(capsule, box, q, q, beside, JVector.Zero));
        Assert.True(SimOverlap.Test(capsule, box, q, q, beside, JVector.Zero));
    }

    [Fact]
    public void Boxes_barely_apart_or_barely_touching_go_to_the_library_test()
    {
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        JQuaternion q = JQuaternion.Identity;
        foreach (float gap in new[] { -0.0005f, 0.0005f })
        {
            // Unit boxes touch when their centres are exactly 1 apart, so these two cases lie half
            // a millimetre on either side of contact.
            JVector pb = new(1f + gap, 0, 0);
            Assert.Equal(0, SimOverlap.Plain(a, b, q, q, JVector.Zero, pb));
            Assert.Equal(gap < 0, SimOverlap.Test(a, b, q, q, JVector.Zero, pb));
        }
    }

    [Fact]
    public void A_ball_and_a_mesh_triangle_are_called_apart_only_where_the_library_finds_no_contact()
    {
        // A turned and moved mesh of one long thin triangle, an even one and a steep one, and balls from deep in
        // them to well clear, some placed off their body's centre; the library's contact test must agree with every
        // "apart", and most of those clear of a triangle must be answered so.
        using var world = new World();
        RigidBody ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        JVector[] corners = [new(0, 0, 0), new(4, 0, 0), new(0, 0, 0.3f), new(-1, 0.2f, 1), new(1, -0.1f, 2.5f), new(-0.5f, 0.6f, 3), new(2, 1, 1), new(2.5f, 3, 1.5f), new(2.2f, 1.2f, 0.5f)];
        var mesh = new TriangleMesh(corners, [0, 1, 2, 3, 4, 5, 6, 7, 8]);
        var triangles = new TriangleShape[mesh.Indices.Length];
        // Each triangle becomes a shape of its own on the ground body. Preserve leaves the body's
        // mass and inertia as they are when shapes are added or removed.
        for (int i = 0; i < triangles.Length; i++) ground.AddShape(triangles[i] = new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);
        ground.Orientation = JQuaternion.Normalize(new JQuaternion(0.1f, 0.3f, -0.2f, 0.9f));
        ground.Position = new JVector(20, -3, 7);
        RigidBody ball = world.CreateRigidBody();
        var rng = new System.Random(5);
        int apart = 0, clear = 0;
        for (int i = 0; i < 4000; i++)
        {
            float radius = 0.05f + (float)rng.NextDouble();
            RigidBodyShape shape = rng.Next(3) == 0 ? new TransformedShape(new SphereShape(radius), At(rng, 1f)) : new SphereShape(radius);
            // BallAndTriangleApart is given no pose, so it has to read the pose from the body each
            // shape belongs to. The ball must therefore be attached and placed before the call.
            ball.AddShape(shape, MassInertiaUpdateMode.Preserve);
            TriangleShape tri = triangles[rng.Next(triangles.Length)];
            tri.GetWorldVertices(out JVector a, out JVector b, out JVector c);
            // A point in the triangle's plane, on the triangle or a little beyond the edge from b
            // to c, since the two factors can add up to as much as 1.5.
            JVector near = a + (b - a) * (float)rng.NextDouble() + (c - a) * (float)rng.NextDouble() * 0.5f;
            ball.Orientation = Turn(rng);
            // Takes off the shape's offset as turned by the body, so that it is the ball's own
            // centre that lands near the triangle. The scatter grows with the radius, so large
            // balls also get cases that are clear.
            ball.Position = near + At(rng, 2f * radius + 1f) - (shape is TransformedShape ts ? JVector.Transform(ts.Translation, ball.Orientation) : JVector.Zero);
            bool saysApart = SimOverlap.BallAndTriangleApart(shape, tri);
            // The order of the two shapes must not change the answer.
            Assert.Equal(saysApart, SimOverlap.BallAndTriangleApart(tri, shape));
            bool contact = NarrowPhase.MprEpa(in shape, in tri, in ball.Data.Orientation, in ground.Data.Orientation, in ball.Data.Position, in ground.Data.Position,
                out _, out _, out _, out _);
            if (saysApart) Assert.False(contact, $"case {i}: called apart, but the library finds a contact");
            if (!contact) clear++;
            if (saysApart) apart++;
            // The body carries one ball at a time; the next round attaches a new one.
            ball.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        // Every "apart" was checked above to have no contact, so this number cannot exceed the
        // clear cases; it has to reach more than three quarters of them.
        Assert.True(apart > clear * 3 / 4, $"only {apart} of the {clear} clear of their triangle were called apart");
    }

    [Fact]
    public void Only_a_ball_without_a_turn_in_its_body_is_measured_against_a_triangle()
    {
        using var world = new World();
        RigidBody ground = world.CreateRigidBody();
        var mesh = new TriangleMesh([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 2]);
        var tri = new TriangleShape(mesh, 0);
        ground.AddShape(tri, MassInertiaUpdateMode.Preserve);
        RigidBody body = world.CreateRigidBody();
        body.Position = new JVector(0, 5, 0);
        RigidBodyShape[] others = [new BoxShape(0.2f), new TransformedShape(new SphereShape(0.2f), JVector.Zero, JMatrix.CreateRotationX(0.5f))];
        foreach (RigidBodyShape other in others) body.AddShape(other, MassInertiaUpdateMode.Preserve);
        // Both shapes hang about 5 m above the triangle and are plainly apart, yet the answer is
        // false because this check does not handle a box or a ball with a turn inside its body.
        // False must never be read as touching.
        foreach (RigidBodyShape other in others) Assert.False(SimOverlap.BallAndTriangleApart(other, tri));
        Assert.False(SimOverlap.BallAndTriangleApart(tri, tri));
        var ballShape = new SphereShape(0.2f);
        body.AddShape(ballShape, MassInertiaUpdateMode.Preserve);
        Assert.True(SimOverlap.BallAndTriangleApart(ballShape, tri));
        // The ball's lowest point is 0.2005 - 0.2 = 0.0005 above the inside of the triangle. A gap
        // that small is not called apart, whereas the 4.8 m gap just before it is.
        body.Position = new JVector(0.3f, 0.2005f, 0.3f);
        Assert.False(SimOverlap.BallAndTriangleApart(ballShape, tri));
    }

    [Fact]
    public void A_swept_ball_is_called_clear_of_a_triangle_only_where_the_library_sweep_meets_it_nowhere_on_the_way()
    {
        // Paths of every length and direction past, along, through and into a turned triangle; the library's sweep
        // (along the whole line, as the tree runs it) must find no meeting within the path for every "clear".
        using var world = new World();
        RigidBody ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var mesh = new TriangleMesh([new(0, 0, 0), new(3, 0, 0.5f), new(0.5f, 0.1f, 2)], [0, 1, 2]);
        var tri = new TriangleShape(mesh, 0);
        ground.AddShape(tri, MassInertiaUpdateMode.Preserve);
        ground.Orientation = JQuaternion.Normalize(new JQuaternion(-0.2f, 0.1f, 0.4f, 0.8f));
        ground.Position = new JVector(-8, 2, 30);
        tri.GetWorldVertices(out JVector a, out JVector b, out JVector c);
        var rng = new System.Random(9);
        int clearPaths = 0, calledClear = 0;
        for (int i = 0; i < 4000; i++)
        {
            float radius = 0.02f + 0.5f * (float)rng.NextDouble();
            JVector near = a + (b - a) * (float)rng.NextDouble() + (c - a) * (float)rng.NextDouble() * 0.5f;
            JVector from = near + At(rng, 3f);
            // One path in four aims straight at the triangle and covers between none and one and a
            // half times the distance, so it may stop short or pass through. The others go in
            // random directions.
            JVector path = rng.Next(4) == 0 ? (near - from) * (float)(rng.NextDouble() * 1.5) : At(rng, 6f);
            bool clear = SimOverlap.SweptBallAndTriangleApart(from, from + path, radius, tri);
            // The sweep follows the whole line, and lambda counts in lengths of the path, so only
            // a meeting at 1 or less happens before the ball's end point.
            bool met = tri.Sweep(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, from, path, out _, out _, out _, out float lambda) && lambda <= 1f;
            // Only a false "clear" is an error. A path that is clear but not called so merely
            // lowers the count checked at the end.
            if (clear) Assert.False(met, $"case {i}: called clear, but the library's sweep meets the triangle at {lambda}");
            if (!met) clearPaths++;
            if (clear) calledClear++;
        }
        Assert.True(calledClear > clearPaths * 3 / 4, $"only {calledClear} of the {clearPaths} paths clear of the triangle were called so");
    }
}
