/*
 * Keeps the records of scenes and their root objects, searches them, and gives game code a way to
 * read and change the active scene. SceneData is the mutable record, and Scene is a small value
 * that wraps one and is passed to callers. SceneRegistry holds two records, the kept one and the
 * active one, and its searches go through them in that order, depth first from each root.
 * SceneManager holds no scene itself: it reads the current Runtime, hands load requests to its
 * SceneLoader and raises the static scene events. A load reports back through AsyncOperation,
 * whose Complete ends it and runs the waiting handlers.
 */
namespace Tumbrix.Engine;

internal sealed class SceneData
{
    private static int s_nextHandle;
    /// <summary>
    /// Increment returns the new value, so the first handle is 1 and 0 is left for a Scene without
    /// data.
    /// </summary>
    public readonly int handle = Interlocked.Increment(ref s_nextHandle);
    public readonly string name;
    public readonly string? path;
    public readonly List<GameObject> roots = new(32);
    public bool isLoaded = true;
    /// <summary>
    /// The scene is being closed: a root destroyed now stays in <see cref="roots"/> (destroyed) until the
    /// closing pass drops them all at once, instead of each being taken out of the front of the list.
    /// </summary>
    public bool closing;

    public SceneData(string name, string? path) { this.name = name; this.path = path; }

    /// <summary>The roots still standing (all of them, unless the scene is closing).</summary>
    public IEnumerable<GameObject> LiveRoots => closing ? roots.Where(static g => !g.destroyed) : roots;
}

