/*
 * Maps the engine's numbered voices onto raylib sounds and streams. Start opens the device and
 * sets Ready, which gates the playback calls. Play stops what the voice had and begins either an
 * alias of a cached sound or a stream filled by Feed. Update must then run regularly, since it
 * refills the streams and drops finished sounds from the voice table. Dispose unloads voices
 * first, then the cached sounds, then closes the device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tumbrix.Desktop;

/// <summary>
/// The engine's sound on raylib's audio device. One-shots and plain sources play as sounds
/// (an alias of the clip's sound per voice, so one clip can sound several times at once);
/// looping voices are streamed, fed from the clip with wrap-around, so a loop has no gap.
/// Where there is no device (a server, a muted run) everything is accepted and nothing heard,
/// after one log line.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Frames in one half of a stream's double buffer, and also what one Feed writes, so the two
    /// must stay equal. At 44100 Hz it lasts about 93 ms.
    /// </summary>
    private const int StreamFrames = 4096;

    /// <summary>
    /// A class around the Sound struct, because ConditionalWeakTable takes only reference types as
    /// values.
    /// </summary>
    private sealed class ClipSound
    {
        public Sound Sound;
    }

    /// <summary>
    /// What one voice id is playing. Alias and Stream are structs that cannot be null, so HasAlias
    /// and HasStream say whether each holds something to unload.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public AudioStream Stream;
        public bool HasStream;
        /// <summary>
        /// The format the stream was opened with; StartStream compares it with the next clip's to
        /// decide whether the stream can be reused.
        /// </summary>
        public int StreamRate;
        public int StreamChannels;
        /// <summary>
        /// The clip frame that Feed reads next.
        /// </summary>
        public int Cursor;
        public bool Loop;
        public bool Paused;
        public float Volume = 1f;
    }

    /// <summary>
    /// Keys are held weakly, so the cache does not keep a clip alive.
    /// </summary>
    private readonly ConditionalWeakTable<AudioClip, ClipSound> _sounds = new();
    /// <summary>
    /// Holds the same sounds strongly, so Dispose can unload them even after their clips were
    /// collected.
    /// </summary>
    private readonly List<ClipSound> _allSounds = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private short[] _chunk = new short[StreamFrames * 2];

    public bool Ready { get; private set; }

    public static RaylibAudioBackend Start(bool mute)
    {
        var b = new RaylibAudioBackend();
        if (mute)
        {
            Debug.Log("sound is off (--mute)");
            return b;
        }
        // Raylib's own messages are off only while the device opens; a failure is reported once,
        // from Ready, below.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        QuietAlsa();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        b.Ready = Raylib.IsAudioDeviceReady();
        if (!b.Ready) Debug.LogWarning("no audio device could be opened; the game runs silent");
        else Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        return b;
    }

    /// <summary>
    /// ALSA prints its own complaints on a machine without a sound card; the game says it once,
    /// in its log, so the library's are silenced.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr set)) return;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
    }

    /// <summary>
    /// ALSA passes further variadic arguments after the format; under cdecl the caller cleans them
    /// up, so this shorter signature can ignore them.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    public void Play(int voice, AudioClip clip, float volume, bool loop)
    {
        // An empty clip must stop here: Feed takes the cursor modulo the sample count, which would
        // divide by zero.
        if (!Ready || clip is null || clip.samples == 0) return;
        Voice v = GetVoice(voice);
        StopVoice(v);
        v.Clip = clip;
        v.Loop = loop;
        v.Paused = false;
        v.Volume = volume;
        if (loop) StartStream(v, clip);
        else StartSound(v, clip);
    }

    /// <summary>
    /// Forgets the voice as well as silencing it, so later calls with this id do nothing until Play
    /// makes it anew.
    /// </summary>
    public void Stop(int voice)
    {
        if (!Ready || !_voices.TryGetValue(voice, out Voice? v)) return;
        StopVoice(v);
        Release(v);
        _voices.Remove(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!Ready || !_voices.TryGetValue(voice, out Voice? v)) return;
        // Kept as well as applied, because SetLoop restarts the clip at this volume.
        v.Volume = volume;
        if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, volume);
        if (v.HasStream) Raylib.SetAudioStreamVolume(v.Stream, volume);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!Ready || !_voices.TryGetValue(voice, out Voice? v) || v.Loop == loop || v.Clip is null) return;
        // Switching kind restarts the clip: a sound cannot become a stream mid-play.
        Play(voice, v.Clip, v.Volume, loop);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!Ready || !_voices.TryGetValue(voice, out Voice? v) || v.Paused == paused) return;
        v.Paused = paused;
        if (v.HasAlias)
        {
            if (paused) Raylib.PauseSound(v.Alias);
            else Raylib.ResumeSound(v.Alias);
        }
        if (v.HasStream)
        {
            if (paused) Raylib.PauseAudioStream(v.Stream);
            else Raylib.ResumeAudioStream(v.Stream);
        }
    }

    /// <summary>Once a frame: keeps loops fed and lets finished one-shots go.</summary>
    public void Update()
    {
        if (!Ready) return;
        _finished.Clear();
        foreach (KeyValuePair<int, Voice> kv in _voices)
        {
            Voice v = kv.Value;
            if (v.HasStream)
            {
                while (Raylib.IsAudioStreamProcessed(v.Stream)) Feed(v);
            }
            else if (v.HasAlias && !v.Paused && !Raylib.IsSoundPlaying(v.Alias))
            {
                // Paused voices are left out by the test above, since raylib reports a paused
                // sound as not playing and it would be released before it could resume.
                _finished.Add(kv.Key);
            }
        }
        // Removal waits until the walk over the voices is done, so the table does not change while
        // it is enumerated.
        foreach (int id in _finished)
        {
            Release(_voices[id]);
            _voices.Remove(id);
        }
    }

    private Voice GetVoice(int id)
    {
        if (!_voices.TryGetValue(id, out Voice? v))
        {
            v = new Voice();
            _voices[id] = v;
        }
        return v;
    }

    private void StartSound(Voice v, AudioClip clip)
    {
        // A reused voice may still hold a stream or an alias from its last clip; both go before
        // the fields are overwritten, or the native objects would leak.
        if (v.HasStream) { Raylib.UnloadAudioStream(v.Stream); v.HasStream = false; }
        if (v.HasAlias) { Raylib.UnloadSoundAlias(v.Alias); v.HasAlias = false; }
        Sound source = SoundOf(clip);
        if (source.FrameCount == 0) return;
        // An alias shares the source's sample data but has its own play state and volume, so the
        // source must stay loaded while the alias lives.
        v.Alias = Raylib.LoadSoundAlias(source);
        v.HasAlias = true;
        Raylib.SetSoundVolume(v.Alias, v.Volume);
        Raylib.PlaySound(v.Alias);
    }

    private void StartStream(Voice v, AudioClip clip)
    {
        if (v.HasAlias) { Raylib.UnloadSoundAlias(v.Alias); v.HasAlias = false; }
        // A stream's rate and channel count are fixed when it is opened, so only a clip of the
        // same format can take it over.
        if (v.HasStream && (v.StreamRate != clip.frequency || v.StreamChannels != clip.channels))
        {
            Raylib.UnloadAudioStream(v.Stream);
            v.HasStream = false;
        }
        if (!v.HasStream)
        {
            v.Stream = Raylib.LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels);
            v.StreamRate = clip.frequency;
            v.StreamChannels = clip.channels;
            v.HasStream = true;
        }
        v.Cursor = 0;
        // Two feeds fill both halves of the double buffer before playback starts. Play has already
        // stopped a reused stream, which marks both halves as free again.
        Feed(v);
        Feed(v);
        Raylib.SetAudioStreamVolume(v.Stream, v.Volume);
        Raylib.PlayAudioStream(v.Stream);
    }

    /// <summary>The next stretch of the clip into the stream, wrapping round at its end.</summary>
    private void Feed(Voice v)
    {
        AudioClip clip = v.Clip!;
        int channels = Math.Max(1, clip.channels);
        int frames = clip.samples;
        int need = StreamFrames * channels;
        // The first allocation suits mono and stereo; a clip with more channels grows it, and it
        // stays grown.
        if (_chunk.Length < need) _chunk = new short[need];
        ReadOnlySpan<short> pcm = clip.Pcm.Span;
        for (int f = 0; f < StreamFrames; f++)
        {
            // Counts whole frames, then steps to the interleaved sample. A 3000-frame clip
            // starting at 0 gives frames 0 to 2999 and then 0 to 1095, leaving the cursor at 1096
            // for the next feed.
            int src = (v.Cursor % frames) * channels;
            // If the data is shorter than the clip's sample count claims, the rest is filled with
            // silence.
            for (int c = 0; c < channels; c++) _chunk[f * channels + c] = src + c < pcm.Length ? pcm[src + c] : (short)0;
            v.Cursor++;
        }
        // Brought back into the clip's range, so the counter cannot overflow in a long-running
        // loop.
        v.Cursor %= frames;
        fixed (short* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamFrames);
    }

    /// <summary>
    /// Loads a clip's sound on first use and returns the cached one afterwards. The samples are
    /// pinned only during the load, which is enough because raylib makes its own copy.
    /// </summary>
    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out ClipSound? cs)) return cs.Sound;
        cs = new ClipSound();
        ReadOnlySpan<short> pcm = clip.Pcm.Span;
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)Math.Max(1, clip.channels),
                Data = p,
            };
            cs.Sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds.Add(clip, cs);
        _allSounds.Add(cs);
        return cs.Sound;
    }

    /// <summary>
    /// Halts playback but keeps the native objects, so Play can reuse a stream; Release is what
    /// unloads them.
    /// </summary>
    private static void StopVoice(Voice v)
    {
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        if (v.HasStream) Raylib.StopAudioStream(v.Stream);
    }

    private static void Release(Voice v)
    {
        if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
        if (v.HasStream) Raylib.UnloadAudioStream(v.Stream);
        // Cleared so that a second Release does not unload the same object twice.
        v.HasAlias = false;
        v.HasStream = false;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (Voice v in _voices.Values)
        {
            StopVoice(v);
            Release(v);
        }
        _voices.Clear();
        // Comes after the voices because their aliases point into these sounds' sample data.
        foreach (ClipSound cs in _allSounds) Raylib.UnloadSound(cs.Sound);
        _allSounds.Clear();
        Raylib.CloseAudioDevice();
        // Turns later calls, a second Dispose among them, into no-ops.
        Ready = false;
    }
}
