using System.Collections;
using Tumbrix;
using static MySetting;

namespace MyApp.Golf;

// Applying a released shot: the bookkeeping every shot shares, then the push of the kind's rule.
public partial class GolfBall
{
    public void AddForce(Vector3 force)
    {
        lastForce = force;
        AudioControl.Instance?.OnStartStroke();
        StartCoroutine(DelayInvokeCheckNextShoot(0f));
        INT_HIT_COUNT += 1;
        if (Trace.Enabled) Trace.Write("GolfShot", "hitCount", INT_HIT_COUNT, "ballType", Kind.type.ToString());
        if (BOOL_1ST_SHOOT && (UserData.Instance.currentSceneIndex <= 1 || HintShownHere()))
            if (ManageMyUI.instance != null) ManageMyUI.instance.TurnOffTut();

        BallKind kind = Kind;
        if (kind.order == ShotOrder.BeforeEvents) kind.shot?.Invoke(this, force);
        if (BOOL_1ST_SHOOT) ev1stShoot.Invoke();
        if (kind.order == ShotOrder.BetweenEvents) kind.shot?.Invoke(this, force);
        eventMess?.Invoke();
        if (kind.order == ShotOrder.AfterEvents) kind.shot?.Invoke(this, force);
        BOOL_1ST_SHOOT = false;
    }

    // A golf hole that teaches carries its hint wherever it sits in the catalogue.
    static bool HintShownHere() => ManageMyUI.instance is { } ui && ui.tutorialHint;

    public IEnumerator waitAddForce(Vector3 force, float wait)
    {
        yield return new WaitForSeconds(wait);
        Heard("push", force * ratioForceSpecialBall, null, forceMode);
        if (_rb != null) _rb.AddForce(force * ratioForceSpecialBall, forceMode);
    }

    public IEnumerator DelayInvokeCheckNextShoot(float _t)
    {
        yield return null;
        yield return null;
        ResetOnEachShoot();
    }

    public void AddVelocity(Vector3 _v)
    {
        if (_rb != null) _rb.velocity = _v;
    }

    /// <summary>The plain push at the object's centre with the authored force mode.</summary>
    internal static void PushCentre(GolfBall b, Vector3 f)
    {
        Heard("push", f, null, b.forceMode);
        if (b._rb != null) b._rb.AddForce(f, b.forceMode);
    }

    /// <summary>A push at the world position of a child, so that an off-centre push turns the object.</summary>
    internal static void PushAt(GolfBall b, Vector3 f, Transform? at)
    {
        if (b._rb == null) return;
        if (at == null) b._rb.AddForce(f, b.forceMode);
        else b._rb.AddForceAtPosition(f, at.position, b.forceMode);
    }

    /// <summary>Child <paramref name="index"/> of the object, or null when the level lacks it.</summary>
    internal Transform? Child(int index) => index < transform.childCount ? transform.GetChild(index) : null;
}
