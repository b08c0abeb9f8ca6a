using Tumbrix;

/// <summary>
/// The strength of a wind area, read by the balls that cross it. The push goes against the forward
/// axis of the area's parent; the side it comes from is recorded for the level's looks.
/// </summary>
public class ManageWindZone : Behaviour
{
    public float windPower;
    public MySetting.WindType windType = MySetting.WindType.WIND_LEFT;
}
