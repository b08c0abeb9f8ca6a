using System.Text.Json;

namespace Tumbrix.Engine;

/// <summary>
/// The event trace of a run: one JSON object a line with "frame", "time" and "event", then the
/// event's own fields. Off unless a host opens it; writing costs nothing when it is off.
/// </summary>
public static class Trace
{
    private static Utf8JsonWriter? s_writer;
    private static Stream? s_stream;
    private static bool s_owns;
    private static readonly object s_lock = new();

    public static bool Enabled => s_writer is not null;

    /// <summary>Why the trace stopped before it was closed (a full disk, a lost drive), or null.</summary>
    public static string? Failure { get; private set; }

    private static string s_name = "";

    public static void Open(string path)
    {
        Close();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        s_stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        s_owns = true;
        s_name = path;
        Failure = null;
        s_writer = new Utf8JsonWriter(s_stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>Writes to a stream the caller owns (tests).</summary>
    public static void Open(Stream stream)
    {
        Close();
        s_stream = stream;
        s_owns = false;
        s_name = "stream";
        Failure = null;
        s_writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public static void Close()
    {
        lock (s_lock)
        {
            try
            {
                s_writer?.Flush();
                if (!s_owns) s_stream?.Flush();
            }
            catch (Exception e) when (IsWriteFailure(e)) { Lose(e); }
            Drop();
        }
    }

    private static void Drop()
    {
        Utf8JsonWriter? w = s_writer;
        Stream? stream = s_stream;
        s_writer = null;
        s_stream = null;
        try
        {
            w?.Dispose();
            if (s_owns) stream?.Dispose();
        }
        catch (Exception e) when (IsWriteFailure(e)) { }
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException;

    // The trace is the run's record: one that cannot be written stops, said once, and the run goes on.
    private static void Lose(Exception e)
    {
        if (Failure is not null) return;
        Failure = $"trace {s_name} cannot be written any more ({e.Message}); tracing stopped";
        LogSink.ToConsole(ProductIdentity.Current.FolderName + ": " + Failure, error: true);
    }

    /// <summary>Writes an event with name/value pairs: Write("sound", "clip", "hit1").</summary>
    public static void Write(string eventName, params object?[] fields)
    {
        if (s_writer is null) return;
        Write(eventName, w =>
        {
            for (int i = 0; i + 1 < fields.Length; i += 2) WriteValue(w, fields[i]?.ToString() ?? "?", fields[i + 1]);
        });
    }

    /// <summary>Writes an event whose fields the callback writes itself.</summary>
    public static void Write(string eventName, Action<Utf8JsonWriter> body)
    {
        lock (s_lock)
        {
            Utf8JsonWriter? w = s_writer;
            if (w is null) return;
            try
            {
                w.WriteStartObject();
                w.WriteNumber("frame", Time.frameCount);
                w.WriteNumber("time", Math.Round(Time.timeAsDouble, 3));
                w.WriteString("event", eventName);
                body(w);
                w.WriteEndObject();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // A field that cannot be written drops its event, never the lines around it.
                w.Reset();
                w.WriteStartObject();
                w.WriteNumber("frame", Time.frameCount);
                w.WriteString("event", "trace-error");
                w.WriteString("dropped", eventName);
                w.WriteString("message", e.Message);
                w.WriteEndObject();
            }
            try
            {
                w.Flush();
                s_stream!.WriteByte((byte)'\n');
                s_stream.Flush();
                w.Reset();
            }
            catch (Exception e) when (IsWriteFailure(e))
            {
                Lose(e);
                Drop();
            }
        }
    }

    public static void WriteValue(Utf8JsonWriter w, string name, object? v)
    {
        switch (v)
        {
            case null: w.WriteNull(name); break;
            case string s: w.WriteString(name, s); break;
            case bool b: w.WriteBoolean(name, b); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            case float f: w.WritePropertyName(name); WriteNumber(w, f); break;
            case double d: w.WritePropertyName(name); WriteNumber(w, d); break;
            case Vector3 vec:
                w.WriteStartArray(name);
                WriteNumber(w, vec.x); WriteNumber(w, vec.y); WriteNumber(w, vec.z);
                w.WriteEndArray();
                break;
            case Enum e: w.WriteString(name, e.ToString()); break;
            default: w.WriteString(name, v.ToString()); break;
        }
    }

    /// <summary>A number rounded to 4 places; NaN and the infinities, which JSON has no number for, as the strings "NaN", "Infinity", "-Infinity".</summary>
    public static void WriteNumber(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(Math.Round(v, 4));
        else w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }
}
