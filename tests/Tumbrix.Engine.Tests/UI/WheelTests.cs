namespace Tumbrix.Engine.Tests.UI;

public class WheelTests
{
    // A list (with a button on it), a slider, a plain panel and open screen around them; the
    // pointer rests on each in turn while the wheel turns.
    [Fact]
    public void The_wheel_turns_what_is_under_the_pointer_and_reaches_the_game_only_off_the_UI()
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        Image list = Ui.Panel("List", c.transform, new Vector2(-300, 300), new Vector2(400, 800));
        var steps = new List<int>();
        list.gameObject.AddComponent<ScrollSteps>().stepped += steps.Add;
        Button item = Ui.Button("Item", list.transform, Vector2.zero, new Vector2(300, 120));
        RectTransform bar = Ui.Rect("Slider", c.transform, new Vector2(0.5f, 0.5f), new Vector2(250, 300), new Vector2(400, 80));
        bar.gameObject.AddComponent<Image>();
        Slider slider = bar.gameObject.AddComponent<Slider>();
        slider.value = 0.5f;
        Image plain = Ui.Panel("Plain", c.transform, new Vector2(250, -300), new Vector2(400, 400));
        t.Step();

        string At(int f, Component on, float wheel) =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"f\": {f}, \"p\": [{Ui.Centre(on).x}, {Ui.Centre(on).y}], \"wheel\": {wheel}}}");
        string Off(int f, float wheel) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"f\": {f}, \"p\": [540, 1800], \"wheel\": {wheel}}}");
        var seen = new List<string>();
        void Frame(int frames, params string[] lines)
        {
            Ui.Play(t, frames, lines);
            seen.Add($"steps=[{string.Join(",", steps)}] slider={slider.value:0.00} game={GameInput.mouseScrollDelta.y} ui={Input.mouseScrollDelta.y}");
        }

        Frame(1, At(0, item, -1));          // over a button on the list: the list takes it, a step on
        Frame(1, At(0, list, 0.5f));        // half a notch waits for the other half
        Frame(1, At(0, list, 0.5f));
        Frame(1, At(0, list, 3));           // three back
        Frame(1, At(0, slider, 2));         // a slider moves a twentieth of its range a notch
        Frame(1, At(0, plain, -1));         // a plain panel takes the turn and does nothing with it
        Frame(1, Off(0, -2));               // off the UI, the game has it
        Assert.Equal([
            "steps=[1] slider=0.50 game=0 ui=-1",
            "steps=[1] slider=0.50 game=0 ui=0.5",
            "steps=[1,-1] slider=0.50 game=0 ui=0.5",
            "steps=[1,-1,-1,-1,-1] slider=0.50 game=0 ui=3",
            "steps=[1,-1,-1,-1,-1] slider=0.60 game=0 ui=2",
            "steps=[1,-1,-1,-1,-1] slider=0.60 game=0 ui=-1",
            "steps=[1,-1,-1,-1,-1] slider=0.60 game=-2 ui=-2",
        ], seen);

        // A disabled list is no handler: the turn over it is still the UI's.
        list.GetComponent<ScrollSteps>()!.enabled = false;
        Frame(1, At(0, list, -1));
        Assert.Equal("steps=[1,-1,-1,-1,-1] slider=0.60 game=0 ui=-1", seen[^1]);
    }
}
