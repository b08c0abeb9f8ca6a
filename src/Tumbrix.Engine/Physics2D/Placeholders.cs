namespace Tumbrix.Engine;

/// <summary>A shape that takes part in 2D physics.</summary>
public class Collider2D : Behaviour
{
}

/// <summary>What a 2D contact call receives.</summary>
public class Collision2D
{
    public GameObject gameObject { get; internal set; } = null!;
}
