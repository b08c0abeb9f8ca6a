/*
 * Checks when the UI is laid out again, mainly by comparing EventSystem.LayoutPasses before and
 * after a stretch of frames, hit tests or writes. Two theories run one body for each name in a
 * list, and a switch turns the name into the actual write. Their baseline is taken once the first
 * layout is done, as an earlier one would count the passes that build the scene. The remaining
 * tests cover values that something else drives: an animation that must stop causing passes when
 * it holds still, and a fill that depends on a slider drawn after it.
 */
namespace Tumbrix.Engine.Tests.UI;

/// <summary>Hit tests reuse the last layout while nothing changed, and see every change at once.</summary>
public class LayoutReuseTests
{
    /// <summary>
    /// Each name needs a case in the switch below. A name without one changes nothing, and the test
    /// then fails at its last hit test.
    /// </summary>
    public static TheoryData<string> Changes => new() { "hidden", "moved", "switched off", "destroyed", "screen resized" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_hit_test_after_a_change_sees_it_without_waiting_for_a_frame(string change)
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        Image panel = Ui.Panel("panel", c.transform, Vector2.zero, new Vector2(200, 200));
        t.Step();
        EventSystem es = EventSystem.current!;
        var centre = new Vector2(540, 960);
        Assert.True(es.IsScreenPointOverUI(centre));
        // The hit test above has brought the layout up to date, so the next two must be answered
        // from it. The point 50 pixels off is still on the panel, which reaches 100 pixels each
        // way.
        int passes = es.LayoutPasses;
        Assert.True(es.IsScreenPointOverUI(centre));
        Assert.True(es.IsScreenPointOverUI(centre + new Vector2(50, 50)));
        Assert.Equal(passes, es.LayoutPasses);

        switch (change)
        {
            case "hidden": panel.gameObject.SetActive(false); break;
            // The panel now spans x from 740 to 940, clear of the tested point at 540.
            case "moved": panel.transform.localPosition = new Vector3(400, 0, 0); break;
            case "switched off": panel.enabled = false; break;
            // Destroyed at once, because the hit test below follows with no frame in between.
            case "destroyed": Object.DestroyImmediate(panel.gameObject); break;
            // The middle of a 3000-pixel screen is x = 1500, which takes the centred panel away
            // from the tested point.
            case "screen resized": Screen.SetSize(3000, 1920); break;
        }
        Assert.False(es.IsScreenPointOverUI(centre));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// These names also need a case each in the switch below, or the drawn text stays the same and
    /// the test fails.
    /// </summary>
    public static TheoryData<string> Writes => new()
    {
        "anchoredPosition", "sizeDelta", "pivot", "anchors", "colour", "group alpha", "canvas order", "slider value", "layout spacing",
        "scale", "turn", "parent scale",
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Frames_that_change_nothing_lay_nothing_out_and_a_written_value_is_drawn_that_frame(string write)
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        Canvas top = Ui.Canvas("Top", order: 1);
        Image under = Ui.Panel("under", top.transform, Vector2.zero, new Vector2(50, 50));
        RectTransform row = Ui.Rect("row", c.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 100));
        row.gameObject.AddComponent<HorizontalLayoutGroup>();
        Image panel = Ui.Panel("panel", row, Vector2.zero, new Vector2(200, 100));
        Image second = Ui.Panel("second", row, Vector2.zero, new Vector2(200, 100));
        Slider slider = Ui.Rect("slider", c.transform, new Vector2(0.5f, 0.2f), Vector2.zero, new Vector2(400, 40)).gameObject.AddComponent<Slider>();
        RectTransform fill = Ui.Rect("fill", slider.transform, Vector2.zero, Vector2.zero, Vector2.zero);
        fill.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        CanvasGroup group = panel.gameObject.AddComponent<CanvasGroup>();
        // Lets the row place its children and the slider its fill before the passes are counted;
        // the five idle frames after it must then add none.
        t.Step(3);
        EventSystem es = EventSystem.current!;
        int passes = es.LayoutPasses;
        t.Step(5);
        Assert.Equal(passes, es.LayoutPasses);

        // Writes the draw list as text: name, colour and two opposite corners of each graphic, in
        // drawing order. Each write below shows in at least one of these, and text keeps the old
        // values when the graphics change later.
        string Drawn() => string.Join(";", es.drawList.ToArray().Select(g =>
        {
            Span<Vector2> k = stackalloc Vector2[4];
            g.GetDrawCorners(k);
            return $"{g.name} {g.drawColor} {k[0]} {k[2]}";
        }));
        string before = Drawn();
        switch (write)
        {
            case "anchoredPosition": under.rectTransform.anchoredPosition = new Vector2(0, 30); break;
            case "sizeDelta": second.rectTransform.sizeDelta = new Vector2(120, 100); break;
            case "pivot": under.rectTransform.pivot = new Vector2(0f, 0f); break;
            // The slider has no graphic of its own, so this change is seen through the corners of
            // its fill.
            case "anchors": ((RectTransform)slider.transform).anchorMin = new Vector2(0f, 0.2f); break;
            case "colour": panel.color = Color.red; break;
            // Seen through drawColor, in which the group's alpha is counted.
            case "group alpha": group.alpha = 0.5f; break;
            // No colour or corner changes here; the text differs because "under" takes another
            // place in the drawing order.
            case "canvas order": top.sortingOrder = -1; break;
            case "slider value": slider.value = 0.75f; break;
            case "layout spacing": row.GetComponent<HorizontalLayoutGroup>()!.spacing = 40f; break;
            case "scale": under.transform.localScale = new Vector3(1.5f, 1.5f, 1f); break;
            case "turn": under.transform.localRotation = Quaternion.Euler(0f, 0f, 30f); break;
            case "parent scale": row.localScale = new Vector3(0.5f, 0.5f, 1f); break;
        }
        t.Step();
        Assert.NotEqual(before, Drawn());
        // The same value again is no change.
        passes = es.LayoutPasses;
        panel.color = panel.color;
        panel.rectTransform.anchoredPosition = panel.rectTransform.anchoredPosition;
        // Read after the panel's own writes, so the rise checked at the end comes from the writes
        // to its ancestors, the row and the canvas.
        int version = panel.transform.version;
        row.localScale = row.localScale;
        row.localRotation = row.localRotation;
        row.localPosition = row.localPosition;
        c.transform.position = c.transform.position;
        t.Step(2);
        Assert.Equal(passes, es.LayoutPasses);
        // The physics still sees the write (it places a body again after any write of its transform).
        Assert.True(panel.transform.version > version);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void An_animation_that_holds_its_last_pose_lays_nothing_out_once_it_is_there()
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        Image card = Ui.Panel("card", c.transform, Vector2.zero, new Vector2(200, 200));
        Ui.Panel("label", card.transform, Vector2.zero, new Vector2(100, 40));
        Animator a = card.gameObject.AddComponent<Animator>();
        a.enabled = false;
        var show = new AnimatorStateData { name = "Show", length = 0.5f };
        show.tracks.Add(new AnimationTrack
        {
            property = AnimatedProperty.Scale,
            keys = { new AnimationKey { time = 0f, value = new Vector3(0.5f, 0.5f, 1f) }, new AnimationKey { time = 0.5f, value = Vector3.one } },
        });
        a.states.Add(show);
        a.enabled = true;
        EventSystem es = EventSystem.current!;
        t.Step(10);
        int passes = es.LayoutPasses;
        t.Step(10);
        // The pose runs for 0.5 s, or 30 frames, so frames 11 to 20 fall within the growth and
        // must cause passes.
        Assert.True(es.LayoutPasses > passes, "the growing card is laid out while it grows");
        t.Step(20);
        Assert.Equal(Vector3.one, card.transform.localScale);
        passes = es.LayoutPasses;
        // By now 40 frames have run and the scale rests at one. The state has no loop and no next
        // state, so 30 more frames must leave the count alone.
        t.Step(30);
        Assert.Equal(passes, es.LayoutPasses);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_slider_fill_placed_before_its_slider_catches_up_the_frame_after_as_it_always_did()
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        // The track (and the fill in it) comes before the slider in the drawing order, not under it.
        RectTransform track = Ui.Rect("track", c.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 40));
        RectTransform fill = Ui.Rect("fill", track, Vector2.zero, Vector2.zero, Vector2.zero);
        fill.gameObject.AddComponent<Image>();
        Slider slider = Ui.Rect("slider", c.transform, new Vector2(0.5f, 0.2f), Vector2.zero, new Vector2(400, 40)).gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        t.Step(3);
        slider.value = 0.5f;
        // In the first frame the fill is laid out before its slider has set it for the new value;
        // the second draws it at half of the track's 400 pixels. With a single step this check
        // would come too early.
        t.Step(2);
        Span<Vector2> k = stackalloc Vector2[4];
        fill.GetComponent<Image>()!.GetDrawCorners(k);
        Assert.Equal(200f, k[2].x - k[0].x, 3);
        Assert.Empty(t.Errors);
    }
}
