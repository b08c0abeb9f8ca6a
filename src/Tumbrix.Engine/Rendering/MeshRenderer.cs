namespace Tumbrix.Engine;

/// <summary>
/// Draws a mesh at its object's transform: a primitive by name (box, sphere, cylinder, capsule,
/// cone, plane, torus, flag) or a model file under the content folder (.obj, .gltf, .glb, .iqm).
/// Its look is kept in its own fields, so a cloned object gets its own colour.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    public string mesh = "box";
    public Color color = Color.white;
    public Color emission = Color.black;
    /// <summary>Drawn see-through (sorted, blended) even at full alpha; alpha below 1 implies it.</summary>
    public bool transparent;
    /// <summary>How hard the cloth of a flag swings: 0 keeps it still, 1 is a steady breeze, 2 a gale.</summary>
    public float wave;
    /// <summary>
    /// Where something solid stands between it and the camera, a pale silhouette of it is drawn
    /// over what hides it, so the thing the player shoots is never lost behind a wall or a hedge.
    /// </summary>
    public bool showWhenHidden;

    private Mesh? _custom;
    private Mesh? _resolved;
    private string? _resolvedName;
    private Material? _material;

    /// <summary>The per-renderer material; editing it changes this renderer only.</summary>
    public Material material
    {
        get => _material ??= new Material(this);
        set
        {
            if (value is null) return;
            color = value.color;
            emission = value.emission;
            transparent = value.transparent;
        }
    }

    public Material sharedMaterial
    {
        get => material;
        set => material = value;
    }

    public bool isTransparent => transparent || color.a < 0.999f;

    /// <summary>The geometry drawn: a mesh set from code, else the one named by <see cref="mesh"/>.</summary>
    public Mesh? sharedMesh
    {
        get
        {
            if (_custom != null) return _custom;
            if (_resolvedName != mesh)
            {
                _resolvedName = mesh;
                _resolved = Resolve(mesh);
            }
            return _resolved;
        }
        set => _custom = value;
    }

    private Mesh? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Mesh? m = PrimitiveMeshes.Get(name);
        if (m != null) return m;
        // A model file that cannot be read is reported by the loader; headless runs have none and draw nothing anyway.
        if (IsModelPath(name)) return Runtime.Current?.Host.ModelLoader?.Invoke(name);
        lock (s_reported)
        {
            if (s_reported.Add(name)) Debug.LogError($"MeshRenderer on '{gameObject.name}': unknown mesh '{name}'; expected one of {string.Join(", ", PrimitiveMeshes.Names)} or a model file (.obj, .gltf, .glb, .iqm)");
        }
        return null;
    }

    private static bool IsModelPath(string name) =>
        name.EndsWith(".obj", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)
        || name.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".iqm", StringComparison.OrdinalIgnoreCase);

    /// <summary>Where this renderer stands in its registry's list, or -1 while it is not in it.</summary>
    internal int registryIndex = -1;

    private protected override void Register(RenderRegistry reg) => reg.AddRenderer(this);
    private protected override void Unregister(RenderRegistry reg) => reg.RemoveRenderer(this);
}
