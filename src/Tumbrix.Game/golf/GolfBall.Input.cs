/*
 * Turns a press, drag and lift of the pointer into a shot, then watches that shot until the object
 * rests or has gone too far. OnIdle waits for the press, OnTouched follows the drag and decides on
 * the lift, and OnReleased launches on one call and watches the flight on later ones, with
 * potentialForceReleased telling the two apart. When OnReleased ends a shot, ballState becomes
 * Finish and ballEvent holds the reason. init returns the cycle to Idle and sets the start
 * position the distance checks measure from, so it must run before the handlers. UpdateTouch
 * stands apart: it keeps the touch positions and never changes ballState.
 */
using Tumbrix;
using static MySetting;

namespace MyApp.Golf;

// The shot cycle's states and the two input paths: the primary pointer drives the states, the
// touch list feeds the aim.
public partial class GolfBall
{
    public void init()
    {
        can_slider = sliderCanvas != null ? sliderCanvas.GetComponent<AimArrow>() : null;
        ballEvent = BallEvent.None;
        // Both positions restart from where the object lies now: startPosition is the origin for
        // maxMovementDistance, lastShadowPosition the origin for the next ghost.
        startPosition = transform.position;
        lastShadowPosition = transform.position;
        ballState = BallState.Idle;
        potentialForceReleased = false;
        _shadowInstantiateRate = 0f;
        PotentialEnergy = 0f;
        setSliderActive(false);
        if (slider != null) _sliderRT = slider.transform;
        // A camera that is already set is kept, so running init again through ResetBall does not
        // swap it.
        if (_camera == null) _camera = Camera.main;
        if (_rb == null) Debug.LogError($"GolfBall '{name}' has no Rigidbody; it cannot be launched.");
        if (_collider.Length == 0) Debug.LogError($"GolfBall '{name}' has no collider.");
        // Swapped limits are put in order here, so a minimum of 5 and a maximum of 2 become 2 and
        // 5; a second run changes nothing.
        if (maxForceDistance < minForceDistance) (minForceDistance, maxForceDistance) = (maxForceDistance, minForceDistance);
        // The arrow shows its slider all the time. This must come after the general hide above,
        // and OnTouched skips its own hide for the same kind.
        if (ballType == BallType.ARROW) setSliderActive(true);
    }

    /// <summary>Arms the next shot where the object lies.</summary>
    public void ResetBall() => init();

    public void setBallIsInHole()
    {
        ballState = BallState.Finish;
        ballEvent = BallEvent.BallIsInHole;
    }

    /// <summary>
    /// Opens a new shot for rules that act once per shot: MetalHits reacts only while startShoot is
    /// true, then clears it and sets isOnGround.
    /// </summary>
    public void ResetOnEachShoot()
    {
        startShoot = true;
        isOnGround = false;
    }

    public void setSliderActive(bool val)
    {
        if (sliderCanvas != null) sliderCanvas.SetActive(val);
    }

    public void setSliderPosition(Vector3 position)
    {
        if (sliderCanvas != null) sliderCanvas.transform.position = position;
    }

    /// <summary>
    /// Changes state together with the physics that belongs to it. Assigning ballState directly, as
    /// the cancel path does, leaves the rig and gravity as they are.
    /// </summary>
    public void setBallState(BallState state)
    {
        ballState = state;
        if (state == BallState.Released)
        {
            if (Kind.rigged) SetRigPhysical(true);
            if (_rb != null) _rb.useGravity = true;
        }
        else if (state == BallState.Touched && Kind.rigged)
        {
            SetRigPhysical(false);
        }
    }

    // A rig is posed by its animation while the player aims, and goes limp when the shot flies.
    void SetRigPhysical(bool physical)
    {
        // Bodies and colliders switch together: while posed, the rig ignores forces and touches
        // nothing; once physical, the launch force can move it.
        if (_rb != null) _rb.isKinematic = !physical;
        foreach (Collider c in allCols) c.enabled = physical;
        foreach (Rigidbody r in allRigids) r.isKinematic = !physical;
    }

