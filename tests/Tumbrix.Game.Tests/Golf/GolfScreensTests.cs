/*
 * Plays the golf range in a headless-style PlayWorld and checks the screens around a shot: the end
 * panel, the Next button behind its connectivity probe, the drag line, the settings popup and the
 * counters. A test opens its world with Open, drives it through GolfRange, the hand or a button's
 * onClick, steps frames, then reads the live ManageMyUI. Probe tests first start a local Page and
 * pass its address to Gate, which fills the static BuildSettings.Current. Strokes, pause and scene
 * index are shared statics too, so values a test depends on must be set after its world exists.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Golf;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because these tests
/// write statics such as BuildSettings.Current, MySetting and UserData.Instance.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GolfScreensTests : IDisposable
{
    // A web page on 127.0.0.1 that answers after a delay, or an address where nothing listens.
    sealed class Page : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; the number is known after Start, which is why
        /// Address is built from LocalEndpoint.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        /// <summary>
        /// With refuse set, the listener is started just long enough to learn a free port and then
        /// stopped, so a connection to Address finds nobody there. Otherwise one thread answers
        /// callers in turn, each after delayMs.
        /// </summary>
        public Page(int delayMs, bool refuse = false)
        {
            _listener.Start();
            Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            if (refuse)
            {
                _listener.Stop();
                return;
            }
            // A background thread cannot keep the test process alive while it blocks in
            // AcceptTcpClient.
            new Thread(() =>
            {
                try
                {
                    while (true)
                    {
                        using TcpClient client = _listener.AcceptTcpClient();
                        NetworkStream stream = client.GetStream();
                        // The request is read byte by byte up to the blank line that ends its
                        // headers, or until the caller hangs up and Read returns 0.
                        var request = new StringBuilder();
                        var one = new byte[1];
                        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && stream.Read(one) == 1) request.Append((char)one[0]);
                        // The delay falls between request and reply, so the caller is connected
                        // but still unanswered for that long.
                        Thread.Sleep(delayMs);
                        // Content-Length must equal the length of the body, here the five letters
                        // of hello.
                        stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello"));
                    }
                }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException) { }
            }) { IsBackground = true }.Start();
        }

        public string Address { get; }

        /// <summary>
        /// Stopping the listener makes the pending AcceptTcpClient throw, and the filtered catch
        /// then ends the thread quietly.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so a gate set by one
    /// test does not reach the next.
    /// </summary>
    public void Dispose() => BuildSettings.Current = null;

    /// <summary>
    /// Builds the settings from JSON text. The bool is spelled out by hand because its ToString
    /// gives "True", which is not JSON. The half-second timeout bounds what a Page may delay if its
    /// probe is to succeed.
    /// </summary>
    static void Gate(bool required, string address = "http://127.0.0.1:9/") =>
        BuildSettings.Current = BuildSettings.Parse(
            $$"""{ "connectivityProbe": { "address": "{{address}}", "timeoutSeconds": 0.5, "requiredForNext": {{(required ? "true" : "false")}} } }""", "test settings");

    // Index 0 of the catalogue, whose next and replay scenes stand in as plain ranges.
    // The world forgets the process's settings as it starts; the test's own are put in after that.
    static PlayWorld Open(Action? settings = null)
    {
        var world = new PlayWorld(scenes: new Dictionary<string, string>
        {
            ["Range"] = GolfRange.Scene(),
            ["Hole_01"] = PlayWorld.Range(),
            ["Hole_02"] = PlayWorld.Range(),
        });
        // Starting from index 0 makes a move to the next hole visible as 1, and a replay as 0 in
        // Hole_01.
        UserData.Instance.currentSceneIndex = 0;
        // Runs before Load, so that the scene already starts under these settings.
        settings?.Invoke();
        world.Load("Range");
        world.Step(3);
        return world;
    }

    // Frames run faster than the network: the probe's answer is waited for in real time.
    static bool StepWhileWaiting(PlayWorld world, Func<bool> done)
    {
        // The five-second limit is wall-clock time, ten times the probe's own timeout, and turns a
        // hang into a false result. The condition is checked before the first step, so one that
        // already holds costs no frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 5) return false;
            Thread.Sleep(5);
            world.Step();
        }
        return true;
    }

    static ManageMyUI Ui => GolfRange.Screens;

    static string Caption => Ui.btn_Win_Next!.transform.GetChild(0).GetComponent<Text>()!.text;

    static void Win(PlayWorld world, int shots)
    {
        // The count is written before the win so that the end panel has the strokes to score; 100
        // frames then outlast its delay of 90.
        MySetting.INT_HIT_COUNT = shots;
        GolfRange.Manager.SetGameWin();
        world.Step(100);
    }

    [Fact]
    public void The_end_panel_opens_one_and_a_half_seconds_after_a_win_naming_the_score()
    {
        using PlayWorld world = Open();
        MySetting.INT_HIT_COUNT = 3;
        GolfRange.Manager.SetGameWin();
        world.Step();
        Assert.Equal("0", Ui.tmpHitCount!.text);
        // At 60 frames a second the delay is 90 frames. The panel is still shut after 1 + 85 = 86
        // frames and open after 8 more, at 94.
        world.Step(85);
        Assert.False(Ui.rct_PnlWin!.gameObject.activeSelf);
        world.Step(8);
        Assert.True(Ui.rct_PnlWin.gameObject.activeSelf);
        Assert.Equal("You Made A Birdie!", Ui.tmp_gameOverText!.text);
        Assert.Equal("CONGRATULATIONS!", Ui.tmp_Win_Label!.text);
        Assert.Equal([true, false, false], new[] { Ui.btn_Win_Next!, Ui.btn_Win_Replay!, Ui.btn_Win_Skip! }.Select(b => b.gameObject.activeSelf));
        Assert.False(Ui.tmpLevel!.gameObject.activeSelf);
    }

    // A golf hole can close the catalogue: its end panel is then the course card.
    [Fact]
    public void A_win_on_the_last_hole_of_the_first_pass_shows_the_course_total()
    {
        using PlayWorld world = Open();
        UserData record = UserData.Instance;
        // Only the index moves to the last hole; the scene played is still the range. The total is
        // the 2 strokes stored for hole 0 plus the 3 of this win, hence 5.
        record.currentSceneIndex = Vantri.SOLevelManager.Instance!.SceneNames.Count - 1;
        record.StrokesByLevelIndex[0] = 2;
        Win(world, 3);
        Assert.Equal("COURSE COMPLETE!", Ui.tmp_Win_Label!.text);
        Assert.Equal("5 strokes in all", Ui.tmp_gameOverText!.text);
    }

    [Fact]
    public void A_loss_offers_replay_and_skip_and_a_failed_skip_says_so()
    {
        using PlayWorld world = Open();
        GolfRange.Manager.StartReset();
        world.Step(160);
        Assert.True(Ui.rct_PnlWin!.gameObject.activeSelf);
        Assert.Equal([false, true, true], new[] { Ui.btn_Win_Next!, Ui.btn_Win_Replay!, Ui.btn_Win_Skip! }.Select(b => b.gameObject.activeSelf));
        // No heading; dressed as the course holes' miss: ribbon folded away, ✗ in the medal.
        Assert.Equal("", Ui.tmp_Win_Label!.text);
        Assert.False(Ui.tmp_Win_Label.transform.parent!.GetComponent<Image>()!.enabled);
        Assert.Equal("✗", Ui.go_WinMedal!.transform.Find("Star")!.GetComponent<Text>()!.text);
        Assert.Equal(UIGame.LoseRibbon, Ui.tmp_Win_Label.transform.parent!.GetComponent<Image>()!.color);
        Assert.NotEqual("", Ui.tmp_gameOverText!.text);

        // The skip's failure callback is called directly, so no real skip has to be attempted.
        world.Game.OnSkipFail();
        Assert.Equal(ManageMyUI.SkipFailMessage, Ui.tmp_Message!.text);
    }

    [Fact]
    public void Without_the_gate_next_moves_on_at_once()
    {
        using PlayWorld world = Open(() => Gate(required: false));
        Win(world, 1);
        Ui.btn_Win_Next!.onClick.Invoke();
        Assert.False(Ui.ProbeRunning);
        // No frame is stepped after the click, so the index has to change inside the click handler
        // itself.
        Assert.Equal(1, UserData.Instance.currentSceneIndex);
    }

    [Fact]
    public void With_the_gate_next_waits_for_the_probe_saying_so_and_moves_on_when_it_connects()
    {
        // 300 ms is long enough to catch the probe running one frame later, yet inside the 500 ms
        // timeout, so it still connects.
        using var page = new Page(delayMs: 300);
        using PlayWorld world = Open(() => Gate(required: true, page.Address));
        Win(world, 1);
        Ui.btn_Win_Next!.onClick.Invoke();
        world.Step();
        Assert.True(Ui.ProbeRunning);
        Assert.Equal(ManageMyUI.CheckingCaption, Caption);
        Ui.btn_Win_Next.onClick.Invoke(); // a second press while it runs is not a second probe
        Assert.True(StepWhileWaiting(world, () => UserData.Instance.currentSceneIndex == 1));
        // A probe that connects must not count towards the presses that turn Next into Replay.
        Assert.Equal(0, Ui.NoInternetPresses);
    }

    [Fact]
    public void With_the_gate_and_no_connection_next_warns_twice_turns_into_replay_then_replays()
    {
        using var page = new Page(0, refuse: true);
        using PlayWorld world = Open(() => Gate(required: true, page.Address));
        Win(world, 1);
        string[] seen = new string[3];
        for (int press = 0; press < 3; press++)
        {
            Ui.btn_Win_Next!.onClick.Invoke();
            Assert.True(StepWhileWaiting(world, () => !Ui.ProbeRunning));
            // One more frame after the probe ends lets the screen show its result before it is
            // read.
            world.Step();
            // The first two presses are judged by the warning text, the third by the button's
            // caption, which has become Replay.
            seen[press] = press < 2 ? Ui.tmp_gameOverText!.text : Caption;
        }
        Assert.Equal([ManageMyUI.NoInternetText, ManageMyUI.NoInternetText, "Replay"], seen);
        Assert.True(Tween.IsTweening(Ui.tmp_gameOverText!.transform));
        Assert.Equal(0, UserData.Instance.currentSceneIndex);

        // The fourth press acts on the new caption: it loads the scene of index 0 again and leaves
        // the index alone.
        Ui.btn_Win_Next!.onClick.Invoke();
        Assert.True(StepWhileWaiting(world, () => SceneManager.GetActiveScene().name == "Hole_01"));
        Assert.Equal(0, UserData.Instance.currentSceneIndex);
    }

    [Fact]
    public void The_drag_line_follows_the_aim_and_vanishes_when_the_ball_no_longer_takes_a_stroke()
    {
        using PlayWorld world = Open();
        GolfRange.Press(world, new Vector2(0, -300));
        Image line = Ui.img_lineDrag!;
        Assert.True(line.gameObject.activeSelf);
        Assert.True(Ui.rct_firstTouch!.gameObject.activeSelf);
        // The drag is 300 screen pixels, while the line is sized in units of the effect's
        // rectangle, so the length is scaled by rectangle height over screen height. A rectangle
        // twice the screen's height would give 600.
        Assert.Equal(300f * Ui.rct_effDrag!.rect.height / PlayWorld.Height, line.rectTransform.sizeDelta.y, 1);

        // The state is forced by hand, so the line must vanish because of the ball and not because
        // of a new gesture.
        GolfRange.Ball.ballState = GolfBall.BallState.Finish;
        world.Step();
        Assert.False(line.gameObject.activeSelf);
        Assert.False(Ui.rct_firstTouch.gameObject.activeSelf);
    }

    [Fact]
    public void Escape_opens_the_settings_which_hold_the_shot_until_closed()
    {
        using PlayWorld world = Open();
        GameObject panel = Ui.go_popupSetting!;
        Assert.False(panel.activeSelf);
        world.Hand.PressKey = KeyCode.Escape;
        world.Step(2);
        Assert.True(panel.activeSelf);
        Assert.True(MySetting.BOOL_IS_PAUSE);

        GolfRange.Shoot(world, new Vector2(0, -200), from: new Vector2(540, 300));
        world.Step(5);
        Assert.Equal(0, MySetting.INT_HIT_COUNT);
        // A drag that starts off the window is held back too: the popup stops every point.
        int touches = 0;
        CoreGame.OnStartTouch += _ => touches++;
        GolfRange.Shoot(world, new Vector2(-600, -200), from: new Vector2(PlayWorld.Width + 50, 900));
        world.Step(5);
        Assert.Equal(0, touches);
        Assert.Equal(0, MySetting.INT_HIT_COUNT);

        panel.GetComponent<ManagePanelSetting>()!.buttonClose!.onClick.Invoke();
        Assert.False(panel.activeSelf);
        Assert.False(MySetting.BOOL_IS_PAUSE);
        // The same drag that was refused while the popup was open now counts, which shows that the
        // popup, not the aim, held it back.
        GolfRange.Shoot(world, new Vector2(0, -200), from: new Vector2(540, 300));
        world.Step(5);
        Assert.Equal(1, MySetting.INT_HIT_COUNT);
    }

    // The ball drops, the player opens the settings before the end panel comes up: the panel closes
    // them, and the hold on the shot must go with them, or the next golf hole never takes a shot.
    [Fact]
    public void Settings_opened_just_after_a_win_are_closed_by_the_end_panel_and_hold_nothing_after()
    {
        using PlayWorld world = Open();
        GolfRange.Manager.SetGameWin();
        // The settings open about 22 frames after the win, well before the panel is due at 90; the
        // 100 frames that follow carry the test past that moment.
        world.Step(20);
        world.Hand.PressKey = KeyCode.Escape;
        world.Step(2);
        Assert.True(Ui.go_popupSetting!.activeSelf);
        world.Step(100);
        Assert.True(Ui.rct_PnlWin!.gameObject.activeSelf);
        Assert.False(Ui.go_popupSetting.activeSelf);
        Assert.False(MySetting.BOOL_IS_PAUSE);
    }

    [Fact]
    public void Marketing_mode_hides_the_counters_from_the_start()
    {
        using PlayWorld world = Open(() => DebugOptions.isMarketing = true);
        Assert.False(Ui.tmpHitCount!.gameObject.activeSelf);
        Assert.False(Ui.tmpLevel!.gameObject.activeSelf);
    }
}
