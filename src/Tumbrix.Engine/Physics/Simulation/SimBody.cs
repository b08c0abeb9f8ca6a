using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

internal enum SimBodyKind
{
    Static,
    Dynamic,
    Kinematic,
}

/// <summary>How a pushed value becomes a velocity change (the engine's force modes).</summary>
internal enum SimForceMode
{
    Force = 0,
    Acceleration = 5,
    Impulse = 1,
    VelocityChange = 2,
}

/// <summary>
/// One library body, whose origin is kept on the centre of mass of its colliders. Our callers think in
/// the pivot of the owning object, so <see cref="Position"/> and <see cref="Rotation"/> are the pivot's pose.
/// </summary>
internal sealed class SimBody
{
    internal SimBody(SimWorld world, RigidBody body, SimBodyKind kind)
    {
        World = world;
        J = body;
        J.Tag = this;
        Kind = kind;
        J.Damping = (0f, 0f);
        J.DeactivationTime = RestTime;
        ApplyKind();
        ApplySleepThreshold();
    }

    public readonly SimWorld World;
    internal readonly RigidBody J;
    public object? Owner;
    public readonly List<SimCollider> Colliders = [];

    private SimBodyKind _kind;
    private float _mass = 1f;
    private float _sleepThreshold = 0.005f;
    private bool _useGravity = true;
    private MotionAxes _allowed = MotionAxes.All;
    private Vector3 _com;
    private Vector3? _comOverride;
    internal bool shapesDirty = true;
    /// <summary>On the world's list of bodies to rebuild before the next step or query.</summary>
    internal bool queuedDirty;
    internal bool removed;

    public float Drag;
    public float AngularDrag = 0.05f;
    private float _dampDt, _dampDrag = -1, _dampAngular = -1;

    // Pushes wait here until the next step converts them with that step's length.
    private Vector3 _force, _accel, _impulse, _velChange;
    private Vector3 _torque, _angAccel, _angImpulse, _angVelChange;
    internal bool pending;
    internal bool hasMove;
    private Vector3 _movePos;
    private Quaternion _moveRot;
    private bool _moveRotSet, _movePosSet;
    internal bool moving;
    internal bool sleepRequested;

    /// <summary>Velocity as it was before the last step, for the contacts that step found.</summary>
    internal Vector3 velocityBefore;
    internal bool hasTriggers;
    /// <summary>One solid sphere and nothing else: rolls, and gets its ground smoothed over seams.</summary>
    internal bool isBall;
    /// <summary>The most upward push still ground gave this ball in the step <see cref="groundStamp"/>, and a point of that ground.</summary>
    internal JVector groundNormal, groundPoint;
    internal int groundStamp = int.MinValue;
    internal float groundUp;
    internal JVector lastGroundNormal, lastGroundPoint;
    internal bool hadGround, offGround;
    internal int supportStamp = int.MinValue;
    internal bool supported;
    internal float ballRadius;
    internal bool triggerMoved;
    internal bool mixedMaterials;
    /// <summary>Counted by the world among the bodies whose contacts need the contact filter's material rule.</summary>
    internal bool ownMaterialRule;
    /// <summary>The material of the first solid collider, which the library's own per-body values carry.</summary>
    internal SimMaterial material = SimMaterial.Default;
    internal float minExtent = float.MaxValue;
    /// <summary>Bumped whenever this still body is placed, rebuilt or changes kind; its bounds below are kept until then.</summary>
    internal int boundsVersion, boundsMeasured = -1;
    internal Jitter2.Collision.TreeBox solidBounds, allBounds;
    internal int solidShapes, allShapes;

    public SimBodyKind Kind
    {
        get => _kind;
        set { if (_kind == value) return; _kind = value; ApplyKind(); }
    }

