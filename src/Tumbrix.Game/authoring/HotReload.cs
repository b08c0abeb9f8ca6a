namespace Tumbrix;

/// <summary>
/// For level authors: F5 reloads the active scene from its files on disk, templates included, and
/// with <c>--watch</c> so does saving any scene or template file. A reload that fails on a content
/// error keeps the scene that was running and shows the error on screen until a reload succeeds.
/// </summary>
public sealed class HotReload : EngineSystem, IDisposable
{
    public const string ErrorTemplate = "UI/ReloadError";
    // Saves come in bursts (an editor writes, renames, touches); the reload waits for quiet.
    static readonly TimeSpan s_quiet = TimeSpan.FromMilliseconds(300);

    FileSystemWatcher? _watcher;
    long _changedAt;
    AsyncOperation? _loading;
    string? _scene;
    GameObject? _error;

    [OnGameStart]
    static void Begin(Runtime runtime) => runtime.GetSystem<HotReload>();

    /// <summary>Reloads on every save under the content folder from now on.</summary>
    public static void Watch(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.GetSystem<HotReload>().StartWatching(runtime.Host.ContentRoot);
    }

    void StartWatching(string root)
    {
        if (_watcher is not null) return;
        try
        {
            _watcher = new FileSystemWatcher(root, "*.json") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            _watcher.Changed += Touched;
            _watcher.Created += Touched;
            _watcher.Renamed += Touched;
            _watcher.EnableRaisingEvents = true;
            Debug.Log($"Watching {root} for saves: the hole reloads when a scene or template changes.");
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            Debug.LogError($"--watch: cannot watch {root}: {e.Message}; F5 still reloads.");
        }
    }

    void Touched(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref _changedAt, DateTime.UtcNow.Ticks);

    /// <summary>Whether a reload is asked for this frame: F5, or files saved and quiet since.</summary>
    bool Asked()
    {
        if (Input.GetKeyDown(KeyCode.F5)) return true;
        long at = Interlocked.Read(ref _changedAt);
        if (at == 0 || DateTime.UtcNow.Ticks - at < s_quiet.Ticks) return false;
        Interlocked.CompareExchange(ref _changedAt, 0, at);
        return true;
    }

    public override void Update()
    {
        if (_loading is not null)
        {
            if (!_loading.isDone) return;
            Finish(_loading);
            _loading = null;
        }
        if (!Asked()) return;
        _scene = SceneManager.GetActiveScene().name;
        if (string.IsNullOrEmpty(_scene)) return;
        Runtime.Host.ForgetTemplates();
        Debug.Log($"Reloading {_scene} from {Runtime.Host.ContentRoot}");
        _loading = SceneManager.LoadSceneAsync(_scene);
    }

    void Finish(AsyncOperation op)
    {
        if (op.error is null)
        {
            HideError();
            Debug.Log($"Reloaded {_scene}");
            return;
        }
        Debug.LogError($"Reload of {_scene} failed; the running hole stays: {op.error}");
        ShowError(op.error);
    }

    void ShowError(string message)
    {
        HideError();
        GameObject? template;
        try { template = Resources.Load<GameObject>(ErrorTemplate); }
        catch (ContentException e)
        {
            Debug.LogError($"the reload error panel '{ErrorTemplate}' cannot be shown: {e.Message}");
            return;
        }
        if (template is null) return;
        _error = Object.Instantiate(template);
        _error.name = template.name;
        Object.DontDestroyOnLoad(_error);
        Text? text = _error.transform.Find("Panel/tmp_Error")?.GetComponent<Text>();
        if (text is not null) text.text = message;
    }

    void HideError()
    {
        if (_error != null) Object.Destroy(_error);
        _error = null;
    }

    public override void Shutdown() => Dispose();

    public void Dispose()
    {
        _watcher?.Dispose();
        _watcher = null;
    }
}
