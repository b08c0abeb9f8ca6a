using Raylib_cs;
using Mesh = Tumbrix.Engine.Mesh;

namespace Tumbrix.Desktop.Rendering;

/// <summary>
/// Reads model files raylib knows (OBJ, glTF, IQM) under the content folder into one engine mesh.
/// Model files are right-handed with counter-clockwise fronts; the engine is left-handed with
/// clockwise fronts. Mirroring z turns the one into the other, so the triangles keep their order.
/// </summary>
internal sealed class ModelLoader(string contentRoot)
{
    private readonly Dictionary<string, Mesh?> _loaded = new(StringComparer.Ordinal);
    private readonly string _root = Path.GetFullPath(contentRoot);

    public Mesh? Load(string relativePath)
    {
        if (_loaded.TryGetValue(relativePath, out Mesh? m)) return m;
        m = Read(relativePath);
        _loaded[relativePath] = m;
        return m;
    }

    /// <summary>raylib's OBJ reader crashes the process on files without normals or texture coordinates; check first.</summary>
    private static bool ObjHasWhatRaylibNeeds(string path, out string missing)
    {
        bool vt = false, vn = false;
        try
        {
            foreach (string line in File.ReadLines(path))
            {
                if (line.StartsWith("vt ", StringComparison.Ordinal)) vt = true;
                else if (line.StartsWith("vn ", StringComparison.Ordinal)) vn = true;
                if (vt && vn) break;
            }
        }
        catch (IOException e)
        {
            missing = "readable text (" + e.Message + ")";
            return false;
        }
        missing = !vn && !vt ? "normals and texture coordinates" : !vn ? "normals" : "texture coordinates";
        return vt && vn;
    }

    private unsafe Mesh? Read(string relativePath)
    {
        // Content names a file inside the content folder; nothing outside it is opened.
        string full = Path.GetFullPath(Path.Combine(_root, relativePath));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Debug.LogError($"model path '{relativePath}' leaves the content folder; not loaded");
            return null;
        }
        if (!File.Exists(full))
        {
            Debug.LogError($"model file not found: {full}");
            return null;
        }
        if (full.EndsWith(".obj", StringComparison.OrdinalIgnoreCase) && !ObjHasWhatRaylibNeeds(full, out string missing))
        {
            Debug.LogError($"model file {full} has no {missing}; raylib cannot read such an OBJ (export it with normals and texture coordinates)");
            return null;
        }
        // raylib's OBJ path uploads each mesh twice and warns about it; the warning means nothing here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Model model = Raylib.LoadModel(full);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            if (model.MeshCount == 0)
            {
                Debug.LogError($"model file could not be read: {full}");
                return null;
            }
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var tris = new List<int>();
            for (int k = 0; k < model.MeshCount; k++)
            {
                Raylib_cs.Mesh src = model.Meshes[k];
                int start = positions.Count;
                for (int i = 0; i < src.VertexCount; i++)
                {
                    positions.Add(new Vector3(src.Vertices[i * 3], src.Vertices[i * 3 + 1], -src.Vertices[i * 3 + 2]));
                    normals.Add(src.Normals != null ? new Vector3(src.Normals[i * 3], src.Normals[i * 3 + 1], -src.Normals[i * 3 + 2]) : Vector3.up);
                    uvs.Add(src.TexCoords != null ? new Vector2(src.TexCoords[i * 2], src.TexCoords[i * 2 + 1]) : Vector2.zero);
                }
                for (int t = 0; t < src.TriangleCount; t++)
                {
                    int a, b, c;
                    if (src.Indices != null) { a = src.Indices[t * 3]; b = src.Indices[t * 3 + 1]; c = src.Indices[t * 3 + 2]; }
                    else { a = t * 3; b = t * 3 + 1; c = t * 3 + 2; }
                    tris.Add(start + a);
                    tris.Add(start + b);
                    tris.Add(start + c);
                }
            }
            var mesh = new Mesh(Path.GetFileNameWithoutExtension(relativePath))
            {
                vertices = [.. positions],
                normals = [.. normals],
                uv = [.. uvs],
                triangles = [.. tris],
            };
            if (model.Meshes[0].Normals == null) mesh.RecalculateNormals();
            return mesh;
        }
        finally
        {
            Raylib.UnloadModel(model);
        }
    }
}
