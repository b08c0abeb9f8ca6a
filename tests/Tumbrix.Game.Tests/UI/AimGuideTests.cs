using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Golf;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

// What the player sees while aiming: the bar ramps in the palette's colours and carries an
// arrowhead, the power shows as a percentage, dots run on from the arrowhead along the launch, and
// a drag too short to shoot reads as cancelled, on the core ball and the golf ball alike.
[Collection(EngineCollection.Name)]
public class AimGuideTests
{
    const string Indicator = """{ "template": "UI/StrengthIndicator", "name": "StrengthIndicator" }""";

    static PlayWorld CoreRange()
    {
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = PlayWorld.Range(PlayWorld.BallAt(0, 0.25f, 0), Indicator) });
        world.Load("Range");
        world.Step(30);
        return world;
    }

    static void Hold(PlayWorld world, Vector2 start, Vector2 pull, int frames = 4)
    {
        world.Hand.Down.Clear();
        world.Hand.Down.Add(start);
        world.Step(3);
        world.Hand.Down[0] = start + pull;
        world.Step(frames);
    }

    static void Lift(PlayWorld world)
    {
        world.Hand.Down.Clear();
        world.Step(2);
    }

    [Fact]
    public void The_power_ramp_runs_from_the_low_colour_through_the_middle_to_the_high_one_in_either_palette()
    {
        foreach (bool safe in new[] { false, true })
        {
            GamePalette.colourBlind = safe;
            Color low = GamePalette.Power(0f), mid = GamePalette.Power(0.5f), high = GamePalette.Power(1f);
            Assert.NotEqual(low, high);
            Assert.Equal(high, GamePalette.Power(7f));
            Assert.Equal(low, GamePalette.Power(float.NaN));
            Color quarter = GamePalette.Power(0.25f);
            Assert.Equal((low.r + mid.r) / 2f, quarter.r, 3);
        }
        GamePalette.colourBlind = false;
        Color normal = GamePalette.Power(1f);
        GamePalette.colourBlind = true;
        Assert.NotEqual(normal, GamePalette.Power(1f));
        GamePalette.colourBlind = false;
    }

    [Theory]
    [InlineData(0.2f, 50)]  // (0.2 - 0.05) / 0.3 of full power
    [InlineData(0.5f, 100)]
    public void A_core_aim_colours_its_bar_and_arrowhead_shows_its_percentage_and_dots_beyond_the_arrowhead(float pull, int percent)
    {
        using PlayWorld world = CoreRange();
        Hold(world, new Vector2(540, 1100), new Vector2(0, -pull * PlayWorld.Width));
        UISlider slider = UISlider.Instance!;
        float strength = world.Ball.touchMagnitude;
        Assert.Equal(percent / 100f, strength, 3);
        Assert.Equal(GamePalette.Power(strength), slider.img_slider!.color);
        Assert.Equal(GamePalette.Power(strength), slider.img_head!.color);

        AimGuide guide = AimGuide.Current!;
        Assert.Equal($"{percent}%", guide.label);
        Assert.InRange(guide.dotsShown, 2, AimGuide.DotCount);
        // Along the launch: ahead of the ball (+z) and rising with the chip's lift.
        Assert.True(guide.direction.z > 0.5f && guide.direction.y > 0.5f, guide.direction.ToString());
        GameObject firstDot = GameObject.Find("AimGuide/Dot0")!;
        Assert.True(firstDot.transform.position.z > world.Ball.transform.position.z + strength * 2.6f * 0.6f);

        // The row lengthens with the power: the whole of it at full power only.
        Assert.Equal(percent == 100, guide.dotsShown == AimGuide.DotCount);

        // Back under the minimum: the aim reads as cancelled and the dots go.
        world.Hand.Down[0] = new Vector2(540, 1100 - 0.04f * PlayWorld.Width);
        world.Step(3);
        Assert.Equal("✗ CANCEL", guide.label);
        Assert.Equal(0, guide.dotsShown);
    }

    [Fact]
    public void A_core_drag_released_short_says_cancelled_counts_no_stroke_and_a_plain_tap_says_nothing()
    {
        using PlayWorld world = CoreRange();
        Hold(world, new Vector2(540, 1100), new Vector2(0, -0.03f * PlayWorld.Width));
        Assert.Equal(AimGuide.ShortText, AimGuide.Current!.label);
        Lift(world);
        Assert.Equal(AimGuide.CancelledText, AimGuide.Current!.label);
        Assert.Equal(0, world.Game.strokeCount);
        world.Step(60);
        Assert.Equal("", AimGuide.Current!.label);

        // A tap lifted at once shows nothing at all.
        Hold(world, new Vector2(540, 1100), Vector2.zero, frames: 1);
        Lift(world);
        Assert.Equal("", AimGuide.Current!.label);

        // A full aim given up with Escape says cancelled too; a shot clears the guide.
        Hold(world, new Vector2(540, 1100), new Vector2(0, -0.2f * PlayWorld.Width));
        world.Hand.PressKey = KeyCode.Escape;
        world.Step(2);
        Lift(world);
        Assert.Equal(0, world.Game.strokeCount);
        Assert.Equal(AimGuide.CancelledText, AimGuide.Current!.label);
    }

    // The HUD rings the spot where the drag began; a finger put down where the label would stand
    // (just over the ball) must not have the label drawn across that ring.
    [Theory]
    [InlineData(0f, 110f)]   // right where the label first goes, over the ball
    [InlineData(40f, 90f)]   // a little off to one side
    [InlineData(0f, -30f)]   // on the ball itself: the label keeps its usual place
    public void A_short_drag_keeps_its_cancel_label_off_the_ring_of_the_press(float dx, float dy)
    {
        var world = new PlayWorld(scenes: new Dictionary<string, string>
        {
            ["Range"] = PlayWorld.Range(PlayWorld.BallAt(0, 0.25f, 0), Indicator, """{ "template": "UI/HUD", "name": "HUD" }""",
                // The range's camera carries no tag; the label is placed by the main one.
                """{ "name": "Eye", "tag": "MainCamera", "position": [0, 6, -8], "rotation": [35, 0, 0], "components": [ { "type": "Camera" } ] }"""),
        });
        using (world)
        {
            world.Load("Range");
            world.Step(30);
            Vector3 ball = Tumbrix.Engine.Camera.main!.WorldToScreenPoint(world.Ball.transform.position);
            Vector2 press = new(ball.x + dx, ball.y + dy);
            Hold(world, press, new Vector2(0, -0.03f * PlayWorld.Width), frames: 30);
            AimGuide guide = AimGuide.Current!;
            Assert.Equal(AimGuide.ShortText, guide.label);
            Assert.True(UIGame.Instance!.rct_TouchNode!.gameObject.activeSelf);

            // The label (300 x 76) stays its clearance away from the ring's centre.
            Vector2 c = guide.labelCentre;
            float gapX = Math.Max(0f, Math.Abs(press.x - c.x) - 150f), gapY = Math.Max(0f, Math.Abs(press.y - c.y) - 38f);
            Assert.True(gapX * gapX + gapY * gapY >= AimGuide.PressClearance * AimGuide.PressClearance - 1f, $"label at {c}, press at {press}");
            // Near the ball all the same.
            Assert.True(Vector2.Distance(c, new Vector2(ball.x, ball.y)) < 300f, $"label at {c}, ball at {ball}");
            if (dy < 0f) Assert.Equal(ball.y + 110f, c.y, 1);
        }
    }

    [Fact]
    public void The_bowling_machines_dots_follow_its_swinging_arrow_not_the_drag()
    {
        using var world = new PlayWorld();
        world.Load("Hole_BowlingMachine");
        world.Step(300);
        Hold(world, new Vector2(540, 1100), new Vector2(0, -0.2f * PlayWorld.Width), frames: 10);
        BowlingMachine machine = Object.FindObjectOfType<BowlingMachine>()!;
        Vector3 arrow = -machine.rotateBall!.up;
        Vector3 seen = AimGuide.Current!.direction;
        // Caught off the straight line, where the drag alone would point.
        Assert.True(Vector3.Angle(arrow, new Vector3(0f, 0f, 1f)) > 5f, $"the arrow points {arrow}");
        Assert.True(Vector3.Angle(arrow, seen) < 5f, $"dots along {seen}, the arrow points {arrow}");
    }

    [Fact]
    public void A_golf_aim_shows_its_power_dots_along_the_putt_and_a_short_release_says_cancelled()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene());
        GolfBall ball = GolfRange.Ball;
        GolfRange.Press(world, new Vector2(0, -0.2f * PlayWorld.Width));
        AimGuide guide = AimGuide.Current!;
        Assert.Equal("60%", guide.label);
        Assert.Equal(GamePalette.Power(0.6f), ball.sliderFillAreaImage!.color);
        Assert.Equal(GamePalette.Power(0.6f), ball.can_slider!.tint);
        // A putt is pushed flat: the dots lie along the ground, ahead of the arrow.
        Assert.Equal(0f, guide.direction.y, 3);
        Assert.True(guide.direction.z > 0.99f);
        Assert.True(GameObject.Find("AimGuide/Dot0")!.transform.position.z > ball.can_slider.tip.z);

        world.Hand.Down[0] = new Vector2(540, 800 - 0.03f * PlayWorld.Width);
        world.Step(3);
        Assert.Equal(AimGuide.ShortText, guide.label);
        Lift(world);
        world.Step(2);
        Assert.Equal(AimGuide.CancelledText, guide.label);
        Assert.Equal(0, MySetting.INT_HIT_COUNT);
    }
}
