/// <summary>
/// Exchanges two caller variables through refs; forwards play-state and quit requests to
/// Application.
/// </summary>
public static class Extensions
{
    public static void Swap<T>(ref T a, ref T b)
    {
        (a, b) = (b, a);
    }

    public static bool isPlaying() => Application.isPlaying;

    public static void Quit() => Application.Quit();
}
