using Tumbrix;

/// <summary>A ball whose first stroke also runs a list of the level's actions (such as stopping a running flag).</summary>
public class BallStopFlagRunning : Ball
{
    public SceneEvent ActiveOn1StShoot = new();
    [NotAuthored] public bool is1StShoot = true;

    public override void OnStartStroke()
    {
        base.OnStartStroke();
        if (!is1StShoot) return;
        is1StShoot = false;
        ActiveOn1StShoot.Invoke();
    }
}

/// <summary>
/// A soccer ball for the levels with footballers and wind: its first stroke runs the level's actions,
/// wind areas ("windleft", "windright") push it while it is inside them, and the volume it is in is
/// published for the players who chase it.
/// </summary>
public class SoccerBallHot : Ball
{
    public const string OutsideAnyVolume = "unknow";

    public SceneEvent activeEventOnShoot = new();
    [NotAuthored] public bool is1stShoot = true;

    public override void OnStartStroke()
    {
        base.OnStartStroke();
        if (!is1stShoot) return;
        is1stShoot = false;
        activeEventOnShoot.Invoke();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if ((other.tag == "windleft" || other.tag == "windright") && rigBody != null)
        {
            Transform? parent = other.transform.parent;
            ManageWindZone? wind = parent?.GetComponent<ManageWindZone>();
            if (parent is not null && wind is not null)
                rigBody.AddForce(-parent.forward * wind.windPower, ForceMode.Force);
        }
        MySetting.CURRENT_TRIGGER = other.name;
    }

    protected override void OnTriggerExit(Collider other) => MySetting.CURRENT_TRIGGER = OutsideAnyVolume;
}

/// <summary>
/// A ball that, shot straight at the goal, cuts to the close-up camera and slows time to about half
/// until it comes to a full stop. Its first stroke also runs a list of the level's actions.
/// </summary>
public class BallActiveEventOnShoot : Ball
{
    private const float AimRayLength = 36f;
    private const float SlowestScale = 0.5f;

    public SceneEvent ActiveOn1StShoot = new();
    [NotAuthored] public bool is1StShoot = true;
    [NotAuthored] public bool canFxCam;

    public override void OnStartStroke()
    {
        base.OnStartStroke();
        if (is1StShoot)
        {
            is1StShoot = false;
            ActiveOn1StShoot.Invoke();
        }

        // The strength indicator still sits at the ball pointing along the launch of the last aimed step.
        Transform? indicator = UISlider.Instance?.tr_UISlider;
        if (indicator == null) return;
        if (AimsAtGoal(indicator.position, indicator.forward))
        {
            canFxCam = true;
            SetCloseUp(true);
        }
    }

    private static readonly RaycastHit[] s_hits = new RaycastHit[16];

    // The ray starts at the ball, so the first thing it meets that is not the ball itself decides.
    private bool AimsAtGoal(Vector3 from, Vector3 along)
    {
        int n = Physics.RaycastNonAlloc(from, along, s_hits, AimRayLength, Physics.AllLayers);
        for (int i = 0; i < n; i++)
        {
            Collider c = s_hits[i].collider;
            if (c == null || c.attachedRigidbody == rigBody && rigBody != null) continue;
            return c.gameObject.name.Contains("Goal");
        }
        return false;
    }

    protected override void Update()
    {
        if (rigBody != null && rigBody.velocity == Vector3.zero)
        {
            SetCloseUp(false);
            canFxCam = false;
            Time.timeScale = 1f;
        }
        if (canFxCam && Time.timeScale > SlowestScale) Time.timeScale -= Time.deltaTime;
    }

    private static void SetCloseUp(bool on)
    {
        SupportCam? support = SupportCam.instance;
        Camera? cam = support != null ? support.GetComponent<Camera>() : null;
        if (cam is not null && cam.enabled != on) cam.enabled = on;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Slowed time belongs to this shot; the next scene starts at full speed.
        if (canFxCam) Time.timeScale = 1f;
    }
}
