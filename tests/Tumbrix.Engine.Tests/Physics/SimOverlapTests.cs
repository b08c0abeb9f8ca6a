using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tumbrix.Engine.Simulation;

namespace Tumbrix.Engine.Tests.PhysicsWorld;

public sealed class SimOverlapTests
{
    private static JQuaternion Turn(System.Random rng)
    {
        var q = new JQuaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
        return rng.Next(4) == 0 ? JQuaternion.Identity : JQuaternion.Normalize(q);
    }

    private static JVector At(System.Random rng, float spread) =>
        new(((float)rng.NextDouble() - 0.5f) * spread, ((float)rng.NextDouble() - 0.5f) * spread, ((float)rng.NextDouble() - 0.5f) * spread);

    /// <summary>A box of any size, half the time placed off its body's centre and turned in it, as a collider's box is.</summary>
    private static RigidBodyShape Box(System.Random rng)
    {
        var box = new BoxShape(0.05f + 2f * (float)rng.NextDouble(), 0.05f + 2f * (float)rng.NextDouble(), 0.05f + 2f * (float)rng.NextDouble());
        if (rng.Next(2) == 0) return box;
        return new TransformedShape(box, At(rng, 1f), JMatrix.CreateFromQuaternion(Turn(rng)));
    }

    [Fact]
    public void Two_boxes_overlap_exactly_when_the_library_test_says_so()
    {
        // From far apart to one deep inside the other, turned every way; the shortcut must answer many of them.
        var rng = new System.Random(11);
        int shortcut = 0;
        for (int i = 0; i < 5000; i++)
        {
            RigidBodyShape a = Box(rng), b = Box(rng);
            JQuaternion qa = Turn(rng), qb = Turn(rng);
            JVector pa = At(rng, 1f), pb = At(rng, 4f);
            bool expected = NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
            int plain = SimOverlap.Plain(a, b, qa, qb, pa, pb);
            if (plain != 0) Assert.Equal(expected, plain > 0);
            if (plain != 0) shortcut++;
            Assert.Equal(expected, SimOverlap.Test(a, b, qa, qb, pa, pb));
        }
        Assert.True(shortcut > 2500, $"only {shortcut} of 5000 answered without the library's test");
    }

    [Fact]
    public void Boxes_barely_apart_or_barely_touching_go_to_the_library_test()
    {
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        JQuaternion q = JQuaternion.Identity;
        foreach (float gap in new[] { -0.0005f, 0.0005f })
        {
            JVector pb = new(1f + gap, 0, 0);
            Assert.Equal(0, SimOverlap.Plain(a, b, q, q, JVector.Zero, pb));
            Assert.Equal(gap < 0, SimOverlap.Test(a, b, q, q, JVector.Zero, pb));
        }
    }
}
