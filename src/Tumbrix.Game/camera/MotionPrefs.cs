namespace Tumbrix;

/// <summary>
/// The player's wish for less camera motion. While <see cref="reduced"/> is set, holes open
/// without the fly-over and the camera does not shake; the settings set it.
/// </summary>
public static class MotionPrefs
{
    public static bool reduced;

    static MotionPrefs() => GameProcess.RestoreEachRun(typeof(MotionPrefs));
}
