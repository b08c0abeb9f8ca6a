using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Balls;

[Collection(EngineCollection.Name)]
public class CupTests
{
    // A green tile on a meadow with the course's cup 1.5 m ahead of the ball.
    static string Green(string ball) => $$"""
        { "name": "Green", "objects": [
          { "name": "CoreGame", "components": [ { "type": "CoreGame" } ] },
          { "template": "Managers/AudioControl", "name": "AudioControl" },
          { "name": "Main Camera", "position": [0, 6, -8], "rotation": [35, 0, 0],
            "components": [ { "type": "Camera" }, { "type": "CameraGame" } ] },
          { "template": "Course/Green", "name": "Ground", "position": [0, -0.5, 3], "scale": [6, 1, 12] },
          { "template": "Course/Cup", "position": [0, 0, 3] },
          { "template": "Course/Meadow", "position": [0, -0.52, 3], "scale": [20, 1, 20] },
          {{ball}}
        ] }
        """;

    static PlayWorld Roll(float x, float speed, float lift, out Rigidbody body)
    {
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Green"] = Green(PlayWorld.BallAt(x, 0.25f, 1.5f)) });
        world.Load("Green");
        world.Step();
        body = GameObject.Find("Ball")!.GetComponent<Rigidbody>()!;
        body.velocity = new Vector3(0f, lift, speed);
        return world;
    }

    [Theory]
    [InlineData(0f, 1.6f, 0f, true)]    // a slow putt drops in
    [InlineData(0.15f, 1.6f, 0f, true)] // off centre but inside the rim: still drops
    [InlineData(0f, 9f, 0f, false)]     // rolled straight over at speed: hops the cup
    [InlineData(0f, 7f, 3f, false)]     // chipped over the cup
    [InlineData(1.3f, 1.6f, 0f, false)]  // slow but beside the cup, off its lip
    public void Only_a_ball_that_drops_into_the_cup_scores(float x, float speed, float lift, bool scores)
    {
        using PlayWorld world = Roll(x, speed, lift, out _);
        world.Step(240);
        Assert.Equal(scores ? ["score", "win"] : [], world.Events.Where(e => e is "score" or "win"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_cup_is_a_recess_the_ball_rests_in_below_the_green()
    {
        using PlayWorld world = Roll(0f, 1.6f, 0f, out Rigidbody body);
        world.Step(240);
        Assert.True(body.position.y < -0.1f, $"ball at {body.position}");
        Assert.InRange(body.position.z, 2.5f, 3.5f);
    }
}
