using Tumbrix;
using static MySetting;

namespace MyApp.Golf;

// Once per physics step: the touch, the aim, and the objects that drive themselves once the
// player first presses, turning to follow the drag while the finger stays down.
public partial class GolfBall
{
    protected override void FixedUpdate()
    {
        if (!enable) return;
        UpdateTouch();
        if (IsTouching) calculateForceFromUI(StartTouchPos, CurrentTouchPos, minForceDistance);
        ShowAimGuide();
        if (!BOOL_IS_PAUSE) BurnFuel();
        if (!secondTouch || BOOL_IS_PAUSE) return;
        if (!IS_WIN && !BOOL_IS_STARTED)
        {
            if (isControlUnit && GetComponent<AudioSource>() is { } unitSound) unitSound.volume = 1f;
            canMove = true;
            if (ballType == BallType.DRUNK_MAN) GetComponent<Animator>()?.SetFloat("Speed", controlMoveSpeed);
            BOOL_IS_STARTED = true;
            if (IsSteeredUnit) fuelLeft = Mathf.Max(0f, fuelSeconds);
            if (Trace.Enabled && IsSteeredUnit) Trace.Write("SteerStart", "ballType", Kind.type.ToString());
        }
        BallKind kind = Kind;
        if (kind.steeredByDrag && canMove) Steer();
        if (isControlUnit && canMove) Steer();
        if (ballType == BallType.JUMPING_MAN) setSliderPosition(transform.position);
        if (kind.steer == SteerMode.EachStep && canMove && _rb != null)
        {
            Drive(_moveControlDirect);
            Steer();
        }
    }

    // Kinds launched by a shot show its power and direction while the armed press is held; steered
    // ones (the rover, the tank, a walker) move as they are dragged and need no preview.
    bool AimsByShot => Kind.shot != null && Kind.steer == SteerMode.None && !Kind.steeredByDrag && !isControlUnit;

    void ShowAimGuide()
    {
        if (!AimsByShot) return;
        if (ballState != BallState.Touched || !secondTouch || !IsTouching || BOOL_IS_PAUSE || HoleIsOver())
        {
            _aimPressedAt = -1f;
            AimGuide.Hide();
            return;
        }
        if (_aimPressedAt < 0f) _aimPressedAt = Time.time;
        if (dis > minForceDistance)
        {
            Vector3 at = transform.position;
            AimGuide.Aim(at, can_slider != null && can_slider.drawn ? can_slider.tip : at, PotentialForceDirection, getSliderValue());
        }
        else if (dis >= UISlider.ShortShownFrom * minForceDistance || Time.time - _aimPressedAt >= UISlider.ShortShownAfter)
        {
            AimGuide.Short(transform.position);
        }
    }

    /// <summary>The objects that drive themselves once started, rather than being launched.</summary>
    public bool IsSteeredUnit => Kind.steer != SteerMode.None || isControlUnit;

    // A unit drives for fuelSeconds and then stops where it is and the hole is lost: a player who
    // stops steering (or a walker stuck against a wall) still gets an outcome.
    void BurnFuel()
    {
        if (fuelLeft <= 0f || !canMove) return;
        fuelLeft = Mathf.Max(0f, fuelLeft - Time.fixedDeltaTime);
        if (fuelLeft > 0f || IS_WIN) return;
        if (Trace.Enabled) Trace.Write("OutOfFuel", "ballType", Kind.type.ToString());
        if (Kind.onFlag is { } stop) stop(this);
        else StopUnit(this);
        canMove = false;
        if (_rb != null)
        {
            _rb.velocity = new Vector3(0f, _rb.velocity.y, 0f);
            _rb.angularVelocity = Vector3.zero;
        }
        if (GolfGameManager.instance != null) GolfGameManager.instance.StartReset();
    }

    void Steer()
    {
        _moveControlDirect = DirectControl(p1UI, p2UI, minForceDistance);
        transform.rotation = _moveControlDirect == Vector3.zero ? Quaternion.identity : Quaternion.LookRotation(_moveControlDirect);
        setSliderPosition(transform.position);
    }

    void MoveSteeredEachFrame()
    {
        if (!canMove || _rb == null) return;
        SteerMode mode = Kind.steer;
        if (mode == SteerMode.EachFrame) Drive(_moveControlDirect);
        else if (mode == SteerMode.EachFrameForward) Drive(transform.forward);
    }

    // A steered object is driven at its speed along the ground by its velocity, so that it
    // collides on its way, keeps falling under gravity, and reads as moving to whoever asks.
    void Drive(Vector3 direction)
    {
        if (_rb == null) return;
        Vector3 v = direction * controlMoveSpeed;
        _rb.velocity = new Vector3(v.x, _rb.velocity.y, v.z);
    }
}
