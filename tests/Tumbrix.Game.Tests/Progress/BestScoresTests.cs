/*
 * Tests how the best stroke count per hole is earned, stored, recovered and shown. The first class
 * works in a small GameWorld: it wins level 2 with chosen stroke counts, writes damaged files by
 * hand, and calls Restart so that BestScores reads the disk again. Checks through
 * BestScores.Instance see the memory, those through SavedBest see the file, and several tests need
 * both. The second class wins holes in a PlayWorld and reads the stars and texts off the golf
 * panel, the core popup and the HUD.
 */
using System.Text.Json;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Golf;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Progress;

[Collection(EngineCollection.Name)]
public sealed class BestScoresTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    string ScoresPath => Path.Combine(_w.DataDir, BestScores.FileName);

    // Level 2 of the small world, with a par of its own.
    void OpenParTwo()
    {
        // Written before LoadLevel, so that the level is loaded from this version with its par of
        // 2.
        File.WriteAllText(Path.Combine(_w.ContentRoot, "scenes", GameWorld.LevelName(2) + ".scene.json"), $$"""
            { "name": "{{GameWorld.LevelName(2)}}", "objects": [
              { "name": "CoreGame", "components": [ { "type": "CoreGame" } ] },
              { "name": "Steps", "components": [ { "type": "StepCounter" } ] },
              { "name": "HoleInfo", "components": [ { "type": "HoleInfo", "par": 2 } ] } ] }
            """);
        UserData.Instance.currentSceneIndex = 2;
        _w.LoadLevel(2);
    }

    /// <summary>
    /// Sets the count directly instead of playing the strokes. The result is taken before the level
    /// is loaded again, and that load gives the next call an unfinished hole to win. OpenParTwo has
    /// to come first.
    /// </summary>
    BestScores.LastWin Win(int strokes)
    {
        _w.Game.strokeCount = strokes;
        _w.Game.WinGame();
        BestScores.LastWin win = BestScores.Last!;
        _w.LoadLevel(2);
        return win;
    }

    /// <summary>
    /// Reads the file itself, so a best that is held in memory but was not saved does not pass. A
    /// missing hole throws.
    /// </summary>
    int SavedBest(string scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ScoresPath));
        return doc.RootElement.GetProperty("BestStrokes").GetProperty(scene).GetInt32();
    }

    /// <summary>
    /// Stars are 3 at par or better, 2 at one over and 1 at three over. With par 0 the stars are
    /// counted from one stroke, but the words still subtract 0: a single stroke earns three stars
    /// and yet reads "1 over par".
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, "1 under par", "-1")]
    [InlineData(2, 2, 3, "Even par", "E")]
    [InlineData(3, 2, 2, "1 over par", "+1")]
    [InlineData(5, 2, 1, "3 over par", "+3")]
    [InlineData(1, 0, 3, "1 over par", "+1")]   // no par known: stars count from one stroke
    [InlineData(2, 0, 2, "2 over par", "+2")]
    public void Stars_and_the_words_for_strokes_against_par(int strokes, int par, int stars, string words, string card)
    {
        Assert.Equal(stars, BestScores.Stars(strokes, par));
        Assert.Equal(words, BestScores.AgainstPar(strokes, par));
        Assert.Equal(card, BestScores.ToPar(strokes, par));
    }

    [Fact]
    public void Each_win_gets_its_stars_and_only_a_better_round_becomes_the_best_which_outlives_a_restart()
    {
        OpenParTwo();
        var seen = new List<(int stars, int best, bool fresh, int was)>();
        foreach (int strokes in new[] { 4, 3, 5, 2, 1 })
        {
            BestScores.LastWin w = Win(strokes);
            Assert.Equal((GameWorld.LevelName(2), strokes, 2), (w.Scene, w.Strokes, w.Par));
            seen.Add((w.Stars, w.Best, w.NewBest, w.PreviousBest));
        }
        // Each entry is stars, best, whether it is new, and the best before. The first round, 4,
        // is two over par: one star, and a previous best of 0 stands for none. The 5 in the middle
        // gets its own single star but leaves the best at 3, so the following 2 is measured
        // against 3, not 5.
        Assert.Equal([(1, 4, true, 0), (2, 3, true, 4), (1, 3, false, 3), (3, 2, true, 3), (3, 1, true, 2)], seen);
        Assert.Equal(1, SavedBest(GameWorld.LevelName(2)));

        _w.Restart();
        Assert.Equal(1, BestScores.Instance.Best(GameWorld.LevelName(2)));
        Assert.Equal(0, BestScores.Instance.Best(GameWorld.LevelName(3)));
        _w.AssertNoErrors();
    }

    /// <summary>
    /// Four kinds of damage: text that is not JSON, JSON cut short, a list where the map belongs,
    /// and null in its place. The last two parse, so a check for valid JSON alone would let them
    /// through.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001 not a record")]
    [InlineData("{\"BestStrokes\": {\"Level2\": 3")]
    [InlineData("{\"BestStrokes\": [1, 2]}")]
    [InlineData("{\"BestStrokes\": null}")]
    public void A_damaged_scores_file_is_kept_aside_its_backup_used_and_the_player_record_untouched(string damaged)
    {
        // Saved to the player's own file first, so the last check of this part can show that
        // recovering the scores did not disturb it.
        UserData.Instance.maxLevelPlayed = 6;
        UserData.Instance.Save();
        File.WriteAllText(ScoresPath, damaged);
        File.WriteAllText(ScoresPath + ".bak", """{ "BestStrokes": { "Level2": 3, "Level5": 1 } }""");
        _w.Restart();

        Assert.Equal((3, 1), (BestScores.Instance.Best("Level2"), BestScores.Instance.Best("Level5")));
        Assert.Contains(_w.Errors, e => e.Contains(ScoresPath, StringComparison.Ordinal) && e.Contains("backup", StringComparison.Ordinal));
        // One copy is set aside with its text unchanged, so the damaged record can still be
        // examined.
        string aside = Assert.Single(Directory.GetFiles(_w.DataDir, BestScores.FileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Equal(6, UserData.Instance.maxLevelPlayed);

        // The next best is written over the recovered record, which keeps the other hole's.
        OpenParTwo();
        // Two strokes beat the 3 recovered from the backup, so this win causes a save.
        Win(2);
        Assert.Equal(2, SavedBest("Level2"));
        Assert.Equal(1, SavedBest("Level5"));
    }

    [Fact]
    public void With_no_backup_a_damaged_file_starts_the_bests_afresh_and_a_stray_half_save_is_ignored()
    {
        File.WriteAllText(ScoresPath, "{\"BestStrokes\": {\"Lev");
        // A save cut short by a kill leaves its temporary file; the record itself was never touched.
        File.WriteAllText(ScoresPath + ".tmp", "{\"BestStrokes\": {\"Level2\": 1");
        _w.Restart();

        // The temporary file holds a best of 1 for Level2. Had it been read, this would not be
        // empty and the win in 3 below would not become the best.
        Assert.Empty(BestScores.Instance.BestStrokes);
        Assert.Contains(_w.Errors, e => e.Contains(ScoresPath, StringComparison.Ordinal));
        OpenParTwo();
        Win(3);
        Assert.Equal(3, SavedBest("Level2"));
        _w.Restart();
        Assert.Equal(3, BestScores.Instance.Best("Level2"));
    }

    [Fact]
    public void A_best_that_cannot_be_saved_is_said_kept_in_memory_and_saved_with_the_next_one()
    {
        OpenParTwo();
        using (_w.BreakDataFolder())
        {
            // Won while the data folder is broken: the save fails and is logged, but the best of 3
            // still stands in memory.
            Win(3);
            Assert.Contains(_w.Errors, e => e.Contains("Saving", StringComparison.Ordinal) && e.Contains(BestScores.FileName, StringComparison.Ordinal));
            Assert.Equal(3, BestScores.Instance.Best("Level2"));
        }
        // The folder works again once the using block ends. A win in 2 is better than the 3 in
        // memory, so it triggers a new save.
        Win(2);
        Assert.Equal(2, SavedBest("Level2"));
    }

    [Fact]
    public void Hand_edited_bests_below_one_stroke_are_dropped_and_said()
    {
        File.WriteAllText(ScoresPath, """{ "BestStrokes": { "Level2": 0, "Level3": -4, "Level4": 2 } }""");
        _w.Restart();
        Assert.Equal(["Level4"], BestScores.Instance.BestStrokes.Keys);
        Assert.Contains(_w.Errors, e => e.Contains(ScoresPath, StringComparison.Ordinal) && e.Contains("dropped", StringComparison.Ordinal));
    }

    // One hole's best the game cannot use costs only that hole's: it comes from the backup when the
    // backup has one, and the newest bests of the other holes stay (never the backup's older ones).
    [Fact]
    public void An_unusable_best_is_taken_from_the_backup_and_the_newest_bests_kept()
    {
        // Level4 is the one usable value here; the others are text, zero, an object and a
        // fraction. The backup offers Level2, Level3 and Level6 but has no Level5, so that hole is
        // dropped. Its older 5 for Level4 must not replace the 2.
        File.WriteAllText(ScoresPath, """{ "BestStrokes": { "Level2": "three", "Level3": 0, "Level4": 2, "Level5": {"x": 1}, "Level6": 1.5 } }""");
        const string backup = """{ "BestStrokes": { "Level2": 3, "Level3": 2, "Level4": 5, "Level6": 4 } }""";
        File.WriteAllText(ScoresPath + ".bak", backup);
        _w.Restart();

        Assert.Equal(["Level2=3", "Level3=2", "Level4=2", "Level6=4"], BestScores.Instance.BestStrokes.OrderBy(k => k.Key).Select(k => $"{k.Key}={k.Value}"));
        foreach (string hole in new[] { "Level2", "Level3", "Level6" })
            Assert.Contains(_w.Errors, e => e.Contains(ScoresPath + ": BestStrokes of \"" + hole + "\"", StringComparison.Ordinal) && e.Contains("from the backup", StringComparison.Ordinal));
        Assert.Contains(_w.Errors, e => e.Contains("\"Level5\"", StringComparison.Ordinal) && e.Contains("dropped", StringComparison.Ordinal));
        // The file as a whole could be read, so nothing is set aside, and the backup keeps its
        // text.
        Assert.Empty(Directory.GetFiles(_w.DataDir, BestScores.FileName + ".corrupt-*"));
        Assert.Equal(backup, File.ReadAllText(ScoresPath + ".bak"));
        // No hole was won since the restart, so these values on disk show that the repaired record
        // was written back during recovery.
        Assert.Equal(2, SavedBest("Level4"));
        Assert.Equal(3, SavedBest("Level2"));
    }

    [Fact]
    public void R_after_a_win_leaves_the_record_and_the_bests_as_the_popups_replay_would()
    {
        // Runs one win and replay in a fresh world and returns the text of both saved files, so
        // that the two ways of replaying can be compared character by character.
        string Play(bool withKey)
        {
            using var w = new GameWorld();
            UserData.Instance.maxLevelPlayed = 3;
            UserData.Instance.currentSceneIndex = 2;
            w.LoadLevel(2);
            w.Game.strokeCount = 2;
            w.Game.WinGame();
            CoreGame before = w.Game;
            if (withKey)
            {
                w.Fingers.Keys.Add(KeyCode.R);
                w.Host.Step();
                w.Fingers.Keys.Clear();
            }
            else
            {
                // R works in a finished hole too; the popup's Replay is the reference.
                before.ReplayGame();
            }
            // The replay brings a new controller; waiting for an instance other than the old one
            // shows that it took place before the files are read.
            Assert.True(w.Host.StepUntil(() => CoreGame.Instance != null && CoreGame.Instance != before, 600));
            return File.ReadAllText(w.SavePath) + File.ReadAllText(Path.Combine(w.DataDir, BestScores.FileName));
        }

        string replayed = Play(withKey: false);
        // Makes sure the comparison is not between two empty records: the player record must hold
        // 2 under the hole's index 2. The scores file cannot match, since its key is "Level2".
        Assert.Contains("\"2\": 2", replayed, StringComparison.Ordinal);
        Assert.Equal(replayed, Play(withKey: true));
    }

    [Fact]
    public void A_cancelled_aim_counts_no_stroke_towards_the_best()
    {
        OpenParTwo();
        // Two equal drags: the first is cancelled with Escape before the finger lifts, the second
        // is released as a shot. If the cancelled one counted, the win would show 2 strokes
        // instead of 1.
        _w.Aim(500, 800, 500, 400);
        _w.Fingers.Keys.Add(KeyCode.Escape);
        _w.Host.Step();
        _w.Fingers.Keys.Clear();
        _w.Lift();
        _w.Physics(3);
        _w.Aim(500, 800, 500, 400);
        _w.Lift();
        _w.Physics(3);
        _w.Game.WinGame();
        Assert.Equal((1, 3), (BestScores.Last!.Strokes, BestScores.Last.Stars));
        Assert.Equal(1, SavedBest("Level2"));
    }
}

// The end cards show the stars, the strokes against par and the best the win made.
[Collection(EngineCollection.Name)]
public sealed class EndCardScoreTests
{
    const string ParTwo = """{ "name": "HoleInfo", "components": [ { "type": "HoleInfo", "par": 2 } ] }""";

    /// <summary>
    /// Counts the stars whose colour has little blue, the mark of an earned one. A hidden row gives
    /// 0 whatever its colours are.
    /// </summary>
    static int Earned(RectTransform stars) =>
        stars.gameObject.activeSelf ? Enumerable.Range(0, stars.childCount).Count(i => stars.GetChild(i).GetComponent<Text>()!.color.b < 0.5f) : 0;

    [Fact]
    public void The_golf_panel_after_wins_in_more_or_fewer_hits_and_after_a_miss()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", ParTwo));
        var seen = new List<(int stars, string par, string best)>();
        // Against par 2 these are one over, two over and one under. The first win has no earlier
        // best to beat and so reads plainly "Best: 3 strokes"; 4 leaves it alone, and 1 is
        // announced as new with the old 3 beside it.
        foreach (int hits in new[] { 3, 4, 1 })
        {
            MySetting.INT_HIT_COUNT = hits;
            GolfRange.Manager.SetGameWin();
            world.Step(100);
            ManageMyUI ui = GolfRange.Screens;
            Assert.True(ui.rct_PnlWin!.gameObject.activeSelf);
            Assert.False(ui.go_WinMedal!.activeSelf);
            seen.Add((Earned(ui.rct_WinStars!), ui.tmp_Win_Par!.text, ui.tmp_Win_Best!.text));
            // Each win ends the hole, so the scene is loaded again before the next; the best
            // carries over from one load to the next.
            world.Load("Range");
            world.Step(3);
        }
        Assert.Equal([
            (2, "Par 2  ·  1 over par", "Best: 3 strokes"),
            (1, "Par 2  ·  2 over par", "Best: 3 strokes"),
            (3, "Par 2  ·  1 under par", "New best! (was 3)"),
        ], seen);

        // The miss takes the other path: the medal is shown instead of the stars, and the par line
        // has no comparison because no result was made. The best is now 1, which also checks the
        // singular "stroke".
        GolfRange.Manager.StartReset();
        world.Step(160);
        ManageMyUI after = GolfRange.Screens;
        Assert.True(after.go_WinMedal!.activeSelf);
        Assert.False(after.rct_WinStars!.gameObject.activeSelf);
        Assert.Equal(("Par 2", "Best: 1 stroke"), (after.tmp_Win_Par!.text, after.tmp_Win_Best!.text));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_core_popup_shows_the_stars_in_place_of_the_medal_and_the_hud_the_par_and_best()
    {
        using var world = new PlayWorld(scenes: new Dictionary<string, string>
        {
            ["Range"] = PlayWorld.Range("""{ "template": "UI/HUD", "name": "HUD" }""", ParTwo),
        });
        world.Load("Range");
        world.Step(3);
        // Nothing has been won yet, so the HUD shows the par alone; after the win and a reload the
        // same text gains "BEST 2".
        Assert.Equal("PAR 2", UIGame.Instance!.tmp_holePar!.text);
        world.Game.strokeCount = 2;
        world.Game.WinGame();
        // Gives the popup time to appear before its parts are read.
        world.Step(130);
        UIGame hud = UIGame.Instance!;
        Assert.True(hud.rct_popupEndgame!.gameObject.activeSelf);
        Assert.Equal(3, Earned(hud.rct_Stars!));
        Assert.False(hud.img_Medal!.gameObject.activeSelf);
        Assert.Equal(("Par 2  ·  Even par", "Best: 2 strokes"), (hud.tmp_endPar!.text, hud.tmp_endBest!.text));
        world.Load("Range");
        world.Step(3);
        Assert.Equal("PAR 2  ·  BEST 2", UIGame.Instance!.tmp_holePar!.text);
        Assert.Empty(world.Errors);
    }
}
