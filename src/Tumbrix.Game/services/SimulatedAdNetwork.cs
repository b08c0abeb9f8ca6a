namespace Vantri;

/// <summary>
/// The desktop's ad network: a local simulation with the operations and events of a mediation
/// service. Loads take the configured delay and succeed at the configured fill rate; shows fail at
/// the configured display-failure rate; the draws come from a generator seeded with the run's
/// seed, so a replay sees the same ads. The ads it shows are our own house ads, drawn by
/// <see cref="AdScreens"/>. Everything happens in the frame loop, so every event arrives on the
/// main thread.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    public const string NetworkName = "Tumbrix House Ads";
    /// <summary>An interstitial can be closed this long after it appears.</summary>
    public const float InterstitialCloseAfter = 3f;
    /// <summary>Without a window nobody closes an interstitial; it ends by itself after this long.</summary>
    public const float InterstitialHeadlessDuration = 6f;
    /// <summary>A rewarded video runs this long; its reward comes at the end.</summary>
    public const float RewardedDuration = 5f;

    enum Format
    {
        Interstitial,
        Rewarded,
    }

    sealed class Unit(string id, Format format)
    {
        public readonly string Id = id;
        public readonly Format Format = format;
        public bool Loading;
        public float LoadLeft;
        public bool Ready;
    }

    readonly float _loadDelay;
    readonly float _fillRate;
    readonly float _displayFailureRate;
    readonly AdDraws _rng;
    readonly List<Unit> _units = new();
    AdScreens? _screens;
    bool _announce;
    string? _bannerId;
    bool _bannerShown;
    Unit? _showing;
    float _shownFor;
    // Answers to a show go out with the next frame, as a real service's callbacks would.
    readonly List<Action> _deliver = new();
    readonly List<Action> _delivering = new();

    public SimulatedAdNetwork(BuildSettings settings, int seed)
        : this(settings.AdLoadDelaySeconds, settings.AdFillRate, settings.AdDisplayFailureRate, seed)
    {
    }

    public SimulatedAdNetwork(float loadDelaySeconds, float fillRate, float displayFailureRate, int seed)
    {
        _loadDelay = loadDelaySeconds;
        _fillRate = fillRate;
        _displayFailureRate = displayFailureRate;
        _rng = new AdDraws(seed);
    }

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

    /// <summary>What is on screen: "interstitial", "rewarded" or null.</summary>
    public string? Showing => _showing == null ? null : _showing.Format == Format.Interstitial ? "interstitial" : "rewarded";

    public bool BannerVisible => _bannerShown;

    public bool FullscreenShowing => _showing != null;

    public float ShownFor => _shownFor;

    public void SetSdkKey(string key) => SdkKey = key;

    public void SetUserId(string userId) => UserId = userId;

    // Ready at once; the news comes with the next frame, as a real service's callback would.
    public void InitializeSdk()
    {
        Screens();
        if (IsInitialized)
            return;
        IsInitialized = true;
        _announce = true;
    }

    AdScreens Screens()
    {
        if (_screens == null)
        {
            var go = new GameObject("AdNetwork");
            Object.DontDestroyOnLoad(go);
            _screens = go.AddComponent<AdScreens>();
            _screens.Network = this;
        }
        return _screens;
    }

    AdInfo Info(string unitId) => new(unitId, NetworkName, "");

    Unit UnitFor(string id, Format format)
    {
        foreach (Unit u in _units)
            if (u.Id == id)
                return u;
        var unit = new Unit(id, format);
        _units.Add(unit);
        return unit;
    }

    // ---- banner ----

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        _bannerId = adUnitId;
        Screens().CreateBanner();
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (adUnitId == _bannerId)
            Screens().SetBannerBackground(color);
    }

    public void ShowBanner(string adUnitId)
    {
        if (adUnitId != _bannerId || _bannerShown)
            return;
        _bannerShown = true;
        Screens().ShowBanner(true);
    }

    public void HideBanner(string adUnitId)
    {
        if (adUnitId != _bannerId || !_bannerShown)
            return;
        _bannerShown = false;
        Screens().ShowBanner(false);
    }

    // ---- loads ----

    public void LoadInterstitial(string adUnitId) => Load(UnitFor(adUnitId, Format.Interstitial));

    public void LoadRewardedAd(string adUnitId) => Load(UnitFor(adUnitId, Format.Rewarded));

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, Format.Interstitial);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, Format.Rewarded);

    bool IsReady(string id, Format format)
    {
        foreach (Unit u in _units)
            if (u.Id == id && u.Format == format)
                return u.Ready;
        return false;
    }

    void Load(Unit unit)
    {
        if (unit.Ready || unit.Loading)
            return;
        unit.Loading = true;
        unit.LoadLeft = _loadDelay;
    }

    void FinishLoad(Unit unit)
    {
        unit.Loading = false;
        if (_rng.NextDouble() < _fillRate)
        {
            unit.Ready = true;
            if (unit.Format == Format.Interstitial)
                InterstitialLoaded?.Invoke(unit.Id, Info(unit.Id));
            else
                RewardedAdLoaded?.Invoke(unit.Id, Info(unit.Id));
            return;
        }
        var error = new AdErrorInfo(AdErrorCode.NoFill, "no ad to show right now");
        if (unit.Format == Format.Interstitial)
            InterstitialLoadFailed?.Invoke(unit.Id, error);
        else
            RewardedAdLoadFailed?.Invoke(unit.Id, error);
    }

    // ---- shows ----

    public void ShowInterstitial(string adUnitId) => Show(UnitFor(adUnitId, Format.Interstitial));

    public void ShowRewardedAd(string adUnitId) => Show(UnitFor(adUnitId, Format.Rewarded));

    void Show(Unit unit)
    {
        AdErrorInfo? error = null;
        if (_showing != null)
            error = new AdErrorInfo(AdErrorCode.FullscreenAdAlreadyShowing, "another ad is on screen");
        else if (!unit.Ready)
            error = new AdErrorInfo(AdErrorCode.AdNotReady, "no ad has been loaded");
        else
        {
            unit.Ready = false;
            if (_rng.NextDouble() < _displayFailureRate)
                error = new AdErrorInfo(AdErrorCode.DisplayFailed, "the ad could not be shown");
        }
        if (error is AdErrorInfo e)
        {
            if (unit.Format == Format.Interstitial)
                _deliver.Add(() => InterstitialDisplayFailed?.Invoke(unit.Id, e, Info(unit.Id)));
            else
                _deliver.Add(() => RewardedAdDisplayFailed?.Invoke(unit.Id, e, Info(unit.Id)));
            return;
        }
        _showing = unit;
        _shownFor = 0f;
        if (unit.Format == Format.Interstitial)
        {
            Screens().ShowInterstitial(HouseAds.Pick(_rng));
            _deliver.Add(() => InterstitialDisplayed?.Invoke(unit.Id, Info(unit.Id)));
        }
        else
        {
            Screens().ShowRewarded(HouseAds.Pick(_rng));
            _deliver.Add(() => RewardedAdDisplayed?.Invoke(unit.Id, Info(unit.Id)));
        }
    }

    /// <summary>The close button of the ad on screen (an interstitial only once it may be closed).</summary>
    public void CloseClicked()
    {
        if (_showing == null)
            return;
        if (_showing.Format == Format.Interstitial && _shownFor < InterstitialCloseAfter)
            return;
        End(reward: false);
    }

    /// <summary>
    /// The banner's PLAY: the press is logged and traced, and the banner answers it for a moment
    /// (see <see cref="AdScreens"/>). The press is the UI's, so the game never sees it.
    /// </summary>
    public void BannerClicked()
    {
        if (!_bannerShown)
            return;
        HouseAds.HouseAd ad = HouseAds.Banner;
        Debug.Log("Ad: banner " + _bannerId + " clicked (house ad \"" + ad.Line + "\")");
        if (Trace.Enabled)
            Trace.Write("ad", "what", "bannerClicked", "hole", ad.Hole + 1);
        Screens().AnswerBanner(HouseAds.BannerAnswer(ad));
    }

    /// <summary>The call to action of the ad on screen.</summary>
    public void AdClicked()
    {
        if (_showing is { Format: Format.Rewarded } unit)
            RewardedAdClicked?.Invoke(unit.Id, Info(unit.Id));
    }

    void End(bool reward)
    {
        Unit unit = _showing!;
        _showing = null;
        Screens().HideFullscreen();
        if (unit.Format == Format.Interstitial)
        {
            InterstitialHidden?.Invoke(unit.Id, Info(unit.Id));
            return;
        }
        if (reward)
            RewardedAdReceivedReward?.Invoke(unit.Id, new AdReward("skip", 1), Info(unit.Id));
        RewardedAdHidden?.Invoke(unit.Id, Info(unit.Id));
    }

    /// <summary>One frame of the network: the start-up news, loads under way, the ad on screen.</summary>
    public void Tick(float dt, bool headless)
    {
        if (_announce)
        {
            _announce = false;
            SdkInitialized?.Invoke();
        }
        if (_deliver.Count > 0)
        {
            _delivering.AddRange(_deliver);
            _deliver.Clear();
            foreach (Action deliver in _delivering)
                deliver();
            _delivering.Clear();
        }
        for (int i = 0; i < _units.Count; i++)
        {
            Unit u = _units[i];
            if (!u.Loading)
                continue;
            u.LoadLeft -= dt;
            if (u.LoadLeft <= 0f)
                FinishLoad(u);
        }
        if (_showing == null)
            return;
        _shownFor += dt;
        if (_showing.Format == Format.Rewarded)
        {
            Screens().UpdateRewarded(_shownFor / RewardedDuration, RewardedDuration - _shownFor);
            if (_shownFor >= RewardedDuration)
                End(reward: true);
        }
        else
        {
            Screens().UpdateInterstitial(InterstitialCloseAfter - _shownFor);
            if (headless && _shownFor >= InterstitialHeadlessDuration)
                End(reward: false);
        }
    }
}

