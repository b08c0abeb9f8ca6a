/*
 * Plays a list of strokes on a hole through HolePlay and hands back a PlayResult, either in this
 * process or in child processes. The pool writes each request as one text line to an idle child,
 * whose Run loop parses it, plays it and answers with one line of JSON that the pool turns back
 * into a PlayResult. Request and the parsing in Run must agree on the line's layout, as must
 * WriteResult and ReadResult on the property names. Each child holds one request at a time, so an
 * answer needs no id to be matched to its request.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumbrix;

/// <summary>Plays a hole with a list of strokes somewhere: in this process or in a worker.</summary>
public interface IHolePlayer
{
    /// <summary>How many plays may run at once.</summary>
    int Parallelism { get; }

    /// <summary>
    /// In both players the token only ends the wait for a turn; a play that has begun runs to its
    /// end.
    /// </summary>
    Task<PlayResult> PlayAsync(int level, IReadOnlyList<Shot> shots, CancellationToken cancel);
}

/// <summary>Plays in this process, one at a time (the engine's statics allow no more).</summary>
public sealed class InProcessPlayer : IHolePlayer, IDisposable
{
    readonly HolePlay _play;
    readonly string _dataDir;
    readonly SemaphoreSlim _one = new(1, 1);

    public InProcessPlayer(string? contentRoot)
    {
        // The fresh GUID gives each player a data folder of its own, so processes playing side by
        // side do not share one.
        _dataDir = Path.Combine(Path.GetTempPath(), "tumbrix-prove-" + Guid.NewGuid().ToString("N"));
        _play = new HolePlay(contentRoot, _dataDir);
    }

    public int Parallelism => 1;

    public async Task<PlayResult> PlayAsync(int level, IReadOnlyList<Shot> shots, CancellationToken cancel)
    {
        await _one.WaitAsync(cancel).ConfigureAwait(false);
        // The play runs synchronously: when the semaphore is free, the caller gets its task back
        // only after the play is over.
        try { return _play.Play(level, shots); }
        finally { _one.Release(); }
    }

    public void Dispose()
    {
        _one.Dispose();
        try { if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Child processes of the game (<c>tumbrix --prove-worker</c>), each playing one request at a time
/// from its standard input: the way to use every core, since one process runs one engine.
/// </summary>
public sealed class WorkerPool : IHolePlayer, IDisposable
{
    sealed class Worker
    {
        public required Process Process;
        public required StreamWriter In;
        public required StreamReader Out;
    }

    /// <summary>
    /// Filled only by the constructor, so it is read without a lock; _idle changes with every play
    /// and is locked.
    /// </summary>
    readonly List<Worker> _all = new();
    readonly Queue<Worker> _idle = new();
    /// <summary>
    /// Its count follows the length of _idle. A permit is taken before a worker is dequeued and
    /// released after it is queued again, so Dequeue finds a worker.
    /// </summary>
    readonly SemaphoreSlim _free;

    /// <param name="command">the game's executable and the arguments before its options (for <c>dotnet tumbrix.dll</c>)</param>
    public WorkerPool(IReadOnlyList<string> command, int workers, string? contentRoot)
    {
        workers = Math.Max(1, workers);
        for (int i = 0; i < workers; i++)
        {
            var psi = new ProcessStartInfo(command[0])
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                // A worker's log lines are its own; the prover reports what the plays came to.
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // command[0] is the executable; the rest, such as the path of a dll for dotnet, must
            // come before the game's own options.
            for (int a = 1; a < command.Count; a++) psi.ArgumentList.Add(command[a]);
            psi.ArgumentList.Add("--prove-worker");
            if (contentRoot is not null)
            {
                psi.ArgumentList.Add("--content");
                psi.ArgumentList.Add(contentRoot);
            }
            Process p = Process.Start(psi) ?? throw new IOException("could not start a prover worker");
            p.ErrorDataReceived += static (_, _) => { };
            // Reading the error stream, even to throw it away, keeps its pipe from filling up and
            // blocking the child.
            p.BeginErrorReadLine();
            var w = new Worker { Process = p, In = p.StandardInput, Out = p.StandardOutput };
            // Without this a request could stay in the writer's buffer while the child waits for
            // it and the pool waits for the answer.
            w.In.AutoFlush = true;
            _all.Add(w);
            _idle.Enqueue(w);
        }
        _free = new SemaphoreSlim(workers, workers);
    }

    public int Parallelism => _all.Count;

    public async Task<PlayResult> PlayAsync(int level, IReadOnlyList<Shot> shots, CancellationToken cancel)
    {
        await _free.WaitAsync(cancel).ConfigureAwait(false);
        Worker w;
        lock (_idle) w = _idle.Dequeue();
        // Set only once an answer line has arrived. Otherwise the worker and its permit both stay
        // out of use, since a late answer could be taken for that of the next request.
        bool healthy = false;
        try
        {
            await w.In.WriteLineAsync(ProverWorker.Request(level, shots)).ConfigureAwait(false);
            // Anything else the child prints on its way is not an answer.
            string? line;
            // The caller's token is left out here on purpose: giving up halfway would leave this
            // answer in the stream for the next play to read.
            do line = await w.Out.ReadLineAsync(CancellationToken.None).ConfigureAwait(false);
            while (line is not null && !line.StartsWith(ProverWorker.AnswerStart, StringComparison.Ordinal));
            // The end of the stream means the child is gone. It is reported as a result with an
            // error, not thrown, so a search can count it like other plays.
            if (line is null) return new PlayResult { Outcome = PlayOutcome.Stuck, Error = "a prover worker ended" };
            healthy = true;
            return ProverWorker.ReadResult(line);
        }
        finally
        {
            if (healthy)
            {
                lock (_idle) _idle.Enqueue(w);
                _free.Release();
            }
        }
    }

    public void Dispose()
    {
        foreach (Worker w in _all)
        {
            try
            {
                // Closing the input ends the child's read loop, which lets it delete its data
                // folder; after five seconds it is killed instead.
                w.In.Close();
                if (!w.Process.WaitForExit(5000)) w.Process.Kill();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
            w.Process.Dispose();
        }
        _free.Dispose();
    }
}

/// <summary>The worker's side: one request a line in, one result a line out.</summary>
public static class ProverWorker
{
    /// <summary>
    /// Must match the first bytes WriteResult produces: the outcome comes first, and the writer
    /// adds no spaces.
    /// </summary>
    internal const string AnswerStart = "{\"outcome\":";

    /// <summary>"LEVEL angle length wait angle length wait ...".</summary>
    public static string Request(int level, IReadOnlyList<Shot> shots)
    {
        // For example, level 3 with one shot of angle 90, length 0.25 and wait -1 gives "3 90 0.25
        // -1". The "R" format lets the child parse back the same float, so that a replay matches.
        var sb = new StringBuilder();
        sb.Append(level.ToString(CultureInfo.InvariantCulture));
        foreach (Shot s in shots)
            sb.Append(' ').Append(s.Angle.ToString("R", CultureInfo.InvariantCulture)).Append(' ').Append(s.Length.ToString("R", CultureInfo.InvariantCulture))
              .Append(' ').Append(s.Wait.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// Serves requests until its input closes, then removes the data folder and returns 0. One
    /// HolePlay serves them all.
    /// </summary>
    public static int Run(TextReader input, TextWriter output, string? contentRoot)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tumbrix-prove-" + Guid.NewGuid().ToString("N"));
        var play = new HolePlay(contentRoot, dataDir);
        try
        {
            while (input.ReadLine() is string line)
            {
                PlayResult r;
                try
                {
                    string[] p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    int level = int.Parse(p[0], CultureInfo.InvariantCulture);
                    var shots = new List<Shot>();
                    // Takes whole triples only: four parts give one shot (i = 1), five still give
                    // one, seven give two.
                    for (int i = 1; i + 2 < p.Length; i += 3)
                        shots.Add(new Shot(float.Parse(p[i], CultureInfo.InvariantCulture), float.Parse(p[i + 1], CultureInfo.InvariantCulture), int.Parse(p[i + 2], CultureInfo.InvariantCulture)));
                    r = play.Play(level, shots);
                }
                catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
                {
                    // A bad line, even a blank one, still gets an answer, because the pool waits
                    // for one per request.
                    r = new PlayResult { Outcome = PlayOutcome.Stuck, Error = "bad request: " + e.Message };
                }
                catch (ContentException e)
                {
                    r = new PlayResult { Outcome = PlayOutcome.Stuck, Error = "content error: " + e.Message };
                }
                output.WriteLine(WriteResult(r));
                // The pool is waiting for this line, so it must not linger in a buffer.
                output.Flush();
            }
            return 0;
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    public static string WriteResult(PlayResult r)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("outcome", r.Outcome.ToString());
            w.WriteNumber("frames", r.Frames);
            // JSON has no infinity or NaN and the writer throws on them, so such a distance is
            // left out and ReadResult puts positive infinity in its place.
            if (float.IsFinite(r.GoalDistance)) w.WriteNumber("goal", r.GoalDistance);
            if (float.IsFinite(r.ClosestApproach)) w.WriteNumber("closest", r.ClosestApproach);
            if (r.StrokesInFlight) w.WriteBoolean("inFlight", true);
            w.WriteStartArray("ball");
            w.WriteNumberValue(r.Ball.x);
            w.WriteNumberValue(r.Ball.y);
            w.WriteNumberValue(r.Ball.z);
            w.WriteEndArray();
            w.WriteStartArray("drags");
            foreach (DragPath d in r.Drags)
            {
                w.WriteStartArray();
                w.WriteNumberValue(d.Frame);
                w.WriteNumberValue(d.Start.x);
                w.WriteNumberValue(d.Start.y);
                w.WriteNumberValue(d.End.x);
                w.WriteNumberValue(d.End.y);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            if (r.Error is not null) w.WriteString("error", r.Error);
            w.WriteEndObject();
        }
        // The inner using block has ended by now, which flushes the writer; before that the stream
        // could lack the end of the text.
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Expects a line from WriteResult. Outcome, frames, ball and drags are required; for inFlight
    /// the mere presence of the property means true.
    /// </summary>
    public static PlayResult ReadResult(string line)
    {
        using JsonDocument d = JsonDocument.Parse(line);
        JsonElement e = d.RootElement;
        var r = new PlayResult
        {
            Outcome = Enum.Parse<PlayOutcome>(e.GetProperty("outcome").GetString()!),
            Frames = e.GetProperty("frames").GetInt32(),
            GoalDistance = e.TryGetProperty("goal", out JsonElement g) ? g.GetSingle() : float.PositiveInfinity,
            ClosestApproach = e.TryGetProperty("closest", out JsonElement c) ? c.GetSingle() : float.PositiveInfinity,
            StrokesInFlight = e.TryGetProperty("inFlight", out _),
            Error = e.TryGetProperty("error", out JsonElement er) ? er.GetString() : null,
        };
        JsonElement b = e.GetProperty("ball");
        r.Ball = new Vector3(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle());
        // Each drag is five numbers in the order WriteResult gives them: frame, start x, start y,
        // end x, end y.
        foreach (JsonElement p in e.GetProperty("drags").EnumerateArray())
            r.Drags.Add(new DragPath(p[0].GetInt32(), new Vector2(p[1].GetSingle(), p[2].GetSingle()), new Vector2(p[3].GetSingle(), p[4].GetSingle())));
        return r;
    }
}
