/*
 * Drives the golf ball through whole frames of a small range scene and checks aiming, shooting,
 * coming to rest, losing, the tutorial hint and the steered kinds of ball. Most tests open a world
 * with GolfRange, press or shoot through its simulated hand, step frames, then read the ball, the
 * referee and the world's event list. Hit counts, win and start flags are static settings shared
 * with the game code, so a test reads or sets them only while its own world is open. Sixty steps
 * make about one second.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;
using static MySetting;

namespace Tumbrix.Game.Tests.Golf;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the ball, the
/// referee, the settings and the gravity are reached through statics.
/// </summary>
[Collection(EngineCollection.Name)]
public class GolfBallTests
{
    /// <summary>
    /// A drag of 200 pixels towards the bottom of the screen. The shot goes against the drag, so
    /// the ball rolls along +z.
    /// </summary>
    static readonly Vector2 Putt = new(0, -200);

    // A hole with a closer offset is shown whole from the tee; the rig closes in once play begins, and
    // without one it keeps its authored offset throughout.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_golf_camera_closes_in_on_the_ball_once_play_begins_when_the_hole_asks(bool close)
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene());
        ManageCam rig = Object.FindObjectOfType<ManageCam>()!;
        Transform ball = GolfRange.Ball.transform;
        if (close) rig.closeOffset = new Vector3(0, 2, -4);
        // The rig is given time to settle, as the check below compares its real distance from the
        // ball with the offset it aims for.
        world.Step(30);
        Vector3 far = rig.cameraOffset;
        Assert.True(Vector3.Distance(far, rig.transform.position - ball.position) < 0.05f, $"{rig.transform.position - ball.position}");

        // Clearing the flag by hand marks play as begun without a shot, so the ball stays put and
        // only the rig moves.
        BOOL_1ST_SHOOT = false;
        world.Step(180);
        Vector3 want = close ? new Vector3(0, 2, -4) : far;
        Assert.True(Vector3.Distance(want, rig.transform.position - ball.position) < 0.05f, $"{rig.transform.position - ball.position}");
    }

    [Fact]
    public void A_press_in_the_top_15_percent_aims_but_its_lift_shoots_nothing()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene());
        GolfBall ball = GolfRange.Ball;
        // Screen y grows upwards, so 0.9 of the height lies in the top 15 percent. Press leaves
        // the finger down, which lets the held state be checked before the lift.
        GolfRange.Press(world, Putt, from: new Vector2(540, 0.9f * PlayWorld.Height));
        Assert.Equal(GolfBall.BallState.Touched, ball.ballState);
        Assert.False(ball.secondTouch);

        world.Hand.Down.Clear();
        world.Step(3);
        Assert.Equal(GolfBall.BallState.Idle, ball.ballState);
        Assert.Equal(0f, ball.PotentialEnergy);
        Assert.Equal(0, INT_HIT_COUNT);
        Assert.Equal(Vector3.zero, ball._rb!.velocity);
    }

    // Drags in pixels on a 1080-wide screen; the camera looks down +z.
    [Theory]
    [InlineData("BALL", 0, -108, "None", 0.1f, 0.3f, 0f, 0f, 1f)]    // pull back: straight ahead, flat
    [InlineData("BALL", 108, 0, "None", 0.1f, 0.3f, -1f, 0f, 0f)]    // pull right: to the left
    [InlineData("BALL", 0, -54, "None", 0.05f, 0.15f, 0f, 0f, 0f)]   // exactly the minimum: no aim
    [InlineData("BALL", 0, -648, "None", 0.6f, 0.9f, 0f, 0f, 1f)]    // twice the maximum: full power only
    [InlineData("BALL", 0, -108, "Direction", 0.1f, 0.3f, 0f, 0f, -1f)]
    [InlineData("BALL", 0, -108, "Input", 0.1f, 0.3f, 0f, 0f, -1f)]
    [InlineData("CHAIR", 0, -108, "None", 0.1f, 0.3f, 0f, 3.5f, 1f)] // every other kind is lifted
    public void The_aim_goes_against_the_drag_with_power_from_its_length(string kind, float dx, float dy, string invert,
        float dis, float energy, float x, float y, float z)
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene($"\"ballType\": \"{kind}\", \"InvertOption\": \"{invert}\""));
        GolfBall ball = GolfRange.Ball;
        // The length is measured in screen widths: 108 / 1080 = 0.1, and the energy is three times
        // that, 0.3. It tops out at 0.9, so 648 pixels give a length of 0.6 but not an energy of
        // 1.8.
        ball.calculateForceFromUI(new Vector2(540, 800), new Vector2(540 + dx, 800 + dy), 0f);
        Assert.Equal(dis, ball.dis, 4);
        Assert.Equal(energy, ball.PotentialEnergy, 4);
        AssertNear(new Vector3(x, y, z), ball.PotentialForceDirection);
        // Rows expecting z = 0 have either no aim or a sideways one, so the arrow's z could not be
        // compared with 1 or -1.
        if (z != 0f)
        {
            // The arrow lies flat and points against the drag, except when the input itself is inverted.
            Vector3 arrow = ball.sliderCanvas!.transform.forward;
            Assert.Equal(0f, arrow.y, 3);
            Assert.Equal(invert == "Input" ? -1f : 1f, arrow.z, 3);
        }
    }

    [Fact]
    public void The_power_bar_is_hidden_at_no_power_and_takes_the_power_colour_of_the_palette()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene());
        GolfBall ball = GolfRange.Ball;
        // 40 / 1080 is about 0.037, under the 0.05 minimum, so the bar is hidden and reads zero.
        ball.calculateForceFromUI(new Vector2(540, 800), new Vector2(540, 760), 0f);
        Assert.False(ball.sliderFillAreaImage!.enabled);
        Assert.Equal(0f, ball.getSliderValue());
        // 324 / 1080 = 0.3, which gives the top energy of 0.9 and therefore a full bar.
        ball.calculateForceFromUI(new Vector2(540, 800), new Vector2(540, 800 - 324), 0f);
        Assert.True(ball.sliderFillAreaImage.enabled);
        Assert.Equal(1f, ball.getSliderValue());
        Assert.Equal(GamePalette.Power(1f), ball.sliderFillAreaImage.color);
    }

    [Fact]
    public void A_release_is_applied_on_the_next_frame_and_the_shot_flag_rearms_two_frames_later()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene());
        GolfBall ball = GolfRange.Ball;
        GolfRange.Press(world, Putt);
        // Cleared by hand so that the moment the game sets it again can be seen in the frames
        // below.
        ball.startShoot = false;
        world.Hand.Down.Clear();
        // Stops on the very frame that reports the release, before the push is applied. Stepping
        // further here would hide the one-frame delay.
        world.Host.StepUntil(() => ball.ballState == GolfBall.BallState.Released, 5);
        Assert.Equal(0, INT_HIT_COUNT);
        Assert.Equal(Vector3.zero, ball._rb!.velocity);

        world.Step();
        Assert.Equal(1, INT_HIT_COUNT);
        Assert.True(ball.potentialForceReleased);
        Assert.False(ball.startShoot);
        world.Step();
        Assert.False(ball.startShoot);
        world.Step();
        Assert.True(ball.startShoot);
        Assert.True(ball._rb.velocity.z > 1f);
    }

    [Fact]
    public void A_ball_at_rest_is_armed_again_where_it_lies_and_its_shot_counted_once()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene());
        GolfBall ball = GolfRange.Ball;
        GolfRange.Shoot(world, Putt);
        // Both conditions are needed: the ball must be idle and its last event cleared before it
        // counts as ready for another shot.
        Assert.True(world.Host.StepUntil(() => ball.ballState == GolfBall.BallState.Idle && ball.ballEvent == GolfBall.BallEvent.None, 600));
        Assert.True(ball.Position.z > 1f);
        // The start position has moved to where the ball lies, so the next shot begins there and
        // not at the tee.
        Assert.Equal(ball.Position, ball.startPosition);
        Assert.Equal(1, GolfRange.Manager.PlayerShoots);
        // Two more seconds at rest show that stopping short of a hole brings no verdict by itself.
        world.Step(120);
        Assert.DoesNotContain(world.Events, e => e is "win" or "lose");

        GolfRange.Shoot(world, Putt);
        world.Step(10);
        Assert.Equal(2, GolfRange.Manager.PlayerShoots);
        Assert.Equal(2, INT_HIT_COUNT);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_past_its_radius_loses_one_second_later_unless_won_meanwhile(bool winInTheWait)
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("\"maxMovementDistance\": 1.5"));
        GolfBall ball = GolfRange.Ball;
        GolfRange.Shoot(world, Putt);
        // The referee marks the game as ended as soon as the ball is out of range, while the lose
        // event follows only after the wait timed below.
        Assert.True(world.Host.StepUntil(() => GolfRange.Manager.gameIsEnd, 300));
        Assert.Equal(GolfBall.BallEvent.FarDistance, ball.ballEvent);
        float started = Time.time;
        // Set inside the one-second wait, this win must suppress the pending loss.
        if (winInTheWait) IS_WIN = true;
        // 120 steps are about two seconds, twice the wait, so a loss that has not come by then is
        // not merely late.
        world.Host.StepUntil(() => world.Events.Contains("lose"), 120);

        if (winInTheWait)
        {
            Assert.DoesNotContain("lose", world.Events);
        }
        else
        {
            Assert.Equal(["lose"], world.Events.Where(e => e is "win" or "lose"));
            Assert.InRange(Time.time - started, 0.95f, 1.05f);
        }
    }

    // A ball that comes to rest down at the catcher's level loses the hole even where no contact
    // with the catcher was reported (here it lies on a ledge beside it); one resting well above does not.
    [Theory]
    [InlineData(-7f, true)]
    [InlineData(-5f, false)]
    public void A_ball_at_rest_down_at_the_catchers_level_loses_as_landing_on_it_does(float ledgeTop, bool loses)
    {
        // Centred at y = -8 and 2 high, the catcher has its top at -7. It spans x from 8 to 12,
        // clear of the ledge, which spans -2 to 2.
        string catcher = """{ "name": "FallCatcher", "tag": "reset", "position": [10, -8, 36], "scale": [4, 2, 4], "components": [ { "type": "BoxCollider" } ] }""";
        string ledge = $$"""{ "name": "Ledge", "position": [0, {{ledgeTop - 0.5f}}, 36], "scale": [4, 1, 4], "components": [ { "type": "BoxCollider" } ] }""";
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("\"maxMovementDistance\": 100", catcher, ledge));
        Assert.Equal(-7f, GolfRange.Manager.catcherTop, 3);
        Rigidbody rb = GolfRange.Ball.GetComponent<Rigidbody>()!;
        // The ball's radius is 0.5 * 0.3 = 0.15, so it starts 0.05 above the ledge and settles
        // almost at once.
        var lies = new Vector3(0f, ledgeTop + 0.2f, 36f);
        GolfRange.Ball.transform.position = lies;
        rb.position = lies;
        rb.velocity = Vector3.zero;
        // The result is not asserted here because the higher ledge is expected to run the full 240
        // steps without a loss.
        world.Host.StepUntil(() => world.Events.Contains("lose"), 240);

        Assert.Equal(loses, world.Events.Contains("lose"));
        // Shows that the ball stayed on its ledge, so the loss came from its height and not from a
        // fall.
        Assert.InRange(GolfRange.Ball.transform.position.y, ledgeTop, ledgeTop + 0.5f);
    }

    [Fact]
    public void Reset_starts_once_however_often_it_is_asked()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene());
        GolfRange.Manager.StartReset();
        GolfRange.Manager.StartReset();
        world.Step(30);
        // Asked twice at once and again 30 steps later, the reset still yields a single lose
        // event.
        GolfRange.Manager.StartReset();
        world.Step(120);
        Assert.Equal(["lose"], world.Events.Where(e => e is "win" or "lose"));
    }

    [Fact]
    public void A_golf_scene_gets_one_controller_and_keeps_golf_gravity_while_a_core_scene_sends_the_referee_away()
    {
        using (PlayWorld world = GolfRange.Open(GolfRange.Scene()))
        {
            Assert.Single(Object.FindObjectsOfType<CoreGame>());
            // The golf scene lists no CoreGame object, so this one was added on loading.
            Assert.Equal("CoreGame", world.Game.gameObject.name);
            Assert.Equal(new Vector3(0f, -9.82f, 0f), Physics.gravity);
        }
        string core = PlayWorld.Range("""{ "name": "Referee", "components": [ { "type": "GolfGameManager" } ] }""");
        using var coreWorld = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = core });
        coreWorld.Load("Range");
        coreWorld.Step(2);
        // Only the referee component is removed from a core scene; the object that carried it
        // stays.
        Assert.Null(Object.FindObjectOfType<GolfGameManager>());
        Assert.NotNull(GameObject.Find("Referee"));
    }

    [Fact]
    public void A_reset_volume_loses_and_the_first_shot_hides_the_hint_only_where_it_teaches()
    {
        string volume = """{ "name": "Water", "tag": "resetWater", "position": [0, 0.5, 3], "scale": [6, 1, 1], "components": [ { "type": "BoxCollider", "isTrigger": true } ] }""";
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", volume), sceneIndex: 1);
        GameObject hint = GolfRange.Screens.transform.GetChild(1).gameObject;
        Assert.True(hint.activeSelf);
        GolfRange.Shoot(world, Putt);
        world.Step(2);
        Assert.False(hint.activeSelf);
        world.Host.StepUntil(() => world.Events.Contains("lose"), 300);
        Assert.Equal(["lose"], world.Events.Where(e => e is "win" or "lose"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_tutorial_hint_shows_on_the_first_two_levels_until_the_first_shot(int index, bool shown)
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene(), sceneIndex: index);
        // The hint is found by its place as the second child of the screens, so reordering the UI
        // template breaks this lookup.
        GameObject hint = GolfRange.Screens.transform.GetChild(1).gameObject;
        Assert.Equal(shown, hint.activeSelf);
        GolfRange.Shoot(world, Putt);
        world.Step(2);
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void A_steered_unit_starts_at_the_first_armed_press_and_turns_against_the_drag()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("\"ballType\": \"MOVE_CONTROL\", \"controlMoveSpeed\": 2"));
        GolfBall unit = GolfRange.Ball;
        // Half a second without a press: the unit must not set off by itself.
        world.Step(30);
        Assert.False(unit.canMove);
        Assert.Equal(0f, unit.Position.z, 2);

        // Held and dragged to the right: the unit heads to the camera's left and keeps that heading when let go.
        GolfRange.Press(world, new Vector2(300, 0));
        Assert.True(unit.canMove);
        Assert.Equal((new Vector2(540, 800), new Vector2(840, 800)), (unit.p1UI, unit.p2UI));
        AssertNear(Vector3.left, unit._moveControlDirect);
        world.Hand.Down.Clear();
        // Measured after the finger is lifted, so the distance below is covered with no touch
        // held.
        float x = unit.Position.x;
        world.Step(30);
        Assert.True(unit.Position.x < x - 0.5f);
        AssertNear(Vector3.left, unit._moveControlDirect);
    }

    [Fact]
    public void A_press_in_the_top_of_the_screen_starts_no_steered_unit()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("\"ballType\": \"TURTLE_CONTROL\", \"controlMoveSpeed\": 2"));
        GolfRange.Press(world, new Vector2(0, -200), from: new Vector2(540, 0.95f * PlayWorld.Height));
        world.Step(20);
        // The press at 0.95 of the height falls in the top band, so neither the unit nor the game
        // starts.
        Assert.False(GolfRange.Ball.canMove);
        Assert.False(BOOL_IS_STARTED);
    }

    [Fact]
    public void A_touch_steered_unit_advances_by_its_speed_per_physics_step()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("\"ballType\": \"MOVE_CONTROL_TOUCH\", \"controlMoveSpeed\": 3"));
        GolfBall unit = GolfRange.Ball;
        GolfRange.Press(world, new Vector2(0, -300));
        Assert.True(unit.canMove);
        float z = unit.Position.z;
        float t = Time.fixedTime;
        world.Step(30);
        // Rendered frames and physics steps need not match one to one, so the steps are counted
        // from the fixed clock. At speed 3, half a second of them moves the unit about 1.5 m.
        float steps = (Time.fixedTime - t) / Time.fixedDeltaTime;
        Assert.Equal(3f * Time.fixedDeltaTime * steps, unit.Position.z - z, 1);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");
    }
}
