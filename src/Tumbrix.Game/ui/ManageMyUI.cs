/*
 * Runs the on-screen side of a golf hole by answering CoreGame's events and polling shared state
 * each frame. Awake finds the widgets, records their authored look and subscribes; Start fills the
 * labels; Update then handles Escape and focus, the counter, the drag line and the probe's answer.
 * A win or a loss starts a coroutine that waits and then shows the end panel, whose buttons hand
 * control back to CoreGame. Opening and closing the settings also sets and clears the pause flag
 * in MySetting. One counter label serves both the hit count and a steered unit's clock, so the two
 * writers agree on whose turn it is.
 */
using System.Collections;
using System.Globalization;
using MyApp.Golf;
using Tumbrix;
using Vantri;

/// <summary>
/// The screens of a golf scene: the hole number and the hit count, the drag line, the win banner,
/// the end panel 1.5 seconds after the outcome with Next (guarded by the connectivity probe when
/// the build asks for it), Replay and Skip, messages, and the first golf holes' tutorial hint.
/// </summary>
public class ManageMyUI : Behaviour
{
    public const float EndPanelDelay = 1.5f;
    public const string NoInternetText = "Check Your Internet";
    public const string CheckingCaption = "Checking...";
    public const string SkipFailMessage = "Sorry, our reward is on the way, please comeback later.";

    public GameObject? mainPanel;
    public GameObject? panelGameClear;
    public GameObject? fxWin;
    public GameObject? panelHome;
    public GameObject? panelEnd;
    public GameObject? panelLevels;
    public GameObject? panelSetting;
    public static ManageMyUI? instance;
    [NotAuthored] public Button? btReplay;
    [NotAuthored] public Button? btPlay;
    [NotAuthored] public Button? btResetAllLevel;
    [NotAuthored] public Button? btRate;
    [NotAuthored] public Text? tmpHitCount;
    [NotAuthored] public Text? tmpLevel;
    [NotAuthored] public Image? imgTransit;
    [NotAuthored] public GameObject? buttonLevelOBJ;
    public Button? btn_pause;
    public GameObject? go_popupSetting;
    public GameObject? go_buttonCloseSetting;
    public Animator? anim_tmpWin;
    public Text? tmp_tmpWin;
    public RectTransform? rct_PnlWin;
    public Animator? anim_PnlWin;
    public Button? btn_Win_Replay;
    public Button? btn_Win_Skip;
    public Button? btn_Win_Next;
    public Text? tmp_Win_Label;
    public Text? tmp_gameOverText;
    /// <summary>Under the hole number: its par and the player's best.</summary>
    public Text? tmp_holePar;
    // Stars (in place of the medal after a win), strokes against par and the hole's best.
    public RectTransform? rct_WinStars;
    public GameObject? go_WinMedal;
    public Text? tmp_Win_Par;
    public Text? tmp_Win_Best;
    EndCardScore? _score;
    // The panel's dress (found under the heading and the medal): a miss wears the core popup's
    // slate ribbon and ✗, a win the colours the panel is authored in.
    Image? _ribbon, _medal;
    Text? _medalIcon;
    Color _winRibbon, _winMedal;
    string _winIcon = "";
    public Animator? anim_Message;
    public Text? tmp_Message;
    public RectTransform? rct_effDrag;
    public RectTransform? rct_firstTouch;
    public Image? img_lineDrag;
    /// <summary>This hole teaches: its hint (the object's second child) shows until the first shot.</summary>
    public bool tutorialHint;

    int hitCount;
    readonly List<string> wins = ["Tumbrix!"];
    readonly List<string> loseText = ["Try harder", "Maybe next time", "You're better than this", "Just believe in your hand", "More?", "Again?"];
    readonly IReadOnlyList<string> winText = UIGame.ScoreNames;
    /// <summary>
    /// Offline answers to Next so far: the first and second show the no-internet text, the third
    /// turns the caption into Replay, the fourth replays the hole and sets this back to 0.
    /// </summary>
    int countClickWhileNoInternet;
    readonly ConnectivityCheck _probe = new();
    /// <summary>
    /// What the button returns to after "Checking...": Awake takes it from the authored label, and
    /// AfterProbe may change it.
    /// </summary>
    string _nextCaption = "Next";
    /// <summary>
    /// Starts true so that the first idle pass of UpdateBallTouch hides the line and marker even if
    /// the scene has them switched on.
    /// </summary>
    bool _lineShown = true;
    /// <summary>
    /// The number now on the label; -1 differs from the 0 that Awake puts in the shared counter, so
    /// the first update writes.
    /// </summary>
    int _shownHits = -1;
    /// <summary>
    /// Keeps the panel's buttons from gaining another CloseSettings listener each time the settings
    /// are opened.
    /// </summary>
    bool _panelWired;

