namespace Tumbrix.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the scene in screen pixels, scaled from the reference resolution.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>A flat panel placed in the 3D scene by its transform; its units are its own.</summary>
    WorldSpace = 2,
}

/// <summary>How an overlay canvas turns its reference resolution into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blend between keeping the reference width and the reference height (<see cref="Canvas.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The whole reference area fits on the screen, whatever its shape: a portrait layout stays usable in a wide window.</summary>
    Expand = 1,
}

/// <summary>The root of a tree of UI elements.</summary>
public class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>
    /// World space only: drawn over the whole scene instead of hidden by what stands in front of
    /// it, for a marker that must always read. Lettering on a board leaves it off, so whatever
    /// passes in front covers the words as it covers the board.
    /// </summary>
    public bool alwaysOnTop;
    public Vector2 referenceResolution { get => _referenceResolution; set => UiChange.Set(ref _referenceResolution, value); }
    [Authored] private Vector2 _referenceResolution = new(1080f, 1920f);
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    /// <summary>0 keeps the reference width across the screen, 1 the reference height.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set => UiChange.Set(ref _matchWidthOrHeight, value); }
    [Authored] private float _matchWidthOrHeight;
    /// <summary>Canvases with a higher order draw on top and take the pointer first.</summary>
    public int sortingOrder { get => _sortingOrder; set => UiChange.Set(ref _sortingOrder, value); }
    [Authored] private int _sortingOrder;

    /// <summary>
    /// Keeps this overlay canvas on the whole screen even while a strip at the top is reserved
    /// (see <see cref="reservedTop"/>): the strip itself, and anything drawn over everything.
    /// </summary>
    public bool ignoreReservedTop { get => _ignoreReservedTop; set => UiChange.Set(ref _ignoreReservedTop, value); }
    [Authored] private bool _ignoreReservedTop;

    internal bool _isRoot = true;

    /// <summary>
    /// Pixels at the top of the screen taken by a strip of its own (a banner); the other overlay
    /// canvases lay out in the screen below it. 0 when nothing is reserved; a new run starts at 0.
    /// </summary>
    public static float reservedTop
    {
        get => Runtime.Current?.UiReservedTop ?? 0f;
        set
        {
            if (Runtime.Current is not { } rt) return;
            float v = Math.Max(0f, value);
            if (v == rt.UiReservedTop) return;
            rt.UiReservedTop = v;
            EventSystem.Changed();
        }
    }

    private float ReservedPixels => ignoreReservedTop ? 0f : Math.Min(reservedTop, Screen.height * 0.5f);

    /// <summary>
    /// The player's UI size: every overlay canvas is drawn this much larger (or smaller) than its
    /// fit to the screen. 1 by default; a new run starts at 1. Kept from 0.5 to 2.
    /// </summary>
    public static float uiScale
    {
        get => Runtime.Current?.UiScale ?? 1f;
        set
        {
            if (Runtime.Current is not { } rt) return;
            float v = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
            if (v == rt.UiScale) return;
            rt.UiScale = v;
            EventSystem.Changed();
        }
    }

    /// <summary>Canvas units to pixels for overlay canvases; 1 for world-space ones.</summary>
    public float scaleFactor =>
        renderMode == RenderMode.ScreenSpaceOverlay
            ? uiScale * (scaleMode == CanvasScaleMode.Expand
                ? CanvasScaling.FitFactor(referenceResolution, new Vector2(Screen.width, Screen.height - ReservedPixels))
                : CanvasScaling.ScaleFactor(referenceResolution, new Vector2(Screen.width, Screen.height - ReservedPixels), matchWidthOrHeight))
            : 1f;

    /// <summary>A canvas under another canvas is drawn as part of it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Transform? t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Size of an overlay canvas in canvas units, and where its pivot sits on the screen.</summary>
    internal void ScreenGeometry(out Vector2 pivotPos, out Vector2 size)
    {
        float s = scaleFactor;
        float w = Screen.width, h = Screen.height - ReservedPixels;
        size = new Vector2(w / s, h / s);
        RectTransform? rt = rectTransform;
        Vector2 p = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        pivotPos = new Vector2(w * p.x, h * p.y);
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }

    protected override void OnEnable()
    {
        _isRoot = IsRootCanvas;
        EventSystem.current?.Register(this);
    }

    protected override void OnDisable() => EventSystem.current?.Unregister(this);
}

/// <summary>Fades a subtree and can keep it from taking the pointer.</summary>
public class CanvasGroup : Behaviour
{
    public CanvasGroup() => _uiPart = UiPart.CanvasGroup;

    public float alpha { get => _alpha; set => UiChange.Set(ref _alpha, value); }
    [Authored] private float _alpha = 1f;
    public bool blocksRaycasts { get => _blocksRaycasts; set => UiChange.Set(ref _blocksRaycasts, value); }
    [Authored] private bool _blocksRaycasts = true;
    public bool interactable = true;
}
