using Tumbrix;

/// <summary>The strength of a wind area, read by the balls that cross it.</summary>
public class ManageWindZone : Behaviour
{
    public float windPower;
}
