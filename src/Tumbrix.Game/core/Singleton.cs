// Base of the components that exist once per scene (or once per run) and are reached from
// anywhere through Instance. Instance only ever finds; it never creates an object.
public class Singleton<T> : Behaviour where T : Singleton<T>
{
    static T? instance;

    // Reused by every lookup, so that asking for a singleton the scene lacks allocates nothing.
    static readonly List<GameObject> s_roots = new();

    static Singleton()
    {
        GameProcess.OnForget(static () => instance = null);
    }

    public static T? Instance
    {
        get
        {
            if (instance != null)
                return instance;
            instance = FindObjectOfType<T>();
            if (instance == null)
                instance = FindObjectOfTypeInScene();
            return instance;
        }
    }

    public static bool HasInstance => instance != null;

    // A later duplicate stays alive but unregistered, so Instance keeps answering the first.
    protected override void Awake()
    {
        if (instance == null)
            instance = (T)this;
    }

    protected override void OnDestroy()
    {
        Destroy();
    }

    public void Destroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    // The walk that also sees inactive objects: roots of the active scene in order, each root
    // before its descendants, depth first.
    public static T? FindObjectOfTypeInScene()
    {
        List<GameObject> roots = s_roots;
        roots.Clear();
        SceneManager.GetActiveScene().GetRootGameObjects(roots);
        T? found = null;
        for (int i = 0; i < roots.Count && found == null; i++)
            found = FindBelow(roots[i].transform);
        roots.Clear();
        return found;
    }

    static T? FindBelow(Transform node)
    {
        T? own = node.gameObject.GetComponent<T>();
        if (own != null)
            return own;
        for (int i = 0; i < node.childCount; i++)
        {
            T? found = FindBelow(node.GetChild(i));
            if (found != null)
                return found;
        }
        return null;
    }
}
