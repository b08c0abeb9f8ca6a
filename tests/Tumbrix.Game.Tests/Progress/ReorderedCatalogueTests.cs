/*
 * Checks that level indices in a saved record are translated when the catalogue lists its levels
 * in a new order. Each test writes a catalogue with its former orders into the world's content
 * folder, usually a save file too, and restarts the world so that both are read afresh. Results
 * are compared by level name, since the same index means different levels in the two orders. Log
 * messages are collected for the whole test, across restarts, to count how often a move took
 * place.
 */
using System.Text.Json;
using Tumbrix.Game.Tests.Core;
using Vantri;

namespace Tumbrix.Game.Tests.Progress;

// A record written before the catalogue was reordered keeps its player's progress, hole by hole.
[Collection(EngineCollection.Name)]
public sealed class ReorderedCatalogueTests : IDisposable
{
    readonly GameWorld _w = new();
    readonly List<string> _log = new();

    // The fixture's ten levels as they shipped first, and the same levels with three of them moved forward.
    static readonly string[] Before = Enumerable.Range(0, 10).Select(GameWorld.LevelName).ToArray();
    /// <summary>
    /// Examples of the shift: Level7 goes from index 7 to 2, Level2 from 2 to 3, and Level6 from 6
    /// to 9.
    /// </summary>
    static readonly string[] After = ["Level0", "Level1", "Level7", "Level2", "Level3", "Level8", "Level4", "Level5", "Level9", "Level6"];

    public ReorderedCatalogueTests() => Debug.messageLogged += OnLogged;

