namespace Tumbrix.Engine.Simulation;

/// <summary>
/// The collider each library shape belongs to, by shape id: an open-addressed table that a step's thousands of
/// contacts can ask with one probe, mostly within a few cache lines. Grows only while shapes are added.
/// </summary>
internal sealed class ShapeTable
{
    private struct Entry
    {
        public ulong Key;
        public SimCollider? Value;
    }

    private Entry[] _entries = new Entry[256];
    private int _count, _shift = 64 - 8;

    public int Count => _count;

    private int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> _shift);

    public SimCollider? Find(ulong key)
    {
        Entry[] entries = _entries;
        int mask = entries.Length - 1;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ref Entry e = ref entries[i];
            if (e.Value is null) return null;
            if (e.Key == key) return e.Value;
        }
    }

    public void Set(ulong key, SimCollider value)
    {
        if ((_count + 1) * 2 > _entries.Length) Grow();
        Entry[] entries = _entries;
        int mask = entries.Length - 1;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ref Entry e = ref entries[i];
            if (e.Value is null) { e.Key = key; e.Value = value; _count++; return; }
            if (e.Key == key) { e.Value = value; return; }
        }
    }

    public void Remove(ulong key)
    {
        Entry[] entries = _entries;
        int mask = entries.Length - 1;
        int i = Home(key);
        while (true)
        {
            if (entries[i].Value is null) return;
            if (entries[i].Key == key) break;
            i = (i + 1) & mask;
        }
        // Shift back the entries after the hole that would no longer be found past it.
        int hole = i;
        for (int j = (i + 1) & mask; entries[j].Value is not null; j = (j + 1) & mask)
        {
            int home = Home(entries[j].Key);
            bool between = hole <= j ? home > hole && home <= j : home > hole || home <= j;
            if (between) continue;
            entries[hole] = entries[j];
            hole = j;
        }
        entries[hole] = default;
        _count--;
    }

    private void Grow()
    {
        Entry[] old = _entries;
        _entries = new Entry[old.Length * 2];
        _shift--;
        _count = 0;
        foreach (Entry e in old)
            if (e.Value is not null) Set(e.Key, e.Value);
    }
}
