using Tumbrix;

/// <summary>Turning toward the aim, shared by the steered walkers.</summary>
internal static class Steering
{
    // The aim is horizontal; without one the walker turns back to the unturned pose.
    public static void TurnToward(Transform t, Vector3 aim, float rate)
    {
        Quaternion look = aim == Vector3.zero ? Quaternion.identity : Quaternion.LookRotation(aim);
        t.rotation = Quaternion.Slerp(t.rotation, look, rate * Time.deltaTime);
    }

    // While the player drags, the walker goes along the aim, otherwise straight ahead; either way it
    // keeps its vertical speed, so that it still falls off an edge and a jump is not cut short.
    public static Vector3 Velocity(Rigidbody body, Vector3 aim, float speed, bool steering)
    {
        Vector3 along = steering ? aim : body.transform.forward;
        return new Vector3(along.x * speed, body.velocity.y, along.z * speed);
    }
}

/// <summary>
/// A drunk man who, once the first stroke has set him off, walks where the player aims, in surges:
/// his pace runs down a curve over random periods of a few seconds. Every release counts as a stroke.
/// </summary>
public class BallDrunkMan : Ball
{
    public Animator? anim_man;
    public float runForceAuto = 2f;
    public float rotSpeed = 3f;
    public SpeedCurve curveSpeed = SpeedCurve.Linear();
    public List<float> periodRandom = new() { 2f, 3f, 4f, 5f };
    [NotAuthored] public float currentPeriod = 2f;
    [NotAuthored] public float period = 2f;
    [NotAuthored] public bool hasStarted;

    protected override void Awake()
    {
        base.Awake();
        CoreGame? game = CoreGame.Instance;
        if (game is not null)
        {
            game.GetCanStartStroke = static () => true;
            game.GetForceRelease = () => zxForceDir;
        }
        RandomPeriod();
    }

    private void RandomPeriod()
    {
        if (periodRandom.Count == 0) return;
        float p = periodRandom[Random.Range(0, periodRandom.Count)];
        currentPeriod = p;
        period = p;
    }

    public override void OnStartStroke() => hasStarted = true;

    protected override void Update()
    {
        currentPeriod -= Time.deltaTime;
        if (currentPeriod <= 0f) RandomPeriod();

        if (hasStarted && rigBody != null)
        {
            CoreGame? game = CoreGame.Instance;
            bool steering = game is not null && game.IsTouching && touchMagnitude > 0f;
            Vector3 velocity = Steering.Velocity(rigBody, zxForceDir, runForceAuto, steering);
            Steering.TurnToward(transform, zxForceDir, rotSpeed);
            float surge = curveSpeed.Evaluate(period > 0f ? currentPeriod / period : 0f);
            rigBody.velocity = velocity * surge;
        }

        if (anim_man != null && runForceAuto != 0f) anim_man.SetFloat("Speed", currentVelocity / runForceAuto);
    }

    public override void OnGameWin() => hasStarted = false;

    public override void OnGameLose() => hasStarted = false;
}

/// <summary>
/// A horse that gallops along the aim once the first stroke has set it off; each stroke makes it jump,
/// as high as the stroke's upward share, and strokes are taken only while it stands on ground.
/// </summary>
public class BallHorse : Ball
{
    private const float BoxMargin = 0.1f;

    public Animator? anim_horse;
    public AudioSource? audio_horse;
    public float runForceAuto = 4f;
    public float rotSpeed = 3f;
    public bool useBoxToCheckGround;
    public BoxCollider? checkGroundBox;
    public float checkGroundDis = 0.6f;
    public LayerMask layerGround = new(Physics.AllLayers);
    [NotAuthored] public bool grounded;
    [NotAuthored] public bool hasStarted;
    [NotAuthored] public RaycastHit hit;

    protected override void Awake()
    {
        base.Awake();
        CoreGame? game = CoreGame.Instance;
        if (game is not null)
        {
            game.GetCanStartStroke = () => grounded;
            game.GetForceRelease = () => zxForceDir;
        }
    }

    public override void OnStartStroke()
    {
        currentForceRelease.x = 0f;
        currentForceRelease.z = 0f;
        CoreGame? game = CoreGame.Instance;
        Vector3 point = game is not null ? game.GetBallPosition() : transform.position;
        if (rigBody != null) rigBody.AddForceAtPosition(new Vector3(0f, currentForceRelease.y, 0f), point, ForceMode.Impulse);
        if (anim_horse != null) anim_horse.SetTrigger("jump");
        if (hasStarted) return;
        hasStarted = true;
        if (audio_horse != null) audio_horse.Play();
    }

    public bool CheckGround()
    {
        if (useBoxToCheckGround && checkGroundBox != null)
        {
            Transform box = checkGroundBox.transform;
            Vector3 half = checkGroundBox.size + new Vector3(BoxMargin, BoxMargin, BoxMargin);
            return Physics.OverlapBox(box.position, half, box.rotation, layerGround).Length > 0;
        }
        return Physics.Raycast(transform.position, Vector3.down, out hit, checkGroundDis, layerGround);
    }

    protected override void Update()
    {
        grounded = CheckGround();

        if (hasStarted && grounded && rigBody != null)
        {
            rigBody.velocity = Steering.Velocity(rigBody, zxForceDir, runForceAuto, touchMagnitude > 0f);
            Steering.TurnToward(transform, zxForceDir, rotSpeed);
        }

        if (anim_horse != null)
        {
            anim_horse.SetBool("Grounded", grounded);
            anim_horse.SetFloat("Speed", currentVelocity);
        }
    }

    public override void OnGameWin() => hasStarted = false;

    public override void OnGameLose() => hasStarted = false;
}
