using Tumbrix;

/// <summary>Shared by the machines that stay put and throw a ball of their own.</summary>
public abstract class ThrowingMachine : Ball
{
    // The thrown ball weighs what the machine does, so one force tuning serves both.
    protected GameObject? Throw(GameObject? template, Vector3 force, float lifetime)
    {
        if (template is null)
        {
            Debug.LogError($"Machine '{name}' has no ball to throw");
            return null;
        }
        GameObject thrown = Instantiate(template, transform.position, Quaternion.identity);
        Rigidbody? body = thrown.GetComponent<Rigidbody>();
        if (body is not null)
        {
            if (rigBody != null) body.mass = rigBody.mass;
            body.AddForce(force, ForceMode.Force);
            // The thrown ball is heard rolling and knocking like any launched one.
            BallSounds.Attach(thrown);
        }
        Destroy(thrown, lifetime);
        return thrown;
    }
}

/// <summary>A machine that throws a ball along the aim; each throw lives 3.5 seconds.</summary>
public class BallMachine : ThrowingMachine
{
    public const float ThrownLifetime = 3.5f;

    public GameObject? ballTemplate;

    public override void OnStartStroke()
    {
        if (state != State.Wait || currentForceRelease == Vector3.zero) return;
        Throw(ballTemplate, currentForceRelease, ThrownLifetime);
    }
}

/// <summary>
/// A bowling machine: the drag sets only the strength; the ball goes where the swinging indicator
/// points (down its own axis) at the release. Each throw lives 5 seconds.
/// </summary>
public class BowlingMachine : ThrowingMachine
{
    public const float ThrownLifetime = 5f;

    public Transform? sliderTf;
    public GameObject? ballTemplate;
    public Transform? rotateBall;

    protected override void Awake()
    {
        base.Awake();
        CoreGame? game = CoreGame.Instance;
        if (game is null) return;
        game.GetForceRelease = () => new Vector3(0f, 0f, currentForceRelease.z);
        game.GetBallPosition = () => sliderTf != null ? sliderTf.position : transform.position;
    }

    public override void OnStartTouch(Vector2 startPosition)
    {
        if (rotateBall != null) rotateBall.gameObject.SetActive(true);
    }

    // The throw goes where the swinging arrow points, whatever the drag's direction.
    public override Vector3 LaunchDirection(Vector3 force) => rotateBall != null ? -rotateBall.up : force;

    public override void OnStartStroke()
    {
        if (state != State.Wait || currentForceRelease == Vector3.zero || rotateBall == null) return;
        rotateBall.gameObject.SetActive(false);
        Throw(ballTemplate, currentForceRelease.magnitude * -rotateBall.up, ThrownLifetime);
    }
}
