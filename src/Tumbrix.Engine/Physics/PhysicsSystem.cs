using Tumbrix.Engine.Simulation;

namespace Tumbrix.Engine;

/// <summary>
/// Runs the 3D world in the fixed step: game-side moves go to the bodies, the world steps, the bodies' poses
/// come back to the transforms, and the contact calls go out to both sides. The 2D world is its own system.
/// </summary>
internal sealed class PhysicsSystem : EngineSystem
{
    private static PhysicsSystem? s_last;

    internal readonly SimWorld World = new();
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Behaviour> _receivers = [];
    private readonly Collision _collision = new();
    private bool _topologyDirty;
    private bool _dispatching;

    public bool autoSimulation = true;
    public bool queriesHitTriggers = true;

    public override int Order => -1000;

    /// <summary>The physics of the running engine, if it has made one.</summary>
    internal static PhysicsSystem? Current
    {
        get
        {
            Runtime? rt = Runtime.Current;
            if (rt is null) return null;
            PhysicsSystem? last = s_last;
            if (last is not null && last.Runtime == rt) return last;
            return s_last = rt.FindSystem<PhysicsSystem>();
        }
    }

    internal static PhysicsSystem Require()
    {
        PhysicsSystem? cur = Current;
        if (cur is not null) return cur;
        return s_last = Runtime.RequireCurrent.GetSystem<PhysicsSystem>();
    }

    public override void FixedStep(float dt)
    {
        if (autoSimulation) Simulate(dt);
    }

    /// <summary>What the closed scene unregistered leaves the lists now: they would hold its objects until the next step.</summary>
    public override void OnSceneClosed()
    {
        DropUnlisted();
        World.DropRemoved();
        World.ForgetPairTableSize();
    }

    public override void Shutdown()
    {
        World.Dispose();
        if (s_last == this) s_last = null;
    }

    // ---- registration ----

