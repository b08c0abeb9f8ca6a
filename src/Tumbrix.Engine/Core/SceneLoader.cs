using System.Text.Json;

namespace Tumbrix.Engine;

/// <summary>
/// Loads scenes over several frames: reading the file, building its objects outside the scenes
/// (the progress a loading screen shows), then, once activation is allowed, replacing the active
/// scene in one step: the old scene's objects are destroyed before the new ones wake.
/// </summary>
internal sealed class SceneLoader
{
    /// <summary>Objects built per frame while a scene loads.</summary>
    public const int ObjectsPerFrame = 24;

    private readonly Runtime _rt;
    private readonly Queue<Load> _queue = new();
    private Load? _current;

    private sealed class Load
    {
        public readonly string name;
        public readonly AsyncOperation op = new();
        public int stage;
        public ContentBuilder? builder;
        public List<JsonElement>? elements;
        public JsonDocument? doc;
        public readonly List<GameObject> built = new();
        public int next;
        public string file = "";
        /// <summary>Read, built and activated in the one end-of-frame step.</summary>
        public bool immediate;

        public Load(string name) => this.name = name;
    }

    public SceneLoader(Runtime rt) => _rt = rt;

    public bool Busy => _current is not null || _queue.Count > 0;

    /// <summary>The first load of this run that failed, for hosts that report it at the end; null when none did.</summary>
    public string? FirstFailure { get; private set; }
    /// <summary>Whether that failure was a scene with no file (rather than a broken one).</summary>
    public bool FirstFailureWasMissing { get; private set; }

    public AsyncOperation Enqueue(string name, bool immediate = false)
    {
        var l = new Load(name ?? "") { immediate = immediate };
        _queue.Enqueue(l);
        return l.op;
    }

    /// <summary>Loads a scene at once (hosts, tests). Throws on content errors so that callers can report them.</summary>
    public void LoadNow(string name)
    {
        var l = new Load(name);
        try
        {
            Read(l, throwErrors: true);
            while (l.next < l.elements!.Count) BuildSome(l, int.MaxValue, throwErrors: true);
            l.builder!.FinishScene();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            foreach (GameObject go in l.built) _rt.Lifecycle.DestroyGameObject(go);
            throw new ContentException(l.file.Length > 0 ? l.file : l.name, null, null, null, $"malformed content ({e.GetType().Name}: {e.Message})");
        }
        Activate(l);
    }

    public void Step()
    {
        if (_current is null)
        {
            if (_queue.Count == 0) return;
            _current = _queue.Dequeue();
        }
        Load l = _current;
        try
        {
            if (l.immediate)
            {
                if (l.stage == 0) Read(l, throwErrors: false);
                if (_current != l) return;
                while (l.stage == 1) BuildSome(l, int.MaxValue, throwErrors: false);
                Activate(l);
                _current = null;
                return;
            }
            switch (l.stage)
            {
                case 0:
                    Read(l, throwErrors: false);
                    break;
                case 1:
                    BuildSome(l, ObjectsPerFrame, throwErrors: false);
                    break;
                case 2:
                    if (!l.op.allowSceneActivation) return;
                    Activate(l);
                    _current = null;
                    break;
            }
        }
        catch (ContentException e)
        {
            Fail(l, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            // A file shaped in a way the reader did not foresee is still only a broken file.
            Fail(l, $"{(l.file.Length > 0 ? l.file : l.name)}: malformed content ({e.GetType().Name}: {e.Message})");
        }
    }

    private void Fail(Load l, string message, bool missing = false)
    {
        Debug.LogError($"scene '{l.name}' not loaded: {message}");
        if (FirstFailure is null)
        {
            FirstFailure = $"scene '{l.name}' not loaded: {message}";
            FirstFailureWasMissing = missing;
        }
        foreach (GameObject go in l.built) _rt.Lifecycle.DestroyGameObject(go);
        l.doc?.Dispose();
        l.op.error = message;
        l.op.Complete();
        _current = null;
    }

    private void Read(Load l, bool throwErrors)
    {
        if (!_rt.Content.SceneExists(l.name))
        {
            string msg = ContentStore.IsSafeName(l.name)
                ? $"no scene file scenes/{l.name}.scene.json in {_rt.Content.Root}"
                : $"'{l.name}' is not a scene name";
            if (throwErrors) throw new ContentException(l.name, null, null, null, msg);
            Fail(l, msg, missing: true);
            return;
        }
        string full = _rt.Content.ScenePath(l.name);
        l.file = _rt.Content.Relative(full);
        l.doc = _rt.Content.ReadJson(full);
        l.builder = new ContentBuilder(_rt, l.file);
        l.elements = l.builder.SceneObjects(l.doc.RootElement, out _);
        l.stage = 1;
        l.op.progress = 0.1f;
    }

    private void BuildSome(Load l, int budget, bool throwErrors)
    {
        List<JsonElement> elems = l.elements!;
        int end = (int)Math.Min(elems.Count, (long)l.next + budget);
        for (; l.next < end; l.next++) l.built.Add(l.builder!.BuildSceneObject(elems[l.next]));
        l.op.progress = 0.1f + 0.8f * (elems.Count == 0 ? 1f : (float)l.next / elems.Count);
        if (l.next >= elems.Count)
        {
            l.builder!.FinishScene();
            l.stage = 2;
            l.op.progress = 0.9f;
        }
    }

    private void Activate(Load l)
    {
        Scene previous = new(_rt.Scenes.ActiveSceneData);
        _rt.UnloadActiveScene();
        var data = new SceneData(l.name, l.file);
        _rt.Scenes.ActiveSceneData = data;
        foreach (GameObject go in l.built)
        {
            go.isLimbo = false;
            MarkLive(go, data);
            data.roots.Add(go);
        }
        Trace.Write("scene", "name", l.name);
        foreach (GameObject go in l.built)
        {
            if (go.destroyed) continue;
            go.transform.MarkDirty();
            _rt.Lifecycle.Awaken(go);
        }
        l.doc?.Dispose();
        _rt.OnSceneActivated();
        SceneManager.RaiseActiveChanged(previous, new Scene(data));
        l.op.Complete();
    }

    private static void MarkLive(GameObject go, SceneData data)
    {
        go.isLimbo = false;
        go.sceneData = data;
        go.activeInHierarchyFlag = false;
        foreach (Transform c in go.transform.children) MarkLive(c.gameObject, data);
    }
}
