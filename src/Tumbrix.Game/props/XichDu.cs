using Tumbrix;
using MyApp.Golf;

/// <summary>
/// A swing: it is pulled back with the golf ball's aim, further the harder the drag, and swings back
/// to rest when the shot is released. After that it takes no further part.
/// </summary>
public class XichDu : Behaviour
{
    public const float SwingBack = 0.2f;

    [Authored] public GolfBall? ball;
    /// <summary>Tilt in degrees at full drag strength.</summary>
    public float pullAngle = 60f;
    [NotAuthored] public bool released;

    protected override void Start()
    {
        if (ball == null) ball = GolfBall.instance;
    }

    protected override void Update()
    {
        if (released || ball == null) return;
        switch (ball.ballState)
        {
            case GolfBall.BallState.Released:
                released = true;
                Tween.LocalRotate(transform, Vector3.zero, SwingBack).SetEase(Ease.Linear);
                break;
            case GolfBall.BallState.Touched:
                float side = ball.PotentialForceDirection.z > 0f ? 1f : -1f;
                transform.rotation = Quaternion.Euler(pullAngle * ball.getSliderValue() * side, 0f, 0f);
                break;
        }
    }
}
