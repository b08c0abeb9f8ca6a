using System.Globalization;
using System.Net.Http;
using System.Text;

namespace Vantri;

/// <summary>
/// Sends analytics lines to a collector over HTTP from a worker thread. Lines go to disk first,
/// as numbered batch files in the outbox folder, and a batch is deleted only once the collector
/// has accepted it (a 2xx answer), so an outage or a restart loses nothing: the next run sends
/// what is left. A failed send waits 2, 4, 8 ... up to 64 seconds before the next try. The game
/// only ever adds a line to a list; it never waits for the disk or the network.
/// </summary>
public sealed class AnalyticsCollector : IDisposable
{
    public const string OutboxFolder = "analytics-outbox";
    const string BatchExtension = ".jsonl";

    readonly Uri _address;
    readonly string _outbox;
    readonly TimeSpan _timeout;
    readonly Func<int, TimeSpan> _backoff;
    readonly object _lock = new();
    readonly List<string> _pending = new();
    readonly AutoResetEvent _wake = new(false);
    readonly Thread _worker;
    readonly HttpClient _client;
    readonly CancellationTokenSource _stop = new();
    volatile bool _stopping;
    long _nextBatch;
    int _failures;
    bool _saidOutage;

    public AnalyticsCollector(string address, string outboxDir, TimeSpan? timeout = null, Func<int, TimeSpan>? backoff = null)
    {
        _address = new Uri(address, UriKind.Absolute);
        _outbox = outboxDir;
        _timeout = timeout ?? TimeSpan.FromSeconds(10);
        _backoff = backoff ?? DefaultBackoff;
        _client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        Directory.CreateDirectory(_outbox);
        _nextBatch = ExistingBatches().Select(BatchNumber).DefaultIfEmpty(0).Max() + 1;
        _worker = new Thread(Run) { IsBackground = true, Name = "analytics collector" };
        _worker.Start();
    }

    public static TimeSpan DefaultBackoff(int failures) => TimeSpan.FromSeconds(Math.Pow(2, Math.Min(6, failures)));

    /// <summary>Batches written so far and not yet accepted (for tests and the debug panel).</summary>
    public int WaitingBatches => ExistingBatches().Length;

    /// <summary>Batches the collector has accepted this run.</summary>
    public int AcceptedBatches { get; private set; }

    public void Enqueue(string line)
    {
        lock (_lock)
            _pending.Add(line);
        _wake.Set();
    }

    void Run()
    {
        DateTime nextTry = DateTime.MinValue;
        while (!_stopping)
        {
            WritePending();
            TimeSpan wait = TimeSpan.FromSeconds(5);
            if (DateTime.UtcNow >= nextTry)
            {
                string? batch = ExistingBatches().FirstOrDefault();
                if (batch != null)
                {
                    if (Send(batch))
                    {
                        _failures = 0;
                        continue;
                    }
                    _failures++;
                    TimeSpan backoff = _backoff(_failures);
                    nextTry = DateTime.UtcNow + backoff;
                    wait = backoff;
                }
            }
            else
            {
                wait = nextTry - DateTime.UtcNow;
            }
            if (wait > TimeSpan.Zero)
                _wake.WaitOne(wait);
        }
        WritePending();
    }

    // The lines that came in since the last look become one batch file, written whole or not at all.
    void WritePending()
    {
        string[] lines;
        lock (_lock)
        {
            if (_pending.Count == 0)
                return;
            lines = _pending.ToArray();
            _pending.Clear();
        }
        string path = Path.Combine(_outbox, _nextBatch.ToString("D12", CultureInfo.InvariantCulture) + BatchExtension);
        try
        {
            Tumbrix.Engine.Platform.AtomicFile.WriteAllText(path, string.Join('\n', lines) + "\n");
            _nextBatch++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{path}: analytics for the collector could not be kept on disk ({e.Message}); they stay in memory.");
            lock (_lock)
                _pending.InsertRange(0, lines);
        }
    }

    // Far beyond any batch the game writes.
    const int MaxBatchBytes = 16 << 20;

    bool Send(string batch)
    {
        try
        {
            // A batch is one the game wrote; anything else in its place is never opened in a way that
            // can block, and is removed so that it cannot hold up the batches behind it.
            switch (Tumbrix.Engine.Platform.RegularFile.TryRead(batch, MaxBatchBytes, out byte[]? read, out string failure))
            {
                case Tumbrix.Engine.Platform.RegularRead.Missing:
                    return true;
                case Tumbrix.Engine.Platform.RegularRead.NotRegular or Tumbrix.Engine.Platform.RegularRead.TooBig:
                    Debug.LogError($"{batch}: not a batch of analytics ({failure}); it is removed.");
                    File.Delete(batch);
                    return true;
                case Tumbrix.Engine.Platform.RegularRead.Unopenable:
                    throw new IOException($"{batch} cannot be read: {failure}");
            }
            byte[] body = read!;
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            cts.CancelAfter(_timeout);
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-ndjson");
            using HttpResponseMessage response = _client.PostAsync(_address, content, cts.Token).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"the collector answered {(int)response.StatusCode}");
            File.Delete(batch);
            AcceptedBatches++;
            if (_saidOutage)
                Debug.Log($"Analytics collector {_address}: reachable again.");
            _saidOutage = false;
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or UnauthorizedAccessException)
        {
            if (_stopping)
                return false;
            if (!_saidOutage)
                Debug.LogWarning($"Analytics collector {_address}: {(e is OperationCanceledException ? "no answer in time" : e.Message)}; the events are kept in {_outbox} and sent later.");
            _saidOutage = true;
            return false;
        }
    }

    string[] ExistingBatches()
    {
        try
        {
            string[] files = Directory.GetFiles(_outbox, "*" + BatchExtension);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (IOException)
        {
            return [];
        }
    }

    static long BatchNumber(string path) =>
        long.TryParse(Path.GetFileNameWithoutExtension(path), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;

    /// <summary>Stops the worker; the lines not yet sent stay on disk for the next run.</summary>
    public void Dispose()
    {
        if (_stopping)
            return;
        _stopping = true;
        _stop.Cancel();
        _wake.Set();
        if (!_worker.Join(TimeSpan.FromSeconds(2)))
            Debug.LogError($"Analytics collector {_address}: the worker did not stop; lines of the last moment may be lost.");
        _client.Dispose();
        _stop.Dispose();
    }
}
