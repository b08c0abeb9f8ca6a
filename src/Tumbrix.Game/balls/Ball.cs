using Tumbrix;

/// <summary>
/// The launchable object of the core levels. It never reads touches: the controller's drag is turned
/// into a force each physics step, and the force is applied when the controller announces a stroke.
/// </summary>
[RequiresComponent(typeof(Rigidbody), typeof(Rigidbody2D))]
public class Ball : Behaviour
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

    // Below this speed the ball counts as resting; a plain ball takes its next stroke only then.
    private const float RestSpeed = 0.05f;
    // Braking stops here so that a ball creeping on a slope is left to the physics instead of jittering.
    private const float BrakeFloor = 0.0025f;
    // The slow-motion step is a fraction of the nominal physics step, not of whatever step is running.
    private const float NominalStep = 0.02f;

    [NotAuthored] public State state = State.None;
    public Transform? AddForcePosition;
    public float ForceY = 1f;
    public float ForceMultiplier = 10000f;
    public float MinDragViewport = 0.05f;
    public float MaxDragViewport = 0.3f;
    [NotAuthored] public Vector3 currentForceRelease;
    [NotAuthored] public Vector2 currentForcRelease2D;
    [NotAuthored] public Rigidbody? rigBody;
    [NotAuthored] public float touchMagnitude;
    public float breakAtVelocity = 0.25f;
    public float breakSpeed = 10f;
    public AudioClip? SfxBallForce;
    [NotAuthored] public float currentVelocity;
    [NotAuthored] public Vector3 zxForceDir;
    public bool IsSuperBall;
    [NotAuthored] public bool IsSlowing;
    public float SuperBallSlowLevel = 5f;

    protected override void Awake()
    {
        rigBody = GetComponent<Rigidbody>();
        if (rigBody == null && LaunchesRigidbody) Debug.LogError($"Ball '{name}' has no Rigidbody; it cannot be launched");
        BallSounds.Attach(gameObject);
        InSight.Keep(gameObject);

        CoreGame.OnGameWin += OnGameWin;
        CoreGame.OnGameLose += OnGameLose;
        CoreGame.OnStartStroke += OnStartStroke;
        CoreGame.OnStartTouch += OnStartTouch;

        CoreGame? game = CoreGame.Instance;
        if (game is null)
        {
            Debug.LogError($"Ball '{name}' found no CoreGame in the scene; the shot cannot be tracked");
            return;
        }
        game.GetMinDragViewport = () => MinDragViewport;
        game.GetMaxDragViewport = () => MaxDragViewport;
        game.GetForceRelease = () => currentForceRelease;
        game.GetForceRelease2D = () => currentForcRelease2D;
        game.GetBallPosition = BallPosition;
        game.GetTouchMagnitude = () => touchMagnitude;
        game.GetCanStartStroke = CanStartStroke;
        game.GetSFXBallForce = () => SfxBallForce;
        game.GetBall = () => this;
    }

    /// <summary>False for objects that are pushed some other way (a 2D body) and need no 3D body.</summary>
    protected virtual bool LaunchesRigidbody => true;

    private Vector3 BallPosition() => AddForcePosition != null ? AddForcePosition.position : transform.position;

    protected override void FixedUpdate()
    {
        currentForceRelease = CalculateForce();
        currentForcRelease2D = new Vector2(currentForceRelease.x, currentForceRelease.z);

        if (rigBody != null)
        {
            Vector3 velocity = rigBody.velocity;
            float speed = velocity.magnitude;
            if (speed > BrakeFloor && speed <= breakAtVelocity)
                rigBody.velocity = Vector3.Lerp(velocity, Vector3.zero, breakSpeed * Time.fixedDeltaTime);

            currentVelocity = rigBody.velocity.magnitude;
            state = currentVelocity > RestSpeed ? State.Flying : State.Wait;
        }

        if (IsSuperBall) StepSuperBall();
    }

    private void StepSuperBall()
    {
        CoreGame? game = CoreGame.Instance;
        if (game is null) return;
        if (game.IsTouching)
        {
            if (!IsSlowing)
            {
                IsSlowing = true;
                Physics.autoSimulation = false;
                game.StartSlowSuperHot();
            }
        }
        else
        {
            if (!IsSlowing) return;
            IsSlowing = false;
            Physics.autoSimulation = true;
            game.EndSlowSuperHot();
        }
        if (IsSlowing) Physics.Simulate(NominalStep / SuperBallSlowLevel);
    }

    public Vector3 CalculateForce()
    {
        currentForceRelease = DragForce(MinDragViewport, MaxDragViewport, ForceY, ForceMultiplier, out touchMagnitude, out zxForceDir);
        return currentForceRelease;
    }

    /// <summary>
    /// The launch force of the controller's current drag, shared by every drag-to-shoot object: none
    /// outside play or below the minimum drag; else away from the pull on the camera's ground plane,
    /// lifted by <paramref name="forceY"/>, scaled by the strength (capped at 1).
    /// </summary>
    internal static Vector3 DragForce(float minDrag, float maxDrag, float forceY, float multiplier, out float strength, out Vector3 aim)
    {
        CoreGame? game = CoreGame.Instance;
        if (game is null || game.State != CoreGame.GameState.Playing || game.TouchVector.magnitude < minDrag)
        {
            strength = 0f;
            aim = Vector3.zero;
            return Vector3.zero;
        }

        Vector2 drag = game.TouchVector;
        strength = Mathf.Min((drag.magnitude - minDrag) / maxDrag, 1f);

        Transform? cam = CameraGame.Instance != null ? CameraGame.Instance.transform : null;
        Vector3 right = cam != null ? cam.right : Vector3.right;
        Vector3 forward = cam != null ? cam.forward : Vector3.forward;
        Vector3 dir = right * drag.x + forward * drag.y;
        dir.y = 0f;
        aim = -dir.normalized;

        return (aim + new Vector3(0f, forceY, 0f)) * multiplier * strength;
    }

    public virtual bool CanStartStroke() => IsSuperBall || state == State.Wait;

    /// <summary>Which way the shot would set off with this force: along it, unless the object aims some other way.</summary>
    public virtual Vector3 LaunchDirection(Vector3 force) => force;

    public virtual void OnStartTouch(Vector2 startPosition) { }

    public virtual void OnStartStroke()
    {
        if (rigBody == null || currentForceRelease == Vector3.zero) return;
        CoreGame? game = CoreGame.Instance;
        Vector3 point = game is not null ? game.GetBallPosition() : BallPosition();
        rigBody.AddForceAtPosition(currentForceRelease, point, ForceMode.Force);
    }

    public virtual void OnGameLose() { }

    public virtual void OnGameWin() { }

    protected override void OnDestroy()
    {
        // The slow motion switches the whole world's stepping; a ball unloaded mid-aim must hand it back.
        if (IsSlowing) Physics.autoSimulation = true;
    }
}
