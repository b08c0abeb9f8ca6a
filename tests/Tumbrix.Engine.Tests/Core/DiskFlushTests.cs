namespace Tumbrix.Engine.Tests.Core;

/// <summary>
/// Saves are flushed to the disk off the frame. What any reader (this process, or a new one after a kill) sees
/// is the file as swapped in at once; a file is on the disk before it becomes the backup of the next save; and
/// closing the runtime waits for the flushes. The disk is held still through the flush gate.
/// </summary>
public class DiskFlushTests
{
    [Fact]
    public void A_save_returns_before_its_flush_the_next_waits_for_it_before_keeping_it_as_the_backup_and_closing_waits_for_all()
    {
        if (OperatingSystem.IsWindows()) return; // there files are flushed in place, before their rename
        string dir = Path.Combine(Path.GetTempPath(), "tumbrix-flush-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "record.json"), backup = file + ".bak";
        using var gate = new ManualResetEventSlim(false);
        Platform.DiskFlush.Gate = gate;
        try
        {
            Platform.AtomicFile.WriteAllText(file, "first");
            // The second save swaps in at once and leaves its flush pending; readers see it already.
            Platform.AtomicFile.WriteAllText(file, "second", backup);
            Assert.Equal(1, Platform.DiskFlush.Pending);
            Assert.Equal(("second", "first"), (File.ReadAllText(file), File.ReadAllText(backup)));

            // The third would make "second" the backup: not before "second" is on the disk.
            var third = new Thread(() => Platform.AtomicFile.WriteAllText(file, "third", backup));
            third.Start();
            Assert.False(third.Join(300));
            Assert.Equal(("second", "first"), (File.ReadAllText(file), File.ReadAllText(backup)));

            // Closing a runtime waits until every flush is done.
            var host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(dir, "data"), LogToConsole = false });
            var closed = new Thread(host.Dispose);
            closed.Start();
            Assert.False(closed.Join(100));
            gate.Set();
            Assert.True(third.Join(10_000));
            Assert.True(closed.Join(10_000));
            Assert.True(Platform.DiskFlush.WaitAll(TimeSpan.FromSeconds(10)));
            Assert.Equal(("third", "second"), (File.ReadAllText(file), File.ReadAllText(backup)));
        }
        finally
        {
            Platform.DiskFlush.Gate = null;
            gate.Set();
            Platform.DiskFlush.WaitAll(TimeSpan.FromSeconds(10));
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
