using System.Diagnostics;
using Tumbrix;
using Vantri;

namespace Tumbrix.Bench;

/// <summary>
/// Every hole of the catalogue, headless: how long its scene takes to load, what a steady frame
/// costs, and what it allocates, both at rest and while the player drags and shoots.
/// </summary>
public static class LevelsBench
{
    private const int WarmFrames = 120;
    private const int MeasuredFrames = 600;

    public static int Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-bench-levels-" + Environment.ProcessId);
        var options = new RuntimeOptions { DataDir = data, LogToConsole = false, Seed = 1 };
        options.Assemblies.Add(typeof(CoreGame).Assembly);
        SoundLibrary.Register(prewarm: false);
        SoundLibrary.Prewarm();
        using var host = new HeadlessHost(options);
        List<string> levels = SOLevelManager.Instance?.SceneNames ?? [];
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("levels: the catalogue is empty");
            return 1;
        }

        // First loads pay for the JIT; the measured loads are the ones a player waits through.
        foreach (string level in levels) { host.LoadSceneNow(level); host.Step(2); }

        long worstBytes = 0;
        double worstLoad = 0;
        foreach (string level in levels)
        {
            var sw = Stopwatch.StartNew();
            host.LoadSceneNow(level);
            sw.Stop();
            double loadMs = sw.Elapsed.TotalMilliseconds;

            var drag = new DragInput();
            host.Input = drag;
            host.Step(WarmFrames);
            (double idleUs, long idleBytes) = Measure(host, MeasuredFrames);
            // A drag held still and then released: the aim, the trail and the flight.
            drag.Hold = true;
            host.Step(30);
            (double aimUs, long aimBytes) = Measure(host, 120);
            drag.Hold = false;
            host.Step(1);
            (double flyUs, long flyBytes) = Measure(host, 240);
            host.Input = null;

            // Steady play is resting and aiming; the flight holds the stroke and the outcome, whose
            // one-off work (the save, the popup) is reported but not counted as steady.
            long bytes = Math.Max(idleBytes, aimBytes);
            worstBytes = Math.Max(worstBytes, bytes);
            worstLoad = Math.Max(worstLoad, loadMs);
            Console.WriteLine($"{level}: load {loadMs:F1} ms, frame {idleUs:F0} us at rest / {aimUs:F0} us aiming / {flyUs:F0} us in flight, {idleBytes}/{aimBytes} bytes per steady frame ({flyBytes} in flight with its events)");
        }
        Console.WriteLine($"levels: worst {worstBytes} bytes allocated per frame, worst load {worstLoad:F1} ms");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    private static (double us, long bytesPerFrame) Measure(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, bytes / frames);
    }

    /// <summary>One finger pulled back from the lower middle of the screen while held.</summary>
    private sealed class DragInput : IInputSource
    {
        public bool Hold;
        private int _held;

        public void Poll(InputSnapshot snapshot, int frame)
        {
            if (!Hold) { _held = 0; return; }
            _held++;
            float pull = Math.Min(_held, 20) * 15f;
            snapshot.AddFinger(0, new Vector2(Screen.width * 0.5f, Screen.height * 0.55f - pull));
        }
    }
}
