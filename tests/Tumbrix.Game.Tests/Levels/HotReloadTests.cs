/*
 * Edits scene and template files under a running world and checks what the reload makes of them.
 * The scenes are given to PlayWorld as text, so it builds a temporary content folder and the edits
 * never reach the shipped files. The ball's x position tells which version is running: each
 * rewrite moves it, and world.Ball looks the ball up afresh on each use, so the one created by a
 * reload is found.
 */
using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Levels;

/// <summary>F5 and --watch reload the running hole from its files; a broken file keeps the hole that runs.</summary>
[Collection(EngineCollection.Name)]
public class HotReloadTests
{
    /// <summary>
    /// PlayWorld.Range names its scene "Range"; the name inside the file is changed to match the
    /// file name Hole.
    /// </summary>
    static string Hole(float ballX, string extra = "") => PlayWorld.Range(PlayWorld.BallAt(ballX, 0.25f, 0) + extra).Replace("\"Range\"", "\"Hole\"", StringComparison.Ordinal);

    static string SceneFile(PlayWorld world) => Path.Combine(world.Host.Runtime.Host.ContentRoot, "scenes", "Hole.scene.json");

    /// <summary>
    /// HandInput clears PressKey once it has been polled, so F5 is down for a single poll; the
    /// other frames give the reload time to finish.
    /// </summary>
    static void PressF5(PlayWorld world)
    {
        world.Hand.PressKey = KeyCode.F5;
        world.Step(5);
    }

    static GameObject? ErrorPanel() => GameObject.Find("ReloadError");

    [Fact]
    public void F5_reloads_the_hole_from_disk_and_a_broken_file_keeps_the_running_hole_with_the_error_on_screen()
    {
        using var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Hole"] = Hole(0) });
        world.Host.Runtime.GetSystem<HotReload>();
        world.Load("Hole");
        world.Step(2);

        File.WriteAllText(SceneFile(world), Hole(2));
        PressF5(world);
        Assert.Equal(2f, world.Ball.transform.position.x, 3);
        Assert.Null(ErrorPanel());

        // The broken file also moves the ball to -2. That x stays at 2 shows that nothing of the
        // new file was applied before the unknown component was met.
        File.WriteAllText(SceneFile(world), Hole(-2, """, { "name": "Bad", "components": [ { "type": "NoSuchThing" } ] }"""));
        PressF5(world);
        Assert.Equal(2f, world.Ball.transform.position.x, 3);
        Assert.Equal("Hole", SceneManager.GetActiveScene().name);
        Assert.Contains(world.Errors, e => e.Contains("NoSuchThing", StringComparison.Ordinal));
        GameObject panel = Assert.IsType<GameObject>(ErrorPanel());
        Assert.Contains("NoSuchThing", panel.transform.Find("Panel/tmp_Error")!.GetComponent<Text>()!.text, StringComparison.Ordinal);

        // The same position without the bad object: the reload now goes through and takes the
        // error panel away.
        File.WriteAllText(SceneFile(world), Hole(-2));
        PressF5(world);
        Assert.Equal(-2f, world.Ball.transform.position.x, 3);
        Assert.Null(ErrorPanel());
    }

    [Fact]
    public void F5_reads_edited_templates_too()
    {
        string withCrate = Hole(0, """, { "template": "Course/Crate", "position": [0, 0.5, 4] }""");
        using var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Hole"] = withCrate });
        world.Host.Runtime.GetSystem<HotReload>();
        world.Load("Hole");
        string template = Path.Combine(world.Host.Runtime.Host.ContentRoot, "resources", "Course", "Crate.json");
        // Only the template changes; the scene file still refers to Course/Crate. A reload that
        // kept a cached template would bring back an object named Crate.
        File.WriteAllText(template, File.ReadAllText(template).Replace("\"name\": \"Crate\"", "\"name\": \"Box\"", StringComparison.Ordinal));
        PressF5(world);
        Assert.NotNull(GameObject.Find("Box"));
        Assert.Null(GameObject.Find("Crate"));
    }

    [Fact]
    public void Watching_reloads_the_hole_when_its_file_is_saved()
    {
        using var world = new PlayWorld(scenes: new Dictionary<string, string> { ["Hole"] = Hole(0) });
        world.Load("Hole");
        HotReload.Watch(world.Host.Runtime);
        File.WriteAllText(SceneFile(world), Hole(3));
        // File watching runs on real time, not on game frames, so the wait is bounded by a clock
        // and sleeps between steps. A timeout just ends the loop, and the assert below then fails.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Math.Abs(world.Ball.transform.position.x - 3f) > 0.01f && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            world.Step();
            Thread.Sleep(10);
        }
        Assert.Equal(3f, world.Ball.transform.position.x, 3);
    }
}
