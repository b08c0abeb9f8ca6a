/*
 * Tests how analytics lines travel from the game to a loopback HTTP server through an outbox
 * folder on disk. Lines are queued in a collector, which posts them in batches away from the
 * test's thread, so the tests poll its counters or the server's record with a time limit. The
 * cases cover a server that refuses at first, a run that ends with nothing delivered and a request
 * that gets no reply. Each test has its own folder, since xUnit builds a new instance per test.
 */
using Vantri;

namespace Tumbrix.Game.Tests.Services;

public sealed class CollectorTests : IDisposable
{
    readonly string _outbox = Path.Combine(Path.GetTempPath(), "tumbrix-outbox-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that was never created raises DirectoryNotFoundException, which is an IOException,
    /// so a test that wrote nothing still ends cleanly.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_outbox, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Short linear retry delays, 20 ms for 1 and 60 ms for 3, so the outage test gets through its
    /// refusals quickly.
    /// </summary>
    static readonly Func<int, TimeSpan> Quick = k => TimeSpan.FromMilliseconds(20 * k);

    // Every line the collector accepted, in the order it accepted them.
    static List<string> Accepted(LocalHttpServer server, List<int> statuses)
    {
        var lines = new List<string>();
        LocalHttpServer.Request[] requests = server.Requests;
        // Request i pairs with status i, which holds while requests come one at a time. The server
        // records a request before its handler adds the status, so the second bound leaves out a
        // request not yet answered.
        for (int i = 0; i < requests.Length && i < statuses.Count; i++)
            if (statuses[i] == 200)
                lines.AddRange(requests[i].Body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return lines;
    }

    [Fact]
    public void An_outage_loses_nothing_and_sends_nothing_twice()
    {
        var statuses = new List<int>();
        int calls = 0;
        using var server = new LocalHttpServer(_ =>
        {
            // Calls 1 to 3 get 503 and call 4 is the first to get 200. The counter is atomic
            // because the handler runs on the server's pool threads.
            int status = Interlocked.Increment(ref calls) <= 3 ? 503 : 200;
            lock (statuses)
                statuses.Add(status);
            return new LocalHttpServer.Reply { Status = status };
        });
        using var collector = new AnalyticsCollector(server.Address("/collect"), _outbox, TimeSpan.FromSeconds(5), Quick);
        for (int i = 0; i < 5; i++)
            collector.Enqueue($"{{\"n\":{i}}}");
        // Zero waiting batches alone would not prove a delivery, so at least one accepted batch is
        // required too.
        Assert.True(SpinWait.SpinUntil(() => collector.WaitingBatches == 0 && collector.AcceptedBatches > 0, TimeSpan.FromSeconds(20)));
        collector.Enqueue("{\"n\":5}");
        Assert.True(SpinWait.SpinUntil(() => Accepted(server, statuses).Count == 6, TimeSpan.FromSeconds(20)));

        // Comparing the whole sequence 0 to 5 catches a lost, repeated or reordered line alike.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"{{\"n\":{i}}}"), Accepted(server, statuses));
        Assert.All(server.Requests, r => Assert.Equal("POST", r.Method));
    }

    [Fact]
    public void A_restart_sends_what_the_last_run_could_not()
    {
        // The block disposes the first collector before the second one opens the same folder.
        using (var offline = new AnalyticsCollector(LocalHttpServer.ClosedAddress(), _outbox, TimeSpan.FromSeconds(1), Quick))
        {
            offline.Enqueue("{\"n\":1}");
            offline.Enqueue("{\"n\":2}");
            Assert.True(SpinWait.SpinUntil(() => offline.WaitingBatches > 0, TimeSpan.FromSeconds(10)));
        }
        Assert.NotEmpty(Directory.GetFiles(_outbox));

        using var server = new LocalHttpServer(_ => new LocalHttpServer.Reply());
        using var next = new AnalyticsCollector(server.Address(), _outbox, TimeSpan.FromSeconds(5), Quick);
        Assert.True(SpinWait.SpinUntil(() => next.WaitingBatches == 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(["{\"n\":1}", "{\"n\":2}"], server.Requests.SelectMany(r => r.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public async Task A_collector_that_never_answers_holds_up_neither_the_game_nor_the_quit()
    {
        using var hold = new ManualResetEventSlim(false);
        using var received = new ManualResetEventSlim(false);
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Reply { HoldUntil = hold });
        // Received fires before the handler's hold begins, so waiting on it proves that a send is
        // in flight.
        server.Received += _ => received.Set();
        var sink = new LocalAnalytics(_outbox, server.Address());
        sink.LogEvent("first", []);
        Assert.True(received.Wait(TimeSpan.FromSeconds(10)), "the collector was never asked");

        // The send is in flight and will not end; logging carries on regardless.
        Task game = Task.Run(() =>
        {
            for (int i = 0; i < 200; i++)
                sink.LogEvent("play_level", [new Parameter("level", "2")]);
        });
        await game.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(hold.IsSet);

        // Quitting stops the send and keeps every line for the next run.
        await Task.Run(sink.Dispose).WaitAsync(TimeSpan.FromSeconds(10));
        int kept = Directory.GetFiles(Path.Combine(_outbox, AnalyticsCollector.OutboxFolder))
            .Sum(f => File.ReadAllLines(f).Length);
        // 200 play_level lines plus "first", which still counts because its request was never
        // answered.
        Assert.Equal(201, kept);
    }
}
