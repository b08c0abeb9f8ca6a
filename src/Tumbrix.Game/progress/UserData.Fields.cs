using System.Globalization;
using System.Reflection;
using System.Text.Json;

// Reading the record field by field. A value the game cannot use (a word where a number belongs,
// a negative hole number, a list written as null) costs only that field, or that one entry of a
// table: the rest of the newest record is kept, and the value is taken from the backup when the
// backup's is usable, else repaired. A field the file leaves out is an older save's default, not
// a fault. A file with no usable field at all is no record (it is kept aside like any damaged file).
public partial class UserData
{
    // One value the file held that could not be used: a whole field, or one entry of a table or list.
    sealed record Unusable(string Field, string Text, string Expected, string? Key);

    // Null when every value of the file was usable.
    List<Unusable>? _unusable;
    // The fields the file holds.
    readonly HashSet<string> _held = new(StringComparer.Ordinal);

    // Fields whose numbers name holes in the record's catalogue order.
    static readonly HashSet<string> HoleNumbered = new(StringComparer.Ordinal)
    {
        nameof(maxLevelPlayed), nameof(currentSceneIndex), nameof(TryCountToWinByLevelIndex),
        nameof(WinLevelIndex), nameof(StrokesByLevelIndex), nameof(RandomLevel),
    };

    const string HoleNumber = "a hole number (a whole number of 0 or more)";
    const string Flag = "true or false";
    const string TableOfHoles = "a table of hole numbers to whole numbers";
    const string ListOfHoles = "a list of hole numbers";

