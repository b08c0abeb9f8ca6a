/*
 * Runs a real socket server inside the test process, so client code goes through true HTTP
 * exchanges. The accept loop hands each connection to its own task, which reads one request,
 * records it, raises Received, asks the handler for a reply and closes the connection after
 * writing it. The request list is shared between those tasks and the test, and is guarded by its
 * own lock. Dispose cancels one token that ends the accept loop and releases replies being held or
 * stalled.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tumbrix.Game.Tests.Services;

// A small HTTP/1.1 server on 127.0.0.1 for the services' tests. Each request is answered by the
// handler; an answer can hold back until released, or stop after its headers, to play a slow peer.
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Body);

    public sealed class Reply
    {
        public int Status = 200;
        public string Body = "";
        /// <summary>Bytes sent in place of <see cref="Body"/>, for answers that are not text.</summary>
        public byte[]? Raw;
        public string? RetryAfter;
        // The answer waits for this before anything is sent.
        public ManualResetEventSlim? HoldUntil;
        // Headers go out, the body never does (until the connection closes).
        public bool StallBody;
    }

    readonly TcpListener _listener;
    readonly Func<Request, Reply> _handler;
    readonly CancellationTokenSource _stop = new();
    readonly List<Request> _requests = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, which Port then reads back. Listening starts before
    /// the constructor returns, so a client may connect at once.
    /// </summary>
    public LocalHttpServer(Func<Request, Reply> handler, int port = 0)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Address(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public Request[] Requests
    {
        get
        {
            // Returns a copy, because connection tasks may add to the list while the test walks
            // through it.
            lock (_requests)
                return _requests.ToArray();
        }
    }

    /// <summary>
    /// Raised on the connection's task after the request is recorded and before the handler runs,
    /// so it fires even when the reply is then held.
    /// </summary>
    public event Action<Request>? Received;

    // An address nothing listens on.
    public static string ClosedAddress()
    {
        // Binds briefly to learn a free port, then releases it, so that a connection to it is
        // refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Cancelling the token or stopping the listener makes this throw, which is how the
                // loop ends.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // A task per connection keeps a held or stalled reply from blocking other requests.
            _ = Task.Run(() => Serve(client));
        }
    }

    void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                Request request = Read(stream);
                lock (_requests)
                    _requests.Add(request);
                Received?.Invoke(request);
                Reply reply = _handler(request);
                // Stopping the server also ends the wait; without that, a hold that is never set
                // would keep this thread for good.
                if (reply.HoldUntil != null)
                    WaitHandle.WaitAny([reply.HoldUntil.WaitHandle, _stop.Token.WaitHandle]);
                // Raw wins over Body when both are set. Content-Length below counts these bytes,
                // not characters: "é" counts as 2.
                byte[] body = reply.Raw ?? Encoding.UTF8.GetBytes(reply.Body);
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(reply.Status).Append(" X\r\n");
                head.Append("Content-Type: application/json\r\n");
                head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
                if (reply.RetryAfter != null)
                    head.Append("Retry-After: ").Append(reply.RetryAfter).Append("\r\n");
                head.Append("Connection: close\r\n\r\n");
                stream.Write(Encoding.ASCII.GetBytes(head.ToString()));
                stream.Flush();
                // The headers have already promised a length, so the client keeps waiting for
                // bytes until the server stops and the connection closes.
                if (reply.StallBody)
                {
                    _stop.Token.WaitHandle.WaitOne();
                    return;
                }
                stream.Write(body);
                stream.Flush();
            }
            catch (IOException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    static Request Read(NetworkStream stream)
    {
        var head = new List<byte>();
        int b;
        // Reads one byte at a time to stop exactly after the blank line, leaving the body's first
        // byte in the stream. A closed connection gives -1 and ends the loop too.
        while ((b = stream.ReadByte()) >= 0)
        {
            head.Add((byte)b);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
                break;
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] first = lines[0].Split(' ');
        int length = 0;
        foreach (string line in lines)
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        byte[] body = new byte[length];
        int read = 0;
        // One Read may return only part of the body, so it repeats until the announced length is
        // in. If the peer closes early, just the bytes received are decoded.
        while (read < length)
        {
            int got = stream.Read(body, read, length - read);
            if (got <= 0)
                break;
            read += got;
        }
        // "POST /collect HTTP/1.1" gives the method "POST" and the path "/collect".
        return new Request(first[0], first.Length > 1 ? first[1] : "/", Encoding.UTF8.GetString(body, 0, read));
    }

    public void Dispose()
    {
        // Wakes the waiting tasks through the token but does not wait for them to finish.
        _stop.Cancel();
        _listener.Stop();
    }
}
