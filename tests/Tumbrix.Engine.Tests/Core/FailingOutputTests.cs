/*
 * Runs the log sink and the trace on a stream whose writes, flushes and disposal fail, and checks
 * that the failure reaches standard error as one line and not the caller as an exception. Standard
 * error is swapped for a StringWriter during each test and put back in Dispose, which also closes
 * the static Trace. A last test feeds the trace awkward values and a throwing callback on a
 * working stream.
 */
using System.Text.Json;

namespace Tumbrix.Engine.Tests.Core;

// A full disk (or a lost drive) under the log or the trace: the game goes on, and says so once.
public sealed class FailingOutputTests : IDisposable
{
    sealed class FullDisk : Stream
    {
        public int WritesTried;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() => throw new IOException("No space left on device");
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// Stream's default span and single-byte writes also end up here, so WritesTried counts
        /// those attempts too.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            WritesTried++;
            throw new IOException("No space left on device");
        }
        protected override void Dispose(bool disposing) => throw new IOException("No space left on device");
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real writer before
    /// SetError replaces it.
    /// </summary>
    readonly TextWriter _stderr = Console.Error;
    readonly StringWriter _console = new();

    public FailingOutputTests() => Console.SetError(_console);

    public void Dispose()
    {
        Console.SetError(_stderr);
        Trace.Close();
    }

    string[] ConsoleLines() => _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_log_file_on_a_full_disk_is_said_once_and_never_throws()
    {
        var disk = new FullDisk();
        var sink = new LogSink(disk, "/data/tumbrix.log", console: false);

        for (int i = 0; i < 5; i++) sink.Write(LogLevel.Info, "line " + i);
        sink.Dispose();
        // Neither the stream's throwing disposal nor a write after it may reach the caller.
        sink.Write(LogLevel.Error, "after the end");

        string line = Assert.Single(ConsoleLines());
        Assert.Contains("/data/tumbrix.log", line, StringComparison.Ordinal);
        Assert.Contains("No space left on device", line, StringComparison.Ordinal);
        // Five lines and a late one were logged, but one attempt on the stream shows that the sink
        // gave up after the first failure.
        Assert.Equal(1, disk.WritesTried);
    }

    [Fact]
    public void A_trace_on_a_full_disk_stops_with_one_line_and_never_throws()
    {
        Trace.Open(new FullDisk());

        for (int i = 0; i < 5; i++) Trace.Write("sound", "clip", "hit" + i);
        Trace.Close();

        Assert.False(Trace.Enabled);
        // The reason stays readable after Close.
        Assert.Contains("No space left on device", Trace.Failure, StringComparison.Ordinal);
        Assert.Single(ConsoleLines());
    }

    [Fact]
    public void Numbers_json_cannot_hold_and_a_failing_event_leave_the_trace_readable()
    {
        var stream = new MemoryStream();
        Trace.Open(stream);
        Trace.Write("moved", "position", new Vector3(float.NaN, float.PositiveInfinity, 1.23456f), "speed", float.NegativeInfinity, "mass", 2.5);
        // The callback fails with its event half written. That fragment must not reach the output;
        // a trace-error line naming the dropped event takes its place, and the next event follows
        // as usual.
        Trace.Write("half", w => { w.WriteString("a", "b"); throw new InvalidOperationException("no value"); });
        Trace.Write("after", "ok", true);
        Trace.Close();

        string[] lines = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Parsing line by line is itself a check, since a broken line would throw here.
        JsonElement[] events = [.. lines.Select(l => JsonDocument.Parse(l).RootElement)];
        Assert.Equal(["moved", "trace-error", "after"], events.Select(e => e.GetProperty("event").GetString()));
        // Raw text is compared, so the rounding to four decimals and the quoted names for NaN and
        // infinity are pinned exactly.
        Assert.Equal("""["NaN","Infinity",1.2346]""", events[0].GetProperty("position").GetRawText());
        Assert.Equal("-Infinity", events[0].GetProperty("speed").GetString());
        Assert.Equal(2.5, events[0].GetProperty("mass").GetDouble());
        Assert.Equal("half", events[1].GetProperty("dropped").GetString());
    }
}
