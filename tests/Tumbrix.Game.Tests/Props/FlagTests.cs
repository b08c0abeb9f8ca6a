/*
 * Tests the flag of a hole, ManageGoal3d: how each flag type moves, and how touching it wins,
 * waits or resets the hole. FlagScene builds a range with one flag, its markers and its targets. A
 * test opens that scene, starts a motion by calling the flag or by sending it a collision message,
 * steps the world at 60 frames a second and compares positions, flags and the list of events. The
 * flag is reached through the static ManageGoal3d.instance, so a world has to be open first.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Golf;
using Tumbrix.Game.Tests.Levels;
using static MySetting;

namespace Tumbrix.Game.Tests.Props;

[Collection(EngineCollection.Name)]
public class FlagTests
{
    // A flag on the range at (0, 0, 10), with markers A (-3), B (+3) and three targets.
    static string FlagScene(string flagType, string fields = "", string children = "", params string[] more)
    {
        // The extra fields follow the last field of the component, so they need a comma in front.
        // With no fields nothing is added, since a trailing comma would spoil the JSON.
        string extra = fields.Length == 0 ? "" : ", " + fields;
        string kids = children.Length == 0 ? "" : $", \"children\": [ {children} ]";
        // The flag refers to the markers and targets by name. Their order in targetsMove and
        // messPos is what the index checks in the tests rely on: T0, T1, T2 and A, B.
        var objects = new List<string>
        {
            """{ "name": "A", "position": [-3, 0, 10], "components": [] }""",
            """{ "name": "B", "position": [3, 0, 10], "components": [] }""",
            """{ "name": "T0", "position": [2, 0, 12], "components": [] }""",
            """{ "name": "T1", "position": [-2, 0, 14], "components": [] }""",
            """{ "name": "T2", "position": [0, 0, 16], "components": [] }""",
            """{ "name": "Landing", "position": [4, 0, 14], "components": [] }""",
            $$"""
            { "name": "Flag", "position": [0, 0, 10], "components": [
                { "type": "BoxCollider", "isTrigger": true, "size": [0.6, 2, 0.6], "center": [0, 1, 0] },
                { "type": "Rigidbody", "isKinematic": true },
                { "type": "ManageGoal3d", "flagType": "{{flagType}}", "moveSpeed": 2,
                  "pos1": { "ref": "A" }, "pos2": { "ref": "B" },
                  "targetsMove": [ { "ref": "T0" }, { "ref": "T1" }, { "ref": "T2" } ],
                  "messPos": [ { "ref": "A" }, { "ref": "B" } ] {{extra}} } ] {{kids}} }
            """,
        };
        objects.AddRange(more);
        return GolfRange.Scene("", objects.ToArray());
    }

    /// <summary>
    /// Looks the instance up at each use and so follows the world that is open. A missing flag ends
    /// the test with a clear message and not with a null reference.
    /// </summary>
    static ManageGoal3d Flag => ManageGoal3d.instance ?? throw new InvalidOperationException("no flag");
    static Vector3 At(string name) => GameObject.Find(name)!.transform.position;

    [Theory]
    // type, scene action, where it ends up after 4 s (null: where it started)
    [InlineData("NORMAL", null, null)]
    [InlineData("MESS1_INTRO", null, null)]
    [InlineData("MESS1_INTRO", "ActiveMessIntro", "T2")]
    [InlineData("MESS2_MOVE_MOVE", null, "B")]
    [InlineData("RUN_TARGET", null, "B")]
    [InlineData("MESS3_RANDOM", null, null)]
    [InlineData("BIG_JUMP", "StartBigJump", "T2")]
    public void Each_flag_type_moves_its_own_way(string type, string? action, string? endsAt)
    {
        using PlayWorld world = GolfRange.Open(FlagScene(type, """ "moveDirect": { "ref": "T2" } """));
        // The place the scene gives the flag, which is the expected end for rows that name no
        // marker.
        Vector3 start = new(0, 0, 10);
        if (type is "MESS2_MOVE_MOVE" or "RUN_TARGET")
            Assert.True(Flag.transform.position.x < -2f && Flag.isPos1); // placed on its first marker, heading for the second
        // The rows name the method as text, so it is found by reflection. GetMethod without flags
        // finds public methods, and a renamed one fails when the test runs, not when it is built.
        if (action is not null) typeof(ManageGoal3d).GetMethod(action)!.Invoke(Flag, null);
        // 240 frames are the 4 s named in the table. For rows with no action and no end they show
        // that the flag does not start by itself.
        world.Step(240);
        Vector3 expected = endsAt is null ? start : At(endsAt);
        Assert.True(Vector3.Distance(expected, Flag.transform.position) < 0.05f, $"{type}: at {Flag.transform.position}, expected {expected}");
    }

    [Fact]
    public void The_intro_slide_closes_in_without_overshooting()
    {
        using PlayWorld world = GolfRange.Open(FlagScene("MESS1_INTRO", """ "moveDirect": { "ref": "T2" } """));
        Flag.ActiveMessIntro();
        // Larger than any real distance, so the first frame passes the comparison.
        float last = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            world.Step();
            float d = Vector3.Distance(At("T2"), Flag.transform.position);
            // Each frame has to bring the flag nearer, and after a full second it must still not
            // have arrived: the slide eases in and does not jump to its end.
            Assert.True(d < last && d > 0f, $"frame {i}: {d} after {last}");
            // T2 is at z 16 and the flag comes from z 10, so a larger z would mean it had gone
            // past.
            Assert.True(Flag.transform.position.z <= 16f);
            last = d;
        }
    }

    [Fact]
    public void The_dodge_goes_to_the_chosen_spot()
    {
        using PlayWorld world = GolfRange.Open(FlagScene("MESS3_RANDOM"));
        Flag.ActiveMessBall();
        // The choice is random between the two spots of messPos, so the test accepts either index
        // and derives the expected marker from it below.
        Assert.InRange(Flag.messIndex, 0, 1);
        world.Step(180);
        Assert.True(Vector3.Distance(At(Flag.messIndex == 0 ? "A" : "B"), Flag.transform.position) < 0.05f);
    }

    [Fact]
    public void The_markers_turn_the_back_and_forth_motion_and_the_goal_volume_stops_it()
    {
        // The trigger boxes stand at x 2.1 and -2.1, inside the end points at 3 and -3, so the
        // flag runs into a box before it reaches the end point behind it.
        string markers = """
            { "name": "Cylinder2", "position": [2.1, 0.5, 10], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [0.4, 3, 3] } ] },
            { "name": "Cylinder1", "position": [-2.1, 0.5, 10], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [0.4, 3, 3] } ] }
            """;
        using PlayWorld world = GolfRange.Open(FlagScene("MESS2_MOVE_MOVE", more: markers));
        Assert.True(Flag.isPos1);
        world.Step(120); // reaches the far marker: heads back
        Assert.False(Flag.isPos1);
        // Remembered to see the direction: half a second later x must be smaller, which shows real
        // movement back and not just a changed isPos1.
        float x = Flag.transform.position.x;
        world.Step(30);
        Assert.True(Flag.transform.position.x < x);

        // The message goes to the ball, not to the flag. The flag has to stop as a result of what
        // the ball does with it.
        GolfRange.Ball.gameObject.SendMessage("GoalVolumeReached");
        Assert.False(Flag.isFHole1);
        Vector3 stopped = Flag.transform.position;
        world.Step(60);
        // Compared exactly: after a second without motion the position may not have drifted at
        // all.
        Assert.Equal(stopped, Flag.transform.position);
    }

    [Fact]
    public void Each_call_walks_one_target_and_the_call_after_the_last_only_wraps()
    {
        using PlayWorld world = GolfRange.Open(FlagScene("NORMAL", """ "moveSpeed": 0.2, "jumpDuration": 0.5 """));
        foreach (string target in new[] { "T0", "T1", "T2" })
        {
            Flag.ActiveMoveToTarget();
            world.Step(40);
            // No tolerance is allowed, so the walk has to end on the target itself. A small
            // remainder would add up over several walks.
            Assert.Equal(At(target), Flag.transform.position);
            Assert.False(Flag._isMoving);
            // The walk must leave the duration set in the scene unchanged for the next call.
            Assert.Equal(0.5f, Flag.jumpDuration);
        }
        // After T2 the index returns to 0 without a walk, so it takes one more call to set off for
        // T0 again.
        Flag.ActiveMoveToTarget(); // wraps, stays
        Assert.Equal(0, Flag._currentTargetIndex);
        world.Step(40);
        Assert.Equal(At("T2"), Flag.transform.position);
        Flag.ActiveMoveToTarget();
        world.Step(40);
        Assert.Equal(At("T0"), Flag.transform.position);
    }

    [Theory]
    [InlineData(6f)]  // the curve would be far below the landing point after a second
    [InlineData(14f)] // and far above it
    public void The_big_jump_lands_on_its_destination_after_its_duration(float upward)
    {
        using PlayWorld world = GolfRange.Open(FlagScene("BIG_JUMP", $$""" "moveDirect": { "ref": "Landing" }, "jumpDuration": 1, "jumpStartVelocityY": {{upward}} """));
        Flag.StartBigJump();
        float peak = 0f;
        int frames = 0;
        // The limit of 200 frames ends the loop if the jump never finishes. The range check on
        // frames then reports it.
        while (Flag.jumping && frames < 200)
        {
            world.Step();
            frames++;
            // The height is sampled in each frame because the top of the curve lies somewhere in
            // the middle.
            peak = MathF.Max(peak, Flag.transform.position.y);
            // Linear across: halfway in time is halfway across.
            if (frames == 30) Assert.Equal(2f, Flag.transform.position.x, 0.15f);
        }
        world.Step(2);
        // A duration of 1 s is 60 frames, with little slack either way.
        Assert.InRange(frames, 58, 63);
        // A throw with speed v rises v * v / (2 * 9.81): about 1.8 for 6 and 10 for 14. Four
        // fifths of that, 1.5 and 8, must be reached, so the jump may not be flattened to make it
        // land in time.
        Assert.True(peak > upward * upward / (2 * 9.81f) * 0.8f, $"peak {peak}");
        Assert.Equal(At("Landing"), Flag.transform.position);
    }

    [Fact]
    public void The_ball_reaching_the_flag_wins_once_tilts_it_and_hides_its_tutorial()
    {
        // The order of the children matters: the hint is the second one, and GetChild(1) below
        // looks at exactly that.
        string kids = """
            { "name": "Cloth", "position": [0, 1.5, 0], "components": [] },
            { "name": "tutorial hint", "position": [0, 2.5, 0], "components": [] }
            """;
        using PlayWorld world = GolfRange.Open(FlagScene("BALL_FLAG_WITH_TUT", "", kids));
        GolfBall ball = GolfRange.Ball;
        // One unit before the flag, so that at speed 2 the ball enters the trigger well within the
        // 60 frames.
        ball.transform.position = new Vector3(0, 0.3f, 9f);
        ball._rb!.velocity = new Vector3(0, 0, 2f);
        world.Step(60);
        Assert.Equal(["win"], world.Events.Where(e => e is "win" or "lose"));
        Assert.False(Flag.canfx);
        Assert.False(GameObject.Find("Flag")!.transform.GetChild(1).gameObject.activeSelf);
        Assert.InRange(Quaternion.Angle(Quaternion.identity, Flag.transform.rotation), 10f, 17f); // tilted away from the ball
    }

    [Fact]
    public void A_flag_with_one_child_hides_nothing_and_a_second_touch_does_not_win_again()
    {
        // The single child has a tutorial name, but it is at index 0 and must stay visible.
        string kids = """{ "name": "tutorial only", "position": [0, 1.5, 0], "components": [] }""";
        using PlayWorld world = GolfRange.Open(FlagScene("BALL_FLAG_WITH_TUT", "", kids));
        var flagCollider = GameObject.Find("Flag")!.GetComponent<Collider>()!;
        // Calls the handler directly and without physics, so the two touches are certain to
        // happen, one right after the other.
        Flag.gameObject.SendMessage("OnTriggerEnter", GolfRange.Ball.GetComponent<Collider>()!);
        Flag.gameObject.SendMessage("OnTriggerEnter", GolfRange.Ball.GetComponent<Collider>()!);
        world.Step(5);
        Assert.True(Flag.transform.GetChild(0).gameObject.activeSelf);
        Assert.Single(world.Events, e => e == "win");
        Assert.NotNull(flagCollider);
    }

    [Theory]
    [InlineData(false, true)]  // another target stands: wait for it
    [InlineData(true, false)]  // the last target: won at once
    public void A_running_target_wins_only_when_no_target_is_left(bool last, bool waits)
    {
        // The tag is what makes this object count as a target that is still standing.
        string other = """{ "name": "Other", "tag": "target", "position": [8, 0, 10], "components": [] }""";
        using PlayWorld world = last ? GolfRange.Open(FlagScene("RUN_TARGET")) : GolfRange.Open(FlagScene("RUN_TARGET", more: other));
        // A static setting keeps its value from one test to the next. Reset here, a true below can
        // come from this touch alone.
        BOOL_WAIT_TO_WIN = false;
        Flag.gameObject.SendMessage("OnTriggerEnter", GolfRange.Ball.GetComponent<Collider>()!);
        world.Step(5);
        // The target that was hit stops in both cases. The rows differ in whether the win comes
        // now or is put off.
        Assert.False(Flag.isFHole1);
        Assert.Equal(waits, BOOL_WAIT_TO_WIN);
        Assert.Equal(waits ? 0 : 1, world.Events.Count(e => e == "win"));
    }

    [Fact]
    public void A_football_striking_the_flag_body_starts_the_reset()
    {
        // The box is no trigger, so the ball strikes a solid body and causes a collision, unlike
        // the flags from FlagScene. No markers are given, and it stands at z 4, in the ball's
        // path.
        string solid = """
            { "name": "Post", "position": [0, 0.5, 4], "components": [ { "type": "BoxCollider", "size": [2, 1, 0.4] }, { "type": "Rigidbody", "isKinematic": true },
              { "type": "ManageGoal3d", "flagType": "MESS2_MOVE_MOVE", "isLevel3": true } ] }
            """;
        using PlayWorld world = GolfRange.Open(GolfRange.Scene("\"ballType\": \"FOOTBALL\"", solid));
        ManageGoal3d post = GameObject.Find("Post")!.GetComponent<ManageGoal3d>()!;
        // The near face is at z 3.8, which a ball at speed 6 reaches in about 38 of the 60 frames.
        GolfRange.Ball._rb!.velocity = new Vector3(0, 0, 6f);
        world.Step(60);
        Assert.False(post.isFHole1);
        // The manager has ended the hole, and the post has stopped as well, both as a result of
        // that one hit.
        Assert.True(GolfRange.Manager.gameIsEnd);
    }
}
