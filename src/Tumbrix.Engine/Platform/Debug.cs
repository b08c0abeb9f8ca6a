/*
 * Turns log calls into a level and a text and sends them through one private Write to the running
 * game's LogSink, to the trace when it is enabled, and to the messageLogged listeners. With no
 * runtime the text goes straight to the error console. LogSink starts a new file for each run,
 * moves the last one aside, and writes under a lock so that lines from several threads do not mix.
 * When the file fails it is dropped, and later messages skip it.
 */
using System.Globalization;

namespace Tumbrix.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The log: info and error lines to the console, to the product's log file in the data folder, and to the trace.</summary>
public static class Debug
{
    /// <summary>Every line logged, for tests and overlays.</summary>
    public static event Action<LogLevel, string>? messageLogged;

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "null");
    /// <summary>
    /// The invariant culture keeps numbers alike on every machine: 1.5 is never written as "1,5".
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => Write(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogException(Exception e) => LogException(e, null);

    public static void LogException(Exception e, Object? context)
    {
        // A destroyed component or object falls through to the empty text, so its name and parents
        // are not read.
        string where = context switch
        {
            Component c when !c.destroyed => $" in {c.GetType().Name} on '{PathOf(c.gameObject)}'",
            GameObject g when !g.destroyed => $" on '{PathOf(g)}'",
            _ => "",
        };
        Write(LogLevel.Error, $"{e.GetType().Name}{where}: {e.Message}\n{e.StackTrace}");
    }

    public static void Assert(bool condition, string? message = null)
    {
        // A failed assertion is only logged; nothing is thrown and the caller runs on.
        if (!condition) Write(LogLevel.Error, "assertion failed: " + (message ?? ""));
    }

    public static void DrawLine(Vector3 start, Vector3 end, Color color = default, float duration = 0f) { }
    public static void DrawRay(Vector3 start, Vector3 dir, Color color = default, float duration = 0f) { }

    internal static string PathOf(GameObject go)
    {
        string p = go.name;
        // Climbs to the root, putting each parent in front: Hero under Squad under World gives
        // "World/Squad/Hero", and an object without a parent gives just its name.
        for (Transform? t = go.transform.parent; t is not null; t = t.parent) p = t.gameObject.name + "/" + p;
        return p;
    }

    private static void Write(LogLevel level, string message)
    {
        Runtime.Current?.Log.Write(level, message);
        // Before a runtime exists or after it is gone, info lines go to the error stream too.
        if (Runtime.Current is null) LogSink.ToConsole(message, error: true);
        if (Trace.Enabled) Trace.Write("log", "level", level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" }, "message", message);
        // Listeners come last, so the message is already logged if one of them throws.
        try { messageLogged?.Invoke(level, message); }
        catch (Exception) { /* a broken listener must not silence the log */ }
    }
}

// Logging never fails the game: a log file that cannot be written any more (a full disk, a lost
// drive) is said once on the console and dropped, and a console that cannot be written is ignored.
internal sealed class LogSink : IDisposable
{
    /// <summary>
    /// Null when the file could not be opened or was dropped; once the sink is built, it is used
    /// only under _lock.
    /// </summary>
    private Stream? _file;
    private readonly bool _console;
    private readonly object _lock = new();
    private static readonly byte[] NewLine = System.Text.Encoding.UTF8.GetBytes(Environment.NewLine);

    public string? FilePath { get; }

    public LogSink(string dataDir, string name, bool console)
    {
        _console = console;
        FilePath = Path.Combine(dataDir, name + ".log");
        try
        {
            // Renamed, not copied: a rename cannot fill the disk, nor read a pipe for ever.
            if (File.Exists(FilePath)) File.Move(FilePath, Path.Combine(dataDir, name + ".prev.log"), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try
        {
            // Sharing lets other programs open the log while the game is writing it.
            _file = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ToConsole($"log file {FilePath} cannot be written: {e.Message}", error: true);
            _file = null;
        }
    }

    /// <summary>A sink on a stream the caller hands over (tests).</summary>
    internal LogSink(Stream file, string path, bool console)
    {
        _console = console;
        FilePath = path;
        // The sink now owns the stream: Dispose closes it, and so does a failed write.
        _file = file;
    }

    public void Write(LogLevel level, string message)
    {
        // Tags are padded to five characters so that the messages line up.
        string tag = level switch { LogLevel.Error => "ERROR", LogLevel.Warning => "WARN ", _ => "INFO " };
        lock (_lock)
        {
            // The time is taken inside the lock, so lines are stamped in the order they are
            // written.
            string line = $"{DateTime.UtcNow:HH:mm:ss.fff} {tag} {message}";
            if (_console) ToConsole(line, level == LogLevel.Error);
            if (_file is null) return;
            try
            {
                _file.Write(System.Text.Encoding.UTF8.GetBytes(line));
                _file.Write(NewLine);
                // Flushed after each line, so the system already holds it if the process crashes
                // next.
                _file.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
            {
                // Dropping the file makes later calls return at the null check above, which is why
                // the notice below appears just once.
                Drop();
                ToConsole($"log file {FilePath} cannot be written any more ({e.Message}); the log goes on on the console only.", error: true);
            }
        }
    }

    public void Dispose()
    {
        // Takes the lock so the file is not closed in the middle of a line. A second call finds no
        // file and does nothing.
        lock (_lock) Drop();
    }

    private void Drop()
    {
        Stream? file = _file;
        // Cleared before closing, because closing may flush and throw on a full disk, and the sink
        // must be without a file even then.
        _file = null;
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Static, because Debug and DataFolder also call it when there is no sink.
    /// </summary>
    internal static void ToConsole(string line, bool error)
    {
        try
        {
#pragma warning disable RS0030 // the log sink is the one place the engine writes the console
            if (error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
#pragma warning restore RS0030
        }
        catch (IOException) { }
    }
}
