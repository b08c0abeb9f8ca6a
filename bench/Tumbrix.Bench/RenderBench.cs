using Tumbrix.Desktop;

namespace Tumbrix.Bench;

/// <summary>
/// Frame time in the real window under whatever GL the machine has (in CI: Mesa's software
/// renderer in a virtual X server), for the diorama and for 300 lit, shadow-casting objects.
/// "Our code" is the engine's frame and gathering what to draw: managed work that makes no drawing
/// call. Submitting is our renderer and UI painter walking the frame together with the raylib calls
/// they make (the two cannot be told apart without timing every call); the rest is the GL driver
/// and presenting.
/// </summary>
public static class RenderBench
{
    private const int Warmup = 30;
    private const int Measured = 240;

    private sealed class Spinner : Behaviour
    {
        public float speed = 40f;
        protected override void Update() => transform.Rotate(0f, speed * Time.deltaTime, 0f);
    }

    public static int Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-render-bench-" + Environment.ProcessId);
        try
        {
            // "--screenshot FILE" keeps a picture of the crowded scene's last frame.
            int at = Array.IndexOf(args, "--screenshot");
            string? shot = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
            // The diorama at low quality first (no anti-aliasing, a smaller hard-edged shadow map): a
            // window's anti-aliasing cannot be taken back within the process once one has had it.
            (double ours, double submit, double total, int calls, double bytes)? low = Measure(data, null, null, lowQuality: true);
            if (low is null) return 1;
            (double ours, double submit, double total, int calls, double bytes)? diorama = Measure(data, null, null);
            if (diorama is null) return 1;
            Console.WriteLine($"render: diorama, {diorama.Value.calls} draw calls: our code {diorama.Value.ours:F2} ms ({Share(diorama.Value.ours, diorama.Value.total)}), submitting {diorama.Value.submit:F2} ms, GL and presenting {diorama.Value.total - diorama.Value.ours - diorama.Value.submit:F2} ms, total {diorama.Value.total:F2} ms per frame, {diorama.Value.bytes:F0} bytes allocated per frame");

            Console.WriteLine($"render: diorama at low quality: total {low.Value.total:F2} ms per frame, {low.Value.total * 100.0 / diorama.Value.total:F0} % of the high quality frame ({diorama.Value.total:F2} ms)");

            (double ours, double submit, double total, int calls, double bytes)? crowd = Measure(data, AddCrowd, shot);
            if (crowd is null) return 1;
            Console.WriteLine($"render: 300 objects with shadows, {crowd.Value.calls} draw calls: our code {crowd.Value.ours:F2} ms ({Share(crowd.Value.ours, crowd.Value.total)}), submitting {crowd.Value.submit:F2} ms, GL and presenting {crowd.Value.total - crowd.Value.ours - crowd.Value.submit:F2} ms, total {crowd.Value.total:F2} ms per frame, {crowd.Value.bytes:F0} bytes allocated per frame");

            // Hole 1 with a finger held on the course the whole time, the pull swinging so the
            // strength bar, its percentage and the dotted launch line change every frame.
            (double ours, double submit, double total, int calls, double bytes)? aiming = Measure(data, null, null, "Hole_01", AimScript(data));
            if (aiming is null) return 1;
            Console.WriteLine($"render: hole 1 while aiming, {aiming.Value.calls} draw calls: our code {aiming.Value.ours:F2} ms ({Share(aiming.Value.ours, aiming.Value.total)}), submitting {aiming.Value.submit:F2} ms, GL and presenting {aiming.Value.total - aiming.Value.ours - aiming.Value.submit:F2} ms, total {aiming.Value.total:F2} ms per frame, {aiming.Value.bytes:F0} bytes allocated per frame");
            // Hole 9 with the ball dropped into its lava strip as the measuring starts: the flare,
            // embers and smoke of a burn, and the glowing ball going under.
            (double ours, double submit, double total, int calls, double bytes)? burn = Measure(data, AddLavaDrop, null, "Hole_09");
            if (burn is null) return 1;
            Console.WriteLine($"render: hole 9 as the ball burns in lava, {burn.Value.calls} draw calls: our code {burn.Value.ours:F2} ms ({Share(burn.Value.ours, burn.Value.total)}), submitting {burn.Value.submit:F2} ms, GL and presenting {burn.Value.total - burn.Value.ours - burn.Value.submit:F2} ms, total {burn.Value.total:F2} ms per frame, {burn.Value.bytes:F0} bytes allocated per frame");
            Console.WriteLine($"render: our code {crowd.Value.ours:F2} ms per frame, total {crowd.Value.total:F2} ms per frame");

            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string Share(double part, double whole) => whole > 0 ? $"{part * 100.0 / whole:F1} %" : "-";

    // A press on the course below the ball at the start, then a pull that swings between a short
    // and a long one, one position a frame, held until the run ends (window pixels from the bottom-left).
    private static string AimScript(string data)
    {
        Directory.CreateDirectory(data);
        string path = Path.Combine(data, "aim.jsonl");
        var lines = new List<string> { """{"f": 3, "t": [[270, 300]]}""" };
        for (int f = 6; f < Warmup + Measured + 5; f++)
        {
            float y = 250f - 110f * (0.5f + 0.5f * MathF.Sin(f * 0.07f));
            float x = 270f + 40f * MathF.Sin(f * 0.031f);
            lines.Add(FormattableString.Invariant($$"""{"f": {{f}}, "t": [[{{x:F1}}, {{y:F1}}]]}"""));
        }
        File.WriteAllLines(path, lines);
        return path;
    }

    private static (double, double, double, int, double)? Measure(string data, Action? afterLoad, string? screenshot, string scene = "Diorama", string? script = null, bool lowQuality = false)
    {
        // The quality a player chose is read from the preferences as the game starts.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), lowQuality ? "{\"" + Tumbrix.DisplayPrefs.KeyQuality + "\": \"low\"}" : "{}");
        File.Delete(Path.Combine(data, "prefs.json.bak"));
        var timings = new FrameTimings { SkipFrames = Warmup };
        var options = new Options
        {
            Scene = scene,
            Script = script,
            WindowWidth = WindowHost.DefaultWidth,
            WindowHeight = WindowHost.DefaultHeight,
            Frames = Warmup + Measured,
            DataDir = data,
            Mute = true,
            Screenshot = screenshot,
        };
        int code = WindowHost.Run(options, timings, afterLoad);
        // A virtual X server starts over when its last window closes; a window opened in that
        // moment finds no display, so the next one waits for it and tries again.
        for (int attempt = 1; attempt < 4 && (code != 0 || timings.Frames == 0); attempt++)
        {
            Thread.Sleep(500 * attempt);
            timings = new FrameTimings { SkipFrames = Warmup };
            code = WindowHost.Run(options, timings, afterLoad);
        }
        if (code != 0 || timings.Frames == 0)
        {
            Console.Error.WriteLine($"render: the window run failed (exit {code}); is a display (xvfb-run) there?");
            return null;
        }
        return (timings.OurMsPerFrame, timings.SubmitMsPerFrame, timings.TotalMsPerFrame, timings.LastDrawCalls, timings.BytesPerFrame);
    }

    /// <summary>Three hundred primitives on a grid around the diorama, a third of them turning.</summary>
    // Drops the ball onto the lava strip at the end of the warm-up.
    private sealed class LavaDrop : Behaviour
    {
        int _frames;

        protected override void Update()
        {
            if (++_frames != Warmup - 5) return;
            GameObject? ball = GameObject.FindWithTag("ball");
            GameObject? lava = GameObject.Find("LavaStrip");
            Rigidbody? body = ball?.GetComponent<Rigidbody>();
            if (body is null || lava is null) return;
            body.position = lava.transform.position + new Vector3(0f, 0.8f, 0f);
            body.velocity = new Vector3(0f, -2f, 0f);
        }
    }

    private static void AddLavaDrop() => new GameObject("LavaDrop").AddComponent<LavaDrop>();

    private static void AddCrowd()
    {
        string[] shapes = ["box", "sphere", "cylinder", "capsule", "cone", "torus"];
        var palette = new[] { new Color(0.95f, 0.55f, 0.2f), new Color(0.3f, 0.5f, 0.95f), new Color(0.95f, 0.85f, 0.2f), new Color(0.7f, 0.35f, 0.9f), new Color(0.9f, 0.3f, 0.35f) };
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("crowd" + i);
            int gx = i % 20, gz = i / 20;
            go.transform.position = new Vector3((gx - 9.5f) * 0.9f, 0.35f, gz * 0.9f - 2f);
            go.transform.localScale = Vector3.one * 0.5f;
            MeshRenderer r = go.AddComponent<MeshRenderer>();
            r.mesh = shapes[i % shapes.Length];
            r.color = palette[i % palette.Length];
            if (i % 3 == 0) go.AddComponent<Spinner>();
        }
    }
}
