using Tumbrix;

/// <summary>A bowling pin: a goal that counts when it has been knocked over, not when it is touched.</summary>
public class KegleGoalTrigger : GoalTrigger
{
    // A pin leaning exactly this far still stands; only a steeper lean counts as down.
    private const float FallenAngle = 45f;

    public AudioClip? hitClip;
    public AudioSource? audioSource;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Ball.tagBall)) return;
        if (audioSource is null || hitClip is null) return;
        audioSource.clip = hitClip;
        audioSource.Play();
    }

    protected override void Update()
    {
        if (isScored) return;
        if (Vector3.Angle(Vector3.up, transform.up) > FallenAngle) Score();
    }
}
