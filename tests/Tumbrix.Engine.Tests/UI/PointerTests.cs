/*
 * Checks which element a pointer press reaches, what the game is allowed to see of it, and where
 * layout puts the rectangles that the hits depend on. The pointer tests build overlapping elements
 * on a canvas, step once to lay them out, play scripted input and compare the list of clicked
 * names. The layout tests compare screen rectangles with sums worked out from anchor, pivot,
 * offset and size. Screen y grows upwards, and on the default screen an element anchored at the
 * middle starts from (540, 960).
 */
namespace Tumbrix.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_click_reaches_the_topmost_interactable_button_only()
    {
        using var t = new TestHost();
        var clicks = new List<string>();
        Canvas c = Ui.Canvas();
        Ui.Button("back", c.transform, Vector2.zero, new Vector2(400, 200), clicks);
        Ui.Button("front", c.transform, new Vector2(100, 0), new Vector2(400, 200), clicks);
        t.Step();

        // The overlap, right of centre: only the later sibling, drawn on top, gets it.
        Ui.TapAt(t, new Vector2(540 + 150, 960));
        Assert.Equal(["front"], clicks);

        // Only the back button is under the far left.
        clicks.Clear();
        // x = 360 lies within the 100 pixels of back that front leaves open.
        Ui.TapAt(t, new Vector2(540 - 180, 960));
        Assert.Equal(["back"], clicks);

        // A scripted click by name presses the centre of the named element.
        clicks.Clear();
        // The click goes through the normal hit test at that point. The centre of back is x = 540,
        // which front covers, so front is the one that is clicked.
        Ui.Play(t, 4, Ui.Click(0, "back"));
        Assert.Equal(["front"], clicks);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_non_interactable_button_calls_nothing_and_lets_the_press_through()
    {
        using var t = new TestHost();
        var clicks = new List<string>();
        Canvas c = Ui.Canvas();
        Ui.Button("back", c.transform, Vector2.zero, new Vector2(400, 200), clicks);
        Button front = Ui.Button("front", c.transform, Vector2.zero, new Vector2(200, 100), clicks);
        Button alone = Ui.Button("alone", c.transform, new Vector2(0, 600), new Vector2(200, 100), clicks);
        // Front is smaller than back and lies wholly within it, while alone has nothing beneath
        // it. That gives one press that can fall through to another button and one that cannot.
        front.interactable = false;
        alone.interactable = false;
        t.Step();

        Ui.TapAt(t, new Vector2(540, 960));
        Assert.Equal(["back"], clicks);
        Ui.TapAt(t, new Vector2(540, 960 + 600));
        Assert.Equal(["back"], clicks);

        // It still counts as UI under the pointer, and looks disabled.
        Assert.True(EventSystem.current!.IsScreenPointOverUI(new Vector2(540, 960 + 600)));
        // The disabled look is read from the image's tint after a further frame.
        t.Step();
        Assert.Equal(alone.disabledColor, alone.GetComponent<Image>()!.tint);
    }

    [Fact]
    public void A_panel_in_front_blocks_what_is_behind_it()
    {
        using var t = new TestHost();
        var clicks = new List<string>();
        Canvas c = Ui.Canvas();
        Ui.Button("under", c.transform, Vector2.zero, new Vector2(400, 200), clicks);
        // Covers the whole screen and has no click handler; being a raycast target is enough to
        // stop a press from reaching what lies below.
        Image overlay = Ui.Panel("overlay", c.transform, Vector2.zero, new Vector2(1080, 1920));
        Canvas top = Ui.Canvas("Top", order: 5);
        Ui.Button("popup", top.transform, new Vector2(0, -300), new Vector2(300, 120), clicks);
        t.Step();

        Ui.TapAt(t, new Vector2(540, 960));
        Assert.Empty(clicks);
        // A canvas with a higher order sits above the other one.
        Ui.TapAt(t, new Vector2(540, 960 - 300));
        Assert.Equal(["popup"], clicks);

        // Still drawn in front, but no longer a target, so the same press now gets through to
        // "under".
        overlay.raycastTarget = false;
        Ui.TapAt(t, new Vector2(540, 960));
        Assert.Equal(["popup", "under"], clicks);
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button()
    {
        using var t = new TestHost();
        var clicks = new List<string>();
        Canvas c = Ui.Canvas();
        Button a = Ui.Button("a", c.transform, new Vector2(-300, 0), new Vector2(200, 200), clicks);
        Ui.Button("b", c.transform, new Vector2(300, 0), new Vector2(200, 200), clicks);
        t.Step();

        bool pressedSeen = false;
        // The script holds just the press, so that isPressed can be read while the finger is down.
        // The next script carries on with the same press, moves it onto b and lifts it there.
        t.Host.Input = ScriptedInputSource.Parse([Ui.Tap(Time.frameCount + 1, new Vector2(240, 960))]);
        t.Step();
        pressedSeen = a.isPressed;
        t.Host.Input = ScriptedInputSource.Parse([Ui.Tap(Time.frameCount + 1, new Vector2(840, 960)), Ui.Up(Time.frameCount + 2)]);
        t.Step(3);
        Assert.True(pressedSeen);
        Assert.False(a.isPressed);
        // Neither button is clicked: a had the press but not the release, and b the release but
        // not the press.
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(540f, 960f, true)]
    [InlineData(540f, 1300f, true)]
    [InlineData(100f, 100f, false)]
    [InlineData(540f, 1700f, false)]
    public void Pointer_over_UI_is_true_over_raycast_targets_only(float x, float y, bool expected)
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        Ui.Panel("plain image", c.transform, Vector2.zero, new Vector2(300, 300));
        RectTransform labelRect = Ui.Rect("label", c.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 340), new Vector2(300, 100));
        labelRect.gameObject.AddComponent<Text>().raycastTarget = true;
        Ui.Panel("decoration", c.transform, new Vector2(0, 740), new Vector2(300, 100)).raycastTarget = false;
        t.Step();

        var p = new Vector2(x, y);
        t.Host.Input = ScriptedInputSource.Parse([Ui.Tap(Time.frameCount + 1, p)]);
        t.Step();
        // The single scripted touch answers both as pointer -1 and as finger 0; id 3 belongs to no
        // touch, so it is over nothing.
        Assert.Equal(expected, EventSystem.current!.IsPointerOverGameObject(-1));
        Assert.Equal(expected, EventSystem.current.IsPointerOverGameObject(0));
        Assert.False(EventSystem.current.IsPointerOverGameObject(3));
    }

    [Fact]
    public void Hidden_elements_neither_draw_nor_take_the_pointer()
    {
        using var t = new TestHost();
        var clicks = new List<string>();
        Canvas c = Ui.Canvas();
        Button b = Ui.Button("b", c.transform, Vector2.zero, new Vector2(200, 200), clicks);
        b.gameObject.SetActive(false);
        t.Step();
        Ui.TapAt(t, new Vector2(540, 960));
        Assert.Empty(clicks);
        // Being left out of the draw list is checked apart from the click, as an element could be
        // hidden from one and not the other.
        Assert.DoesNotContain(b.GetComponent<Image>()!, EventSystem.current!.drawList.ToArray());
        Assert.Null(EventSystem.current.LocateElement("b"));
    }

    // What the game side sees of each frame's input, through GameInput only.
    private sealed class GameSide : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            int n = GameInput.touchCount;
            // Frames with no touch, no held button and no release are left out, so an empty Seen
            // means that the game noticed nothing of a press from start to end.
            if (n == 0 && !GameInput.GetMouseButton(0) && !GameInput.GetMouseButtonUp(0)) return;
            string first = n > 0 ? $"{GameInput.GetTouch(0).fingerId}:{GameInput.GetTouch(0).phase}" : "-";
            Seen.Add($"{n} {first} held={GameInput.GetMouseButton(0)} down={GameInput.GetMouseButtonDown(0)} up={GameInput.GetMouseButtonUp(0)}");
        }
    }

    [Fact]
    public void A_press_the_UI_took_is_hidden_from_the_game_until_it_lifts_even_when_its_button_closes()
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        Button close = Ui.Button("close", c.transform, Vector2.zero, new Vector2(400, 200));
        // The button goes inactive within its own click, so on the release frame there is no
        // longer an element under the pointer to show that the press was the UI's.
        close.onClick.AddListener(() => close.gameObject.SetActive(false));
        GameSide game = new GameObject("game").AddComponent<GameSide>();
        t.Step();

        // A click that hides its button: neither the press nor the release reaches the game.
        Ui.Play(t, 4, Ui.Tap(0, new Vector2(540, 960)), Ui.Up(1));
        Assert.False(close.gameObject.activeSelf);
        Assert.Empty(game.Seen);

        // A press on a panel dragged off it onto open ground stays the UI's, lift included.
        Ui.Panel("panel", c.transform, new Vector2(0, 600), new Vector2(400, 200));
        t.Step();
        // The panel covers y from 1460 to 1660. The press starts on it at 1560, and from the
        // second frame on the finger is over open ground at 300.
        Ui.Play(t, 5, Ui.Tap(0, new Vector2(540, 1560)), Ui.Tap(1, new Vector2(540, 300)), Ui.Tap(2, new Vector2(600, 300)), Ui.Up(3));
        Assert.Empty(game.Seen);

        // A press on open ground is the game's, over the UI too; a second finger on the UI is left out.
        Ui.Play(t, 4, Ui.Tap(0, new Vector2(540, 300)), "{\"f\": 1, \"t\": [[540, 1560], [540, 1560]]}", Ui.Up(2));
        Assert.Equal(
            ["1 0:Began held=True down=True up=False", "1 0:Moved held=True down=False up=False", "1 0:Ended held=False down=False up=True"],
            game.Seen);
        Assert.Empty(t.Errors);
    }
}

