/*
 * Builds and drives three ad canvases under this object: a banner strip, a full-screen
 * interstitial and a full-screen rewarded video. Update ticks Network each frame, and presses on
 * PLAY or a close button go back to it; the code here draws and reports, and leaves it to Network
 * to end an ad or grant a reward. The full-screen canvases are built inactive on first show and
 * reused, so a Show method must run before its Update method. While the banner is active, its
 * scaled height is published in the static Canvas.reservedTop, which OnDestroy sets back to zero.
 */
using Tumbrix;

namespace Vantri;

/// <summary>
/// What the simulated ad network draws: a banner strip at the top of the screen, a full-screen
/// interstitial card whose close button works after three seconds, and a rewarded video with its
/// countdown. All three advertise our own holes. The strip reserves its height at the top, so
/// the game's screens lay out below it rather than under it.
/// </summary>
public sealed class AdScreens : Behaviour
{
    /// <summary>
    /// These strings become the names of the objects built below, so a lookup by name depends on
    /// them.
    /// </summary>
    public const string InterstitialCloseButton = "btn_AdClose";
    public const string RewardedCloseButton = "btn_RewardClose";
    public const string BannerPlayButton = "btn_AdPlay";
    /// <summary>
    /// In canvas units; Update multiplies it by the canvas's scale factor before reserving it.
    /// </summary>
    public const float BannerHeight = 150f;
    /// <summary>How long the banner shows its answer to a press of PLAY.</summary>
    public const float BannerAnswerSeconds = 2.5f;

    const int BannerOrder = 900;
    // The banner card's row: icon, line, then PLAY at the right (canvas units).
    const float LineLeft = 215f, LineGap = 16f, PlayWidth = 170f, PlayInset = 24f;
    /// <summary>
    /// Higher than BannerOrder, so a full-screen ad draws over the banner.
    /// </summary>
    const int FullscreenOrder = 3000;

