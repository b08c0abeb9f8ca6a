/*
 * Runs the audio system against a recording backend and checks what the backend is told: which
 * clips start, in what order, how loud they are and when they stop. Most tests build a Rig, which
 * starts a test host and puts the recorder in place before any source plays. Tests then drive
 * sources and step the host by whole frames, so playback time depends on frames stepped and not on
 * the wall clock. Assertions compare the sources' own state with the recorder, where Played keeps
 * the sounds started and Audible lists those heard now.
 */
using System.Text;

namespace Tumbrix.Engine.Tests.Audio;

public class AudioRoutingTests
{
    /// <summary>
    /// The samples are all zero; tests tell clips apart by name and length alone.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.Create(name, new short[SynthBuffer.ToSamples(seconds)]);

    private sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly RecordingAudioBackend Sound = new();

        /// <summary>
        /// Field initializers run before this body, so the host already exists when
        /// AudioSystem.Current is read.
        /// </summary>
        public Rig() => AudioSystem.Current!.Backend = Sound;

        public AudioSource Source(string name, AudioClip? clip = null, bool loop = false)
        {
            // The component is added before it has a clip, so tests start it themselves with Play.
            var s = new GameObject(name).AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = loop;
            return s;
        }

        /// <summary>
        /// Converts seconds to frames at 60 per second, rounded to the nearest: 0.25 gives 15
        /// frames and 0.1 gives 6.
        /// </summary>
        public void Seconds(float s) => Host.Step((int)MathF.Round(s * 60f));

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_run_plays_on_the_sound_device_its_options_name_and_the_next_run_without_one_is_silent()
    {
        // Builds its hosts directly because the backend must come in through the options, which
        // Rig bypasses by assigning it afterwards.
        var device = new RecordingAudioBackend();
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-tests", Guid.NewGuid().ToString("N"));
        using (new HeadlessHost(new RuntimeOptions { DataDir = data, LogToConsole = false, Audio = device }))
        {
            Assert.Same(device, AudioSystem.Current!.Backend);
            new GameObject("s").AddComponent<AudioSource>().PlayOneShot(Clip("ping", 1f));
            Assert.Equal(["ping"], device.PlayedNames());
        }
        // The first host is disposed by now. Same data folder, no Audio option: the earlier device
        // must not carry over.
        using (new HeadlessHost(new RuntimeOptions { DataDir = data, LogToConsole = false }))
            Assert.IsType<SilentAudioBackend>(AudioSystem.Current!.Backend);
    }

    [Fact]
    public void A_new_effect_cuts_off_the_one_still_playing_on_the_same_source_and_leaves_the_music_alone()
    {
        using var rig = new Rig();
        AudioSource music = rig.Source("music", Clip("bgMusic", 40f), loop: true);
        AudioSource effects = rig.Source("effects");
        music.Play();
        effects.clip = Clip("stroke", 1f);
        effects.Play();
        // After 15 frames the one-second stroke still has 0.75 s left, so only the next Play can
        // end it.
        rig.Seconds(0.25f);
        effects.clip = Clip("win", 1.5f);
        effects.Play();

        Assert.Equal(["bgMusic", "stroke", "win"], rig.Sound.PlayedNames());
        RecordingAudioBackend.Entry stroke = rig.Sound.Last("stroke")!;
        // No frame is stepped after the second Play, so the cut must happen inside that call, not
        // on the next update.
        Assert.Equal(Time.frameCount, stroke.StoppedFrame);
        Assert.Equal(["bgMusic", "win"], rig.Sound.Audible().ConvertAll(e => e.ClipName));
        Assert.True(effects.isPlaying);
        Assert.Equal(0f, effects.time);
    }

    [Fact]
    public void Listener_pause_silences_every_sound_and_holds_it_where_it_was()
    {
        using var rig = new Rig();
        AudioSource music = rig.Source("music", Clip("music", 10f), loop: true);
        AudioSource effects = rig.Source("effects", Clip("hit", 1f));
        music.Play();
        effects.Play();
        effects.PlayOneShot(Clip("bomb", 1f));
        rig.Seconds(0.5f);

        AudioListener.pause = true;
        Assert.Empty(rig.Sound.Audible());
        // About 0.5 s in. The next two seconds of frames must not move it, hence the exact
        // comparison.
        float heldAt = effects.time;
        rig.Seconds(2f);
        Assert.Equal(heldAt, effects.time);
        // A listener pause leaves isPlaying true, whereas pausing the source itself turns it
        // false.
        Assert.True(effects.isPlaying);

        // A sound started during the pause waits silently with the rest.
        rig.Source("late", Clip("late", 1f)).Play();
        Assert.Empty(rig.Sound.Audible());

        AudioListener.pause = false;
        Assert.Equal(["music", "hit", "bomb", "late"], rig.Sound.Audible().ConvertAll(e => e.ClipName));
        // 0.5 s before the pause plus 0.6 s now makes 1.1 s, past the one-second clips. The paused
        // two seconds don't count, and the looping music carries on.
        rig.Seconds(0.6f);
        Assert.False(effects.isPlaying);
        Assert.NotNull(rig.Sound.Last("bomb")!.StoppedFrame);
        Assert.True(music.isPlaying);
    }

