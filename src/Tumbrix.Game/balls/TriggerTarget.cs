/*
 * Moves, catches and scores the objects that a golf ball is played at, with TargetType choosing
 * the behaviour. The first enable arms the target and, for a running man, starts a walk that
 * renews itself through MakeMove. A ball collision ends the walk, removes the target tag and,
 * while canFx is still set, plays the effect and runs the reaction for that type. The scene's tags
 * hold the count of targets left, so a target must lose its tag before NoTargetLeft is asked.
 */
using MyApp.Golf;
using Tumbrix;
using static MySetting;

/// <summary>
/// A target in a golf scene: it may walk between waypoints, and reacts to the golf ball by kind
/// (freezing, winning the level, counting down the targets left, or being caught as bait).
/// </summary>
public class TriggerTarget : Behaviour
{
    public const string TagTarget = "target";

    public TargetType TargetType = TargetType.MAIN_TARGET;
    public GameObject? fxOnGotHit;
    [NotAuthored] public bool canFx;
    public GameObject[] targetMove = [];
    public Animator? _animator;
    [NotAuthored] public Vector3 lookAtTarget;
    [NotAuthored] public Sequence? thisSequence;
    bool _enabledOnce;

    protected override void OnEnable()
    {
        // Enabling again must not re-arm a target already hit or start a second walk.
        if (_enabledOnce) return;
        _enabledOnce = true;
        canFx = true;
        thisSequence = Tween.Sequence();
        thisSequence.SetTarget(transform);
        if (TargetType == TargetType.RUNNING_MAN_COUNT)
        {
            if (_animator != null) _animator.SetFloat("Speed", 0.6f);
            MakeMove();
        }
    }

    void MakeMove()
    {
        // This also runs as a tween's completion callback, so the object may be destroyed or
        // already hit by then; either one ends the walk, as does an empty waypoint slot.
        if (this == null || !gameObject.tag.Contains(TagTarget, StringComparison.Ordinal) || targetMove.Length == 0) return;
        GameObject? next = targetMove[Random.Range(0, targetMove.Length)];
        if (next == null) return;
        lookAtTarget = next.transform.position;
        Tween.LookAt(transform, lookAtTarget, 0.1f, AxisConstraint.X);
        // Each leg gets the same 3.5 whatever its length, and its completion picks the next
        // waypoint at random, possibly the same one again.
        Tween move = Tween.Move(transform, lookAtTarget, 3.5f).OnComplete(MakeMove);
        thisSequence?.Append(move);
    }

    protected override void Update()
    {
        if (TargetType != TargetType.RUNNING_MAN_COUNT) return;
        GolfBall? ball = GolfBall.instance;
        if (ball != null && Vector3.Distance(transform.position, ball.Position) > ball.maxMovementDistance) Destroy(gameObject);
    }

    /// <summary>
    /// The holder is the ball's third child, and the anchor is the holder's first child, or the
    /// holder itself if it has none. With fewer than three children both come back null and nothing
    /// is attached.
    /// </summary>
    static Transform? FishAnchor(out Transform? holder)
    {
        holder = null;
        GolfBall? ball = GolfBall.instance;
        if (ball == null || ball.transform.childCount < 3) return null;
        holder = ball.transform.GetChild(2);
        return holder.childCount > 0 ? holder.GetChild(0) : holder;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TargetType != TargetType.FISH_BAIT || !other.gameObject.name.Contains("Penguin", StringComparison.Ordinal)) return;
        Transform? anchor = FishAnchor(out Transform? holder);
        if (anchor == null || holder == null) return;
        transform.position = anchor.position;
        transform.SetParent(holder);
        // Carrying the ball tag, the bait passes the tag test in OnCollisionEnter when it touches
        // another target.
        gameObject.tag = "ball";
        gameObject.name = "bait";
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.tag.Contains("ball", StringComparison.Ordinal)) return;
        if (name.Contains("Fish", StringComparison.Ordinal) && TargetType == TargetType.FISH_BAIT)
        {
            if (GetComponent<Rigidbody>() is { } body) body.isKinematic = true;
            Transform? anchor = FishAnchor(out Transform? holder);
            if (anchor != null && holder != null)
            {
                transform.position = anchor.position;
                transform.SetParent(holder);
            }
            // The new name no longer contains "Fish", so a later collision skips this attachment.
            gameObject.name = "bait";
        }
        Tween.Kill(transform);
        // Must come before the switch: with its tag still on, the last target would find itself in
        // NoTargetLeft and never win.
        gameObject.tag = "Untagged";
        // Later hits stop here, so one target reacts once.
        if (!canFx) return;
        if (fxOnGotHit != null) fxOnGotHit.GetComponentInChildren<ParticleSystem>()?.Play();
        canFx = false;
        switch (TargetType)
        {
            case TargetType.MEN_TARGET:
                if (GetComponent<Animator>() is { } a) a.enabled = false;
                break;
            case TargetType.MEN_FLAG:
                if (!name.Contains("Character1_SnowballTarget", StringComparison.Ordinal) && GetComponent<Animator>() is { } f) f.enabled = false;
                Win();
                break;
            case TargetType.COUNT_TARGET:
                if (BOOL_WAIT_TO_WIN && NoTargetLeft()) Win();
                break;
            case TargetType.RUNNING_MAN_COUNT:
                if (_animator != null) _animator.enabled = false;
                if (GetComponent<Rigidbody>() is { } rb)
                {
                    rb.constraints = RigidbodyConstraints.None;
                    GolfBall? ball = GolfBall.instance;
                    // Without a contact point the push goes through the target's own position.
                    Vector3 at = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
                    if (ball != null) rb.AddForceAtPosition(ball.lastForce, at, ForceMode.Force);
                }
                if (NoTargetLeft()) Win();
                break;
        }
    }

    static bool NoTargetLeft() => GameObject.FindWithTag(TagTarget) == null;

    static void Win()
    {
        IS_WIN = true;
        CoreGame.Instance?.WinGame();
    }
}
