using Vantri;

// Carrying a record's hole numbers onto a reordered catalogue.
public partial class UserData
{
    static SOLevelManager? Catalogue() => Runtime.Current is null ? null : SOLevelManager.Instance;

    /// <summary>
    /// Moves every hole number of a record written in an earlier catalogue order to where its hole
    /// is now, by the hole's name: the current hole stays the same hole, attempts, wins, the card's
    /// strokes and the shuffled queue follow their holes, and every hole that was reached stays
    /// reached (holes that now sit before one of them are reached too). True when the record
    /// changed and must be saved; a record already in the current order is left as it is.
    /// </summary>
    internal bool MapOntoCatalogue(SOLevelManager catalogue, string source)
    {
        int now = catalogue.CurrentOrder;
        int written = catalogueOrder ?? 0;
        if (written == now)
            return false;
        List<string>? old = catalogue.Order(written);
        if (old == null || old.Count == 0)
        {
            Debug.LogError($"{source}: catalogueOrder {written} is not an order the level catalogue '{SOLevelManager.ResourcePath}' knows (0 to {now}); its hole numbers are read in the current order.");
            catalogueOrder = now;
            return true;
        }

        var lost = new HashSet<string>(StringComparer.Ordinal);
        int Map(int index)
        {
            if (index < 0 || index >= old.Count) return -1;
            int to = catalogue.IndexOfHole(old[index]);
            if (to < 0) lost.Add(old[index] ?? "(no name)");
            return to;
        }

        int fromHole = currentSceneIndex, fromReached = maxLevelPlayed;
        // The current hole, or when it has left the catalogue the next hole of the old order that is still there.
        int hole = -1;
        for (int i = currentSceneIndex; hole < 0 && i < old.Count; i++)
            hole = Map(i);
        if (currentSceneIndex >= old.Count)
            hole = currentSceneIndex;
        currentSceneIndex = Math.Max(0, hole);

        // Holes 0 to maxLevelPlayed were open: the furthest of them in the new order opens them all again.
        int reached = maxLevelPlayed >= old.Count ? maxLevelPlayed : 0;
        for (int i = 0; i <= Math.Min(maxLevelPlayed, old.Count - 1); i++)
            reached = Math.Max(reached, Map(i));
        maxLevelPlayed = reached;

        TryCountToWinByLevelIndex = MapKeys(TryCountToWinByLevelIndex, Map);
        StrokesByLevelIndex = MapKeys(StrokesByLevelIndex, Map);
        var wins = new List<int>();
        foreach (int won in WinLevelIndex)
        {
            int to = Map(won);
            if (to >= 0 && !wins.Contains(to)) wins.Add(to);
        }
        WinLevelIndex = wins;
        var queue = new Queue<int>();
        foreach (int next in RandomLevel)
        {
            int to = Map(next);
            if (to >= 0) queue.Enqueue(to);
        }
        RandomLevel = queue;
        catalogueOrder = now;

        Debug.Log($"{source}: hole numbers moved from catalogue order {written} to order {now} by hole name (current hole {fromHole + 1} is now {currentSceneIndex + 1}, reached {fromReached + 1} is now {maxLevelPlayed + 1}).");
        if (lost.Count > 0)
            Debug.LogError($"{source}: holes of catalogue order {written} that are no longer in '{SOLevelManager.ResourcePath}' and name no successor in RenamedHoles; their progress was dropped: {string.Join(", ", lost)}.");
        return true;
    }

    static Dictionary<int, int> MapKeys(Dictionary<int, int> byHole, Func<int, int> map)
    {
        var moved = new Dictionary<int, int>();
        foreach (KeyValuePair<int, int> kv in byHole)
        {
            int to = map(kv.Key);
            if (to >= 0) moved[to] = kv.Value;
        }
        return moved;
    }
}
