/*
 * Keeps the authored settings and motion of one 2D body and passes them to an Aether body while
 * one is bound. Enabling registers the component with PhysicsSystem2D, and Bind attaches a body
 * and copies the stored state into it. Without a body the getters answer from the fields and the
 * transform, and forces are dropped. Forces and torques are only summed here in the pending
 * fields. Angles are degrees on the public side and radians in Aether, so they are converted at
 * each crossing.
 */
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbrix.Engine;

/// <summary>Puts the object under 2D physics, in the x-y plane, turning about z.</summary>
public sealed class Rigidbody2D : Behaviour
{
    [Authored] private float _mass = 1f;
    [Authored] private float _drag;
    [Authored] private float _angularDrag = 0.05f;
    [Authored] private float _gravityScale = 1f;
    [Authored] private bool _isKinematic;
    [Authored] private bool _freezeRotation;

    /// <summary>
    /// The velocity last set, or saved by OnDisable, with the angular one in degrees per second.
    /// Bind hands both to the next body unless it is kinematic; while a body is bound the getters
    /// read the body instead.
    /// </summary>
    private Vector2 _velocity;
    private float _angularVelocity;
    internal Body? body;
    /// <summary>
    /// The transform.version at the moment this class last wrote body and transform together.
    /// </summary>
    internal int seenVersion = -1;
    /// <summary>
    /// Forces and impulses are summed apart, because a force acts over the length of a step while
    /// an impulse changes velocity at once.
    /// </summary>
    internal Vector2 pendingForce, pendingImpulse;
    internal float pendingTorque, pendingAngularImpulse;
    /// <summary>
    /// Set by Sleep while the body may still be awake, so IsSleeping has to check it as well as
    /// body.Awake.
    /// </summary>
    internal bool sleepRequested;
    internal Vector2 velocityBefore;

    public float mass
    {
        get => _mass;
        // Keeps the mass finite and above zero: 0, -3, infinity and NaN (whose comparison with 0
        // is false) all become 0.00001.
        set { _mass = value > 0 && float.IsFinite(value) ? value : 1e-5f; PhysicsSystem2D.Current?.Refresh2DMass(this); }
    }

