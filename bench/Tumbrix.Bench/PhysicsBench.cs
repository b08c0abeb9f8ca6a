using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Bench;

/// <summary>
/// A pile-up of 200 bodies dropped into a walled pen, stepped through the engine's physics and through the
/// bare library on the same scene in the same run, step for step, so both see the same machine state; then the
/// same with 2000 bodies in a wider pen.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int Bodies = 200;

    /// <summary>Bodies in the pile and bodies along each side of a layer.</summary>
    private static int s_bodies = Bodies, s_side = 5;

    private sealed class ContactCounter : Behaviour
    {
        public int enters;
        protected override void OnCollisionEnter(Collision collision) => enters++;
    }

    /// <summary>Where body i starts and whether it is a box (else a ball).</summary>
    private static (Vector3 at, bool box) Spawn(int i)
    {
        int perLayer = s_side * s_side, layer = i / perLayer, k = i % perLayer;
        float mid = (s_side - 1) * 0.5f;
        float x = (k % s_side - mid) * 1.1f + (layer % 2) * 0.3f, z = (k / s_side - mid) * 1.1f - (layer % 3) * 0.2f;
        return (new Vector3(x, 1f + layer * 1.1f, z), i % 2 == 0);
    }

    /// <summary>The floor and a pen just wider than a layer (8 m for 5 a side).</summary>
    private static (Vector3 at, Vector3 size)[] Statics()
    {
        float half = s_side * 0.8f, across = 2 * half + 0.5f;
        return
        [
            (new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)),
            (new Vector3(half, 1.5f, 0), new Vector3(0.5f, 3, across)),
            (new Vector3(-half, 1.5f, 0), new Vector3(0.5f, 3, across)),
            (new Vector3(0, 1.5f, half), new Vector3(across, 3, 0.5f)),
            (new Vector3(0, 1.5f, -half), new Vector3(across, 3, 0.5f)),
        ];
    }

    /// <summary>Bodies that never fall asleep, so both worlds keep the same amount of work from step to step.</summary>
    private static bool s_awake;

    private static void BuildEngineScene()
    {
        Physics.autoSimulation = false;
        foreach ((Vector3 at, Vector3 size) in Statics())
        {
            var go = new GameObject("Static");
            go.transform.position = at;
            go.AddComponent<BoxCollider>().size = size;
        }
        for (int i = 0; i < s_bodies; i++)
        {
            (Vector3 at, bool box) = Spawn(i);
            var go = new GameObject("Body" + i);
            go.transform.position = at;
            if (box) go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            else go.AddComponent<SphereCollider>().radius = 0.25f;
            Rigidbody rb = go.AddComponent<Rigidbody>();
            if (s_awake) rb.sleepThreshold = 0;
            go.AddComponent<ContactCounter>();
        }
        Physics.SyncTransforms();
    }

    /// <summary>The same scene on the bare library, with the settings our layer gives its bodies.</summary>
    private static World BuildRawScene()
    {
        var w = new World { SolveMode = SolveMode.Deterministic };
        foreach ((Vector3 at, Vector3 size) in Statics())
        {
            RigidBody b = w.CreateRigidBody();
            b.AddShape(new BoxShape(size.x, size.y, size.z));
            b.Position = new JVector(at.x, at.y, at.z);
            b.MotionType = MotionType.Static;
            b.Friction = 0.6f;
        }
        for (int i = 0; i < s_bodies; i++)
        {
            (Vector3 at, bool box) = Spawn(i);
            RigidBody b = w.CreateRigidBody();
            b.AddShape(box ? new BoxShape(0.5f) : new SphereShape(0.25f));
            b.SetMassInertia(1f);
            b.Position = new JVector(at.x, at.y, at.z);
            b.Friction = 0.6f;
            // Our default angular drag of 0.05, as the library's own per-step factor.
            b.Damping = (0f, 1f - 1f / (1f + 0.05f * Dt));
            b.DeactivationTime = TimeSpan.FromSeconds(0.4);
            b.DeactivationThreshold = s_awake ? (0f, 0f) : (0.1f, 0.1f);
        }
        return w;
    }

    private sealed class Tally(int capacity)
    {
        public double totalMs, worstMs;
        public long steadyBytes, steadyLibraryBytes;
        public int steps, steadySteps;
        private readonly double[] _times = new double[capacity];

        public void Add(double ms, long bytes, bool steady)
        {
            _times[steps] = ms;
            totalMs += ms;
            worstMs = Math.Max(worstMs, ms);
            steps++;
            if (steady) { steadyBytes += bytes; steadySteps++; }
        }

        public double Mean => totalMs / steps;

        /// <summary>
        /// Mean without the slowest 2 % of steps: on a machine shared with other work a few steps stall for
        /// milliseconds, on either side at random, and those stalls say nothing about either step's cost.
        /// </summary>
        public double TrimmedMean
        {
            get
            {
                double[] sorted = _times[..steps];
                Array.Sort(sorted);
                int keep = Math.Max(1, steps - steps / 50);
                double sum = 0;
                for (int i = 0; i < keep; i++) sum += sorted[i];
                return sum / keep;
            }
        }
    }

    private static (Tally ours, Tally raw, double libraryMs, double rawAwake, double oursAwake) Run(int steps, int steadyFrom)
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-bench-physics-" + Environment.ProcessId);
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = data, LogToConsole = false });
        BuildEngineScene();
        using World raw = BuildRawScene();
        Tumbrix.Engine.Simulation.SimWorld world = PhysicsSystem.Current!.World;
        world.LibraryTicks = 0;
        var ours = new Tally(steps);
        var bare = new Tally(steps);
        var sw = new Stopwatch();
        long actives = 0, oursActives = 0;
        for (int i = 0; i < steps; i++)
        {
            bool steady = i >= steadyFrom;
            // Each goes first every other step, so neither always finds the caches warmed or cooled by the other.
            if ((i & 1) == 0) StepBare();
            StepOurs();
            if ((i & 1) != 0) StepBare();
            actives += raw.RigidBodies.Active.Length;
            oursActives += world.J.RigidBodies.Active.Length;

            void StepBare()
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                raw.Step(Dt, false);
                sw.Stop();
                bare.Add(sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - b0, steady);
            }

            void StepOurs()
            {
                long lib0 = world.LibraryBytes;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                Physics.Simulate(Dt);
                sw.Stop();
                long all = GC.GetAllocatedBytesForCurrentThread() - b0, inLibrary = world.LibraryBytes - lib0;
                // Our layer's own bytes: what the step allocated outside the library's own work (our passes that the
                // library calls between its substeps count as ours).
                ours.Add(sw.Elapsed.TotalMilliseconds, all - inLibrary, steady);
                if (steady) ours.steadyLibraryBytes += inLibrary;
            }
        }
        double libraryMs = world.LibraryTicks * 1000.0 / Stopwatch.Frequency / steps;
        try { Directory.Delete(data, true); } catch (IOException) { }
        return (ours, bare, libraryMs, (double)actives / steps, (double)oursActives / steps);
    }

    /// <summary>
    /// <c>physics hash</c>: steps the pile-up through the engine and prints a hash of every pose's bits, so two
    /// separate processes can be compared.
    /// </summary>
    private static int Hash()
    {
        string data = Path.Combine(Path.GetTempPath(), "tumbrix-bench-physics-" + Environment.ProcessId);
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = data, LogToConsole = false });
        BuildEngineScene();
        for (int i = 0; i < 600; i++) Physics.Simulate(Dt);
        ulong h = 1469598103934665603UL;
        foreach (Rigidbody rb in Object.FindObjectsOfType<Rigidbody>(false).OrderBy(static r => r.name, StringComparer.Ordinal))
        {
            Vector3 p = rb.position;
            Quaternion q = rb.rotation;
            foreach (float x in new[] { p.x, p.y, p.z, q.x, q.y, q.z, q.w })
                h = (h ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
        }
        Console.WriteLine($"physics: state hash {h:x16} after 600 steps of {Bodies} bodies");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>One pile, measured <paramref name="rounds"/> times in fresh worlds; the round with the median ratio is returned.</summary>
    private static (Tally ours, Tally raw, double libraryMs, double ratio, double low, double high) Median(int rounds, int steps)
    {
        var results = new List<(Tally ours, Tally raw, double libraryMs, double ratio)>();
        for (int r = 0; r < rounds; r++)
        {
            (Tally ours, Tally raw, double libraryMs, _, _) = Run(steps, steps / 3);
            results.Add((ours, raw, libraryMs, ours.TrimmedMean / raw.TrimmedMean));
        }
        results.Sort(static (a, b) => a.ratio.CompareTo(b.ratio));
        var mid = results[results.Count / 2];
        return (mid.ours, mid.raw, mid.libraryMs, mid.ratio, results[0].ratio, results[^1].ratio);
    }

    private static long PerStep(long bytes, int steps) => steps > 0 ? bytes / steps : 0;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "hash") return Hash();
        int steps = args.Length > 0 && int.TryParse(args[0], out int n) && n > 50 ? n : 600;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int m) && m > 0 ? m : 5;

        // The piles are kept awake for the ratio: left to sleep, the two worlds put their piles down at different
        // steps (a pile settles chaotically), and the ratio would then compare an awake pile with a sleeping one.
        s_awake = true;
        // A first pass brings both paths to their compiled form.
        Run(150, 100);
        (Tally ours, Tally raw, double libraryMs, double ratio, double low, double high) = Median(rounds, steps);
        Console.WriteLine($"physics: {Bodies} awake bodies, {steps} steps of {Dt * 1000:F0} ms, median of {rounds} rounds (ratios {low:F3} to {high:F3})");
        Console.WriteLine($"physics: raw library  {raw.Mean * 1000:F0} us per step ({raw.TrimmedMean * 1000:F0} without stalls), worst {raw.worstMs * 1000:F0} us, {PerStep(raw.steadyBytes, raw.steadySteps)} bytes per steady step");
        Console.WriteLine($"physics: engine layer {ours.Mean * 1000:F0} us per step ({ours.TrimmedMean * 1000:F0} without stalls), worst {ours.worstMs * 1000:F0} us, of which the library's step, with our contact passes inside it, {libraryMs * 1000:F0} us");
        Console.WriteLine($"physics: plain mean ratio {ours.Mean / raw.Mean:F3}; the ratio below leaves out the slowest 2 % of steps on each side");
        Console.WriteLine($"physics: engine layer allocates {PerStep(ours.steadyBytes, ours.steadySteps)} bytes per steady step itself; the library step inside it {PerStep(ours.steadyLibraryBytes, ours.steadySteps)}");
        Console.WriteLine($"physics: overhead ratio {ratio:F3}, {PerStep(ours.steadyBytes, ours.steadySteps)} bytes allocated per step");

        // The same pile left to fall asleep: what a settled pile costs and allocates.
        s_awake = false;
        (Tally restOurs, Tally restRaw, _, double rawAwake, double oursAwake) = Run(steps, steps / 3);
        Console.WriteLine($"physics: {Bodies} bodies left to sleep: {restOurs.TrimmedMean / restRaw.TrimmedMean:F3} x bare, {PerStep(restOurs.steadyBytes, restOurs.steadySteps)} bytes per steady step (awake on average: bare {rawAwake:F0}, ours {oursAwake:F0})");

        // The same pile ten times over, 10 a side in a 16 m pen.
        s_bodies = 2000;
        s_side = 10;
        s_awake = true;
        int bigSteps = Math.Max(100, steps / 2), bigRounds = Math.Max(1, (rounds + 1) / 2);
        Run(100, 50);
        (Tally bigOurs, Tally bigRaw, _, double bigRatio, double bigLow, double bigHigh) = Median(bigRounds, bigSteps);
        long bigPerStep = PerStep(bigOurs.steadyBytes, bigOurs.steadySteps);
        Console.WriteLine($"physics: 2000 awake bodies, {bigSteps} steps, median of {bigRounds} rounds (ratios {bigLow:F3} to {bigHigh:F3}); the library step inside ours {PerStep(bigOurs.steadyLibraryBytes, bigOurs.steadySteps)} bytes per steady step, the bare library {PerStep(bigRaw.steadyBytes, bigRaw.steadySteps)}");
        Console.WriteLine($"physics: 2000 bodies {bigRatio:F3} x bare, {bigPerStep} bytes per step");
        s_bodies = Bodies;
        s_side = 5;
        return 0;
    }
}