public class LayoutTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    public void Rects_follow_their_anchors_on_tall_and_taller_screens(int w, int h)
    {
        using var t = new TestHost(w, h);
        Canvas c = Ui.Canvas();
        RectTransform top = Ui.Rect("top", c.transform, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(400, 100), new Vector2(0.5f, 1f));
        RectTransform bottomLeft = Ui.Rect("bl", c.transform, Vector2.zero, new Vector2(20, 20), new Vector2(100, 100), Vector2.zero);
        // Anchored to all four edges, so the size is an addition to the parent's: -40 leaves a
        // margin of 20 on each side.
        RectTransform stretch = Ui.Rect("hud", c.transform, Vector2.zero, Vector2.zero, new Vector2(-40, -40), anchorMax: Vector2.one);
        RectTransform child = Ui.Rect("inner", stretch, new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(50, 50), new Vector2(1f, 0.5f));
        t.Step();

        // The pivot is the middle of the top edge: x = 540 - 200 = 340, and the bottom edge is 50
        // + 100 below the top of the screen.
        Assert.Equal(new Rect(340, h - 150, 400, 100), top.GetScreenRect());
        Assert.Equal(new Rect(20, 20, 100, 100), bottomLeft.GetScreenRect());
        Assert.Equal(new Rect(20, 20, w - 40, h - 40), stretch.GetScreenRect());
        // Worked out from the right edge of its parent: the parent's margin of 20, its own offset
        // of 10, then its width of 50.
        Assert.Equal(new Rect(w - 20 - 10 - 50, h / 2f - 25, 50, 50), child.GetScreenRect());
        Assert.Equal(new Vector2(w - 40, h - 40), stretch.rect.size);
        // The transform follows the rect: world positions of overlay elements are pixels.
        Assert.Equal(w / 2f, top.position.x, 3);
        Assert.Equal(h - 50f, top.position.y, 3);
    }

    [Fact]
    public void A_smaller_screen_scales_the_reference_canvas_down()
    {
        using var t = new TestHost(540, 960);
        Canvas c = Ui.Canvas();
        RectTransform r = Ui.Rect("r", c.transform, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(400, 200), new Vector2(0.5f, 1f));
        // 540 by 960 is half the size used elsewhere in both directions, so offsets and sizes are
        // halved too: the offset of 100 becomes 50 and 400 by 200 becomes 200 by 100. No step is
        // needed before asking.
        Assert.Equal(0.5f, c.scaleFactor);
        Assert.Equal(new Rect(170, 960 - 50 - 100, 200, 100), r.GetScreenRect());
    }

    [Fact]
    public void Turned_and_scaled_elements_hit_where_they_are_drawn()
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        RectTransform bar = Ui.Rect("bar", c.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 40), new Vector2(0.5f, 0f));
        bar.localZRotation = 90f;
        bar.localScale = new Vector3(1, 2, 1);
        Rect r = bar.GetScreenRect();
        // Pivot at the bottom centre, turned a quarter counter-clockwise: the bar now reaches left.
        Assert.Equal(540 - 80, r.xMin, 2);
        Assert.Equal(540, r.xMax, 2);
        Assert.Equal(960 - 200, r.yMin, 2);
        // Both points are at a height the bar reaches, 40 pixels either side of the pivot's x, so
        // a hit test with the turn the wrong way round would swap the answers.
        Assert.True(bar.ContainsScreenPoint(new Vector2(500, 1100)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(580, 1100)));
    }

    [Fact]
    public void A_layout_group_closes_the_gap_left_by_hidden_buttons()
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        RectTransform row = Ui.Rect("buttons", c.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1000, 200));
        HorizontalLayoutGroup h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 20;
        h.padding = new Padding(10, 10, 0, 0);
        h.childAlignment = Alignment.MiddleCenter;
        Button replay = Ui.Button("btn_Replay", row, Vector2.zero, new Vector2(300, 120));
        Button skip = Ui.Button("btn_Skip", row, Vector2.zero, new Vector2(300, 120));
        Button next = Ui.Button("btn_Next", row, Vector2.zero, new Vector2(300, 120));
        t.Step();
        // Three buttons of 300 and two gaps of 20 take 940 pixels around the centre, which puts
        // the centres 300 + 20 = 320 apart.
        Assert.Equal(540 - 320, Ui.Centre(replay).x, 2);
        Assert.Equal(540, Ui.Centre(skip).x, 2);
        Assert.Equal(540 + 320, Ui.Centre(next).x, 2);

        // A win: only Next stays, and it is placed before anyone looks.
        replay.gameObject.SetActive(false);
        skip.gameObject.SetActive(false);
        // Places the children at once, so the positions can be checked without a step. Hidden
        // buttons take up neither width nor a gap, which leaves Next in the middle.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(new Vector2(540, 960), Ui.Centre(next));

        // A loss: Replay and Skip share the row.
        next.gameObject.SetActive(false);
        replay.gameObject.SetActive(true);
        skip.gameObject.SetActive(true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // Two buttons and one gap take 620 pixels, so each centre is 160 from the middle.
        Assert.Equal(540 - 160, Ui.Centre(replay).x, 2);
        Assert.Equal(540 + 160, Ui.Centre(skip).x, 2);
    }

    [Fact]
    public void A_vertical_group_stacks_from_the_top_with_padding()
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        RectTransform col = Ui.Rect("col", c.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 800));
        VerticalLayoutGroup v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.padding = new Padding(0, 0, 50, 0);
        v.childAlignment = Alignment.UpperCenter;
        // Makes the children as wide as the column, which is why both come out 600 wide although
        // they were made 100 wide.
        v.childControlCrossSize = true;
        RectTransform a = Ui.Rect("a", col, Vector2.zero, Vector2.zero, new Vector2(100, 100));
        RectTransform hidden = Ui.Rect("hidden", col, Vector2.zero, Vector2.zero, new Vector2(100, 100));
        RectTransform b = Ui.Rect("b", col, Vector2.zero, Vector2.zero, new Vector2(100, 60));
        hidden.gameObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        float top = 960 + 400;
        // Below the column's top edge at 1360 come the padding of 50 and the height of 100, so the
        // bottom edge is at 1210.
        Assert.Equal(new Rect(240, top - 50 - 100, 600, 100), a.GetScreenRect());
        // One gap of 10 lies between a and b: the hidden child between them adds neither its
        // height nor a second gap.
        Assert.Equal(new Rect(240, top - 50 - 100 - 10 - 60, 600, 60), b.GetScreenRect());
    }

    [Fact]
    public void A_world_space_canvas_sits_where_its_transform_puts_it_and_takes_no_pointer()
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas("sliderCanvas");
        c.renderMode = RenderMode.WorldSpace;
        var root = (RectTransform)c.transform;
        root.sizeDelta = new Vector2(200, 50);
        // At 0.01 units to the pixel the 200 by 50 canvas is 2 by 0.5 units in the world.
        root.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        root.position = new Vector3(0, 1, 5);
        Image fill = Ui.Panel("fill", root, new Vector2(50, 0), new Vector2(100, 50));
        fill.type = ImageType.Filled;
        fill.fillAmount = 0.5f;
        t.Step();

        Span<Vector3> corners = stackalloc Vector3[4];
        fill.rectTransform.GetWorldCorners(corners);
        // The fill is 1 by 0.5 units with its centre 0.5 to the right of the canvas at (0, 1, 5),
        // so it runs from (0, 0.75) to (1, 1.25). Corner 0 is the bottom left and corner 2 the top
        // right; a fillAmount of one half does not shrink them.
        Assert.True(corners[0] == new Vector3(0f, 0.75f, 5f), corners[0].ToString());
        Assert.True(corners[2] == new Vector3(1f, 1.25f, 5f), corners[2].ToString());
        Assert.Contains(fill, EventSystem.current!.drawList.ToArray());
        Assert.Same(c, fill.canvas);
        // The fill is in the draw list, so it is the kind of canvas, not a hidden element, that
        // keeps it out of hit tests.
        Assert.False(EventSystem.current.IsScreenPointOverUI(new Vector2(540, 960)));
    }
}
