namespace Vantri;

// The ball on the title screen: it rolls to and fro along x, turning as a ball rolling without
// slipping would, so the two seconds of start-up look alive.
public class TitleBallRoll : Behaviour
{
    public float radius = 0.5f;
    public float travel = 2.5f;
    public float period = 2f;

    [Authored] Vector3 _origin;

    protected override void Start()
    {
        _origin = transform.localPosition;
    }

    protected override void Update()
    {
        float phase = Time.time * (2f * MathF.PI / MathF.Max(0.01f, period));
        float x = travel * MathF.Sin(phase);
        transform.localPosition = new Vector3(_origin.x + x, _origin.y, _origin.z);
        float turnedDegrees = -x / MathF.Max(0.01f, radius) * Mathf.Rad2Deg;
        transform.localRotation = Quaternion.Euler(0f, 0f, turnedDegrees);
    }
}
