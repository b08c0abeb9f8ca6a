using Tumbrix;

/// <summary>
/// The rig of the aim-meter levels: it stands behind the ball on the line from the hole, looking at
/// just past the ball toward the hole, and turns the ball-to-hole direction by an aim angle for the shot.
/// </summary>
public class CameraFollow : Behaviour
{
    private const float SteadyRadius = 2f;
    private const float OrbitDistance = 28f;
    private const float LookAhead = 0.25f;
    private const float MaxLookAhead = 3f;

    public static CameraFollow? instance;

    public Transform? hole;
    public Transform? ball;
    public float distanceCamToBall = 5f;
    private Vector3 cameraPos;
    public Transform? neo1;
    [NotAuthored] public Vector3 direction;
    public float speedRotate;

    static CameraFollow() => GameProcess.OnForget(static () => instance = null);

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (hole == null || ball == null) return;
        if (CameraFlyover.Running || CourseWatch.BallOffCourse) return;
        Rigidbody? body = ball.GetComponent<Rigidbody>();
        bool asleep = body is null || body.IsSleeping();
        // Close to the hole and still rolling, the approach is watched from where the camera stands.
        if (Vector3.Distance(hole.position, ball.position) <= SteadyRadius && !asleep) return;

        Vector3 b = ball.position;
        direction = (hole.position - b).normalized;
        cameraPos = new Vector3(b.x - direction.x * distanceCamToBall, transform.position.y, b.z - direction.z * distanceCamToBall);
        transform.position = cameraPos;
        // A little past the ball toward the hole, so the cup stands in view below the HUD rather than under it.
        float ahead = Mathf.Min(Vector3.Distance(hole.position, b) * LookAhead, MaxLookAhead);
        transform.LookAt(b + direction * ahead);
    }

    /// <summary>The horizontal ball-to-hole vector turned by <paramref name="_angle"/> degrees about the vertical (not normalised).</summary>
    public Vector3 CalculateForceVector(float _angle)
    {
        if (hole == null || ball == null) return Vector3.zero;
        float theta = _angle * 3.1415927f / 180f;
        float dx = hole.position.x - ball.position.x;
        float dz = hole.position.z - ball.position.z;
        float c = MathF.Cos(theta), s = MathF.Sin(theta);
        return new Vector3(dx * c - dz * s, 0f, dx * s + dz * c);
    }

    public void RotateCamByNeo()
    {
        if (neo1 == null || hole == null || ball == null) return;
        neo1.position = (hole.position - ball.position).normalized * OrbitDistance;
        transform.SetParent(neo1);
        neo1.Rotate(0f, speedRotate * Time.deltaTime, 0f);
    }
}
