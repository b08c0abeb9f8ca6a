using Tumbrix;
using Vantri;

/// <summary>
/// What the debug panel (F1) lists: a jump to any level of the catalogue, and the marketing mode
/// that hides the counters, the HUD and the ads for filming. One object for the whole run.
/// </summary>
public sealed class DebugOptions
{
    public static DebugOptions Current { get; } = new();

    /// <summary>Marketing mode: starts off in every run and is never saved.</summary>
    public static bool isMarketing;

    static DebugOptions() => GameProcess.OnForget(static () =>
    {
        isMarketing = false;
        Current.LvlIndex = 0;
    });

    /// <summary>The level (0-based catalogue index) that <see cref="LoadLevelByIndex"/> jumps to.</summary>
    [DebugCategory("load level")]
    public int LvlIndex { get; set; }

    [DebugCategory("load level")]
    public void LoadLevelByIndex()
    {
        SOLevelManager? catalogue = SOLevelManager.Instance;
        if (catalogue == null || LvlIndex < 0 || LvlIndex >= catalogue.SceneNames.Count) return;
        UserData.Instance.currentSceneIndex = LvlIndex;
        MySetting.BOOL_IS_PAUSE = false;
        catalogue.LoadSceneIndex(UserData.Instance.currentSceneIndex);
    }

    [DebugCategory("MARKETING")]
    public bool HideUIAndAds
    {
        get => isMarketing;
        set
        {
            isMarketing = value;
            UserData.Instance.canAds = !value;
            // The HUD goes either way; it comes back with the next scene.
            UIGame.Instance?.EnableHUD(false);
            if (ManageMyUI.instance != null) ManageMyUI.instance.ToggleMarketing(value);
            AdsManager.Instance?.HideBanner();
        }
    }
}
