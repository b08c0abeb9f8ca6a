/*
 * Decides when ads load and show, and passes their results to the game and to analytics. Awake
 * picks the surviving instance and takes the unit ids and the network; Init must follow to create
 * the banner, bind the network's events and start the first loads. From then on events drive the
 * work: a closed ad leads to a new load, a failed load to a delayed one. A request's callback
 * waits in a field and is cleared before it is called, so it runs once at most. The static
 * nextTimeShowInter holds interstitials back and is moved on by both kinds of ad.
 */
using System.Collections;
using System.Globalization;

namespace Vantri;

/// <summary>
/// Labels a rewarded request for the trace and analytics; it does not change which ad is shown.
/// </summary>
public enum AdLocation
{
    Generic = 0,
    SkipLevel = 1,
}

/// <summary>
/// The ads controller: a banner at the top, interstitials between levels paced by time and level
/// (tuned remotely), and rewarded videos that skip a level. It keeps ads loaded, retrying failed
/// loads with a growing wait, calls the game back once an ad has finished and reports each step
/// to analytics. One controller serves the whole run from the start-up scene on.
/// </summary>
public class AdsManager : Singleton<AdsManager>
{
    /// <summary>
    /// Caps the wait at 2^6 = 64 seconds, however long the failures go on.
    /// </summary>
    public const int MaxRetryExponent = 6;

    [NotAuthored] public string adsRVId = "";
    [NotAuthored] public string adsIntId = "";
    [NotAuthored] public string adsBannerId = "";
    /// <summary>
    /// Seconds without an interstitial after one closes or a video is rewarded or closed. This and
    /// interFromLevel hold their values here until TakeRemoteValues replaces them.
    /// </summary>
    [NotAuthored] public float interCooldown = 30f;
    /// <summary>
    /// The lowest currentSceneIndex that may show an interstitial; 4 itself already may.
    /// </summary>
    [NotAuthored] public int interFromLevel = 4;

    /// <summary>The earliest moment an interstitial may show; one clock for the whole process.</summary>
    public static DateTime nextTimeShowInter;

    /// <summary>
    /// Failed loads in a row, cleared by a successful one; retryAttemptVideo counts the same for
    /// rewarded ads.
    /// </summary>
    [NotAuthored] public int retryAttemptInter;
    /// <summary>
    /// The action of the interstitial now showing, or null when nobody waits.
    /// </summary>
    [NotAuthored] public Action? callbackInter;
    [NotAuthored] public int retryAttemptVideo;
    [NotAuthored] public Action? OnRewardSuccess;
    [NotAuthored] public Action? OnRewardFail;

    /// <summary>
    /// The clock of the pacing: the run's own real-time clock from the moment the run began, so a
    /// headless run (or a replay) paces its ads by the time it plays, not by how fast it runs.
    /// Tests set their own.
    /// </summary>
    internal static Func<DateTime> Clock = RunClock;

    static Runtime? s_clockRun;
    static DateTime s_clockEpoch;

    /// <summary>
    /// These statics belong to one run: an epoch or a next time left over from an earlier one would
    /// pace the following run wrongly.
    /// </summary>
    static AdsManager() => GameProcess.OnForget(static () =>
    {
        Clock = RunClock;
        nextTimeShowInter = default;
        s_clockRun = null;
        s_clockEpoch = default;
    });

    static DateTime RunClock()
    {
        Runtime? run = Runtime.Current;
        // With no run to measure, the wall clock stands in.
        if (run == null)
            return DateTime.UtcNow;
        if (!ReferenceEquals(run, s_clockRun))
        {
            s_clockRun = run;
            // Subtracts the time already elapsed, so the first reading equals the wall clock.
            // After that only the run's counter moves it: an epoch of 12:00:00 and 90 seconds of
            // running give 12:01:30.
            s_clockEpoch = DateTime.UtcNow - TimeSpan.FromSeconds(Time.realtimeSinceStartupAsDouble);
        }
        return s_clockEpoch + TimeSpan.FromSeconds(Time.realtimeSinceStartupAsDouble);
    }

    static DateTime Now => Clock();

    IAdNetwork _net = null!;
    /// <summary>
    /// True once the events are bound; it stops a second binding and tells OnDestroy to unbind.
    /// </summary>
    bool _initialized;
    /// <summary>
    /// Set on an instance that lost to an earlier one. Destroy takes effect later, so Start, Init
    /// and OnDestroy check this and leave the shared state alone.
    /// </summary>
    bool _duplicate;

