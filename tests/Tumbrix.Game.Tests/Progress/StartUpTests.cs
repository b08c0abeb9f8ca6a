/*
 * Follows the game from the splash scene to the first playable level, and checks the loading
 * screen and the full reset along the way. Start-up tests prepare the save file or static state
 * first, load the splash scene, then step frames until the expected level is active. The saved
 * scene index decides which level that is, with the first level as the fallback.
 */
using Tumbrix.Game.Tests.Core;
using Vantri;

namespace Tumbrix.Game.Tests.Progress;

[Collection(EngineCollection.Name)]
public sealed class StartUpTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_fresh_installation_starts_at_the_first_level_two_seconds_after_launch()
    {
        // Set to true so that the check after the level has opened shows start-up resets it.
        MySetting.IS_WIN = true;
        _w.Host.LoadScene("SplashScene");
        Assert.True(AdNetwork.IsInitialized);
        Assert.Equal(Device.uniqueIdentifier, AdNetwork.UserId);
        Assert.True(SplashScene.IsWellFormedSdkKey(AdNetwork.SdkKey));

        // After 100 frames the splash scene must still be showing, and at most 60 more may pass
        // before the level opens, which bounds the delay from both sides.
        _w.Host.Step(100);
        Assert.Equal("SplashScene", _w.ActiveScene);
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(0), 60));
        Assert.InRange(Time.time, 2f, 2.5f);
        Assert.False(MySetting.IS_WIN);
        Assert.Equal(CoreGame.GameState.Playing, _w.Game.State);
        Assert.True(File.Exists(_w.SavePath));
        _w.AssertNoErrors();
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(25, 0)]
    public void Start_up_continues_at_the_saved_level_or_the_first_one_when_the_save_points_past_the_end(int saved, int expected)
    {
        // Index 25 lies beyond the ten levels, so the first one opens and the record in memory is
        // corrected to 0 as well.
        _w.WriteSave($"{{\"maxLevelPlayed\": 5, \"currentSceneIndex\": {saved}}}");
        _w.Host.LoadScene("SplashScene");
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(expected), 200));
        Assert.Equal(expected, UserData.Instance.currentSceneIndex);
    }

    [Fact]
    public void The_loading_screen_lives_across_loads_and_hides_once_the_scene_is_in_place()
    {
        _w.LoadLevel(0);
        SOLevelManager.Instance!.LoadSceneIndex(3);
        Loader loader = Loader.GetInstance();
        Assert.True(loader.gameObject.activeSelf);

        Assert.True(_w.StepUntilScene(GameWorld.LevelName(3)));
        // The screen outlasts the switch: it is still up when the scene becomes active and must be
        // gone within three frames.
        Assert.True(loader.gameObject.activeSelf);
        Assert.True(_w.Host.StepUntil(() => !loader.gameObject.activeSelf, 3));

        SOLevelManager.Instance!.LoadSceneIndex(1);
        // The second load must reuse the same loader object, which shows that it survived the
        // scene change.
        Assert.Same(loader, Loader.GetInstance());
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(1)));
    }

    [Theory]
    [InlineData(0f, "Loading progress: 10%")]
    [InlineData(0.45f, "Loading progress: 55%")]
    [InlineData(0.9f, "Loading progress: 100%")]
    [InlineData(1f, "Loading progress: 110%")]
    public void Progress_reads_ten_points_ahead_of_the_load(float progress, string text)
    {
        // The ten points are added here, by the caller; ProgressText only formats what it gets. So
        // 0.45 arrives as 0.55 and reads 55%, and a full load reads 110% because nothing caps it.
        Assert.Equal(text, Loader.ProgressText(progress + 0.1f));
    }

    [Fact]
    public void Resetting_all_levels_clears_the_preferences_and_starts_over()
    {
        _w.LoadLevel(0);
        Preferences.SetString("cleared", "true");
        // Any index but 0 would do; it makes the return to the first level visible in the record
        // as well as in the active scene.
        UserData.Instance.currentSceneIndex = 6;
        SOLevelManager.Instance!.ResetAllLevel();
        Assert.False(Preferences.HasKey("cleared"));
        Assert.Equal(0, UserData.Instance.currentSceneIndex);
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(0)));
    }
}
