namespace Tumbrix.Engine;

/// <summary>Built-in meshes a <see cref="MeshCollider"/> can name, and the facing fix-up for any mesh.</summary>
internal static class ColliderMeshes
{
    private static readonly Dictionary<string, Mesh> s_cache = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock s_gate = new();

    public static Mesh? Get(string name)
    {
        lock (s_gate)
        {
            if (s_cache.TryGetValue(name, out Mesh? m)) return m;
            m = name.ToLowerInvariant() switch
            {
                "plane" => Grid("plane", 10f, 10),
                "quad" => Quad(),
                "box" or "cube" => Box(),
                _ => null,
            };
            if (m is not null) s_cache[name] = m;
            return m;
        }
    }

    /// <summary>A flat square on y = 0 of the given width, split in cells so contacts stay local.</summary>
    private static Mesh Grid(string name, float size, int cells)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size);
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * n + x;
                t[k++] = i; t[k++] = i + n; t[k++] = i + 1;
                t[k++] = i + 1; t[k++] = i + n; t[k++] = i + n + 1;
            }
        return new Mesh(name) { vertices = v, triangles = t };
    }

    /// <summary>A unit square in the x-y plane, facing -z.</summary>
    private static Mesh Quad() => new("quad")
    {
        vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)],
        triangles = [0, 2, 1, 2, 3, 1],
    };

    private static Mesh Box()
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        int[] t =
        [
            0, 2, 1, 1, 2, 3, // -z
            4, 5, 6, 5, 7, 6, // +z
            0, 1, 4, 1, 5, 4, // -y
            2, 6, 3, 3, 6, 7, // +y
            0, 4, 2, 2, 4, 6, // -x
            1, 3, 5, 3, 7, 5, // +x
        ];
        var m = new Mesh("box") { vertices = v, triangles = t };
        return m;
    }

    /// <summary>
    /// The physics treats the side a triangle's edge cross product points to as its front and ignores
    /// contacts from behind. Meshes wound the other way round are turned over: a closed mesh when its
    /// signed volume is negative, an open one (ground, ramps) when its faces point down on the whole.
    /// </summary>
    public static int[] FacingOut(Vector3[] v, int[] t)
    {
        int count = t.Length - t.Length % 3;
        Vector3 c = default;
        foreach (Vector3 p in v) c += p;
        if (v.Length > 0) c /= v.Length;
        double volume = 0, area = 0, upward = 0;
        for (int i = 0; i < count; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) continue;
            Vector3 a = v[t[i]] - c, b = v[t[i + 1]] - c, d = v[t[i + 2]] - c;
            Vector3 n = Vector3.Cross(b - a, d - a);
            volume += Vector3.Dot(a, Vector3.Cross(b, d));
            area += n.magnitude;
            upward += n.y;
        }
        bool closed = Math.Abs(volume) > 1e-4 * Math.Max(area, 1e-9) * Math.Sqrt(Math.Max(area, 1e-9));
        bool flip = closed ? volume < 0 : upward < 0;
        if (!flip) return t;
        var r = new int[count];
        for (int i = 0; i < count; i += 3)
        {
            r[i] = t[i];
            r[i + 1] = t[i + 2];
            r[i + 2] = t[i + 1];
        }
        return r;
    }
}
