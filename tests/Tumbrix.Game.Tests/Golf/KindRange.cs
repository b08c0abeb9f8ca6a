/*
 * Writes the JSON for a whole playable range around one GolfBall, and collects what the game logs
 * during an action. Scene takes the kind, extra members for the GolfBall component and extra scene
 * objects, and splices them into a fixed layout as text. Tests rely on that layout by child index,
 * object name and exact wording, so changing it means checking them too.
 */
namespace Tumbrix.Game.Tests.Golf;

// The golf range with an object of a given kind in the air above it: three parts (the first with a
// head), a rig with a bone, a hutch for a parent, a flower, and animators wherever a kind's rule
// reaches for one. Part 0 sits behind the centre, part 1 on top, so pushes at them turn the object.
public static class KindRange
{
    /// <summary>Every line the game logs while <paramref name="body"/> runs, at any level.</summary>
    public static List<string> Logged(Action body)
    {
        // The list fills while the body runs and is returned afterwards, so a body may itself step
        // many frames or fire several shots.
        var lines = new List<string>();
        void Listen(LogLevel level, string message) => lines.Add(message);
        Debug.messageLogged += Listen;
        // The listener is removed even if the body throws; the event is static, so one left behind
        // would go on collecting lines from later tests.
        try { body(); }
        finally { Debug.messageLogged -= Listen; }
        return lines;
    }

    /// <summary>
    /// A run of members, not a complete object: it is pasted after an Animator's type, so it has no
    /// outer braces and no comma at its end. The default state is Walk, which lets a test notice a
    /// switch to Idle.
    /// </summary>
    const string Params = """
        "parameters": [ { "name": "jump", "type": "Trigger" }, { "name": "Shoot", "type": "Trigger" }, { "name": "idle", "type": "Trigger" },
                        { "name": "Speed", "type": "Float" }, { "name": "Blend", "type": "Float" } ],
        "states": [ { "name": "Idle", "length": 1, "loop": true }, { "name": "Walk", "length": 1, "loop": true } ], "defaultState": "Walk"
        """;

    /// <summary>
    /// The fields argument holds bare JSON members and each extra a complete object; neither brings
    /// its own leading comma. For instance, "effectToOBS": 40 ends up behind the GolfBall's last
    /// member.
    /// </summary>
    public static string Scene(string type, string fields = "", params string[] extra)
    {
        // The comma is added only when there is something to follow it, since a dangling comma
        // would spoil the JSON.
        string more = fields.Length == 0 ? "" : ", " + fields;
        // Child order is part of the contract: tests take parts 0 to 2 by index and Sparks as the
        // last child. The sphere's radius of 0.5 at scale 0.3 gives 0.15 in the world, and gravity
        // is off, so the object waits at y = 3.
        string ball = $$"""
            { "name": "Hutch", "position": [0, 3, 0], "components": [ { "type": "Animator", {{Params}} } ], "children": [
              { "name": "Golf Ball", "tag": "ball", "scale": [0.3, 0.3, 0.3], "components": [
                { "type": "SphereCollider", "radius": 0.5 }, { "type": "Rigidbody", "mass": 0.5, "useGravity": false },
                { "type": "Animator", {{Params}} },
                { "type": "GolfBall", "ballType": "{{type}}", "sliderCanvas": { "ref": "AimArrow" }, "slider": { "ref": "AimArrow", "component": "AimArrow" },
                  "sliderFillAreaImage": { "ref": "AimArrow/Bar", "component": "MeshRenderer" }, "forceMode": "VelocityChange",
                  "potentialForceCoefficient": 7, "ratioForceSpecialBall": 2, "_ratioScale": 0.5, "maxMovementDistance": 30,
                  "golferAnimator": { "ref": "Hutch/Golf Ball/Rig", "component": "Animator" },
                  "HorseAnim": { "ref": "Hutch/Golf Ball/Part2" },
                  "_acherAnim": { "ref": "Hutch/Golf Ball/Part2", "component": "Animator" }{{more}} } ],
                "children": [
                  { "name": "Part0", "position": [0, 0, -1], "components": [ { "type": "Animator", {{Params}} }, { "type": "MeshRenderer", "mesh": "box" } ],
                    "children": [ { "name": "Head", "position": [0, -1, 0], "components": [] } ] },
                  { "name": "Part1", "position": [0, 1, 0], "components": [ { "type": "MeshRenderer", "mesh": "box" } ] },
                  { "name": "Part2", "position": [0, 0, 1], "components": [ { "type": "Animator", {{Params}} } ] },
                  { "name": "Rig", "components": [ { "type": "Animator", {{Params}} } ], "children": [
                    { "name": "Bone", "position": [0, 4, 0], "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody", "isKinematic": true, "useGravity": false } ] } ] },
                  { "name": "Sparks", "components": [ { "type": "ParticleSystem", "playOnAwake": false, "duration": 0.5 } ] }
                ] } ] }
            """;
        // The rose stands at x = 4, outside a pad that ends at x = 2, and is kinematic until
        // something releases it.
        string flower = """
            { "name": "Rose", "tag": "flower", "position": [4, 2, 0], "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody", "isKinematic": true } ] }
            """;
        string more2 = extra.Length == 0 ? "" : "," + string.Join(",", extra);
        // The ground is one unit thick and centred at -0.5, so its surface is at y = 0.
        return $$"""
            { "name": "Range", "objects": [
              { "name": "GolfGameManager", "components": [ { "type": "GolfGameManager",
                "gameOverByBallIsInHoleEvent": [ { "target": "GolfGameManager", "component": "GolfGameManager", "method": "SetGameWin" } ] } ] },
              { "template": "Managers/AudioControl", "name": "AudioControl" },
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 6, -8], "rotation": [35, 0, 0], "components": [ { "type": "Camera" }, { "type": "ManageCam" }, { "type": "CameraShake" } ] },
              { "template": "UI/GolfUI", "name": "GolfUI" },
              { "template": "Golf/AimArrow", "name": "AimArrow" },
              { "name": "Ground", "position": [0, -0.5, 0], "scale": [60, 1, 60], "components": [ { "type": "BoxCollider" } ] },
              {{ball}}, {{flower}}{{more2}}
            ] }
            """;
    }
}
