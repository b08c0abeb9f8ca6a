using System.Collections;
using Tumbrix;

namespace Vantri;

// The start-up scene's controller: it holds the title screen for two seconds and then continues
// at the player's saved hole; its Holes button opens the hole select instead.
public class SplashScene : Behaviour
{
    public const float StartDelaySeconds = 2f;

    public int BuildNumber;
    public GameObject? canvas_UpdateGame;
    /// <summary>Opens the hole select over the title, which then waits for it.</summary>
    public Button? btn_Holes;
    bool _handedOver;

    protected override void Awake()
    {
        IAdNetwork network = AdNetwork.Current;
        network.SdkInitialized -= OnSdkInitialized;
        network.SdkInitialized += OnSdkInitialized;
        string key = BuildSettings.Current.AdSdkKey;
        if (!IsWellFormedSdkKey(key))
            Debug.LogError($"{BuildSettings.FileName}: 'ads.sdkKey' must be 86 letters, digits, '-' or '_'; the ad network may refuse it.");
        AdNetwork.SetSdkKey(key);
        AdNetwork.SetUserId(Device.uniqueIdentifier);
        AdNetwork.InitializeSdk();
    }

    static void OnSdkInitialized()
    {
        AdsManager? ads = AdsManager.Instance;
        if (ads != null)
            ads.Init();
    }

    internal static bool IsWellFormedSdkKey(string key)
    {
        if (key.Length != 86)
            return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
                return false;
        return true;
    }

    protected override void Start()
    {
        // The frame rate the player chose last time holds from the start of the run.
        Application.targetFrameRate = UserData.Instance.fps60 ? MySetting.INT_SETTING_60_FPS : MySetting.INT_SETTING_30_FPS;
        if (btn_Holes != null)
            btn_Holes.onClick.AddListener(OpenHoles);
        StartCoroutine(ContinueLater());
    }

    void OpenHoles()
    {
        if (!_handedOver)
            HoleSelect.Open(PlayHole);
    }

    // The title goes on at the saved hole once its time is up, unless the hole select is open over
    // it (then it waits for Back) or a hole was chosen there.
    IEnumerator ContinueLater()
    {
        yield return new WaitForSeconds(StartDelaySeconds);
        while (HoleSelect.Shown != null && !_handedOver)
            yield return null;
        if (_handedOver)
            yield break;
        _handedOver = true;
        SOLevelManager? catalogue = SOLevelManager.Instance;
        if (catalogue != null)
            catalogue.LoadContinue();
        LeaveTitle();
    }

    void PlayHole(int index)
    {
        if (_handedOver)
            return;
        _handedOver = true;
        UserData record = UserData.Instance;
        record.currentSceneIndex = index;
        record.Save();
        SOLevelManager? catalogue = SOLevelManager.Instance;
        if (catalogue != null)
            catalogue.LoadSceneIndex(index);
        LeaveTitle();
    }

    static void LeaveTitle()
    {
        MySetting.IS_WIN = false;
        AdsManager? ads = AdsManager.Instance;
        if (ads != null)
            ads.ShowBanner();
    }
}
