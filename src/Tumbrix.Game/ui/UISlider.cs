namespace Tumbrix;

/// <summary>
/// The drag-strength indicator drawn in the scene at the ball, pointing along the shot: a bar that
/// grows and warms in colour with the power and ends in an arrowhead, with the power's percentage
/// and a short dotted line of the launch direction (<see cref="AimGuide"/>). A drag still too short
/// to shoot shows as cancelled instead.
/// </summary>
public class UISlider : Singleton<UISlider>
{
    /// <summary>A drag this long (a share of the minimum) or held this long first shows as cancelled; a quick press does not flicker.</summary>
    public const float ShortShownFrom = 0.35f;
    public const float ShortShownAfter = 0.3f;

    public Image? img_slider;
    /// <summary>The arrowhead, riding on the end of the bar.</summary>
    public Image? img_head;
    [Authored] public Transform? tr_UISlider;

    float _barLength;
    float _pressedAt = -1f;
    bool _flat;

    protected override void Awake()
    {
        base.Awake();
        if (tr_UISlider == null) tr_UISlider = transform;
        if (img_slider != null && img_slider.transform.parent is RectTransform track) _barLength = track.sizeDelta.y;
    }

    protected override void Start()
    {
        // A flat hole launches in the plane of the screen: its preview keeps to that plane.
        _flat = FindObjectOfType<Ball2D>() != null;
        AimGuide.Prepare();
    }

    protected override void FixedUpdate()
    {
        if (tr_UISlider == null) return;
        CoreGame? game = CoreGame.Instance;
        if (game is null || game.State != CoreGame.GameState.Playing || !game.GetCanStartStroke() || !game.IsTouching)
        {
            _pressedAt = -1f;
            Show(false);
            AimGuide.Hide();
            return;
        }
        if (_pressedAt < 0f) _pressedAt = Time.time;
        Vector3 ball = game.GetBallPosition();
        float strength = game.GetTouchMagnitude();
        if (strength == 0f)
        {
            Show(false);
            bool shown = game.TouchVector.magnitude >= ShortShownFrom * game.GetMinDragViewport() || Time.time - _pressedAt >= ShortShownAfter;
            if (shown) AimGuide.Short(ball);
            return;
        }

        Show(true);
        tr_UISlider.position = ball;
        Vector3 force = game.GetForceRelease();
        Vector3 launch = _flat ? new Vector3(force.x, force.y, 0f) : force;
        // On a flat hole the bar stands in the plane of the screen, facing the camera; elsewhere it lies along the shot.
        if (launch.sqrMagnitude > 0f) tr_UISlider.rotation = Quaternion.LookRotation(launch.normalized, _flat ? Vector3.back : Vector3.up);
        Color colour = GamePalette.Power(strength);
        if (img_slider != null)
        {
            img_slider.fillAmount = strength;
            img_slider.color = colour;
        }
        if (img_head != null)
        {
            img_head.color = colour;
            if (img_head.transform is RectTransform head) head.anchoredPosition = new Vector2(0f, strength * _barLength);
        }
        // An object that aims by itself (the bowling machine's swinging arrow) sends the dots its own way.
        Ball? own = game.GetBall();
        AimGuide.Aim(ball, Tip(ball), own != null ? own.LaunchDirection(launch) : launch, strength);
    }

    // The point of the arrowhead as last drawn, else the ball.
    Vector3 Tip(Vector3 ball)
    {
        if (img_head == null) return ball;
        Span<Vector3> corners = stackalloc Vector3[4];
        img_head.GetDrawWorldCorners(corners);
        Vector3 tip = (corners[1] + corners[2]) * 0.5f;
        return tip == Vector3.zero ? ball : tip;
    }

    private void Show(bool value)
    {
        GameObject indicator = tr_UISlider!.gameObject;
        if (indicator.activeSelf != value) indicator.SetActive(value);
    }
}
