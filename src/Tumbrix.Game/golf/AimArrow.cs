namespace MyApp.Golf;

/// <summary>
/// The aim slider shown over the golf ball: an arrow along its object's forward axis whose power
/// bar grows with <see cref="value"/>, its arrowhead riding on the bar's end in the bar's colour.
/// Switching <see cref="drawn"/> hides it without deactivating it.
/// </summary>
public class AimArrow : Behaviour
{
    public Transform? bar;
    /// <summary>The arrowhead; hidden while there is no power to point with.</summary>
    public Transform? head;
    public float barLength = 1.6f;
    public float barWidth = 0.16f;
    /// <summary>How far beyond the bar's end the arrowhead's centre sits.</summary>
    public float headGap = 0.12f;
    float _value;
    bool _drawn = true;
    MeshRenderer[] _renderers = [];
    MeshRenderer? _headRenderer;

    protected override void Awake()
    {
        _renderers = GetComponentsInChildren<MeshRenderer>(true);
        _headRenderer = head != null ? head.GetComponent<MeshRenderer>() : null;
        Apply();
    }

    /// <summary>Where the arrow points to: the arrowhead's point, else the bar's end.</summary>
    public Vector3 tip
    {
        get
        {
            Vector3 forward = transform.forward;
            if (head != null && _value > 0f) return head.position + forward * (0.5f * head.lossyScale.y);
            return transform.position + forward * Mathf.Max(0f, _value * barLength);
        }
    }

    /// <summary>The arrowhead's colour, set with the bar's.</summary>
    [NotAuthored]
    public Color tint
    {
        get => _headRenderer != null ? _headRenderer.color : Color.white;
        set
        {
            if (_headRenderer != null) _headRenderer.color = value;
        }
    }

    [NotAuthored]
    public float value
    {
        get => _value;
        set
        {
            _value = Mathf.Clamp01(value);
            Apply();
        }
    }

    [NotAuthored]
    public bool drawn
    {
        get => _drawn;
        set
        {
            _drawn = value;
            foreach (MeshRenderer r in _renderers) r.enabled = value;
            Apply();
        }
    }

    void Apply()
    {
        if (bar == null) return;
        float length = Mathf.Max(0.001f, _value * barLength);
        bar.localScale = new Vector3(barWidth, bar.localScale.y, length);
        bar.localPosition = new Vector3(bar.localPosition.x, bar.localPosition.y, length * 0.5f);
        if (head == null) return;
        head.localPosition = new Vector3(head.localPosition.x, head.localPosition.y, length + headGap);
        bool shown = _drawn && _value > 0f;
        if (_headRenderer != null && _headRenderer.enabled != shown) _headRenderer.enabled = shown;
    }
}
