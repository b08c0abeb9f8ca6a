/*
 * Checks the golf settings panel, both on a small scene built from JSON and on the real Golf_02
 * scene. World builds the small scene, stores the settings and only then loads it, because the
 * panel applies them when it opens. Tests then call the panel's buttons and methods directly, or
 * let scripted clicks reach them, and compare the label, the stored data and the engine's audio
 * and frame rate settings.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

[Collection(EngineCollection.Name)]
public class GolfPanelTests
{
    // The golf panel finds its controls by name at any depth, so they sit at two levels here.
    static string Panel()
    {
        // Gives the JSON of one button object; only the name differs, as that is what the panel
        // looks its controls up by.
        static string Btn(string name) => $$"""{ "name": "{{name}}", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Button" } ] }""";
        return $$"""
            { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ], "children": [
              { "name": "Panel", "components": [ { "type": "RectTransform" }, { "type": "ManagePanelSetting" } ], "children": [
                {{Btn("ButtonOn")}}, {{Btn("ButtonOff")}}, {{Btn("ButtonPause")}}, {{Btn("ButtonClose")}}, {{Btn("Button60FPS")}},
                {{Btn("Button30FPS")}}, {{Btn("ButtonResume")}},
                { "name": "HoleRow", "components": [ { "type": "RectTransform" } ], "children": [
                  {{Btn("ButtonNext")}}, {{Btn("ButtonBack")}}, {{Btn("ButtonLoad")}},
                  { "name": "tmpHoleNum", "components": [ { "type": "RectTransform" }, { "type": "Text", "text": "1" } ] } ] },
                { "name": "SliderVolume", "components": [ { "type": "RectTransform" }, { "type": "Slider" } ] } ] } ] }
            """;
    }

    /// <summary>
    /// The stored values differ from what the tests later switch to: volume 0.3 against 0.9, and 30
    /// frames a second against 60. Hole_01 is an empty range that serves as the target when the
    /// panel loads a hole. Two steps after the load let the panel start before a test reads it.
    /// </summary>
    static PlayWorld World(int maxLevel, bool sound = true)
    {
        var world = new PlayWorld(scenes: new Dictionary<string, string>
        {
            ["Range"] = PlayWorld.Range(PlayWorld.BallAt(0, 0.25f, 0), Panel()),
            ["Hole_01"] = PlayWorld.Range(),
        });
        UserData.Instance.maxLevelPlayed = maxLevel;
        UserData.Instance.soundState = sound;
        UserData.Instance.audioVolume = 0.3f;
        UserData.Instance.fps60 = false;
        world.Load("Range");
        world.Step(2);
        return world;
    }

    /// <summary>
    /// The argument is not read: it sets this lookup apart from the JSON builder of the same name
    /// and makes callers have a loaded world first.
    /// </summary>
    static ManagePanelSetting Panel(PlayWorld _) => Object.FindObjectOfType<ManagePanelSetting>()!;

    [Fact]
    public void The_panel_applies_the_stored_settings_at_once()
    {
        using PlayWorld world = World(3, sound: false);
        ManagePanelSetting panel = Panel(world);
        Assert.Equal(0.3f, AudioListener.volume, 3);
        Assert.True(AudioListener.pause);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(0.3f, panel.sliderVolume!.value, 3);
        // Sound is stored as off, so the off button carries the blue highlight and the on button
        // stays white.
        Assert.Equal(new Color(0f, 210f / 255f, 1f, 1f), panel.buttonOff!.GetComponent<Image>()!.color);
        Assert.Equal(Color.white, panel.buttonOn!.GetComponent<Image>()!.color);

        panel.buttonOn.onClick.Invoke();
        Assert.False(AudioListener.pause);
        Assert.True(UserData.Instance.soundState);

        panel.sliderVolume.value = 0.9f;
        Assert.Equal(0.9f, AudioListener.volume, 3);

        panel.button60FPS!.onClick.Invoke();
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(UserData.Instance.fps60);
    }

    [Fact]
    public void Hole_numbers_step_between_1_and_the_furthest_hole()
    {
        using PlayWorld world = World(3);
        ManagePanelSetting panel = Panel(world);
        // Starts on hole 1 with hole 3 the furthest: five clicks give 2, 3, 3, 3, 3, so the number
        // stops at the limit and does not wrap.
        for (int i = 0; i < 5; i++) panel.OnClickNextLevel();
        Assert.Equal("Hole\n3", panel.tmpLevelLoad!.text);
        // The same at the lower end: from 3 the clicks give 2, 1, 1, 1, 1.
        for (int i = 0; i < 5; i++) panel.OnClickBackLevel();
        Assert.Equal("Hole\n1", panel.tmpLevelLoad.text);
    }

    [Fact]
    public void With_one_hole_reached_the_steps_are_off_and_load_plays_hole_1()
    {
        using PlayWorld world = World(1);
        ManagePanelSetting panel = Panel(world);
        // With hole 1 both the lowest and the furthest there is nowhere to step, so neither button
        // takes clicks.
        Assert.False(panel.buttonNextLv!.interactable);
        Assert.False(panel.buttonBackLv!.interactable);

        panel.DoLoadLevel();

        // The label counts from 1 and the stored index from 0, so hole 1 is saved as index 0.
        Assert.Equal(0, UserData.Instance.currentSceneIndex);
        Assert.True(world.Host.StepUntil(() => SceneManager.GetActiveScene().name == "Hole_01", 300));
    }

    // The shipped panel on a golf hole past the first: it opens on the hole in play, not on hole 1,
    // steps from there, and loads the hole it shows.
    [Fact]
    public void On_a_later_golf_hole_the_chooser_opens_on_that_hole_and_loads_the_one_it_shows()
    {
        var world = new PlayWorld(ScriptedInputSource.Parse(
            ["""{"f": 20, "key": "Escape"}""", """{"f": 40, "click": "ButtonBack"}""", """{"f": 60, "click": "ButtonLoad"}"""], "panel"));
        using (world)
        {
            // The index is looked up by name, so the test still holds when holes are added to or
            // moved within the list.
            int index = Vantri.SOLevelManager.Instance!.SceneNames.IndexOf("Golf_02");
            Assert.True(index > 0);
            // The hole in play has number index + 1, so a furthest hole of index + 3 leaves two
            // more ahead and the next button stays visible.
            UserData.Instance.maxLevelPlayed = index + 3;
            UserData.Instance.currentSceneIndex = index;
            world.Load("Golf_02");
            // Stops between the scripted Escape at frame 20, which opens the panel, and the
            // ButtonBack click at frame 40.
            world.Step(30);
            ManagePanelSetting panel = Panel(world);
            Assert.True(panel.gameObject.activeSelf);
            Assert.Equal($"Hole\n{index + 1}", panel.tmpLevelLoad!.text);
            Assert.True(panel.buttonNextLv!.gameObject.activeSelf);
            Assert.True(panel.buttonBackLv!.gameObject.activeSelf);
            // Passes the click at frame 40 but not the ButtonLoad click at frame 60, so the label
            // shows one step back and nothing has loaded yet.
            world.Step(20);
            Assert.Equal($"Hole\n{index}", panel.tmpLevelLoad.text);
            world.Step(300);
            // The label showed hole number index, whose place in the list, counted from 0, is
            // index - 1.
            Assert.Equal(index - 1, UserData.Instance.currentSceneIndex);
            Assert.Equal(Vantri.SOLevelManager.Instance!.SceneNames[index - 1], SceneManager.GetActiveScene().name);
            Assert.Empty(world.Errors);
        }
    }

    [Fact]
    public void On_the_furthest_hole_reached_next_is_hidden_and_on_hole_1_back_is()
    {
        using PlayWorld world = World(3);
        ManagePanelSetting panel = Panel(world);
        Assert.False(panel.buttonBackLv!.gameObject.activeSelf);
        Assert.True(panel.buttonNextLv!.gameObject.activeSelf);
        // The panel reads the hole in play when it is activated, so it must be switched off and on
        // again to notice the new index. Index 2 is hole 3, the furthest stored here.
        panel.gameObject.SetActive(false);
        UserData.Instance.currentSceneIndex = 2;
        panel.gameObject.SetActive(true);
        Assert.Equal("Hole\n3", panel.tmpLevelLoad!.text);
        Assert.False(panel.buttonNextLv.gameObject.activeSelf);
        Assert.True(panel.buttonBackLv.gameObject.activeSelf);
    }
}