    private void ApplyKind()
    {
        MotionType mt = _kind switch
        {
            SimBodyKind.Static => MotionType.Static,
            SimBodyKind.Kinematic => MotionType.Kinematic,
            _ => MotionType.Dynamic,
        };
        if (J.MotionType != mt) J.MotionType = mt;
        TrackShapes();
        // A body that stops or starts moving on its own changes what still geometry there is.
        World.stillEpoch++;
        boundsVersion++;
        // A kinematic body only goes where it is moved; the library would keep flying it at its old velocity.
        if (_kind == SimBodyKind.Kinematic)
        {
            J.Velocity = JVector.Zero;
            J.AngularVelocity = JVector.Zero;
        }
        ClearPending();
        J.AffectedByGravity = _useGravity && _kind == SimBodyKind.Dynamic;
    }

    public float Mass
    {
        get => _mass;
        set
        {
            float m = value > 1e-7f && float.IsFinite(value) ? value : 1e-7f;
            if (m == _mass) return;
            _mass = m;
            MarkShapesDirty();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; J.AffectedByGravity = value && _kind == SimBodyKind.Dynamic; }
    }

    public MotionAxes AllowedMotion
    {
        get => _allowed;
        set { if (_allowed == value) return; _allowed = value; J.AllowedMotion = value; }
    }

