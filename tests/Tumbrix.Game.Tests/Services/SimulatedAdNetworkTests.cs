/*
 * Drives the simulated ad network through a stepped game world and checks, by the order of its
 * events, what loads, shows, closes and rewards do. Network builds the ad network and records its
 * events as short strings in _events; a test then steps frames, taps elements with Tap and
 * compares the list. Frame counts rest on 60 steps to a second. The skip test starts from the
 * splash scene instead and goes through the game's own skip. A second class ticks a network by
 * hand, with no world, to check that its draws follow the seed.
 */
using Tumbrix.Game.Tests.Core;
using Vantri;

namespace Tumbrix.Game.Tests.Services;

[Collection(EngineCollection.Name)]
public sealed class SimulatedAdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the world and the event list start fresh,
    /// and Dispose ends the world with its case.
    /// </summary>
    readonly GameWorld _w = new(levels: 3);
    readonly List<string> _events = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The handlers go on before InitializeSdk, or "ready" could be missed; the step after it gives
    /// the start a frame to finish. By default a load takes one second, fills, and displays without
    /// failure.
    /// </summary>
    SimulatedAdNetwork Network(float delay = 1f, float fill = 1f, float displayFailure = 0f)
    {
        _w.LoadLevel(0);
        var net = new SimulatedAdNetwork(delay, fill, displayFailure, seed: 5);
        net.SdkInitialized += () => _events.Add("ready");
        net.InterstitialLoaded += (_, _) => _events.Add("inter loaded");
        net.InterstitialLoadFailed += (_, e) => _events.Add("inter load failed " + e.Code);
        net.InterstitialDisplayed += (_, _) => _events.Add("inter shown");
        net.InterstitialDisplayFailed += (_, e, _) => _events.Add("inter display failed " + e.Code);
        net.InterstitialHidden += (_, _) => _events.Add("inter hidden");
        net.RewardedAdLoaded += (_, _) => _events.Add("rv loaded");
        net.RewardedAdDisplayed += (_, _) => _events.Add("rv shown");
        net.RewardedAdReceivedReward += (_, _, _) => _events.Add("rv reward");
        net.RewardedAdHidden += (_, _) => _events.Add("rv hidden");
        net.InitializeSdk();
        _w.Host.Step(1);
        return net;
    }

    // A press and release on a named element, with the mouse standing in for a finger.
    void Tap(string name)
    {
        Vector2 at = EventSystem.current!.LocateElement(name) ?? throw new InvalidOperationException("no element " + name);
        // The press and the lift fall in separate frames, so the UI can see both. A tap therefore
        // costs two frames of ad time.
        _w.Press(at.x, at.y);
        _w.Host.Step(1);
        _w.Lift();
        _w.Host.Step(1);
    }

    [Fact]
    public void Loads_take_their_delay_and_an_interstitial_closes_only_after_three_seconds()
    {
        SimulatedAdNetwork net = Network();
        net.LoadInterstitial("i");
        // A second load while the first is pending adds nothing: the list at the end holds a
        // single "inter loaded".
        net.LoadInterstitial("i");
        // The one-second delay is 60 frames: 55 is short of it, and the 10 more below pass it.
        _w.Host.Step(55);
        Assert.False(net.IsInterstitialReady("i"));
        _w.Host.Step(10);
        Assert.True(net.IsInterstitialReady("i"));

        net.ShowInterstitial("i");
        _w.Host.Step(1);
        Assert.Equal("interstitial", net.Showing);
        Assert.False(net.IsInterstitialReady("i"));
        // 1 + 100 frames is about 1.7 seconds, so this tap is too early and leaves the ad up. With
        // the tap's 2 frames and 90 more, the next one comes after 193 frames, about 3.2 seconds,
        // and closes it.
        _w.Host.Step(100);
        Tap(AdScreens.InterstitialCloseButton);
        Assert.Equal("interstitial", net.Showing);
        _w.Host.Step(90);
        Tap(AdScreens.InterstitialCloseButton);
        Assert.Null(net.Showing);
        Assert.Equal(["ready", "inter loaded", "inter shown", "inter hidden"], _events);
    }

    [Fact]
    public void A_rewarded_video_grants_its_reward_after_five_seconds_and_closing_early_grants_nothing()
    {
        SimulatedAdNetwork net = Network(delay: 0f);
        net.LoadRewardedAd("r");
        _w.Host.Step(1);
        net.ShowRewardedAd("r");
        _w.Host.Step(60);
        Tap(AdScreens.RewardedCloseButton);
        Assert.Equal(["ready", "rv loaded", "rv shown", "rv hidden"], _events);

        _events.Clear();
        net.LoadRewardedAd("r");
        _w.Host.Step(1);
        net.ShowRewardedAd("r");
        // Five frames short of the full length there is no reward yet. Ten more pass the end,
        // where the reward comes before the hide and the video closes without a tap.
        _w.Host.Step((int)(SimulatedAdNetwork.RewardedDuration * 60) - 5);
        Assert.Equal(["rv loaded", "rv shown"], _events);
        _w.Host.Step(10);
        Assert.Equal(["rv loaded", "rv shown", "rv reward", "rv hidden"], _events);
    }

    [Fact]
    public void Without_a_window_an_interstitial_ends_after_its_time()
    {
        SimulatedAdNetwork net = Network(delay: 0f);
        net.LoadInterstitial("i");
        _w.Host.Step(1);
        net.ShowInterstitial("i");
        // Nothing is tapped here: the ad has to end by itself, within five frames of its headless
        // time.
        Assert.True(_w.Host.StepUntil(() => net.Showing == null, (int)(SimulatedAdNetwork.InterstitialHeadlessDuration * 60) + 5));
        Assert.Equal("inter hidden", _events[^1]);
    }

    [Theory]
    [InlineData(0f, 0f, "inter load failed NoFill|inter display failed AdNotReady")]
    [InlineData(1f, 1f, "inter loaded|inter display failed DisplayFailed")]
    [InlineData(1f, 0f, "inter loaded|inter shown")]
    public void Fill_and_display_failure_rates_decide_what_a_load_and_a_show_get(float fill, float displayFailure, string expected)
    {
        SimulatedAdNetwork net = Network(delay: 0f, fill: fill, displayFailure: displayFailure);
        _events.Clear();
        net.LoadInterstitial("i");
        _w.Host.Step(1);
        // The show is tried even after a failed load: with fill 0 it answers AdNotReady, with fill
        // 1 and display failure 1 it answers DisplayFailed.
        net.ShowInterstitial("i");
        _w.Host.Step(1);
        Assert.Equal(expected.Split('|'), _events);
        Assert.Equal(expected.EndsWith("shown", StringComparison.Ordinal) ? "interstitial" : null, net.Showing);
    }

    [Fact]
    public void Showing_what_is_not_loaded_fails_to_display()
    {
        SimulatedAdNetwork net = Network();
        net.ShowInterstitial("i");
        _w.Host.Step(1);
        Assert.Equal("inter display failed AdNotReady", _events[^1]);
    }

    [Fact]
    public void The_banners_PLAY_answers_for_a_moment_with_a_log_line_and_the_press_never_reaches_the_game()
    {
        SimulatedAdNetwork net = Network();
        net.CreateBanner("b", BannerPosition.TopCenter);
        net.ShowBanner("b");
        _w.Host.Step(2);
        AdScreens screens = Object.FindObjectOfType<AdScreens>()!;
        string ad = screens.BannerLine;
        var game = new EventLog();
        game.Listen();
        var logged = new List<string>();
        void Log(LogLevel level, string message) => logged.Add(message);
        // messageLogged is static, so the handler has to come off even when the tap throws, or it
        // would go on collecting during later tests.
        Debug.messageLogged += Log;
        try
        {
            Tap(AdScreens.BannerPlayButton);
        }
        finally
        {
            Debug.messageLogged -= Log;
        }

        Assert.Equal(HouseAds.BannerAnswer(HouseAds.Banner), screens.BannerLine);
        Assert.Contains(logged, l => l.StartsWith("Ad: banner b clicked", StringComparison.Ordinal));
        // The log has been listening since before the tap, so an empty list shows that the press
        // stopped at the banner.
        Assert.Empty(game.Lines);
        _w.Host.Step((int)(AdScreens.BannerAnswerSeconds * 60) + 5);
        Assert.Equal(ad, screens.BannerLine);
        Assert.Empty(game.Lines);
        _w.AssertNoErrors();
    }

    // The banner's line has the room between the icon and PLAY at every UI size and window shape
    // (a large UI size makes the canvas narrower), and it may draw smaller before it wraps.
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(320, 1150)]
    [InlineData(1900, 320)]
    [InlineData(180, 320)]
    public void The_banner_line_stands_clear_of_PLAY_at_every_UI_size(int width, int height)
    {
        SimulatedAdNetwork net = Network();
        net.CreateBanner("b", BannerPosition.TopCenter);
        net.ShowBanner("b");
        Screen.SetSize(width, height);
        foreach (float size in DisplayPrefs.UiScales)
        {
            Canvas.uiScale = size;
            // The rectangles are read after two steps, so the layout has frames in which to take
            // up the new scale.
            _w.Host.Step(2);
            Rect line = ((RectTransform)GameObject.Find("Line")!.transform).GetScreenRect();
            Rect play = ((RectTransform)GameObject.Find(AdScreens.BannerPlayButton)!.transform).GetScreenRect();
            Rect icon = ((RectTransform)GameObject.Find("Icon")!.transform).GetScreenRect();
            Assert.True(line.xMax < play.xMin && line.xMin > icon.xMax, $"UI size {size}: line {line.xMin}-{line.xMax}, icon ends {icon.xMax}, PLAY from {play.xMin}");
        }
    }

    [Theory]
    [InlineData(-1, 0, "Thanks for playing Tumbrix!")]
    [InlineData(2, 0, "Hole 3 opens as you play on to it")]
    [InlineData(2, 2, "Hole 3 is open: choose it under HOLES")]
    public void The_banners_answer_says_where_the_advertised_hole_is(int hole, int reached, string expected)
    {
        _w.LoadLevel(0);
        UserData.Instance.maxLevelPlayed = reached;
        // Holes count from 0 here and from 1 in the text, so 2 reads as "Hole 3". It is open once
        // maxLevelPlayed is 2, and -1 advertises no hole.
        Assert.Equal(expected, HouseAds.BannerAnswer(new HouseAds.HouseAd("", "", Color.white, Color.white, hole)));
    }

    [Fact]
    public void Skip_plays_a_rewarded_video_and_its_reward_moves_on_a_level()
    {
        _w.Host.LoadScene("SplashScene");
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(0), 300));
        _w.Host.Step(70);
        var skipFails = new EventLog();
        skipFails.Listen();
        _w.Game.LoseGame();

        // Closed early: the level stays and no apology is shown.
        _w.Game.SkipLevel();
        _w.Host.Step(30);
        Tap(AdScreens.RewardedCloseButton);
        _w.Host.Step(70);
        Assert.Equal(GameWorld.LevelName(0), _w.ActiveScene);
        Assert.DoesNotContain(skipFails.Lines, l => l.StartsWith("skipFail", StringComparison.Ordinal));

        // Watched to the end: the next level.
        _w.Game.SkipLevel();
        // 360 frames have to cover the whole video and the scene change that its reward sets off.
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(1), 6 * 60));
        Assert.Equal(1, UserData.Instance.currentSceneIndex);
        _w.AssertNoErrors();
    }
}

