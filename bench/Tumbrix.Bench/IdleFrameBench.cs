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

    // Routines and delayed calls that stay alive: their waits are checked every frame.
    private sealed class Waiter : Behaviour
    {
        private readonly WaitForSeconds _pause = new(0.25f);
        public int laps;

        protected override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(Pauses());
            InvokeRepeating(nameof(Lap), 0.5f, 0.5f);
        }

        private System.Collections.IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        private System.Collections.IEnumerator Pauses()
        {
            while (true)
            {
                yield return _pause;
                laps++;
            }
        }

        private void Lap() => laps++;
    }

    public static int Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-bench-" + Environment.ProcessId);
        // A finger held still on the screen keeps the input path busy too.
        ScriptedInputSource finger = ScriptedInputSource.Parse(["{\"f\": 1, \"t\": [[540, 960]]}"]);
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = data, LogToConsole = false, Input = finger });
        var roots = new List<GameObject>();
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("obj" + i);
            if (i % 50 == 0) roots.Add(go);
            else go.transform.SetParent(roots[^1].transform, false);
            go.transform.localPosition = new Vector3(i % 10, i / 100, i % 7);
            if (i % 2 == 0) go.AddComponent<Spinner>();
            if (i % 5 == 0) go.AddComponent<Ticker>();
            if (i % 25 == 0) go.AddComponent<Waiter>();
        }
        host.Step(300);
        // Every thread counts, and a few bytes now and then must not round away to nothing.
        SteadyFrames.Window w = SteadyFrames.Measure(host.Step, frames: 3000, allThreads: true);
        Console.WriteLine($"idle-frame: 500 objects, {w.Frames} frames, {w.MicrosecondsPerFrame:F1} us per frame");
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"idle-frame: {w.BytesPerFrame:0.##} bytes allocated per frame{SteadyFrames.Note(w)}"));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}
