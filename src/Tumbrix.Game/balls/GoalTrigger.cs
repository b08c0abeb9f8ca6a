using Tumbrix;

/// <summary>A goal volume; the level is won once every goal of the scene has been reached.</summary>
[RequiresComponent(typeof(Collider), typeof(Collider2D))]
public class GoalTrigger : Behaviour
{
    /// <summary>Goals of the loaded scene not yet scored; kept across scenes and brought back by creation and destruction.</summary>
    public static int GoalScore;

    [NotAuthored] public bool isScored;

    // A new run of the game (a test's fresh runtime) starts without goals.
    static GoalTrigger() => GameProcess.OnForget(static () => GoalScore = 0);

    protected override void Awake()
    {
        GoalScore++;
        isScored = false;
        Collider? volume = GetComponent<Collider>();
        Collider2D? flat = volume is null ? GetComponent<Collider2D>() : null;
        if (volume is not null) volume.isTrigger = true;
        else if (flat is not null) flat.isTrigger = true;
        else Debug.LogError($"Goal '{name}' has no collider; the ball can never reach it");
        CoreGame.OnGameWin += OnGameWin;
    }

    protected override void OnDestroy()
    {
        if (!isScored) GoalScore--;
        if (GoalScore < 0) GoalScore = 0;
    }

    public virtual void OnGameWin()
    {
        if (this == null) return;
        GameObject? effect = Resources.Load<GameObject>("vfx_win");
        if (effect is null)
        {
            Debug.LogError($"Goal '{name}': template 'vfx_win' is missing; the win shows no effect");
            return;
        }
        GameObject fx = Instantiate(effect, transform);
        fx.transform.localPosition = Vector3.zero;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Ball.tagBall)) Score();
    }

    public virtual void Score()
    {
        if (isScored) return;
        isScored = true;
        GoalScore--;
        CoreGame? game = CoreGame.Instance;
        if (game is null) return;
        game.Score();
        if (GoalScore == 0) game.WinGame();
        else ShowProgress();
    }

    // One goal of several: the HUD says how many are in, the goal lights up and chimes.
    void ShowProgress()
    {
        int total = FindObjectsOfType<GoalTrigger>().Length;
        int scored = Math.Max(1, total - GoalScore);
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} of {1}", scored, total);
        if (Trace.Enabled) Trace.Write("GoalProgress", "text", text, "goal", name);
        UIGame.Instance?.ShowGoalProgress(text);
        AudioControl.Instance?.PlayGoalChime();
        foreach (MeshRenderer r in transform.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == "flag") r.color = LitFlag;
            r.emission = LitGlow;
        }
        GameObject? effect = Resources.Load<GameObject>(LitEffect);
        if (effect is not null) Destroy(Instantiate(effect, transform.position, Quaternion.identity), 3f);
    }

    public const string LitEffect = "Effects/GoalLit";
    static readonly Color LitFlag = new(1f, 0.8f, 0.2f);
    static readonly Color LitGlow = new(0.55f, 0.42f, 0.1f);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Ball.tagBall)) Score();
    }
}
