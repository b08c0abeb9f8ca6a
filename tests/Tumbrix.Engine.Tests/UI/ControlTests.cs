/*
 * Drives a joystick, a slider and a scene-built button with scripted pointer input and checks the
 * values and screen positions that come out. Stick and Bar build a control under a new canvas and
 * hand back its moving part, so a test can compare the control's value with where the handle or
 * fill ends up. Positions are screen pixels counted from the bottom left, and the default screen
 * has its centre at (540, 960). The last class loads its interface from JSON, so it also covers
 * the names that tie a button to the method it calls.
 */
namespace Tumbrix.Engine.Tests.UI;

public class JoystickTests
{
    /// <summary>
    /// The square is 300 wide with its centre at (540, 400), which gives the stick a reach of 150
    /// pixels. The Image on the area gives the pointer something to hit.
    /// </summary>
    private static Joystick Stick(out RectTransform handle)
    {
        Canvas c = Ui.Canvas();
        RectTransform area = Ui.Rect("Joystick", c.transform, new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(300, 300));
        area.gameObject.AddComponent<Image>();
        handle = Ui.Rect("Handle", area, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, 100));
        handle.gameObject.AddComponent<Image>();
        return area.gameObject.AddComponent<Joystick>();
    }

    [Fact]
    public void Dragging_gives_a_direction_within_the_unit_circle_and_release_recentres()
    {
        using var t = new TestHost();
        Joystick j = Stick(out RectTransform handle);
        t.Step();
        Vector2 centre = new(540, 400);
        var seen = new List<(float h, float v, bool touching)>();
        // Frames in this script are absolute, so each is written as an offset from the current
        // one; frameCount + 1 is the frame the next Step runs.
        t.Host.Input = ScriptedInputSource.Parse([
            Ui.Tap(Time.frameCount + 1, centre),
            Ui.Tap(Time.frameCount + 2, centre + new Vector2(75, 0)),
            Ui.Tap(Time.frameCount + 3, centre + new Vector2(0, -600)),
            Ui.Up(Time.frameCount + 4)]);
        for (int i = 0; i < 4; i++)
        {
            t.Step();
            seen.Add((j.Horizontal, j.Vertical, j.isTouching));
        }
        Assert.Equal((0f, 0f, true), seen[0]);
        // 75 pixels out of a reach of 150 is half deflection.
        Assert.Equal(0.5f, seen[1].h, 3);
        Assert.Equal(0f, seen[1].v, 3);
        // Far outside the stick: full deflection straight down, handle at the rim.
        Assert.Equal(-1f, seen[2].v, 3);
        Assert.Equal((0f, 0f, false), seen[3]);
        Assert.Equal(Vector2.zero, handle.anchoredPosition);
    }

    [Fact]
    public void The_handle_follows_the_finger_up_to_the_rim()
    {
        using var t = new TestHost();
        Joystick j = Stick(out RectTransform handle);
        t.Step();
        // Pressing beside the stick does not take it; pressing on it and sliding off does.
        t.Host.Input = ScriptedInputSource.Parse([Ui.Tap(Time.frameCount + 1, new Vector2(540 + 500, 400)), Ui.Up(Time.frameCount + 2),
            Ui.Tap(Time.frameCount + 3, new Vector2(560, 400)), Ui.Tap(Time.frameCount + 4, new Vector2(540 + 500, 400))]);
        // The first press is at x = 1040, far past the area's right edge at 690.
        t.Step();
        Assert.False(j.isTouching);
        // Runs the release, a press 20 pixels right of the centre and a slide to 500 pixels, which
        // is cut back to the 150-pixel rim while the stick keeps the touch.
        t.Step(3);
        Assert.Equal(1f, j.Direction.magnitude, 3);
        Assert.Equal(new Vector2(150, 0), handle.anchoredPosition);
        Assert.Equal(540 + 150, Ui.Centre(handle).x, 2);
    }
}

public class SliderTests
{
    /// <summary>
    /// The fill area is stretched over a slider that runs from x = 290 to 790, so the fill's width
    /// can be read as the value times 500 pixels.
    /// </summary>
    private static Slider Bar(out RectTransform fill)
    {
        Canvas c = Ui.Canvas();
        RectTransform rt = Ui.Rect("Slider", c.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(500, 60));
        rt.gameObject.AddComponent<Image>();
        RectTransform area = Ui.Rect("Fill Area", rt, Vector2.zero, Vector2.zero, Vector2.zero, anchorMax: Vector2.one);
        fill = Ui.Rect("Fill", area, Vector2.zero, Vector2.zero, Vector2.zero, anchorMax: Vector2.one);
        fill.gameObject.AddComponent<Image>();
        Slider s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        return s;
    }

