using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

/// <summary>
/// Whether two placed shapes overlap, as the library's general test answers it. A pin's trigger box stands in the
/// ground and beside the next pin in every step the pins move; for two boxes, and for a box and a ball or capsule,
/// the plain cases (one reaches into the other by a corner or an end, or a face keeps them apart) are answered by a
/// few dot products, by a margin wide enough that the general test can only agree, and the rest goes to it.
/// </summary>
internal static class SimOverlap
{
    /// <summary>How clear an answer must be to be given without the library's test.</summary>
    private const float Margin = 1e-3f;

    public static bool Test(RigidBodyShape a, RigidBodyShape b, in JQuaternion oa, in JQuaternion ob, in JVector pa, in JVector pb)
    {
        int plain = Plain(a, b, oa, ob, pa, pb);
        return plain != 0 ? plain > 0 : NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    /// <summary>1 when the two overlap plainly, -1 when they are plainly apart, 0 when the library's test must tell.</summary>
    internal static int Plain(RigidBodyShape a, RigidBodyShape b, in JQuaternion oa, in JQuaternion ob, in JVector pa, in JVector pb)
    {
        bool boxA = Box(a, oa, pa, out Obb ba), boxB = Box(b, ob, pb, out Obb bb);
        if (boxA && boxB)
        {
            if (Apart(ba, bb) || Apart(bb, ba)) return -1;
            if (CornerInside(ba, bb) || CornerInside(bb, ba)) return 1;
            return 0;
        }
        // A pin's trigger box reaches over the next pin's capsule in every step the pins move.
        if (boxA && Round(b, ob, pb, out Rounded rb)) return BoxAndRound(ba, rb);
        if (boxB && Round(a, oa, pa, out Rounded ra)) return BoxAndRound(bb, ra);
        return 0;
    }

    /// <summary>
    /// A box against a ball or capsule: apart when one of the box's faces keeps the whole rounded shape clear of it,
    /// overlapping when an end of the capsule's core (a point of the shape) lies inside the box, each by the margin.
    /// </summary>
    private static int BoxAndRound(in Obb box, in Rounded r)
    {
        JVector d = r.Centre - box.Centre;
        if (MathF.Abs(JVector.Dot(d, box.X)) > box.Half.X + MathF.Abs(JVector.Dot(r.Half, box.X)) + r.Radius + Margin
            || MathF.Abs(JVector.Dot(d, box.Y)) > box.Half.Y + MathF.Abs(JVector.Dot(r.Half, box.Y)) + r.Radius + Margin
            || MathF.Abs(JVector.Dot(d, box.Z)) > box.Half.Z + MathF.Abs(JVector.Dot(r.Half, box.Z)) + r.Radius + Margin) return -1;
        return Inside(r.Centre + r.Half, box) || Inside(r.Centre - r.Half, box) ? 1 : 0;
    }

    private static bool Inside(in JVector point, in Obb b)
    {
        JVector d = point - b.Centre;
        return MathF.Abs(JVector.Dot(d, b.X)) < b.Half.X - Margin && MathF.Abs(JVector.Dot(d, b.Y)) < b.Half.Y - Margin
            && MathF.Abs(JVector.Dot(d, b.Z)) < b.Half.Z - Margin;
    }

    /// <summary>A ball or capsule in world space: the centre of its core, half the core (zero for a ball) and the radius round it.</summary>
    private struct Rounded
    {
        public JVector Centre, Half;
        public float Radius;
    }

    /// <summary>The shape a collider's shape stands for, with where and how it is placed in its body (nowhere, unturned, when it is not placed).</summary>
    private static Shape Placed(RigidBodyShape s, out JVector offset, out JMatrix turn)
    {
        if (s is TransformedShape ts)
        {
            offset = ts.Translation;
            turn = ts.Transformation;
            return ts.OriginalShape;
        }
        offset = JVector.Zero;
        turn = JMatrix.Identity;
        return s;
    }

    /// <summary>A ball or a capsule, or one placed in its body, in world space.</summary>
    private static bool Round(RigidBodyShape s, in JQuaternion q, in JVector p, out Rounded round)
    {
        round = default;
        Shape inner = Placed(s, out JVector offset, out JMatrix turn);
        round.Centre = p + JVector.Transform(offset, q);
        switch (inner)
        {
            case SphereShape ball:
                round.Radius = ball.Radius;
                return true;
            case CapsuleShape capsule:
                round.Radius = capsule.Radius;
                round.Half = JVector.Transform(JVector.Transform(JVector.UnitY * capsule.Length * 0.5f, turn), q);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Whether a ball and a mesh triangle are plainly apart: the ball's centre is further from the triangle than its
    /// radius and the margin. A ball on a green has the boxes of a dozen triangles around it overlapping its own, and
    /// a ball in a carved cup several dozen; the library runs its general contact test on every one of them in every
    /// step, where a point's distance from a triangle answers all but the one or two it rests on. Other shapes, a
    /// sphere placed in its body with a turn, and a triangle too thin to have a side answer false (the library tells).
    /// </summary>
    internal static bool BallAndTriangleApart(RigidBodyShape a, RigidBodyShape b)
    {
        if (a is TriangleShape) (a, b) = (b, a);
        if (b is not TriangleShape tri || !Ball(a, out JVector centre, out float radius)) return false;
        // Into the triangle's own body, where the mesh keeps its corners: one turn instead of three.
        ref readonly RigidBodyData body = ref tri.RigidBody.Data;
        JVector local = JVector.ConjugatedTransform(centre - body.Position, body.Orientation);
        ref readonly TriangleMesh.Triangle t = ref tri.Mesh.Indices[tri.Index];
        ReadOnlySpan<JVector> v = tri.Mesh.Vertices;
        float reach = radius + Margin;
        // A comparison with NaN (a triangle without area) is false: the library tells.
        return DistanceSq(local, v[t.IndexA], v[t.IndexB], v[t.IndexC]) > reach * reach;
    }

    /// <summary>
    /// Whether a ball swept from one point to another passes plainly clear of a mesh triangle: the triangle is further
    /// from the segment than the ball's radius and the margin, so the library's sweep, which meets the triangle only
    /// within the ball's radius of it, meets it nowhere on the way.
    /// </summary>
    internal static bool SweptBallAndTriangleApart(in JVector from, in JVector to, float radius, TriangleShape tri)
    {
        ref readonly RigidBodyData body = ref tri.RigidBody.Data;
        JVector p = JVector.ConjugatedTransform(from - body.Position, body.Orientation);
        JVector q = JVector.ConjugatedTransform(to - body.Position, body.Orientation);
        ref readonly TriangleMesh.Triangle t = ref tri.Mesh.Indices[tri.Index];
        ReadOnlySpan<JVector> v = tri.Mesh.Vertices;
        float reach = radius + Margin;
        return SegmentDistanceSq(p, q, v[t.IndexA], v[t.IndexB], v[t.IndexC]) > reach * reach;
    }

    /// <summary>
    /// The squared distance between a segment and a triangle. The nearest two points are an end of the segment and
    /// the triangle, the segment and an edge, or where the segment passes through the triangle; each term below is the
    /// distance of a point of the segment from a point of the triangle, so none is ever smaller than the answer.
    /// </summary>
    internal static float SegmentDistanceSq(in JVector p, in JVector q, in JVector a, in JVector b, in JVector c)
    {
        float best = MathF.Min(DistanceSq(p, a, b, c), DistanceSq(q, a, b, c));
        best = MathF.Min(best, MathF.Min(SegmentsDistanceSq(p, q, a, b), MathF.Min(SegmentsDistanceSq(p, q, b, c), SegmentsDistanceSq(p, q, c, a))));
        JVector n = JVector.Cross(b - a, c - a);
        float sp = JVector.Dot(p - a, n), sq = JVector.Dot(q - a, n);
        if ((sp < 0 && sq > 0) || (sp > 0 && sq < 0))
        {
            JVector through = p + (q - p) * (sp / (sp - sq));
            best = MathF.Min(best, DistanceSq(through, a, b, c));
        }
        return best;
    }

    /// <summary>The squared distance between the nearest points of two segments, each kept within its segment.</summary>
    private static float SegmentsDistanceSq(in JVector p1, in JVector q1, in JVector p2, in JVector q2)
    {
        const float Point = 1e-12f;
        JVector d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = JVector.Dot(d1, d1), e = JVector.Dot(d2, d2), f = JVector.Dot(d2, r);
        float s, t;
        if (a <= Point && e <= Point) return r.LengthSquared();
        if (a <= Point)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = JVector.Dot(d1, r);
            if (e <= Point)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = JVector.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 0 ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }

    /// <summary>A sphere, or a sphere moved off its body's centre without a turn, in world space.</summary>
    private static bool Ball(RigidBodyShape s, out JVector centre, out float radius)
    {
        centre = default;
        radius = 0;
        if (s is SphereShape plain)
        {
            centre = plain.RigidBody.Data.Position;
            radius = plain.Radius;
            return true;
        }
        if (s is not TransformedShape { OriginalShape: SphereShape moved } ts || ts.Transformation != JMatrix.Identity) return false;
        ref readonly RigidBodyData body = ref s.RigidBody.Data;
        centre = body.Position + JVector.Transform(ts.Translation, body.Orientation);
        radius = moved.Radius;
        return true;
    }

    /// <summary>The squared distance from a point to the nearest point of a triangle, by the region of the triangle it faces.</summary>
    internal static float DistanceSq(in JVector p, in JVector a, in JVector b, in JVector c)
    {
        JVector ab = b - a, ac = c - a, ap = p - a;
        float d1 = JVector.Dot(ab, ap), d2 = JVector.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return ap.LengthSquared();
        JVector bp = p - b;
        float d3 = JVector.Dot(ab, bp), d4 = JVector.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return bp.LengthSquared();
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return (ap - ab * (d1 / (d1 - d3))).LengthSquared();
        JVector cp = p - c;
        float d5 = JVector.Dot(ab, cp), d6 = JVector.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return cp.LengthSquared();
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return (ap - ac * (d2 / (d2 - d6))).LengthSquared();
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return (bp - (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6))).LengthSquared();
        float inv = 1f / (va + vb + vc);
        return (ap - ab * (vb * inv) - ac * (vc * inv)).LengthSquared();
    }

    private struct Obb
    {
        public JVector Centre, X, Y, Z, Half;
    }

    /// <summary>A box, or a box placed in its body, in world space.</summary>
    private static bool Box(RigidBodyShape s, in JQuaternion q, in JVector p, out Obb box)
    {
        box = default;
        if (Placed(s, out JVector offset, out JMatrix turn) is not BoxShape shape) return false;
        box.Centre = p + JVector.Transform(offset, q);
        box.X = JVector.Transform(JVector.Transform(JVector.UnitX, turn), q);
        box.Y = JVector.Transform(JVector.Transform(JVector.UnitY, turn), q);
        box.Z = JVector.Transform(JVector.Transform(JVector.UnitZ, turn), q);
        box.Half = shape.Size * 0.5f;
        return true;
    }

    /// <summary>How far the box reaches from its centre along a unit axis.</summary>
    private static float Reach(in Obb b, in JVector axis) =>
        MathF.Abs(JVector.Dot(b.X, axis)) * b.Half.X + MathF.Abs(JVector.Dot(b.Y, axis)) * b.Half.Y + MathF.Abs(JVector.Dot(b.Z, axis)) * b.Half.Z;

    /// <summary>Whether one of <paramref name="a"/>'s faces keeps <paramref name="b"/> clear of it by more than the margin.</summary>
    private static bool Apart(in Obb a, in Obb b)
    {
        JVector d = b.Centre - a.Centre;
        return MathF.Abs(JVector.Dot(d, a.X)) > a.Half.X + Reach(b, a.X) + Margin
            || MathF.Abs(JVector.Dot(d, a.Y)) > a.Half.Y + Reach(b, a.Y) + Margin
            || MathF.Abs(JVector.Dot(d, a.Z)) > a.Half.Z + Reach(b, a.Z) + Margin;
    }

    /// <summary>Whether a corner of <paramref name="a"/> lies inside <paramref name="b"/> by more than the margin.</summary>
    private static bool CornerInside(in Obb a, in Obb b)
    {
        JVector hx = a.X * a.Half.X, hy = a.Y * a.Half.Y, hz = a.Z * a.Half.Z;
        for (int i = 0; i < 8; i++)
        {
            JVector corner = a.Centre + ((i & 1) != 0 ? hx : -hx) + ((i & 2) != 0 ? hy : -hy) + ((i & 4) != 0 ? hz : -hz);
            JVector d = corner - b.Centre;
            if (MathF.Abs(JVector.Dot(d, b.X)) < b.Half.X - Margin && MathF.Abs(JVector.Dot(d, b.Y)) < b.Half.Y - Margin
                && MathF.Abs(JVector.Dot(d, b.Z)) < b.Half.Z - Margin) return true;
        }
        return false;
    }
}
