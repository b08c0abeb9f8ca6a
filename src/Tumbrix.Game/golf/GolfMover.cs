namespace MyApp.Golf;

/// <summary>
/// A moving obstacle of a golf course: its kinematic body travels back and forth between where it
/// was placed and <see cref="offset"/> from there, easing at the ends, so a shot must be timed.
/// </summary>
public class GolfMover : Behaviour
{
    public Vector3 offset = new(3f, 0f, 0f);
    /// <summary>Seconds for one way.</summary>
    public float period = 2f;
    /// <summary>Where in its travel it starts, 0 to 1.</summary>
    public float phase;
    [NotAuthored] public Vector3 origin;
    Rigidbody? _body;
    float _clock;

    protected override void Awake()
    {
        origin = transform.position;
        _body = GetComponent<Rigidbody>();
        if (_body != null) _body.isKinematic = true;
        _clock = phase * period;
    }

    protected override void FixedUpdate()
    {
        _clock += Time.fixedDeltaTime;
        float t = Mathf.PingPong(_clock / Mathf.Max(0.01f, period), 1f);
        float eased = t * t * (3f - 2f * t);
        Vector3 at = origin + offset * eased;
        if (_body != null) _body.MovePosition(at);
        else transform.position = at;
    }
}
