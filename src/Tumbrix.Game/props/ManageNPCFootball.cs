using Tumbrix;

/// <summary>
/// A footballer who runs at the ball while it is on his pitch and kicks it away; after each kick he
/// pauses for a moment. Once the ball has left his pitch he never chases again.
/// </summary>
public class ManageNPCFootball : Behaviour
{
    public const string SpeedParameter = "Speed";
    public const string KickTrigger = "Kick";
    public const float ChaseBelow = 5f;
    public const float AfterKick = 6.5f;

    public float speedNPC = 3f;
    [NotAuthored] public Rigidbody? rigBodyNPC;
    [NotAuthored] public Animator? animNPC;
    [NotAuthored] public bool canMove;
    [NotAuthored] public bool isOut;
    public float force = 3900f;
    [Authored] public float delayShoot = 1.5f;

    protected override void OnEnable()
    {
        rigBodyNPC = GetComponent<Rigidbody>();
        animNPC = transform.childCount > 0 ? transform.GetChild(0).GetComponent<Animator>() : null;
        canMove = false;
        isOut = false;
    }

    public void ActiveNPC()
    {
        if (animNPC != null) animNPC.SetFloat(SpeedParameter, 1f);
        canMove = true;
    }

    public void StopNPC()
    {
        canMove = false;
        isOut = true;
        if (animNPC != null) animNPC.SetFloat(SpeedParameter, 0f);
    }

    protected override void Update()
    {
        delayShoot -= Time.deltaTime;
        if (delayShoot >= ChaseBelow || !canMove || isOut) return;
        string? volume = MySetting.CURRENT_TRIGGER;
        if (volume is null || volume.Contains(SoccerBallHot.OutsideAnyVolume, StringComparison.Ordinal)) return;
        CoreGame? game = CoreGame.Instance;
        if (game is null) return;
        Vector3 d = (game.GetBallPosition() - transform.position).normalized;
        d.y = 0f;
        if (d.sqrMagnitude > 1e-8f) transform.rotation = Quaternion.LookRotation(d);
        if (rigBodyNPC != null) rigBodyNPC.velocity = d * speedNPC;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.tag != "ball") return;
        Rigidbody? ball = collision.gameObject.GetComponent<Rigidbody>();
        if (ball != null)
        {
            ball.WakeUp();
            ball.AddForce(transform.forward * force, ForceMode.Force);
        }
        delayShoot = AfterKick;
        // Figures with a kick of their own swing a leg at the ball.
        if (animNPC != null && animNPC.hasBoundPlayables) animNPC.SetTrigger(KickTrigger);
    }
}
