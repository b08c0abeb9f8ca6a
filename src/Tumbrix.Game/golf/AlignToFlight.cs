namespace MyApp.Golf;

/// <summary>
/// Turns a projectile's look to point along its flight, so an arrow or a bolt flies head first
/// whichever way the shot sends it. The look is a child (the first one unless another is named);
/// the body under it spins as the physics has it.
/// </summary>
public class AlignToFlight : Behaviour
{
    [Authored] public Transform? look;
    /// <summary>Below this speed the look keeps its last heading (a shot at rest has none).</summary>
    public float minSpeed = 0.2f;
    Rigidbody? _body;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        if (look == null && transform.childCount > 0) look = transform.GetChild(0);
    }

    protected override void LateUpdate()
    {
        if (_body == null || look == null) return;
        Vector3 v = _body.velocity;
        if (v.sqrMagnitude < minSpeed * minSpeed) return;
        look.rotation = Quaternion.LookRotation(v);
    }
}