    internal void Register(Rigidbody rb)
    {
        if (rb.sim is not null) return;
        rb.Bind(World.CreateBody(rb.isKinematic ? SimBodyKind.Kinematic : SimBodyKind.Dynamic));
        // Back before its old place was dropped: drop it now, so that it is listed once, at the end, as before.
        if (rb.unlisted) DropUnlisted();
        _bodies.Add(rb);
        _topologyDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.sim is null) return;
        foreach (SimCollider c in rb.sim.Colliders)
            if (c.Owner is Collider col) { col.owner = null; col.sim = null; }
        World.RemoveBody(rb.sim);
        rb.sim = null;
        rb.unlisted = true;
        _unlisted++;
        _topologyDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        if (c.unlisted) DropUnlisted();
        _colliders.Add(c);
        c.shapeDirty = true;
        _topologyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        Detach(c);
        if (c.registered) { c.unlisted = true; _unlisted++; }
        c.registered = false;
    }

    /// <summary>Bodies and colliders unregistered since the lists were last walked.</summary>
    private int _unlisted;

    /// <summary>
    /// Takes the unregistered out of the lists in one pass, keeping the order of the rest. A scene that closes
    /// unregisters every object in the order it was listed; taking each out of the front of a list on its own
    /// moved the whole rest of the list every time.
    /// </summary>
    private void DropUnlisted()
    {
        if (_unlisted == 0) return;
        _unlisted = 0;
        _bodies.RemoveAll(static rb => { if (!rb.unlisted) return false; rb.unlisted = false; return true; });
        _colliders.RemoveAll(static c => { if (!c.unlisted) return false; c.unlisted = false; return true; });
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            Rigidbody? rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.sim is not null) return rb;
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        SimCollider sc = World.CreateCollider();
        sc.Owner = c;
        sc.IsTrigger = c.isTrigger;
        sc.Layer = c.gameObject.layer;
        sc.Listens = Listening(c);
        sc.Material = c.sharedMaterial?.ToSim() ?? SimMaterial.Default;
        c.seenMaterial = sc.Material;
        c.seenMaterialIsDefault = c.sharedMaterial is null;
        if (owner is not null)
        {
            sc.Desc = c.Describe(owner.transform);
            owner.sim!.AddCollider(sc);
        }
        else
        {
            SimBody sb = World.CreateBody(SimBodyKind.Static);
            sb.Owner = c;
            sc.Desc = c.Describe(c.transform);
            sb.AddCollider(sc);
            sb.Teleport(c.transform.position, c.transform.rotation);
            c.staticBody = sb;
        }
        c.sim = sc;
        c.owner = owner;
        c.seenVersion = c.transform.version;
        c.seenScale = c.transform.lossyScale;
        c.shapeDirty = false;
    }

    private void Detach(Collider c)
    {
        if (c.staticBody is not null) World.RemoveBody(c.staticBody);
        else if (c.sim?.Body is SimBody b && !c.sim.Removed) b.RemoveCollider(c.sim);
        c.sim = null;
        c.owner = null;
        c.staticBody = null;
    }

    private readonly List<Collider> _dirtyColliders = [];

    internal void MarkDirty(Collider c)
    {
        if (!c.queuedDirty) { c.queuedDirty = true; _dirtyColliders.Add(c); }
    }

    /// <summary>Attaches new colliders and rebuilds changed shapes, without looking at every object's transform.</summary>
    internal void FlushShapes()
    {
        FlushTopology();
        FlushDirtyColliders();
        World.Flush();
    }

    private void FlushDirtyColliders()
    {
        foreach (Collider c in _dirtyColliders)
        {
            c.queuedDirty = false;
            if (c.sim is null || !c.shapeDirty) continue;
            c.shapeDirty = false;
            c.sim.Desc = c.Describe(c.owner is not null ? c.owner.transform : c.transform);
            c.sim.IsTrigger = c.isTrigger;
            c.sim.Body?.MarkShapesDirty();
        }
        _dirtyColliders.Clear();
    }

    /// <summary>Brings bodies and shapes up to date with the objects before a step or a query.</summary>
    internal void Flush()
    {
        FlushTopology();
        FlushDirtyColliders();
        SyncIn();
        World.Flush();
    }

    private void FlushTopology()
    {
        DropUnlisted();
        if (_topologyDirty)
        {
            _topologyDirty = false;
            foreach (Collider c in _colliders)
            {
                Rigidbody? want = FindOwner(c);
                if (c.sim is null || c.sim.Removed || c.owner != want)
                {
                    Detach(c);
                    Attach(c, want);
                }
            }
        }
    }

    /// <summary><see cref="GameObject.s_makeup"/> as of the last <see cref="SyncIn"/>.</summary>
    private int _seenMakeup = -1;

    private void SyncIn()
    {
        DropUnlisted();
        foreach (Rigidbody rb in _bodies)
        {
            Transform t = rb.transform;
            if (t.version == rb.seenVersion) continue;
            Vector3 scale = t.lossyScale;
            if (scale != rb.seenScale)
            {
                rb.seenScale = scale;
                rb.sim!.MarkShapesDirty();
                foreach (SimCollider sc in rb.sim.Colliders) if (sc.Owner is Collider col) col.shapeDirty = true;
            }
            rb.sim!.Teleport(t.position, t.rotation);
            rb.seenVersion = t.version;
        }
        // Layers and listeners are read again only after some object's layer or components changed.
        int makeupNow = GameObject.s_makeup;
        bool makeup = _seenMakeup != makeupNow;
        _seenMakeup = makeupNow;
        foreach (Collider c in _colliders)
        {
            SimCollider? sc = c.sim;
            if (sc is null) continue;
            if (makeup)
            {
                sc.Layer = c.gameObject.layer;
                sc.Listens = Listening(c);
            }
            PhysicMaterial? pm = c.sharedMaterial;
            if (pm is not null || !c.seenMaterialIsDefault)
            {
                SimMaterial m = pm?.ToSim() ?? SimMaterial.Default;
                if (m != c.seenMaterial)
                {
                    c.seenMaterial = m;
                    sc.Material = m;
                    c.shapeDirty = true;
                }
                c.seenMaterialIsDefault = pm is null;
            }
            Transform t = c.transform;
            if (t.version != c.seenVersion)
            {
                c.seenVersion = t.version;
                if (c.staticBody is not null)
                {
                    Vector3 scale = t.lossyScale;
                    if (scale != c.seenScale) { c.seenScale = scale; c.shapeDirty = true; }
                    c.staticBody.Teleport(t.position, t.rotation);
                }
                else if (c.owner is not null && !ReferenceEquals(t, c.owner.transform) && c is not MeshCollider)
                {
                    // A child collider's version moves with its body too; only a change of its place in the body counts.
                    SimShapeDesc now = c.Describe(c.owner.transform);
                    if (!SameShape(now, sc.Desc)) c.shapeDirty = true;
                }
            }
            if (c.shapeDirty)
            {
                c.shapeDirty = false;
                Transform frame = c.owner is not null ? c.owner.transform : t;
                sc.Desc = c.Describe(frame);
                sc.IsTrigger = c.isTrigger;
                sc.Body?.MarkShapesDirty();
            }
        }
    }

    private static bool SameShape(in SimShapeDesc a, in SimShapeDesc b) =>
        (a.Center - b.Center).sqrMagnitude < 1e-10f && Quaternion.Dot(a.Rotation, b.Rotation) > 0.9999999f
        && (a.Size - b.Size).sqrMagnitude < 1e-10f && MathF.Abs(a.Radius - b.Radius) < 1e-5f && MathF.Abs(a.Height - b.Height) < 1e-5f;

    private void SyncOut()
    {
        DropUnlisted();
        foreach (Rigidbody rb in _bodies)
        {
            SimBody b = rb.sim!;
            if (b.IsSleeping && b.Kind != SimBodyKind.Kinematic) continue;
            Transform t = rb.transform;
            t.SetPositionAndRotation(b.Position, b.Rotation);
            rb.seenVersion = t.version;
        }
    }

    // ---- stepping ----

    /// <summary>
    /// Touches begun since the world was made, solid or trigger. A pair's first touch sets up its
    /// contact once; the benchmarks tell such frames from steady ones by this count.
    /// </summary>
    internal long ContactsBegun;

    internal void Simulate(float dt)
    {
        if (_dispatching || !(dt > 0)) return;
        Flush();
        World.Step(dt);
        SyncOut();
        Dispatch();
    }

    private void Dispatch()
    {
        _dispatching = true;
        try
        {
            List<SimEvent> events = World.Events;
            for (int i = 0; i < events.Count; i++)
            {
                SimEvent e = events[i];
                if (e.Kind is SimEventKind.CollisionEnter or SimEventKind.TriggerEnter) ContactsBegun++;
                if (e.A.Owner is not Collider a || e.B.Owner is not Collider b) continue;
                if (e.Kind <= SimEventKind.CollisionExit)
                {
                    SendCollision(e, a, b, 1f, e.RelativeVelocity);
                    SendCollision(e, b, a, -1f, -e.RelativeVelocity);
                }
                else
                {
                    SendTrigger(e.Kind, a, b);
                    SendTrigger(e.Kind, b, a);
                }
            }
        }
        finally { _dispatching = false; }
    }

    private void SendCollision(in SimEvent e, Collider receiver, Collider other, float sign, Vector3 relative)
    {
        if (receiver.destroyed || !Wanted(receiver, e.Kind)) return;
        Collision col = _collision;
        col.Clear();
        Rigidbody? otherBody = other.owner;
        col.collider = other;
        col.rigidbody = otherBody;
        col.gameObject = otherBody is not null ? otherBody.gameObject : other.gameObject;
        col.relativeVelocity = relative;
        if (e.Kind != SimEventKind.CollisionExit)
        {
            foreach (SimContactPoint p in World.Points(e))
                col.Add(new ContactPoint { point = p.Point, normal = p.Normal * sign, separation = p.Separation, thisCollider = receiver, otherCollider = other });
        }
        Deliver(receiver, e.Kind, col, null);
    }

    private void SendTrigger(SimEventKind kind, Collider receiver, Collider other)
    {
        if (!receiver.destroyed && Wanted(receiver, kind)) Deliver(receiver, kind, null, other);
    }

    /// <summary>Calls go to the collider's object and, for a child collider, to its body's object as well.</summary>
    private void Deliver(Collider receiver, SimEventKind kind, Collision? col, Collider? other)
    {
        if (receiver.destroyed) return;
        GameObject go = receiver.gameObject;
        DeliverTo(go, kind, col, other);
        Rigidbody? body = receiver.owner;
        if (body is not null && !body.destroyed && !ReferenceEquals(body.gameObject, go)) DeliverTo(body.gameObject, kind, col, other);
    }

    /// <summary>Whether anything on the receiving side listens for this kind of call, so silent pairs cost nothing.</summary>
    private static bool Wanted(Collider receiver, SimEventKind kind) => (Listening(receiver) & (1 << (int)kind)) != 0;

    private static int Listening(Collider receiver)
    {
        int m = ListenMask(receiver.gameObject, ref receiver.listenCount, ref receiver.listenLast, ref receiver.listenMask);
        Rigidbody? body = receiver.owner;
        if (body is not null && !ReferenceEquals(body.gameObject, receiver.gameObject))
            m |= ListenMask(body.gameObject, ref body.listenCount, ref body.listenLast, ref body.listenMask);
        return m;
    }

    // Recounted when the object's components change: their number, or the last one (a swap within a frame).
    private static int ListenMask(GameObject go, ref int seenCount, ref Component? seenLast, ref int mask)
    {
        List<Component> comps = go.components;
        Component? last = comps.Count > 0 ? comps[^1] : null;
        if (comps.Count == seenCount && ReferenceEquals(last, seenLast)) return mask;
        seenCount = comps.Count;
        seenLast = last;
        int m = 0;
        foreach (Component c in comps)
        {
            if (c is not Behaviour b) continue;
            BehaviourTraits t = b.Traits;
            if (t.collisionEnter) m |= 1 << (int)SimEventKind.CollisionEnter;
            if (t.collisionStay) m |= 1 << (int)SimEventKind.CollisionStay;
            if (t.collisionExit) m |= 1 << (int)SimEventKind.CollisionExit;
            if (t.triggerEnter) m |= 1 << (int)SimEventKind.TriggerEnter;
            if (t.triggerStay) m |= 1 << (int)SimEventKind.TriggerStay;
            if (t.triggerExit) m |= 1 << (int)SimEventKind.TriggerExit;
        }
        return mask = m;
    }

    private void DeliverTo(GameObject go, SimEventKind kind, Collision? col, Collider? other)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        _receivers.Clear();
        foreach (Component c in go.components)
        {
            if (c is not Behaviour b || b.destroyed) continue;
            BehaviourTraits t = b.Traits;
            bool wants = kind switch
            {
                SimEventKind.CollisionEnter => t.collisionEnter,
                SimEventKind.CollisionStay => t.collisionStay,
                SimEventKind.CollisionExit => t.collisionExit,
                SimEventKind.TriggerEnter => t.triggerEnter,
                SimEventKind.TriggerStay => t.triggerStay,
                _ => t.triggerExit,
            };
            if (wants) _receivers.Add(b);
        }
        // Calls reach disabled behaviours too, so that a contact can switch one on.
        for (int i = 0; i < _receivers.Count; i++)
        {
            Behaviour b = _receivers[i];
            if (b.destroyed) continue;
            try
            {
                switch (kind)
                {
                    case SimEventKind.CollisionEnter: b.CallOnCollisionEnter(col!); break;
                    case SimEventKind.CollisionStay: b.CallOnCollisionStay(col!); break;
                    case SimEventKind.CollisionExit: b.CallOnCollisionExit(col!); break;
                    case SimEventKind.TriggerEnter: b.CallOnTriggerEnter(other!); break;
                    case SimEventKind.TriggerStay: b.CallOnTriggerStay(other!); break;
                    default: b.CallOnTriggerExit(other!); break;
                }
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        _receivers.Clear();
    }
}
