using System.Collections;
using Tumbrix;

/// <summary>A blob that sticks to the level geometry (objects named "…Map…") where it lands; the next stroke frees it.</summary>
public class StickyBall : Ball
{
    [NotAuthored] public bool startShoot;

    public override void OnStartStroke()
    {
        StartCoroutine(ArmAfterTwoFrames());
        if (rigBody != null)
        {
            rigBody.isKinematic = false;
            rigBody.WakeUp();
            rigBody.drag = 1f;
        }
        base.OnStartStroke();
        GetComponentInChildren<ParticleSystem>()?.Play();
    }

    // The blob leaves the surface it was stuck to in these frames; a contact then must not glue it back.
    private IEnumerator ArmAfterTwoFrames()
    {
        yield return null;
        yield return null;
        startShoot = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!startShoot || !collision.gameObject.name.Contains("Map") || rigBody == null) return;
        rigBody.velocity = Vector3.zero;
        rigBody.isKinematic = true;
        startShoot = false;
    }

    public void ResetOnEachShoot() => startShoot = true;
}
