using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Camera;

[Collection(EngineCollection.Name)]
public class CameraTests
{
    static PlayWorld Range(params string[] more)
    {
        var objects = new List<string> { PlayWorld.BallAt(0, 0.25f, 0, body: "\"useGravity\": false") };
        objects.AddRange(more);
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = PlayWorld.Range([.. objects]) });
        world.Load("Range");
        world.Step(2);
        return world;
    }

    [Fact]
    public void The_rig_keeps_its_offset_and_closes_the_gap_by_follow_speed_times_frame_time()
    {
        using PlayWorld world = Range();
        CameraGame rig = CameraGame.Instance!;
        Assert.Equal(new Vector3(0, 5.75f, -8), rig.cameraOffset);
        Quaternion turn = rig.transform.rotation;

        world.Ball.rigBody!.isKinematic = true;
        world.Ball.transform.position = new Vector3(10, 0.25f, 0);
        Vector3 before = rig.transform.position;
        world.Host.Runtime.Frame(0.1f);
        // 2 per second over 0.1 s: a fifth of the way.
        Assert.Equal(before.x + 10 * 0.2f, rig.transform.position.x, 3);

        Time.maximumDeltaTime = 1f;
        world.Host.Runtime.Frame(0.5f);
        Assert.Equal(new Vector3(10, 6f, -8), rig.transform.position);
        Assert.Equal(turn, rig.transform.rotation);
    }

    [Fact]
    public void A_shake_jitters_within_its_amount_and_puts_the_camera_back()
    {
        using PlayWorld world = Range("""{ "name": "ShakeCam", "position": [1, 2, 3], "components": [ { "type": "CameraShake" } ] }""");
        Transform cam = GameObject.Find("ShakeCam")!.transform;
        Vector3 rest = cam.localPosition;

        CameraShake.Shake(0.3f, 0.5f);
        var offsets = new HashSet<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            world.Step();
            Assert.True((cam.localPosition - rest).magnitude <= 0.5f + 1e-4f);
            offsets.Add(cam.localPosition);
        }
        Assert.True(offsets.Count > 5);

        world.Step(20);
        Assert.Equal(rest, cam.localPosition);
    }

    [Fact]
    public void The_helpers_ride_with_the_ball()
    {
        using PlayWorld world = Range(
            """{ "name": "Hole", "position": [2, 0, 9], "components": [] }""",
            """{ "name": "Marker", "components": [ { "type": "TestCamScript", "Hole": { "ref": "Hole" }, "Ball": { "ref": "Ball" }, "_ratio": 3 } ] }""",
            """{ "name": "Shadow", "components": [ { "type": "TestShadow", "_ball": { "ref": "Ball" } } ] }""",
            """{ "name": "Close-up", "components": [ { "type": "SupportCam" } ] }""");
        world.Step();
        Vector3 ball = world.Ball.transform.position;
        Assert.Equal(new Vector3(2, 3, 9) - ball, GameObject.Find("Marker")!.transform.position);
        Assert.Equal(ball, GameObject.Find("Shadow")!.transform.position);
        Assert.Equal("Close-up", SupportCam.instance!.name);
    }
}
