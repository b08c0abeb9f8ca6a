namespace Tumbrix.Engine;

/// <summary>
/// The placement of a UI element: a rectangle anchored to its parent's rectangle. The rectangle's
/// pivot is the transform's local origin, so <see cref="Transform.localPosition"/> follows the anchors;
/// code that moves the transform directly (a tween, say) moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin { get => _anchorMin; set => UiChange.Set(ref _anchorMin, value); }
    [Authored] private Vector2 _anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax { get => _anchorMax; set => UiChange.Set(ref _anchorMax, value); }
    [Authored] private Vector2 _anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot { get => _pivot; set => UiChange.Set(ref _pivot, value); }
    [Authored] private Vector2 _pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get => _anchoredPosition; set => UiChange.Set(ref _anchoredPosition, value); }
    [Authored] private Vector2 _anchoredPosition;
    public Vector2 sizeDelta { get => _sizeDelta; set => UiChange.Set(ref _sizeDelta, value); }
    [Authored] private Vector2 _sizeDelta = new(100f, 100f);

    // Geometry of the last layout pass; the renderer and the pointer read these.
    internal Vector2 _size;
    internal Vector2 _pivotPos;
    internal Affine2D _toRoot = Affine2D.Identity;
    internal Canvas? _canvas;
    internal int _passStamp;

    // What this element last wrote into localPosition, to tell our own writes from someone else's.
    private Vector2 _syncedLocal;
    private bool _synced;

    /// <summary>The element's rectangle in its own space (pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            Compute(out _, out Vector2 size);
            return RectMath.LocalRect(size, pivot);
        }
    }

    /// <summary>Width and height; setting it changes <see cref="sizeDelta"/> so that the rect has this size.</summary>
    public Vector2 size
    {
        get => rect.size;
        set => sizeDelta += value - rect.size;
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            Vector2 d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += Vector2.Scale(d, Vector2.one - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot);
        set
        {
            Vector2 d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += Vector2.Scale(d, pivot);
        }
    }

    /// <summary>The canvas this element was drawn under at the last layout pass, or null.</summary>
    public Canvas? canvas => _canvas;

    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        Vector2 s = size;
        if (axis == Axis.Horizontal) s.x = value; else s.y = value;
        size = s;
    }

    /// <summary>The z rotation in degrees, counter-clockwise on screen.</summary>
    public float localZRotation
    {
        get => ZRotation(localRotation);
        set => localRotation = Quaternion.Euler(0f, 0f, value);
    }

    internal static float ZRotation(Quaternion q)
    {
        if (q.x == 0f && q.y == 0f)
        {
            // Unturned (z ±0, w above 0): atan2 is that same zero.
            if (q.z == 0f && q.w > 0f) return 2f * q.z * Mathf.Rad2Deg;
            return 2f * MathF.Atan2(q.z, q.w) * Mathf.Rad2Deg;
        }
        return q.eulerAngles.z;
    }

    // ---- geometry ----

    /// <summary>
    /// The four corners in screen pixels (origin bottom-left, y up): lower-left, upper-left, upper-right,
    /// lower-right. Under a world-space canvas they are in the canvas's own plane instead.
    /// </summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Affine2D m = ComputeToRoot(out _);
        Rect r = RectMath.LocalRect(_lastSize, pivot);
        corners[0] = m.Apply(new Vector2(r.xMin, r.yMin));
        corners[1] = m.Apply(new Vector2(r.xMin, r.yMax));
        corners[2] = m.Apply(new Vector2(r.xMax, r.yMax));
        corners[3] = m.Apply(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>The axis-aligned screen rectangle around the element, in pixels, origin bottom-left.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Rect(min.x, min.y, max.x - min.x, max.y - min.y);
    }

    /// <summary>Corners in world space; for an overlay canvas world space is screen pixels at z 0.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        Canvas? canvas = _lastCanvas;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = canvas is not null && canvas.renderMode == RenderMode.WorldSpace
                ? canvas.transform.TransformPoint(new Vector3(c[i].x, c[i].y, 0f))
                : new Vector3(c[i].x, c[i].y, 0f);
        }
    }

    /// <summary>Whether a screen point falls inside the element's (possibly turned) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Affine2D m = ComputeToRoot(out _);
        if (!m.TryInverseApply(screenPoint, out Vector2 local)) return false;
        Rect r = RectMath.LocalRect(_lastSize, pivot);
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    /// <summary>A screen point in the element's own space (pivot at the origin, canvas units).</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local) => ComputeToRoot(out _).TryInverseApply(screenPoint, out local);

    // Size found by the last on-demand walk up the parents; only valid right after ComputeToRoot.
    private Vector2 _lastSize;
    private Canvas? _lastCanvas;

    /// <summary>Walks up to the root canvas now (not from the last layout pass) so that queries see changes made this frame.</summary>
    private Affine2D ComputeToRoot(out Canvas? canvas)
    {
        Compute(out Vector2 pivotPos, out Vector2 sz);
        _lastSize = sz;
        Affine2D self;
        canvas = null;
        Canvas? own = gameObject.GetComponent<Canvas>();
        if (own is not null && own.IsRootCanvas && own.renderMode == RenderMode.ScreenSpaceOverlay)
        {
            float s = own.scaleFactor;
            self = Affine2D.TRS(pivotPos, 0f, new Vector2(s, s));
            canvas = own;
        }
        else if (_parent is RectTransform prt)
        {
            Affine2D up = prt.ComputeToRoot(out canvas);
            self = up.Then(Affine2D.TRS(pivotPos, ZRotation(localRotation), new Vector2(localScale.x, localScale.y)));
            if (own is not null && canvas is null) canvas = own;
        }
        else
        {
            // A root without an overlay canvas: a world-space canvas, whose plane is its own space.
            self = Affine2D.Identity;
            canvas = own;
        }
        _lastSize = sz;
        _lastCanvas = canvas;
        return self;
    }

    /// <summary>Size and pivot position in the parent's space, from anchors and the parent's rectangle as they are now.</summary>
    internal void Compute(out Vector2 pivotPos, out Vector2 sz)
    {
        Canvas? own = gameObject.GetComponent<Canvas>();
        if (own is not null && own.IsRootCanvas && own.renderMode == RenderMode.ScreenSpaceOverlay)
        {
            own.ScreenGeometry(out pivotPos, out sz);
            return;
        }
        SyncFromTransform();
        if (_parent is RectTransform prt)
        {
            Rect pr = prt.rect;
            RectMath.Place(pr, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, out pivotPos, out sz);
        }
        else
        {
            RectMath.Place(default, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, out pivotPos, out sz);
            pivotPos = new Vector2(localPosition.x, localPosition.y);
        }
    }

    /// <summary>Takes a move made through the transform (a tween, an animation, game code) into the anchored position.</summary>
    internal void SyncFromTransform()
    {
        if (!_synced) return;
        Vector3 lp = localPosition;
        if (lp.x != _syncedLocal.x || lp.y != _syncedLocal.y)
        {
            _anchoredPosition.x += lp.x - _syncedLocal.x;
            _anchoredPosition.y += lp.y - _syncedLocal.y;
            _syncedLocal = new Vector2(lp.x, lp.y);
        }
    }

    /// <summary>Writes the pivot position into the transform so world positions of UI objects are right.</summary>
    internal void WriteLocal(Vector2 pivotPos)
    {
        Vector3 lp = localPosition;
        if (!_synced || lp.x != pivotPos.x || lp.y != pivotPos.y)
            localPosition = new Vector3(pivotPos.x, pivotPos.y, lp.z);
        _syncedLocal = pivotPos;
        _synced = true;
    }

    /// <summary>Placement inside a known parent rectangle, used by the top-down layout pass.</summary>
    internal void PlaceIn(Rect parentRect)
    {
        SyncFromTransform();
        RectMath.Place(parentRect, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, out _pivotPos, out _size);
        WriteLocal(_pivotPos);
    }

    internal Rect passRect => RectMath.LocalRect(_size, pivot);
}

public enum Axis { Horizontal = 0, Vertical = 1 }
