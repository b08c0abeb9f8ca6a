/*
 * Gathers the scene's live particle systems, trails and lines into three lists, then turns them
 * into quads through rlgl's vertex batch. Load must run first, with a GL context, to make the
 * sprite texture; Collect then refills the lists by walking the object tree. Draw reads the lists
 * without changing them, so several cameras can draw from one Collect. Particles spans its quads
 * with the camera's right and up axes, while Trail and Line cut their paths into segments that
 * Ribbon turns towards the eye. Vertices are worked out in the engine's world and mirrored only in
 * Point.
 */
using Raylib_cs;
using Color = Tumbrix.Engine.Color;
using Transform = Tumbrix.Engine.Transform;

namespace Tumbrix.Desktop.Rendering;

/// <summary>
/// Particles as soft camera-facing sprites, trails and lines as ribbons turned towards the
/// camera. Drawn after the see-through pass, blended, testing depth without writing it.
/// The scene is walked each frame for them (they keep no registry of their own); the lists are
/// kept, so the walk allocates nothing.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<TrailRenderer> _trails = [];
    private readonly List<LineRenderer> _lines = [];
    /// <summary>One object's components at a time: the walk reads them before it goes down to the children.</summary>
    private readonly List<Component> _components = [];
    private Texture2D _dot;

    public void Load()
    {
        // White keeps the sprite neutral, so the vertex colour multiplied into it gives each
        // particle its tint; the alpha falling to 0 at the rim gives the soft edge.
        Raylib_cs.Image img = Raylib.GenImageGradientRadial(64, 64, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public int Count => _particles.Count + _trails.Count + _lines.Count;

    /// <summary>
    /// The lists hold references, so what is drawn is chosen here, but positions, sizes and colours
    /// are read later, in Draw.
    /// </summary>
    public void Collect(Runtime runtime)
    {
        _particles.Clear();
        _trails.Clear();
        _lines.Clear();
        Walk(runtime.Host.KeptRoots);
        Walk(runtime.Host.ActiveRoots);
    }

    private void Walk(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(GameObject go)
    {
        // An inactive object ends the walk here, so its whole subtree is skipped, even children
        // whose own activeSelf is true.
        if (!go.activeSelf) return;
        List<Component> comps = _components;
        go.GetComponents(comps);
        for (int i = 0; i < comps.Count; i++)
        {
            // Things that would give no quad are left out (a path needs two points for one
            // segment), which also lets Draw return before touching any GL state.
            switch (comps[i])
            {
                case ParticleSystem p when p.enabled && p.particleCount > 0: _particles.Add(p); break;
                case TrailRenderer t when t.enabled && t.positionCount > 1: _trails.Add(t); break;
                case LineRenderer l when l.enabled && l.positionCount > 1: _lines.Add(l); break;
            }
        }
        Transform tr = go.transform;
        for (int i = 0; i < tr.childCount; i++) Visit(tr.GetChild(i).gameObject);
    }

    /// <summary>Inside the camera's 3D mode; <paramref name="eye"/> and the axes are the camera's, in the engine's world.</summary>
    public void Draw(Vector3 eye, Vector3 right, Vector3 up)
    {
        if (Count == 0) return;
        // Queued vertices are drawn with the GL state in force when the batch is flushed, so
        // earlier geometry must go out before culling and depth writes change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        if (_particles.Count > 0)
        {
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < _particles.Count; i++) Particles(_particles[i], right, up);
            Rlgl.End();
        }
        if (_trails.Count + _lines.Count > 0)
        {
            // Texture 0 would keep the batch's last texture (the sprite); ribbons want plain white.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < _trails.Count; i++) Trail(_trails[i], eye);
            for (int i = 0; i < _lines.Count; i++) Line(_lines[i], eye);
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        // The last quads are still queued; they must be flushed before depth writes and culling
        // come back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Particles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        bool local = ps.simulationSpace == SimulationSpace.Local;
        Transform t = ps.transform;
        ReadOnlySpan<Particle> list = ps.particles;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly Particle p = ref list[i];
            // Only the centre goes through the transform: the sprite's size comes from SizeOf and
            // its axes from the camera.
            Vector3 c = local ? t.TransformPoint(p.position) : p.position;
            float h = ps.SizeOf(p) * 0.5f;
            Color col = ps.ColorOf(p);
            if (col.a <= 0.003f || h <= 0f) continue;
            // Half extents: a size of 0.4 gives h = 0.2, so the corners lie 0.2 to either side of
            // the centre.
            Vector3 r = right * h, u = up * h;
            Colour(col);
            Vertex(c - r - u, 0, 1);
            Vertex(c + r - u, 1, 1);
            Vertex(c + r + u, 1, 0);
            Vertex(c - r + u, 0, 0);
        }
    }

    /// <summary>
    /// Each pair of neighbouring points gives one ribbon, so an empty or single-point trail gives
    /// none. Two ribbons that meet at a point use the same age there, so their width and colour
    /// agree across the joint.
    /// </summary>
    private static void Trail(TrailRenderer tr, Vector3 eye)
    {
        ReadOnlySpan<TrailPoint> pts = tr.points;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            float a0 = tr.AgeOf(pts[i]), a1 = tr.AgeOf(pts[i + 1]);
            Ribbon(pts[i].position, pts[i + 1].position, tr.WidthAt(a0), tr.WidthAt(a1), tr.ColorAt(a0), tr.ColorAt(a1), eye);
        }
    }

    private static void Line(LineRenderer line, Vector3 eye)
    {
        int n = line.positionCount;
        // A loop has one segment more, from the last point back to the first. With n = 4 the last
        // one runs from point 3 to (3 + 1) % 4 = 0, with f0 = 0.75 and f1 = 1; an open line has 3
        // segments and f steps by a third.
        int segments = line.loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            float f0 = (float)i / segments, f1 = (float)(i + 1) / segments;
            Ribbon(line.GetWorldPosition(i), line.GetWorldPosition((i + 1) % n), line.WidthAt(f0), line.WidthAt(f1), line.ColorAt(f0), line.ColorAt(f1), eye);
        }
    }

    /// <summary>A strip from a to b, as wide as asked, turned to face the eye.</summary>
    private static void Ribbon(Vector3 a, Vector3 b, float wa, float wb, Color ca, Color cb, Vector3 eye)
    {
        Vector3 along = b - a;
        if (along.sqrMagnitude < 1e-12f) return;
        // The cross product is perpendicular to both the segment and the direction from its middle
        // to the eye, so widening along it shows the ribbon's full width.
        Vector3 side = Vector3.Cross(along, eye - (a + b) * 0.5f);
        // Seen straight along its length, a segment has no such direction to normalise, so it is
        // skipped.
        if (side.sqrMagnitude < 1e-12f) return;
        side = side.normalized;
        Vector3 sa = side * (wa * 0.5f), sb = side * (wb * 0.5f);
        // The corners go round the outline. The current colour and texture coordinate stay in
        // force for later vertices, so cb covers both corners at b, ca is set again for the last,
        // and one coordinate serves all four on the white texture.
        Colour(ca); Rlgl.TexCoord2f(0, 0); Point(a - sa);
        Colour(cb); Point(b - sb);
        Point(b + sb);
        Colour(ca); Point(a + sa);
    }

    private static void Colour(Color c)
    {
        Raylib_cs.Color rc = RaylibRenderer.ToRaylib(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Point(p);
    }

    /// <summary>
    /// Callers pass engine-world points; mirroring z before this call as well would cancel out.
    /// </summary>
    private static void Point(Vector3 p) => Rlgl.Vertex3f(p.x, p.y, -p.z);

    public void Dispose()
    {
        if (_dot.Id != 0) Raylib.UnloadTexture(_dot);
        // The cleared handle has Id 0, so a second Dispose unloads nothing.
        _dot = default;
    }
}
