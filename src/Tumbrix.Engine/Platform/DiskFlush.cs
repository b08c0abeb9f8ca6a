namespace Tumbrix.Engine.Platform;

/// <summary>
/// Flushes saved files to the disk on a thread of its own, so that a save costs the frame its writes and its
/// rename but not the wait for the disk (a few milliseconds, far more on a busy or slow disk).
/// </summary>
/// <remarks>
/// What is on disk for every program, this one after a crash or a kill included, is the same either way: the
/// system holds the bytes once they are written, and a file is swapped in whole by its rename. The flush only
/// guards against the machine itself going down (a power cut) before the system wrote them out. Against that:
/// a file is flushed before it is made the backup of the next save (<see cref="WaitFor"/>), so a power cut
/// right after a save costs at most that save, and the file before it is there as the backup; and quitting
/// waits for every flush (<see cref="WaitAll"/>). Windows refuses to rename a file that is still open, so
/// there a file is flushed in place, before its rename, as it always was.
/// </remarks>
public static class DiskFlush
{
    private static readonly object s_lock = new();
    private static readonly Queue<(FileStream Stream, string Path)> s_queue = new();
    private static readonly Dictionary<string, int> s_pending = new(StringComparer.Ordinal);
    private static readonly List<string> s_failures = [];
    private static Thread? s_thread;
    private static bool s_flushing;

    /// <summary>Test hook: while set and not signalled, the flushing thread waits before each flush.</summary>
    internal static ManualResetEventSlim? Gate;

    /// <summary>Files written and not yet flushed.</summary>
    public static int Pending
    {
        get { lock (s_lock) return s_queue.Count; }
    }

    /// <summary>
    /// Takes over a stream whose bytes are all written: it is flushed to the disk and closed on the flushing
    /// thread. <paramref name="path"/> is the name the file will have once it is swapped in.
    /// </summary>
    public static void Later(FileStream stream, string path)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (OperatingSystem.IsWindows())
        {
            using (stream) stream.Flush(flushToDisk: true);
            return;
        }
        // The bytes go to the system now; only the wait for the disk is left to the thread.
        stream.Flush(flushToDisk: false);
        string key = Path.GetFullPath(path);
        lock (s_lock)
        {
            s_queue.Enqueue((stream, key));
            s_pending[key] = s_pending.GetValueOrDefault(key) + 1;
            if (s_thread is null)
            {
                s_thread = new Thread(Run) { IsBackground = true, Name = "disk flush" };
                s_thread.Start();
                // A process that ends without disposing its runtime still leaves its saves on the disk.
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => WaitAll(TimeSpan.FromSeconds(10));
            }
            Monitor.PulseAll(s_lock);
        }
        ReportFailures();
    }

    /// <summary>
    /// Swaps the written file <paramref name="temp"/> in for <paramref name="path"/>, which becomes <paramref name="backup"/>
    /// (see <see cref="File.Replace(string, string, string?, bool)"/>), and flushes the new file later. The file about to
    /// become the backup is on the disk first: until the new one is, it is the copy a power cut leaves.
    /// </summary>
    public static void Swap(FileStream stream, string temp, string path, string backup)
    {
        try { WaitFor(path); }
        catch { stream.Dispose(); throw; }
        Later(stream, path);
        File.Replace(temp, path, backup, ignoreMetadataErrors: true);
    }

    /// <summary>Returns once every file written under <paramref name="path"/> so far is on the disk.</summary>
    public static void WaitFor(string path)
    {
        string key = Path.GetFullPath(path);
        lock (s_lock)
            while (s_pending.ContainsKey(key))
                Monitor.Wait(s_lock);
        ReportFailures();
    }

    /// <summary>Waits until every file written so far is on the disk; false if that took longer than <paramref name="timeout"/>.</summary>
    public static bool WaitAll(TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        bool done = true;
        lock (s_lock)
        {
            while (s_queue.Count > 0 || s_flushing)
            {
                TimeSpan left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(s_lock, left)) { done = s_queue.Count == 0 && !s_flushing; break; }
            }
        }
        if (!done) Debug.LogError($"saved files were still being flushed to the disk after {timeout.TotalSeconds:0} s; the last of them may not survive a power cut");
        ReportFailures();
        return done;
    }

    private static void Run()
    {
        while (true)
        {
            (FileStream stream, string path) item;
            lock (s_lock)
            {
                while (s_queue.Count == 0) Monitor.Wait(s_lock);
                item = s_queue.Peek();
                s_flushing = true;
            }
            Gate?.Wait();
            try
            {
                item.stream.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                lock (s_lock) s_failures.Add($"{item.path}: saved, but the disk did not confirm it ({e.Message}); a power cut could cost this save");
            }
            finally
            {
                try { item.stream.Dispose(); }
                catch (IOException) { }
                lock (s_lock)
                {
                    s_queue.Dequeue();
                    if (--s_pending[item.path] == 0) s_pending.Remove(item.path);
                    s_flushing = false;
                    Monitor.PulseAll(s_lock);
                }
            }
        }
    }

    // Said on the saving thread, where the log of the running game is.
    private static void ReportFailures()
    {
        string[] failures;
        lock (s_lock)
        {
            if (s_failures.Count == 0) return;
            failures = [.. s_failures];
            s_failures.Clear();
        }
        foreach (string f in failures) Debug.LogError(f);
    }
}
