namespace Tumbrix;

/// <summary>
/// Whether the launched object is still on the course, for the camera rigs: once it has dropped
/// below where it started with nothing solid under it, or a hazard took it, the rigs stop
/// following and the player sees it go. A ball that comes down on ground again is followed again;
/// one a hazard took is not.
/// </summary>
internal sealed class CourseWatch
{
    // Below the tee by this much, falling, with no ground below: off the course.
    const float Drop = 0.5f;
    const float FallingSpeed = 0.5f;
    const float GroundSearch = 60f;

    /// <summary>The rigs leave the camera where it is.</summary>
    public static bool BallOffCourse => s_off || s_taken;

    static bool s_off;
    static bool s_taken;

    static CourseWatch() => GameProcess.RestoreEachRun(typeof(CourseWatch));

    Rigidbody? _ball;
    float _startY;
    bool _found;

    /// <summary>A new hole: its ball is on the course.</summary>
    public static void Reset()
    {
        s_off = false;
        s_taken = false;
    }

    /// <summary>A hazard took the ball: it is not followed again this hole.</summary>
    public static void Leave() => s_taken = true;

    public void Step()
    {
        if (!_found)
        {
            _found = true;
            GameObject? tagged = GameObject.FindWithTag(Ball.tagBall);
            _ball = tagged?.GetComponent<Rigidbody>();
            if (_ball != null) _startY = _ball.position.y;
        }
        if (s_taken || _ball == null || !_ball || _ball.isKinematic) return;
        Vector3 p = _ball.position;
        if (p.y > _startY - Drop)
        {
            s_off = false;
            return;
        }
        if (_ball.velocity.y > -FallingSpeed && !s_off) return;
        bool ground = Physics.Raycast(p, Vector3.down, out RaycastHit hit, GroundSearch) && !hit.collider.isTrigger;
        s_off = !ground;
    }
}
