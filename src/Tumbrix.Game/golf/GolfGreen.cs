namespace MyApp.Golf;

/// <summary>
/// A slab of green built as one triangle mesh, drawn and collided alike: its top is at the
/// object's origin, and it may carry a cup, a round recess with a bevelled rim that a ball rolls
/// into or lips out of. The object's MeshRenderer and MeshCollider get the mesh at creation.
/// </summary>
public class GolfGreen : Behaviour
{
    /// <summary>Width (x) and length (z) of the slab.</summary>
    [Authored] public Vector2 size = new(4f, 10f);
    [Authored] public float thickness = 0.6f;
    public bool hasCup = true;
    /// <summary>The cup's centre on the top, in the slab's own x and z.</summary>
    [Authored] public Vector2 cupAt = Vector2.zero;
    [Authored] public float cupRadius = 0.28f;
    [Authored] public float cupDepth = 0.3f;
    /// <summary>The rim: how far out from the cup's edge the green starts to fall, and by how much.</summary>
    [Authored] public float rimWidth = 0.08f;
    [Authored] public float rimDrop = 0.035f;
    public int segments = 32;
    [Authored] public Color cupColor = new(0.16f, 0.13f, 0.1f, 1f);

    [NotAuthored] public Mesh? built;

    protected override void Awake()
    {
        built = Build();
        if (GetComponent<MeshRenderer>() is { } look) look.sharedMesh = built;
        if (GetComponent<MeshCollider>() is { } solid) solid.sharedMesh = built;
        if (hasCup && GetComponent<MeshRenderer>() is { } r) AddCupLining(r);
    }

