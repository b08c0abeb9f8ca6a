using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

[Collection(EngineCollection.Name)]
public class GolfPanelTests
{
    // The golf panel finds its controls by name at any depth, so they sit at two levels here.
    static string Panel()
    {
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
        for (int i = 0; i < 5; i++) panel.OnClickNextLevel();
        Assert.Equal("3", panel.tmpLevelLoad!.text);
        for (int i = 0; i < 5; i++) panel.OnClickBackLevel();
        Assert.Equal("1", panel.tmpLevelLoad.text);
    }

    [Fact]
    public void With_one_hole_reached_the_steps_are_off_and_load_plays_hole_1()
    {
        using PlayWorld world = World(1);
        ManagePanelSetting panel = Panel(world);
        Assert.False(panel.buttonNextLv!.interactable);
        Assert.False(panel.buttonBackLv!.interactable);

        panel.DoLoadLevel();

        Assert.Equal(0, UserData.Instance.currentSceneIndex);
        Assert.True(world.Host.StepUntil(() => SceneManager.GetActiveScene().name == "Hole_01", 300));
    }

    [Fact]
    public void A_label_that_is_not_a_number_leaves_the_buttons_idle()
    {
        using PlayWorld world = World(3);
        ManagePanelSetting panel = Panel(world);
        panel.tmpLevelLoad!.text = "one";
        panel.OnClickNextLevel();
        panel.DoLoadLevel();
        world.Step(5);
        Assert.Equal("one", panel.tmpLevelLoad.text);
        Assert.Equal("Range", SceneManager.GetActiveScene().name);
    }
}
