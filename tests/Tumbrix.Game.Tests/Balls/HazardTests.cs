/*
 * Rolls, throws or shoots a ball into water, lava, an open gap or goals and checks the outcome:
 * game events, trace lines, effects, sounds, camera and how the body sinks. Most tests build their
 * scene with Gap and play it through Run, which opens the trace before loading and closes it on
 * disposal. The golf and flat-level tests use other scenes, so they open and close the trace
 * themselves. Waiting is done with StepUntil and a frame limit, and later checks count frames from
 * the moment that wait ended.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Balls;

/// <summary>
/// Trace and the engine's scene are static, and xUnit does not run tests of one collection side by
/// side.
/// </summary>
[Collection(EngineCollection.Name)]
public class HazardTests
{
    // Two tiles with a gap between them (z 4 to 8), the course's fall catcher far below, and
    // whatever the case puts in the gap; the ball is rolled off the near tile's edge.
    static string Gap(string hazard, string extra = "") => $$"""
        { "name": "Gap", "objects": [
          { "name": "CoreGame", "components": [ { "type": "CoreGame" } ] },
          { "template": "Managers/AudioControl", "name": "AudioControl" },
          { "name": "Main Camera", "position": [0, 6, -8], "rotation": [35, 0, 0],
            "components": [ { "type": "Camera" }, { "type": "CameraGame" } ] },
          { "name": "Near", "position": [0, -0.5, -0.5], "scale": [6, 1, 9], "components": [ { "type": "BoxCollider" } ] },
          { "name": "Far", "position": [0, -0.5, 14], "scale": [6, 1, 12], "components": [ { "type": "BoxCollider" } ] },
          { "template": "Course/FallCatcher" },
          {{hazard}}{{extra}}
          {{PlayWorld.BallAt(0, 0.25f, 2)}}
        ] }
        """;

    /// <summary>
    /// Centred at z 6 and 4 m long, a hazard fills the gap from z 4 to 8. Its text ends in a comma
    /// because Gap writes the ball's entry after it.
    /// </summary>
    const string Pond = """{ "template": "Course/Water", "name": "Pond", "position": [0, -1.2, 6], "scale": [6, 1, 4] },""";
    const string Lava = """{ "template": "Course/Lava", "name": "LavaPit", "position": [0, -1.2, 6], "components": [ { "type": "BoxCollider", "size": [6, 1, 4] } ] },""";
    // A volume named for what it is, without the course kit's template.
    const string River = """{ "name": "River", "tag": "DeadZone", "position": [0, -1.2, 6], "scale": [6, 1, 4], "components": [ { "type": "BoxCollider" }, { "type": "DeadZoneTrigger" } ] },""";

    /// <summary>
    /// Holds one loaded Gap scene together with an in-memory trace. Use it in a using statement,
    /// since both the trace and the world have to be closed.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly PlayWorld World;
        readonly MemoryStream _trace = new();

        public Run(string scene)
        {
            World = new PlayWorld(scenes: new Dictionary<string, string> { ["Gap"] = scene });
            // Opened before the scene loads so that events from the very first frame are caught
            // too.
            Trace.Open(_trace);
            World.Load("Gap");
            World.Step();
        }

        /// <summary>
        /// Looked up by name at each use, so it works only while the scene is loaded and holds an
        /// object named Ball.
        /// </summary>
        public Rigidbody Body => GameObject.Find("Ball")!.GetComponent<Rigidbody>()!;
        public Transform Camera => CameraGame.Instance!.transform;

        /// <summary>
        /// Picks the trace lines of one event and joins their remaining values in written order,
        /// without frame and time, which would tie the tests to exact timing. A line with event
        /// Hazard, kind water and volume Pond becomes "water Pond". No match gives an empty list.
        /// </summary>
        public List<string> Events(string name)
        {
            var found = new List<string>();
            // The trace holds one JSON object a line. ToArray copies the stream without moving its
            // position, so this can be called while the trace is still being written.
            foreach (string line in System.Text.Encoding.UTF8.GetString(_trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                using var doc = System.Text.Json.JsonDocument.Parse(line);
                if (doc.RootElement.GetProperty("event").GetString() != name) continue;
                found.Add(string.Join(" ", doc.RootElement.EnumerateObject().Where(p => p.Name is not ("frame" or "time" or "event")).Select(p => p.Value.ToString())));
            }
            return found;
        }

        public void Dispose()
        {
            // The trace is static: left open, it would go on writing the next test's events into
            // this stream.
            Trace.Close();
            World.Dispose();
        }
    }

    /// <summary>
    /// The last number is the hazard's sinking speed in metres a second; the limits for speed and
    /// depth below are worked out from it.
    /// </summary>
    [Theory]
    [InlineData(Pond, "water Pond", "Splash(Clone)", "splash", 0.7f)]
    [InlineData(River, "water River", "Splash(Clone)", "splash", 0.7f)]
    [InlineData(Lava, "lava LavaPit", "LavaBurn(Clone)", "sizzle", 0.25f)]
    public void Water_and_lava_take_the_ball_with_their_effect_and_it_goes_under_slowly(string hazard, string traced, string effect, string sound, float sinkSpeed)
    {
        using var run = new Run(Gap(hazard));
        // From z 2 the ball rolls off the near tile's edge at z 4 and drops into the hazard.
        run.Body.velocity = new Vector3(0, 0, 4);
        Assert.True(run.World.Host.StepUntil(() => run.World.Events.Contains("lose"), 120));
        Assert.Equal([traced], run.Events("Hazard"));
        Assert.NotNull(GameObject.Find(effect));
        Assert.Contains(sound, run.World.Sounds.PlayedNames());
        Assert.True(CourseWatch.BallOffCourse);

        // Taken at the moment of the loss. The camera must still be at exactly this spot 120
        // frames later, however far the ball has sunk.
        Vector3 cam = run.Camera.position;
        float entered = run.Body.position.y;
        run.World.Step(30);
        // Slowed at once and going down at the hazard's pace, not falling freely.
        Assert.InRange(run.Body.velocity.magnitude, sinkSpeed * 0.5f, sinkSpeed * 1.2f);
        run.World.Step(90);
        // By now the sinking is over and the body is out of the physics, so it cannot drop any
        // further.
        Assert.True(run.Body.isKinematic);
        // The depth allowed grows with the pace: 1.86 m for water at 0.7 and 1.05 m for lava at
        // 0.25.
        Assert.InRange(run.Body.position.y, entered - 1.8f * sinkSpeed - 0.6f, entered);
        // Still between the two tiles, so it went down where it fell in.
        Assert.InRange(run.Body.position.z, 4f, 8f);
        Assert.Equal(cam, run.Camera.position);
        Assert.Empty(run.World.Errors);
    }

    [Fact]
    public void Lava_makes_the_ball_glow_and_smoke_rises_with_it()
    {
        using var run = new Run(Gap(Lava));
        run.Body.velocity = new Vector3(0, 0, 4);
        Assert.True(run.World.Host.StepUntil(() => run.World.Events.Contains("lose"), 120));
        run.World.Step(10);
        Transform smoke = GameObject.Find("LavaBurn(Clone)")!.transform;
        // As a child of the ball, the smoke moves with it while it sinks.
        Assert.Equal(run.Body.transform, smoke.parent);
        // The glow is a property of the renderer, so it is checked only on a ball that has one.
        Assert.True(GameObject.Find("Ball")!.GetComponent<MeshRenderer>() is null || GameObject.Find("Ball")!.GetComponent<MeshRenderer>()!.emission.r > 0.1f);
    }

    [Fact]
    public void A_ball_off_the_edge_is_watched_falling_and_lost_as_a_fall()
    {
        // With no hazard in the gap, only the fall catcher far below can end the hole.
        using var run = new Run(Gap(""));
        Vector3 cam = run.Camera.position;
        run.Body.velocity = new Vector3(0, 0, 4);
        // Leaving the course is noticed first, with no game event yet; the loss comes later, when
        // the ball reaches the catcher.
        Assert.True(run.World.Host.StepUntil(() => CourseWatch.BallOffCourse, 120), "the ball never left the course");
        Assert.Empty(run.World.Events);
        Assert.True(run.World.Host.StepUntil(() => run.World.Events.Contains("lose"), 240));
        Assert.Equal(["fall FallCatcher"], run.Events("Hazard"));
        // The camera stayed up at the course while the ball dropped away below it.
        Assert.True(run.Camera.position.y > cam.y - 0.5f, $"camera went down to {run.Camera.position}");
        // Shows that the ball really fell far, without which the camera check would prove nothing.
        Assert.True(run.Body.position.y < -5f);
    }

    [Fact]
    public void A_prop_flung_clear_of_the_catcher_is_stopped_at_the_world_edge_and_the_hole_plays_on()
    {
        // Starts on the near tile, 2 m to the side of the ball and just above the surface.
        const string crate = """{ "name": "Crate", "position": [2, 0.3, 0], "scale": [0.5, 0.5, 0.5], "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody", "mass": 1 } ] },""";
        using var run = new Run(Gap("", crate));
        Rigidbody body = GameObject.Find("Crate")!.GetComponent<Rigidbody>()!;
        // Fast enough sideways to fly out past the catcher, which would otherwise end the fall.
        body.velocity = new Vector3(60, 5, 0);
        // Turning kinematic is the sign that the crate was stopped; 600 frames is the most the
        // flight may take.
        Assert.True(run.World.Host.StepUntil(() => body.isKinematic, 600), $"the crate is still falling at {body.position}");
        Assert.True(body.position.y > -40f && body.velocity == Vector3.zero, $"crate at {body.position} moving {body.velocity}");
        // Only the ball's loss ends a hole, so a lost prop must cause neither a game event nor a
        // Hazard line.
        Assert.Empty(run.World.Events);
        Assert.Empty(run.Events("Hazard"));
    }

    [Fact]
    public void A_ball_that_hops_the_gap_is_followed_all_the_way()
    {
        using var run = new Run(Gap(Pond));
        // At 10 m/s the 6 m from z 2 to the far tile take 0.6 s, and the upward speed carries the
        // ball over the pond meanwhile.
        run.Body.velocity = new Vector3(0, 7, 10);
        run.World.Step(55);
        Assert.True(run.Body.position.z > 8.5f, $"ball at {run.Body.position}");
        Assert.Empty(run.World.Events);
        // Being in the air above the gap must not count as off the course, or the camera would
        // stop following a good shot.
        Assert.False(CourseWatch.BallOffCourse);
        Assert.Empty(run.Events("Hazard"));
        // The camera starts at z -8, so passing -6 proves that it moved along with the ball.
        Assert.True(run.Camera.position.z > -6f, $"camera at {run.Camera.position}");
    }

    [Fact]
    public void The_first_of_two_goals_says_so_lights_up_and_the_second_wins()
    {
        // The bridge closes the gap, so one push takes the ball through GoalA at z 6 and on to
        // GoalB at z 12.
        const string goals = """
            { "name": "GoalA", "position": [0, 0.5, 6], "children": [ { "name": "Flag", "components": [ { "type": "MeshRenderer", "mesh": "flag", "color": "#ff3030" } ] } ],
              "components": [ { "type": "BoxCollider" }, { "type": "GoalTrigger" } ] },
            { "name": "GoalB", "position": [0, 0.5, 12], "components": [ { "type": "BoxCollider" }, { "type": "GoalTrigger" } ] },
            { "name": "Bridge", "position": [0, -0.5, 6], "scale": [6, 1, 4], "components": [ { "type": "BoxCollider" } ] },
            """;
        using var run = new Run(Gap(goals));
        run.Body.velocity = new Vector3(0, 0, 7);
        Assert.True(run.World.Host.StepUntil(() => run.World.Events.Contains("score"), 120));
        // The values read as goals scored, goals in the hole and the name of the goal just
        // reached.
        Assert.Equal(["1 of 2 GoalA"], run.Events("GoalProgress"));
        MeshRenderer flag = GameObject.Find("GoalA/Flag")!.GetComponent<MeshRenderer>()!;
        // The flag starts as #ff3030, whose green is about 0.19, so a green above 0.6 can only
        // come from scoring.
        Assert.True(flag.emission.r > 0.3f && flag.color.g > 0.6f, "the scored goal did not light up");
        Assert.Contains(SoundLibrary.GoalChime, run.World.Sounds.PlayedNames());

        Assert.True(run.World.Host.StepUntil(() => run.World.Events.Contains("win"), 240));
        // The last goal brings the win instead of another progress line, so the count stays at
        // one.
        Assert.Single(run.Events("GoalProgress"));
    }

    [Fact]
    public void A_golf_ball_putted_into_a_pond_splashes_sinks_and_loses_the_hole()
    {
        // A golf hole's pond: a loss volume tagged "reset" under a sheet of water, 2 m ahead.
        const string pond = """
            { "name": "Pond", "tag": "reset", "position": [0, -0.2, 3], "scale": [6, 1, 2], "components": [ { "type": "BoxCollider", "isTrigger": true } ] }
            """;
        // The scene comes from GolfRange and not from Gap, so Run cannot be used and the trace is
        // handled here.
        using var trace = new MemoryStream();
        Trace.Open(trace);
        try
        {
            using PlayWorld world = Golf.GolfRange.Open(Golf.GolfRange.Scene("", pond));
            Rigidbody ball = Golf.GolfRange.Ball.GetComponent<Rigidbody>()!;
            Golf.GolfRange.Shoot(world, new Vector2(0, -300));
            // The HazardSink component on the ball marks its entry into the water. Splash and
            // sound are due at once, while the loss is waited for separately.
            Assert.True(world.Host.StepUntil(() => ball.GetComponent<HazardSink>() is not null, 240), "the ball never reached the pond");
            Assert.NotNull(GameObject.Find("Splash(Clone)"));
            Assert.Contains("splash", world.Sounds.PlayedNames());
            Assert.True(world.Host.StepUntil(() => world.Events.Contains("lose"), 240));
            world.Step(60);
            // As with the other balls, sinking ends with the body taken out of the physics.
            Assert.True(ball.isKinematic);
        }
        finally
        {
            Trace.Close();
        }
        // MemoryStream.ToArray still works once the stream is closed, so the text can be read
        // after Trace.Close.
        Assert.Contains("\"event\":\"Hazard\",\"kind\":\"water\",\"volume\":\"Pond\"", System.Text.Encoding.UTF8.GetString(trace.ToArray()), StringComparison.Ordinal);
    }

    // The flat cliff hole: a ball pushed off the tee drops short of the island into the water.
    [Fact]
    public void A_flat_ball_in_the_water_splashes_at_the_surface_sinks_and_loses_the_hole()
    {
        using var trace = new MemoryStream();
        Trace.Open(trace);
        try
        {
            // No scenes are passed in, so the level is loaded by name from the game's own content.
            using var world = new PlayWorld();
            world.Load("Hole_Flat_Cliff");
            world.Step(5);
            Rigidbody2D ball = GameObject.Find("Ball")!.GetComponent<Rigidbody2D>()!;
            // A push too weak to reach the island, so the ball comes down in the water.
            ball.velocity = new Vector2(5f, 3f);
            Assert.True(world.Host.StepUntil(() => world.Events.Contains("lose"), 240), $"the hole was not lost (ball at {ball.transform.position})");
            GameObject? splash = GameObject.Find("Splash(Clone)");
            Assert.NotNull(splash);
            // The splash belongs at the water's surface, y -4, and not at the depth the ball has
            // reached.
            Assert.Equal(-4f, splash.transform.position.y, 2);
            Assert.Contains("splash", world.Sounds.PlayedNames());
            // Taken when the loss is reported; the depth limit further down is measured from here.
            float entered = ball.transform.position.y;
            world.Step(30);
            // Slowed at once and going down at the water's pace, not falling freely.
            Assert.InRange(ball.velocity.magnitude, 0.35f, 0.85f);
            world.Step(90);
            Assert.True(ball.isKinematic);
            // After 120 frames in all, the ball must be below its entry point, but by no more than
            // 1.8 m.
            Assert.InRange(ball.transform.position.y, entered - 1.8f, entered);
            Assert.InRange(ball.transform.position.x, 2f, 7.5f);
            // The exact list shows that the hole is lost once, although the ball stays in the
            // water for the whole sinking.
            Assert.Equal(["lose"], world.Events);
            Assert.Empty(world.Errors);
        }
        finally
        {
            Trace.Close();
        }
        string traced = System.Text.Encoding.UTF8.GetString(trace.ToArray());
        Assert.Contains("\"event\":\"Hazard\",\"kind\":\"water\",\"volume\":\"Water\"", traced, StringComparison.Ordinal);
        // The water has to claim the ball for good: a fall traced as well would mean that the same
        // loss was handled twice.
        Assert.DoesNotContain("\"kind\":\"fall\"", traced, StringComparison.Ordinal);
    }
}
