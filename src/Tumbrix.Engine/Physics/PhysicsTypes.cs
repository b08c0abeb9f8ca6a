namespace Tumbrix.Engine;

/// <summary>How a push becomes a velocity change at the next physics step.</summary>
public enum ForceMode
{
    /// <summary>Velocity changes by F·dt/m.</summary>
    Force = 0,
    /// <summary>Velocity changes by F·dt, whatever the mass.</summary>
    Acceleration = 5,
    /// <summary>Velocity changes by F/m.</summary>
    Impulse = 1,
    /// <summary>Velocity changes by F, whatever the mass.</summary>
    VelocityChange = 2,
}

/// <summary>World axes along which a body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>How two surfaces' values make the contact's value; when the two differ, the later one here wins.</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 2,
    Multiply = 1,
    Maximum = 3,
}

/// <summary>Surface values of a collider. Scene files give it inline: <c>"material": { "bounciness": 0.6 }</c>.</summary>
[Serializable]
public sealed class PhysicMaterial
{
    public string name = "";
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) => this.name = name;

    internal Simulation.SimMaterial ToSim() =>
        new(MathF.Max(0, dynamicFriction), MathF.Max(0, staticFriction), Math.Clamp(bounciness, 0f, 1f), Rule(frictionCombine), Rule(bounceCombine));

    private static Simulation.SimCombine Rule(PhysicMaterialCombine c) => c switch
    {
        PhysicMaterialCombine.Minimum => Simulation.SimCombine.Minimum,
        PhysicMaterialCombine.Multiply => Simulation.SimCombine.Multiply,
        PhysicMaterialCombine.Maximum => Simulation.SimCombine.Maximum,
        _ => Simulation.SimCombine.Average,
    };
}

/// <summary>One point where two colliders touch; the normal points away from the other collider.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>What a contact call receives: the other side of the contact, seen from the receiver.</summary>
public class Collision
{
    private ContactPoint[] _points = new ContactPoint[4];
    private int _count;

    /// <summary>The other object: its body's object when it has one, else the collider's.</summary>
    public GameObject gameObject { get; internal set; } = null!;
    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody { get; internal set; }
    public Transform transform => gameObject.transform;
    /// <summary>Velocity of the other side minus the receiver's, from before the step that made the contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public int contactCount => _count;

    /// <summary>A fresh copy of the points; <see cref="GetContact"/> does not allocate.</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var copy = new ContactPoint[_count];
            Array.Copy(_points, copy, _count);
            return copy;
        }
    }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_points, buffer, n);
        return n;
    }

    internal void Clear() => _count = 0;

    internal void Add(in ContactPoint p)
    {
        if (_count == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        _points[_count++] = p;
    }
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Rigidbody? rigidbody => collider is null ? null : collider.attachedRigidbody;
    /// <summary>The hit body's transform when the collider has one, else the collider's.</summary>
    public readonly Transform transform => collider.attachedRigidbody is Rigidbody rb ? rb.transform : collider.transform;
}
