namespace Vantri;

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>Why an ad could not be loaded or shown; the numbers are the service's error codes.</summary>
public enum AdErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    AdNotReady = -24,
    FullscreenAdAlreadyShowing = -23,
    DisplayFailed = -4205,
    NoNetwork = -1009,
}

public readonly record struct AdInfo(string AdUnitIdentifier, string NetworkName, string Placement);

public readonly record struct AdErrorInfo(AdErrorCode Code, string Message);

public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// An ad-mediation service: started with a key and a user id; a banner, interstitials and
/// rewarded videos by ad unit id. Every event is delivered on the main thread.
/// </summary>
public interface IAdNetwork
{
    event Action? SdkInitialized;

    bool IsInitialized { get; }
    string SdkKey { get; }
    string UserId { get; }

    void SetSdkKey(string key);
    void SetUserId(string userId);
    void InitializeSdk();

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    /// <summary>An interstitial or a rewarded ad covers the screen; the game's own keys wait.</summary>
    bool FullscreenShowing => false;

    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdInfo>? InterstitialDisplayed;

    event Action<string, AdInfo>? RewardedAdLoaded;
    event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    event Action<string, AdInfo>? RewardedAdDisplayed;
    event Action<string, AdInfo>? RewardedAdClicked;
    event Action<string, AdInfo>? RewardedAdHidden;
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
}

/// <summary>
/// The ad service as the game reaches it. On the desktop it is the simulated network, one per
/// engine run; tests put their own in its place.
/// </summary>
public static class AdNetwork
{
    static IAdNetwork? s_override;
    static SimulatedAdNetwork? s_simulated;
    static Runtime? s_simulatedFor;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAdNetwork Current
    {
        get
        {
            if (s_override != null)
                return s_override;
            Runtime? run = Runtime.Current;
            if (s_simulated == null || !ReferenceEquals(s_simulatedFor, run))
            {
                s_simulated = new SimulatedAdNetwork(BuildSettings.Current, run?.Options.Seed ?? 1);
                s_simulatedFor = run;
            }
            return s_simulated;
        }
        set => s_override = value;
    }

    public static string SdkKey => Current.SdkKey;
    public static string UserId => Current.UserId;
    public static bool IsInitialized => Current.IsInitialized;

    public static void SetSdkKey(string key) => Current.SetSdkKey(key);

    public static void SetUserId(string userId) => Current.SetUserId(userId);

    public static void InitializeSdk() => Current.InitializeSdk();

    internal static void Forget()
    {
        s_override = null;
        s_simulated = null;
        s_simulatedFor = null;
    }
}