    [Fact]
    public void The_value_stays_in_range_and_reports_real_changes_only()
    {
        using var t = new TestHost();
        Slider s = Bar(out _);
        var changes = new List<float>();
        s.onValueChanged.AddListener(changes.Add);
        s.minValue = 10;
        s.maxValue = 20;
        s.value = 50;
        Assert.Equal(20, s.value);
        s.value = 20;
        s.value = -3;
        s.wholeNumbers = true;
        s.value = 12.6f;
        s.SetValueWithoutNotify(15);
        // 50 is cut to 20 and reported, 20 again is no change, -3 is cut to 10, and 12.6 is
        // rounded to 13. Setting the range, turning wholeNumbers on at 10 and the silent 15 add
        // nothing to the list.
        Assert.Equal([20f, 10f, 13f], changes);
        // (15 - 10) / (20 - 10) = 0.5.
        Assert.Equal(0.5f, s.normalizedValue);
    }

    [Fact]
    public void Dragging_sets_the_value_and_the_fill_follows()
    {
        using var t = new TestHost();
        Slider s = Bar(out RectTransform fill);
        var changes = new List<float>();
        s.onValueChanged.AddListener(changes.Add);
        t.Step();
        Ui.Play(t, 4, Ui.Tap(0, new Vector2(540 - 250 + 125, 960)), Ui.Tap(1, new Vector2(540 + 150, 960)), Ui.Up(2));
        // The press at x = 415 is 125 of 500 pixels along, so 0.25; the drag to 690 is 400 of 500,
        // so 0.8. The release reports nothing more.
        Assert.Equal([0.25f, 0.8f], changes);
        Assert.Equal(new Rect(290, 930, 400, 60), fill.GetScreenRect());

        s.interactable = false;
        // A slider that still took presses would go to 0.02 here, 10 of 500 pixels.
        Ui.TapAt(t, new Vector2(300, 960));
        Assert.Equal(0.8f, s.value);
    }
}

public class ContentUiTests
{
    /// <summary>
    /// The scene JSON gives this type and its Count method as text, so a rename here must be made
    /// there too.
    /// </summary>
    public class ClickCounter : Behaviour
    {
        public int clicks;
        public void Count() => clicks++;
    }

    [Fact]
    public void Scene_files_build_canvases_whose_buttons_run_their_authored_calls()
    {
        using var t = new TestHost(1080, 2340);
        t.Scene("Hud", """
        { "name": "Hud", "objects": [
          { "name": "Game", "components": [ { "type": "ClickCounter" } ] },
          { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas", "matchWidthOrHeight": 0 } ], "children": [
            { "name": "btn_Next", "components": [
                { "type": "RectTransform", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -100], "sizeDelta": [300, 120] },
                { "type": "Image", "color": "#33aa55", "cornerRadius": 20 },
                { "type": "Button", "onClick": [ { "target": "Game", "component": "ClickCounter", "method": "Count" } ] } ],
              "children": [ { "name": "Label", "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                { "type": "Text", "text": "<color=#ffffff>Next</color>", "fontSize": 48 } ] } ] } ] } ] }
        """);
        t.Host.LoadScene("Hud");
        // Anchor and pivot are both at the top centre: the top edge is 100 below 2340, the bottom
        // edge 120 lower at 2120, and the left edge is 540 - 150 = 390.
        Assert.Equal(new Rect(390, 2340 - 100 - 120, 300, 120), ((RectTransform)GameObject.Find("btn_Next")!.transform).GetScreenRect());
        Ui.Play(t, 4, Ui.Click(0, "btn_Next"));
        Assert.Equal(1, GameObject.Find("Game")!.GetComponent<ClickCounter>()!.clicks);
        Text label = GameObject.Find("Label")!.GetComponent<Text>()!;
        // plainText leaves out the colour tags written in the scene.
        Assert.Equal("Next", label.plainText);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_scripted_click_on_a_missing_element_is_logged()
    {
        using var t = new TestHost();
        Ui.Canvas();
        t.Step();
        Ui.Play(t, 3, Ui.Click(0, "btn_Nowhere"));
        // Looks for the element's name in an error and leaves the rest of the wording free.
        Assert.Contains(t.Errors, e => e.Contains("btn_Nowhere"));
    }
}
