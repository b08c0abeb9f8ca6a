/*
 * Checks which reports FirebaseManager sends, in what order and when, and how LocalAnalytics
 * stores them. In the first class, Start() installs one recorder for both analytics and
 * attribution, so a single list shows both in order, with attribution lines marked "af:". It then
 * loads the start-up scene and backdates the session and level clocks. Tests set the player
 * record, clear the recorder, call a report method and compare the whole list, so an extra,
 * missing or reordered line fails. The second class needs no game world and reads back the files
 * and the trace.
 */
using System.Text.Json;
using Tumbrix.Game.Tests.Core;
using Vantri;

namespace Tumbrix.Game.Tests.Services;

[Collection(EngineCollection.Name)]
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Fourteen levels make index 12 valid, which the two-digit case of the win test needs.
    /// </summary>
    readonly GameWorld _w = new(levels: 14);
    RecordingAnalytics _rec = new();

    public void Dispose() => _w.Dispose();

    // The start-up scene brings the analytics singleton; its readiness check ends in the first frame.
    FirebaseManager Start(RecordingAnalytics? rec = null)
    {
        // A test can pass its own recorder to make the readiness check stay open or fail.
        _rec = rec ?? new RecordingAnalytics();
        ServiceLayer.Analytics = _rec;
        ServiceLayer.Attribution = _rec;
        ServiceLayer.RemoteConfig = new HttpRemoteConfig("", TimeSpan.FromSeconds(1));
        AdNetwork.Current = new FakeAdNetwork();
        _w.Host.LoadScene("SplashScene");
        _w.Host.Step(2);
        // The extra half second is a margin: reports give whole seconds, so 61.5 still reads as 61
        // if the test takes a little time. The level clock below works the same way, with 4.5 read
        // as 4.
        MySetting.LONG_START_SESSION = DateTime.UtcNow.Ticks - 61 * TimeSpan.TicksPerSecond - TimeSpan.TicksPerSecond / 2;
        MySetting.TIME_START_LEVEL = DateTime.UtcNow.Ticks - 4 * TimeSpan.TicksPerSecond - TimeSpan.TicksPerSecond / 2;
        return FirebaseManager.Instance!;
    }

    [Fact]
    public void Start_up_sets_identity_and_logs_in_once()
    {
        FirebaseManager fm = Start();
        Assert.True(fm.firebaseInitialized);
        Assert.Equal(DependencyStatus.Available, fm.dependencyStatus);
        Assert.Equal(["collection True", "prop sign_up_method=Google", "userId", "timeout 30", "login"], _rec.Lines);
        Assert.True(SpinWait.SpinUntil(() => { fm.remote.Pump(); return fm.remote.FetchDone; }, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void Wins_report_first_win_fails_completion_and_the_level_with_first_session_copies_once()
    {
        FirebaseManager fm = Start();
        UserData record = UserData.Instance;
        // The "s0_" copies below depend on this flag.
        Assert.True(record.isFirstSession);
        record.currentSceneIndex = 3;
        // Two earlier failures, which the win must report as failcount=2 and then reset to 0.
        MySetting.INT_FAIL_LEVEL_COUNT = 2;
        _rec.Clear();

        fm.WinLevel();
        Assert.Equal(
        [
            "fist_win level=3 attempts=1 total_time_play=61", "s0_fist_win level=3 attempts=1 total_time_play=61",
            "level_fail level=3 failcount=2", "s0_level_fail level=3 failcount=2",
            "level_complete level=3 timeplayed=4", "s0_level_complete level=3 timeplayed=4",
            "win_level_3", "s0_win_level_3",
        ], _rec.Lines);
        Assert.Equal(0, MySetting.INT_FAIL_LEVEL_COUNT);
        // The win list is what makes a later win of level 3 no longer a first win.
        Assert.Equal([3], record.WinLevelIndex);

        // The same level again: no first win, no second copies.
        _rec.Clear();
        fm.WinLevel();
        // The session is still the first one, yet no copies appear, because each of these names
        // has already sent its copy. failcount is 0 after the reset by the first win.
        Assert.Equal(["level_fail level=3 failcount=0", "level_complete level=3 timeplayed=4", "win_level_3"], _rec.Lines);

        // From index 10 on the level goes as a parameter, and "win_level" is a name of its own.
        record.currentSceneIndex = 12;
        // The attempts value in the reports is read from this table, so 4 must come back below.
        record.TryCountToWinByLevelIndex[12] = 4;
        _rec.Clear();
        fm.WinLevel();
        // Copies are limited by event name, not by level: "fist_win" was copied for level 3 and is
        // not copied for 12, while "win_level" is new and gets its copy.
        Assert.Equal(
        [
            "fist_win level=12 attempts=4 total_time_play=61", "level_fail level=12 failcount=0", "level_complete level=12 timeplayed=4",
            "win_level level=12 attempts=4", "s0_win_level level=12 attempts=4",
        ], _rec.Lines);
    }

    [Fact]
    public void A_later_session_sends_no_copies_and_a_loss_counts_the_failure()
    {
        FirebaseManager fm = Start();
        UserData.Instance.isFirstSession = false;
        UserData.Instance.currentSceneIndex = 5;
        MySetting.INT_FAIL_LEVEL_COUNT = 0;
        _rec.Clear();

        fm.LoseLevel();
        Assert.Equal(["lose_level level=5", "level_complete level=5 timeplayed=4"], _rec.Lines);
        // The loss adds to the fail counter that a win reports and clears, and it also counts as
        // an attempt at level 5.
        Assert.Equal(1, MySetting.INT_FAIL_LEVEL_COUNT);
        Assert.Equal(1, UserData.Instance.GetAttemps(5));
    }

    [Fact]
    public void Entering_a_level_reports_it_except_the_first_of_the_catalogue()
    {
        Start();
        _rec.Clear();
        UserData.Instance.isFirstSession = false;
        UserData.Instance.currentSceneIndex = 0;
        // Index 0 must send nothing, so the only event in the list comes from the load of level 2.
        _w.LoadLevel(0);
        UserData.Instance.currentSceneIndex = 2;
        _w.LoadLevel(2);
        Assert.Equal(["play_level level=2"], _rec.Events);
    }

    [Fact]
    public void Advertising_reports_go_by_their_names_and_three_also_to_attribution()
    {
        FirebaseManager fm = Start();
        UserData.Instance.isFirstSession = false;
        _rec.Clear();
        // Pairs each call with its exact output. The recorder is cleared before each pair, so no
        // entry can hide behind another's lines.
        var table = new (Action call, string[] lines)[]
        {
            (fm.UserAttemptRequestInter, ["show_inter_attempt", "af:af_inters_ad_eligible"]),
            (fm.ShowInter, ["show_inter", "af:af_inters_api_called"]),
            (fm.AdInterDisplayed, ["show_inter_success", "af:af_inters_ad_displayed"]),
            (fm.RequestLoadInter, ["request_inter"]),
            (fm.OnInterstitialLoadedEvent, ["load_inter_success"]),
            (fm.CloseInter, ["close_inter"]),
            (() => fm.ShowVideo(AdLocation.SkipLevel), ["show_video location=SkipLevel"]),
            (() => fm.LoadVideoFail(204), ["show_video_fail ErrorCode=204"]),
            (fm.ShowVideoFail, ["show_video_fail"]),
            (fm.VideoRewardSuccess, ["video_reward_sucess"]),
            (fm.ClearAllLevel, ["clear_all_level"]),
        };
        foreach ((Action call, string[] lines) in table)
        {
            _rec.Clear();
            call();
            Assert.Equal(lines, _rec.Lines);
        }
    }

    [Fact]
    public void Events_before_the_service_is_ready_wait_for_it_in_order()
    {
        // A null status leaves the readiness check unanswered until the test sets its result.
        var pending = new RecordingAnalytics(status: null);
        FirebaseManager fm = Start(pending);
        UserData.Instance.currentSceneIndex = 4;
        fm.LoseLevel();
        fm.UserAttemptRequestInter();
        Assert.False(fm.firebaseInitialized);
        // Attribution does not wait for the analytics service, so this line goes out at once while
        // the others are held back.
        Assert.Equal(["af:af_inters_ad_eligible"], pending.Lines);

        pending.Check.SetResult(DependencyStatus.Available);
        // The held events are sent during the next frame.
        _w.Host.Step(1);
        // The attribution line comes first although the loss was called before it. The rest keep
        // their call order, each followed by its first-session copy.
        Assert.Equal(
        [
            "af:af_inters_ad_eligible", "lose_level level=4", "s0_lose_level level=4",
            "level_complete level=4 timeplayed=4", "s0_level_complete level=4 timeplayed=4",
            "show_inter_attempt", "s0_show_inter_attempt",
        ], pending.Events);
    }

    [Fact]
    public void A_service_that_cannot_start_leaves_the_game_playing_without_reports()
    {
        FirebaseManager fm = Start(new RecordingAnalytics(DependencyStatus.UnavailableOther));
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableOther", _w.Errors);
        // The start-up error is dropped so that the later check sees only what the report calls
        // log.
        _w.Errors.Clear();
        MySetting.INT_FAIL_LEVEL_COUNT = 0;

        fm.LoseLevel();
        fm.WinLevel();
        fm.PlayLevel();
        fm.UserAttemptRequestInter();
        // The loss still counts, but the win leaves the counter alone: a working service would
        // have reset it to 0 here.
        Assert.Equal(1, MySetting.INT_FAIL_LEVEL_COUNT);
        // Four report calls leave just one error line.
        Assert.Equal(["firebaseInitialized false!"], _w.Errors);
        Assert.Equal(["af:af_inters_ad_eligible"], _rec.Lines);
        // Without the service the remote settings are not fetched either.
        Assert.False(fm.remote.FetchDone);
    }

    [Fact]
    public void Quitting_ends_the_first_session_and_records_the_level()
    {
        Start();
        UserData.Instance.currentSceneIndex = 3;
        _rec.Clear();
        // Quitting must both send the level property and write the save file, which is read back
        // from disk below.
        _w.Host.Runtime.Quit();
        Assert.Equal(["prop currentLevel=3"], _rec.Lines);
        Assert.False(JsonDocument.Parse(File.ReadAllText(_w.SavePath)).RootElement.GetProperty("isFirstSession").GetBoolean());
    }
}

public sealed class LocalAnalyticsTests : IDisposable
{
    /// <summary>
    /// A fresh name for each run keeps runs from reading each other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tumbrix-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The trace is global state, so it is closed here too in case the test stopped before its
        // own close.
        Trace.Close();
        // A folder that is missing or still in use raises an IOException, and a failed clean-up
        // should not fail the test.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Every_call_is_a_json_line_in_the_file_and_the_trace_and_the_file_rotates_whole_lines()
    {
        Directory.CreateDirectory(_dir);
        var trace = new MemoryStream();
        Trace.Open(trace);
        // The limit of 1200 bytes is small enough for these few lines to cause a rotation. The
        // block disposes the sink before the files are read.
        using (var sink = new LocalAnalytics(_dir, "", sizeLimit: 1200))
        {
            Assert.Equal(DependencyStatus.Available, await sink.CheckAndFixDependenciesAsync());
            sink.SetUserId("device-1");
            // The three parameters are a string, a long and a double, to show that each keeps its
            // type in the JSON: "2", 2 and 1.5.
            for (int i = 0; i < 8; i++)
                sink.LogEvent("fist_win", [new Parameter("level", i.ToString(System.Globalization.CultureInfo.InvariantCulture)), new Parameter("attempts", 2L), new Parameter("timeplayed", 1.5)]);
            sink.SendEvent("af_inters_ad_eligible", null);
        }
        Trace.Close();

        string rotated = Path.Combine(_dir, LocalAnalytics.RotatedFileName);
        Assert.True(File.Exists(rotated));
        // The rotated file holds the older lines, so it is read first to restore the order of the
        // calls. Parsing each line alone would fail if the rotation had cut one in two.
        List<JsonElement> lines = File.ReadAllLines(rotated).Concat(File.ReadAllLines(Path.Combine(_dir, LocalAnalytics.FileName)))
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // One user id, eight events and one attribution line; the availability check writes
        // nothing.
        Assert.Equal(10, lines.Count);
        Assert.Equal("userId", lines[0].GetProperty("kind").GetString());
        JsonElement win = lines[3];
        Assert.Equal("device-1", win.GetProperty("user").GetString());
        Assert.Equal("fist_win", win.GetProperty("name").GetString());
        Assert.Equal("""{"level":"2","attempts":2,"timeplayed":1.5}""", win.GetProperty("params").GetRawText());
        Assert.Equal("attribution", lines[^1].GetProperty("kind").GetString());
        Assert.Equal("af_inters_ad_eligible", lines[^1].GetProperty("name").GetString());

        // MemoryStream.ToArray still works after the stream is closed, so the trace can be closed
        // first and read afterwards.
        string[] traced = System.Text.Encoding.UTF8.GetString(trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Filtering by event type lets the trace hold other entries without upsetting the count.
        Assert.Equal(10, traced.Count(l => l.Contains("\"event\":\"analytics\"", StringComparison.Ordinal)));
    }
}
