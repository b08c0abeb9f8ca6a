using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

/// <summary>
/// Runs before the library's shape test of a pair: keeps pairs of layers that were told not to collide apart,
/// and settles a pair with a trigger in it by whether the two shapes overlap at all. The library would work out
/// contact points and depth for it (the costly part of its test, for a trigger deep in the ground or in another
/// body) only for the contact filter to throw them away. A ball and a mesh triangle that are plainly apart are
/// passed over as well, which is what the library's test would find (<see cref="SimOverlap.BallAndTriangleApart"/>).
/// Pairs the library would not test (both asleep, neither moving on its own) are left to it.
/// </summary>
internal sealed class PairFilter(SimWorld world, ContactFilter contacts) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody.Tag is not SimBody ba || b.RigidBody.Tag is not SimBody bb) return true;
        ref RigidBodyData da = ref a.RigidBody.Data;
        ref RigidBodyData db = ref b.RigidBody.Data;
        if (!da.IsActive && !db.IsActive) return true;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return true;
        bool layers = world.AnyLayersIgnored;
        if (!layers && !ba.hasTriggers && !bb.hasTriggers) return !SimOverlap.BallAndTriangleApart(a, b);
        SimCollider? ca = world.Find(a), cb = world.Find(b);
        if (ca is null || cb is null) return true;
        if (layers && !world.LayersCollide(ca.Layer, cb.Layer)) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return !SimOverlap.BallAndTriangleApart(a, b);
        JQuaternion oa = da.Orientation, ob = db.Orientation;
        JVector pa = da.Position, pb = db.Position;
        if (SimOverlap.Test(a, b, oa, ob, pa, pb)) contacts.NoteTrigger(ca, cb);
        return false;
    }
}

/// <summary>
/// The library has no sensors: a pair with a trigger in it is written down and its contact refused.
/// Solid pairs go on to the triangle-edge filter (smooth rolling over inner mesh edges), and pairs whose
/// material rule differs from the library's (largest of the two) get their values set on the arbiter
/// before the first contact point is registered. Calls may come from worker threads.
/// </summary>
internal sealed class ContactFilter(SimWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    private readonly Lock _gate = new();
    private readonly Dictionary<ulong, TriggerPair> _triggerPairs = [];

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ba = shapeA.RigidBody.Tag as SimBody;
        var bb = shapeB.RigidBody.Tag as SimBody;
        if (ba is null || bb is null) return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;

        SimCollider? ca = null, cb = null;
        if (ba.hasTriggers || bb.hasTriggers || world.AnyLayersIgnored)
        {
            ca = world.Find(shapeA);
            cb = world.Find(shapeB);
            if (ca is null || cb is null) return false;
            if (!world.LayersCollide(ca.Layer, cb.Layer)) return false;
            if (ca.IsTrigger || cb.IsTrigger)
            {
                NoteTrigger(ca, cb);
                return false;
            }
        }

        if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;

        if (ba.mixedMaterials || bb.mixedMaterials || NeedsOwnRule(ba, bb))
        {
            ca ??= world.Find(shapeA);
            cb ??= world.Find(shapeB);
            if (ca is not null && cb is not null)
            {
                world.J.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, out Arbiter arbiter);
                ref ContactData cd = ref arbiter.Handle.Data;
                cd.Friction = MathF.Max(0f, SimMaterial.Friction(ca.Material, cb.Material));
                cd.Restitution = SimMaterial.Bounce(ca.Material, cb.Material);
            }
        }
        return true;
    }

    /// <summary>The filter the library had; alone it does all this filter does for pairs with nothing of the above.</summary>
    internal INarrowPhaseFilter? Inner => inner;

    private static bool NeedsOwnRule(SimBody a, SimBody b) => NeedsOwnRule(a.material, b.material);

    internal static bool NeedsOwnRule(in SimMaterial ma, in SimMaterial mb) =>
        SimMaterial.Friction(ma, mb) != MathF.Max(ma.DynamicFriction, mb.DynamicFriction)
        || SimMaterial.Bounce(ma, mb) != Math.Clamp(MathF.Max(ma.Bounciness, mb.Bounciness), 0f, 1f);

    /// <summary>A pair with a trigger in it whose shapes overlap in this step.</summary>
    internal void NoteTrigger(SimCollider ca, SimCollider cb)
    {
        ulong key = SimWorld.PairKey(ca, cb);
        bool aFirst = ca.Id < cb.Id;
        lock (_gate) _triggerPairs.TryAdd(key, new TriggerPair(key, aFirst ? ca : cb, aFirst ? cb : ca));
    }

    /// <summary>Hands over the pairs seen this step and starts a new set.</summary>
    internal void TakeTriggerPairs(List<TriggerPair> into)
    {
        lock (_gate)
        {
            foreach (TriggerPair p in _triggerPairs.Values) into.Add(p);
            _triggerPairs.Clear();
        }
    }
}

internal readonly record struct TriggerPair(ulong Key, SimCollider A, SimCollider B);
