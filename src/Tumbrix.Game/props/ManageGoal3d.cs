/*
 * Moves a golf hole's flag and decides what a ball's touch on it does. OnEnable sets up the motion
 * once; after that Update runs at most one per-frame glide, chosen by flagType and its on/off
 * switch, while ActiveMoveToTarget and StartBigJump start coroutines for timed moves. These
 * motions all write the position through Place. Trigger entries both turn the back-and-forth run
 * around and handle the ball, which leads to CoreGame.WinGame for RUN_TARGET and to
 * GolfBall.OnCollisionFlag for the other types.
 */
using System.Collections;
using Tumbrix;
using static MySetting;

namespace MyApp.Golf;

/// <summary>
/// The goal flag of a golf hole. Touching it wins; depending on its type it slides in, runs back and
/// forth between two markers, dodges to a random spot, walks a list of targets or leaps in a ballistic
/// jump. Scene actions start the motions through the public operations.
/// </summary>
public class ManageGoal3d : Behaviour
{
    public const string TagTarget = "target";
    public const string MarkerForward = "Cylinder2";
    public const string MarkerBack = "Cylinder1";
    public const float TiltDegrees = 16.6f;
    public const float DodgeRate = 3.5f;

    public static ManageGoal3d? instance;

    public FlagType flagType = FlagType.NORMAL;
    [NotAuthored] public bool canMove;
    [NotAuthored] public bool canfx = true;
    [Authored] public Transform? moveDirect;
    public Transform? pos1;
    public Transform? pos2;
    public float moveSpeed = 1f;
    [NotAuthored] public bool isPos1;
    [NotAuthored] public Vector3 originPosition;
    /// <summary>
    /// A lerp rate for MoveToDirect, not a time. A distance of 6 at moveSpeed 2 gives 3, so a 0.02
    /// s frame covers 6% of what remains.
    /// </summary>
    [NotAuthored] public float t;
    [Authored] public bool isFHole1 = true;
    [Authored] public bool activeMessRandom;
    [Authored] public bool activeMessMoveIntro;
    public GameObject? _fxHole;
    public bool isLevel3;
    [NotAuthored] public bool _isMoving;
    [NotAuthored] public float _originTimeProgress;
    public GameObject[] targetsMove = [];
    [NotAuthored] public int _currentTargetIndex;
    public float jumpStartVelocityY = 6f;
    [Authored] public float jumpDuration = 1f;
    [NotAuthored] public bool jumping;
    public Transform[] messPos = [];
    [NotAuthored] public int messIndex;

    bool _enabledOnce;
    Rigidbody? _body;

    /// <summary>
    /// Statics outlive a scene, so GameProcess.Forget has to clear this one before another play
    /// starts in the same process.
    /// </summary>
    static ManageGoal3d() => GameProcess.OnForget(static () => instance = null);

    protected override void Awake()
    {
        // The first flag to wake keeps the slot; OnDestroy empties it only if this flag holds it.
        if (instance == null) instance = this;
        _body = GetComponent<Rigidbody>();
    }

    // A kinematic flag is kept awake so the marker volumes and the ball see it where it now is.
    void Place(Vector3 p)
    {
        transform.position = p;
        if (_body != null) _body.WakeUp();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        // Later enables skip the setup, so a flag switched off and on keeps its place and
        // progress.
        if (_enabledOnce) return;
        _enabledOnce = true;
        canfx = true;
        activeMessRandom = false;
        // A running target caught on an earlier hole must not leave this hole waiting to be won.
        BOOL_WAIT_TO_WIN = false;
        originPosition = transform.position;
        if (moveDirect == null) moveDirect = transform;
        // Measured before the flag is moved to pos1 below. With no moveDirect the distance is 0,
        // so t is 0 and the intro glide stays put.
        float distance = Vector3.Distance(originPosition, moveDirect.position);
        t = moveSpeed != 0f ? distance / moveSpeed : 0f;
        if (RunsBackAndForth && pos1 != null)
        {
            Place(pos1.position);
            isPos1 = true;
        }
    }

    /// <summary>
    /// The pattern binds tighter than the &amp;&amp;, so isLevel3 switches the run off for both
    /// types.
    /// </summary>
    bool RunsBackAndForth => flagType is FlagType.RUN_TARGET or FlagType.MESS2_MOVE_MOVE && !isLevel3;

    protected override void Update()
    {
        if (activeMessMoveIntro && flagType == FlagType.MESS1_INTRO) MoveToDirect();
        if (activeMessRandom && flagType == FlagType.MESS3_RANDOM) MessWithBall();
        if (isFHole1 && RunsBackAndForth) FWithHole();
    }

    // ---- scene actions ----

    public void ActiveMessIntro() => activeMessMoveIntro = true;

    public void ActiveMessBall()
    {
        // The upper bound is exclusive. With no spots the index is 0, which MessWithBall rejects
        // by its range check.
        messIndex = messPos.Length > 0 ? Random.Range(0, messPos.Length) : 0;
        activeMessRandom = true;
    }

    public void ActiveMoveToTarget()
    {
        if (targetsMove.Length == 0) return;
        // The call after the last target only wraps the index. With three targets, calls one to
        // three move, the fourth resets to 0 and the fifth goes to the first again.
        if (_currentTargetIndex >= targetsMove.Length)
        {
            _currentTargetIndex %= targetsMove.Length;
            return;
        }
        GameObject next = targetsMove[_currentTargetIndex];
        _currentTargetIndex++;
        if (next != null) StartCoroutine(MoveToTarget(next.transform.position));
    }

