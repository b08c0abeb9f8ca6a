/*
 * Guards the numbering that saved records depend on. Shipped holds the orders as plain names; the
 * first test compares them with the live catalogue, and the second writes records numbered by
 * order 0 to disk, lets UserData read them and compares both sides by hole name. Comparing names
 * rather than numbers is what makes the check hold across a reorder, since the same hole has a
 * different index in each order. A reorder needs the new list appended to Shipped, never an edit
 * of an older one.
 */
using System.Text.Json;
using Vantri;

namespace Tumbrix.Game.Tests.Levels;

// The player record keeps holes by number, in the catalogue order it was written in. Every order
// that shipped stays recorded, so a saved player's holes are found by name after a reorder.
[Collection(Tumbrix.Game.Tests.Core.EngineCollection.Name)]
public class CatalogueOrderTests
{
    // Every order the catalogue has shipped in, oldest first. Order 0 is also the order of every
    // record that names none (saved before the catalogue could be reordered).
    static readonly string[][] Shipped =
    [
        [
            "Hole_01", "Hole_02", "Golf_01", "Hole_03", "Hole_04", "Golf_02",
            "Hole_05", "Golf_03", "Hole_06", "Hole_07", "Golf_04", "Hole_08",
            "Golf_05", "Hole_09", "Golf_06", "Hole_10", "Hole_StickyBlob", "Golf_07",
            "Hole_Egg", "Hole_GolfClub", "Golf_08", "Hole_Snowman", "Hole_House", "Hole_SoccerBall",
            "Hole_SlowMotion", "Hole_DrunkMan", "Hole_Horse", "Hole_BallMachine", "Hole_BowlingMachine", "Hole_Flat_Cliff",
            "Hole_AimMeter", "Hole_Flat_Wall", "Hole_AimMeterDogleg", "Golf_FlagRun", "Golf_FlagIntro", "Golf_FlagDodge",
            "Golf_FlagLeap", "Golf_Barrels", "Golf_Wind", "Golf_Spinner", "Golf_Snow", "Golf_Car",
            "Golf_House", "Golf_Chair", "Golf_Couch", "Golf_Bottle", "Golf_Flag", "Golf_Sofa",
            "Golf_Tivi", "Golf_Trophy", "Golf_GoalBall", "Golf_Snowball", "Golf_Football", "Golf_ManBall",
            "Golf_Barrel", "Golf_Club", "Golf_Egg", "Golf_Arrow", "Golf_Hole", "Golf_Metal",
            "Golf_Roulette", "Golf_FireMachine", "Golf_Rabbit", "Golf_Archer", "Golf_Cow", "Golf_Horse",
            "Golf_Vase", "Golf_Tank", "Golf_DrunkMan", "Golf_RcCar", "Golf_Turtle", "Golf_JumpingMan",
            "Hole_SoccerHot", "Hole_FlagRunning", "Golf_Pitch", "Golf_Swing", "Golf_FlagWalk", "Golf_RunTarget",
        ],
        [
            "Hole_01", "Hole_02", "Golf_01", "Golf_Chair", "Hole_03", "Golf_Couch",
            "Hole_04", "Golf_Archer", "Golf_02", "Golf_Barrel", "Hole_05", "Golf_FireMachine",
            "Golf_03", "Hole_06", "Golf_Football", "Hole_07", "Golf_Roulette", "Golf_04",
            "Golf_Arrow", "Hole_08", "Golf_FlagWalk", "Golf_05", "Golf_Trophy", "Hole_09",
            "Golf_House", "Golf_06", "Golf_Club", "Hole_10", "Golf_Cow", "Hole_StickyBlob",
            "Golf_Vase", "Golf_07", "Hole_Egg", "Golf_Horse", "Hole_GolfClub", "Golf_Bottle",
            "Golf_08", "Golf_JumpingMan", "Hole_Snowman", "Hole_FlagRunning", "Hole_House", "Golf_DrunkMan",
            "Hole_SoccerBall", "Golf_Egg", "Hole_SlowMotion", "Golf_RcCar", "Hole_DrunkMan", "Golf_Tivi",
            "Hole_Horse", "Hole_BallMachine", "Golf_Tank", "Hole_BowlingMachine", "Golf_Metal", "Hole_Flat_Cliff",
            "Golf_Turtle", "Hole_AimMeter", "Golf_GoalBall", "Hole_Flat_Wall", "Golf_ManBall", "Hole_AimMeterDogleg",
            "Golf_Pitch", "Golf_FlagRun", "Hole_SoccerHot", "Golf_FlagIntro", "Golf_Snowball", "Golf_FlagDodge",
            "Golf_Swing", "Golf_FlagLeap", "Golf_Barrels", "Golf_RunTarget", "Golf_Wind", "Golf_Hole",
            "Golf_Spinner", "Golf_Flag", "Golf_Snow", "Golf_Rabbit", "Golf_Car", "Golf_Sofa",
        ],
    ];

    /// <summary>
    /// The sample records name no order, so their numbers are looked up in this list.
    /// </summary>
    static string[] OldOrder => Shipped[0];

