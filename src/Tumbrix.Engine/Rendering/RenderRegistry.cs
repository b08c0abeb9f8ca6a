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

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The registry of the running engine, or null headless before a runtime exists.</summary>
    public static RenderRegistry? Current => Runtime.Current?.GetSystem<RenderRegistry>();

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public override void OnSceneUnloading() => RenderSettings.Reset();

    public override void Shutdown() => RenderSettings.Reset();
}
