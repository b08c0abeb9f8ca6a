using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

internal sealed partial class SimWorld
{
    /// <summary>Bodies that are one solid sphere; without any, the ground needs no smoothing.</summary>
    internal int _balls;

    /// <summary>A touching pair by the ids of its two shapes: by the first upward, then by the second downward.</summary>
    private readonly record struct SettleKey(ulong A, ulong B) : IComparable<SettleKey>
    {
        public int CompareTo(SettleKey other) => A != other.A ? A.CompareTo(other.A) : other.B.CompareTo(B);
    }

    /// <summary>How many times the pairs of a stack are gone over in each step.</summary>
    private const int StackPasses = 10;

    /// <summary>Whether the last step found a stack of <see cref="TallStack"/> bodies or more (sub-stepped in the next step).</summary>
    internal bool _tallStack;

    /// <summary>
    /// Bodies standing one on another that make a stack tall enough to be sub-stepped. A pile a few bodies deep (a
    /// heap of crates) keeps to one substep; a tower leans over a few centimetres without them.
    /// </summary>
    private const int TallStack = 7;

    /// <summary>Substeps of a step in which a tall stack stands.</summary>
    private const int TallStackSubsteps = 4;

    private SimBody[] _carriers = new SimBody[64], _carried = new SimBody[64];
    private int _standing;

    /// <summary>
    /// Marks both bodies of a resting pair of moving bodies (balls aside) as stacked and, when one stands on the
    /// other, writes the pair down so that the height of each stack can be counted.
    /// </summary>
    private void MarkStacked(ref ContactData cd, in JVector up)
    {
        if (_shapeTable.Find(cd.Key.Key1)?.Body is not SimBody s1 || _shapeTable.Find(cd.Key.Key2)?.Body is not SimBody s2
            || s1.isBall || s2.isBall) return;
        s1.stackedStamp = s2.stackedStamp = _stamp;
        s1.stackLevel = s2.stackLevel = 0;
        JVector n = (cd.UsageMask & 1u) != 0 ? cd.Contact0.Normal : (cd.UsageMask & 2u) != 0 ? cd.Contact1.Normal
            : (cd.UsageMask & 4u) != 0 ? cd.Contact2.Normal : cd.Contact3.Normal;
        // The normal points from body 1 into body 2, which is pushed along it: body 2 is the upper one when it points up.
        float upness = JVector.Dot(n, up);
        if (MathF.Abs(upness) < 0.7f) return;
        if (_standing == _carriers.Length)
        {
            Array.Resize(ref _carriers, _standing * 2);
            Array.Resize(ref _carried, _standing * 2);
        }
        _carriers[_standing] = upness > 0 ? s1 : s2;
        _carried[_standing++] = upness > 0 ? s2 : s1;
    }

    /// <summary>Whether some stack found in this step has <see cref="TallStack"/> bodies or more, one on another.</summary>
    private bool CountStacks()
    {
        bool changed = true;
        for (int pass = 0; changed && pass < TallStack; pass++)
        {
            changed = false;
            for (int i = 0; i < _standing; i++)
            {
                int level = _carriers[i].stackLevel + 1;
                if (level <= _carried[i].stackLevel) continue;
                _carried[i].stackLevel = level;
                if (level >= TallStack - 1) return true;
                changed = true;
            }
        }
        return false;
    }

    private SettleKey[] _settleKeys = new SettleKey[256];
    private ulong[] _settlePacked = new ulong[256];
    private int[] _settleOrder = new int[256];

    /// <summary>How deep a resting contact is left: just enough that the next step still finds the shapes overlapping.</summary>
    public const float RestingDepth = 0.001f;

    /// <summary>How far apart the lift may leave the shallowest point of a pair; the library lets go at 2 mm.</summary>
    private const float KeepTouching = 0.001f;

    /// <summary>Above this speed at its contact, a body on still ground is sliding, not resting.</summary>
    private const float SlidingSpeed = 0.05f;

    /// <summary>Ground whose normal is within about 5 degrees of straight up counts as flat.</summary>
    private const float FlatGround = 0.996f;

