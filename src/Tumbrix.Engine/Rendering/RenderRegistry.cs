namespace Tumbrix.Engine;

/// <summary>
/// The cameras, renderers and lights that are switched on, kept as they enable and disable so
/// that a renderer walks lists instead of searching the scene each frame.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    internal readonly List<Camera> cameras = [];
    internal readonly List<MeshRenderer> renderers = [];
    internal readonly List<Light> lights = [];
    internal readonly List<Renderer> effects = [];

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    /// <summary>Other drawables (lines, trails, particles) the window knows how to draw.</summary>
    public IReadOnlyList<Renderer> Effects => effects;

    /// <summary>The registry of the running engine, or null headless before a runtime exists.</summary>
    public static RenderRegistry? Current => Runtime.Current?.GetSystem<RenderRegistry>();

    /// <summary>Changes whenever a camera is added, removed or has its depth changed, so sorted copies know to refresh.</summary>
    public int CameraVersion { get; internal set; }

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public override void OnSceneUnloading() => RenderSettings.Reset();

    public override void Shutdown() => RenderSettings.Reset();
}
