using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

internal struct SimRayHit
{
    public SimCollider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

internal sealed partial class SimWorld
{
    // Query filters are made once; the state they read sits in these fields for the call.
    private uint _queryMask;
    private bool _queryTriggers;
    private SimBody? _sweepSelf;
    private int _sweepLayer;
    private JVector _sweepDir;
    private bool _sweepDynamic;
    /// <summary>Whether the sweep under way is the one over dynamic bodies rather than the still geometry.</summary>
    private bool _sweepMoving;
    /// <summary>The swept body's velocity, its direction, and how fast it must close on a moving body for the sweep to count it.</summary>
    private JVector _sweepVelocity, _sweepUnit;
    private float _sweepClosing;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private readonly List<IDynamicTreeProxy> _candidates = [];

    private void InitQueries()
    {
        _rayPre = RayAccepts;
        _rayPost = static r => !StartsInside(r.Lambda, r.Normal);
        _sweepPre = SweepAccepts;
        _sweepPost = SweepMeetsFront;
    }

    /// <summary>A ray that starts inside a solid does not see that solid: the library reports it at 0 with no normal.</summary>
    private static bool StartsInside(float lambda, in JVector normal) => lambda <= 0 && normal.LengthSquared() < 1e-12f;

    /// <summary>Mesh triangles only stop what comes at their front, as in the step itself.</summary>
    private bool SweepMeetsFront(DynamicTree.SweepCastResult r)
    {
        if (r.Entity is not TriangleShape t) return true;
        t.GetWorldVertices(out JVector a, out JVector b, out JVector c);
        JVector n = JVector.Cross(b - a, c - a);
        return JVector.Dot(n, _sweepDir) < 0;
    }

    private bool Accepts(IDynamicTreeProxy proxy, out SimCollider c)
    {
        c = null!;
        if (proxy is not RigidBodyShape s) return false;
        SimCollider? found = Find(s);
        if (found is null) return false;
        c = found;
        if ((_queryMask & (1u << (found.Layer & 31))) == 0) return false;
        return _queryTriggers || !found.IsTrigger;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy) => Accepts(proxy, out _);

