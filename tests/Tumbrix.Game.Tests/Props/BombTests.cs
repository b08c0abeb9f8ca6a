/*
 * Plays barrels with a ManageBomb in small scenes and checks when they go off and what the blast
 * does to barrels, ball, steered unit and car. Barrel produces the JSON of one barrel,
 * GolfRange.Open starts a world with it, and world.Step advances that world by frames, 60 to a
 * second. Objects are looked up by name and through GolfRange.Ball and GolfRange.Manager, which is
 * done after Open.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Golf;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Props;

[Collection(EngineCollection.Name)]
public class BombTests
{
    /// <summary>
    /// Describes a barrel that has not gone off: Intact is visible, Burst and Scorch are switched
    /// off, and Fire does not play by itself. With y at 0.45, half the height of 0.9, it stands on
    /// the ground. The doubled braces insert values, so the single ones stay plain JSON.
    /// </summary>
    static string Barrel(string name, float x, float z, float delay = 0.5f, float radius = 2.5f, float y = 0.45f) => $$"""
        { "name": "{{name}}", "tag": "barrel", "position": [{{x}}, {{y}}, {{z}}], "components": [
            { "type": "CapsuleCollider", "radius": 0.35, "height": 0.9 }, { "type": "Rigidbody", "mass": 2 },
            { "type": "ManageBomb", "blowForce": 600, "blowDelay": {{delay}}, "blowRad": {{radius}} } ],
          "children": [
            { "name": "Intact", "position": [0, 0, 0], "components": [ { "type": "MeshRenderer", "mesh": "cylinder", "color": "#d6392b" } ] },
            { "name": "Burst", "position": [0, -0.2, 0], "components": [ { "type": "MeshRenderer", "mesh": "cylinder", "color": "#2b2420", "enabled": false } ] },
            { "name": "Fire", "position": [0, 0.5, 0], "components": [ { "type": "ParticleSystem", "playOnAwake": false, "loop": false } ] },
            { "name": "Scorch", "position": [0, -0.44, 0], "components": [ { "type": "MeshRenderer", "mesh": "cylinder", "color": "#1a1410", "enabled": false } ] } ] }
        """;

    static ManageBomb Bomb(string name) => GameObject.Find(name)!.GetComponent<ManageBomb>()!;

    [Fact]
    public void A_chain_reaches_exactly_the_barrels_in_range_each_after_its_own_delay()
    {
        // 1-2 and 2-3 are 2 apart (in range); 4 is 3 from 1 on the other side, 1-3 are 4 apart (out of range).
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", Barrel("B1", 0, 8), Barrel("B2", 2, 8), Barrel("B3", 4, 8), Barrel("B4", -3, 8)));
        var bombs = new[] { Bomb("B1"), Bomb("B2"), Bomb("B3"), Bomb("B4") };
        // Holds the frame in which each barrel was first seen to have exploded, with 0 for not
        // yet. Frames are counted from 1 so that the two cannot be confused.
        var wentOff = new int[4];
        bombs[0].ActiveBlow(GolfRange.Ball.transform);
        // Three delays take about 90 frames. The rest of the 240 gives B4 ample time to go off if
        // the chain wrongly reached it.
        for (int frame = 1; frame <= 240; frame++)
        {
            world.Step();
            for (int i = 0; i < 4; i++)
                if (wentOff[i] == 0 && bombs[i].Explosions > 0) wentOff[i] = frame;
        }
        // 0.5 s each, 30 frames apart (a frame of slack for the coroutine's wake-up).
        Assert.InRange(wentOff[0], 29, 32);
        // Measured from the neighbour's explosion and not from the start, so the barrels go off at
        // about frames 30, 60 and 90.
        Assert.InRange(wentOff[1] - wentOff[0], 29, 32);
        Assert.InRange(wentOff[2] - wentOff[1], 29, 32);
        Assert.Equal(0, wentOff[3]);
        Assert.Equal([1, 1, 1, 0], bombs.Select(b => b.Explosions));
        Assert.False(GameObject.Find("B1/Intact")!.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(GameObject.Find("B1/Burst")!.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(GameObject.Find("B4/Intact")!.GetComponent<MeshRenderer>()!.enabled);
        // One sound for each of the three explosions.
        Assert.Equal(3, world.Sounds.PlayedNames().Count(s => s == "soundBomb2"));
    }

    [Fact]
    public void The_ball_in_range_flies_up_and_toward_the_barrel_and_the_barrel_is_kicked_away_from_its_cause()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", Barrel("B1", 1.5f, 0, delay: 0.1f)));
        GolfBall ball = GolfRange.Ball;
        GameObject cause = new("Cause");
        // The cause differs from the barrel in z alone, so a push away from it must point along
        // positive z.
        cause.transform.position = new Vector3(1.5f, 0.45f, -2f);
        Bomb("B1").ActiveBlow(cause.transform);
        // The delay of 0.1 s is 6 frames. Two more let the blast act, and the speeds are read
        // before gravity and friction change them much.
        world.Step(8);
        Vector3 v = ball._rb!.velocity;
        Assert.True(v.y > 1f && v.x > 1f, $"ball velocity {v}");
        Vector3 kick = GameObject.Find("B1")!.GetComponent<Rigidbody>()!.velocity;
        Assert.True(kick.z > 1f, $"barrel velocity {kick}");

        // The scorch stays on the ground where the barrel stood.
        world.Step(30);
        GameObject scorch = GameObject.Find("Scorch")!;
        // Without a parent the mark no longer follows the barrel, which has been kicked away by
        // now.
        Assert.Null(scorch.transform.parent);
        Assert.True(scorch.GetComponent<MeshRenderer>()!.enabled);
        // The barrel stood at height 0.45 and the mark hangs 0.44 below its centre, which gives
        // 0.01.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.01f, 0), scorch.transform.position) < 0.05f, $"scorch at {scorch.transform.position}");
        // Shows that the barrel did move, so the mark staying put means something.
        Assert.True(GameObject.Find("B1")!.transform.position.z > 0.3f);
    }

    [Fact]
    public void The_ball_striking_a_barrel_sets_it_off_once_and_a_second_strike_does_nothing()
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", Barrel("B1", 0, 2, delay: 0.2f, radius: 0.1f)));
        // At 6 units a second the ball needs about 20 frames to the barrel 2 away, and the fuse 12
        // more, so 60 frames cover both.
        GolfRange.Ball._rb!.velocity = new Vector3(0, 0, 6f);
        world.Step(60);
        Assert.Equal(1, Bomb("B1").Explosions);
        Assert.False(Bomb("B1").canBlow);
        // The ball is put back and shot again in the same way. With canBlow already false the
        // count must remain at 1.
        GolfRange.Ball.transform.position = new Vector3(0, 0.15f, 0);
        GolfRange.Ball._rb!.velocity = new Vector3(0, 0, 6f);
        world.Step(60);
        Assert.Equal(1, Bomb("B1").Explosions);
    }

    [Fact]
    public void A_barrel_catching_a_steered_unit_stops_it_and_the_hole_is_lost()
    {
        // The barrel drops onto the unit.
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("\"ballType\": \"MOVE_CONTROL\"", Barrel("B1", 0, 0, delay: 0.2f, radius: 0.1f, y: 1.2f)));
        GolfBall unit = GolfRange.Ball;
        // Switched on by hand so that the false below can be put down to the barrel.
        unit.canMove = true;
        world.Step(30);
        Assert.False(unit.canMove);
        Assert.True(GolfRange.Manager.gameIsEnd);
        // The hole has ended by now, but the event is looked for after another 90 frames. That
        // also leaves time for a wrong second result to appear in the list.
        world.Step(90);
        Assert.Equal(["lose"], world.Events.Where(e => e is "win" or "lose"));
    }

    [Fact]
    public void A_car_hit_by_the_ball_drives_on_and_sets_off_the_barrel_it_runs_into()
    {
        // Turned by 90 degrees about y, the car faces positive x, straight at the barrel at x 5 on
        // the same z.
        string car = """
            { "name": "Car", "position": [0, 0.4, 2], "rotation": [0, 90, 0], "components": [
                { "type": "BoxCollider", "size": [1, 0.8, 1.8] }, { "type": "Rigidbody", "mass": 50 },
                { "type": "ManageCar", "speed": 3 } ] }
            """;
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", car, Barrel("B1", 5, 2, delay: 0.2f, radius: 0.1f)));
        ManageCar manageCar = GameObject.Find("Car")!.GetComponent<ManageCar>()!;
        GolfRange.Ball._rb!.velocity = new Vector3(0, 0, 5f);
        world.Step(30);
        Assert.True(manageCar.canMove);
        world.Step(30);
        Vector3 v = manageCar.mRigid!.velocity;
        Assert.Equal(3f, v.x, 0.2f);
        // The car's front starts near x 0.9 and the barrel's side is at 4.65, about 75 frames at
        // speed 3. The fuse adds 12, which fits into the steps made since the hit.
        world.Step(90);
        Assert.Equal(1, Bomb("B1").Explosions);
        Assert.True(GameObject.Find("B1")!.GetComponent<Rigidbody>()!.velocity.x > 0f); // away from the car
        // The same speed as before the crash: neither the barrel nor the blast may slow the car.
        Assert.Equal(3f, manageCar.mRigid!.velocity.x, 0.2f);
    }
}
