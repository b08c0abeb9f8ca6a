namespace Tumbrix.Engine;

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>A value between two bounds, set by dragging along the slider or from code.</summary>
public class Slider : Selectable, IScrollHandler
{
    public Slider() => _uiPart = UiPart.Slider;

    /// <summary>The share of the range one notch of the wheel moves the value (up raises it).</summary>
    public const float WheelStep = 0.05f;

    public float minValue { get => _minValue; set => UiChange.Set(ref _minValue, value); }
    [Authored] private float _minValue;
    public float maxValue { get => _maxValue; set => UiChange.Set(ref _maxValue, value); }
    [Authored] private float _maxValue = 1f;
    public bool wholeNumbers { get => _wholeNumbers; set => UiChange.Set(ref _wholeNumbers, value); }
    [Authored] private bool _wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value; its parent's rectangle is the track.</summary>
    public RectTransform? fillRect { get => _fillRect; set => UiChange.Set(ref _fillRect, value); }
    [Authored] private RectTransform? _fillRect;
    /// <summary>Placed at the value; its parent's rectangle is the track when there is no fill.</summary>
    public RectTransform? handleRect { get => _handleRect; set => UiChange.Set(ref _handleRect, value); }
    [Authored] private RectTransform? _handleRect;
    public SceneEvent<float> onValueChanged = new();

    [Authored] private float _value;
    private bool _bound;

    public float value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public void OnScroll(PointerEventData e)
    {
        if (!IsInteractable() || !float.IsFinite(e.scrollDelta.y)) return;
        if (wholeNumbers) value += MathF.Sign(e.scrollDelta.y) * Math.Max(1f, MathF.Round(MathF.Abs(e.scrollDelta.y)));
        else normalizedValue = Mathf.Clamp01(normalizedValue + e.scrollDelta.y * WheelStep);
    }

    private float Clamp(float v)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Mathf.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        // While content is being bound the bounds may not be known yet; clamp once they are.
        if (!_bound) { _value = input; return; }
        float v = Clamp(input);
        if (v == _value) return;
        _value = v;
        EventSystem.Changed();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void OnContentBound()
    {
        _bound = true;
        UiChange.Set(ref _value, Clamp(_value));
    }

    protected override void Awake()
    {
        if (!_bound) OnContentBound();
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Moves the fill and handle anchors to the value; run by the layout pass before the children are placed.</summary>
    internal void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = AxisIndex;
        if (fillRect is not null && fillRect)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            if (Reversed) min[axis] = 1f - n; else max[axis] = n;
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && handleRect)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            float at = Reversed ? 1f - n : n;
            min[axis] = at; max[axis] = at;
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private RectTransform Track =>
        (fillRect is not null && fillRect && fillRect.parent is RectTransform f) ? f
        : (handleRect is not null && handleRect && handleRect.parent is RectTransform h) ? h
        : (RectTransform)transform;

    private void SetFromPointer(Vector2 screen)
    {
        RectTransform track = Track;
        if (!track.ScreenPointToLocal(screen, out Vector2 local)) return;
        Rect r = track.rect;
        int axis = AxisIndex;
        float len = axis == 0 ? r.width : r.height;
        if (len <= 0f) return;
        float n = Mathf.Clamp01(((axis == 0 ? local.x - r.xMin : local.y - r.yMin)) / len);
        if (Reversed) n = 1f - n;
        normalizedValue = n;
    }

    protected internal override void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    protected internal override void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }
}

/// <summary>
/// An on-screen stick. Touching it and dragging gives a direction with both axes from -1 to 1;
/// lifting the finger returns the direction to zero and re-centres the handle. The stick follows
/// the finger that took it: another finger put down on it moves nothing, and its lift lets nothing go.
/// </summary>
public class Joystick : PointerTarget
{
    /// <summary>The moving knob; a descendant named "Handle" when not set.</summary>
    public RectTransform? handle;
    /// <summary>How far the handle travels, as a share of the stick's half size.</summary>
    public float handleRange = 1f;
    /// <summary>Deflections shorter than this read as zero.</summary>
    public float deadZone;

    private Vector2 _input;
    private bool _touching;
    private int _pointer;

    public float Horizontal => _input.x;
    public float Vertical => _input.y;
    public Vector2 Direction => _input;
    /// <summary>True from the moment a finger goes down on the stick until it lifts.</summary>
    public bool isTouching => _touching;

    protected override void Awake()
    {
        if (handle is null || !handle) handle = FindHandle(transform);
    }

    private static RectTransform? FindHandle(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c.name == "Handle" && c is RectTransform rt) return rt;
            RectTransform? deeper = FindHandle(c);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    protected internal override void OnPointerDown(PointerEventData e)
    {
        if (_touching) return;
        _touching = true;
        _pointer = e.pointerId;
        Track(e.position);
    }

    protected internal override void OnDrag(PointerEventData e)
    {
        if (_touching && e.pointerId == _pointer) Track(e.position);
    }

    protected internal override void OnPointerUp(PointerEventData e)
    {
        if (_touching && e.pointerId == _pointer) Release();
    }

    protected override void OnDisable()
    {
        Release();
        base.OnDisable();
    }

    private void Release()
    {
        _touching = false;
        _input = Vector2.zero;
        if (handle is not null && handle) handle.anchoredPosition = Vector2.zero;
    }

    private void Track(Vector2 screen)
    {
        var rt = (RectTransform)transform;
        if (!rt.ScreenPointToLocal(screen, out Vector2 local)) return;
        Rect r = rt.rect;
        Vector2 radius = r.size * 0.5f;
        if (radius.x <= 0f || radius.y <= 0f) return;
        Vector2 fromCentre = local - r.center;
        Vector2 v = new(fromCentre.x / radius.x, fromCentre.y / radius.y);
        float m = v.magnitude;
        if (m > 1f) v /= m;
        if (m < deadZone) v = Vector2.zero;
        _input = v;
        if (handle is not null && handle) handle.anchoredPosition = Vector2.Scale(v, radius) * handleRange;
    }
}
