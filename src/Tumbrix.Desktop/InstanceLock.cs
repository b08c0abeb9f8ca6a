using Tumbrix.Engine.Platform;

namespace Tumbrix.Desktop;

/// <summary>
/// One game window at a time on a data folder: a second one would write its older record over the
/// first one's progress (whichever quits last wins). The lock is the system's own on an open file,
/// so a game that crashed or was killed holds nothing; the file itself stays and means nothing.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    public static string PathIn(string dataFolder, string folderName) => Path.Combine(dataFolder, folderName + ".lock");

    /// <summary>
    /// Takes the lock on <paramref name="path"/>. Null while another game holds it; a lock that cannot
    /// be made at all (a read-only folder) does not stop play, and the saves say what goes wrong.
    /// </summary>
    public static InstanceLock? TryTake(string path, out bool elsewhere)
    {
        elsewhere = false;
        try
        {
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            elsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostConsole.Error($"{path} could not be made ({e.Message}); a second game on these saves would go unnoticed");
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
