/*
 * Checks what the HUD shows during a hole and after it is won or lost. Tests load a hole, often
 * set the stroke count by hand, call WinGame or LoseGame and step about two seconds until the end
 * popup is open. They then read its texts and buttons or invoke the buttons to follow the load of
 * the next hole. Progress is kept in UserData, which outlives a scene load, while the HUD and the
 * game are looked up again through their instances.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

[Collection(EngineCollection.Name)]
public class HudTests
{
    static PlayWorld Hole(string scene = "Hole_01")
    {
        var world = new PlayWorld();
        world.Load(scene);
        world.Step(2);
        return world;
    }

    /// <summary>
    /// Read anew at each use, so after a scene load it gives the HUD that is current then, and a
    /// missing one fails with a clear message.
    /// </summary>
    static UIGame Hud => UIGame.Instance ?? throw new InvalidOperationException("no HUD");

    /// <summary>
    /// The names follow a par of 4: three strokes are a birdie, five a bogey and seven a triple
    /// bogey. From eight up the text is a general one, and 0 is named like 1.
    /// </summary>
    public static TheoryData<int, string> ScoreNames => new()
    {
        { 0, "You Made A Hole In One!" }, { 1, "You Made A Hole In One!" }, { 2, "You Made An Eagle!" },
        { 3, "You Made A Birdie!" }, { 4, "You Made A Par!" }, { 5, "You Made A Bogey!" },
        { 6, "You Made A Double Bogey!" }, { 7, "You Made A Triple Bogey!" }, { 8, "You Made It!" },
        { 9, "You Made It!" }, { 10, "You Made It!" }, { 11, "You Made It!" }, { 12, "You Made It!" },
    };

    [Theory]
    [MemberData(nameof(ScoreNames))]
    public void A_win_is_named_by_its_stroke_count(int strokes, string name)
    {
        using PlayWorld world = Hole();
        // Set by hand before the win, because the name is chosen from the count as it stands when
        // WinGame runs.
        world.Game.strokeCount = strokes;
        world.Game.WinGame();
        Assert.Equal(name, Hud.tmp_endGame!.text);
    }

    [Fact]
    public void The_hud_starts_with_the_hole_number_and_no_strokes()
    {
        using var world = new PlayWorld();
        UserData.Instance.currentSceneIndex = 2;
        world.Load("Hole_03");
        world.Step(2);
        // The number comes from the stored index, counted from 0: index 2 is shown as hole 3.
        Assert.Equal("Hole 3", Hud.tmp_currentHole!.text);
        Assert.Equal("0", Hud.tmp_currentStroke!.text);
        Assert.False(Hud.rct_popupEndgame!.gameObject.activeSelf);
        Assert.False(Hud.tmp_congratulations!.gameObject.activeSelf);

        world.Drag(0, 0.2f);
        Assert.Equal("1", Hud.tmp_currentStroke.text);
    }

    [Fact]
    public void The_win_popup_opens_two_seconds_later_with_only_next()
    {
        using PlayWorld world = Hole();
        world.Game.WinGame();
        Assert.True(Hud.tmp_congratulations!.gameObject.activeSelf);
        Assert.Equal("Tumbrix!", Hud.tmp_congratulations.text);
        Assert.Equal("Win", Hud.anim_congratulations!.currentStateName);

        // At 60 frames a second, 115 steps are just under two seconds and the ten below pass that
        // mark, so the two checks enclose the moment the popup opens.
        world.Step(115);
        Assert.False(Hud.rct_popupEndgame!.gameObject.activeSelf);
        Assert.True(Hud.tmp_currentHole!.gameObject.activeSelf);
        world.Step(10);

        Assert.True(Hud.rct_popupEndgame.gameObject.activeSelf);
        Assert.Equal("Show", Hud.anim_popupEndgame!.currentStateName);
        Assert.Equal("CONGRATULATIONS!", Hud.tmp_endGameLabel!.text);
        Assert.True(Hud.btn_Next!.gameObject.activeSelf);
        Assert.False(Hud.btn_Replay!.gameObject.activeSelf);
        Assert.False(Hud.btn_Skip!.gameObject.activeSelf);
        // The popup takes the place of the running display, so the hole number, the stroke count,
        // the banner and the settings button must all be gone.
        foreach (Component hidden in new Component[] { Hud.tmp_currentHole, Hud.tmp_currentStroke!, Hud.tmp_congratulations, Hud.btn_Setting! })
            Assert.False(hidden.gameObject.activeSelf, hidden.name);
    }

    [Fact]
    public void The_lose_popup_offers_replay_and_skip_without_a_banner()
    {
        using PlayWorld world = Hole();
        world.Game.LoseGame();
        world.Step(125);

        Assert.True(Hud.rct_popupEndgame!.gameObject.activeSelf);
        Assert.Equal("", Hud.tmp_endGameLabel!.text);
        Assert.False(Hud.img_Ribbon!.enabled);
        Assert.Equal("✗", Hud.tmp_MedalIcon!.text);
        // The message is picked from six texts, so the test accepts any one of them.
        Assert.Contains(Hud.tmp_endGame!.text, new[] { "Try harder", "Maybe next time", "You're better than this", "Just believe in your hand", "More?", "Again?" });
        Assert.False(Hud.btn_Next!.gameObject.activeSelf);
        Assert.True(Hud.btn_Replay!.gameObject.activeSelf);
        Assert.True(Hud.btn_Skip!.gameObject.activeSelf);
        Assert.False(Hud.tmp_congratulations!.gameObject.activeSelf);
    }

    [Fact]
    public void The_last_hole_of_the_first_pass_ends_on_the_course_card_and_next_starts_the_cycle()
    {
        using var world = new PlayWorld();
        var catalogue = Vantri.SOLevelManager.Instance!;
        // The course card is the HUD's: the golf holes, with screens of their own, are left out here.
        catalogue.SceneNames.RemoveAll(static n => n.StartsWith("Golf_", StringComparison.Ordinal));
        // Taken after the golf holes are removed, since that shortens the list and moves the last
        // index.
        int last = catalogue.SceneNames.Count - 1;
        UserData record = UserData.Instance;
        // Two earlier holes with 2 and 3 strokes, plus the 4 set below for this one, make the 9 on
        // the card.
        record.StrokesByLevelIndex[0] = 2;
        record.StrokesByLevelIndex[5] = 3;
        // The stored index makes this the last hole, whatever scene is loaded; Hole_01 only
        // supplies a course to play on.
        record.currentSceneIndex = last;
        world.Load("Hole_01");
        world.Step(2);
        world.Game.strokeCount = 4;
        world.Game.WinGame();
        world.Step(125);

        Assert.Equal("COURSE COMPLETE!", Hud.tmp_endGameLabel!.text);
        Assert.Equal("9 strokes in all", Hud.tmp_endGame!.text);
        Hud.btn_Next!.onClick.Invoke();
        // Next after the last hole switches the record to the random cycle and stores a key to
        // mark the finished course.
        Assert.True(record.IsRandomLevel);
        Assert.True(Preferences.HasKey(MySetting.KEY_CLEAR_ALL_LEVEL));

        // A win in the cycle is a plain win again, and leaves the card alone.
        Assert.True(world.Host.StepUntil(() => CoreGame.Instance != null && CoreGame.Instance.State == CoreGame.GameState.Playing, 300));
        world.Step(2);
        world.Game.WinGame();
        world.Step(125);
        Assert.Equal("CONGRATULATIONS!", Hud.tmp_endGameLabel.text);
        // Still 9: strokes played in the cycle are not added to the first pass.
        Assert.Equal(9, record.CourseStrokes());
    }

    [Fact]
    public void Next_and_replay_load_their_hole_at_once_without_an_ads_controller()
    {
        using PlayWorld world = Hole();
        world.Game.WinGame();
        world.Step(125);
        Hud.btn_Next!.onClick.Invoke();
        Assert.True(world.Host.StepUntil(() => SceneManager.GetActiveScene().name == "Hole_02", 300));
        // The win moves the stored index on from 0 to 1. The replay below loads Hole_02 again, so
        // a loss does not move it.
        Assert.Equal(1, UserData.Instance.currentSceneIndex);

        world.Step(5);
        world.Game.LoseGame();
        world.Step(125);
        Hud.btn_Replay!.onClick.Invoke();
        world.Step(5);
        // The scene name is the same before and after a replay, so the wait is for a game in the
        // Playing state instead.
        Assert.True(world.Host.StepUntil(() => CoreGame.Instance != null && CoreGame.Instance.State == CoreGame.GameState.Playing, 300));
        Assert.Equal("Hole_02", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_failed_skip_shows_the_sorry_message()
    {
        using PlayWorld world = Hole();
        world.Game.LoseGame();
        world.Step(125);
        // No reward can be had here, so the skip fails: the message opens and the player stays on
        // the same hole.
        Hud.btn_Skip!.onClick.Invoke();
        world.Step();
        Assert.True(Hud.rct_popupMessage!.gameObject.activeSelf);
        // Drawn over the popup's dark overlay, not under it.
        Assert.True(Hud.rct_popupMessage.GetSiblingIndex() > Hud.rct_popupEndgame!.GetSiblingIndex());
        Assert.Equal("Sorry, our reward is on the way, please comeback later.", Hud.tmp_Message!.text);
        Assert.Equal("Hole_01", SceneManager.GetActiveScene().name);

        // The message closes itself when its animation ends.
        world.Step(200);
        Assert.False(Hud.rct_popupMessage.gameObject.activeSelf);
    }

    [Fact]
    public void Over_many_losses_every_lose_message_is_shown()
    {
        using var world = new PlayWorld();
        var seen = new HashSet<string>();
        // Loads and loses the hole until all six texts have turned up, with 40 losses as the
        // limit. The text is set by LoseGame itself, so there is no wait for the popup.
        for (int i = 0; i < 40 && seen.Count < 6; i++)
        {
            world.Load("Hole_01");
            world.Step();
            world.Game.LoseGame();
            seen.Add(Hud.tmp_endGame!.text);
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void The_touch_trail_and_strength_indicator_follow_a_drag_only_while_a_stroke_can_start()
    {
        using PlayWorld world = Hole();
        Transform indicator = UISlider.Instance!.tr_UISlider!;
        world.Hand.Down.Add(new Vector2(540, 1100));
        // The step of the press still measures from the previous start point; the ones after it do not.
        world.Step(6);
        // A resting finger shows the trail, but the strength indicator waits for a pull.
        Assert.True(Hud.rct_TouchNode!.gameObject.activeSelf);
        Assert.False(indicator.gameObject.activeSelf);

        // Moves the finger 300 pixels from where it went down, which is the pull that the
        // indicator and the tail measure.
        world.Hand.Down[0] = new Vector2(540, 800);
        world.Step(4);
        Assert.True(indicator.gameObject.activeSelf);
        Assert.Equal(ImageType.Filled, UISlider.Instance.img_slider!.type);
        // The filled part of the slider equals the ball's touchMagnitude, so the player sees the
        // strength the shot will have.
        Assert.Equal(UISlider.Instance.img_slider.fillAmount, world.Ball.touchMagnitude, 3);
        Assert.True(Hud.img_TouchTail!.rectTransform.sizeDelta.y > 100f);

        // Lifting the finger shoots the ball. The same press and pull are then repeated in flight,
        // so only the ball's state differs between the two halves.
        world.Hand.Down.Clear();
        world.Step(6);
        // The ball is flying now: a new press shows neither the trail nor the indicator.
        world.Hand.Down.Add(new Vector2(540, 1100));
        world.Step(3);
        world.Hand.Down[0] = new Vector2(540, 800);
        world.Step(3);
        Assert.Equal(Ball.State.Flying, world.Ball.state);
        Assert.False(Hud.img_TouchTail.gameObject.activeSelf);
        Assert.False(indicator.gameObject.activeSelf);
    }
}
