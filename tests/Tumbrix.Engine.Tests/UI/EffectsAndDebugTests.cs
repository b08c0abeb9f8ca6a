/*
 * Tests two groups that share no code: the particle, trail and line components, and the debug
 * panel that lists an object's members for editing. The effects tests set up a component, step the
 * host at 60 frames a second and check counts, positions and sizes, with a margin where frame
 * times matter. The panel tests give an options object to DebugPanel.current, work the panel
 * through its methods or through scripted taps, keys and wheel turns, and read the result from the
 * panel and the object. The panel is reached through a static property, so each of them takes its
 * options off again at the end.
 */
namespace Tumbrix.Engine.Tests.UI;

public class EffectsTests
{
    [Fact]
    public void A_burst_lives_its_lifetime_falls_with_gravity_and_then_the_system_stops()
    {
        using var t = new TestHost();
        var go = new GameObject("vfx_win");
        // The object stays inactive until the settings are made, so playOnAwake is already false
        // when it becomes active and the burst waits for Play.
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst { time = 0f, count = 30 });
        ps.duration = 0.2f;
        ps.startLifetime = 0.5f;
        ps.startSpeed = 0f;
        ps.gravityModifier = 1f;
        ps.sizeOverLifetimeEnd = 0f;
        go.SetActive(true);
        Assert.False(ps.isPlaying);

        ps.Play();
        // The burst is set for time 0, so a single step brings out all 30 particles.
        t.Step();
        Assert.Equal(30, ps.particleCount);
        t.Step(15);
        Particle p = ps.particles[0];
        // The particles start at rest and have fallen for about 0.25 s. At 9.81 units per second
        // squared that is some 0.3 units, so -0.2 leaves room for the way steps are added up.
        Assert.True(p.position.y < -0.2f);
        // With an end size of 0 the size shrinks in a straight line with age: at life01 = 0.25
        // three quarters of startSize are left.
        Assert.Equal(ps.startSize * (1f - p.life01), ps.SizeOf(p), 4);
        // That makes 36 steps, or 0.6 s, which is past both the 0.2 s duration and the 0.5 s
        // lifetime, so no particle is left and the system stops by itself.
        t.Step(20);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Rate_emission_is_steady_and_stopping_lets_particles_finish()
    {
        using var t = new TestHost();
        var go = new GameObject("smoke");
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.rateOverTime = 60f;
        ps.startLifetime = 10f;
        t.Step(60);
        // One second at 60 a second gives 60, with one either way for frame rounding. The 10 s
        // lifetime keeps particles from dying during the test, so the count can be compared again
        // after Stop.
        Assert.InRange(ps.particleCount, 59, 61);
        ps.Stop();
        t.Step(10);
        Assert.InRange(ps.particleCount, 59, 61);
        // Stop ends emission but not the system, which counts as playing while particles are still
        // alive.
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
    }

    [Fact]
    public void A_trail_keeps_recent_points_only_and_narrows_with_age()
    {
        using var t = new TestHost();
        var go = new GameObject("snow");
        TrailRenderer tr = go.AddComponent<TrailRenderer>();
        tr.time = 0.25f;
        tr.startWidth = 1f;
        tr.endWidth = 0f;
        for (int i = 0; i < 30; i++)
        {
            go.transform.position = new Vector3(i, 0, 0);
            t.Step();
        }
        // 0.25 s is 15 frames and the object leaves one point a frame, so about 15 of the 30
        // points remain.
        Assert.InRange(tr.positionCount, 14, 16);
        Assert.Equal(29f, tr.points[^1].position.x);
        // points[0] is the oldest. After 14 of its 15 frames about 1/15 of the start width is
        // left, near 0.07.
        Assert.True(tr.WidthAt(tr.AgeOf(tr.points[0])) < 0.1f);
        t.Step(30);
        // The object has stood still for 0.5 s, twice the trail time; one point is allowed for its
        // present place.
        Assert.True(tr.positionCount <= 1);
    }

