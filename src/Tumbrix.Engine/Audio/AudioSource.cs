namespace Tumbrix.Engine;

/// <summary>
/// Plays clips from an object. One clip at a time through <see cref="Play"/> (a new Play cuts off
/// the one still sounding), plus any number of overlapping one-shots. Whether it is playing follows
/// from the clip's length and the time it has been sounding, so a finished clip reads as stopped
/// without anyone having to say so.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal enum PlayState : byte
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip <see cref="Play"/> starts; changing it does not touch what is already sounding.</summary>
    public AudioClip? clip;

    /// <summary>Starts <see cref="clip"/> when the source is enabled.</summary>
    public bool playOnAwake = true;

    [Authored] private float _volume = 1f;
    [Authored] private bool _loop;
    [Authored] private bool _mute;

    internal int voice;
    internal PlayState state;
    internal AudioClip? playingClip;
    internal float position;

    /// <summary>From 0 to 1; applies at once to what is sounding.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _volume) return;
            _volume = v;
            Changed();
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            _loop = value;
            Changed();
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            Changed();
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip runs out (never, when looping) or is stopped or paused.</summary>
    public bool isPlaying =>
        state == PlayState.Playing && playingClip is not null && (_loop || position < playingClip.length);

    /// <summary>Seconds into the clip that is playing.</summary>
    public float time => state == PlayState.Stopped ? 0f : position;

    public void Play()
    {
        if (clip is null)
        {
            Debug.LogWarning($"audio source on '{ObjectName}': Play() with no clip");
            return;
        }
        if (!CanSound("Play()")) return;
        AudioSystem.Current?.Play(this, clip);
    }

    /// <summary>Plays <paramref name="oneShot"/> over whatever else this source is playing, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Debug.LogWarning($"audio source on '{ObjectName}': PlayOneShot() with no clip");
            return;
        }
        if (!CanSound("PlayOneShot()")) return;
        AudioSystem.Current?.PlayOneShot(this, oneShot, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop() => AudioSystem.Current?.Stop(this);

    public void Pause() => AudioSystem.Current?.SetPaused(this, true);

    public void UnPause() => AudioSystem.Current?.SetPaused(this, false);

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private string ObjectName => destroyed ? name : gameObject.name;

    private void Changed()
    {
        if (state != PlayState.Stopped || voice != 0) AudioSystem.Current?.Refresh(this);
    }

    private bool CanSound(string call)
    {
        if (isActiveAndEnabled) return true;
        Debug.LogWarning($"audio source on '{ObjectName}': {call} on a disabled or inactive source is ignored");
        return false;
    }
}
