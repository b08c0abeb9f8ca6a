using Tumbrix;
using static MySetting;

namespace MyApp.Golf;

// The shot the player would fire if the finger lifted now: a direction against the drag, relative
// to the camera, and a strength from the drag's length in widths of the play area.
public partial class GolfBall
{
    public void calculateForceFromUI(Vector2 startTouch, Vector2 currentTouch, float minD)
    {
        Vector3 direction = AimAgainstDrag(startTouch, currentTouch);
        if (direction != Vector3.zero && Kind.aimInScreenPlane) direction = new Vector3(-touchDir.x, -touchDir.y, 0f).normalized;
        PotentialForceDirection = direction;
        if (IsTutorial1) PotentialForceDirection = Vector3.forward;
        if (ballType == BallType.JUMPING_MAN) PotentialForceDirection = Vector3.right;

        Vector3 d = PotentialForceDirection;
        if (sliderCanvas != null && d != Vector3.zero)
        {
            if (InvertOption == InvertEnum.Input)
            {
                d = -d;
                PotentialForceDirection = d;
            }
            else if (InvertOption == InvertEnum.Direction)
            {
                PotentialForceDirection = -d;
            }
            LookSliderAlong(new Vector3(d.x, ballType == BallType.ARROW_JUMP ? d.y : 0f, d.z));
        }
        PotentialEnergy = Mathf.Clamp(dis, minForceDistance, maxForceDistance) * potentialForceSensitivity;
        setSliderValue(dis, maxForceDistance, minForceDistance);
    }

    /// <summary>The aim without its special cases, for a variant scene kind; nothing calls it yet.</summary>
    public void calculateForceFromUIArrowScene(Vector2 startTouch, Vector2 currentTouch, float minD)
    {
        Vector3 direction = AimAgainstDrag(startTouch, currentTouch);
        PotentialForceDirection = IsTutorial1 ? Vector3.forward : direction;
        if (sliderCanvas != null && PotentialForceDirection != Vector3.zero) LookSliderAlong(PotentialForceDirection);
        PotentialEnergy = Mathf.Clamp(dis, minForceDistance, maxForceDistance) * potentialForceSensitivity;
        setSliderValue(dis, maxForceDistance, minForceDistance);
    }

    // Against the drag relative to the camera, lifted for every kind but the flat-pushed ones; zero for a short drag.
    Vector3 AimAgainstDrag(Vector2 startTouch, Vector2 currentTouch)
    {
        Vector3 h = DirectControl(startTouch, currentTouch, minForceDistance);
        if (h == Vector3.zero) return h;
        return h + new Vector3(0f, Kind.flatAim ? 0f : _ratioAddVectorUp, 0f);
    }

    /// <summary>The unit steering direction against the drag, or zero for a short drag.</summary>
    public Vector3 DirectControl(Vector2 startTouch, Vector2 currentTouch, float minD)
    {
        Vector2 delta = currentTouch - startTouch;
        dis = DragLength(delta);
        CameraAxes();
        if (dis <= minForceDistance) return Vector3.zero;
        touchDir = delta.normalized;
        return (camRightPrj * touchDir.x + camForwardPrj * touchDir.y).normalized;
    }

    // One unit is one width of the play area (the screen's width in a tall window), whichever way the finger went.
    static float DragLength(Vector2 delta) => (delta / PlayArea.Width).magnitude;

    void CameraAxes()
    {
        Transform? cam = Cam != null ? Cam.transform : null;
        Vector3 forward = cam != null ? cam.forward : Vector3.forward;
        Vector3 right = cam != null ? cam.right : Vector3.right;
        forward.y = 0f;
        camForwardPrj = -forward.normalized;
        camRightPrj = -right;
    }

    void LookSliderAlong(Vector3 direction)
    {
        if (sliderCanvas == null || direction.sqrMagnitude < 1e-12f) return;
        sliderCanvas.transform.rotation = Quaternion.LookRotation(direction);
    }

    public Vector3 getReleasedPotentialForce() => potentialForceCoefficient * PotentialEnergy * PotentialForceDirection;

    public void setSliderValue(float val, float max, float min)
    {
        float value = max - min == 0f ? 0f : Mathf.Clamp01((val - min) / (max - min));
        if (slider != null) slider.value = value;
        else value = Mathf.Clamp01(value);
        if (ballType == BallType.MANBALL && golferAnimator != null && golferAnimator.enabled) golferAnimator.SetFloat("Blend", value);
        FillBar(value, value);
    }

    /// <summary>The bar's value from two points; nothing calls it yet.</summary>
    public void setSliderValue(Vector3 _p1, Vector3 _p2, float val, float max, float min)
    {
        if (slider == null) return;
        float t = max - min == 0f ? 0f : (val - min) / (max - min);
        slider.value = Vector3.Distance(_p1, _p2) * 0.3f;
        if (ballType == BallType.MANBALL && golferAnimator != null && golferAnimator.enabled) golferAnimator.SetFloat("Blend", slider.value);
        if (sliderFillAreaImage == null) return;
        sliderFillAreaImage.enabled = true;
        sliderFillAreaImage.color = solidColor ? color1 : Color.Lerp(color1, color2, t);
    }

    void FillBar(float shown, float blend)
    {
        if (sliderFillAreaImage == null) return;
        if (shown <= 0f)
        {
            sliderFillAreaImage.enabled = false;
            return;
        }
        sliderFillAreaImage.enabled = true;
        // The power ramp is the game's palette's, so the colour-blind one applies here too.
        Color colour = solidColor ? color1 : GamePalette.Power(blend);
        sliderFillAreaImage.color = colour;
        if (can_slider != null) can_slider.tint = colour;
    }

    /// <summary>The power fraction of the last aim.</summary>
    public float getSliderValue() => Mathf.Clamp((dis - minForceDistance) / (maxForceDistance - minForceDistance), 0f, 1f);

    public Vector3 CameraDirection(Vector3 movementDirection)
    {
        Transform? cam = Cam != null ? Cam.transform : null;
        Vector3 f = cam != null ? cam.forward : Vector3.forward;
        Vector3 r = cam != null ? cam.right : Vector3.right;
        f.y = 0f;
        r.y = 0f;
        return f * movementDirection.z + r * movementDirection.x;
    }
}