    void OnIdle()
    {
        // Catches an object that drifts away between shots, for example one that was pushed while
        // it waited.
        if (Vector3.Distance(startPosition, transform.position) > maxMovementDistance)
        {
            ballState = BallState.Finish;
            ballEvent = BallEvent.FarDistance;
        }
        if (!GameInput.GetMouseButtonDown(0) || BOOL_IS_PAUSE) return;
        Vector3 pointer = GameInput.mousePosition;
        // Only a press that begins in the lower part of the screen arms a shot. With ArmHeight at
        // 0.8 and a screen 1000 pixels high, a press at 799 arms and one at 800 does not; its lift
        // returns to Idle without a stroke.
        if (pointer.y < ArmHeight * Screen.height)
        {
            secondTouch = true;
            p2UI = new Vector2(pointer.x, pointer.y);
        }
        // The aim point starts on the object itself, so p2 holds no earlier drag before the first
        // plane hit.
        p2 = transform.position;
        setSliderActive(true);
        if (fakeSliderPos != null && BOOL_1ST_SHOOT) setSliderPosition(fakeSliderPos.transform.position);
        else setSliderPosition(transform.position);
        setBallState(BallState.Touched);
    }

    void OnTouched()
    {
        if (ballType == BallType.ARROW && can_slider != null) can_slider.drawn = true;
        if (GameInput.GetMouseButton(0))
        {
            Vector3 pointer = GameInput.mousePosition;
            p2UI = new Vector2(pointer.x, pointer.y);
            if (mousePositionOnPlane(out Vector3 hit, 0f))
            {
                p2 = hit;
                // The first plane hit of a drag is latched as its origin, in the world and on the
                // screen; later hits move only p2 and p2UI.
                if (!isStartTouch)
                {
                    isStartTouch = true;
                    firstTouchPos = p2;
                    p1UI = p2UI;
                }
            }
            else
            {
                // With no point on the plane, the aim falls back to the object's own position.
                p2 = transform.position;
            }
            return;
        }
        if (GameInput.pressCancelled)
        {
            // The player gave the aim up (right click, Escape): no shot, the ball waits again.
            if (AimsByShot) AimGuide.Released(false);
            PotentialEnergy = 0f;
            secondTouch = false;
            isStartTouch = false;
            if (ballType != BallType.ARROW) setSliderActive(false);
            ballState = BallState.Idle;
        }
        // A press lifted after the hole is won takes no stroke: the end panel's count stands.
        else if (secondTouch && !HoleIsOver())
        {
            setBallState(BallState.Released);
            if (ballType != BallType.ARROW) setSliderActive(false);
            secondTouch = false;
        }
        else
        {
            PotentialEnergy = 0f;
            ballState = BallState.Idle;
        }
    }

    /// <summary>
    /// The &amp;&amp; binds before the ||, so without a CoreGame instance only IS_WIN can end the
    /// hole.
    /// </summary>
    static bool HoleIsOver() => IS_WIN || CoreGame.Instance is { } game && game.State != CoreGame.GameState.Playing;

    void OnReleased()
    {
        if (potentialForceReleased)
        {
            // A missing body counts as stopped, so the shot can still end. If the object is both
            // at rest and too far, BallStopped is the event reported.
            bool stopped = _rb == null || _rb.IsSleeping() || _rb.velocity.magnitude < RestSpeed;
            bool far = Vector3.Distance(startPosition, transform.position) > maxMovementDistance;
            if (stopped || far)
            {
                ballEvent = stopped ? BallEvent.BallStopped : BallEvent.FarDistance;
                potentialForceReleased = false;
                ballState = BallState.Finish;
                if (Trace.Enabled) Trace.Write("ShotEnd", "ballEvent", ballEvent.ToString());
            }
            else if (shadowEnable && GhostDue())
            {
                MakeGhost(transform.position, transform.rotation);
            }
        }
        else
        {
            Vector3 force = getReleasedPotentialForce();
            if (force.x == 0f && force.y == 0f && force.z == 0f)
            {
                // Too short a drag: the aim is given up, and says so.
                if (AimsByShot) AimGuide.Released(false);
                potentialForceReleased = false;
                ballState = BallState.Idle;
            }
            else
            {
                if (AimsByShot) AimGuide.Released(true);
                // The origin moves to the tee of this shot before the launch, so the distance
                // limit applies to each shot and not to the whole hole.
                startPosition = transform.position;
                AddForce(force);
                if (GolfGameManager.instance != null) GolfGameManager.instance.BallForced();
                ShotStarted();
                PotentialEnergy = 0f;
                potentialForceReleased = true;
            }
        }
        // Runs after either branch, so a rule such as StopBelowRearm can replace the state just
        // set above.
        Kind.whileReleased?.Invoke(this);
    }

