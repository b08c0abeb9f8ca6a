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
        if (Playing()) Hazards.Show(kind != HazardKind.Auto ? kind : Hazards.KindOf(gameObject), Top(other.transform.position.y), name, other.transform);
        CoreGame.Instance?.LoseGame();
    }

    // The top of a flat volume, where its water's surface is: a box's upper edge, else where the ball came in.
    float Top(float fallback)
    {
        if (GetComponent<BoxCollider2D>() is not { } box) return fallback;
        float top = transform.position.y + (box.offset.y + MathF.Abs(box.size.y) * 0.5f) * MathF.Abs(transform.lossyScale.y);
        return float.IsFinite(top) ? top : fallback;
    }

    // A ball that drops in after the hole is decided (a win, a loss) changes nothing and shows nothing.
    static bool Playing() => CoreGame.Instance is { State: CoreGame.GameState.Playing or CoreGame.GameState.Pause };
}