    static ManageMyUI() => GameProcess.OnForget(static () => instance = null);

    public int NoInternetPresses => countClickWhileNoInternet;
    public bool ProbeRunning => _probe.Running;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        btReplay = Find<Button>(panelGameClear, "ButtonReplay");
        btPlay = Find<Button>(panelHome, "ButtonPlay");
        tmpHitCount = Find<Text>(mainPanel, "TMPHitCount");
        tmpLevel = Find<Text>(gameObject, "tmpLevel");
        imgTransit = Find<Image>(mainPanel, "transit");
        btResetAllLevel = Find<Button>(panelEnd, "ButtonReplay");
        btRate = Find<Button>(panelEnd, "ButtonRate");
        ToggleMarketing(DebugOptions.isMarketing);
        if (rct_PnlWin != null) rct_PnlWin.gameObject.SetActive(false);
        if (anim_Message != null) anim_Message.gameObject.SetActive(false);
        if (go_popupSetting != null) go_popupSetting.SetActive(false);
        if (btn_pause != null) btn_pause.onClick.AddListener(OpenSettings);
        // The hint shows where the hole asks for it, and in any case on catalogue indexes 0 and 1,
        // the first two holes.
        if (transform.childCount > 1) transform.GetChild(1).gameObject.SetActive(tutorialHint || UserData.Instance.currentSceneIndex <= 1);
        Rebind(btn_Win_Next, OnClick_WinNext);
        Rebind(btn_Win_Replay, OnClick_WinReplay);
        Rebind(btn_Win_Skip, OnClick_Skip);
        // Read here, before a press of Next can overwrite the label with the checking text.
        if (btn_Win_Next != null && NextCaption() is { } caption) _nextCaption = caption.text;
        MySetting.INT_HIT_COUNT = 0;
        _score = new EndCardScore(rct_WinStars, go_WinMedal, tmp_Win_Par, tmp_Win_Best);
        _ribbon = tmp_Win_Label != null ? tmp_Win_Label.transform.parent?.GetComponent<Image>() : null;
        _medal = go_WinMedal != null ? go_WinMedal.GetComponent<Image>() : null;
        _medalIcon = go_WinMedal != null ? go_WinMedal.transform.Find("Star")?.GetComponent<Text>() : null;
        // The authored colours and icon are kept because Dress overwrites them on a miss and a win
        // has to put them back.
        if (_ribbon != null) _winRibbon = _ribbon.color;
        if (_medal != null) _winMedal = _medal.color;
        if (_medalIcon != null) _winIcon = _medalIcon.text;
        CoreGame.OnGameWin += OnGameWin;
        CoreGame.OnGameLose += OnLose;
        CoreGame.OnSkipLevelFail += OnSkipFail;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // A scene left with its panel open must not leave the next one paused.
        if (go_popupSetting != null && go_popupSetting.activeSelf) MySetting.BOOL_IS_PAUSE = false;
    }

    /// <summary>
    /// Gives null when the root is unset, the child is not found or it lacks the component, so
    /// users of these fields test for null first.
    /// </summary>
    static T? Find<T>(GameObject? below, string name) where T : class =>
        below == null ? null : below.transform.FindDeepChild(name)?.GetComponent<T>();

    /// <summary>
    /// Clears the listeners before adding its own, so a press runs this screen's handler once and
    /// not an earlier one beside it.
    /// </summary>
    static void Rebind(Button? button, Action call)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(call);
    }

    protected override void Start()
    {
        MySetting.TIME_START_LEVEL = DateTime.UtcNow.Ticks;
        // Set only while it is zero, so a later hole keeps the session start already recorded.
        if (MySetting.LONG_START_SESSION == 0) MySetting.LONG_START_SESSION = DateTime.UtcNow.Ticks;
        buttonLevelOBJ = Resources.Load<GameObject>("ButtonLoadLevel");
        if (btReplay != null) btReplay.onClick.AddListener(OnClickReplay);
        UpdateHitCount();
        // The stored index counts from 0 and the label from 1: index 4 reads "Hole 5".
        if (tmpLevel != null) tmpLevel.text = "Hole " + (UserData.Instance.currentSceneIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (tmp_holePar != null) tmp_holePar.text = EndCardScore.HudLine();
        if (btResetAllLevel != null) btResetAllLevel.onClick.AddListener(OnClickReplayResetAllLevel);
        CoreGame.OnStartTouch += OnStartTouch;
        initSetting();
    }

    // The settings panel pauses the shot cycle while it is open; its close and resume buttons end that.
    private bool _hadFocus; // false until the window is seen focused: a window that never had it (a bare X server) is not paused

    /// <summary>
    /// Does nothing without a panel or with one already open, so the pause flag is raised only
    /// together with the panel that can lower it.
    /// </summary>
    public void OpenSettings()
    {
        if (go_popupSetting == null || go_popupSetting.activeSelf) return;
        go_popupSetting.SetActive(true);
        if (Trace.Enabled) Trace.Write("popup", "name", "settings", "open", true);
        if (go_buttonCloseSetting != null) go_buttonCloseSetting.SetActive(true);
        MySetting.BOOL_IS_PAUSE = true;
        if (go_popupSetting.GetComponent<ManagePanelSetting>() is { } panel && !_panelWired)
        {
            _panelWired = true;
            if (panel.buttonClose != null) panel.buttonClose.onClick.AddListener(CloseSettings);
            if (panel.buttonResume != null) panel.buttonResume.onClick.AddListener(CloseSettings);
            // A hole loaded from the panel leaves this scene: the pause must not follow it.
            if (panel.buttonLoadLevel != null) panel.buttonLoadLevel.onClick.AddListener(CloseSettings);
        }
    }

    /// <summary>
    /// Returns early when the panel is already shut, leaving the pause flag alone; that lets the
    /// end panel routine call it without checking first.
    /// </summary>
    public void CloseSettings()
    {
        if (go_popupSetting == null || !go_popupSetting.activeSelf) return;
        go_popupSetting.SetActive(false);
        if (Trace.Enabled) Trace.Write("popup", "name", "settings", "open", false);
        MySetting.BOOL_IS_PAUSE = false;
    }

    protected override void Update()
    {
        // On the desktop, Escape stands in for the settings button, and closes the panel again;
        // not during a full-screen ad, which the panel would open under.
        if (PlayerKeys.BackDown() && go_popupSetting != null && !UIGame.AimHeld() && !OverlayScreen.HoldsEscape && !AdNetwork.Current.FullscreenShowing)
        {
            // Closing needs only an open panel, but opening also needs a visible pause button, so
            // Escape can't bring the settings up once the top bar is hidden for the end panel.
            if (go_popupSetting.activeSelf) CloseSettings();
            else if (btn_pause != null && btn_pause.gameObject.activeInHierarchy) OpenSettings();
        }
        // A window that loses the focus pauses the hole behind the settings panel.
        if (PlayerKeys.FocusLost(ref _hadFocus) && !OverlayScreen.AnyOpen && btn_pause != null && btn_pause.gameObject.activeInHierarchy) OpenSettings();
        // The hit count goes first and gives way while the clock is running; the clock then takes
        // the label over or hands it back.
        UpdateHitCount();
        UpdateUnitClock();
        UpdateBallTouch();
        // The answer is collected inside the frame loop, so AfterProbe changes widgets from here
        // and not from the thread that waited on the network.
        if (_probe.TryTake(out bool online)) AfterProbe(online);
    }

    /// <summary>
    /// Awake switches the message object off, so it is activated before its animation is played.
    /// </summary>
    public void ShowMessage(string mess)
    {
        if (anim_Message != null)
        {
            anim_Message.gameObject.SetActive(true);
            anim_Message.Play("Show");
        }
        if (tmp_Message != null) tmp_Message.text = mess;
    }

    /// <summary>
    /// True hides the pause button, the hit counter, the hole number and the par line. The end
    /// panel uses it as well, to clear the top bar.
    /// </summary>
    public void ToggleMarketing(bool mkt)
    {
        if (btn_pause != null) btn_pause.gameObject.SetActive(!mkt);
        if (tmpHitCount != null) tmpHitCount.gameObject.SetActive(!mkt);
        if (tmpLevel != null) tmpLevel.gameObject.SetActive(!mkt);
        if (tmp_holePar != null) tmp_holePar.gameObject.SetActive(!mkt);
    }

    public void TurnOffTut()
    {
        if (transform.childCount > 1) transform.GetChild(1).gameObject.SetActive(false);
    }

    // The label is written only when the count changes, so a steady frame builds no text.
    public void UpdateHitCount()
    {
        // A _shownClock of 0 or more means the label is showing seconds, and a hit must not
        // overwrite them.
        if (tmpHitCount == null || _shownClock >= 0 || _shownHits == MySetting.INT_HIT_COUNT) return;
        _shownHits = MySetting.INT_HIT_COUNT;
        tmpHitCount.text = _shownHits.ToString(CultureInfo.InvariantCulture);
    }

    // Once a steered unit starts, the counter under the top bar shows its seconds of driving left
    // (captioned TIME, red for the last five), written only when the whole second changes.
    static readonly string[] Seconds = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly Color ClockLow = new(1f, 0.42f, 0.36f, 1f);
    /// <summary>
    /// The whole second on display, or -1 while the label belongs to the hit count.
    /// </summary>
    int _shownClock = -1;
    Text? _caption;
    string _captionText = "";
    /// <summary>
    /// The label's colour from before the clock took over, used for the seconds above five and when
    /// the hit count returns.
    /// </summary>
    Color _counterColor;

    public void UpdateUnitClock()
    {
        if (tmpHitCount == null) return;
        GolfGameManager? manager = GolfGameManager.instance;
        GolfBall? ball = manager != null ? manager.ball : null;
        // A negative fuelLeft means that no clock is running; zero still counts as running and
        // shows 0.
        if (ball == null || ball.fuelLeft < 0f)
        {
            if (_shownClock < 0) return;
            // Back to the hit count (a replay restarts the unit).
            _shownClock = -1;
            // The label still holds seconds, so the remembered count is made invalid; otherwise an
            // unchanged hit count would be taken as already shown. _shownClock has to be -1 by now
            // too, or UpdateHitCount would return at once.
            _shownHits = -1;
            tmpHitCount.color = _counterColor;
            if (_caption != null) _caption.text = _captionText;
            UpdateHitCount();
            return;
        }
        // Rounded up, so 4.2 seconds reads 5 and 0 appears only when nothing is left. The clamp
        // keeps the index inside the prepared strings: 130 seconds reads 99.
        int left = Math.Clamp(Mathf.CeilToInt(ball.fuelLeft), 0, Seconds.Length - 1);
        if (left == _shownClock) return;
        // First pass of a clock run: colour and caption are saved before they are overwritten.
        // Saving the colour on later passes could record the red as the normal one.
        if (_shownClock < 0)
        {
            _counterColor = tmpHitCount.color;
            _caption = tmpHitCount.transform.Find("Caption")?.GetComponent<Text>();
            if (_caption != null)
            {
                _captionText = _caption.text;
                _caption.text = "TIME";
            }
        }
        _shownClock = left;
        tmpHitCount.text = Seconds[left];
        // The test uses the rounded second: 5.4 left reads 6 in the normal colour, 5.0 reads 5 in
        // red.
        tmpHitCount.color = left <= 5 ? ClockLow : _counterColor;
    }

    public void UpdateBallTouch()
    {
        GolfGameManager? manager = GolfGameManager.instance;
        GolfBall? ball = manager != null ? manager.ball : null;
        if (ball == null) return;
        CoreGame? game = CoreGame.Instance;
        // A touch on the ball is not enough: the game must also be ready to accept a stroke, so no
        // line is drawn while one can't start.
        bool show = ball.IsTouching && game != null && game.GetCanStartStroke();
        if (!show)
        {
            // The hiding is done once, on the change from shown to hidden; later idle frames skip
            // it.
            if (_lineShown)
            {
                if (rct_firstTouch != null) rct_firstTouch.gameObject.SetActive(false);
                if (img_lineDrag != null) img_lineDrag.gameObject.SetActive(false);
                _lineShown = false;
                AimGuide.UnmarkPress();
            }
            return;
        }
        _lineShown = true;
        if (rct_effDrag == null) return;
        Rect area = rct_effDrag.rect;
        // The press is stored as fractions of the view, so it is scaled by the drag layer's size:
        // 0.5 across a layer 1080 wide is 540.
        Vector2 s = new(ball.StartTouchPosVp.x * area.width, ball.StartTouchPosVp.y * area.height);
        if (rct_firstTouch != null)
        {
            rct_firstTouch.gameObject.SetActive(true);
            rct_firstTouch.anchoredPosition = s;
            AimGuide.MarkPress(ball.StartTouchPosVp);
        }
        if (img_lineDrag == null) return;
        img_lineDrag.gameObject.SetActive(true);
        RectTransform line = img_lineDrag.rectTransform;
        line.anchoredPosition = s;
        // The first touch wins over the mouse, which is read only when no finger is down.
        Vector2 pointer = GameInput.touchCount > 0 ? GameInput.GetTouch(0).position : (Vector2)GameInput.mousePosition;
        // Pixels become a fraction of the screen and then units of the drag layer, the same units
        // as the press. With a 1920 pixel wide screen and a layer 1080 wide, pixel 960 becomes
        // 540.
        Vector2 f = new(pointer.x / Screen.width * area.width, pointer.y / Screen.height * area.height);
        Vector2 d = f - s;
        // Measured from straight up. A pointer still on the press point has no direction, so the
        // angle is set to 0 instead of being computed.
        float angle = d.sqrMagnitude > 0f ? Vector2.SignedAngle(Vector2.up, d) : 0f;
        line.localEulerAngles = new Vector3(0f, 0f, angle);
        // Only the height follows the drag, and the line keeps its thickness: a drag of (30, 40)
        // gives a length of 50.
        line.sizeDelta = new Vector2(line.sizeDelta.x, d.magnitude);
    }

    /// <summary>
    /// Moves the marker and the line to the new press but doesn't show them; UpdateBallTouch does
    /// that once a stroke may start.
    /// </summary>
    void OnStartTouch(Vector2 s)
    {
        if (rct_effDrag == null) return;
        Rect area = rct_effDrag.rect;
        Vector2 at = new(s.x * area.width, s.y * area.height);
        if (rct_firstTouch != null) rct_firstTouch.anchoredPosition = at;
        if (img_lineDrag != null) img_lineDrag.rectTransform.anchoredPosition = at;
    }

    public void initSetting()
    {
        // The first call starts the ad interval from now; after that the flag is set, and a later
        // hole leaves the time of the last ad as it is.
        if (!MySetting.BOOL_IS_OPENING) MySetting.LONG_LAST_TIME_SHOW_ADS = DateTime.UtcNow.Ticks;
        MySetting.BOOL_IS_OPENING = true;
    }

    void OnGameWin()
    {
        // The event can reach a screen that has been destroyed, which must not start a coroutine
        // or touch its widgets.
        if (this == null) return;
        ShowTextWin();
        // Copied before the shared counter is cleared, because the panel names the score only
        // after its delay. Read then, the counter would give 0, which ScoreName turns into the
        // name for one shot.
        hitCount = MySetting.INT_HIT_COUNT;
        MySetting.INT_HIT_COUNT = 0;
        UpdateHitCount();
        StartCoroutine(RoutineShowPanelEndGame(true));
    }

    void OnLose()
    {
        if (this == null) return;
        // No hit count is saved for a miss, since its panel shows a random line in place of a
        // score name.
        StartCoroutine(RoutineShowPanelEndGame(false));
    }

    void ShowTextWin()
    {
        if (tmp_tmpWin != null)
        {
            tmp_tmpWin.gameObject.SetActive(true);
            tmp_tmpWin.text = wins[Random.Range(0, wins.Count)];
        }
        if (anim_tmpWin != null) anim_tmpWin.Play("Win");
    }

    void Dress(Color ribbon, Color medal, string icon, bool ribbonShown = true)
    {
        // Only the ribbon's image is switched off, not its object, which is the parent of the
        // heading label.
        if (_ribbon != null) { _ribbon.color = ribbon; _ribbon.enabled = ribbonShown; }
        if (_medal != null) _medal.color = medal;
        if (_medalIcon != null) _medalIcon.text = icon;
    }

    /// <summary>The golf name of a win in <paramref name="hits"/> shots.</summary>
    public string ScoreName(int hits) => winText[Mathf.Clamp(hits - 1, 0, winText.Count - 1)];

    IEnumerator RoutineShowPanelEndGame(bool win)
    {
        yield return new WaitForSeconds(EndPanelDelay);
        // Hiding the pause button also stops Escape and a lost focus from opening the settings
        // over the end panel.
        ToggleMarketing(true);
        // Settings opened after the ball dropped close here, and their hold on the shot with them.
        CloseSettings();
        if (go_buttonCloseSetting != null) go_buttonCloseSetting.SetActive(false);
        if (rct_PnlWin != null) rct_PnlWin.gameObject.SetActive(true);
        if (anim_PnlWin != null) anim_PnlWin.Play("Show");
        // A win offers Next alone; a miss offers Replay and Skip.
        if (btn_Win_Next != null) btn_Win_Next.gameObject.SetActive(win);
        if (btn_Win_Replay != null) btn_Win_Replay.gameObject.SetActive(!win);
        if (btn_Win_Skip != null) btn_Win_Skip.gameObject.SetActive(!win);
        if (win)
        {
            // The last hole of the first pass closes the course: the card says so, with the total.
            bool courseDone = UIGame.EndsTheCourse();
            // ScoreName takes the entry one below the count, so 1 shot gives the first name and 3
            // the third; a count beyond the list gets the last.
            if (tmp_gameOverText != null) tmp_gameOverText.text = courseDone ? UIGame.CourseTotal() : ScoreName(hitCount);
            if (tmp_Win_Label != null) tmp_Win_Label.text = courseDone ? "COURSE COMPLETE!" : "CONGRATULATIONS!";
            Dress(_winRibbon, _winMedal, _winIcon);
        }
        else
        {
            // A miss has no heading: it is dressed as on the course holes, ribbon folded away, ✗ in the medal.
            if (tmp_Win_Label != null) tmp_Win_Label.text = "";
            if (tmp_gameOverText != null) tmp_gameOverText.text = loseText[Random.Range(0, loseText.Count)];
            Dress(UIGame.LoseRibbon, UIGame.LoseMedal, "✗", ribbonShown: false);
        }
        if (win) _score?.ShowWin();
        else _score?.ShowMiss();
        _score?.Pop();
        if (Trace.Enabled) Trace.Write("GolfEndPanel", "win", win ? "true" : "false");
        // Any button that is set will do, hidden or not, since it is used only to reach the row it
        // sits in.
        Button? first = btn_Win_Next != null ? btn_Win_Next : btn_Win_Replay != null ? btn_Win_Replay : btn_Win_Skip;
        Transform? row = first != null ? first.transform.parent : null;
        // The buttons were just switched on or off, so the row is arranged again now and not left
        // with gaps from the earlier set.
        if (row != null && row.GetComponent<RectTransform>() is RectTransform rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    /// <summary>
    /// The caption is expected on the button's first child; without one this is null and
    /// SetNextCaption does nothing.
    /// </summary>
    Text? NextCaption() => btn_Win_Next != null && btn_Win_Next.transform.childCount > 0 ? btn_Win_Next.transform.GetChild(0).GetComponent<Text>() : null;

    void SetNextCaption(string caption)
    {
        if (NextCaption() is { } label) label.text = caption;
    }

    void OnClick_WinNext()
    {
        // A press while an answer is pending is ignored, so there is one probe at a time.
        if (_probe.Running) return;
        if (!BuildSettings.Current.ProbeRequiredForNext)
        {
            Transit();
            CoreGame.Instance?.NextLevel();
            return;
        }
        // The probe waits on the network off the main thread; Next says so until it answers.
        if (btn_Win_Next != null) btn_Win_Next.interactable = false;
        SetNextCaption(CheckingCaption);
        // Control returns through Update, which passes the answer to AfterProbe; the button stays
        // disabled until then.
        _probe.Begin();
    }

    void AfterProbe(bool online)
    {
        // Button and caption are restored before the answer is looked at, so Next can be pressed
        // again whichever way it went.
        if (btn_Win_Next != null) btn_Win_Next.interactable = true;
        SetNextCaption(_nextCaption);
        Transit();
        if (online)
        {
            CoreGame.Instance?.NextLevel();
            return;
        }
        countClickWhileNoInternet++;
        int n = countClickWhileNoInternet;
        if (n <= 2)
        {
            if (tmp_gameOverText != null)
            {
                tmp_gameOverText.text = NoInternetText;
                // The pulse below repeats without end, so the one from an earlier offline answer
                // is stopped before another starts on the same text.
                Tween.Kill(tmp_gameOverText.transform);
                Tween.Scale(tmp_gameOverText.transform, 1.1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            }
        }
        else if (n == 3)
        {
            // Stored in the field and not only on the label, because the next answer restores the
            // caption from there.
            _nextCaption = "Replay";
            SetNextCaption(_nextCaption);
        }
        else
        {
            // Reached on the fourth offline answer. Even under the Replay caption a press runs the
            // probe first, so an online answer still leads to the next hole.
            countClickWhileNoInternet = 0;
            CoreGame.Instance?.ReplayGame();
        }
    }

    /// <summary>
    /// Fires the transition if the image and its animator exist and is silent otherwise, so callers
    /// go on to change the hole either way.
    /// </summary>
    void Transit()
    {
        Animator? transit = imgTransit != null ? imgTransit.GetComponent<Animator>() : null;
        transit?.SetTrigger("endgame");
    }

    void OnClick_WinReplay()
    {
        Transit();
        CoreGame.Instance?.ReplayGame();
    }

    /// <summary>
    /// A skip that can't be done is reported back through OnSkipLevelFail, which shows the message.
    /// </summary>
    void OnClick_Skip() => CoreGame.Instance?.SkipLevel();

    void OnSkipFail()
    {
        if (this == null) return;
        ShowMessage(SkipFailMessage);
    }

    void OnClickReplay() => CoreGame.Instance?.ReplayGame();

    /// <summary>
    /// Needs the button prefab that Start loads; called earlier, it adds nothing.
    /// </summary>
    public void FillLevelPanel()
    {
        SOLevelManager? catalogue = SOLevelManager.Instance;
        if (catalogue == null || buttonLevelOBJ == null || panelLevels == null) return;
        for (int i = 0; i < catalogue.SceneNames.Count; i++)
        {
            GameObject button = Instantiate(buttonLevelOBJ, panelLevels.transform);
            // LoadLevel gets a number counted from 1, so the first scene in the catalogue is level
            // 1.
            if (button.GetComponent<LoadLevel>() is { } level) level._lv = i + 1;
        }
    }

    public void OnClickReplayResetAllLevel() => SOLevelManager.Instance?.ResetAllLevel();

    public void LoadNextScene() => CoreGame.Instance?.NextLevel();

    public void ShowPopUpClear()
    {
        if (panelGameClear != null) panelGameClear.SetActive(true);
    }

    /// <summary>
    /// Pauses through CoreGame's state, which is separate from the flag the settings use, so
    /// CloseSettings doesn't end this pause.
    /// </summary>
    public void PauseGame()
    {
        if (CoreGame.Instance is { } game) game.State = CoreGame.GameState.Pause;
    }

    public void UnPauseGame()
    {
        // Sets Playing whatever the state was before; the state that PauseGame replaced is not
        // remembered.
        if (CoreGame.Instance is { } game) game.State = CoreGame.GameState.Playing;
    }

    /// <summary>
    /// Empties the whole preference store, not just the values this screen uses.
    /// </summary>
    public void Test() => Preferences.DeleteAll();
}
