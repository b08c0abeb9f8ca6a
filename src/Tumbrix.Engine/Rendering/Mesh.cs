namespace Tumbrix.Engine;

/// <summary>
/// Triangle geometry in the engine's left-handed space. Front faces wind clockwise seen from
/// outside (the cross product of the first two edges points into the solid), which is what makes
/// them wind counter-clockwise once the renderer mirrors z into its right-handed space.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public int[] triangles = [];

    /// <summary>Cloth and other thin sheets are seen from both sides.</summary>
    public bool doubleSided;

    /// <summary>Bumped on every change, so that a renderer knows to upload the geometry again.</summary>
    public int version { get; private set; }

    public int vertexCount => vertices.Length;

    public Mesh() { }

    public Mesh(string name) { this.name = name; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => version++;

    /// <summary>Smooth normals from the triangles, weighted by face area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Clockwise winding: the outward normal is the reversed cross product.
            Vector3 face = Vector3.Cross(vertices[c] - vertices[a], vertices[b] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        normals = n;
        version++;
    }
}