    internal static UserData? FromJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return null;
        var r = new UserData();
        var f = new FieldReader(root, r);
        r.maxLevelPlayed = f.Int(nameof(maxLevelPlayed), r.maxLevelPlayed);
        r.currentSceneIndex = f.Int(nameof(currentSceneIndex), r.currentSceneIndex);
        r.soundState = f.Bool(nameof(soundState), r.soundState);
        r.audioVolume = f.Volume(nameof(audioVolume), r.audioVolume);
        r.fps60 = f.Bool(nameof(fps60), r.fps60);
        r.canAds = f.Bool(nameof(canAds), r.canAds);
        r.clearAllLevel = f.Bool(nameof(clearAllLevel), r.clearAllLevel);
        r.isFirstSession = f.Bool(nameof(isFirstSession), r.isFirstSession);
        r.TryCountToWinByLevelIndex = f.Table(nameof(TryCountToWinByLevelIndex));
        r.WinLevelIndex = f.List(nameof(WinLevelIndex));
        r.StrokesByLevelIndex = f.Table(nameof(StrokesByLevelIndex));
        r.RandomLevel = new Queue<int>(f.List(nameof(RandomLevel)));
        r.IsRandomLevel = f.Bool(nameof(IsRandomLevel), r.IsRandomLevel);
        r.catalogueOrder = f.Order(nameof(catalogueOrder));
        return f.Usable == 0 && r._unusable != null ? null : r;
    }

    sealed class FieldReader(JsonElement root, UserData into)
    {
        public int Usable;

        bool Find(string name, out JsonElement v)
        {
            if (!root.TryGetProperty(name, out v))
                return false;
            into._held.Add(name);
            return true;
        }

        void Bad(string field, JsonElement v, string expected, string? key = null) =>
            (into._unusable ??= new()).Add(new Unusable(field, RecordFile.Shown(v), expected, key));

        static bool HoleAt(JsonElement v, out int n)
        {
            n = 0;
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out n) && n >= 0;
        }

        public int Int(string name, int value)
        {
            if (!Find(name, out JsonElement v)) return value;
            if (HoleAt(v, out int n)) { Usable++; return n; }
            Bad(name, v, HoleNumber);
            return value;
        }

        public int? Order(string name)
        {
            if (!Find(name, out JsonElement v)) return null;
            if (v.ValueKind == JsonValueKind.Null) { Usable++; return null; }
            if (HoleAt(v, out int n)) { Usable++; return n; }
            Bad(name, v, "a catalogue order number (0 or more)");
            return null;
        }

        public bool Bool(string name, bool value)
        {
            if (!Find(name, out JsonElement v)) return value;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { Usable++; return v.GetBoolean(); }
            Bad(name, v, Flag);
            return value;
        }

        public float Volume(string name, float value)
        {
            if (!Find(name, out JsonElement v)) return value;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= 0 && d <= 1) { Usable++; return (float)d; }
            Bad(name, v, "a volume from 0 to 1");
            return value;
        }

        public Dictionary<int, int> Table(string name)
        {
            var table = new Dictionary<int, int>();
            if (!Find(name, out JsonElement v)) return table;
            if (v.ValueKind != JsonValueKind.Object) { Bad(name, v, TableOfHoles); return table; }
            Usable++;
            foreach (JsonProperty p in v.EnumerateObject())
            {
                if (int.TryParse(p.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int hole)
                    && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n))
                    table[hole] = n;
                else
                    Bad(name, p.Value, "a whole number", p.Name);
            }
            return table;
        }

        public List<int> List(string name)
        {
            var list = new List<int>();
            if (!Find(name, out JsonElement v)) return list;
            if (v.ValueKind != JsonValueKind.Array) { Bad(name, v, ListOfHoles); return list; }
            Usable++;
            int at = 0;
            foreach (JsonElement e in v.EnumerateArray())
            {
                if (HoleAt(e, out int n)) list.Add(n);
                else Bad(name, e, HoleNumber, "#" + at.ToString(CultureInfo.InvariantCulture));
                at++;
            }
            return list;
        }
    }

    static string Shown(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        System.Collections.ICollection c => c.Count == 1 ? "1 entry" : c.Count.ToString(CultureInfo.InvariantCulture) + " entries",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    static FieldInfo FieldOf(string name) => typeof(UserData).GetField(name)!;

    bool UsableIn(string field) => _held.Contains(field) && (_unusable == null || !_unusable.Exists(u => u.Field == field && u.Key == null));

    /// <summary>
    /// Gives every value the file could not use the backup's when that is usable (hole numbers only
    /// from a backup written in the same catalogue order), else a repaired one, with one line each
    /// naming the file and the field. True when anything was mended (the record must be saved).
    /// </summary>
    internal bool Mend(string source, RecordFile file)
    {
        if (_unusable == null)
            return false;
        UserData? spare = file.ReadBackup(FromJson);
        string sparePath = file.Path + RecordFile.BackupSuffix;
        List<Unusable> bad = _unusable;
        _unusable = null;
        var listsMerged = new HashSet<string>(StringComparer.Ordinal);
        // The order first: whether the backup's hole numbers can be used depends on it.
        foreach (Unusable u in bad.Where(static u => u.Field == nameof(catalogueOrder)).Concat(bad.Where(static u => u.Field != nameof(catalogueOrder))))
        {
            string what = u.Key == null ? $"{source}: {u.Field} {u.Text} is not {u.Expected}" : $"{source}: {u.Field} entry {u.Key} = {u.Text} is not {u.Expected}";
            string? other = spare == null ? "and no backup has a usable value for it"
                : !spare.UsableIn(u.Field) ? $"and the backup {sparePath} has no usable value for it"
                : HoleNumbered.Contains(u.Field) && (spare.catalogueOrder ?? 0) != (catalogueOrder ?? 0) ? $"and the backup {sparePath} numbers its holes in another catalogue order"
                : null;
            FieldInfo field = FieldOf(u.Field);
            if (u.Key == null)
            {
                if (other == null)
                {
                    field.SetValue(this, field.GetValue(spare));
                    RaiseReached(u.Field);
                    Debug.LogError($"{what}; using {Shown(field.GetValue(this))} from the backup {sparePath}.");
                    continue;
                }
                Repair(u);
                Debug.LogError($"{what}, {other}; using {Shown(field.GetValue(this))}.");
                continue;
            }
            // One entry of a table: the backup's entry for the same hole; of a list: the backup's
            // entries that this one lacks (wins and the queue's holes are never taken back).
            if (field.GetValue(this) is Dictionary<int, int> table)
            {
                if (other == null && int.TryParse(u.Key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int hole)
                    && ((Dictionary<int, int>)field.GetValue(spare)!).TryGetValue(hole, out int kept))
                {
                    table[hole] = kept;
                    Debug.LogError($"{what}; using {kept} from the backup {sparePath}.");
                }
                else
                    Debug.LogError($"{what}, {other ?? $"and the backup {sparePath} has no entry for it"}; the entry is dropped.");
                continue;
            }
            if (other == null && listsMerged.Add(u.Field))
            {
                int added = MergeList(u.Field, spare!);
                Debug.LogError(added == 0
                    ? $"{what}; it is dropped (the backup {sparePath} holds no hole number this list lacks)."
                    : $"{what}; it is dropped, and the {added} hole number(s) of the backup {sparePath} that this list lacked are added.");
            }
            else
                Debug.LogError($"{what}{(other == null ? "" : ", " + other)}; it is dropped.");
        }
        return true;
    }

    int MergeList(string name, UserData spare)
    {
        int added = 0;
        if (name == nameof(WinLevelIndex))
        {
            foreach (int won in spare.WinLevelIndex)
                if (!WinLevelIndex.Contains(won)) { WinLevelIndex.Add(won); added++; }
        }
        else
        {
            foreach (int next in spare.RandomLevel)
                if (!RandomLevel.Contains(next)) { RandomLevel.Enqueue(next); added++; }
        }
        return added;
    }

    // A field with nothing usable to take: the value read stays at its default, except where a
    // better one is known.
    void Repair(Unusable u)
    {
        switch (u.Field)
        {
            case nameof(maxLevelPlayed):
                maxLevelPlayed = 0;
                RaiseReached(u.Field);
                break;
            case nameof(audioVolume):
                // A number beyond the ends is taken to the nearer end.
                if (double.TryParse(u.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && !double.IsNaN(d))
                    audioVolume = (float)Math.Clamp(d, 0, 1);
                break;
            case nameof(catalogueOrder):
                // The game writes the order it runs in, so a record's unreadable order is most likely today's.
                catalogueOrder = Catalogue()?.CurrentOrder;
                break;
        }
    }

    // Every hole the record has won was reached, whatever older value the highest reached hole came from.
    void RaiseReached(string name)
    {
        if (name != nameof(maxLevelPlayed))
            return;
        foreach (int won in WinLevelIndex)
            maxLevelPlayed = Math.Max(maxLevelPlayed, won);
        foreach (int won in StrokesByLevelIndex.Keys)
            maxLevelPlayed = Math.Max(maxLevelPlayed, won);
    }
}
