namespace Tumbrix.Engine;

/// <summary>
/// A component whose authored values have bounds: the loader refuses a file that breaks them,
/// naming the file, object, component and key, rather than let the value fail deep in a frame.
/// </summary>
public interface IAuthoredBounds
{
    /// <summary>The first key out of bounds and what is wrong with it, or null.</summary>
    (string key, string problem)? OutOfBounds();
}

/// <summary>The bounds of sizes and scales in authored content.</summary>
public static class AuthoredSize
{
    /// <summary>Ten kilometres: far beyond any course, well inside what the physics stays exact for.</summary>
    public const float Max = 10_000f;

    /// <summary>A length (a radius, a height, a box's side): finite, not negative, at most Max.</summary>
    public static string? Length(float v) =>
        !float.IsFinite(v) ? "is not a finite number"
        : v < 0f ? $"is negative ({v})"
        : v > Max ? $"is {v}, larger than {Max}"
        : null;

    public static string? Lengths(Vector3 v) => Length(v.x) ?? Length(v.y) ?? Length(v.z);

    public static string? Lengths(Vector2 v) => Length(v.x) ?? Length(v.y);

    /// <summary>An offset or a scale: finite and at most Max either way (a negative scale mirrors).</summary>
    public static string? Extent(Vector3 v) => Magnitude(v.x) ?? Magnitude(v.y) ?? Magnitude(v.z);

    public static string? Extent(Vector2 v) => Magnitude(v.x) ?? Magnitude(v.y);

    private static string? Magnitude(float v) =>
        !float.IsFinite(v) ? "is not a finite number" : MathF.Abs(v) > Max ? $"is {v}, beyond ±{Max}" : null;

    /// <summary>The first of (key, problem) pairs with a problem, or null.</summary>
    public static (string key, string problem)? First(params (string key, string? problem)[] checks)
    {
        foreach ((string key, string? problem) in checks)
            if (problem is not null) return (key, problem);
        return null;
    }
}
