/*
 * Checks that the settings popup can be worked by keys and pad without the same presses reaching
 * the hole behind it. xUnit builds a new instance for each test case, so the constructor starts a
 * fresh world on Hole_01 and Dispose ends it. A test changes HeldInput, steps the world so that
 * Poll copies the held state into the frame's snapshot, and then reads the focus, the game state
 * and the counters.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

// Keys held and pad axes set by hand, frame by frame.
sealed class HeldInput : IInputSource
{
    public readonly HashSet<KeyCode> Keys = new();
    public readonly float[] Pad = new float[InputSnapshot.PadAxisCount];

    /// <summary>
    /// Writes true for held keys and nothing for the others, while the whole pad array is copied,
    /// so an axis put back to 0 is written as 0.
    /// </summary>
    public void Poll(InputSnapshot snapshot, int frame)
    {
        foreach (KeyCode k in Keys) snapshot.keys[(int)k] = true;
        Array.Copy(Pad, snapshot.padAxes, Pad.Length);
    }
}

[Collection(EngineCollection.Name)]
public sealed class MenuKeysTests : IDisposable
{
    readonly HeldInput _in = new();
    readonly PlayWorld _world;
    int _starts;

    public MenuKeysTests()
    {
        _world = new PlayWorld(_in);
        _world.Load("Hole_01");
        CoreGame.OnStartTouch += _ => _starts++;
        _world.Step(150);
    }

    public void Dispose() => _world.Dispose();

    UISettings Settings => Object.FindObjectOfType<UISettings>(includeInactive: true) ?? throw new InvalidOperationException("no settings popup");
    static EventSystem Events => EventSystem.current!;

    /// <summary>
    /// One frame down, one frame up. The second step matters when a key is tapped twice running, as
    /// DownArrow is below: without a frame in which it is up, the two taps would look like one long
    /// hold.
    /// </summary>
    void Tap(KeyCode key)
    {
        _in.Keys.Add(key);
        _world.Step();
        _in.Keys.Remove(key);
        _world.Step();
    }

    static bool Inside(Selectable s, Behaviour popup)
    {
        for (Transform? t = s.transform; t is not null; t = t.parent)
            if (t == popup.transform) return true;
        return false;
    }

    [Fact]
    public void Arrows_walk_the_open_popups_buttons_only_and_the_hole_keeps_its_keys_while_it_plays()
    {
        // In play the arrows turn the aim: nothing takes the focus.
        Tap(KeyCode.DownArrow);
        Assert.Null(Events.focused);

        Tap(KeyCode.Escape);
        Assert.True(Settings.gameObject.activeSelf);
        var seen = new HashSet<Selectable>();
        // Six taps, but only three different buttons are asked for, since an opposite arrow may
        // return to one already seen.
        foreach (KeyCode k in new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.DownArrow })
        {
            Tap(k);
            Selectable f = Events.focused ?? throw new InvalidOperationException("no focus after " + k);
            Assert.True(Inside(f, Settings), $"{f.name} is not in the settings popup");
            Assert.True(f.isFocused);
            seen.Add(f);
        }
        Assert.True(seen.Count >= 3, "the arrows stayed on " + string.Join(", ", seen.Select(s => s.name)));

        // The pad's stick walks too, once per push.
        Selectable before = Events.focused!;
        // A frame with the stick at rest comes first, so that the three frames held at 1 form one
        // push.
        _world.Step();
        _in.Pad[(int)GamepadAxis.LeftY] = 1f;
        _world.Step(3);
        _in.Pad[(int)GamepadAxis.LeftY] = 0f;
        _world.Step();
        Assert.NotSame(before, Events.focused);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.GamepadA)]
    public void The_key_that_presses_Close_resumes_play_and_shoots_nothing(KeyCode key)
    {
        Tap(KeyCode.Escape);
        Assert.True(MySetting.BOOL_IS_PAUSE || _world.Game.State == CoreGame.GameState.Pause);
        Events.SetFocus(Settings.btn_Close);

        // Held well past the frame the popup closes in: the game never sees it.
        _in.Keys.Add(key);
        _world.Step(60);
        Assert.False(Settings.gameObject.activeSelf);
        Assert.Equal(CoreGame.GameState.Playing, _world.Game.State);
        Assert.Equal(0, _starts);
        // Letting go is tested apart from holding, because a stroke could still be shot on the
        // release.
        _in.Keys.Remove(key);
        _world.Step(60);
        Assert.Equal(0, _world.Game.strokeCount);

        // Pressed afresh, Space aims again.
        _in.Keys.Add(KeyCode.Space);
        _world.Step(30);
        _in.Keys.Remove(KeyCode.Space);
        _world.Step(5);
        Assert.Equal(1, _starts);
        Assert.Equal(1, _world.Game.strokeCount);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_the_hole_behind_the_settings_and_the_keys_aim_no_more()
    {
        // Set to true and stepped first, so that the later false is a change the game can notice.
        Application.isFocused = true;
        _world.Step(2);
        _in.Keys.Add(KeyCode.Space);
        _world.Step(10);
        Assert.True(_world.Game.IsTouching);

        // Focus lost mid-aim: the aim is given up, the popup pauses the hole.
        Application.isFocused = false;
        _world.Step(2);
        Assert.True(Settings.gameObject.activeSelf);
        Assert.Equal(CoreGame.GameState.Pause, _world.Game.State);
        // Space stays down for 30 frames behind the popup and is then let go; neither may leave an
        // aim or shoot.
        _world.Step(30);
        _in.Keys.Remove(KeyCode.Space);
        _world.Step(10);
        Assert.False(_world.Game.IsTouching);
        Assert.Equal(0, _world.Game.strokeCount);

        // Back in focus, Escape resumes and the hole plays on.
        Application.isFocused = true;
        Tap(KeyCode.Escape);
        Assert.False(Settings.gameObject.activeSelf);
        Assert.Equal(CoreGame.GameState.Playing, _world.Game.State);
        Assert.Empty(_world.Errors);
    }
}