    public void StartBigJump()
    {
        if (moveDirect == null) moveDirect = transform;
        // The landing point is read once here, so a flag that is its own moveDirect leaps up and
        // lands where it stood.
        StartCoroutine(JumpToDirect(moveDirect.position));
    }

    /// <summary>The object reached the goal volume: the back-and-forth motion ends for good.</summary>
    public void StopFHole() => isFHole1 = false;

    /// <summary>Tilts the flag away from the side the object came from.</summary>
    public void EffectFlag(Vector3 _post)
    {
        // A unit vector from the object to the flag; its x and z share out the tilt. Repeated
        // calls add up, since Rotate turns from the current pose.
        Vector3 d = (transform.position - _post).normalized;
        Quaternion q = transform.rotation;
        transform.Rotate(new Vector3(q.x + TiltDegrees * d.x, q.y, q.z + TiltDegrees * d.z), Space.Self);
    }

    public bool IsTargetInScene() => GameObject.FindWithTag(TagTarget) != null;

    // ---- motions, one frame each ----

    public void MoveToDirect()
    {
        if (moveDirect == null) return;
        Place(Vector3.Lerp(transform.position, moveDirect.position, Mathf.Clamp01(Time.deltaTime * t)));
    }

    public void MessWithBall()
    {
        if (messIndex < 0 || messIndex >= messPos.Length || messPos[messIndex] == null) return;
        Place(Vector3.Lerp(transform.position, messPos[messIndex].position, Mathf.Clamp01(Time.deltaTime * DodgeRate)));
    }

    public void FWithHole()
    {
        // The lerp closes a share of the gap each frame and slows near the end, so the turn comes
        // from the marker volumes flipping isPos1, not from arriving.
        Transform? to = isPos1 ? pos2 : pos1;
        if (to == null) return;
        Place(Vector3.Lerp(transform.position, to.position, Mathf.Clamp01(Time.deltaTime * moveSpeed)));
    }

    /// <summary>Glides toward the point for <see cref="jumpDuration"/> seconds, then snaps onto it.</summary>
    public IEnumerator MoveToTarget(Vector3 target)
    {
        _isMoving = true;
        // The field itself serves as the countdown below, so its value is saved here and put back
        // after the snap.
        _originTimeProgress = jumpDuration;
        Vector3 running = transform.position;
        while (_isMoving)
        {
            // A share per frame, not per second: moveSpeed 1 lands at once, 0.1 leaves 90% of the
            // gap each frame.
            running = Vector3.Lerp(running, target, moveSpeed);
            Place(running);
            yield return null;
            jumpDuration -= Time.deltaTime;
            if (jumpDuration < 0f) _isMoving = false;
        }
        Place(target);
        jumpDuration = _originTimeProgress;
    }

    /// <summary>A ballistic leap: linear across, falling under gravity in height, landing exactly on the point.</summary>
    public IEnumerator JumpToDirect(Vector3 target)
    {
        jumping = true;
        Vector3 start = transform.position;
        float elapsed = 0f;
        float vy = jumpStartVelocityY;
        float height = start.y;
        while (true)
        {
            // Reached one frame after the clamp below clears jumping. The height never looks at
            // target.y in flight, so this last placement makes the landing exact.
            if (!jumping)
            {
                Place(target);
                yield break;
            }
            float f = jumpDuration > 0f ? elapsed / jumpDuration : 1f;
            if (f > 1f)
            {
                f = 1f;
                jumping = false;
            }
            Vector3 across = Vector3.Lerp(start, target, f);
            Place(new Vector3(across.x, height, across.z));
            yield return null;
            float dt = Time.deltaTime;
            height += vy * dt;
            vy += dt * Physics.gravity.y;
            elapsed += dt;
        }
    }

    // ---- contacts ----

    protected override void OnTriggerEnter(Collider other)
    {
        string name = other.gameObject.name;
        // Markers are recognised by name ahead of the ball test, which would otherwise return
        // first. Cylinder2 sends the flag toward pos2, Cylinder1 toward pos1.
        if (name == MarkerForward) isPos1 = true;
        if (name == MarkerBack) isPos1 = false;
        if (!other.gameObject.tag.Contains("ball", StringComparison.Ordinal)) return;

        if (flagType == FlagType.RUN_TARGET)
        {
            isFHole1 = false;
            if (_body != null) _body.constraints = RigidbodyConstraints.None;
            if (canfx)
            {
                if (_fxHole != null) _fxHole.GetComponentInChildren<ParticleSystem>()?.Play();
                canfx = false;
            }
            // While an object tagged as a target remains, the win is held back and
            // BOOL_WAIT_TO_WIN records that the flag was reached.
            if (!IsTargetInScene()) CoreGame.Instance?.WinGame();
            else BOOL_WAIT_TO_WIN = true;
            return;
        }

        // The ball is told of the flag on the first touch alone, as canfx is cleared here.
        if (canfx)
        {
            if (GolfBall.instance != null) GolfBall.instance.OnCollisionFlag(transform);
            canfx = false;
        }
        if (transform.childCount >= 2)
        {
            Transform second = transform.GetChild(1);
            if (second.name.Contains("tutorial", StringComparison.Ordinal)) second.gameObject.SetActive(false);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // The test is on the ball type in play, not on what struck the flag.
        if (GolfBall.instance == null || GolfBall.instance.ballType != BallType.FOOTBALL) return;
        isFHole1 = false;
        if (GolfGameManager.instance != null) GolfGameManager.instance.StartReset();
    }
}
