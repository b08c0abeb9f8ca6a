/*
 * Exercises the debug options: what the panel lists, the jump to a level by index and the
 * marketing switch. The options are reached through the static DebugOptions.Current, so the tests
 * set them there and read the effect on the active scene, the user data and the HUD.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

[Collection(EngineCollection.Name)]
public class DebugOptionsTests
{
    [Fact]
    public void The_panel_lists_the_level_jump_and_marketing_mode_under_their_headings()
    {
        DebugPanel.current.SetOptions(DebugOptions.Current);
        Assert.Equal(["load level", "MARKETING"], DebugPanel.current.categories);
        Assert.Equal(["LvlIndex", "LoadLevelByIndex", "HideUIAndAds"], DebugPanel.current.entries.Select(e => e.name));
        // The panel is static and outlives the test, so its options are taken off again.
        DebugPanel.current.SetOptions(null);
    }

    /// <summary>
    /// Index 4 opens Hole_03: the index is a place in the catalogue, not the number in the scene's
    /// name.
    /// </summary>
    [Theory]
    [InlineData(4, "Hole_03", 4)]
    [InlineData(99, "Hole_01", 0)] // beyond the catalogue: nothing changes
    [InlineData(-1, "Hole_01", 0)]
    public void Jumping_to_a_level_loads_that_entry_of_the_catalogue(int index, string scene, int recordIndex)
    {
        using var world = new PlayWorld();
        world.Load("Hole_01");
        world.Step(2);
        DebugOptions.Current.LvlIndex = index;
        DebugOptions.Current.LoadLevelByIndex();
        world.Step(120);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.Equal(recordIndex, UserData.Instance.currentSceneIndex);
    }

    [Fact]
    public void Marketing_mode_hides_the_hud_and_stops_ads_until_switched_off()
    {
        using var world = new PlayWorld();
        world.Load("Hole_01");
        world.Step(2);
        DebugOptions.Current.HideUIAndAds = true;
        Assert.True(DebugOptions.isMarketing);
        Assert.False(UserData.Instance.canAds);
        Assert.False(UIGame.Instance!.tmp_currentHole!.gameObject.activeSelf);
        DebugOptions.Current.HideUIAndAds = false;
        Assert.True(UserData.Instance.canAds);
        Assert.False(UIGame.Instance.tmp_currentHole.gameObject.activeSelf); // back with the next scene
    }
}
