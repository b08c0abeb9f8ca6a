using Tumbrix.Engine.Simulation;

namespace Tumbrix.Engine;

/// <summary>
/// A shape taking part in 3D physics. Without a <see cref="Rigidbody"/> on the object or above it the
/// collider is static; under one it becomes part of that body (its mass is spread over all of them).
/// </summary>
public abstract class Collider : Behaviour, IAuthoredBounds
{
    public virtual (string key, string problem)? OutOfBounds() => null;

    [Authored] private bool _isTrigger;
    [Authored] private PhysicMaterial? _material;

    internal SimCollider? sim;
    internal Rigidbody? owner;
    /// <summary>The static body of a collider that has no rigid body over it.</summary>
    internal SimBody? staticBody;
    internal int seenVersion = -1;
    internal Vector3 seenScale;
    internal SimMaterial seenMaterial = SimMaterial.Default;
    internal bool shapeDirty = true;
    internal bool seenMaterialIsDefault = true;
    internal bool queuedDirty;
    internal bool registered;
    /// <summary>Unregistered, still in the physics list until its next walk drops it.</summary>
    internal bool unlisted;
    internal int listenCount = -1, listenMask;
    internal Component? listenLast;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (sim is not null) { sim.IsTrigger = value; MarkShapeDirty(); }
        }
    }

    /// <summary>The material this collider shares with others that were given the same one.</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => _material;
        set { _material = value; MarkShapeDirty(); }
    }

    /// <summary>This collider's own material (made on first use, so changing it changes only this collider).</summary>
    public PhysicMaterial material
    {
        get => _material ??= new PhysicMaterial();
        set { _material = value; MarkShapeDirty(); }
    }

    public Rigidbody? attachedRigidbody => owner;

    internal void MarkShapeDirty()
    {
        shapeDirty = true;
        if (sim is not null) PhysicsSystem.Current?.MarkDirty(this);
    }

    protected override void OnEnable() => PhysicsSystem.Require().Register(this);
    protected override void OnDisable() => PhysicsSystem.Current?.Unregister(this);

    /// <summary>The shape in the frame of <paramref name="frame"/> (the body's object, or this object when static).</summary>
    internal abstract SimShapeDesc Describe(Transform frame);

    /// <summary>Where a point given in this object's space lands in the body frame, with the body's pivot as origin.</summary>
    internal Vector3 ToFrame(Transform frame, Vector3 local)
    {
        Vector3 world = transform.TransformPoint(local);
        return Quaternion.Inverse(frame.rotation) * (world - frame.position);
    }

    internal Quaternion RotationInFrame(Transform frame) =>
        frame == transform ? Quaternion.identity : Quaternion.Inverse(frame.rotation) * transform.rotation;

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.lossyScale);

    /// <summary>The world-space box around this collider's shape as the physics has it now (a point at the object when it is not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            PhysicsSystem? sys = PhysicsSystem.Current;
            sys?.Flush();
            if (sys is null || sim is null || !sim.InWorld || sim.Shapes.Length == 0) return new Bounds(transform.position, Vector3.zero);
            Jitter2.LinearMath.JBoundingBox box = sim.Shapes[0].WorldBoundingBox;
            var b = Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());
            for (int i = 1; i < sim.Shapes.Length; i++)
            {
                box = sim.Shapes[i].WorldBoundingBox;
                b.Encapsulate(Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV()));
            }
            return b;
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsSystem? sys = PhysicsSystem.Current;
        if (sys is null || sim?.Body is null) return transform.position;
        sys.Flush();
        return sys.World.ClosestPoint(sim.Body, position, out _, sim);
    }
}

public sealed class BoxCollider : Collider
{
    public override (string key, string problem)? OutOfBounds() =>
        AuthoredSize.First(("size", AuthoredSize.Lengths(_size)), ("center", AuthoredSize.Extent(_center)));

    [Authored] private Vector3 _center;
    [Authored] private Vector3 _size = Vector3.one;

    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public Vector3 size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override SimShapeDesc Describe(Transform frame)
    {
        SimShapeDesc d = SimShapeDesc.Box(ToFrame(frame, _center), Vector3.Scale(Vector3.Abs(_size), AbsScale(transform)));
        d.Rotation = RotationInFrame(frame);
        return d;
    }
}