/// <summary>Our own holes, advertised in our own ad slots, numbered as the catalogue numbers them.</summary>
public static class HouseAds
{
    /// <summary>An ad for one of our holes; <paramref name="Hole"/> is its catalogue index, -1 for none.</summary>
    public readonly record struct HouseAd(string Title, string Line, Color Ground, Color Ball, int Hole = -1);

    readonly record struct Template(string Scene, string Line, Color Ground, Color Ball);

    static readonly Template[] Templates =
    [
        new("Hole_07", "Try the super ball on hole {0}", new Color(0.36f, 0.69f, 0.26f, 1f), new Color(1f, 0.82f, 0.25f, 1f)),
        new("Hole_06", "Knock down all six pins on hole {0}", new Color(0.55f, 0.38f, 0.22f, 1f), new Color(0.24f, 0.49f, 0.95f, 1f)),
        new("Hole_09", "Mind the gaps on hole {0}", new Color(0.27f, 0.6f, 0.55f, 1f), Color.white),
        new("Hole_04", "Two greens, one flick: hole {0}", new Color(0.45f, 0.75f, 0.3f, 1f), new Color(0.95f, 0.33f, 0.3f, 1f)),
    ];

    static readonly HouseAd Fallback = new("TUMBRIX", "One flick, one hole", new Color(0.36f, 0.69f, 0.26f, 1f), Color.white);

