/*
 * Drives the loading screen and the hole buttons through a running game world, one simulated frame
 * at a time. The constructor puts level 0 on stage, so every load under test starts from a known
 * active scene. The tests then start a load through the level manager, the loader or a button
 * click, step the host, and read the on-screen texts, bar and button state between steps. The
 * world shares static singletons such as the loader and the player record, and Dispose ends it
 * after each test.
 */
using System.Text.Json;
using Tumbrix.Game.Tests.Core;
using Vantri;

namespace Tumbrix.Game.Tests.Progress;

/// <summary>
/// Tests in one xUnit collection don't run in parallel, which matters because they all work on the
/// same static instances.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LoadingScreenTests : IDisposable
{
    readonly GameWorld _w = new();

    public LoadingScreenTests() => _w.LoadLevel(0);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_screen_says_loading_then_shows_progress_ten_points_ahead_until_the_scene_is_in_place()
    {
        SOLevelManager.Instance!.LoadSceneIndex(4);
        Loader loader = Loader.GetInstance();
        Assert.NotNull(loader.txt_LoadingPercent);
        Assert.NotNull(loader.img_LoadingBar);
        Assert.Equal("Loading...", loader.txt_LoadingPercent!.text);
        Assert.Equal(0f, loader.img_LoadingBar!.fillAmount);
        Assert.Equal(ImageType.Filled, loader.img_LoadingBar.type);
        Assert.False(loader.btn_Next!.interactable);

        // One sample is taken after each frame, including the frame in which the new scene becomes
        // active. The cap of 300 samples turns a load that never finishes into a failure instead
        // of an endless loop.
        var seen = new List<(string text, float fill)>();
        while (_w.ActiveScene != GameWorld.LevelName(4))
        {
            _w.Host.Step(1);
            seen.Add((loader.txt_LoadingPercent.text, loader.img_LoadingBar.fillAmount));
            Assert.True(seen.Count < 300, "the level never appeared");
        }
        var progress = seen.Where(s => s.text.StartsWith("Loading progress: ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(progress);
        foreach ((string text, float fill) in progress)
        {
            // The range cuts off the prefix and the closing percent sign, so "Loading progress:
            // 55%" gives 55. The bar is rounded before the comparison because a float such as 0.55
            // times 100 may land just under the whole number.
            int percent = int.Parse(text["Loading progress: ".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(percent, (int)MathF.Round(fill * 100f));
            Assert.InRange(fill, 0.1f, 1f);
        }
        Assert.True(_w.Host.StepUntil(() => !loader.gameObject.activeSelf, 3));
    }

    [Fact]
    public void A_load_that_waits_shows_the_prompt_and_the_continue_button_activates_the_scene()
    {
        Loader loader = Loader.GetInstance();
        // With false as the second argument the load stops short of switching scenes and waits for
        // the button.
        loader.LoadScene(GameWorld.LevelName(2), false);
        Assert.True(_w.Host.StepUntil(() => loader.btn_Next!.interactable, 200));
        Assert.Equal("Press any key to continue...", loader.txt_LoadingPercent!.text);
        Assert.Equal(1f, loader.img_LoadingBar!.fillAmount);
        // Thirty further frames show that waiting alone doesn't switch the scene; level 0 stays
        // active until the click.
        _w.Host.Step(30);
        Assert.Equal(GameWorld.LevelName(0), _w.ActiveScene);

        loader.btn_Next!.onClick.Invoke();
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(2), 30));
    }

    [Theory]
    [InlineData(3, 4, true)]
    [InlineData(3, 3, false)]
    [InlineData(1, 1, false)]
    public void A_hole_button_names_its_hole_and_opens_only_holes_already_reached(int hole, int maxLevelPlayed, bool enabled)
    {
        // The rows place the border between equal and one above: hole 3 is enabled when this is 4
        // and disabled when it is 3.
        UserData.Instance.maxLevelPlayed = maxLevelPlayed;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObject = new GameObject("Hole");
        buttonObject.transform.SetParent(canvas.transform, false);
        buttonObject.AddComponent<Image>();
        Button button = buttonObject.AddComponent<Button>();
        var labelObject = new GameObject("Label");
        labelObject.transform.SetParent(buttonObject.transform, false);
        Text label = labelObject.AddComponent<Text>();
        LoadLevel hole3 = buttonObject.AddComponent<LoadLevel>();
        hole3._lv = hole;
        // The hole number is assigned after the component was added, so label and button state are
        // read only once a frame has run.
        _w.Host.Step(1);

        Assert.Equal("Hole " + hole, label.text);
        Assert.Equal(enabled, button.interactable);

        // The event is invoked directly, so the rows with a disabled button expect the same
        // outcome. Holes count from 1 and scene indices from 0: hole 3 must store index 2 in
        // memory and on disk, then open that level.
        button.onClick.Invoke();
        Assert.Equal(hole - 1, UserData.Instance.currentSceneIndex);
        using (var saved = JsonDocument.Parse(File.ReadAllText(_w.SavePath)))
            Assert.Equal(hole - 1, saved.RootElement.GetProperty("currentSceneIndex").GetInt32());
        Assert.True(_w.StepUntilScene(GameWorld.LevelName(hole - 1)));
    }
}
