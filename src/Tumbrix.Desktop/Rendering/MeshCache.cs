/*
 * Maps engine meshes to GPU buffers, each kept with a bounding box measured from the same
 * vertices. TryGet finds or makes the mesh's entry, calls Upload when nothing is uploaded or the
 * version differs, and hands back the stored result. A false return means there is nothing to
 * draw, and the box is then zero. Uploading and unloading are GL work, so TryGet and Dispose need
 * the window's context.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Mesh = Tumbrix.Engine.Mesh;

namespace Tumbrix.Desktop.Rendering;

/// <summary>Engine meshes uploaded to the GPU once, again only when their version moves.</summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public bool Uploaded;
        // The mesh's own box: its centre and half size.
        public Vector3 Centre, Extent;
    }

    private readonly ConditionalWeakTable<Mesh, Entry> _entries = new();
    /// <summary>
    /// The table's weak keys do not keep a mesh alive; this list holds the entries themselves, so
    /// Dispose can still reach their buffers.
    /// </summary>
    private readonly List<Entry> _all = [];

    public bool TryGet(Mesh mesh, out Raylib_cs.Mesh gpu) => TryGet(mesh, out gpu, out _, out _);

    /// <summary>The uploaded mesh, with the box round its vertices in its own space (centre and half size).</summary>
    public bool TryGet(Mesh mesh, out Raylib_cs.Mesh gpu, out Vector3 centre, out Vector3 extent)
    {
        if (!_entries.TryGetValue(mesh, out Entry? e))
        {
            e = new Entry();
            _entries.Add(mesh, e);
            _all.Add(e);
        }
        // Vertices changed without a new version leave the old buffers and box in use.
        if (!e.Uploaded || e.Version != mesh.version)
        {
            // The old buffers go first, because Upload overwrites e.Gpu and their handles would be
            // lost.
            if (e.Uploaded) Raylib.UnloadMesh(e.Gpu);
            e.Uploaded = Upload(mesh, out e.Gpu);
            e.Version = mesh.version;
            // Opposite infinities let the first vertex set both bounds. An x range of -1 to 3
            // gives centre 1 and half size 2.
            Vector3 min = Vector3.positiveInfinity, max = -Vector3.positiveInfinity;
            foreach (Vector3 p in mesh.vertices)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            e.Centre = e.Uploaded ? (min + max) * 0.5f : Vector3.zero;
            e.Extent = e.Uploaded ? (max - min) * 0.5f : Vector3.zero;
        }
        gpu = e.Gpu;
        centre = e.Centre;
        extent = e.Extent;
        return e.Uploaded;
    }

    private static unsafe bool Upload(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        int n = mesh.vertices.Length;
        if (n == 0 || mesh.triangles.Length < 3) return false;
        if (n > ushort.MaxValue)
        {
            Debug.LogError($"mesh '{mesh.name}' has {n} vertices, more than a draw can index; it is not drawn");
            return false;
        }
        // Whole triangles only: 8 indices give 2 triangles, and the last 2 indices are not read.
        gpu = new Raylib_cs.Mesh(n, mesh.triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        Span<float> v = gpu.VerticesAs<float>();
        Span<float> nn = gpu.NormalsAs<float>();
        Span<float> uv = gpu.TexCoordsAs<float>();
        Span<ushort> idx = gpu.IndicesAs<ushort>();
        // Unless there is exactly one per vertex, the whole set is replaced by upward normals or
        // zero coordinates.
        bool hasNormals = mesh.normals.Length == n, hasUv = mesh.uv.Length == n;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = mesh.vertices[i];
            v[i * 3] = p.x; v[i * 3 + 1] = p.y; v[i * 3 + 2] = p.z;
            Vector3 no = hasNormals ? mesh.normals[i] : Vector3.up;
            nn[i * 3] = no.x; nn[i * 3 + 1] = no.y; nn[i * 3 + 2] = no.z;
            Vector2 t = hasUv ? mesh.uv[i] : Vector2.zero;
            uv[i * 2] = t.x; uv[i * 2 + 1] = t.y;
        }
        int count = gpu.TriangleCount * 3;
        for (int i = 0; i < count; i++)
        {
            int k = mesh.triangles[i];
            // An index outside the vertex array becomes 0, which keeps the draw inside the buffer.
            idx[i] = (ushort)(k >= 0 && k < n ? k : 0);
        }
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    public void Dispose()
    {
        foreach (Entry e in _all)
        {
            if (e.Uploaded) Raylib.UnloadMesh(e.Gpu);
            // Clearing the flag makes a later TryGet upload again instead of returning freed
            // buffers.
            e.Uploaded = false;
        }
        _all.Clear();
    }
}