    [Fact]
    public void Every_order_that_shipped_is_recorded_the_current_one_last_and_no_hole_is_left_without_a_successor()
    {
        using var world = new PlayWorld();
        SOLevelManager catalogue = SOLevelManager.Instance!;

        Assert.Equal(Shipped.Length - 1, catalogue.CurrentOrder);
        // The last entry is left out here because it is the current order, which is compared with
        // SceneNames below.
        for (int order = 0; order < Shipped.Length - 1; order++)
            Assert.True(Shipped[order].SequenceEqual(catalogue.FormerOrders[order]), $"order {order} is not the one that shipped");
        string[] now = Shipped[^1];
        // Checked before the loop, so that a shortened catalogue fails with this message and not
        // with an index out of range. A longer one is accepted: new holes may follow the recorded
        // ones.
        Assert.True(catalogue.SceneNames.Count >= now.Length, "holes were taken out of the catalogue");
        for (int i = 0; i < now.Length; i++)
            Assert.True(catalogue.SceneNames[i] == now[i],
                $"hole {i + 1} was {now[i]} and is now {catalogue.SceneNames[i]}: add new holes at the end, or append the shipped order to FormerOrders and to this test before reordering");
        // Asks through IndexOfHole, not SceneNames, so a hole that was renamed can pass by way of
        // its successor.
        foreach (string[] order in Shipped)
            foreach (string hole in order)
                Assert.True(catalogue.IndexOfHole(hole) >= 0, $"{hole} left the catalogue without a successor in RenamedHoles");
    }

    // Records saved before the reorder: (what, the record).
    public static TheoryData<string, string> OldRecords => new()
    {
        { "a new player", """{"maxLevelPlayed": 1, "currentSceneIndex": 0, "isFirstSession": true}""" },
        { "mid-way, on a golf hole", """{"maxLevelPlayed": 19, "currentSceneIndex": 20, "TryCountToWinByLevelIndex": {"18": 2, "19": 3, "20": 4}, "WinLevelIndex": [17, 18, 19], "StrokesByLevelIndex": {"17": 2, "18": 1, "19": 3}}""" },
        { "on an object's hole", """{"maxLevelPlayed": 58, "currentSceneIndex": 59, "TryCountToWinByLevelIndex": {"59": 2}, "WinLevelIndex": [42, 50, 58], "StrokesByLevelIndex": {"42": 1, "58": 2}}""" },
        { "at the end, in the shuffled cycle", """{"maxLevelPlayed": 77, "currentSceneIndex": 64, "IsRandomLevel": true, "RandomLevel": [10, 43, 70], "WinLevelIndex": [0, 1, 77], "StrokesByLevelIndex": {"76": 2, "77": 3}}""" },
    };

    [Theory]
    [MemberData(nameof(OldRecords))]
    public void A_record_saved_against_the_first_order_opens_on_the_same_hole_with_its_progress(string what, string json)
    {
        using var world = new PlayWorld();
        Directory.CreateDirectory(world.DataDir);
        File.WriteAllText(Path.Combine(world.DataDir, UserData.FileName), json);
        // The same text read directly, without going through UserData.Instance. Its numbers stay
        // in order 0 and are the yardstick for the converted record.
        UserData old = JsonSerializer.Deserialize<UserData>(json, DataPersistent.Json)!;
        List<string> now = SOLevelManager.Instance!.SceneNames;

        UserData record = UserData.Instance;

        // For the mid-way record, index 20 is Golf_08 in order 0, which stands at 36 in the
        // current order, so the converted record must point to 36.
        Assert.True(now[record.currentSceneIndex] == OldOrder[old.currentSceneIndex], what);
        // Progress is a single highest index, so it has to rise far enough to cover each hole
        // reached before. The mid-way record reached 0 to 19; of those, Hole_GolfClub now lies
        // furthest back, at 34, so maxLevelPlayed must be at least 34 although 19 was saved.
        for (int i = 0; i <= old.maxLevelPlayed; i++)
            Assert.True(now.IndexOf(OldOrder[i]) <= record.maxLevelPlayed, $"{what}: {OldOrder[i]} was reached and is locked now");
        // Swaps the index keys for hole names, so that maps numbered by different orders can be
        // compared. An index outside its order throws, which fails the test as well.
        static Dictionary<string, int> ByName(Dictionary<int, int> d, IList<string> order) => d.ToDictionary(kv => order[kv.Key], kv => kv.Value);
        Assert.Equal(ByName(old.TryCountToWinByLevelIndex, OldOrder), ByName(record.TryCountToWinByLevelIndex, now));
        Assert.Equal(ByName(old.StrokesByLevelIndex, OldOrder), ByName(record.StrokesByLevelIndex, now));
        // Won holes are a set here, so both sides are sorted by name before they are compared.
        Assert.Equal(old.WinLevelIndex.Select(i => OldOrder[i]).Order(), record.WinLevelIndex.Select(i => now[i]).Order());
        // Not sorted, because the sequence of the shuffled cycle has to survive: 10, 43, 70
        // (Golf_04, Golf_Chair, Golf_Turtle) must become 17, 3, 54 in that order.
        Assert.Equal(old.RandomLevel.Select(i => OldOrder[i]), record.RandomLevel.Select(i => now[i]));

        // The start-up continues on the hole the player left.
        world.Host.LoadScene(GameStartup.StartScene);
        // Allows up to 1200 frames for the start scene to hand over to the hole; running out of
        // frames returns false and fails with the record's description.
        Assert.True(world.Host.StepUntil(() => SceneManager.GetActiveScene().name == OldOrder[old.currentSceneIndex], 60 * 20), what);
        Assert.Empty(world.Errors);
    }
}
