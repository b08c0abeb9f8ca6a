namespace Tumbrix.Engine;

/// <summary>
/// Base of everything that lives in a scene. A reference to a destroyed object compares equal to null.
/// </summary>
public abstract class Object
{
    private static int s_nextId;
    private string _name = "";
    internal bool destroyed;
    internal bool destroyQueued;
    /// <summary>Its OnDisable and OnDestroy calls are running.</summary>
    internal bool destroying;
    internal readonly int instanceId = Interlocked.Increment(ref s_nextId);

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int GetInstanceID() => instanceId;

    /// <summary>True while the object exists (not destroyed).</summary>
    public static implicit operator bool(Object? o) => o is not null && !o.destroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);
    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => instanceId;
    public override string ToString() => _name;

    // ---- creation and destruction ----

    public static T Instantiate<T>(T original) where T : Object => Runtime.RequireCurrent.Instantiate(original, null, null, null);
    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Runtime.RequireCurrent.Instantiate(original, null, null, parent);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Object =>
        Runtime.RequireCurrent.Instantiate(original, null, null, parent, worldPositionStays);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        Runtime.RequireCurrent.Instantiate(original, position, rotation, null);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        Runtime.RequireCurrent.Instantiate(original, position, rotation, parent);

    /// <summary>Destroys at the end of this frame, or after <paramref name="t"/> seconds of game time.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.RequireCurrent.QueueDestroy(obj, t);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.RequireCurrent.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(Object? target)
    {
        GameObject? go = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go.destroyed) return;
        // Keeping a child would have to keep its whole parent chain, and with it scene objects nobody
        // asked to keep, which would then pile up with every reload of their scene.
        if (go.transform.parent is not null)
        {
            Debug.LogWarning($"DontDestroyOnLoad: '{Debug.PathOf(go)}' is not a top-level object; only top-level objects are kept across scene loads");
            return;
        }
        Runtime.RequireCurrent.Scenes.MoveToKept(go);
    }

    // ---- finding ----

    /// <summary>
    /// The first component of type T on an active object in any loaded scene, or null. A switched-off
    /// behaviour on an active object counts (it is there, only idle); objects that are not active do not.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : class => FindObjectOfType<T>(false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        Runtime? rt = Runtime.Current;
        return rt?.Scenes.FindFirst<T>(includeInactive);
    }

    public static T[] FindObjectsOfType<T>() where T : class => FindObjectsOfType<T>(false);

    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        Runtime? rt = Runtime.Current;
        if (rt is null) return [];
        var list = new List<T>();
        rt.Scenes.FindAll(list, includeInactive);
        return list.ToArray();
    }
}
