using Vantri;

// The player's one saved record. Whoever changes a field saves it; a save that cannot be
// written is logged and the record stays in memory, so the next save tries again and play is
// never interrupted by the disk.
public class UserData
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
    public Queue<int> RandomLevel = new();
    public bool IsRandomLevel = false;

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
        s_holdSaves = false;
        s_holdSaid = false;
    }

    // Set when the file on disk holds the player's only copy and could not be read or kept aside:
    // writing the fresh record over it would destroy it, so this run plays from memory.
    static bool s_holdSaves;
    static bool s_holdSaid;

    public void Save()
    {
        if (s_holdSaves)
        {
            if (!s_holdSaid)
                Debug.LogError($"{DataPersistent.FullPath(FileName, true)} is left untouched this run (it could not be read); progress is kept in memory only.");
            s_holdSaid = true;
            return;
        }
        try
        {
            DataPersistent.SaveData(FileName, instance, true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failing write never breaks a win or a level change.
            Debug.LogError($"Saving {DataPersistent.FullPath(FileName, true)} failed: {e.Message}; progress is kept in memory and saved again at the next change.");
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
        };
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

    static UserData Load()
    {
        string full = DataPersistent.FullPath(FileName, true);
        bool existed = File.Exists(full);
        UserData? read = null;
        if (existed)
        {
            byte[]? bytes = ReadBytes(full);
            if (bytes == null)
            {
                // Locked or forbidden is not damaged: the file may be fine, so it is neither moved nor overwritten.
                Debug.LogError($"{full} exists but cannot be opened; this run starts from a new record and leaves the file as it is.");
                s_holdSaves = true;
                instance = GetDefault();
                return instance;
            }
            read = DataPersistent.ReadDataExist<UserData>(bytes);
        }
        if (read != null)
        {
            read.Repair(full);
            return read;
        }
        if (existed && !MoveAside(full))
            s_holdSaves = true;
        UserData fresh = GetDefault();
        instance = fresh;
        fresh.Save();
        return fresh;
    }

    // One retry covers a file held for a moment by another program (a backup tool, an editor).
    static byte[]? ReadBytes(string full)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try { return File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt == 0) Thread.Sleep(50);
                else Debug.Log($"Reading {full} failed: {e.Message}");
            }
        }
        return null;
    }

    // A damaged save is kept under a dated name before the default record takes its place, so
    // that nothing the player had is destroyed.
    static bool MoveAside(string full)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = full + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target); n++)
            target = full + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(full, target);
            Debug.LogError($"{full} could not be read as a player record; it was kept as {target} and a new record was started.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(full, target);
                Debug.LogError($"{full} could not be read as a player record; it could not be moved ({e.Message}) but was copied to {target}; a new record replaces it.");
                return true;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"{full} could not be read as a player record and could not be kept aside ({e2.Message}); it is left as it is and this run does not save.");
                return false;
            }
        }
    }

    // Values a hand-edited or foreign file may carry that the game could not work with.
    void Repair(string source)
    {
        TryCountToWinByLevelIndex ??= new Dictionary<int, int>();
        WinLevelIndex ??= new List<int>();
        RandomLevel ??= new Queue<int>();
        if (float.IsNaN(audioVolume) || audioVolume < 0f || audioVolume > 1f)
        {
            float fixedVolume = float.IsNaN(audioVolume) ? 0.5f : Math.Clamp(audioVolume, 0f, 1f);
            Debug.LogError($"{source}: audioVolume {audioVolume} is outside 0 to 1; using {fixedVolume}.");
            audioVolume = fixedVolume;
        }
        if (currentSceneIndex < 0)
        {
            Debug.LogError($"{source}: currentSceneIndex {currentSceneIndex} is negative; using 0.");
            currentSceneIndex = 0;
        }
        if (maxLevelPlayed < 0)
        {
            Debug.LogError($"{source}: maxLevelPlayed {maxLevelPlayed} is negative; using 0.");
            maxLevelPlayed = 0;
        }
    }
}
