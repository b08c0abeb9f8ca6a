namespace Tumbrix.Engine;

/// <summary>A shape that takes part in 3D physics.</summary>
public class Collider : Behaviour
{
}

/// <summary>What a 3D contact call receives.</summary>
public class Collision
{
    public GameObject gameObject { get; internal set; } = null!;
}