    /// <summary>
    /// The library only pushes shapes apart once they overlap by more than a centimetre, and then by a velocity,
    /// which throws them back out; so a ball rests up to a centimetre deep and a stack of ten sinks by ten. After
    /// the last substep every touching pair is moved apart along its normal down to <see cref="RestingDepth"/>,
    /// by position only, shared by inverse mass. Pairs are taken one after another with the positions the pairs
    /// before left, so a ball on two mesh triangles is not lifted twice. The pairs of a stack (moving bodies other
    /// than balls resting on one another, and what they rest on) go round <see cref="StackPasses"/> times, as each
    /// pass shares a lift between the box above and the box below; and the height of each stack is counted for
    /// the next step's substeps.
    /// </summary>
    private void Settle()
    {
        Span<ContactData> active = J.RawData.ActiveContacts;
        // Each pair starts from where the pairs before it left the bodies, so the order matters; the library's
        // own order of its contacts is not the same from one run to the next, so the pairs go by their shape ids.
        if (_settleKeys.Length < active.Length)
        {
            _settleKeys = new SettleKey[Math.Max(active.Length, _settleKeys.Length * 2)];
            _settlePacked = new ulong[_settleKeys.Length];
            _settleOrder = new int[_settleKeys.Length];
        }
        JVector up = J.Gravity.LengthSquared() > 0 ? -JVector.Normalize(J.Gravity) : JVector.UnitY;
        int pairs = 0;
        _standing = 0;
        bool packs = true;
        for (int i = 0; i < active.Length; i++)
        {
            ref ContactData cd = ref active[i];
            if (cd.UsageMask == 0) continue;
            if (cd.Body1.Data.MotionType != MotionType.Dynamic && cd.Body2.Data.MotionType != MotionType.Dynamic) continue;
            if (cd.Body1.Data.MotionType == MotionType.Dynamic && cd.Body2.Data.MotionType == MotionType.Dynamic)
                MarkStacked(ref cd, up);
            ulong a = Math.Min(cd.Key.Key1, cd.Key.Key2), b = Math.Max(cd.Key.Key1, cd.Key.Key2);
            _settleKeys[pairs] = new SettleKey(a, b);
            // Ids below 2^32 (shapes are counted from one for the whole process) pack the same order into one number:
            // the first id upward in the high half, the second downward in the low half.
            packs &= b <= uint.MaxValue;
            _settlePacked[pairs] = (a << 32) | (uint.MaxValue - b);
            _settleOrder[pairs++] = i;
        }
        _tallStack = CountStacks();
        Array.Clear(_carriers, 0, _standing);
        Array.Clear(_carried, 0, _standing);
        // A plain number sorts several times faster than the pair; no two pairs share a key, so both give one order.
        if (packs) Array.Sort(_settlePacked, _settleOrder, 0, pairs);
        else Array.Sort(_settleKeys, _settleOrder, 0, pairs);
        int stacked = 0;
        for (int j = 0; j < pairs; j++)
        {
            ref ContactData cd = ref active[_settleOrder[j]];
            if (SettlePair(ref cd, up) && InStack(ref cd)) _settleOrder[stacked++] = _settleOrder[j];
        }
        // A stack passes each lift on to the pairs above and below it, a little in each pass: one pass a step leaves
        // a stack of ten a few centimetres down, so its pairs go round again.
        for (int pass = 1; pass < StackPasses && stacked > 0; pass++)
        {
            int still = 0;
            for (int j = 0; j < stacked; j++)
                if (SettlePair(ref active[_settleOrder[j]], up)) _settleOrder[still++] = _settleOrder[j];
            stacked = still;
        }
    }

    /// <summary>Whether either body of the pair rests on or under another moving body that is not a ball.</summary>
    private bool InStack(ref ContactData cd) =>
        _shapeTable.Find(cd.Key.Key1)?.Body is { stackedStamp: var s1 } && s1 == _stamp
        || _shapeTable.Find(cd.Key.Key2)?.Body is { stackedStamp: var s2 } && s2 == _stamp;

