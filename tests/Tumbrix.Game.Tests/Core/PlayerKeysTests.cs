/*
 * Drives a headless game through scripted keys and fingers to check the retry and mute keys, the
 * focus-loss helper and the cancelling of an aim. xUnit builds a new class instance per test, so
 * each test gets its own world, data folder and loaded level. A test changes the input lists,
 * steps the host so that the game polls them, then reads the outcome from the static game and user
 * records or from the save file.
 */
using System.Text.Json;

namespace Tumbrix.Game.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class PlayerKeysTests : IDisposable
{
    readonly GameWorld _w = new();

    public PlayerKeysTests() => _w.LoadLevel(2);

    public void Dispose() => _w.Dispose();

    static UserData Record => UserData.Instance;

    /// <summary>
    /// The second step runs with the key up, so a following tap of the same key counts as a new
    /// press.
    /// </summary>
    void Tap(KeyCode key)
    {
        _w.Fingers.Keys.Add(key);
        _w.Host.Step();
        _w.Fingers.Keys.Clear();
        _w.Host.Step();
    }

    [Fact]
    public void R_restarts_the_hole_and_counts_it_as_the_popups_replay_would()
    {
        Record.maxLevelPlayed = 3;
        Record.currentSceneIndex = 2;
        CoreGame before = _w.Game;

        // Held for several frames: still one retry, one attempt.
        _w.Fingers.Keys.Add(KeyCode.R);
        for (int i = 0; i < 4; i++) _w.Host.Step();
        _w.Fingers.Keys.Clear();
        // The level reloads under the same name, so only a different controller instance shows
        // that the restart has happened.
        Assert.True(_w.Host.StepUntil(() => CoreGame.Instance != null && CoreGame.Instance != before, 600));
        Assert.Equal(GameWorld.LevelName(2), _w.ActiveScene);
        // Level 2 has no entry before a retry, as the paused test below shows; the first retry
        // takes it straight to 2 and the next to 3.
        Assert.Equal(2, Record.TryCountToWinByLevelIndex[2]);

        for (int i = 0; i < 3; i++) _w.Host.Step();
        Tap(KeyCode.R);
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(2)));
        Assert.Equal(3, Record.GetAttemps(2));
        // Reading the file back shows that the count reached the disk and not just the record in
        // memory.
        using var doc = JsonDocument.Parse(File.ReadAllText(_w.SavePath));
        Assert.Equal(3, doc.RootElement.GetProperty("TryCountToWinByLevelIndex").GetProperty("2").GetInt32());
    }

    [Fact]
    public void R_is_ignored_while_the_hole_is_paused()
    {
        Record.maxLevelPlayed = 3;
        Record.currentSceneIndex = 2;
        CoreGame game = _w.Game;
        game.State = CoreGame.GameState.Pause;
        Tap(KeyCode.R);
        _w.Host.Step();
        // The same controller instance means that no reload took place.
        Assert.Same(game, CoreGame.Instance);
        Assert.False(Record.TryCountToWinByLevelIndex.ContainsKey(2));
    }

    [Fact]
    public void M_mutes_and_unmutes_and_the_choice_is_saved()
    {
        // The starting value is read, not assumed, so the test holds whichever way sound begins.
        bool start = Record.soundState;
        Tap(KeyCode.M);
        Assert.Equal(!start, Record.soundState);
        using (var doc = JsonDocument.Parse(File.ReadAllText(_w.SavePath)))
            Assert.Equal(!start, doc.RootElement.GetProperty("soundState").GetBoolean());
        Tap(KeyCode.M);
        Assert.Equal(start, Record.soundState);
    }

    [Fact]
    public void Focus_is_lost_once_per_change()
    {
        // The flag carries the last focus state seen from call to call. Regaining focus returns
        // false but must still set it back to true, or the second loss would go unreported.
        bool had = true;
        Application.isFocused = false;
        Assert.True(PlayerKeys.FocusLost(ref had));
        Assert.False(PlayerKeys.FocusLost(ref had));
        Application.isFocused = true;
        Assert.False(PlayerKeys.FocusLost(ref had));
        Application.isFocused = false;
        Assert.True(PlayerKeys.FocusLost(ref had));
        // Focus is engine-wide static state, so it is put back for the tests that follow.
        Application.isFocused = true;
    }
}

[Collection(EngineCollection.Name)]
public sealed class CancelAimTests : IDisposable
{
    readonly GameWorld _w = new();

    public CancelAimTests() => _w.LoadLevel(1);

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Mouse1)]
    public void A_cancelled_drag_is_no_stroke_and_the_next_drag_is_one(KeyCode key)
    {
        int strokes = 0;
        CoreGame.OnStartStroke += () => strokes++;
        Assert.Equal(0, UserData.Instance.GetAttemps(1));

        _w.Press(500, 800);
        _w.Physics(3);
        // The pull is 400 pixels in a 1080 wide window, about 0.37 of the width and well above the
        // share that gives no power.
        _w.Press(500, 400);
        _w.Physics(3);
        _w.Fingers.Keys.Add(key);
        _w.Host.Step();
        _w.Fingers.Keys.Clear();
        // The finger is still down here, so these steps also show that holding it after a cancel
        // does not begin a new aim.
        _w.Physics(3);
        Assert.False(_w.Game.IsTouching);
        _w.Lift();
        _w.Physics(3);
        Assert.Equal(0, _w.Game.strokeCount);
        Assert.Equal(0, strokes);
        Assert.Equal(0, UserData.Instance.GetAttemps(1));

        // The same drag without the cancel key must count, which proves that the cancel, not a
        // weak pull, stopped the first one.
        _w.Press(500, 800);
        _w.Physics(3);
        _w.Press(500, 400);
        _w.Physics(3);
        _w.Lift();
        _w.Physics(3);
        Assert.Equal(1, _w.Game.strokeCount);
        Assert.Equal(1, strokes);
    }
}
