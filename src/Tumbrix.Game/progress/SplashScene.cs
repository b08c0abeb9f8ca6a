using System.Collections;

namespace Vantri;

// The start-up scene's controller: it holds the title screen for two seconds and then continues
// at the player's saved hole.
public class SplashScene : Behaviour
{
    public const float StartDelaySeconds = 2f;

    public int BuildNumber;
    public GameObject? canvas_UpdateGame;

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
        StartCoroutine(ContinueLater());
    }

    IEnumerator ContinueLater()
    {
        yield return new WaitForSeconds(StartDelaySeconds);
        SOLevelManager? catalogue = SOLevelManager.Instance;
        if (catalogue != null)
            catalogue.LoadContinue();
        MySetting.IS_WIN = false;
        AdsManager? ads = AdsManager.Instance;
        if (ads != null)
            ads.ShowBanner();
    }
}