    /// <summary>
    /// The expected column is the one-shot's volume only; the main clip's is worked out in the test
    /// because the one-shot scale must not touch it. In the third row the shot gets 0.8 * 1 * 0.5 =
    /// 0.4 while the main clip stays at 0.8.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false, 1f)]
    [InlineData(0.5f, 0.5f, 1f, false, 0.25f)]
    [InlineData(0.8f, 1f, 0.5f, false, 0.4f)]
    [InlineData(1f, 0.3f, 1f, true, 0f)]
    public void The_backend_hears_source_volume_times_listener_volume(float source, float listener, float oneShotScale, bool mute, float expected)
    {
        using var rig = new Rig();
        AudioListener.volume = listener;
        AudioSource s = rig.Source("s", Clip("main", 5f));
        s.volume = source;
        s.mute = mute;
        s.Play();
        s.PlayOneShot(Clip("shot", 5f), oneShotScale);
        Assert.Equal(mute ? 0f : source * listener, rig.Sound.Last("main")!.Volume, 5);
        Assert.Equal(expected, rig.Sound.Last("shot")!.Volume, 5);
    }

    [Fact]
    public void Volume_changes_reach_sounds_already_playing()
    {
        using var rig = new Rig();
        AudioSource s = rig.Source("s", Clip("main", 5f));
        s.Play();
        s.PlayOneShot(Clip("shot", 5f), 0.5f);
        s.volume = 0.6f;
        AudioListener.volume = 0.5f;
        // 0.6 * 0.5 = 0.3 for the main clip. The one-shot also keeps its own 0.5 scale through
        // later changes, giving 0.15.
        Assert.Equal(0.3f, rig.Sound.Last("main")!.Volume, 5);
        Assert.Equal(0.15f, rig.Sound.Last("shot")!.Volume, 5);
        // StartVolume stays at the level the sound began with, while Volume follows later changes.
        Assert.Equal(1f, rig.Sound.Last("main")!.StartVolume);
        s.mute = true;
        Assert.Empty(rig.Sound.Audible());
        // Out-of-range volume is clamped to 1, not rejected.
        s.volume = 7f;
        Assert.Equal(1f, s.volume);
    }

    [Fact]
    public void A_clip_ends_by_itself_after_its_length_unless_it_loops()
    {
        using var rig = new Rig();
        AudioSource once = rig.Source("once", Clip("once", 0.5f));
        AudioSource looped = rig.Source("looped", Clip("looped", 0.5f), loop: true);
        once.Play();
        looped.Play();
        rig.Seconds(0.4f);
        Assert.True(once.isPlaying);
        rig.Seconds(0.2f);
        Assert.False(once.isPlaying);
        RecordingAudioBackend.Entry ended = rig.Sound.Last("once")!;
        // The end is noticed on a frame step, so the recorded length may run over by up to one
        // frame, 1/60 s.
        Assert.InRange(ended.StoppedTime!.Value - ended.Time, 0.5f, 0.5f + 1f / 60f);

        rig.Seconds(2f);
        Assert.True(looped.isPlaying);
        Assert.InRange(looped.time, 0f, 0.5f);
        // Some 2.6 s have passed, five passes of a 0.5 s clip, yet the backend still sees one
        // unbroken sound.
        Assert.Null(rig.Sound.Last("looped")!.StoppedFrame);
        // Switching the loop off lets the current pass finish.
        looped.loop = false;
        Assert.False(rig.Sound.Last("looped")!.Loop);
        // 0.55 s is longer than a whole pass, so the last one ends wherever in the clip the loop
        // was switched off.
        rig.Seconds(0.55f);
        Assert.False(looped.isPlaying);
        Assert.Equal(2, rig.Sound.Played.Count);
    }

    [Fact]
    public void Pause_stop_disable_and_destroy_end_or_hold_a_source()
    {
        using var rig = new Rig();
        AudioSource s = rig.Source("s", Clip("a", 2f));
        s.Play();
        rig.Seconds(0.5f);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.True(rig.Sound.Last("a")!.Paused);
        rig.Seconds(1f);
        s.UnPause();
        Assert.True(s.isPlaying);
        // The second spent paused is not counted: time resumes near 0.5, not 1.5.
        Assert.InRange(s.time, 0.49f, 0.51f);

        s.PlayOneShot(Clip("b", 2f));
        // Stop ends the one-shot as well as the source's main clip.
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Empty(rig.Sound.Audible());

        s.Play();
        s.gameObject.SetActive(false);
        Assert.Empty(rig.Sound.Audible());
        s.Play();
        // Three starts: a, b, then a again. Play on an inactive object starts nothing.
        Assert.Equal(3, rig.Sound.Played.Count);

        s.gameObject.SetActive(true);
        s.Play();
        Object.Destroy(s.gameObject);
        rig.Seconds(0.1f);
        Assert.Empty(rig.Sound.Audible());
        Assert.Equal(0, AudioSystem.Current!.ActiveVoices);
    }

