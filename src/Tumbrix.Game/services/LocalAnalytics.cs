/*
 * Turns analytics and attribution calls into JSON records through one path. The public methods
 * choose a kind and pass it to Write, which applies the collection switch, traces the record,
 * builds its bytes in a reused buffer, queues them for the collector if there is one, and appends
 * them to the log. The file is opened on first need and kept open until rotation or Dispose.
 * Buffer and file are shared without a lock, so calls must come one at a time.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vantri;

/// <summary>
/// The desktop's analytics and attribution service: every call becomes one JSON line in
/// analytics.jsonl in the data folder and an "analytics" line in the trace. The file moves
/// aside to analytics.1.jsonl when it reaches its size limit. With a collector address, the same
/// lines are also sent there (see <see cref="AnalyticsCollector"/>).
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService, IAttributionService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";
    /// <summary>
    /// In bytes, 4,194,304. With the one rotated file kept, the logs take about twice this on disk.
    /// </summary>
    public const long DefaultSizeLimit = 4 * 1024 * 1024;

    /// <summary>
    /// The relaxed encoder leaves non-English text readable but still escapes line breaks, so a
    /// record can't spill onto a second line.
    /// </summary>
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly string _path;
    readonly string _rotatedPath;
    readonly long _sizeLimit;
    readonly ArrayBufferWriter<byte> _buffer = new(512);
    readonly AnalyticsCollector? _collector;
    FileStream? _file;
    /// <summary>
    /// Once set it stays set: OpenFile then returns null without trying again or logging the error
    /// for each record.
    /// </summary>
    bool _fileFailed;
    bool _collecting = true;
    string _userId = "";

    public LocalAnalytics(string dataDir, string collectorAddress, long sizeLimit = DefaultSizeLimit)
    {
        _path = Path.Combine(dataDir, FileName);
        _rotatedPath = Path.Combine(dataDir, RotatedFileName);
        _sizeLimit = sizeLimit;
        if (collectorAddress.Length > 0)
            _collector = new AnalyticsCollector(collectorAddress, Path.Combine(dataDir, AnalyticsCollector.OutboxFolder));
    }

    public string FilePath => _path;

    public AnalyticsCollector? Collector => _collector;

    // Ready when the log file can be opened: without it there is nowhere for analytics to go.
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.FromResult(OpenFile() != null ? DependencyStatus.Available : DependencyStatus.UnavailableOther);

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        // The switch is recorded even when turning off, because Write holds back only events and
        // properties.
        _collecting = enabled;
        Write("setting", "analyticsCollectionEnabled", enabled ? "true" : "false", null);
    }

    public void SetUserId(string userId)
    {
        _userId = userId;
        Write("userId", null, userId, null);
    }

    /// <summary>
    /// The cast drops the fraction: 90.9 seconds is logged as "90".
    /// </summary>
    public void SetSessionTimeoutDuration(TimeSpan timeout) =>
        Write("setting", "sessionTimeoutSeconds", ((long)timeout.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture), null);

    public void SetUserProperty(string name, string value) => Write("property", name, value, null);

    public void LogEvent(string name, Parameter[] parameters) => Write("event", name, null, parameters);

    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values)
    {
        // Null or empty values still give an empty array, so the record carries an empty "params"
        // object; only a null array leaves it out.
        Parameter[] parameters = [];
        if (values is { Count: > 0 })
            parameters = values.Select(v => new Parameter(v.Key, v.Value)).ToArray();
        Write("attribution", name, null, parameters);
    }

    void Write(string kind, string? name, string? value, Parameter[]? parameters)
    {
        // Settings, user ids and attribution records pass even while collection is off.
        if (!_collecting && kind is "event" or "property")
            return;
        if (Trace.Enabled)
            Trace.Write("analytics", w => WriteFields(w, kind, name, value, parameters));

        _buffer.Clear();
        // The writer has to be disposed before the span is read, since that flushes its last bytes
        // into _buffer.
        using (var w = new Utf8JsonWriter(_buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow);
            if (_userId.Length > 0)
                w.WriteString("user", _userId);
            WriteFields(w, kind, name, value, parameters);
            w.WriteEndObject();
        }
        ReadOnlySpan<byte> line = _buffer.WrittenSpan;
        // Queued before the file is touched, so a log that can't be opened doesn't keep the record
        // from the collector.
        _collector?.Enqueue(Encoding.UTF8.GetString(line));
        AppendLine(line);
    }

    static void WriteFields(Utf8JsonWriter w, string kind, string? name, string? value, Parameter[]? parameters)
    {
        w.WriteString("kind", kind);
        if (name != null)
            w.WriteString("name", name);
        if (value != null)
            w.WriteString("value", value);
        if (parameters == null)
            return;
        w.WriteStartObject("params");
        foreach (Parameter p in parameters)
        {
            switch (p.Kind)
            {
                case ParameterKind.Long:
                    w.WriteNumber(p.Name, p.Long);
                    break;
                case ParameterKind.Double:
                    // Utf8JsonWriter throws on NaN and infinity, which JSON can't express, so they
                    // are written as 0.
                    w.WriteNumber(p.Name, double.IsFinite(p.Double) ? p.Double : 0);
                    break;
                default:
                    w.WriteString(p.Name, p.Text);
                    break;
            }
        }
        w.WriteEndObject();
    }

    FileStream? OpenFile()
    {
        if (_file != null || _fileFailed)
            return _file;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // Opening a pipe for writing waits for a reader, and the game with it.
            if (!Tumbrix.Engine.Platform.RegularFile.IsRegularOrMissing(_path))
                throw new IOException("it is not a regular file");
            _file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            Debug.LogError($"{_path}: the analytics log cannot be written ({e.Message}); analytics are off this run.");
        }
        return _file;
    }

    void AppendLine(ReadOnlySpan<byte> line)
    {
        FileStream? file = OpenFile();
        if (file == null)
            return;
        try
        {
            // The extra 1 is the newline. With a limit of 100 and 90 bytes on file, a 9-byte line
            // fits exactly and a 10-byte line rotates first. An empty file takes a line of any
            // length, as rotating would gain no room.
            if (file.Length + line.Length + 1 > _sizeLimit && file.Length > 0)
                file = Rotate();
            file.Write(line);
            file.WriteByte((byte)'\n');
            file.Flush();
        }
        catch (IOException e)
        {
            Debug.LogError($"{_path}: an analytics line could not be written ({e.Message}).");
        }
    }

    // One older file is kept; the one before it goes.
    FileStream Rotate()
    {
        // Closed before the move, since Windows won't rename a file held open with this share
        // mode. If the move throws, _file stays null and the next record opens the log again.
        _file!.Dispose();
        _file = null;
        File.Move(_path, _rotatedPath, overwrite: true);
        _file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return _file;
    }

    /// <summary>
    /// ServiceLayer calls this when a run ends or another begins, before creating the next
    /// instance.
    /// </summary>
    public void Dispose()
    {
        _collector?.Dispose();
        _file?.Dispose();
        _file = null;
    }
}
