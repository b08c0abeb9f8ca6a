/*
 * Tests the pacing, callbacks, retries and reports of AdsManager against a fake ad network whose
 * events are raised by hand. Start() puts the fakes into static slots, loads the start-up scene,
 * waits for the remote settings if asked to, and only then reports the network ready. Two clocks
 * are in play: cool-downs follow _now, which tests assign directly, while load retries follow game
 * time and need the host stepped. _net.Calls and _rec.Lines are running logs in call order, so
 * tests clear them just before the part they check.
 */
using Tumbrix.Game.Tests.Core;
using Vantri;

namespace Tumbrix.Game.Tests.Services;

[Collection(EngineCollection.Name)]
public sealed class AdsTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly GameWorld _w = new(levels: 10);
    readonly FakeAdNetwork _net = new();
    readonly RecordingAnalytics _rec = new();
    /// <summary>
    /// Remote values arrive as text and are parsed by the game: 4 is the first level index with
    /// interstitials, 30 the cool-down in seconds, and 12.5 the wait before the first one.
    /// </summary>
    FakeRemoteConfig _remote = new(new() { ["inter_from_level"] = "4", ["rmtcf_interCooldown"] = "30", ["first_inter"] = "12.5" });
    /// <summary>
    /// One minute before noon, so the first wait of 12.5 seconds is long over when a test moves the
    /// clock to Noon.
    /// </summary>
    DateTime _now = Noon.AddMinutes(-1);
    int _callbacks;

    public void Dispose() => _w.Dispose();

    void Callback() => _callbacks++;

    // The start-up scene with the analytics singleton and the ads controller on fakes; the ad
    // service reports ready once the remote fetch has (or has not) ended.
    AdsManager Start(bool fetchEnds = true)
    {
        AdNetwork.Current = _net;
        ServiceLayer.Analytics = _rec;
        ServiceLayer.Attribution = _rec;
        ServiceLayer.RemoteConfig = _remote;
        // The delegate reads the field at each call, so assigning _now later moves the
        // controller's time.
        AdsManager.Clock = () => _now;
        if (fetchEnds)
            _remote.Finish();
        _w.Host.LoadScene("SplashScene");
        _w.Host.Step(2);
        if (fetchEnds)
        {
            // No frame is stepped inside this wait, so it pumps the remote itself. The five
            // seconds are real time.
            Assert.True(SpinWait.SpinUntil(() => { FirebaseManager.Instance!.remote.Pump(); return FirebaseManager.Instance!.remote.FetchDone; }, TimeSpan.FromSeconds(5)));
            _w.Host.Step(1);
        }
        _net.Ready();
        // A first session would add "s0_" copies of the reports, which the expected lists here do
        // not contain.
        UserData.Instance.isFirstSession = false;
        _rec.Clear();
        return AdsManager.Instance!;
    }

    [Fact]
    public void Init_prepares_the_banner_and_loads_both_formats_once_the_service_is_ready()
    {
        Start();
        Assert.Equal(["create banner", "banner colour 0", "load inter", "load rv"], _net.Calls);
        AdsManager ads = AdsManager.Instance!;
        Assert.Equal(4, ads.interFromLevel);
        Assert.Equal(30f, ads.interCooldown);
        // This is the value that proves the remote settings were used: 4 and 30 are also the
        // controller's own defaults, but its own first wait is 30 seconds, not 12.5.
        Assert.Equal(_now.AddSeconds(12.5), AdsManager.nextTimeShowInter);

        // A second Init must not create or load anything again, so the log stays at four calls.
        ads.Init();
        Assert.Equal(4, _net.Calls.Count);
    }

    [Fact]
    public void Until_the_remote_fetch_ends_the_controller_keeps_its_own_pacing()
    {
        AdsManager ads = Start(fetchEnds: false);
        _w.Host.Step(30);
        Assert.Equal(4, ads.interFromLevel);
        Assert.Equal(_now.AddSeconds(30), AdsManager.nextTimeShowInter);

        // 1 and 45 differ from the defaults of 4 and 30, so seeing them proves that the late fetch
        // reached the running controller.
        _remote = new FakeRemoteConfig(new() { ["inter_from_level"] = "1", ["rmtcf_interCooldown"] = "45" });
        FirebaseManager.Instance!.remote = new FirebaseRemote(_remote);
        _remote.Finish();
        FirebaseManager.Instance.remote.FetchDataAsync();
        Assert.True(SpinWait.SpinUntil(() => { FirebaseManager.Instance.remote.Pump(); return FirebaseManager.Instance.remote.FetchDone; }, TimeSpan.FromSeconds(5)));
        _w.Host.Step(2);
        Assert.Equal(1, ads.interFromLevel);
        Assert.Equal(45f, ads.interCooldown);
    }

    /// <summary>
    /// The rows sit on the limits: index 3 is one below the first allowed level, and 29 seconds is
    /// one short of a cool-down that ends at exactly 30. With no ad loaded the request still counts
    /// as eligible but shows nothing.
    /// </summary>
    [Theory]
    // level index, seconds after a close at 12:00:00, ads allowed, an ad loaded -> shown, eligible
    [InlineData(3, 60, true, true, false, false)]
    [InlineData(4, 60, true, false, false, true)]
    [InlineData(4, 29, true, true, false, false)]
    [InlineData(4, 30, true, true, true, true)]
    [InlineData(4, 60, false, true, false, false)]
    public void Interstitials_are_paced_by_time_level_and_permission(int level, int seconds, bool canAds, bool ready, bool shown, bool eligible)
    {
        AdsManager ads = Start();
        _now = Noon;
        // The close event starts the cool-down at 12:00:00, so the next interstitial is allowed
        // from 12:00:30.
        _net.InterClosed();
        _rec.Clear();

        _now = Noon.AddSeconds(seconds);
        UserData.Instance.currentSceneIndex = level;
        UserData.Instance.canAds = canAds;
        _net.InterReady = ready;
        Assert.Equal(shown, ads.TryToShowInterstitial(Callback));

        // A shown ad calls back only later, and a refusal tells the caller by returning false
        // without calling back.
        Assert.Equal(0, _callbacks);
        Assert.Equal(shown, _net.Calls.Contains("show inter"));
        // The attempt is reported before the check for a loaded ad, so an eligible request without
        // one still sends the first two lines.
        string[] expected = !eligible ? [] : shown
            ? ["show_inter_attempt", "af:af_inters_ad_eligible", "show_inter", "af:af_inters_api_called"]
            : ["show_inter_attempt", "af:af_inters_ad_eligible"];
        Assert.Equal(expected, _rec.Lines);
    }

    /// <summary>
    /// Leaves an interstitial open with its callback pending and both logs empty. Five past noon is
    /// beyond the first wait, and index 5 is above the limit of 4.
    /// </summary>
    AdsManager ShowingInterstitial()
    {
        AdsManager ads = Start();
        _now = Noon.AddMinutes(5);
        UserData.Instance.currentSceneIndex = 5;
        _net.InterReady = true;
        Assert.True(ads.TryToShowInterstitial(Callback));
        _net.Calls.Clear();
        _rec.Clear();
        return ads;
    }

    [Fact]
    public void A_closed_interstitial_calls_back_once_and_starts_the_cool_down()
    {
        ShowingInterstitial();
        _net.InterDisplayed();
        Assert.Equal(0, _callbacks);
        _net.InterClosed();
        Assert.Equal(1, _callbacks);
        Assert.Equal(["show_inter_success", "af:af_inters_ad_displayed", "close_inter", "request_inter"], _rec.Lines);
        Assert.Equal(["load inter"], _net.Calls);
        // The 30 seconds count from the close.
        Assert.Equal(_now.AddSeconds(30), AdsManager.nextTimeShowInter);

        // The next ad's load failing is not the closed request's business.
        _net.InterLoadFails();
        Assert.Equal(1, _callbacks);
        Assert.Contains("OnInterstitialFailedEvent adUnitId = unit; errorCode = NoFill", _w.Errors);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_calls_back_once_and_reloads_at_once()
    {
        ShowingInterstitial();
        DateTime before = AdsManager.nextTimeShowInter;
        _net.InterDisplayFails();
        // The second failure finds the callback already used up, but it still triggers another
        // load.
        _net.InterDisplayFails();
        Assert.Equal(1, _callbacks);
        Assert.Equal(["load inter", "load inter"], _net.Calls);
        // An ad that was not seen must not cost cool-down time.
        Assert.Equal(before, AdsManager.nextTimeShowInter);
        Assert.Contains("InterstitialFailedToDisplayEvent adUnitId = unit; errorCode = NoFill", _w.Errors);
    }

    [Fact]
    public void Failed_loads_retry_after_2_4_8_16_32_64_64_seconds_and_a_load_resets_the_wait()
    {
        Start();
        _w.Errors.Clear();
        var waits = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            // Seven failures in a row double the wait up to the cap of 64. The success before the
            // eighth brings it back to 2.
            if (i == 7)
                _net.InterLoaded();
            int loads = _net.Calls.Count(c => c == "load inter");
            float failedAt = Time.time;
            _net.InterLoadFails();
            // The count is taken before the failure, so this stops at the retry it caused. The
            // limit is 70 seconds of frames, just above the longest wait.
            Assert.True(_w.Host.StepUntil(() => _net.Calls.Count(c => c == "load inter") > loads, 70 * 60));
            // A retry lands on a frame boundary, slightly off the whole second, hence the
            // rounding.
            waits.Add((int)MathF.Round(_net.Timed.Last(t => t.call == "load inter").time - failedAt));
        }
        Assert.Equal([2, 4, 8, 16, 32, 64, 64, 2], waits);

        // Rewarded videos keep their own count.
        float at = Time.time;
        _net.VideoLoadFails();
        // Start-up already loaded one video, so the retry is the second such call.
        Assert.True(_w.Host.StepUntil(() => _net.Calls.Count(c => c == "load rv") > 1, 3 * 60));
        Assert.Equal(2, (int)MathF.Round(_net.Timed.Last(t => t.call == "load rv").time - at));
        Assert.Contains("OnRewardedAdFailedEvent adUnitId = unit; errorCode = 204", _w.Errors);
    }

    int _skips;
    int _fails;

    void Skip(AdsManager ads) => ads.ShowVideoReward(AdLocation.SkipLevel, () => _skips++, () => _fails++);

    [Fact]
    public void A_rewarded_request_ends_in_at_most_one_call()
    {
        AdsManager ads = Start();

        // Nothing loaded: the fail continuation runs at once, and a later load failure does not run it again.
        Skip(ads);
        _net.VideoLoadFails();
        Assert.Equal((0, 1), (_skips, _fails));

        // Closed before the reward: neither runs, and the cool-down starts.
        _net.VideoReady = true;
        _now = Noon;
        Skip(ads);
        _net.VideoClosed();
        // The counters run on through the whole test, so the 1 is still the failure from the first
        // request.
        Assert.Equal((0, 1), (_skips, _fails));
        Assert.Equal(Noon.AddSeconds(30), AdsManager.nextTimeShowInter);

        // Watched to the end: the reward runs once, and the cool-down has already moved when it does.
        _net.VideoReady = true;
        _now = Noon.AddMinutes(1);
        // Captures the cool-down as the reward callback sees it, since reading it after the close
        // would not show the order.
        DateTime seenByReward = default;
        ads.ShowVideoReward(AdLocation.SkipLevel, () => { _skips++; seenByReward = AdsManager.nextTimeShowInter; }, () => _fails++);
        _rec.Clear();
        _net.VideoDisplayed();
        _net.VideoClicked();
        _net.VideoReward();
        _net.VideoClosed();
        _net.VideoDisplayFails();
        Assert.Equal((1, 1), (_skips, _fails));
        Assert.Equal(_now.AddSeconds(30), seenByReward);
        // The late display failure is still reported, although the fail continuation no longer
        // runs. Displaying, clicking and closing send no report.
        Assert.Equal(["video_reward_sucess", "show_video_fail"], _rec.Lines);
    }

    [Fact]
    public void A_scene_change_forgets_the_rewarded_request()
    {
        AdsManager ads = Start();
        _net.VideoReady = true;
        Skip(ads);
        Assert.Contains("show rv", _net.Calls);
        // The level load replaces the scene in which the request was made, so the reward and
        // failure events that follow have nothing to call.
        _w.LoadLevel(1);
        _net.VideoReward();
        _net.VideoDisplayFails();
        Assert.Equal((0, 0), (_skips, _fails));
    }

    [Fact]
    public void Marketing_mode_and_no_ads_stop_interstitials_and_the_banner_but_not_rewarded_videos()
    {
        AdsManager ads = Start();
        _now = Noon.AddMinutes(5);
        UserData.Instance.currentSceneIndex = 5;
        _net.InterReady = true;
        _net.Calls.Clear();

        DebugOptions.Current.HideUIAndAds = true;
        Assert.False(UserData.Instance.canAds);
        Assert.Equal(["hide banner"], _net.Calls);
        // Here the request returns true and calls back at once, so the game carries on as if an ad
        // had run. With only canAds switched off it returns false and does not call back.
        Assert.True(ads.TryToShowInterstitial(Callback));
        Assert.Equal(1, _callbacks);
        ads.ShowBanner();
        _net.VideoReady = true;
        Skip(ads);
        Assert.Equal(["hide banner", "show rv"], _net.Calls);
        Assert.DoesNotContain(_rec.Lines, l => l.Contains("inter", StringComparison.Ordinal));

        DebugOptions.Current.HideUIAndAds = false;
        ads.ShowBanner();
        Assert.True(_net.BannerShown);
        Assert.True(ads.TryToShowInterstitial(Callback));
        // Still 1, because a real ad is now open and its callback waits for the close.
        Assert.Equal(1, _callbacks);
        Assert.Equal("show inter", _net.Calls[^1]);
    }
}
