using Tumbrix;
using static MySetting;

namespace MyApp.Golf;

// What the object touches decides most golf levels: goal volumes and the goal flag win, reset
// volumes lose, and each kind may react to its own solid contacts through its row.
public partial class GolfBall
{
    public const string TagReset = "reset";
    public const string TagGoalTrigger = "goaltrigger";

    protected override void OnCollisionEnter(Collision collision)
    {
        // The catcher under the course is solid, so the ball does not fall for ever; landing on it
        // loses the hole as a reset volume does.
        if (collision.gameObject.tag.Contains(TagReset, StringComparison.Ordinal))
        {
            if (Trace.Enabled) Trace.Write("GolfResetVolume", "volume", collision.gameObject.name);
            if (GolfGameManager.instance != null) GolfGameManager.instance.StartReset();
        }
        Kind.onCollision?.Invoke(this, collision);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.tag;
        if (tag.Contains(TagReset, StringComparison.Ordinal))
        {
            if (Trace.Enabled) Trace.Write("GolfResetVolume", "volume", other.gameObject.name);
            if (!IS_WIN && CoreGame.Instance is { State: CoreGame.GameState.Playing }) Hazards.Enter(other, transform);
            if (GolfGameManager.instance != null) GolfGameManager.instance.StartReset();
        }
        if (tag.Contains(TagGoalTrigger, StringComparison.Ordinal) && !IS_WIN && WinsInGoalVolume())
        {
            IS_WIN = true;
            PlayFxHole();
            GoalVolumeReached();
            CoreGame.Instance?.WinGame();
        }
    }

    protected override void OnTriggerStay(Collider other) => TriggerStayed(other);

    protected override void OnTriggerExit(Collider other) => TriggerLeft(other);

    bool WinsInGoalVolume() => ballType is BallType.MANBALL or BallType.FOOTBALL || name.Contains("Penguin", StringComparison.Ordinal);

    /// <summary>The goal flag's volume (tagged "goaltrigger") stops its flag here.</summary>
    partial void GoalVolumeReached();

    /// <summary>Wind zones push the object while it is inside them; the volume it is in is published for the footballers.</summary>
    partial void TriggerStayed(Collider other);

    /// <summary>The object left a volume: the footballers stop chasing until it is in one again.</summary>
    partial void TriggerLeft(Collider other);

    /// <summary>The goal flag reports the object in its volume: a steered object stops, and the level is won.</summary>
    public void OnCollisionFlag(Transform other)
    {
        Kind.onFlag?.Invoke(this);
        IS_WIN = true;
        FlagReached(other);
        PlayFxHole();
        CoreGame.Instance?.WinGame();
    }

    /// <summary>The flag plays its own effect at the object's position.</summary>
    partial void FlagReached(Transform flag);

    /// <summary>A bomb went off next to the object.</summary>
    public void OnCollisionWithBarrel(float _force) => Kind.onBomb?.Invoke(this, _force);

    void PlayFxHole()
    {
        if (fxHole == null) return;
        ParticleSystem? fx = fxHole.GetComponentInChildren<ParticleSystem>();
        fx?.Play();
    }

    /// <summary>A fan the golf ball strikes is knocked loose and spun.</summary>
    internal static void BallHitsFan(GolfBall b, Collision c)
    {
        if (!c.gameObject.name.Contains("Fan", StringComparison.Ordinal)) return;
        Rigidbody? fan = c.rigidbody ?? c.gameObject.GetComponent<Rigidbody>();
        if (fan == null) return;
        fan.isKinematic = false;
        fan.AddForce(b.lastForce, ForceMode.Force);
        fan.AddTorque(new Vector3(-999f, 0f, 0f), ForceMode.Force);
    }

    internal static void StopUnit(GolfBall b)
    {
        b.canMove = false;
        b.GetComponent<AudioSource>()?.Stop();
    }

    internal static void StopTurtle(GolfBall b)
    {
        StopUnit(b);
        b.Child(0)?.GetComponent<Animator>()?.SetTrigger("idle");
    }

    /// <summary>A steered unit caught by a bomb is blown away, and the level is lost.</summary>
    internal static void BlowUnit(GolfBall b, float force)
    {
        b.canMove = false;
        if (b._rb != null)
        {
            b._rb.AddExplosionForce(b._rb.mass * force, b.transform.position, 3.5f);
            b._rb.AddTorque(new Vector3(0f, force, 0f), ForceMode.Force);
        }
        if (GolfGameManager.instance != null) GolfGameManager.instance.StartReset();
    }
}