    // The inside of the cup is drawn dark on a child, so the hole reads as a hole from above.
    void AddCupLining(MeshRenderer green)
    {
        var lining = new GameObject("CupLining");
        lining.transform.SetParent(transform, false);
        var mb = new MeshBuilder("cup-lining");
        Vector2 at = cupAt;
        Vector3 c = new(at.x, 0f, at.y);
        float inset = 0.004f;
        float r = cupRadius - inset;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * 2f * Mathf.PI / segments, a1 = (i + 1) * 2f * Mathf.PI / segments;
            Vector3 d0 = new(Mathf.Cos(a0), 0f, Mathf.Sin(a0)), d1 = new(Mathf.Cos(a1), 0f, Mathf.Sin(a1));
            Vector3 top0 = c + d0 * r + Vector3.down * (rimDrop + 0.002f), top1 = c + d1 * r + Vector3.down * (rimDrop + 0.002f);
            Vector3 bot0 = c + d0 * r + Vector3.down * (cupDepth - inset), bot1 = c + d1 * r + Vector3.down * (cupDepth - inset);
            mb.Quad(top0, top1, bot1, bot0, -(d0 + d1));
            mb.Tri(c + Vector3.down * (cupDepth - inset), bot0, bot1, Vector3.up);
        }
        var look = lining.AddComponent<MeshRenderer>();
        look.sharedMesh = mb.ToMesh();
        look.color = cupColor;
        look.castShadows = false;
    }

    public Mesh Build()
    {
        var mb = new MeshBuilder("green");
        Vector2 slab = size;
        float hx = slab.x * 0.5f, hz = slab.y * 0.5f;
        Vector3[] corners = [new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz)];
        if (hasCup) TopWithCup(mb, hx, hz);
        else mb.Quad(corners[0], corners[3], corners[2], corners[1], Vector3.up);

        Vector3 down = Vector3.down * thickness;
        for (int i = 0; i < 4; i++)
        {
            Vector3 a = corners[i], b = corners[(i + 1) % 4];
            Vector3 mid = (a + b) * 0.5f;
            mb.Quad(a, b, b + down, a + down, new Vector3(mid.x, 0f, mid.z));
        }
        mb.Quad(corners[0] + down, corners[1] + down, corners[2] + down, corners[3] + down, Vector3.down);
        return mb.ToMesh();
    }

    // The top is swept around the cup: each angle joins the rim to the slab's edge in a few rings,
    // the slab's corners added as angles of their own so the edge stays straight.
    void TopWithCup(MeshBuilder mb, float hx, float hz)
    {
        Vector2 at = cupAt;
        Vector3 c = new(at.x, 0f, at.y);
        var angles = new List<float>();
        for (int i = 0; i < segments; i++) angles.Add(i * 2f * Mathf.PI / segments);
        foreach (Vector2 corner in new Vector2[] { new(hx, hz), new(-hx, hz), new(-hx, -hz), new(hx, -hz) })
        {
            float a = Mathf.Atan2(corner.y - at.y, corner.x - at.x);
            if (a < 0f) a += 2f * Mathf.PI;
            angles.Add(a);
        }
        angles.Sort();
        const int rings = 4;
        int n = angles.Count;
        for (int i = 0; i < n; i++)
        {
            float a0 = angles[i], a1 = angles[(i + 1) % n];
            Vector3 d0 = new(Mathf.Cos(a0), 0f, Mathf.Sin(a0)), d1 = new(Mathf.Cos(a1), 0f, Mathf.Sin(a1));
            Vector3 e0 = EdgePoint(c, d0, hx, hz), e1 = EdgePoint(c, d1, hx, hz);
            Vector3 rim0 = c + d0 * cupRadius + Vector3.down * rimDrop, rim1 = c + d1 * cupRadius + Vector3.down * rimDrop;
            Vector3 lip0 = c + d0 * (cupRadius + rimWidth), lip1 = c + d1 * (cupRadius + rimWidth);
            // The bevel from the green down to the cup's edge.
            mb.Quad(lip0, rim0, rim1, lip1, Vector3.up);
            for (int k = 0; k < rings; k++)
            {
                float t0 = k / (float)rings, t1 = (k + 1) / (float)rings;
                Vector3 p00 = Vector3.Lerp(lip0, e0, t0), p01 = Vector3.Lerp(lip0, e0, t1);
                Vector3 p10 = Vector3.Lerp(lip1, e1, t0), p11 = Vector3.Lerp(lip1, e1, t1);
                mb.Quad(p00, p10, p11, p01, Vector3.up);
            }
            // The cup's wall and floor face into the hole.
            Vector3 floor0 = c + d0 * cupRadius + Vector3.down * cupDepth, floor1 = c + d1 * cupRadius + Vector3.down * cupDepth;
            mb.Quad(rim0, rim1, floor1, floor0, -(d0 + d1));
            mb.Tri(c + Vector3.down * cupDepth, floor0, floor1, Vector3.up);
        }
    }

    static Vector3 EdgePoint(Vector3 c, Vector3 d, float hx, float hz)
    {
        float tx = d.x > 1e-6f ? (hx - c.x) / d.x : d.x < -1e-6f ? (-hx - c.x) / d.x : float.MaxValue;
        float tz = d.z > 1e-6f ? (hz - c.z) / d.z : d.z < -1e-6f ? (-hz - c.z) / d.z : float.MaxValue;
        return c + d * Mathf.Min(tx, tz);
    }
}

/// <summary>Collects triangles wound to face a given side, each face group with its own vertices.</summary>
public sealed class MeshBuilder(string name)
{
    readonly List<Vector3> _v = new();
    readonly List<int> _t = new();

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 facing)
    {
        // The renderer winds clockwise: the front is the reversed cross product.
        Vector3 n = Vector3.Cross(c - a, b - a);
        if (n.sqrMagnitude < 1e-14f) return;
        int i = _v.Count;
        _v.Add(a);
        if (Vector3.Dot(n, facing) >= 0f) { _v.Add(b); _v.Add(c); }
        else { _v.Add(c); _v.Add(b); }
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing)
    {
        Tri(a, b, c, facing);
        Tri(a, c, d, facing);
    }

    public Mesh ToMesh()
    {
        var m = new Mesh(name) { vertices = _v.ToArray(), triangles = _t.ToArray() };
        m.RecalculateNormals();
        return m;
    }
}
