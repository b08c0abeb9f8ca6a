namespace Tumbrix.Engine;

/// <summary>A list of behaviours that can be walked while calls add and remove entries.</summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private readonly int _slot;

    public BehaviourList(int slot) => _slot = slot;

    public int Count => _count;
    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b)
    {
        if (b.slot[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        b.slot[_slot] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = b.slot[_slot];
        if (i < 0) return;
        _items[i] = null;
        b.slot[_slot] = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Behaviour? b = _items[r];
            if (b is null) continue;
            b.slot[_slot] = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

/// <summary>Awake, enable, start, disable and destroy, in the order game code expects.</summary>
internal sealed class Lifecycle
{
    private readonly Runtime _rt;
    internal readonly BehaviourList fixedList = new(0);
    internal readonly BehaviourList updateList = new(1);
    internal readonly BehaviourList lateList = new(2);
    private readonly List<Behaviour> _startQueue = new(64);

    public Lifecycle(Runtime rt) => _rt = rt;

    /// <summary>Brings a hierarchy in line with whether its parent chain is active.</summary>
    public void ChangeActive(GameObject go, bool active)
    {
        bool effective = active && go.activeSelfFlag && !go.destroyed && !go.destroying;
        if (go.activeInHierarchyFlag == effective) return;
        go.activeInHierarchyFlag = effective;
        // A call of this pass (Awake, OnEnable, OnDisable) may flip the object back; the nested change
        // has then brought everything in line and this pass must not undo it. A call may also remove
        // the entry it was made for (a component destroying itself, a child moving away): the next
        // entry then sits at the same index and must not be skipped.
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count && go.activeInHierarchyFlag == effective;)
        {
            Component c = comps[i];
            if (effective) Activate(c);
            else Deactivate(c);
            if (i < comps.Count && ReferenceEquals(comps[i], c)) i++;
        }
        List<Transform> children = go.transform.children;
        for (int i = 0; i < children.Count && go.activeInHierarchyFlag == effective;)
        {
            Transform ch = children[i];
            ChangeActive(ch.gameObject, effective);
            if (i < children.Count && ReferenceEquals(children[i], ch)) i++;
        }
    }

    /// <summary>Wakes an object that was just created, active, in a scene.</summary>
    public void Awaken(GameObject go)
    {
        go.activeInHierarchyFlag = false;
        Transform? p = go.transform.parent;
        ChangeActive(go, p is null || p.gameObject.activeInHierarchyFlag);
    }

    public void ComponentAdded(Component c)
    {
        if (c.gameObject.activeInHierarchyFlag) Activate(c);
    }

    public void EnabledChanged(Behaviour b)
    {
        if (b.enabledRaw) Enable(b);
        else Disable(b);
    }

    private void Activate(Component c)
    {
        if (c.destroyed) return;
        Safe(c, static x => x.EngineActivate());
        if (c is not Behaviour b) return;
        if (!b.awoken)
        {
            b.awoken = true;
            Safe(b, static x => ((Behaviour)x).CallAwake());
            if (b.destroyed || !b.gameObject.activeInHierarchyFlag) return;
        }
        if (b.enabledRaw) Enable(b);
    }

    private void Deactivate(Component c)
    {
        if (c is Behaviour b)
        {
            Disable(b);
            _rt.Routines.StopAll(b);
        }
        Safe(c, static x => x.EngineDeactivate());
    }

    private void Enable(Behaviour b)
    {
        // Switched on by another behaviour's Awake before its own: its Awake comes first, then this.
        if (!b.awoken || b.enabledCalled || b.destroyed || b.destroying || !b.gameObject.activeInHierarchyFlag) return;
        b.enabledCalled = true;
        BehaviourTraits t = b.Traits;
        if (t.fixedUpdate) fixedList.Add(b);
        if (t.update) updateList.Add(b);
        if (t.lateUpdate) lateList.Add(b);
        // Being started only gates Start and the frame calls: a behaviour with neither (a body, a collider, a
        // renderer) is started at once instead of waiting in the queue, which a scene of thousands walks again.
        if (!b.started)
        {
            if (t.start || t.fixedUpdate || t.update || t.lateUpdate) _startQueue.Add(b);
            else b.started = true;
        }
        Safe(b, static x => ((Behaviour)x).CallOnEnable());
    }

    private void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        fixedList.Remove(b);
        updateList.Remove(b);
        lateList.Remove(b);
        Safe(b, static x => ((Behaviour)x).CallOnDisable());
    }

    public void RunPendingStarts()
    {
        // Starts may create objects whose own Start must run in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Behaviour b = _startQueue[i];
            if (b.started || !b.enabledCalled || b.destroyed) continue;
            b.started = true;
            Safe(b, static x => ((Behaviour)x).CallStart());
        }
        _startQueue.Clear();
    }

    public void RunFixedUpdate() => Run(fixedList, static b => b.CallFixedUpdate());
    public void RunUpdate() => Run(updateList, static b => b.CallUpdate());
    public void RunLateUpdate() => Run(lateList, static b => b.CallLateUpdate());

    // Entries added during the walk wait for the next pass; removed ones leave a hole until Compact.
    private static void Run(BehaviourList list, Action<Behaviour> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = list[i];
            if (b is null || !b.started) continue;
            try { call(b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    public void Compact()
    {
        fixedList.Compact();
        updateList.Compact();
        lateList.Compact();
    }

    /// <summary>Destroys an object and everything below it now: disable calls, then destroy calls.</summary>
    public void DestroyGameObject(GameObject go)
    {
        EventSystem.Changed();
        // Destroying it again from an OnDisable or OnDestroy of this destruction is part of it.
        if (go.destroyed || go.destroying) return;
        go.destroying = true;
        if (!go.isLimbo) ChangeActiveForDestroy(go);
        CallDestroy(go);
        Transform t = go.transform;
        if (t.parent is not null) t.parent.children.Remove(t);
        else if (go.sceneData is not { closing: true }) go.sceneData?.roots.Remove(go);
        t._parent = null;
        MarkDestroyed(go);
    }

    // OnDisable and OnDestroy may add components, make children or move them away: walk copies,
    // and leave alone a child that is no longer under this object.
    private void ChangeActiveForDestroy(GameObject go)
    {
        if (!go.activeInHierarchyFlag) return;
        go.activeInHierarchyFlag = false;
        foreach (Component c in go.components.ToArray()) Deactivate(c);
        foreach (Transform ch in go.transform.children.ToArray())
            if (ReferenceEquals(ch._parent, go.transform)) ChangeActiveForDestroy(ch.gameObject);
    }

    private void CallDestroy(GameObject go)
    {
        if (go.destroyed) return;
        go.destroying = true;
        foreach (Component c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            if (c is Behaviour b && b.awoken) Safe(b, static x => ((Behaviour)x).CallOnDestroy());
            Safe(c, static x => x.EngineDestroy());
        }
        foreach (Transform ch in go.transform.children.ToArray())
            if (ReferenceEquals(ch._parent, go.transform)) CallDestroy(ch.gameObject);
    }

    /// <summary>The last resort for objects that would otherwise outlive their scene: gone, with no more calls.</summary>
    public void DestroyWithoutCalls(GameObject go)
    {
        if (go.destroyed) return;
        go.sceneData?.roots.Remove(go);
        go.transform._parent?.children.Remove(go.transform);
        go.transform._parent = null;
        MarkDestroyed(go);
    }

    private void MarkDestroyed(GameObject go)
    {
        List<Transform> ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) MarkDestroyed(ch[i].gameObject);
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            c.destroyed = true;
            if (c is Behaviour b) Forget(b);
        }
        go.destroyed = true;
    }

    public void DestroyComponent(Component c)
    {
        EventSystem.Changed();
        GameObject go = c.gameObject;
        // A component of an object being destroyed goes with it, once.
        if (c.destroyed || c.destroying || go.destroying) return;
        if (c is Transform) { DestroyGameObject(go); return; }
        c.destroying = true;
        if (!go.isLimbo && go.activeInHierarchyFlag) Deactivate(c);
        if (c is Behaviour b && b.awoken) Safe(b, static x => ((Behaviour)x).CallOnDestroy());
        Safe(c, static x => x.EngineDestroy());
        go.components.Remove(c);
        Interlocked.Increment(ref GameObject.s_makeup);
        c.destroyed = true;
        if (c is Behaviour bb) Forget(bb);
    }

    /// <summary>A destroyed behaviour leaves the frame loop, whatever its calls did meanwhile, with its routines and delayed calls.</summary>
    private void Forget(Behaviour b)
    {
        b.enabledCalled = false;
        fixedList.Remove(b);
        updateList.Remove(b);
        lateList.Remove(b);
        _rt.Routines.Forget(b);
    }

    public void CallQuit(GameObject go)
    {
        foreach (Component c in go.components.ToArray())
            if (c is Behaviour b && b.awoken && !b.destroyed) Safe(b, static x => ((Behaviour)x).CallOnApplicationQuit());
        foreach (Transform ch in go.transform.children.ToArray()) CallQuit(ch.gameObject);
    }

    private static void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Debug.LogException(e, c); }
    }
}