    static HouseAd? Make(Template t)
    {
        int index = SOLevelManager.Instance?.SceneNames.IndexOf(t.Scene) ?? -1;
        if (index < 0)
            return null;
        string hole = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new HouseAd("HOLE " + hole, string.Format(System.Globalization.CultureInfo.InvariantCulture, t.Line, hole), t.Ground, t.Ball, index);
    }

    /// <summary>
    /// What the banner says when its PLAY is pressed: where the advertised hole is to be found. A
    /// house ad has no page to open, so the answer is the way to the hole in the game.
    /// </summary>
    public static string BannerAnswer(HouseAd ad)
    {
        if (ad.Hole < 0)
            return "Thanks for playing Tumbrix!";
        string hole = (ad.Hole + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool reached = ad.Hole <= Math.Max(Tumbrix.UISettings.HighestChoosable(), UserData.Instance.currentSceneIndex);
        return reached ? "Hole " + hole + " is open: choose it under HOLES" : "Hole " + hole + " opens as you play on to it";
    }

    /// <summary>The banner shows the first hole of the list the catalogue has.</summary>
    public static HouseAd Banner
    {
        get
        {
            foreach (Template t in Templates)
                if (Make(t) is HouseAd ad)
                    return ad;
            return Fallback;
        }
    }

    public static HouseAd Pick(AdDraws rng)
    {
        int start = rng.Next(Templates.Length);
        for (int i = 0; i < Templates.Length; i++)
            if (Make(Templates[(start + i) % Templates.Length]) is HouseAd ad)
                return ad;
        return Fallback;
    }
}

/// <summary>
/// The network's own stream of draws (SplitMix64), seeded with the run's seed. It is kept apart
/// from the game's random numbers so that loading an ad never shifts what a level draws.
/// </summary>
public sealed class AdDraws(int seed)
{
    ulong _state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

    ulong NextBits()
    {
        ulong z = unchecked(_state += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    /// <summary>A number from 0 (included) to 1 (excluded).</summary>
    public double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A whole number from 0 to <paramref name="count"/> - 1.</summary>
    public int Next(int count) => count <= 1 ? 0 : (int)(NextBits() % (ulong)count);
}