    [Fact]
    public void Play_on_awake_starts_an_authored_clip_and_a_missing_clip_is_reported()
    {
        using var rig = new Rig();
        AudioClip theme = Clip("theme", 3f);
        // The scene text names its clip as a string, so the provider must be registered before the
        // scene loads.
        Resources.RegisterProvider<AudioClip>(n => n == "theme" ? theme : null);
        rig.Host.Scene("Menu", """
            { "name": "Menu", "objects": [
              { "name": "Jukebox", "components": [ { "type": "AudioSource", "clip": "theme", "loop": true, "volume": 0.5 } ] },
              { "name": "Quiet", "components": [ { "type": "AudioSource", "clip": "theme", "playOnAwake": false } ] } ] }
            """);
        rig.Host.Host.LoadScene("Menu");
        // Exactly one start: Jukebox plays without being told to, as it leaves playOnAwake unset,
        // and Quiet turns it off.
        RecordingAudioBackend.Entry e = Assert.Single(rig.Sound.Played);
        Assert.Same(theme, e.Clip);
        Assert.True(e.Loop);
        Assert.Equal(0.5f, e.Volume);

        var warnings = new List<string>();
        Action<LogLevel, string> listen = (_, m) => warnings.Add(m);
        Debug.messageLogged += listen;
        try
        {
            rig.Source("empty").Play();
        }
        finally
        {
            // The event is static, so the handler is removed even if Play throws; otherwise it
            // would outlive this test.
            Debug.messageLogged -= listen;
        }
        Assert.Contains(warnings, w => w.Contains("'empty'", StringComparison.Ordinal) && w.Contains("no clip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_of_a_playing_source_gets_its_own_voice()
    {
        using var rig = new Rig();
        AudioSource original = rig.Source("horn", Clip("horn", 2f));
        original.Play();
        AudioSource copy = Object.Instantiate(original.gameObject).GetComponent<AudioSource>()!;
        // Nobody calls Play on the copy; instantiating it is enough to start its sound.
        Assert.Equal(2, rig.Sound.Audible().Count);
        copy.Stop();
        Assert.True(original.isPlaying);
        Assert.Same(original.clip, copy.clip);
        Assert.Single(rig.Sound.Audible());
    }

    [Fact]
    public void A_source_kept_across_scene_loads_plays_on_without_restarting()
    {
        using var rig = new Rig();
        rig.Host.Scene("A", """{ "name": "A", "objects": [] }""");
        rig.Host.Scene("B", """{ "name": "B", "objects": [ { "name": "Local", "components": [ { "type": "AudioSource" } ] } ] }""");
        rig.Host.Host.LoadScene("A");
        // Both sources are created after scene A loads. Only this one is marked to survive the
        // change, so loading B must silence local.
        AudioSource music = rig.Source("music", Clip("music", 30f), loop: true);
        Object.DontDestroyOnLoad(music.gameObject);
        music.Play();
        AudioSource local = rig.Source("local", Clip("local", 30f));
        local.Play();
        rig.Host.Host.LoadScene("B");
        Assert.True(music.isPlaying);
        Assert.True(music.time > 0f);
        Assert.Equal(["music"], rig.Sound.Audible().ConvertAll(e => e.ClipName));
        // Two starts in all: music was not started afresh, and B's own source has no clip to play.
        Assert.Equal(2, rig.Sound.Played.Count);
    }

    [Fact]
    public void Each_sound_started_is_traced_with_its_clip()
    {
        using var rig = new Rig();
        using var stream = new MemoryStream();
        Trace.Open(stream);
        try
        {
            AudioSource s = rig.Source("s", Clip("hit1", 1f));
            rig.Seconds(0.1f);
            s.Play();
            s.PlayOneShot(Clip("soundBomb2", 1f));
        }
        finally
        {
            // Closed before the stream is read, so both lines are complete; ToArray still works on
            // a closed MemoryStream.
            Trace.Close();
        }
        string[] lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"event\":\"sound\",\"clip\":\"hit1\"", lines[0], StringComparison.Ordinal);
        // Rounding 0.1 s * 60 gives six frames stepped before Play. Those frames write no trace
        // lines, as the count of two shows.
        Assert.Contains("\"frame\":6", lines[0], StringComparison.Ordinal);
        Assert.Contains("\"clip\":\"soundBomb2\"", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Clips_know_their_shape_and_hand_out_their_samples()
    {
        AudioClip c = AudioClip.Create("stereo", [0, 16384, -32768, 32767, 1, 2], channels: 2, frequency: 100);
        // Six values over two channels make 3 samples per channel, and 3 / 100 Hz is 0.03 s.
        Assert.Equal(3, c.samples);
        Assert.Equal(0.03f, c.length, 5);
        var data = new float[4];
        // The offset counts samples per channel, so 1 skips two values, 0 and 16384, and the last
        // four fill the array.
        Assert.True(c.GetData(data, 1));
        // Values are divided by 32768, so -32768 becomes exactly -1 and 32767 falls just short of
        // 1.
        Assert.Equal([-1f, 32767 / 32768f, 1 / 32768f, 2 / 32768f], data);
        // Three values can't be shared evenly between two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", [1, 2, 3], channels: 2));
    }
}
