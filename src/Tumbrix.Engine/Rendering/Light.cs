namespace Tumbrix.Engine;

public enum LightType { Directional = 1 }

public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>The sun of a diorama: light travelling along its object's forward, with soft shadows.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.9f);
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Soft;
    /// <summary>How dark shadowed ground gets: 0 no shadow, 1 lit by the ambient light alone.</summary>
    public float shadowStrength = 0.75f;

    protected override void OnEnable()
    {
        if (RenderRegistry.Current is { } reg) RenderRegistry.Add(reg.lights, this);
    }

    protected override void OnDisable() => RenderRegistry.Current?.lights.Remove(this);
}
