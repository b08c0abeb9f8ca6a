namespace Tumbrix.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 min;
    public Vector3 max;

    public Bounds(Vector3 center, Vector3 size)
    {
        min = center - size * 0.5f;
        max = center + size * 0.5f;
    }

    public readonly Vector3 center => (min + max) * 0.5f;
    public readonly Vector3 size => max - min;
    public readonly Vector3 extents => (max - min) * 0.5f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { min = min, max = max };

    /// <summary>Grows the box so that it holds <paramref name="other"/> too.</summary>
    public void Encapsulate(Bounds other)
    {
        min = Vector3.Min(min, other.min);
        max = Vector3.Max(max, other.max);
    }

    public void Encapsulate(Vector3 point)
    {
        min = Vector3.Min(min, point);
        max = Vector3.Max(max, point);
    }

    /// <summary>Grows the box by <paramref name="amount"/> on every side.</summary>
    public void Expand(float amount)
    {
        var d = new Vector3(amount, amount, amount);
        min -= d;
        max += d;
    }

    public readonly bool Contains(Vector3 p) =>
        p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;

    public override readonly string ToString() => $"Bounds(min {min}, max {max})";
}
