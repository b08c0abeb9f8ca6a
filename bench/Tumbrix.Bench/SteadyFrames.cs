using System.Diagnostics;
using System.Runtime;

namespace Tumbrix.Bench;

/// <summary>
/// Measures steady frames. A while after a method first runs, the runtime compiles an optimized
/// copy on a background thread and swaps it in (later on a busy machine); the first passes through
/// the new code fill the runtime's own type-check caches, a one-off allocation of a few kilobytes
/// on the frame's thread that belongs to no frame. So frames run until the compiler has been quiet
/// for a while, and a window in which it compiled anything is measured again.
/// </summary>
public static class SteadyFrames
{
    public readonly record struct Window(int Frames, long Bytes, TimeSpan Elapsed, bool Settled)
    {
        public double BytesPerFrame => Bytes / (double)Frames;
        public double MicrosecondsPerFrame => Elapsed.TotalMilliseconds * 1000.0 / Frames;
    }

    /// <summary>Runs chunks of frames until no method was compiled for <paramref name="quiet"/> of running, or <paramref name="limit"/> has passed.</summary>
    public static void Settle(Action<int> step, TimeSpan quiet, TimeSpan limit, int chunk = 100)
    {
        var total = Stopwatch.StartNew();
        var calm = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        while (total.Elapsed < limit)
        {
            step(chunk);
            long now = JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; calm.Restart(); }
            else if (calm.Elapsed >= quiet) return;
        }
    }

    /// <summary>
    /// Settles, then measures <paramref name="frames"/> frames, again (up to <paramref name="tries"/>
    /// windows) while the compiler was busy during the window. <paramref name="allThreads"/> counts
    /// the bytes of every thread, else those of the calling one.
    /// </summary>
    public static Window Measure(Action<int> step, int frames, bool allThreads = false, int tries = 5)
    {
        Settle(step, TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(15));
        Window w = default;
        for (int i = 0; i < tries; i++)
        {
            long compiled = JitInfo.GetCompiledMethodCount();
            long before = Allocated(allThreads);
            long start = Stopwatch.GetTimestamp();
            step(frames);
            TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
            long bytes = Allocated(allThreads) - before;
            bool settled = JitInfo.GetCompiledMethodCount() == compiled;
            w = new Window(frames, bytes, elapsed, settled);
            if (settled) break;
        }
        return w;
    }

    private static long Allocated(bool allThreads) =>
        allThreads ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();

    /// <summary>The window's note for a report line: empty when the compiler was quiet throughout.</summary>
    public static string Note(Window w) => w.Settled ? "" : " (the runtime was still compiling during every window)";
}
