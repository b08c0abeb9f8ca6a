using System.Numerics;

namespace Tumbrix.Engine.Simulation;

/// <summary>
/// Sorts distinct 64-bit keys, each with an index, in passes over the bits in which they differ (a radix sort):
/// the contacts of a pile are sorted every step, thousands of them, and a comparison sort spent a few per cent of
/// the step on it. Distinct keys have one order, so the result is the one <see cref="Array.Sort{TKey, TValue}(TKey[], TValue[], int, int)"/>
/// gives; short runs go to it.
/// </summary>
internal sealed class KeySorter
{
    private const int MaxDigitBits = 11, Shortest = 64;
    private ulong[] _keys = new ulong[256];
    private int[] _items = new int[256];
    private readonly int[] _counts = new int[1 << MaxDigitBits];

    /// <summary>Sorts the first <paramref name="count"/> keys and their items, smallest key first; no two keys may be equal.</summary>
    public void Sort(ulong[] keys, int[] items, int count)
    {
        if (count < Shortest)
        {
            Array.Sort(keys, items, 0, count);
            return;
        }
        ulong min = ulong.MaxValue, max = 0;
        for (int i = 0; i < count; i++)
        {
            min = Math.Min(min, keys[i]);
            max = Math.Max(max, keys[i]);
        }
        int bits = 64 - BitOperations.LeadingZeroCount(max - min);
        if (bits == 0) return;
        int passes = (bits + MaxDigitBits - 1) / MaxDigitBits, digit = (bits + passes - 1) / passes;
        if (_keys.Length < count)
        {
            _keys = new ulong[Math.Max(count, _keys.Length * 2)];
            _items = new int[_keys.Length];
        }
        ulong[] fromKeys = keys, toKeys = _keys;
        int[] fromItems = items, toItems = _items;
        int mask = (1 << digit) - 1;
        Span<int> counts = _counts.AsSpan(0, 1 << digit);
        for (int pass = 0, shift = 0; pass < passes; pass++, shift += digit)
        {
            counts.Clear();
            for (int i = 0; i < count; i++) counts[(int)((fromKeys[i] - min) >> shift) & mask]++;
            for (int d = 0, at = 0; d < counts.Length; d++) (counts[d], at) = (at, at + counts[d]);
            for (int i = 0; i < count; i++)
            {
                ulong k = fromKeys[i];
                int to = counts[(int)((k - min) >> shift) & mask]++;
                toKeys[to] = k;
                toItems[to] = fromItems[i];
            }
            (fromKeys, toKeys) = (toKeys, fromKeys);
            (fromItems, toItems) = (toItems, fromItems);
        }
        if (fromKeys != keys)
        {
            Array.Copy(fromKeys, keys, count);
            Array.Copy(fromItems, items, count);
        }
    }
}
