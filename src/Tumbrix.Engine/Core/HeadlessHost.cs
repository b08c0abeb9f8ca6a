namespace Tumbrix.Engine;

/// <summary>
/// Runs the engine without a window at a fixed 1/60 s a frame: load a scene, step frames, inject
/// input, read state. Tests, replays and benchmarks all stand on it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public Runtime Runtime { get; }

    public HeadlessHost(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        options.Headless = true;
        Runtime = new Runtime(options);
    }

    /// <summary>Input for the coming frames; null for none.</summary>
    public IInputSource? Input
    {
        get => Runtime.InputSource;
        set => Runtime.InputSource = value;
    }

    /// <summary>Loads a scene through the asynchronous path and steps until it is active. Throws on a missing scene or a content error.</summary>
    public void LoadScene(string name, int maxFrames = 600)
    {
        AsyncOperation op = SceneManager.LoadSceneAsync(name);
        for (int i = 0; i < maxFrames && !op.isDone; i++) Runtime.Frame(FrameTime);
        if (op.error is not null) throw new ContentException(name, null, null, null, op.error);
        if (!op.isDone) throw new TimeoutException($"scene '{name}' did not load within {maxFrames} frames");
    }

    /// <summary>Loads a scene in the current frame gap without stepping (content errors throw).</summary>
    public void LoadSceneNow(string name) => Runtime.SceneLoader.LoadNow(name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>Steps until the condition holds; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.QuitRequested) return false;
            Runtime.Frame(FrameTime);
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
