using Tumbrix;

/// <summary>
/// A snowman knocked apart stroke by stroke: each stroke frees one more of its parts (in list order),
/// which from then on is loose snow, no longer the ball, and moves the push point one part up.
/// Parts not yet freed ride on the snowman where they were authored, as part of it: they touch
/// nothing until they are freed.
/// </summary>
public class SnowManBall : Ball
{
    public List<Rigidbody> rigidbodies = new();

    private Vector3[] _restPositions = [];
    private Quaternion[] _restRotations = [];

    protected override void Awake()
    {
        base.Awake();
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
                if (rigBody is not null) part.velocity = rigBody.velocity;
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
        // Parts still held follow the body they sit on.
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            Rigidbody part = rigidbodies[i];
            if (part == null || !part.isKinematic) continue;
            part.MovePosition(transform.position + transform.rotation * _restPositions[i]);
            part.MoveRotation(transform.rotation * _restRotations[i]);
        }
    }
}
