using Tumbrix;

/// <summary>A volume that loses the level when the ball enters it.</summary>
[RequiresComponent(typeof(Collider), typeof(Collider2D))]
public class DeadZoneTrigger : Behaviour
{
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
        if (other.CompareTag(Ball.tagBall)) CoreGame.Instance?.LoseGame();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Ball.tagBall)) CoreGame.Instance?.LoseGame();
    }
}
