using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

/// <summary>Keeps pairs of layers that were told not to collide apart before any shape test.</summary>
internal sealed class LayerFilter(SimWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        SimCollider? ca = world.Find(a), cb = world.Find(b);
        if (ca is null || cb is null) return true;
        return world.LayersCollide(ca.Layer, cb.Layer);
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
                ulong key = SimWorld.PairKey(ca, cb);
                bool aFirst = ca.Id < cb.Id;
                lock (_gate) _triggerPairs.TryAdd(key, new TriggerPair(key, aFirst ? ca : cb, aFirst ? cb : ca));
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

    private static bool NeedsOwnRule(SimBody a, SimBody b)
    {
        ref readonly SimMaterial ma = ref a.material;
        ref readonly SimMaterial mb = ref b.material;
        return SimMaterial.Friction(ma, mb) != MathF.Max(ma.DynamicFriction, mb.DynamicFriction)
            || SimMaterial.Bounce(ma, mb) != Math.Clamp(MathF.Max(ma.Bounciness, mb.Bounciness), 0f, 1f);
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
