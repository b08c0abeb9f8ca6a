/*
 * Gives the base tween its concrete effects on transforms, UI elements, plain floats and
 * callbacks. The base calls Capture once, when the delay has passed or the tween is completed
 * early, and from then on Apply with the eased progress and an incremental loop count. The value
 * tweens work from the captured start instead of adding to the last frame's value, so jumping
 * ahead, rewinding and yoyo loops do not build up error. Interpolation is unclamped, which lets an
 * ease that leaves 0 to 1 overshoot the target.
 */
namespace Tumbrix.Engine;

internal sealed class MoveTween(Transform t, Vector3 to, bool local) : Tween
{
    private Vector3 _from;

    internal override void Capture() => _from = local ? t.localPosition : t.position;

    internal override void Apply(float e, int inc)
    {
        // Each incremental loop shifts the whole path by one full distance: from 0 to 10 with inc
        // 2 and e 0.5 gives 5 + 20 = 25.
        Vector3 v = Vector3.LerpUnclamped(_from, to, e) + (to - _from) * inc;
        if (local) t.localPosition = v; else t.position = v;
    }
}

internal sealed class AnchorTween(RectTransform t, Vector2 to) : Tween
{
    private Vector2 _from;

    internal override void Capture()
    {
        // Must come before the read, so the start value is the anchored position as it stands
        // after the sync.
        t.SyncFromTransform();
        _from = t.anchoredPosition;
    }

    internal override void Apply(float e, int inc) => t.anchoredPosition = Vector2.LerpUnclamped(_from, to, e) + (to - _from) * inc;
}

internal sealed class ScaleTween(Transform t, Vector3 to) : Tween
{
    private Vector3 _from;

    internal override void Capture() => _from = t.localScale;

    internal override void Apply(float e, int inc) => t.localScale = Vector3.LerpUnclamped(_from, to, e) + (to - _from) * inc;
}

internal sealed class RotateTween(Transform t, Vector3 euler, RotateMode mode, bool local) : Tween
{
    private Quaternion _from;
    private Quaternion _toQ;
    private Vector3 _fromEuler;

    internal override void Capture()
    {
        _from = local ? t.localRotation : t.rotation;
        _fromEuler = _from.eulerAngles;
        _toQ = Quaternion.Euler(euler);
    }

    internal override void Apply(float e, int inc)
    {
        Quaternion q;
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                // Interpolates the angles one by one, so whole turns survive: y from 0 to 720 is
                // at 180 when e is 0.25. As quaternions, 0 and 720 are the same orientation and
                // nothing would turn.
                q = Quaternion.Euler(Vector3.LerpUnclamped(_fromEuler, euler, e) + (euler - _fromEuler) * inc);
                break;
            case RotateMode.WorldAxisAdd:
                // The added turn stands on the left, so it acts about the world axes; 90 degrees
                // with inc 1 and e 0.5 adds 135.
                q = Quaternion.Euler(euler * (e + inc)) * _from;
                break;
            case RotateMode.LocalAxisAdd:
                // On the right, the same turn acts about the axes of the starting orientation.
                q = _from * Quaternion.Euler(euler * (e + inc));
                break;
            default:
                q = Quaternion.SlerpUnclamped(_from, _toQ, e);
                break;
        }
        if (local) t.localRotation = q; else t.rotation = q;
    }
}

internal sealed class LookAtTween(Transform t, Vector3 towards, AxisConstraint axis, Vector3 up) : Tween
{
    private Quaternion _from;
    private Quaternion _to;

    internal override void Capture()
    {
        _from = t.rotation;
        Vector3 d = towards - t.position;
        // Within a millionth of a unit there is no usable direction to look along, so the tween
        // holds the orientation it has.
        if (d.sqrMagnitude < 1e-12f) { _to = _from; return; }
        Quaternion look = Quaternion.LookRotation(d, up);
        if (axis == AxisConstraint.None) { _to = look; return; }
        Vector3 a = _from.eulerAngles, b = look.eulerAngles;
        // An axis whose flag is missing takes its starting angle back. With only Y set, x and z
        // come from the start and y from the look rotation.
        if ((axis & AxisConstraint.X) == 0) b.x = a.x;
        if ((axis & AxisConstraint.Y) == 0) b.y = a.y;
        if ((axis & AxisConstraint.Z) == 0) b.z = a.z;
        _to = Quaternion.Euler(b);
    }

