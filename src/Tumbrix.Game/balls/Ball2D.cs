using Tumbrix;

/// <summary>
/// The launchable object of the flat levels: the same drag-to-force rules, braking and rest test as
/// <see cref="Ball"/>, on a 2D body. It fills the controller's slots like a ball does, except the 2D
/// release copy and the ball itself, which keep the controller's defaults.
/// </summary>
[RequiresComponent(typeof(Rigidbody2D))]
public class Ball2D : Behaviour
{
    public enum State
    {
        None = 0,
        Wait = 1,
        Flying = 2,
    }

    public const string tagLose = "DeadZone";
    public const string tagWin = "hole";
    public const string tagBall = "ball";

    private const float RestSpeed = 0.05f;
    private const float BrakeFloor = 0.0025f;

    [NotAuthored] public State state = State.None;
    public Transform? AddForcePosition;
    public float ForceY = 1f;
    public float ForceMultiplier = 10000f;
    public float MinDragViewport = 0.05f;
    public float MaxDragViewport = 0.3f;
    [NotAuthored] public Vector3 currentForceRelease;
    [NotAuthored] public Rigidbody2D? rigBody2D;
    [NotAuthored] public float touchMagnitude;
    public float breakAtVelocity = 0.25f;
    public float breakSpeed = 10f;
    public AudioClip? SfxBallForce;
    [NotAuthored] public float currentVelocity;
    [NotAuthored] public Vector3 zxForceDir;

    protected override void Awake()
    {
        rigBody2D = GetComponent<Rigidbody2D>();
        if (rigBody2D == null) Debug.LogError($"Ball2D '{name}' has no Rigidbody2D; it cannot be launched");
        BallSounds.Attach(gameObject);
        InSight.Keep(gameObject);

        CoreGame.OnGameWin += OnGameWin;
        CoreGame.OnGameLose += OnGameLose;
        CoreGame.OnStartStroke += OnStartStroke;
        CoreGame.OnStartTouch += OnStartTouch;

        CoreGame? game = CoreGame.Instance;
        if (game is null)
        {
            Debug.LogError($"Ball2D '{name}' found no CoreGame in the scene; the shot cannot be tracked");
            return;
        }
        game.GetMinDragViewport = () => MinDragViewport;
        game.GetMaxDragViewport = () => MaxDragViewport;
        game.GetForceRelease = () => currentForceRelease;
        game.GetBallPosition = BallPosition;
        game.GetTouchMagnitude = () => touchMagnitude;
        game.GetCanStartStroke = CanStartStroke;
        game.GetSFXBallForce = () => SfxBallForce;
    }

    private Vector3 BallPosition() => AddForcePosition != null ? AddForcePosition.position : transform.position;

    protected override void FixedUpdate()
    {
        currentForceRelease = CalculateForce();
        if (rigBody2D == null) return;

        Vector2 velocity = rigBody2D.velocity;
        float speed = velocity.magnitude;
        if (speed > BrakeFloor && speed <= breakAtVelocity)
            rigBody2D.velocity = Vector2.Lerp(velocity, Vector2.zero, breakSpeed * Time.fixedDeltaTime);

        currentVelocity = rigBody2D.velocity.magnitude;
        state = currentVelocity > RestSpeed ? State.Flying : State.Wait;
    }

    public Vector3 CalculateForce()
    {
        currentForceRelease = Ball.DragForce(MinDragViewport, MaxDragViewport, ForceY, ForceMultiplier, out touchMagnitude, out zxForceDir);
        return currentForceRelease;
    }

    public virtual bool CanStartStroke() => state == State.Wait;

    public virtual void OnStartTouch(Vector2 startPosition) { }

    public virtual void OnStartStroke()
    {
        if (rigBody2D == null || currentForceRelease == Vector3.zero) return;
        CoreGame? game = CoreGame.Instance;
        Vector3 point = game is not null ? game.GetBallPosition() : BallPosition();
        rigBody2D.AddForceAtPosition(new Vector2(currentForceRelease.x, currentForceRelease.y), new Vector2(point.x, point.y), ForceMode2D.Force);
    }

    public virtual void OnGameLose() { }

    public virtual void OnGameWin() { }
}

/// <summary>
/// A flat-level object driven by the 3D ball's rules but carrying only a 2D body: it never comes to
/// rest in the 3D sense, so it takes strokes only as a super ball, and each one pushes it at its centre.
/// </summary>
[RequiresComponent(typeof(Rigidbody2D))]
public class Ball2DJumping : Ball
{
    [NotAuthored] public Rigidbody2D? rig2d;

    protected override bool LaunchesRigidbody => false;

    protected override void OnEnable()
    {
        if (rig2d == null) rig2d = GetComponent<Rigidbody2D>();
    }

    public override void OnStartStroke()
    {
        if (rig2d != null) rig2d.AddForce(new Vector2(currentForceRelease.x, currentForceRelease.y), ForceMode2D.Force);
    }
}
