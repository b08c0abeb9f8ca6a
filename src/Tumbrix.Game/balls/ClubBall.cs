using Tumbrix;

/// <summary>A golf club thrown from its head at the characters ("NPC") of the level, knocking them over.</summary>
public class ClubBall : Ball
{
    private const float NpcPush = 300f;

    public override void OnStartStroke()
    {
        if (state != State.Wait || currentForceRelease == Vector3.zero || rigBody == null) return;
        rigBody.AddForceAtPosition(currentForceRelease, ClubHead().position, ForceMode.Impulse);
    }

    // The first child's first child is the head; a club authored without one is thrown from its middle.
    private Transform ClubHead()
    {
        if (transform.childCount > 0 && transform.GetChild(0).childCount > 0) return transform.GetChild(0).GetChild(0);
        return transform;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.tag.Contains("NPC")) return;
        collision.rigidbody?.AddForce(transform.forward * NpcPush, ForceMode.Force);
    }
}
