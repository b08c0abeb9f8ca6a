using System.Collections;
using Vantri;

namespace Tumbrix;

/// <summary>
/// The HUD of the core levels. It keeps no rules of its own: it mirrors the controller's events and
/// hands its buttons back to the controller.
/// </summary>
public class UIGame : Singleton<UIGame>
{
    // The end-of-level popup waits so the player sees the ball settle in the goal (or drop) first.
    private const float EndgameDelay = 2f;

    public GameObject? fxActive;
    public GameObject? fxTutSuper;
    public RectTransform? rct_HUD;
    [RequiredReference] public Button? btn_Setting;
    [RequiredReference] public UISettings? uiSetting;
    [RequiredReference] public Text? tmp_currentHole;
    [RequiredReference] public Text? tmp_currentStroke;
    /// <summary>Under the hole number: its par and the player's best.</summary>
    public Text? tmp_holePar;
    public Text? tmp_congratulations;
    public Animator? anim_congratulations;
    public RectTransform? rct_TouchNode;
    public Image? img_TouchTail;
    public RectTransform? rct_popupMessage;
    public Animator? anim_Message;
    public Text? tmp_Message;
    public Animator? anim_popupEndgame;
    [RequiredReference] public RectTransform? rct_popupEndgame;
    [RequiredReference] public Text? tmp_endGameLabel;
    [RequiredReference] public Text? tmp_endGame;
    [RequiredReference] public Button? btn_Replay;
    [RequiredReference] public Button? btn_Skip;
    [RequiredReference] public Button? btn_Next;
    // The popup's dress: the ribbon and medal change colour and icon between a win, a loss and the course's end.
    public Image? img_Ribbon;
    public Image? img_Medal;
    public Text? tmp_MedalIcon;
    // Stars (in place of the medal after a win), strokes against par and the hole's best.
    public RectTransform? rct_Stars;
    public Text? tmp_endPar;
    public Text? tmp_endBest;
    private EndCardScore? _score;

    internal static readonly Color LoseRibbon = new(0.33f, 0.42f, 0.56f, 1f);
    internal static readonly Color LoseMedal = new(0.55f, 0.64f, 0.77f, 1f);
    static readonly Color CourseRibbon = new(0.12f, 0.66f, 0.45f, 1f);
    Color _winRibbon, _winMedal;
    string _winIcon = "";

    private readonly List<string> winText = ["Tumbrix!"];
    private readonly List<string> lose_message =
    [
        "Try harder",
        "Maybe next time",
        "You're better than this",
        "Just believe in your hand",
        "More?",
        "Again?",
    ];
    /// <summary>The golf names of a win by stroke count, from one stroke to eight and more.</summary>
    public static readonly IReadOnlyList<string> ScoreNames =
    [
        "You Made A Hole In One!",
        "You Made An Eagle!",
        "You Made A Birdie!",
        "You Made A Par!",
        "You Made A Bogey!",
        "You Made A Double Bogey!",
        "You Made A Triple Bogey!",
        "You Made It!",
    ];

    private bool _trailShown = true;

    protected override void Awake()
    {
        base.Awake();

        if (uiSetting != null) uiSetting.gameObject.SetActive(false);
        if (rct_popupMessage != null) rct_popupMessage.gameObject.SetActive(false);
        if (rct_popupEndgame != null) rct_popupEndgame.gameObject.SetActive(false);

        if (uiSetting != null) uiSetting.Init();

        if (btn_Setting != null) btn_Setting.onClick.AddListener(OpenSettings);
        CoreGame? game = CoreGame.Instance;
        if (game is not null)
        {
            if (btn_Next != null) btn_Next.onClick.AddListener(game.NextLevel);
            if (btn_Replay != null) btn_Replay.onClick.AddListener(game.ReplayGame);
            if (btn_Skip != null) btn_Skip.onClick.AddListener(game.SkipLevel);
        }
        else
        {
            Debug.LogError($"HUD '{name}' found no CoreGame; its end-of-level buttons do nothing");
        }

        EnableHUD(true);
        if (tmp_congratulations != null) tmp_congratulations.gameObject.SetActive(false);
        _winRibbon = img_Ribbon != null ? img_Ribbon.color : Color.white;
        _winMedal = img_Medal != null ? img_Medal.color : Color.white;
        _winIcon = tmp_MedalIcon != null ? tmp_MedalIcon.text : "";
        _score = new EndCardScore(rct_Stars, img_Medal == null ? null : img_Medal.gameObject, tmp_endPar, tmp_endBest);

        if (tmp_currentStroke != null) tmp_currentStroke.text = "0";
        if (tmp_currentHole != null) tmp_currentHole.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Hole {0}", UserData.Instance.currentSceneIndex + 1);
        if (tmp_holePar != null) tmp_holePar.text = EndCardScore.HudLine();

        CoreGame.OnGameWin += OnGameWin;
        CoreGame.OnGameLose += OnGameLose;
        CoreGame.OnStartStroke += OnStartStroke;
        CoreGame.OnStartTouch += OnStartTouch;
        CoreGame.OnStartSlow += OnSuperActive;
        CoreGame.OnEndSlow += OnSuperEnd;
    }

