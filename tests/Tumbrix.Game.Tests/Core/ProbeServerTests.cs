/*
 * Runs the probe over real loopback connections to a small server that answers, breaks off or
 * stalls according to its mode. The constructor puts a short time-out into the static build
 * settings before each test and Dispose removes it. One test fetches through the blocking helper
 * on a pool thread, the other starts several background fetches together. The handler override
 * must be empty for requests to reach the socket, which the sequential collection and the other
 * class's clean-up provide.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tumbrix.Game.Tests.Core;

// The probe against a real socket on 127.0.0.1: every way a server can answer, fail or stall
// must end within the time-out, on whichever thread asks.
[Collection(EngineCollection.Name)]
public sealed class ProbeServerTests : IDisposable
{
    const double TimeoutSeconds = 0.5;

    /// <summary>
    /// One thread accepts connections and each connection gets a thread of its own, so a stalled
    /// one never holds up the next.
    /// </summary>
    sealed class FakeServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; the address reads it back once the listener has
        /// started.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly string _mode;
        /// <summary>
        /// Keeps accepted clients referenced and open until the test ends. The accept thread adds
        /// while Dispose walks the list, hence the lock.
        /// </summary>
        readonly List<TcpClient> _held = [];

        public FakeServer(string mode)
        {
            _mode = mode;
            // Listening begins before the constructor returns, so a client can connect even if the
            // accept thread has not run yet.
            _listener.Start();
            new Thread(Serve) { IsBackground = true }.Start();
        }

        public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

        void Serve()
        {
            try
            {
                while (true)
                {
                    // Stopping the listener makes this call throw, which is how the endless loop
                    // ends.
                    TcpClient client = _listener.AcceptTcpClient();
                    lock (_held) _held.Add(client);
                    new Thread(() => Answer(client)) { IsBackground = true }.Start();
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
        }

        void Answer(TcpClient client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var request = new StringBuilder();
                // Reads one byte at a time up to the blank line that ends the headers. Closing a
                // socket with unread input can reset the connection and lose the reply.
                var one = new byte[1];
                while (!request.ToString().EndsWith("\r\n\r\n") && stream.Read(one) == 1) request.Append((char)one[0]);
                // The stall after headers promises 1000 bytes and sends none; the stall before
                // headers takes the default case and sends nothing at all.
                string reply = _mode switch
                {
                    "answers" => "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello",
                    "500" => "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n",
                    "garbage" => "\u0001\u00ffthis is not a reply\r\n\r\n",
                    "stall after headers" => "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n",
                    _ => "",
                };
                // Latin-1 turns each character into one byte, so the garbage reply goes out
                // exactly as written.
                stream.Write(Encoding.Latin1.GetBytes(reply));
                stream.Flush();
                if (_mode is "answers" or "500" or "garbage") client.Close();
                // The stalling modes keep the connection open and silent until the test ends.
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            _listener.Stop();
            lock (_held) foreach (TcpClient c in _held) c.Dispose();
        }
    }

    public ProbeServerTests() =>
        BuildSettings.Current = BuildSettings.Parse($"{{\"connectivityProbe\": {{\"timeoutSeconds\": {TimeoutSeconds}}}}}", "settings.json");

    public void Dispose() => BuildSettings.Current = null;

    /// <summary>
    /// Takes a free port and releases it again, so that a connection to it finds no listener.
    /// </summary>
    static string RefusedAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    [Theory]
    [InlineData("answers", "hello")]
    [InlineData("500", "")]
    [InlineData("garbage", "")]
    [InlineData("stall after headers", "")]
    [InlineData("stall before headers", "")]
    [InlineData("refused", "")]
    public async Task The_whole_exchange_ends_within_the_time_out(string mode, string text)
    {
        using var server = new FakeServer(mode);
        string address = mode == "refused" ? RefusedAddress() : server.Address;
        var clock = Stopwatch.StartNew();
        // The outer limit of ten seconds turns a probe that hangs into a failed test instead of a
        // stuck run.
        string reply = await Task.Run(() => MySetting.GetHtmlFromUri(address)).WaitAsync(TimeSpan.FromSeconds(10));

        // Allows 4.5 seconds for a 0.5 second time-out, which leaves room for a slow machine.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(TimeoutSeconds + 4), $"'{mode}' took {clock.Elapsed}");
        Assert.Equal(text == "" ? "" : text.PadRight(80, '\0'), reply);
    }

    [Fact]
    public async Task Probes_on_several_threads_at_once_each_get_their_own_answer()
    {
        using var good = new FakeServer("answers");
        using var stalled = new FakeServer("stall after headers");
        var timeout = TimeSpan.FromSeconds(TimeoutSeconds);
        // Even indexes ask the answering server and odd ones the stalled server, four each, all
        // under way together.
        Task<ConnectivityProbe.Result>[] probes = [.. Enumerable.Range(0, 8).Select(i =>
            ConnectivityProbe.FetchInBackground(i % 2 == 0 ? good.Address : stalled.Address, timeout))];

        ConnectivityProbe.Result[] results = await Task.WhenAll(probes).WaitAsync(TimeSpan.FromSeconds(10));
        for (int i = 0; i < results.Length; i++)
        {
            ConnectivityProbe.Result r = results[i];
            // WhenAll keeps the order of the tasks, so the index still tells which server was
            // asked.
            Assert.Equal(i % 2 == 0, r.Connected);
            Assert.Equal(i % 2 == 0, r.Failure == null);
        }
    }
}
