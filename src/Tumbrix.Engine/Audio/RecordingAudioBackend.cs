namespace Tumbrix.Engine;

/// <summary>
/// A backend for tests: it keeps every sound started, with the frame and game time it started and
/// stopped at and its volume, and knows which voices would be heard right now.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<Entry> _played = new();
    private readonly Dictionary<int, Entry> _sounding = new();

    public sealed class Entry
    {
        internal Entry(int voice, AudioClip clip, float volume, bool loop)
        {
            Voice = voice;
            Clip = clip;
            StartVolume = volume;
            Volume = volume;
            Loop = loop;
            Frame = Engine.Time.frameCount;
            Time = Engine.Time.time;
        }

        public int Voice { get; }
        public AudioClip Clip { get; }
        public string ClipName => Clip.name;
        public int Frame { get; }
        public float Time { get; }

        /// <summary>The effective volume it started at.</summary>
        public float StartVolume { get; }

        /// <summary>The effective volume now (or when it stopped).</summary>
        public float Volume { get; internal set; }

        public bool Loop { get; internal set; }
        public bool Paused { get; internal set; }
        public int? StoppedFrame { get; internal set; }
        public float? StoppedTime { get; internal set; }
        public bool Sounding => StoppedFrame is null;

        /// <summary>Would be heard now: still going, not held, and not at zero volume.</summary>
        public bool Audible => Sounding && !Paused && Volume > 0f;

        public override string ToString() =>
            $"{ClipName} on voice {Voice} from frame {Frame} at {Volume:0.###}{(Paused ? " (paused)" : "")}{(StoppedFrame is int f ? $" until frame {f}" : "")}";
    }

    /// <summary>Every sound started, in order.</summary>
    public IReadOnlyList<Entry> Played => _played;

    /// <summary>The names of the clips started, in order.</summary>
    public List<string> PlayedNames()
    {
        var names = new List<string>(_played.Count);
        foreach (Entry e in _played) names.Add(e.ClipName);
        return names;
    }

    /// <summary>The sounds that would be heard now.</summary>
    public List<Entry> Audible()
    {
        var list = new List<Entry>();
        foreach (Entry e in _played)
            if (e.Audible) list.Add(e);
        return list;
    }

    public Entry? Last(string clipName)
    {
        for (int i = _played.Count - 1; i >= 0; i--)
            if (_played[i].ClipName == clipName) return _played[i];
        return null;
    }

    public void Clear()
    {
        _played.Clear();
        _sounding.Clear();
    }

    public void Play(int voice, AudioClip clip, float volume, bool loop)
    {
        Stop(voice);
        var e = new Entry(voice, clip, volume, loop);
        _played.Add(e);
        _sounding[voice] = e;
    }

    public void Stop(int voice)
    {
        if (!_sounding.Remove(voice, out Entry? e)) return;
        e.StoppedFrame = Time.frameCount;
        e.StoppedTime = Time.time;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_sounding.TryGetValue(voice, out Entry? e)) e.Volume = volume;
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_sounding.TryGetValue(voice, out Entry? e)) e.Loop = loop;
    }

    public void SetPaused(int voice, bool paused)
    {
        if (_sounding.TryGetValue(voice, out Entry? e)) e.Paused = paused;
    }
}
