namespace Tumbrix.Engine;

/// <summary>
/// How a surface looks: its colour (alpha below 1 makes it see-through), the light it gives off
/// and whether it is drawn as see-through whatever its alpha. A material obtained from a
/// renderer's <see cref="MeshRenderer.material"/> writes through to that renderer.
/// </summary>
public sealed class Material
{
    private readonly MeshRenderer? _owner;
    private Color _color = Color.white;
    private Color _emission = Color.black;
    private bool _transparent;

    public string name = "Material";

    public Material() { }

    public Material(Material source)
    {
        name = source.name;
        _color = source.color;
        _emission = source.emission;
        _transparent = source.transparent;
    }

    internal Material(MeshRenderer owner)
    {
        _owner = owner;
        name = owner.name + " (Instance)";
    }

    public Color color
    {
        get => _owner?.color ?? _color;
        set { if (_owner != null) _owner.color = value; else _color = value; }
    }

    public Color emission
    {
        get => _owner?.emission ?? _emission;
        set { if (_owner != null) _owner.emission = value; else _emission = value; }
    }

    public bool transparent
    {
        get => _owner?.transparent ?? _transparent;
        set { if (_owner != null) _owner.transparent = value; else _transparent = value; }
    }

    /// <summary>The colour under a shader property name; only the names the renderer knows.</summary>
    public void SetColor(string property, Color value)
    {
        if (property is "_EmissionColor" or "emission") emission = value;
        else color = value;
    }

    public Color GetColor(string property) => property is "_EmissionColor" or "emission" ? emission : color;
}