    /// <summary>Moves one touching pair apart to <see cref="RestingDepth"/>; false when it was left as it was.</summary>
    private bool SettlePair(ref ContactData cd, in JVector up)
    {
        const float Rate = 0.8f, MostPerStep = 0.02f;
        ref RigidBodyData b1 = ref cd.Body1.Data;
        ref RigidBodyData b2 = ref cd.Body2.Data;
        // A ball's point is where the library put it, under its centre: turned with the ball, it would be a point
        // the ball has rolled away from, no longer the one touching.
        bool round1 = _balls > 0 && b1.MotionType == MotionType.Dynamic && _shapeTable.Find(cd.Key.Key1)?.Body is { isBall: true };
        bool round2 = _balls > 0 && b2.MotionType == MotionType.Dynamic && _shapeTable.Find(cd.Key.Key2)?.Body is { isBall: true };
        float depth = 0, shallowest = float.MaxValue;
        int count = 0;
        uint touching = 0;
        JVector normal = JVector.Zero;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref ContactData.Contact c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
            JVector n = c.Normal;
            // Where the point is after this step's move: the offsets the solver used are from before it turned the
            // body, off by a centimetre at the far end of a pin that turns as it rocks.
            ContactFields.Points(ref c, ref b1, ref b2, out JVector p1, out JVector p2);
            if (round1) p1 = b1.Position + c.RelativePosition1;
            if (round2) p2 = b2.Position + c.RelativePosition2;
            float d = JVector.Dot(p1 - p2, n);
            shallowest = MathF.Min(shallowest, d);
            if (d <= 0) continue;
            depth += d;
            normal = n;
            count++;
            touching |= 1u << k;
        }
        if (count == 0) return false;
        // A body sliding down still, sloping ground is left to the library: held out of the ground by position each
        // step, a box on a ramp steep enough to slide was stopped. Flat ground and pairs of moving bodies (a stack)
        // are always settled, so only a pair on sloping still ground asks how fast its points slide.
        if ((b1.MotionType == MotionType.Static || b2.MotionType == MotionType.Static)
            && MathF.Abs(JVector.Dot(normal, up)) < FlatGround && Slip(ref cd, touching) > SlidingSpeed * SlidingSpeed)
        {
            // ...and only while the body itself travels along the ground, not when it only rocks on it.
            JVector along = b2.Velocity - b1.Velocity;
            along -= normal * JVector.Dot(along, normal);
            if (along.LengthSquared() > SlidingSpeed * SlidingSpeed) return false;
        }
        depth /= count;
        if (depth <= RestingDepth) return false;
        // Each body's share along the normal, with its locked axes taking none.
        JVector m1 = JVector.Multiply(normal, b1.InverseMassVector), m2 = JVector.Multiply(normal, b2.InverseMassVector);
        float total = JVector.Dot(m1, normal) + JVector.Dot(m2, normal);
        if (!(total > 1e-12f)) return false;
        // Never so far that a point of the pair lifts clear: the library drops a point 2 mm apart, and a body resting
        // on one point at a time (a pin on its side, one end and then the other) rocks for ever.
        float lift = MathF.Min(MathF.Min((depth - RestingDepth) * Rate, MostPerStep), shallowest + KeepTouching);
        if (!(lift > 0)) return false;
        float push = lift / total;
        b1.Position -= m1 * push;
        b2.Position += m2 * push;
        return true;
    }

    /// <summary>The square of the fastest that the two surfaces slide over each other at the points given (a rolling ball's point is still).</summary>
    private static float Slip(ref ContactData cd, uint points)
    {
        ref RigidBodyData b1 = ref cd.Body1.Data;
        ref RigidBodyData b2 = ref cd.Body2.Data;
        float slip = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((points & (1u << k)) == 0) continue;
            ref ContactData.Contact c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
            JVector n = c.Normal;
            JVector rel = b2.Velocity + JVector.Cross(b2.AngularVelocity, c.RelativePosition2)
                - b1.Velocity - JVector.Cross(b1.AngularVelocity, c.RelativePosition1);
            slip = MathF.Max(slip, (rel - n * JVector.Dot(rel, n)).LengthSquared());
        }
        return slip;
    }

    /// <summary>
    /// Two things kick a ball rolling over the seam of two floor tiles or the inner edges of a mesh. The library
    /// gives a sphere touching a triangle or a box edge contact points beside the point under its centre; the
    /// solver then stops those points from sinking as the ball turns, which throws it up and back. And the edge
    /// of the next piece, met a little below its surface, has a slanted normal. Before the solver runs, each
    /// contact of a ball with still geometry is made one point straight under the centre along its normal, and a
    /// normal only a little off the ground the ball rolled on in the step before, at a point in that ground's
    /// plane, becomes the ground's normal. A real step, a curb or a wall rises out of that plane and keeps its own.
    /// </summary>
    private void SmoothGround()
    {
        if (_balls == 0) return;
        const float MostTilt = 0.9f, OffPlane = 0.004f, OffCentre = 0.001f, SlowestRoll = 0.25f;
        Span<ContactData> active = J.RawData.ActiveContacts;
        for (int i = 0; i < active.Length; i++)
        {
            ref ContactData cd = ref active[i];
            if (cd.UsageMask == 0) continue;
            ref RigidBodyData b1 = ref cd.Body1.Data;
            ref RigidBodyData b2 = ref cd.Body2.Data;
            bool ballIs2;
            if (b1.MotionType == MotionType.Static && b2.MotionType == MotionType.Dynamic) ballIs2 = true;
            else if (b2.MotionType == MotionType.Static && b1.MotionType == MotionType.Dynamic) ballIs2 = false;
            else continue;
            // A ball barely moving meets no seam worth smoothing; most of a settling pile is like that.
            ref RigidBodyData moving = ref ballIs2 ? ref b2 : ref b1;
            if (moving.Velocity.LengthSquared() < SlowestRoll * SlowestRoll) continue;
            SimCollider? ballCollider = _shapeTable.Find(ballIs2 ? cd.Key.Key2 : cd.Key.Key1);
            if (ballCollider?.Body is not SimBody ball || !ball.isBall || ballCollider.Shapes.Length != 1
                || ballCollider.Shapes[0] is not Jitter2.Collision.Shapes.SphereShape sphere) continue;
            JVector centre = ballIs2 ? b2.Position : b1.Position;
            float radius = sphere.Radius;
            // Where the still shape is nearest the centre, worked out exactly for boxes and triangles.
            JVector nearest = JVector.Zero;
            bool exact = _shapes.TryGetValue(ballIs2 ? cd.Key.Key1 : cd.Key.Key2, out RigidBodyShape? still)
                && Nearest(still, ref ballIs2 ? ref b1 : ref b2, centre, out nearest);
            JVector exactPush = JVector.Zero;
            float exactDepth = 0;
            if (exact)
            {
                JVector d = centre - nearest;
                float len = d.Length();
                exact = len > 1e-5f;
                if (exact) { exactPush = d * (1f / len); exactDepth = radius - len; }
            }
            bool ground = ball.groundStamp == _stamp - 1;
            JVector g = ball.groundNormal;
            bool redo = false;
            float deepest = float.MinValue;
            JVector best = JVector.Zero;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref ContactData.Contact c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                JVector p1 = b1.Position + c.RelativePosition1, p2 = b2.Position + c.RelativePosition2;
                JVector n = c.Normal;
                JVector push = ballIs2 ? n : -n;
                JVector onBall = ballIs2 ? p2 : p1, onStill = ballIs2 ? p1 : p2;
                float depth = JVector.Dot(p1 - p2, n);
                if (exact) { push = exactPush; depth = exactDepth; onStill = centre - push * (radius - depth); onBall = centre - push * radius; }
                float cos = ground ? JVector.Dot(push, g) : 1f;
                if (ground && cos > MostTilt && cos < 0.99999f && MathF.Abs(JVector.Dot(onStill - ball.groundPoint, g)) < OffPlane
                    && SupportedBelow(ball, centre, g, radius))
                {
                    push = g;
                    redo = true;
                }
                JVector under = centre - push * radius;
                JVector aside = onBall - under;
                aside -= push * JVector.Dot(aside, push);
                if (aside.LengthSquared() > OffCentre * OffCentre || (exact && JVector.Dot(push, ballIs2 ? n : -n) < 0.99999f)) redo = true;
                if (depth > deepest)
                {
                    deepest = depth;
                    best = push;
                }
            }
            if (!redo) continue;
            // Points keep the normal they were made with, so they are dropped and one is made again.
            JVector atBall = centre - best * radius, atStill = atBall + best * deepest;
            cd.UsageMask = 0;
            if (ballIs2) cd.AddContact(in atStill, in atBall, best);
            else cd.AddContact(in atBall, in atStill, -best);
        }
    }

    /// <summary>Writes down, for a ball touching still geometry, the most upward push it got in this step.</summary>
    private void NoteGround(SimCollider a, SimCollider b, bool body2IsA, ReadOnlySpan<SimContactPoint> points)
    {
        SimBody? ba = a.Body, bb = b.Body;
        if (ba is null || bb is null) return;
        SimBody ball;
        bool ballIsA;
        if (ba.isBall && bb.Kind == SimBodyKind.Static) { ball = ba; ballIsA = true; }
        else if (bb.isBall && ba.Kind == SimBodyKind.Static) { ball = bb; ballIsA = false; }
        else return;
        JVector up = J.Gravity.LengthSquared() > 0 ? -JVector.Normalize(J.Gravity) : JVector.UnitY;
        if (ball.groundStamp != _stamp)
        {
            // Last step's ground, kept to judge this step's contacts against.
            ball.lastGroundNormal = ball.groundNormal;
            ball.lastGroundPoint = ball.groundPoint;
            ball.hadGround = ball.groundStamp == _stamp - 1;
            ball.offGround = false;
            ball.groundStamp = _stamp;
            ball.groundUp = float.MinValue;
        }
        foreach (SimContactPoint p in points)
        {
            // Library normals point toward body 2; our A is body 2 when body2IsA. The push on A is along +n then.
            JVector n = p.Normal.ToJ();
            JVector towardA = body2IsA ? n : -n;
            JVector push = ballIsA ? towardA : -towardA;
            if (ball.hadGround && (JVector.Dot(push, ball.lastGroundNormal) < 0.9f
                || MathF.Abs(JVector.Dot(p.Point.ToJ() - ball.lastGroundPoint, ball.lastGroundNormal)) > 0.004f))
                ball.offGround = true;
            float upness = JVector.Dot(push, up);
            if (upness <= ball.groundUp) continue;
            ball.groundUp = upness;
            ball.groundNormal = push;
            ball.groundPoint = p.Point.ToJ();
        }
    }

    /// <summary>
    /// A ball that rolled on still ground in the last step and touches nothing but that same plane in this one
    /// cannot have been thrown off it: a kick away from the plane came from an inner edge, so it is taken back,
    /// with the rise it made in this step. A ball that lands (coming at the plane) keeps its bounce.
    /// </summary>
    private void KeepRollersDown(float dt)
    {
        if (_balls == 0) return;
        foreach (SimBody b in _moving)
        {
            if (!b.isBall || b.groundStamp != _stamp || !b.hadGround || b.offGround || !b.J.IsActive) continue;
            JVector g = b.lastGroundNormal;
            ref RigidBodyData d = ref b.J.Data;
            float away = JVector.Dot(d.Velocity, g);
            float before = JVector.Dot(b.velocityBefore.ToJ(), g);
            if (away <= 0 || before < -0.5f) continue;
            // Over a hole's rim (a cup) there is no ground under the ball: what the rim does stays.
            if (b.Colliders.Count == 0 || !SupportedBelow(b, d.Position, g, b.ballRadius)) continue;
            d.Velocity -= g * away;
            d.Position -= g * (away * dt);
        }
    }

    /// <summary>The point of a box or a triangle of a still body nearest to <paramref name="p"/>; false for other shapes.</summary>
    private static bool Nearest(RigidBodyShape shape, ref RigidBodyData body, in JVector p, out JVector nearest)
    {
        nearest = JVector.Zero;
        if (shape is TriangleShape t)
        {
            t.GetWorldVertices(out JVector a, out JVector b, out JVector c);
            nearest = NearestOnTriangle(p, a, b, c);
            return true;
        }
        JVector offset = JVector.Zero;
        JMatrix turn = JMatrix.Identity;
        Jitter2.Collision.Shapes.Shape inner = shape;
        if (shape is TransformedShape ts) { inner = ts.OriginalShape; offset = ts.Translation; turn = ts.Transformation; }
        if (inner is not BoxShape box) return false;
        // Into the box's own frame: body, then the placed shape's offset and turn.
        JVector local = JVector.ConjugatedTransform(p - body.Position, body.Orientation) - offset;
        local = JVector.TransposedTransform(local, turn);
        JVector h = box.Size * 0.5f;
        var clamped = new JVector(Math.Clamp(local.X, -h.X, h.X), Math.Clamp(local.Y, -h.Y, h.Y), Math.Clamp(local.Z, -h.Z, h.Z));
        nearest = JVector.Transform(JVector.Transform(clamped, turn) + offset, body.Orientation) + body.Position;
        return true;
    }

    private static JVector NearestOnTriangle(in JVector p, in JVector a, in JVector b, in JVector c)
    {
        JVector ab = b - a, ac = c - a, ap = p - a;
        float d1 = JVector.Dot(ab, ap), d2 = JVector.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        JVector bp = p - b;
        float d3 = JVector.Dot(ab, bp), d4 = JVector.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        JVector cp = p - c;
        float d5 = JVector.Dot(ab, cp), d6 = JVector.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    private DynamicTree.RayCastFilterPre? _stillOnly;

    /// <summary>
    /// Whether still ground lies right under the ball's centre, where its plane says: true over the seam of two
    /// tiles or an inner mesh edge, false over a hole, past a drop or a cup's rim. Asked once per ball and step.
    /// </summary>
    private bool SupportedBelow(SimBody ball, in JVector centre, in JVector g, float radius)
    {
        if (ball.supportStamp == _stamp) return ball.supported;
        _stillOnly ??= static proxy => proxy is RigidBodyShape s && s.RigidBody.MotionType == MotionType.Static;
        // Asked of the few static bodies directly where it can be: in a pile the tree's walk goes through every ball.
        bool hit = StaticOnRay(centre, -g, radius + 0.01f)
            ?? J.DynamicTree.RayCast(centre, -g, radius + 0.01f, _stillOnly, null, out _, out _, out _);
        ball.supportStamp = _stamp;
        ball.supported = hit;
        return hit;
    }
}
