using System.Collections;
using Tumbrix;
using MyApp.Golf;

/// <summary>
/// An explosive barrel. Struck by the ball, or set off by a nearby blast or a car, it waits its delay
/// and goes off: burst look, sound, particles, a camera shake, a scorch mark on the ground, the ball in range thrown up and toward
/// it, the barrels in range set off in turn, and itself kicked away from what set it off.
/// </summary>
public class ManageBomb : Behaviour
{
    public const string TagBall = "ball";
    public const string TagBarrel = "barrel";
    /// <summary>An optional child left lying flat on the ground where the barrel went off.</summary>
    public const string ScorchChild = "Scorch";

    public float blowForce = 400f;
    public float blowDelay = 0.3f;
    public float blowRad = 2.5f;
    [NotAuthored] public bool canBlow = true;

    /// <summary>How many times this barrel went off (0 or 1).</summary>
    [NotAuthored] public int Explosions { get; private set; }

    readonly Collider[] _inRange = new Collider[32];

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!canBlow || collision.gameObject.tag != TagBall) return;
        canBlow = false;
        StartCoroutine(BlowWithDelay(blowDelay, collision.gameObject.transform.position));
        if (GolfBall.instance != null) GolfBall.instance.OnCollisionWithBarrel(blowForce);
    }

    /// <summary>Sets the barrel off from the position of <paramref name="cause"/>; a barrel goes off once.</summary>
    public void ActiveBlow(Transform cause)
    {
        if (!canBlow) return;
        canBlow = false;
        StartCoroutine(BlowWithDelay(blowDelay, cause.position));
    }

    public IEnumerator BlowWithDelay(float delay, Vector3 cause)
    {
        yield return new WaitForSeconds(delay);
        Explosions++;
        transform.Find("thungphi")?.gameObject.SetActive(false);
        transform.Find("Oildrum")?.gameObject.SetActive(false);
        Transform? exploded = transform.Find("Oildrum did explode");
        if (exploded != null) SetMesh(exploded, true);

        AudioControl.Instance?.PlayAudioBomb();
        CameraShake.Shake(0.3f, 0.25f);

        Vector3 here = transform.position;
        LeaveScorch();
        int n = Physics.OverlapSphereNonAlloc(here, blowRad, _inRange);
        for (int i = 0; i < n; i++)
        {
            Collider c = _inRange[i];
            _inRange[i] = null!;
            if (c == null) continue;
            string tag = c.gameObject.tag;
            if (tag == TagBarrel)
            {
                c.gameObject.GetComponentInParent<ManageBomb>()?.ActiveBlow(transform);
            }
            else if (tag == TagBall)
            {
                Rigidbody? rb = c.gameObject.GetComponent<Rigidbody>();
                if (rb == null) continue;
                Vector3 push = ((here - c.transform.position).normalized + Vector3.up).normalized;
                rb.WakeUp();
                rb.AddForce(push * blowForce, ForceMode.Force);
            }
        }

        GetComponentInChildren<ParticleSystem>()?.Play();
        Rigidbody? own = GetComponent<Rigidbody>();
        if (own != null)
        {
            own.WakeUp();
            own.AddForce((here - cause).normalized * MySetting.FLOAT_RATIO_BLOW, ForceMode.Impulse);
        }
        if (transform.childCount > 0) SetMesh(transform.GetChild(0), false);
        if (transform.childCount > 1) SetMesh(transform.GetChild(1), true);
        canBlow = false;
    }

    // The scorch mark stays behind on the ground, flat, while the barrel itself is thrown away.
    void LeaveScorch()
    {
        Transform? scorch = transform.Find(ScorchChild);
        if (scorch == null) return;
        Vector3 at = scorch.position;
        scorch.SetParent(null, true);
        scorch.SetPositionAndRotation(at, Quaternion.identity);
        SetMesh(scorch, true);
    }

    static void SetMesh(Transform t, bool on)
    {
        MeshRenderer? r = t.GetComponent<MeshRenderer>();
        if (r != null) r.enabled = on;
        // A look made of several parts switches as a whole.
        for (int i = 0; i < t.childCount; i++)
        {
            MeshRenderer? part = t.GetChild(i).GetComponent<MeshRenderer>();
            if (part != null) part.enabled = on;
        }
    }
}
