using System.Text.Json;
using Tumbrix.Game.Tests.Core;

namespace Tumbrix.Game.Tests.Progress;

/// <summary>
/// A save is a new file written beside the record, the record linked as the backup and the new file renamed over
/// it. A process killed at any point leaves the files as they were after the last step it took (the system keeps
/// what was written): each such state must come back with the record saved last or the one before it, with any
/// backup still readable, and the next save must go on from there.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class InterruptedSaveTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tumbrix-interrupted-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Tumbrix.Engine.Platform.DiskFlush.WaitAll(TimeSpan.FromSeconds(10));
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static string Record(int strokes) => $$"""{ "BestStrokes": { "Hole_01": {{strokes}} } }""";

    public static TheoryData<string, int?, int?, string?, int> KillPoints => new()
    {
        // when the process died; what was left as the record, its backup and the new file; what the next run reads
        { "while the new record was being written", 5, 6, """{ "BestStrokes": { "Hole_0""", 5 },
        { "once it was written", 5, 6, Record(4), 5 },
        { "once the backup was let go", 5, null, Record(4), 5 },
        { "once the record was linked as the backup", 5, 5, Record(4), 5 },
        { "once the new record was swapped in, before its flush", 4, 5, null, 4 },
        { "at the first save, while the record was being written", null, null, """{ "BestStr""", 0 },
    };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void Every_state_a_kill_leaves_reads_the_last_or_the_previous_record_and_the_next_save_goes_on(string when, int? record, int? backup, string? temp, int reads)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, BestScores.FileName);
        if (record is int r) File.WriteAllText(path, Record(r));
        if (backup is int b) File.WriteAllText(path + RecordFile.BackupSuffix, Record(b));
        if (temp is not null) File.WriteAllText(path + RecordFile.TempSuffix, temp);

        var file = new RecordFile(path, "best scores");
        BestScores? read = file.Load<BestScores>();
        Assert.True(reads == (read?.BestStrokes.GetValueOrDefault("Hole_01") ?? 0), when);
        if (File.Exists(path + RecordFile.BackupSuffix))
            Assert.NotNull(JsonSerializer.Deserialize<BestScores>(File.ReadAllText(path + RecordFile.BackupSuffix), DataPersistent.Json));

        file.Write(new BestScores { BestStrokes = { ["Hole_01"] = 3 } });
        Assert.Equal(3, new RecordFile(path, "best scores").Load<BestScores>()!.BestStrokes["Hole_01"]);
        Assert.False(File.Exists(path + RecordFile.TempSuffix), when);
        if (reads > 0)
            Assert.Equal(reads, JsonSerializer.Deserialize<BestScores>(File.ReadAllText(path + RecordFile.BackupSuffix), DataPersistent.Json)!.BestStrokes["Hole_01"]);
    }
    [Fact]
    public void The_first_save_returns_before_its_flush_and_the_next_keeps_it_as_the_backup_only_once_it_is_on_the_disk()
    {
        if (OperatingSystem.IsWindows()) return; // there files are flushed in place, before their rename
        string path = Path.Combine(_dir, BestScores.FileName);
        using var gate = new ManualResetEventSlim(false);
        // The flushing thread's test hook holds the disk still (the engine keeps it to its own tests).
        System.Reflection.FieldInfo hook = typeof(Tumbrix.Engine.Platform.DiskFlush).GetField("Gate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        hook.SetValue(null, gate);
        try
        {
            var file = new RecordFile(path, "best scores");
            file.Write(new BestScores { BestStrokes = { ["Hole_01"] = 5 } });
            Assert.True(Tumbrix.Engine.Platform.DiskFlush.Pending >= 1);
            Assert.Equal(5, new RecordFile(path, "best scores").Load<BestScores>()!.BestStrokes["Hole_01"]);

            var second = new Thread(() => file.Write(new BestScores { BestStrokes = { ["Hole_01"] = 4 } }));
            second.Start();
            Assert.False(second.Join(300));
            gate.Set();
            Assert.True(second.Join(10_000));
            Assert.Equal(4, new RecordFile(path, "best scores").Load<BestScores>()!.BestStrokes["Hole_01"]);
            Assert.Equal(5, JsonSerializer.Deserialize<BestScores>(File.ReadAllText(path + RecordFile.BackupSuffix), DataPersistent.Json)!.BestStrokes["Hole_01"]);
        }
        finally
        {
            hook.SetValue(null, null);
            gate.Set();
        }
    }
}
