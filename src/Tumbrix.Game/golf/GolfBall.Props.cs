using Tumbrix;

namespace MyApp.Golf;

// Where the level props meet the golf ball: the goal flag wakes at each shot, tilts and stops at a
// win, wind volumes push the object while it is inside them, and footballers learn which volume it
// is in (as they do from the hot soccer ball).
public partial class GolfBall
{
    public const string TagWindLeft = "windleft";
    public const string TagWindRight = "windright";

    partial void ShotStarted()
    {
        if (ManageGoal3d.instance != null) ManageGoal3d.instance.canMove = true;
    }

    partial void FlagReached(Transform flag)
    {
        ManageGoal3d? goal = flag.GetComponent<ManageGoal3d>() ?? ManageGoal3d.instance;
        goal?.EffectFlag(transform.position);
    }

    partial void GoalVolumeReached()
    {
        ManageGoal3d? flag = ManageGoal3d.instance;
        if (flag != null) flag.StopFHole();
    }

    partial void TriggerStayed(Collider other)
    {
        MySetting.CURRENT_TRIGGER = other.gameObject.name;
        string tag = other.gameObject.tag;
        if (tag != TagWindLeft && tag != TagWindRight) return;
        ManageWindZone? zone = other.GetComponent<ManageWindZone>();
        Transform? parent = other.transform.parent;
        if (zone == null || parent == null || _rb == null) return;
        _rb.AddForce(-parent.forward * zone.windPower, ForceMode.Force);
    }

    partial void TriggerLeft(Collider other) => MySetting.CURRENT_TRIGGER = SoccerBallHot.OutsideAnyVolume;
}
