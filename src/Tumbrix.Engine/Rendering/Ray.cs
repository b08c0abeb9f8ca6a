/*
 * Normalizes the direction on construction and on assignment, so GetPoint can treat its argument
 * as a true length.
 */
namespace Tumbrix.Engine;

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/> (kept unit length).</summary>
public struct Ray
{
    public Vector3 origin;
    /// <summary>
    /// Zero in a default Ray, which skips the constructor.
    /// </summary>
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    /// <summary>
    /// From origin (1,0,0), direction given as (0,0,5), distance 3 yields (1,0,3); negative
    /// distances land behind the origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
