/// <summary>A home panel with a Play button; the panel only shows.</summary>
public class ManageHomeUI : Behaviour
{
    [NotAuthored] public Button? btPlay;
    public static ManageHomeUI? instance;
    public GameObject? mainPanel;

    static ManageHomeUI() => GameProcess.OnForget(static () => instance = null);

    protected override void Awake()
    {
        // The first panel to wake keeps the slot, and OnDestroy empties it only for that holder.
        if (instance == null) instance = this;
        // Found by name before Start adds the listener; without a panel nothing is looked up, and
        // Start skips a null button.
        if (mainPanel != null) btPlay = mainPanel.transform.FindDeepChild("ButtonPlay")?.GetComponent<Button>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (btPlay != null) btPlay.onClick.AddListener(LoadGame);
    }

    public void LoadGame() { }
}
