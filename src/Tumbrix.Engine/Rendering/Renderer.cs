namespace Tumbrix.Engine;

/// <summary>Something the window draws. Switching it off (or its object) hides it.</summary>
public abstract class Renderer : Behaviour
{
    public bool castShadows = true;
    public bool receiveShadows = true;

    protected override void OnEnable()
    {
        if (RenderRegistry.Current is { } reg) Register(reg);
    }

    protected override void OnDisable()
    {
        if (RenderRegistry.Current is { } reg) Unregister(reg);
    }

    private protected virtual void Register(RenderRegistry reg) => RenderRegistry.Add(reg.effects, this);
    private protected virtual void Unregister(RenderRegistry reg) => reg.effects.Remove(this);
}