    private bool SweepAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody.Tag == _sweepSelf) return false;
        // One pass sweeps the still geometry (kinematic movers among it, as the list of still bodies has them), the
        // other (fast bodies only) the dynamic bodies.
        if (_sweepMoving != (s.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Dynamic)) return false;
        // A body that keeps pace with the swept one (a neighbour in a volley, a crate carried along) is met by the
        // step's own contacts, and taken as the nearest hit it would hide what lies beyond.
        if (_sweepMoving && JVector.Dot(_sweepVelocity - s.RigidBody.Velocity, _sweepUnit) < _sweepClosing) return false;
        SimCollider? c = Find(s);
        if (c is null || c.IsTrigger || !LayersCollide(_sweepLayer, c.Layer)) return false;
        // The tree hands over every triangle whose box the ball's path crosses, under a ball in flight most of a green.
        return !_sweepBall || s is not TriangleShape t || !SimOverlap.SweptBallAndTriangleApart(_sweepFrom, _sweepTo, _sweepRadius, t);
    }

    /// <summary>The body swept is a ball of this radius, from the one point to the other.</summary>
    private bool _sweepBall;
    private JVector _sweepFrom, _sweepTo;
    private float _sweepRadius;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, uint layerMask, bool hitTriggers, out SimRayHit hit)
    {
        hit = default;
        Flush();
        Vector3 dir = direction.normalized;
        if (dir.sqrMagnitude == 0 || !(maxDistance > 0)) return false;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        JVector o = origin.ToJ(), d = dir.ToJ();
        bool ok = float.IsFinite(maxDistance)
            ? J.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            : J.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!ok || proxy is not RigidBodyShape s || Find(s) is not SimCollider c) return false;
        hit = new SimRayHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = normal.ToV() };
        return true;
    }

    /// <summary>Every collider the ray meets within the distance, nearest hit per collider, in no particular order.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, uint layerMask, bool hitTriggers, List<SimRayHit> results)
    {
        results.Clear();
        Flush();
        Vector3 dir = direction.normalized;
        if (dir.sqrMagnitude == 0 || !(maxDistance > 0)) return 0;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        JVector o = origin.ToJ(), d = dir.ToJ();
        _candidates.Clear();
        J.DynamicTree.Query(_candidates, in o, in d);
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (!Accepts(proxy, out SimCollider c)) continue;
            var s = (RigidBodyShape)proxy;
            if (!s.RayCast(in o, in d, out JVector normal, out float lambda) || lambda > maxDistance || StartsInside(lambda, normal)) continue;
            int at = -1;
            for (int i = 0; i < results.Count; i++) if (results[i].Collider == c) { at = i; break; }
            var h = new SimRayHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = normal.ToV() };
            if (at < 0) results.Add(h);
            else if (lambda < results[at].Distance) results[at] = h;
        }
        return results.Count;
    }

    /// <summary>
    /// Colliders within <paramref name="radius"/> of <paramref name="center"/>. A radius of 0 asks what holds the
    /// point itself (as the 2D query does); a negative or non-finite radius, or a centre that is not a place,
    /// finds nothing. The library's sphere takes positive radii only.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, uint layerMask, bool hitTriggers, List<SimCollider> results)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius) || !IsFinite(center)) { results.Clear(); return 0; }
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, PointRadius));
        JQuaternion q = JQuaternion.Identity;
        var box = new JBoundingBox((center - Vector3.one * radius).ToJ(), (center + Vector3.one * radius).ToJ());
        return Overlap(ref support, q, center.ToJ(), box, layerMask, hitTriggers, results);
    }

    /// <summary>Colliders overlapping the box; a flat box is a thin one, and extents or a place that are not finite find nothing.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, uint layerMask, bool hitTriggers, List<SimCollider> results)
    {
        if (!IsFinite(halfExtents) || !IsFinite(center)) { results.Clear(); return 0; }
        Vector3 he = Vector3.Max(Vector3.Abs(halfExtents), Vector3.one * PointRadius);
        var support = SupportPrimitives.CreateBox(he.ToJ());
        Quaternion r = Quaternion.Normalize(rotation);
        // Bounds of the turned box: each world axis reaches as far as the rotated half-extents add up along it.
        Vector3 ax = r * new Vector3(he.x, 0, 0), ay = r * new Vector3(0, he.y, 0), az = r * new Vector3(0, 0, he.z);
        Vector3 reach = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        return Overlap(ref support, r.ToJ(), center.ToJ(), box, layerMask, hitTriggers, results);
    }

    // How far a query of no size reaches: the point itself, to within a tenth of a millimetre.
    private const float PointRadius = 1e-4f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    private int Overlap<T>(ref T support, JQuaternion orientation, JVector position, JBoundingBox box, uint layerMask, bool hitTriggers, List<SimCollider> results)
        where T : struct, ISupportMappable
    {
        results.Clear();
        Flush();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _candidates.Clear();
        J.DynamicTree.Query(_candidates, in box);
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (!Accepts(proxy, out SimCollider c) || results.Contains(c)) continue;
            var s = (RigidBodyShape)proxy;
            JQuaternion bo = s.RigidBody.Orientation;
            JVector bp = s.RigidBody.Position;
            if (NarrowPhase.Overlap(in support, in s, in orientation, in bo, in position, in bp)) results.Add(c);
        }
        results.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return results.Count;
    }

    /// <summary>The point of the body's solid colliders nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(SimBody body, Vector3 point, out float distance, SimCollider? only = null)
    {
        Flush();
        var support = SupportPrimitives.CreatePoint();
        JQuaternion qi = JQuaternion.Identity;
        JVector p = point.ToJ();
        JVector bp = body.J.Position;
        JQuaternion bo = body.J.Orientation;
        distance = float.MaxValue;
        Vector3 best = body.WorldCenterOfMass;
        bool any = false;
        foreach (SimCollider c in body.Colliders)
        {
            if (only is null ? c.IsTrigger : c != only) continue;
            foreach (RigidBodyShape s in c.Shapes)
            {
                RigidBodyShape shape = s;
                any = true;
                if (!NarrowPhase.Distance(in support, in shape, in qi, in bo, in p, in bp, out _, out JVector onShape, out _, out float d))
                {
                    distance = 0;
                    return point;
                }
                if (d < distance)
                {
                    distance = d;
                    best = onShape.ToV();
                }
            }
        }
        if (!any) distance = Vector3.Distance(point, best);
        return best;
    }

    /// <summary>
    /// The library only finds contacts between shapes that overlap when a step begins, so a body can sink deep into
    /// the ground or pass a mesh triangle (which has no thickness) before anything stops it. A body that moves more
    /// than two centimetres in a step is swept along its path (a little smaller than it is, so the ground it rests
    /// on does not stop it) and, when the sweep meets something, put against that surface just touching it: the
    /// step then sees an ordinary shallow contact and bounces with the full approach speed.
    /// </summary>
    private void GuardTunnelling(float dt)
    {
        const float Skin = 0.02f, Into = 0.002f, MinTravel = 0.02f, ThinnestProp = 0.1f;
        JVector gravityStep = J.Gravity * dt;
        foreach (SimBody b in _moving)
        {
            if (b.Kind != SimBodyKind.Dynamic || !b.J.IsActive || b.minExtent == float.MaxValue) continue;
            // The step adds gravity before it moves the body.
            JVector v = b.J.AffectedByGravity ? b.J.Velocity + gravityStep : b.J.Velocity;
            float speed = v.Length();
            float travel = speed * dt;
            if (travel <= MinTravel) continue;
            // On the ground already and slow (a quarter of its size in a step): the library
            // meets what comes well enough, and a settling pile does not pay for a sweep per body.
            if (b.touchedStillStamp == _stamp && travel < 0.25f * b.minExtent) continue;
            // The sweep reaches Skin further than the step, so that a shallow landing is caught as well as a deep one.
            float reach = travel + Skin;
            _sweepDynamic = travel > 0.5f * (ThinnestProp + b.minExtent);
            _sweepVelocity = v;
            _sweepUnit = v * (1f / speed);
            _sweepClosing = 0.5f * (ThinnestProp + b.minExtent) / dt;
            JVector sweep = v * (reach / speed);
            // Still geometry and moving bodies are swept apart: a sweep returns only its nearest hit, and the tree's
            // sweep over both let a ball in a volley of touching balls pass a thin wall it alone would have met.
            PathMeets meets = StillOnPath(b, sweep, out _sweepPath);
            if (meets == PathMeets.Nothing && !_sweepDynamic) continue;
            float bestLambda = float.MaxValue;
            JVector bestNormal = JVector.Zero;
            _sweepSelf = b;
            _sweepDir = sweep;
            foreach (SimCollider c in b.Colliders)
            {
                if (c.IsTrigger || c.Shapes.Length == 0) continue;
                _sweepLayer = c.Layer;
                for (int pass = 0; pass < 2; pass++)
                {
                    _sweepMoving = pass == 1;
                    if (_sweepMoving ? !_sweepDynamic : meets == PathMeets.Nothing) continue;
                    // A moving body the shrunk shape already overlaps is the step's contacts' to settle, not a wall ahead.
                    if (Sweep(b, c, ref sweep, Skin, !_sweepMoving && meets == PathMeets.FewStill, out float lambda, out JVector normal) && lambda < bestLambda
                        && (!_sweepMoving || lambda > 0))
                    {
                        bestLambda = lambda;
                        bestNormal = normal;
                    }
                }
            }
            _sweepMoving = false;
            _sweepSelf = null;
            if (bestLambda > 1f || bestLambda <= 0f) continue;
            // Normal out of the surface, back toward where the body comes from.
            if (JVector.Dot(bestNormal, v) > 0) bestNormal = -bestNormal;
            float approach = -JVector.Dot(bestNormal, v);
            if (approach < 0.1f * speed) continue;
            // The shrunk shape touches at that distance, so the body itself is Skin deep there: take it back along its
            // path until it is only Into deep (not along the normal, which would shove it sideways on a glancing hit).
            float at = bestLambda * reach - (Skin - Into) * speed / approach;
            if (at >= travel) continue;
            if (at > 0) b.J.Position = b.J.Position + v * (at / speed);
        }
    }

    /// <summary>Bumped whenever still geometry appears, moves or goes, so that the still bodies are looked at again.</summary>
    internal int stillEpoch;

    /// <summary>What a body's path in a step can meet of the still geometry, and so how it is swept.</summary>
    private enum PathMeets
    {
        /// <summary>Nothing still: no sweep.</summary>
        Nothing,
        /// <summary>Only still bodies of a few shapes each: swept against their shapes directly.</summary>
        FewStill,
        /// <summary>A mesh or more still bodies than are listed: swept through the library's tree.</summary>
        Tree,
    }

    /// <summary>The box the body sweeps through in this step, for a sweep against the still bodies directly.</summary>
    private TreeBox _sweepPath;

    /// <summary>
    /// Whether the body's path in this step can meet anything still: only still shapes whose bounds reach the box
    /// the body sweeps through count, so a body tumbling in a pile a little above the floor is not swept against
    /// it. The still bodies are looked at one by one, each by the bounds of all its solid shapes (a level has a
    /// few dozen, a pile's tree thousands of moving shapes among them); a mesh under the path is asked shape by
    /// shape through the tree.
    /// </summary>
    private PathMeets StillOnPath(SimBody b, in JVector sweep, out TreeBox path)
    {
        path = default;
        JBoundingBox box = JBoundingBox.SmallBox;
        bool any = false;
        foreach (SimCollider c in b.Colliders)
            foreach (RigidBodyShape s in c.Shapes)
            {
                JBoundingBox sb = s.WorldBoundingBox;
                box = any ? JBoundingBox.CreateMerged(box, sb) : sb;
                any = true;
            }
        if (!any) return PathMeets.Tree;
        path = new TreeBox(JVector.Min(box.Min, box.Min + sweep), JVector.Max(box.Max, box.Max + sweep));
        FindStillBodies();
        if (_stillCount < 0) return AnyStillIn(path, b) ? PathMeets.Tree : PathMeets.Nothing;
        bool reaches = false;
        for (int i = 0; i < _stillCount; i++)
        {
            ref StillBounds still = ref _still[i];
            if (TreeBox.Disjoint(in still.Box, in path)) continue;
            if (still.Shapes > FewShapes) return AnyStillIn(path, b) ? PathMeets.Tree : PathMeets.Nothing;
            reaches = reaches || ReachesInto(still.Body, in path);
        }
        return reaches ? PathMeets.FewStill : PathMeets.Nothing;
    }

    /// <summary>
    /// The sweep the tree would make (<see cref="SweepAccepts"/>, <see cref="SweepMeetsFront"/>, the nearest hit
    /// within the whole path) over the listed still bodies alone: in a pile the tree's walk goes through every moving
    /// shape near the path only for the filter to turn it away.
    /// </summary>
    private bool SweepStill<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep, out JVector normal, out float lambda)
        where T : ISupportMappable
    {
        normal = JVector.Zero;
        lambda = 1f;
        bool found = false;
        // A little wider than the path, so that no shape the sweep could touch is passed over on rounding.
        var path = new TreeBox(_sweepPath.Min - new JVector(0.05f), _sweepPath.Max + new JVector(0.05f));
        for (int i = 0; i < _stillCount; i++)
        {
            ref StillBounds still = ref _still[i];
            if (TreeBox.Disjoint(in still.Box, in path)) continue;
            foreach (SimCollider c in still.Body.Colliders)
            {
                if (c.IsTrigger || !LayersCollide(_sweepLayer, c.Layer)) continue;
                foreach (RigidBodyShape s in c.Shapes)
                {
                    JBoundingBox sb = s.WorldBoundingBox;
                    if (TreeBox.Disjoint(new TreeBox(in sb), in path)) continue;
                    if (!s.Sweep(in support, in orientation, in position, in sweep, out _, out _, out JVector n, out float l) || l > lambda) continue;
                    if (!SweepMeetsFront(new DynamicTree.SweepCastResult { Entity = s, Normal = n, Lambda = l })) continue;
                    lambda = l;
                    normal = n;
                    found = true;
                }
            }
        }
        return found;
    }

    private static bool ReachesInto(SimBody body, in TreeBox path)
    {
        foreach (SimCollider c in body.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (RigidBodyShape s in c.Shapes)
            {
                JBoundingBox sb = s.WorldBoundingBox;
                if (!TreeBox.Disjoint(new TreeBox(in sb), in path)) return true;
            }
        }
        return false;
    }

    private const int FewShapes = 8;

    private struct StillBounds
    {
        public SimBody Body;
        public TreeBox Box;
        public int Shapes;
    }

    private StillBounds[] _still = new StillBounds[64];
    /// <summary>How many still bodies <see cref="_still"/> holds; -1 when there are more than it holds (the tree is asked then).</summary>
    private int _stillCount = -1;
    private int _stillFoundAt = int.MinValue;
    /// <summary>The static bodies (not kinematic ones) by the bounds of all their shapes, triggers too; counted as <see cref="_stillCount"/>.</summary>
    private StillBounds[] _statics = new StillBounds[64];
    private int _staticCount = -1;

    /// <summary>
    /// The bounds of each still body's solid shapes, found again whenever still geometry appeared, moved or went. A
    /// kinematic mover changes that every step, so a static body keeps its bounds (a green's thousand triangles
    /// merged) until it is itself placed or rebuilt; kinematic bodies are measured afresh.
    /// </summary>
    private void FindStillBodies()
    {
        if (_stillFoundAt == stillEpoch) return;
        _stillFoundAt = stillEpoch;
        DropRemoved();
        int n = 0, statics = 0;
        bool stillFits = true, staticsFit = true;
        foreach (SimBody body in _moving)
        {
            if (body.Kind == SimBodyKind.Dynamic || body.removed) continue;
            if (body.Kind == SimBodyKind.Kinematic || body.boundsMeasured != body.boundsVersion) Measure(body);
            if (body.Kind == SimBodyKind.Static && body.allShapes > 0)
            {
                if (statics == _statics.Length) staticsFit = false;
                else _statics[statics++] = new StillBounds { Body = body, Box = body.allBounds, Shapes = body.allShapes };
            }
            if (body.solidShapes == 0 || !stillFits) continue;
            if (n == _still.Length) { stillFits = false; continue; }
            _still[n++] = new StillBounds { Body = body, Box = body.solidBounds, Shapes = body.solidShapes };
        }
        _stillCount = stillFits ? n : -1;
        _staticCount = staticsFit ? statics : -1;
    }

    /// <summary>A still body's bounds: of its solid shapes (the sweep passes through triggers) and of all its shapes.</summary>
    private static void Measure(SimBody body)
    {
        body.boundsMeasured = body.boundsVersion;
        JBoundingBox solid = JBoundingBox.SmallBox, all = JBoundingBox.SmallBox;
        int solids = 0, shapes = 0;
        foreach (SimCollider c in body.Colliders)
            foreach (RigidBodyShape s in c.Shapes)
            {
                JBoundingBox sb = s.WorldBoundingBox;
                all = shapes++ == 0 ? sb : JBoundingBox.CreateMerged(all, sb);
                if (c.IsTrigger) continue;
                solid = solids++ == 0 ? sb : JBoundingBox.CreateMerged(solid, sb);
            }
        body.solidBounds = new TreeBox(in solid);
        body.allBounds = new TreeBox(in all);
        body.solidShapes = solids;
        body.allShapes = shapes;
    }

    /// <summary>
    /// Whether a ray within <paramref name="reach"/> meets a static shape (triggers too), as the tree would answer it
    /// for a static-only ray; null when a mesh lies on the ray or there are more static bodies than are listed, for
    /// the tree to answer.
    /// </summary>
    private bool? StaticOnRay(in JVector origin, in JVector direction, float reach)
    {
        FindStillBodies();
        if (_staticCount < 0) return null;
        JVector end = origin + direction * reach;
        var ray = new TreeBox(JVector.Min(origin, end) - new JVector(0.01f), JVector.Max(origin, end) + new JVector(0.01f));
        for (int i = 0; i < _staticCount; i++)
        {
            ref StillBounds still = ref _statics[i];
            if (TreeBox.Disjoint(in still.Box, in ray)) continue;
            if (still.Shapes > FewShapes) return null;
            foreach (SimCollider c in still.Body.Colliders)
                foreach (RigidBodyShape s in c.Shapes)
                {
                    JBoundingBox sb = s.WorldBoundingBox;
                    if (TreeBox.Disjoint(new TreeBox(in sb), in ray)) continue;
                    if (s.RayCast(in origin, in direction, out _, out float lambda) && lambda < reach) return true;
                }
        }
        return false;
    }

    private int[] _treeStack = new int[256];

    /// <summary>Whether the bounds of any still solid shape (not of <paramref name="self"/>) reach into the box; stops at the first.</summary>
    private bool AnyStillIn(in TreeBox box, SimBody self)
    {
        DynamicTree tree = J.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        int[] stack = _treeStack;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly DynamicTree.Node node = ref nodes[stack[--top]];
            if (TreeBox.Disjoint(in node.ExpandedBox, in box)) continue;
            if (node.IsLeaf)
            {
                if (node.Proxy is RigidBodyShape rs && rs.RigidBody.MotionType != Jitter2.Dynamics.MotionType.Dynamic && rs.RigidBody.Tag != self
                    && Find(rs) is { IsTrigger: false }) return true;
                continue;
            }
            if (top + 2 > stack.Length) _treeStack = stack = [.. stack, .. new int[stack.Length]];
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
        return false;
    }

    private bool Sweep(SimBody b, SimCollider c, ref JVector sweep, float skin, bool direct, out float lambda, out JVector normal)
    {
        lambda = 0;
        normal = JVector.Zero;
        JQuaternion bo = b.J.Orientation;
        JVector bp = b.J.Position;
        SimShapeDesc d = c.Desc;
        Vector3 centre = bp.ToV() + bo.ToQ() * (d.Center - b.CenterOfMassLocalRaw);
        JVector pos = centre.ToJ();
        JQuaternion orient = (bo.ToQ() * d.Rotation).ToJ();
        IDynamicTreeProxy? proxy;
        switch (d.Kind)
        {
            case SimShapeKind.Sphere:
            {
                float r = MathF.Max(MathF.Abs(d.Radius) - skin, 0.005f);
                if (direct) return SweepStill(SupportPrimitives.CreateSphere(r), JQuaternion.Identity, in pos, in sweep, out normal, out lambda);
                (_sweepBall, _sweepFrom, _sweepTo, _sweepRadius) = (true, pos, pos + sweep, r);
                bool met = J.DynamicTree.SweepCastSphere(r, in pos, in sweep, 1f, _sweepPre, _sweepPost,
                    out proxy, out _, out _, out normal, out lambda);
                _sweepBall = false;
                return met;
            }
            case SimShapeKind.Box:
            {
                JVector he = Vector3.Max(Vector3.Abs(d.Size) * 0.5f - Vector3.one * skin, Vector3.one * 0.005f).ToJ();
                if (direct) return SweepStill(SupportPrimitives.CreateBox(he), in orient, in pos, in sweep, out normal, out lambda);
                return J.DynamicTree.SweepCastBox(in he, in orient, in pos, in sweep, 1f, _sweepPre, _sweepPost,
                    out proxy, out _, out _, out normal, out lambda);
            }
            case SimShapeKind.Capsule:
            case SimShapeKind.Cylinder:
            {
                Quaternion axis = d.Axis switch { 0 => Quaternion.Euler(0, 0, 90), 2 => Quaternion.Euler(90, 0, 0), _ => Quaternion.identity };
                JQuaternion o2 = (bo.ToQ() * d.Rotation * axis).ToJ();
                float r = MathF.Max(MathF.Abs(d.Radius) - skin, 0.005f);
                float half = d.Kind == SimShapeKind.Capsule ? MathF.Max(MathF.Abs(d.Height) * 0.5f - MathF.Abs(d.Radius), 0f) : MathF.Max(MathF.Abs(d.Height) * 0.5f - skin, 0.005f);
                if (direct)
                    return d.Kind == SimShapeKind.Capsule
                        ? SweepStill(SupportPrimitives.CreateCapsule(r, half), in o2, in pos, in sweep, out normal, out lambda)
                        : SweepStill(SupportPrimitives.CreateCylinder(r, half), in o2, in pos, in sweep, out normal, out lambda);
                return d.Kind == SimShapeKind.Capsule
                    ? J.DynamicTree.SweepCastCapsule(r, half, in o2, in pos, in sweep, 1f, _sweepPre, _sweepPost, out proxy, out _, out _, out normal, out lambda)
                    : J.DynamicTree.SweepCastCylinder(r, half, in o2, in pos, in sweep, 1f, _sweepPre, _sweepPost, out proxy, out _, out _, out normal, out lambda);
            }
            default:
                return false;
        }
    }
}