    public float drag { get => _drag; set => _drag = MathF.Max(0, value); }
    public float angularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0, value); }
    public float gravityScale { get => _gravityScale; set => _gravityScale = float.IsFinite(value) ? value : 1f; }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            // Without a body the flag alone is enough, since Bind reads it later.
            if (body is null) return;
            body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
            // A kinematic body would go on drifting at its last velocity, as no force slows it.
            if (value) { body.LinearVelocity = AVector2.Zero; body.AngularVelocity = 0; }
            // Comes after the type change, because Aether recomputes a body's mass data when its
            // type changes.
            PhysicsSystem2D.Current?.Refresh2DMass(this);
        }
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (body is not null) body.FixedRotation = value; }
    }

    public Vector2 velocity
    {
        get => body is null ? _velocity : ToV(body.LinearVelocity);
        set
        {
            // NaN or infinity is ignored and the old velocity stays.
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y)) return;
            _velocity = value;
            if (body is not null && !_isKinematic) { body.LinearVelocity = new AVector2(value.x, value.y); body.Awake = true; }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => body is null ? _angularVelocity : body.AngularVelocity * Mathf.Rad2Deg;
        set
        {
            if (!float.IsFinite(value)) return;
            _angularVelocity = value;
            // 180 degrees per second reaches the body as about 3.14 radians per second.
            if (body is not null && !_isKinematic) { body.AngularVelocity = value * Mathf.Deg2Rad; body.Awake = true; }
        }
    }

    public Vector2 position
    {
        get => body is null ? (Vector2)transform.position : ToV(body.Position);
        set
        {
            Vector3 p = transform.position;
            // Depth is outside the 2D simulation, so z is kept.
            transform.position = new Vector3(value.x, value.y, p.z);
            // The version is read after the transform was written; read earlier, it would not
            // include this very move.
            if (body is not null) { body.Position = new AVector2(value.x, value.y); seenVersion = transform.version; }
        }
    }

    /// <summary>Degrees about z.</summary>
    public float rotation
    {
        get => body is null ? transform.eulerAngles.z : body.Rotation * Mathf.Rad2Deg;
        set
        {
            Vector3 e = transform.eulerAngles;
            transform.rotation = Quaternion.Euler(e.x, e.y, value);
            if (body is not null) { body.Rotation = value * Mathf.Deg2Rad; seenVersion = transform.version; }
        }
    }

    public Vector2 worldCenterOfMass => body is null ? (Vector2)transform.position : ToV(body.WorldCenter);

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        // A force given before a body is bound is lost, not kept for later.
        if (body is null || _isKinematic || !float.IsFinite(force.x) || !float.IsFinite(force.y)) return;
        if (mode == ForceMode2D.Impulse) pendingImpulse += force;
        else pendingForce += force;
        sleepRequested = false;
        body.Awake = true;
    }

    /// <summary>A push off the centre of mass also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _isKinematic) return;
        AddForce(force, mode);
        Vector2 arm = position - worldCenterOfMass;
        // The z part of the cross product of arm and force. With arm (2, 0) and force (0, 3) it is
        // 2*3 - 0*0 = 6, a counter-clockwise turn; a force along the arm gives 0.
        float torque = arm.x * force.y - arm.y * force.x;
        if (mode == ForceMode2D.Impulse) pendingAngularImpulse += torque;
        else pendingTorque += torque;
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _isKinematic || !float.IsFinite(torque)) return;
        if (mode == ForceMode2D.Impulse) pendingAngularImpulse += torque;
        else pendingTorque += torque;
        body.Awake = true;
    }

    public void MovePosition(Vector2 position)
    {
        if (body is null) return;
        PhysicsSystem2D.Current?.Move2D(this, position);
    }

    public bool IsSleeping() => body is null || !body.Awake || sleepRequested;
    public void WakeUp() { sleepRequested = false; if (body is not null) body.Awake = true; }

    public void Sleep()
    {
        if (body is null) return;
        body.LinearVelocity = AVector2.Zero;
        body.AngularVelocity = 0;
        // The body is stopped at once, but its Awake flag is left alone here; only the request is
        // recorded.
        sleepRequested = true;
    }

    protected override void OnEnable() => PhysicsSystem2D.Require().Register(this);

    protected override void OnDisable()
    {
        if (body is not null)
        {
            // Saved before Unregister, while the body is still at hand, so that Bind can restore
            // the motion after the component is enabled again.
            _velocity = ToV(body.LinearVelocity);
            _angularVelocity = body.AngularVelocity * Mathf.Rad2Deg;
        }
        PhysicsSystem2D.Current?.Unregister(this);
    }

    internal void Bind(Body b)
    {
        body = b;
        b.Tag = this;
        // The type must be set before the velocities below, because Aether ignores a velocity
        // given to a static body.
        b.BodyType = _isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        b.FixedRotation = _freezeRotation;
        // Aether's own gravity and damping are switched off; gravityScale and the drag values are
        // not handed to the body here.
        b.IgnoreGravity = true;
        b.LinearDamping = 0;
        b.AngularDamping = 0;
        b.SleepingAllowed = true;
        Vector3 p = transform.position;
        // The transform decides the starting pose, whatever pose the body had before.
        b.SetTransform(new AVector2(p.x, p.y), transform.eulerAngles.z * Mathf.Deg2Rad);
        if (!_isKinematic)
        {
            b.LinearVelocity = new AVector2(_velocity.x, _velocity.y);
            b.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        }
        seenVersion = transform.version;
    }

    internal static Vector2 ToV(AVector2 v) => new(v.X, v.Y);
}
