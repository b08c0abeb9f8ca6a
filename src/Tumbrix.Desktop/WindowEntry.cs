namespace Tumbrix.Desktop;

/// <summary>The windowed game. Until the window lands, a windowed run says so and exits.</summary>
public static class WindowEntry
{
    public static int Run(Options o)
    {
        Console.Error.WriteLine("tumbrix: the window is not available in this build; use --headless");
        return 3;
    }
}
