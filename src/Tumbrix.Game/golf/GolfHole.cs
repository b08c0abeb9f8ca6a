namespace MyApp.Golf;

/// <summary>
/// A hole of a golf scene. Its sphere volume draws the golf ball toward its centre while the ball
/// is inside, and captures the ball once it has stayed close to the centre long enough: the shot
/// ends in the hole, the hole registers with the referee, and the referee ends the game.
/// </summary>
public class GolfHole : Behaviour
{
    [Authored] public bool enable = true;
    public bool gravityEnable = true;
    public float gravityForce = 50f;
    public float safeRadius = 0.2f;
    public float maxContactTime = 2f;
    public float convergenceCoefficient = 0.05f;
    public float vortexStrength = 100f;
    public float vortexRadius = 1f;
    [NotAuthored] public float vortexIntensity = 0f;
    [Authored] public SphereCollider? _sphereCollider;
    [NotAuthored] public float ContactTime = 0f;
    [NotAuthored] public GolfGameManager? golfGameManager;
    [NotAuthored] public float radius;

    public Vector3 Position => (_sphereCollider != null ? _sphereCollider.transform : transform).position;

    protected override void Awake()
    {
        if (_sphereCollider == null) _sphereCollider = GetComponent<SphereCollider>();
    }

    protected override void Start()
    {
        golfGameManager = FindObjectOfType<GolfGameManager>();
        if (golfGameManager == null)
        {
            Debug.LogError("Golf GameManager not found.");
            enable = false;
            return;
        }
        if (_sphereCollider == null)
        {
            Debug.LogError($"GolfHole '{name}' has no sphere volume; it cannot catch the ball.");
            enable = false;
            return;
        }
        _sphereCollider.isTrigger = true;
        radius = _sphereCollider.radius != 0f ? _sphereCollider.radius * MaxScale(_sphereCollider.transform) : 1f;
    }

    static float MaxScale(Transform t)
    {
        Vector3 s = t.lossyScale;
        return Mathf.Max(Mathf.Abs(s.x), Mathf.Max(Mathf.Abs(s.y), Mathf.Abs(s.z)));
    }

    GolfBall? BallOf(Collider other)
    {
        if (other == _sphereCollider) return null;
        return other.gameObject.GetComponent<GolfBall>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!enable) return;
        if (BallOf(other) != null) ContactTime = 0f;
        vortexIntensity = 0f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!enable) return;
        GolfBall? ball = BallOf(other);
        if (ball != null)
        {
            ContactTime = 0f;
            if (gravityEnable && ball._rb != null) ball._rb.useGravity = true;
        }
        vortexIntensity = 0f;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!enable) return;
        GolfBall? ball = BallOf(other);
        if (ball == null) return;
        float d = Vector3.Distance(Position, ball.Position);
        if (d < safeRadius)
        {
            // The ball has dropped in (it may still lip out): the cup rattles as it enters.
            if (ContactTime == 0f) AudioControl.Instance?.PlayCupRattle();
            ContactTime += Time.fixedDeltaTime;
            if (ContactTime > maxContactTime)
            {
                if (gravityEnable && ball._rb != null) ball._rb.velocity = Vector3.zero;
                ball.setBallIsInHole();
                if (golfGameManager != null) golfGameManager.setTargetHole(this);
                return;
            }
        }
        if (!gravityEnable) return;
        Vector3 v = Position - ball.Position;
        d = v.magnitude;
        addGravityForce(ball, v, d);
        addCirculationForce(ball, v, d);
    }

    // The pulls push only the ball's body: they are not shots, so no shot sound or hit is counted.
    void addGravityForce(GolfBall ball, Vector3 v, float d)
    {
        Rigidbody? rb = ball._rb;
        if (rb == null) return;
        Vector3 n = v.normalized;
        float s = Time.smoothDeltaTime;
        Vector3 f = n * s * (d / radius * rb.mass * gravityForce * (ContactTime + 1f));
        ball.Position += n * (convergenceCoefficient * d);
        rb.AddForce(f, ForceMode.Force);
    }

    void addCirculationForce(GolfBall ball, Vector3 v, float d)
    {
        Rigidbody? rb = ball._rb;
        if (rb == null) return;
        Vector3 n = v.normalized;
        float s = Time.smoothDeltaTime;
        vortexIntensity = vortexStrength * ((radius - d) / radius);
        Vector3 f = n * s * vortexIntensity * rb.mass * (ContactTime + 1f);
        rb.AddForce(f, ForceMode.Force);
    }
}
