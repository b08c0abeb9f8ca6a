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

    /// <summary>
    /// Writes <paramref name="bytes"/> beside <paramref name="path"/> and swaps them in. With a backup path the file
    /// replaced becomes the backup in the same step (a link, not a copy: a kill mid-copy would tear the backup),
    /// and the flush to the disk is left to <see cref="DiskFlush"/>: the backup stands for the new file until then.
    /// Without one the file is flushed before it takes the old one's place.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        if (FailWrites?.Invoke(path) is { } injected) throw injected;
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        SweepStaleTemps(dir, Path.GetFileName(path));
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            // Shared: on Unix an unshared stream locks the file, and this one may stay open (to be flushed)
            // after the file is swapped in, where it is read again.
            var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 4096);
            try { fs.Write(bytes); }
            catch { fs.Dispose(); throw; }
            // Only a regular file becomes the backup: a pipe or a device in its place is left alone.
            if (backupPath is not null && File.Exists(path) && RegularFile.IsRegularOrMissing(path))
            {
                DiskFlush.Swap(fs, tmp, path, backupPath);
            }
            else
            {
                using (fs) fs.Flush(flushToDisk: true);
                File.Move(tmp, path, overwrite: true);
            }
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

    private static readonly HashSet<string> s_swept = new(StringComparer.Ordinal);

    /// <summary>
    /// A run killed between writing a file beside its target and swapping it in leaves ".NAME.PID.tmp"
    /// behind, under its own process id, which no later run would ever reuse. The first write of NAME in
    /// a run removes those of processes that are gone; a game still running writes its own undisturbed.
    /// </summary>
    internal static void SweepStaleTemps(string dir, string name)
    {
        lock (s_swept)
            if (!s_swept.Add(Path.Combine(dir, name))) return;
        string prefix = "." + name + ".";
        try
        {
            foreach (string temp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string pid = Path.GetFileName(temp)[prefix.Length..^".tmp".Length];
                if (!int.TryParse(pid, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
                    || id == Environment.ProcessId || IsRunning(id))
                    continue;
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
