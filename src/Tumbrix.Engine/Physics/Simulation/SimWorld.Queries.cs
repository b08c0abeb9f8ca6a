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
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private readonly List<IDynamicTreeProxy> _candidates = [];

    private void InitQueries()
    {
        _rayPre = RayAccepts;
        _sweepPre = SweepAccepts;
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
        SimCollider? c = Find(s);
        return c is not null && !c.IsTrigger && LayersCollide(_sweepLayer, c.Layer);
    }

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
            ? J.DynamicTree.RayCast(o, d, maxDistance, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            : J.DynamicTree.RayCast(o, d, _rayPre, null, out proxy, out normal, out lambda);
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
            if (!s.RayCast(in o, in d, out JVector normal, out float lambda) || lambda > maxDistance) continue;
            int at = -1;
            for (int i = 0; i < results.Count; i++) if (results[i].Collider == c) { at = i; break; }
            var h = new SimRayHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = normal.ToV() };
            if (at < 0) results.Add(h);
            else if (lambda < results[at].Distance) results[at] = h;
        }
        return results.Count;
    }

    public int OverlapSphere(Vector3 center, float radius, uint layerMask, bool hitTriggers, List<SimCollider> results)
    {
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        JQuaternion q = JQuaternion.Identity;
        var box = new JBoundingBox((center - Vector3.one * radius).ToJ(), (center + Vector3.one * radius).ToJ());
        return Overlap(ref support, q, center.ToJ(), box, layerMask, hitTriggers, results);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, uint layerMask, bool hitTriggers, List<SimCollider> results)
    {
        Vector3 he = Vector3.Abs(halfExtents);
        var support = SupportPrimitives.CreateBox(he.ToJ());
        Quaternion r = Quaternion.Normalize(rotation);
        // Bounds of the turned box: each world axis reaches as far as the rotated half-extents add up along it.
        Vector3 ax = r * new Vector3(he.x, 0, 0), ay = r * new Vector3(0, he.y, 0), az = r * new Vector3(0, 0, he.z);
        Vector3 reach = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        return Overlap(ref support, r.ToJ(), center.ToJ(), box, layerMask, hitTriggers, results);
    }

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
    /// The library's own continuous collision loses bounciness, so a body that could cross a thin wall in one
    /// step is swept (a little smaller than it is, so the ground it rests on does not stop it) and, when the
    /// sweep meets something, put against that surface: the step then sees an ordinary contact and bounces.
    /// </summary>
    private void GuardTunnelling(float dt)
    {
        const float Skin = 0.02f, Into = 0.005f, ThinnestWall = 0.1f;
        foreach (SimBody b in _moving)
        {
            if (b.Kind != SimBodyKind.Dynamic || !b.J.IsActive || b.minExtent == float.MaxValue) continue;
            JVector v = b.J.Velocity;
            float travel = v.Length() * dt;
            if (travel <= 0.5f * (ThinnestWall + b.minExtent)) continue;
            JVector sweep = v * dt;
            float bestLambda = float.MaxValue;
            JVector bestNormal = JVector.Zero;
            _sweepSelf = b;
            foreach (SimCollider c in b.Colliders)
            {
                if (c.IsTrigger || c.Shapes.Length == 0) continue;
                _sweepLayer = c.Layer;
                if (Sweep(b, c, ref sweep, Skin, out float lambda, out JVector normal) && lambda < bestLambda)
                {
                    bestLambda = lambda;
                    bestNormal = normal;
                }
            }
            _sweepSelf = null;
            if (bestLambda > 1f || bestLambda <= 0f) continue;
            // Normal back toward the moving body, whichever way the sweep reports it.
            if (JVector.Dot(bestNormal, v) > 0) bestNormal = -bestNormal;
            if (JVector.Dot(bestNormal, v) >= -0.1f * v.Length()) continue;
            b.J.Position = b.J.Position + sweep * bestLambda - bestNormal * (Skin - Into);
        }
    }

    private bool Sweep(SimBody b, SimCollider c, ref JVector sweep, float skin, out float lambda, out JVector normal)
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
                return J.DynamicTree.SweepCastSphere(MathF.Max(MathF.Abs(d.Radius) - skin, 0.005f), in pos, in sweep, 1f, _sweepPre, null,
                    out proxy, out _, out _, out normal, out lambda);
            case SimShapeKind.Box:
            {
                JVector he = Vector3.Max(Vector3.Abs(d.Size) * 0.5f - Vector3.one * skin, Vector3.one * 0.005f).ToJ();
                return J.DynamicTree.SweepCastBox(in he, in orient, in pos, in sweep, 1f, _sweepPre, null,
                    out proxy, out _, out _, out normal, out lambda);
            }
            case SimShapeKind.Capsule:
            case SimShapeKind.Cylinder:
            {
                Quaternion axis = d.Axis switch { 0 => Quaternion.Euler(0, 0, 90), 2 => Quaternion.Euler(90, 0, 0), _ => Quaternion.identity };
                JQuaternion o2 = (bo.ToQ() * d.Rotation * axis).ToJ();
                float r = MathF.Max(MathF.Abs(d.Radius) - skin, 0.005f);
                float half = d.Kind == SimShapeKind.Capsule ? MathF.Max(MathF.Abs(d.Height) * 0.5f - MathF.Abs(d.Radius), 0f) : MathF.Max(MathF.Abs(d.Height) * 0.5f - skin, 0.005f);
                return d.Kind == SimShapeKind.Capsule
                    ? J.DynamicTree.SweepCastCapsule(r, half, in o2, in pos, in sweep, 1f, _sweepPre, null, out proxy, out _, out _, out normal, out lambda)
                    : J.DynamicTree.SweepCastCylinder(r, half, in o2, in pos, in sweep, 1f, _sweepPre, null, out proxy, out _, out _, out normal, out lambda);
            }
            default:
                return false;
        }
    }
}
