namespace Tumbrix.Engine;

/// <summary>
/// The ears of the scene. Its two switches are global: <see cref="volume"/> scales every sound and
/// <see cref="pause"/> holds every sound where it is until released. A scene may carry the
/// component (usually on its camera); the switches work with or without one.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume, from 0 to 1.</summary>
    public static float volume
    {
        get => AudioSystem.Current?.ListenerVolume ?? 1f;
        set
        {
            AudioSystem? sys = AudioSystem.Current;
            if (sys is not null) sys.ListenerVolume = value;
        }
    }

    /// <summary>While true, nothing is heard and no clip moves on.</summary>
    public static bool pause
    {
        get => AudioSystem.Current?.ListenerPaused ?? false;
        set
        {
            AudioSystem? sys = AudioSystem.Current;
            if (sys is not null) sys.ListenerPaused = value;
        }
    }
}
