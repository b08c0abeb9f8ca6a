using Tumbrix;
using static MySetting;

namespace MyApp.Golf;

/// <summary>
/// The object the player launches in a golf scene: a golf ball, or one of the odd objects named
/// by <see cref="ballType"/>. One press, drag and lift make one shot: Idle, Touched (aiming),
/// Released (the shot runs) and Finish (the referee reads how it ended). The class is split by
/// concern: this file holds the data and the frame dispatch; GolfBall.Input the states and the
/// touch; GolfBall.Aim the force from the drag; GolfBall.Shot the shot's bookkeeping; GolfBall.Contacts
/// what it touches; GolfBall.Step the physics step and the steered objects. What differs by object
/// kind lives in one table, <see cref="BallKinds"/>.
/// </summary>
[RequiresComponent(typeof(Rigidbody))]
public partial class GolfBall : Behaviour
{
    public enum BallState
    {
        Null = -1,
        Idle = 0,
        Touched = 1,
        Released = 2,
        Finish = 3,
    }

    public enum BallEvent
    {
        Null = -1,
        None = 0,
        FarDistance = 1,
        BallStopped = 2,
        BallIsInHole = 3,
    }

    public enum InvertEnum
    {
        None = 0,
        Direction = 1,
        Input = 2,
    }

    public enum ShadowMode
    {
        ByTime = 0,
        ByDistance = 1,
    }

    public const float Zero = 0f;
    // Below this speed a running shot counts as over.
    public const float RestSpeed = 0.3f;
    // A press above this share of the screen height (from the bottom) arms nothing.
    public const float ArmHeight = 0.85f;

    public static GolfBall? instance;

    static GolfBall() => GameProcess.OnForget(static () => instance = null);

    [NotAuthored] public Vector3 lastForce;
    public float checkVelocityToNextForce = 0f;
    public float ratioForceSpecialBall = 0f;
    public GameObject? fakeSliderPos;
    public BallType ballType = BallType.BALL;
    public GameObject[] active1stShoot = [];
    public bool is1stShoot = true;
    [NotAuthored] public GameObject? fxHole;
    public float _ratioAddVectorUp = 3.5f;
    [NotAuthored] public bool canMove = false;
    /// <summary>How long a steered unit drives once started, in seconds; then the hole is lost.</summary>
    public float fuelSeconds = 40f;
    /// <summary>Seconds of driving left; negative until a steered unit starts.</summary>
    [NotAuthored] public float fuelLeft = -1f;
    public bool activeMove = false;
    public InvertEnum InvertOption = InvertEnum.None;
    public bool enable = true;
    [Authored] public float minForceDistance = 0.05f;
    [Authored] public float maxForceDistance = 0.3f;
    public float maxMovementDistance = 10f;
    public float potentialForceCoefficient = 3f;
    public float potentialForceSensitivity = 3f;
    public ForceMode forceMode = ForceMode.Force;
    public bool forceToStop = true;
    public float velocityThreshold = 5f;
    public float stopVelocityLerp = 0.07f;
    public GameObject? sliderCanvas;
    public AimArrow? slider;
    public MeshRenderer? sliderFillAreaImage;
    public bool solidColor = false;
    public Color color1 = new(0f, 1f, 0f, 1f);
    public Color color2 = new(1f, 0f, 0f, 1f);
    public bool shadowEnable = false;
    public GameObject? shadowTemplate;
    public Vector3 shadowScale = Vector3.one;
    public ShadowMode shadowMode = ShadowMode.ByDistance;
    public float shadowTTL = 1f;
    public float shadowInstantiateRate = 0.5f;
    public float shadowInstantiateDistance = 1f;
    [NotAuthored] public Vector3 PotentialForceDirection { get; set; }
    [NotAuthored] public float PotentialEnergy { get; set; }
    [Authored] public Camera? _camera;
    [Authored] public Rigidbody? _rb;
    [Authored] public Collider[] _collider = [];
    [NotAuthored] public Transform? _sliderRT;
    [NotAuthored] public BallState ballState = BallState.Null;
    [NotAuthored] public BallEvent ballEvent = BallEvent.Null;
    [NotAuthored] public bool secondTouch = false;
    [NotAuthored] public bool potentialForceReleased = false;
    [NotAuthored] public Vector3 startPosition;
    [NotAuthored] public float _shadowInstantiateRate = 0f;
    float _aimPressedAt = -1f;
    [NotAuthored] public Vector3 lastShadowPosition;
    [NotAuthored] public Vector3 p2;
    [NotAuthored] public Vector3 firstTouchPos;
    [NotAuthored] public Vector2 p1UI;
    [NotAuthored] public Vector2 p2UI;
    [NotAuthored] public Vector2 touchDir;
    [NotAuthored] public float signed = 0f;
    [NotAuthored] public bool isStartTouch = false;
    public Animator? golferAnimator;
    [NotAuthored] public Rigidbody[] allRigids = [];
    [NotAuthored] public Collider[] allCols = [];
    [NotAuthored] public AimArrow? can_slider;
    [NotAuthored] public float originRatioScale;
    public GameObject? ballResource;
    [Authored] public float _ratioScale = 0f;
    public float controlMoveSpeed = 0f;
    [NotAuthored] public Vector3 _moveControlDirect;
    public GameObject? HorseAnim;
    public Animator? _acherAnim;
    public bool isControlUnit = false;
    [NotAuthored] public Vector2 StartTouchPos = new(0.5f, 0.5f);
    [NotAuthored] public Vector2 CurrentTouchPos;
    [NotAuthored] public Vector2 TouchVector;
    [NotAuthored] public Vector2 StartTouchPosVp;
    [NotAuthored] public Vector2 CurrentTouchPosVp;
    [NotAuthored] public bool IsTouching = false;
    [NotAuthored] public Vector3 camForwardPrj;
    [NotAuthored] public Vector3 camRightPrj;
    [NotAuthored] public float dis = 0f;
    public bool IsTutorial1 = false;
    [NotAuthored] public bool startShoot = false;
    [NotAuthored] public bool isOnGround = false;
    [NotAuthored] public int _test = 0;
    public SceneEvent ev1stShoot = new();
    public SceneEvent? eventMess;
    public float effectToOBS = 0f;

