/*
 * Fills a RenderFrame with one view, one light and a handful of coloured primitives, then paints a
 * title and a button over them. Collect writes the 3D part through the private Add helper, and
 * DrawUi draws the 2D part with sizes taken from the window width. The class holds no state and
 * Step does nothing, so the diorama is the same whenever it is collected.
 */
using Tumbrix.Desktop.Rendering;
using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Tumbrix.Desktop;

/// <summary>A fixed diorama drawn straight into the frame, for trying the renderer without a scene file.</summary>
internal sealed class PrototypeScene : IWindowScene
{
    public void Step(int width, int height) { }

    public void Collect(RenderFrame frame)
    {
        // Held by ref, so the assignments below land in the frame's own entry and not in a copy.
        ref ViewItem view = ref frame.AddView();
        view.Position = new Vector3(0, 8, -10);
        view.Rotation = Quaternion.Euler(35, 0, 0);
        view.FieldOfView = 50;
        view.Near = 0.3f;
        view.Far = 200f;
        view.Sky = true;
        view.Clear = true;
        frame.HasLight = true;
        frame.Light = new LightItem { Direction = (Quaternion.Euler(50, -30, 0) * Vector3.forward), Color = new Color(1f, 0.96f, 0.88f), Intensity = 1f, Shadows = true, ShadowStrength = 0.8f };

        Add(frame, "plane", new Vector3(0, 0, 0), Quaternion.identity, new Vector3(1.2f, 1, 1.6f), new Color(0.45f, 0.78f, 0.35f));
        Add(frame, "sphere", new Vector3(0, 0.5f, 0), Quaternion.identity, Vector3.one, new Color(1, 1, 1));
        Add(frame, "box", new Vector3(3, 0.5f, 2), Quaternion.Euler(0, 30, 0), Vector3.one, new Color(0.95f, 0.55f, 0.2f));
        Add(frame, "cylinder", new Vector3(0, 1f, 10), Quaternion.identity, new Vector3(0.08f, 1f, 0.08f), new Color(0.9f, 0.9f, 0.9f));
        // Shares x and z with the cylinder above, so it hangs on that pole; it is the one item
        // given a wave.
        Add(frame, "flag", new Vector3(0, 1.7f, 10), Quaternion.identity, Vector3.one, new Color(0.9f, 0.15f, 0.15f), wave: 0.08f);
        Add(frame, "torus", new Vector3(-3, 0.3f, 4), Quaternion.identity, Vector3.one * 2f, new Color(0.3f, 0.5f, 0.95f));
        Add(frame, "cone", new Vector3(-2.5f, 0.5f, 0.5f), Quaternion.identity, Vector3.one, new Color(0.95f, 0.85f, 0.2f));
        Add(frame, "capsule", new Vector3(2.5f, 1f, 6), Quaternion.identity, Vector3.one * 0.8f, new Color(0.7f, 0.35f, 0.9f));
        Add(frame, "box", new Vector3(-1.5f, 0.75f, 6), Quaternion.identity, new Vector3(1.5f, 1.5f, 1.5f), new Color(0.3f, 0.8f, 1f, 0.45f));
    }

    private static void Add(RenderFrame frame, string mesh, Vector3 p, Quaternion r, Vector3 s, Color c, float wave = 0f)
    {
        ref DrawItem item = ref frame.AddItem();
        // The null check is suppressed, so a mesh name has to be one that PrimitiveMeshes knows.
        item.Mesh = PrimitiveMeshes.Get(mesh)!;
        // System.Numerics applies the left factor first: scale, rotate, then move. The torus point
        // (1, 0, 0) doubles to (2, 0, 0) and lands at (-1, 0.3, 4); with the move first, the
        // position would be scaled too.
        item.World = Matrix4x4.CreateScale(s.x, s.y, s.z) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p.x, p.y, p.z);
        item.Color = c;
        item.CastShadows = true;
        item.Wave = wave;
    }

    public void DrawUi(UiPainter painter, int width, int height)
    {
        // The layout is designed 1080 wide: at 540, u is 0.5 and the 440 by 130 button becomes 220
        // by 65.
        float u = width / 1080f;
        painter.Text("Hole 1", 0, 40 * u, width, 72 * u, Color.white, TextAlign.Center);
        painter.RoundedRect(width * 0.5f - 220 * u, height - 220 * u, 440 * u, 130 * u, 40 * u, new Color(1f, 0.75f, 0.1f));
        painter.Text("PLAY", width * 0.5f - 220 * u, height - 220 * u + 30 * u, 440 * u, 64 * u, Color.white, TextAlign.Center);
    }
}
