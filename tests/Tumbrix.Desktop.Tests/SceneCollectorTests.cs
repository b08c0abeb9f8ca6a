/*
 * Checks what SceneCollector gathers from a scene into a RenderFrame: camera views in drawing
 * order, visible renderers, the light and the fog. Each collector test opens a headless host,
 * builds objects, calls Collect and reads the frame; a frame used again is cleared before the next
 * Collect. The last test needs no host and checks how Handedness carries points and model matrices
 * over to the drawing side.
 */
using Tumbrix.Desktop.Rendering;
using NVector3 = System.Numerics.Vector3;

namespace Tumbrix.Desktop.Tests;

/// <summary>What the window would draw, gathered from a headless scene without a GL context.</summary>
public sealed class SceneCollectorTests
{
    private static HeadlessHost Host() =>
        new(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960, LogToConsole = false, DataDir = Path.Combine(Path.GetTempPath(), "tumbrix-collector-tests") });

    private static Camera Cam(string name, float depth, CameraClearFlags clear)
    {
        var go = new GameObject(name);
        Camera c = go.AddComponent<Camera>();
        c.depth = depth;
        c.clearFlags = clear;
        return c;
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_a_close_up_joins_only_while_switched_on()
    {
        using HeadlessHost host = Host();
        Camera closeUp = Cam("closeUp", 5, CameraClearFlags.Depth);
        Camera main = Cam("main", 0, CameraClearFlags.Skybox);
        Camera back = Cam("back", -1, CameraClearFlags.SolidColor);
        closeUp.enabled = false;
        var frame = new RenderFrame();
        var collector = new SceneCollector();

        collector.Collect(frame);
        Assert.Equal(2, frame.ViewCount);
        // Depth -1 comes before depth 0, although that camera was made last. Its SolidColor flag
        // clears without sky, while the Skybox camera after it does both.
        Assert.False(frame.Views[0].Sky);
        Assert.True(frame.Views[0].Clear);
        Assert.True(frame.Views[1].Sky && frame.Views[1].Clear);

        closeUp.enabled = true;
        closeUp.transform.position = new Vector3(0, 1, 2);
        frame.Clear();
        collector.Collect(frame);
        Assert.Equal(3, frame.ViewCount);
        Assert.Equal(new Vector3(0, 1, 2), frame.Views[2].Position);
        // A camera with the Depth flag keeps the colours already drawn beneath it, so its view
        // must not ask for a clear.
        Assert.False(frame.Views[2].Clear);

        back.gameObject.SetActive(false);
        // Depth 10 moves main behind the close-up's 5 in the order, and with the back camera off
        // the close-up leads.
        main.depth = 10;
        frame.Clear();
        collector.Collect(frame);
        Assert.Equal(2, frame.ViewCount);
        // The close-up is now first: with nothing under it, it clears to the sky.
        Assert.Equal(new Vector3(0, 1, 2), frame.Views[0].Position);
        Assert.True(frame.Views[0].Clear && frame.Views[0].Sky);
    }

    [Fact]
    public void Renderers_light_and_scene_look_are_gathered_and_hidden_ones_left_out()
    {
        using HeadlessHost host = Host();
        Cam("main", 0, CameraClearFlags.Skybox);
        var sun = new GameObject("sun");
        // A quarter turn about x points the light's forward straight down, the direction expected
        // below within a small rounding tolerance.
        sun.transform.rotation = Quaternion.Euler(90, 0, 0);
        sun.AddComponent<Light>().intensity = 0.5f;
        var shown = new GameObject("shown");
        shown.transform.position = new Vector3(2, 0, 3);
        MeshRenderer r = shown.AddComponent<MeshRenderer>();
        r.mesh = "cone";
        r.color = new Color(1, 1, 1, 0.5f);
        var hidden = new GameObject("hidden");
        hidden.AddComponent<MeshRenderer>().enabled = false;
        var broken = new GameObject("broken");
        broken.AddComponent<MeshRenderer>().mesh = "";
        RenderSettings.fogEndDistance = 42f;
        try
        {
            var frame = new RenderFrame();
            new SceneCollector().Collect(frame);
            // Three objects carry a MeshRenderer, but only the cone may become an item.
            Assert.Equal(1, frame.ItemCount);
            Assert.Same(PrimitiveMeshes.Get("cone"), frame.Items[0].Mesh);
            Assert.True(frame.Items[0].Transparent);
            // System.Numerics matrices act on row vectors, so the translation sits in the fourth
            // row, M41 to M43.
            Assert.Equal(new Vector3(2, 0, 3), new Vector3(frame.Items[0].World.M41, frame.Items[0].World.M42, frame.Items[0].World.M43));
            Assert.True(frame.HasLight);
            Assert.True((frame.Light.Direction - Vector3.down).magnitude < 1e-5f);
            Assert.Equal(0.5f, frame.Light.Intensity);
            Assert.Equal(42f, frame.Environment.FogEnd);
        }
        finally
        {
            // The fog distance was set through a static class, so it is put back even when an
            // assertion fails; otherwise 42 could carry over into another test.
            RenderSettings.Reset();
        }
    }

    [Fact]
    public void The_border_mirrors_z_only_and_keeps_a_models_handedness_consistent()
    {
        System.Numerics.Matrix4x4 world = System.Numerics.Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f) * System.Numerics.Matrix4x4.CreateTranslation(1, 2, 3);
        var local = new NVector3(0.3f, -0.2f, 0.5f);
        NVector3 engine = NVector3.Transform(local, world);
        // raylib's layout is column vectors: transpose back to apply it with System.Numerics.
        NVector3 drawn = NVector3.Transform(local, System.Numerics.Matrix4x4.Transpose(Handedness.Model(world)));
        // The local point enters the model matrix unmirrored, so the matrix must place it in the
        // world first and flip z afterwards. That has to match flipping the engine's own result.
        Assert.True((drawn - Handedness.Point(engine)).Length() < 1e-5f);
        Assert.Equal(new NVector3(1, 2, -3), Handedness.Point(new Vector3(1, 2, 3)));
    }
}
