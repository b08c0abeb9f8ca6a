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

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return;
        list.Add(item);
    }

    /// <summary>
    /// Renderers are many (thousands in a big scene): each keeps its place in the list, so adding
    /// and removing take constant time. A removal moves the last renderer into the gap.
    /// </summary>
    internal void AddRenderer(MeshRenderer r)
    {
        if (r.registryIndex >= 0 && r.registryIndex < renderers.Count && ReferenceEquals(renderers[r.registryIndex], r)) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        int i = r.registryIndex;
        r.registryIndex = -1;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) return;
        int last = renderers.Count - 1;
        if (i != last)
        {
            MeshRenderer moved = renderers[last];
            renderers[i] = moved;
            moved.registryIndex = i;
        }
        renderers.RemoveAt(last);
    }

    public override void OnSceneUnloading() => RenderSettings.Reset();

    public override void Shutdown() => RenderSettings.Reset();
}
