using System.Text.Json;
using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Progress;

[Collection(EngineCollection.Name)]
public sealed class UserDataTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    string[] Leftovers() => Directory.GetFiles(_w.DataDir).Select(f => Path.GetFileName(f)!).Where(f => f.StartsWith(UserData.FileName + ".", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_fresh_installation_gets_the_record_defaults_and_a_save_file_at_once()
    {
        Assert.False(File.Exists(_w.SavePath));
        UserData record = UserData.Instance;

        Assert.Equal((1, 0, true, 0.5f, true, true, false, true, false),
            (record.maxLevelPlayed, record.currentSceneIndex, record.soundState, record.audioVolume, record.fps60,
             record.canAds, record.clearAllLevel, record.isFirstSession, record.IsRandomLevel));
        Assert.Empty(record.TryCountToWinByLevelIndex);
        Assert.Empty(record.WinLevelIndex);
        Assert.Empty(record.RandomLevel);

        using var saved = JsonDocument.Parse(File.ReadAllText(_w.SavePath));
        string[] names = saved.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[]
        {
            "maxLevelPlayed", "currentSceneIndex", "soundState", "audioVolume", "fps60", "canAds", "clearAllLevel",
            "isFirstSession", "TryCountToWinByLevelIndex", "WinLevelIndex", "RandomLevel", "IsRandomLevel",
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
        record.Save();
        string firstSave = File.ReadAllText(_w.SavePath);
        record.currentSceneIndex = 5;
        record.Save();

        Assert.Equal(firstSave, File.ReadAllText(_w.SavePath + ".bak"));
        Assert.Equal(new[] { "UserData.bak" }, Leftovers());

        _w.Restart();
        UserData again = UserData.Instance;
        Assert.NotSame(record, again);
        Assert.Equal((6, 5, 0.25f, false), (again.maxLevelPlayed, again.currentSceneIndex, again.audioVolume, again.fps60));
        Assert.Equal(5, again.GetAttemps(3));
        Assert.Equal(new[] { 3 }, again.WinLevelIndex);
        Assert.Equal(new[] { 7, 2, 5 }, again.RandomLevel);
    }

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
        string aside = Assert.Single(Leftovers(), f => f.StartsWith("UserData.corrupt-", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(_w.DataDir, aside)));
        Assert.Contains(_w.Errors, e => e.Contains(_w.SavePath, StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));
        using var saved = JsonDocument.Parse(File.ReadAllText(_w.SavePath));
        Assert.Equal(1, saved.RootElement.GetProperty("maxLevelPlayed").GetInt32());
    }

    [Fact]
    public void Impossible_values_in_a_readable_save_are_repaired_and_the_rest_kept()
    {
        _w.WriteSave("{\"maxLevelPlayed\": 7, \"currentSceneIndex\": -3, \"audioVolume\": 4.5, \"RandomLevel\": null}");
        UserData record = UserData.Instance;
        Assert.Equal((7, 0, 1f), (record.maxLevelPlayed, record.currentSceneIndex, record.audioVolume));
        Assert.NotNull(record.RandomLevel);
        Assert.DoesNotContain(Leftovers(), f => f.Contains("corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_record_in_memory_and_the_next_save_succeeds()
    {
        UserData record = UserData.Instance;
        string before = File.ReadAllText(_w.SavePath);
        Directory.CreateDirectory(_w.SavePath + DataPersistent.TempSuffix);
        record.currentSceneIndex = 8;

        record.Save();

        Assert.Contains(_w.Errors, e => e.Contains(_w.SavePath, StringComparison.Ordinal) && e.Contains("failed", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllText(_w.SavePath));
        Assert.Equal(8, UserData.Instance.currentSceneIndex);
        Directory.Delete(_w.SavePath + DataPersistent.TempSuffix);
        record.Save();
        _w.Restart();
        Assert.Equal(8, UserData.Instance.currentSceneIndex);
    }

    [Fact]
    public void A_save_that_cannot_be_opened_is_neither_moved_nor_overwritten()
    {
        const string good = "{\"maxLevelPlayed\": 6, \"currentSceneIndex\": 5}";
        _w.WriteSave(good);
        using (new FileStream(_w.SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            UserData record = UserData.Instance;
            Assert.Equal(1, record.maxLevelPlayed);
            record.currentSceneIndex = 3;
            record.Save();
        }
        Assert.Equal(good, File.ReadAllText(_w.SavePath));
        Assert.DoesNotContain(Leftovers(), f => f.Contains("corrupt", StringComparison.Ordinal));
        Assert.Contains(_w.Errors, e => e.Contains("cannot be opened", StringComparison.Ordinal));
        _w.Restart();
        Assert.Equal(6, UserData.Instance.maxLevelPlayed);
    }
}
