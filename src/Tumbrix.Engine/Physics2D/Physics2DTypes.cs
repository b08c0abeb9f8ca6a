namespace Tumbrix.Engine;

/// <summary>How a 2D push becomes a velocity change at the next physics step.</summary>
public enum ForceMode2D
{
    /// <summary>Velocity changes by F·dt/m.</summary>
    Force = 0,
    /// <summary>Velocity changes by F/m.</summary>
    Impulse = 1,
}

public struct ContactPoint2D
{
    public Vector2 point;
    /// <summary>Points away from the other collider.</summary>
    public Vector2 normal;
    public Collider2D collider;
    public Collider2D otherCollider;
}

/// <summary>What a 2D contact call receives, seen from the receiver (reused between calls).</summary>
public class Collision2D
{
    private ContactPoint2D[] _points = new ContactPoint2D[2];
    private int _count;

    /// <summary>The other object: its body's object when it has one, else the collider's.</summary>
    public GameObject gameObject { get; internal set; } = null!;
    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public Rigidbody2D? rigidbody { get; internal set; }
    public Rigidbody2D? otherRigidbody { get; internal set; }
    public Transform transform => gameObject.transform;
    public Vector2 relativeVelocity { get; internal set; }
    public int contactCount => _count;

    public ContactPoint2D[] contacts
    {
        get
        {
            var copy = new ContactPoint2D[_count];
            Array.Copy(_points, copy, _count);
            return copy;
        }
    }

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    internal void Clear() => _count = 0;

    internal void Add(in ContactPoint2D p)
    {
        if (_count == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        _points[_count++] = p;
    }
}

/// <summary>Where a 2D ray met a collider; false when it met none.</summary>
public struct RaycastHit2D
{
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public float fraction;
    public Collider2D? collider;
    public readonly Rigidbody2D? rigidbody => collider is null ? null : collider.attachedRigidbody;
    public readonly Transform? transform => collider is null ? null : collider.attachedRigidbody is Rigidbody2D rb ? rb.transform : collider.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
