namespace Tumbrix.Engine;

/// <summary>
/// A 2D affine map (rotation, scale, translation) from an element's own rectangle space to the
/// space of its root canvas: screen pixels, origin bottom-left, y up, for overlay canvases.
/// </summary>
public readonly struct Affine2D
{
    public readonly float a, b, c, d, tx, ty;

    public Affine2D(float a, float b, float c, float d, float tx, float ty)
    {
        this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty;
    }

    public static Affine2D Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>Translate, then rotate by <paramref name="degrees"/> counter-clockwise, then scale, in that order of application from the outside in.</summary>
    public static Affine2D TRS(Vector2 translation, float degrees, Vector2 scale)
    {
        float rad = degrees * Mathf.Deg2Rad;
        // Most elements are not turned: cos 0 and sin ±0 need no trigonometry (the zero keeps its sign).
        float cs = rad == 0f ? 1f : MathF.Cos(rad), sn = rad == 0f ? rad : MathF.Sin(rad);
        return new Affine2D(cs * scale.x, sn * scale.x, -sn * scale.y, cs * scale.y, translation.x, translation.y);
    }

    public Vector2 Apply(Vector2 p) => new(a * p.x + c * p.y + tx, b * p.x + d * p.y + ty);

    public Vector2 ApplyVector(Vector2 v) => new(a * v.x + c * v.y, b * v.x + d * v.y);

    /// <summary>This map after <paramref name="inner"/>: first inner, then this.</summary>
    public Affine2D Then(Affine2D inner) => new(
        a * inner.a + c * inner.b, b * inner.a + d * inner.b,
        a * inner.c + c * inner.d, b * inner.c + d * inner.d,
        a * inner.tx + c * inner.ty + tx, b * inner.tx + d * inner.ty + ty);

    /// <summary>Maps a point back; false when the map is degenerate (an element scaled to zero).</summary>
    public bool TryInverseApply(Vector2 p, out Vector2 local)
    {
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
        float x = p.x - tx, y = p.y - ty;
        local = new Vector2((d * x - c * y) / det, (-b * x + a * y) / det);
        return true;
    }

    /// <summary>Length of a unit x vector after the map; the uniform scale for unrotated elements.</summary>
    public float ScaleX => MathF.Sqrt(a * a + b * b);
    public float ScaleY => MathF.Sqrt(c * c + d * d);
}
