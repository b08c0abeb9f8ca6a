/*
 * Checks how the player's record is loaded, repaired, backed up and written. A test first puts
 * files into the data folder of its GameWorld, then reads UserData.Instance, which loads the
 * record at that first access, and looks at the record, the files and the lines logged in
 * _w.Errors. Restart drops the loaded record, so the next access reads the disk again and shows
 * what was really saved. Files must therefore be planted before the first access, or after it
 * together with a Restart.
 */
using System.Diagnostics;
using System.Text.Json;
using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Progress;

/// <summary>
/// UserData.Instance is static state shared by the whole process. xUnit runs the tests of one
/// collection one after another, so no other test in it can replace the record in the middle of a
/// run.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UserDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so each starts
    /// with its own GameWorld and Dispose ends it.
    /// </summary>
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Lists the files that stand beside the save: backup, temporary file and damaged copies. The
    /// dot after the name excludes the save itself, and a directory is not listed because GetFiles
    /// returns files.
    /// </summary>
    string[] Leftovers() => Directory.GetFiles(_w.DataDir).Select(f => Path.GetFileName(f)!).Where(f => f.StartsWith(UserData.FileName + ".", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_fresh_installation_gets_the_record_defaults_and_a_save_file_at_once()
    {
        // Must come before the first access to Instance. Without it, the file read below could
        // have been there already and would prove nothing.
        Assert.False(File.Exists(_w.SavePath));
        UserData record = UserData.Instance;

        Assert.Equal((1, 0, true, 0.5f, true, true, false, true, false),
            (record.maxLevelPlayed, record.currentSceneIndex, record.soundState, record.audioVolume, record.fps60,
             record.canAds, record.clearAllLevel, record.isFirstSession, record.IsRandomLevel));
        Assert.Empty(record.TryCountToWinByLevelIndex);
        Assert.Empty(record.WinLevelIndex);
        Assert.Empty(record.RandomLevel);

        // No Save was called here, so this file was written by the first access itself.
        using var saved = JsonDocument.Parse(File.ReadAllText(_w.SavePath));
        // EnumerateObject keeps the order of the document, so the comparison fixes the order of
        // the fields as well as their names. A field added to the record has to be added to this
        // list at the same place.
        string[] names = saved.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[]
        {
            "maxLevelPlayed", "currentSceneIndex", "soundState", "audioVolume", "fps60", "canAds", "clearAllLevel",
            "isFirstSession", "TryCountToWinByLevelIndex", "WinLevelIndex", "StrokesByLevelIndex", "RandomLevel", "IsRandomLevel", "catalogueOrder",
        }, names);
    }

    [Fact]
    public void The_record_survives_a_restart_and_each_save_keeps_the_previous_file()
    {
        UserData record = UserData.Instance;
        record.maxLevelPlayed = 6;
        record.currentSceneIndex = 4;
        record.audioVolume = 0.25f;
        record.fps60 = false;
        record.TryCountToWinByLevelIndex[3] = 5;
        record.WinLevelIndex.Add(3);
        record.RandomLevel = new Queue<int>(new[] { 7, 2, 5 });
        // This save pushes the defaults written at the first access into the backup. The next one
        // pushes this state there, and that is what the .bak check compares.
        record.Save();
        string firstSave = File.ReadAllText(_w.SavePath);
        record.currentSceneIndex = 5;
        record.Save();

        Assert.Equal(firstSave, File.ReadAllText(_w.SavePath + ".bak"));
        // The whole list is compared, so a temporary file left behind by a save would fail here
        // too.
        Assert.Equal(new[] { "UserData.bak" }, Leftovers());

        _w.Restart();
        UserData again = UserData.Instance;
        // A different object shows that the values below come from the file and not from the
        // record still in memory.
        Assert.NotSame(record, again);
        Assert.Equal((6, 5, 0.25f, false), (again.maxLevelPlayed, again.currentSceneIndex, again.audioVolume, again.fps60));
        Assert.Equal(5, again.GetAttemps(3));
        Assert.Equal(new[] { 3 }, again.WinLevelIndex);
        // The queue must come back in its order, 7 then 2 then 5, since that is the order in which
        // its entries are taken.
        Assert.Equal(new[] { 7, 2, 5 }, again.RandomLevel);
    }

    /// <summary>
    /// With no backup present, five kinds of damage must end alike: text that is no JSON, JSON cut
    /// off in the middle, a root that is an array, a record whose single value has the wrong type,
    /// and a bare null.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001\u0002 not a record")]
    [InlineData("{\"maxLevelPlayed\": 4, \"currentSc")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"maxLevelPlayed\": \"many\"}")]
    [InlineData("null")]
    public void A_damaged_save_is_kept_aside_and_replaced_by_the_defaults(string damaged)
    {
        _w.WriteSave(damaged);

        UserData record = UserData.Instance;

        Assert.Equal(1, record.maxLevelPlayed);
        Assert.True(record.isFirstSession);
        // Exactly one copy is set aside, and the next check compares its text with the damaged
        // input, so nothing of it may be lost or rewritten.
        string aside = Assert.Single(Leftovers(), f => f.StartsWith("UserData.corrupt-", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(_w.DataDir, aside)));
        // One and the same line must name both the save and the copy, so that a reader of the log
        // can find the damaged file.
        Assert.Contains(_w.Errors, e => e.Contains(_w.SavePath, StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));
        using var saved = JsonDocument.Parse(File.ReadAllText(_w.SavePath));
        Assert.Equal(1, saved.RootElement.GetProperty("maxLevelPlayed").GetInt32());
    }

    // Saved again by a text editor, the file may start with a UTF-8 byte order mark: it is still the
    // newest record, not a damaged one to trade for the older backup.
    [Fact]
    public void A_save_with_a_byte_order_mark_in_front_is_read_as_it_is()
    {
        // Written as raw bytes so that the three bytes of the mark really stand in front of the
        // JSON text.
        File.WriteAllBytes(_w.SavePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"maxLevelPlayed\": 7, \"currentSceneIndex\": 6}")]);
        // The backup holds other numbers on purpose: had the loader fallen back to it, the result
        // would be (3, 2) and not (7, 6).
        File.WriteAllText(_w.SavePath + ".bak", "{\"maxLevelPlayed\": 3, \"currentSceneIndex\": 2}");
        UserData record = UserData.Instance;
        Assert.Equal((7, 6), (record.maxLevelPlayed, record.currentSceneIndex));
        Assert.DoesNotContain(Leftovers(), f => f.Contains("corrupt", StringComparison.Ordinal));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Impossible_values_in_a_readable_save_are_repaired_and_the_rest_kept()
    {
        // There is no backup here, so repairs come from fixed rules: -3 is raised to 0, a volume
        // of 4.5 is lowered to 1, and a null collection becomes an instance. The usable 7 shows
        // that the file is not thrown away as a whole.
        _w.WriteSave("{\"maxLevelPlayed\": 7, \"currentSceneIndex\": -3, \"audioVolume\": 4.5, \"RandomLevel\": null, \"WinLevelIndex\": null, \"StrokesByLevelIndex\": null, \"TryCountToWinByLevelIndex\": null}");
        UserData record = UserData.Instance;
        Assert.Equal((7, 0, 1f), (record.maxLevelPlayed, record.currentSceneIndex, record.audioVolume));
        Assert.NotNull(record.RandomLevel);
        Assert.NotNull(record.WinLevelIndex);
        Assert.NotNull(record.StrokesByLevelIndex);
        Assert.NotNull(record.TryCountToWinByLevelIndex);
        // Each repair is said, with the file and the field.
        foreach (string field in new[] { "currentSceneIndex", "audioVolume", "RandomLevel", "WinLevelIndex", "StrokesByLevelIndex", "TryCountToWinByLevelIndex" })
            Assert.Contains(_w.Errors, e => e.Contains(_w.SavePath, StringComparison.Ordinal) && e.Contains(field + " ", StringComparison.Ordinal));
        Assert.DoesNotContain(Leftovers(), f => f.Contains("corrupt", StringComparison.Ordinal));
    }

    // The newest record as the game writes it, and the backup it replaced (one hole less won).
    static readonly Dictionary<string, string> Newest = new()
    {
        ["maxLevelPlayed"] = "9", ["currentSceneIndex"] = "8", ["soundState"] = "true", ["audioVolume"] = "0.75",
        ["TryCountToWinByLevelIndex"] = "{\"7\": 3, \"8\": 2}", ["WinLevelIndex"] = "[7, 8]",
        ["StrokesByLevelIndex"] = "{\"7\": 4, \"8\": 2}", ["RandomLevel"] = "[]", ["IsRandomLevel"] = "false", ["catalogueOrder"] = "0",
    };

    /// <summary>
    /// Nearly each value differs from the one in Newest, such as volume 0.25 against 0.75, so the
    /// described record shows which file a value came from. The catalogueOrder is the same in both,
    /// which is what allows values to be taken over.
    /// </summary>
    const string Older = """
        {"maxLevelPlayed": 6, "currentSceneIndex": 5, "soundState": false, "audioVolume": 0.25,
         "TryCountToWinByLevelIndex": {"7": 3, "8": 1}, "WinLevelIndex": [7, 4], "StrokesByLevelIndex": {"7": 5},
         "RandomLevel": [3, 2], "IsRandomLevel": false, "catalogueOrder": 0}
        """;

    /// <summary>
    /// Puts the record into one line of key=value parts. Dictionaries are sorted by key because
    /// their own order is not guaranteed, while wins and queue keep theirs because it is part of
    /// the result. No part may contain a space, since the test below splits the line at spaces.
    /// </summary>
    static string Describe(UserData r) => string.Join(" ", new[]
    {
        $"max={r.maxLevelPlayed}", $"at={r.currentSceneIndex}", $"sound={r.soundState}", $"volume={r.audioVolume.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        "tries=" + string.Join(",", r.TryCountToWinByLevelIndex.OrderBy(k => k.Key).Select(k => $"{k.Key}:{k.Value}")),
        "wins=" + string.Join(",", r.WinLevelIndex), "strokes=" + string.Join(",", r.StrokesByLevelIndex.OrderBy(k => k.Key).Select(k => $"{k.Key}:{k.Value}")),
        "queue=" + string.Join(",", r.RandomLevel), $"order={r.catalogueOrder}",
    });

    /// <summary>
    /// What Describe returns for Newest with nothing spoiled. Change the two together, or each row
    /// of BadValues fails.
    /// </summary>
    const string AsWritten = "max=9 at=8 sound=True volume=0.75 tries=7:3,8:2 wins=7,8 strokes=7:4,8:2 queue= order=0";

    // One value of the newest record the game cannot use: that value comes from the backup when the
    // backup's is usable (its repair when not), everything else stays the newest record's, one line
    // names the file and the field, and the mended record is saved over the file with the backup kept.
    public static TheoryData<string, string, string?, string, string> BadValues => new()
    {
        // field, its text in the file, the backup (null: none), what changes in the record, a word of the log line
        { "currentSceneIndex", "\"eight\"", Older, "at=5", "from the backup" },
        { "currentSceneIndex", "-3", Older, "at=5", "from the backup" },
        { "currentSceneIndex", "-3", null, "at=0", "no backup" },
        // The backup's highest reached hole is older than the newest wins: it never goes below them.
        { "maxLevelPlayed", "\"nine\"", Older, "max=8", "from the backup" },
        { "maxLevelPlayed", "-1", null, "max=8", "no backup" },
        { "soundState", "\"yes\"", Older, "sound=False", "from the backup" },
        { "audioVolume", "4.5", Older, "volume=0.25", "from the backup" },
        { "audioVolume", "4.5", null, "volume=1", "no backup" },
        { "audioVolume", "\"NaN\"", null, "volume=0.5", "no backup" },
        { "WinLevelIndex", "null", Older, "wins=7,4", "from the backup" },
        // A bad entry is dropped and the backup's wins the list lacks are added: wins are never taken back.
        { "WinLevelIndex", "[7, \"x\", 8]", Older, "wins=7,8,4", "are added" },
        { "TryCountToWinByLevelIndex", "{\"7\": 3, \"8\": \"two\"}", Older, "tries=7:3,8:1", "from the backup" },
        { "TryCountToWinByLevelIndex", "{\"7\": 3, \"8\": \"two\"}", null, "tries=7:3", "dropped" },
        { "StrokesByLevelIndex", "\"lots\"", Older, "strokes=7:5", "from the backup" },
        { "RandomLevel", "null", Older, "queue=3,2", "from the backup" },
        { "RandomLevel", "{\"a\": 1}", null, "queue=", "no backup" },
        { "catalogueOrder", "\"new\"", Older, "order=0", "from the backup" },
        // A backup in another catalogue order names other holes by the same numbers: its are not taken.
        { "currentSceneIndex", "\"eight\"", Older.Replace("\"catalogueOrder\": 0", "\"catalogueOrder\": 1", StringComparison.Ordinal), "at=0", "another catalogue order" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_the_record_cannot_use_is_taken_from_the_backup_and_the_rest_of_the_newest_record_kept(string field, string text, string? backup, string changed, string said)
    {
        // Works on a copy, because Newest is shared by all rows and a spoiled value would leak
        // into the next one.
        var fields = new Dictionary<string, string>(Newest) { [field] = text };
        // The dictionary values are already JSON text, so they go in without quotes. That is how a
        // row can plant a wrong type such as "eight" with its quotes, or a list with a bad entry.
        string newest = "{" + string.Join(", ", fields.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}";
        _w.WriteSave(newest);
        if (backup != null) File.WriteAllText(_w.SavePath + ".bak", backup);

        UserData record = UserData.Instance;

        // Takes the part up to and including the equals sign: "at=5" gives "at=", and "queue="
        // stays as it is.
        string key = changed[..(changed.IndexOf('=') + 1)];
        // Swaps the one part with that key and leaves the others. For "at=5" the result is "max=9
        // at=5 sound=True volume=0.75" and so on, so a repair that also touched another field
        // would fail.
        string expected = string.Join(" ", AsWritten.Split(' ').Select(part => part.StartsWith(key, StringComparison.Ordinal) ? changed : part));
        Assert.Equal(expected, Describe(record));
        // Exactly one line: a repair reported twice, or a second field reported by mistake, fails
        // here.
        string line = Assert.Single(_w.Errors);
        Assert.Contains(_w.SavePath + ": " + field, line, StringComparison.Ordinal);
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.DoesNotContain(Leftovers(), f => f.Contains("corrupt", StringComparison.Ordinal));
        // Mended on disk at once, the backup left as it was; the next start reads it without a word.
        if (backup != null) Assert.Equal(backup, File.ReadAllText(_w.SavePath + ".bak"));
        else Assert.False(File.Exists(_w.SavePath + ".bak"));
        // Emptied so that the last check sees just what the second start logs.
        _w.Errors.Clear();
        _w.Restart();
        // Reading the same values again without any Save call in the test shows that loading wrote
        // the mended record back.
        Assert.Equal(expected, Describe(UserData.Instance));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_record_in_memory_and_the_next_save_succeeds()
    {
        UserData record = UserData.Instance;
        string before = File.ReadAllText(_w.SavePath);
        record.currentSceneIndex = 8;

        // The folder is unusable just inside this scope. Save must log the failure and not throw,
        // and the folder has to be back before the file is read below.
        using (_w.BreakDataFolder())
            record.Save();

        Assert.Contains(_w.Errors, e => e.Contains(_w.SavePath, StringComparison.Ordinal) && e.Contains("failed", StringComparison.Ordinal));
        // The old text must be intact: a failed save may not leave a half-written file.
        Assert.Equal(before, File.ReadAllText(_w.SavePath));
        // No Restart has happened yet, so this is the record in memory, which keeps the 8 that
        // could not be written.
        Assert.Equal(8, UserData.Instance.currentSceneIndex);
        record.Save();
        _w.Restart();
        Assert.Equal(8, UserData.Instance.currentSceneIndex);
    }

    [Fact]
    public void A_save_that_cannot_be_opened_is_neither_moved_nor_overwritten()
    {
        const string good = "{\"maxLevelPlayed\": 6, \"currentSceneIndex\": 5}";
        _w.WriteSave(good);
        // FileShare.None makes other attempts to open the file fail while the block runs. The
        // record is loaded inside it, so the loader meets a save that exists but cannot be read.
        using (new FileStream(_w.SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            UserData record = UserData.Instance;
            Assert.Equal(1, record.maxLevelPlayed);
            record.currentSceneIndex = 3;
            // The record now holds defaults plus one change. Writing it out would destroy the good
            // save that was just out of reach.
            record.Save();
        }
        // Read after the block, when the lock is gone.
        Assert.Equal(good, File.ReadAllText(_w.SavePath));
        Assert.DoesNotContain(Leftovers(), f => f.Contains("corrupt", StringComparison.Ordinal));
        Assert.Contains(_w.Errors, e => e.Contains("cannot be opened", StringComparison.Ordinal));
        _w.Restart();
        // With the file readable again the real progress returns, 6 and not the default 1.
        Assert.Equal(6, UserData.Instance.maxLevelPlayed);
    }

    /// <summary>
    /// Differs from the defaults 1, 0 and true in all three values, so a fresh record cannot be
    /// mistaken for a restored one.
    /// </summary>
    const string GoodBackup = "{\"maxLevelPlayed\": 6, \"currentSceneIndex\": 5, \"soundState\": false}";

    /// <summary>
    /// Each row has a label for the failure message and the text of the save. "50MB" is a marker
    /// which the test turns into that many bytes, so the big content stays out of the test data.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "several", "{\"maxLevelPlayed\": [], \"soundState\": 3, \"RandomLevel\": {\"a\": 1}}" },
        { "an empty file", "" },
        { "nothing but zero bytes", new string('\0', 4096) },
        { "a null record", "null" },
        { "50 MB of garbage", "50MB" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_continues_from_its_backup_and_the_backup_is_never_lost(string what, string damaged)
    {
        if (damaged == "50MB")
        {
            // 50 << 20 is 52,428,800 bytes. The fixed seed gives the same garbage on each run.
            var garbage = new byte[50 << 20];
            new System.Random(9).NextBytes(garbage);
            File.WriteAllBytes(_w.SavePath, garbage);
        }
        else
            _w.WriteSave(damaged);
        File.WriteAllText(_w.SavePath + ".bak", GoodBackup);

        UserData record = UserData.Instance;

        // Compared through Assert.True so that the message can carry the label of the row that
        // failed.
        Assert.True((6, 5, false) == (record.maxLevelPlayed, record.currentSceneIndex, record.soundState), what);
        string aside = Assert.Single(Leftovers(), f => f.StartsWith("UserData.corrupt-", StringComparison.Ordinal));
        // Comparing the length is enough to show that the file was kept whole, and it avoids
        // reading 50 MB back.
        Assert.Equal(damaged == "50MB" ? 50 << 20 : System.Text.Encoding.UTF8.GetByteCount(damaged), new FileInfo(Path.Combine(_w.DataDir, aside)).Length);
        Assert.Contains(_w.Errors, e => e.Contains("continuing from its backup", StringComparison.Ordinal));

        // The first saves keep the backup as it was or replace it only with what came from it.
        record.Save();
        // An unchanged record was saved once, and the backup still has its exact text. Had the
        // damaged file been moved into .bak, the last good copy would be gone.
        Assert.Equal(GoodBackup, File.ReadAllText(_w.SavePath + ".bak"));
        record.currentSceneIndex = 6;
        record.Save();
        _w.Restart();
        Assert.Equal((6, 6), (UserData.Instance.maxLevelPlayed, UserData.Instance.currentSceneIndex));
        // With the save deleted the backup has to carry the start alone. It yields hole 5, the
        // state before the change to 6, so it is still a usable record.
        File.Delete(_w.SavePath);
        _w.Restart();
        Assert.Equal((6, 5), (UserData.Instance.maxLevelPlayed, UserData.Instance.currentSceneIndex));
    }

    [Fact]
    public void Only_when_the_save_and_its_backup_are_both_damaged_does_the_player_start_again()
    {
        // Neither file can help: the save is broken JSON and the backup's single value has the
        // wrong type.
        _w.WriteSave("{ broken");
        File.WriteAllText(_w.SavePath + ".bak", "{\"maxLevelPlayed\": true}");

        UserData record = UserData.Instance;

        Assert.Equal((1, 0), (record.maxLevelPlayed, record.currentSceneIndex));
        // Both copies match ".corrupt-", since the backup's is named after the backup file itself.
        // The next check tells them apart.
        Assert.Equal(2, Leftovers().Count(f => f.Contains(".corrupt-", StringComparison.Ordinal)));
        Assert.Contains(Leftovers(), f => f.StartsWith("UserData.bak.corrupt-", StringComparison.Ordinal));
        Assert.Equal(1, JsonDocument.Parse(File.ReadAllText(_w.SavePath)).RootElement.GetProperty("maxLevelPlayed").GetInt32());
    }

    /// <summary>
    /// Covers a directory and a named pipe at each of the three names used for saving: the save,
    /// the temporary file and the backup.
    /// </summary>
    [Theory]
    [InlineData("UserData", "directory")]
    [InlineData("UserData", "pipe")]
    [InlineData("UserData.tmp", "directory")]
    [InlineData("UserData.tmp", "pipe")]
    [InlineData("UserData.bak", "directory")]
    [InlineData("UserData.bak", "pipe")]
    public async Task Something_other_than_a_file_in_the_way_never_blocks_and_saves_keep_working(string name, string kind)
    {
        _w.WriteSave(GoodBackup);
        string path = Path.Combine(_w.DataDir, name);
        // The obstacle needs the save's own name here, so the good record moves to the backup and
        // has to be found there.
        if (name == "UserData")
            File.Move(_w.SavePath, _w.SavePath + ".bak");
        // The entry inside makes the directory non-empty and lets the test see later that its
        // contents were not touched.
        if (kind == "directory")
            Directory.CreateDirectory(Path.Combine(path, "inside"));
        else
            await Process.Start("mkfifo", path).WaitForExitAsync();

        // Opening a pipe that nobody holds at the other end can block for good. Running on another
        // thread with a ten-second limit turns such a hang into a failed test.
        UserData record = await Task.Run(() => UserData.Instance).WaitAsync(TimeSpan.FromSeconds(10));
        record.currentSceneIndex = 7;
        await Task.Run(record.Save).WaitAsync(TimeSpan.FromSeconds(10));
        // A second save is needed because it starts from what the first one left behind, including
        // any backup made on the way.
        record.currentSceneIndex = 8;
        await Task.Run(record.Save).WaitAsync(TimeSpan.FromSeconds(10));

        // A directory is never ours to remove; the next launch finds the record all the same.
        Assert.Equal(6, record.maxLevelPlayed);
        if (kind == "directory")
            Assert.True(Directory.Exists(Path.Combine(path, "inside")));
        if (name == "UserData")
        {
            Assert.True(File.Exists(path) || Directory.Exists(path));
            // Counted after two saves: the obstacle is reported once, not at each save, and the
            // line names UserData.alt.
            Assert.Equal(1, _w.Errors.Count(e => e.Contains(path + " is ", StringComparison.Ordinal) && e.Contains("UserData.alt", StringComparison.Ordinal)));
        }
        _w.Restart();
        UserData again = await Task.Run(() => UserData.Instance).WaitAsync(TimeSpan.FromSeconds(10));
        // Wherever the saves went, the next start must find the latest of them, 8, and not the
        // older 7 or the planted 5.
        Assert.Equal(8, again.currentSceneIndex);
    }

    [Fact]
    public void A_linked_save_is_written_through_to_its_target()
    {
        // The target lies in another folder and under another name, so a save written beside the
        // link cannot pass for one written to the target.
        string elsewhere = Path.Combine(_w.Root, "synced");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "record.json");
        File.WriteAllText(target, GoodBackup);
        File.CreateSymbolicLink(_w.SavePath, target);

        UserData record = UserData.Instance;
        Assert.Equal(6, record.maxLevelPlayed);
        record.currentSceneIndex = 9;
        record.Save();

        // Still a link to the same target: replacing the save by a plain file would have cut this
        // connection.
        Assert.Equal(target, new FileInfo(_w.SavePath).LinkTarget);
        Assert.Equal(9, JsonDocument.Parse(File.ReadAllText(target)).RootElement.GetProperty("currentSceneIndex").GetInt32());
        // The backup is made next to the target and holds the text from before the save.
        Assert.Equal(GoodBackup, File.ReadAllText(target + ".bak"));
        _w.Restart();
        Assert.Equal(9, UserData.Instance.currentSceneIndex);
    }
}
