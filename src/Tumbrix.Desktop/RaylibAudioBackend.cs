using Raylib_cs;

namespace Tumbrix.Desktop;

/// <summary>
/// The sound card through raylib's audio device. Where there is none (a server, a muted run) the
/// game plays silent: one log line, no crash.
/// </summary>
internal sealed class RaylibAudioBackend : IDisposable
{
    public bool Ready { get; private set; }

    public static RaylibAudioBackend Start(bool mute)
    {
        var b = new RaylibAudioBackend();
        if (mute)
        {
            Debug.Log("sound is off (--mute)");
            return b;
        }
        Raylib.InitAudioDevice();
        b.Ready = Raylib.IsAudioDeviceReady();
        if (!b.Ready) Debug.LogWarning("no audio device could be opened; the game runs silent");
        return b;
    }

    public void Dispose()
    {
        if (Ready) Raylib.CloseAudioDevice();
        Ready = false;
    }
}
