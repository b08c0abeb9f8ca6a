/*
 * Checks the display preferences from the popup's buttons to the saved file and back through a
 * start of the game. DisplaySettingsTests presses the buttons in a running level, then starts the
 * game over hand-written preference files with StartWithPrefs to see which values are accepted,
 * and measures the popup's pages in small windows. GoalPaletteTests switches the palette directly
 * and compares the colours of goal markers in several scenes. Quality, palette, motion and UI
 * scale are static state, so what one step sets stays in force for the next.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class DisplaySettingsTests
{
    /// <summary>
    /// The popup is inactive until it is shown, so the search has to include inactive objects.
    /// </summary>
    static UISettings Settings => Object.FindObjectOfType<UISettings>(includeInactive: true) ?? throw new InvalidOperationException("no settings popup");
    static DisplayPanel Panel => Settings.GetComponent<DisplayPanel>() ?? throw new InvalidOperationException("no display page");

    static PlayWorld Open()
    {
        var world = new PlayWorld();
        world.Load("Hole_01");
        world.Step(30);
        return world;
    }

    [Fact]
    public void Choices_on_the_display_page_apply_at_once_and_come_back_at_the_next_start()
    {
        string data;
        using (PlayWorld world = Open())
        {
            data = world.DataDir;
            Settings.Show();
            world.Step();
            Panel.btn_Display!.onClick.Invoke();
            world.Step();
            // The two pages share one popup: opening the display page must hide the main one as
            // well as show its own.
            Assert.False(Panel.rct_vertGroup!.gameObject.activeSelf);
            Assert.True(Panel.rct_Display!.gameObject.activeSelf);

            // Taken before Large is pressed, so the later check is relative: the canvas must end
            // at 1.15 times whatever scale this window began with.
            float before = Object.FindObjectOfType<Canvas>()!.scaleFactor;
            Panel.btn_qualityLow!.onClick.Invoke();
            Panel.btn_sizeLarge!.onClick.Invoke();
            Panel.btn_colourOn!.onClick.Invoke();
            Panel.btn_motionOn!.onClick.Invoke();
            world.Step();
            Assert.Equal(GraphicsQuality.Low, DisplayPrefs.quality);
            Assert.True(GamePalette.colourBlind);
            Assert.True(MotionPrefs.reduced);
            // The goal's flag takes the colour-blind palette's goal colour, and its own again when it is off.
            MeshRenderer flag = Object.FindObjectsOfType<PaletteColour>().First(p => p.role == GamePalette.Role.Goal).GetComponent<MeshRenderer>()!;
            // Of this colour only the green channel is compared below, within 0.01.
            Color authored = new Color(1f, 0.302f, 0.427f);
            Assert.Equal(GamePalette.Safe(GamePalette.Role.Goal), flag.color);
            Panel.btn_colourOff!.onClick.Invoke();
            world.Step();
            Assert.True(Mathf.Abs(flag.color.g - authored.g) < 0.01f, $"the flag is {flag.color}");
            // Switched on again so that the colour-blind choice is in force for the rest of the
            // test.
            Panel.btn_colourOn.onClick.Invoke();
            Assert.Equal(before * 1.15f, Object.FindObjectOfType<Canvas>()!.scaleFactor, 3);
            // The chosen one of each row is the one that cannot be pressed.
            Assert.False(Panel.btn_qualityLow.interactable);
            Assert.True(Panel.btn_qualityHigh!.interactable);

            // Less motion: a blast shakes no camera (a shake of 0.5 would throw it that far about).
            Transform cam = Tumbrix.Engine.Camera.main!.gameObject.AddComponent<CameraShake>().transform;
            world.Step();
            Vector3 at = cam.localPosition;
            CameraShake.Shake(0.3f, 0.5f);
            world.Step(5);
            Assert.True(Vector3.Distance(at, cam.localPosition) < 0.05f, $"the camera moved from {at} to {cam.localPosition}");
            // The counterpart of the check above: the same shake with full motion must move the
            // camera, or the stillness before would prove nothing.
            Panel.btn_motionOff!.onClick.Invoke();
            CameraShake.Shake(0.3f, 0.5f);
            world.Step(2);
            Assert.True(Vector3.Distance(at, cam.localPosition) > 0.01f, "with full motion the blast shakes the camera");
            // The shake gets 30 frames to die down before reduced motion is chosen again.
            world.Step(30);
            Panel.btn_motionOn.onClick.Invoke();

            // The popup opens on its first page again.
            Settings.Close();
            world.Step();
            Settings.Show();
            world.Step();
            Assert.True(Panel.rct_vertGroup.gameObject.activeSelf);
            Assert.False(Panel.rct_Display.gameObject.activeSelf);
            Assert.Empty(world.Errors);

            // Kept for the next start, beside the other preferences.
            string prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
            foreach (string key in new[] { DisplayPrefs.KeyQuality, DisplayPrefs.KeyUiScale, DisplayPrefs.KeyColourBlind, DisplayPrefs.KeyReducedMotion })
                Assert.Contains(key, prefs, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each row spoils one key and leaves the others out, so the defaults are expected for the
    /// whole set. The warning must name the file, the key and the rejected value, which lets a
    /// player find the bad entry.
    /// </summary>
    [Theory]
    [InlineData("display.quality", "ultra")]
    [InlineData("display.uiScale", "7")]
    [InlineData("display.colourBlind", "maybe")]
    [InlineData("display.reducedMotion", "12")]
    public void A_preference_that_means_nothing_is_logged_and_the_default_stands(string key, string value) =>
        StartWithPrefs($"{{\"{key}\": \"{value}\"}}", null, logged =>
        {
            // One single message has to carry all three parts; parts spread over several warnings
            // do not count.
            Assert.Contains(logged, m => m.Contains("prefs.json", StringComparison.Ordinal) && m.Contains(key, StringComparison.Ordinal) && m.Contains(value, StringComparison.Ordinal));
            Assert.Equal(GraphicsQuality.High, DisplayPrefs.quality);
            Assert.Equal(1f, DisplayPrefs.uiScale);
            // DisplayPrefs holds the choice and Canvas the scale in use, so both are checked.
            Assert.Equal(1f, Canvas.uiScale);
            Assert.False(GamePalette.colourBlind);
            Assert.False(MotionPrefs.reduced);
        });

    // The same values with a backup that holds offered choices: the backup's choices stand.
    [Fact]
    public void A_preference_that_means_nothing_is_taken_from_the_backup_when_the_backup_has_a_choice() =>
        StartWithPrefs(
            """{"display.quality": 3, "display.uiScale": "huge", "display.colourBlind": "maybe", "display.reducedMotion": "12"}""",
            """{"display.quality": "low", "display.uiScale": "1.15", "display.colourBlind": "true", "display.reducedMotion": "true"}""",
            logged =>
            {
                // One warning for each of the four keys, each saying that the value came from the
                // backup.
                Assert.Equal(4, logged.Count(m => m.Contains("prefs.json", StringComparison.Ordinal) && m.Contains("from the backup", StringComparison.Ordinal)));
                Assert.Equal(GraphicsQuality.Low, DisplayPrefs.quality);
                Assert.Equal(1.15f, DisplayPrefs.uiScale);
                Assert.Equal(1.15f, Canvas.uiScale);
                Assert.True(GamePalette.colourBlind);
                Assert.True(MotionPrefs.reduced);
            });

    /// <summary>
    /// Starts the game over the given prefs.json, and a prefs.json.bak when backup is not null,
    /// then hands the warnings logged so far to check. The check runs while the host is alive, so
    /// it can read the static preferences as the start left them.
    /// </summary>
    static void StartWithPrefs(string prefs, string? backup, Action<List<string>> check)
    {
        var logged = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) logged.Add(message);
        }
        // Forget runs before the start and again after it, keeping this start apart from the tests
        // around it.
        GameProcess.Forget();
        var options = new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920, Seed = 1, LogToConsole = false,
            DataDir = Path.Combine(Path.GetTempPath(), "tumbrix-display-" + Guid.NewGuid().ToString("N")) };
        Directory.CreateDirectory(options.DataDir);
        // Both files have to be in place before Prepare and Start, or the start would find no
        // preferences to judge.
        File.WriteAllText(Path.Combine(options.DataDir, "prefs.json"), prefs);
        if (backup is not null) File.WriteAllText(Path.Combine(options.DataDir, "prefs.json.bak"), backup);
        GameStartup.Prepare(options);
        // Listening begins before the host is built, so warnings from its construction and from
        // Start are both collected.
        Debug.messageLogged += Listen;
        try
        {
            using var host = new HeadlessHost(options);
            GameStartup.Start(host.Runtime, new Options());
            check(logged);
        }
        finally
        {
            // The event is static: a listener left behind would go on collecting the warnings of
            // later tests. The host is already disposed here, since its using ends with the try
            // block, so the folder can be deleted after it.
            Debug.messageLogged -= Listen;
            GameProcess.Forget();
            Directory.Delete(options.DataDir, recursive: true);
        }
    }

    // The largest UI size in a portrait and a landscape window: both pages stay on the screen.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Both_pages_of_the_popup_fit_the_window_at_the_largest_ui_size(int width, int height)
    {
        using PlayWorld world = Open();
        Screen.SetSize(width, height);
        // Takes the last entry of UiScales as the largest, so the list must stay in ascending
        // order.
        DisplayPrefs.SetUiScale(DisplayPrefs.UiScales[^1]);
        Settings.Show();
        world.Step();
        foreach (bool display in new[] { false, true })
        {
            if (display) Panel.ShowDisplay(); else Panel.ShowMain();
            // A frame passes after the page is switched, so the rectangle is measured once the new
            // page has been laid out.
            world.Step();
            RectTransform page = display ? Panel.rct_Display! : Panel.rct_vertGroup!;
            Rect r = page.GetScreenRect();
            // Half a pixel of overhang is allowed on each side for rounding.
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f,
                $"{page.name} spans {r} in a {width}x{height} window");
        }
    }
}

/// <summary>
/// Shares the engine collection with the other classes, so xUnit does not run them in parallel
/// while this one changes the static palette.
/// </summary>
[Collection(EngineCollection.Name)]
public class GoalPaletteTests
{
    // The goals of the golf holes of every maker: a cup's flag, a flag carried by the flag man, a
    // goal mat's rings (yellow on a dark mat) and pennant, a target's rings and bull, a running flag's cloth, the flat
    // holes' flag and water. Each takes the colour-blind palette's colour for its role, and its own again.
    [Theory]
    [InlineData("Golf_01", "FlagPin/Flag", GamePalette.Role.Goal)]
    [InlineData("Golf_07", "FlagMan/Flag", GamePalette.Role.Goal)]
    [InlineData("Golf_House", "GoalMat/Ring1", GamePalette.Role.GoalMark)]
    [InlineData("Golf_House", "GoalMat/Pennant", GamePalette.Role.Goal)]
    [InlineData("Golf_GoalBall", "GoalMat/Ring1", GamePalette.Role.Goal)]
    [InlineData("Golf_Archer", "Target/Face/Ring1", GamePalette.Role.GoalMark)]
    [InlineData("Golf_Arrow", "Target/Face/Bull", GamePalette.Role.Goal)]
    [InlineData("Golf_FlagRun", "GoalFlag/Cloth", GamePalette.Role.Goal)]
    [InlineData("Hole_Flat_Cliff", "Flag", GamePalette.Role.Goal)]
    [InlineData("Hole_Flat_Cliff", "Water", GamePalette.Role.Water)]
    public void The_golf_holes_goals_take_the_colour_blind_palette(string scene, string path, GamePalette.Role role)
    {
        using var world = new PlayWorld();
        world.Load(scene);
        world.Step(2);
        MeshRenderer marker = GameObject.Find(path)?.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"{scene} has no {path}");
        // Read before the palette is switched, as it serves twice: for the alpha to be kept and
        // for the colour to return to.
        Color authored = marker.color;
        GamePalette.colourBlind = true;
        // Markers take the new colour during a frame, not at the moment the flag is set.
        world.Step();
        Color safe = GamePalette.Safe(role);
        // Only red, green and blue come from the palette; the marker keeps its authored alpha, so
        // a see-through one stays see-through.
        Assert.Equal(new Color(safe.r, safe.g, safe.b, authored.a), marker.color);
        // Guards against a marker whose authored colour already equals the palette's, where the
        // check above would pass without any change.
        Assert.NotEqual(authored, marker.color);
        GamePalette.colourBlind = false;
        world.Step();
        Assert.Equal(authored, marker.color);
        Assert.Empty(world.Errors);
    }
}
