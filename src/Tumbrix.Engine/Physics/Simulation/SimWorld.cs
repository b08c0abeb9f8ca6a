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
    private readonly PairFilter _pairFilter;
    private readonly Dictionary<ulong, RigidBodyShape> _shapes = [];
    private readonly ShapeTable _shapeTable = new();
    private readonly List<SimBody> _moving = [];
    private readonly List<SimBody> _dirty = [];
    private readonly uint[] _layerMasks = new uint[32];
    private int _nextColliderId;
    private bool _anyIgnored;

    private struct PairState
    {
        public SimCollider A, B;
        /// <summary>Found overlapping by a direct test, with both sides where they were then and shaped as then.</summary>
        public bool Tested;
        public JVector PositionA, PositionB;
        public JQuaternion TurnA, TurnB;
        public RigidBodyShape[] ShapesA, ShapesB;
    }

    /// <summary>Whether a trigger pair found overlapping by a direct test is still exactly as it was then.</summary>
    private static bool Unchanged(in PairState p)
    {
        if (!p.Tested || p.A.Shapes != p.ShapesA || p.B.Shapes != p.ShapesB) return false;
        RigidBody a = p.A.Body!.J, b = p.B.Body!.J;
        return Same(a.Position, p.PositionA) && Same(b.Position, p.PositionB) && Same(a.Orientation, p.TurnA) && Same(b.Orientation, p.TurnB);
    }

    private static bool Same(in JVector x, in JVector y) => x.X == y.X && x.Y == y.Y && x.Z == y.Z;

    private static bool Same(in JQuaternion x, in JQuaternion y) => x.X == y.X && x.Y == y.Y && x.Z == y.Z && x.W == y.W;

    // Sized for a busy level up front, so that a pile-up does not grow them mid-play.
    private Dictionary<ulong, PairState> _triggersNow = new(64), _triggersBefore = new(64);
    private readonly List<SimEvent> _events = new(2048);

    /// <summary>Time and memory spent inside the library's own step, so that what our layer adds can be told apart.</summary>
    public long LibraryTicks, LibraryBytes;
    /// <summary>What our own passes inside the library's step (its substep calls) allocated; left out of <see cref="LibraryBytes"/>.</summary>
    public long OwnBytesInStep;

    public SimWorld()
    {
        J = new World { SolveMode = SolveMode.Deterministic };
        J.DynamicTree.Filter = MayMeet;
        J.PreStep += _ => _narrowPhase = true;
        _contactFilter = new ContactFilter(this, J.NarrowPhaseFilter);
        _pairFilter = new PairFilter(this, _contactFilter);
        UseFilters();
        J.PostSubStep += OnPostSubStep;
        J.PreSubStep += OnPreSubStep;
        Array.Fill(_layerMasks, uint.MaxValue);
        PairTableFields.Fit(J.DynamicTree, ref _pairSlots);
        InitQueries();
    }

    /// <summary>
    /// Which shapes the library's tree pairs up: never two of one body, and never two still ones. The library
    /// would pair every triangle of a green with every triangle of the ground under it and then drop those
    /// pairs a few at a time, so a course would pay for thousands of them in each step of its first seconds.
    /// A still body made to move has its shapes paired afresh when it wakes.
    /// </summary>
    /// <remarks>
    /// The same test runs for every pair the tree holds in each step's narrow phase, where a still pair can only be
    /// one made while a side was moving, and the library passes over still pairs there by itself. Asking each
    /// pair's bodies how they move costs a pile as much as the library's whole pair walk, so there only the first
    /// test is made (<see cref="_narrowPhase"/>, from the start of a step to its first substep).
    /// </remarks>
    private bool MayMeet(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        RigidBody ba = sa.RigidBody, bb = sb.RigidBody;
        return ba != bb && (_narrowPhase || ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static);
    }

    /// <summary>The library is walking its pairs for contacts; see <see cref="MayMeet"/>.</summary>
    private bool _narrowPhase;

    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set => J.Gravity = value.ToJ();
    }

    /// <summary>Calls found by the last step, in a stable order. Valid until the next step.</summary>
    public List<SimEvent> Events => _events;

    public ReadOnlySpan<SimContactPoint> Points(in SimEvent e) => new(_pointBuf, e.FirstPoint, e.PointCount);

    public IReadOnlyList<SimBody> Bodies { get { DropRemoved(); return _moving; } }

    // ---- bodies and colliders ----

    public SimBody CreateBody(SimBodyKind kind)
    {
        var body = new SimBody(this, J.CreateRigidBody(), kind);
        _moving.Add(body);
        if (_moving.Count - _removed > _sizedFor) SizeFor((_moving.Count - _removed) * 2);
        return body;
    }

    private int _sizedFor = 256;

    /// <summary>
    /// Grows the per-step tables with the number of bodies while the scene is made, so that a pile settling in
    /// play (more pairs in touch than ever before) does not grow them mid-step.
    /// </summary>
    private void SizeFor(int bodies)
    {
        _sizedFor = bodies;
        int pairs = bodies * 6;
        _cpIndex.EnsureCapacity(pairs);
        _shapePairs.EnsureCapacity(pairs * 2);
        if (_cp.Length < pairs) Array.Resize(ref _cp, pairs);
        if (_raw.Length < pairs * 4) Array.Resize(ref _raw, pairs * 4);
        if (_pointBuf.Length < pairs * 4) _pointBuf = new SimContactPoint[pairs * 4];
        _events.EnsureCapacity(pairs * 2);
        _touchedNow.EnsureCapacity(pairs);
        _touchedBefore.EnsureCapacity(pairs);
        _asleepPairs.EnsureCapacity(pairs);
        _cpFree.EnsureCapacity(pairs);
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
        if (body.Kind != SimBodyKind.Dynamic) stillEpoch++;
        if (body.hasTriggers) { body.hasTriggers = false; CountTriggerBody(false); }
        if (body.ownMaterialRule) { body.ownMaterialRule = false; CountOwnRuleBody(false); }
        if (body.isBall) { body.isBall = false; _balls--; }
        _removed++;
        if (body.queuedDirty) _dirty.Remove(body);
        body.queuedDirty = false;
        J.Remove(body.J);
    }

    /// <summary>Bodies removed since <see cref="_moving"/> was last walked; a removed body never comes back.</summary>
    private int _removed;

    /// <summary>
    /// Takes removed bodies out of the list in one pass, keeping the order of the rest: a closing scene removes
    /// every body front first, and taking each out on its own moved the whole rest of the list every time.
    /// </summary>
    internal void DropRemoved()
    {
        if (_removed == 0) return;
        _removed = 0;
        _moving.RemoveAll(static b => b.removed);
    }

    public SimCollider CreateCollider() => new(this, _nextColliderId++);

    internal void Register(SimCollider c)
    {
        foreach (RigidBodyShape s in c.Shapes)
        {
            if (_shapes.TryAdd(s.ShapeId, s)) { if (IsRound(s)) _roundSides++; }
            else _shapes[s.ShapeId] = s;
            _shapeTable.Set(s.ShapeId, c);
        }
    }

    internal void Unregister(SimCollider c)
    {
        foreach (RigidBodyShape s in c.Shapes)
        {
            if (_shapes.Remove(s.ShapeId, out RigidBodyShape? was) && IsRound(was)) _roundSides--;
            _shapeTable.Remove(s.ShapeId);
        }
    }

    internal SimCollider? Find(Shape shape) => _shapeTable.Find(shape.ShapeId);

    internal void MarkDirty(SimBody b)
    {
        if (b.queuedDirty) return;
        b.queuedDirty = true;
        _dirty.Add(b);
    }

    /// <summary>Builds shapes changed since the last call; queries and steps see the new geometry.</summary>
    public void Flush()
    {
        if (_dirty.Count == 0) return;
        foreach (SimBody b in _dirty)
        {
            b.queuedDirty = false;
            b.Rebuild();
        }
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
            UseFilters();
        }
        // The broad phase only judges new pairs: pairs already touching are refused by the contact filter from
        // now on, and the contact points they kept are thrown away so nothing holds them together.
        DropRemoved();
        foreach (SimBody body in _moving)
        {
            body.J.ClearContactCache();
            if (body.Kind != SimBodyKind.Static) body.Wake();
        }
    }

    /// <summary>Bodies with a trigger among their colliders.</summary>
    private int _triggerBodies;

    internal void CountTriggerBody(bool added)
    {
        _triggerBodies += added ? 1 : -1;
        UseFilters();
    }

    /// <summary>Bodies whose solid colliders are not all of the default material.</summary>
    private int _ownRuleBodies;

    internal void CountOwnRuleBody(bool added)
    {
        _ownRuleBodies += added ? 1 : -1;
        UseFilters();
    }

    /// <summary>Whether two default materials meet by another rule than the library's own.</summary>
    private static readonly bool s_defaultsNeedOwnRule = ContactFilter.NeedsOwnRule(SimMaterial.Default, SimMaterial.Default);

    /// <summary>
    /// The pair filter is always in place (it passes over balls plainly apart from mesh triangles). Without ignored
    /// layers or triggers the contact filter would only cost time when every body also has the default material (a
    /// pile of crates): it would only look up both bodies of every contact in every step to pass it on unchanged.
    /// </summary>
    private void UseFilters()
    {
        bool special = _anyIgnored || _triggerBodies > 0;
        J.BroadPhaseFilter = _pairFilter;
        J.NarrowPhaseFilter = special || _ownRuleBodies > 0 || s_defaultsNeedOwnRule ? _contactFilter : _contactFilter.Inner;
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_layerMasks[a] & (1u << b)) == 0;

    public bool AnyLayersIgnored => _anyIgnored;

    public bool LayersCollide(int a, int b) => (_layerMasks[a & 31] & (1u << (b & 31))) != 0;

    public uint CollisionMask(int layer) => _layerMasks[layer & 31];

    // ---- stepping ----

    /// <summary>The size last given to the library's table of pairs; see <see cref="PairTableFields"/>.</summary>
    private int _pairSlots;

    /// <summary>A new scene's pairs are counted afresh: the table is fitted to them at the next step.</summary>
    public void ForgetPairTableSize() => _pairSlots = 0;

    /// <summary>
    /// Gives the library's table of pairs <paramref name="slots"/> slots for the rest of the scene. Where a pair
    /// sits follows a hash seeded per process, and so does the order the library makes its contacts in; a table of
    /// another size shows within one process what another process would see.
    /// </summary>
    internal bool SpreadPairTable(int slots)
    {
        if (!PairTableFields.Spread(J.DynamicTree, slots)) return false;
        _pairSlots = slots;
        return true;
    }

    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        Flush();
        DropRemoved();
        JVector g = J.Gravity;
        // The library's solver leaves a tall stack leaning a little more in each step until it sleeps; substeps
        // keep it straight, and cost the whole world, so they are taken only while such a stack stands.
        SetSubsteps(_tallStack ? TallStackSubsteps : 1);
        JVector gravityStep = g * (dt / J.SubstepCount);
        foreach (SimBody b in _moving) b.BeforeStep(dt, gravityStep);

        GuardTunnelling(dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread(), ownBefore = OwnBytesInStep;
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        _substepsLeft = J.SubstepCount;
        _firstSubstep = true;
        _rawCount = 0;
        _stamp++;
        _touchedBefore.Clear();
        (_touchedBefore, _touchedNow) = (_touchedNow, _touchedBefore);
        // With every island asleep (a body woken, moved or pushed puts its island back on the active list at
        // once) the library's step would only walk its table of broad-phase pairs, a fixed cost of a few dozen
        // microseconds a step on a hole whose ball lies still.
        if (J.Islands.Active.Length > 0)
        {
            PairTableFields.Fit(J.DynamicTree, ref _pairSlots);
            J.Step(dt, false);
        }
        _narrowPhase = false;
        LibraryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - ticks;
        LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - bytes - (OwnBytesInStep - ownBefore);
        foreach (SimBody b in _moving) b.AfterStep(dt);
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

    /// <summary>Two colliders in touch, kept from step to step; a slot is reused once the pair has parted.</summary>
    private struct ColliderPair
    {
        public ulong Key;
        public SimCollider A, B;
        /// <summary>Bumped when the slot is freed, so that stale shape-pair entries are told apart.</summary>
        public int Generation;
        /// <summary>The step in which points within reach were last seen.</summary>
        public int Seen;
        /// <summary>Counted as touching at the end of the last step (asleep ones included).</summary>
        public bool Touching;
        public bool Asleep;
        public int FirstPoint, PointCount;
        public Vector3 RelativeVelocity;
    }

    private RawPoint[] _raw = new RawPoint[4096];
    private SimContactPoint[] _pointBuf = new SimContactPoint[4096];
    private int _rawCount;
    private ColliderPair[] _cp = new ColliderPair[1024];
    private int _cpCount;
    private readonly Stack<int> _cpFree = new(1024);
    private readonly Dictionary<ulong, int> _cpIndex = new(1024);
    // One entry per library pair of shapes: which collider pair it feeds, and that slot's generation then.
    private readonly ShapePairTable _shapePairs = new();
    private List<int> _touchedNow = new(1024), _touchedBefore = new(1024);
    private readonly List<int> _asleepPairs = new(1024);
    private int _stamp;

    /// <summary>Counts the steps; bodies mark what they saw in a step with it.</summary>
    internal int Stamp => _stamp;

    /// <summary>
    /// Changes how many substeps the next step takes. Each point carries the impulse of one substep into the next
    /// step, so the impulses are scaled with the substep's length; left as they are, halving the substep would push
    /// twice as hard for a moment.
    /// </summary>
    private void SetSubsteps(int count)
    {
        int was = J.SubstepCount;
        if (count == was) return;
        J.SubstepCount = count;
        float factor = (float)was / count;
        Span<ContactData> all = J.RawData.ActiveContacts;
        for (int i = 0; i < all.Length; i++)
        {
            ref ContactData cd = ref all[i];
            if ((cd.UsageMask & 1u) != 0) ContactFields.ScaleImpulses(ref cd.Contact0, factor);
            if ((cd.UsageMask & 2u) != 0) ContactFields.ScaleImpulses(ref cd.Contact1, factor);
            if ((cd.UsageMask & 4u) != 0) ContactFields.ScaleImpulses(ref cd.Contact2, factor);
            if ((cd.UsageMask & 8u) != 0) ContactFields.ScaleImpulses(ref cd.Contact3, factor);
        }
    }

    private int _substepsLeft;
    private bool _firstSubstep;

    private void OnPreSubStep(Jitter2.TimeStep timeStep)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_firstSubstep)
        {
            _firstSubstep = false;
            _narrowPhase = false;
            SmoothGround();
        }
        AlignFriction();
        OwnBytesInStep += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>
    /// After the last substep the contacts are as the solver used them: the library drops the points that part
    /// by the end of the step before anyone can see them, which would lose a whole bounce.
    /// </summary>
    private void OnPostSubStep(Jitter2.TimeStep timeStep)
    {
        ResistRolling();
        if (--_substepsLeft != 0) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Settle();
        GatherContacts();
        KeepRollersDown(timeStep.StepDt);
        OwnBytesInStep += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private void GatherContacts()
    {
        Span<SimContactPoint> local = stackalloc SimContactPoint[4];
        Span<ContactData> active = J.RawData.ActiveContacts;
        int listed = SortByShapes(active);
        for (int j = 0; j < listed; j++)
        {
            ref ContactData cd = ref active[_gatherOrder[j]];
            ref RigidBodyData b1 = ref cd.Body1.Data;
            ref RigidBodyData b2 = ref cd.Body2.Data;
            int count = 0;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref ContactData.Contact c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                JVector p1 = b1.Position + c.RelativePosition1;
                JVector p2 = b2.Position + c.RelativePosition2;
                JVector n = c.Normal;
                float gap = JVector.Dot(p2 - p1, n);
                // A point the solver pushed on touched in this step, however far it has moved away since.
                if (gap > ContactOffset && !(c.Impulse > 0)) continue;
                // Normal as the library has it (toward body 2); turned toward our A below.
                local[count++] = new SimContactPoint { Point = ((p1 + p2) * 0.5f).ToV(), Normal = n.ToV(), Separation = gap };
            }
            if (count == 0) continue;
            bool still1 = b1.MotionType == MotionType.Static, still = still1 || b2.MotionType == MotionType.Static;
            int pair = _shapeTable.Find(cd.Key.Key1) is SimCollider c1 && _shapeTable.Find(cd.Key.Key2) is SimCollider c2
                && !c1.IsTrigger && !c2.IsTrigger
                ? PairOf(c1, c2, cd.Key.Key1, cd.Key.Key2, still1, out bool body2IsA)
                : PairOf(cd.Key.Key1, cd.Key.Key2, out body2IsA);
            if (pair < 0) continue;
            ref ColliderPair cp = ref _cp[pair];
            // Only a ball on still ground has its ground noted.
            if (still && _balls > 0) NoteGround(cp.A, cp.B, body2IsA, local[..count]);
            if (cp.A.Body is SimBody ta && cp.B.Body is SimBody tb)
            {
                if (still) ta.touchedStillStamp = tb.touchedStillStamp = _stamp;
                else ta.touchedMovingStamp = tb.touchedMovingStamp = _stamp;
            }
            if (cp.Seen != _stamp)
            {
                cp.Seen = _stamp;
                cp.PointCount = 0;
                cp.RelativeVelocity = VelocityBefore(cp.B) - VelocityBefore(cp.A);
                _touchedNow.Add(pair);
            }
            if (_rawCount + count > _raw.Length) Array.Resize(ref _raw, Math.Max(_raw.Length * 2, _rawCount + count));
            for (int k = 0; k < count; k++)
            {
                SimContactPoint p = local[k];
                if (!body2IsA) p.Normal = -p.Normal;
                _raw[_rawCount++] = new RawPoint { Pair = pair, Point = p };
            }
            cp.PointCount += count;
        }
    }

    private ulong[] _gatherPacked = new ulong[256];
    private SettleKey[] _gatherKeys = new SettleKey[256];
    private int[] _gatherOrder = new int[256];

    /// <summary>
    /// Puts the indices of the contacts with points into <see cref="_gatherOrder"/>, by their shape ids. The library
    /// keeps its contacts in an order that differs from one run of the game to the next (pairs made in the same step
    /// come in the order of a hash table seeded per process), and what is gathered from them is order-dependent: the
    /// order of the points and events handed on, and which of two equally upward points becomes a ball's ground.
    /// </summary>
    private int SortByShapes(Span<ContactData> active)
    {
        if (_gatherOrder.Length < active.Length)
        {
            _gatherOrder = new int[Math.Max(active.Length, _gatherOrder.Length * 2)];
            _gatherPacked = new ulong[_gatherOrder.Length];
            _gatherKeys = new SettleKey[_gatherOrder.Length];
        }
        int count = 0;
        bool packs = true;
        ulong widest = 0;
        for (int i = 0; i < active.Length; i++)
        {
            ref ContactData cd = ref active[i];
            if (cd.UsageMask == 0) continue;
            ulong a = cd.Key.Key1, b = cd.Key.Key2;
            packs &= a <= uint.MaxValue && b <= uint.MaxValue;
            widest = Math.Max(widest, b);
            _gatherPacked[count] = (a << 32) | (uint.MaxValue - b);
            _gatherOrder[count++] = i;
        }
        // No two contacts share both ids, so either key gives one order.
        if (!packs)
        {
            for (int j = 0; j < count; j++)
            {
                ref ContactData cd = ref active[_gatherOrder[j]];
                _gatherKeys[j] = new SettleKey(cd.Key.Key1, cd.Key.Key2);
            }
            Array.Sort(_gatherKeys, _gatherOrder, 0, count);
            return count;
        }
        // The same order with the second id in as few bits as it needs, so that the sort has fewer bits to pass over:
        // the low half held the second id's complement, which within those bits is (all ones - id).
        int bits = 64 - System.Numerics.BitOperations.LeadingZeroCount(widest);
        ulong low = (1UL << bits) - 1;
        for (int j = 0; j < count; j++)
        {
            ulong key = _gatherPacked[j];
            _gatherPacked[j] = ((key >> 32) << bits) | ((uint)key & low);
        }
        _gatherSorter.Sort(_gatherPacked, _gatherOrder, count);
        return count;
    }

    private readonly KeySorter _gatherSorter = new();

    private void CollectContacts()
    {
        _events.Clear();

        // A collider pair can span several library pairs (mesh triangles, compound parts): give each pair one run of points.
        if (_pointBuf.Length < _rawCount) _pointBuf = new SimContactPoint[Math.Max(_rawCount, _pointBuf.Length * 2)];
        int offset = 0;
        foreach (int pair in _touchedNow)
        {
            ref ColliderPair cp = ref _cp[pair];
            cp.FirstPoint = offset;
            offset += cp.PointCount;
            cp.PointCount = 0;
        }
        for (int i = 0; i < _rawCount; i++)
        {
            ref ColliderPair cp = ref _cp[_raw[i].Pair];
            _pointBuf[cp.FirstPoint + cp.PointCount++] = _raw[i].Point;
        }

        foreach (int pair in _touchedBefore)
        {
            ref ColliderPair cp = ref _cp[pair];
            if (cp.Seen == _stamp || cp.Asleep) continue;
            // Pairs that fell asleep together are still touching: the library only stopped looking at them.
            if (cp.A.InWorld && cp.B.InWorld && Asleep(cp.A) && Asleep(cp.B))
            {
                cp.Asleep = true;
                _asleepPairs.Add(pair);
                continue;
            }
            Part(pair);
        }
        for (int i = _asleepPairs.Count - 1; i >= 0; i--)
        {
            int pair = _asleepPairs[i];
            ref ColliderPair cp = ref _cp[pair];
            if (cp.Seen == _stamp) { cp.Asleep = false; _asleepPairs.RemoveAt(i); continue; }
            if (cp.A.InWorld && cp.B.InWorld && Asleep(cp.A) && Asleep(cp.B)) continue;
            // Woken and no longer touching, or taken out of the world while asleep.
            _asleepPairs.RemoveAt(i);
            cp.Asleep = false;
            Part(pair);
        }

        const int StayBit = 1 << (int)SimEventKind.CollisionStay;
        foreach (int pair in _touchedNow)
        {
            ref ColliderPair cp = ref _cp[pair];
            bool was = cp.Touching;
            cp.Touching = true;
            if (was && ((cp.A.Listens | cp.B.Listens) & StayBit) == 0) continue;
            _events.Add(new SimEvent
            {
                Kind = was ? SimEventKind.CollisionStay : SimEventKind.CollisionEnter,
                A = cp.A, B = cp.B, FirstPoint = cp.FirstPoint, PointCount = cp.PointCount, RelativeVelocity = cp.RelativeVelocity,
            });
        }
        if (_shapePairs.Count > 4 * (_cpCount + 256)) PruneShapePairs();
    }

    /// <summary>Sends the exit and frees the slot.</summary>
    private void Part(int pair)
    {
        ref ColliderPair cp = ref _cp[pair];
        _events.Add(new SimEvent { Kind = SimEventKind.CollisionExit, A = cp.A, B = cp.B, RelativeVelocity = cp.RelativeVelocity });
        _cpIndex.Remove(cp.Key);
        int generation = cp.Generation + 1;
        cp = default;
        cp.Generation = generation;
        _cpFree.Push(pair);
    }

    /// <summary>
    /// The collider pair a library pair of shapes belongs to, or -1 for a pair we do not track (triggers). Known shape
    /// pairs are found with one probe of the table; a new one looks up both colliders and the pair they make, or makes it.
    /// </summary>
    private int PairOf(ulong shape1, ulong shape2, out bool body2IsA)
    {
        ref ShapePairTable.Entry entry = ref _shapePairs.GetOrAdd(shape1, shape2, out bool known);
        if (known && (entry.Pair < 0 || (_cp[entry.Pair].Generation == entry.Generation && _cp[entry.Pair].A is not null)))
        {
            body2IsA = entry.Body2IsA;
            return entry.Pair;
        }
        body2IsA = false;
        if (_shapeTable.Find(shape1) is not SimCollider c1 || _shapeTable.Find(shape2) is not SimCollider c2 || c1.IsTrigger || c2.IsTrigger)
        {
            entry.Pair = -1;
            entry.Generation = 0;
            entry.Body2IsA = false;
            return -1;
        }
        bool firstIsA = c1.Id < c2.Id;
        body2IsA = !firstIsA;
        ulong key = PairKey(c1, c2);
        ref int index = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_cpIndex, key, out bool exists);
        if (!exists)
        {
            if (_cpFree.Count > 0) index = _cpFree.Pop();
            else
            {
                if (_cpCount == _cp.Length) Array.Resize(ref _cp, _cp.Length * 2);
                index = _cpCount++;
            }
            ref ColliderPair cp = ref _cp[index];
            cp.Key = key;
            cp.A = firstIsA ? c1 : c2;
            cp.B = firstIsA ? c2 : c1;
            cp.Seen = 0;
            cp.Touching = false;
            cp.Asleep = false;
        }
        entry.Pair = index;
        entry.Generation = _cp[index].Generation;
        entry.Body2IsA = body2IsA;
        return index;
    }

    /// <summary>
    /// <see cref="PairOf(ulong, ulong, out bool)"/> once both colliders are known: each collider remembers the pairs
    /// it was last in, so a step's thousands of contacts mostly skip the shape-pair table. The colliders are read for
    /// every contact anyway, so this stays within memory the step touches; a probe of the table, which holds every
    /// pair of shapes, mostly misses the cache in a pile.
    /// </summary>
    private int PairOf(SimCollider c1, SimCollider c2, ulong shape1, ulong shape2, bool firstStill, out bool body2IsA)
    {
        body2IsA = c1.Id > c2.Id;
        // A floor under a whole pile forgets most of its partners; the pile's bodies each remember the floor, so the
        // moving side is asked first. Either side's memory gives the same pair.
        (SimCollider first, SimCollider second) = firstStill ? (c2, c1) : (c1, c2);
        int known = Recalled(first, second);
        if (known < 0) known = Recalled(second, first);
        if (known >= 0) return known;
        int pair = PairOf(shape1, shape2, out body2IsA);
        if (pair < 0) return pair;
        Remember(c1, c2, pair);
        Remember(c2, c1, pair);
        return pair;
    }

    private int Recalled(SimCollider c, SimCollider other)
    {
        SimCollider.PairSlot[] recent = c.RecentPairs;
        for (int i = 0; i < recent.Length; i++)
        {
            ref SimCollider.PairSlot slot = ref recent[i];
            if (slot.Other != other) continue;
            ref ColliderPair known = ref _cp[slot.Pair];
            return known.Generation == slot.Generation && known.A is not null ? slot.Pair : -1;
        }
        return -1;
    }

    private void Remember(SimCollider c, SimCollider other, int pair)
    {
        SimCollider.PairSlot[] recent = c.RecentPairs;
        int at = -1;
        for (int i = 0; i < recent.Length && at < 0; i++) if (recent[i].Other == other) at = i;
        if (at < 0) { at = c.RecentNext; c.RecentNext = (at + 1) % recent.Length; }
        recent[at] = new SimCollider.PairSlot { Other = other, Pair = pair, Generation = _cp[pair].Generation };
    }

    /// <summary>Drops entries for library pairs whose collider pair has parted since.</summary>
    private void PruneShapePairs() => _shapePairs.KeepOnly(new LivePairs(_cp));

    private readonly struct LivePairs(ColliderPair[] cp) : ShapePairTable.IEntryTest
    {
        public bool Keep(in ShapePairTable.Entry e) => e.Pair >= 0 && cp[e.Pair].Generation == e.Generation && cp[e.Pair].A is not null;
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
                        if (!SimOverlap.Test(sa, sb, oa, ob, pa, pb)) continue;
                        bool aFirst = c.Id < d.Id;
                        _triggerPairs.Add(new TriggerPair(PairKey(c, d), aFirst ? c : d, aFirst ? d : c));
                    }
                }
            }
        }
    }

    private readonly List<SimBody> _movedTriggers = [];

    /// <summary>A still trigger that was moved or made sees what sleeps where it now is at the end of the step.</summary>
    internal void NoteMovedTrigger(SimBody b)
    {
        if (b.triggerMoved) return;
        b.triggerMoved = true;
        _movedTriggers.Add(b);
    }

    private static bool Overlaps(SimCollider a, SimCollider b)
    {
        RigidBody ja = a.Body!.J, jb = b.Body!.J;
        JQuaternion oa = ja.Orientation, ob = jb.Orientation;
        JVector pa = ja.Position, pb = jb.Position;
        foreach (RigidBodyShape sa in a.Shapes)
            foreach (RigidBodyShape sb in b.Shapes)
            {
                RigidBodyShape x = sa, y = sb;
                if (SimOverlap.Test(x, y, oa, ob, pa, pb)) return true;
            }
        return false;
    }

    /// <summary>Sleeping bodies under a still trigger that was just moved or made: the library looks at neither.</summary>
    private void FindMovedStaticTriggers()
    {
        foreach (SimBody b in _movedTriggers)
        {
            b.triggerMoved = false;
            if (b.removed) continue;
            foreach (SimCollider c in b.Colliders)
            {
                if (!c.IsTrigger || !c.InWorld) continue;
                foreach (RigidBodyShape s in c.Shapes)
                {
                    JBoundingBox box = s.WorldBoundingBox;
                    _nearby.Clear();
                    J.DynamicTree.Query(_nearby, in box);
                    foreach (Jitter2.Collision.IDynamicTreeProxy proxy in _nearby)
                    {
                        if (proxy is not RigidBodyShape t || Find(t) is not SimCollider d || d.Body is not SimBody db || db == b) continue;
                        if (db.Kind == SimBodyKind.Static || db.J.IsActive || !LayersCollide(c.Layer, d.Layer)) continue;
                        RigidBodyShape sa = s, sb = t;
                        JQuaternion oa = b.J.Orientation, ob = db.J.Orientation;
                        JVector pa = b.J.Position, pb = db.J.Position;
                        if (!SimOverlap.Test(sa, sb, oa, ob, pa, pb)) continue;
                        bool aFirst = c.Id < d.Id;
                        _triggerPairs.Add(new TriggerPair(PairKey(c, d), aFirst ? c : d, aFirst ? d : c));
                    }
                }
            }
        }
        _movedTriggers.Clear();
    }

    private void CollectTriggers()
    {
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        _triggersNow.Clear();
        _triggerPairs.Clear();
        _contactFilter.TakeTriggerPairs(_triggerPairs);
        FindKinematicTriggers();
        FindMovedStaticTriggers();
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
            // The library skips pairs whose bodies are both asleep (a static one counts as asleep), also on the step
            // one of them wakes, so a pair it did not report is asked directly before it is let go.
            // Pins standing in their trigger boxes ask this of every pair in every step while the hole lies still; a
            // pair whose two sides have not moved by a hair, nor changed shape, since the last yes is still overlapping.
            if (old.A.InWorld && old.B.InWorld && LayersCollide(old.A.Layer, old.B.Layer) && (Unchanged(old) || Overlaps(old.A, old.B)))
            {
                RigidBody ja = old.A.Body!.J, jb = old.B.Body!.J;
                old.Tested = true;
                old.PositionA = ja.Position;
                old.PositionB = jb.Position;
                old.TurnA = ja.Orientation;
                old.TurnB = jb.Orientation;
                old.ShapesA = old.A.Shapes;
                old.ShapesB = old.B.Shapes;
                _triggersNow[kv.Key] = old;
                continue;
            }
            _events.Add(new SimEvent { Kind = SimEventKind.TriggerExit, A = old.A, B = old.B });
        }
        // Pins stand in their trigger boxes in every step the hole is played; a stay is sent only where someone hears it.
        const int StayBit = 1 << (int)SimEventKind.TriggerStay;
        foreach (KeyValuePair<ulong, PairState> kv in _triggersNow)
        {
            bool was = _triggersBefore.ContainsKey(kv.Key);
            if (was && ((kv.Value.A.Listens | kv.Value.B.Listens) & StayBit) == 0) continue;
            _events.Add(new SimEvent { Kind = was ? SimEventKind.TriggerStay : SimEventKind.TriggerEnter, A = kv.Value.A, B = kv.Value.B });
        }
    }

    public void Dispose() => J.Dispose();
}
