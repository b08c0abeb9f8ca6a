using Tumbrix;

/// <summary>A house pushed at its second child (up at the roof), so every stroke sends it tumbling.</summary>
public class HouseBall : Ball
{
    public override void OnStartStroke()
    {
        if (state != State.Wait || currentForceRelease == Vector3.zero || rigBody == null) return;
        Vector3 point = transform.childCount > 1 ? transform.GetChild(1).position : transform.position;
        rigBody.AddForceAtPosition(currentForceRelease, point, ForceMode.Force);
    }
}
