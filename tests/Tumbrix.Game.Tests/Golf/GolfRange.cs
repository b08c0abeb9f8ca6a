/*
 * Builds the scene shared by the golf tests and plays the player's finger on it. Scene makes the
 * JSON text, Open loads it into a new world and lets it start, and Press or Shoot then drag the
 * simulated hand frame by frame. Ball, Manager and Screens read the game's static instances, so
 * they work only while a world that holds them is open.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Golf;

// A flat golf range: the referee, a camera looking down +z, a box floor, the golf screens, and a
// golf ball at the origin with the shipped holes' tuning unless a test gives its own fields.
public static class GolfRange
{
    public static string Scene(string ballFields = "", params string[] extra)
    {
        // A test's fields come after the defaults in the same object, so a repeated key such as
        // maxMovementDistance counts on the later value taking effect.
        string fields = ballFields.Length == 0 ? "" : ", " + ballFields;
        string more = extra.Length == 0 ? "" : "," + string.Join(",", extra);
        return $$"""
            { "name": "Range", "objects": [
              { "name": "GolfGameManager", "components": [ { "type": "GolfGameManager",
                "gameOverByBallIsInHoleEvent": [ { "target": "GolfGameManager", "component": "GolfGameManager", "method": "SetGameWin" } ] } ] },
              { "template": "Managers/AudioControl", "name": "AudioControl" },
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 6, -8], "rotation": [35, 0, 0], "components": [ { "type": "Camera" }, { "type": "ManageCam" } ] },
              { "template": "UI/GolfUI", "name": "GolfUI" },
              { "template": "Golf/AimArrow", "name": "AimArrow" },
              { "name": "Ground", "position": [0, -0.5, 0], "scale": [60, 1, 60], "components": [ { "type": "BoxCollider" } ] },
              { "name": "Golf Ball", "tag": "ball", "position": [0, 0.15, 0], "scale": [0.3, 0.3, 0.3],
                "components": [ { "type": "SphereCollider", "radius": 0.5 }, { "type": "Rigidbody", "mass": 0.5, "drag": 0.3, "angularDrag": 0.4 },
                  { "type": "GolfBall", "sliderCanvas": { "ref": "AimArrow" }, "slider": { "ref": "AimArrow", "component": "AimArrow" },
                    "sliderFillAreaImage": { "ref": "AimArrow/Bar", "component": "MeshRenderer" },
                    "forceMode": "VelocityChange", "potentialForceCoefficient": 7, "velocityThreshold": 0.45, "stopVelocityLerp": 0.8,
                    "maxMovementDistance": 30{{fields}} } ] }{{more}}
            ] }
            """;
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    public static PlayWorld Open(string scene, int sceneIndex = 4)
    {
        var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Range"] = scene, ["Hole_01"] = PlayWorld.Range() });
        // Set before the load because the tutorial hint depends on this index when the scene
        // starts.
        UserData.Instance.currentSceneIndex = sceneIndex;
        world.Load("Range");
        world.Step(3);
        return world;
    }

    /// <summary>
    /// Throws with a clear message when the scene has no such object, instead of handing a null on
    /// to the test.
    /// </summary>
    public static GolfBall Ball => GolfBall.instance ?? throw new InvalidOperationException("no golf ball");
    public static GolfGameManager Manager => GolfGameManager.instance ?? throw new InvalidOperationException("no golf referee");
    public static ManageMyUI Screens => ManageMyUI.instance ?? throw new InvalidOperationException("no golf screens");

    /// <summary>A press at <paramref name="from"/> dragged by <paramref name="pull"/> pixels, then lifted.</summary>
    public static void Shoot(PlayWorld world, Vector2 pull, Vector2? from = null)
    {
        Press(world, pull, from);
        world.Hand.Down.Clear();
        // The release and the push fall on separate frames, so a single step would not be enough.
        world.Step(2);
    }

    /// <summary>The same drag, still held.</summary>
    public static void Press(PlayWorld world, Vector2 pull, Vector2? from = null)
    {
        Vector2 start = from ?? new Vector2(540, 800);
        world.Hand.Down.Clear();
        world.Hand.Down.Add(start);
        // The finger rests at the start first, so the touch is recorded there and not partway
        // along the drag.
        world.Step(2);
        for (int i = 1; i <= 8; i++)
        {
            // The drag is spread over eight frames: a pull of (0, -200) moves 25 pixels a frame,
            // from y = 800 to exactly 600 on the last.
            world.Hand.Down[0] = start + pull * (i / 8f);
            world.Step();
        }
        world.Step(3);
    }
}
