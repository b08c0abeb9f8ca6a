using Tumbrix;

namespace Vantri;

/// <summary>A snow trail that rides with a ball and widens as the ball grows.</summary>
public class ManageSnowFollow : Behaviour
{
    public const float MinSpeed = 0.3f;

    [RequiredReference] public GameObject? ballF;
    /// <summary>Trail end width per unit of the ball's scale.</summary>
    public float ratioScale = 1f;

    Rigidbody? _ballBody;
    TrailRenderer? _trail;

    protected override void Start()
    {
        _trail = GetComponentInChildren<TrailRenderer>();
        if (ballF != null) _ballBody = ballF.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (ballF == null) return;
        transform.position = ballF.transform.position;
        if (_ballBody != null && _trail != null && _ballBody.velocity.magnitude > MinSpeed)
            _trail.endWidth = ballF.transform.localScale.x * ratioScale;
    }
}
