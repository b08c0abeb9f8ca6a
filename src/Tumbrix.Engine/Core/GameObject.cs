/*
 * Ties a name, tag, layer, transform and list of components into one scene object and answers
 * searches over them. The transform is made in the constructor and also sits in the component
 * list, so the two must change together. Activity is kept as two flags, the object's own switch
 * and the effective state that also depends on its parents: SetActive writes the first and leaves
 * the second to the runtime's Lifecycle, which makes the Awake, OnEnable and OnDisable calls.
 * Objects in limbo skip both the scene and the Lifecycle. Component searches pass over destroyed
 * entries.
 */
namespace Tumbrix.Engine;

public sealed class GameObject : Object
{
    internal readonly List<Component> components = new(4);
    private Transform _transform;
    private string _tag = "Untagged";
    private int _layer;
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    /// <summary>Templates and content still being built live outside every scene and get no calls.</summary>
    internal bool isLimbo;
    internal SceneData? sceneData;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, limbo: Runtime.Current is null) { }

    public GameObject(string name, params Type[] components) : this(name)
    {
        // With a runtime the object is already active in its scene, so a component's Awake runs
        // before the next type is added and cannot find types later in the list.
        foreach (Type t in components) AddComponent(t);
    }

    /// <summary>
    /// Bumped whenever any object's layer or list of components changes, so that what is read from every object
    /// each step (the physics' layers and who listens for contacts) is only read again after such a change.
    /// Counted atomically: runtimes on other threads bump it too, and a lost count could hide a change.
    /// </summary>
    internal static int s_makeup;

    internal GameObject(string name, bool limbo, bool rectTransform = false)
    {
        this.name = name;
        isLimbo = limbo;
        _transform = rectTransform ? TransformFactory.CreateRect() : new Transform();
        _transform.AttachTo(this);
        components.Add(_transform);
        if (!limbo)
        {
            Runtime rt = Runtime.RequireCurrent;
            rt.Scenes.AddRoot(this, rt.Scenes.ActiveSceneData);
            // Set directly, without Lifecycle.ChangeActive, as the transform is the only component
            // so far. Components added later are woken because ComponentAdded finds this flag
            // true.
            activeInHierarchyFlag = true;
        }
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            // Setting the same layer again does not count as a change, which spares readers of the
            // counter a needless re-read.
            if (_layer != value) Interlocked.Increment(ref s_makeup);
            _layer = value;
        }
    }

    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// DestroyWithoutCalls marks an object destroyed but leaves its hierarchy flag as it was, so
    /// both are tested.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    public bool CompareTag(string t) => _tag == t;
    public Scene scene => sceneData is null ? default : new Scene(sceneData);

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        // Must be written before ChangeActive runs, which reads this flag to work out the
        // effective state.
        activeSelfFlag = value;
        EventSystem.Changed();
        Transform? p = _transform.parent;
        // A root in a scene counts as having an active parent. Under an inactive parent,
        // SetActive(true) passes false on, the effective state stays false and ChangeActive
        // returns without calls; the object wakes when its parent does.
        bool parentActive = p is null ? !isLimbo : p.gameObject.activeInHierarchyFlag;
        if (isLimbo) return;
        Runtime.RequireCurrent.Lifecycle.ChangeActive(this, parentActive && value);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // A rect transform replaces the plain one; a second transform is refused.
            if (type != typeof(Transform) && _transform.GetType() == typeof(Transform))
                return TransformFactory.Upgrade(this, type);
            return _transform;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        EventSystem.Changed();
        // Attaching and listing come before ComponentAdded, which reads the component's object and
        // may run Awake at once; GetComponent called from that Awake already finds the new
        // component.
        c.AttachTo(this);
        components.Add(c);
        Interlocked.Increment(ref s_makeup);
        if (!isLimbo) Runtime.RequireCurrent.Lifecycle.ComponentAdded(c);
    }

    internal void ReplaceTransform(Transform t)
    {
        // The new transform takes the old one's index, so the order of components holds. The
        // lookup needs the old reference, so _transform is reassigned only afterwards.
        components[components.IndexOf(_transform)] = t;
        Interlocked.Increment(ref s_makeup);
        _transform = t;
    }

    public T? GetComponent<T>() where T : class
    {
        List<Component> list = components;
        // The first match in list order wins. The destroyed flag is tested explicitly because a
        // type pattern ignores the overloaded null comparison.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Earlier contents are dropped, so a caller can reuse one list across calls.
        results.Clear();
        foreach (Component c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>() where T : class => GetComponentInChildren<T>(false);

    public T? GetComponentInChildren<T>(bool includeInactive) where T : class
    {
        // Objects in limbo are not active in any hierarchy, so they are let through here;
        // otherwise templates could not be searched.
        if (!includeInactive && !activeInHierarchy && !isLimbo) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        Transform tr = _transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            GameObject child = tr.GetChild(i).gameObject;
            // The child's own flag is enough, as its parents were checked on the way down. The
            // search goes depth first: a child's whole branch is searched before its next sibling.
            if (!includeInactive && !child.activeSelfFlag) continue;
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>() where T : class => GetComponentsInChildren<T>(false);

    public T[] GetComponentsInChildren<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, includeInactive, results);

        static void Collect(GameObject go, bool inactive, List<T> results)
        {
            // An object that is switched off hides its whole branch, not just its own components.
            if (!inactive && !go.activeSelfFlag) return;
            foreach (Component c in go.components)
                if (c is T t && !c.destroyed) results.Add(t);
            Transform tr = go.transform;
            for (int i = 0; i < tr.childCount; i++) Collect(tr.GetChild(i).gameObject, inactive, results);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and climbs to the root, without regard to active flags.
        for (Transform? t = _transform; t is not null; t = t.parent)
        {
            T? c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- finding ----

    /// <summary>The first active object with this name, or a path "A/B/C" from a root.</summary>
    public static GameObject? Find(string name)
    {
        Runtime? rt = Runtime.Current;
        return rt?.Scenes.FindByName(name);
    }

    public static GameObject? FindWithTag(string tag) => Runtime.Current?.Scenes.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        Runtime.Current?.Scenes.FindAllByTag(tag, list);
        return list.ToArray();
    }

    public void SendMessage(string methodName) => SendMessage(methodName, null);

    /// <summary>Calls a method by name on every behaviour of this object that has one.</summary>
    public void SendMessage(string methodName, object? value)
    {
        // Walks a copy, since a called method may add or remove components; one destroyed
        // meanwhile is skipped by the check below.
        foreach (Component c in components.ToArray())
        {
            if (c is not Behaviour b || c.destroyed) continue;
            // A null value looks for a method with 0 parameters, any other value for one with 1,
            // matching the arguments given to Invoke.
            System.Reflection.MethodInfo? m = MethodCache.Find(c.GetType(), methodName, value is null ? 0 : 1);
            if (m is null) continue;
            m.Invoke(b, value is null ? null : [value]);
        }
    }
}
