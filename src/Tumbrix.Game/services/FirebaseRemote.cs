using System.Globalization;

namespace Vantri;

/// <summary>
/// The advertising tuning values from the remote configuration, so that interstitial pacing can
/// change without a new build. Until a fetch has succeeded every getter answers its built-in value.
/// </summary>
public class FirebaseRemote
{
    public static class KeyRemote
    {
        public const string InterFromLevel = "inter_from_level";
        public const string TimeShowInter = "rmtcf_interCooldown";
        public const string TestConfig = "test_config";
        public const string GameVersion = "game_version";
        public const string AppId = "app_id";
        public const string TimeFirstInter = "first_inter";
    }

    public static class ValueRemote
    {
        public const int InterFromLevel = 2;
        public const int TimeShowInter = 30;
        public const string TestConfig = "test_config";
        public const int GameVersion = 0;
        public static string AppId => BuildSettings.Current.AppId;
        public const float TimeFirstInter = 30f;
    }

    // The fetch completes on a worker thread, which only hands the finished task over; the main
    // thread takes it in Pump, activates the values and logs. Both flags only go from false to true.
    int _isInit;
    int _fetchDone;
    Task? _finished;

    public bool IsInit => Volatile.Read(ref _isInit) != 0;

    public bool FetchDone => Volatile.Read(ref _fetchDone) != 0;

    public Dictionary<string, object> defaults;

    readonly IRemoteConfigService _service;
    readonly HashSet<string> _badValuesSaid = new(StringComparer.Ordinal);

    public FirebaseRemote()
        : this(ServiceLayer.RemoteConfig)
    {
    }

    public FirebaseRemote(IRemoteConfigService service)
    {
        _service = service;
        defaults = new Dictionary<string, object> { [KeyRemote.TimeShowInter] = 30 };
    }

    public Task FetchDataAsync()
    {
        _ = _service.SetDefaultsAsync(defaults);
        Debug.Log("Fetching data...");
        Task fetch = _service.FetchAsync(TimeSpan.Zero);
        return fetch.ContinueWith(t => Volatile.Write(ref _finished, t), TaskScheduler.Default);
    }

    /// <summary>On the main thread, each frame: a fetch that has finished since is taken up here.</summary>
    public void Pump()
    {
        Task? finished = Interlocked.Exchange(ref _finished, null);
        if (finished != null)
            FetchComplete(finished);
    }

    public void FetchComplete(Task fetchTask)
    {
        try
        {
            foreach ((LogLevel level, string message) in _service.TakeNotes())
            {
                if (level == LogLevel.Error)
                    Debug.LogError(message);
                else if (level == LogLevel.Warning)
                    Debug.LogWarning(message);
                else
                    Debug.Log(message);
            }
            if (fetchTask.IsCanceled)
                Debug.Log("Fetch canceled.");
            else if (fetchTask.IsFaulted)
                Debug.Log("Fetch encountered an error.");
            else if (fetchTask.IsCompleted)
                Debug.Log("Fetch completed successfully!");

            RemoteFetchInfo info = _service.Info;
            switch (info.LastFetchStatus)
            {
                case LastFetchStatus.Success:
                    _ = _service.ActivateAsync();
                    Volatile.Write(ref _isInit, 1);
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    Debug.Log("---------------- Firebase Remote Init success ---------------");
                    break;
                case LastFetchStatus.Failure:
                    if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                        Debug.Log("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                    else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                        Debug.Log("Fetch failed for unknown reason");
                    break;
                case LastFetchStatus.Pending:
                    Debug.Log("Latest Fetch call still pending.");
                    break;
            }
            Volatile.Write(ref _fetchDone, 1);
        }
        catch (Exception)
        {
            // A broken service leaves the fetch unfinished; the ads controller then keeps its own values.
        }
    }

    public float GetFloatValue(string key, double valueDefault)
    {
        if (!IsInit)
            return (float)valueDefault;
        string text = _service.GetValue(key);
        // Finite as a float too: 1e300 reads as a double but not as a float.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && float.IsFinite((float)value))
            return (float)value;
        SayBadValue(key, text, "a number", valueDefault);
        return (float)valueDefault;
    }

    public int GetIntValue(string key, long valueDefault)
    {
        if (!IsInit)
            return unchecked((int)valueDefault);
        string text = _service.GetValue(key);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
        {
            // Cut to 32 bits, 4294967336 would be 40: a number out of range is no value at all.
            if (value is >= int.MinValue and <= int.MaxValue)
                return (int)value;
            SayBadValue(key, text, "a whole number in range", valueDefault);
            return unchecked((int)valueDefault);
        }
        SayBadValue(key, text, "a whole number", valueDefault);
        return unchecked((int)valueDefault);
    }

    public string GetStringValue(string key, string valueDefault)
    {
        if (!IsInit)
            return valueDefault;
        try
        {
            return _service.GetValue(key);
        }
        catch (Exception)
        {
            return valueDefault;
        }
    }

    public bool GetBooleanValue(string key, bool valueDefault)
    {
        if (!IsInit)
            return valueDefault;
        string text = _service.GetValue(key);
        if (text is "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase))
            return true;
        if (text is "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase))
            return false;
        SayBadValue(key, text, "true or false", valueDefault);
        return valueDefault;
    }

    // A key the server leaves out is the normal case and says nothing; a value of the wrong
    // type is a mistake in the server's file and is named once.
    void SayBadValue(string key, string text, string expected, object valueDefault)
    {
        if (text.Length == 0 || !_badValuesSaid.Add(key))
            return;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Remote config: '{0}' = '{1}' is not {2}; using {3}.", key, text, expected, valueDefault));
    }

    // The pacing values count levels and seconds: below zero they would let an interstitial
    // show before the first level or after every one.
    public int GetInterFromLevel() => NotNegative(KeyRemote.InterFromLevel, GetIntValue(KeyRemote.InterFromLevel, ValueRemote.InterFromLevel), ValueRemote.InterFromLevel);

    public float GetTimeShowInter() => NotNegative(KeyRemote.TimeShowInter, GetIntValue(KeyRemote.TimeShowInter, ValueRemote.TimeShowInter), ValueRemote.TimeShowInter);

    T NotNegative<T>(string key, T value, T valueDefault) where T : struct, System.Numerics.INumber<T>
    {
        if (value >= T.Zero)
            return value;
        SayBadValue(key, _service.GetValue(key), "zero or more", valueDefault);
        return valueDefault;
    }

    public string GetTestString() => GetStringValue(KeyRemote.TestConfig, ValueRemote.TestConfig);

    public int GetVersion() => GetIntValue(KeyRemote.GameVersion, ValueRemote.GameVersion);

    public string GetAppID() => GetStringValue(KeyRemote.AppId, ValueRemote.AppId);

    public float GetTimeFirstInter() => NotNegative(KeyRemote.TimeFirstInter, GetFloatValue(KeyRemote.TimeFirstInter, ValueRemote.TimeFirstInter), ValueRemote.TimeFirstInter);
}
