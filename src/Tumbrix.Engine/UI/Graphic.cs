using System.Runtime.InteropServices;

namespace Tumbrix.Engine;

/// <summary>Something drawn in a UI rectangle: an image or a text label.</summary>
public abstract class Graphic : Behaviour
{
    protected Graphic() => _uiPart = UiPart.Graphic;

    public Color color { get => _color; set => UiChange.Set(ref _color, value); }
    [Authored] private Color _color = Color.white;
    /// <summary>Whether the element takes the pointer (and counts for the pointer-over-UI test).</summary>
    public bool raycastTarget = true;

    /// <summary>Set by a button or slider for hover, press and disabled looks; multiplies <see cref="color"/>.</summary>
    [NotAuthored] public Color tint { get => _tint; set => UiChange.Set(ref _tint, value); }
    private Color _tint = Color.white;

    /// <summary>Colour to draw with: colour × tint × the alpha of enclosing canvas groups (from the last layout pass).</summary>
    public Color drawColor { get; internal set; } = Color.white;

    internal bool _blocksRaycasts = true;

    public RectTransform rectTransform
    {
        get
        {
            if (transform is RectTransform rt) return rt;
            return (RectTransform)gameObject.AddComponent(typeof(RectTransform));
        }
    }

    /// <summary>The canvas the element was drawn under at the last layout pass.</summary>
    public Canvas? canvas => (transform as RectTransform)?._canvas;

    /// <summary>Corners in screen pixels from the last layout pass: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetDrawCorners(Span<Vector2> corners)
    {
        if (transform is not RectTransform rt) { corners.Clear(); return; }
        Rect r = rt.passRect;
        Affine2D m = rt._toRoot;
        corners[0] = m.Apply(new Vector2(r.xMin, r.yMin));
        corners[1] = m.Apply(new Vector2(r.xMin, r.yMax));
        corners[2] = m.Apply(new Vector2(r.xMax, r.yMax));
        corners[3] = m.Apply(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>
    /// Corners in world space from the last layout pass (same order as <see cref="GetDrawCorners"/>):
    /// for a world-space canvas placed by its transform, for an overlay canvas pixels at z 0.
    /// </summary>
    public void GetDrawWorldCorners(Span<Vector3> corners)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetDrawCorners(c);
        Canvas? cv = canvas;
        bool world = cv is not null && cv.renderMode == RenderMode.WorldSpace;
        for (int i = 0; i < 4; i++)
            corners[i] = world ? cv!.transform.TransformPoint(new Vector3(c[i].x, c[i].y, 0f)) : new Vector3(c[i].x, c[i].y, 0f);
    }

    /// <summary>Canvas units to pixels at this element, including the scale of its parents.</summary>
    public float drawScale => transform is RectTransform rt ? rt._toRoot.ScaleY : 1f;

    /// <summary>Turn of the element on screen in degrees, counter-clockwise.</summary>
    public float drawRotation => transform is RectTransform rt ? MathF.Atan2(rt._toRoot.b, rt._toRoot.a) * Mathf.Rad2Deg : 0f;

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        Tween.Fade(this, alpha, duration).SetUpdate(ignoreTimeScale);
    }
}

public enum ImageType { Simple = 0, Filled = 3 }

/// <summary>A solid or filled rectangle, optionally showing a named sprite and with rounded corners.</summary>
public class Image : Graphic
{
    /// <summary>Name of a shape the renderer knows ("circle", "ring", "triangle" pointing up); empty draws the colour alone.</summary>
    public string sprite = "";
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    [Authored] private float _fillAmount = 1f;
    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius;
    public bool preserveAspect;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>
    /// The visible part in the image's unit square as a triangle fan (see <see cref="FillGeometry"/>);
    /// a simple image is the whole square. Returns the number of points written (up to <see cref="FillGeometry.MaxPoints"/>).
    /// </summary>
    public int GetFillPolygon(Span<Vector2> points)
    {
        if (type != ImageType.Filled)
        {
            points[0] = new Vector2(0, 0); points[1] = new Vector2(1, 0); points[2] = new Vector2(1, 1); points[3] = new Vector2(0, 1);
            return 4;
        }
        return FillGeometry.Build(fillMethod, fillOrigin, fillClockwise, _fillAmount, points);
    }

    protected override void OnContentBound() => _fillAmount = Mathf.Clamp01(_fillAmount);
}

/// <summary>A text label. Colour, bold, italic and size tags are read when <see cref="richText"/> is on.</summary>
public class Text : Graphic
{
    [Authored] private string _text = "";
    public float fontSize = 36f;
    public Alignment alignment = Alignment.MiddleCenter;
    public bool richText = true;
    public bool wordWrap = true;
    public bool bold;
    /// <summary>Font name the renderer knows; empty is the game's font.</summary>
    public string font = "";
    public float lineSpacing = 1f;
    /// <summary>
    /// Above 0 (and below <see cref="fontSize"/>): a text too wide for its box on one line is drawn
    /// smaller, down to this size, before it wraps.
    /// </summary>
    public float minFontSize;

    private readonly List<TextRun> _runs = new();
    private string? _parsedFor;
    private bool _parsedRich;
    private string _plain = "";

    public Text() => raycastTarget = false;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font size in pixels as drawn (overlay canvases), from the last layout pass.</summary>
    public float drawFontSize => fontSize * drawScale;

    /// <summary>The runs to draw, parsed again only when the text changes.</summary>
    public ReadOnlySpan<TextRun> runs
    {
        get { Parse(); return CollectionsMarshal.AsSpan(_runs); }
    }

    /// <summary>The text as the reader sees it, without tags.</summary>
    public string plainText
    {
        get { Parse(); return _plain; }
    }

    private void Parse()
    {
        if (ReferenceEquals(_parsedFor, _text) && _parsedRich == richText) return;
        _parsedFor = _text;
        _parsedRich = richText;
        if (richText) RichText.Parse(_text, _runs);
        else
        {
            _runs.Clear();
            if (_text.Length > 0) _runs.Add(new TextRun(_text, Color.white, false, false, false, 0f));
        }
        _plain = richText ? RichText.StripTags(_runs) : _text;
    }
}
