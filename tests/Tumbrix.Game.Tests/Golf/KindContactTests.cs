/*
 * Drops a GolfBall object of a chosen kind onto a pad, or sets it in a volume or at a height, and
 * checks the outcome of the contact. KindRange.Scene supplies the scene, Pad the surface, and Drop
 * switches gravity on and collects the log while the object falls. Breakage is read from child
 * objects, renderers, sounds and log lines; winning and losing from PlayWorld.Events. Because a
 * loss is reported with a delay, Lost steps the world further before it looks, so state that must
 * be seen right after the contact has to be checked first.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;
using static MySetting;

namespace Tumbrix.Game.Tests.Golf;

// The object of a kind dropped onto a pad with a given name, tag and layer (or into a volume):
// which contacts win, lose a second later, break the object or push the scene around.
[Collection(EngineCollection.Name)]
public class KindContactTests
{
    /// <summary>
    /// At the default height the pad is one unit thick with its top at y = 2, below the object,
    /// which starts at y = 3 with a radius of 0.15. The number is written with the invariant
    /// culture, since a culture with decimal commas would turn 1.5 into 1,5 and break the JSON.
    /// </summary>
    static string Pad(string name, string tag = "Untagged", int layer = 0, bool trigger = false, float y = 1.5f) => $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "layer": {{layer}}, "position": [0, {{y.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0], "scale": [4, 1, 4],
          "components": [ { "type": "BoxCollider", "isTrigger": {{(trigger ? "true" : "false")}} } ] }
        """;

    static PlayWorld Drop(string type, string pad, out List<string> log, string fields = "", params string[] extra)
    {
        PlayWorld world = GolfRange.Open(KindRange.Scene(type, fields, [pad, .. extra]));
        // The scene leaves gravity off so that the object hangs still until a test is ready;
        // without this line it would not fall on the pad.
        GolfRange.Ball._rb!.useGravity = true;
        log = KindRange.Logged(() => world.Step(60));
        return world;
    }

    /// <summary>
    /// Advances the world by 80 frames, enough for a loss that comes 60 frames after its contact.
    /// It changes the world it asks about, so it belongs after the checks on the contact itself.
    /// </summary>
    static bool Lost(PlayWorld world)
    {
        world.Step(80);
        return world.Events.Contains("lose");
    }

    // Exact names and substrings: "Mesh" spares the barrel only as the whole name, a "hole" tag anywhere in it.
    [Theory]
    [InlineData("Mesh", "Untagged", false)]
    [InlineData("Meshes", "Untagged", true)]
    [InlineData("Rim", "greenhole", false)]
    [InlineData("Rim", "Untagged", true)]
    public void A_barrel_blows_up_on_its_first_solid_contact_unless_it_is_the_mesh_or_the_hole(string name, string tag, bool blows)
    {
        using PlayWorld world = Drop("BARREL", Pad(name, tag), out List<string> log);
        GolfBall b = GolfRange.Ball;
        Assert.Equal(blows, log.Contains("ballBarrelBlow"));
        // Blowing up hides the barrel through the renderer of part 0, so a whole barrel is one
        // whose renderer is still on.
        Assert.Equal(!blows, b.Child(0)!.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(blows, Lost(world));
    }

    /// <summary>
    /// The trigger pad reaches from 2.5 to 3.5 and gravity stays off, so the object hangs inside
    /// the volume at y = 3 for the whole time.
    /// </summary>
    [Fact]
    public void A_barrel_passing_through_a_volume_stays_whole()
    {
        using PlayWorld world = GolfRange.Open(KindRange.Scene("BARREL", "", Pad("Cloud", trigger: true, y: 3f)));
        Assert.DoesNotContain("ballBarrelBlow", KindRange.Logged(() => world.Step(30)));
        Assert.False(Lost(world));
    }

    /// <summary>
    /// Kind and name must both fit: "Police Car 2" counts because it contains Car, a bus does not
    /// harm the drunk man, and a plain ball is not harmed by a car.
    /// </summary>
    [Theory]
    [InlineData("DRUNK_MAN", "Police Car 2", true)]
    [InlineData("DRUNK_MAN", "Bus", false)]
    [InlineData("BALL", "Car", false)]
    public void A_drunk_man_loses_the_hole_under_a_car(string type, string name, bool lost)
    {
        using PlayWorld world = Drop(type, Pad(name), out _);
        Assert.Equal(lost, Lost(world));
    }

    [Theory]
    [InlineData("VASE", 8, true)]
    [InlineData("VASE", 0, false)]
    public void A_vase_breaks_on_layer_eight(string type, int layer, bool breaks)
    {
        using PlayWorld world = GolfRange.Open(KindRange.Scene(type, "", Pad("Shelf", layer: layer)));
        GolfBall b = GolfRange.Ball;
        // Child 0 is hidden first so that its being active afterwards proves the break switched it
        // on; child 2 goes the opposite way.
        b.Child(0)!.gameObject.SetActive(false);
        b._rb!.useGravity = true;
        world.Step(60);
        Assert.Equal(breaks, b.Child(0)!.gameObject.activeSelf);
        Assert.Equal(!breaks, b.Child(2)!.gameObject.activeSelf);
        Assert.Equal(breaks, world.Sounds.PlayedNames().Contains("soundVaseBreak"));
        Assert.Equal(breaks, Lost(world));
    }

    [Theory]
    [InlineData(8, "Counter", false, false, false)]
    [InlineData(0, "Counter", false, true, true)]
    [InlineData(0, "Frying Pan", false, true, true)]
    [InlineData(0, "Frying Pan", true, true, false)]
    public void An_egg_breaks_on_layer_zero_and_only_a_won_pan_keeps_it(int layer, string name, bool won, bool breaks, bool lost)
    {
        using PlayWorld world = GolfRange.Open(KindRange.Scene("EGG", "", Pad(name, layer: layer)));
        GolfBall b = GolfRange.Ball;
        // Child 1 starts hidden, so finding it active means the break showed it. Breaking also
        // hides child 0 and the last child.
        b.Child(1)!.gameObject.SetActive(false);
        // The win flag has to be set before the fall, because the contact reads it to decide
        // whether a pan keeps the egg or loses the hole.
        IS_WIN = won;
        b._rb!.useGravity = true;
        world.Step(60);
        Assert.Equal(breaks, b.Child(1)!.gameObject.activeSelf);
        Assert.Equal(!breaks, b.Child(0)!.gameObject.activeSelf);
        Assert.Equal(!breaks, b.transform.GetChild(b.transform.childCount - 1).gameObject.activeSelf);
        // Works out the pan case for the expectations. An egg broken in a pan after a win leaves a
        // SmashedEgg clone and keeps its tag; without the win it loses its ball tag. On the
        // counter it keeps the tag but still loses.
        bool pan = breaks && name.Contains("Pan");
        Assert.Equal(pan && won, GameObject.Find("SmashedEgg(Clone)") != null);
        Assert.Equal(pan && !won ? "Untagged" : "ball", b.gameObject.tag);
        Assert.Equal(lost, Lost(world));
    }

    [Fact]
    public void A_metal_bar_landing_on_the_mesh_shakes_the_camera_and_throws_the_obstacles_once_a_shot()
    {
        // The crate stands at x = 6, clear of the pad's edge at x = 2, so the bar cannot touch it.
        // Its drag of 2 is there to be seen dropping to 0 when the crate is thrown.
        string crate = """{ "name": "Crate", "tag": "obs", "position": [6, 0.5, 0], "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody", "drag": 2 } ] }""";
        using PlayWorld world = GolfRange.Open(KindRange.Scene("METAL", "\"effectToOBS\": 40", Pad("GroundMesh"), crate));
        GolfBall b = GolfRange.Ball;
        Vector3 camera = Tumbrix.Engine.Camera.main!.transform.localPosition;
        // No shot is fired here, so the last force is set by hand; it points along z, the
        // direction in which the crate is later expected to move.
        b.lastForce = new Vector3(0f, 0f, 1f);
        b._rb!.useGravity = true;
        bool shook = false;
        List<string> log = KindRange.Logged(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                world.Step();
                // The camera is compared on every frame, since a shake may already be over and the
                // camera back in place when the 40 frames end.
                shook |= Tumbrix.Engine.Camera.main!.transform.localPosition != camera;
            }
        });
        Assert.True(shook);
        Assert.Equal(["FX num1"], log.Where(l => l.StartsWith("FX num", StringComparison.Ordinal)));
        Assert.False(b.startShoot);
        Assert.True(b.isOnGround);
        Rigidbody crateBody = GameObject.Find("Crate")!.GetComponent<Rigidbody>()!;
        Assert.Equal(0f, crateBody.drag);
        // Either sign of movement is enough, as the crate may have come to rest again by the time
        // it is read.
        Assert.True(crateBody.velocity.z > 0f || crateBody.transform.position.z > 0.001f);
        // Throws the bar up without a new shot, so that it lands a second time; that landing must
        // not set off the effect again.
        b._rb.velocity = new Vector3(0f, 4f, 0f);
        Assert.DoesNotContain(KindRange.Logged(() => world.Step(60)), l => l.StartsWith("FX num", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Golf Ball 2", true)]
    [InlineData("Ball", false)]
    public void A_club_knocks_a_golf_ball_forward(string name, bool knocked)
    {
        // The ball's underside is at 2.05, just above the pad, and its top at 2.45, so the club
        // comes down on it. Its name must differ from "Golf Ball", the club's own object name, or
        // the lookup by name below would be ambiguous.
        string ball = $$"""{ "name": "{{name}}", "position": [0, 2.25, 0], "scale": [0.4, 0.4, 0.4], "components": [ { "type": "SphereCollider", "radius": 0.5 }, { "type": "Rigidbody", "mass": 0.5 } ] }""";
        using PlayWorld world = Drop("CLUB", Pad("Tee"), out List<string> log, "", ball);
        Assert.Equal(knocked, log.Contains("ball ball"));
        Assert.Equal(knocked, GameObject.Find(name)!.transform.position.z > 0.3f);
    }

    [Theory]
    [InlineData("CLUB", -3f, true)]
    [InlineData("CLUB", -1f, false)]
    [InlineData("BALL", -3f, false)]
    public void A_club_fallen_below_the_course_loses(string type, float y, bool lost)
    {
        using PlayWorld world = GolfRange.Open(KindRange.Scene(type));
        // Gravity is still off, so the club is judged at the height it is put at. The limit lies
        // between -1, which is spared, and -3, which loses; a plain ball at -3 does not lose.
        GolfRange.Ball.transform.position = new Vector3(0f, y, 0f);
        world.Step(2);
        Assert.Equal(lost, Lost(world));
    }

    // Volumes: "reset" anywhere in the tag loses; "goaltrigger" wins for the man ball, the football and a penguin only.
    [Theory]
    [InlineData("BALL", "Golf Ball", "oldresetzone", "lose")]
    [InlineData("BALL", "Golf Ball", "goaltrigger", "")]
    [InlineData("MANBALL", "Golf Ball", "goaltrigger", "win")]
    [InlineData("FOOTBALL", "Golf Ball", "netgoaltrigger", "win")]
    [InlineData("EGG", "Penguin Egg", "goaltrigger", "win")]
    public void Volumes_win_or_lose_by_kind(string type, string name, string tag, string outcome)
    {
        // Replacing the name throughout the scene text also renames it inside the reference paths,
        // such as Hutch/Golf Ball/Rig, so they go on pointing at the object.
        string scene = KindRange.Scene(type, "", Pad("Zone", tag, trigger: true)).Replace("Golf Ball", name);
        using PlayWorld world = GolfRange.Open(scene);
        GolfBall b = GolfRange.Ball;
        b._rb!.useGravity = true;
        world.Step(60);
        world.Step(80);
        // The events are joined rather than searched, so a second win, or a loss after a win,
        // would fail the row; an empty outcome means neither came.
        Assert.Equal(outcome, string.Join(",", world.Events.Where(e => e is "win" or "lose")));
    }

    [Theory]
    [InlineData("HORSE_JUMP")]
    [InlineData("DRUNK_MAN")]
    [InlineData("JUMPING_MAN")]
    public void The_goal_flag_stops_a_walking_object_and_wins(string type)
    {
        using PlayWorld world = GolfRange.Open(KindRange.Scene(type, "\"controlMoveSpeed\": 2"));
        GolfBall b = GolfRange.Ball;
        // The object is put in motion by hand, flag and animator speed both, so that the stop has
        // something to undo. The flag's contact is then called directly.
        b.canMove = true;
        b.GetComponent<Animator>()!.SetFloat("Speed", 2f);
        b.OnCollisionFlag(b.transform);
        world.Step(2);
        Assert.False(b.canMove);
        Assert.True(IS_WIN);
        Assert.Equal(["win"], world.Events.Where(e => e is "win" or "lose"));
        if (type == "DRUNK_MAN") Assert.Equal(0f, b.GetComponent<Animator>()!.GetFloat("Speed"));
        // The animators start in Walk, so Idle can be reached only through a change of state.
        if (type == "JUMPING_MAN") Assert.Equal("Idle", b.Child(0)!.GetComponent<Animator>()!.GetCurrentState().name);
    }

    [Theory]
    [InlineData("HORSE_JUMP", 1.2f)]
    [InlineData("DRUNK_MAN", 1.2f)]
    [InlineData("JUMPING_MAN", 1.2f)]
    public void A_walker_sets_off_along_its_forward_axis_at_the_first_press(string type, float seconds)
    {
        // The scene is altered by replacing exact text, and a replacement that finds no match does
        // nothing, so these strings must follow any edit to KindRange.Scene. The object is set
        // just above the ground and turned 90 degrees, which makes its forward axis +x.
        string scene = KindRange.Scene(type, "\"controlMoveSpeed\": 2").Replace("\"name\": \"Hutch\", \"position\": [0, 3, 0]", "\"name\": \"Hutch\", \"position\": [0, 0.2, 0], \"rotation\": [0, 90, 0]");
        // The runner walks along his own forward axis: like the shipped one he is kept upright, or the
        // fixture's ball would roll his forward axis into the ground.
        if (type == "JUMPING_MAN") scene = scene.Replace("\"mass\": 0.5, \"useGravity\": false", "\"mass\": 0.5, \"useGravity\": false, \"constraints\": \"FreezeRotation\"");
        using PlayWorld world = GolfRange.Open(scene);
        GolfBall b = GolfRange.Ball;
        b._rb!.useGravity = true;
        // Gives the object 20 frames to settle, so that the fall is not measured as part of the
        // walk.
        world.Step(20);
        Vector3 from = b.transform.position;
        GolfRange.Press(world, new Vector2(-200, -200));
        world.Step((int)(seconds * 60));
        Vector3 moved = b.transform.position - from;
        Assert.True(b.canMove);
        // At speed 2 for 1.2 seconds the walk could cover 2.4 units; asking for 1.5 leaves room
        // for a slow start.
        Assert.True(moved.x > 1.5f, $"moved {moved}");
        Assert.True(MathF.Abs(moved.z) < 0.3f, $"moved {moved}");
        if (type == "DRUNK_MAN") Assert.Equal(2f, b.GetComponent<Animator>()!.GetFloat("Speed"));
    }
}