    private bool _hadFocus; // false until the window is seen focused: a window that never had it (a bare X server) is not paused

    /// <summary>A drag is under way on the course (Escape then cancels it rather than opening settings).</summary>
    internal static bool AimHeld() => CoreGame.Instance is { } g && g.IsTouching;

    private void OpenSettings()
    {
        if (uiSetting != null) uiSetting.Show();
    }

    public void EnableHUD(bool value)
    {
        if (tmp_currentHole != null) tmp_currentHole.gameObject.SetActive(value);
        if (tmp_holePar != null) tmp_holePar.gameObject.SetActive(value);
        if (tmp_currentStroke != null) tmp_currentStroke.gameObject.SetActive(value);
        if (tmp_congratulations != null) tmp_congratulations.gameObject.SetActive(value);
        if (btn_Setting != null) btn_Setting.gameObject.SetActive(value);
    }

    /// <summary>A short call over the course ("1 of 2"), gone after a moment unless the hole ends first.</summary>
    public void ShowGoalProgress(string text)
    {
        if (tmp_congratulations == null) return;
        tmp_congratulations.text = text;
        tmp_congratulations.gameObject.SetActive(true);
        if (anim_congratulations != null) anim_congratulations.Play("Win");
        StartCoroutine(HideGoalProgress(text));
    }

    System.Collections.IEnumerator HideGoalProgress(string text)
    {
        yield return new WaitForSeconds(1.6f);
        if (tmp_congratulations != null && tmp_congratulations.text == text && CoreGame.Instance is { State: not CoreGame.GameState.Finish })
            tmp_congratulations.gameObject.SetActive(false);
    }

    public void ShowMessage(string mess)
    {
        if (anim_Message != null)
        {
            anim_Message.gameObject.SetActive(true);
            anim_Message.Play("Show");
        }
        if (tmp_Message != null) tmp_Message.text = mess;
    }

    protected override void Update()
    {
        // On the desktop, Escape stands in for the settings button, and closes the popup again.
        // Escape during a drag cancels the aim instead (PlayerKeys); during a full-screen ad it
        // does nothing, as the popup would open under the ad.
        if (PlayerKeys.BackDown() && uiSetting != null && !AimHeld() && !OverlayScreen.HoldsEscape && !AdNetwork.Current.FullscreenShowing)
        {
            if (uiSetting.gameObject.activeSelf) uiSetting.Close();
            else if (btn_Setting != null && btn_Setting.gameObject.activeInHierarchy) uiSetting.Show();
        }
        // A window that loses the focus pauses the hole behind the settings popup.
        if (PlayerKeys.FocusLost(ref _hadFocus) && uiSetting != null && !uiSetting.gameObject.activeSelf && !OverlayScreen.AnyOpen
            && btn_Setting != null && btn_Setting.gameObject.activeInHierarchy)
            uiSetting.Show();

        UpdateTouchTrail();
    }

    private void UpdateTouchTrail()
    {
        CoreGame? game = CoreGame.Instance;
        bool show = game is not null && game.IsTouching && game.GetCanStartStroke();
        if (show != _trailShown)
        {
            _trailShown = show;
            if (rct_TouchNode != null) rct_TouchNode.gameObject.SetActive(show);
            if (img_TouchTail != null) img_TouchTail.gameObject.SetActive(show);
            if (!show) AimGuide.UnmarkPress();
        }
        if (!show || img_TouchTail == null || rct_HUD == null) return;

        Vector2 pointer = GameInput.touchCount > 0 ? GameInput.GetTouch(0).position : (Vector2)GameInput.mousePosition;
        Vector2 viewport = new(pointer.x / Screen.width, pointer.y / Screen.height);
        Rect hud = rct_HUD.rect;
        Vector2 target = new(viewport.x * hud.width, viewport.y * hud.height);

        RectTransform tail = img_TouchTail.rectTransform;
        Vector2 d = target - tail.anchoredPosition;
        float angle = d.sqrMagnitude > 0f ? Vector2.SignedAngle(Vector2.up, d) : 0f;
        tail.localEulerAngles = new Vector3(0f, 0f, angle);
        tail.sizeDelta = new Vector2(tail.sizeDelta.x, d.magnitude);
    }

    private void OnStartTouch(Vector2 startViewport)
    {
        if (rct_HUD == null) return;
        Rect hud = rct_HUD.rect;
        Vector2 at = new(startViewport.x * hud.width, startViewport.y * hud.height);
        if (rct_TouchNode != null) rct_TouchNode.anchoredPosition = at;
        if (img_TouchTail != null) img_TouchTail.rectTransform.anchoredPosition = at;
        AimGuide.MarkPress(startViewport);
    }