    [Fact]
    public void A_line_keeps_the_points_it_is_given()
    {
        using var t = new TestHost();
        var go = new GameObject("aim");
        go.transform.position = new Vector3(0, 1, 0);
        LineRenderer line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPositions([Vector3.zero, new Vector3(0, 0, 5)]);
        // Raising the count from 2 to 3 makes the slot that SetPosition fills next; index 3 is
        // still out of range and throws.
        line.positionCount = 3;
        line.SetPosition(2, new Vector3(1, 0, 5));
        Assert.Equal(3, line.positionCount);
        // Local (1, 0, 5) is moved by the object's position (0, 1, 0).
        Assert.Equal(new Vector3(1, 1, 5), line.GetWorldPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.zero));
    }
}

public class DebugPanelTests
{
    /// <summary>
    /// The order of declaration matters, as the tests expect the entries in it and use fixed
    /// indexes and arrow keys. loads is static and so shared between tests; a test that reads it
    /// sets it to 0 first.
    /// </summary>
    public class Options
    {
        public static int loads;
        [DebugCategory("load level")] public int LvlIndex { get; set; }
        [DebugCategory("load level")] public void LoadLevelByIndex() => loads++;
        [DebugCategory("MARKETING")] public bool HideUIAndAds { get; set; }
        public float Uncategorised { get; set; } = 1.5f;
        public int ReadOnly => 7;
    }

    // More rows than a tall screen holds: 2 headings and 40 rows.
    public class Long
    {
        /// <summary>
        /// An attribute on a list of fields applies to each field in it, so this line alone gives
        /// 20 rows.
        /// </summary>
        [DebugCategory("first")] public int a0, a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14, a15, a16, a17, a18, a19;
        [DebugCategory("second")] public int b0, b1, b2, b3, b4, b5, b6, b7, b8, b9, b10, b11, b12, b13, b14, b15, b16, b17, b18, b19;
    }

