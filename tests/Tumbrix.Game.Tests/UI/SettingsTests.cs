/*
 * Drives the settings popup in whole PlayWorld runs and checks what it does to the game, the
 * sound, the frame rate and the saved record. Most tests build a world through Hole, open the
 * popup with Escape or Show, invoke its buttons' onClick, and then read the game state, the event
 * list or UserData. Much of this is reached through statics, so the class sits in the engine
 * collection, where xUnit runs tests one after another. Tests that change AdNetwork.Current or
 * AudioListener.pause put them back in a finally block.
 */
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.UI;

[Collection(EngineCollection.Name)]
public class SettingsTests
{
    /// <summary>
    /// Looked up again at each use through UIGame.Instance, so no popup is kept across a scene
    /// load; it needs a scene with that UI in place.
    /// </summary>
    static UISettings Popup => UIGame.Instance!.uiSetting!;

    /// <summary>
    /// Builds the world, then writes the record, then loads, so that the scene starts with these
    /// values. The index counts from 0 and the scene name from 1 with two digits: currentIndex 3
    /// loads Hole_04 unless a scene is named. The caller disposes the world.
    /// </summary>
    static PlayWorld Hole(int currentIndex = 0, int maxLevel = 0, string? scene = null)
    {
        var world = new PlayWorld();
        UserData.Instance.currentSceneIndex = currentIndex;
        UserData.Instance.maxLevelPlayed = maxLevel;
        world.Load(scene ?? $"Hole_{currentIndex + 1:00}");
        world.Step(2);
        return world;
    }

    [Fact]
    public void Escape_opens_the_popup_which_pauses_the_game_until_it_closes()
    {
        using PlayWorld world = Hole();
        world.Hand.PressKey = KeyCode.Escape;
        world.Step();
        Assert.True(Popup.gameObject.activeSelf);
        Assert.Equal(CoreGame.GameState.Pause, world.Game.State);

        // The same drag is made twice: behind the popup it must count nothing, and after closing
        // it must count one stroke, which shows that the drag itself is good.
        world.Drag(0, 0.3f);
        Assert.Equal(0, world.Game.strokeCount);

        Popup.btn_Close!.onClick.Invoke();
        Assert.False(Popup.gameObject.activeSelf);
        Assert.Equal(CoreGame.GameState.Playing, world.Game.State);
        world.Drag(0, 0.3f);
        Assert.Equal(1, world.Game.strokeCount);
    }

    /// <summary>Escape while an ad covers the screen opens no settings underneath it, on a core and a golf hole.</summary>
    [Theory]
    [InlineData("Hole_01")]
    [InlineData("Golf_01")]
    public void Escape_during_a_full_screen_ad_leaves_the_settings_shut(string scene)
    {
        using var world = new PlayWorld();
        var net = new Vantri.SimulatedAdNetwork(0f, 1f, 0f, seed: 1);
        Vantri.AdNetwork.Current = net;
        try
        {
            world.Load(scene);
            world.Step(2);
            net.LoadInterstitial("inter");
            net.Tick(0.1f, headless: true);
            net.ShowInterstitial("inter");
            net.Tick(0.1f, headless: true);
            Assert.True(net.FullscreenShowing);

            world.Hand.PressKey = KeyCode.Escape;
            world.Step(2);
            // Asks both popups, so one check serves both scenes. A null anywhere in a chain gives
            // null, which is not equal to true, so a popup that isn't there counts as shut.
            bool SettingsOpen() => UIGame.Instance?.uiSetting?.gameObject.activeSelf == true
                || ManageMyUI.instance?.go_popupSetting?.activeSelf == true;
            Assert.False(SettingsOpen());

            // Ticks past the ad's duration by 1 so that it ends. Escape must then open the
            // settings, which shows that the first press was held back by the ad and not by a dead
            // key.
            net.Tick(Vantri.SimulatedAdNetwork.InterstitialHeadlessDuration + 1f, headless: true);
            world.Step(2);
            Assert.False(net.FullscreenShowing);
            world.Hand.PressKey = KeyCode.Escape;
            world.Step(2);
            Assert.True(SettingsOpen());
        }
        finally
        {
            Vantri.AdNetwork.Current = null;
        }
    }

