namespace Tumbrix.Engine.Simulation;

/// <summary>
/// Which collider pair each library pair of shapes feeds, by the two shape ids: an open-addressed table asked with one
/// probe by the contacts whose colliders do not remember their pair (see SimWorld.PairOf), without a dictionary's
/// buckets and entries.
/// An entry keeps the pair slot's generation, so one whose pair has parted since is told apart by its caller. Grows
/// only while more pairs are held than ever before; <see cref="KeepOnly"/> drops the stale ones.
/// </summary>
internal sealed class ShapePairTable
{
    internal struct Entry
    {
        public ulong A, B;
        /// <summary>The collider pair slot, or -1 for a pair no collider pair is kept for (a trigger in it).</summary>
        public int Pair;
        public int Generation;
        public bool Body2IsA;
        public bool Used;
    }

    private Entry[] _entries = new Entry[1024];
    private Entry[] _spare = new Entry[1024];
    private int _count, _shift = 64 - 10;

    public int Count => _count;

    private int Home(ulong a, ulong b) => (int)(((a ^ (b * 0xC2B2AE3D27D4EB4FUL)) * 0x9E3779B97F4A7C15UL) >> _shift);

    /// <summary>Room for this many entries without growing in play.</summary>
    public void EnsureCapacity(int count)
    {
        while (count * 2 > _entries.Length) Grow();
    }

    /// <summary>The entry of a pair of shapes; a new one (<paramref name="known"/> false) has only its ids set.</summary>
    public ref Entry GetOrAdd(ulong a, ulong b, out bool known)
    {
        if ((_count + 1) * 2 > _entries.Length) Grow();
        Entry[] entries = _entries;
        int mask = entries.Length - 1;
        for (int i = Home(a, b); ; i = (i + 1) & mask)
        {
            ref Entry e = ref entries[i];
            if (!e.Used)
            {
                e = new Entry { A = a, B = b, Used = true };
                _count++;
                known = false;
                return ref e;
            }
            if (e.A == a && e.B == b)
            {
                known = true;
                return ref e;
            }
        }
    }

    /// <summary>Keeps the entries <paramref name="live"/> says are still good and drops the rest.</summary>
    public void KeepOnly<T>(T live) where T : struct, IEntryTest
    {
        Entry[] old = _entries;
        (_entries, _spare) = (_spare, _entries);
        Array.Clear(_entries);
        _count = 0;
        foreach (Entry e in old)
        {
            if (!e.Used || !live.Keep(e)) continue;
            ref Entry into = ref GetOrAdd(e.A, e.B, out _);
            into = e;
        }
    }

    internal interface IEntryTest
    {
        bool Keep(in Entry e);
    }

    private void Grow()
    {
        Entry[] old = _entries;
        _entries = new Entry[old.Length * 2];
        _spare = new Entry[_entries.Length];
        _shift--;
        _count = 0;
        foreach (Entry e in old)
        {
            if (!e.Used) continue;
            ref Entry into = ref GetOrAdd(e.A, e.B, out _);
            into = e;
        }
    }
}
