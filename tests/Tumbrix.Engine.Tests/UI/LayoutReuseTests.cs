namespace Tumbrix.Engine.Tests.UI;

/// <summary>Hit tests reuse the last layout while nothing changed, and see every change at once.</summary>
public class LayoutReuseTests
{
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
        int passes = es.LayoutPasses;
        Assert.True(es.IsScreenPointOverUI(centre));
        Assert.True(es.IsScreenPointOverUI(centre + new Vector2(50, 50)));
        Assert.Equal(passes, es.LayoutPasses);

        switch (change)
        {
            case "hidden": panel.gameObject.SetActive(false); break;
            case "moved": panel.transform.localPosition = new Vector3(400, 0, 0); break;
            case "switched off": panel.enabled = false; break;
            case "destroyed": Object.DestroyImmediate(panel.gameObject); break;
            case "screen resized": Screen.SetSize(3000, 1920); break;
        }
        Assert.False(es.IsScreenPointOverUI(centre));
        Assert.Empty(t.Errors);
    }
}
