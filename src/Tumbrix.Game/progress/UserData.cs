using Vantri;

// The player's one saved record. Whoever changes a field saves it; a save that cannot be
// written is logged and the record stays in memory, so the next save tries again and play is
// never interrupted by the disk.
public partial class UserData
{
    public const string FileName = "UserData";

    public int maxLevelPlayed = 0;
    public int currentSceneIndex = 0;
    public bool soundState = true;
    public float audioVolume = 0.5f;
    public bool fps60 = true;
    public bool canAds = true;
    public bool clearAllLevel = false;
    public bool isFirstSession = false;
    public Dictionary<int, int> TryCountToWinByLevelIndex = new();
    public List<int> WinLevelIndex = new();
    /// <summary>Strokes of the latest win of each level of the first pass through the catalogue (the course's card).</summary>
    public Dictionary<int, int> StrokesByLevelIndex = new();
    public Queue<int> RandomLevel = new();
    public bool IsRandomLevel = false;
    /// <summary>The catalogue order the hole numbers above are written in (SOLevelManager.CurrentOrder); missing = order 0.</summary>
    public int? catalogueOrder;

    static UserData? instance;

    public static UserData Instance
    {
        get
        {
            if (instance != null)
                return instance;
            instance = Load();
            return instance;
        }
    }

    // Forgets the cached record, as a new launch of the game would; the next Instance reads
    // the file again.
    internal static void ForgetCached()
    {
        instance = null;
        s_file = null;
        s_holdSaid = false;
    }

    static RecordFile? s_file;
    static bool s_holdSaid;

    static RecordFile Store => s_file ??= new RecordFile(DataPersistent.FullPath(FileName, true), "player record");

    public void Save()
    {
        if (instance == null)
            return;
        RecordFile file = Store;
        if (file.SavesHeld)
        {
            // The file on disk holds the player's only copy and could not be read or kept aside:
            // writing over it would destroy it, so this run plays from memory.
            if (!s_holdSaid)
                Debug.LogError($"{file.Path} is left untouched this run (it could not be read); progress is kept in memory only.");
            s_holdSaid = true;
            return;
        }
        try
        {
            file.Write(instance);
            Debug.Log("Saving " + file.Path + " success!");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failing write never breaks a win or a level change.
            Debug.LogError($"Saving {file.Path} failed: {e.Message}; progress is kept in memory and saved again at the next change.");
        }
    }

    public static UserData GetDefault()
    {
        Debug.Log("Get Default User Data");
        return new UserData
        {
            maxLevelPlayed = 1,
            currentSceneIndex = 0,
            soundState = true,
            audioVolume = 0.5f,
            fps60 = true,
            canAds = true,
            clearAllLevel = false,
            isFirstSession = true,
            catalogueOrder = Catalogue()?.CurrentOrder,
        };
    }

    /// <summary>The strokes of the course's card: every level won on the first pass, added up.</summary>
    public int CourseStrokes()
    {
        int total = 0;
        foreach (int strokes in StrokesByLevelIndex.Values) total += Math.Max(0, strokes);
        return total;
    }

    public int GetAttemps(int levelInd) => TryCountToWinByLevelIndex.TryGetValue(levelInd, out int count) ? count : 0;

    // After the end of the catalogue the middle levels come back in shuffled cycles; the first
    // two and the last take no part. The queue is saved with the record, so a cycle carries on
    // across launches and is dealt again only once it is used up.
    public int GetRandomNext()
    {
        SOLevelManager? catalogue = SOLevelManager.Instance;
        int n = catalogue == null ? 0 : catalogue.SceneNames.Count;
        if (maxLevelPlayed < n - 1)
        {
            IsRandomLevel = false;
            return maxLevelPlayed + 1;
        }
        DropOutOfRange(n);
        if (RandomLevel == null || RandomLevel.Count == 0)
        {
            var order = new List<int>();
            for (int i = 2; i <= n - 2; i++)
                order.Add(i);
            order.Shuffle();
            RandomLevel = new Queue<int>(order);
            Save();
        }
        if (RandomLevel.Count == 0)
        {
            Debug.LogError($"The level catalogue has {n} levels; the shuffled cycle needs at least 4. Going back to level 1.");
            return 0;
        }
        int next = RandomLevel.Dequeue();
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "=========> {0}", next));
        return next;
    }

    void DropOutOfRange(int n)
    {
        if (RandomLevel == null)
            return;
        int before = RandomLevel.Count;
        bool bad = false;
        foreach (int index in RandomLevel)
            bad |= index < 0 || index >= n;
        if (!bad)
            return;
        var kept = new Queue<int>();
        foreach (int index in RandomLevel)
            if (index >= 0 && index < n)
                kept.Enqueue(index);
        RandomLevel = kept;
        Debug.LogError($"{DataPersistent.FullPath(FileName, true)}: RandomLevel held {before - kept.Count} level indices outside the catalogue of {n}; they were dropped.");
    }

    // The file, else its backup; only when neither holds a record does the player start again,
    // and then a backup that could not be read is never replaced by the fresh record. A value the
    // file could not use is taken from the backup (see Mend), and the mended record is saved at
    // once over the file that held it, the backup left as it was.
    static UserData Load()
    {
        RecordFile file = Store;
        UserData? read = file.Load<UserData>(parse: FromJson);
        if (read != null)
        {
            string source = file.LoadedFrom ?? file.Path;
            bool save = read.Mend(source, file);
            if (save && source == file.Path)
                file.KeepBackupAtNextWrite();
            SOLevelManager? catalogue = Catalogue();
            save |= catalogue != null && read.MapOntoCatalogue(catalogue, source);
            if (save)
            {
                instance = read;
                read.Save();
            }
            return read;
        }
        UserData fresh = GetDefault();
        instance = fresh;
        fresh.Save();
        return fresh;
    }
}
