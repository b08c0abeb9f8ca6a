namespace Tumbrix.Engine;

/// <summary>
/// What actually makes the sound. The engine decides what plays, for how long and how loud; a
/// backend only carries that out on voices it is told about. A voice is one playing sound: each
/// audio source has its own, and every one-shot gets a fresh one. Playing on a voice that is
/// already sounding replaces what it was playing. Volumes arrive already combined (source volume,
/// one-shot scale, mute and the listener's volume), from 0 to 1.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> from its beginning. A looping voice repeats seamlessly until stopped.</summary>
    void Play(int voice, AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetLoop(int voice, bool loop);

    /// <summary>Holds or resumes a voice where it is.</summary>
    void SetPaused(int voice, bool paused);
}

/// <summary>The backend of a run with no sound device: everything is accepted and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public void Play(int voice, AudioClip clip, float volume, bool loop) { }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetLoop(int voice, bool loop) { }
    public void SetPaused(int voice, bool paused) { }
}