    /// <summary>Mass-normalised kinetic energy below which the body may sleep.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = MathF.Max(0f, value); ApplySleepThreshold(); }
    }

    private void ApplySleepThreshold()
    {
        // E/m = v²/2, so the speed at the threshold is sqrt(2E).
        float v = MathF.Sqrt(2f * _sleepThreshold);
        J.DeactivationThreshold = (v, v);
    }

    public Vector3 CenterOfMassLocal
    {
        get { Rebuild(); return _com; }
        set { _comOverride = value; MarkShapesDirty(); }
    }

    internal Vector3 CenterOfMassLocalRaw => _com;

    public void ResetCenterOfMass() { _comOverride = null; MarkShapesDirty(); }

    public Vector3 WorldCenterOfMass { get { Rebuild(); return J.Position.ToV(); } }

    public Vector3 Position
    {
        get => J.Position.ToV() - Rotation * _com;
        set => J.Position = (value + Rotation * _com).ToJ();
    }

    public Quaternion Rotation
    {
        get => J.Orientation.ToQ();
        set
        {
            Vector3 pivot = Position;
            Quaternion q = Quaternion.Normalize(value);
            J.Orientation = q.ToJ();
            J.Position = (pivot + q * _com).ToJ();
        }
    }

    /// <summary>Puts the pivot at a pose at once (the object was moved by hand).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Quaternion q = Quaternion.Normalize(rotation);
        J.Orientation = q.ToJ();
        J.Position = (position + q * _com).ToJ();
        if (_kind != SimBodyKind.Dynamic) { World.stillEpoch++; boundsVersion++; }
        if (_kind == SimBodyKind.Static && hasTriggers) World.NoteMovedTrigger(this);
    }

    // A sleeping body is still; the library keeps whatever speed it had under the sleep threshold.
    public Vector3 Velocity
    {
        get => _kind == SimBodyKind.Dynamic && IsSleeping ? Vector3.zero : J.Velocity.ToV();
        set { if (_kind == SimBodyKind.Dynamic) { J.Velocity = value.ToJ(); if (value.sqrMagnitude > 0) Wake(); } }
    }

    public Vector3 AngularVelocity
    {
        get => _kind == SimBodyKind.Dynamic && IsSleeping ? Vector3.zero : J.AngularVelocity.ToV();
        set { if (_kind == SimBodyKind.Dynamic) { J.AngularVelocity = value.ToJ(); if (value.sqrMagnitude > 0) Wake(); } }
    }

    /// <summary>Velocity of a point fixed to the body.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - J.Position.ToV());

    public bool IsSleeping => _kind == SimBodyKind.Static || sleepRequested || (!J.IsActive && !pending && !wakeRequested);

    internal bool wakeRequested;

    public void Wake()
    {
        sleepRequested = false;
        if (_kind == SimBodyKind.Static || J.IsActive) return;
        wakeRequested = true;
        J.SetActivationState(true);
    }

    public void Sleep()
    {
        if (_kind == SimBodyKind.Static) return;
        J.Velocity = JVector.Zero;
        J.AngularVelocity = JVector.Zero;
        ClearPending();
        sleepRequested = true;
        J.SetActivationState(false);
    }

    // ---- pushes ----

    public void AddForce(Vector3 f, SimForceMode mode)
    {
        if (_kind != SimBodyKind.Dynamic || !IsFinite(f)) return;
        switch (mode)
        {
            case SimForceMode.Acceleration: _accel += f; break;
            case SimForceMode.Impulse: _impulse += f; break;
            case SimForceMode.VelocityChange: _velChange += f; break;
            default: _force += f; break;
        }
        MarkPending();
    }

    public void AddTorque(Vector3 t, SimForceMode mode)
    {
        if (_kind != SimBodyKind.Dynamic || !IsFinite(t)) return;
        switch (mode)
        {
            case SimForceMode.Acceleration: _angAccel += t; break;
            case SimForceMode.Impulse: _angImpulse += t; break;
            case SimForceMode.VelocityChange: _angVelChange += t; break;
            default: _torque += t; break;
        }
        MarkPending();
    }

    /// <summary>A push off the centre of mass also turns the body by the lever arm's torque.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 point, SimForceMode mode)
    {
        if (_kind != SimBodyKind.Dynamic || !IsFinite(f) || !IsFinite(point)) return;
        Rebuild();
        AddForce(f, mode);
        Vector3 arm = point - J.Position.ToV();
        switch (mode)
        {
            // Mass-free modes push as if by m·F, so their torque is the lever arm of that.
            case SimForceMode.Acceleration: _torque += Vector3.Cross(arm, f * _mass); break;
            case SimForceMode.VelocityChange: _angImpulse += Vector3.Cross(arm, f * _mass); break;
            case SimForceMode.Impulse: _angImpulse += Vector3.Cross(arm, f); break;
            default: _torque += Vector3.Cross(arm, f); break;
        }
    }

    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        _movePos = position;
        _movePosSet = true;
        hasMove = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        _moveRot = Quaternion.Normalize(rotation);
        _moveRotSet = true;
        hasMove = true;
    }

    private void MarkPending()
    {
        pending = true;
        sleepRequested = false;
    }

    private void ClearPending()
    {
        _force = _accel = _impulse = _velChange = default;
        _torque = _angAccel = _angImpulse = _angVelChange = default;
        pending = false;
    }

    /// <summary>A velocity change without the parts along frozen axes.</summary>
    private JVector Locked(JVector v)
    {
        if (_allowed == MotionAxes.All) return v;
        return new JVector((_allowed & MotionAxes.LinearX) != 0 ? v.X : 0, (_allowed & MotionAxes.LinearY) != 0 ? v.Y : 0, (_allowed & MotionAxes.LinearZ) != 0 ? v.Z : 0);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>Runs just before the library steps: pushes, drag and hand moves become velocities.</summary>
    internal void BeforeStep(float dt, JVector gravityStep)
    {
        if (_kind == SimBodyKind.Static) return;
        // The library works out each body's gravity for a step at the end of the step before, so a new or
        // woken body, or one whose gravity was just switched, would coast through its first step.
        if (_kind == SimBodyKind.Dynamic) J.Data.DeltaVelocity = J.AffectedByGravity ? Locked(gravityStep) : JVector.Zero;
        if (_kind == SimBodyKind.Kinematic)
        {
            if (hasMove && MovedToWhereItLies())
            {
                // A holder that a script puts back every frame on the spot it already holds (a carried part while
                // its carrier rests) neither moves nor touches anything: left alone it falls asleep, and a hole at
                // rest is not stepped for it.
                ClearMove();
            }
            else if (hasMove)
            {
                _lastMovePos = _movePos;
                _lastMoveRot = _moveRot;
                _lastMoveSet = (_movePosSet ? 1 : 0) | (_moveRotSet ? 2 : 0);
                _arrived = false;
                float inv = dt > 0 ? 1f / dt : 0f;
                if (_movePosSet) J.Velocity = ((_movePos - Position) * inv).ToJ();
                if (_moveRotSet)
                {
                    Quaternion delta = _moveRot * Quaternion.Inverse(Rotation);
                    if (delta.w < 0) delta = new Quaternion(-delta.x, -delta.y, -delta.z, -delta.w);
                    JQuaternion.ToAxisAngle(delta.ToJ(), out JVector axis, out float angle);
                    J.AngularVelocity = float.IsFinite(angle) ? axis * (angle * inv) : JVector.Zero;
                }
                ClearMove();
                moving = true;
                World.stillEpoch++;
                if (!J.IsActive) J.SetActivationState(true);
            }
            velocityBefore = J.Velocity.ToV();
            return;
        }

        if (hasMove)
        {
            if (_movePosSet && _moveRotSet) Teleport(_movePos, _moveRot);
            else if (_movePosSet) Position = _movePos;
            else if (_moveRotSet) Rotation = _moveRot;
            ClearMove();
        }

        bool awake = J.IsActive && !sleepRequested;
        if (!pending && !awake)
        {
            velocityBefore = default;
            return;
        }
        // A body that gravity keeps speeding up (a slow slide down a slope) is not at rest, however slow it still is.
        bool keepAwake = _speedingUp;
        if (keepAwake != _keptAwake)
        {
            _keptAwake = keepAwake;
            J.DeactivationTime = keepAwake ? TimeSpan.FromHours(1) : RestTime;
        }

        Vector3 v = J.Velocity.ToV();
        Vector3 w = J.AngularVelocity.ToV();
        bool pushed = pending;
        if (pending)
        {
            float invMass = 1f / _mass;
            v += (_force * invMass + _accel) * dt + _impulse * invMass + _velChange;
            Vector3 t = _torque * dt + _angImpulse;
            if (t.sqrMagnitude > 0) w += InverseInertiaWorld(t);
            w += _angAccel * dt + _angVelChange;
            ClearPending();
            sleepRequested = false;
            if (!J.IsActive) J.SetActivationState(true);
        }
        if (pushed)
        {
            // Through the properties, which drop frozen components and wake the body.
            J.Velocity = v.ToJ();
            J.AngularVelocity = w.ToJ();
        }
        ApplyDrag(dt);
        velocityBefore = v;
    }

    /// <summary>
    /// Drag divides velocity by (1 + drag·dt) each step. The library multiplies by (1 − factor) at the end of
    /// its step, after gravity and contacts, so the factor 1 − 1/(1 + drag·dt) gives exactly that; writing the
    /// velocities ourselves each step would also keep resting piles from ever falling asleep.
    /// </summary>
    private void ApplyDrag(float dt)
    {
        if (dt == _dampDt && Drag == _dampDrag && AngularDrag == _dampAngular) return;
        _dampDt = dt;
        _dampDrag = Drag;
        _dampAngular = AngularDrag;
        J.Damping = (Factor(Drag, dt), Factor(AngularDrag, dt));
    }

    private static float Factor(float drag, float dt) => drag > 0 ? Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f) : 0f;

    /// <summary>Speeding up by more than this (m/s², over a window of steps) keeps a slow body awake.</summary>
    private const float SpeedUpToStayAwake = 0.05f;
    private const int Window = 10;
    private int _windowSteps;
    private float _windowSpeed;
    private JVector _windowAt;
    private bool _speedingUp, _keptAwake;
    /// <summary>The last step in which this body touched another body that is not still.</summary>
    internal int touchedMovingStamp = int.MinValue;
    /// <summary>The last step in which this body rested on or under another moving body (balls aside).</summary>
    internal int stackedStamp = int.MinValue;
    /// <summary>How many bodies this one stands on, counted up from the lowest that stands on none (this step only).</summary>
    internal int stackLevel;
    /// <summary>The last step in which this body touched still geometry.</summary>
    internal int touchedStillStamp = int.MinValue;
    private float _lastSpeed;
    /// <summary>How long a body must stay under its sleep speed before it is put down.</summary>
    private static readonly TimeSpan RestTime = TimeSpan.FromSeconds(0.4);

    internal void AfterStep(float dt)
    {
        if (_kind == SimBodyKind.Dynamic)
        {
            if (J.IsActive)
            {
                float speed = J.Velocity.Length();
                // A slow body is judged over a window of steps: one that gravity speeds up goes steadily faster and
                // somewhere, where the jitter of a settling pile goes neither.
                // Only a body on still ground: in a pile the library puts the bodies down together.
                if (speed < 2f * J.DeactivationThreshold.linear && touchedMovingStamp != World.Stamp)
                {
                    if (++_windowSteps >= Window)
                    {
                        float span = _windowSteps * dt;
                        float moved = (J.Position - _windowAt).Length();
                        _speedingUp = (speed - _windowSpeed) / span > SpeedUpToStayAwake && moved > 0.8f * 0.5f * (speed + _windowSpeed) * span;
                        _windowSteps = 0;
                        _windowSpeed = speed;
                        _windowAt = J.Position;
                    }
                }
                else
                {
                    _windowSteps = 0;
                    _windowSpeed = speed;
                    _windowAt = J.Position;
                    _speedingUp = false;
                }
                _lastSpeed = speed;
            }
            else if (_lastSpeed != 0 || _speedingUp)
            {
                // Put down by the library: it keeps the small speed the body had, which would come back on waking.
                J.Data.Velocity = JVector.Zero;
                J.Data.AngularVelocity = JVector.Zero;
                _lastSpeed = 0;
                _speedingUp = false;
                _windowSteps = 0;
            }
        }
        if (moving)
        {
            J.Velocity = JVector.Zero;
            J.AngularVelocity = JVector.Zero;
            moving = false;
            _arrivedPos = J.Position;
            _arrivedRot = J.Orientation;
            _arrived = true;
        }
        if (sleepRequested)
        {
            // The library puts the body down at the start of the next step; until then it must not drift.
            J.Velocity = JVector.Zero;
            J.AngularVelocity = JVector.Zero;
            if (!J.IsActive) sleepRequested = false;
        }
        wakeRequested = false;
    }

    private Vector3 _lastMovePos;
    private Quaternion _lastMoveRot;
    private int _lastMoveSet;
    private JVector _arrivedPos;
    private JQuaternion _arrivedRot;
    /// <summary>Whether the body stands where its last hand move took it (the pose the step left it in).</summary>
    private bool _arrived;

    /// <summary>
    /// Whether this step's hand move asks a kinematic body without shapes for the very move it has already made, and
    /// nothing has put the body anywhere else since. Exact comparisons: any other move, or a body that collides,
    /// takes the usual way.
    /// </summary>
    private bool MovedToWhereItLies()
    {
        if (!_arrived || J.Shapes.Count != 0) return false;
        if (_lastMoveSet != ((_movePosSet ? 1 : 0) | (_moveRotSet ? 2 : 0))) return false;
        if (_movePosSet && !(_movePos.x == _lastMovePos.x && _movePos.y == _lastMovePos.y && _movePos.z == _lastMovePos.z)) return false;
        if (_moveRotSet && !(_moveRot.x == _lastMoveRot.x && _moveRot.y == _lastMoveRot.y && _moveRot.z == _lastMoveRot.z && _moveRot.w == _lastMoveRot.w)) return false;
        JVector p = J.Position;
        JQuaternion q = J.Orientation;
        return p.X == _arrivedPos.X && p.Y == _arrivedPos.Y && p.Z == _arrivedPos.Z
            && q.X == _arrivedRot.X && q.Y == _arrivedRot.Y && q.Z == _arrivedRot.Z && q.W == _arrivedRot.W
            && J.Velocity.LengthSquared() == 0 && J.AngularVelocity.LengthSquared() == 0;
    }

    private void ClearMove()
    {
        hasMove = _movePosSet = _moveRotSet = false;
    }

    private Vector3 InverseInertiaWorld(Vector3 t)
    {
        JQuaternion q = J.Orientation;
        JVector jt = t.ToJ();
        JVector local = JVector.ConjugatedTransform(in jt, in q);
        JSymmetricMatrix inv = J.InverseInertia;
        JVector scaled = JVector.Transform(in local, in inv);
        return JVector.Transform(in scaled, in q).ToV();
    }

    // ---- shapes and mass ----

    internal void AddCollider(SimCollider c)
    {
        c.Body = this;
        c.Removed = false;
        Colliders.Add(c);
        shapesDirty = true;
        World.MarkDirty(this);
    }

    internal void RemoveCollider(SimCollider c)
    {
        if (!Colliders.Remove(c)) return;
        World.Unregister(c);
        c.Removed = true;
        shapesDirty = true;
        World.MarkDirty(this);
    }

    internal void MarkShapesDirty()
    {
        shapesDirty = true;
        World.MarkDirty(this);
    }

    /// <summary>
    /// Rebuilds the library shapes around the true centre of mass: the library rotates a body about its
    /// origin, so the origin is moved there and the shapes are shifted back by the same amount.
    /// </summary>
    internal void Rebuild()
    {
        if (!shapesDirty || removed) return;
        shapesDirty = false;
        Vector3 pivot = Position;
        Quaternion rot = Rotation;

        foreach (SimCollider c in Colliders) World.Unregister(c);
        if (J.Shapes.Count > 0) J.ClearShapes(MassInertiaUpdateMode.Preserve);

        Vector3 com = _comOverride ?? (_kind == SimBodyKind.Static ? Vector3.zero : SolidCentre());
        _com = com;
        // Put in place before the shapes go in, so that each enters the library's tree once, where it stays,
        // instead of being moved there with the body afterwards (a green's mesh has a thousand triangles).
        Teleport(pivot, rot);
        bool hadTriggers = hasTriggers;
        hasTriggers = false;
        mixedMaterials = false;
        minExtent = float.MaxValue;
        float friction = SimMaterial.Default.DynamicFriction, bounce = 0f;
        bool first = true;
        material = SimMaterial.Default;
        foreach (SimCollider c in Colliders)
        {
            c.Build(com);
            foreach (RigidBodyShape s in c.Shapes) J.AddShape(s, MassInertiaUpdateMode.Preserve);
            World.Register(c);
            if (c.IsTrigger) { hasTriggers = true; continue; }
            if (c.Desc.Kind != SimShapeKind.Mesh) minExtent = MathF.Min(minExtent, c.MinExtent);
            if (first) { material = c.Material; friction = c.Material.DynamicFriction; bounce = c.Material.Bounciness; first = false; }
            else if (c.Material != material) mixedMaterials = true;
        }
        TrackShapes();
        if (hasTriggers != hadTriggers) World.CountTriggerBody(hasTriggers);
        bool ownRule = mixedMaterials || material != SimMaterial.Default;
        if (ownRule != ownMaterialRule) { ownMaterialRule = ownRule; World.CountOwnRuleBody(ownRule); }
        int solids = 0;
        bool sphere = false;
        foreach (SimCollider c in Colliders)
        {
            if (c.IsTrigger) continue;
            solids++;
            sphere = c.Desc.Kind == SimShapeKind.Sphere;
            if (sphere && c.Shapes.Length == 1 && c.Shapes[0] is SphereShape ss) ballRadius = ss.Radius;
        }
        bool ball = _kind == SimBodyKind.Dynamic && solids == 1 && sphere;
        if (ball != isBall) { isBall = ball; World._balls += ball ? 1 : -1; }
        J.Friction = MathF.Max(0f, friction);
        J.Restitution = Math.Clamp(bounce, 0f, 1f);
        if (_kind == SimBodyKind.Dynamic || _kind == SimBodyKind.Kinematic) ApplyMass();
        if (_kind != SimBodyKind.Dynamic) World.stillEpoch++;
        boundsVersion++;
        if (_kind == SimBodyKind.Static && hasTriggers) World.NoteMovedTrigger(this);
    }

    /// <summary>
    /// The library keeps a new body awake for its first moments, still ones too, and each step it works out again
    /// the bounds of every shape of an awake body and looks whether it moved: a carved green's thousand triangles,
    /// for the first half second of every hole. A still body's shapes are only moved with the body itself, which
    /// puts them in place at once, so they leave that list as soon as they are made; a body that starts to move
    /// while the library still counts it awake gets them back, as the library would give them back on waking it.
    /// </summary>
    private void TrackShapes()
    {
        Jitter2.Collision.DynamicTree tree = J.World.DynamicTree;
        bool track = _kind != SimBodyKind.Static && J.IsActive;
        foreach (RigidBodyShape s in J.Shapes)
        {
            if (track) tree.ActivateProxy(s);
            else if (_kind == SimBodyKind.Static) tree.DeactivateProxy(s);
        }
    }

    private Vector3 SolidCentre()
    {
        Vector3 sum = default;
        float total = 0;
        foreach (SimCollider c in Colliders)
        {
            if (c.IsTrigger || c.Desc.Kind == SimShapeKind.Mesh) continue;
            float m = Volume(c.Desc);
            sum += c.Desc.Center * m;
            total += m;
        }
        return total > 0 ? sum / total : Vector3.zero;
    }

    private static float Volume(in SimShapeDesc d)
    {
        switch (d.Kind)
        {
            case SimShapeKind.Box: return MathF.Abs(d.Size.x * d.Size.y * d.Size.z);
            case SimShapeKind.Sphere: return 4f / 3f * MathF.PI * MathF.Abs(d.Radius * d.Radius * d.Radius);
            case SimShapeKind.Capsule:
            {
                float r = MathF.Abs(d.Radius), l = MathF.Max(MathF.Abs(d.Height) - 2 * r, 0);
                return MathF.PI * r * r * (l + 4f / 3f * r);
            }
            case SimShapeKind.Cylinder: return MathF.PI * d.Radius * d.Radius * MathF.Abs(d.Height);
            default: return 0;
        }
    }

    private void ApplyMass()
    {
        JSymmetricMatrix inertia = default;
        float unitMass = 0;
        foreach (SimCollider c in Colliders)
        {
            if (c.IsTrigger || c.Desc.Kind == SimShapeKind.Mesh) continue;
            foreach (RigidBodyShape s in c.Shapes)
            {
                s.CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
                inertia = JSymmetricMatrix.Add(in inertia, in si);
                unitMass += sm;
            }
        }
        if (unitMass <= 0 || inertia.Determinant() <= 0)
        {
            JSymmetricMatrix unit = JSymmetricMatrix.CreateScale(_mass * 0.4f * 0.25f, _mass * 0.4f * 0.25f, _mass * 0.4f * 0.25f);
            J.SetMassInertia(in unit, _mass, false);
            return;
        }
        JSymmetricMatrix scaled = JSymmetricMatrix.Multiply(in inertia, _mass / unitMass);
        J.SetMassInertia(in scaled, _mass, false);
    }
}
