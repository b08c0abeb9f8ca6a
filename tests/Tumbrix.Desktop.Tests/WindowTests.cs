using System.Text.Json;
using RColor = Raylib_cs.Color;

namespace Tumbrix.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tumbrix-window-tests", Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static bool Sky(RColor c) => c.B > 150 && c.B > c.R + 30 && c.B >= c.G;
    private static bool Grass(RColor c) => c.G > c.R + 30 && c.G > c.B + 30;
    private static bool White(RColor c) => c.R > 170 && c.G > 170 && c.B > 170 && Math.Abs(c.R - c.B) < 40;
    private static bool Orange(RColor c) => c.R > 140 && c.R > c.G + 40 && c.G > c.B + 20;
    private static bool Blue(RColor c) => c.B > 120 && c.B > c.R + 60 && c.B > c.G + 20;

    /// <summary>Where the engine's own camera maths says a scene object appears, for a screen of the picture's size.</summary>
    private static Dictionary<string, Vector3> ScreenPositions(int width, int height, params string[] names) => Layout(width, height, names).Positions;

    private static (Dictionary<string, Vector3> Positions, Dictionary<string, Rect> Rects) Layout(int width, int height, string[] names, params string[] ui)
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, LogToConsole = false, Seed = 1 });
        host.LoadSceneNow("Diorama");
        host.Step(1);
        Camera cam = Camera.main ?? throw new InvalidOperationException("the diorama has no main camera");
        var result = new Dictionary<string, Vector3>();
        foreach (string n in names)
        {
            GameObject go = GameObject.Find(n) ?? throw new InvalidOperationException($"the diorama has no object '{n}'");
            result[n] = cam.WorldToScreenPoint(go.transform.position);
        }
        // Where the sun throws the post's middle onto the ground (in view, beside the post), and open grass left of it.
        GameObject sun = GameObject.Find("Sun")!, post = GameObject.Find("Post")!;
        Vector3 l = sun.transform.forward, c = post.transform.position;
        Vector3 shadow = c - l * (c.y / l.y);
        result["PostShadow"] = cam.WorldToScreenPoint(shadow);
        result["OpenGrass"] = cam.WorldToScreenPoint(shadow + new Vector3(-1.5f, 0, 0));
        var rects = new Dictionary<string, Rect>();
        foreach (string n in ui)
        {
            GameObject go = GameObject.Find(n) ?? throw new InvalidOperationException($"the diorama has no UI element '{n}'");
            rects[n] = ((RectTransform)go.transform).GetScreenRect();
        }
        return (result, rects);
    }

    /// <summary>Pixels of a screen rectangle (bottom-left origin) that match.</summary>
    private static int In(Picture p, Rect r, Func<RColor, bool> match) =>
        p.Count((int)r.xMin, p.Height - (int)r.yMax, (int)r.xMax, p.Height - (int)r.yMin, match);

    private static int Near(Picture p, Vector3 screen, int radius, Func<RColor, bool> match) =>
        p.Count((int)screen.x - radius, p.Height - 1 - (int)screen.y - radius, (int)screen.x + radius, p.Height - 1 - (int)screen.y + radius, match);

    private static bool Red(RColor c) => c.R > 150 && c.G < 90 && c.B < 90;

    /// <summary>Plays a one-scene build of the game for a few frames in a 540x960 window and returns its picture.</summary>
    private Picture ShootScene(string name, string sceneJson)
    {
        string dll = WindowRun.CopyWithContent(Path.Combine(_dir, "game"), ($"scenes/{name}.scene.json", sceneJson));
        string shot = Path.Combine(_dir, name + ".png");
        (int code, string output) = WindowRun.RunDll(dll, "--scene", name, "--windowed", "540x960", "--frames", "4",
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--mute");
        Assert.True(code == 0, $"the window run failed ({code}):\n{output}");
        return new Picture(shot);
    }

    // A remembered window that is no use opens at the backup's size when the backup has one, at the
    // default when not, and one bigger than the screen (1280x1024 here) is fitted to it; each is said.
    [WindowTheory]
    [InlineData("\"1e300\"", "\"NaN\"", "{\"window.width\": \"600\", \"window.height\": \"900\"}", 600, 900, "from the backup")]
    [InlineData("\"3x2\"", "-5", null, 540, 960, "has no usable value")]
    [InlineData("5000", "4000", null, 1152, 921, "larger than this screen")]
    public void A_remembered_window_size_that_is_no_use_is_said_and_replaced(string width, string height, string? backup, int openedWidth, int openedHeight, string said)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"window.width\": {width}, \"window.height\": {height}}}");
        if (backup != null) File.WriteAllText(Path.Combine(data, "prefs.json.bak"), backup);
        string shot = Path.Combine(_dir, "window.png");
        (int code, string output) = WindowRun.Run("--scene", "Diorama", "--frames", "4", "--screenshot", shot, "--data-dir", data, "--mute");
        Assert.True(code == 0, $"the window run failed ({code}):\n{output}");
        var p = new Picture(shot);
        Assert.Equal((openedWidth, openedHeight), (p.Width, p.Height));
        Assert.Contains(output.Split('\n'), l => l.Contains(Path.Combine(data, "prefs.json"), StringComparison.Ordinal) && l.Contains("window.", StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_second_window_on_saves_a_running_game_holds_says_so_and_touches_nothing()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string record = Path.Combine(data, "UserData"), log = Path.Combine(data, "tumbrix.log");
        File.WriteAllText(record, """{"maxLevelPlayed": 5, "currentSceneIndex": 5, "catalogueOrder": 1}""");
        File.WriteAllText(log, "the running game's log\n");
        string shot = Path.Combine(_dir, "second.png");
        using (InstanceLock? running = InstanceLock.TryTake(InstanceLock.PathIn(data, "tumbrix"), out bool elsewhere))
        {
            Assert.NotNull(running);
            Assert.False(elsewhere);
            (int code, string output) = WindowRun.Run("--windowed", "540x960", "--frames", "5", "--screenshot", shot, "--data-dir", data, "--mute");
            Assert.True(code == WindowHost.AlreadyRunningExit, $"exit {code}:\n{output}");
            Assert.Contains("already running", output, StringComparison.Ordinal);
            Assert.True(new Picture(shot).DistinctColours() > 2, "the window shows no message");
        }
        Assert.Equal("""{"maxLevelPlayed": 5, "currentSceneIndex": 5, "catalogueOrder": 1}""", File.ReadAllText(record));
        Assert.Equal("the running game's log\n", File.ReadAllText(log));
        Assert.False(File.Exists(record + ".bak"));

        // Once the other game is gone (closed, crashed or killed), the saves are this one's.
        (int again, string said) = WindowRun.Run("--windowed", "540x960", "--frames", "5", "--screenshot", shot, "--data-dir", data, "--mute");
        Assert.True(again == 0, $"exit {again}:\n{said}");
    }

    [WindowFact]
    public void The_diorama_is_drawn_lit_the_right_way_round_with_sky_above_ground()
    {
        string shot = Path.Combine(_dir, "diorama.png");
        (int code, string output) = WindowRun.Run("--scene", "Diorama", "--windowed", "540x960", "--frames", "8",
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--mute");
        Assert.True(code == 0, $"the window run failed ({code}):\n{output}");
        var p = new Picture(shot);
        Assert.Equal((540, 960), (p.Width, p.Height));

        Assert.True(p.DistinctColours() > 200, "the screenshot is (nearly) one flat colour");
        // Sky across the top, grass across the lower half.
        Assert.True(p.Count(0, 0, p.Width, 20, Sky) > p.Width * 20 * 9 / 10, "the top of the view is not sky");
        Assert.True(p.Count(0, p.Height * 3 / 4, p.Width, p.Height * 3 / 4 + 20, Grass) > p.Width * 20 * 8 / 10, "the lower view is not grass");

        // The engine puts the crate right of the ball and the ring left of it; the picture must agree.
        Dictionary<string, Vector3> at = ScreenPositions(p.Width, p.Height, "Ball", "Crate", "Ring", "Post");
        // The post casts its shadow where the sun says: darker grass than in the open.
        RColor inShadow = p.AtScreen(at["PostShadow"].x, at["PostShadow"].y), open = p.AtScreen(at["OpenGrass"].x, at["OpenGrass"].y);
        Assert.True(inShadow.G > inShadow.R && inShadow.G > inShadow.B, $"the post's shadow spot {at["PostShadow"]} is not ground ({inShadow.R},{inShadow.G},{inShadow.B})");
        Assert.True(Grass(open), $"the open spot {at["OpenGrass"]} is not grass");
        Assert.True(inShadow.G < open.G * 0.8f, $"no shadow: {inShadow.G} in the shadow against {open.G} in the open");
        Assert.True(at["Crate"].x > p.Width / 2f && at["Ring"].x < p.Width / 2f);
        Assert.True(Near(p, at["Ball"], 6, White) > 100, $"no ball at {at["Ball"]}");
        Assert.True(Near(p, at["Crate"], 6, Orange) > 100, $"no crate at {at["Crate"]}");
        Assert.True(Near(p, at["Ring"], 40, Blue) > 100, $"no ring around {at["Ring"]}");
        // The HUD: the hole label is light text over the sky, not a block; the button is drawn.
        (_, Dictionary<string, Rect> ui) = Layout(p.Width, p.Height, [], "tmp_hole", "btn_Play");
        int text = In(p, ui["tmp_hole"], c => c.R > 235 && c.G > 235 && c.B > 235);
        int sky = In(p, ui["tmp_hole"], Sky);
        Assert.True(text > 300 && sky > text, $"no label text in {ui["tmp_hole"]} ({text} text pixels, {sky} sky)");
        Rect button = ui["btn_Play"];
        Assert.True(In(p, button, c => c.R > 200 && c.G > 140 && c.G < 200 && c.B < 80) > button.width * button.height / 2, "no button");
        // Mirrored, the crate's spot would show grass and the ring's side would hold the crate.
        var mirroredCrate = new Vector3(p.Width - at["Crate"].x, at["Crate"].y, 0);
        Assert.True(Near(p, mirroredCrate, 6, Orange) < 10, "the picture is mirrored left to right");
    }

    /// <summary>A long bar on posts of nothing over a pale floor, turned off the light's axes, seen from straight above.</summary>
    private const string ShadowEdgeScene = """
        { "name": "ShadowEdge",
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 9, 0], "rotation": [90, 0, 0],
              "components": [ { "type": "Camera", "fieldOfView": 40 } ] },
            { "name": "Sun", "rotation": [50, -30, 0],
              "components": [ { "type": "Light", "shadows": "Soft", "shadowStrength": 0.75 } ] },
            { "name": "Floor", "position": [0, -0.1, 0], "scale": [24, 0.2, 24],
              "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#d8d8d8" } ] },
            { "name": "Rail", "position": [-0.6, 0.6, 0], "rotation": [0, 17, 0], "scale": [0.3, 0.3, 14],
              "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#2050d0" } ] }
          ] }
        """;

    // A rail's shadow runs across the shadow map's texels at a slant; its edge must come out as a
    // straight line, not a saw-tooth of whole texels.
    [WindowFact]
    public void A_long_shadow_has_a_straight_edge()
    {
        Picture p = ShootScene("ShadowEdge", ShadowEdgeScene);
        static float Level(RColor c) => (c.R + c.G + c.B) / 3f;
        // Row by row: from the bar's left side leftwards across its shadow to where the floor is
        // lit again, the point (to a fraction of a pixel) where the brightness passes half way.
        var edge = new List<(float X, float Y)>();
        for (int y = 100; y < p.Height - 100; y++)
        {
            int bar = -1;
            for (int x = 0; x < p.Width && bar < 0; x++)
                if (p.At(x, y) is { B: > 180, R: < 100 }) bar = x;
            // Rows where the whole shadow and open floor beyond it are in the picture.
            if (bar < 120) continue;
            float shade = Level(p.At(bar - 4, y)), open = Level(p.At(5, y)), mid = (shade + open) * 0.5f;
            for (int x = bar - 4; x > 0; x--)
            {
                float level = Level(p.At(x, y));
                if (level < mid) continue;
                float inner = Level(p.At(x + 1, y));
                edge.Add((x + 1 - (mid - inner) / MathF.Max(1f, level - inner), y));
                break;
            }
        }
        Assert.True(edge.Count > 300, $"the shadow's edge was found on {edge.Count} rows only");
        // Its distance from the straight line through it.
        float my = edge.Average(e => e.Y), mx = edge.Average(e => e.X);
        float slope = edge.Sum(e => (e.Y - my) * (e.X - mx)) / edge.Sum(e => (e.Y - my) * (e.Y - my));
        float[] off = edge.Select(e => e.X - (mx + slope * (e.Y - my))).ToArray();
        float rms = MathF.Sqrt(off.Average(o => o * o)), worst = off.Max(MathF.Abs);
        Assert.True(rms < 0.6f && worst < 1.5f, $"the shadow's edge wanders {rms:0.00} px (rms) and up to {worst:0.00} px off a straight line");
    }

    /// <summary>A wall right in front of the main camera and, far off, a ball for a close-up camera drawn after it.</summary>
    private static string CloseUpScene(string name, bool closeUpOn) => $$"""
        { "name": "{{name}}",
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1, -2],
              "components": [ { "type": "Camera", "fieldOfView": 60, "depth": 0 } ] },
            { "name": "Wall", "position": [0, 1, 0], "scale": [20, 20, 0.2],
              "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#e02020" } ] },
            { "name": "Close-up", "position": [100, 1, -5], "active": {{(closeUpOn ? "true" : "false")}},
              "components": [ { "type": "Camera", "fieldOfView": 30, "depth": 1, "clearFlags": "Depth" } ] },
            { "name": "Target", "position": [100, 1, 0],
              "components": [ { "type": "MeshRenderer", "mesh": "sphere", "color": "#2040e0" } ] },
            { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light" } ] }
          ] }
        """;

    [WindowFact]
    public void A_close_up_camera_of_higher_depth_draws_over_the_main_view_only_while_on()
    {
        string dll = WindowRun.CopyWithContent(Path.Combine(_dir, "game"),
            ("scenes/CloseUpOn.scene.json", CloseUpScene("CloseUpOn", true)), ("scenes/CloseUpOff.scene.json", CloseUpScene("CloseUpOff", false)));
        foreach ((string scene, bool on) in new[] { ("CloseUpOn", true), ("CloseUpOff", false) })
        {
            string shot = Path.Combine(_dir, scene + ".png");
            (int code, string output) = WindowRun.RunDll(dll, "--scene", scene, "--windowed", "540x960", "--frames", "4",
                "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-" + scene), "--mute");
            Assert.True(code == 0, $"the window run failed ({code}):\n{output}");
            var p = new Picture(shot);
            RColor centre = p.At(p.Width / 2, p.Height / 2), corner = p.At(10, 10);
            // The wall is nearer its camera than the ball is to the close-up's: only a cleared depth
            // buffer lets the ball show over it.
            bool ball = centre.B > 120 && centre.B > centre.R + 60;
            bool wall = centre.R > 120 && centre.R > centre.B + 60;
            Assert.True(on ? ball : wall, $"{scene}: centre pixel ({centre.R},{centre.G},{centre.B})");
            Assert.True(corner.R > corner.B + 60, $"{scene}: the main view does not show around the close-up ({corner.R},{corner.G},{corner.B})");
        }
    }

    /// <summary>
    /// A board facing the camera with a panel and lettering laid right on its face, a post standing
    /// in front of its left part, a marker drawn on top behind the post, and an overlay chip in the
    /// middle of the screen. Camera 12 m back, field of view 40, so 1319 px per unit of x / depth.
    /// </summary>
    private const string SignDepthScene = """
        { "name": "SignDepth",
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -12],
              "components": [ { "type": "Camera", "fieldOfView": 40 } ] },
            { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light" } ] },
            { "name": "Board", "scale": [4, 2, 0.2], "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#f0f0f0" } ] },
            { "name": "Words", "position": [0, 0, -0.1],
              "components": [ { "type": "RectTransform", "sizeDelta": [4, 2] }, { "type": "Canvas", "renderMode": "WorldSpace" } ],
              "children": [
                { "name": "Panel", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                                    { "type": "Image", "color": "#ff00ff" } ] },
                { "name": "Label", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                                    { "type": "Text", "text": "HHHH", "fontSize": 0.9, "bold": true, "color": "#ff0000", "alignment": "MiddleCenter" } ] } ] },
            { "name": "Marker", "position": [-1.21, -2.55, 0],
              "components": [ { "type": "RectTransform", "sizeDelta": [0.5, 0.5] }, { "type": "Canvas", "renderMode": "WorldSpace", "alwaysOnTop": true } ],
              "children": [
                { "name": "Dot", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                                  { "type": "Image", "color": "#ffe000" } ] } ] },
            { "name": "Post", "position": [-0.8, 0, -4], "scale": [0.6, 6, 0.5],
              "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#2040e0" } ] },
            { "name": "HUD", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ],
              "children": [
                { "name": "Chip", "components": [ { "type": "RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [160, 160] },
                                                   { "type": "Image", "color": "#20e020" } ] } ] }
          ] }
        """;

    // World-space UI stands in the scene: what is in front of it hides it, it reads whole on the
    // board it is laid on, a marker set to stay on top still does, and the screen's UI covers all.
    [WindowFact]
    public void Lettering_in_the_world_is_hidden_by_what_stands_in_front_and_not_by_its_own_board()
    {
        Picture p = ShootScene("SignDepth", SignDepthScene);
        static bool Lettering(RColor c) => c.R > 150 && c.G < 90;
        // The board spans x 48-492, y 369-591; the post x 83-190 in front of it, all the way up.
        int behindPost = p.Count(100, 400, 175, 560, Lettering);
        Assert.True(behindPost == 0, $"{behindPost} pixels of the board's lettering show through the post in front of it");
        int open = 150 * 160, read = p.Count(330, 400, 480, 560, Lettering), red = p.Count(330, 400, 480, 560, Red);
        Assert.True(read > open * 99 / 100, $"the panel laid on the board shows on {read} of {open} pixels: it fights the board");
        Assert.True(red > 500, $"no lettering over the panel ({red} red pixels)");
        // The marker (x 110-164, y 733-787) is behind the post but drawn on top of everything.
        Assert.True(p.Count(120, 745, 155, 775, c => c.R > 200 && c.G > 180 && c.B < 90) > 35 * 30 * 95 / 100, "the marker drawn on top is hidden");
        Assert.True(p.Count(240, 450, 300, 510, c => c.G > 180 && c.R < 80 && c.B < 80) > 60 * 60 * 99 / 100, "the overlay chip is not over the world's UI");
    }

    // Lettering lies in its board's plane: on a board turned away, the letters at its near end
    // are taller than those at its far end, as the board itself is.
    [WindowFact]
    public void Lettering_on_a_board_turned_away_shrinks_along_it_as_the_board_does()
    {
        string scene = SignDepthScene.Replace("\"name\": \"SignDepth\"", "\"name\": \"SignTurned\"")
            .Replace("\"name\": \"Board\",", "\"name\": \"Board\", \"rotation\": [0, 60, 0],")
            .Replace("\"name\": \"Words\", \"position\": [0, 0, -0.1],", "\"name\": \"Words\", \"position\": [-0.0866, 0, -0.05], \"rotation\": [0, 60, 0],")
            // Nothing in front of the letters this time.
            .Replace("[-0.8, 0, -4]", "[-30, 0, -4]").Replace("\"anchorMin\": [0.5, 0.5], \"anchorMax\": [0.5, 0.5], \"sizeDelta\": [160, 160]", "\"anchorMin\": [0.1, 0.1], \"anchorMax\": [0.1, 0.1], \"sizeDelta\": [160, 160]");
        Assert.Contains("\"rotation\": [0, 60, 0]", scene, StringComparison.Ordinal);
        Picture p = ShootScene("SignTurned", scene);
        // The tallest run of red in each column, over the columns where the letters are.
        var heights = new List<(int X, int Height)>();
        for (int x = 0; x < p.Width; x++)
        {
            int top = -1, bottom = -1;
            for (int y = 300; y < 660; y++)
            {
                if (!Red(p.At(x, y))) continue;
                if (top < 0) top = y;
                bottom = y;
            }
            if (top >= 0) heights.Add((x, bottom - top + 1));
        }
        Assert.True(heights.Count > 40, $"no lettering found ({heights.Count} columns)");
        int nearEnd = heights.TakeLast(10).Max(h => h.Height), farEnd = heights.Take(10).Max(h => h.Height);
        Assert.True(nearEnd > farEnd * 1.1f, $"the letters are {farEnd} px tall at the board's far end and {nearEnd} px at its near end");
    }

    private const string GlassAndTag = """
        { "name": "Glass", "position": [-1.2, 0, -2], "scale": [2.4, 4, 0.05],
          "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#40c0ffa0", "castShadows": false } ] },
        { "name": "Front", "position": [-1.2, -1.25, -3],
          "components": [ { "type": "RectTransform", "sizeDelta": [1.2, 0.3] }, { "type": "Canvas", "renderMode": "WorldSpace" } ],
          "children": [
            { "name": "Tag", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                              { "type": "Image", "color": "#ffe000" } ] } ] },
        """;

    // See-through things and world lettering are sorted together: words on a board behind a pane
    // of glass are tinted by the glass like the board is, and words standing in front of the glass
    // stay clear. Screen boxes from the camera: 1319 px per unit over the depth.
    [WindowFact]
    public void Lettering_behind_glass_shows_through_it_and_lettering_in_front_of_it_stays_clear()
    {
        string scene = SignDepthScene.Replace("\"name\": \"SignDepth\"", "\"name\": \"SignGlass\"")
            // No post: a pane of blue glass 2 m in front of the board's left half instead, and a tag before it.
            .Replace("[-0.8, 0, -4]", "[-30, 0, -4]")
            .Replace("{ \"name\": \"HUD\"", GlassAndTag + "{ \"name\": \"HUD\"")
            .Replace("\"anchorMin\": [0.5, 0.5], \"anchorMax\": [0.5, 0.5], \"sizeDelta\": [160, 160]", "\"anchorMin\": [0.9, 0.1], \"anchorMax\": [0.9, 0.1], \"sizeDelta\": [40, 40]");
        Assert.Contains("\"Glass\"", scene, StringComparison.Ordinal);
        Picture p = ShootScene("SignGlass", scene);
        static bool Lettering(RColor c) => c.R > 150 && c.G < 90;
        // The board's left half (x 50-270, y 370-590) is behind the glass (x 0-270, y 216-744).
        int behind = 190 * 200, untinted = p.Count(65, 380, 255, 580, Lettering);
        Assert.True(untinted < behind / 100, $"{untinted} of {behind} pixels of the lettering behind the glass are drawn over it, untinted");
        // The panel and its words seen through the glass: red in them, and the glass's green over them.
        Assert.True(p.Count(65, 380, 255, 580, c => c.R > 100 && c.G is > 90 and < 160) > behind * 9 / 10, "the board's panel does not show through the glass");
        int open = 150 * 160, read = p.Count(300, 400, 480, 560, Lettering);
        Assert.True(read > open * 99 / 100, $"the panel beside the glass shows on {read} of {open} pixels");
        // The tag in front of the glass (x 6-182, y 641-685) is its own clear yellow.
        int tag = 150 * 30, clear = p.Count(20, 648, 170, 678, c => c.R > 200 && c.G > 180 && c.B < 90);
        Assert.True(clear > tag * 95 / 100, $"the tag in front of the glass is clear on {clear} of {tag} pixels");
    }

    // The ball must never be lost: behind a wall, a silhouette of it is drawn over the wall; an
    // unmarked sphere behind the same wall stays hidden, and a marked one in the open looks as it
    // always does. Camera 12 m back, 1319 px per unit over the depth.
    [WindowFact]
    public void A_ball_behind_a_wall_shows_its_silhouette_through_it()
    {
        const string scene = """
            { "name": "Hidden",
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -12],
                  "components": [ { "type": "Camera", "fieldOfView": 40 } ] },
                { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light" } ] },
                { "name": "Wall", "position": [0, -2, -3], "scale": [6, 2, 0.3],
                  "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#206020" } ] },
                { "name": "Ball", "position": [-1.5, -2, 0],
                  "components": [ { "type": "MeshRenderer", "mesh": "sphere", "color": "#e02020", "showWhenHidden": true } ] },
                { "name": "Plain", "position": [1.5, -2, 0],
                  "components": [ { "type": "MeshRenderer", "mesh": "sphere", "color": "#e02020" } ] },
                { "name": "InSight", "position": [0, 1.5, 0],
                  "components": [ { "type": "MeshRenderer", "mesh": "sphere", "color": "#e02020", "showWhenHidden": true } ] }
              ] }
            """;
        Picture p = ShootScene("Hidden", scene);
        static bool WallGreen(RColor c) => c.G > c.R + 20 && c.G > c.B + 20 && c.R < 120;
        static bool Pale(RColor c) => c.R > 140 && c.G > 110 && c.B > 110;
        // The marked ball is behind the wall (y 626-920) at x 105, y 700; the plain one at x 435.
        int box = 21 * 21;
        int ghost = p.Count(95, 690, 116, 711, Pale);
        Assert.True(ghost > box * 9 / 10, $"the hidden ball's silhouette shows on {ghost} of {box} pixels");
        Assert.True(p.Count(0, 640, 30, 900, WallGreen) > 30 * 260 * 9 / 10, "the wall away from the balls is not its own green");
        int plain = p.Count(425, 690, 446, 711, WallGreen);
        Assert.True(plain == box, $"an unmarked sphere behind the wall shows through it ({box - plain} pixels)");
        int lit = p.Count(260, 305, 281, 326, c => c.R > 120 && c.G < 80 && c.B < 80);
        Assert.True(lit == box, $"a marked ball in the open is not drawn as itself ({box - lit} pixels differ)");
    }

    private const string Wedge = """
        v -1 0 1
        v 1 0 1
        v 1 0 -1
        v -1 0 -1
        v -1 2 -1
        v 1 2 -1
        vt 0 0
        vn 0 0.7071 0.7071
        vn 0 -1 0
        f 1/1/1 2/1/1 6/1/1
        f 1/1/1 6/1/1 5/1/1
        f 1/1/2 3/1/2 2/1/2
        f 1/1/2 4/1/2 3/1/2
        """;

    [WindowFact]
    public void A_model_file_is_drawn_and_one_raylib_cannot_read_is_refused_with_a_reason()
    {
        const string scene = """
            { "name": "Models",
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 3, -8], "rotation": [15, 0, 0],
                  "components": [ { "type": "Camera", "fieldOfView": 40 } ] },
                { "name": "Sun", "rotation": [50, 0, 0], "components": [ { "type": "Light" } ] },
                { "name": "Wedge", "position": [0, 0, 0],
                  "components": [ { "type": "MeshRenderer", "mesh": "models/wedge.obj", "color": "#20c040" } ] },
                { "name": "Broken", "position": [3, 0, 0],
                  "components": [ { "type": "MeshRenderer", "mesh": "models/broken.obj", "color": "#ff00ff" } ] }
              ] }
            """;
        string dll = WindowRun.CopyWithContent(Path.Combine(_dir, "game"), ("scenes/Models.scene.json", scene),
            ("models/wedge.obj", Wedge), ("models/broken.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n"));
        string shot = Path.Combine(_dir, "models.png");
        (int code, string output) = WindowRun.RunDll(dll, "--scene", "Models", "--windowed", "540x960", "--frames", "4",
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--mute");
        Assert.True(code == 0, $"the window run failed ({code}):\n{output}");
        Assert.Contains("broken.obj has no normals and texture coordinates", output, StringComparison.Ordinal);
        var p = new Picture(shot);
        // The wedge's sloped face looks at the camera and the sun: a lit green patch below the middle,
        // nothing magenta anywhere.
        Assert.True(p.Count(150, 450, 390, 750, c => c.G > 120 && c.G > c.R + 50 && c.G > c.B + 50) > 10000, "no lit wedge below the middle");
        Assert.Equal(0, p.Count(0, 0, p.Width, p.Height, c => c.R > 200 && c.B > 200 && c.G < 80));
    }

    [WindowFact]
    public void Sound_plays_through_the_audio_device_music_streamed_and_one_shots_as_sounds()
    {
        // ALSA's null device stands in for a sound card; without ALSA there is nothing to try.
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out _)) return;
        string alsa = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        const string scene = """
            { "name": "Sounds",
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
                { "name": "Music", "components": [ { "type": "AudioSource", "clip": "bgMusic", "loop": true } ] },
                { "name": "Hit", "components": [ { "type": "AudioSource", "clip": "hit1" } ] }
              ] }
            """;
        string dll = WindowRun.CopyWithContent(Path.Combine(_dir, "game"), ("scenes/Sounds.scene.json", scene));
        (int code, string output) = WindowRun.RunDll(dll, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa },
            "--scene", "Sounds", "--windowed", "540x960", "--frames", "90", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"the window run with sound failed ({code}):\n{output}");
        Assert.DoesNotContain("no audio device", output, StringComparison.Ordinal);
    }

    [WindowFact(RealInput = true)]
    public void The_mouse_is_a_finger_from_the_bottom_left_and_shift_adds_a_mirrored_second()
    {
        string record = Path.Combine(_dir, "mouse.jsonl");
        // Window pixels from the top-left, as the mouse is moved: the engine must see them from the bottom-left.
        const string driver = """
            w=$(xdotool search --sync --onlyvisible --name Tumbrix | head -n 1)
            sleep 0.5
            xdotool mousemove --window "$w" 100 700; sleep 0.2
            xdotool mousedown 1; sleep 0.3
            xdotool mousemove --window "$w" 120 650; sleep 0.3
            xdotool mouseup 1; sleep 0.3
            xdotool mousemove --window "$w" 200 300; sleep 0.2
            xdotool keydown shift; sleep 0.1
            xdotool mousedown 1; sleep 0.3
            xdotool mouseup 1; sleep 0.1
            xdotool keyup shift
            """;
        (int code, string output) = WindowRun.RunDriven(driver, "--scene", "Diorama", "--windowed", "540x960", "--frames", "360",
            "--record", record, "--data-dir", Path.Combine(_dir, "data"), "--mute");
        Assert.True(code == 0, $"the driven window run failed ({code}):\n{output}");
        string[] lines = File.ReadAllLines(record);
        string all = string.Join("\n", lines);
        Assert.Contains("\"t\": [[100, 260]]", all, StringComparison.Ordinal);
        Assert.Contains("\"t\": [[120, 310]]", all, StringComparison.Ordinal);
        // With Shift held the second finger mirrors the first through the window's centre.
        Assert.Contains("\"t\": [[200, 660], [340, 300]]", all, StringComparison.Ordinal);
        Assert.Contains("\"hold\": [\"LeftShift\"]", all, StringComparison.Ordinal);
    }

    [WindowFact(RealInput = true)]
    public void Window_keys_escape_stays_f11_goes_full_screen_and_back_f12_saves_one_screenshot()
    {
        string cwd = Path.Combine(_dir, "cwd");
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(cwd);
        string record = Path.Combine(_dir, "keys.jsonl");
        string trace = Path.Combine(_dir, "keys.trace.jsonl");
        const string driver = """
            w=$(xdotool search --sync --onlyvisible --name Tumbrix | head -n 1)
            sleep 0.5
            for k in Escape F12 F11 F11; do xdotool keydown --window "$w" $k; sleep 0.15; xdotool keyup --window "$w" $k; sleep 0.6; done
            """;
        (int code, string output) = WindowRun.RunDrivenIn(cwd, driver, "--scene", "Diorama", "--windowed", "540x960", "--frames", "360",
            "--record", record, "--trace", trace, "--data-dir", data, "--mute");
        Assert.True(code == 0, $"the driven window run failed ({code}):\n{output}");

        // Escape reached the game as a key and did not end the run: all the frames were played.
        string all = File.ReadAllText(record);
        Assert.Contains("\"hold\": [\"Escape\"]", all, StringComparison.Ordinal);
        string end = File.ReadLines(trace).Last(l => l.Contains("\"end\"", StringComparison.Ordinal));
        Assert.Contains("\"frame\":360", end.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        // F11 filled the virtual screen, the second press brought the window back.
        Assert.Matches(@"# screen 1280x1024 from frame \d+\n(.*\n)*# screen 540x960 from frame \d+", all);
        // F12: one dated picture in the data folder, none left in the working folder.
        Assert.Single(Directory.GetFiles(data, "screenshot-*.png"));
        Assert.Empty(Directory.GetFiles(cwd, "*.png"));
    }

    /// <summary>
    /// Keys held down in the real window (the aim turned, the power swung with Space and let go) are
    /// recorded as held for as long as they were: the recording, replayed headless, plays the same
    /// stroke to the same end.
    /// </summary>
    [WindowFact(RealInput = true)]
    public void Keys_held_in_the_window_are_recorded_held_and_replay_headless_to_the_same_end()
    {
        string record = Path.Combine(_dir, "held.jsonl");
        string windowTrace = Path.Combine(_dir, "held.trace.jsonl");
        string driver = WaitForScene(windowTrace, "Hole_01") + """
            sleep 1
            xdotool keydown --window "$w" Left; sleep 0.4; xdotool keyup --window "$w" Left; sleep 0.3
            xdotool keydown --window "$w" space; sleep 0.7; xdotool keyup --window "$w" space
            """;
        const string frames = "360";
        (int code, string output) = WindowRun.RunDriven(driver, "--scene", "Hole_01", "--windowed", "540x960", "--frames", frames,
            "--record", record, "--trace", windowTrace, "--dump-objects", "--data-dir", Path.Combine(_dir, "data1"), "--mute");
        Assert.True(code == 0, $"the driven window run failed ({code}):\n{output}");
        string recorded = File.ReadAllText(record);
        Assert.Contains("\"hold\": [\"Space\"]", recorded, StringComparison.Ordinal);
        Assert.Contains("\"hold\": [\"LeftArrow\"]", recorded, StringComparison.Ordinal);
        Assert.Contains(File.ReadLines(windowTrace), l => l.Contains("\"event\":\"OnStartStroke\"", StringComparison.Ordinal));

        string headlessTrace = Path.Combine(_dir, "held.headless.jsonl");
        int headless = CommandLine.Run(["--headless", "--scene", "Hole_01", "--screen", "540x960", "--frames", frames,
            "--script", record, "--trace", headlessTrace, "--dump-objects", "--data-dir", Path.Combine(_dir, "data2")]);
        Assert.Equal(0, headless);
        // The same hole state, strokes and ball position; a resting ball's spin may differ in its last digits.
        Assert.Equal(Outcome(windowTrace), Outcome(headlessTrace));
    }

    /// <summary>
    /// F12 and F11 tapped as a quick keyboard does, press and release between two frames: each F12
    /// still saves its own picture (two within a second included) and F11 still goes full screen and back.
    /// </summary>
    [WindowFact(RealInput = true)]
    public void Quick_taps_of_the_window_keys_are_not_lost()
    {
        string data = Path.Combine(_dir, "data");
        string record = Path.Combine(_dir, "taps.jsonl");
        const string driver = """
            w=$(xdotool search --sync --onlyvisible --name Tumbrix | head -n 1)
            sleep 0.5
            xdotool key F12; sleep 0.4; xdotool key F12; sleep 0.6
            xdotool key F11; sleep 1; xdotool key F11; sleep 1
            """;
        (int code, string output) = WindowRun.RunDriven(driver, "--scene", "Diorama", "--windowed", "540x960", "--frames", "360",
            "--record", record, "--data-dir", data, "--mute");
        Assert.True(code == 0, $"the driven window run failed ({code}):\n{output}");
        Assert.Equal(2, Directory.GetFiles(data, "screenshot-*.png").Length);
        Assert.Matches(@"# screen 1280x1024 from frame \d+\n(.*\n)*# screen 540x960 from frame \d+", File.ReadAllText(record));
    }

    /// <summary>
    /// A trace's lines before the game's own save as it quits (a driver's `kill` closes the game as the
    /// window's close does, and the record is saved once more on the way out, its last save).
    /// </summary>
    private static string[] BeforeTheQuit(string[] lines)
    {
        if (!lines.Any(l => l.Contains("\"event\":\"end\"", StringComparison.Ordinal))) return lines;
        int last = Array.FindLastIndex(lines, l => l.Contains("Saving", StringComparison.Ordinal));
        return last < 0 ? lines : lines[..last];
    }

    /// <summary>
    /// The system asking the game to end (a log-out, `kill`) closes it as the window's close does: exit 0,
    /// the trace's end line, the window's size kept for the next start.
    /// </summary>
    [WindowFact(RealInput = true)]
    public void A_kill_from_the_system_closes_the_game_as_the_window_does()
    {
        string trace = Path.Combine(_dir, "term.trace.jsonl"), data = Path.Combine(_dir, "data");
        string driver = WaitForScene(trace, "Hole_01") + """
            sleep 1
            kill $game
            """;
        (int code, string output) = WindowRun.RunDriven(driver, "--level", "1", "--trace", trace, "--data-dir", data, "--mute");
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains(File.ReadLines(trace), l => l.Contains("\"event\":\"end\"", StringComparison.Ordinal));
        Assert.Contains("\"window.width\": \"540\"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }

    /// <summary>Driver lines that wait until the trace shows the scene loaded, then find the window as $w.</summary>
    private static string WaitForScene(string trace, string scene) => $$"""
        for i in $(seq 300); do grep -q '"name":"{{scene}}"' '{{trace}}' 2>/dev/null && break; sleep 0.2; done
        w=$(xdotool search --sync --onlyvisible --name Tumbrix | head -n 1)

        """;

    /// <summary>
    /// Driver functions that wait on the game's trace: <c>upto TEXT</c> until a trace line holds the
    /// text; <c>lines FILE TEXT N</c> until N lines of the file hold it; <c>click X Y NAME</c> presses and lets go at a window point until the trace names the
    /// element clicked (the loading screen stays up a frame or two into a hole and takes a press
    /// that comes that soon, as it should); <c>quickclick</c> the same with a press and release
    /// sent back to back; <c>key NAME</c> taps a key.
    /// </summary>
    private static string TraceWaits(string trace) => $$"""
        upto() { for i in $(seq 600); do grep -q -F -- "$1" '{{trace}}' 2>/dev/null && return 0; sleep 0.1; done; echo "driver: the trace never showed $1" >&2; return 1; }
        lines() { for i in $(seq 600); do n=$(grep -c -F -- "$2" "$1" 2>/dev/null); [ "${n:-0}" -ge "$3" ] && return 0; sleep 0.1; done; return 1; }
        clicks() { n=$(grep -c -F -- "\"event\":\"click\",\"name\":\"$1\"" '{{trace}}' 2>/dev/null); echo "${n:-0}"; }
        press() { xdotool mousemove --window "$w" "$1" "$2"; if [ -n "$3" ]; then xdotool click 1; else xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; fi; }
        tryclick() {
          n=$(clicks "$3")
          for try in 1 2 3 4; do
            press "$1" "$2" $4
            for i in $(seq 50); do [ "$(clicks "$3")" -gt "$n" ] && return 0; sleep 0.1; done
          done
          echo "driver: $3 was never clicked" >&2; return 1
        }
        click() { tryclick "$1" "$2" "$3"; }
        quickclick() { tryclick "$1" "$2" "$3" quick; }
        key() { xdotool keydown "$1"; sleep 0.15; xdotool keyup "$1"; }

        """;

    /// <summary>
    /// Driver lines defining `seen TEXT N` (wait until the recording holds TEXT more than N times)
    /// and `click X Y` (press there and hold until the game has read the press, then let go).
    /// </summary>
    private static string SeenAndClick(string record) => $$"""
        seen() { for i in $(seq 100); do [ "$(grep -c -F "$1" '{{record}}' 2>/dev/null)" -gt "$2" ] && return; sleep 0.1; done; }
        click() { n=$(grep -c -F "[[$1, $((960 - $2))]]" '{{record}}'); xdotool mousemove --window "$w" $1 $2; xdotool mousedown 1; sleep 0.05; seen "[[$1, $((960 - $2))]]" $n; xdotool mouseup 1; }

        """;

    /// <summary>Window pixels (from the top-left) of the centres of the gear button and of the settings popup's close button on hole 1.</summary>
    // Hole 1 laid out headless at the window's size as the game shows it: below the ad banner that the
    // start-up scene puts at the top. The positions are in window pixels from the top left.
    private sealed class HoleLayout : IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly int _height;

        public HoleLayout(string dataDir, int width, int height)
        {
            _height = height;
            var options = new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, LogToConsole = false, Seed = 1, DataDir = dataDir };
            options.Assemblies.Add(typeof(Tumbrix.CoreGame).Assembly);
            Tumbrix.SoundLibrary.Register(prewarm: false);
            _host = new HeadlessHost(options);
            _host.LoadSceneNow("Hole_01");
            Canvas.reservedTop = Vantri.AdScreens.BannerHeight * Math.Min(width / 1080f, height / 1920f);
            _host.Step(1);
        }

        public void Step(int frames) => _host.Step(frames);

        public (int X, int Y) At(string name)
        {
            Vector2 c = EventSystem.current!.LocateElement(name) ?? throw new InvalidOperationException($"hole 1 shows no '{name}'");
            return ((int)c.x, _height - (int)c.y);
        }

        public void Dispose() => _host.Dispose();
    }

    private ((int X, int Y) Gear, (int X, int Y) Close) SettingsButtons(int width, int height)
    {
        using var layout = new HoleLayout(Path.Combine(_dir, "layout"), width, height);
        (int, int) gear = layout.At("btn_Setting");
        Object.FindObjectOfType<Tumbrix.UIGame>()!.uiSetting!.Show();
        layout.Step(1);
        return (gear, layout.At("btn_Close"));
    }

    /// <summary>
    /// Closing the settings popup with the real mouse, opened with Escape and then with the gear button:
    /// neither click may reach the course as a touch, a stroke or a loss.
    /// </summary>
    [WindowFact(RealInput = true)]
    public void Clicks_that_open_and_close_the_settings_never_touch_the_course()
    {
        ((int gx, int gy), (int cx, int cy)) = SettingsButtons(540, 960);
        string trace = Path.Combine(_dir, "settings.trace.jsonl");
        string record = Path.Combine(_dir, "settings.jsonl");
        // Each press and key is held until the game has read it (its recording says so): on a loaded
        // machine a frame can outlast a quick click, and a click the game never saw proves nothing.
        string driver = WaitForScene(trace, "Hole_01") + SeenAndClick(record) + $$"""
            sleep 1
            xdotool keydown Escape; seen Escape 0; xdotool keyup Escape; sleep 0.8
            click {{cx}} {{cy}}; sleep 0.8
            click {{gx}} {{gy}}; sleep 0.8
            click {{cx}} {{cy}}
            sleep 4
            kill $game
            """;
        WindowRun.RunDriven(driver, "--level", "1", "--windowed", "540x960", "--trace", trace, "--record", record,
            "--data-dir", Path.Combine(_dir, "data"), "--mute");
        string[] play = File.ReadAllLines(trace);
        int loaded = Array.FindIndex(play, l => l.Contains("\"name\":\"Hole_01\"", StringComparison.Ordinal));
        Assert.True(loaded >= 0, "hole 1 never loaded");
        string[] onHole = BeforeTheQuit(play[loaded..]);
        // Each close keeps the choices made: one save per close shows that both clicks reached the popup.
        Assert.Equal(2, onHole.Count(l => l.Contains("Saving", StringComparison.Ordinal)));
        Assert.Contains($"[[{cx}, {960 - cy}]]", File.ReadAllText(record), StringComparison.Ordinal);
        foreach (string e in new[] { "OnStartTouch", "OnStartStroke", "OnGameLose", "OnGameWin" })
            Assert.DoesNotContain(onHole, l => l.Contains($"\"event\":\"{e}\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The real mouse wheel, turned a notch toward the player over the settings' hole chooser on
    /// hole 1, steps it on to hole 2 (the furthest a fresh record reaches), and PLAY THIS HOLE plays
    /// hole 2; the recording keeps the turn.
    /// </summary>
    [WindowFact(RealInput = true)]
    public void The_wheel_in_the_window_steps_the_settings_hole_chooser()
    {
        (int X, int Y) label, load;
        using (var layout = new HoleLayout(Path.Combine(_dir, "layout"), 540, 960))
        {
            Object.FindObjectOfType<Tumbrix.UIGame>()!.uiSetting!.Show();
            layout.Step(1);
            (label, load) = (layout.At("tmp_hole"), layout.At("btn_loadHole"));
        }
        string trace = Path.Combine(_dir, "wheel.trace.jsonl");
        string record = Path.Combine(_dir, "wheel.jsonl");
        string driver = WaitForScene(trace, "Hole_01") + SeenAndClick(record) + $$"""
            sleep 1
            xdotool keydown Escape; seen Escape 0; xdotool keyup Escape; sleep 0.8
            xdotool mousemove --window "$w" {{label.X}} {{label.Y}}; sleep 0.4
            xdotool click 5; seen wheel 0; sleep 0.4
            click {{load.X}} {{load.Y}}
            for i in $(seq 100); do grep -q '"name":"Hole_02"' '{{trace}}' && break; sleep 0.2; done
            kill $game
            """;
        WindowRun.RunDriven(driver, "--level", "1", "--windowed", "540x960", "--trace", trace, "--record", record,
            "--data-dir", Path.Combine(_dir, "data"), "--mute");
        Assert.Contains("\"wheel\": -1", File.ReadAllText(record), StringComparison.Ordinal);
        Assert.Contains(File.ReadLines(trace), l => l.Contains("\"name\":\"Hole_02\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Clicks whose press and release both fall between two frames (xdotool sends them back to
    /// back): the gear still opens the settings and the close button still closes them, saving once.
    /// </summary>
    [WindowFact(RealInput = true)]
    public void A_click_shorter_than_a_frame_still_reaches_its_button()
    {
        ((int gx, int gy), (int cx, int cy)) = SettingsButtons(540, 960);
        string trace = Path.Combine(_dir, "quick.trace.jsonl");
        string record = Path.Combine(_dir, "quick.jsonl");
        string driver = WaitForScene(trace, "Hole_01") + TraceWaits(trace) + $$"""
            sleep 1
            quickclick {{gx}} {{gy}} btn_Setting
            upto '"name":"settings","open":true'
            quickclick {{cx}} {{cy}} btn_Close
            upto '"name":"settings","open":false'
            kill $game
            """;
        WindowRun.RunDriven(driver, "--level", "1", "--windowed", "540x960", "--trace", trace, "--record", record,
            "--data-dir", Path.Combine(_dir, "data"), "--mute");
        string[] play = File.ReadAllLines(trace);
        int loaded = Array.FindIndex(play, l => l.Contains("\"name\":\"Hole_01\"", StringComparison.Ordinal));
        Assert.True(loaded >= 0, "hole 1 never loaded");
        string recorded = File.ReadAllText(record);
        Assert.Contains($"[[{gx}, {960 - gy}]]", recorded, StringComparison.Ordinal);
        Assert.Contains($"[[{cx}, {960 - cy}]]", recorded, StringComparison.Ordinal);
        Assert.Single(BeforeTheQuit(play[loaded..]), l => l.Contains("Saving", StringComparison.Ordinal));
    }

    /// <summary>
    /// A release and a new press that both fall between two frames (the second click of a quick
    /// double click): the game still sees the first press end and a second one begin, and the
    /// recording keeps both, so the new press is a drag of its own rather than the old one going on.
    /// </summary>
    [WindowFact(RealInput = true)]
    public void A_press_again_right_after_a_release_is_a_new_touch()
    {
        string trace = Path.Combine(_dir, "again.trace.jsonl");
        string record = Path.Combine(_dir, "again.jsonl");
        string driver = WaitForScene(trace, "Hole_01") + TraceWaits(trace) + $$"""
            sleep 1
            xdotool mousemove --window "$w" 270 600; xdotool mousedown 1
            upto OnStartTouch
            sleep 0.5
            xdotool mouseup 1 mousedown 1
            lines '{{trace}}' OnStartTouch 2
            xdotool mouseup 1
            lines '{{record}}' '"t": []' 3
            kill $game
            """;
        WindowRun.RunDriven(driver, "--level", "1", "--windowed", "540x960", "--trace", trace, "--record", record,
            "--data-dir", Path.Combine(_dir, "data"), "--mute");
        Assert.Equal(2, File.ReadLines(trace).Count(l => l.Contains("\"event\":\"OnStartTouch\"", StringComparison.Ordinal)));
        Assert.Equal(2, File.ReadLines(record).Count(l => l.Contains("\"t\": []", StringComparison.Ordinal)) - 1);
    }

    /// <summary>
    /// An aim-meter hole played with the real mouse: pressing its stick and pushing it up, then
    /// letting go, hits the ball once; the press belongs to the stick, so the course sees no touch.
    /// </summary>
    [WindowFact(RealInput = true)]
    public void The_aim_meter_is_played_by_dragging_its_stick_with_the_mouse()
    {
        (int x, int y) = ElementCentre("Hole_AimMeter", "Joystick", 540, 960);
        string trace = Path.Combine(_dir, "aim.trace.jsonl");
        string driver = WaitForScene(trace, "Hole_AimMeter") + $$"""
            sleep 1
            xdotool mousemove --window "$w" {{x}} {{y}}; xdotool mousedown 1; sleep 0.2
            xdotool mousemove --window "$w" {{x}} {{y - 40}}; sleep 0.2
            xdotool mousemove --window "$w" {{x}} {{y - 70}}; sleep 0.8
            xdotool mouseup 1
            sleep 2
            kill $game
            """;
        WindowRun.RunDriven(driver, "--scene", "Hole_AimMeter", "--windowed", "540x960", "--trace", trace,
            "--data-dir", Path.Combine(_dir, "data"), "--mute");
        string[] play = File.ReadAllLines(trace);
        Assert.Single(play, l => l.Contains("\"event\":\"OnStartStroke\"", StringComparison.Ordinal));
        Assert.DoesNotContain(play, l => l.Contains("\"event\":\"OnStartTouch\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Holes won in the window without the mouse: the first with the keys (the aim turned with the
    /// arrows and back, Space held and let go), a golf hole with a gamepad's stick and trigger, both
    /// fed through the window's input layer; then the win popup's Next pressed with Return.
    /// </summary>
    [WindowTheory]
    [InlineData("1", "Hole_01", "{\"f\": 150, \"hold\": [\"LeftArrow\"]}", "{\"f\": 170, \"hold\": [\"RightArrow\"]}", "{\"f\": 190, \"hold\": []}",
        "{\"f\": 200, \"hold\": [\"Space\"]}", "{\"f\": 257, \"hold\": []}")]
    [InlineData("3", "Golf_01", "{\"f\": 260, \"pad\": {\"lx\": 0.9}}", "{\"f\": 280, \"pad\": {\"lx\": -0.9}}", "{\"f\": 300, \"pad\": {}}",
        "{\"f\": 310, \"pad\": {\"rt\": 1}}", "{\"f\": 350, \"pad\": {}}")]
    public void A_hole_is_won_in_the_window_with_the_keys_or_a_gamepad_alone(string level, string scene, params string[] play)
    {
        string script = Path.Combine(_dir, scene + ".keys.jsonl");
        // Return on the win popup's leading button: Next.
        File.WriteAllLines(script, [.. play, "{\"f\": 900, \"key\": \"Return\"}", "{\"f\": 1000, \"hold\": []}"]);
        string trace = Path.Combine(_dir, scene + ".trace.jsonl");
        (int code, string output) = WindowRun.Run("--level", level, "--windowed", "540x960", "--frames", "1000", "--script", script,
            "--trace", trace, "--data-dir", Path.Combine(_dir, "data-" + scene), "--mute");
        Assert.True(code == 0, $"the window run failed ({code}):\n{output}");
        List<string> lines = [.. File.ReadAllLines(trace)];
        int win = lines.FindIndex(l => l.Contains("\"event\":\"OnGameWin\"", StringComparison.Ordinal));
        Assert.True(win >= 0, $"{scene} was not won:\n{string.Join("\n", lines.Where(l => !l.Contains("\"sound\"", StringComparison.Ordinal)).TakeLast(8))}");
        Assert.Contains(lines.Skip(win), l => l.Contains("\"event\":\"scene\"", StringComparison.Ordinal) && !l.Contains(scene, StringComparison.Ordinal));
    }

    /// <summary>Window pixels (from the top-left) of the centre of a UI element of a scene.</summary>
    private (int X, int Y) ElementCentre(string scene, string element, int width, int height)
    {
        var options = new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, LogToConsole = false, Seed = 1, DataDir = Path.Combine(_dir, "layout-" + scene) };
        options.Assemblies.Add(typeof(Tumbrix.CoreGame).Assembly);
        Tumbrix.SoundLibrary.Register(prewarm: false);
        using var host = new HeadlessHost(options);
        host.LoadSceneNow(scene);
        host.Step(1);
        Vector2 c = EventSystem.current!.LocateElement(element) ?? throw new InvalidOperationException($"{scene} shows no '{element}'");
        return ((int)c.x, height - (int)c.y);
    }

    /// <summary>
    /// A shot on the first hole when the game has one (its own test script, scaled to the window),
    /// else a drag over the diorama: played in the window, recorded, replayed headless.
    /// </summary>
    private (string Scene, string Script, int Frames) PlayToRecord()
    {
        string script = Path.Combine(_dir, "play.jsonl");
        string root = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(WindowRun.ExecutableDll()))))!;
        string gameScript = Path.Combine(root, "..", "tests", "scripts", "Hole_01.jsonl");
        string gameScene = Path.Combine(Path.GetDirectoryName(WindowRun.ExecutableDll())!, "content", "scenes", "Hole_01.scene.json");
        if (File.Exists(gameScript) && File.Exists(gameScene))
        {
            // Written for 1080 x 1920; the window is half that.
            var lines = new List<string>();
            foreach (string line in File.ReadLines(gameScript))
            {
                lines.Add(System.Text.RegularExpressions.Regex.Replace(line, @"\[\[?([0-9.]+), ([0-9.]+)\]", m =>
                {
                    string open = m.Value.StartsWith("[[", StringComparison.Ordinal) ? "[[" : "[";
                    float x = float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) / 2f;
                    float y = float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) / 2f;
                    return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{open}{x}, {y}]");
                }));
            }
            File.WriteAllLines(script, lines);
            return ("Hole_01", script, ScriptedInputSource.FromFile(script).LastFrame + 120);
        }
        File.WriteAllLines(script, [
            "{\"f\": 5, \"t\": [[270, 300]]}",
            "{\"f\": 12, \"t\": [[250, 260]]}",
            "{\"f\": 20, \"t\": [[230, 200], [310, 700]]}",
            "{\"f\": 30, \"t\": []}",
            "{\"f\": 40, \"key\": \"Space\"}",
        ]);
        return ("Diorama", script, 60);
    }

    [WindowFact]
    public void A_recorded_windowed_play_replays_headless_to_the_same_end()
    {
        (string scene, string script, int frames) = PlayToRecord();
        string record = Path.Combine(_dir, "recorded.jsonl");
        string windowTrace = Path.Combine(_dir, "window.trace.jsonl");
        string n = frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (int code, string output) = WindowRun.Run("--scene", scene, "--windowed", "540x960", "--frames", n,
            "--script", script, "--record", record, "--trace", windowTrace, "--dump-objects",
            "--data-dir", Path.Combine(_dir, "data1"), "--mute");
        Assert.True(code == 0, $"the window run failed ({code}):\n{output}");
        Assert.StartsWith("# tumbrix input, screen 540x960", File.ReadLines(record).First());

        // The recording feeds the engine exactly what the script fed it, frame for frame.
        ScriptedInputSource original = ScriptedInputSource.FromFile(script), replay = ScriptedInputSource.FromFile(record);
        var a = new InputSnapshot();
        var b = new InputSnapshot();
        for (int f = 1; f <= frames; f++)
        {
            a.Clear(); b.Clear();
            original.Poll(a, f);
            replay.Poll(b, f);
            Assert.True(a.fingerCount == b.fingerCount, $"frame {f}: {a.fingerCount} fingers scripted, {b.fingerCount} recorded");
            for (int i = 0; i < a.fingerCount; i++) Assert.Equal(a.fingerPositions[i], b.fingerPositions[i]);
            Assert.Equal(a.keys[(int)KeyCode.Space], b.keys[(int)KeyCode.Space]);
        }

        string headlessTrace = Path.Combine(_dir, "headless.trace.jsonl");
        int headless = CommandLine.Run(["--headless", "--scene", scene, "--screen", "540x960", "--frames", n,
            "--script", record, "--trace", headlessTrace, "--dump-objects", "--data-dir", Path.Combine(_dir, "data2")]);
        Assert.Equal(0, headless);
        Assert.Equal(EndLine(windowTrace), EndLine(headlessTrace));
    }

    /// <summary>What a play came to: the end line's state and counts, and where the ball lies, to the centimetre.</summary>
    private static string Outcome(string trace)
    {
        string line = File.ReadLines(trace).Last(l => l.Contains("\"event\":\"end\"", StringComparison.Ordinal));
        using JsonDocument d = JsonDocument.Parse(line);
        var parts = new List<string>();
        foreach (JsonProperty p in d.RootElement.EnumerateObject())
        {
            if (p.Name is "time" or "realtime" or "wall" or "objects" or "stateBits") continue;
            parts.Add(p.Name + "=" + p.Value.GetRawText());
        }
        foreach (JsonElement o in d.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == "Ball")
                parts.Add("ball=" + string.Join(",", o.GetProperty("position").EnumerateArray().Select(v => v.GetDouble().ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));
        return string.Join("\n", parts);
    }

    /// <summary>The end line without its clock fields, which differ between any two runs.</summary>
    private static string EndLine(string trace)
    {
        string line = File.ReadLines(trace).Last(l => l.Contains("\"event\":\"end\"", StringComparison.Ordinal) || l.Contains("\"event\": \"end\"", StringComparison.Ordinal));
        using JsonDocument d = JsonDocument.Parse(line);
        var parts = new List<string>();
        foreach (JsonProperty p in d.RootElement.EnumerateObject())
        {
            // The digest goes to the last bit, the dump to the fourth decimal, as far as a window and a headless run agree.
            if (p.Name is "time" or "realtime" or "wall" or "stateBits") continue;
            parts.Add(p.Name + "=" + p.Value.GetRawText());
        }
        return string.Join("\n", parts);
    }

    /// <summary>
    /// A new player with the real mouse: the first hole shot and won, Next, the settings popup opened with
    /// Escape, 30 fps and sound off chosen and closed with Escape; the next launch continues on hole 2 with them.
    /// The driver waits on the trace, so the play does not hang on how fast the software renderer is.
    /// </summary>
    [WindowFact(RealInput = true)]
    public void A_new_player_plays_on_with_the_mouse_and_the_next_launch_continues_there()
    {
        string data = Path.Combine(_dir, "data");
        string first = Path.Combine(_dir, "first.jsonl");
        string second = Path.Combine(_dir, "second.jsonl");
        (int X, int Y) next, soundOff, fps30;
        using (var layout = new HoleLayout(Path.Combine(_dir, "layout"), 540, 960))
        {
            Object.FindObjectOfType<Tumbrix.CoreGame>()!.WinGame();
            layout.Step(150);
            next = layout.At("btn_Next");
            Object.FindObjectOfType<Tumbrix.UIGame>()!.uiSetting!.Show();
            layout.Step(1);
            soundOff = layout.At("btn_soundOff");
            fps30 = layout.At("btn_fps30");
        }
        // The hole opens with its fly-over; the player clicks it away (a click that shoots nothing) before the first shot.
        // Every step waits on what the game reports in its trace, never on the clock:
        // a slow frame holds the game's time back (a frame counts a tenth of a second at most), so a
        // fixed pause can end before the popup it waits for is even up.
        string driver1 = WaitForScene(first, "Hole_01") + TraceWaits(first) + $$"""
            upto FlyoverStart
            xdotool mousemove --window "$w" 270 600; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1
            upto FlyoverEnd
            xdotool mousemove --window "$w" 270 600; xdotool mousedown 1
            upto OnStartTouch
            for y in 620 640 660 680 700 720 740 760; do xdotool mousemove --window "$w" 270 $y; sleep 0.03; done
            sleep 2
            xdotool mouseup 1
            upto OnGameWin
            upto '"name":"endgame","open":true'
            click {{next.X}} {{next.Y}} btn_Next
            upto '"name":"Hole_02"'
            key Escape
            upto '"name":"settings","open":true'
            click {{fps30.X}} {{fps30.Y}} btn_fps30
            click {{soundOff.X}} {{soundOff.Y}} btn_soundOff
            key Escape
            upto '"name":"settings","open":false'
            kill $game
            """;
        WindowRun.RunDriven(driver1, "--windowed", "540x960", "--trace", first, "--data-dir", data, "--mute");
        string play = File.ReadAllText(first);
        Assert.Contains("\"event\":\"FlyoverEnd\",\"how\":\"skipped\"", play, StringComparison.Ordinal);
        Assert.Contains("\"event\":\"OnGameWin\",\"strokeCount\":1", play, StringComparison.Ordinal);
        Assert.Contains("\"name\":\"Hole_02\"", play, StringComparison.Ordinal);

        string driver2 = $$"""
            for i in $(seq 150); do grep -q '"name":"Hole_' '{{second}}' 2>/dev/null && break; sleep 0.2; done
            sleep 0.5
            kill $game
            """;
        WindowRun.RunDriven(driver2, "--windowed", "540x960", "--trace", second, "--data-dir", data, "--mute");
        Assert.Contains("\"name\":\"Hole_02\"", File.ReadAllText(second), StringComparison.Ordinal);
        string record = File.ReadAllText(Path.Combine(data, "UserData")).Replace(" ", "", StringComparison.Ordinal);
        Assert.Contains("\"soundState\":false", record, StringComparison.Ordinal);
        Assert.Contains("\"fps60\":false", record, StringComparison.Ordinal);
        Assert.Contains("\"currentSceneIndex\":1", record, StringComparison.Ordinal);
    }
}
