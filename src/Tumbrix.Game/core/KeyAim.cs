using MyApp.Golf;
using Tumbrix;
using Tumbrix.Engine;

/// <summary>
/// Aiming without a mouse. Hold Space (or a gamepad's A or right trigger) to press a finger of the
/// game's own on the launched object; while it is held the power swings from the least drag to
/// the most and back, and the arrows (the pad's cross or left stick) turn the pull; let go to shoot.
/// The finger goes through the input layer like the mouse's, so the hole sees the very drag a
/// mouse would make: every kind of ball, the golf green, the flat holes and the aim-meter stick
/// take it by the same rules (the minimum drag, the cancel, a press the UI takes). CoreGame adds it
/// to its own object. Outside play (a popup, the settings) the keys go to the menus instead.
/// </summary>
public sealed class KeyAim : Behaviour
{
    /// <summary>Degrees a second the pull turns with an arrow held (a quarter of that with Shift).</summary>
    public const float TurnSpeed = 90f;
    /// <summary>Seconds the power takes from the least drag to the most.</summary>
    public const float PowerSeconds = 1.2f;
    const float StickDeadZone = 0.2f, TriggerDown = 0.5f;
    // Play-area widths a drag can reach when the ball sets no longest drag of its own.
    const float DefaultReach = 0.4f, LeastDrag = 0.02f;

    /// <summary>The pull's direction in degrees, as the hole prover takes it: 0 up the screen, 90 right, 180 down.</summary>
    [NotAuthored] public float angle = 180f;
    /// <summary>0 at the least drag, 1 at the most.</summary>
    [NotAuthored] public float power;
    /// <summary>The last stroke's press and release points (pixels from the bottom-left), for a replay as a drag.</summary>
    [NotAuthored] public Vector2 lastStart, lastEnd;
    [NotAuthored] public int strokes;

    bool _holding, _waitForLift, _triggerWas;
    int _still;
    Vector2 _anchor, _finger;
    float _phase, _least, _reach;

    protected override void Update()
    {
        CoreGame? game = CoreGame.Instance;
        bool inPlay = game is not null && game.State == CoreGame.GameState.Playing && !MySetting.BOOL_IS_PAUSE;
        if (EventSystem.current is { } events) events.navigation = !inPlay;

        float trigger = Input.GetGamepadAxis(GamepadAxis.RightTrigger);
        bool triggerNow = trigger > TriggerDown;
        bool pressed = GameInput.GetKeyDown(KeyCode.Space) || GameInput.GetKeyDown(KeyCode.GamepadA) || (triggerNow && !_triggerWas);
        bool held = GameInput.GetKey(KeyCode.Space) || GameInput.GetKey(KeyCode.GamepadA) || triggerNow;
        _triggerWas = triggerNow;
        if (!held) _waitForLift = false;

        if (!inPlay)
        {
            Lift();
            return;
        }
        Turn();

        if (!_holding)
        {
            if (pressed && !_waitForLift && RealFingers() == 0) Press();
            return;
        }
        // Given up (Escape, a right click, the pad's B) or overtaken by the mouse: no shot, and the
        // key must be let go before the next press.
        if ((GameInput.pressCancelled && Input.syntheticFingerHeld) || RealFingers() > 0)
        {
            Lift();
            _waitForLift = held;
            return;
        }
        if (!held)
        {
            lastEnd = _finger;
            strokes++;
            Lift();
            return;
        }
        // The press stays still for two frames, so that a physics step takes it as the start point.
        if (_still > 0)
        {
            _still--;
            return;
        }
        _phase += Time.unscaledDeltaTime / PowerSeconds;
        if (_phase >= 2f) _phase -= 2f;
        power = _phase <= 1f ? _phase : 2f - _phase;
        _finger = FingerAt();
        Input.SetSyntheticFinger(_finger);
    }

    protected override void OnDisable() => Lift();

    void Turn()
    {
        float turn = 0f;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.GamepadLeft)) turn -= 1f;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.GamepadRight)) turn += 1f;
        float stick = Input.GetGamepadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) > StickDeadZone) turn += (stick - MathF.Sign(stick) * StickDeadZone) / (1f - StickDeadZone);
        if (turn == 0f) return;
        if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) turn *= 0.25f;
        angle = Mathf.Repeat(angle + Mathf.Clamp(turn, -1f, 1f) * TurnSpeed * Time.unscaledDeltaTime, 360f);
    }

    void Press()
    {
        CoreGame game = CoreGame.Instance!;
        float w = Screen.width, h = Screen.height, unit = PlayArea.Width;
        _least = Mathf.Max(game.GetMinDragViewport() * 1.05f, LeastDrag);
        float most = game.GetMaxDragViewport();
        _reach = most > _least && most < 1f ? most : DefaultReach;
        Joystick? stick = AimStick();
        if (stick is not null && stick.transform is RectTransform area)
            _reach = Mathf.Max(_least, area.GetScreenRect().width * 0.5f / unit);
        Vector2 start = StrokeStart(w, h);
        float margin = w * 0.03f + (stick is null ? _reach * unit : 0f);
        start.x = Mathf.Clamp(start.x, margin, Mathf.Max(margin, w - margin));
        start.y = Mathf.Clamp(start.y, margin, Mathf.Max(margin, h * 0.8f - (stick is null ? _reach * unit : 0f)));
        // A press on a button would be the button's: on a ball under the HUD, the pull starts from the middle.
        if (stick is null && EventSystem.current is { } events && events.IsScreenPointOverUI(start))
            start = new Vector2(w * 0.5f, h * 0.4f);
        _anchor = new Vector2(MathF.Round(start.x), MathF.Round(start.y));
        _phase = 0f;
        power = 0f;
        _holding = true;
        _still = 1;
        lastStart = _finger = _anchor;
        // The press lands still at the start point; the pull follows from the next frame.
        Input.SetSyntheticFinger(_anchor);
    }

    Vector2 FingerAt()
    {
        float a = angle * Mathf.Deg2Rad;
        // Drags are measured in widths of the play area, as the hole measures them.
        float length = Mathf.Lerp(_least, _reach, power) * PlayArea.Width;
        return _anchor + new Vector2(Mathf.Sin(a), Mathf.Cos(a)) * length;
    }

    void Lift()
    {
        if (_holding || Input.syntheticFingerHeld) Input.SetSyntheticFinger(null);
        _holding = false;
        power = 0f;
    }

    static int RealFingers()
    {
        int n = 0;
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).fingerId != Input.SyntheticFingerId && Input.GetTouch(i).phase is not (TouchPhase.Ended or TouchPhase.Canceled)) n++;
        return n;
    }

    static Joystick? AimStick() =>
        Object.FindObjectOfType<Joystick>() is { } stick && stick.isActiveAndEnabled && stick.transform is RectTransform ? stick : null;

    /// <summary>
    /// Where a stroke's drag starts: on the launched object where it shows on screen (a golf ball
    /// arms on a press near it; a core ball takes a drag anywhere), or on the aim stick of the
    /// holes played with one.
    /// </summary>
    public static Vector2 StrokeStart(float w, float h)
    {
        Vector2 start = new(w * 0.5f, h * 0.57f);
        Transform? ball = HolePlay.FindBall();
        Camera? cam = Camera.main;
        if (ball is not null && cam is not null)
        {
            Vector3 sp = cam.WorldToScreenPoint(ball.position);
            if (sp.z > 0) start = new Vector2(sp.x, sp.y);
        }
        if (AimStick() is { } stick)
            start = ((RectTransform)stick.transform).GetScreenRect().center;
        return start;
    }
}
