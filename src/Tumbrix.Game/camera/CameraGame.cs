namespace Tumbrix;

/// <summary>
/// The core levels' camera rig: it trails the ball at the offset authored in the scene. Its orientation
/// never changes, so it also fixes the plane in which a screen drag becomes a shot.
/// </summary>
public class CameraGame : Singleton<CameraGame>
{
    [NotAuthored] public Vector3 cameraOffset;
    [Authored] public Transform? ball;
    public float followSpeed = 2f;

    protected override void Start()
    {
        if (ball == null)
        {
            Ball? found = FindObjectOfType<Ball>();
            if (found is not null) ball = found.transform;
            else if (FindObjectOfType<Ball2D>() is { } flat) ball = flat.transform;
        }
        if (ball != null) cameraOffset = transform.position - ball.position;
    }

    protected override void Update()
    {
        if (ball == null) return;
        Vector3 target = ball.position + cameraOffset;
        transform.position = Vector3.Lerp(transform.position, target, Time.deltaTime * followSpeed);
    }
}
