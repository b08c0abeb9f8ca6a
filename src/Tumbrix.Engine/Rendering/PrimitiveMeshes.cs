/*
 * Builds the named shapes a MeshRenderer can draw and keeps one shared mesh per name. Get looks in
 * the cache and calls Create on a miss; Create picks the shape method and its level of detail.
 * Each shape method fills a Builder, mostly by giving Grid a function from (u, v) to a position
 * and a normal, and Build turns the lists into a Mesh. Triangle reads the normals to decide the
 * winding, so wrong normals would also turn faces inside out.
 */
namespace Tumbrix.Engine;

/// <summary>
/// The shapes levels are built from. Sizes follow what level authors expect: a unit box, a sphere
/// of diameter 1, cylinder and capsule 2 tall and 1 wide, a 10 × 10 ground plane facing up, a cone
/// 1 tall, a torus lying flat, and a flag cloth 1 × 0.6 centred on its origin, its pole edge at
/// x = -0.5 (its u runs away from the pole so that a wave can grow along it).
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Listed in MeshRenderer's error for an unknown mesh, so keep it in step with Create, which
    /// also takes "cube" for the box.
    /// </summary>
    public static readonly string[] Names = ["box", "sphere", "cylinder", "capsule", "cone", "plane", "torus", "flag"];

    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock CacheLock = new();

    /// <summary>The shared mesh of a primitive by name (case-insensitive), or null for an unknown name.</summary>
    public static Mesh? Get(string name)
    {
        // Held while the mesh is built, so two threads asking for the same name get the same
        // instance.
        lock (CacheLock)
        {
            if (Cache.TryGetValue(name, out Mesh? m)) return m;
            m = Create(name);
            if (m != null) Cache[name] = m;
            return m;
        }
    }

    /// <summary>
    /// Makes a new mesh on each call, whereas an edit to a mesh from Get shows wherever that name
    /// is drawn.
    /// </summary>
    public static Mesh? Create(string name) => name.ToLowerInvariant() switch
    {
        "box" or "cube" => Box(),
        "sphere" => Sphere(24, 16),
        "cylinder" => Cylinder(24),
        "capsule" => Capsule(24, 8),
        "cone" => Cone(24),
        "plane" => Plane(10),
        "torus" => Torus(32, 12, 0.4f, 0.1f),
        "flag" => Flag(16, 8),
        _ => null,
    };

    public static Mesh Box()
    {
        var b = new Builder("box");
        Face(b, Vector3.right, Vector3.up, Vector3.forward);
        Face(b, Vector3.left, Vector3.up, Vector3.back);
        Face(b, Vector3.up, Vector3.forward, Vector3.right);
        Face(b, Vector3.down, Vector3.back, Vector3.right);
        Face(b, Vector3.forward, Vector3.up, Vector3.left);
        Face(b, Vector3.back, Vector3.up, Vector3.right);
        return b.Build();

        // The vectors are unit axes, halved to put the corners at ±0.5. Each face adds four
        // vertices of its own (24 in all), since a corner shared between faces could hold only one
        // normal and the edges would shade as if rounded.
        static void Face(Builder b, Vector3 n, Vector3 up, Vector3 side)
        {
            Vector3 c = n * 0.5f, u = up * 0.5f, s = side * 0.5f;
            int i = b.Count;
            b.Add(c - s - u, n, new Vector2(0, 0));
            b.Add(c + s - u, n, new Vector2(1, 0));
            b.Add(c + s + u, n, new Vector2(1, 1));
            b.Add(c - s + u, n, new Vector2(0, 1));
            b.Quad(i, i + 1, i + 2, i + 3);
        }
    }

    /// <summary>
    /// At each pole a whole grid row falls on one point, so one triangle of each quad there has no
    /// area and Triangle drops it: 24 × 16 quads give 768 - 48 = 720 triangles.
    /// </summary>
    public static Mesh Sphere(int segments, int rings)
    {
        var b = new Builder("sphere");
        b.Grid(segments, rings, (u, v) =>
        {
            Vector3 n = OnSphere(u, v);
            return (n * 0.5f, n);
        });
        return b.Build();
    }

    public static Mesh Cylinder(int segments)
    {
        var b = new Builder("cylinder");
        b.Grid(segments, 1, (u, v) =>
        {
            Vector3 n = Around(u);
            return (n * 0.5f + new Vector3(0, v * 2f - 1f, 0), n);
        });
        // The caps bring their own vertices, with vertical normals, so the rim stays a sharp edge.
        b.Cap(segments, 1f, 0.5f, Vector3.up);
        b.Cap(segments, -1f, 0.5f, Vector3.down);
        return b.Build();
    }

    public static Mesh Capsule(int segments, int capRings)
    {
        var b = new Builder("capsule");
        // Lower half-sphere, the straight part, then the upper half-sphere, each its own band.
        b.Grid(segments, capRings, (u, v) =>
        {
            // Halving v covers the lower half only, from pole to equator; the shift then spans y =
            // -1 to -0.5, where the straight part goes on with the same normals.
            Vector3 n = OnSphere(u, v * 0.5f);
            return (n * 0.5f + new Vector3(0, -0.5f, 0), n);
        });
        b.Grid(segments, 1, (u, v) =>
        {
            Vector3 n = Around(u);
            return (n * 0.5f + new Vector3(0, v - 0.5f, 0), n);
        });
        b.Grid(segments, capRings, (u, v) =>
        {
            Vector3 n = OnSphere(u, 0.5f + v * 0.5f);
            return (n * 0.5f + new Vector3(0, 0.5f, 0), n);
        });
        return b.Build();
    }

    public static Mesh Cone(int segments)
    {
        var b = new Builder("cone");
        // The side normal leans up by the slope: radius 0.5 over height 1.
        float lean = 0.5f;
        b.Grid(segments, 1, (u, v) =>
        {
            Vector3 around = Around(u);
            Vector3 n = new Vector3(around.x, lean, around.z).normalized;
            float r = 0.5f * (1f - v);
            return (around * r + new Vector3(0, v - 0.5f, 0), n);
        });
        b.Cap(segments, -0.5f, 0.5f, Vector3.down);
        return b.Build();
    }

    public static Mesh Plane(int cells)
    {
        var b = new Builder("plane");
        b.Grid(cells, cells, (u, v) => (new Vector3((u - 0.5f) * 10f, 0, (v - 0.5f) * 10f), Vector3.up));
        return b.Build();
    }

    /// <summary>
    /// The radius runs to the middle of the tube and the thickness is the tube's own radius: 0.4
    /// and 0.1 give an outer radius of 0.5, a hole of radius 0.3 and a height of 0.2.
    /// </summary>
    public static Mesh Torus(int segments, int sides, float radius, float thickness)
    {
        var b = new Builder("torus");
        b.Grid(segments, sides, (u, v) =>
        {
            Vector3 around = Around(u);
            float a = v * MathF.Tau;
            Vector3 n = around * MathF.Cos(a) + Vector3.up * MathF.Sin(a);
            return (around * radius + n * thickness, n);
        });
        return b.Build();
    }

    /// <summary>Both faces of the cloth carry their own normals so that each side is lit as it faces.</summary>
    public static Mesh Flag(int columns, int rows)
    {
        var b = new Builder("flag");
        b.Grid(columns, rows, (u, v) => (new Vector3(u - 0.5f, (v - 0.5f) * 0.6f, 0), Vector3.back));
        // Same positions as the first grid; the opposite normals make Triangle wind these faces
        // the other way.
        b.Grid(columns, rows, (u, v) => (new Vector3(u - 0.5f, (v - 0.5f) * 0.6f, 0), Vector3.forward));
        return b.Build();
    }

    /// <summary>
    /// Unit circle in the ground plane: u = 0 is +x, u = 0.25 is +z, and u = 1 is back at the
    /// start.
    /// </summary>
    private static Vector3 Around(float u)
    {
        float a = u * MathF.Tau;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>
    /// Unit vector, with v running from the bottom pole (0) through the equator (0.5) to the top
    /// pole (1).
    /// </summary>
    private static Vector3 OnSphere(float u, float v)
    {
        float polar = (v - 0.5f) * MathF.PI;
        Vector3 around = Around(u);
        return around * MathF.Cos(polar) + Vector3.up * MathF.Sin(polar);
    }

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _indices = [];

        public int Count => _positions.Count;

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _positions.Add(p);
            _normals.Add(n);
            _uv.Add(uv);
        }

        /// <summary>Adds a triangle, winding it clockwise seen from the side its normals face.</summary>
        public void Triangle(int a, int b, int c)
        {
            Vector3 pa = _positions[a];
            Vector3 cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
            // The cross product's length is twice the triangle's area; below 1e-7 the corners
            // practically coincide or lie in a line.
            if (cross.sqrMagnitude < 1e-14f) return;
            Vector3 outward = _normals[a] + _normals[b] + _normals[c];
            // With normals up, corners (0,0,0), (0,0,1), (1,0,0) give a cross product of (0,1,0),
            // along the normals, so the last two are swapped.
            if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>
        /// Both counts must be at least 1, since 0 / 0 would make u or v NaN. On round shapes the
        /// last column repeats the first one's positions, so that the texture can run on to u = 1
        /// instead of jumping back to 0 within a quad.
        /// </summary>
        public void Grid(int nu, int nv, Func<float, float, (Vector3 Position, Vector3 Normal)> at)
        {
            int start = Count;
            for (int j = 0; j <= nv; j++)
            {
                for (int i = 0; i <= nu; i++)
                {
                    float u = (float)i / nu, v = (float)j / nv;
                    (Vector3 p, Vector3 n) = at(u, v);
                    Add(p, n, new Vector2(u, v));
                }
            }
            int row = nu + 1;
            for (int j = 0; j < nv; j++)
            {
                for (int i = 0; i < nu; i++)
                {
                    // With nu = 24 a row is 25 vertices, so j = 1, i = 0 gives corners 25, 26, 51
                    // and 50 past start.
                    int a = start + j * row + i;
                    Quad(a, a + 1, a + row + 1, a + row);
                }
            }
        }

        public void Cap(int segments, float y, float radius, Vector3 normal)
        {
            int centre = Count;
            Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                Vector3 around = Around((float)i / segments);
                Add(around * radius + new Vector3(0, y, 0), normal, new Vector2(0.5f + around.x * 0.5f, 0.5f + around.z * 0.5f));
            }
            // The rim has segments + 1 points, so the last triangle ends on the repeated first
            // point and no index wraps.
            for (int i = 0; i < segments; i++) Triangle(centre, centre + 1 + i, centre + 2 + i);
        }

        public Mesh Build() => new(name)
        {
            vertices = [.. _positions],
            normals = [.. _normals],
            uv = [.. _uv],
            triangles = [.. _indices],
        };
    }
}
