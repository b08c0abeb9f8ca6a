/*
 * Covers the screens that open over a hole or the title: the hole select, the wheel on hole
 * choosers, and the key help. Input arrives as scripts of clicks, keys and wheel turns tied to
 * frame numbers, or through the world's hand. Tests step to a point between two scripted events,
 * check the screen, then step on and check which scene was loaded. They also check that the input
 * meant for a screen did not become a stroke on the course.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

[Collection(EngineCollection.Name)]
public class HoleSelectTests
{
    /// <summary>
    /// The script is fixed when the world is made, but its frames only come round as the world
    /// steps, so the furthest hole can still be stored before a scene is loaded.
    /// </summary>
    static PlayWorld Scripted(int maxLevel, params string[] lines)
    {
        var world = new PlayWorld(ScriptedInputSource.Parse(lines, "holes"));
        UserData.Instance.maxLevelPlayed = maxLevel;
        return world;
    }

    [Fact]
    public void From_the_title_a_chosen_hole_is_played_instead_of_the_saved_one()
    {
        using PlayWorld world = Scripted(3, """{"f": 20, "click": "btn_Holes"}""", """{"f": 50, "click": "btn_Hole_2"}""");
        world.Load("SplashScene");
        // Stops after the click on btn_Holes at frame 20 and before the tile click at frame 50,
        // while the screen is open.
        world.Step(30);
        Assert.NotNull(HoleSelect.Shown);
        world.Step(400);
        Assert.Equal("Hole_02", SceneManager.GetActiveScene().name);
        // Tile numbers start at 1 and stored indexes at 0, so btn_Hole_2 saves index 1.
        Assert.Equal(1, UserData.Instance.currentSceneIndex);
        Assert.Null(HoleSelect.Shown);
        Assert.Equal(0, world.Game.strokeCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_title_waits_while_the_hole_select_is_open_and_goes_on_after_back()
    {
        using PlayWorld world = Scripted(3, """{"f": 20, "click": "btn_Holes"}""", """{"f": 300, "click": "btn_HolesBack"}""");
        world.Load("SplashScene");
        // Ends just before the back click at frame 300. Without the open screen the title would
        // have gone on to a hole by now.
        world.Step(290);
        Assert.Equal("SplashScene", SceneManager.GetActiveScene().name);
        world.Step(300);
        Assert.Equal("Hole_01", SceneManager.GetActiveScene().name);
        Assert.Empty(world.Errors);
    }

    // From a hole's settings: a locked tile does nothing, a reached one is played; no click is a stroke.
    [Theory]
    [InlineData("Hole_01", 0, 5, "Hole_03")]
    [InlineData("Golf_01", 2, 1, "Hole_01")]
    public void From_a_holes_settings_a_reached_hole_is_played_and_no_click_reaches_the_course(string scene, int index, int pick, string expected)
    {
        using PlayWorld world = Scripted(5,
            """{"f": 20, "key": "Escape"}""", """{"f": 40, "click": "btn_Holes"}""",
            """{"f": 60, "click": "Locked_9"}""", $$"""{"f": 80, "click": "btn_Hole_{{pick}}"}""");
        UserData.Instance.currentSceneIndex = index;
        world.Load(scene);
        // Lands between the click on the locked tile at frame 60 and the click on the reached one
        // at frame 80, so the checks below see what the locked tile alone did.
        world.Step(70);
        Assert.NotNull(HoleSelect.Shown);
        Assert.StartsWith("Hole 9 opens", HoleSelect.Shown.Summary, StringComparison.Ordinal);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.Empty(world.Events);
        world.Step(400);
        Assert.Equal(expected, SceneManager.GetActiveScene().name);
        // A tile number is a place in the hole list, not the number in a scene name: tile 5 is
        // Hole_03, at index 4, because golf holes stand among the others.
        Assert.Equal(pick - 1, UserData.Instance.currentSceneIndex);
        Assert.Equal(CoreGame.GameState.Playing, world.Game.State);
        Assert.False(MySetting.BOOL_IS_PAUSE);
        Assert.Equal(0, world.Game.strokeCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_keys_reach_the_tiles_and_return_plays_the_focused_hole()
    {
        using PlayWorld world = Scripted(3, """{"f": 20, "click": "btn_Holes"}""", """{"f": 40, "key": "UpArrow"}""", """{"f": 60, "key": "Return"}""");
        world.Load("SplashScene");
        // The arrow key at frame 40 has given something the focus; Return at frame 60 is still to
        // come.
        world.Step(45);
        EventSystem events = EventSystem.current!;
        Assert.NotNull(events.focused);
        Button tile = HoleSelect.Shown!.transform.FindDeepChild("btn_Hole_3")!.GetComponent<Button>()!;
        // Sets the focus directly, so the result does not depend on how many arrow presses lead to
        // tile 3.
        events.SetFocus(tile);
        world.Step(400);
        Assert.Equal("Golf_01", SceneManager.GetActiveScene().name);
        Assert.Equal(2, UserData.Instance.currentSceneIndex);
        Assert.Equal(0, world.Game.strokeCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Tiles_and_scorecard_turn_over_in_pages_with_the_totals_of_the_won_holes()
    {
        using var world = new PlayWorld();
        UserData.Instance.maxLevelPlayed = 33;
        UserData.Instance.currentSceneIndex = 34;
        BestScores.Instance.BestStrokes["Hole_01"] = 1;
        BestScores.Instance.BestStrokes["Hole_02"] = 3;
        world.Load("Hole_01");
        world.Step(2);

        // The callback throws, so a choice made by mistake, such as the locked hole further down,
        // cannot go unnoticed.
        HoleSelect screen = HoleSelect.Open(_ => throw new InvalidOperationException("nothing is chosen here"));
        int holes = Vantri.SOLevelManager.Instance!.SceneNames.Count;
        Assert.Equal(holes, screen.Holes.Count);
        // The hole in play counts as reached even when the stored progress is behind it: index 34
        // is the 35th hole, though only 33 is stored.
        Assert.Equal(35, screen.Holes.Count(h => h.Reached));
        // Pages count from 0, so page 1 of 3 is the middle one, opened because the current hole
        // lies on it.
        Assert.Equal((1, 3, 34), (screen.Page, screen.PageCount, screen.Holes.Single(h => h.Current).Index));
        // One stroke on the first hole earns three stars and three strokes on the second earn one.
        Assert.Equal([3, 1], screen.Holes.Take(2).Select(h => h.Stars));
        Assert.Equal(CoreGame.GameState.Pause, world.Game.State);
        screen.Choose(40);   // locked: nothing happens

        screen.ShowTab(HoleSelect.Tab.Scorecard);
        // Rounds up to whole pages of 18 rows: 36 holes make 53 / 18 = 2 pages and 37 make 54 / 18
        // = 3. Index 34 falls on page 34 / 18 = 1.
        Assert.Equal(((holes + 17) / 18, 1), (screen.PageCount, screen.Page));
        Assert.Equal("2 holes won in 4 strokes  ·  2 over par", screen.Summary);
        // Turning five pages back from page 1 stops at the first page.
        screen.TurnPage(-5);
        Assert.Equal(0, screen.Page);

        world.Hand.PressKey = KeyCode.Escape;
        world.Step(2);
        Assert.Null(HoleSelect.Shown);
        Assert.False(UIGame.Instance!.uiSetting!.gameObject.activeSelf);
        Assert.Equal(CoreGame.GameState.Playing, world.Game.State);
        Assert.Empty(world.Errors);
    }
}

/// <summary>
/// Turns the wheel over named elements and checks that the list under it moves while the course
/// gets no input. A negative notch goes forward and a positive one back.
/// </summary>
[Collection(EngineCollection.Name)]
public class WheelTests
{
    /// <summary>
    /// The invariant culture keeps a dot in decimals. With a decimal comma, 1.5 would be written as
    /// 1,5 and become two numbers in the JSON array.
    /// </summary>
    static string Turn(int frame, Vector2 at, float notches) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"f\": {frame}, \"p\": [{at.x}, {at.y}], \"wheel\": {notches}}}");

    static Vector2 Where(string element) => EventSystem.current!.LocateElement(element) ?? throw new InvalidOperationException("no " + element);

    // Turns the wheel over an element a few frames from now, one turn a frame.
    static void Wheel(PlayWorld world, LateScript late, string element, params float[] notches)
    {
        Vector2 at = Where(element);
        // Frame numbers are taken from the current frame: at frame 12 two notches are due at
        // frames 13 and 14. Stepping one frame more than there are notches lets the last one take
        // effect.
        late.Script = ScriptedInputSource.Parse(notches.Select((n, i) => Turn(Time.frameCount + 1 + i, at, n)), "wheel");
        world.Step(notches.Length + 1);
    }

    [Fact]
    public void The_wheel_turns_the_hole_pages_and_steps_the_settings_hole_chooser_without_touching_the_course()
    {
        // The world needs its input source at once, but positions and frame numbers are known only
        // when a screen is up. LateScript is handed over empty and given a script for each wheel
        // call.
        var late = new LateScript();
        using var world = new PlayWorld(late);
        UserData.Instance.maxLevelPlayed = 40;
        world.Load("Hole_01");
        world.Step(10);

        HoleSelect screen = HoleSelect.Open(_ => throw new InvalidOperationException("nothing is chosen here"));
        world.Step(2);
        // Two turns from page 0 reach page 2. The pointer is over a tile here and over the summary
        // below, so the wheel must work on both.
        Wheel(world, late, "btn_Hole_7", -1, -1);
        Assert.Equal(2, screen.Page);
        Wheel(world, late, "Summary", 1);
        Assert.Equal(1, screen.Page);
        screen.Close();
        world.Step(2);

        UISettings settings = UIGame.Instance!.uiSetting!;
        settings.Show();
        world.Step(2);
        Text label = settings.tmp_hole!;
        // Three notches from hole 1 give hole 4, well below the furthest hole, 40, so no limit
        // takes part.
        Wheel(world, late, "tmp_hole", -1, -1, -1);
        Assert.Equal("Hole\n4", label.text);
        Wheel(world, late, "tmp_hole", 1);
        Assert.Equal("Hole\n3", label.text);
        Assert.Equal(0, world.Game.strokeCount);
        Assert.Empty(world.Events);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_wheel_steps_the_golf_panels_hole_chooser()
    {
        var late = new LateScript();
        using var world = new PlayWorld(late);
        int index = Vantri.SOLevelManager.Instance!.SceneNames.IndexOf("Golf_02");
        UserData.Instance.maxLevelPlayed = index + 3;
        UserData.Instance.currentSceneIndex = index;
        world.Load("Golf_02");
        world.Step(10);
        Object.FindObjectOfType<ManageMyUI>()!.OpenSettings();
        world.Step(2);
        ManagePanelSetting panel = Object.FindObjectOfType<ManagePanelSetting>()!;
        // The chooser opens on index + 1, and four notches would give index + 5, but it stops at
        // the furthest hole, index + 3.
        Wheel(world, late, "tmpHoleNum", -1, -1, -1, -1);
        Assert.Equal($"Hole\n{index + 3}", panel.tmpLevelLoad!.text);
        Wheel(world, late, "tmpHoleNum", 1);
        Assert.Equal($"Hole\n{index + 2}", panel.tmpLevelLoad.text);
        Assert.Equal(0, MySetting.INT_HIT_COUNT);
        Assert.Empty(world.Errors);
    }
}

/// <summary>
/// Checks that the key help pauses the hole and swallows its input, and that the project's readme
/// describes the same keys.
/// </summary>
[Collection(EngineCollection.Name)]
public class HelpOverlayTests
{
    [Theory]
    [InlineData(KeyCode.H, KeyCode.H)]
    [InlineData(KeyCode.Slash, KeyCode.Escape)]
    public void The_help_holds_the_hole_takes_its_clicks_and_closes_without_opening_the_settings(KeyCode open, KeyCode close)
    {
        using var world = new PlayWorld();
        world.Load("Hole_01");
        world.Step(10);
        world.Hand.PressKey = open;
        world.Step();
        Assert.True(HelpOverlay.IsOpen);
        Assert.Equal(CoreGame.GameState.Pause, world.Game.State);
        // This drag must not count. The same drag after closing does, which shows that it was
        // strong enough to be a stroke.
        world.Drag(0, 0.3f);
        Assert.Equal(0, world.Game.strokeCount);

        world.Hand.PressKey = close;
        world.Step(2);
        Assert.False(HelpOverlay.IsOpen);
        // Escape also opens the settings on a hole, so the press that closes the help must not be
        // handled a second time.
        Assert.False(UIGame.Instance!.uiSetting!.gameObject.activeSelf);
        Assert.Equal(CoreGame.GameState.Playing, world.Game.State);
        world.Drag(0, 0.3f);
        Assert.Equal(1, world.Game.strokeCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_readme_lists_every_key_of_the_help()
    {
        string? readme = null;
        // Climbs from the test output folder to the first parent that holds both README.md and a
        // tests folder, so a readme in some inner folder is not taken for the project's own.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null && readme is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "README.md")) && Directory.Exists(Path.Combine(d.FullName, "tests"))) readme = Path.Combine(d.FullName, "README.md");
        string text = File.ReadAllText(readme!);
        int from = text.IndexOf("## Controls", StringComparison.Ordinal);
        // Cuts out the text from the Controls heading up to the next heading of that level. One
        // has to follow, as IndexOf otherwise gives -1 and the slice throws.
        string controls = text[from..text.IndexOf("\n## ", from + 5, StringComparison.Ordinal)];
        // The keys must open a table row and be followed by a space and then a bar or a bracket,
        // so a longer key name cannot match by its beginning. Escape keeps signs in the key text
        // from acting as pattern characters.
        foreach ((string keys, _) in HelpOverlay.Bindings)
            Assert.Matches(@"\n\| " + System.Text.RegularExpressions.Regex.Escape(keys) + @" (\||\()", controls);
    }
}
