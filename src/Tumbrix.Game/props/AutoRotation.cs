namespace Tumbrix;

/// <summary>A prop that turns to a set orientation every half second, over and over.</summary>
public class AutoRotation : Behaviour
{
    public const float Period = 0.5f;

    /// <summary>Kept for scenes that author it; the turn always starts where the prop stands.</summary>
    public Vector3 start;
    /// <summary>Euler angles (degrees) turned to; more than 360 makes whole turns.</summary>
    public Vector3 end = new(0f, 360f, 0f);

    bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        Tween.Rotate(transform, end, Period, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }
}