    static readonly Color Ink = new(1f, 0.965f, 0.85f, 1f);
    static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);
    static readonly Color DeepGreen = new(0.11f, 0.36f, 0.27f, 1f);
    static readonly Color Night = new(0.04f, 0.07f, 0.06f, 0.97f);
    /// <summary>
    /// Indexed by the whole seconds left, with entry 0 for a finished wait. The array's length also
    /// caps the index, so a wait longer than three seconds would read "3" until it came down to
    /// two.
    /// </summary>
    static readonly string[] CloseCountdown = ["X", "1", "2", "3"];
    /// <summary>
    /// Indexed in the same way, up to five seconds; a longer video needs more entries to count down
    /// from its start.
    /// </summary>
    static readonly string[] RewardCountdown = ["Reward earned!", "Reward in 1", "Reward in 2", "Reward in 3", "Reward in 4", "Reward in 5"];

    /// <summary>
    /// While this is null, ticks and clicks go nowhere, as each use here is null-conditional.
    /// </summary>
    internal SimulatedAdNetwork? Network;

    Canvas? _banner;
    Image? _bannerStrip;
    Text? _bannerLine;
    /// <summary>
    /// The ad's own line, kept so that it can return after an answer has replaced it.
    /// </summary>
    string _bannerText = "";
    /// <summary>
    /// Seconds left for the answer; at zero or below the line reads its ad.
    /// </summary>
    float _bannerAnswerLeft;
    GameObject? _interstitial;
    Button? _interClose;
    Text? _interCloseLabel;
    Text? _interTitle;
    Text? _interLine;
    Image? _interGround;
    Image? _interBall;
    /// <summary>
    /// The CloseCountdown index last written, or -1 to force the next update to write.
    /// </summary>
    int _interShown = -1;
    GameObject? _rewarded;
    Text? _rewardCountdown;
    Image? _rewardBar;
    RectTransform? _rewardBall;
    Image? _rewardGround;
    int _rewardShown = -1;

    protected override void Update()
    {
        // Unscaled time keeps the ads running when the game's time scale is zero. With no current
        // run, the network is told it is headless.
        Network?.Tick(Time.unscaledDeltaTime, Runtime.Current?.Options.Headless ?? true);
        if (_bannerAnswerLeft > 0f)
        {
            _bannerAnswerLeft -= Time.unscaledDeltaTime;
            if (_bannerAnswerLeft <= 0f)
                SetBannerLine(_bannerText, answer: false);
        }
        // The reservation follows the banner's real state, so showing and hiding need no code of
        // their own for it. At a scale factor of 0.5 the strip reserves 150 * 0.5 = 75; hidden or
        // not yet built, it reserves 0.
        float reserved = _banner != null && _banner.gameObject.activeSelf ? BannerHeight * _banner.scaleFactor : 0f;
        if (Canvas.reservedTop != reserved)
            Canvas.reservedTop = reserved;
    }

    protected override void OnDestroy()
    {
        // The value is static and outlives this object; left alone, it would keep a gap above the
        // screens with no banner in it.
        Canvas.reservedTop = 0f;
    }

    // ---- banner ----

    public void CreateBanner()
    {
        // There is one banner at most: a further call leaves the existing one as it is, shown or
        // hidden.
        if (_banner != null)
            return;
        RectTransform root = Root("AdBanner", BannerOrder, out _banner);
        // Anchored to both top corners with its pivot at the top, so it spans the canvas's width
        // and hangs down by BannerHeight.
        RectTransform strip = UiKit.Rect(root, "Strip", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0, BannerHeight));
        _bannerStrip = strip.gameObject.AddComponent<Image>();
        _bannerStrip.color = DeepGreen;

        HouseAds.HouseAd ad = HouseAds.Banner;
        // Under stretched anchors the size is a difference from the parent: -24 by -20 leaves 12
        // units at each side and 10 above and below, so the card is 130 high in the 150 strip.
        RectTransform card = UiKit.Rect(strip, "Card", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-24, -20));
        Image cardImage = card.gameObject.AddComponent<Image>();
        cardImage.color = new Color(0.09f, 0.3f, 0.22f, 0.96f);
        cardImage.cornerRadius = 22f;
        Badge(card, new Vector2(0, 1), new Vector2(44, -30));

        // Centred at 140 and 96 wide, the icon ends at 188, which leaves 27 units before the text
        // at LineLeft. Move one and the other must follow.
        RectTransform icon = UiKit.Rect(card, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(140, 0), new Vector2(96, 96));
        Circle(icon, ad.Ground);
        RectTransform iconBall = UiKit.Rect(icon, "Ball", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-12, -10), new Vector2(40, 40));
        Circle(iconBall, ad.Ball);
        RectTransform iconFlag = UiKit.Rect(icon, "Flag", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(16, 4), new Vector2(24, 16));
        Fill(iconFlag, new Color(0.91f, 0.2f, 0.17f, 1f));

        _bannerText = ad.Line;
        // The line takes the width between the icon and PLAY, whatever the canvas's width (a large
        // UI size makes it narrower): a little too long, it is drawn smaller; much too long, it wraps.
        RectTransform line = UiKit.Rect(card, "Line", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0f, 0.5f),
            new Vector2(LineLeft, 0), new Vector2(-LineLeft - (PlayInset + PlayWidth + LineGap), 116));
        // The box is the card's width less 425: 215 on the left and 24 + 170 + 16 on the right. A
        // card 1056 wide leaves 631 for the text.
        _bannerLine = UiKit.Label(line, ad.Line, 40f, Ink, Alignment.MiddleLeft, bold: true);
        _bannerLine.richText = false;
        _bannerLine.lineSpacing = 0.95f;
        _bannerLine.minFontSize = 30f;
        RectTransform play = UiKit.Rect(card, BannerPlayButton, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1f, 0.5f), new Vector2(-PlayInset, 0), new Vector2(PlayWidth, 80));
        Image playImage = play.gameObject.AddComponent<Image>();
        playImage.color = Gold;
        playImage.cornerRadius = 40f;
        // The lambda reads Network when the press comes, so Network may be assigned after the
        // banner is built.
        play.gameObject.AddComponent<PressTarget>().Init(playImage, () => Network?.BannerClicked());
        Label(play, "Caption", "PLAY", 36f, DeepGreen, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(170, 80), Alignment.MiddleCenter, bold: true);
        // Stays hidden until ShowBanner(true), so creating the banner does not yet reserve any
        // height.
        _banner.gameObject.SetActive(false);
    }

    public void SetBannerBackground(Color color)
    {
        // A colour set before CreateBanner is dropped, not remembered. Only the strip changes:
        // with a clear colour the card still shows in its own green.
        if (_bannerStrip != null)
            _bannerStrip.color = color;
    }

    public void ShowBanner(bool visible)
    {
        // Does nothing before CreateBanner. The reserved height follows at the next Update.
        if (_banner != null)
            _banner.gameObject.SetActive(visible);
    }

    /// <summary>What the banner line reads now (its ad, or its answer to a press of PLAY).</summary>
    public string BannerLine => _bannerLine != null ? _bannerLine.text : "";

    /// <summary>The banner line answers a press of PLAY for a moment, then reads its ad again.</summary>
    public void AnswerBanner(string answer)
    {
        // _bannerText is left untouched, so Update can put the ad back. A press during an answer
        // starts the full 2.5 seconds again.
        SetBannerLine(answer, answer: true);
        _bannerAnswerLeft = BannerAnswerSeconds;
    }

    /// <summary>
    /// Sets text, colour and both font sizes together, so neither state leaves traces in the other.
    /// The ad's values (Ink, 40, 30) repeat those in CreateBanner and must change with them, or the
    /// line would look different after its first answer.
    /// </summary>
    void SetBannerLine(string text, bool answer)
    {
        if (_bannerLine == null)
            return;
        _bannerLine.text = text;
        _bannerLine.color = answer ? Gold : Ink;
        _bannerLine.fontSize = answer ? 34f : 40f;
        _bannerLine.minFontSize = answer ? 26f : 30f;
    }

    /// <summary>
    /// The banner's call to action: a pointer target that is no button, so the keys' focus never
    /// lands on an ad. It darkens while pressed and answers a click.
    /// </summary>
    sealed class PressTarget : PointerTarget
    {
        Image? _face;
        Color _color;
        Action? _clicked;

        /// <summary>
        /// Call it once the face has its final colour: that colour is saved as the resting one, and
        /// a later change to the face would be lost at the next release.
        /// </summary>
        public void Init(Image face, Action clicked)
        {
            _face = face;
            _color = face.color;
            _clicked = clicked;
        }

        protected override void OnPointerDown(PointerEventData e)
        {
            // Darkens from the saved colour, not the current one, so repeated presses do not add
            // up. A red of 1 becomes 0.8; alpha stays as it was.
            if (_face != null) _face.color = new Color(_color.r * 0.8f, _color.g * 0.8f, _color.b * 0.8f, _color.a);
        }

        protected override void OnPointerUp(PointerEventData e)
        {
            if (_face != null) _face.color = _color;
        }

        protected override void OnPointerClick(PointerEventData e) => _clicked?.Invoke();
    }

    // ---- interstitial ----

    public void ShowInterstitial(HouseAds.HouseAd ad)
    {
        // Built on first use and kept; later shows only replace the texts and colours.
        if (_interstitial == null)
            BuildInterstitial();
        _interTitle!.text = ad.Title;
        _interLine!.text = ad.Line;
        _interGround!.color = ad.Ground;
        _interBall!.color = ad.Ball;
        // No index equals -1, so the update below writes the label and the button state whatever
        // the last ad ended on. Doing this before SetActive keeps the last ad's working "X" from
        // appearing on the new card.
        _interShown = -1;
        UpdateInterstitial(SimulatedAdNetwork.InterstitialCloseAfter);
        _interstitial!.SetActive(true);
    }

    public void UpdateInterstitial(float closeIn)
    {
        // Rounds up, so a number stays until its second is over: 2.4 gives 3, 0.2 gives 1, and
        // only zero or less gives 0, the "X". The clamp keeps the index inside the array.
        int left = Math.Clamp((int)MathF.Ceiling(closeIn), 0, CloseCountdown.Length - 1);
        // Makes a call on every frame cheap: the label and button are touched only when the whole
        // second changes.
        if (left == _interShown)
            return;
        _interShown = left;
        _interCloseLabel!.text = CloseCountdown[left];
        // The button opens in the same step that writes "X", so the label and what a press does
        // cannot disagree.
        _interClose!.interactable = left == 0;
    }

    void BuildInterstitial()
    {
        RectTransform root = Root("AdInterstitial", FullscreenOrder, out Canvas canvas);
        _interstitial = canvas.gameObject;
        // Added before the card, so the card draws over it.
        Backdrop(root, Night);
        RectTransform card = UiKit.Rect(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(920, 1500));
        Image cardImage = card.gameObject.AddComponent<Image>();
        cardImage.color = DeepGreen;
        cardImage.cornerRadius = 48f;
        Badge(card, new Vector2(0, 1), new Vector2(70, -60));

        RectTransform close = UiKit.Rect(card, InterstitialCloseButton, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-70, -70), new Vector2(96, 96));
        Image closeImage = Circle(close, new Color(0f, 0f, 0f, 0.45f));
        _interClose = close.gameObject.AddComponent<Button>();
        _interClose.targetGraphic = closeImage;
        _interClose.disabledColor = new Color(1f, 1f, 1f, 0.6f);
        // Added while building, not while showing; otherwise each show would add another listener
        // and one press would report several closes.
        _interClose.onClick.AddListener(OnCloseClicked);
        _interCloseLabel = Label(close, "Caption", "3", 44f, Color.white, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(96, 96), Alignment.MiddleCenter, bold: true);

        _interTitle = Label(card, "Title", "", 120f, Gold, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(860, 150), Alignment.MiddleCenter, bold: true);
        RectTransform picture = UiKit.Rect(card, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(760, 640));
        // Keeps the ground and ball images for ShowInterstitial to recolour. The ball's rect is
        // dropped because this picture does not move.
        _interGround = HolePicture(picture, out _interBall, out _);
        _interLine = Label(card, "Line", "", 56f, Ink, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(840, 160), Alignment.MiddleCenter, bold: true);
        // Drawn like a button but given no Button or pointer target; the close button is the
        // card's only control.
        RectTransform cta = UiKit.Rect(card, "PlayOn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(520, 120));
        Image ctaImage = cta.gameObject.AddComponent<Image>();
        ctaImage.color = Gold;
        ctaImage.cornerRadius = 60f;
        Label(cta, "Caption", "COMING UP SOON", 46f, DeepGreen, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(520, 120), Alignment.MiddleCenter, bold: true);
        Label(card, "Sponsor", "A house ad from Tumbrix", 32f, new Color(1f, 1f, 1f, 0.6f), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(800, 60), Alignment.MiddleCenter, bold: false);
        _interstitial.SetActive(false);
    }

    // ---- rewarded video ----

    public void ShowRewarded(HouseAds.HouseAd ad)
    {
        if (_rewarded == null)
            BuildRewarded();
        // Only the ad's ground colour is used here; the ball keeps the white from HolePicture, and
        // the texts are the fixed ones from BuildRewarded.
        _rewardGround!.color = ad.Ground;
        _rewardShown = -1;
        // Puts the bar, ball and label back to the start before the screen becomes visible.
        UpdateRewarded(0f, SimulatedAdNetwork.RewardedDuration);
        _rewarded!.SetActive(true);
    }

    public void UpdateRewarded(float progress, float left)
    {
        // Keeps the bar and ball within their ends when a frame overshoots. The ball's x runs from
        // -300 to 260 while the sine's absolute value lifts it up to 40 units: at 0.5 it is at x =
        // -20 and y = about -111.
        progress = Math.Clamp(progress, 0f, 1f);
        _rewardBar!.fillAmount = progress;
        // The ball rolls across the green for the length of the video.
        _rewardBall!.anchoredPosition = new Vector2(-300f + 560f * progress, -150f + 40f * MathF.Abs(MathF.Sin(progress * 9f)));
        // Rounds up as the interstitial does: 4.2 seconds left reads "Reward in 5", and zero reads
        // "Reward earned!". The bar and ball have already moved by now, so the early return skips
        // only the label.
        int shown = Math.Clamp((int)MathF.Ceiling(left), 0, RewardCountdown.Length - 1);
        if (shown == _rewardShown)
            return;
        _rewardShown = shown;
        _rewardCountdown!.text = RewardCountdown[shown];
    }

    void BuildRewarded()
    {
        RectTransform root = Root("AdRewarded", FullscreenOrder, out Canvas canvas);
        _rewarded = canvas.gameObject;
        Backdrop(root, new Color(0.02f, 0.03f, 0.03f, 1f));
        Badge(root, new Vector2(0, 1), new Vector2(80, -80));
        Label(root, "Header", "REWARDED VIDEO", 64f, Gold, new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(1000, 100), Alignment.MiddleCenter, bold: true);
        Label(root, "Offer", "Watch to the end to skip this hole", 44f, Ink, new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(1000, 80), Alignment.MiddleCenter, bold: false);

        RectTransform close = UiKit.Rect(root, RewardedCloseButton, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-130, -80), new Vector2(200, 90));
        Image closeImage = close.gameObject.AddComponent<Image>();
        closeImage.color = new Color(1f, 1f, 1f, 0.16f);
        closeImage.cornerRadius = 45f;
        // Never disabled here, unlike the interstitial's: it can be pressed during the countdown,
        // and Network decides what an early close means.
        Button closeButton = close.gameObject.AddComponent<Button>();
        closeButton.targetGraphic = closeImage;
        closeButton.onClick.AddListener(OnCloseClicked);
        Label(close, "Caption", "Close", 40f, Color.white, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 90), Alignment.MiddleCenter, bold: true);

        RectTransform video = UiKit.Rect(root, "Video", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 760));
        // The reverse of the interstitial: the ball's rect is kept because UpdateRewarded moves
        // it, and its image is dropped.
        _rewardGround = HolePicture(video, out _, out _rewardBall);
        _rewardCountdown = Label(root, "Countdown", "", 72f, Color.white, new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(1000, 110), Alignment.MiddleCenter, bold: true);
        RectTransform bar = UiKit.Rect(root, "Bar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(860, 36));
        Image barBack = bar.gameObject.AddComponent<Image>();
        barBack.color = new Color(1f, 1f, 1f, 0.15f);
        barBack.cornerRadius = 18f;
        RectTransform fill = UiKit.Rect(bar, "Fill", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        _rewardBar = fill.gameObject.AddComponent<Image>();
        _rewardBar.color = Gold;
        _rewardBar.cornerRadius = 18f;
        // The fill covers the whole bar and fillAmount cuts it off from one side, so progress
        // never resizes the rect.
        _rewardBar.type = ImageType.Filled;
        _rewardBar.fillMethod = FillMethod.Horizontal;
        _rewardBar.fillAmount = 0f;
        Label(root, "Note", "Closing early keeps you on this hole", 34f, new Color(1f, 1f, 1f, 0.55f), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1000, 60), Alignment.MiddleCenter, bold: false);
        _rewarded.SetActive(false);
    }

    /// <summary>
    /// Hides whichever is up, so the caller need not know which. Both objects stay built for the
    /// next show, and the banner is not touched.
    /// </summary>
    public void HideFullscreen()
    {
        if (_interstitial != null) _interstitial.SetActive(false);
        if (_rewarded != null) _rewarded.SetActive(false);
    }

    /// <summary>
    /// Shared by both close buttons, so Network has to know which ad is showing. A press hides
    /// nothing by itself; the screen stays until HideFullscreen is called.
    /// </summary>
    void OnCloseClicked() => Network?.CloseClicked();

    // ---- drawing helpers ----

    // A hole seen from above: the fairway, the green with its cup and flag, and a ball.
    static Image HolePicture(RectTransform frame, out Image ball, out RectTransform ballRect)
    {
        // The ground is the frame's own image, returned without a colour because each Show method
        // sets it from the ad.
        Image ground = frame.gameObject.AddComponent<Image>();
        ground.cornerRadius = 40f;
        RectTransform green = UiKit.Rect(frame, "Green", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(170, 120), new Vector2(340, 300));
        Image greenImage = green.gameObject.AddComponent<Image>();
        greenImage.color = new Color(0.56f, 0.86f, 0.42f, 1f);
        // Half the green's height of 300, so its ends are fully round.
        greenImage.cornerRadius = 150f;
        RectTransform cup = UiKit.Rect(green, "Cup", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(56, 56));
        Circle(cup, new Color(0.06f, 0.08f, 0.06f, 1f));
        // The pivot at its foot stands the pole in the cup's centre. The flag below hangs from its
        // top: 220 is the pole's height and 5 is half its width.
        RectTransform pole = UiKit.Rect(green, "Pole", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(10, 220));
        Fill(pole, new Color(0.96f, 0.96f, 0.96f, 1f));
        RectTransform flag = UiKit.Rect(green, "Flag", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(5, 220), new Vector2(110, 70));
        Image flagImage = Fill(flag, new Color(0.91f, 0.2f, 0.17f, 1f));
        flagImage.cornerRadius = 8f;
        // An empty parent for shadow and body, so moving this one rect carries both. The shadow is
        // added first to lie under the ball.
        ballRect = UiKit.Rect(frame, "Ball", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200, -150), new Vector2(70, 70));
        RectTransform shadow = UiKit.Rect(ballRect, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(8, -10), new Vector2(70, 70));
        Circle(shadow, new Color(0f, 0f, 0f, 0.25f));
        RectTransform body = UiKit.Rect(ballRect, "Body", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(70, 70));
        ball = Circle(body, Color.white);
        return ground;
    }

    RectTransform Root(string name, int order, out Canvas canvas)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        // Parented to this object, so the canvases are destroyed with it.
        rt.SetParent(transform, false);
        canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.scaleMode = CanvasScaleMode.Expand;
        // Without this the banner would be pushed down by the very height it reserves, and the
        // full-screen ads would not cover the top.
        canvas.ignoreReservedTop = true;
        return rt;
    }

    static void Backdrop(RectTransform parent, Color color)
    {
        RectTransform back = UiKit.Rect(parent, "Backdrop", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        Fill(back, color);
    }

    /// <summary>
    /// The anchor serves as both minimum and maximum, so the position is an offset from that one
    /// point, such as the parent's top left corner for (0, 1).
    /// </summary>
    static void Badge(RectTransform parent, Vector2 anchor, Vector2 position)
    {
        RectTransform badge = UiKit.Rect(parent, "AdBadge", anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(64, 40));
        Image image = badge.gameObject.AddComponent<Image>();
        image.color = Gold;
        image.cornerRadius = 10f;
        image.raycastTarget = false;
        Label(badge, "Caption", "AD", 26f, DeepGreen, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(64, 40), Alignment.MiddleCenter, bold: true);
    }

    static Image Fill(RectTransform rt, Color color)
    {
        Image image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    static Image Circle(RectTransform rt, Color color)
    {
        Image image = Fill(rt, color);
        // sizeDelta is the real width only when both anchors are the same point, and the shape is
        // round only for a square; callers must pass such a rect.
        image.cornerRadius = rt.sizeDelta.x / 2f;
        return image;
    }

    static Text Label(RectTransform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, Alignment alignment, bool bold)
    {
        // The pivot follows the anchor's side, so a box anchored at the left or right edge grows
        // inward from it; other anchors centre it. Vertically the position is the box's middle.
        RectTransform rt = UiKit.Rect(parent, name, anchor, anchor, new Vector2(anchor.x == 0 ? 0f : anchor.x == 1 ? 1f : 0.5f, 0.5f), position, box);
        Text t = UiKit.Label(rt, text, size, color, alignment, bold);
        // Texts are drawn as written, with no markup read from them.
        t.richText = false;
        return t;
    }
}
