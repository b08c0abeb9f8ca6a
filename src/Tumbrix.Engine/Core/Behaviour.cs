using System.Collections;
using System.Runtime.CompilerServices;

namespace Tumbrix.Engine;

/// <summary>A component with an enabled switch and the calls of the frame loop.</summary>
public abstract class Behaviour : Component
{
    [Authored] private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    /// <summary>Where it stands in each of the frame's lists (fixed, update, late), -1 when in none; held in place, not in an array of its own.</summary>
    internal ListSlots slot = ListSlots.None;
    internal BehaviourTraits? traits;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EventSystem.Changed();
            if (destroyed) return;
            GameObject go = gameObject;
            if (!go.isLimbo && go.activeInHierarchyFlag) Runtime.RequireCurrent.Lifecycle.EnabledChanged(this);
        }
    }

    internal bool enabledRaw => _enabled;
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }


    // The frame loop and the physics call through these; game code overrides the protected methods.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter2D(Collision2D collision) => OnCollisionEnter2D(collision);
    internal void CallOnCollisionStay2D(Collision2D collision) => OnCollisionStay2D(collision);
    internal void CallOnCollisionExit2D(Collision2D collision) => OnCollisionExit2D(collision);
    internal void CallOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallOnTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);
    internal void CallOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);

    /// <summary>Which of the contact calls this behaviour's class overrides (so the physics can skip the rest).</summary>
    internal BehaviourTraits Traits => traits ??= BehaviourTraits.Of(GetType());

    // ---- routines ----

    /// <summary>Runs the routine up to its first yield now, then on from the frame loop.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.RequireCurrent.Routines.Start(this, routine);
    }

    public Coroutine? StartCoroutine(string methodName)
    {
        System.Reflection.MethodInfo? m = MethodCache.Find(GetType(), methodName, 0);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Debug.LogError($"{GetType().Name} on '{name}' has no routine named '{methodName}'");
            return null;
        }
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Runtime.Current?.Routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) Runtime.Current?.Routines.Stop(this, routine);
    }

    public void StopAllCoroutines() => Runtime.Current?.Routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls the named method of this behaviour after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => InvokeRepeating(methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        System.Reflection.MethodInfo? m = MethodCache.Find(GetType(), methodName, 0);
        if (m is null)
        {
            Debug.LogError($"{GetType().Name} on '{name}' has no method named '{methodName}' to invoke");
            return;
        }
        // A method that returns something (a flag, a routine) is still called; what it returns is dropped.
        Action action = m.ReturnType == typeof(void)
            ? (Action)Delegate.CreateDelegate(typeof(Action), this, m)
            : () => m.Invoke(this, null);
        Runtime.RequireCurrent.Routines.AddInvoke(this, methodName, action, time, repeatRate);
    }

    public void Invoke(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        Runtime.RequireCurrent.Routines.AddInvoke(this, null, action, time, -1f);
    }

    public void InvokeRepeating(Action action, float time, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(action);
        Runtime.RequireCurrent.Routines.AddInvoke(this, null, action, time, repeatRate);
    }

    public void CancelInvoke() => Runtime.Current?.Routines.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current?.Routines.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current?.Routines.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => Runtime.Current?.Routines.IsInvoking(this, null) ?? false;

#pragma warning disable IDE1006 // the component API's name, as game code calls it
    public static void print(object? message) => Debug.Log(message);
#pragma warning restore IDE1006
}

/// <summary>
/// Marks a field that scene files may set and that copies travel with: a private one, or a public
/// one that code also changes while playing (an authored reference the game may replace).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>
/// Marks run-time state: a public field or property that scene files must not set (naming it is a
/// content error) and that copies do not carry. Every public field of a game component that code
/// writes while playing carries this or [Authored]; a test over the game assembly holds that.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute { }

/// <summary>A static method with this mark runs once per run, after the first scene has loaded.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AfterFirstSceneLoadAttribute : Attribute { }

/// <summary>A behaviour's places in the frame's three lists.</summary>
[InlineArray(3)]
internal struct ListSlots
{
    private int _first;

    public static ListSlots None
    {
        get
        {
            ListSlots s = default;
            s[0] = s[1] = s[2] = -1;
            return s;
        }
    }
}
