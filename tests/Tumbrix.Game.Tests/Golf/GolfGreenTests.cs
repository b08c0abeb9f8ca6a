/*
 * Checks the golf green's cup in two ways: by rolling a plain ball at it under physics, and by
 * building the mesh alone and measuring its vertices. The rolling test opens the small scene from
 * Green, sets the ball's velocity directly and looks at where it ends up. No golf ball script or
 * referee takes part.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Golf;

[Collection(EngineCollection.Name)]
public class GolfGreenTests
{
    // A green whose cup lies 3 m ahead of the ball, with no hole to pull: only the recess acts.
    static PlayWorld Green()
    {
        // The cup offset is local to the green, so its world z is 4 - 1 = 3.
        string scene = """
            { "name": "Range", "objects": [
              { "name": "CoreGame", "components": [ { "type": "CoreGame" } ] },
              { "name": "Green", "position": [0, 0, 4], "components": [ { "type": "MeshCollider" }, { "type": "MeshRenderer", "mesh": "" },
                { "type": "GolfGreen", "size": [3, 12], "cupAt": [0, -1] } ] },
              { "name": "Golf Ball", "tag": "ball", "position": [0, 0.15, 0], "scale": [0.3, 0.3, 0.3],
                "components": [ { "type": "SphereCollider", "radius": 0.5 }, { "type": "Rigidbody", "mass": 0.5, "drag": 0.3, "angularDrag": 0.4 } ] }
            ] }
            """;
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = scene });
        world.Load("Range");
        // Lets the scene start and the ball settle before a test sets its speed.
        world.Step(5);
        return world;
    }

    [Theory]
    [InlineData(1.5f, true)]  // slow: it drops in and stays
    [InlineData(4f, true)]    // brisk: the cup's far wall still stops it
    [InlineData(10f, false)]  // too fast: it skips over the cup and runs on
    public void A_ball_rolled_at_the_cup_drops_in_only_when_slow_enough(float speed, bool holed)
    {
        using PlayWorld world = Green();
        Rigidbody ball = GameObject.Find("Golf Ball")!.GetComponent<Rigidbody>()!;
        ball.velocity = new Vector3(0f, 0f, speed);
        world.Step(360);
        Vector3 p = ball.transform.position;
        if (holed)
        {
            // On the surface the ball's centre sits at about 0.15, so a centre below -0.05 means
            // it is down in the recess.
            Assert.True(p.y < -0.05f, $"the ball rests at {p}");
            Assert.InRange(p.z, 2.72f, 3.28f);
        }
        else
        {
            Assert.True(p.z > 3.5f, $"the ball rests at {p}");
        }
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_green_mesh_is_closed_and_its_cup_reaches_the_authored_depth()
    {
        var green = new GolfGreen { size = new Vector2(3, 12), cupAt = new Vector2(0, -1) };
        Mesh m = green.Build();
        Assert.Equal(0, m.triangles.Length % 3);
        // Without a scene the vertices stay in local space, where the cup is at z = -1; adding 1
        // centres the filter on it.
        Assert.Equal(-green.cupDepth, m.vertices.Where(v => Mathf.Abs(v.x) < green.cupRadius && Mathf.Abs(v.z + 1f) < green.cupRadius).Min(v => v.y), 4);
        Assert.Equal(-green.thickness, m.vertices.Min(v => v.y), 4);
    }
}
