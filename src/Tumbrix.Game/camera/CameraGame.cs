namespace Tumbrix;

/// <summary>
/// The core levels' camera rig: it trails the ball at the offset authored in the scene, and backs
/// off along its view just enough to keep the goal on screen, clear of the HUD, as far as
/// <see cref="maxPullBack"/> allows. Its orientation never changes, so it also fixes the plane in
/// which a screen drag becomes a shot. It stays where it is once the ball has left the course, so
/// the fall is seen rather than followed.
/// </summary>
public class CameraGame : Singleton<CameraGame>
{
    // The part of the screen the goal is kept in (viewport, from the bottom-left): the top band is the HUD's.
    const float SafeLeft = 0.08f, SafeRight = 0.92f, SafeBottom = 0.12f, SafeTop = 0.8f;
    // A goal's flag tops out a little lower: the HUD's lower edge is a soft band, not a line.
    const float FlagSafeTop = 0.77f;
    // Where the HUD's band ends when it cannot be found (its height in the tall 1080 x 1920 layout).
    const float HudEdge = 1f - 280f / 1920f;
    // Each of those limits keeps its distance from the HUD's real edge, which drops when a banner
    // takes the top of the screen or the UI is drawn larger; the hole's sign may reach up to it.
    const float GoalBelowHud = 0.03f, FlagBelowHud = 0.05f, SignBelowHud = 0.02f;

    [NotAuthored] public Vector3 cameraOffset;
    [Authored] public Transform? ball;
    public float followSpeed = 2f;
    /// <summary>How far the rig may back off to show the goal, as a share of its distance to the ball.</summary>
    public float maxPullBack = 0.8f;

    Camera? _camera;
    Vector3 _goal;
    bool _hasGoal;
    // How far the highest goal flag reaches above the goal: its top is kept clear of the HUD too.
    float _flagLift;
    // The top of the board of the sign that names the hole, if the hole has one.
    Vector3 _signTop;
    bool _hasSign;
    // The HUD's top band, whose lower edge the framing stays under.
    RectTransform? _hud;

    protected override void Start()
    {
        if (ball == null)
        {
            Ball? found = FindObjectOfType<Ball>();
            if (found is not null) ball = found.transform;
            else if (FindObjectOfType<Ball2D>() is { } flat) ball = flat.transform;
        }
        if (ball == null) return;
        cameraOffset = transform.position - ball.position;
        _camera = GetComponent<Camera>();
        FindGoal();
        FindSign();
        CoreGame.OnScore += FindGoal;
        // The hole opens already framed.
        transform.position = ball.position + cameraOffset - transform.forward * PullBack(ball.position + cameraOffset);
    }

    void FindGoal()
    {
        _hasGoal = CameraFlyover.TryFindGoal(out _goal);
        _flagLift = 0f;
        foreach (GoalTrigger g in FindObjectsOfType<GoalTrigger>())
        {
            if (g.isScored || !g.isActiveAndEnabled || g.transform.Find("Flag") is not { } flag) continue;
            _flagLift = Mathf.Max(_flagLift, flag.position.y + 0.5f * flag.lossyScale.y - g.transform.position.y);
        }
    }

    void FindSign()
    {
        _hud = GameObject.Find("TopShade")?.transform as RectTransform;
        _hasSign = false;
        if (GameObject.Find("Sign")?.transform.Find("Board") is not { } board) return;
        _signTop = board.TransformPoint(new Vector3(0f, 0.5f, 0f));
        _hasSign = true;
    }

    protected override void Update()
    {
        if (ball == null) return;
        if (CameraFlyover.Running || CourseWatch.BallOffCourse) return;
        Vector3 target = ball.position + cameraOffset;
        target -= transform.forward * PullBack(target);
        transform.position = Vector3.Lerp(transform.position, target, Time.deltaTime * followSpeed);
    }

    /// <summary>How far behind <paramref name="at"/> the camera must stand for the goal to sit inside the safe part of the screen.</summary>
    float PullBack(Vector3 at)
    {
        if (!_hasGoal || _camera == null || _camera.orthographic || maxPullBack <= 0f) return 0f;
        float hud = HudBottom();
        float pull = PullBackFor(_goal, at, Mathf.Min(SafeTop, hud - GoalBelowHud));
        if (_flagLift > 0f) pull = Mathf.Max(pull, PullBackFor(_goal + Vector3.up * _flagLift, at, Mathf.Min(FlagSafeTop, hud - FlagBelowHud)));
        if (_hasSign) pull = Mathf.Max(pull, PullBackFor(_signTop, at, hud - SignBelowHud));
        return Mathf.Clamp(pull, 0f, maxPullBack * cameraOffset.magnitude);
    }

    /// <summary>The HUD band's lower edge, as a share of the screen's height from the bottom.</summary>
    float HudBottom()
    {
        if (_hud == null || !_hud.gameObject.activeInHierarchy || Screen.height <= 0) return HudEdge;
        return Mathf.Clamp(_hud.GetScreenRect().yMin / Screen.height, 0.5f, 1f);
    }

    float PullBackFor(Vector3 point, Vector3 at, float top)
    {
        Vector3 local = Quaternion.Inverse(transform.rotation) * (point - at);
        float tanY = MathF.Tan(_camera!.fieldOfView * Mathf.Deg2Rad * 0.5f);
        float tanX = tanY * _camera.aspect;
        // Depth the point needs for each edge of the safe area (viewport v = 0.5 + 0.5 * offset / (depth * tan)).
        float need = local.y > 0f ? local.y / ((2f * top - 1f) * tanY) : -local.y / ((1f - 2f * SafeBottom) * tanY);
        float side = local.x > 0f ? local.x / ((2f * SafeRight - 1f) * tanX) : -local.x / ((1f - 2f * SafeLeft) * tanX);
        return Mathf.Max(need, side) - local.z;
    }
}
