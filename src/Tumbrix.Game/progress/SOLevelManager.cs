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
