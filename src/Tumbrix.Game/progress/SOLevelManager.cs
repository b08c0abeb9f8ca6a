namespace Vantri;

// The level catalogue: the level scenes in play order. A level is addressed everywhere by its
// index here; the screen shows index + 1 as the hole number.
public class SOLevelManager : DataAsset
{
    public const string ResourcePath = "Managers/LevelManager";

    public List<string> SceneNames = new();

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
