namespace Tumbrix.Desktop;

/// <summary>The windowed game.</summary>
public static class WindowEntry
{
    public static int Run(Options o) => WindowHost.Run(o);
}