    // Frames run at 60 Hz and physics steps at 50 Hz: six frames in a row hold five steps, so a
    // press in each of six consecutive frames meets every way the steps fall around the click.
    public static TheoryData<string, int> OpenersAndPhases()
    {
        var data = new TheoryData<string, int>();
        // The capital F is swapped for the frame number by the test; Replace is case-sensitive, so
        // the "f" property name is left alone. Two openers by six phases give twelve cases.
        foreach (string opener in new[] { "{\"f\": F, \"key\": \"Escape\"}", "{\"f\": F, \"click\": \"btn_Setting\"}" })
            for (int phase = 0; phase < 6; phase++)
                data.Add(opener, phase);
        return data;
    }

    [Theory]
    [MemberData(nameof(OpenersAndPhases))]
    public void The_click_that_closes_the_popup_is_no_touch_and_no_stroke_in_any_frame_phase(string opener, int phase)
    {
        // Both presses move by the same phase: phase 3 opens at frame 23 and closes at frame 53,
        // so the two are 30 frames apart in each case.
        ScriptedInputSource script = ScriptedInputSource.Parse(
            [opener.Replace("F", (20 + phase).ToString()), $"{{\"f\": {50 + phase}, \"click\": \"btn_Close\"}}"]);
        using var world = new PlayWorld(script);
        world.Load("Hole_01");
        // The ball settles onto the green in its first frames; the tee is where it rests.
        world.Step(10);
        Vector3 tee = world.Ball.transform.position;
        // With the first 10 this makes 200 frames, leaving about 145 after the latest close at
        // frame 55 for a stray touch to become a stroke or move the ball.
        world.Step(190);

        Assert.False(Popup.gameObject.activeSelf);
        Assert.Equal(CoreGame.GameState.Playing, world.Game.State);
        Assert.False(world.Game.touched);
        Assert.Equal(0, world.Game.strokeCount);
        Assert.Empty(world.Events);
        Assert.Equal(Ball.State.Wait, world.Ball.state);
        Assert.True(Vector3.Distance(tee, world.Ball.transform.position) < 0.01f, $"the ball left its tee for {world.Ball.transform.position}");
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_ball_that_drops_off_the_course_behind_the_open_popup_loses_the_level_when_it_closes()
    {
        using PlayWorld world = Hole();
        // Pulled toward the top of the screen: the ball flies back over the tee and off the course.
        world.Drag(180, 0.3f);
        Assert.Equal(["stroke"], world.Events);
        world.Step(5);
        world.Hand.PressKey = KeyCode.Escape;
        // Long enough for the ball to drop below the course while the game is paused. The loss is
        // held back meanwhile: the event list still has only the stroke.
        world.Step(400);
        Assert.Equal(CoreGame.GameState.Pause, world.Game.State);
        Assert.Equal(["stroke"], world.Events);
        // It has been stopped below the course, not left to fall for ever.
        Vector3 below = world.Ball.transform.position;
        Assert.True(below.y < -5f && below.y > -60f, $"the ball is at {below}");
        world.Step(30);
        Assert.Equal(below, world.Ball.transform.position);

        world.Hand.PressKey = KeyCode.Escape;
        world.Step(2);
        Assert.False(Popup.gameObject.activeSelf);
        Assert.Equal(["stroke", "lose"], world.Events);
        Assert.Equal(CoreGame.GameState.Finish, world.Game.State);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Closing_the_popup_after_the_level_ended_does_not_revive_it()
    {
        using PlayWorld world = Hole();
        world.Game.WinGame();
        // The popup is opened and closed on a finished level; Hide must leave Finish in place
        // rather than go to Playing as it does in mid-play.
        Popup.Show();
        Popup.Hide();
        Assert.Equal(CoreGame.GameState.Finish, world.Game.State);
    }

    /// <summary>
    /// current and max are indexes from 0: with 3 and 4 there is a hole on either side, at 0 there
    /// is none before, and at 4 none beyond the furthest reached.
    /// </summary>
    [Theory]
    [InlineData(3, 4, true, true, "Hole\n4")]
    [InlineData(0, 4, true, false, "Hole\n1")]
    [InlineData(4, 4, false, true, "Hole\n5")]
    [InlineData(-1, 80, false, true, "last")] // a record from a longer catalogue stops at the last hole
    public void The_hole_buttons_show_only_where_there_is_a_hole_to_step_to(int current, int max, bool next, bool prev, string label)
    {
        string? scene = null;
        if (label == "last")
        {
            int holes;
            // This world is opened only to count the holes and is disposed before the tested one
            // is built. The row's -1 and "last" then become the last index and its label, while
            // Hole_10 is loaded whatever the count, since the label expected here follows the
            // record's index.
            using (new PlayWorld()) holes = Vantri.SOLevelManager.Instance!.SceneNames.Count;
            (current, label, scene) = (holes - 1, "Hole\n" + holes, "Hole_10");
        }
        using PlayWorld world = Hole(current, max, scene);
        Popup.Show();
        Assert.True(Popup.rct_Hole!.gameObject.activeSelf);
        Assert.Equal(next, Popup.btn_nextHole!.gameObject.activeSelf);
        Assert.Equal(prev, Popup.btn_prevHole!.gameObject.activeSelf);
        Assert.Equal(label, Popup.tmp_hole!.text);
    }

    [Fact]
    public void Stepping_the_hole_stays_within_the_holes_reached()
    {
        using PlayWorld world = Hole(3, 4);
        Popup.Show();
        // Index 3 with 4 reached: the first press goes to hole 5, and the second has nowhere to
        // go.
        Popup.btn_nextHole!.onClick.Invoke();
        Assert.Equal("Hole\n5", Popup.tmp_hole!.text);
        Popup.btn_nextHole.onClick.Invoke();
        Assert.Equal("Hole\n5", Popup.tmp_hole.text);
        // Four presses lead from hole 5 to hole 1; the other three meet the lower end.
        for (int i = 0; i < 7; i++) Popup.btn_prevHole!.onClick.Invoke();
        Assert.Equal("Hole\n1", Popup.tmp_hole.text);

        Popup.btn_nextHole.onClick.Invoke();
        // One step up from hole 1 gives index 1. The record must hold it as soon as the click
        // returns, while the scene change is given up to 300 frames.
        Popup.btn_loadHole!.onClick.Invoke();
        Assert.Equal(1, UserData.Instance.currentSceneIndex);
        Assert.True(world.Host.StepUntil(() => SceneManager.GetActiveScene().name == "Hole_02", 300));
    }

    [Fact]
    public void A_new_player_sees_no_hole_choice()
    {
        using PlayWorld world = Hole(0, 0);
        Popup.Show();
        Assert.False(Popup.rct_Hole!.gameObject.activeSelf);
    }

    [Fact]
    public void The_sound_switches_and_the_slider_set_both_channels()
    {
        using PlayWorld world = Hole();
        AudioControl sound = AudioControl.Instance!;
        Popup.Show();
        // The button for the present state can't be pressed, so a disabled btn_soundOn means the
        // sound is on.
        Assert.False(Popup.btn_soundOn!.interactable);
        Assert.True(Popup.btn_soundOff!.interactable);

        Popup.btn_soundOff.onClick.Invoke();
        Assert.Equal(0f, sound.audioGameSource!.volume);
        Assert.Equal(0f, sound.musicGameSource!.volume);
        Assert.False(UserData.Instance.soundState);
        Assert.True(Popup.btn_soundOn.interactable);

        // Turning sound on brings back the stored volume, not full volume.
        Popup.btn_soundOn.onClick.Invoke();
        Assert.Equal(0.5f, sound.audioGameSource.volume);
        Assert.Equal(0.5f, sound.musicGameSource.volume);

        Popup.sld_volume!.value = 0.8f;
        Assert.Equal(0.8f, sound.audioGameSource.volume, 3);
        Assert.Equal(0.8f, sound.musicGameSource.volume, 3);
        Assert.Equal(0.8f, UserData.Instance.audioVolume, 3);
    }

    [Fact]
    public void Sound_turned_on_after_a_golf_hole_left_it_off_is_heard_and_the_open_popup_follows_the_M_key()
    {
        using PlayWorld world = Hole();
        try
        {
            // How a golf hole's panel leaves the sound off: the listener paused.
            AudioListener.pause = true;
            UserData.Instance.soundState = false;
            Popup.Show();
            Popup.btn_soundOn!.onClick.Invoke();
            Assert.False(AudioListener.pause);
            Assert.True(UserData.Instance.soundState);

            // M with the popup open: the sound goes off and the popup's switch shows it.
            PlayerKeys.ToggleMute();
            // The mute is toggled outside the popup, so a frame is stepped before its buttons are
            // read.
            world.Step(1);
            Assert.False(UserData.Instance.soundState);
            Assert.True(Popup.btn_soundOn.interactable);
            Assert.False(Popup.btn_soundOff!.interactable);
            PlayerKeys.ToggleMute();
            world.Step(1);
            Assert.False(AudioListener.pause);
            Assert.False(Popup.btn_soundOn.interactable);
        }
        finally
        {
            AudioListener.pause = false;
        }
    }

    [Fact]
    public void The_frame_rate_buttons_switch_between_60_and_30()
    {
        using PlayWorld world = Hole();
        Popup.Show();
        Assert.False(Popup.btn_fps60!.interactable);

        Popup.btn_fps30!.onClick.Invoke();
        Assert.Equal(30, Application.targetFrameRate);
        Assert.False(UserData.Instance.fps60);
        Assert.True(Popup.btn_fps60.interactable);
        Assert.False(Popup.btn_fps30.interactable);

        Popup.btn_fps60.onClick.Invoke();
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(UserData.Instance.fps60);
    }

    [Fact]
    public void Closing_with_Escape_keeps_the_choices_like_the_close_button()
    {
        using PlayWorld world = Hole();
        world.Hand.PressKey = KeyCode.Escape;
        world.Step();
        // Sound, frame rate and volume are all moved off their starting values, so that each one
        // proves it was written to the file.
        Popup.btn_soundOff!.onClick.Invoke();
        Popup.btn_fps30!.onClick.Invoke();
        Popup.sld_volume!.value = 0.2f;
        world.Step(); // the key comes up between the two presses
        world.Hand.PressKey = KeyCode.Escape;
        world.Step();
        Assert.False(Popup.gameObject.activeSelf);

        // A new launch reads the file, not the record in memory.
        UserData.ForgetCached();
        UserData saved = UserData.Instance;
        Assert.False(saved.soundState);
        Assert.False(saved.fps60);
        Assert.Equal(0.2f, saved.audioVolume, 3);
    }

    [Fact]
    public void Saved_sound_and_volume_hold_from_the_first_note_and_the_slider_shows_them()
    {
        using var world = new PlayWorld();
        // Written before the load, so that the scene's audio meets this record as it starts.
        UserData.Instance.soundState = false;
        UserData.Instance.audioVolume = 0.3f;
        world.Load("Hole_01");
        world.Step(2);
        AudioControl sound = AudioControl.Instance!;
        Assert.Equal(0f, sound.musicGameSource!.volume);
        Assert.Equal(0f, sound.audioGameSource!.volume);
        Popup.Show();
        // The slider shows the stored 0.3 while both channels are at 0: muting leaves the volume
        // setting alone, and turning the sound on brings it back.
        Assert.Equal(0.3f, Popup.sld_volume!.value, 3);
        Popup.btn_soundOn!.onClick.Invoke();
        Assert.Equal(0.3f, sound.musicGameSource.volume, 3);
    }
}
