using MyApp.Golf;
using Tumbrix;

/// <summary>The golf scenes' camera rig: it trails the golf ball at the offset authored in the scene.</summary>
public class ManageCam : Behaviour
{
    [NotAuthored] public Vector3 cameraOffset;
    [Authored] public Transform? ball;
    public float followSpeed = 5f;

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
        Vector3 target = ball.position + cameraOffset;
        transform.position = Vector3.Lerp(transform.position, target, Mathf.Clamp01(Time.deltaTime * followSpeed));
    }
}
