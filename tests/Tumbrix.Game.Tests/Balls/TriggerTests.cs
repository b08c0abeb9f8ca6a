/*
 * Plays small JSON scenes through PlayWorld to check what goals, pins, dead zones and the edge of
 * the world do to a level. Most tests go through World, which adds a ball with gravity off, loads
 * the scene and steps it. They then move the ball or turn the pin, step again so that contacts are
 * handled, and compare world.Events with the exact sequence expected. GoalTrigger.GoalScore is
 * static and holds the goals still to be reached, so each world must be disposed before the next
 * is built.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Balls;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because scene lookups
/// and the goal count are static.
/// </summary>
[Collection(EngineCollection.Name)]
public class TriggerTests
{
    /// <summary>
    /// The box is 2 wide and centred 1 up, so it covers y 0 to 2 and one metre to each side of the
    /// position; a ball moved to y 0.6 is inside it.
    /// </summary>
    static string Goal(string name, float x, float z) =>
        $$"""{ "name": "{{name}}", "tag": "hole", "position": [{{x}}, 0, {{z}}], "components": [ { "type": "BoxCollider", "size": [2, 2, 2], "center": [0, 1, 0] }, { "type": "GoalTrigger" } ] }""";

    static string DeadZone(float x, float z) =>
        $$"""{ "name": "Pit", "tag": "DeadZone", "position": [{{x}}, 0, {{z}}], "components": [ { "type": "BoxCollider", "size": [2, 2, 2], "center": [0, 1, 0] }, { "type": "DeadZoneTrigger" } ] }""";

    // A pin held in place (kinematic), so only the test turns it; its sound volume is wide.
    static string Pin(float x, float z) =>
        $$"""
        { "name": "Pin", "tag": "hole", "position": [{{x}}, 0.5, {{z}}],
          "components": [ { "type": "BoxCollider", "size": [3, 1, 1] }, { "type": "CapsuleCollider", "radius": 0.1, "height": 0.8 },
                          { "type": "Rigidbody", "isKinematic": true }, { "type": "AudioSource" },
                          { "type": "KegleGoalTrigger", "hitClip": "hit1", "audioSource": { "ref": "Pin", "component": "AudioSource" } } ] }
        """;

    /// <summary>
    /// The ball starts at the origin and floats, so it stays out of each volume until a test moves
    /// it. The two steps let the scene start before anything is read.
    /// </summary>
    static PlayWorld World(params string[] objects)
    {
        var all = new List<string> { PlayWorld.BallAt(0, 0.25f, 0, body: "\"useGravity\": false") };
        all.AddRange(objects);
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = PlayWorld.Range([.. all]) });
        world.Load("Range");
        world.Step(2);
        return world;
    }

    /// <summary>
    /// The move is requested on the body, so it takes effect only in the steps that follow.
    /// </summary>
    static void MoveBallTo(PlayWorld world, float x, float z, int frames = 3)
    {
        world.Ball.rigBody!.MovePosition(new Vector3(x, 0.6f, z));
        world.Step(frames);
    }

    [Fact]
    public void One_goal_scores_and_wins_at_once_and_shows_the_win_effect()
    {
        using PlayWorld world = World(Goal("Goal", 0, 5));
        Assert.Equal(1, GoalTrigger.GoalScore);

        // Reaching the only goal takes the count from 1 to 0, which is why the win follows the
        // score directly.
        MoveBallTo(world, 0, 5);

        Assert.Equal(["score", "win"], world.Events);
        Assert.NotNull(GameObject.Find("Goal")!.transform.Find("vfx_win(Clone)"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Two_goals_win_only_when_each_has_been_reached_once()
    {
        using PlayWorld world = World(Goal("GoalA", -4, 5), Goal("GoalB", 4, 5));
        Assert.Equal(2, GoalTrigger.GoalScore);

        MoveBallTo(world, -4, 5);
        Assert.Equal(["score"], world.Events);
        // At z 10 the ball is well clear of the goal, whose box ends at z 6, so the next move is a
        // real second entry and must not score.
        MoveBallTo(world, -4, 10);
        MoveBallTo(world, -4, 5);
        Assert.Equal(["score"], world.Events);

        MoveBallTo(world, 4, 5);
        Assert.Equal(["score", "score", "win"], world.Events);
        Assert.Equal(0, GoalTrigger.GoalScore);
    }

    [Fact]
    public void Destroying_an_unscored_goal_lowers_the_count_without_a_win()
    {
        using PlayWorld world = World(Goal("GoalA", -4, 5), Goal("GoalB", 4, 5));
        Object.Destroy(GameObject.Find("GoalB"));
        // Destroy is deferred, so the count drops only after a step.
        world.Step();
        Assert.Equal(1, GoalTrigger.GoalScore);
        Assert.Empty(world.Events);

        MoveBallTo(world, -4, 5);
        Assert.Equal(["score", "win"], world.Events);
    }

    [Fact]
    public void A_pin_counts_only_once_it_leans_past_45_degrees()
    {
        using PlayWorld world = World(Pin(0, 6));
        Rigidbody pin = GameObject.Find("Pin")!.GetComponent<Rigidbody>()!;

        pin.MoveRotation(Quaternion.Euler(45f, 0, 0));
        world.Step(3);
        Assert.Empty(world.Events);

        pin.MoveRotation(Quaternion.Euler(46f, 0, 0));
        world.Step(3);
        // Leaning further after the score must not count a second time.
        pin.MoveRotation(Quaternion.Euler(80f, 0, 0));
        world.Step(3);
        Assert.Equal(["score", "win"], world.Events);
    }

    [Fact]
    public void The_ball_brushing_a_pin_plays_its_sound_but_scores_nothing()
    {
        using PlayWorld world = World(Pin(0, 6));

        // At x 1.2 the ball is inside the sound box, which reaches to 1.5, but over a metre from
        // the capsule of radius 0.1.
        MoveBallTo(world, 1.2f, 6);

        Assert.Contains("hit1", world.Sounds.PlayedNames());
        Assert.Empty(world.Events);
        Assert.False(GameObject.Find("Pin")!.GetComponent<KegleGoalTrigger>()!.isScored);
    }

    [Fact]
    public void A_dead_zone_loses_the_level_but_not_after_a_win()
    {
        using (PlayWorld world = World(DeadZone(0, 5), Goal("Goal", 0, -5)))
        {
            MoveBallTo(world, 0, 5);
            Assert.Equal(["lose"], world.Events);
            Assert.Equal(CoreGame.GameState.Finish, world.Game.State);
        }
        using (PlayWorld world = World(DeadZone(0, 5), Goal("Goal", 0, -5)))
        {
            MoveBallTo(world, 0, -5);
            // The level is already won, so entering the pit must add no event.
            MoveBallTo(world, 0, 5);
            Assert.Equal(["score", "win"], world.Events);
        }
    }

    // Dropped beside the 40 m ground it falls past the bottom; flung sideways it goes past the side.
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(0f, 300f)]
    public void A_ball_that_leaves_the_world_loses_the_level_and_stops_there(float x, float speed)
    {
        // World pins the ball at the origin without gravity, so this case builds its own scene.
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = PlayWorld.Range(PlayWorld.BallAt(x, 1f, 0)) });
        using (world)
        {
            world.Load("Range");
            world.Step(2);
            world.Ball.rigBody!.velocity = new Vector3(speed, 0f, 0f);
            // Stops at the first event, so the position read next is where the loss happened.
            world.Host.StepUntil(() => world.Events.Count > 0, 300);
            Assert.Equal(["lose"], world.Events);

            Vector3 stopped = world.Ball.transform.position;
            world.Step(60);
            Assert.Equal(stopped, world.Ball.transform.position);
            // The ground ends 20 m from the centre; the bounds leave a fast ball some steps to be
            // caught, as 300 m/s covers 6 m in 0.02 s.
            Assert.True(stopped.y > -40f && MathF.Abs(stopped.x) < 80f, $"the ball was stopped far out, at {stopped}");
        }
    }
}
