namespace Tumbrix.Engine;

/// <summary>
/// Keeps the books of everything that sounds: which voice each source uses, how far into its clip
/// it is, and when a clip has run out. Positions advance in real (unscaled) time, as sound does not
/// slow down with the game, and stand still while the listener is paused. The backend is told only
/// of changes, never once a frame.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<OneShot> _shots = new();
    private IAudioBackend _backend;
    private int _nextVoice;
    private float _listenerVolume = 1f;
    private bool _listenerPaused;

    // A run's audio system is made for the runtime being set up or running, which is the current one.
    public AudioSystem()
    {
        _backend = Runtime.Current?.Options.Audio ?? SilentAudioBackend.Instance;
    }

    /// <summary>The backend of this run. Changing it stops what the old one was playing.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            IAudioBackend next = value ?? SilentAudioBackend.Instance;
            if (ReferenceEquals(next, _backend)) return;
            StopEverything();
            _backend = next;
        }
    }

    /// <summary>The audio system of the running engine, made on first use; null with no engine running.</summary>
    public static AudioSystem? Current => Runtime.Current?.GetSystem<AudioSystem>();

    internal float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _listenerVolume) return;
            _listenerVolume = v;
            foreach (AudioSource s in _sources) _backend.SetVolume(s.voice, Effective(s, 1f));
            foreach (OneShot shot in _shots) _backend.SetVolume(shot.Voice, Effective(shot.Source, shot.Scale));
        }
    }

    internal bool ListenerPaused
    {
        get => _listenerPaused;
        set
        {
            if (value == _listenerPaused) return;
            _listenerPaused = value;
            foreach (AudioSource s in _sources) _backend.SetPaused(s.voice, value || s.state == AudioSource.PlayState.Paused);
            foreach (OneShot shot in _shots) _backend.SetPaused(shot.Voice, value || shot.Source.state == AudioSource.PlayState.Paused);
        }
    }

    /// <summary>Voices sounding now: playing sources and one-shots, paused ones included.</summary>
    public int ActiveVoices => _sources.Count + _shots.Count;

    public override void EarlyUpdate()
    {
        if (_listenerPaused) return;
        float dt = Time.unscaledDeltaTime;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            AudioSource s = _sources[i];
            if (s.state != AudioSource.PlayState.Playing) continue;
            s.position += dt;
            float len = s.playingClip!.length;
            if (s.position < len) continue;
            if (s.loop && len > 0f) s.position %= len;
            else
            {
                _backend.Stop(s.voice);
                s.state = AudioSource.PlayState.Stopped;
                RemoveSourceAt(i);
            }
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            OneShot shot = _shots[i];
            if (shot.Source.state == AudioSource.PlayState.Paused) continue;
            shot.Position += dt;
            if (shot.Position < shot.Clip.length)
            {
                _shots[i] = shot;
                continue;
            }
            _backend.Stop(shot.Voice);
            RemoveShotAt(i);
        }
    }

    public override void Shutdown() => StopEverything();

    internal void Play(AudioSource s, AudioClip clip)
    {
        if (s.voice == 0) s.voice = ++_nextVoice;
        s.playingClip = clip;
        s.position = 0f;
        if (s.state == AudioSource.PlayState.Stopped) _sources.Add(s);
        s.state = AudioSource.PlayState.Playing;
        Start(s.voice, clip, Effective(s, 1f), s.loop);
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float scale)
    {
        var shot = new OneShot { Source = s, Clip = clip, Voice = ++_nextVoice, Scale = scale };
        _shots.Add(shot);
        Start(shot.Voice, clip, Effective(s, scale), false);
        if (s.state == AudioSource.PlayState.Paused) _backend.SetPaused(shot.Voice, true);
    }

    internal void Stop(AudioSource s)
    {
        if (s.state != AudioSource.PlayState.Stopped)
        {
            _backend.Stop(s.voice);
            s.state = AudioSource.PlayState.Stopped;
            int i = _sources.IndexOf(s);
            if (i >= 0) RemoveSourceAt(i);
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_shots[i].Source, s)) continue;
            _backend.Stop(_shots[i].Voice);
            RemoveShotAt(i);
        }
    }

    internal void SetPaused(AudioSource s, bool paused)
    {
        if (s.state == AudioSource.PlayState.Stopped && !HasShots(s)) return;
        if (s.state != AudioSource.PlayState.Stopped)
            s.state = paused ? AudioSource.PlayState.Paused : AudioSource.PlayState.Playing;
        bool held = paused || _listenerPaused;
        if (s.state != AudioSource.PlayState.Stopped) _backend.SetPaused(s.voice, held);
        foreach (OneShot shot in _shots)
            if (ReferenceEquals(shot.Source, s)) _backend.SetPaused(shot.Voice, held);
    }

    /// <summary>The source's volume, mute or loop changed: pass it on to whatever it has sounding.</summary>
    internal void Refresh(AudioSource s)
    {
        if (s.state != AudioSource.PlayState.Stopped)
        {
            _backend.SetVolume(s.voice, Effective(s, 1f));
            _backend.SetLoop(s.voice, s.loop);
        }
        foreach (OneShot shot in _shots)
            if (ReferenceEquals(shot.Source, s)) _backend.SetVolume(shot.Voice, Effective(s, shot.Scale));
    }

    private void Start(int voice, AudioClip clip, float volume, bool loop)
    {
        _backend.Play(voice, clip, volume, loop);
        if (_listenerPaused) _backend.SetPaused(voice, true);
        if (Trace.Enabled) Trace.Write("sound", "clip", clip.name);
    }

    private float Effective(AudioSource s, float scale) => s.mute ? 0f : Math.Clamp(s.volume * scale, 0f, 1f) * _listenerVolume;

    private bool HasShots(AudioSource s)
    {
        foreach (OneShot shot in _shots)
            if (ReferenceEquals(shot.Source, s)) return true;
        return false;
    }

    private void StopEverything()
    {
        foreach (AudioSource s in _sources)
        {
            _backend.Stop(s.voice);
            s.state = AudioSource.PlayState.Stopped;
        }
        foreach (OneShot shot in _shots) _backend.Stop(shot.Voice);
        _sources.Clear();
        _shots.Clear();
    }

    private void RemoveSourceAt(int i)
    {
        int last = _sources.Count - 1;
        _sources[i] = _sources[last];
        _sources.RemoveAt(last);
    }

    private void RemoveShotAt(int i)
    {
        int last = _shots.Count - 1;
        _shots[i] = _shots[last];
        _shots.RemoveAt(last);
    }

    private struct OneShot
    {
        public AudioSource Source;
        public AudioClip Clip;
        public int Voice;
        public float Scale;
        public float Position;
    }
}
