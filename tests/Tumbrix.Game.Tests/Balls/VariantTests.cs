/*
 * Checks what each launchable variant adds to the common ball: sticking, breaking, spinning,
 * growing, losing when it stops, reacting to wind and slowing time. A test composes a JSON scene
 * with Launchable and Box, loads it through World, and then strokes the ball in one of two ways.
 * world.Drag plays a whole pull and release through the game, while a direct OnStartStroke call
 * skips the game and leaves the test to set the force or stroke count itself. Results are read
 * from the body, from world.Events and from static state such as MySetting.CURRENT_TRIGGER and
 * Time.timeScale, so the worlds must not overlap.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Balls;

// The odd launchable objects: each keeps the ball's force and rest rules and adds its own.
[Collection(EngineCollection.Name)]
public class VariantTests
{
    /// <summary>
    /// Adds no ball of its own, so the objects passed must include a launchable one for world.Ball
    /// to be usable.
    /// </summary>
    static PlayWorld World(params string[] objects)
    {
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = PlayWorld.Range(objects) });
        world.Load("Range");
        world.Step(3);
        return world;
    }

    // A launchable object of the given component, a 0.5 sphere unless other colliders are given.
    static string Launchable(string type, float x, float y, float z, string fields = "", string body = "", string extra = "", string name = "Ball", string children = "")
    {
        // Each optional piece gets its comma only when it is present, which keeps the JSON valid.
        // A body of "useGravity": false, for example, becomes , "useGravity": false after the
        // Rigidbody type.
        string f = fields.Length == 0 ? "" : ", " + fields;
        string b = body.Length == 0 ? "" : ", " + body;
        string e = extra.Length == 0 ? "" : extra + ", ";
        string ch = children.Length == 0 ? "" : $", \"children\": [{children}]";
        return $$"""
            { "name": "{{name}}", "tag": "ball", "position": [{{x}}, {{y}}, {{z}}],
              "components": [ {{e}}{ "type": "SphereCollider", "radius": 0.25 }, { "type": "Rigidbody"{{b}} },
                              { "type": "{{type}}", "ForceMultiplier": 500{{f}} } ]{{ch}} }
            """;
    }

    /// <summary>
    /// The extra text goes in right after the scale as it stands, so it must bring its own leading
    /// comma, as the egg test does with its layer.
    /// </summary>
    static string Box(string name, float x, float y, float z, float sx, float sy, float sz, string more = "") =>
        $$"""{ "name": "{{name}}", "position": [{{x}}, {{y}}, {{z}}], "scale": [{{sx}}, {{sy}}, {{sz}}]{{more}}, "components": [ { "type": "BoxCollider" } ] }""";

    /// <summary>
    /// A missing object throws here, while a missing component comes back as null and fails at its
    /// first use.
    /// </summary>
    static T Get<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    // ---- sticky blob ----

    [Fact]
    public void The_sticky_blob_ignores_map_contacts_for_two_frames_after_a_stroke_then_sticks_and_the_next_stroke_frees_it()
    {
        // A wall right in front: the blob touches it at once, and again after bouncing back from the rail behind.
        using PlayWorld world = World(
            Launchable("StickyBall", 0, 0.25f, 0, body: "\"useGravity\": false"),
            Box("MapWall", 0, 1, 0.6f, 4, 2, 0.2f),
            Box("Backstop", 0, 1, -1.2f, 4, 2, 0.2f));
        var blob = (StickyBall)world.Ball;
        blob.transform.position = new Vector3(0, 1, 0f);
        // The position was set on the transform, so it is handed to physics before the stroke;
        // otherwise contacts could be worked out from the old place.
        Physics.SyncTransforms();

        // The stroke disarms the blob, and two steps later it is armed again. Until then a contact
        // does not glue it.
        blob.OnStartStroke();
        Assert.False(blob.startShoot);
        world.Step(2);
        Assert.True(blob.startShoot);
        Assert.Equal(1f, blob.rigBody!.drag);

        // Pushed into the wall now: the blob is armed, so the contact glues it.
        blob.rigBody.velocity = new Vector3(0, 0, 4);
        world.Step(10);
        // Sticking makes the body kinematic, disarms the blob and returns it to Wait, so that it
        // can be launched again from the wall.
        Assert.True(blob.rigBody.isKinematic);
        Assert.False(blob.startShoot);
        Assert.Equal(Ball.State.Wait, blob.state);

        // Only the release of the body is checked, so no force has to be set first.
        blob.OnStartStroke();
        Assert.False(blob.rigBody.isKinematic);
    }

    [Fact]
    public void The_sticky_blob_does_not_stick_to_what_it_touches_in_the_frames_right_after_the_stroke()
    {
        using PlayWorld world = World(
            Launchable("StickyBall", 0, 0.25f, 0, body: "\"useGravity\": false"),
            Box("MapWall", 0, 1, 0.52f, 4, 2, 0.2f));
        // The front of the sphere is at z 0.35 and the wall's face at 0.42. At 6 m/s a 0.02 s step
        // covers 0.12 m, so the blob meets the wall in the very first step, while it is still
        // unarmed.
        var blob = (StickyBall)world.Ball;
        blob.transform.position = new Vector3(0, 1, 0.1f);
        Physics.SyncTransforms();

        blob.rigBody!.velocity = new Vector3(0, 0, 6);
        blob.OnStartStroke();
        world.Step(1);

        Assert.False(blob.rigBody.isKinematic);
    }

    // ---- egg ----

    static string Egg(float y) => Launchable("EggBall", 0, y, 0, children: """
        { "name": "Whole", "components": [] }, { "name": "Broken", "active": false, "components": [] }, { "name": "Shine", "components": [] }
        """);

    [Theory]
    [InlineData(8, false)]
    [InlineData(0, true)]
    public void An_egg_breaks_only_on_the_default_layer_and_a_stopped_broken_egg_loses(int layer, bool breaks)
    {
        using PlayWorld world = World(Egg(2f), Box("Floor", 0, 0.5f, 0, 4, 0.2f, 4, $", \"layer\": {layer}"));
        // The egg's underside falls from 1.75 to the floor's top at 0.6, about half a second, so
        // 60 steps leave time for the landing and for the loss that follows.
        world.Step(60);
        var egg = (EggBall)world.Ball;
        Transform t = egg.transform;

        // The parts are found by child index, so the order in Egg matters: whole, broken, shine.
        // Breaking swaps the first two and hides the shine.
        Assert.Equal(!breaks, t.GetChild(0).gameObject.activeSelf);
        Assert.Equal(breaks, t.GetChild(1).gameObject.activeSelf);
        Assert.Equal(!breaks, t.GetChild(2).gameObject.activeSelf);
        Assert.Equal(breaks, egg.rigBody!.isKinematic);
        // Exactly one effect is expected, so a contact that lasts several steps must not spawn
        // more.
        Assert.Equal(breaks ? 1 : 0, Object.FindObjectsOfType<ParticleSystem>().Count(p => p.name.StartsWith("SmashedEgg")));
        Assert.Equal(breaks ? ["lose"] : [], world.Events.Where(e => e is "win" or "lose"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_broken_egg_does_not_lose_while_an_object_named_vfx_is_in_the_scene()
    {
        using PlayWorld world = World(Egg(1f), """{ "name": "vfx", "components": [] }""");
        world.Step(60);

        // The frozen body shows that the egg did break on the ground, so the missing loss is due
        // to the vfx object and not to an egg still whole.
        Assert.True(world.Ball.rigBody!.isKinematic);
        Assert.DoesNotContain("lose", world.Events);
    }

    // ---- club ----

    static string Club(string fields = "") => Launchable("ClubBall", 0, 0.3f, 0, fields, children: """
        { "name": "Shaft", "position": [0, 0, 0], "components": [], "children": [ { "name": "Head", "position": [0, 0.2, 0], "components": [] } ] }
        """);

    [Fact]
    public void A_club_is_thrown_with_an_impulse_at_its_head_only_from_rest()
    {
        using PlayWorld world = World(Club());
        var club = (ClubBall)world.Ball;
        // The club takes a throw only from rest, so it first gets time to settle on the ground.
        world.Step(20);
        world.Drag(0, 0.35f);

        // An impulse of 500 (+1 up, +1 forward) on 1 kg, off the centre so the club spins.
        Vector3 v = club.rigBody!.velocity;
        Assert.True(v.z > 400f && v.y > 300f, $"velocity {v}");
        Assert.True(club.rigBody.angularVelocity.magnitude > 1f);

        // In flight the club takes no throw.
        world.Step(2);
        Assert.Equal(Ball.State.Flying, club.state);
        // The forward speed is noted just before the second stroke, because the first throw still
        // carries the club.
        float vz = club.rigBody.velocity.z;
        // Set by hand in place of a drag. As an impulse on 1 kg it would add about 1000 m/s, so
        // the margin of 10 below clearly tells a refused throw from an accepted one.
        club.currentForceRelease = new Vector3(0, 0, 1000);
        club.OnStartStroke();
        world.Step(1);
        Assert.True(club.rigBody.velocity.z < vz + 10f);
    }

    [Theory]
    [InlineData("NPC", true)]
    [InlineData("FriendlyNPC", true)]
    [InlineData("Player", false)]
    public void A_club_falling_on_a_character_pushes_it_along_the_clubs_forward_axis(string tag, bool pushed)
    {
        string npc = $$"""
            { "name": "Dummy", "tag": "{{tag}}", "position": [0, 0.3, 0], "scale": [2, 0.6, 2],
              "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody", "mass": 1 } ] }
            """;
        using PlayWorld world = World(npc, Launchable("ClubBall", 0, 1.2f, 0, children: """{ "name": "Shaft", "components": [] }"""));
        // The club drops from 1.2 onto the dummy, whose top is at 0.6, so the contact comes early
        // and the remaining steps let the push show as distance.
        world.Step(40);

        // 300 along +z for one 0.02 s step on 1 kg is 6 m/s, eaten by friction soon; the body moved.
        float z = GameObject.Find("Dummy")!.transform.position.z;
        // The Player case gets the same hit, so staying at z 0 to two decimals shows that the tag
        // decides the push and that the fall alone does not shift the body.
        if (pushed) Assert.True(z > 0.05f, $"z {z}");
        else Assert.Equal(0f, z, 2);
    }

    // ---- snowman ----

    [Fact]
    public void Each_snowman_stroke_frees_one_more_part_and_the_push_point_climbs_no_further_than_the_second_last_part()
    {
        // Parts start kinematic, which is what being held means here, and tagged as ball, a tag
        // they lose once freed.
        string Part(string n, float y) => $$"""
            { "name": "{{n}}", "tag": "ball", "position": [0, {{y}}, 0], "components": [ { "type": "SphereCollider", "radius": 0.2 }, { "type": "Rigidbody", "isKinematic": true } ] }
            """;
        using PlayWorld world = World(
            Launchable("SnowManBall", 0, 0.25f, 0, """ "rigidbodies": [ { "ref": "P0", "component": "Rigidbody" }, { "ref": "P1", "component": "Rigidbody" }, { "ref": "P2", "component": "Rigidbody" } ] """),
            Part("P0", 1.9f), Part("P1", 1.4f), Part("P2", 0.9f));
        var snowman = (SnowManBall)world.Ball;
        // Ordered from the top down, P0 at 1.9 to P2 at 0.9. Strokes free them in this order, so
        // the head goes first.
        Rigidbody[] parts = [.. snowman.rigidbodies];
        CoreGame game = world.Game;
        // Builds a new array on each call, so the snapshots kept in freed do not change as later
        // strokes free more parts.
        bool[] Free() => [.. parts.Select(p => !p.isKinematic)];

        // Held parts ride along with the snowman, as one body with it.
        snowman.rigBody!.velocity = new Vector3(0, 0, 2);
        world.Step(10);
        Assert.True(snowman.transform.position.z > 0.1f);
        // P1 was placed at 1.4 and the snowman at 0.25, so 1.15 is their starting distance; it
        // must survive the ride.
        Assert.Equal(1.15f, Vector3.Distance(snowman.transform.position, parts[1].transform.position), 0.02f);

        var freed = new List<bool[]>();
        var point = new List<string>();
        for (int stroke = 1; stroke <= 4; stroke++)
        {
            // OnStartStroke is called directly, so the count that a drag would raise is set by
            // hand. The fourth stroke goes one past the three parts, to show that nothing breaks
            // when none is left.
            game.strokeCount = stroke;
            snowman.OnStartStroke();
            freed.Add(Free());
            Vector3 p = game.GetBallPosition();
            // The positions are compared exactly, so the push point must be the part's own
            // position and not one near it.
            point.Add(p == parts[1].transform.position ? "P1" : p == snowman.transform.position ? "ball" : "?");
        }

        // Stroke 1 frees P0, stroke 2 adds P1, stroke 3 adds P2, and stroke 4 changes nothing.
        Assert.Equal([[true, false, false], [true, true, false], [true, true, true], [true, true, true]], freed);
        Assert.Equal(["P1", "P1", "P1", "P1"], point);
        Assert.All(parts, p => Assert.Equal("Untagged", p.tag));
    }

    // Rolled along the ground it grows by the metre, to its cap, and carries its parts on the bigger
    // ball; flying, or with no growth authored, it keeps its size.
    [Theory]
    [InlineData(0.25f, 0.5f, true)]
    [InlineData(3f, 0.5f, false)]
    [InlineData(0.25f, 0f, false)]
    public void A_snowman_rolling_on_the_ground_grows_to_its_cap_and_lifts_the_parts_it_carries(float height, float perMetre, bool grows)
    {
        using PlayWorld world = World(
            Launchable("SnowManBall", 0, height, 0, $$""" "rigidbodies": [ { "ref": "Head", "component": "Rigidbody" } ], "growPerMetre": {{perMetre}}, "maxGrowth": 1.5 """,
                       body: height > 1f ? "\"useGravity\": false" : ""),
            $$"""{ "name": "Head", "tag": "ball", "position": [0, {{height + 0.45f}}, 0], "components": [ { "type": "SphereCollider", "radius": 0.2 }, { "type": "Rigidbody", "isKinematic": true } ] }""");
        var snowman = (SnowManBall)world.Ball;
        Rigidbody head = snowman.rigidbodies[0];
        // Taken before the roll, so that later sizes can be read as a ratio to it.
        Vector3 scale = snowman.transform.localScale;

        snowman.rigBody!.velocity = new Vector3(0, 0, 2);
        world.Step(30);
        float early = snowman.growth;
        Assert.Equal(grows, early > 1.1f);
        // The flying and the zero-growth cases must stay at exactly 1, with an untouched scale;
        // the checks further down apply only to a growing ball.
        if (!grows)
        {
            Assert.Equal(1f, early);
            Assert.Equal(scale, snowman.transform.localScale);
            return;
        }
        // Its look and shape follow the growth, a step behind at most; the head sits on the bigger ball.
        Assert.True(early < 1.5f, $"growth {early}");
        // At 2 m/s a 0.02 s step rolls 0.04 m, which at 0.5 per metre is 0.02 of growth. That is
        // the most the scale may lag, plus a little for rounding.
        Assert.InRange(snowman.transform.localScale.x / scale.x, early - 0.021f, early);
        // The head started 0.45 above the centre, so what is left is the lift from growth. A
        // radius of 0.25 at growth 1.2 should raise it by about 0.05.
        float lift = Vector3.Distance(snowman.transform.position, head.transform.position) - 0.45f;
        Assert.InRange(lift, 0.25f * (early - 1f) - 0.02f, 0.25f * (early - 1f) + 0.01f);

        // Rolling loses speed, so the forward velocity is renewed every ten steps until the cap is
        // reached. The vertical speed is kept, so the ball stays under gravity and on the ground.
        for (int i = 0; i < 20; i++) { snowman.rigBody.velocity = new Vector3(0, snowman.rigBody.velocity.y, 2); world.Step(10); }
        // Growth must stop exactly at maxGrowth, and the scale must have caught up with it by now.
        Assert.Equal(1.5f, snowman.growth);
        Assert.Equal(1.5f * scale.x, snowman.transform.localScale.x, 4);
    }

    // ---- house ----

    [Fact]
    public void A_house_pushed_at_its_roof_tumbles_forward_and_ignores_strokes_in_flight()
    {
        // Written out in full because Launchable gives its object a sphere, while the house needs
        // a box to stand on. The roof sits 0.6 above the centre, and that height turns a forward
        // push into a tumble.
        string house = """
            { "name": "Ball", "tag": "ball", "position": [0, 0.5, 0],
              "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody" }, { "type": "HouseBall", "ForceMultiplier": 500 } ],
              "children": [ { "name": "Walls", "components": [] }, { "name": "Roof", "position": [0, 0.6, 0], "components": [] } ] }
            """;
        using PlayWorld world = World(house);
        var ball = world.Ball;
        // Lets the house settle first, since a stroke during flight is ignored.
        world.Step(20);
        world.Drag(0, 0.3f);

        // Pushed forward above its centre, the house turns about +x (its top goes forward).
        Assert.True(ball.rigBody!.angularVelocity.x > 1f, $"spin {ball.rigBody.angularVelocity}");

        world.Step(2);
        Assert.Equal(Ball.State.Flying, ball.state);
        float vz = ball.rigBody.velocity.z;
        // A force far above the margin of 10 checked below, so a stroke accepted in flight would
        // show in the forward speed.
        ball.currentForceRelease = new Vector3(0, 0, 5000);
        ball.OnStartStroke();
        world.Step(1);
        Assert.True(ball.rigBody.velocity.z < vz + 10f);
    }

    // ---- soccer ball ----

    [Fact]
    public void A_soccer_ball_never_loses_by_stopping_before_its_kick_but_a_kick_too_weak_to_move_it_loses_at_once()
    {
        using PlayWorld world = World(Launchable("SoccerBall", 0, 0.25f, 0));
        // The ball lies still the whole time, so a rule that looked only at speed would have lost
        // the level by now.
        world.Step(120);
        Assert.DoesNotContain("lose", world.Events);

        // Just past the shortest drag: a kick far too weak to reach 0.1.
        world.Drag(0, 0.052f);

        // No step runs between the drag and this check, so the loss must come within the release
        // itself, after the stroke is counted.
        Assert.Equal(["stroke", "lose"], world.Events.Where(e => e is "stroke" or "lose"));
        Assert.False(((SoccerBall)world.Ball).is1stShoot);
    }

    [Fact]
    public void A_soccer_ball_that_scores_before_stopping_wins_and_does_not_lose_after()
    {
        // The goal's near face is at z 2, within reach of the short kick even with drag slowing
        // the ball.
        string goal = """{ "name": "Goal", "tag": "hole", "position": [0, 0.5, 2.5], "scale": [3, 1, 1], "components": [ { "type": "BoxCollider" }, { "type": "GoalTrigger" } ] }""";
        using PlayWorld world = World(Launchable("SoccerBall", 0, 0.25f, 0, body: "\"drag\": 0.5"), goal);
        world.Drag(0, 0.12f);
        // Runs on long after the score, so a loss raised when the ball finally stops would show up
        // beside the win.
        world.Step(300);

        Assert.Equal(["win"], world.Events.Where(e => e is "win" or "lose"));
    }

    // ---- first-stroke actions ----

    [Theory]
    [InlineData("BallStopFlagRunning", "ActiveOn1StShoot")]
    [InlineData("SoccerBallHot", "activeEventOnShoot")]
    [InlineData("BallActiveEventOnShoot", "ActiveOn1StShoot")]
    public void The_first_stroke_actions_run_once(string type, string list)
    {
        // The action turns this object off, so its active flag tells whether the list has run. The
        // name of the list differs by component and comes in as test data.
        string flag = """{ "name": "RunningFlag", "components": [] }""";
        using PlayWorld world = World(flag, Launchable(type, 0, 0.25f, 0, $$""" "{{list}}": [ { "target": "RunningFlag", "method": "SetActive", "arg": false } ] """));
        // Looked up before the stroke and kept, because Find does not return inactive objects.
        GameObject runner = GameObject.Find("RunningFlag")!;

        world.Drag(0, 0.1f);
        Assert.False(runner.activeSelf);
        // Switched back on so that a second run of the list would be visible.
        runner.SetActive(true);
        // Stopped by hand, so that the second release is a stroke too.
        world.Ball.rigBody!.velocity = Vector3.zero;
        world.Ball.rigBody.angularVelocity = Vector3.zero;
        world.Step(2);
        world.Drag(0, 0.1f);

        // Confirms that the second drag was a real stroke; without that, a flag still active would
        // prove nothing.
        Assert.Equal(2, world.Game.strokeCount);
        Assert.True(runner.activeSelf);
    }

    // ---- hot soccer ball and wind ----

    [Theory]
    [InlineData("windleft", true)]
    [InlineData("windright", true)]
    [InlineData("WindLeft", false)]
    [InlineData("Untagged", false)]
    public void The_hot_soccer_ball_is_blown_only_by_volumes_tagged_exactly_for_wind(string tag, bool blown)
    {
        // The wind blows along minus the parent's forward axis; the parent faces -x, so the push is +x.
        string wind = $$"""
            { "name": "Wind", "rotation": [0, -90, 0], "components": [ { "type": "ManageWindZone", "windPower": 5 } ],
              "children": [ { "name": "Gust", "tag": "{{tag}}", "position": [0, 1, 0], "scale": [6, 2, 6], "components": [ { "type": "BoxCollider", "isTrigger": true } ] } ] }
            """;
        using PlayWorld world = World(wind, Launchable("SoccerBallHot", 0, 0.25f, 0, body: "\"useGravity\": false"));
        // The ball starts inside the volume and has no gravity, so any sideways movement in these
        // steps comes from the wind.
        world.Step(25);

        float x = world.Ball.transform.position.x;
        // The match is case-sensitive: windleft blows the ball, WindLeft does not.
        if (blown) Assert.True(x > 0.1f, $"x {x}");
        else Assert.Equal(0f, x, 3);
        // The volume's name is published in all four cases, so it does not depend on the wind tag.
        Assert.Equal("Gust", MySetting.CURRENT_TRIGGER);
    }

    [Fact]
    public void Leaving_a_volume_publishes_that_the_ball_is_in_none()
    {
        string zone = """{ "name": "Box1", "position": [0, 0.5, 0], "scale": [2, 2, 2], "components": [ { "type": "BoxCollider", "isTrigger": true } ] }""";
        using PlayWorld world = World(zone, Launchable("SoccerBallHot", 0, 0.25f, 0, body: "\"useGravity\": false"));
        // The ball starts inside the box, and the entry is reported only once the scene has been
        // stepped.
        world.Step(5);
        Assert.Equal("Box1", MySetting.CURRENT_TRIGGER);

        world.Ball.rigBody!.velocity = new Vector3(0, 0, 8);
        // The box ends at z 1, and at 8 m/s the ball is past it after a few steps, with plenty
        // left for the exit to be handled.
        world.Step(30);

        Assert.Equal("unknow", MySetting.CURRENT_TRIGGER);
    }

    // ---- slow-motion shot at the goal ----

    [Theory]
    [InlineData(0f, true)]
    [InlineData(40f, false)]
    public void A_shot_aimed_at_the_goal_cuts_to_the_close_up_and_slows_time_until_the_ball_stops(float angle, bool closeUp)
    {
        // The goal is 2 wide at z 9. A shot turned by 40 degrees is about 7.5 m to the side at
        // that distance, so it cannot count as aimed at the goal.
        string goal = """{ "name": "Goal", "tag": "hole", "position": [0, 0.5, 9], "scale": [2, 1, 2], "components": [ { "type": "BoxCollider" }, { "type": "GoalTrigger" } ] }""";
        // The close-up camera starts disabled, so finding it enabled later means that the shot
        // switched it on.
        string cam = """{ "name": "CloseUp", "position": [3, 2, 9], "components": [ { "type": "Camera", "enabled": false, "depth": 1 }, { "type": "SupportCam" } ] }""";
        using PlayWorld world = World(goal, cam, """{ "template": "UI/StrengthIndicator", "name": "StrengthIndicator" }""",
            Launchable("BallActiveEventOnShoot", 0, 0.25f, 0, "\"ForceY\": 0.05"));
        Tumbrix.Engine.Camera support = Get<Tumbrix.Engine.Camera>("CloseUp");

        world.Drag(angle, 0.1f);
        world.Step(60);
        var ball = (BallActiveEventOnShoot)world.Ball;
        Assert.Equal(closeUp, ball.canFxCam);
        Assert.Equal(closeUp, support.enabled);
        // Checked only for the aimed shot; the other case shows through the camera that no
        // close-up began.
        if (closeUp) Assert.True(Time.timeScale <= 0.55f, $"time scale {Time.timeScale}");

        // Stopped dead: the close-up ends and time runs at full speed again.
        ball.rigBody!.isKinematic = true;
        world.Step(2);
        // Checked in both cases. Time.timeScale is global, so a value left below 1 would slow
        // whatever runs next.
        Assert.False(support.enabled);
        Assert.Equal(1f, Time.timeScale);
    }
}
