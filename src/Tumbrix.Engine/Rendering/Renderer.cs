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

    private protected abstract void Register(RenderRegistry reg);
    private protected abstract void Unregister(RenderRegistry reg);
}