public sealed class SphereCollider : Collider
{
    public override (string key, string problem)? OutOfBounds() =>
        AuthoredSize.First(("radius", AuthoredSize.Length(_radius)), ("center", AuthoredSize.Extent(_center)));

    [Authored] private Vector3 _center;
    [Authored] private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override SimShapeDesc Describe(Transform frame)
    {
        Vector3 s = AbsScale(transform);
        return SimShapeDesc.Sphere(ToFrame(frame, _center), MathF.Abs(_radius) * MathF.Max(s.x, MathF.Max(s.y, s.z)));
    }
}

/// <summary>A round shape along one axis (0 x, 1 y, 2 z): the capsule and the cylinder.</summary>
public abstract class AxialCollider : Collider
{
    public override (string key, string problem)? OutOfBounds() =>
        AuthoredSize.First(("radius", AuthoredSize.Length(_radius)), ("height", AuthoredSize.Length(_height)), ("center", AuthoredSize.Extent(_center)));

    [Authored] private protected Vector3 _center;
    [Authored] private protected float _radius = 0.5f;
    [Authored] private protected float _height = 2f;
    [Authored] private protected int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    public float height { get => _height; set { _height = value; MarkShapeDirty(); } }
    /// <summary>The axis the shape runs along: 0 x, 1 y, 2 z.</summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    private protected int Axis => Math.Clamp(_direction, 0, 2);

    /// <summary>The larger of the two scales across the axis: a round section stays round.</summary>
    private protected static float Across(Vector3 s, int axis) =>
        axis switch { 0 => MathF.Max(s.y, s.z), 1 => MathF.Max(s.x, s.z), _ => MathF.Max(s.x, s.y) };
}

public sealed class CapsuleCollider : AxialCollider
{
    internal override SimShapeDesc Describe(Transform frame)
    {
        Vector3 s = AbsScale(transform);
        int axis = Axis;
        float along = s[axis];
        float across = Across(s, axis);
        float r = MathF.Abs(_radius) * across;
        float h = MathF.Max(MathF.Abs(_height) * along, 2 * r);
        SimShapeDesc d = SimShapeDesc.Capsule(ToFrame(frame, _center), r, h, axis);
        d.Rotation = RotationInFrame(frame);
        return d;
    }
}

/// <summary>
/// A triangle mesh, meant for static level geometry. <see cref="mesh"/> names a built-in mesh
/// ("plane" 10 × 10 facing up, "quad", "box", or any of the renderer's primitives); <see cref="sharedMesh"/> takes any other.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] private string _mesh = "";
    [Authored] private bool _convex;
    private Mesh? _sharedMesh;

    public string mesh
    {
        get => _mesh;
        set { _mesh = value ?? ""; _sharedMesh = null; MarkShapeDirty(); }
    }

    /// <summary>Kept for scene files; the collider always uses the triangles.</summary>
    public bool convex { get => _convex; set => _convex = value; }

    [NotAuthored]
    public Mesh? sharedMesh
    {
        get
        {
            if (_sharedMesh is null && _mesh.Length > 0)
            {
                _sharedMesh = ColliderMeshes.Get(_mesh) ?? PrimitiveMeshes.Get(_mesh);
                if (_sharedMesh is null) Debug.LogError($"MeshCollider on '{name}': no built-in mesh named '{_mesh}'");
            }
            return _sharedMesh;
        }
        set { _sharedMesh = value; MarkShapeDirty(); }
    }

    internal override SimShapeDesc Describe(Transform frame)
    {
        Mesh? m = sharedMesh;
        if (m is null || m.vertices.Length == 0) return SimShapeDesc.Mesh([], []);
        var v = new Vector3[m.vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = ToFrame(frame, m.vertices[i]);
        return SimShapeDesc.Mesh(v, ColliderMeshes.FacingOut(v, m.triangles));
    }
}

/// <summary>A round column along one axis (0 x, 1 y, 2 z), for wheels, barrels and posts.</summary>
public sealed class CylinderCollider : AxialCollider
{
    internal override SimShapeDesc Describe(Transform frame)
    {
        Vector3 s = AbsScale(transform);
        int axis = Axis;
        float across = Across(s, axis);
        SimShapeDesc d = SimShapeDesc.Cylinder(ToFrame(frame, _center), MathF.Abs(_radius) * across, MathF.Abs(_height) * s[axis], axis);
        d.Rotation = RotationInFrame(frame);
        return d;
    }
}
