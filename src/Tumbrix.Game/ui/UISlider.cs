namespace Tumbrix;

/// <summary>The drag-strength indicator drawn in the scene at the ball, pointing along the shot.</summary>
public class UISlider : Singleton<UISlider>
{
    public Image? img_slider;
    [Authored] public Transform? tr_UISlider;

    protected override void Awake()
    {
        base.Awake();
        if (tr_UISlider == null) tr_UISlider = transform;
        // An image's "type" cannot be written in a scene file (the key names the component), so the fill is set here.
        if (img_slider is not null) img_slider.type = ImageType.Filled;
    }

    protected override void FixedUpdate()
    {
        if (tr_UISlider == null) return;
        CoreGame? game = CoreGame.Instance;
        if (game is null || game.State == CoreGame.GameState.Finish || !game.GetCanStartStroke() || !game.IsTouching)
        {
            Show(false);
            return;
        }
        float strength = game.GetTouchMagnitude();
        if (strength == 0f)
        {
            Show(false);
            return;
        }

        Show(true);
        tr_UISlider.position = game.GetBallPosition();
        Vector3 force = game.GetForceRelease();
        if (force.sqrMagnitude > 0f) tr_UISlider.rotation = Quaternion.LookRotation(force.normalized, Vector3.up);
        if (img_slider is not null) img_slider.fillAmount = strength;
    }

    private void Show(bool value)
    {
        GameObject indicator = tr_UISlider!.gameObject;
        if (indicator.activeSelf != value) indicator.SetActive(value);
    }
}
