/*
 * Loads each hole of the catalogue in a world of its own, lets it run for 30 frames and projects
 * its active goals through the main camera. Goals that fall outside the window or under the HUD
 * are collected as text, so one run reports all the offending holes instead of stopping at the
 * first.
 */
using MyApp.Golf;
using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Levels;

[Collection(EngineCollection.Name)]
public class GoalInViewTests
{
    // The top of the window is the HUD's (the banner and the hole's bar): a goal drawn under it is hidden.
    const float HudTop = 0.8f;

    [Fact]
    public void Every_hole_shows_its_goal_from_the_tee_below_the_hud()
    {
        var hidden = new List<string>();
        List<string> scenes;
        // The names are copied out and this world is closed before the loop opens one world per
        // hole.
        using (var catalogue = new PlayWorld()) scenes = [.. Vantri.SOLevelManager.Instance!.SceneNames];
        foreach (string scene in scenes)
        {
            using var world = new PlayWorld();
            world.Load(scene);
            world.Step(30);
            Tumbrix.Engine.Camera? cam = Tumbrix.Engine.Camera.main;
            if (cam is null)
            {
                hidden.Add(scene + ": no main camera");
                continue;
            }
            foreach ((string name, Vector3 at) in Goals())
            {
                Vector3 v = cam.WorldToViewportPoint(at);
                // Viewport coordinates run from 0 to 1 with y upwards, and z at or below 0 means
                // behind the camera. A goal at y = 0.85 is inside the window but still fails,
                // being above HudTop.
                if (v.z <= 0f || v.x < 0f || v.x > 1f || v.y < 0f || v.y > HudTop)
                    hidden.Add($"{scene}: {name} at viewport ({v.x:0.00}, {v.y:0.00})");
            }
        }
        Assert.True(hidden.Count == 0, string.Join("\n", hidden));
    }

    /// <summary>
    /// Goals come in three forms: two components and a tag. An object that matches more than one is
    /// yielded again, which can only repeat a line in the report.
    /// </summary>
    static IEnumerable<(string, Vector3)> Goals()
    {
        foreach (GoalTrigger g in Object.FindObjectsOfType<GoalTrigger>())
            if (g.isActiveAndEnabled) yield return (g.name, g.transform.position);
        foreach (GolfHole cup in Object.FindObjectsOfType<GolfHole>())
            if (cup.isActiveAndEnabled) yield return (cup.name, cup.transform.position);
        foreach (GameObject hole in GameObject.FindGameObjectsWithTag(Ball.tagWin))
            if (hole.activeInHierarchy) yield return (hole.name, hole.transform.position);
    }
}
