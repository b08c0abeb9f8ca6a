using System.Globalization;

// The player's best round on each hole: the fewest strokes of a win, kept in a file of its own
// ("BestScores" in the data folder) beside the player record and saved and recovered the same way
// (written beside and swapped in, the previous file kept as the backup, a damaged file kept aside).
// Holes are keyed by their scene name, so a best stays with its hole whatever the catalogue's order.
// A scores file that is lost or damaged costs only the bests: the player record never depends on it.
public sealed class BestScores
{
    public const string FileName = "BestScores";

    /// <summary>The fewest strokes of a win, by the hole's scene name.</summary>
    public Dictionary<string, int> BestStrokes = new();

    static BestScores? s_instance;
    static RecordFile? s_file;
    static bool s_holdSaid;
    static LastWin? s_last;

    static BestScores() => GameProcess.RestoreEachRun(typeof(BestScores));

    /// <summary>What the latest win of the run made of the hole's best (for the end-of-hole popup).</summary>
    public sealed record LastWin(string Scene, int Strokes, int Par, int PreviousBest)
    {
        public bool NewBest => PreviousBest == 0 || Strokes < PreviousBest;
        public int Best => PreviousBest == 0 ? Strokes : Math.Min(Strokes, PreviousBest);
        public int Stars => BestScores.Stars(Strokes, Par);
    }

    public static BestScores Instance => s_instance ??= Load();

    /// <summary>The latest win of this run, or null before the first.</summary>
    public static LastWin? Last => s_last;

    static RecordFile Store => s_file ??= new RecordFile(DataPersistent.FullPath(FileName, true), "best scores");

    /// <summary>The best strokes on a hole, 0 when it has never been won.</summary>
    public int Best(string scene) => BestStrokes.TryGetValue(scene, out int best) && best > 0 ? best : 0;

    /// <summary>Counts a win on <paramref name="scene"/> in <paramref name="strokes"/>, keeping the fewer, and saves when it is a new best.</summary>
    public LastWin RecordWin(string scene, int strokes, int par)
    {
        strokes = Math.Max(1, strokes);
        var win = new LastWin(scene, strokes, par, Best(scene));
        s_last = win;
        if (win.NewBest)
        {
            BestStrokes[scene] = strokes;
            Save();
        }
        return win;
    }

    /// <summary>One star for a win, two at one over par, three at par or under; an unknown par counts as 1.</summary>
    public static int Stars(int strokes, int par)
    {
        if (strokes <= 0) return 0;
        int over = strokes - Math.Max(1, par);
        return over <= 0 ? 3 : over == 1 ? 2 : 1;
    }

    /// <summary>"2 under par", "Even par", "1 over par".</summary>
    public static string AgainstPar(int strokes, int par)
    {
        int d = strokes - par;
        return d == 0 ? "Even par"
            : string.Format(CultureInfo.InvariantCulture, d < 0 ? "{0} under par" : "{0} over par", Math.Abs(d));
    }

    /// <summary>The scorecard's short form: "-2", "E", "+1".</summary>
    public static string ToPar(int strokes, int par)
    {
        int d = strokes - par;
        return d == 0 ? "E" : d.ToString("+0;-0", CultureInfo.InvariantCulture);
    }

    public void Save()
    {
        RecordFile file = Store;
        if (file.SavesHeld)
        {
            if (!s_holdSaid)
                Debug.LogError($"{file.Path} is left untouched this run (it could not be read); best scores are kept in memory only.");
            s_holdSaid = true;
            return;
        }
        try
        {
            file.Write(this);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Saving {file.Path} failed: {e.Message}; best scores are kept in memory and saved again at the next best.");
        }
    }

    // The file, else its backup; neither means no hole has a best yet (nothing is written until one has).
    static BestScores Load()
    {
        RecordFile file = Store;
        BestScores? read = file.Load(static r => r.BestStrokes == null ? "it holds no best scores" : null, FromJson);
        if (read == null)
            return new BestScores();
        string source = file.LoadedFrom ?? file.Path;
        if (read.Mend(source, file))
        {
            // The file holds what no win can: it is written again without it, the backup kept as it was.
            if (source == file.Path)
                file.KeepBackupAtNextWrite();
            s_instance = read;
            read.Save();
        }
        return read;
    }

    // Entries a hand-edited file may hold that no win can (a best below one stroke, a word for a
    // number, a hole with no name), by scene name with their text; null when there are none.
    Dictionary<string, string>? _unusable;

    // The bests table entry by entry: one entry the game cannot use costs only that hole's best.
    // A table that is not one (missing, null, a list) is no record at all.
    static BestScores? FromJson(System.Text.Json.JsonElement root)
    {
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object
            || !root.TryGetProperty(nameof(BestStrokes), out System.Text.Json.JsonElement table)
            || table.ValueKind != System.Text.Json.JsonValueKind.Object)
            return null;
        var r = new BestScores();
        foreach (System.Text.Json.JsonProperty p in table.EnumerateObject())
        {
            if (p.Name.Length > 0 && p.Value.ValueKind == System.Text.Json.JsonValueKind.Number && p.Value.TryGetInt32(out int best) && best >= 1)
                r.BestStrokes[p.Name] = best;
            else
                (r._unusable ??= new())[p.Name] = RecordFile.Shown(p.Value);
        }
        return r;
    }

    // Each unusable best takes the backup's for the same hole when that is usable, else is dropped,
    // with one line each naming the file and the hole. True when anything was mended.
    bool Mend(string source, RecordFile file)
    {
        if (_unusable == null)
            return false;
        BestScores? spare = file.ReadBackup(FromJson);
        string sparePath = file.Path + RecordFile.BackupSuffix;
        foreach (KeyValuePair<string, string> bad in _unusable)
        {
            string what = $"{source}: BestStrokes of \"{bad.Key}\" = {bad.Value} is not a best of one stroke or more";
            if (spare != null && bad.Key.Length > 0 && spare.BestStrokes.TryGetValue(bad.Key, out int kept))
            {
                BestStrokes[bad.Key] = kept;
                Debug.LogError($"{what}; using {kept} from the backup {sparePath}.");
            }
            else
                Debug.LogError($"{what}, and {(spare == null ? "no backup has" : $"the backup {sparePath} has no")} usable best for it; it is dropped.");
        }
        _unusable = null;
        return true;
    }
}
