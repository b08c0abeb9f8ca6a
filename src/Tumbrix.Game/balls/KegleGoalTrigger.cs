using Tumbrix;

/// <summary>A bowling pin: a goal that counts when it has been knocked over, not when it is touched.</summary>
public class KegleGoalTrigger : GoalTrigger
{
    // A pin leaning exactly this far still stands; only a steeper lean counts as down.
    private const float FallenAngle = 45f;
    // The angle between two unit vectors comes out a few millionths of a degree high, so a pin set
    // at exactly 45 degrees would read as fallen without this margin.
    private const float AngleSlack = 0.001f;

    public AudioClip? hitClip;
    public AudioSource? audioSource;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Ball.tagBall)) return;
        if (audioSource == null || hitClip == null) return;
        audioSource.clip = hitClip;
        audioSource.Play();
    }

    protected override void Update()
    {
        if (isScored) return;
        if (Vector3.Angle(Vector3.up, transform.up) > FallenAngle + AngleSlack) Score();
    }
}
