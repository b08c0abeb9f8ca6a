using System.Net.Http;

// One HTTP GET that answers "are we online?". It touches nothing of the engine and keeps no state
// but a shared client, so it may run on any thread; the time-out bounds the whole exchange
// (connecting, the headers and the body), and a failure comes back as text for the main thread
// to log rather than as an exception.
public static class ConnectivityProbe
{
    public const int ReadLength = 80;

    // Lets tests answer the probe without a network; the game itself always goes over HTTP.
    [SharedAcrossRuns] internal static volatile HttpMessageHandler? HandlerOverride;

    static readonly object ClientLock = new();
    [SharedAcrossRuns] static HttpClient? _client;
    [SharedAcrossRuns] static HttpMessageHandler? _clientHandler;

    public readonly record struct Result(string Text, string? Failure)
    {
        public bool Connected => Text.Length > 0;
    }

    // Blocks the calling thread for at most about `timeout`. A reply with status 200 to 298 yields
    // exactly 80 characters: what one read of the body returned, zero-padded, so an empty body
    // still counts as a reply. Anything else yields the empty text and says why.
    public static Result Fetch(string address, TimeSpan timeout)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Result("", $"Connectivity probe: '{address}' is not an http(s) address; reporting no connection.");
        if (!(timeout > TimeSpan.Zero)) timeout = TimeSpan.FromSeconds(3);
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            return Exchange(uri, deadline.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return new Result("", $"Connectivity probe to {address} failed: no complete reply within {timeout.TotalSeconds:0.###} s.");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or ObjectDisposedException or System.Text.DecoderFallbackException)
        {
            return new Result("", $"Connectivity probe to {address} failed: {e.Message}");
        }
    }

    // Runs Fetch on a pool thread; poll IsCompleted from the frame loop and log Failure there.
    public static Task<Result> FetchInBackground(string address, TimeSpan timeout) =>
        Task.Run(() => Fetch(address, timeout));

    static async Task<Result> Exchange(Uri uri, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using HttpResponseMessage response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (status > 298 || status < 200)
            return new Result("", $"Connectivity probe to {uri} failed: the server answered status {status}.");
        // A stalled body must not outlive the deadline even where a read ignores the token.
        using CancellationTokenRegistration abort = token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);
        using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var reader = new StreamReader(body);
        char[] buffer = new char[ReadLength];
        await reader.ReadAsync(buffer.AsMemory(), token).ConfigureAwait(false);
        token.ThrowIfCancellationRequested();
        return new Result(new string(buffer), null);
    }

    static HttpClient Client()
    {
        HttpMessageHandler? handler = HandlerOverride;
        lock (ClientLock)
        {
            if (_client == null || !ReferenceEquals(_clientHandler, handler))
            {
                // A client another thread still uses is left to the collector rather than disposed under it.
                _client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
                _client.Timeout = Timeout.InfiniteTimeSpan;
                _clientHandler = handler;
            }
            return _client;
        }
    }
}
