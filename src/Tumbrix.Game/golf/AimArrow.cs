namespace MyApp.Golf;

/// <summary>
/// The aim slider shown over the golf ball: an arrow along its object's forward axis whose power
/// bar grows with <see cref="value"/>. Switching <see cref="drawn"/> hides it without deactivating it.
/// </summary>
public class AimArrow : Behaviour
{
    public Transform? bar;
    public float barLength = 1.6f;
    public float barWidth = 0.16f;
    float _value;
    bool _drawn = true;
    MeshRenderer[] _renderers = [];

    protected override void Awake()
    {
        _renderers = GetComponentsInChildren<MeshRenderer>(true);
        Apply();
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
        }
    }

    void Apply()
    {
        if (bar == null) return;
        float length = Mathf.Max(0.001f, _value * barLength);
        bar.localScale = new Vector3(barWidth, bar.localScale.y, length);
        bar.localPosition = new Vector3(bar.localPosition.x, bar.localPosition.y, length * 0.5f);
    }
}
