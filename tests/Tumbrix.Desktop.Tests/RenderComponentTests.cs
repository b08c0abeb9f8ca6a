/*
 * Checks the shared primitive meshes, the camera's conversions between world, screen and viewport,
 * the choice of main camera, material colours on renderers and their clones, and the pixel
 * snapping of bold text. Tests that need a scene open a HeadlessHost first, build their objects
 * after it and dispose it when they end. The camera tests place and tag their cameras through
 * MakeCamera. The mesh and text tests call static functions and need no host.
 */
namespace Tumbrix.Desktop.Tests;

/// <summary>The engine's render components, headless: shapes, camera maths, which camera is main.</summary>
public sealed class RenderComponentTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("capsule")]
    [InlineData("cone")]
    [InlineData("plane")]
    [InlineData("torus")]
    [InlineData("flag")]
    public void Primitives_wind_clockwise_seen_from_outside_with_unit_normals(string name)
    {
        Mesh mesh = PrimitiveMeshes.Get(name)!;
        Assert.NotNull(mesh);
        Assert.True(mesh.triangles.Length >= 6 && mesh.triangles.Length % 3 == 0);
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        foreach (Vector3 n in mesh.normals) Assert.InRange(n.magnitude, 0.999f, 1.001f);
        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            int a = mesh.triangles[t], b = mesh.triangles[t + 1], c = mesh.triangles[t + 2];
            Assert.All(new[] { a, b, c }, i => Assert.InRange(i, 0, mesh.vertices.Length - 1));
            Vector3 cross = Vector3.Cross(mesh.vertices[b] - mesh.vertices[a], mesh.vertices[c] - mesh.vertices[a]);
            Vector3 outward = mesh.normals[a] + mesh.normals[b] + mesh.normals[c];
            Assert.True(Vector3.Dot(cross, outward) <= 0f, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Unknown_primitive_is_null_and_names_are_case_blind()
    {
        Assert.Null(PrimitiveMeshes.Get("teapot"));
        // Assert.Same compares references: both spellings must yield one shared mesh, not two
        // equal ones.
        Assert.Same(PrimitiveMeshes.Get("Sphere"), PrimitiveMeshes.Get("sphere"));
    }

    private static HeadlessHost Host(int w = 540, int h = 960) =>
        new(new RuntimeOptions { ScreenWidth = w, ScreenHeight = h, LogToConsole = false, DataDir = Path.Combine(Path.GetTempPath(), "tumbrix-render-tests") });

    private static Camera MakeCamera(string name, string tag, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void Screen_points_follow_the_left_handed_world_and_round_trip()
    {
        using HeadlessHost host = Host();
        Camera cam = MakeCamera("cam", "MainCamera", new Vector3(1, 2, -10), Quaternion.Euler(10, 20, 0));
        cam.fieldOfView = 50;
        host.Step(1);

        // Right of the camera is right on the screen, above is up (screen y grows upwards).
        Vector3 ahead = cam.transform.position + cam.transform.forward * 10f;
        // A point straight ahead lands on the centre whatever the camera's turn: 540 / 2 = 270 and
        // 960 / 2 = 480. The z returned is the depth along forward, here 10.
        Vector3 centre = cam.WorldToScreenPoint(ahead);
        Assert.Equal(270f, centre.x, 2);
        Assert.Equal(480f, centre.y, 2);
        Assert.Equal(10f, centre.z, 3);
        Assert.True(cam.WorldToScreenPoint(ahead + cam.transform.right).x > 270f);
        Assert.True(cam.WorldToScreenPoint(ahead + cam.transform.up).y > 480f);

        // Here z is the depth at which the screen point is placed in the world. Two opposite
        // corners and an off-centre point, each at its own depth, must survive the trip there and
        // back.
        foreach (Vector3 s in new[] { new Vector3(0, 0, 5), new Vector3(540, 960, 20), new Vector3(100, 700, 0.5f) })
        {
            Vector3 back = cam.WorldToScreenPoint(cam.ScreenToWorldPoint(s));
            Assert.True((back - s).magnitude < 1e-2f, $"{s} came back as {back}");
        }

        Ray ray = cam.ScreenPointToRay(new Vector3(270, 480, 0));
        Assert.True(Vector3.Dot(ray.direction, cam.transform.forward) > 0.9999f);
        // The ray starts on the near plane, not at the camera: its origin's offset measured along
        // forward equals nearClipPlane.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 3);
        // A ray through a screen point passes through what that point shows.
        Vector3 target = new(3, 0.5f, 4);
        Ray hit = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
        // Projecting the target's offset onto the unit-length direction gives the distance to the
        // ray's closest point, which must then coincide with the target.
        Vector3 along = hit.GetPoint(Vector3.Dot(target - hit.origin, hit.direction));
        Assert.True((along - target).magnitude < 1e-3f);
    }

    [Fact]
    public void Orthographic_viewport_spans_twice_the_size_in_height()
    {
        using HeadlessHost host = Host(1000, 500);
        Camera cam = MakeCamera("cam", "MainCamera", Vector3.zero, Quaternion.identity);
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        // Viewport (1, 1) is the top right corner. Half the height is the size, 5; the aspect 1000
        // / 500 = 2 makes half the width 10; the depth 3 becomes z because the camera sits
        // unrotated at the origin.
        Vector3 topRight = cam.ViewportToWorldPoint(new Vector3(1, 1, 3));
        Assert.Equal(new Vector3(10, 5, 3), topRight);
        Assert.Equal(cam.transform.forward, cam.ViewportPointToRay(new Vector3(0.2f, 0.7f, 0)).direction);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_that_is_switched_on()
    {
        using HeadlessHost host = Host();
        Camera closeUp = MakeCamera("closeUp", "Untagged", Vector3.zero, Quaternion.identity);
        Camera first = MakeCamera("first", "MainCamera", Vector3.zero, Quaternion.identity);
        Camera second = MakeCamera("second", "MainCamera", Vector3.zero, Quaternion.identity);
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        // Deactivating the object must count as much as disabling the component did for the first
        // camera. With both tagged cameras out, main is null and does not fall back to closeUp,
        // the one camera still counted.
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal(1, Camera.allCamerasCount);
        Assert.True(closeUp.isActiveAndEnabled);
    }

    [Fact]
    public void A_renderers_material_writes_through_and_clones_keep_their_own_colour()
    {
        using HeadlessHost host = Host();
        var go = new GameObject("ball");
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = "sphere";
        r.material.color = new Color(1, 0, 0, 0.5f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), r.color);
        Assert.True(r.isTransparent);
        Assert.Same(PrimitiveMeshes.Get("sphere"), r.sharedMesh);

        // The clone needs a material of its own: were it shared, painting the clone blue would
        // also recolour the original.
        GameObject copy = Object.Instantiate(go);
        MeshRenderer rc = copy.GetComponent<MeshRenderer>()!;
        rc.material.color = Color.blue;
        Assert.Equal(new Color(1, 0, 0, 0.5f), r.color);
        Assert.Equal(Color.blue, rc.color);
        Assert.Equal(2, RenderRegistry.Current!.Renderers.Count);
    }

    [Theory]
    [InlineData(15.6f)]
    [InlineData(24f)]
    [InlineData(40f)]
    [InlineData(71f)]
    public void A_bold_words_second_stroke_is_the_same_whole_pixels_right_of_it_wherever_the_word_starts(float size)
    {
        // Centred lines start on halves; each word is snapped on its own.
        float shift = Rendering.TextLayout.BoldShift(size);
        Assert.Equal(MathF.Round(shift), shift);
        // The starts ending in .5 catch rounding of halves to the nearest even number: with a
        // shift of 1, 2.5 would snap to 2 and 3.5 to 4, a gap of 2 instead of 1.
        foreach (float x in new[] { 2.5f, 3.5f, 10.5f, 11.5f, 7.25f, 7.75f, 100.49f, 0f })
        {
            float word = Rendering.FontCache.Snap(new System.Numerics.Vector2(x, x)).X;
            float stroke = Rendering.FontCache.Snap(new System.Numerics.Vector2(x + shift, x)).X;
            Assert.True(stroke - word == shift, $"size {size} at x {x}: the stroke is {stroke - word} px off, not {shift}");
        }
    }
}