    void OnLogged(LogLevel level, string message) => _log.Add(message);

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and go on
        // collecting messages from later tests.
        Debug.messageLogged -= OnLogged;
        _w.Dispose();
    }

    /// <summary>
    /// Takes effect only after a restart, which each caller does next. The current order's number
    /// equals the count of former orders: one former order makes it 1, two make it 2. Names without
    /// a scene file get a copy of Level0's, so every entry can be loaded.
    /// </summary>
    void ShipCatalogue(string[] names, string[][] former, object[]? renamed = null)
    {
        string file = Path.Combine(_w.ContentRoot, "resources", "Managers", "LevelManager.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { asset = "SOLevelManager", SceneNames = names, FormerOrders = former, RenamedHoles = renamed ?? [] }));
        foreach (string name in names)
        {
            string scene = Path.Combine(_w.ContentRoot, "scenes", name + ".scene.json");
            if (!File.Exists(scene))
                File.Copy(Path.Combine(_w.ContentRoot, "scenes", "Level0.scene.json"), scene);
        }
    }

    int Moves() => _log.Count(l => l.Contains("hole numbers moved from catalogue order", StringComparison.Ordinal));

    // Old-order records: (what, maxLevelPlayed, currentSceneIndex, attempts, wins, strokes, shuffled queue).
    public static TheoryData<string, string> OldRecords => new()
    {
        { "a new player", """{"maxLevelPlayed": 1, "currentSceneIndex": 0}""" },
        { "mid-way", """{"maxLevelPlayed": 4, "currentSceneIndex": 5, "TryCountToWinByLevelIndex": {"3": 2, "4": 3, "5": 2}, "WinLevelIndex": [2, 3, 4], "StrokesByLevelIndex": {"2": 3, "3": 4, "4": 2}}""" },
        { "on a hole that moved", """{"maxLevelPlayed": 7, "currentSceneIndex": 8, "TryCountToWinByLevelIndex": {"7": 4, "8": 2}, "WinLevelIndex": [7], "StrokesByLevelIndex": {"7": 5}}""" },
        { "at the end, in the shuffled cycle", """{"maxLevelPlayed": 9, "currentSceneIndex": 9, "IsRandomLevel": true, "RandomLevel": [3, 7, 2], "WinLevelIndex": [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], "StrokesByLevelIndex": {"9": 1, "8": 2}}""" },
    };

    [Theory]
    [MemberData(nameof(OldRecords))]
    public void A_record_of_the_earlier_order_opens_on_the_same_hole_with_all_its_progress(string what, string json)
    {
        ShipCatalogue(After, [Before]);
        _w.WriteSave(json);
        _w.Restart();
        // Parsed straight from the text, this copy keeps the old indices and serves as the
        // expected side of each comparison.
        UserData old = JsonSerializer.Deserialize<UserData>(json, DataPersistent.Json)!;

        UserData record = UserData.Instance;

        // For the record saved at index 8, Level8 now sits at 5, so 5 is the index expected.
        Assert.True(After[record.currentSceneIndex] == Before[old.currentSceneIndex], what);
        // The furthest index can't simply be translated. With 7 reached, Level7 moves to 2 but
        // Level6 moves to 9, so the new limit must be at least 9 to keep each reached hole open.
        for (int i = 0; i <= old.maxLevelPlayed; i++)
            Assert.True(Array.IndexOf(After, Before[i]) <= record.maxLevelPlayed, $"{what}: {Before[i]} was reached and is locked now");
        // Replaces index keys by level names, each side with its own order: key 4 before and key 6
        // after both become Level4.
        Dictionary<string, int> ByName(Dictionary<int, int> d, string[] order) => d.ToDictionary(kv => order[kv.Key], kv => kv.Value);
        Assert.Equal(ByName(old.TryCountToWinByLevelIndex, Before), ByName(record.TryCountToWinByLevelIndex, After));
        Assert.Equal(ByName(old.StrokesByLevelIndex, Before), ByName(record.StrokesByLevelIndex, After));
        Assert.Equal(old.WinLevelIndex.Select(i => Before[i]).Order(), record.WinLevelIndex.Select(i => After[i]).Order());
        // Left unsorted, unlike the wins above, because the queue's order is the order of play: 3,
        // 7, 2 must become 4, 2, 3.
        Assert.Equal(old.RandomLevel.Select(i => Before[i]), record.RandomLevel.Select(i => After[i]));
        Assert.Equal(old.IsRandomLevel, record.IsRandomLevel);
        Assert.Equal(1, record.catalogueOrder);

        // Moved once, logged once, saved with the earlier file kept as the backup; the next launch changes nothing.
        Assert.Equal(1, Moves());
        Assert.Empty(_w.Errors);
        Assert.Equal(json, File.ReadAllText(_w.SavePath + RecordFile.BackupSuffix));
        string saved = File.ReadAllText(_w.SavePath);
        _w.Restart();
        UserData again = UserData.Instance;
        Assert.Equal((record.currentSceneIndex, record.maxLevelPlayed), (again.currentSceneIndex, again.maxLevelPlayed));
        Assert.Equal(1, Moves());
        Assert.Equal(saved, File.ReadAllText(_w.SavePath));
    }

    [Fact]
    public void A_new_record_is_written_in_the_current_order_and_never_moved()
    {
        ShipCatalogue(After, [Before]);
        _w.Restart();
        // If this record were mistaken for an old one, 5 would be read as Level5 and moved to 7.
        UserData.Instance.currentSceneIndex = 5;
        UserData.Instance.Save();
        _w.Restart();
        Assert.Equal((5, 1), (UserData.Instance.currentSceneIndex, UserData.Instance.catalogueOrder));
        Assert.Equal(0, Moves());
    }

    [Fact]
    public void An_unknown_order_or_a_hole_that_left_the_catalogue_is_logged_and_the_rest_is_kept()
    {
        // Level6 was once "Old6" (renamed, so its progress follows); "Gone" left without a successor.
        string[] first = ["Level0", "Level1", "Gone", "Level2", "Old6"];
        ShipCatalogue(After, [first, Before], [new { from = "Old6", to = "Level6" }]);
        // Order 0 selects the first list, where index 2 is "Gone" and index 4 is "Old6".
        _w.WriteSave("""{"maxLevelPlayed": 4, "currentSceneIndex": 2, "WinLevelIndex": [2, 4], "catalogueOrder": 0}""");
        _w.Restart();

        UserData record = UserData.Instance;

        // The current hole has left, so the record opens on the one that followed it in the old
        // list. Of the two wins only the renamed hole's remains, and having reached it puts the
        // limit at the last index, where Level6 now stands.
        Assert.Equal("Level2", After[record.currentSceneIndex]);
        Assert.Equal(new[] { "Level6" }, record.WinLevelIndex.Select(i => After[i]));
        Assert.Equal(After.Length - 1, record.maxLevelPlayed);
        Assert.Contains(_w.Errors, e => e.Contains("Gone", StringComparison.Ordinal) && e.Contains("dropped", StringComparison.Ordinal));

        // Emptied so that the check below can't be met by an error from the first half.
        _w.Errors.Clear();
        // No order has number 9. The indices are kept as they are, the record is stamped with the
        // current order 2, and the error names both the number and the file.
        _w.WriteSave("""{"maxLevelPlayed": 6, "currentSceneIndex": 4, "catalogueOrder": 9}""");
        _w.Restart();
        record = UserData.Instance;
        Assert.Equal((6, 4, 2), (record.maxLevelPlayed, record.currentSceneIndex, record.catalogueOrder));
        Assert.Contains(_w.Errors, e => e.Contains("catalogueOrder 9", StringComparison.Ordinal) && e.Contains(_w.SavePath, StringComparison.Ordinal));
    }
}
