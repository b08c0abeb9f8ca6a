using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Tumbrix.Engine.Simulation;

/// <summary>
/// The library's tree keeps the pairs of shapes whose boxes overlap in an open-addressed table of at least
/// 16,384 slots (128 KB), and walks every slot of it in each step that anything is awake, however few pairs a
/// level has: a hole with a ball and a few dozen pairs paid for a walk of the whole table every step. The table
/// is reached in place, by the names of its fields, and swapped for a smaller one of the same layout and hash;
/// if a later version of the library lays it out otherwise, it is left alone.
/// </summary>
/// <remarks>
/// The library grows the table itself (to its own minimum and up) when it gets half full, and only ever trims it
/// back to that minimum; <see cref="Fit"/> is called before each step and brings it back to size when it has grown
/// or emptied. Where a pair sits in the table only decides the order the library visits pairs in, which already
/// differs from one run of the game to the next (the hash is seeded per process), and which its deterministic
/// solver does not depend on.
/// </remarks>
internal static class PairTableFields
{
    private static readonly FieldInfo? s_set, s_slots;
    private static readonly Type? s_pair;
    public static readonly bool Usable;

    /// <summary>
    /// Fewest slots a table is given (8 KB): a hole holds a few dozen pairs at rest and a few hundred for moments
    /// (a ball bouncing over the triangles of a green), and each growth costs the library a table of its minimum.
    /// </summary>
    public const int Smallest = 1024;

    static PairTableFields()
    {
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        s_set = typeof(DynamicTree).GetField("potentialPairs", Fields);
        s_slots = s_set?.FieldType.GetField("Slots", Fields);
        s_pair = s_slots?.FieldType.IsArray == true ? s_slots.FieldType.GetElementType() : null;
        if (s_pair is null || !s_pair.IsValueType || Marshal.SizeOf(s_pair) != sizeof(long)
            || s_pair.GetField("ID", Fields)?.FieldType != typeof(long) || s_pair.GetField("ID1", Fields)?.FieldType != typeof(int)
            || s_pair.GetField("ID2", Fields)?.FieldType != typeof(int)
            || Marshal.OffsetOf(s_pair, "ID") != 0 || Marshal.OffsetOf(s_pair, "ID1") != 0 || Marshal.OffsetOf(s_pair, "ID2") != 4)
            return;
        // The slot of a pair is its hash masked to the table: ours must be the library's.
        MethodInfo? hash = s_pair.GetMethod("GetHash", Fields, Type.EmptyTypes);
        ConstructorInfo? make = s_pair.GetConstructor([typeof(int), typeof(int)]);
        if (hash?.ReturnType != typeof(int) || make is null) return;
        foreach ((int a, int b) in new[] { (3, 7), (12345, 2), (0, 99) })
        {
            object pair = make.Invoke([a, b]);
            int lo = Math.Min(a, b), hi = Math.Max(a, b);
            if ((int)hash.Invoke(pair, null)! != Hash(lo, hi)) return;
        }
        Usable = true;
    }

    private static int Hash(int id1, int id2) => HashCode.Combine(id1, id2);

    /// <summary>Slots for <paramref name="count"/> pairs: at most a quarter full, so that it is far from growing again.</summary>
    private static int SizeFor(int count)
    {
        int size = Smallest;
        while (size < count * 4) size *= 2;
        return size;
    }

    /// <summary>
    /// Gives the tree's pair table a size fit for the pairs it holds when the library has made it (its minimum) or
    /// grown it to more than that needs. <paramref name="size"/> is the size last given, kept by the caller: a table
    /// is never made smaller than it, so that pairs that come and go (a ball rolling over the triangles of a green)
    /// do not make a new table each time, and each growth at least doubles it; 0 fits it afresh.
    /// </summary>
    public static void Fit(DynamicTree tree, ref int size)
    {
        if (!Usable) return;
        (int slots, int count) = tree.HashSetInfo;
        if (slots == size) return;
        int want = Math.Max(size, SizeFor(count));
        // Grown by the library: it was more than half full at some moment (the library drops a pair only a while
        // after its boxes part), so the next one is at least twice the size.
        if (size > 0 && slots > size) want = Math.Max(want, size * 2);
        if (want >= slots) { size = slots; return; }
        Refill(tree, want);
        size = want;
    }

    /// <summary>
    /// Lays the table out over <paramref name="size"/> slots (a power of two with room for its pairs), so that the
    /// library visits them in another order, as it would in another process; false where the table is left alone.
    /// </summary>
    public static bool Spread(DynamicTree tree, int size)
    {
        if (!Usable || size < Smallest || (size & (size - 1)) != 0 || size < 2 * tree.HashSetInfo.Count) return false;
        Refill(tree, size);
        return true;
    }

    private static void Refill(DynamicTree tree, int size)
    {
        object set = s_set!.GetValue(tree)!;
        var old = (Array)s_slots!.GetValue(set)!;
        var fresh = Array.CreateInstance(s_pair!, size);
        Span<long> from = Ids(old), to = Ids(fresh);
        int mask = size - 1;
        // In the order of the old table, each pair at the first free slot from its hash on, as the library adds them.
        foreach (long id in from)
        {
            if (id == 0) continue;
            int at = Hash((int)id, (int)(id >> 32)) & mask;
            while (to[at] != 0) at = (at + 1) & mask;
            to[at] = id;
        }
        s_slots.SetValue(set, fresh);
    }

    private static Span<long> Ids(Array slots) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length);
}
