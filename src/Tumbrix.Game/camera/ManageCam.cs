using MyApp.Golf;
using Tumbrix;

/// <summary>
/// The golf scenes' camera rig: it trails the golf ball at the offset authored in the scene. A hole
/// may also give a closer offset: the rig shows the whole hole from the tee and closes in on the
/// ball once play has begun (the first armed press of a steered object, or the first shot).
/// </summary>
public class ManageCam : Behaviour
{
    [NotAuthored] public Vector3 cameraOffset;
    [Authored] public Transform? ball;
    public float followSpeed = 5f;
    /// <summary>The offset to close in to once play has begun; zero keeps the authored one.</summary>
    public Vector3 closeOffset;
    public float closeInSeconds = 1.5f;
    float _closed;

    protected override void Start()
    {
        if (ball == null)
        {
            GolfBall? found = FindObjectOfType<GolfBall>();
            if (found != null) ball = found.transform;
        }
        if (ball != null) cameraOffset = transform.position - ball.position;
    }

    protected override void Update()
    {
        if (ball == null) return;
        if (CameraFlyover.Running || CourseWatch.BallOffCourse) return;
        Vector3 offset = cameraOffset;
        if (closeOffset != Vector3.zero)
        {
            if (MySetting.BOOL_IS_STARTED || !MySetting.BOOL_1ST_SHOOT)
                _closed = Mathf.Min(1f, _closed + Time.deltaTime / Mathf.Max(0.01f, closeInSeconds));
            offset = Vector3.Lerp(cameraOffset, closeOffset, _closed * _closed * (3f - 2f * _closed));
        }
        Vector3 target = ball.position + offset;
        transform.position = Vector3.Lerp(transform.position, target, Mathf.Clamp01(Time.deltaTime * followSpeed));
    }
}
