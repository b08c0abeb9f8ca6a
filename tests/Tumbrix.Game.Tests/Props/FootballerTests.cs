/*
 * Runs football players controlled by ManageNPCFootball in a stepped scene and checks when they
 * chase, kick and give up. Each test builds its scene from JSON, moves the ball by writing its
 * transform, steps the world and then reads velocities, flags and the animator. Pitch() supplies a
 * plain range with a SoccerBallHot ball. The golf test opens a GolfRange scene instead and also
 * watches the static MySetting.CURRENT_TRIGGER. Objects are looked up by name, so the helpers work
 * only while a world is loaded.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Golf;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Props;

[Collection(EngineCollection.Name)]
public class FootballerTests
{
    /// <summary>
    /// The y of 0.6 is half the capsule's height of 1.2, so the player stands with his feet at y =
    /// 0. The animator sits on the child "Body", which is why Speed() looks there and not on the
    /// root.
    /// </summary>
    static string Player(string name, float x, float z) => $$"""
        { "name": "{{name}}", "position": [{{x}}, 0.6, {{z}}], "components": [
            { "type": "CapsuleCollider", "radius": 0.3, "height": 1.2 }, { "type": "Rigidbody", "mass": 60, "constraints": "FreezeRotation" },
            { "type": "ManageNPCFootball", "speedNPC": 3 } ],
          "children": [ { "name": "Body", "position": [0, 0, 0], "components": [
            { "type": "Animator", "parameters": [ { "name": "Speed", "type": "Float" } ] } ] } ] }
        """;

    /// <summary>
    /// The pitch volume is centred at z = 10 with depth 10, so it covers z 5 to 15 and x -6 to 6.
    /// Both players start inside it, while the ball starts outside at z = 0. The caller must
    /// dispose the returned world.
    /// </summary>
    static PlayWorld Pitch()
    {
        string scene = PlayWorld.Range(
            """
            { "name": "Pitch", "position": [0, 1, 10], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [12, 2, 10] },
              { "type": "ContainTrigger", "NPC": [ { "ref": "P1" }, { "ref": "P2" } ] } ] }
            """,
            Player("P1", -4, 13), Player("P2", 4, 13),
            """
            { "name": "Ball", "tag": "ball", "position": [0, 0.25, 0], "scale": [0.5, 0.5, 0.5],
              "components": [ { "type": "SphereCollider", "radius": 0.5 }, { "type": "Rigidbody" }, { "type": "SoccerBallHot", "ForceMultiplier": 500 } ] }
            """);
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = scene });
        world.Load("Range");
        world.Step(3);
        return world;
    }

    static ManageNPCFootball Npc(string name) => GameObject.Find(name)!.GetComponent<ManageNPCFootball>()!;
    static float Speed(string name) => GameObject.Find(name + "/Body")!.GetComponent<Animator>()!.GetFloat("Speed");

    [Fact]
    public void Footballers_chase_only_while_the_ball_is_on_their_pitch_and_never_after_it_left()
    {
        using PlayWorld world = Pitch();
        Transform ball = world.Ball.transform;
        world.Step(30);
        // The ball is still 5 units short of the pitch edge at z = 5, so P1 may drift no more than
        // 5 cm from his start.
        Assert.Equal(new Vector3(-4, 0.6f, 13), GameObject.Find("P1")!.transform.position, new ApproxVec(0.05f));

        ball.position = new Vector3(0, 0.25f, 7);
        world.Step(30);
        foreach (string p in new[] { "P1", "P2" })
        {
            Assert.True(Npc(p).canMove);
            Assert.Equal(1f, Speed(p));
            Vector3 v = Npc(p).rigBodyNPC!.velocity;
            Vector3 towards = ball.position - GameObject.Find(p)!.transform.position;
            // Height is dropped from both vectors, so only the headings on the ground are
            // compared. A dot product above 0.95 means within about 18 degrees.
            Assert.True(Vector3.Dot(new Vector3(v.x, 0, v.z).normalized, new Vector3(towards.x, 0, towards.z).normalized) > 0.95f, $"{p} runs {v}");
        }

        // z = -3 lies outside the 5 to 15 range, which must set isOut and clear canMove.
        ball.position = new Vector3(0, 0.25f, -3);
        world.Step(120);
        Assert.True(Npc("P1").isOut && !Npc("P1").canMove);
        Assert.Equal(0f, Speed("P1"));

        // Back on the pitch: they run on the spot, the chase is over.
        ball.position = new Vector3(0, 0.25f, 7);
        world.Step(3);
        // Running on the spot needs two proofs: the animator's Speed is back at 1, yet over 60
        // steps the position moves less than 0.1.
        Vector3 at = GameObject.Find("P1")!.transform.position;
        world.Step(60);
        Assert.Equal(1f, Speed("P1"));
        Assert.True(Vector3.Distance(at, GameObject.Find("P1")!.transform.position) < 0.1f);
    }

    [Fact]
    public void A_kick_sends_the_ball_along_the_kicker_and_pauses_him()
    {
        using PlayWorld world = Pitch();
        Transform ball = world.Ball.transform;
        GameObject p1 = GameObject.Find("P1")!;
        ball.position = new Vector3(-4, 0.25f, 11.2f); // just in front of P1, who turns to it
        world.Step(40);
        Assert.True(Npc("P1").delayShoot > 5f, $"delay {Npc("P1").delayShoot}");
        Vector3 v = world.Ball.GetComponent<Rigidbody>()!.velocity;
        // The velocity is not normalised, so this is the ball's speed along the kicker's facing,
        // not an angle test.
        Assert.True(Vector3.Dot(v, p1.transform.forward) > 10f, $"ball {v}, kicker faces {p1.transform.forward}");
    }

    [Fact]
    public void On_a_golf_hole_the_footballers_chase_the_golf_ball_and_stop_for_good_when_it_leaves_the_pitch()
    {
        // This setting is static and outlives a world, so it is cleared to make sure that "Pitch"
        // below comes from this run.
        MySetting.CURRENT_TRIGGER = null;
        string pitch = """
            { "name": "Pitch", "position": [0, 0.5, 10], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [12, 1, 10] },
              { "type": "ContainTrigger", "NPC": [ { "ref": "P1" } ] } ] }
            """;
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", pitch, Player("P1", -4, 13)));
        GolfBall ball = GolfRange.Ball;
        Assert.Equal(ball.transform.position, CoreGame.Instance!.GetBallPosition());

        ball.transform.position = new Vector3(1, 0.15f, 8);
        // A resting body may be asleep, and moving its transform alone need not wake it, so it is
        // woken after each move.
        ball._rb!.WakeUp();
        world.Step(30);
        Assert.Equal("Pitch", MySetting.CURRENT_TRIGGER);
        Vector3 v = Npc("P1").rigBodyNPC!.velocity;
        Vector3 towards = ball.transform.position - GameObject.Find("P1")!.transform.position;
        Assert.True(Vector3.Dot(new Vector3(v.x, 0, v.z).normalized, new Vector3(towards.x, 0, towards.z).normalized) > 0.95f, $"runs {v}");

        ball.transform.position = new Vector3(1, 0.15f, -2);
        ball._rb!.WakeUp();
        world.Step(5);
        // Leaving stores the OutsideAnyVolume marker rather than going back to null.
        Assert.Equal(SoccerBallHot.OutsideAnyVolume, MySetting.CURRENT_TRIGGER);
        Assert.True(Npc("P1").isOut);
    }

    /// <summary>
    /// Two vectors count as equal when their distance is within the tolerance. The constant hash
    /// keeps the rule that equal values share a hash.
    /// </summary>
    sealed class ApproxVec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
