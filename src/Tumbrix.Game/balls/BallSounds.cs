using Tumbrix;

/// <summary>
/// What a launched object sounds like as it goes: a knock when it strikes a rail or a wall, a thump
/// when it comes down from the air, the rattle of a cup it drops into and, for a round object, a
/// rumble while it rolls that rises with its speed. Every launchable object gets one (3D or flat);
/// the sounds themselves are <see cref="AudioControl"/>'s.
/// </summary>
public class BallSounds : Behaviour
{
    // A contact whose normal stands this steep is the ground; one this flat is a wall.
    const float GroundNormal = 0.6f;
    const float WallNormal = 0.5f;
    // Slower knocks than these are a touch, not a sound (metres a second into the surface).
    public const float RailAbove = 0.8f;
    public const float LandAbove = 1.5f;
    // Physics steps off the ground before coming down counts as a landing rather than a bump of the roll.
    const int AirSteps = 6;
    // The ground is felt for this many steps after the last contact: a roll is not lost over a seam.
    const int GroundSteps = 3;

    /// <summary>Round objects roll audibly; a house or a sofa only knocks and thumps.</summary>
    [NotAuthored] public bool rolls;

    Rigidbody? _body;
    Rigidbody2D? _body2D;
    int _sinceGround = AirSteps;
    bool _groundThisStep;
    float _rollSpeed;

    /// <summary>Gives <paramref name="target"/> its sounds, once.</summary>
    public static void Attach(GameObject target)
    {
        if (target.GetComponent<BallSounds>() != null) return;
        target.AddComponent<BallSounds>();
    }

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _body2D = _body == null ? GetComponent<Rigidbody2D>() : null;
        rolls = GetComponent<SphereCollider>() != null || GetComponent<CircleCollider2D>() != null;
    }

    protected override void FixedUpdate()
    {
        if (_groundThisStep) _sinceGround = 0;
        else if (_sinceGround < 1000) _sinceGround++;
        _groundThisStep = false;

        float speed = 0f;
        if (rolls && _sinceGround < GroundSteps)
        {
            if (_body != null && !_body.isKinematic) speed = _body.velocity.magnitude;
            else if (_body2D != null) speed = _body2D.velocity.magnitude;
        }
        _rollSpeed = speed;
    }

    protected override void Update()
    {
        if (_rollSpeed > 0f && AudioControl.Instance is { } audio) audio.ReportRolling(_rollSpeed);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.contactCount == 0) return;
        Vector3 n = collision.GetContact(0).normal;
        float into = Mathf.Abs(Vector3.Dot(collision.relativeVelocity, n));
        bool still = collision.rigidbody == null || collision.rigidbody.isKinematic;
        Knock(Mathf.Abs(n.y), into, still);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        for (int i = 0; i < collision.contactCount; i++)
            if (Mathf.Abs(collision.GetContact(i).normal.y) >= GroundNormal) _groundThisStep = true;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.contactCount == 0) return;
        Vector2 n = collision.GetContact(0).normal;
        float into = Mathf.Abs(Vector2.Dot(collision.relativeVelocity, n));
        bool still = collision.rigidbody == null || collision.rigidbody.isKinematic;
        Knock(Mathf.Abs(n.y), into, still);
    }

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        for (int i = 0; i < collision.contactCount; i++)
            if (Mathf.Abs(collision.GetContact(i).normal.y) >= GroundNormal) _groundThisStep = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A cup's goal volume lies at its bottom: reaching it means the ball has dropped in.
        if (other.GetComponent<CupRecess>() != null) AudioControl.Instance?.PlayCupRattle();
    }

    // Ground or wall by the steepness of the contact; only fixed walls and rails knock, as what
    // gives way (a pin, a crate) has sounds of its own.
    void Knock(float upright, float into, bool still)
    {
        AudioControl? audio = AudioControl.Instance;
        if (audio is null) return;
        if (upright >= GroundNormal)
        {
            if (_sinceGround >= AirSteps && into > LandAbove) audio.PlayLanding(into);
            _groundThisStep = true;
        }
        else if (upright < WallNormal && still && into > RailAbove)
        {
            audio.PlayRail(into);
        }
    }
}