    private void OnStartStroke()
    {
        CoreGame? game = CoreGame.Instance;
        if (tmp_currentStroke != null && game is not null)
            tmp_currentStroke.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", game.strokeCount);
    }

    private void OnSuperActive()
    {
        if (fxActive != null) fxActive.SetActive(true);
        if (fxTutSuper != null) fxTutSuper.SetActive(false);
    }

    private void OnSuperEnd()
    {
        if (fxActive != null) fxActive.SetActive(false);
        if (fxTutSuper != null) fxTutSuper.SetActive(true);
    }

    /// <summary>The golf name of a win in <paramref name="strokes"/> strokes.</summary>
    public string ScoreName(int strokes) => ScoreNames[Mathf.Clamp(strokes - 1, 0, ScoreNames.Count - 1)];

    private void OnGameWin()
    {
        if (this == null) return;
        CoreGame? game = CoreGame.Instance;
        if (tmp_congratulations != null) tmp_congratulations.text = winText[Random.Range(0, winText.Count)];
        if (tmp_endGame != null) tmp_endGame.text = ScoreName(game?.strokeCount ?? 0);

        if (btn_Next != null) btn_Next.gameObject.SetActive(true);
        if (btn_Replay != null) btn_Replay.gameObject.SetActive(false);
        if (btn_Skip != null) btn_Skip.gameObject.SetActive(false);
        RebuildButtons();

        bool courseDone = EndsTheCourse();
        if (tmp_endGameLabel != null) tmp_endGameLabel.text = courseDone ? "COURSE COMPLETE!" : "CONGRATULATIONS!";
        if (courseDone && tmp_endGame != null)
        {
            tmp_endGame.text = CourseTotal();
        }
        Dress(courseDone ? CourseRibbon : _winRibbon, _winMedal, courseDone ? "✓" : _winIcon);
        if (courseDone) _score?.ShowCourse();
        else _score?.ShowWin();
        if (tmp_congratulations != null)
        {
            tmp_congratulations.gameObject.SetActive(true);
            if (anim_congratulations != null) anim_congratulations.Play("Win");
        }

        StartCoroutine(RoutineShowUIEndgame());
        if (fxTutSuper != null) fxTutSuper.SetActive(false);
    }

    private void OnGameLose()
    {
        if (this == null) return;
        CoreGame? game = CoreGame.Instance;
        string format = lose_message[Random.Range(0, lose_message.Count)];
        if (tmp_endGame != null) tmp_endGame.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, game?.strokeCount ?? 0);

        if (btn_Next != null) btn_Next.gameObject.SetActive(false);
        if (btn_Replay != null) btn_Replay.gameObject.SetActive(true);
        if (btn_Skip != null) btn_Skip.gameObject.SetActive(true);
        RebuildButtons();

        // A miss has no heading; its ribbon is folded away so no empty band shows over the medal.
        if (tmp_endGameLabel != null) tmp_endGameLabel.text = "";
        Dress(LoseRibbon, LoseMedal, "✗", ribbonShown: false);
        _score?.ShowMiss();

        StartCoroutine(RoutineShowUIEndgame());
        if (fxTutSuper != null) fxTutSuper.SetActive(false);
    }

    // The first pass through the catalogue ends on its last level; the shuffled cycle starts after it.
    /// <summary>The strokes of the whole first pass, as the course card words them.</summary>
    internal static string CourseTotal()
    {
        int total = UserData.Instance.CourseStrokes();
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, total == 1 ? "{0} stroke in all" : "{0} strokes in all", total);
    }

    /// <summary>This win is the last hole of the first pass through the catalogue.</summary>
    internal static bool EndsTheCourse()
    {
        UserData record = UserData.Instance;
        SOLevelManager? catalogue = SOLevelManager.Instance;
        return !record.IsRandomLevel && catalogue is not null && catalogue.SceneNames.Count > 0
            && record.currentSceneIndex == catalogue.SceneNames.Count - 1;
    }

    void Dress(Color ribbon, Color medal, string icon, bool ribbonShown = true)
    {
        if (img_Ribbon != null) { img_Ribbon.color = ribbon; img_Ribbon.enabled = ribbonShown; }
        if (img_Medal != null) img_Medal.color = medal;
        if (tmp_MedalIcon != null) tmp_MedalIcon.text = icon;
    }

    private void RebuildButtons()
    {
        Button? first = btn_Next != null ? btn_Next : btn_Replay != null ? btn_Replay : btn_Skip;
        Transform? row = first != null ? first.transform.parent : null;
        if (row is not null && row.GetComponent<RectTransform>() is RectTransform rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    private IEnumerator RoutineShowUIEndgame()
    {
        yield return new WaitForSeconds(EndgameDelay);
        EnableHUD(false);
        if (rct_popupEndgame != null) rct_popupEndgame.gameObject.SetActive(true);
        if (anim_popupEndgame != null) anim_popupEndgame.Play("Show");
        _score?.Pop();
        if (Trace.Enabled) Trace.Write("popup", "name", "endgame", "open", true);
    }
}
