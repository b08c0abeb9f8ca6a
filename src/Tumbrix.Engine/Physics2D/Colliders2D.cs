using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbrix.Engine;

/// <summary>Surface values of a 2D collider (given inline in scene files).</summary>
[Serializable]
public sealed class PhysicsMaterial2D
{
    public float friction = 0.4f;
    public float bounciness;
}

/// <summary>A shape taking part in 2D physics; static without a <see cref="Rigidbody2D"/> on the object or above it.</summary>
public abstract class Collider2D : Behaviour, IAuthoredBounds
{
    public virtual (string key, string problem)? OutOfBounds() => null;

    [Authored] private bool _isTrigger;
    [Authored] private Vector2 _offset;
    [Authored] private PhysicsMaterial2D? _material;

    internal readonly List<Fixture> fixtures = [];
    internal Body? body;
    internal Rigidbody2D? owner;
    internal bool ownsBody;
    internal int id;
    internal bool registered;
    internal int seenVersion = -1;
    internal bool shapeDirty = true;

    public bool isTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; foreach (Fixture f in fixtures) f.IsSensor = value; }
    }

    public Vector2 offset { get => _offset; set { _offset = value; shapeDirty = true; } }

    public PhysicsMaterial2D? sharedMaterial { get => _material; set { _material = value; shapeDirty = true; } }

    public Rigidbody2D? attachedRigidbody => owner;

    protected void MarkShapeDirty() => shapeDirty = true;

    protected override void OnEnable() => PhysicsSystem2D.Require().Register(this);
    protected override void OnDisable() => PhysicsSystem2D.Current?.Unregister(this);

    /// <summary>Convex pieces in the frame of <paramref name="frame"/>, each with its area.</summary>
    internal abstract void Build(Transform frame, List<Shape> into);

    /// <summary>A point of this object's 2D space in the body frame (scaled, turned, moved).</summary>
    internal AVector2 ToFrame(Transform frame, Vector2 local)
    {
        Vector3 world = transform.TransformPoint(new Vector3(local.x, local.y, 0));
        Vector3 rel = Quaternion.Inverse(frame.rotation) * (world - frame.position);
        return new AVector2(rel.x, rel.y);
    }

    internal static float Area(Shape s) => s switch
    {
        CircleShape c => MathF.PI * c.Radius * c.Radius,
        PolygonShape p => MathF.Abs(p.Vertices.GetSignedArea()),
        _ => 0f,
    };

    internal static PolygonShape? Polygon(Vertices v)
    {
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < 1e-8f) return null;
        v.ForceCounterClockWise();
        return new PolygonShape(v, 1f);
    }

    internal static void AddPolygon(Vertices v, List<Shape> into)
    {
        if (v.Count < 3) return;
        v.ForceCounterClockWise();
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
        {
            if (Polygon(v) is PolygonShape p) into.Add(p);
            return;
        }
        foreach (Vertices part in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
            if (Polygon(part) is PolygonShape p) into.Add(p);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public override (string key, string problem)? OutOfBounds() =>
        AuthoredSize.First(("size", AuthoredSize.Lengths(_size)), ("offset", AuthoredSize.Extent(offset)));

    [Authored] private Vector2 _size = Vector2.one;

    public Vector2 size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override void Build(Transform frame, List<Shape> into)
    {
        Vector2 h = new(MathF.Abs(_size.x) * 0.5f, MathF.Abs(_size.y) * 0.5f);
        Vector2 o = offset;
        var v = new Vertices(4)
        {
            ToFrame(frame, o + new Vector2(-h.x, -h.y)),
            ToFrame(frame, o + new Vector2(h.x, -h.y)),
            ToFrame(frame, o + new Vector2(h.x, h.y)),
            ToFrame(frame, o + new Vector2(-h.x, h.y)),
        };
        if (Polygon(v) is PolygonShape p) into.Add(p);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public override (string key, string problem)? OutOfBounds() =>
        AuthoredSize.First(("radius", AuthoredSize.Length(_radius)), ("offset", AuthoredSize.Extent(offset)));

    [Authored] private float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override void Build(Transform frame, List<Shape> into)
    {
        Vector3 s = Vector3.Abs(transform.lossyScale);
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(s.x, s.y), 0.001f);
        into.Add(new CircleShape(r, 1f) { Position = ToFrame(frame, offset) });
    }
}

/// <summary>A polygon given by its outline; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [Authored] private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public Vector2[] points { get => _points; set { _points = value ?? []; MarkShapeDirty(); } }

    internal override void Build(Transform frame, List<Shape> into)
    {
        var v = new Vertices(_points.Length);
        foreach (Vector2 p in _points) v.Add(ToFrame(frame, p + offset));
        AddPolygon(v, into);
    }
}

/// <summary>
/// A line of connected segments through its points, solid from both sides and with no area: ground and rails
/// that a disc rolls along smoothly, since each segment knows its neighbours and its inner corners give no kick.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    [Authored] private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];

    public Vector2[] points { get => _points; set { _points = value ?? []; MarkShapeDirty(); } }

    public int pointCount => _points.Length;

    internal override void Build(Transform frame, List<Shape> into)
    {
        var v = new Vertices(_points.Length);
        foreach (Vector2 p in _points)
        {
            AVector2 q = ToFrame(frame, p + offset);
            // Repeated points would make a segment of no length, which the library refuses.
            if (v.Count > 0 && (v[^1] - q).LengthSquared() < 1e-10f) continue;
            v.Add(q);
        }
        if (v.Count >= 2) into.Add(new ChainShape(v, false));
    }
}
