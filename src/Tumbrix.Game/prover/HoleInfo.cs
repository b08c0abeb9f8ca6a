namespace Tumbrix;

/// <summary>What a hole says about itself: its par, the fewest strokes the hole prover found for it (0 when not known).</summary>
public class HoleInfo : Behaviour
{
    public int par;

    /// <summary>The loaded hole's info; null for a scene without one.</summary>
    public static HoleInfo? Current => FindObjectOfType<HoleInfo>();
}
