using Tumbrix;

/// <summary>
/// The ball of the aim-meter levels: the meter hits it with a direction and a strength. It is pushed
/// by no drag of its own.
/// </summary>
public class PlayerControl : Behaviour
{
    public static PlayerControl? instance;

    public float _ratioPower = 1f;
    [NotAuthored] public bool onHole;
    [NotAuthored] public Rigidbody? thisRigid;

    static PlayerControl() => GameProcess.OnForget(static () => instance = null);

    protected override void Awake()
    {
        if (instance == null) instance = this;
        // The aim meter shoots this ball and counts its strokes; a drag over the course moves
        // nothing, so its release is no stroke (a finger on the course beside the stick's included).
        CoreGame? game = CoreGame.Instance;
        if (game is not null) game.GetCanStartStroke = static () => false;
    }

    protected override void OnEnable()
    {
        if (thisRigid == null) thisRigid = GetComponent<Rigidbody>();
    }

    /// <summary>An impulse of direction × power ratio × strength.</summary>
    public void HitTheBall(Vector3 _direct, float _force)
    {
        if (thisRigid == null) return;
        thisRigid.WakeUp();
        thisRigid.AddForce(_direct * _ratioPower * _force, ForceMode.Impulse);
    }

    /// <summary>Straight ahead along the world's forward axis; the strength is not used.</summary>
    public void HitTheBall(float _force)
    {
        if (thisRigid != null) thisRigid.AddForce(Vector3.forward * _ratioPower, ForceMode.Impulse);
    }

    /// <summary>Dropped into a hole: it stops there and shrinks away.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != "hole") return;
        onHole = true;
        if (thisRigid != null) thisRigid.isKinematic = true;
    }

    protected override void Update()
    {
        if (!onHole) return;
        if (transform.localScale.x >= 0f) transform.localScale -= Vector3.one * Time.deltaTime;
        else gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
