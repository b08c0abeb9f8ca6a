/*
 * Start begins the readiness check and Update polls it, takes its result once, and either sets the
 * analytics service up or gives it up for the run. Until then LogEvent holds events in a waiting
 * list, which is then replayed in order or dropped. The report methods for levels and ads build
 * their parameters and go through LogEvent; three of the interstitial ones also send an
 * attribution event, which does not wait for the check. Scene changes set the level start time
 * that play times are measured from, and quitting saves the user record before the services shut
 * down.
 */
using System.Globalization;

namespace Vantri;

/// <summary>
/// The analytics singleton: it starts the analytics service, owns the remote configuration and
/// reports level and advertising events. It lives for the whole run from the start-up scene on.
/// The event names and parameter keys are what the reports count on; they are sent as written.
/// </summary>
public class FirebaseManager : Singleton<FirebaseManager>
{
    public static class EventName
    {
        public const string show_inter_user_attempt = "show_inter_attempt";
        public const string clear_all_level = "clear_all_level";
        public const string show_video = "show_video";
        public const string show_video_fail = "show_video_fail";
        public const string load_video_fail = "show_video_fail";
        public const string video_reward_success = "video_reward_sucess";
        public const string show_inter = "show_inter";
        public const string show_inter_success = "show_inter_success";
        public const string close_inter = "close_inter";
        public const string show_inter_fail = "show_inter_fail";
        public const string load_inter_fail = "load_inter_fail";
        public const string load_inter_success = "load_inter_success";
        public const string request_inter = "request_inter";
        public const string play_level = "play_level";
        public const string complete_level = "complete_level";
        public const string win_level = "win_level";
        public const string fist_win = "fist_win";
        public const string lose_level = "lose_level";
        public const string timeplay = "timeplayed";
    }

    public static class EventParameter
    {
        public const string level = "level";
        public const string attempts = "attempts";
        public const string location = "location";
        public const string timeplay = "timeplayed";
        public const string failcount = "failcount";
        public const string totaltimeplay = "total_time_play";
    }

    public static class UserProperty
    {
        public const string currentLevel = "currentLevel";
        public const string totalAdsShowPerDay = "totalAdsShowPerDay";
    }

    public const string SignUpMethodProperty = "sign_up_method";
    public const string LoginEvent = "login";
    public const string AttributionEligible = "af_inters_ad_eligible";
    public const string AttributionApiCalled = "af_inters_api_called";
    public const string AttributionDisplayed = "af_inters_ad_displayed";
    const string FirstSessionPrefix = "s0_";
    /// <summary>
    /// Bounds the memory used while the readiness check is running; once 1000 events wait, later
    /// ones are dropped without a log line.
    /// </summary>
    const int MaxWaitingEvents = 1000;

    static readonly Parameter[] NoParameters = [];

    /// <summary>
    /// Read together with firebaseInitCompleted: both false means still starting, so events wait;
    /// both true means ready; completed without initialized means the start failed and events are
    /// dropped.
    /// </summary>
    public bool firebaseInitialized { get; private set; }
    public bool firebaseInitCompleted { get; private set; }
    [NotAuthored] public FirebaseRemote remote = null!;
    [NotAuthored] public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    [NotAuthored] public List<string> firstSessionLogged = new();

    // Events of the moments before the service is ready wait here instead of being lost.
    readonly List<(string name, Parameter[] parameters)> _waiting = new();
    /// <summary>
    /// Holds a task only from Start until the frame in which Update takes its result; null at other
    /// times, which makes Update stop early.
    /// </summary>
    Task<DependencyStatus>? _check;
    IAnalyticsService _analytics = null!;
    IAttributionService _attribution = null!;
    /// <summary>
    /// Set in Awake when another instance already holds the singleton. Start and OnApplicationQuit
    /// test it, so that the extra object neither starts a second check nor shuts down the services
    /// the real one uses.
    /// </summary>
    bool _duplicate;

    // Reports go ahead while the service is ready or still starting; only a service that could
    // not start turns them off.
    bool Reporting => firebaseInitialized || !firebaseInitCompleted;

