using Tumbrix;

/// <summary>A volume that loses the level when the ball enters it.</summary>
[RequiresComponent(typeof(Collider), typeof(Collider2D))]
public class DeadZoneTrigger : Behaviour
{
    /// <summary>How the loss shows (a splash, a burn, a fall); by default read from the volume's name.</summary>
    public HazardKind kind = HazardKind.Auto;

    protected override void Awake()
    {
        Collider? volume = GetComponent<Collider>();
        Collider2D? flat = volume is null ? GetComponent<Collider2D>() : null;
        if (volume is not null) volume.isTrigger = true;
        else if (flat is not null) flat.isTrigger = true;
        else Debug.LogError($"Dead zone '{name}' has no collider; it can never end the level");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Ball.tagBall)) return;
        if (Playing()) Hazards.Enter(GetComponent<Collider>()!, other.attachedRigidbody is { } body ? body.transform : other.transform);
        CoreGame.Instance?.LoseGame();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Ball.tagBall)) return;
        if (Playing()) Hazards.Show(kind != HazardKind.Auto ? kind : Hazards.KindOf(gameObject), other.transform.position.y, name, other.transform);
        CoreGame.Instance?.LoseGame();
    }

    // A ball that drops in after the hole is decided (a win, a loss) changes nothing and shows nothing.
    static bool Playing() => CoreGame.Instance is { State: CoreGame.GameState.Playing or CoreGame.GameState.Pause };
}
