/*
 * Checks how the player record picks the next level: in order until the last level is reached,
 * then from a shuffled queue of the middle levels 2 to 8. The tests set the record's fields
 * directly, draw with GetRandomNext and compare the queue in memory with the one in the save file.
 * These two differ on purpose, since a deal is saved but the draws after it are not. The last test
 * covers the shuffle itself.
 */
using System.Text.Json;
using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Progress;

[Collection(EngineCollection.Name)]
public sealed class RandomCycleTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reads the queue from the file rather than from the record, so it shows what a restart would
    /// find.
    /// </summary>
    int SavedQueueLength()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(_w.SavePath));
        return doc.RootElement.GetProperty("RandomLevel").GetArrayLength();
    }

    [Fact]
    public void A_cycle_serves_every_middle_level_once_saving_only_when_it_is_dealt()
    {
        UserData record = UserData.Instance;
        // Index 9 is the last of the ten levels, which is what switches GetRandomNext from
        // counting upwards to drawing from the queue.
        record.maxLevelPlayed = 9;

        var served = new List<int> { record.GetRandomNext() };
        // The deal is saved before its first level is taken out, so the file holds all seven while
        // memory holds six.
        Assert.Equal(7, SavedQueueLength());
        DateTime dealtAt = File.GetLastWriteTimeUtc(_w.SavePath);
        string dealt = File.ReadAllText(_w.SavePath);
        for (int i = 0; i < 6; i++)
            served.Add(record.GetRandomNext());
        // Text and write time are both compared, because a save with identical content would show
        // only in the time.
        Assert.Equal(dealt, File.ReadAllText(_w.SavePath));
        Assert.Equal(dealtAt, File.GetLastWriteTimeUtc(_w.SavePath));

        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8 }, served.Order());
        // Seven draws have emptied the queue, so this one deals and saves again: seven in the
        // file, six left in memory.
        int eighth = record.GetRandomNext();
        Assert.InRange(eighth, 2, 8);
        Assert.Equal(7, SavedQueueLength());
        Assert.Equal(6, record.RandomLevel.Count);
    }

    [Fact]
    public void A_cycle_carries_on_across_a_restart()
    {
        UserData record = UserData.Instance;
        record.maxLevelPlayed = 9;
        var served = new List<int> { record.GetRandomNext(), record.GetRandomNext(), record.GetRandomNext() };
        // A copy of the four levels still queued, in order, to compare with what is served after
        // the restart.
        int[] rest = record.RandomLevel.ToArray();
        // Draws don't save by themselves; without this call the restart would bring back the queue
        // as last saved, including levels already served.
        record.Save();

        _w.Restart();
        UserData again = UserData.Instance;
        for (int i = 0; i < rest.Length; i++)
            served.Add(again.GetRandomNext());

        Assert.Equal(rest, served.Skip(3));
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8 }, served.Order());
    }

    [Fact]
    public void Before_the_last_level_is_won_the_next_level_is_the_one_after_the_furthest()
    {
        UserData record = UserData.Instance;
        record.maxLevelPlayed = 5;
        // Set beforehand so that the later check proves the call clears it.
        record.IsRandomLevel = true;
        Assert.Equal(6, record.GetRandomNext());
        Assert.False(record.IsRandomLevel);
        Assert.Empty(record.RandomLevel);
    }

    [Fact]
    public void Saved_indices_outside_the_catalogue_are_dropped_from_the_cycle()
    {
        UserData record = UserData.Instance;
        record.maxLevelPlayed = 9;
        // Only 3 is a valid index. 40 is skipped on the way to it and -1 must not stay behind it,
        // hence the empty queue afterwards.
        record.RandomLevel = new Queue<int>(new[] { 40, 3, -1 });
        Assert.Equal(3, record.GetRandomNext());
        Assert.Empty(record.RandomLevel);
    }

    [Fact]
    public void Shuffle_leaves_short_lists_alone_and_can_leave_or_swap_a_pair()
    {
        Assert.Empty(new List<int>().Shuffle());
        Assert.Equal(new[] { 9 }, new List<int> { 9 }.Shuffle());

        // Fixed seeds make the run repeatable, and 64 of them must produce both orders of the
        // pair, so a shuffle that always swaps or never swaps fails.
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 64; seed++)
        {
            Random.InitState(seed);
            seen.Add(string.Join(",", new List<int> { 0, 1 }.Shuffle()));
        }
        Assert.Equal(new[] { "0,1", "1,0" }, seen.Order());

        var many = Enumerable.Range(0, 50).ToList();
        // The list is shuffled in place and returned; sorting it back to 0 to 49 shows that
        // nothing was lost or doubled.
        Assert.Same(many, many.Shuffle());
        Assert.Equal(Enumerable.Range(0, 50), many.Order());
    }
}
