/*
 * Calls CoreGame's outcome methods directly, without touches, and compares three views of the
 * result: the events in the log, the record in memory and the save file read back from disk. xUnit
 * creates a new instance for each test, so each one starts in a fresh GameWorld on level 0. Tests
 * set the record's fields first, then call the game, and wait with StepUntilScene wherever a level
 * change has to finish. Game asks the world for the current CoreGame at every use, so it is not
 * held across a scene change.
 */
using System.Text.Json;

namespace Tumbrix.Game.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another. This class and CoreGameTouchTests
/// share one because static state, such as UserData.Instance and CoreGame's events, would mix if
/// they ran in parallel.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CoreGameOutcomeTests : IDisposable
{
    readonly GameWorld _w = new();
    readonly EventLog _log = new();

    public CoreGameOutcomeTests()
    {
        _w.LoadLevel(0);
        // Listening starts after the load, so the log begins empty. Its entries read
        // "event:strokes", and without touches the number stays 0.
        _log.Listen();
    }

    public void Dispose() => _w.Dispose();

    CoreGame Game => _w.Game;
    static UserData Record => UserData.Instance;

    /// <summary>
    /// The clone is needed because elements of a JsonDocument become unusable once it is disposed.
    /// </summary>
    JsonElement SavedRecord()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(_w.SavePath));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// The furthest level becomes the larger of the two: winning level 3 leaves 5 at 5 and 3 at 3,
    /// but lifts 2 to 3.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 5)]
    [InlineData(3, 3, 3)]
    [InlineData(3, 2, 3)]
    public void A_win_raises_the_furthest_level_saves_and_happens_once(int current, int max, int expectedMax)
    {
        Record.currentSceneIndex = current;
        Record.maxLevelPlayed = max;

        Game.WinGame();
        // The repeated win and the late loss must add nothing: the log below holds a single line.
        Game.WinGame();
        Game.LoseGame();

        Assert.Equal(CoreGame.GameState.Finish, Game.State);
        Assert.Equal(expectedMax, Record.maxLevelPlayed);
        Assert.Equal(expectedMax, SavedRecord().GetProperty("maxLevelPlayed").GetInt32());
        Assert.Equal(new[] { "win:0" }, _log.Lines);
    }

    [Theory]
    [InlineData(true, "win:0")]
    [InlineData(false, "lose:0")]
    public void An_outcome_while_paused_takes_effect_when_play_resumes_and_the_first_one_holds(bool winFirst, string expected)
    {
        Game.State = CoreGame.GameState.Pause;
        if (winFirst) { Game.WinGame(); Game.LoseGame(); }
        else { Game.LoseGame(); Game.WinGame(); }
        // Physics steps alone do not release the held outcome; the state stays Pause and nothing
        // is raised.
        _w.Physics(3);
        Assert.Equal(CoreGame.GameState.Pause, Game.State);
        Assert.Empty(_log.Lines);

        Game.State = CoreGame.GameState.Playing;
        _w.Host.Step(1);
        Assert.Equal(CoreGame.GameState.Finish, Game.State);
        // Further steps would bring out the second outcome if it had been queued too; the exact
        // one-line log shows it was dropped.
        _w.Physics(2);
        Assert.Equal(new[] { expected }, _log.Lines);
    }

    [Fact]
    public void A_loss_happens_once_and_changes_nothing_in_the_record()
    {
        Record.maxLevelPlayed = 4;
        Record.currentSceneIndex = 4;
        Game.LoseGame();
        Game.LoseGame();
        Game.WinGame();
        Assert.Equal(new[] { "lose:0" }, _log.Lines);
        Assert.Equal(4, Record.maxLevelPlayed);
        Assert.Equal(CoreGame.GameState.Finish, Game.State);
    }

    [Fact]
    public void Replays_count_attempts_only_on_levels_already_reached()
    {
        Record.maxLevelPlayed = 3;
        Record.currentSceneIndex = 2;
        Game.ReplayGame();
        // The first replay already gives 2, since the play before it counts as attempt one. The
        // next replay makes it 3.
        Assert.Equal(2, Record.TryCountToWinByLevelIndex[2]);
        // The new scene must be active before the next replay, which is then called on that
        // scene's game.
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(2)));

        _w.Game.ReplayGame();
        Assert.Equal(3, Record.TryCountToWinByLevelIndex[2]);
        Assert.Equal(3, SavedRecord().GetProperty("TryCountToWinByLevelIndex").GetProperty("2").GetInt32());
        Assert.Equal(3, Record.GetAttemps(2));

        Assert.True(_w.StepUntilScene(GameWorld.LevelName(2)));
        // Level 5 lies beyond the furthest level, 3: the scene still reloads, but no counter is
        // created and GetAttemps answers 0.
        Record.currentSceneIndex = 5;
        _w.Game.ReplayGame();
        Assert.False(Record.TryCountToWinByLevelIndex.ContainsKey(5));
        Assert.Equal(0, Record.GetAttemps(5));
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(5)));
    }

    [Fact]
    public void Next_level_moves_on_saves_at_once_and_the_old_scene_hears_nothing_more()
    {
        int levelLoaded = -1;
        // This handler still hears the next scene's load, unlike the log's handlers, which are
        // silent by the time of the win below.
        CoreGame.OnLevelLoaded += i => levelLoaded = i;
        Game.NextLevel();
        Assert.Equal(1, Record.currentSceneIndex);
        // The file is read before a single frame is stepped, so the save does not wait for the new
        // scene.
        Assert.Equal(1, SavedRecord().GetProperty("currentSceneIndex").GetInt32());
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(1)));
        Assert.Equal(1, levelLoaded);
        Assert.Equal(0, _w.Game.strokeCount);
        Assert.Equal(CoreGame.GameState.Playing, _w.Game.State);

        _w.Game.WinGame();
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Passing_the_last_level_marks_cleared_once_and_deals_the_shuffled_cycle()
    {
        int n = _w.LevelCount;
        // Both fields name the last level, n - 1 counting from zero, so the game counts as
        // finished when NextLevel is called.
        Record.maxLevelPlayed = n - 1;
        Record.currentSceneIndex = n - 1;
        Assert.False(Preferences.HasKey("cleared"));

        Game.NextLevel();

        Assert.Equal("true", Preferences.GetString("cleared"));
        Assert.True(Record.IsRandomLevel);
        int first = Record.currentSceneIndex;
        // Shuffled levels run from 2 to n - 2: the first two and the last are never dealt.
        Assert.InRange(first, 2, n - 2);
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(first)));

        // A later pass must not write the marker again.
        Preferences.SetString("cleared", "kept");
        _w.Game.NextLevel();
        Assert.Equal("kept", Preferences.GetString("cleared"));
        Assert.True(Record.IsRandomLevel);
        Assert.InRange(Record.currentSceneIndex, 2, n - 2);
        Assert.NotEqual(first, Record.currentSceneIndex);
        JsonElement saved = SavedRecord();
        Assert.Equal(Record.currentSceneIndex, saved.GetProperty("currentSceneIndex").GetInt32());
        // That range holds n - 3 levels and two have been dealt, which leaves n - 5. With 10
        // levels, 2 to 8 make seven, and five remain in the file.
        Assert.Equal(n - 5, saved.GetProperty("RandomLevel").GetArrayLength());
        _w.AssertNoErrors();
    }

    [Fact]
    public void Passing_the_end_without_having_won_the_last_level_goes_back_to_the_first_unwon_one()
    {
        int n = _w.LevelCount;
        // With 5 as the furthest level won, 6 is the first unwon one, and the shuffled cycle does
        // not begin.
        Record.maxLevelPlayed = 5;
        Record.currentSceneIndex = n - 1;
        Game.NextLevel();
        Assert.Equal(6, Record.currentSceneIndex);
        Assert.False(Record.IsRandomLevel);
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(6)));
    }

    [Fact]
    public void Without_an_ads_controller_a_skip_fails_and_the_level_stays()
    {
        Record.currentSceneIndex = 0;
        Game.SkipLevel();
        Assert.Equal(new[] { "skipFail:0" }, _log.Lines);
        Assert.Equal(0, Record.currentSceneIndex);
        // The extra frames would let a wrongly requested level change show itself.
        _w.Host.Step(30);
        Assert.Equal(GameWorld.LevelName(0), _w.ActiveScene);
    }

    [Fact]
    public void A_failing_save_never_breaks_a_win_or_a_level_change()
    {
        Record.currentSceneIndex = 2;
        Record.maxLevelPlayed = 1;
        // Saves fail until the using block ends. The win and the level change must still work on
        // the record in memory.
        using (_w.BreakDataFolder())
        {
            Game.WinGame();
            Assert.Equal(new[] { "win:0" }, _log.Lines);
            Assert.Equal(2, Record.maxLevelPlayed);

            Game.NextLevel();
            Assert.True(_w.StepUntilScene(GameWorld.LevelName(3)));
        }
        // The file still shows 1, although memory has moved on to 2: the failed saves left the old
        // content readable.
        Assert.Equal(1, SavedRecord().GetProperty("maxLevelPlayed").GetInt32());

        // One later save brings the file up to date with both changes made while saving failed.
        Record.Save();
        Assert.Equal(3, SavedRecord().GetProperty("currentSceneIndex").GetInt32());
        Assert.Equal(2, SavedRecord().GetProperty("maxLevelPlayed").GetInt32());
    }
}
