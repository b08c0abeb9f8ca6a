namespace Tumbrix.Engine;

public abstract class Component : Object
{
    private GameObject? _gameObject;

    /// <summary>What the UI's layout pass makes of this component, set once by the kinds it reads: a field read there instead of a type test per kind.</summary>
    internal UiPart _uiPart;

    internal void AttachTo(GameObject go) => _gameObject = go;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();
    public T? GetComponentInChildren<T>(bool includeInactive) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>() where T : class => gameObject.GetComponentsInChildren<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called once after content has been bound to the fields (or the component was cloned), before Awake.</summary>
    protected virtual void OnContentBound() { }
    internal void CallOnContentBound() => OnContentBound();

    /// <summary>Engine hooks: the component became part of a live, active hierarchy / left it / is destroyed.</summary>
    internal virtual void EngineActivate() { }
    internal virtual void EngineDeactivate() { }
    internal virtual void EngineDestroy() { }
}

/// <summary>The components the UI's layout pass reads, by kind.</summary>
internal enum UiPart : byte { None, Graphic, LayoutGroup, CanvasGroup, Slider }