    /// <summary>Props that wake up at each shot (the goal flag) hook in here.</summary>
    partial void ShotStarted();

    /// <summary>
    /// Finds where the pointer's ray meets the object's height. A ray from height 10 with direction
    /// y of -0.5 meets height 0 at t = (0 - 10) / -0.5 = 20. It fails without a camera, for a
    /// nearly level ray, or when the plane lies behind the ray; hitPosition is then zero and must
    /// not be used.
    /// </summary>
    public bool mousePositionOnPlane(out Vector3 hitPosition, float d)
    {
        hitPosition = Vector3.zero;
        if (Cam is not { } cam) return false;
        // The horizontal plane through the object.
        Ray ray = cam.ScreenPointToRay(GameInput.mousePosition);
        float height = transform.position.y;
        float dy = ray.direction.y;
        if (Mathf.Abs(dy) < 1e-6f) return false;
        float t = (height - ray.origin.y) / dy;
        if (t < 0f) return false;
        Vector3 p = ray.GetPoint(t);
        hitPosition = new Vector3(p.x, transform.position.y, p.z);
        return true;
    }

    /// <summary>
    /// Identifies the press that began the current touch; it has meaning only while IsTouching is
    /// true.
    /// </summary>
    int _touchPressId;

    // Read once per physics step. A second finger ends the touch. The touch-down event itself is
    // the game controller's, raised once per touch for every hole.
    public void UpdateTouch()
    {
        int n = GameInput.touchCount;
        // A finger lifted and put down again since the last step is a new touch, measured from its own start.
        if (IsTouching && (n == 0 || GameInput.GetTouch(0).pressId != _touchPressId)) IsTouching = false;
        // A running touch is read once more on the step where a second finger lands, before the
        // last line ends it.
        if ((n != 0 && IsTouching) || n == 1)
        {
            Vector2 p = GameInput.GetTouch(0).position;
            CurrentTouchPos = p;
            CurrentTouchPosVp = new Vector2(p.x / Screen.width, p.y / Screen.height);
            TouchVector = CurrentTouchPos - StartTouchPos;
        }
        if (n == 1 && !IsTouching)
        {
            Vector2 p = GameInput.GetTouch(0).position;
            StartTouchPos = p;
            StartTouchPosVp = new Vector2(p.x / Screen.width, p.y / Screen.height);
            IsTouching = true;
            _touchPressId = GameInput.GetTouch(0).pressId;
        }
        // After two fingers drop back to one, IsTouching is false, so the next step starts a fresh
        // touch at the remaining finger.
        IsTouching = n == 1;
    }

    public Vector3 getMouse2dPosition()
    {
        if (_camera == null) return Vector3.zero;
        Vector3 m = GameInput.mousePosition;
        return _camera.ScreenToWorldPoint(new Vector3(m.x, m.y, _camera.transform.position.z));
    }

    public bool isHit() => true;

    public bool isHit(out Vector3 hitPosition)
    {
        hitPosition = transform.position;
        return true;
    }

    public Vector2 GetPosStartTouchUI() => p1UI;

    public Vector2 GetPosCurrentTouchUI() => p2UI;

    /// <summary>
    /// Answers whether a ghost is due and, when it is, also restarts the measure, so ask once per
    /// step. By time, with an interval of 0.1 and steps of 0.04, three calls add up to 0.12 and the
    /// fourth returns true and resets to 0.
    /// </summary>
    bool GhostDue()
    {
        if (shadowMode == ShadowMode.ByDistance)
        {
            if (Vector3.Distance(lastShadowPosition, transform.position) <= shadowInstantiateDistance) return false;
            lastShadowPosition = transform.position;
            return true;
        }
        if (_shadowInstantiateRate > shadowInstantiateRate)
        {
            _shadowInstantiateRate = 0f;
            return true;
        }
        _shadowInstantiateRate += Time.deltaTime;
        return false;
    }

    void MakeGhost(Vector3 position, Quaternion rotation)
    {
        if (shadowTemplate == null) return;
        GameObject ghost = Instantiate(shadowTemplate, position, rotation);
        ghost.transform.localScale = shadowScale;
        Destroy(ghost, shadowTTL);
    }
}
