/*
 * Hands the command line to WindowHost on an STA main thread; its result becomes the exit code.
 */
namespace Tumbrix.Desktop;

internal static class Program
{
    [STAThread]
    private static int Main(string[] args) => WindowHost.RunWindowed(args);
}