    // The wheel scrolls a long list a line a notch and is the UI's, never the game's; the selection
    // stays among the rows in view, and the arrows scroll to the row they choose.
    [Fact]
    public void A_list_longer_than_the_screen_scrolls_with_the_wheel_and_keeps_the_selection_in_view()
    {
        using var t = new TestHost();
        DebugPanel panel = DebugPanel.current;
        panel.SetOptions(new Long());
        panel.Open();
        t.Step(2);
        (int first, int shown) = panel.view;
        Assert.Equal(0, first);
        // At most 41 of the 42 rows, which proves that the list does not fit and has to scroll.
        Assert.InRange(shown, 10, 41);
        RectTransform frame = (RectTransform)GameObject.Find("Frame")!.transform;
        Assert.True(frame.GetScreenRect().yMin >= 0f, "the panel runs off the foot of the screen");
        // LocateElement finds a row by its name and gives null for one that is scrolled out of
        // view.
        bool Shown(string row) => EventSystem.current!.LocateElement("Row " + row) is not null;
        string Selected() => panel.entries[panel.selectedIndex].name;
        Assert.True(Shown("a0"));
        Assert.False(Shown("b19"));
        Assert.NotNull(EventSystem.current!.LocateElement("ScrollBar"));

        Vector2 over = EventSystem.current.LocateElement("Title")!.Value;
        // Writes one script entry as JSON: the pointer on the panel's title and the wheel turned
        // by that many notches, negative for down. Doubled braces stand for single ones in the
        // interpolated string.
        string Turn(int notches) => $"{{\"f\": 0, \"p\": [{over.x}, {over.y}], \"wheel\": {notches}}}";
        var wheel = new List<(float ui, float game)>();
        // Notes the UI's and the game's wheel delta side by side. It is called before the next
        // Step, while the turn's own frame is still the current one.
        void Read() => wheel.Add((Input.mouseScrollDelta.y, GameInput.mouseScrollDelta.y));
        // Three notches down: the heading and a0, a1 scroll away, and the selection moves on to a2.
        Ui.Play(t, 1, Turn(-3));
        Read();
        t.Step();
        Assert.Equal(3, panel.view.first);
        Assert.False(Shown("a1"));
        Assert.True(Shown("a2"));
        Assert.Equal("a2", Selected());

        // Up a row with the arrows: the list scrolls back to show a1.
        Ui.Play(t, 2, "{\"f\": 0, \"key\": \"UpArrow\"}");
        Assert.Equal("a1", Selected());
        Assert.True(Shown("a1"));
        // view.first counts headings as rows, while selectedIndex counts entries alone: a1 is row
        // 2 behind "first" and a0, but entry 1.
        Assert.Equal(2, panel.view.first);
        // Up twice more wraps round to the last row, and the list goes to its end.
        Ui.Play(t, 4, "{\"f\": 0, \"key\": \"UpArrow\"}", "{\"f\": 2, \"key\": \"UpArrow\"}");
        Assert.Equal("b19", Selected());
        Assert.True(Shown("b19"));
        Assert.Equal(42 - panel.view.shown, panel.view.first);

        // All the way up: the list stops at its top and the selection comes along into view.
        Ui.Play(t, 1, Turn(60));
        Read();
        t.Step();
        Assert.Equal(0, panel.view.first);
        Assert.True(Shown(Selected()));
        Assert.Equal([(-3f, 0f), (60f, 0f)], wheel);

        panel.Close();
        panel.SetOptions(null);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Members_are_listed_by_category_and_edited_in_place()
    {
        using var t = new TestHost();
        var o = new Options();
        DebugPanel panel = DebugPanel.current;
        panel.SetOptions(o);
        // Categories come in the order in which their first member is declared, and a member
        // without the attribute falls into DefaultCategory.
        Assert.Equal(["load level", "MARKETING", DebugPanel.DefaultCategory], panel.categories);
        Assert.Equal(["LvlIndex", "LoadLevelByIndex", "HideUIAndAds", "Uncategorised", "ReadOnly"], panel.entries.Select(e => e.name));
        Assert.Equal(DebugEntryKind.Action, panel.entries[1].kind);

        panel.Increment(panel.IndexOf("LvlIndex"), 1);
        panel.Increment(panel.IndexOf("LvlIndex"), 2);
        // ReadOnly has no setter, so the call must leave it at 7, as checked below.
        panel.SetInt(panel.IndexOf("ReadOnly"), 1);
        panel.Flip(panel.IndexOf("HideUIAndAds"));
        Options.loads = 0;
        panel.Invoke(panel.IndexOf("LoadLevelByIndex"));
        Assert.Equal(3, o.LvlIndex);
        Assert.True(o.HideUIAndAds);
        Assert.Equal(1, Options.loads);
        Assert.Equal("3", panel.entries[0].ValueText);
        Assert.Equal("ON", panel.entries[2].ValueText);
        Assert.Equal(7, panel.GetValue(panel.IndexOf("ReadOnly")));
        panel.SetOptions(null);
    }

    [Fact]
    public void The_open_panel_is_drawn_with_the_toolkit_and_its_buttons_work()
    {
        using var t = new TestHost();
        var o = new Options();
        DebugPanel panel = DebugPanel.current;
        panel.SetOptions(o);
        panel.Toggle();
        Assert.True(panel.isOpen);
        t.Step();
        Vector2? more = EventSystem.current!.LocateElement("More");
        Assert.NotNull(more);
        // The button found belongs to LvlIndex, which goes from 0 to 1; the click on "Switch" then
        // flips HideUIAndAds.
        Ui.TapAt(t, more.Value);
        Ui.Play(t, 4, Ui.Click(0, "Switch"));
        Assert.Equal(1, o.LvlIndex);
        Assert.True(o.HideUIAndAds);

        // Arrow keys walk the entries; Return runs the chosen one.
        Options.loads = 0;
        // Down moves from LvlIndex to LoadLevelByIndex, and Return then invokes it.
        Ui.Play(t, 6, "{\"f\": 0, \"key\": \"DownArrow\"}", "{\"f\": 2, \"key\": \"Return\"}");
        Assert.Equal(1, Options.loads);

        // The wheel over the panel walks the entries as the arrows do: two notches down, one up.
        int chosen = panel.selectedIndex;
        Vector2 over = EventSystem.current.LocateElement("Title")!.Value;
        string Turn(int f, int notches) => $"{{\"f\": {f}, \"p\": [{over.x}, {over.y}], \"wheel\": {notches}}}";
        // With these five entries the wheel moves the selection, where the long list above scrolls
        // its view: from entry 1 to 3, then back to 2.
        Ui.Play(t, 2, Turn(0, -2));
        Assert.Equal(chosen + 2, panel.selectedIndex);
        Ui.Play(t, 2, Turn(0, 1));
        Assert.Equal(chosen + 1, panel.selectedIndex);

        panel.Toggle();
        t.Step();
        Assert.Null(EventSystem.current.LocateElement("More"));
        panel.SetOptions(null);
        Assert.Empty(t.Errors);
    }
}
