using Tumbrix;

namespace MyApp.Golf;

/// <summary>A car that drives straight ahead once the ball hits it (or a scene action starts it) and sets off barrels it runs into.</summary>
public class ManageCar : Behaviour
{
    public GameObject? tutObject;
    public float speed = 4f;
    [NotAuthored] public Rigidbody? mRigid;
    [NotAuthored] public bool canMove;

    protected override void OnEnable()
    {
        if (mRigid == null) mRigid = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (!canMove || mRigid == null) return;
        mRigid.WakeUp();
        mRigid.velocity = transform.forward * speed;
    }

    public void ActiveEngine() => canMove = true;

    protected override void OnCollisionEnter(Collision collision)
    {
        string tag = collision.gameObject.tag;
        if (tag == ManageBomb.TagBarrel)
        {
            collision.gameObject.GetComponentInParent<ManageBomb>()?.ActiveBlow(transform);
        }
        else if (tag == ManageBomb.TagBall)
        {
            canMove = true;
            if (tutObject != null) tutObject.SetActive(false);
        }
    }
}
