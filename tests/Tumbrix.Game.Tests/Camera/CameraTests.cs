using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Camera;

[Collection(EngineCollection.Name)]
public class CameraTests
{
    static PlayWorld Range(params string[] more)
    {
        var objects = new List<string> { PlayWorld.BallAt(0, 0.25f, 0, body: "\"useGravity\": false") };
        objects.AddRange(more);
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = PlayWorld.Range([.. objects]) });
        world.Load("Range");
        world.Step(2);
        return world;
    }

    [Fact]
    public void The_rig_keeps_its_offset_and_closes_the_gap_by_follow_speed_times_frame_time()
    {
        using PlayWorld world = Range();
        CameraGame rig = CameraGame.Instance!;
        Assert.Equal(new Vector3(0, 5.75f, -8), rig.cameraOffset);
        Quaternion turn = rig.transform.rotation;

        world.Ball.rigBody!.isKinematic = true;
        world.Ball.transform.position = new Vector3(10, 0.25f, 0);
        Vector3 before = rig.transform.position;
        world.Host.Runtime.Frame(0.1f);
        // 2 per second over 0.1 s: a fifth of the way.
        Assert.Equal(before.x + 10 * 0.2f, rig.transform.position.x, 3);

        Time.maximumDeltaTime = 1f;
        world.Host.Runtime.Frame(0.5f);
        Assert.Equal(new Vector3(10, 6f, -8), rig.transform.position);
        Assert.Equal(turn, rig.transform.rotation);
    }

    [Fact]
    public void A_shake_jitters_within_its_amount_and_puts_the_camera_back()
    {
        using PlayWorld world = Range("""{ "name": "ShakeCam", "position": [1, 2, 3], "components": [ { "type": "CameraShake" } ] }""");
        Transform cam = GameObject.Find("ShakeCam")!.transform;
        Vector3 rest = cam.localPosition;

        CameraShake.Shake(0.3f, 0.5f);
        var offsets = new HashSet<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            world.Step();
            Assert.True((cam.localPosition - rest).magnitude <= 0.5f + 1e-4f);
            offsets.Add(cam.localPosition);
        }
        Assert.True(offsets.Count > 5);

        world.Step(20);
        Assert.Equal(rest, cam.localPosition);
    }

    [Fact]
    public void The_helpers_ride_with_the_ball()
    {
        using PlayWorld world = Range(
            """{ "name": "Hole", "position": [2, 0, 9], "components": [] }""",
            """{ "name": "Marker", "components": [ { "type": "TestCamScript", "Hole": { "ref": "Hole" }, "Ball": { "ref": "Ball" }, "_ratio": 3 } ] }""",
            """{ "name": "Shadow", "components": [ { "type": "TestShadow", "_ball": { "ref": "Ball" } } ] }""",
            """{ "name": "Close-up", "components": [ { "type": "SupportCam" } ] }""");
        world.Step();
        Vector3 ball = world.Ball.transform.position;
        Assert.Equal(new Vector3(2, 3, 9) - ball, GameObject.Find("Marker")!.transform.position);
        Assert.Equal(ball, GameObject.Find("Shadow")!.transform.position);
        Assert.Equal("Close-up", SupportCam.instance!.name);
    }

    // The range with a goal down the course (in view from the rig) and the fly-over switched on, as in the window.
    static PlayWorld Opening(bool reduced = false, IInputSource? input = null)
    {
        var world = new PlayWorld(input, scenes: new Dictionary<string, string>
        {
            ["Range"] = PlayWorld.Range(PlayWorld.BallAt(0, 0.25f, 0, body: "\"useGravity\": false"),
                """{ "name": "Goal", "position": [0, 0.5, 6], "components": [ { "type": "BoxCollider" }, { "type": "GoalTrigger" } ] }"""),
        });
        world.Host.Runtime.GetSystem<CameraFlyover>();
        CameraFlyover.Allowed = true;
        MotionPrefs.reduced = reduced;
        world.Load("Range");
        return world;
    }

    [Fact]
    public void A_hole_opens_over_the_goal_and_settles_exactly_on_the_rig()
    {
        using PlayWorld world = Opening();
        Transform cam = CameraGame.Instance!.transform;
        world.Step();
        Assert.True(CameraFlyover.Running);
        // The goal, not the ball, is in the middle of the first frames.
        Assert.True(cam.position.z > 0f, $"camera at {cam.position}");
        Vector3 goalOnScreen = cam.GetComponent<Tumbrix.Engine.Camera>()!.WorldToViewportPoint(new Vector3(0, 0.5f, 6));
        Assert.InRange(goalOnScreen.x, 0.4f, 0.6f);
        Assert.InRange(goalOnScreen.y, 0.3f, 0.7f);

        world.Step((int)(CameraFlyover.Duration * 60) + 2);
        Assert.False(CameraFlyover.Running);
        Assert.Equal(new Vector3(0, 6, -8), cam.position);
        Assert.Equal(Quaternion.Euler(35, 0, 0), cam.rotation);
    }

    [Theory]
    [InlineData(6f, 0f, "")]        // in view from the authored offset: the rig stays at it
    [InlineData(6f, 6f, "flag")]    // the same goal under a tall flag: it backs off until the flag's top clears the HUD too
    [InlineData(6f, 6f, "sign")]    // the same goal with the hole's sign behind it: the board's top stays under the HUD
    [InlineData(6f, 8f, "banner")]  // a HUD pushed down (a banner over it): goal and sign stay under its real edge
    [InlineData(14f, 6f, "")]       // beyond the top of the screen: the rig backs off along its view until it shows
    [InlineData(60f, 8f, "")]       // too far to frame: it backs off no further than its limit
    public void In_play_the_rig_backs_off_to_keep_the_goal_in_view(float goalZ, float expectedMaxPull, string extra)
    {
        string flagChild = extra == "flag" ? """, "children": [ { "name": "Flag", "position": [0, 2.3, 0], "scale": [0.8, 0.5, 1] } ]""" : "";
        string sign = extra is "sign" or "banner"
            ? $$$""", { "name": "Sign", "position": [0, 2.5, {{{goalZ + 3f}}}], "children": [ { "name": "Board", "scale": [4.8, 1.3, 0.12] } ] }"""
            : "";
        // The HUD's band, a fifth of the screen tall.
        if (extra == "banner")
            sign += """, { "name": "HUD", "components": [ { "type": "RectTransform" }, { "type": "Canvas", "scaleMode": "Expand" } ], "children": [ { "name": "TopShade", "components": [ { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 384] } ] } ] }""";
        using var world = new PlayWorld(scenes: new Dictionary<string, string>
        {
            ["Range"] = PlayWorld.Range(PlayWorld.BallAt(0, 0.25f, 0, body: "\"useGravity\": false"),
                $$$"""{ "name": "Goal", "position": [0, 0.5, {{{goalZ}}}], "components": [ { "type": "BoxCollider" }, { "type": "GoalTrigger" } ]{{{flagChild}}} }{{{sign}}}"""),
        });
        world.Load("Range");
        world.Step(2);
        Transform cam = CameraGame.Instance!.transform;
        Vector3 back = cam.position - new Vector3(0, 6, -8);
        Assert.Equal(Quaternion.Euler(35, 0, 0), cam.rotation);
        // Straight back along the view, never sideways.
        Assert.True(Vector3.Cross(back, cam.forward).magnitude < 1e-3f, $"moved {back}");
        Assert.InRange(back.magnitude, expectedMaxPull == 0f ? 0f : 0.5f, expectedMaxPull + 0.01f);
        var view = cam.GetComponent<Tumbrix.Engine.Camera>()!;
        Vector3 goal = view.WorldToViewportPoint(new Vector3(0, 0.5f, goalZ));
        float hud = extra == "banner" ? 0.8f : 1f;
        if (goalZ < 30f) Assert.InRange(goal.y, 0.1f, MathF.Min(0.801f, hud - 0.029f));
        if (extra == "flag") Assert.InRange(view.WorldToViewportPoint(new Vector3(0, 0.5f + 2.3f + 0.25f, goalZ)).y, 0.1f, 0.771f);
        if (extra is "sign" or "banner")
            Assert.InRange(view.WorldToViewportPoint(new Vector3(0, 2.5f + 0.65f, goalZ + 3f)).y, 0.1f, MathF.Min(0.835f, hud - 0.019f));
    }

    // "Click to skip" stands at the foot of the screen; as the camera glides back the ball comes
    // up from the bottom edge, and the hint must be out of the way whenever the ball or the goal is
    // behind it.
    [Theory]
    [InlineData("Hole_02")]
    [InlineData("Hole_Egg")]
    [InlineData("Golf_01")]
    public void The_skip_hint_never_stands_over_the_ball_or_the_goal_through_a_fly_over(string scene)
    {
        using var world = new PlayWorld();
        CameraFlyover fly = world.Host.Runtime.GetSystem<CameraFlyover>();
        CameraFlyover.Allowed = true;
        MotionPrefs.reduced = false;
        world.Load(scene);
        world.Step();
        Assert.True(CameraFlyover.Running, scene);
        GameObject hint = GameObject.Find("FlyoverHint(Clone)")!;
        var pill = (RectTransform)hint.transform.Find("Pill")!;
        float scale = hint.GetComponent<Canvas>()!.scaleFactor;
        Tumbrix.Engine.Camera view = Tumbrix.Engine.Camera.main ?? Object.FindObjectOfType<Tumbrix.Engine.Camera>()!;
        Assert.True(CameraFlyover.TryFindGoal(out Vector3 goal));
        int frames = 0, shown = 0;
        while (CameraFlyover.Running && frames++ < 400)
        {
            if (fly.hintAlpha > 0.99f) shown++;
            float cx = Screen.width * 0.5f, cy = pill.anchoredPosition.y * scale;
            float hw = pill.sizeDelta.x * 0.5f * scale, hh = pill.sizeDelta.y * 0.5f * scale;
            foreach (Vector3 at in new[] { goal, world.Game.GetBallPosition() })
            {
                Vector3 s = view.WorldToScreenPoint(at);
                bool behind = s.z > 0f && Math.Abs(s.x - cx) < hw && Math.Abs(s.y - cy) < hh;
                if (!behind) continue;
                Assert.True(fly.hintAlpha < 0.5f, $"{scene} frame {frames}: hint at {fly.hintAlpha} over {at} seen at {s}");
            }
            world.Step();
        }
        Assert.False(CameraFlyover.Running);
        // And it is there to read for most of the way.
        Assert.True(shown > frames / 2, $"{scene}: shown {shown} of {frames} frames");
    }

    // A hole seen from the side is framed at the tee for the tall window; in any other shape its
    // rig moves along its view so the hole still fills the width: the runner or archer and the
    // goal both in view, far apart on the screen, in portrait and landscape alike.
    [Theory]
    [InlineData("Golf_JumpingMan", 540, 960)]
    [InlineData("Golf_JumpingMan", 1920, 1080)]
    [InlineData("Golf_JumpingMan", 2560, 1080)]
    [InlineData("Golf_JumpingMan", 720, 1600)]
    [InlineData("Golf_Archer", 1080, 1920)]
    [InlineData("Golf_Archer", 1920, 1080)]
    public void A_side_view_fills_the_width_of_the_window_at_the_tee(string scene, int w, int h)
    {
        using var world = new PlayWorld(width: w, height: h);
        world.Load(scene);
        world.Step(3);
        Tumbrix.Engine.Camera view = Tumbrix.Engine.Camera.main!;
        Assert.True(CameraFlyover.TryFindGoal(out Vector3 goal));
        Vector3 ball = view.WorldToViewportPoint(world.Game.GetBallPosition()), flag = view.WorldToViewportPoint(goal);
        foreach (Vector3 v in new[] { ball, flag }) Assert.InRange(v.x, 0.03f, 0.97f);
        Assert.True(flag.x - ball.x > 0.4f, $"{scene} at {w}x{h}: the hole spans {ball.x:0.00} to {flag.x:0.00} of the width");
    }

    // The first golf hole shows its putting card at the foot of the screen from the start, where
    // "Click to skip" stands: the pill rises above it rather than cover its words.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_skip_hint_stands_clear_of_the_text_a_hole_shows_at_the_foot_of_the_screen(int w, int h)
    {
        using var world = new PlayWorld(width: w, height: h);
        world.Host.Runtime.GetSystem<CameraFlyover>();
        CameraFlyover.Allowed = true;
        MotionPrefs.reduced = false;
        world.Load("Golf_01");
        world.Step();
        Assert.True(CameraFlyover.Running, "no fly-over");
        GameObject hint = GameObject.Find("FlyoverHint(Clone)")!;
        var pill = (RectTransform)hint.transform.Find("Pill")!;
        Text card = GameObject.Find("Hint")!.GetComponent<Text>()!;
        Assert.True(card.isActiveAndEnabled && card.text.Length > 0, "no putting card");
        for (int frame = 0; frame < 60 && CameraFlyover.Running; frame++)
        {
            world.Step();
            Rect a = pill.GetScreenRect(), b = ((RectTransform)card.transform).GetScreenRect();
            bool overlap = a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
            Assert.False(overlap, $"frame {frame}: the pill {a} covers the card {b}");
            Assert.InRange(a.yMax, 0f, h * 0.5f);
        }
    }

    [Fact]
    public void The_press_that_skips_the_fly_over_never_becomes_an_aim_or_a_stroke()
    {
        using PlayWorld world = Opening();
        Transform cam = CameraGame.Instance!.transform;
        world.Step(20);
        Assert.True(CameraFlyover.Running);
        Assert.Equal("Click to skip", GameObject.Find("FlyoverHint(Clone)/Pill/tmp_FlyoverHint")?.GetComponent<Text>()?.text);

        world.Hand.Down.Add(new Vector2(540, 900));
        world.Step();
        Assert.False(CameraFlyover.Running);
        world.Step();
        Assert.Null(GameObject.Find("FlyoverHint(Clone)"));
        Assert.Equal(new Vector3(0, 6, -8), cam.position);
        Assert.False(world.Game.IsTouching);
        // Dragged a full pull and let go: still the fly-over's press.
        for (int i = 1; i <= 12; i++)
        {
            world.Hand.Down[0] = new Vector2(540, 900 - 40 * i);
            world.Step();
            Assert.False(world.Game.IsTouching);
        }
        world.Hand.Down.Clear();
        world.Step(30);
        Assert.Equal(0, world.Game.strokeCount);
        Assert.DoesNotContain("stroke", world.Events);

        // The next press is the player's.
        world.Hand.Down.Add(new Vector2(540, 900));
        world.Step(2);
        Assert.True(world.Game.IsTouching);
    }

    // Space held over a stretch of frames: the key that aims and shoots without a mouse.
    sealed class HeldSpace : IInputSource
    {
        public int From = int.MaxValue, To;

        public void Poll(InputSnapshot snapshot, int frame)
        {
            if (frame >= From && frame < To) snapshot.keys[(int)KeyCode.Space] = true;
        }
    }

    [Fact]
    public void Space_skips_the_fly_over_and_held_on_it_aims_nothing()
    {
        var space = new HeldSpace();
        using PlayWorld world = Opening(input: space);
        world.Step(10);
        Assert.True(CameraFlyover.Running);
        space.From = Time.frameCount + 1;
        space.To = space.From + 90;
        world.Step(2);
        Assert.False(CameraFlyover.Running);
        world.Step(120);
        Assert.Equal(0, world.Game.strokeCount);
        Assert.False(world.Game.touched);
    }

    [Fact]
    public void Reduced_motion_and_a_replay_of_the_hole_open_on_the_ball()
    {
        using (PlayWorld world = Opening(reduced: true))
        {
            world.Step();
            Assert.False(CameraFlyover.Running);
        }
        using PlayWorld again = Opening();
        again.Step();
        Assert.True(CameraFlyover.Running);
        again.Host.LoadScene("Range");
        again.Step();
        Assert.False(CameraFlyover.Running);
    }
}
