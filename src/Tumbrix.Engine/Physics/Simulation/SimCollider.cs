using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

internal enum SimShapeKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Mesh,
}

/// <summary>
/// A collider's geometry in its body's frame (relative to the body's pivot, already scaled).
/// Capsules and cylinders run along <see cref="Axis"/> (0 x, 1 y, 2 z); <see cref="Height"/> is the full height.
/// </summary>
internal struct SimShapeDesc
{
    public SimShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Size;
    public float Radius;
    public float Height;
    public int Axis;
    public Vector3[]? Vertices;
    public int[]? Triangles;

    public static SimShapeDesc Box(Vector3 center, Vector3 size) =>
        new() { Kind = SimShapeKind.Box, Center = center, Rotation = Quaternion.identity, Size = size };

    public static SimShapeDesc Sphere(Vector3 center, float radius) =>
        new() { Kind = SimShapeKind.Sphere, Center = center, Rotation = Quaternion.identity, Radius = radius };

    public static SimShapeDesc Capsule(Vector3 center, float radius, float height, int axis) =>
        new() { Kind = SimShapeKind.Capsule, Center = center, Rotation = Quaternion.identity, Radius = radius, Height = height, Axis = axis };

    public static SimShapeDesc Cylinder(Vector3 center, float radius, float height, int axis) =>
        new() { Kind = SimShapeKind.Cylinder, Center = center, Rotation = Quaternion.identity, Radius = radius, Height = height, Axis = axis };

    /// <summary>Vertices are in the body frame already (scale, rotation and offset applied).</summary>
    public static SimShapeDesc Mesh(Vector3[] vertices, int[] triangles) =>
        new() { Kind = SimShapeKind.Mesh, Rotation = Quaternion.identity, Vertices = vertices, Triangles = triangles };
}

/// <summary>One collider of a body: one library shape, or one per triangle for a mesh.</summary>
internal sealed class SimCollider
{
    internal SimCollider(SimWorld world, int id) { World = world; Id = id; }

    public readonly SimWorld World;
    /// <summary>Creation order; pair keys and event order follow it, which keeps runs identical.</summary>
    public readonly int Id;
    public SimBody? Body { get; internal set; }
    public object? Owner;
    public SimShapeDesc Desc;
    public bool IsTrigger;
    public int Layer;
    public SimMaterial Material = SimMaterial.Default;
    /// <summary>Bits of <see cref="SimEventKind"/> someone listens for on this collider's side; stays nobody hears are not made.</summary>
    public int Listens = -1;

    internal RigidBodyShape[] Shapes = [];
    /// <summary>The collider pairs this one was last seen in, newest written over oldest; see SimWorld.PairOf.</summary>
    internal readonly PairSlot[] RecentPairs = new PairSlot[8];
    internal int RecentNext;

    internal struct PairSlot
    {
        public SimCollider? Other;
        public int Pair, Generation;
    }
    /// <summary>Smallest extent, used to decide when a step could carry the body through a thin wall.</summary>
    internal float MinExtent;
    internal bool Removed;

    public bool InWorld => Body is not null && !Removed;

    internal void Build(Vector3 comOffset)
    {
        SimShapeDesc d = Desc;
        JVector offset = (d.Center - comOffset).ToJ();
        bool rotated = d.Rotation != Quaternion.identity;
        switch (d.Kind)
        {
            case SimShapeKind.Box:
            {
                Vector3 s = Vector3.Max(Vector3.Abs(d.Size), new Vector3(0.001f, 0.001f, 0.001f));
                Shapes = [Place(new BoxShape(s.x, s.y, s.z), offset, d.Rotation, rotated)];
                MinExtent = MathF.Min(s.x, MathF.Min(s.y, s.z));
                break;
            }
            case SimShapeKind.Sphere:
            {
                float r = MathF.Max(MathF.Abs(d.Radius), 0.0005f);
                Shapes = [Place(new SphereShape(r), offset, Quaternion.identity, false)];
                MinExtent = 2 * r;
                break;
            }
            case SimShapeKind.Capsule:
            case SimShapeKind.Cylinder:
            {
                float r = MathF.Max(MathF.Abs(d.Radius), 0.0005f);
                float h = MathF.Abs(d.Height);
                Quaternion axis = d.Axis switch
                {
                    0 => Quaternion.Euler(0, 0, 90),
                    2 => Quaternion.Euler(90, 0, 0),
                    _ => Quaternion.identity,
                };
                Quaternion rot = d.Rotation * axis;
                bool turned = rot != Quaternion.identity;
                RigidBodyShape core = d.Kind == SimShapeKind.Capsule
                    ? new CapsuleShape(r, MathF.Max(h - 2 * r, 0f))
                    : new CylinderShape(MathF.Max(h, 0.001f), r);
                Shapes = [Place(core, offset, rot, turned)];
                MinExtent = d.Kind == SimShapeKind.Capsule ? 2 * r : MathF.Min(2 * r, MathF.Max(h, 0.001f));
                break;
            }
            case SimShapeKind.Mesh:
                Shapes = BuildMesh(d, comOffset);
                MinExtent = float.MaxValue;
                break;
        }
    }

    private static RigidBodyShape Place(RigidBodyShape shape, JVector offset, Quaternion rotation, bool rotated)
    {
        if (!rotated && offset.LengthSquared() == 0) return shape;
        return rotated ? new TransformedShape(shape, offset, JConvert.ToMatrix(rotation)) : new TransformedShape(shape, offset);
    }

    private static RigidBodyShape[] BuildMesh(SimShapeDesc d, Vector3 comOffset)
    {
        Vector3[] v = d.Vertices ?? [];
        int[] t = d.Triangles ?? [];
        var jv = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++) jv[i] = (v[i] - comOffset).ToJ();
        int count = t.Length - t.Length % 3;
        if (count == 0 || jv.Length == 0) return [];
        var mesh = new TriangleMesh(jv, t.AsSpan(0, count), true);
        var shapes = new RigidBodyShape[mesh.Indices.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = new MeshTriangle(mesh, i);
        return shapes;
    }
}

/// <summary>
/// A mesh triangle whose ray test keeps hits on its own edges and corners. The library's test leaves them
/// out, so a ray straight down a shared edge or through a shared corner (a grid floor hit at whole
/// coordinates) found neither neighbour. Back faces are still passed over, as the library does.
/// </summary>
internal sealed class MeshTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    private const float EdgeTolerance = 1e-5f;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        ref readonly TriangleMesh.Triangle tri = ref Mesh.Indices[Index];
        ReadOnlySpan<JVector> v = Mesh.Vertices;
        JVector a = v[tri.IndexA], b = v[tri.IndexB], c = v[tri.IndexC];
        JVector n = JVector.Cross(b - a, c - a);
        float nn = n.LengthSquared();
        float facing = JVector.Dot(direction, n);
        if (nn <= 0 || facing >= 0) return false;
        float t = JVector.Dot(a - origin, n) / facing;
        if (t < 0) return false;
        JVector p = origin + direction * t;
        float u = JVector.Dot(JVector.Cross(c - b, p - b), n) / nn;
        float w = JVector.Dot(JVector.Cross(a - c, p - c), n) / nn;
        if (u < -EdgeTolerance || w < -EdgeTolerance || 1f - u - w < -EdgeTolerance) return false;
        normal = n * (1f / MathF.Sqrt(nn));
        lambda = t;
        return true;
    }
}
