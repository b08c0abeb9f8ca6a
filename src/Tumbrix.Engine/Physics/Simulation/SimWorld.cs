using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

internal enum SimEventKind : byte
{
    CollisionEnter,
    CollisionStay,
    CollisionExit,
    TriggerEnter,
    TriggerStay,
    TriggerExit,
}

/// <summary>One contact point of a pair; the normal points from <see cref="SimEvent.B"/> toward <see cref="SimEvent.A"/>.</summary>
internal struct SimContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
}

/// <summary>A contact or trigger call for one pair, A being the collider created first.</summary>
internal struct SimEvent
{
    public SimEventKind Kind;
    public SimCollider A;
    public SimCollider B;
    public int FirstPoint;
    public int PointCount;
    /// <summary>Velocity of B minus velocity of A, from before the step.</summary>
    public Vector3 RelativeVelocity;
}

/// <summary>
/// The 3D world: one library world stepped deterministically on the calling thread, with our force modes,
/// drag, triggers, material rules, contact diffing and tunnelling guard around it.
/// </summary>
internal sealed partial class SimWorld : IDisposable
{
    /// <summary>Points further apart than this no longer count as touching (the library keeps them up to 2 cm).</summary>
    public const float ContactOffset = 0.01f;

    internal readonly World J;
    private readonly ContactFilter _contactFilter;
    private readonly LayerFilter _layerFilter;
    private readonly Dictionary<ulong, SimCollider> _byShape = [];
    private readonly List<SimBody> _moving = [];
    private readonly List<SimBody> _dirty = [];
    private readonly uint[] _layerMasks = new uint[32];
    private int _nextColliderId;
    private bool _anyIgnored;

    private struct PairState
    {
        public ulong Key;
        /// <summary>The pair was touching while asleep, so its return is a stay and not a new contact.</summary>
        public bool Carried;
        public SimCollider A, B;
        public int FirstPoint, PointCount;
        public Vector3 RelativeVelocity;
    }

    // Sized for a busy level up front, so that a pile-up does not grow them mid-play.
    private Dictionary<ulong, PairState> _triggersNow = new(64), _triggersBefore = new(64);
    private readonly List<SimEvent> _events = new(2048);

    /// <summary>Time and memory spent inside the library's own step, so that what our layer adds can be told apart.</summary>
    public long LibraryTicks, LibraryBytes;

