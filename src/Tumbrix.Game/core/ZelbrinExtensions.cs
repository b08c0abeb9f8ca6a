public static class ZelbrinExtensions
{
    // Forward Fisher-Yates on the engine's seeded generator, so a replay with the same seed
    // deals the same order.
    public static IList<T> Shuffle<T>(this IList<T> ts)
    {
        int n = ts.Count;
        for (int i = 0; i < n - 1; i++)
        {
            int j = Random.Range(i, n);
            (ts[i], ts[j]) = (ts[j], ts[i]);
        }
        return ts;
    }
}