/// <summary>A loaded scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    /// <summary>
    /// Null in default(Scene), which is what callers get when there is no runtime; the members
    /// below answer with empty values then.
    /// </summary>
    private readonly SceneData? _data;
    internal Scene(SceneData data) => _data = data;

    public string name => _data?.name ?? "";
    public string path => _data?.path ?? "";
    public bool isLoaded => _data is { isLoaded: true };
    public int handle => _data?.handle ?? 0;
    /// <summary>
    /// While the scene is closing, the list still holds destroyed roots, so the live ones are
    /// counted one by one; otherwise the list's own count is right.
    /// </summary>
    public int rootCount => _data is null ? 0 : _data.closing ? _data.LiveRoots.Count() : _data.roots.Count;
    public bool IsValid() => _data is not null;

    /// <summary>The scene's top-level objects in their order.</summary>
    public GameObject[] GetRootGameObjects() => _data is null ? [] : _data.LiveRoots.ToArray();

    public void GetRootGameObjects(List<GameObject> into)
    {
        // Cleared before the check, so a Scene without data leaves the list empty rather than with
        // old entries.
        into.Clear();
        if (_data is not null) into.AddRange(_data.LiveRoots);
    }

    /// <summary>
    /// Equality is identity of the record, not of name or path, so two default values are equal.
    /// GetHashCode agrees, since one record has one handle.
    /// </summary>
    public static bool operator ==(Scene a, Scene b) => ReferenceEquals(a._data, b._data);
    public static bool operator !=(Scene a, Scene b) => !(a == b);
    public bool Equals(Scene other) => ReferenceEquals(_data, other._data);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => _data?.handle ?? 0;
    public override string ToString() => name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>The progress of an asynchronous load.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>0 to 1; a scene load stops at 0.9 while activation is not allowed.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    /// <summary>Why the operation failed, or null.</summary>
    public string? error { get; internal set; }

    public event Action<AsyncOperation> completed
    {
        add
        {
            // A handler added after the end runs at once inside the subscription and is not
            // stored, so late subscribers need no check of isDone.
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>
    /// Sets the final state before calling out, so a handler that reads isDone, or adds another
    /// handler, sees a finished operation. The field is emptied first, which lets go of the
    /// handlers and keeps a second call from running them again.
    /// </summary>
    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        Action<AsyncOperation>? c = _completed;
        _completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>The scenes of the run: the active one and the objects kept across loads.</summary>
internal sealed class SceneRegistry
{
    private readonly Runtime _rt;
    public readonly SceneData kept = new("DontDestroyOnLoad", null);
    public SceneData ActiveSceneData { get; internal set; }

    public SceneRegistry(Runtime rt)
    {
        _rt = rt;
        ActiveSceneData = new SceneData("Untitled", null);
    }

    /// <summary>
    /// Appends without looking for an earlier entry, so the object must not be in a root list
    /// already. Only the object itself gets the scene, not its children.
    /// </summary>
    public void AddRoot(GameObject go, SceneData scene)
    {
        go.sceneData = scene;
        scene.roots.Add(go);
    }

    /// <summary>
    /// Expects a root: a child is not in the roots list, so it would be added there while still
    /// hanging under its parent. Does nothing for an object that is already kept or in limbo.
    /// </summary>
    public void MoveToKept(GameObject root)
    {
        if (ReferenceEquals(root.sceneData, kept) || root.isLimbo) return;
        root.sceneData?.roots.Remove(root);
        // Each object stores its own scene, so the whole subtree has to be rewritten along with
        // the root's list entry.
        SetScene(root, kept);
        kept.roots.Add(root);
    }

    private static void SetScene(GameObject go, SceneData s)
    {
        go.sceneData = s;
        foreach (Transform c in go.transform.children) SetScene(c.gameObject, s);
    }

    // Kept objects come first: they are the run's singletons and live longest.
    private IEnumerable<SceneData> Loaded()
    {
        yield return kept;
        yield return ActiveSceneData;
    }

    /// <summary>
    /// The active scene is searched only when the kept objects give nothing, so a kept match wins
    /// over one in the scene.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        T? r = FindIn<T>(kept.roots, includeInactive);
        return r ?? FindIn<T>(ActiveSceneData.roots, includeInactive);
    }

    private static T? FindIn<T>(List<GameObject> roots, bool includeInactive) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            T? r = Walk<T>(roots[i], includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    private static T? Walk<T>(GameObject go, bool includeInactive) where T : class
    {
        // Returning here cuts off the whole branch: objects below a destroyed or, unless asked
        // for, inactive one are not looked at.
        if (go.destroyed || (!includeInactive && !go.activeInHierarchyFlag)) return null;
        foreach (Component c in go.components)
        {
            if (c is T t && !c.destroyed) return t;
        }
        // When T is GameObject, the object itself is the answer, given before its children are
        // tried.
        if (typeof(T) == typeof(GameObject)) return go as T;
        List<Transform> ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            T? r = Walk<T>(ch[i].gameObject, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it. An object with two matching components gives two
    /// entries, its own before those of its children.
    /// </summary>
    public void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (SceneData s in Loaded())
            foreach (GameObject root in s.roots.ToArray()) Collect(root, into, includeInactive);
    }

    private static void Collect<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        if (go.destroyed || (!includeInactive && !go.activeInHierarchyFlag)) return;
        foreach (Component c in go.components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (Transform ch in go.transform.children) Collect(ch.gameObject, into, includeInactive);
    }

    /// <summary>
    /// Works on copies of the root and child lists, so the visitor may add, move or destroy objects
    /// during the walk without breaking the enumeration.
    /// </summary>
    public void ForEachObject(Action<GameObject> visit, bool includeInactive)
    {
        foreach (SceneData s in Loaded())
            foreach (GameObject root in s.roots.ToArray()) Visit(root, visit, includeInactive);
    }

    private static void Visit(GameObject go, Action<GameObject> visit, bool includeInactive)
    {
        if (go.destroyed || (!includeInactive && !go.activeInHierarchyFlag)) return;
        visit(go);
        // The copy is made after the visit, so children the visitor has just added to this object
        // are walked too, and those it destroyed are dropped by the check at the top.
        foreach (Transform ch in go.transform.children.ToArray()) Visit(ch.gameObject, visit, includeInactive);
    }

    /// <summary>
    /// Finds active objects only. A plain name matches at any depth, while a name with a slash is a
    /// path that starts at a root.
    /// </summary>
    public GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            // Splits off the root's name only: "/A/B/C" becomes "A" and "B/C", and the rest is
            // left to Transform.Find. If a root named A has no such path, the next root of that
            // name is tried.
            string[] parts = name.TrimStart('/').Split('/', 2);
            foreach (SceneData s in Loaded())
                foreach (GameObject root in s.roots)
                {
                    if (root.name != parts[0] || !root.activeInHierarchyFlag) continue;
                    Transform? t = root.transform.Find(parts[1]);
                    if (t is not null && t.gameObject.activeInHierarchyFlag) return t.gameObject;
                }
            return null;
        }
        GameObject? found = null;
        ForEachUntil(go => { if (go.name == name) { found = go; return true; } return false; });
        return found;
    }

    public GameObject? FindByTag(string tag)
    {
        GameObject? found = null;
        ForEachUntil(go => { if (go.CompareTag(tag)) { found = go; return true; } return false; });
        return found;
    }

    /// <summary>
    /// Appends to the list, and inactive objects are left out.
    /// </summary>
    public void FindAllByTag(string tag, List<GameObject> into) =>
        ForEachObject(go => { if (go.CompareTag(tag)) into.Add(go); }, false);

    /// <summary>
    /// Walks the live lists without copying them, so the test must not change the hierarchy. It
    /// passes active objects only.
    /// </summary>
    private void ForEachUntil(Func<GameObject, bool> stop)
    {
        foreach (SceneData s in Loaded())
            foreach (GameObject root in s.roots)
                if (Until(root, stop)) return;
    }

    private static bool Until(GameObject go, Func<GameObject, bool> stop)
    {
        if (go.destroyed || !go.activeInHierarchyFlag) return false;
        // True travels back up through every level and ends the walk, so the first match in
        // hierarchy order is the one kept.
        if (stop(go)) return true;
        foreach (Transform ch in go.transform.children)
            if (Until(ch.gameObject, stop)) return true;
        return false;
    }

    /// <summary>
    /// Counts kept and active-scene objects, inactive ones included; a destroyed object is left out
    /// with all that is below it.
    /// </summary>
    public int CountObjects()
    {
        int n = 0;
        ForEachObject(_ => n++, true);
        return n;
    }
}

/// <summary>Loads scenes from the content folder by name.</summary>
public static class SceneManager
{
    /// <summary>(previous active scene, new active scene).</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    public static Scene GetActiveScene()
    {
        Runtime? rt = Runtime.Current;
        return rt is null ? default : new Scene(rt.Scenes.ActiveSceneData);
    }

    /// <summary>
    /// The record of kept objects is not counted as a scene here.
    /// </summary>
    public static int sceneCount => 1;

    /// <summary>Loads a scene over the next frames, replacing the active one (single mode).</summary>
    public static AsyncOperation LoadSceneAsync(string sceneName) => LoadSceneAsync(sceneName, LoadSceneMode.Single);

    public static AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) Debug.LogWarning($"scene '{sceneName}': only single-mode loading is supported; loading it as the only scene");
        return Runtime.RequireCurrent.SceneLoader.Enqueue(sceneName);
    }

    /// <summary>Replaces the active scene at the end of this frame (after any load already under way), so the next frame runs in it.</summary>
    public static void LoadScene(string sceneName) => Runtime.RequireCurrent.SceneLoader.Enqueue(sceneName, immediate: true);

    /// <summary>
    /// Answers false when there is no runtime, whereas the load methods go through RequireCurrent.
    /// </summary>
    public static bool SceneExists(string sceneName) => Runtime.Current?.Content.SceneExists(sceneName) ?? false;

    /// <summary>
    /// Listeners hear of the change of active scene before sceneLoaded. Each event has its own try,
    /// so an exception in the first is logged and the second is still raised.
    /// </summary>
    internal static void RaiseActiveChanged(Scene previous, Scene next)
    {
        try { activeSceneChanged?.Invoke(previous, next); }
        catch (Exception e) { Debug.LogException(e); }
        try { sceneLoaded?.Invoke(next, LoadSceneMode.Single); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void RaiseUnloaded(Scene s)
    {
        try { sceneUnloaded?.Invoke(s); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Listeners are process-wide; a fresh runtime (a test) starts without the old ones.</summary>
    internal static void ClearListeners()
    {
        activeSceneChanged = null;
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}
