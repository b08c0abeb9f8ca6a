/*
 * Ties the buttons, slider and hole label found by name below this object to the stored settings
 * in UserData, and lets the player pick a hole to load. Awake looks the controls up and Start
 * attaches the handlers. Each settings handler changes its setting and then calls InitSetting,
 * which reads the record back into the audio listener, the frame rate and the button colours. The
 * hole chooser works apart from that: OnEnable sets _chosenHole, the arrows and the wheel move it,
 * and the record learns of it only in DoLoadLevel.
 */
using System.Globalization;
using Tumbrix;

/// <summary>
/// The settings panel of the golf scenes. Unlike the core popup it silences sound through the global
/// listener, and it applies the stored settings as soon as it is created.
/// </summary>
public class ManagePanelSetting : Behaviour
{
    [NotAuthored] public Button? buttonOn;
    [NotAuthored] public Button? buttonOff;
    [NotAuthored] public Button? buttonPause;
    [NotAuthored] public Button? buttonClose;
    [NotAuthored] public Button? button60FPS;
    [NotAuthored] public Button? button30FPS;
    [NotAuthored] public Button? buttonResume;
    [NotAuthored] public Button? buttonNextLv;
    [NotAuthored] public Button? buttonBackLv;
    [NotAuthored] public Button? buttonLoadLevel;
    [NotAuthored] public Button? buttonHoles;
    [NotAuthored] public Button? buttonQuit;
    [NotAuthored] public Slider? sliderVolume;
    [NotAuthored] public Text? tmpLevelLoad;
    /// <summary>
    /// The sound switch as InitSetting last applied it; Update compares it with the record to
    /// notice a change made elsewhere.
    /// </summary>
    [NotAuthored] public bool soundState;
    private Color _colorOn = Color.white;
    private Color _colorOff = Color.white;

    protected override void Awake()
    {
        buttonOn = Find<Button>("ButtonOn");
        buttonOff = Find<Button>("ButtonOff");
        buttonPause = Find<Button>("ButtonPause");
        buttonClose = Find<Button>("ButtonClose");
        button60FPS = Find<Button>("Button60FPS");
        button30FPS = Find<Button>("Button30FPS");
        buttonResume = Find<Button>("ButtonResume");
        buttonNextLv = Find<Button>("ButtonNext");
        buttonBackLv = Find<Button>("ButtonBack");
        buttonLoadLevel = Find<Button>("ButtonLoad");
        sliderVolume = Find<Slider>("SliderVolume");
        tmpLevelLoad = Find<Text>("tmpHoleNum");
        // The hole select's button is a later addition: a panel without one simply has none.
        buttonHoles = FindDeep(transform, "btn_Holes")?.GetComponent<Button>();
        // Looked up with FindDeep directly, since Find would log an error for a panel that has no
        // such button.
        buttonQuit = FindDeep(transform, "ButtonQuit")?.GetComponent<Button>();
        // The wheel over the hole chooser's row steps through the holes as its arrows do.
        if (tmpLevelLoad != null && tmpLevelLoad.transform.parent is { } row) UiKit.Wheel(row, StepHole);
        InitSetting();
    }

