using System.Reflection;

namespace Tumbrix.Engine;

/// <summary>How a runtime is set up: screen, folders, seed and where input comes from.</summary>
public sealed class RuntimeOptions
{
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    /// <summary>Who the engine runs for: names, identifier, data folder and log names.</summary>
    public ProductIdentity Product { get; set; } = new();
    /// <summary>The per-user data folder; null means the product's folder in the XDG data home.</summary>
    public string? DataDir { get; set; }
    /// <summary>The content folder; null means content/ next to the executable.</summary>
    public string? ContentRoot { get; set; }
    public int? Seed { get; set; }
    public IInputSource? Input { get; set; }
    /// <summary>The sound device the run plays on (the window opens its sound card before the run); null plays nothing.</summary>
    public IAudioBackend? Audio { get; set; }
    public bool Headless { get; set; } = true;
    /// <summary>Echo log lines to the console.</summary>
    public bool LogToConsole { get; set; } = true;
    /// <summary>Assemblies whose component types scene files may name (the engine's own are always known).</summary>
    public IList<Assembly> Assemblies { get; } = new List<Assembly>();
}

/// <summary>
/// One run of the engine: scenes, objects, clock and subsystems. There is one current runtime;
/// the static facades (Time, Input, Object.Find...) read it.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static bool t_inFrame;
    private static Runtime? s_current;

    public static Runtime? Current => s_current;
    internal static Runtime RequireCurrent => s_current ?? throw new InvalidOperationException("no engine runtime is running");

    public RuntimeOptions Options { get; }
    internal readonly Clock Clock = new();
    internal readonly Lifecycle Lifecycle;
    internal readonly RoutineScheduler Routines;
    internal readonly SceneRegistry Scenes;
    internal readonly SceneLoader SceneLoader;
    internal readonly ContentStore Content;
    internal readonly InputState InputState;
    internal readonly Preferences.Store Prefs;
    internal readonly LogSink Log;
    private readonly List<EngineSystem> _systems = new();
    private readonly List<(Object obj, double at)> _destroyQueue = new();
    private readonly List<(Object obj, double at)> _destroyScratch = new();
    private bool _quitRequested;
    private bool _quitDone;
    private bool _firstSceneHookDone;
    private bool _disposed;

    public string DataPath { get; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    public int TargetFrameRate { get; internal set; } = -1;
    /// <summary>Whether the window has the keyboard focus; the host reports it (<see cref="Application.isFocused"/>).</summary>
    public bool Focused { get; internal set; } = true;
    /// <summary>Pixels at the top of the screen that overlay canvases leave to a strip of its own (<see cref="Canvas.reservedTop"/>).</summary>
    public float UiReservedTop { get; internal set; }
    internal float UiScale = 1f;
    public bool QuitRequested => _quitDone;
    public IInputSource? InputSource { get; set; }

    /// <summary>What hosts may reach: content, the first load, the root objects, model loading.</summary>
    public HostAccess Host { get; }

    /// <summary>Raised after the first scene of the run has loaded (once).</summary>
    public event Action? FirstSceneLoaded;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        s_current?.Dispose();
        SceneManager.ClearListeners();
        Application.ResetStatics();
        DataPath = Platform.DataFolder.Resolve(Options.DataDir, Options.Product.FolderName);
        ScreenWidth = Math.Max(1, Options.ScreenWidth);
        ScreenHeight = Math.Max(1, Options.ScreenHeight);
        InputSource = Options.Input;
        Host = new HostAccess(this);
        Log = new LogSink(DataPath, Options.Product.FolderName, Options.LogToConsole);
        s_current = this;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneRegistry(this);
        Content = new ContentStore(this, Options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"));
        foreach (Assembly a in Options.Assemblies) ContentTypes.Register(a);
        SceneLoader = new SceneLoader(this);
        InputState = new InputState();
        Prefs = new Preferences.Store(Path.Combine(DataPath, "prefs.json"));
        if (Options.Seed is int seed) Random.InitState(seed);
        EngineModules.Initialize(this);
    }

    // ---- systems ----

    public void AddSystem(EngineSystem system)
    {
        if (_systems.Contains(system)) return;
        system.Runtime = this;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
    }

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (EngineSystem s in _systems)
            if (s is T t) return t;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (EngineSystem s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Runtime));
        if (t_inFrame) throw new InvalidOperationException("a frame is already running");
        t_inFrame = true;
        try { FrameCore(realDelta); }
        finally { t_inFrame = false; }
    }

    private void FrameCore(float realDelta)
    {
        Clock.Advance(realDelta);
        InputState.BeginFrame(InputSource, Clock.frameCount, ScreenWidth, ScreenHeight);
        List<EngineSystem> systems = _systems;
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.EarlyUpdate());

        float fdt = Clock.fixedDeltaTime;
        while (Clock.fixedTime + fdt <= Clock.time + 1e-9)
        {
            Clock.fixedTime += fdt;
            Clock.inFixedStep = true;
            Lifecycle.RunPendingStarts();
            Lifecycle.RunFixedUpdate();
            for (int i = 0; i < systems.Count; i++) systems[i].FixedStepGuarded(fdt);
            Routines.ResumeFixed();
            Clock.inFixedStep = false;
            fdt = Clock.fixedDeltaTime;
        }

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.Update());
        Routines.ResumeFrame();
        Lifecycle.RunLateUpdate();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.LateUpdate());
        Routines.ResumeEndOfFrame();

        ProcessDestroyQueue();
        Lifecycle.Compact();
        Routines.Compact();
        SceneLoader.Step();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.EndOfFrame());
        if (_quitRequested && !_quitDone) RunQuit();
    }

    private static void Guard(EngineSystem s, Action<EngineSystem> call)
    {
        try { call(s); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---- creation and destruction ----

    internal T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays = false) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot copy a {original.GetType().Name}", nameof(original)),
        };
        GameObject copy = Cloner.Clone(source);
        copy.name = source.name + "(Clone)";
        // Picked before the copy wakes: its Awake calls may add or remove components.
        Object result = original is Component comp ? copy.components[source.components.IndexOf(comp)] : copy;
        Transform t = copy.transform;
        if (position is Vector3 p)
        {
            t.localPos = p;
            t.localRot = rotation ?? Quaternion.identity;
        }
        // With no position given, a copy without a parent starts where the original is in the world (a copy of
        // a child does not jump to its local offset); under a parent it takes the original's local place unless
        // asked to keep the world one.
        bool keepWorld = position is null && (worldPositionStays || parent is null || parent.destroyed);
        Adopt(copy, parent, keepWorld ? source.transform : null, position is not null);
        return (T)result;
    }

    /// <summary>Brings an object built outside the scenes into the active scene (or under a parent) and wakes it.</summary>
    internal void Adopt(GameObject root, Transform? parent, Transform? keepWorldOf = null, bool positionIsWorld = false)
    {
        Vector3 wp = root.transform.localPos;
        Quaternion wr = root.transform.localRot;
        if (keepWorldOf is not null) { wp = keepWorldOf.position; wr = keepWorldOf.rotation; }
        SetLive(root);
        if (parent is not null && !parent.destroyed)
        {
            root.sceneData = null;
            root.transform._parent = parent;
            parent.children.Add(root.transform);
            SetSceneRecursive(root, parent.gameObject.sceneData ?? Scenes.ActiveSceneData);
            if (positionIsWorld || keepWorldOf is not null)
                root.transform.SetPositionAndRotation(wp, wr);
        }
        else
        {
            Scenes.AddRoot(root, Scenes.ActiveSceneData);
            SetSceneRecursive(root, Scenes.ActiveSceneData);
            if (keepWorldOf is not null) root.transform.SetPositionAndRotation(wp, wr);
        }
        root.transform.MarkDirty();
        Lifecycle.Awaken(root);
    }

    private static void SetLive(GameObject go)
    {
        go.isLimbo = false;
        go.activeInHierarchyFlag = false;
        foreach (Transform c in go.transform.children) SetLive(c.gameObject);
    }

    private static void SetSceneRecursive(GameObject go, SceneData s)
    {
        go.sceneData = s;
        foreach (Transform c in go.transform.children) SetSceneRecursive(c.gameObject, s);
    }

    internal void QueueDestroy(Object obj, float delay)
    {
        // NaN would wait for ever: a delay that is not a positive number means the end of this frame.
        if (!(delay > 0f)) delay = 0f;
        if (obj.destroyQueued && delay <= 0f) return;
        if (delay <= 0f) obj.destroyQueued = true;
        _destroyQueue.Add((obj, Clock.time + Math.Max(0f, delay)));
    }

    internal void DestroyNow(Object obj)
    {
        switch (obj)
        {
            case GameObject go: Lifecycle.DestroyGameObject(go); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
            default: obj.destroyed = true; break;
        }
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Clock.time;
        _destroyScratch.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            (Object obj, double at) e = _destroyQueue[i];
            if (e.obj.destroyed) continue;
            if (e.at <= now) DestroyNow(e.obj);
            else _destroyScratch.Add(e);
        }
        _destroyQueue.Clear();
        _destroyQueue.AddRange(_destroyScratch);
    }

    internal void ForgetDestroyRequests() => _destroyQueue.RemoveAll(static e => e.obj.destroyed);

    // ---- scenes ----

    internal void OnSceneActivated()
    {
        Clock.levelLoadTime = Clock.time;
        if (_firstSceneHookDone) return;
        _firstSceneHookDone = true;
        foreach (MethodInfo m in ContentTypes.AfterFirstSceneLoadMethods())
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        }
        try { FirstSceneLoaded?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void UnloadActiveScene()
    {
        // A system may bring up another one from these calls: walk by index, as the frame does.
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static x => x.OnSceneUnloading());
        SceneData old = Scenes.ActiveSceneData;
        // Objects made by OnDestroy calls land in the closing scene and go with it.
        old.closing = true;
        for (int pass = 0; old.roots.Count > 0; pass++)
        {
            if (pass == 16)
            {
                Debug.LogError($"scene '{old.name}': OnDestroy calls keep making objects while the scene closes; {old.roots.Count} left behind");
                foreach (GameObject root in old.roots.ToArray()) Lifecycle.DestroyWithoutCalls(root);
                break;
            }
            foreach (GameObject root in old.roots.ToArray()) Lifecycle.DestroyGameObject(root);
            old.roots.RemoveAll(static g => g.destroyed);
        }
        old.closing = false;
        old.roots.Clear();
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static x => x.OnSceneClosed());
        old.isLoaded = false;
        ForgetDestroyRequests();
        // The game's static events had the closing scene's objects as listeners; the next scene's subscribe afresh.
        foreach (Assembly a in Options.Assemblies) StaticEvents.Clear(a);
        SceneManager.RaiseUnloaded(new Scene(old));
    }

    // ---- quitting ----

    internal void RequestQuit() => _quitRequested = true;

    private void RunQuit()
    {
        _quitDone = true;
        foreach (GameObject root in Scenes.kept.roots.ToArray()) Lifecycle.CallQuit(root);
        foreach (GameObject root in Scenes.ActiveSceneData.roots.ToArray()) Lifecycle.CallQuit(root);
        Application.RaiseQuitting();
        Prefs.Save();
    }

    /// <summary>Runs the quit calls now if they have not run (a window closed by the player).</summary>
    public void Quit()
    {
        if (!_quitDone) RunQuit();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static x => x.Shutdown());
            Prefs.Save();
            // Saves are flushed to the disk off the frame; the run is not over until they are.
            Platform.DiskFlush.WaitAll(TimeSpan.FromSeconds(10));
        }
        finally
        {
            Log.Dispose();
            if (ReferenceEquals(s_current, this)) s_current = null;
        }
    }
}

/// <summary>Subsystems that want a say when a runtime starts register here (audio clips, UI factories).</summary>
public static class EngineModules
{
    private static readonly List<Action<Runtime>> s_initializers = new();

    public static void Register(Action<Runtime> initializer)
    {
        lock (s_initializers) s_initializers.Add(initializer);
    }

    internal static void Initialize(Runtime rt)
    {
        Action<Runtime>[] list;
        lock (s_initializers) list = s_initializers.ToArray();
        foreach (Action<Runtime> init in list)
        {
            try { init(rt); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
