using Tumbrix;

/// <summary>
/// A snowman knocked apart stroke by stroke: each stroke frees one more of its parts (in list order),
/// which from then on is loose snow, no longer the ball, and moves the push point one part up.
/// Parts not yet freed ride on the snowman where they were authored, as part of it: they touch
/// nothing until they are freed; they stay stacked upright on the ball as it rolls under them.
/// Rolling on the ground it picks up snow and grows, up to <see cref="maxGrowth"/> times its size,
/// and the parts it still carries ride on the bigger ball.
/// </summary>
public class SnowManBall : Ball
{
    public List<Rigidbody> rigidbodies = new();
    /// <summary>How much it grows per metre rolled on the ground (0.1: a tenth of its size); 0 keeps its size.</summary>
    public float growPerMetre = 0f;
    /// <summary>The largest it gets, as a multiple of its size when the hole starts.</summary>
    public float maxGrowth = 1.6f;
    /// <summary>Its size now, as a multiple of its size when the hole starts.</summary>
    [NotAuthored] public float growth = 1f;

    // A new size is put on in steps, so the body's shape is rebuilt a few dozen times a hole, not each step.
    private const float GrowthStep = 0.02f;
    private Vector3[] _restPositions = [];
    private Quaternion[] _restRotations = [];
    private Quaternion _startRotation = Quaternion.identity;
    private Vector3 _startScale = Vector3.one;
    private float _startRadius;
    private float _shownGrowth = 1f;
    private Vector3 _lastPosition;
    private bool _onGround;

    protected override void Awake()
    {
        base.Awake();
        _startRotation = transform.rotation;
        _startScale = transform.localScale;
        _lastPosition = transform.position;
        SphereCollider? sphere = GetComponent<SphereCollider>();
        Vector3 lossy = transform.lossyScale;
        _startRadius = sphere is not null ? sphere.radius * Mathf.Max(lossy.x, Mathf.Max(lossy.y, lossy.z)) : 0f;
        _restPositions = new Vector3[rigidbodies.Count];
        _restRotations = new Quaternion[rigidbodies.Count];
        Quaternion inverse = Quaternion.Inverse(transform.rotation);
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            Rigidbody part = rigidbodies[i];
            if (part == null) continue;
            part.isKinematic = true;
            SetSolid(part, false);
            _restPositions[i] = inverse * (part.transform.position - transform.position);
            _restRotations[i] = inverse * part.transform.rotation;
        }
    }

    public override void OnStartStroke()
    {
        base.OnStartStroke();
        CoreGame? game = CoreGame.Instance;
        if (game is null) return;
        int n = game.strokeCount;
        for (int i = 0; i < n && i < rigidbodies.Count; i++)
        {
            Rigidbody part = rigidbodies[i];
            if (part == null) continue;
            if (part.isKinematic)
            {
                SetSolid(part, true);
                part.isKinematic = false;
                if (rigBody != null) part.velocity = rigBody.velocity;
                part.WakeUp();
            }
            part.gameObject.tag = "Untagged";
            if (i < rigidbodies.Count - 2)
            {
                Transform next = rigidbodies[i + 1].transform;
                game.GetBallPosition = () => next.position;
            }
        }
    }

    private static void SetSolid(Rigidbody part, bool solid)
    {
        foreach (Collider c in part.GetComponentsInChildren<Collider>()) c.enabled = solid;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        Grow();
        // Parts still held sit where they were authored on the ball (which rolls beneath them),
        // lifted by as much as it has grown.
        float lift = _startRadius * (_shownGrowth - 1f);
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            Rigidbody part = rigidbodies[i];
            if (part == null || !part.isKinematic) continue;
            Vector3 rest = _restPositions[i];
            Vector3 offset = rest.sqrMagnitude > 1e-8f ? rest + rest.normalized * lift : rest;
            part.MovePosition(transform.position + _startRotation * offset);
            part.MoveRotation(_startRotation * _restRotations[i]);
        }
    }

    // Snow sticks while it rolls along the ground: in the air or pushed about by nothing, it stays as it is.
    private void Grow()
    {
        Vector3 now = transform.position;
        Vector3 moved = now - _lastPosition;
        _lastPosition = now;
        bool rolling = _onGround;
        _onGround = false;
        if (!rolling || growPerMetre <= 0f || growth >= maxGrowth) return;
        growth = Mathf.Min(maxGrowth, growth + new Vector2(moved.x, moved.z).magnitude * growPerMetre);
        if (growth - _shownGrowth < GrowthStep && growth < maxGrowth) return;
        _shownGrowth = growth;
        transform.localScale = _startScale * growth;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!IsCarried(collision.rigidbody)) _onGround = true;
    }

    private bool IsCarried(Rigidbody? body)
    {
        if (body is null) return false;
        for (int i = 0; i < rigidbodies.Count; i++)
            if (ReferenceEquals(rigidbodies[i], body)) return true;
        return false;
    }
}