    protected override void Start()
    {
        // Until here both colours are white, so the InitSetting call in Awake applies the settings
        // but marks no button as chosen. The call at the end of Start repaints them with the real
        // pair.
        _colorOn = new Color(0f, 210f / 255f, 1f, 1f);
        _colorOff = Color.white;

        if (buttonOn != null) buttonOn.onClick.AddListener(OnClickOnSound);
        if (buttonOff != null) buttonOff.onClick.AddListener(OnClickOffSound);
        if (buttonPause != null) buttonPause.onClick.AddListener(OnPauseClick);
        if (buttonClose != null) buttonClose.onClick.AddListener(OnCloseClick);
        if (button60FPS != null) button60FPS.onClick.AddListener(OnClick60FPS);
        if (button30FPS != null) button30FPS.onClick.AddListener(OnClick30FPS);
        if (buttonResume != null) buttonResume.onClick.AddListener(OnCloseClick);
        if (sliderVolume != null) sliderVolume.onValueChanged.AddListener(OnSliderChangeValue);
        if (buttonBackLv != null) buttonBackLv.onClick.AddListener(OnClickBackLevel);
        if (buttonNextLv != null) buttonNextLv.onClick.AddListener(OnClickNextLevel);
        if (buttonLoadLevel != null) buttonLoadLevel.onClick.AddListener(DoLoadLevel);
        if (buttonHoles != null) buttonHoles.onClick.AddListener(OnClickHoles);
        if (buttonQuit != null) buttonQuit.onClick.AddListener(OnClickQuit);

        if (UserData.Instance.maxLevelPlayed == 1)
        {
            if (buttonNextLv != null) buttonNextLv.interactable = false;
            if (buttonBackLv != null) buttonBackLv.interactable = false;
        }

        InitSetting();
    }

    /// <summary>
    /// A missing control is logged and comes back as null rather than thrown, so the rest of the
    /// panel keeps working; that is why the uses of these fields check for null.
    /// </summary>
    private T? Find<T>(string childName) where T : Component
    {
        Transform? child = FindDeep(transform, childName);
        T? found = child?.GetComponent<T>();
        if (found is null) Debug.LogError($"Settings panel '{name}' has no {typeof(T).Name} named '{childName}'");
        return found;
    }