    internal override void Apply(float e, int inc) => t.rotation = Quaternion.SlerpUnclamped(_from, _to, e);
}

internal sealed class PunchTween : Tween
{
    public enum Kind { Position, Scale, Rotation }

    private readonly Transform _t;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private readonly Kind _kind;
    private Vector3 _base;

    public PunchTween(Transform t, Vector3 punch, int vibrato, float elasticity, Kind kind)
    {
        // At least one swing is needed, since a vibrato of 0 would keep the sine at 0 and nothing
        // would move.
        _t = t; _punch = punch; _vibrato = Math.Max(1, vibrato); _elasticity = Mathf.Clamp01(elasticity); _kind = kind;
        _ease = Ease.Linear;
    }

    internal override void Capture() =>
        _base = _kind switch { Kind.Position => _t.localPosition, Kind.Scale => _t.localScale, _ => _t.localEulerAngles };

    internal override void Apply(float f, int inc)
    {
        // Swings that die away to nothing: the target is back where it started at the end.
        float s = MathF.Sin(f * _vibrato * MathF.PI);
        // Elasticity scales only the swings against the punch: 1 swings equally both ways, 0 never
        // passes the base on the far side.
        if (s < 0f) s *= _elasticity;
        // Vibrato counts half waves. With 10 of them, f 0.05 is the first peak: sine 1 times 0.95,
        // so 95% of the punch.
        Vector3 v = _base + _punch * (s * (1f - f));
        switch (_kind)
        {
            case Kind.Position: _t.localPosition = v; break;
            case Kind.Scale: _t.localScale = v; break;
            default: _t.localEulerAngles = v; break;
        }
    }
}

internal sealed class ColorTween(Graphic g, Color to, bool alphaOnly) : Tween
{
    private Color _from;

    internal override void Capture() => _from = g.color;

    internal override void Apply(float e, int inc)
    {
        if (alphaOnly)
        {
            // Starts from the current colour, not the captured one, so red, green and blue changed
            // by other code during the fade are kept.
            Color c = g.color;
            c.a = Mathf.LerpUnclamped(_from.a, to.a, e);
            g.color = c;
            return;
        }
        g.color = new Color(
            Mathf.LerpUnclamped(_from.r, to.r, e), Mathf.LerpUnclamped(_from.g, to.g, e),
            Mathf.LerpUnclamped(_from.b, to.b, e), Mathf.LerpUnclamped(_from.a, to.a, e));
    }
}

internal sealed class GroupFadeTween(CanvasGroup g, float to) : Tween
{
    private float _from;
    internal override void Capture() => _from = g.alpha;
    internal override void Apply(float e, int inc) => g.alpha = Mathf.LerpUnclamped(_from, to, e);
}

internal sealed class FillTween(Image image, float to) : Tween
{
    private float _from;
    internal override void Capture() => _from = image.fillAmount;
    internal override void Apply(float e, int inc) => image.fillAmount = Mathf.LerpUnclamped(_from, to, e);
}

internal sealed class FloatTween(Func<float> getter, Action<float> setter, float to) : Tween
{
    private float _from;

    internal override void Capture()
    {
        try { _from = getter(); }
        catch (Exception e) { Debug.LogException(e); _active = false; }
    }

    internal override void Apply(float e, int inc)
    {
        // A throwing setter is logged once and the tween turned inactive, so a running one is
        // dropped instead of throwing every frame.
        try { setter(Mathf.LerpUnclamped(_from, to, e) + (to - _from) * inc); }
        catch (Exception ex) { Debug.LogException(ex); _active = false; }
    }
}

internal sealed class CallbackTween(Action callback) : Tween
{
    private bool _fired;

    internal override void Capture() => _fired = false;

    internal override void Apply(float e, int inc)
    {
        // With a duration of 0 the progress is 1 as soon as the delay has passed, so that step
        // fires the callback; _fired stops later steps from calling it again.
        if (_fired || e < 1f) return;
        _fired = true;
        InvokeSafe(callback);
    }
}