public sealed class SimulatedAdDrawTests
{
    // Loads answered at half fill: the outcomes follow the seed, so a replay sees the same ads.
    static string Draws(int seed)
    {
        // Display failure 1 makes the shows fail, so no ad stays on screen to hold up the next
        // round, and with no delay one short tick is enough for a load to answer.
        var net = new SimulatedAdNetwork(0f, 0.5f, 1f, seed);
        var outcomes = new System.Text.StringBuilder();
        net.InterstitialLoaded += (_, _) => outcomes.Append('+');
        net.InterstitialLoadFailed += (_, _) => outcomes.Append('-');
        net.InterstitialDisplayFailed += (_, _, _) => { };
        for (int i = 0; i < 40; i++)
        {
            net.LoadInterstitial("i");
            net.Tick(0.1f, headless: true);
            net.ShowInterstitial("i");
            net.Tick(0.1f, headless: true);
        }
        return outcomes.ToString();
    }

    [Fact]
    public void The_same_seed_draws_the_same_fills()
    {
        Assert.Equal(Draws(7), Draws(7));
        Assert.NotEqual(Draws(7), Draws(8));
        // Both outcomes must turn up: a run of one kind would make the equality above say nothing
        // about the draws.
        Assert.Contains('+', Draws(7));
        Assert.Contains('-', Draws(7));
    }
}
