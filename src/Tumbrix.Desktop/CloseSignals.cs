using System.Runtime.InteropServices;

namespace Tumbrix.Desktop;

/// <summary>
/// The system asking the game to end (a log-out or shut-down, `kill`, Ctrl+C or a closed terminal) is
/// taken as closing the window: the frame loop ends and the game saves and quits as it always does.
/// A second request while the first is still being seen to ends the process at once, as before.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    private static volatile bool s_asked;
    private readonly List<PosixSignalRegistration> _registrations = [];

    /// <summary>True once the system asked the game to end.</summary>
    public static bool Asked => s_asked;

    public static CloseSignals Listen()
    {
        var signals = new CloseSignals();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, Ask)); }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    private static void Ask(PosixSignalContext context)
    {
        if (s_asked) return;
        s_asked = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
