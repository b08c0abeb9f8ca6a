/*
 * Runs the 2D world: it mirrors transforms into Aether bodies, steps them, writes poses back and
 * reports contacts to behaviours. Colliders and rigidbodies only register here; Flush2D later
 * builds fixtures and pushes changed transforms, and it runs before each step and query so that
 * both see the current scene. Simulate2D goes from Flush2D through BeforeStep2D, the library step
 * and the write-back to Collect2D, which gathers touching pairs, and Dispatch2D, which compares
 * them with the previous step's pairs. Transform version numbers tell changes made by game code
 * from those made by the step. Queries pass their input and results to the library callbacks
 * through fields.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tumbrix.Engine;

/// <summary>
/// The 2D world: bodies on Aether, with our force modes, gravity scale, drag and contact diffing. It steps in the
/// fixed step right after the 3D world, each in its own world.
/// </summary>
internal sealed class PhysicsSystem2D : EngineSystem
{
    /// <summary>
    /// Cached answer for Current and Require; it counts only while its Runtime is still the current
    /// one, so a new engine run never gets the old world.
    /// </summary>
    private static PhysicsSystem2D? s_last;

    private World? _world2D;
    private readonly List<Behaviour> _receivers = [];
    /// <summary>
    /// True while contact callbacks run. Simulate2D then does nothing, because a nested step would
    /// swap and clear the pair dictionaries being enumerated.
    /// </summary>
    private bool _dispatching;
    private readonly List<Rigidbody2D> _bodies2D = [];
    private readonly List<Collider2D> _colliders2D = [];
    private readonly List<Shape> _shapeScratch = [];
    /// <summary>
    /// One mask per layer: bit b of entry a is set when layers a and b collide. It starts with all
    /// bits set and is kept symmetric by IgnoreLayerCollision2D.
    /// </summary>
    private readonly uint[] _layerMasks2D = CreateMasks();
    /// <summary>
    /// Targets for the next step, one per body, so a later Move2D before that step replaces the
    /// earlier one.
    /// </summary>
    private readonly Dictionary<Rigidbody2D, Vector2> _moves2D = [];
    private int _nextCollider2D;
    private bool _topology2DDirty;

    public Vector2 gravity2D = new(0, -9.81f);
    public bool autoSimulation2D = true;
    public bool queriesHitTriggers2D = true;

    /// <summary>
    /// One touching pair of colliders, however many fixtures meet. A has the lower id, Normal
    /// points toward A, and Count says how many of P0 and P1 are filled.
    /// </summary>
    private struct Pair2D
    {
        public Collider2D A, B;
        public bool Trigger;
        public Vector2 Normal;
        public int Count;
        public Vector2 P0, P1;
        public Vector2 RelativeVelocity;
    }

    /// <summary>
    /// Pairs of this step and the one before, under the same Key; their difference decides between
    /// enter, stay and exit.
    /// </summary>
    private Dictionary<ulong, Pair2D> _pairsNow = [], _pairsBefore = [];
    private readonly Collision2D _collision2D = new();

    private static uint[] CreateMasks()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>
    /// Made on first use with zero gravity, since BeforeStep2D adds gravity itself, scaled per
    /// body. Giving the world gravity as well would apply it twice.
    /// </summary>
    internal World World2D => _world2D ??= new World(AVector2.Zero);

    public override int Order => -999;

    /// <summary>The 2D physics of the running engine, if it has made one.</summary>
    internal static PhysicsSystem2D? Current
    {
        get
        {
            Runtime? rt = Runtime.Current;
            if (rt is null) return null;
            PhysicsSystem2D? last = s_last;
            if (last is not null && last.Runtime == rt) return last;
            return s_last = rt.FindSystem<PhysicsSystem2D>();
        }
    }

    internal static PhysicsSystem2D Require()
    {
        PhysicsSystem2D? cur = Current;
        if (cur is not null) return cur;
        return s_last = Runtime.RequireCurrent.GetSystem<PhysicsSystem2D>();
    }

    public override void FixedStep(float dt) => Step2D(dt);

    public override void Shutdown()
    {
        _world2D = null;
        if (s_last == this) s_last = null;
    }

    // ---- registration ----

    internal void Register(Rigidbody2D rb)
    {
        if (rb.body is not null) return;
        rb.Bind(World2D.CreateBody(AVector2.Zero, 0f, BodyType.Dynamic));
        _bodies2D.Add(rb);
        // The new body may become the owner of colliders on its object or below, so the next
        // Flush2D looks up the owners again.
        _topology2DDirty = true;
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (rb.body is null) return;
        // The fixtures disappear with the body, so the colliders only drop their references. Their
        // null body makes the next Flush2D attach them to another rigidbody above, or to a static
        // body of their own.
        foreach (Collider2D c in _colliders2D)
            if (c.owner == rb) { c.fixtures.Clear(); c.body = null; c.owner = null; }
        World2D.Remove(rb.body);
        rb.body = null;
        _bodies2D.Remove(rb);
        _moves2D.Remove(rb);
        _topology2DDirty = true;
    }

    internal void Register(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        // The id orders pairs and query results. It is drawn anew at each registration, so a
        // collider that is disabled and enabled again sorts after those already present.
        c.id = _nextCollider2D++;
        _colliders2D.Add(c);
        _topology2DDirty = true;
    }

    internal void Unregister(Collider2D c)
    {
        Detach2D(c);
        if (c.registered) _colliders2D.Remove(c);
        c.registered = false;
        if (c.owner is Rigidbody2D rb) Refresh2DMass(rb);
    }

    private void Detach2D(Collider2D c)
    {
        // A static body made for this collider is removed whole; on a rigidbody's shared body only
        // this collider's fixtures go, and other colliders keep theirs.
        if (c.body is not null)
        {
            if (c.ownsBody) World2D.Remove(c.body);
            else foreach (Fixture f in c.fixtures) c.body.Remove(f);
        }
        c.fixtures.Clear();
        c.body = null;
        c.owner = null;
        c.ownsBody = false;
    }

    private static Rigidbody2D? FindOwner(Collider2D c)
    {
        // Walks from the collider's own object toward the root and takes the nearest rigidbody.
        // One without a body is not registered, so it is passed over and the search goes on
        // upward.
        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            Rigidbody2D? rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb is not null && rb.body is not null) return rb;
        }
        return null;
    }

    private void Attach2D(Collider2D c, Rigidbody2D? owner)
    {
        // Shapes are built relative to this transform, so it must be the one whose position and
        // angle the body follows.
        Transform frame = owner is not null ? owner.transform : c.transform;
        Body body;
        if (owner is not null) body = owner.body!;
        else
        {
            Vector3 p = c.transform.position;
            body = World2D.CreateBody(new AVector2(p.x, p.y), c.transform.eulerAngles.z * Mathf.Deg2Rad, BodyType.Static);
            body.Tag = c;
            c.ownsBody = true;
        }
        _shapeScratch.Clear();
        c.Build(frame, _shapeScratch);
        PhysicsMaterial2D? m = c.sharedMaterial;
        int layer = c.gameObject.layer;
        foreach (Shape s in _shapeScratch)
        {
            Fixture f = body.CreateFixture(s);
            f.Tag = c;
            f.IsSensor = c.isTrigger;
            f.Friction = m?.friction ?? 0.4f;
            f.Restitution = m?.bounciness ?? 0f;
            // A category is a single bit: layer 3 gives 8. Two fixtures meet only if each one's
            // mask holds the other's category.
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)_layerMasks2D[layer];
            c.fixtures.Add(f);
        }
        c.body = body;
        c.owner = owner;
        c.seenVersion = c.transform.version;
        c.shapeDirty = false;
        if (owner is not null) Refresh2DMass(owner);
    }

    /// <summary>Spreads the body's mass over its solid pieces by area, so the library finds the centre and inertia.</summary>
    internal void Refresh2DMass(Rigidbody2D rb)
    {
        Body? b = rb.body;
        // Mass data must not change while the library is inside a step.
        if (b is null || _world2D is null || _world2D.IsLocked) return;
        float area = 0;
        foreach (Fixture f in b.FixtureList) if (!f.IsSensor) area += Collider2D.Area(f.Shape);
        // Example: mass 6 over solid pieces of area 2 and 1 gives density 2, so the pieces weigh 4
        // and 2. Sensors weigh nothing, and without solid area, as with edges alone, the density
        // is 0.
        float density = area > 0 ? rb.mass / area : 0f;
        foreach (Fixture f in b.FixtureList) f.Shape.Density = f.IsSensor ? 0f : density;
        b.ResetMassData();
    }

    /// <summary>
    /// Brings the Aether world up to date with the scene. Owners come first, since the later passes
    /// rely on each collider's body and owner being settled.
    /// </summary>
    private void Flush2D()
    {
        if (_topology2DDirty)
        {
            _topology2DDirty = false;
            foreach (Collider2D c in _colliders2D)
            {
                Rigidbody2D? want = FindOwner(c);
                // Only colliders without a body or with a changed owner are rebuilt; the others
                // keep their fixtures and so their contacts.
                if (c.body is null || c.owner != want)
                {
                    Detach2D(c);
                    Attach2D(c, want);
                }
            }
        }
        foreach (Rigidbody2D rb in _bodies2D)
        {
            Transform t = rb.transform;
            // Simulate2D stores the version after its own write-back, so a difference here means
            // something else has changed the transform since.
            if (t.version == rb.seenVersion) continue;
            Vector3 p = t.position;
            rb.body!.SetTransform(new AVector2(p.x, p.y), t.eulerAngles.z * Mathf.Deg2Rad);
            rb.seenVersion = t.version;
        }
        foreach (Collider2D c in _colliders2D)
        {
            if (c.body is null) continue;
            int layer = c.gameObject.layer;
            var cat = (Category)(1 << layer);
            foreach (Fixture f in c.fixtures)
            {
                // Compared on every flush, so a new object layer or a changed layer mask takes
                // effect at the next step or query without rebuilding the shape.
                if (f.CollisionCategories != cat) f.CollisionCategories = cat;
                var with = (Category)_layerMasks2D[layer];
                if (f.CollidesWith != with) f.CollidesWith = with;
            }
            Transform t = c.transform;
            bool moved = t.version != c.seenVersion;
            if (moved && c.ownsBody)
            {
                Vector3 p = t.position;
                c.body.SetTransform(new AVector2(p.x, p.y), t.eulerAngles.z * Mathf.Deg2Rad);
            }
            // A collider on a child has its pose baked into the shape in the body's frame, so
            // moving the child means a rebuild. One on the rigidbody's own object simply travels
            // with the body.
            if (c.shapeDirty || (moved && c.owner is not null && t != c.owner.transform))
            {
                Rigidbody2D? owner = c.owner;
                Detach2D(c);
                Attach2D(c, owner);
            }
            c.seenVersion = t.version;
        }
    }

    // ---- stepping ----

    private void Step2D(float dt)
    {
        if (autoSimulation2D && (_bodies2D.Count > 0 || _colliders2D.Count > 0)) Simulate2D(dt);
    }

    internal void Move2D(Rigidbody2D rb, Vector2 target) => _moves2D[rb] = target;

    internal void Simulate2D(float dt)
    {
        // Written as a negation so that NaN is refused along with zero and negative steps.
        if (_dispatching || !(dt > 0)) return;
        Flush2D();
        foreach (Rigidbody2D rb in _bodies2D) BeforeStep2D(rb, dt);
        World2D.Step(dt);
        foreach (Rigidbody2D rb in _bodies2D)
        {
            Body b = rb.body!;
            // Remove both tests for a move and uses it up. The step ran with the velocity that
            // leads to the target; now a kinematic body stops, and another gets back the velocity
            // it had before.
            if (_moves2D.Remove(rb))
            {
                b.LinearVelocity = rb.isKinematic ? AVector2.Zero : new AVector2(rb.velocityBefore.x, rb.velocityBefore.y);
            }
            if (rb.sleepRequested) { b.LinearVelocity = AVector2.Zero; b.AngularVelocity = 0; b.Awake = false; rb.sleepRequested = false; }
            // A sleeping body has not moved, so its transform and version stay untouched.
            // Kinematic bodies are written back whether awake or not.
            if (!b.Awake && b.BodyType != BodyType.Kinematic) continue;
            Transform t = rb.transform;
            Vector3 old = t.position;
            Vector3 e = t.eulerAngles;
            // Physics owns only x, y and the turn about z; depth and the other two angles are kept
            // from the transform.
            t.SetPositionAndRotation(new Vector3(b.Position.X, b.Position.Y, old.z), Quaternion.Euler(e.x, e.y, b.Rotation * Mathf.Rad2Deg));
            rb.seenVersion = t.version;
        }
        // Taken after all bodies are written back, so that versions raised by the step itself do
        // not make the next flush rebuild child colliders.
        foreach (Collider2D c in _colliders2D) c.seenVersion = c.transform.version;
        Collect2D();
    }

    /// <summary>
    /// Sets the velocity the library will step with, and keeps it or the earlier one in
    /// velocityBefore, which contact reports use.
    /// </summary>
    private void BeforeStep2D(Rigidbody2D rb, float dt)
    {
        Body b = rb.body!;
        if (_moves2D.TryGetValue(rb, out Vector2 target))
        {
            rb.velocityBefore = Rigidbody2D.ToV(b.LinearVelocity);
            // The velocity that covers the distance in one step: 1 unit at dt 0.02 gives 50. This
            // branch returns before forces are read, so they stay pending for a later step.
            Vector2 d = (target - Rigidbody2D.ToV(b.Position)) / dt;
            b.LinearVelocity = new AVector2(d.x, d.y);
            b.Awake = true;
            return;
        }
        if (b.BodyType != BodyType.Dynamic) { rb.velocityBefore = Rigidbody2D.ToV(b.LinearVelocity); return; }
        bool pushed = rb.pendingForce != Vector2.zero || rb.pendingImpulse != Vector2.zero || rb.pendingTorque != 0 || rb.pendingAngularImpulse != 0;
        // A body at rest gets no gravity while it sleeps; otherwise the added velocity would keep
        // waking it.
        if (!b.Awake && !pushed) { rb.velocityBefore = Vector2.zero; return; }
        float invMass = b.Mass > 0 ? 1f / b.Mass : 0f;
        float invI = b.Inertia > 0 && !b.FixedRotation ? 1f / b.Inertia : 0f;
        Vector2 v = Rigidbody2D.ToV(b.LinearVelocity);
        float w = b.AngularVelocity;
        // Example with mass 2, dt 0.02 and gravity scale 1: force 10 adds 0.1, impulse 2 adds 1,
        // and gravity adds -0.1962 on y whatever the mass.
        v += rb.pendingForce * (invMass * dt) + rb.pendingImpulse * invMass + gravity2D * (rb.gravityScale * dt);
        w += (rb.pendingTorque * dt + rb.pendingAngularImpulse) * invI;
        rb.pendingForce = rb.pendingImpulse = Vector2.zero;
        rb.pendingTorque = rb.pendingAngularImpulse = 0;
        // Dividing lets even a huge drag only slow the body, never turn it round: drag 5 at dt
        // 0.02 divides by 1.1.
        if (rb.drag > 0) v /= 1f + rb.drag * dt;
        if (rb.angularDrag > 0) w /= 1f + rb.angularDrag * dt;
        b.LinearVelocity = new AVector2(v.x, v.y);
        b.AngularVelocity = w;
        if (pushed) b.Awake = true;
        rb.velocityBefore = v;
    }

    /// <summary>
    /// The lower id fills the high half, so both orders give one key: ids 7 and 3 give 3 above and
    /// 7 below.
    /// </summary>
    private static ulong Key(Collider2D a, Collider2D b) =>
        a.id < b.id ? ((ulong)(uint)a.id << 32) | (uint)b.id : ((ulong)(uint)b.id << 32) | (uint)a.id;

    private void Collect2D()
    {
        (_pairsBefore, _pairsNow) = (_pairsNow, _pairsBefore);
        _pairsNow.Clear();
        // The library's contacts form a ring closed by this head, so reaching the head again ends
        // the walk.
        ContactListHead head = World2D.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb || ca == cb) continue;
            bool trigger = c.FixtureA.IsSensor || c.FixtureB.IsSensor;
            // The library leaves a pair alone while neither body is awake, so a still trigger moved onto or off a
            // sleeping body would never change; such a pair is asked directly.
            bool touching = trigger && !Awake(c.FixtureA.Body) && !Awake(c.FixtureB.Body) ? Overlap(c) : c.IsTouching;
            if (!touching) continue;
            if (!trigger && !c.Enabled) continue;
            ulong key = Key(ca, cb);
            bool aFirst = ca.id < cb.id;
            // The reference points into the dictionary's storage and holds only until the next
            // insertion, so nothing may be added to _pairsNow while p is in use.
            ref Pair2D p = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_pairsNow, key, out bool exists);
            if (!exists)
            {
                p.A = aFirst ? ca : cb;
                p.B = aFirst ? cb : ca;
                p.Trigger = trigger;
                // Uses velocities from before the step, because the solver has already changed the
                // current ones, for example by stopping a falling body.
                p.RelativeVelocity = VelocityBefore(p.B) - VelocityBefore(p.A);
            }
            // A collider of several pieces can yield several contacts for one pair; the first with
            // points supplies the normal and points, and later ones add nothing.
            if (trigger || p.Count > 0) continue;
            c.GetWorldManifold(out AVector2 n, out nkast.Aether.Physics2D.Common.FixedArray2<AVector2> pts);
            // The library's normal runs from fixture A to fixture B; ours points toward our A.
            var normal = new Vector2(n.X, n.Y);
            p.Normal = ReferenceEquals(c.FixtureA.Tag, p.A) ? -normal : normal;
            p.Count = Math.Min(c.Manifold.PointCount, 2);
            if (p.Count > 0) p.P0 = new Vector2(pts[0].X, pts[0].Y);
            if (p.Count > 1) p.P1 = new Vector2(pts[1].X, pts[1].Y);
        }
        Dispatch2D();
    }

    /// <summary>
    /// Static bodies count as not awake, whatever their flag says.
    /// </summary>
    private static bool Awake(Body b) => b.Awake && b.BodyType != BodyType.Static;

    /// <summary>
    /// Tests the shapes at the bodies' present transforms, not the touching state stored in the
    /// contact.
    /// </summary>
    private static bool Overlap(Contact c)
    {
        c.FixtureA.Body.GetTransform(out ATransform xa);
        c.FixtureB.Body.GetTransform(out ATransform xb);
        return nkast.Aether.Physics2D.Collision.Collision.TestOverlap(c.FixtureA.Shape, c.ChildIndexA, c.FixtureB.Shape, c.ChildIndexB, ref xa, ref xb);
    }

    private static Vector2 VelocityBefore(Collider2D c) => c.owner?.velocityBefore ?? Vector2.zero;

    /// <summary>
    /// Sends exits first, then enters and stays. The kind is computed: a trigger pair present in
    /// both steps gives 3 + 1 = 4, trigger stay.
    /// </summary>
    private void Dispatch2D()
    {
        _dispatching = true;
        try
        {
            foreach (KeyValuePair<ulong, Pair2D> kv in _pairsBefore)
            {
                if (_pairsNow.ContainsKey(kv.Key)) continue;
                Send2D(kv.Value, kv.Value.Trigger ? 5 : 2);
            }
            foreach (KeyValuePair<ulong, Pair2D> kv in _pairsNow)
            {
                bool was = _pairsBefore.ContainsKey(kv.Key);
                Send2D(kv.Value, (kv.Value.Trigger ? 3 : 0) + (was ? 1 : 0));
            }
        }
        finally { _dispatching = false; }
    }

    // kind: 0 enter, 1 stay, 2 exit, 3 trigger enter, 4 trigger stay, 5 trigger exit.
    private void Send2D(in Pair2D p, int kind)
    {
        Deliver2D(p, kind, p.A, p.B, 1f, p.RelativeVelocity);
        // Normal points toward A and the velocity is B minus A, so both are negated to read the
        // same way from B's side.
        Deliver2D(p, kind, p.B, p.A, -1f, -p.RelativeVelocity);
    }

    private void Deliver2D(in Pair2D p, int kind, Collider2D receiver, Collider2D other, float sign, Vector2 relative)
    {
        if (receiver.destroyed) return;
        if (kind < 3)
        {
            Collision2D col = _collision2D;
            col.Clear();
            col.collider = other;
            col.otherCollider = receiver;
            col.rigidbody = other.owner;
            col.otherRigidbody = receiver.owner;
            col.gameObject = other.owner is not null ? other.owner.gameObject : other.gameObject;
            col.relativeVelocity = relative;
            // An exit carries no contact points, since the pair passed in is the one stored from
            // the previous step.
            if (kind != 2)
            {
                if (p.Count > 0) col.Add(new ContactPoint2D { point = p.P0, normal = p.Normal * sign, collider = receiver, otherCollider = other });
                if (p.Count > 1) col.Add(new ContactPoint2D { point = p.P1, normal = p.Normal * sign, collider = receiver, otherCollider = other });
            }
        }
        GameObject go = receiver.gameObject;
        DeliverTo2D(go, kind, other);
        Rigidbody2D? body = receiver.owner;
        // A rigidbody above the collider's object hears of the contact too; the object check
        // avoids telling the same object twice.
        if (body is not null && !body.destroyed && body.gameObject != go) DeliverTo2D(body.gameObject, kind, other);
    }

    private void DeliverTo2D(GameObject go, int kind, Collider2D other)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        // Receivers are gathered before any is called, because a callback may add or remove
        // components. For the same reason destroyed is checked again before each call.
        _receivers.Clear();
        foreach (Component c in go.components)
        {
            if (c is not Behaviour b || b.destroyed) continue;
            if (kind < 3 ? b.Traits.collision2D : b.Traits.trigger2D) _receivers.Add(b);
        }
        for (int i = 0; i < _receivers.Count; i++)
        {
            Behaviour b = _receivers[i];
            if (b.destroyed) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.CallOnCollisionEnter2D(_collision2D); break;
                    case 1: b.CallOnCollisionStay2D(_collision2D); break;
                    case 2: b.CallOnCollisionExit2D(_collision2D); break;
                    case 3: b.CallOnTriggerEnter2D(other); break;
                    case 4: b.CallOnTriggerStay2D(other); break;
                    default: b.CallOnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        _receivers.Clear();
    }

    // ---- layers and queries ----

    internal void IgnoreLayerCollision2D(int a, int b, bool ignore)
    {
        // The cast turns negative numbers into large ones, so one comparison rejects both ends of
        // the range.
        if ((uint)a > 31 || (uint)b > 31) return;
        if (ignore) { _layerMasks2D[a] &= ~(1u << b); _layerMasks2D[b] &= ~(1u << a); }
        else { _layerMasks2D[a] |= 1u << b; _layerMasks2D[b] |= 1u << a; }
    }

    internal bool GetIgnoreLayerCollision2D(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (_layerMasks2D[a] & (1u << b)) == 0;

    /// <summary>
    /// The callbacks are stored to avoid a new delegate per query; the fields below carry the mask,
    /// ray length and findings between a query and its callback.
    /// </summary>
    private RayCastReportFixtureDelegate? _rayReport;
    private QueryReportFixtureDelegate? _queryReport;
    private uint _mask2D;
    private RaycastHit2D _best2D;
    private float _bestFraction;
    private float _rayLength;
    private readonly List<Fixture> _found2D = [];

    internal RaycastHit2D Raycast2D(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        Flush2D();
        Vector2 dir = direction.normalized;
        if (dir.sqrMagnitude == 0 || !(distance > 0)) return default;
        // The library needs an end point, so an infinite ray is cut at 100000 units. Hit distances
        // use this same length: fraction 0.25 of a 10-unit ray is 2.5.
        _rayLength = float.IsFinite(distance) ? distance : 1e5f;
        Vector2 end = origin + dir * _rayLength;
        _mask2D = (uint)layerMask;
        _best2D = default;
        _bestFraction = float.MaxValue;
        _rayReport ??= RayReport;
        World2D.RayCast(_rayReport, new AVector2(origin.x, origin.y), new AVector2(end.x, end.y));
        return _best2D;
    }

    /// <summary>
    /// Returning -1 ignores the fixture and lets the ray go on; returning the fraction shortens the
    /// ray to this hit. Fixtures arrive in no set order, hence the comparison with the best so far.
    /// </summary>
    private float RayReport(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (f.Tag is not Collider2D c || (_mask2D & (1u << c.gameObject.layer)) == 0 || (f.IsSensor && !queriesHitTriggers2D)) return -1f;
        if (fraction < _bestFraction)
        {
            _bestFraction = fraction;
            _best2D = new RaycastHit2D
            {
                collider = c, point = new Vector2(point.X, point.Y), normal = new Vector2(normal.X, normal.Y),
                fraction = fraction, distance = fraction * _rayLength,
            };
        }
        return fraction;
    }

    /// <summary>
    /// Works in two stages: the box query collects candidates, then a shape test drops those that
    /// meet only the box. With radius 1, a tiny disc at (0.9, 0.9) from the centre lies in the box
    /// but about 1.27 away.
    /// </summary>
    internal void OverlapCircle2D(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        // A circle of no place or of a radius that is not a size holds nothing (the box test would pass NaN through).
        if (!float.IsFinite(center.x) || !float.IsFinite(center.y) || !float.IsFinite(radius) || radius < 0f) return;
        Flush2D();
        _mask2D = (uint)layerMask;
        _found2D.Clear();
        _queryReport ??= QueryReport;
        var box = new nkast.Aether.Physics2D.Collision.AABB(new AVector2(center.x - radius, center.y - radius), new AVector2(center.x + radius, center.y + radius));
        World2D.QueryAABB(_queryReport, ref box);
        // The floor lets a radius of zero act as a point probe.
        var probe = new CircleShape(MathF.Max(radius, 1e-4f), 0f);
        var probeXf = new ATransform(new AVector2(center.x, center.y), 0f);
        foreach (Fixture f in _found2D)
        {
            var c = (Collider2D)f.Tag;
            // Several pieces of one collider may be found, but it is listed once.
            if (results.Contains(c)) continue;
            f.Body.GetTransform(out ATransform xf);
            if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(probe, 0, f.Shape, 0, ref probeXf, ref xf)) results.Add(c);
        }
        // Ordering by id makes the result independent of the library's search order.
        results.Sort(static (x, y) => x.id.CompareTo(y.id));
    }

    private bool QueryReport(Fixture f)
    {
        if (f.Tag is Collider2D c && (_mask2D & (1u << c.gameObject.layer)) != 0 && (!f.IsSensor || queriesHitTriggers2D)) _found2D.Add(f);
        // True asks the library to continue, so that all candidates are collected.
        return true;
    }
}
