namespace Tumbrix.Engine;

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

/// <summary>
/// The visible part of a filled image, in the image's unit square (0,0 lower-left, 1,1 upper-right).
/// Origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 the corner 0 lower-left,
/// 1 upper-left, 2 upper-right, 3 lower-right; radial 180 and 360 the side 0 bottom, 1 left (360: right),
/// 2 top, 3 right (360: left).
/// </summary>
public static class FillGeometry
{
    /// <summary>Enough room for any fill: the centre, two edge points and four corners.</summary>
    public const int MaxPoints = 8;

    /// <summary>
    /// Writes a convex polygon, to be drawn as a triangle fan from its first point, and returns its point
    /// count: 0 for an empty fill, 4 for the linear fills.
    /// </summary>
    public static int Build(FillMethod method, int origin, bool clockwise, float amount, Span<Vector2> points)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f) return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                {
                    Rect r = LinearRect(method, origin, amount);
                    points[0] = new Vector2(r.xMin, r.yMin);
                    points[1] = new Vector2(r.xMax, r.yMin);
                    points[2] = new Vector2(r.xMax, r.yMax);
                    points[3] = new Vector2(r.xMin, r.yMax);
                    return 4;
                }
            default:
                RadialSetup(method, origin, clockwise, out Vector2 centre, out float start, out float sweep);
                return Radial(centre, start, sweep * amount, clockwise, points);
        }
    }

    /// <summary>The filled part of a horizontal or vertical fill.</summary>
    public static Rect LinearRect(FillMethod method, int origin, float amount)
    {
        amount = Mathf.Clamp01(amount);
        if (method == FillMethod.Horizontal)
            return origin == 1 ? new Rect(1f - amount, 0f, amount, 1f) : new Rect(0f, 0f, amount, 1f);
        return origin == 1 ? new Rect(0f, 1f - amount, 1f, amount) : new Rect(0f, 0f, 1f, amount);
    }

    private static void RadialSetup(FillMethod method, int origin, bool clockwise, out Vector2 centre, out float start, out float sweep)
    {
        origin &= 3;
        float ccwStart;
        switch (method)
        {
            case FillMethod.Radial90:
                sweep = 90f;
                (centre, ccwStart) = origin switch
                {
                    0 => (new Vector2(0, 0), 0f),
                    1 => (new Vector2(0, 1), -90f),
                    2 => (new Vector2(1, 1), 180f),
                    _ => (new Vector2(1, 0), 90f),
                };
                start = clockwise ? ccwStart + sweep : ccwStart;
                return;
            case FillMethod.Radial180:
                sweep = 180f;
                (centre, ccwStart) = origin switch
                {
                    0 => (new Vector2(0.5f, 0), 0f),
                    1 => (new Vector2(0, 0.5f), -90f),
                    2 => (new Vector2(0.5f, 1), 180f),
                    _ => (new Vector2(1, 0.5f), 90f),
                };
                start = clockwise ? ccwStart + sweep : ccwStart;
                return;
            default:
                sweep = 360f;
                centre = new Vector2(0.5f, 0.5f);
                start = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                return;
        }
    }

    private static int Radial(Vector2 c, float start, float sweep, bool clockwise, Span<Vector2> points)
    {
        int n = 0;
        points[n++] = c;
        points[n++] = Edge(c, start);

        Span<float> cornerDelta = stackalloc float[4];
        Span<Vector2> corner = stackalloc Vector2[4];
        int m = 0;
        for (int k = 0; k < 4; k++)
        {
            Vector2 p = new(k == 1 || k == 2 ? 1 : 0, k >= 2 ? 1 : 0);
            Vector2 d = p - c;
            if (d.sqrMagnitude < 1e-12f) continue;
            float ang = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            float delta = Mathf.Repeat(clockwise ? start - ang : ang - start, 360f);
            if (delta <= 1e-4f || delta >= sweep - 1e-4f) continue;
            int at = m++;
            while (at > 0 && cornerDelta[at - 1] > delta) { cornerDelta[at] = cornerDelta[at - 1]; corner[at] = corner[at - 1]; at--; }
            cornerDelta[at] = delta; corner[at] = p;
        }
        for (int k = 0; k < m; k++) points[n++] = corner[k];
        points[n++] = Edge(c, clockwise ? start - sweep : start + sweep);
        return n;
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 Edge(Vector2 c, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        float tx = dx > 0 ? (1f - c.x) / dx : dx < 0 ? -c.x / dx : float.PositiveInfinity;
        float ty = dy > 0 ? (1f - c.y) / dy : dy < 0 ? -c.y / dy : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        if (float.IsInfinity(t)) t = 0f;
        return new Vector2(Mathf.Clamp01(c.x + dx * t), Mathf.Clamp01(c.y + dy * t));
    }
}
