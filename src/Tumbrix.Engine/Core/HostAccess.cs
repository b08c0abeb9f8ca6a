namespace Tumbrix.Engine;

/// <summary>
/// What a host (the window, the headless runner, a benchmark) needs of a runtime beyond what the
/// game itself uses: the content folder, loading the first scene in place, the load failures of
/// the run, the root objects to walk for drawing or dumping, and how model files become meshes.
/// </summary>
public sealed class HostAccess
{
    private readonly Runtime _rt;

    internal HostAccess(Runtime rt) => _rt = rt;

    /// <summary>The full path of the content folder the runtime reads.</summary>
    public string ContentRoot => _rt.Content.Root;

    /// <summary>Whether a scene of that name can be loaded (a plain name with a file behind it).</summary>
    public bool SceneExists(string name) => _rt.Content.SceneExists(name);

    /// <summary>Loads a scene at once, before any frame runs; content errors throw <see cref="ContentException"/>.</summary>
    public void LoadSceneNow(string name) => _rt.SceneLoader.LoadNow(name);

    /// <summary>Makes templates read their files again at their next use: for reloading content edited while the game runs.</summary>
    public void ForgetTemplates() => _rt.Content.ForgetTemplates();

    /// <summary>The first scene load of the run that failed, or null when none did.</summary>
    public string? FirstLoadFailure => _rt.SceneLoader.FirstFailure;

    /// <summary>Whether that failure was a scene with no file, rather than a broken one.</summary>
    public bool FirstLoadFailureWasMissing => _rt.SceneLoader.FirstFailureWasMissing;

    /// <summary>The root objects kept across scene loads (the run's managers).</summary>
    public IReadOnlyList<GameObject> KeptRoots => _rt.Scenes.kept.roots;

    /// <summary>The root objects of the active scene.</summary>
    public IReadOnlyList<GameObject> ActiveRoots => _rt.Scenes.ActiveSceneData.roots;

    /// <summary>Turns a model path under the content folder into a mesh; a window sets one, headless runs leave it null.</summary>
    public Func<string, Mesh?>? ModelLoader { get; set; }
}
