namespace Tumbrix.Engine;

/// <summary>
/// An event that scene files can fill with calls (target object, component, method) and code can
/// listen to. Authored calls run first, in their order, then the listeners added in code.
/// </summary>
public class SceneEvent : IAuthoredEvent
{
    internal List<AuthoredCall> calls = new();
    List<AuthoredCall> IAuthoredEvent.Calls => calls;
    Type? IAuthoredEvent.ArgumentType => null;
    private Action? _listeners;

    public void AddListener(Action call) => _listeners += call;
    public void RemoveListener(Action call) => _listeners -= call;
    public void RemoveAllListeners() => _listeners = null;
    public int GetPersistentEventCount() => calls.Count;
    public int listenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void Invoke()
    {
        foreach (AuthoredCall c in calls) c.Invoke(null);
        Action? l = _listeners;
        if (l is null) return;
        try { l(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>An event carrying a value; authored calls without an argument of their own receive it.</summary>
public class SceneEvent<T> : IAuthoredEvent
{
    internal List<AuthoredCall> calls = new();
    List<AuthoredCall> IAuthoredEvent.Calls => calls;
    Type? IAuthoredEvent.ArgumentType => typeof(T);
    private Action<T>? _listeners;

    public void AddListener(Action<T> call) => _listeners += call;
    public void RemoveListener(Action<T> call) => _listeners -= call;
    public void RemoveAllListeners() => _listeners = null;
    public int GetPersistentEventCount() => calls.Count;

    public void Invoke(T value)
    {
        foreach (AuthoredCall c in calls) c.Invoke(value);
        Action<T>? l = _listeners;
        if (l is null) return;
        try { l(value); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>What content binding and copying need of an event, whatever its argument (and of classes derived from one).</summary>
internal interface IAuthoredEvent
{
    List<AuthoredCall> Calls { get; }
    /// <summary>The value the event passes to calls without an argument of their own; null for none.</summary>
    Type? ArgumentType { get; }
}

/// <summary>One call bound in content: a method of a component (or of the object) with an optional fixed argument.</summary>
internal sealed class AuthoredCall
{
    public Object target = null!;
    public System.Reflection.MethodInfo method = null!;
    public bool hasFixedArg;
    public object? fixedArg;
    private Action? _fast;

    public AuthoredCall CloneFor(Object newTarget) => new() { target = newTarget, method = method, hasFixedArg = hasFixedArg, fixedArg = fixedArg };

    public void Invoke(object? dynamicArg)
    {
        if (target is null || target.destroyed) return;
        try
        {
            int n = method.GetParameters().Length;
            if (n == 0)
            {
                _fast ??= (Action)Delegate.CreateDelegate(typeof(Action), target, method);
                _fast();
            }
            else
            {
                method.Invoke(target, [hasFixedArg ? fixedArg : dynamicArg]);
            }
        }
        catch (System.Reflection.TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Plain data loaded from content/resources (a catalogue, a list of names).</summary>
public abstract class DataAsset : Object
{
    /// <summary>Called after the file's values have been bound.</summary>
    protected virtual void OnLoaded() { }
    internal void CallOnLoaded() => OnLoaded();
}
