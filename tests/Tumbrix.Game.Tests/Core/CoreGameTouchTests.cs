/*
 * Puts fingers on a simulated screen and checks how CoreGame turns them into drags, strokes and
 * events. A test changes the fingers with Press, Lift or Fingers.Down, runs physics steps so the
 * game can see the change, then reads the log and the game's touch fields. Finger positions are in
 * pixels. StartTouchPos and TouchVector divide both axes by the screen's width, whereas the fields
 * ending in Vp divide x by the width and y by the height.
 */
namespace Tumbrix.Game.Tests.Core;

/// <summary>
/// Keeps these tests from running beside others of the collection, with which they share static
/// events and the static Trace.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CoreGameTouchTests : IDisposable
{
    readonly GameWorld _w = new();
    readonly EventLog _log = new();

    public CoreGameTouchTests()
    {
        _w.LoadLevel(0);
        // Subscribed after the level has loaded, so only what the test itself causes is logged.
        _log.Listen();
    }

    public void Dispose() => _w.Dispose();

    CoreGame Game => _w.Game;

    [Fact]
    public void A_tap_lasting_one_physics_step_is_a_stroke_announced_before_the_first_stroke()
    {
        _w.Press(540, 600);
        _w.Physics(1);
        _w.Lift();
        _w.Physics(2);

        Assert.Equal(1, Game.strokeCount);
        // The number is the stroke count when the event is raised: still 0 at the touch, already 1
        // at the stroke.
        Assert.Equal(new[] { "touch:0", "firstTouch:0", "stroke:1", "firstStroke:1" }, _log.Lines);
        Assert.False(Game.IsTouching);

        _w.Press(540, 600);
        _w.Physics(1);
        _w.Lift();
        _w.Physics(2);
        Assert.Equal(2, Game.strokeCount);
        // The second tap repeats touch and stroke only; the two "first" events are raised once per
        // level.
        Assert.Equal(new[] { "touch:0", "firstTouch:0", "stroke:1", "firstStroke:1", "touch:1", "stroke:2" }, _log.Lines);
        _w.AssertNoErrors();
    }

    [Fact]
    public void A_release_the_launchable_object_refuses_counts_nothing_and_raises_nothing()
    {
        // Refusing affects the release alone: the touch events below are still raised, but the
        // count stays 0.
        Game.GetCanStartStroke = () => false;
        _w.Press(540, 600);
        _w.Physics(3);
        _w.Lift();
        _w.Physics(2);

        Assert.Equal(0, Game.strokeCount);
        Assert.Equal(new[] { "touch:0", "firstTouch:0" }, _log.Lines);
    }

    [Fact]
    public void A_finger_lifted_for_a_single_frame_and_put_down_elsewhere_starts_a_drag_of_its_own()
    {
        // Physics steps run fewer than frames: the one frame that shows the lift may fall between
        // two steps, and the next step already sees the new press.
        _w.Press(540, 600);
        _w.Physics(3);
        _w.Lift();
        _w.Host.Step(1);
        _w.Press(108, 192);
        _w.Physics(2);

        // The first press ends as a release does (here a tap, which this world counts), then the second begins.
        Assert.Equal(new[] { "touch:0", "firstTouch:0", "stroke:1", "firstStroke:1", "touch:1" }, _log.Lines);
        // The start must be the second press; a missed lift would have left it at the first one,
        // as a single long drag.
        AssertClose(new Vector2(108f / GameWorld.Width, 192f / GameWorld.Width), Game.StartTouchPos);
    }

    [Fact]
    public void The_drag_is_in_screen_widths_and_the_touch_down_step_still_measures_from_the_old_start()
    {
        const float w = GameWorld.Width, h = GameWorld.Height;
        _w.Press(108, 192);
        _w.Physics(1);
        // No earlier drag exists, so the old start is zero and the vector equals the press
        // position itself.
        AssertClose(new Vector2(108 / w, 192 / w), Game.TouchVector);
        AssertClose(new Vector2(108 / w, 192 / w), Game.StartTouchPos);
        AssertClose(new Vector2(108 / w, 192 / h), Game.StartTouchPosVp);

        // Pressing while the finger is down moves it: 324 - 108 = 216 pixels across and none up,
        // with the start unchanged.
        _w.Press(324, 192);
        _w.Physics(1);
        AssertClose(new Vector2(216 / w, 0), Game.TouchVector);
        AssertClose(new Vector2(324 / w, 192 / h), Game.CurrentTouchPosVp);

        _w.Lift();
        _w.Physics(2);
        // Lifting keeps the last drag vector instead of clearing it.
        AssertClose(new Vector2(216 / w, 0), Game.TouchVector);

        _w.Press(540, 960);
        _w.Physics(1);
        // The first step of the new press measures from the old start (108, 192), giving 432 by
        // 768 pixels. The next step measures from the new start and gives zero.
        AssertClose(new Vector2((540 - 108) / w, (960 - 192) / w), Game.TouchVector);
        _w.Physics(1);
        AssertClose(Vector2.zero, Game.TouchVector);
    }

    [Fact]
    public void A_second_finger_cancels_the_drag_and_the_finger_left_starts_a_new_one()
    {
        _w.Press(300, 300);
        _w.Physics(1);
        // Added to the list directly because Press would leave only one finger down.
        _w.Fingers.Down.Add(new Vector2(800, 800));
        _w.Physics(2);
        Assert.False(Game.IsTouching);

        // Back to one finger. It starts afresh at its own position, not at the first press.
        _w.Press(400, 500);
        _w.Physics(2);
        Assert.True(Game.IsTouching);
        AssertClose(new Vector2(400f / GameWorld.Width, 500f / GameWorld.Width), Game.StartTouchPos);
        Assert.Equal(0, Game.strokeCount);

        _w.Lift();
        _w.Physics(2);
        Assert.Equal(1, Game.strokeCount);
        // The cancelled drag leaves a touch without a stroke. The second touch also shows 0
        // strokes, and firstTouch does not come again.
        Assert.Equal(new[] { "touch:0", "firstTouch:0", "touch:0", "stroke:1", "firstStroke:1" }, _log.Lines);
    }

    [Fact]
    public void Lifting_two_fingers_at_once_counts_no_stroke()
    {
        _w.Press(300, 300);
        _w.Physics(1);
        _w.Fingers.Down.Add(new Vector2(800, 800));
        _w.Physics(1);
        // The step with two fingers has already cancelled the drag, so this lift has no stroke to
        // end.
        _w.Lift();
        _w.Physics(2);
        Assert.Equal(0, Game.strokeCount);
    }

    [Fact]
    public void A_pause_during_a_drag_cancels_it_and_resuming_with_the_finger_down_is_a_new_touch()
    {
        _w.Press(300, 300);
        _w.Physics(1);
        Game.State = CoreGame.GameState.Pause;
        // The game notices the pause in this step and clears both the vector and the start.
        _w.Physics(1);
        Assert.False(Game.IsTouching);
        AssertClose(Vector2.zero, Game.TouchVector);
        AssertClose(Vector2.zero, Game.StartTouchPos);

        // A lift during the pause belongs to no drag, so nothing is counted.
        _w.Lift();
        _w.Physics(2);
        Assert.Equal(0, Game.strokeCount);

        // The finger goes down while still paused; its touch is announced only in the step after
        // play resumes.
        _w.Press(500, 500);
        _w.Physics(1);
        Game.State = CoreGame.GameState.Playing;
        _w.Physics(1);
        Assert.True(Game.IsTouching);
        Assert.Equal(new[] { "touch:0", "firstTouch:0", "touch:0" }, _log.Lines);
    }

    [Fact]
    public void A_finger_the_UI_took_stays_untracked_off_the_UI_and_one_from_the_course_stays_tracked_over_it()
    {
        _w.Host.LoadScene("PanelLevel");
        // Loading another scene ends the earlier subscriptions, so the log has to listen again.
        _log.Listen();
        _w.Press(200, 900);
        _w.Physics(2);
        // On this scene x = 200 and x = 300 lie over the panel and x = 800 lies beside it, all at
        // y = 900. Where the finger first went down decides who owns it.
        Assert.True(Game.cursorOnUI);
        Assert.False(Game.IsTouching);

        // Sliding off the panel does not make it the game's finger, and its lift is no stroke.
        _w.Press(800, 900);
        _w.Physics(2);
        Assert.False(Game.IsTouching);
        _w.Lift();
        _w.Physics(2);
        Assert.Empty(_log.Lines);

        // A press on the course is the game's wherever it goes: released over the panel, it is a stroke.
        _w.Press(800, 900);
        _w.Physics(2);
        Assert.True(Game.IsTouching);
        AssertClose(new Vector2(800f / GameWorld.Width, 900f / GameWorld.Width), Game.StartTouchPos);
        _w.Press(300, 900);
        _w.Physics(1);
        Assert.True(Game.IsTouching);
        _w.Lift();
        _w.Physics(2);
        Assert.Equal(new[] { "touch:0", "firstTouch:0", "stroke:1", "firstStroke:1" }, _log.Lines);
    }

    [Fact]
    public void After_the_outcome_touches_are_no_longer_tracked()
    {
        // The loss sets the state to Finish; the tap after it adds neither a touch nor a stroke to
        // the log.
        Game.LoseGame();
        _w.Press(300, 300);
        _w.Physics(1);
        _w.Lift();
        _w.Physics(2);
        Assert.Equal(0, Game.strokeCount);
        Assert.Equal(new[] { "lose:0" }, _log.Lines);
    }

    [Fact]
    public void Trace_names_each_event_with_the_stroke_count()
    {
        using var trace = new MemoryStream();
        Trace.Open(trace);
        try
        {
            _w.Press(540, 600);
            _w.Physics(1);
            _w.Lift();
            _w.Physics(2);
            // Called without another touch, so the win carries the count of the one stroke before
            // it.
            Game.WinGame();
        }
        finally
        {
            // Trace is static, so it is closed even when a step throws; otherwise later tests
            // would write into this stream.
            Trace.Close();
        }
        var events = new List<string>();
        // The trace holds one JSON object per line. Only names beginning with "On" are kept, and
        // strokeCount is read from those alone, so other kinds of line need not have it.
        foreach (string line in System.Text.Encoding.UTF8.GetString(trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            string name = doc.RootElement.GetProperty("event").GetString()!;
            if (name.StartsWith("On", StringComparison.Ordinal))
                events.Add(name + ":" + doc.RootElement.GetProperty("strokeCount").GetInt32());
        }
        Assert.Equal(new[] { "OnStartTouch:0", "OnFirstTouch:0", "OnStartStroke:1", "OnFirstStroke:1", "OnGameWin:1" }, events);
    }

    /// <summary>
    /// Allows for rounding in the divisions by the screen size. A NaN in either vector fails, since
    /// comparisons with it are false.
    /// </summary>
    static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 1e-5f && MathF.Abs(expected.y - actual.y) < 1e-5f,
            $"expected ({expected.x}, {expected.y}), got ({actual.x}, {actual.y})");
    }
}