    protected override void Awake()
    {
        base.Awake();
        if (Instance != this)
        {
            _duplicate = true;
            Destroy(gameObject);
            return;
        }
        // The ad service's events are bound to this object once, so it lives for the run.
        DontDestroyOnLoad(gameObject);
        BuildSettings settings = BuildSettings.Current;
        adsRVId = settings.RewardedAdUnitId;
        adsIntId = settings.InterstitialAdUnitId;
        adsBannerId = settings.BannerAdUnitId;
        // Kept in a field, so Unbind detaches from the network that Init bound to, even if
        // AdNetwork.Current has changed since.
        _net = AdNetwork.Current;
        // A provisional wait; Init replaces it with the first-interstitial time.
        nextTimeShowInter = Now.AddSeconds(30);
        SceneManager.activeSceneChanged += OnActiveSceneChanged;
    }

    protected override void Start()
    {
        if (!_duplicate)
            StartCoroutine(TakeRemoteValues());
    }

    IEnumerator TakeRemoteValues()
    {
        // Covers a missing manager, a missing remote and an unfinished fetch alike, checking once
        // a frame.
        while (FirebaseManager.Instance?.remote is not { FetchDone: true })
            yield return null;
        FirebaseRemote remote = FirebaseManager.Instance!.remote;
        interCooldown = remote.GetTimeShowInter();
        interFromLevel = remote.GetInterFromLevel();
        TraceAd("pacing", "interCooldown", interCooldown, "interFromLevel", interFromLevel);
    }

