using System.Net;
using System.Net.Http;
using System.Text.Json;

namespace Vantri;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum FetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}

/// <summary>What the remote configuration service knows about its last fetch.</summary>
public readonly record struct RemoteFetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime);

/// <summary>
/// A remote key-value store of tuning values. Values are text, as a console holds them; the
/// reader converts them. A key that neither the fetch nor the in-app defaults define has the
/// empty text.
/// </summary>
public interface IRemoteConfigService
{
    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    /// <summary>Fetches the values from the server; the task faults when the fetch fails.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    Task<bool> ActivateAsync();

    RemoteFetchInfo Info { get; }

    /// <summary>The active text of a key, from the last activated fetch or the defaults.</summary>
    string GetValue(string key);

    /// <summary>
    /// What the last fetch has to say (a failure, a value left out), taken once. A fetch runs on a
    /// worker thread and writes no log line there; the main thread takes these and logs them.
    /// </summary>
    IReadOnlyList<(LogLevel Level, string Message)> TakeNotes() => [];
}

/// <summary>
/// Remote configuration over HTTP: one GET of a JSON object whose keys are the remote keys and
/// whose values are numbers, strings or booleans. The time-out covers the whole exchange, from
/// the connection to the last byte of the body.
/// </summary>
public sealed class HttpRemoteConfig : IRemoteConfigService
{
    const int MaxBodyBytes = 64 * 1024;

    readonly string _address;
    readonly TimeSpan _timeout;
    readonly object _lock = new();
    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string>? _fetched;
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    RemoteFetchInfo _info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    List<(LogLevel, string)> _notes = new();

    public HttpRemoteConfig(string address, TimeSpan timeout)
    {
        _address = address;
        _timeout = timeout;
    }

    public RemoteFetchInfo Info
    {
        get
        {
            lock (_lock)
                return _info;
        }
    }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, object> pair in defaults)
            texts[pair.Key] = Convert.ToString(pair.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        lock (_lock)
            _defaults = texts;
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(FetchCore);

    async Task FetchCore()
    {
        var notes = new List<(LogLevel, string)>();
        try
        {
            Dictionary<string, string> values = await Download(notes).ConfigureAwait(false);
            lock (_lock)
            {
                _notes.AddRange(notes);
                _fetched = values;
                _info = new RemoteFetchInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.UtcNow, DateTime.MinValue);
            }
        }
        catch (ThrottledException e)
        {
            lock (_lock)
            {
                _info = new RemoteFetchInfo(LastFetchStatus.Failure, FetchFailureReason.Throttled, _info.FetchTime, e.Until);
                _notes.Add((LogLevel.Warning, $"Remote config {_address}: the server asks to wait until {e.Until:u}; the built-in values stay."));
            }
            throw;
        }
        catch (Exception e)
        {
            lock (_lock)
            {
                _info = new RemoteFetchInfo(LastFetchStatus.Failure, FetchFailureReason.Error, _info.FetchTime, DateTime.MinValue);
                _notes.Add((LogLevel.Warning, $"Remote config {(_address.Length == 0 ? "('remoteConfig.address' is not set)" : _address)}: {Describe(e)}; the built-in values stay."));
            }
            throw;
        }
    }

    string Describe(Exception e) => e switch
    {
        OperationCanceledException => $"no complete answer within {_timeout.TotalSeconds:0.###} s",
        HttpRequestException h when h.StatusCode is { } code => $"the server answered {(int)code} {code}",
        HttpRequestException h => "unreachable (" + (h.InnerException?.Message ?? h.Message) + ")",
        _ => e.Message,
    };

    async Task<Dictionary<string, string>> Download(List<(LogLevel, string)> notes)
    {
        if (!Uri.TryCreate(_address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidDataException("no http(s) address to fetch from");
        using var cts = new CancellationTokenSource(_timeout);
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxBodyBytes };
        using HttpResponseMessage response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
        {
            TimeSpan wait = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromMinutes(1);
            throw new ThrottledException(DateTime.UtcNow + wait);
        }
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException(null, null, response.StatusCode);
        byte[] body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        return Parse(body, _address, notes);
    }

    /// <summary>
    /// The remote keys of a JSON object, every text read here and now; values of another kind are
    /// left out with a note. Bytes that are not UTF-8 fail the whole answer here, not at a later read.
    /// </summary>
    public static Dictionary<string, string> Parse(ReadOnlySpan<byte> json, string source, List<(LogLevel, string)> notes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(json))
            throw new InvalidDataException("the answer is not valid UTF-8 text");
        using JsonDocument doc = JsonDocument.Parse(json.ToArray());
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the answer is not a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String:
                    values[p.Name] = p.Value.GetString() ?? "";
                    break;
                case JsonValueKind.Number:
                    values[p.Name] = p.Value.GetRawText();
                    break;
                case JsonValueKind.True:
                case JsonValueKind.False:
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.True ? "true" : "false";
                    break;
                default:
                    notes.Add((LogLevel.Error, $"Remote config {source}: '{p.Name}' is a JSON {p.Value.ValueKind.ToString().ToLowerInvariant()}, not a number or text; its built-in value stays."));
                    break;
            }
        }
        return values;
    }

    public Task<bool> ActivateAsync()
    {
        lock (_lock)
        {
            if (_fetched == null)
                return Task.FromResult(false);
            _active = _fetched;
            _fetched = null;
        }
        return Task.FromResult(true);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> TakeNotes()
    {
        lock (_lock)
        {
            List<(LogLevel, string)> notes = _notes;
            _notes = new();
            return notes;
        }
    }

    public string GetValue(string key)
    {
        lock (_lock)
        {
            if (_active.TryGetValue(key, out string? text))
                return text;
            return _defaults.TryGetValue(key, out string? fallback) ? fallback : "";
        }
    }

    sealed class ThrottledException(DateTime until) : Exception("throttled")
    {
        public DateTime Until { get; } = until;
    }
}