    public SimWorld()
    {
        J = new World { SolveMode = SolveMode.Deterministic };
        _contactFilter = new ContactFilter(this, J.NarrowPhaseFilter);
        J.NarrowPhaseFilter = _contactFilter;
        _layerFilter = new LayerFilter(this);
        Array.Fill(_layerMasks, uint.MaxValue);
        InitQueries();
    }

    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set => J.Gravity = value.ToJ();
    }

    /// <summary>Calls found by the last step, in a stable order. Valid until the next step.</summary>
    public List<SimEvent> Events => _events;

    public ReadOnlySpan<SimContactPoint> Points(in SimEvent e) => new(_pointBuf, e.FirstPoint, e.PointCount);

    public IReadOnlyList<SimBody> Bodies => _moving;

    // ---- bodies and colliders ----

    public SimBody CreateBody(SimBodyKind kind)
    {
        var body = new SimBody(this, J.CreateRigidBody(), kind);
        _moving.Add(body);
        return body;
    }

    public void RemoveBody(SimBody body)
    {
        if (body.removed) return;
        foreach (SimCollider c in body.Colliders)
        {
            Unregister(c);
            c.Removed = true;
        }
        body.removed = true;
        _moving.Remove(body);
        _dirty.Remove(body);
        J.Remove(body.J);
    }

    public SimCollider CreateCollider() => new(this, _nextColliderId++);

    internal void Register(SimCollider c)
    {
        foreach (RigidBodyShape s in c.Shapes) _byShape[s.ShapeId] = c;
    }

    internal void Unregister(SimCollider c)
    {
        foreach (RigidBodyShape s in c.Shapes) _byShape.Remove(s.ShapeId);
    }

    internal SimCollider? Find(Shape shape) => _byShape.GetValueOrDefault(shape.ShapeId);

    internal void MarkDirty(SimBody b)
    {
        if (!_dirty.Contains(b)) _dirty.Add(b);
    }

    /// <summary>Builds shapes changed since the last call; queries and steps see the new geometry.</summary>
    public void Flush()
    {
        if (_dirty.Count == 0) return;
        foreach (SimBody b in _dirty) b.Rebuild();
        _dirty.Clear();
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) return;
        if (ignore)
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        else
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        bool any = false;
        foreach (uint m in _layerMasks) any |= m != uint.MaxValue;
        if (any != _anyIgnored)
        {
            _anyIgnored = any;
            // Without ignored pairs the filter would only cost time.
            J.BroadPhaseFilter = any ? _layerFilter : null;
        }
        // The broad phase only judges new pairs: pairs already touching are refused by the contact filter from
        // now on, and the contact points they kept are thrown away so nothing holds them together.
        foreach (SimBody body in _moving)
        {
            body.J.ClearContactCache();
            if (body.Kind != SimBodyKind.Static) body.Wake();
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_layerMasks[a] & (1u << b)) == 0;

    public bool AnyLayersIgnored => _anyIgnored;

    public bool LayersCollide(int a, int b) => (_layerMasks[a & 31] & (1u << (b & 31))) != 0;

    public uint CollisionMask(int layer) => _layerMasks[layer & 31];

    // ---- stepping ----

    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        Flush();
        JVector g = J.Gravity;
        foreach (SimBody b in _moving) b.BeforeStep(dt, g);
        GuardTunnelling(dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        J.Step(dt, false);
        LibraryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - ticks;
        LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        foreach (SimBody b in _moving) b.AfterStep();
        CollectContacts();
        CollectTriggers();
    }

    internal static ulong PairKey(SimCollider a, SimCollider b) =>
        a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;

    private static bool Asleep(SimCollider c) => c.Body is null || c.Body.IsSleeping;

    private struct RawPoint
    {
        public int Pair;
        public SimContactPoint Point;
    }

    private RawPoint[] _raw = new RawPoint[4096];
    private SimContactPoint[] _pointBuf = new SimContactPoint[4096];
    private int _rawCount;
    // This step's touching pairs in the order found, with an index by key.
    private PairState[] _pairs = new PairState[1024];
    private int _pairCount;
    private Dictionary<ulong, int> _pairIndex = new(1024), _pairIndexBefore = new(1024);
    private PairState[] _pairsBefore = new PairState[1024];
    // Touching pairs of sleeping bodies, kept aside until one of them wakes or leaves.
    private readonly Dictionary<ulong, PairState> _sleeping = new(1024);
    private int _pairCountBefore;

    private void CollectContacts()
    {
        (_pairIndexBefore, _pairIndex) = (_pairIndex, _pairIndexBefore);
        (_pairsBefore, _pairs) = (_pairs, _pairsBefore);
        _pairCountBefore = _pairCount;
        _pairIndex.Clear();
        _pairCount = 0;
        _events.Clear();
        _rawCount = 0;

        Span<ContactData> active = J.RawData.ActiveContacts;
        for (int i = 0; i < active.Length; i++)
        {
            ref ContactData cd = ref active[i];
            if (cd.UsageMask == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out SimCollider? c1) || !_byShape.TryGetValue(cd.Key.Key2, out SimCollider? c2)) continue;
            if (c1.IsTrigger || c2.IsTrigger) continue;
            bool firstIsA = c1.Id < c2.Id;
            ref RigidBodyData b1 = ref cd.Body1.Data;
            ref RigidBodyData b2 = ref cd.Body2.Data;
            int pair = -1;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref ContactData.Contact c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                JVector p1 = b1.Position + c.RelativePosition1;
                JVector p2 = b2.Position + c.RelativePosition2;
                JVector n = c.Normal;
                float gap = JVector.Dot(p2 - p1, n);
                if (gap > ContactOffset) continue;
                if (pair < 0) pair = PairOf(c1, c2, firstIsA);
                // The library's normal pushes body 2 away from body 1, so it points toward body 2's collider.
                Vector3 towardA = firstIsA ? -n.ToV() : n.ToV();
                if (_rawCount == _raw.Length) Array.Resize(ref _raw, _raw.Length * 2);
                _raw[_rawCount++] = new RawPoint { Pair = pair, Point = new SimContactPoint { Point = ((p1 + p2) * 0.5f).ToV(), Normal = towardA, Separation = gap } };
                _pairs[pair].PointCount++;
            }
        }

        // A collider pair can span several library pairs (mesh triangles, compound parts): give each pair one run of points.
        if (_pointBuf.Length < _rawCount) _pointBuf = new SimContactPoint[Math.Max(_rawCount, _pointBuf.Length * 2)];
        int offset = 0;
        for (int i = 0; i < _pairCount; i++)
        {
            _pairs[i].FirstPoint = offset;
            offset += _pairs[i].PointCount;
            _pairs[i].PointCount = 0;
        }
        for (int i = 0; i < _rawCount; i++)
        {
            ref PairState st = ref _pairs[_raw[i].Pair];
            _pointBuf[st.FirstPoint + st.PointCount++] = _raw[i].Point;
        }

        for (int i = 0; i < _pairCountBefore; i++)
        {
            ref PairState old = ref _pairsBefore[i];
            if (_pairIndex.ContainsKey(old.Key)) continue;
            // Pairs that fell asleep together are still touching: the library only stopped looking at them.
            if (old.A.InWorld && old.B.InWorld && Asleep(old.A) && Asleep(old.B))
            {
                PairState kept = old;
                kept.FirstPoint = 0;
                kept.PointCount = 0;
                _sleeping[old.Key] = kept;
                continue;
            }
            _events.Add(new SimEvent { Kind = SimEventKind.CollisionExit, A = old.A, B = old.B, RelativeVelocity = old.RelativeVelocity });
        }
        foreach (KeyValuePair<ulong, PairState> kv in _sleeping)
        {
            PairState st = kv.Value;
            if (st.A.InWorld && st.B.InWorld && Asleep(st.A) && Asleep(st.B)) continue;
            // Woken and no longer touching, or taken out of the world while asleep.
            _sleeping.Remove(kv.Key);
            _events.Add(new SimEvent { Kind = SimEventKind.CollisionExit, A = st.A, B = st.B, RelativeVelocity = st.RelativeVelocity });
        }
        for (int i = 0; i < _pairCount; i++)
        {
            ref PairState st = ref _pairs[i];
            bool was = st.Carried || _pairIndexBefore.ContainsKey(st.Key);
            _events.Add(new SimEvent
            {
                Kind = was ? SimEventKind.CollisionStay : SimEventKind.CollisionEnter,
                A = st.A, B = st.B, FirstPoint = st.FirstPoint, PointCount = st.PointCount, RelativeVelocity = st.RelativeVelocity,
            });
        }
        if (_pairsBefore.Length < _pairs.Length) _pairsBefore = new PairState[_pairs.Length];
    }

    private int PairOf(SimCollider c1, SimCollider c2, bool firstIsA)
    {
        ulong key = PairKey(c1, c2);
        ref int index = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_pairIndex, key, out bool exists);
        if (exists) return index;
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        index = _pairCount;
        SimCollider a = firstIsA ? c1 : c2, b = firstIsA ? c2 : c1;
        // A pair that slept through some steps goes on where it was rather than starting again.
        bool slept = _sleeping.Remove(key);
        _pairs[_pairCount++] = new PairState { Key = key, A = a, B = b, Carried = slept, RelativeVelocity = VelocityBefore(b) - VelocityBefore(a) };
        return index;
    }

    private static Vector3 VelocityBefore(SimCollider c) => c.Body is null ? default : c.Body.velocityBefore;

    private readonly List<TriggerPair> _triggerPairs = [];
    private readonly List<Jitter2.Collision.IDynamicTreeProxy> _nearby = [];

    /// <summary>
    /// The library never tests a kinematic body against static or other kinematic ones, yet a moved
    /// kinematic object must still set off the trigger volumes it passes through (and a kinematic trigger
    /// the still objects it sweeps over), so those pairs are tested here.
    /// </summary>
    private void FindKinematicTriggers()
    {
        foreach (SimBody b in _moving)
        {
            if (b.Kind != SimBodyKind.Kinematic || !b.J.IsActive) continue;
            foreach (SimCollider c in b.Colliders)
            {
                foreach (RigidBodyShape s in c.Shapes)
                {
                    JBoundingBox box = s.WorldBoundingBox;
                    _nearby.Clear();
                    J.DynamicTree.Query(_nearby, in box);
                    foreach (Jitter2.Collision.IDynamicTreeProxy proxy in _nearby)
                    {
                        if (proxy is not RigidBodyShape t || Find(t) is not SimCollider d || d.Body is not SimBody db || db == b) continue;
                        if (!c.IsTrigger && !d.IsTrigger) continue;
                        bool stillOther = db.Kind == SimBodyKind.Static || (db.Kind == SimBodyKind.Kinematic && (!db.J.IsActive || b.J.RigidBodyId < db.J.RigidBodyId));
                        if (!stillOther || !LayersCollide(c.Layer, d.Layer)) continue;
                        RigidBodyShape sa = s, sb = t;
                        JQuaternion oa = b.J.Orientation, ob = db.J.Orientation;
                        JVector pa = b.J.Position, pb = db.J.Position;
                        if (!NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb)) continue;
                        bool aFirst = c.Id < d.Id;
                        _triggerPairs.Add(new TriggerPair(PairKey(c, d), aFirst ? c : d, aFirst ? d : c));
                    }
                }
            }
        }
    }

    private void CollectTriggers()
    {
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        _triggersNow.Clear();
        _triggerPairs.Clear();
        _contactFilter.TakeTriggerPairs(_triggerPairs);
        FindKinematicTriggers();
        // Worker threads may have written them in any order.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_triggerPairs).Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (TriggerPair t in _triggerPairs)
        {
            if (!t.A.InWorld || !t.B.InWorld) continue;
            _triggersNow[t.Key] = new PairState { A = t.A, B = t.B };
        }
        foreach (KeyValuePair<ulong, PairState> kv in _triggersBefore)
        {
            if (_triggersNow.ContainsKey(kv.Key)) continue;
            PairState old = kv.Value;
            if (old.A.InWorld && old.B.InWorld && Asleep(old.A) && Asleep(old.B))
            {
                _triggersNow[kv.Key] = old;
                continue;
            }
            _events.Add(new SimEvent { Kind = SimEventKind.TriggerExit, A = old.A, B = old.B });
        }
        foreach (KeyValuePair<ulong, PairState> kv in _triggersNow)
        {
            bool was = _triggersBefore.ContainsKey(kv.Key);
            _events.Add(new SimEvent { Kind = was ? SimEventKind.TriggerStay : SimEventKind.TriggerEnter, A = kv.Value.A, B = kv.Value.B });
        }
    }

    public void Dispose() => J.Dispose();
}