    // A late answer must never reach a scene that is gone.
    void OnActiveSceneChanged(Scene previous, Scene next)
    {
        OnRewardSuccess = null;
        OnRewardFail = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_duplicate)
            return;
        SceneManager.activeSceneChanged -= OnActiveSceneChanged;
        if (_initialized)
            Unbind();
    }

    static FirebaseManager? Analytics => FirebaseManager.Instance;

    /// <summary>
    /// Needs Awake to have run, which sets _net. A repeated call returns at once, so no event is
    /// bound twice.
    /// </summary>
    public void Init()
    {
        if (_initialized || _duplicate)
            return;
        _initialized = true;

        _net.CreateBanner(adsBannerId, BannerPosition.TopCenter);
        _net.SetBannerBackgroundColor(adsBannerId, Color.clear);

        // Bound before the load is requested, so even an immediate answer finds its handler. The
        // rewarded events below keep the same order.
        _net.InterstitialLoaded += OnInterstitialLoaded;
        _net.InterstitialLoadFailed += OnInterstitialLoadFailed;
        _net.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        _net.InterstitialHidden += OnInterstitialHidden;
        _net.InterstitialDisplayed += OnInterstitialDisplayed;
        LoadInterstitial();
        FirebaseRemote? remote = Analytics?.remote;
        // Takes what the remote holds at this moment without waiting for its fetch; with no
        // remote, the built-in default applies.
        float first = remote != null ? remote.GetTimeFirstInter() : FirebaseRemote.ValueRemote.TimeFirstInter;
        nextTimeShowInter = Now.AddSeconds(first);

        _net.RewardedAdLoaded += OnRewardedAdLoaded;
        _net.RewardedAdLoadFailed += OnRewardedAdLoadFailed;
        _net.RewardedAdDisplayFailed += OnRewardedAdDisplayFailed;
        _net.RewardedAdDisplayed += OnRewardedAdDisplayed;
        _net.RewardedAdClicked += OnRewardedAdClicked;
        _net.RewardedAdHidden += OnRewardedAdHidden;
        _net.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
        LoadRewardedAd();
        TraceAd("initialized", "firstInterIn", first);
    }

    /// <summary>
    /// Mirrors the bindings in Init. A handler added there needs its line here, or the network
    /// would go on calling a destroyed controller.
    /// </summary>
    void Unbind()
    {
        _net.InterstitialLoaded -= OnInterstitialLoaded;
        _net.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        _net.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        _net.InterstitialHidden -= OnInterstitialHidden;
        _net.InterstitialDisplayed -= OnInterstitialDisplayed;
        _net.RewardedAdLoaded -= OnRewardedAdLoaded;
        _net.RewardedAdLoadFailed -= OnRewardedAdLoadFailed;
        _net.RewardedAdDisplayFailed -= OnRewardedAdDisplayFailed;
        _net.RewardedAdDisplayed -= OnRewardedAdDisplayed;
        _net.RewardedAdClicked -= OnRewardedAdClicked;
        _net.RewardedAdHidden -= OnRewardedAdHidden;
        _net.RewardedAdReceivedReward -= OnRewardedAdReceivedReward;
    }

    // ---- banner ----

    public void ShowBanner()
    {
        // Only showing depends on canAds; HideBanner works regardless, so a banner already up can
        // still be removed.
        if (!UserData.Instance.canAds)
            return;
        _net.ShowBanner(adsBannerId);
        TraceAd("banner", "shown", true);
    }

    public void HideBanner()
    {
        _net.HideBanner(adsBannerId);
        TraceAd("banner", "shown", false);
    }

    // ---- interstitial ----

    public void LoadInterstitial()
    {
        Analytics?.RequestLoadInter();
        _net.LoadInterstitial(adsIntId);
    }

    /// <summary>
    /// True means the callback has run or will be run by a later event. False means it was neither
    /// called nor kept, so the caller must go on by itself.
    /// </summary>
    public bool TryToShowInterstitial(Action? callback)
    {
        // Drops an action still waiting from an earlier request, so this request's events cannot
        // run it.
        callbackInter = null;
        if (DebugOptions.isMarketing)
        {
            TraceAd("interstitial declined", "reason", "marketing");
            callback?.Invoke();
            return true;
        }
        UserData record = UserData.Instance;
        DateTime now = Now;
        // The time bound is inclusive: an ad closed at 12:00:00 with a cooldown of 30 allows the
        // next from 12:00:30.
        if (now >= nextTimeShowInter && record.canAds && record.currentSceneIndex >= interFromLevel)
        {
            Analytics?.UserAttemptRequestInter();
            bool ready = _net.IsInterstitialReady(adsIntId);
            TraceAd("interstitial offered", "ready", ready);
            if (ready)
            {
                // Stored before the show call, so an event raised during that call already finds
                // it.
                callbackInter = callback;
                _net.ShowInterstitial(adsIntId);
                Analytics?.ShowInter();
                return true;
            }
            // No load is started here; loads come from Init and from the handlers below.
            return false;
        }
        if (Trace.Enabled)
        {
            // Names the first condition that failed, in this order. "level" needs no test of its
            // own, since it is the only one left when the other two hold.
            string reason = !record.canAds ? "canAds" : now < nextTimeShowInter ? "cooldown" : "level";
            TraceAd("interstitial declined", "reason", reason);
        }
        return false;
    }

    void CompleteInterstitialRequest()
    {
        Action? callback = callbackInter;
        if (callback == null)
            return;
        // Cleared before the call: the action may request another interstitial, and clearing
        // afterwards would wipe the new one's callback.
        callbackInter = null;
        callback();
    }

    void OnInterstitialLoaded(string adUnitId, AdInfo info)
    {
        Analytics?.OnInterstitialLoadedEvent();
        retryAttemptInter = 0;
        TraceAd("interstitial loaded");
    }

    void OnInterstitialLoadFailed(string adUnitId, AdErrorInfo error)
    {
        Debug.LogErrorFormat("OnInterstitialFailedEvent adUnitId = {0}; errorCode = {1}", adUnitId, error.Code);
        // Counted before the delay is worked out, so the first failure waits 2 seconds, not 1.
        retryAttemptInter++;
        float delay = RetryDelay(retryAttemptInter);
        TraceAd("interstitial load failed", "retryIn", delay);
        Invoke(LoadInterstitial, delay);
        // Also releases a waiting action, so the game does not hang on an ad that will not come.
        CompleteInterstitialRequest();
    }

    void OnInterstitialDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        Debug.LogErrorFormat("InterstitialFailedToDisplayEvent adUnitId = {0}; errorCode = {1}", adUnitId, error.Code);
        TraceAd("interstitial display failed");
        LoadInterstitial();
        CompleteInterstitialRequest();
    }

    void OnInterstitialHidden(string adUnitId, AdInfo info)
    {
        Analytics?.CloseInter();
        TraceAd("interstitial closed");
        LoadInterstitial();
        // Moved before the action runs: if it leads to a level that offers an interstitial, the
        // new cooldown already applies.
        nextTimeShowInter = Now.AddSeconds(interCooldown);
        CompleteInterstitialRequest();
    }

    void OnInterstitialDisplayed(string adUnitId, AdInfo info)
    {
        Analytics?.AdInterDisplayed();
        TraceAd("interstitial shown");
    }

    /// <summary>The wait before the next load after <paramref name="failures"/> failed loads in a row: 2, 4, 8 ... 64 seconds.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Min(MaxRetryExponent, failures));

    // ---- rewarded video ----

    public void LoadRewardedAd() => _net.LoadRewardedAd(adsRVId);

    public void ShowVideoReward(AdLocation loc, Action? successAction, Action? failAction)
    {
        // Both are stored before the readiness check, because FailRewardRequest takes its action
        // from the field. They replace any pair still waiting.
        OnRewardSuccess = successAction;
        OnRewardFail = failAction;
        bool ready = _net.IsRewardedAdReady(adsRVId);
        TraceAd("rewarded requested", "ready", ready, "location", loc);
        if (ready)
        {
            _net.ShowRewardedAd(adsRVId);
            Analytics?.ShowVideo(loc);
            return;
        }
        // Not ready: failAction runs inside this call, before it returns.
        FailRewardRequest();
    }

    void FailRewardRequest()
    {
        Action? fail = OnRewardFail;
        if (fail == null)
            return;
        // Clearing both before the call lets only one of the pair run, and leaves room for the
        // action to make a new request.
        OnRewardSuccess = null;
        OnRewardFail = null;
        fail();
    }

    void GrantRewardRequest()
    {
        Action? success = OnRewardSuccess;
        if (success == null)
            return;
        OnRewardSuccess = null;
        OnRewardFail = null;
        success();
    }

    void OnRewardedAdLoaded(string adUnitId, AdInfo info)
    {
        retryAttemptVideo = 0;
        TraceAd("rewarded loaded");
    }

    void OnRewardedAdLoadFailed(string adUnitId, AdErrorInfo error)
    {
        Analytics?.LoadVideoFail((int)error.Code);
        Debug.LogErrorFormat("OnRewardedAdFailedEvent adUnitId = {0}; errorCode = {1}", adUnitId, (int)error.Code);
        retryAttemptVideo++;
        float delay = RetryDelay(retryAttemptVideo);
        TraceAd("rewarded load failed", "retryIn", delay);
        // Schedules the retry before the game is told, so it stands whatever the fail action does.
        Invoke(LoadRewardedAd, delay);
        FailRewardRequest();
    }

    void OnRewardedAdDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        Analytics?.ShowVideoFail();
        Debug.LogErrorFormat("OnRewardedAdFailedToDisplayEvent adUnitId = {0}; errorCode = {1}", adUnitId, (int)error.Code);
        TraceAd("rewarded display failed");
        LoadRewardedAd();
        FailRewardRequest();
    }

    void OnRewardedAdDisplayed(string adUnitId, AdInfo info) => TraceAd("rewarded shown");

    void OnRewardedAdClicked(string adUnitId, AdInfo info)
    {
    }

    // Closed: the request ends here without a call when no reward came first.
    void OnRewardedAdHidden(string adUnitId, AdInfo info)
    {
        TraceAd("rewarded closed");
        LoadRewardedAd();
        // Applies to a video closed early too, where no reward event has moved the clock.
        nextTimeShowInter = Now.AddSeconds(interCooldown);
    }

    // The pacing clock moves before the reward is handed on: the reward moves the player to the
    // next level, which offers an interstitial, and a video just watched must hold that back.
    void OnRewardedAdReceivedReward(string adUnitId, AdReward reward, AdInfo info)
    {
        Analytics?.VideoRewardSuccess();
        Debug.Log("reward success");
        TraceAd("rewarded reward");
        nextTimeShowInter = Now.AddSeconds(interCooldown);
        GrantRewardRequest();
    }

    /// <summary>
    /// Takes names and values in turn and puts the event's own pair first: "banner", "shown", true
    /// is written as "what", "banner", "shown", true. An odd number of fields would break the
    /// pairing.
    /// </summary>
    static void TraceAd(string what, params object?[] fields)
    {
        if (!Trace.Enabled)
            return;
        object?[] all = new object?[fields.Length + 2];
        all[0] = "what";
        all[1] = what;
        Array.Copy(fields, 0, all, 2, fields.Length);
        Trace.Write("ad", all);
    }
}
