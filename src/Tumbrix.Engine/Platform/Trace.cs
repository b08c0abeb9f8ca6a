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

    public static void Open(string path)
    {
        Close();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        s_stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        s_owns = true;
        s_writer = new Utf8JsonWriter(s_stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>Writes to a stream the caller owns (tests).</summary>
    public static void Open(Stream stream)
    {
        Close();
        s_stream = stream;
        s_owns = false;
        s_writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public static void Close()
    {
        lock (s_lock)
        {
            s_writer?.Flush();
            s_writer?.Dispose();
            s_writer = null;
            if (s_owns) s_stream?.Dispose();
            else s_stream?.Flush();
            s_stream = null;
        }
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
            w.WriteStartObject();
            w.WriteNumber("frame", Time.frameCount);
            w.WriteNumber("time", Math.Round(Time.timeAsDouble, 3));
            w.WriteString("event", eventName);
            body(w);
            w.WriteEndObject();
            w.Flush();
            s_stream!.WriteByte((byte)'\n');
            s_stream.Flush();
            w.Reset();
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
            case float f: w.WriteNumber(name, float.IsFinite(f) ? Math.Round(f, 4) : 0); break;
            case double d: w.WriteNumber(name, double.IsFinite(d) ? Math.Round(d, 4) : 0); break;
            case Vector3 vec:
                w.WriteStartArray(name);
                w.WriteNumberValue(Math.Round(vec.x, 4)); w.WriteNumberValue(Math.Round(vec.y, 4)); w.WriteNumberValue(Math.Round(vec.z, 4));
                w.WriteEndArray();
                break;
            case Enum e: w.WriteString(name, e.ToString()); break;
            default: w.WriteString(name, v.ToString()); break;
        }
    }
}
