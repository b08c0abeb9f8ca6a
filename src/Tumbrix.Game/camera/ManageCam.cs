using MyApp.Golf;
using Tumbrix;

/// <summary>
/// The golf scenes' camera rig: it trails the golf ball at the offset authored in the scene. A hole
/// may also give a closer offset: the rig shows the whole hole from the tee and closes in on the
/// ball once play has begun (the first armed press of a steered object, or the first shot). A hole
/// seen from the side frames its tee for one window shape; in another the rig moves along its view
/// so the tee shows the same width of the hole (see <see cref="fitAspect"/>).
/// </summary>
public class ManageCam : Behaviour
{
    [NotAuthored] public Vector3 cameraOffset;
    [Authored] public Transform? ball;
    public float followSpeed = 5f;
    /// <summary>The offset to close in to once play has begun; zero keeps the authored one.</summary>
    public Vector3 closeOffset;
    public float closeInSeconds = 1.5f;
    /// <summary>
    /// The window shape (width over height) the tee offset is framed for; 0 keeps it in every shape.
    /// A wider window brings the rig in along its view, a narrower one takes it back, so the hole
    /// fills the width as it does in that shape; never nearer than the close offset.
    /// </summary>
    public float fitAspect;
    float _closed;
    Camera? _camera;
    const float WideRoom = 1.3f;

    protected override void Start()
    {
        if (ball == null)
        {
            GolfBall? found = FindObjectOfType<GolfBall>();
            if (found != null) ball = found.transform;
        }
        if (ball == null) return;
        cameraOffset = transform.position - ball.position;
        _camera = GetComponent<Camera>();
        // The hole opens framed for the window it is played in.
        Vector3 tee = TeeOffset();
        if (tee != cameraOffset) transform.position = ball.position + tee;
    }

    /// <summary>The tee offset for the window's shape: the authored one in the shape it was framed for.</summary>
    Vector3 TeeOffset()
    {
        if (fitAspect <= 0f || _camera == null || _camera.aspect <= 0f) return cameraOffset;
        float ratio = fitAspect / _camera.aspect;
        if (ratio == 1f) return cameraOffset;
        Vector3 forward = transform.forward;
        float along = Vector3.Dot(-cameraOffset, forward);
        if (along <= 0f) return cameraOffset;
        // A wider window keeps a little more room round the hole: its HUD and hint cards take a
        // larger share of its height, and the figures stand near the foot of a side view.
        float fitted = along * (ratio < 1f ? Mathf.Min(1f, ratio * WideRoom) : ratio);
        if (closeOffset != Vector3.zero) fitted = Mathf.Max(fitted, Vector3.Dot(-closeOffset, forward));
        return cameraOffset + forward * (along - fitted);
    }

    protected override void Update()
    {
        if (ball == null) return;
        if (CameraFlyover.Running || CourseWatch.BallOffCourse) return;
        Vector3 offset = TeeOffset();
        if (closeOffset != Vector3.zero)
        {
            if (MySetting.BOOL_IS_STARTED || !MySetting.BOOL_1ST_SHOOT)
                _closed = Mathf.Min(1f, _closed + Time.deltaTime / Mathf.Max(0.01f, closeInSeconds));
            offset = Vector3.Lerp(offset, closeOffset, _closed * _closed * (3f - 2f * _closed));
        }
        Vector3 target = ball.position + offset;
        transform.position = Vector3.Lerp(transform.position, target, Mathf.Clamp01(Time.deltaTime * followSpeed));
    }
}