    [NotAuthored]
    public Vector3 Position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public BallState CurrentBallState => ballState;
    public BallEvent CurrentBallEvent => ballEvent;

    /// <summary>The rules of this object's kind.</summary>
    internal BallKind Kind => BallKinds.Of(ballType);

    protected override void Awake()
    {
        if (instance == null) instance = this;
        if (_rb == null) _rb = GetComponent<Rigidbody>();
        if (_collider.Length == 0) _collider = GetComponentsInChildren<Collider>();
        if (_rb != null) BallSounds.Attach(gameObject);
        InSight.Keep(gameObject);
        init();
        fxHole = GameObject.FindWithTag("fxHole");
        if (ballType == BallType.ARROW && can_slider != null) can_slider.drawn = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (isControlUnit && GetComponent<AudioSource>() is { } unitSound) unitSound.volume = 0f;
        BOOL_IS_STARTED = false;
        startShoot = true;
        canMove = false;
        fuelLeft = -1f;
        _moveControlDirect = transform.forward.normalized;
        originRatioScale = _ratioScale;
        GolfGameManager? manager = GolfGameManager.instance;
        if (manager != null) manager.AddWinListener(CatchGameWin2);
        BOOL_1ST_SHOOT = true;
        if (AimsByShot) AimGuide.Prepare();
        if (Cam == null) Debug.LogError("Camera not found.");
        if (Kind.rigged && golferAnimator != null)
        {
            allRigids = golferAnimator.GetComponentsInChildren<Rigidbody>();
            foreach (Rigidbody r in allRigids) r.isKinematic = true;
            allCols = golferAnimator.GetComponentsInChildren<Collider>();
        }
        CoreGame? game = CoreGame.Instance;
        if (game != null)
        {
            game.GetCanStartStroke = IsBeingAimed;
            game.GetBallPosition = BallPosition;
        }
    }

    // Props that chase the object (the footballers) read where it is through the controller.
    Vector3 BallPosition() => transform.position;

    // The scene's main camera may register after this object is created; it is looked up again on use.
    Camera? Cam => _camera != null ? _camera : _camera = Camera.main;

    bool IsBeingAimed() => ballState == BallState.Touched;

    public void CatchGameWin2() => InSight.Let(gameObject);

    protected override void Update()
    {
        MoveSteeredEachFrame();
        FollowWithSlider();
        Kind.onFrame?.Invoke(this);
        if (!enable) return;
        switch (ballState)
        {
            case BallState.Finish:
                break;
            case BallState.Released:
                isStartTouch = false;
                Brake();
                OnReleased();
                break;
            case BallState.Touched:
                OnTouched();
                break;
            default:
                OnIdle();
                break;
        }
    }

    void FollowWithSlider()
    {
        if (ballType == BallType.ARROW) return;
        if (!BOOL_1ST_SHOOT || ballType == BallType.ARROW_JUMP) setSliderPosition(transform.position);
    }

    void Brake()
    {
        if (!forceToStop || _rb == null) return;
        Vector3 v = _rb.velocity;
        if (v != Vector3.zero && v.magnitude < velocityThreshold) _rb.velocity = v * Mathf.Clamp01(stopVelocityLerp);
    }
}
