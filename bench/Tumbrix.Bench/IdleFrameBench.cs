using System.Diagnostics;

namespace Tumbrix.Bench;

/// <summary>A steady frame of an idle scene of 500 objects: what it costs and what it allocates.</summary>
public static class IdleFrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float speed = 30f;
        protected override void Update() => transform.Rotate(0f, speed * Time.deltaTime, 0f);
    }

    private sealed class Ticker : Behaviour
    {
        public int ticks;
        protected override void FixedUpdate() => ticks++;
        protected override void LateUpdate() => ticks--;
    }

    public static int Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-bench-" + Environment.ProcessId);
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = data, LogToConsole = false });
        var roots = new List<GameObject>();
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("obj" + i);
            if (i % 50 == 0) roots.Add(go);
            else go.transform.SetParent(roots[^1].transform, false);
            go.transform.localPosition = new Vector3(i % 10, i / 100, i % 7);
            if (i % 2 == 0) go.AddComponent<Spinner>();
            if (i % 5 == 0) go.AddComponent<Ticker>();
        }
        host.Step(300);
        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"idle-frame: 500 objects, {frames} frames, {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} us per frame");
        Console.WriteLine($"idle-frame: {bytes / frames} bytes allocated per frame");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}
