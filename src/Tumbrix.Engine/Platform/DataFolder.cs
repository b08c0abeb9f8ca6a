namespace Tumbrix.Engine.Platform;

/// <summary>Where the player's data lives: the product's folder in the XDG data home unless told otherwise.</summary>
public static class DataFolder
{
    public static string Resolve(string? overridePath) => Resolve(overridePath, ProductIdentity.Current.FolderName);

    public static string Resolve(string? overridePath, string folderName)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            dir = Path.GetFullPath(overridePath);
        }
        else
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            string? earlier = null;
            if (OperatingSystem.IsWindows())
            {
                // %APPDATA%, where Windows games keep saves; builds before kept them in %LOCALAPPDATA%.
                baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                earlier = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), folderName);
            }
            if (OperatingSystem.IsMacOS()) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
            dir = KeepEarlier(Path.Combine(baseDir, folderName), earlier);
        }
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Play must go on: fall back to a temporary folder and say so once the log exists.
            string fallback = Path.Combine(Path.GetTempPath(), folderName + "-" + Environment.UserName);
            Directory.CreateDirectory(fallback);
            LogSink.ToConsole($"data folder {dir} cannot be created ({e.Message}); using {fallback}", error: true);
            dir = fallback;
        }
        return dir;
    }

    /// <summary>The usual folder, unless only the one an earlier build used exists: its saves are kept.</summary>
    internal static string KeepEarlier(string usual, string? earlier) =>
        earlier is not null && !Directory.Exists(usual) && Directory.Exists(earlier) ? earlier : usual;
}

/// <summary>Writes files so that a crash mid-write leaves either the old or the new content, never a torn one.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: throws in place of the real write to simulate a full or read-only disk.</summary>
    internal static Func<string, Exception?>? FailWrites;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        if (FailWrites?.Invoke(path) is { } injected) throw injected;
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // Only a regular file is copied: reading a pipe would wait for a writer.
            if (backupPath is not null && File.Exists(path) && RegularFile.IsRegularOrMissing(path))
            {
                File.Copy(path, backupPath, overwrite: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public static void WriteAllText(string path, string text, string? backupPath = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), backupPath);
}
