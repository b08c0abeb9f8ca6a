using Jitter2.Dynamics;
using Tumbrix.Engine.Simulation;

namespace Tumbrix.Engine;

/// <summary>
/// Puts the object under 3D physics. Its colliders and those of its children (down to another body)
/// make one body turning about their common centre of mass.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [Authored] private float _mass = 1f;
    [Authored] private float _drag;
    [Authored] private float _angularDrag = 0.05f;
    [Authored] private bool _useGravity = true;
    [Authored] private bool _isKinematic;
    [Authored] private RigidbodyConstraints _constraints;
    [Authored] private float _sleepThreshold = 0.005f;
    /// <summary>Kept for scene files: every body is guarded against passing through thin walls.</summary>
    public int collisionDetectionMode;
    /// <summary>Kept for scene files; bodies move in physics steps.</summary>
    public int interpolation;

    private Vector3 _velocity, _angularVelocity;
    internal SimBody? sim;
    /// <summary>Unregistered, still in the physics list until its next walk drops it.</summary>
    internal bool unlisted;
    internal int seenVersion = -1;
    internal Vector3 seenScale;
    internal int listenCount = -1, listenMask;
    internal Component? listenLast;

    public float mass
    {
        get => _mass;
        set { _mass = value > 0 && float.IsFinite(value) ? value : 1e-7f; if (sim is not null) sim.Mass = _mass; }
    }

    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); if (sim is not null) sim.Drag = _drag; }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); if (sim is not null) sim.AngularDrag = _angularDrag; }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (sim is not null) sim.UseGravity = value; }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (sim is not null) sim.Kind = value ? SimBodyKind.Kinematic : SimBodyKind.Dynamic;
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (sim is not null) sim.AllowedMotion = Axes(value); }
    }

    /// <summary>Mass-normalised kinetic energy below which the body falls asleep.</summary>
    public float sleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = MathF.Max(0, value); if (sim is not null) sim.SleepThreshold = _sleepThreshold; }
    }

    public Vector3 velocity
    {
        get => sim?.Velocity ?? _velocity;
        set { if (!IsFinite(value)) return; _velocity = value; if (sim is not null) sim.Velocity = value; }
    }

    public Vector3 angularVelocity
    {
        get => sim?.AngularVelocity ?? _angularVelocity;
        set { if (!IsFinite(value)) return; _angularVelocity = value; if (sim is not null) sim.AngularVelocity = value; }
    }

    /// <summary>The pivot's position as the physics has it; setting it moves the body at once.</summary>
    public Vector3 position
    {
        get => sim is null ? transform.position : Flushed().Position;
        set
        {
            transform.position = value;
            if (sim is not null) { Flushed().Position = value; seenVersion = transform.version; }
        }
    }

    public Quaternion rotation
    {
        get => sim is null ? transform.rotation : Flushed().Rotation;
        set
        {
            transform.rotation = value;
            if (sim is not null) { Flushed().Rotation = value; seenVersion = transform.version; }
        }
    }

    /// <summary>Centre of mass relative to the object, in its rotation (not scaled).</summary>
    public Vector3 centerOfMass
    {
        get => sim is null ? Vector3.zero : Flushed().CenterOfMassLocal;
        set { if (sim is not null) sim.CenterOfMassLocal = value; }
    }

    public void ResetCenterOfMass() => sim?.ResetCenterOfMass();

    public Vector3 worldCenterOfMass => sim is null ? transform.position : Flushed().WorldCenterOfMass;

    /// <summary>The body with its shapes up to date; objects moved by hand are picked up at the next step or query.</summary>
    private SimBody Flushed()
    {
        PhysicsSystem.Current?.FlushShapes();
        return sim!;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => sim?.AddForce(force, (SimForceMode)mode);
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.rotation * force, mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => sim?.AddTorque(torque, (SimForceMode)mode);
    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.rotation * torque, mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (sim is null) return;
        PhysicsSystem.Current?.FlushShapes();
        sim.AddForceAtPosition(force, position, (SimForceMode)mode);
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/> at the body's closest point, falling off linearly
    /// from full strength at the centre to nothing at <paramref name="explosionRadius"/> (0: no fall-off).
    /// <paramref name="upwardsModifier"/> lowers the centre the direction is taken from, so the push lifts.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        PhysicsSystem? sys = PhysicsSystem.Current;
        if (sim is null || sys is null) return;
        sys.FlushShapes();
        Vector3 closest = sys.World.ClosestPoint(sim, explosionPosition, out float distance);
        if (explosionRadius > 0 && distance > explosionRadius) return;
        float falloff = explosionRadius > 0 ? 1f - distance / explosionRadius : 1f;
        Vector3 from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        Vector3 dir = closest - from;
        if (dir.sqrMagnitude < 1e-12f) dir = sim.WorldCenterOfMass - from;
        if (dir.sqrMagnitude < 1e-12f) dir = Vector3.up;
        sim.AddForceAtPosition(dir.normalized * (explosionForce * falloff), closest, (SimForceMode)mode);
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint) => sim?.PointVelocity(worldPoint) ?? Vector3.zero;
    public Vector3 GetRelativePointVelocity(Vector3 relativePoint) => GetPointVelocity(transform.TransformPoint(relativePoint));

    /// <summary>A kinematic body travels there in the next step, pushing what is in its way; a dynamic one is put there.</summary>
    public void MovePosition(Vector3 position) => sim?.MovePosition(position);
    public void MoveRotation(Quaternion rot) => sim?.MoveRotation(rot);

    public bool IsSleeping() => sim?.IsSleeping ?? true;
    public void WakeUp() => sim?.Wake();
    public void Sleep() => sim?.Sleep();

    protected override void OnEnable() => PhysicsSystem.Require().Register(this);
    protected override void OnDisable()
    {
        if (sim is not null)
        {
            _velocity = sim.Velocity;
            _angularVelocity = sim.AngularVelocity;
        }
        PhysicsSystem.Current?.Unregister(this);
    }

    internal void Bind(SimBody body)
    {
        sim = body;
        body.Owner = this;
        body.Mass = _mass;
        body.Drag = _drag;
        body.AngularDrag = _angularDrag;
        body.UseGravity = _useGravity;
        body.Kind = _isKinematic ? SimBodyKind.Kinematic : SimBodyKind.Dynamic;
        body.AllowedMotion = Axes(_constraints);
        body.SleepThreshold = _sleepThreshold;
        body.Teleport(transform.position, transform.rotation);
        if (!_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
        seenVersion = transform.version;
        seenScale = transform.lossyScale;
    }

    internal static MotionAxes Axes(RigidbodyConstraints c)
    {
        MotionAxes m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
