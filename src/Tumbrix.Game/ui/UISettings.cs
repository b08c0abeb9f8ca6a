using System.Globalization;

namespace Tumbrix;

/// <summary>
/// The settings popup of the core levels. It pauses the controller while open, so a drag behind it
/// counts no stroke, and keeps the player's choices in the player record.
/// </summary>
public class UISettings : Behaviour
{
    [RequiredReference] public Button? btn_Close;
    [RequiredReference] public Button? btn_soundOn;
    [RequiredReference] public Button? btn_soundOff;
    public Button? btn_fps60;
    public Button? btn_fps30;
    [RequiredReference] public Button? btn_nextHole;
    [RequiredReference] public Button? btn_prevHole;
    [RequiredReference] public Button? btn_loadHole;
    /// <summary>Opens the hole select and its scorecard over the popup.</summary>
    public Button? btn_Holes;
    /// <summary>Leaves the game (the same way out as closing the window).</summary>
    public Button? btn_Quit;
    [RequiredReference] public Text? tmp_hole;
    [RequiredReference] public Slider? sld_volume;
    public RectTransform? rct_Hole;
    public RectTransform? rct_vertGroup;
    [Authored] private int currentLevelChoose;
    private bool _pausedByPopup;

    public void Init()
    {
        if (sld_volume != null) sld_volume.onValueChanged.AddListener(OnVolumeChanged);
        if (btn_Close != null) btn_Close.onClick.AddListener(OnClose);
        if (btn_soundOn != null) btn_soundOn.onClick.AddListener(OnSoundOn);
        if (btn_soundOff != null) btn_soundOff.onClick.AddListener(OnSoundOff);
        if (btn_fps60 != null) btn_fps60.onClick.AddListener(OnFps60);
        if (btn_fps30 != null) btn_fps30.onClick.AddListener(OnFps30);
        if (btn_prevHole != null) btn_prevHole.onClick.AddListener(OnPrevHole);
        if (btn_nextHole != null) btn_nextHole.onClick.AddListener(OnNextHole);
        if (btn_loadHole != null) btn_loadHole.onClick.AddListener(OnLoadHole);
        if (btn_Holes != null) btn_Holes.onClick.AddListener(OnHoles);
        if (btn_Quit != null) btn_Quit.onClick.AddListener(OnQuit);
        // The wheel over the hole chooser's row steps through the holes as its arrows do.
        if (btn_nextHole != null && btn_nextHole.transform.parent is { } row) UiKit.Wheel(row, StepHole);
    }

    public void Show()
    {
        UserData record = UserData.Instance;
        gameObject.SetActive(true);
        if (Trace.Enabled) Trace.Write("popup", "name", "settings", "open", true);

        ShowSound();
        SetInteractable(btn_fps60, !record.fps60);
        SetInteractable(btn_fps30, record.fps60);
        if (sld_volume != null) sld_volume.SetValueWithoutNotify(record.audioVolume);

        if (rct_vertGroup != null) LayoutRebuilder.ForceRebuildLayoutImmediate(rct_vertGroup);

        if (rct_Hole != null) rct_Hole.gameObject.SetActive(record.maxLevelPlayed > 0);

        currentLevelChoose = record.currentSceneIndex;
        ShowChosenHole();

        if (btn_nextHole != null) btn_nextHole.gameObject.SetActive(currentLevelChoose < HighestChoosable());
        if (btn_prevHole != null) btn_prevHole.gameObject.SetActive(currentLevelChoose > 0);

        // Only a running game is paused: reopening the popup after a win must not revive the level on close.
        CoreGame? game = CoreGame.Instance;
        if (game is not null && game.State == CoreGame.GameState.Playing)
        {
            game.State = CoreGame.GameState.Pause;
            _pausedByPopup = true;
        }
    }

    public void Hide()
    {
        if (Trace.Enabled && gameObject.activeSelf) Trace.Write("popup", "name", "settings", "open", false);
        gameObject.SetActive(false);
        CoreGame? game = CoreGame.Instance;
        if (game is not null && _pausedByPopup && game.State == CoreGame.GameState.Pause) game.State = CoreGame.GameState.Playing;
        _pausedByPopup = false;
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null) button.interactable = value;
    }

    private void ShowChosenHole()
    {
        if (tmp_hole != null) tmp_hole.text = string.Format(CultureInfo.InvariantCulture, "Hole\n{0}", currentLevelChoose + 1);
    }

    private void OnVolumeChanged(float value)
    {
        AudioControl.Instance?.OnChangeVolume(value);
        UserData.Instance.audioVolume = value;
    }

    private void OnClose() => Close();

    // The choices made in the popup are kept on the way out too.
    private void OnQuit()
    {
        UserData.Instance.Save();
        QuitGame.Now();
    }

    /// <summary>Keeps the choices made in the popup, then closes it (the close button and Escape).</summary>
    public void Close()
    {
        UserData.Instance.Save();
        Hide();
    }

    private void OnSoundOn()
    {
        AudioControl.SetSound(true);
        ShowSound();
    }

    private void OnSoundOff()
    {
        AudioControl.SetSound(false);
        ShowSound();
    }

    private void ShowSound()
    {
        bool on = UserData.Instance.soundState;
        SetInteractable(btn_soundOn, !on);
        SetInteractable(btn_soundOff, on);
    }

    // The sound can change under the open popup (M): its switch follows.
    protected override void Update()
    {
        if (btn_soundOn != null && btn_soundOn.interactable == UserData.Instance.soundState) ShowSound();
    }

    private void OnFps60()
    {
        Application.targetFrameRate = MySetting.INT_SETTING_60_FPS;
        SetInteractable(btn_fps60, false);
        SetInteractable(btn_fps30, true);
        UserData.Instance.fps60 = true;
    }

    private void OnFps30()
    {
        Application.targetFrameRate = MySetting.INT_SETTING_30_FPS;
        SetInteractable(btn_fps60, true);
        SetInteractable(btn_fps30, false);
        UserData.Instance.fps60 = false;
    }

    // A record from a longer catalogue (an older install) must not let the chooser step past the last hole.
    internal static int HighestChoosable()
    {
        int reached = UserData.Instance.maxLevelPlayed;
        int count = Vantri.SOLevelManager.Instance?.SceneNames.Count ?? 0;
        return count > 0 ? Math.Min(reached, count - 1) : reached;
    }

    private void OnPrevHole() => StepHole(-1);

    private void OnNextHole() => StepHole(1);

    private void StepHole(int step)
    {
        currentLevelChoose = Mathf.Clamp(currentLevelChoose + step, 0, HighestChoosable());
        ShowChosenHole();
    }

    private static void OnHoles() => HoleSelect.Open(HoleSelect.PlayFromHole);

    private void OnLoadHole()
    {
        UserData record = UserData.Instance;
        record.currentSceneIndex = currentLevelChoose;
        CoreGame.Instance?.LoadLevel(record.currentSceneIndex);
    }
}