    // Direct children first, then each child's children, then deeper below each grandchild in turn.
    private static Transform? FindDeep(Transform parent, string childName)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform c = parent.GetChild(i);
            if (c.name == childName) return c;
        }
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform c = parent.GetChild(i);
            for (int j = 0; j < c.childCount; j++)
            {
                Transform g = c.GetChild(j);
                if (g.name == childName) return g;
            }
        }
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform c = parent.GetChild(i);
            for (int j = 0; j < c.childCount; j++)
            {
                Transform? deeper = FindDeep(c.GetChild(j), childName);
                if (deeper is not null) return deeper;
            }
        }
        return null;
    }

    public void InitSetting()
    {
        UserData record = UserData.Instance;
        if (sliderVolume != null) sliderVolume.value = record.audioVolume;
        AudioListener.volume = record.audioVolume;

        // Copied on each call, otherwise Update would see a difference and run InitSetting again
        // every frame.
        soundState = record.soundState;
        Paint(buttonOn, soundState ? _colorOn : _colorOff);
        // The highlight marks the choice in force, so with the sound off it is the Off button that
        // gets _colorOn.
        Paint(buttonOff, soundState ? _colorOff : _colorOn);
        // Silence comes from pausing the listener, not from zeroing the volume, so the slider
        // keeps its level while the sound is off.
        AudioListener.pause = !soundState;

        if (record.fps60)
        {
            Application.targetFrameRate = MySetting.INT_SETTING_60_FPS;
            Paint(button60FPS, _colorOn);
            Paint(button30FPS, _colorOff);
        }
        else
        {
            Application.targetFrameRate = MySetting.INT_SETTING_30_FPS;
            Paint(button60FPS, _colorOff);
            Paint(button30FPS, _colorOn);
        }
    }

    private static void Paint(Button? button, Color color)
    {
        Image? face = button?.GetComponent<Image>();
        if (face is not null) face.color = color;
    }

    public void OnClickOnSound()
    {
        AudioControl.SetSound(true);
        UserData.Instance.Save();
        InitSetting();
    }

    public void OnClickOffSound()
    {
        AudioControl.SetSound(false);
        UserData.Instance.Save();
        InitSetting();
    }

    // The sound can change under the open panel (M): its switch follows.
    protected override void Update()
    {
        if (soundState != UserData.Instance.soundState) InitSetting();
    }

    public void OnClick60FPS()
    {
        Application.targetFrameRate = 60;
        // Has to be set before InitSetting, which picks the frame rate and the highlighted button
        // from this flag and writes the rate again from MySetting.
        UserData.Instance.fps60 = true;
        UserData.Instance.Save();
        InitSetting();
    }

    public void OnClick30FPS()
    {
        Application.targetFrameRate = 30;
        UserData.Instance.fps60 = false;
        UserData.Instance.Save();
        InitSetting();
    }

    public void OnSliderChangeValue(float arg)
    {
        // No Save here, so dragging does not save at each step; the level goes out with the next
        // Save, such as the one in OnCloseClick or OnClickQuit.
        UserData.Instance.audioVolume = arg;
        InitSetting();
    }

    // The hole the chooser shows, numbered from 1; the label only shows it.
    private int _chosenHole = 1;

    /// <summary>The hole the chooser stands on (1-based).</summary>
    public int ChosenHole => _chosenHole;

    protected override void OnEnable()
    {
        // Each opening starts on the hole in play.
        _chosenHole = Math.Max(0, UserData.Instance.currentSceneIndex) + 1;
        ShowHole();
        if (buttonNextLv != null) buttonNextLv.gameObject.SetActive(_chosenHole < HighestHole());
        if (buttonBackLv != null) buttonBackLv.gameObject.SetActive(_chosenHole > 1);
    }

    // Hole n + 1 is open while n is below the furthest hole reached and the catalogue's count.
    private static int HighestHole()
    {
        // Without a level manager only the player's progress limits the chooser. With 18 scenes, a
        // maxLevelPlayed of 7 gives 7 and one of 20 gives 18.
        int holes = Vantri.SOLevelManager.Instance?.SceneNames.Count ?? int.MaxValue;
        return Math.Min(UserData.Instance.maxLevelPlayed, holes);
    }

    private void ShowHole()
    {
        if (tmpLevelLoad != null) tmpLevelLoad.text = string.Format(CultureInfo.InvariantCulture, "Hole\n{0}", _chosenHole);
    }

    private void StepHole(int step)
    {
        // Only the sign of the step counts: one call moves one hole, however large the step.
        if (step > 0) OnClickNextLevel();
        else OnClickBackLevel();
    }

    public void OnClickNextLevel()
    {
        // The limit is checked here rather than on the button, because the wheel arrives through
        // StepHole and does not pass the button's interactable state.
        if (_chosenHole >= HighestHole()) return;
        _chosenHole++;
        ShowHole();
    }

    public void OnClickBackLevel()
    {
        // Keeps the chosen hole at 1 or above, so the index DoLoadLevel derives from it cannot
        // fall below 0.
        if (_chosenHole < 2) return;
        _chosenHole--;
        ShowHole();
    }

    public void DoLoadLevel()
    {
        // The pause flag is static and would outlast this panel, so it is cleared before the hole
        // loads.
        MySetting.BOOL_IS_PAUSE = false;
        UserData record = UserData.Instance;
        // Back to counting from 0: hole 5 is stored and loaded as index 4. Without a CoreGame the
        // choice is still saved, but nothing loads.
        record.currentSceneIndex = _chosenHole - 1;
        record.Save();
        CoreGame.Instance?.LoadLevel(record.currentSceneIndex);
    }

    public void OnClickHoles() => HoleSelect.Open(HoleSelect.PlayFromHole);

    /// <summary>
    /// Serves both the Close and the Resume button. It lifts the pause and saves, but does not hide
    /// the panel itself.
    /// </summary>
    public void OnCloseClick()
    {
        MySetting.BOOL_IS_PAUSE = false;
        UserData.Instance.Save();
    }

    /// <summary>Keeps the panel's choices and leaves the game, as closing the window does.</summary>
    public void OnClickQuit()
    {
        UserData.Instance.Save();
        QuitGame.Now();
    }

    public void OnPauseClick() { }
}
