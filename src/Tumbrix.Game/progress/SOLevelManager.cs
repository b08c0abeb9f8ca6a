namespace Vantri;

// The level catalogue: the level scenes in play order. A level is addressed everywhere by its
// index here; the screen shows index + 1 as the hole number.
//
// The order can change between releases. Every order shipped before the current one stays listed
// in FormerOrders, oldest first, and is known by its position there; the current SceneNames is
// order FormerOrders.Count. The player record names the order its hole numbers were written in,
// and a record from an earlier order is carried onto this one by hole name when it loads
// (UserData.MapOntoCatalogue). So: to reorder, append the shipped SceneNames to FormerOrders
// first; to add holes, append them to SceneNames (the order stays the same); a hole that leaves
// the catalogue is listed in RenamedHoles with the hole that takes over its progress.
public class SOLevelManager : DataAsset
{
    public const string ResourcePath = "Managers/LevelManager";

    public List<string> SceneNames = new();

    public List<List<string>> FormerOrders = new();

    public List<HoleRename> RenamedHoles = new();

    /// <summary>The number of the current order of SceneNames.</summary>
    public int CurrentOrder => FormerOrders?.Count ?? 0;

    /// <summary>The holes of order number <paramref name="order"/>, or null when the catalogue knows no such order.</summary>
    public List<string>? Order(int order)
    {
        if (order == CurrentOrder) return SceneNames;
        return order >= 0 && order < CurrentOrder ? FormerOrders[order] : null;
    }

    /// <summary>The current index of a hole named in this or an earlier order, following renames; -1 when it has none.</summary>
    public int IndexOfHole(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        // A chain of renames ends within as many steps as there are renames; a loop is cut off there.
        for (int hop = 0; hop <= (RenamedHoles?.Count ?? 0); hop++)
        {
            int index = SceneNames.IndexOf(name);
            if (index >= 0) return index;
            string? next = null;
            if (RenamedHoles != null)
                foreach (HoleRename r in RenamedHoles)
                    if (r != null && r.from == name) { next = r.to; break; }
            if (string.IsNullOrEmpty(next)) return -1;
            name = next;
        }
        return -1;
    }

    static SOLevelManager? instance;

    public static SOLevelManager? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = Resources.Load<SOLevelManager>(ResourcePath);
                if (instance == null)
                    Debug.LogError($"The level catalogue '{ResourcePath}' could not be loaded.");
            }
            return instance;
        }
    }

    internal static void ForgetCached() => instance = null;

    // Why the catalogue cannot be played (the file and the key at fault), or null when it can. The
    // game has nothing to offer without it, so start-up refuses to go on rather than sit on the title.
    public static ContentException? Problem(Func<string, bool> sceneExists)
    {
        ArgumentNullException.ThrowIfNull(sceneExists);
        SOLevelManager catalogue;
        try
        {
            catalogue = Resources.LoadAsset<SOLevelManager>(ResourcePath);
        }
        catch (ContentException e)
        {
            return e;
        }
        string file = Resources.FileOf(ResourcePath);
        if (catalogue.SceneNames == null || catalogue.SceneNames.Count == 0)
            return new ContentException(file, null, null, "SceneNames", "lists no holes; the game needs at least one");
        for (int i = 0; i < catalogue.SceneNames.Count; i++)
        {
            string? name = catalogue.SceneNames[i];
            if (string.IsNullOrWhiteSpace(name))
                return new ContentException(file, null, null, $"SceneNames[{i}]", "is empty");
            if (!sceneExists(name))
                return new ContentException(file, null, null, $"SceneNames[{i}]", $"names '{name}', and there is no such scene");
        }
        instance = catalogue;
        return null;
    }

    public void LoadSceneIndex(int index)
    {
        if (index < 0 || index >= SceneNames.Count)
        {
            Debug.LogError($"Level index {index} is outside the catalogue '{ResourcePath}' of {SceneNames.Count} levels; nothing is loaded.");
            return;
        }
        Loader.GetInstance().LoadScene(SceneNames[index], true);
    }

    // A save from a longer catalogue may point past its end; such a player starts again at the
    // first hole rather than staying on the start-up screen.
    public void LoadContinue()
    {
        Debug.Log("Load Continue");
        UserData record = UserData.Instance;
        if (record.currentSceneIndex < 0 || record.currentSceneIndex >= SceneNames.Count)
        {
            Debug.LogError($"The saved level index {record.currentSceneIndex} is outside the catalogue '{ResourcePath}' of {SceneNames.Count} levels; continuing at level 1.");
            record.currentSceneIndex = 0;
        }
        LoadSceneIndex(record.currentSceneIndex);
    }

    public void ResetAllLevel()
    {
        Preferences.DeleteAll();
        UserData.Instance.currentSceneIndex = 0;
        LoadSceneIndex(0);
    }

    public void OnListChange(IList<Object> input)
    {
        SceneNames = new List<string>(input.Count);
        for (int i = 0; i < input.Count; i++)
            SceneNames.Add(input[i].name);
    }
}

/// <summary>A hole that left the catalogue, and the hole that takes over its saved progress.</summary>
[Serializable]
public sealed class HoleRename
{
    public string from = "";
    public string to = "";
}
