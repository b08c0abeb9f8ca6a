namespace Tumbrix;

/// <summary>
/// The first hole teaches the shot: a ghost finger presses on the ball, pulls back with a line
/// stretching behind it, and lets go as an arrow flies off toward the hole, with "Pull back..." and
/// "...and let go!" under it. It starts once the opening fly-over is over, plays over and over until
/// the first shot, steps aside while a finger is down, and takes no input of its own.
/// </summary>
public sealed class FirstShotHint : Behaviour
{
    /// <summary>Seconds of one pass: press, pull back, hold, let go, rest.</summary>
    public const float Cycle = 2.6f;
    public const string PullText = "Pull back...";
    public const string ReleaseText = "...and let go!";
    /// <summary>How far the ghost finger pulls back, in canvas units.</summary>
    const float Pull = 260f;

    RectTransform? _root;
    RectTransform? _finger, _line, _arrow;
    Image? _fingerImage, _ringImage, _lineImage, _arrowImage;
    Text? _label;
    RectTransform? _caption;
    Image? _captionBack;
    Canvas? _canvas;
    float _clock;
    bool _done;
    float _fade;

    /// <summary>Whether the hint is on the screen now.</summary>
    public bool showing => !_done && _root != null && _root.gameObject.activeSelf;

    /// <summary>What the hint's caption says now.</summary>
    public string caption => _label != null ? _label.text : "";

    /// <summary>Puts the hint on the hole, once.</summary>
    public static void Attach(GameObject host)
    {
        if (host.GetComponent<FirstShotHint>() == null) host.AddComponent<FirstShotHint>();
    }

    protected override void Awake()
    {
        CoreGame.OnFirstStroke += Finish;
        CoreGame.OnGameWin += Finish;
        CoreGame.OnGameLose += Finish;
        Build();
    }

    protected override void OnDestroy()
    {
        CoreGame.OnFirstStroke -= Finish;
        CoreGame.OnGameWin -= Finish;
        CoreGame.OnGameLose -= Finish;
        if (_canvas != null) Destroy(_canvas.gameObject);
    }

    void Finish()
    {
        _done = true;
        if (_root != null) _root.gameObject.SetActive(false);
    }

    void Build()
    {
        var go = new GameObject("FirstShotHint");
        RectTransform canvasRect = go.AddComponent<RectTransform>();
        _canvas = go.AddComponent<Canvas>();
        _canvas.scaleMode = CanvasScaleMode.Expand;
        _canvas.ignoreReservedTop = true;
        // Over the course, under the HUD's buttons and popups.
        _canvas.sortingOrder = -1;

        _root = Rect(canvasRect, "Hint", Vector2.zero);
        _line = Rect(_root, "Line", new Vector2(16f, 0f));
        _line.pivot = new Vector2(0.5f, 1f);
        _lineImage = Paint(_line, new Color(1f, 1f, 1f, 0.55f), 8f);
        _arrow = Rect(_root, "Arrow", new Vector2(70f, 56f));
        _arrowImage = Paint(_arrow, new Color(1f, 0.82f, 0.24f, 1f), 0f);
        _arrowImage.sprite = "triangle";
        _finger = Rect(_root, "Finger", new Vector2(96f, 96f));
        _fingerImage = Paint(_finger, new Color(1f, 1f, 1f, 0.8f), 0f);
        _fingerImage.sprite = "circle";
        _ringImage = Paint(Rect(_finger, "Ring", new Vector2(130f, 130f)), new Color(1f, 1f, 1f, 0.45f), 0f);
        _ringImage.sprite = "ring";

        _caption = Rect(_root, "Caption", new Vector2(440f, 84f));
        _captionBack = Paint(_caption, new Color(0.08f, 0.1f, 0.16f, 0.7f), 42f);
        RectTransform words = Rect(_caption, "Words", Vector2.zero);
        words.anchorMax = Vector2.one;
        _label = words.gameObject.AddComponent<Text>();
        _label.fontSize = 52f;
        _label.bold = true;
        _label.richText = false;
        _label.wordWrap = false;
        _label.color = new Color(1f, 0.97f, 0.85f, 1f);
        _label.text = PullText;
    }

    static RectTransform Rect(RectTransform parent, string name, Vector2 size)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        return rt;
    }

    static Image Paint(RectTransform rt, Color colour, float corner)
    {
        Image image = rt.gameObject.AddComponent<Image>();
        image.color = colour;
        image.cornerRadius = corner;
        image.raycastTarget = false;
        return image;
    }

    protected override void LateUpdate()
    {
        if (_done || _root == null || _canvas == null) return;
        CoreGame? game = CoreGame.Instance;
        Camera? cam = Camera.main;
        // The opening fly-over comes first: a press then skips it rather than shoots, its camera would
        // carry the ghost finger across the screen, and its "Click to skip" stands where the caption does.
        bool wanted = game is not null && cam is not null && game.State == CoreGame.GameState.Playing && game.strokeCount == 0 && !CameraFlyover.Running;
        // A finger on the screen is the player trying: the hint fades out of the way and comes back after.
        bool pressed = game is not null && game.IsTouching;
        _fade = Mathf.MoveTowards(_fade, wanted && !pressed ? 1f : 0f, Time.unscaledDeltaTime * (pressed ? 6f : 2f));
        bool on = wanted && _fade > 0.001f;
        if (_root.gameObject.activeSelf != on) _root.gameObject.SetActive(on);
        if (!on)
        {
            _clock = 0f;
            return;
        }
        _clock = (_clock + Time.unscaledDeltaTime) % Cycle;

        float scale = Math.Max(0.01f, _canvas.scaleFactor);
        Vector3 s = cam!.WorldToScreenPoint(game!.GetBallPosition());
        Vector2 ball = new Vector2(s.x, s.y) / scale;

        // 0-0.3 s the finger presses; to 1.3 s it pulls back; to 1.6 s it holds; then it lets go
        // and the arrow flies until 2.2 s; the rest of the pass is a pause.
        float t = _clock;
        float press = Mathf.Clamp01(t / 0.3f);
        float pull = Ease(Mathf.Clamp01((t - 0.3f) / 1f));
        bool released = t >= 1.6f;
        float fly = Mathf.Clamp01((t - 1.6f) / 0.6f);
        float fingerAlpha = released ? 1f - Mathf.Clamp01((t - 1.6f) / 0.2f) : press;

        _finger!.anchoredPosition = ball + new Vector2(0f, -Pull * pull);
        _finger.localScale = Vector3.one * (released ? 1f + 0.4f * fly : 1.25f - 0.25f * press);
        Tint(_fingerImage!, 0.8f * fingerAlpha);
        Tint(_ringImage!, 0.45f * fingerAlpha);

        _line!.anchoredPosition = ball;
        _line.sizeDelta = new Vector2(16f, Pull * pull);
        Tint(_lineImage!, released ? 0f : 0.55f * press);

        _arrow!.anchoredPosition = ball + new Vector2(0f, 90f + 320f * Ease(fly));
        Tint(_arrowImage!, released && fly < 1f ? 1f - fly * fly : 0f);

        string text = released ? ReleaseText : PullText;
        if (!ReferenceEquals(_label!.text, text)) _label.text = text;
        _caption!.anchoredPosition = ball + new Vector2(0f, -Pull - 110f);
        Tint(_label, 1f);
        Tint(_captionBack!, 0.7f);
    }

    void Tint(Graphic g, float alpha)
    {
        Color c = g.color;
        float a = alpha * _fade;
        if (c.a != a) g.color = new Color(c.r, c.g, c.b, a);
    }

    static float Ease(float x) => 1f - (1f - x) * (1f - x);
}
