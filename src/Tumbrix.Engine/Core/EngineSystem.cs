namespace Tumbrix.Engine;

/// <summary>
/// A subsystem driven by the frame loop (physics, tweens, animators, particles, audio).
/// Systems run in the order of <see cref="Order"/>, then of registration.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Right after input is read, before the physics steps.</summary>
    public virtual void EarlyUpdate() { }
    /// <summary>One physics step, after the behaviours' FixedUpdate.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After the behaviours' Update, before routines and delayed calls.</summary>
    public virtual void Update() { }
    /// <summary>After the behaviours' LateUpdate.</summary>
    public virtual void LateUpdate() { }
    /// <summary>After end-of-frame destruction and scene loading.</summary>
    public virtual void EndOfFrame() { }
    /// <summary>Before the objects of the active scene are destroyed for a scene change.</summary>
    public virtual void OnSceneUnloading() { }
    /// <summary>The objects of the closing scene are gone, before the next scene is made.</summary>
    public virtual void OnSceneClosed() { }
    /// <summary>The runtime is shutting down.</summary>
    public virtual void Shutdown() { }
}

public static class EngineSystemExtensions
{
    internal static void FixedStepGuarded(this EngineSystem s, float dt)
    {
        try { s.FixedStep(dt); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