    protected override void Awake()
    {
        base.Awake();
        // An extra instance must leave before the lines below: it would otherwise subscribe to
        // scene changes too, and each level start would be reported twice.
        if (Instance != this)
        {
            _duplicate = true;
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        // Play times are measured from here and from each level's start; nothing else sets them
        // in a core level, and a time measured from 0 would be the age of the calendar.
        if (MySetting.LONG_START_SESSION == 0)
            MySetting.LONG_START_SESSION = DateTime.UtcNow.Ticks;
        SceneManager.activeSceneChanged += ChangedActiveScene;
        // The services are taken here rather than in Start, so they are in place before the first
        // scene change after this calls PlayLevel.
        _analytics = ServiceLayer.Analytics;
        _attribution = ServiceLayer.Attribution;
        remote = new FirebaseRemote(ServiceLayer.RemoteConfig);
    }

    protected override void Start()
    {
        if (_duplicate)
            return;
        _check = _analytics.CheckAndFixDependenciesAsync();
    }

    // The readiness check and the remote fetch end on whatever thread their service likes; their
    // results are taken here, on the main thread.
    protected override void Update()
    {
        // In a duplicate, remote is still null because Awake returned before creating it; the null
        // check covers an Update that comes before the object is gone.
        remote?.Pump();
        if (_check == null || !_check.IsCompleted)
            return;
        Task<DependencyStatus> check = _check;
        // Clearing the field first makes this a one-time step: the next Update returns above and
        // cannot initialize again.
        _check = null;
#pragma warning disable RS0030 // the check has completed: reading its result does not block
        // A faulted or cancelled check counts as UnavailableOther; reading Result from such a task
        // would throw here instead.
        dependencyStatus = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
#pragma warning restore RS0030
        if (dependencyStatus != DependencyStatus.Available)
        {
            Debug.LogError("Could not resolve all Firebase dependencies: " + dependencyStatus);
            // With firebaseInitialized still false, this turns Reporting off and makes LogEvent
            // discard events instead of queueing them.
            firebaseInitCompleted = true;
            if (_waiting.Count > 0)
                Debug.LogError($"Analytics: {_waiting.Count} events raised before the service failed to start are dropped.");
            _waiting.Clear();
            return;
        }
        InitializeFirebase();
        firebaseInitCompleted = true;
    }

    /// <summary>
    /// The order matters: collection, identity and session settings come first, then the login
    /// event, and only then the events that waited. Login goes straight to the service, so it gets
    /// no first-session copy.
    /// </summary>
    void InitializeFirebase()
    {
        Debug.Log("----------------Init FIREBASE------------------");
        _analytics.SetAnalyticsCollectionEnabled(true);
        _analytics.SetUserProperty(SignUpMethodProperty, "Google");
        _analytics.SetUserId(Device.uniqueIdentifier);
        _analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        _analytics.LogEvent(LoginEvent, NoParameters);
        // Must be set before the replay below. While it is false, LogEvent would put each event
        // back on the waiting list, and the Clear at the end would lose them all.
        firebaseInitialized = true;
        remote.FetchDataAsync();
        foreach ((string name, Parameter[] parameters) in _waiting.ToArray())
            LogEvent(name, parameters);
        _waiting.Clear();
    }

    void ChangedActiveScene(Scene previous, Scene next)
    {
        SOLevelManager? catalogue = SOLevelManager.Instance;
        // Both a missing catalogue and a scene that is not in it give -1, and then nothing
        // happens. Index 0 restarts the level clock but sends no event; from index 1 on, the scene
        // also reports play_level.
        int index = catalogue == null ? -1 : catalogue.SceneNames.IndexOf(next.name);
        if (index >= 0)
            MySetting.TIME_START_LEVEL = DateTime.UtcNow.Ticks;
        if (index > 0)
            PlayLevel();
    }

    public void LogEvent(string name) => LogEvent(name, NoParameters);

    public void LogEvent(string name, Parameter[] parameters)
    {
        // Not ready: the event is queued while the check runs, and discarded after a failed start
        // or when the list is full.
        if (!firebaseInitialized)
        {
            if (!firebaseInitCompleted && _waiting.Count < MaxWaitingEvents)
                _waiting.Add((name, parameters));
            return;
        }
        Debug.Log("<color=green>Firebase LogEvent " + name + "</color>");
        _analytics.LogEvent(name, parameters);
        // During the first session an event goes out twice, once under its own name and once with
        // the prefix, for example play_level and s0_play_level.
        if (UserData.Instance.isFirstSession)
            TryLogFirstSession(name, parameters);
    }

    /// <summary>
    /// Sends the prefixed copy only the first time a name is seen in the first session, and returns
    /// whether it did. It talks to the service directly, without the waiting list, so LogEvent
    /// calls it only once the service is ready.
    /// </summary>
    public bool TryLogFirstSession(string eventName, Parameter[] para)
    {
        if (!UserData.Instance.isFirstSession || firstSessionLogged.Contains(eventName))
            return false;
        Debug.Log("<color=magenta> first_session: " + eventName + "</color>");
        _analytics.LogEvent(FirstSessionPrefix + eventName, para);
        firstSessionLogged.Add(eventName);
        return true;
    }

    /// <summary>
    /// Unlike events, properties do not wait: one set before the service is ready is dropped, so it
    /// has to be set again later. The value is turned into text with the invariant culture, and
    /// null becomes an empty string.
    /// </summary>
    public void OnSetProperty(string key, object value)
    {
        if (!firebaseInitialized)
            return;
        try
        {
            _analytics.SetUserProperty(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        }
        catch (Exception)
        {
            // A property that cannot be set changes nothing in the game.
        }
    }

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void PlayLevel()
    {
        if (!Reporting)
        {
            Debug.LogError("firebaseInitialized false!");
            return;
        }
        LogEvent(EventName.play_level, [new Parameter(EventParameter.level, Text(UserData.Instance.currentSceneIndex))]);
    }

    /// <summary>
    /// Sends up to four events: fist_win on the first win of this level, then level_fail,
    /// level_complete and a win_level event. When reporting is off, it leaves the record and the
    /// fail count untouched.
    /// </summary>
    public void WinLevel()
    {
        if (!Reporting)
            return;
        UserData record = UserData.Instance;
        int c = record.currentSceneIndex;
        // Gives the level an entry of 1 only if it has none; an existing count is kept. It comes
        // before the GetAttemps calls below.
        record.TryCountToWinByLevelIndex.TryAdd(c, 1);
        if (!record.WinLevelIndex.Contains(c))
        {
            // Adding the index to the record is what limits fist_win to one report per level.
            record.WinLevelIndex.Add(c);
            LogEvent(EventName.fist_win,
            [
                new Parameter(EventParameter.level, Text(c)),
                new Parameter(EventParameter.attempts, record.GetAttemps(c)),
                new Parameter(EventParameter.totaltimeplay, MySetting.TimePlayedOnSession()),
            ]);
        }
        // Carries the losses counted by LoseLevel since the last reported win, so it must be sent
        // before the reset on the next line. After two losses and a win, failcount is 2, and then
        // counting restarts from 0.
        LogEvent("level_fail", [new Parameter(EventParameter.level, c), new Parameter(EventParameter.failcount, MySetting.INT_FAIL_LEVEL_COUNT)]);
        MySetting.INT_FAIL_LEVEL_COUNT = 0;
        float played = MySetting.TimePlayed();
        LogEvent("level_complete", [new Parameter(EventParameter.level, c), new Parameter(EventParameter.timeplay, (double)played)]);
        Debug.Log("Level : " + Text(c) + " Timeplay: " + played.ToString(CultureInfo.InvariantCulture));
        // Levels below 10 each have an event name of their own and no parameters: level 7 sends
        // win_level_7. From 10 on, the shared name win_level carries the level and the attempts as
        // parameters.
        if (c < 10)
            LogEvent(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", EventName.win_level, c));
        else
            LogEvent(EventName.win_level, [new Parameter(EventParameter.level, Text(c)), new Parameter(EventParameter.attempts, record.GetAttemps(c))]);
    }

    public void LoseLevel()
    {
        // Counted before the Reporting test, so losses add up even when analytics could not start.
        MySetting.INT_FAIL_LEVEL_COUNT++;
        if (!Reporting)
            return;
        UserData record = UserData.Instance;
        int c = record.currentSceneIndex;
        record.TryCountToWinByLevelIndex.TryAdd(c, 1);
        LogEvent(EventName.lose_level, [new Parameter(EventParameter.level, Text(c))]);
        float played = MySetting.TimePlayed();
        LogEvent("level_complete", [new Parameter(EventParameter.level, c), new Parameter(EventParameter.timeplay, (double)played)]);
        Debug.Log("Level : " + Text(c) + " Timeplay: " + played.ToString(CultureInfo.InvariantCulture));
    }

    public void ClearAllLevel() => LogEvent(EventName.clear_all_level);

    /// <summary>
    /// The analytics event may wait for the service to be ready, while the attribution event is
    /// sent at once. ShowInter and AdInterDisplayed work the same way.
    /// </summary>
    public void UserAttemptRequestInter()
    {
        LogEvent(EventName.show_inter_user_attempt);
        SendAttribution(AttributionEligible);
    }

    public void ShowInter()
    {
        LogEvent(EventName.show_inter);
        SendAttribution(AttributionApiCalled);
    }

    public void AdInterDisplayed()
    {
        LogEvent(EventName.show_inter_success);
        SendAttribution(AttributionDisplayed);
    }

    public void RequestLoadInter() => LogEvent(EventName.request_inter);

    public void OnInterstitialLoadedEvent() => LogEvent(EventName.load_inter_success);

    public void CloseInter() => LogEvent(EventName.close_inter);

    public void ShowVideo(AdLocation loc) => LogEvent(EventName.show_video, [new Parameter(EventParameter.location, loc.ToString())]);

    public void LoadVideoFail(int errorCode) => LogEvent(EventName.load_video_fail, [new Parameter("ErrorCode", errorCode)]);

    public void ShowVideoFail() => LogEvent(EventName.show_video_fail);

    public void VideoRewardSuccess() => LogEvent(EventName.video_reward_success);

    public void ShowInterFail() => LogEvent(EventName.show_inter_fail);

    public void LoadInterFail() => LogEvent(EventName.load_inter_fail);

    /// <summary>
    /// The seconds are sent as text, not as a Double, with a point as the decimal mark in any
    /// culture: 12.5 gives "12.5".
    /// </summary>
    public void SessionTimePlayer(float _sec) =>
        LogEvent("session_time_played", [new Parameter("session_time_played", _sec.ToString(CultureInfo.InvariantCulture))]);

    public void PropertyUpdateAll() => Property_Level();

    public void Property_Level() => OnSetProperty(UserProperty.currentLevel, Text(UserData.Instance.currentSceneIndex));

    // Attribution has its own service and goes out whether or not analytics started.
    void SendAttribution(string name)
    {
        // A failure is logged and goes no further, so a broken attribution service cannot
        // interrupt the advertising code that called the report method.
        try
        {
            _attribution.SendEvent(name, null);
        }
        catch (Exception e)
        {
            Debug.LogError($"Attribution event '{name}' could not be sent: {e.Message}");
        }
    }

    protected override void OnApplicationQuit()
    {
        if (_duplicate)
            return;
        // The last property has to be set before Shutdown at the end, while the analytics service
        // is still running.
        OnSetProperty(UserProperty.currentLevel, Text(UserData.Instance.currentSceneIndex));
        // Cleared before Save so that the stored record no longer marks a first session.
        UserData.Instance.isFirstSession = false;
        UserData.Instance.Save();
        ServiceLayer.Shutdown();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Scene changes would otherwise keep calling into a destroyed object. A duplicate never
        // subscribed, and removing its handler does nothing, since a delegate matches only its own
        // target.
        SceneManager.activeSceneChanged -= ChangedActiveScene;
    }
}
