using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Golf;

[Collection(EngineCollection.Name)]
public class GolfRailTests
{
    // The putting holes' rail: 0.35 high, 0.3 thick, as bouncy as the shipped ones, 3 m ahead of the ball.
    const string Rail = """
        { "name": "Rail", "position": [0, 0.175, 3], "scale": [8, 0.35, 0.3],
          "components": [ { "type": "BoxCollider", "sharedMaterial": { "bounciness": 0.8, "bounceCombine": "Maximum" } },
                          { "type": "MeshRenderer", "mesh": "box" } ] }
        """;

    [Theory]
    [InlineData(0f)]    // square into the rail
    [InlineData(35f)]   // a glancing blow
    public void A_full_power_putt_into_a_rail_bounces_off_it_and_never_jumps_it(float angle)
    {
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("", Rail));
        Rigidbody ball = GolfRange.Ball.GetComponent<Rigidbody>()!;
        float a = angle * Mathf.Deg2Rad;
        // Pulled far past the longest drag the power counts: the hardest putt there is.
        GolfRange.Shoot(world, new Vector2(-MathF.Sin(a), -MathF.Cos(a)) * 900f);
        float highest = 0f, furthest = 0f, fastest = 0f;
        for (int i = 0; i < 300; i++)
        {
            world.Step();
            highest = Mathf.Max(highest, ball.position.y);
            furthest = Mathf.Max(furthest, ball.position.z);
            fastest = Mathf.Max(fastest, ball.velocity.magnitude);
        }
        Assert.True(fastest > 6f, $"the putt was not a hard one ({fastest} m/s)");
        Assert.True(furthest < 3f - 0.15f, $"the ball went through or over the rail (z {furthest})");
        Assert.True(highest < 0.35f, $"the ball rose to {highest} m, over the rail's top");
    }
}
