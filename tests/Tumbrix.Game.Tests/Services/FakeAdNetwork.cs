/*
 * Stands in for the ad network and the remote configuration so that a test decides when each
 * outside event happens. Code under test calls the ad interface, which only records the call or
 * changes simple state; the test then sets the ready flags and raises the matching event itself.
 * No load or show leads to an event on its own. The configuration fake likewise keeps its fetch
 * pending until Finish is called, and its reported status follows that task.
 */
using Vantri;

namespace Tumbrix.Game.Tests.Services;

// An ad service the test drives by hand: it records every call ("load inter", "show rv") with
// the game time it came at, answers is-ready from its flags, and raises events when told.
public sealed class FakeAdNetwork : IAdNetwork
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled together with Calls by Call, so the same index in both lists is the same call.
    /// </summary>
    public readonly List<(string call, float time)> Timed = new();
    /// <summary>
    /// Set by the test. Neither LoadInterstitial nor InterLoaded changes it, so a test that wants a
    /// loaded ad must set the flag as well as raise the event.
    /// </summary>
    public bool InterReady;
    public bool VideoReady;
    public bool BannerShown;

    public event Action? SdkInitialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    public bool IsInitialized { get; private set; }
    public string SdkKey { get; private set; } = "";
    public string UserId { get; private set; } = "";

    void Call(string what)
    {
        Calls.Add(what);
        Timed.Add((what, Time.time));
    }

    /// <summary>
    /// The key, the user id and the initialisation are kept as properties and leave no entry in
    /// Calls.
    /// </summary>
    public void SetSdkKey(string key) => SdkKey = key;
    public void SetUserId(string userId) => UserId = userId;
    /// <summary>
    /// Sets the flag without raising SdkInitialized; the test does that with Ready, which lets it
    /// examine the time between the two.
    /// </summary>
    public void InitializeSdk() => IsInitialized = true;
    public void CreateBanner(string adUnitId, BannerPosition position) => Call("create banner");
    /// <summary>
    /// Only the alpha is recorded, so a fully transparent colour gives "banner colour 0".
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Call("banner colour " + color.a);

    public void ShowBanner(string adUnitId)
    {
        Call("show banner");
        BannerShown = true;
    }

    public void HideBanner(string adUnitId)
    {
        Call("hide banner");
        BannerShown = false;
    }

    public void LoadInterstitial(string adUnitId) => Call("load inter");
    public bool IsInterstitialReady(string adUnitId) => InterReady;

    public void ShowInterstitial(string adUnitId)
    {
        Call("show inter");
        // Showing uses up the ad, so the flag must be set again before a second one is ready. The
        // call is recorded even if the flag was already false.
        InterReady = false;
    }

    public void LoadRewardedAd(string adUnitId) => Call("load rv");
    public bool IsRewardedAdReady(string adUnitId) => VideoReady;

    public void ShowRewardedAd(string adUnitId)
    {
        Call("show rv");
        VideoReady = false;
    }

    /// <summary>
    /// Events carry the fixed unit id "unit", whatever id was passed to the load or show call.
    /// </summary>
    static AdInfo Info => new("unit", "fake", "");
    static readonly AdErrorInfo NoFill = new(AdErrorCode.NoFill, "no fill");

    /// <summary>
    /// Handlers run synchronously on the test's thread, so their effects can be checked on the next
    /// line. With no subscriber nothing happens.
    /// </summary>
    public void Ready() => SdkInitialized?.Invoke();
    public void InterLoaded() => InterstitialLoaded?.Invoke("unit", Info);
    public void InterLoadFails() => InterstitialLoadFailed?.Invoke("unit", NoFill);
    public void InterDisplayFails() => InterstitialDisplayFailed?.Invoke("unit", NoFill, Info);
    public void InterDisplayed() => InterstitialDisplayed?.Invoke("unit", Info);
    public void InterClosed() => InterstitialHidden?.Invoke("unit", Info);
    public void VideoLoaded() => RewardedAdLoaded?.Invoke("unit", Info);
    public void VideoLoadFails() => RewardedAdLoadFailed?.Invoke("unit", NoFill);
    public void VideoDisplayFails() => RewardedAdDisplayFailed?.Invoke("unit", NoFill, Info);
    public void VideoDisplayed() => RewardedAdDisplayed?.Invoke("unit", Info);
    public void VideoClicked() => RewardedAdClicked?.Invoke("unit", Info);
    public void VideoClosed() => RewardedAdHidden?.Invoke("unit", Info);
    /// <summary>
    /// Separate from VideoClosed, so a test can give the reward before or after the close, or leave
    /// it out.
    /// </summary>
    public void VideoReward() => RewardedAdReceivedReward?.Invoke("unit", new AdReward("skip", 1), Info);
}

// A remote configuration that answers from a table; its fetch ends when the test says so.
public sealed class FakeRemoteConfig(Dictionary<string, string> values) : IRemoteConfigService
{
    readonly TaskCompletionSource _fetch = new();

    /// <summary>
    /// TrySetResult makes a second call do nothing instead of throwing.
    /// </summary>
    public void Finish() => _fetch.TrySetResult();

    public Task SetDefaultsAsync(IDictionary<string, object> defaults) => Task.CompletedTask;

    public Task FetchAsync(TimeSpan cacheExpiration) => _fetch.Task;

    public Task<bool> ActivateAsync() => Task.FromResult(true);

    /// <summary>
    /// Reads Pending until Finish and Success from then on; this fake has no failed outcome.
    /// </summary>
    public RemoteFetchInfo Info => new(_fetch.Task.IsCompleted ? LastFetchStatus.Success : LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.UtcNow, default);

    /// <summary>
    /// A missing key gives an empty text, and the table answers even while the fetch is pending.
    /// </summary>
    public string GetValue(string key) => values.TryGetValue(key, out string? v) ? v : "";
}
