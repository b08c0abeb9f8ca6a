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
        var host = new HeadlessHost(options);
        List<string> levels = [.. SOLevelManager.Instance?.SceneNames ?? []];
        // `levels pace [HOLE...]`: only the replay pace, of every hole or of the ones named.
        if (args.Length > 0 && args[0] == "pace")
        {
            host.Dispose();
            if (args.Length > 1) levels = [.. levels.Where(l => args[1..].Contains(l))];
            (string hole, double best) = SlowestReplay(levels, data);
            Console.WriteLine($"levels: slowest hole {best:F0} x real time ({hole}, its winning replay and 10 s after, reached through the start-up)");
            try { Directory.Delete(data, true); } catch (IOException) { }
            return 0;
        }
        // `levels load [N...]`: only the load line, or the load of each yard size named (the curve).
        if (args.Length > 0 && args[0] == "load")
        {
            host.Dispose();
            int[] sizes = [.. args[1..].Select(int.Parse)];
            if (sizes.Length == 0) sizes = [1000, 4000];
            (double[] ms, double[] gone) = LoadScaling(data, sizes);
            Console.WriteLine(sizes.Length == 2 && sizes[0] == 1000 && sizes[1] == 4000
                ? LoadLine(ms[0], ms[1])
                : "load: " + string.Join(", ", sizes.Select((n, i) => $"{n} bodies {ms[i]:F1} ms")));
            Console.WriteLine("unload: " + string.Join(", ", sizes.Select((n, i) => $"{n} bodies {gone[i]:F1} ms")));
            try { Directory.Delete(data, true); } catch (IOException) { }
            return 0;
        }
        // `levels HOLE...` looks at those holes only (the replays and the load scaling are left out).
        bool some = args.Length > 0;
        if (some) levels = levels.Where(args.Contains).ToList();
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("levels: the catalogue is empty");
            host.Dispose();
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
            host.Step(2);
            Aiming aim = MeasureAiming(host, 150);
            double aimUs = aim.Us;
            long aimBytes = aim.SteadyBytesPerFrame;
            drag.Hold = false;
            host.Step(1);
            (double flyUs, long flyBytes) = Measure(host, 240);
            host.Input = null;

            // Steady play is resting and aiming; the flight holds the stroke and the outcome, whose
            // one-off work (the save, the popup) is reported but not counted as steady.
            long bytes = Math.Max(idleBytes, aimBytes);
            worstBytes = Math.Max(worstBytes, bytes);
            worstLoad = Math.Max(worstLoad, loadMs);
            Console.WriteLine($"{level}: load {loadMs:F1} ms, frame {idleUs:F0} us at rest / {aimUs:F0} us aiming / {flyUs:F0} us in flight, {idleBytes}/{aimBytes} bytes per steady frame ({flyBytes} in flight with its events){aim.Note}");
        }
        Console.WriteLine($"levels: worst {worstBytes} bytes allocated per frame, worst load {worstLoad:F1} ms");
        host.Dispose();
        if (some) return 0;
        (string slowest, double pace) = SlowestReplay(levels, data);
        Console.WriteLine($"levels: slowest hole {pace:F0} x real time ({slowest}, its winning replay and 10 s after, reached through the start-up)");
        (double[] load, double[] unload) = LoadScaling(data, [1000, 4000]);
        Console.WriteLine(LoadLine(load[0], load[1]));
        Console.WriteLine($"unload: 1000 bodies {unload[0]:F1} ms, 4000 bodies {unload[1]:F1} ms");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Each hole's winning replay played headless from a fresh start, with ten seconds of the
    /// outcome after it: game seconds per real second, the best of its runs. The slowest hole is the figure.
    /// </summary>
    /// <remarks>
    /// A replay is played as the player, the prover and the replay tests reach the hole: a new launch
    /// with a data folder of its own, through the start-up scene to the hole (`--level`). The script's
    /// frames count from the launch (timed holes such as moving flags depend on it), so the start-up
    /// and the hole's load are played but not timed: the load has its own line, which counts the hole's
    /// frames up to its first physics step.
    /// </remarks>
    private static (string hole, double pace) SlowestReplay(List<string> levels, string data)
    {
        string? scripts = null;
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null && scripts is null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "tests", "scripts"))) scripts = Path.Combine(d.FullName, "tests", "scripts");
        (string hole, double pace) slowest = ("none", double.PositiveInfinity);
        if (scripts is null) return slowest;
        List<string> catalogue = SOLevelManager.Instance?.SceneNames is { } names ? [.. names] : levels;
        var holes = new List<(string level, int number, string file)>();
        foreach (string level in levels)
        {
            string file = Path.Combine(scripts, level + ".jsonl");
            int index = catalogue.IndexOf(level);
            if (File.Exists(file) && index >= 0) holes.Add((level, index + 1, file));
        }
        // The pace of play is the pace of optimised code. The JIT first runs every method as it comes
        // and optimises the hot ones in the background, in steps, once new code stops arriving; it only
        // starts counting calls after a quiet spell and optimises in several steps, so a short list of
        // holes played once would still be timed in unoptimised code. Untimed rounds of every replay
        // first, until the replays have played for four seconds (one round of the whole catalogue takes
        // about that long), then a pause for the last of that work, then timed rounds over all the holes until
        // the slowest stops getting faster (three at least, eight at most), the best run of each hole
        // counting. Round by round rather than hole by hole, so that a busy moment of the machine
        // falls on one run of each hole rather than on every run of one.
        var warm = Stopwatch.StartNew();
        do
        {
            foreach ((string level, int number, string file) in holes)
            {
                string? failure = ReplayOnce(level, number, file, Path.Combine(data, "replay")).failure;
                if (failure is not null) return (level + " (" + failure + ")", 0);
            }
        } while (warm.Elapsed.TotalSeconds < 4);
        Thread.Sleep(1000);
        var best = new double[holes.Count];
        var won = new bool[holes.Count];
        double slowestBefore = 0;
        for (int round = 1; round < 9; round++)
        {
            for (int i = 0; i < holes.Count; i++)
            {
                (string level, int number, string file) = holes[i];
                (double pace, bool win, string? failure) = ReplayOnce(level, number, file, Path.Combine(data, "replay"));
                if (failure is not null) return (level + " (" + failure + ")", 0);
                best[i] = Math.Max(best[i], pace);
                // A replay that no longer wins measures some other play (a ball left on the tee).
                won[i] = win;
            }
            double slowestNow = best.Length == 0 ? 0 : best.Min();
            if (round >= 3 && slowestNow < slowestBefore * 1.05) break;
            slowestBefore = slowestNow;
            Thread.Sleep(200);
        }
        for (int i = 0; i < holes.Count; i++)
        {
            Console.WriteLine($"{holes[i].level}: replay {best[i]:F0} x real time{(won[i] ? "" : " (the replay did not win: not the hole's play)")}");
            if (best[i] < slowest.pace) slowest = (holes[i].level, best[i]);
        }
        return slowest;
    }

    /// <summary>One replay of a hole from a new launch: its pace from the hole's first frame after its load, and whether it won.</summary>
    private static (double pace, bool won, string? failure) ReplayOnce(string level, int number, string file, string dataDir)
    {
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
        ScriptedInputSource script = ScriptedInputSource.FromFile(file);
        var o = new Options { Level = number, Script = file };
        var options = new RuntimeOptions
        {
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            DataDir = dataDir,
            LogToConsole = false,
            Seed = 1,
            Input = script,
        };
        GameStartup.Prepare(options);
        using var host = new HeadlessHost(options);
        if (GameStartup.Begin(host.Runtime, o, out string scene) != 0 || GameStartup.LoadFirstScene(host.Runtime, scene) != 0)
            return (0, false, "did not start");
        int end = script.LastFrame + 600, frame = 0;
        for (; frame < end && !(SceneManager.GetActiveScene().name == level && CoreGame.Instance is { State: CoreGame.GameState.Playing }); frame++)
            host.Step(1);
        if (frame >= end) return (0, false, "did not become playable");
        // The load line times a load up to the scene's first physics step, where its bodies enter the
        // simulation (and its behaviours start): the hole's frames up to that one are its load, not its play.
        Clock clock = host.Runtime.Clock;
        for (double stepped = clock.fixedTime; frame < end && clock.fixedTime == stepped; frame++)
            host.Step(1);
        int frames = end - frame;
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        return (frames * (double)HeadlessHost.FrameTime / sw.Elapsed.TotalSeconds, CoreGame.Instance is { State: CoreGame.GameState.Finish }, null);
    }

    private static string LoadLine(double a, double b) =>
        $"load: 1000 bodies {a:F1} ms, 4000 bodies {b:F1} ms (x{b / a:F2} for 4x the bodies)";

    /// <summary>
    /// How a load grows with the scene: a crate yard of each size (body, box and mesh each; rows of 50 at
    /// the same spacing, so a bigger yard is the same yard, longer), loaded after an empty scene so that no
    /// load pays for unloading another, up to its first frame: bodies enter the simulation there. Every
    /// size is loaded in turn until the loads stop getting faster (the JIT has optimised them), then the
    /// sizes take turns for seven rounds (a busy moment of the machine falls on one run of each, not on
    /// every run of one); each figure is the median of its rounds. The unload is the empty scene's load
    /// that closes the yard.
    /// </summary>
    private static (double[] load, double[] unload) LoadScaling(string data, int[] sizes)
    {
        string content = Path.Combine(data, "load-content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "Empty.scene.json"), """{ "name": "Empty", "objects": [] }""");
        foreach (int n in sizes.Distinct())
        {
            var sb = new System.Text.StringBuilder();
            sb.Append("{ \"name\": \"Yard").Append(n).Append("\", \"objects\": [");
            for (int i = 0; i < n; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{{ \"name\": \"Crate{i}\", \"position\": [{i % 50 * 2}, 1, {i / 50 * 2}], \"components\": [ {{ \"type\": \"Rigidbody\", \"mass\": 1 }}, {{ \"type\": \"BoxCollider\" }}, {{ \"type\": \"MeshRenderer\", \"mesh\": \"box\" }} ] }}");
            }
            sb.Append("] }");
            File.WriteAllText(Path.Combine(content, "scenes", $"Yard{n}.scene.json"), sb.ToString());
        }
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = data, ContentRoot = content, LogToConsole = false, Seed = 1 });
        host.LoadSceneNow("Empty");
        Clock clock = host.Runtime.Clock;
        (double load, double unload) Time(int n)
        {
            // The physics steps 50 times a second and a frame is a 60th: one frame in six has no step, and a
            // yard whose first frame fell on one would be timed without its bodies ever entering the simulation.
            // The empty scene plays on until the coming frame steps.
            while (clock.fixedTime + clock.fixedDeltaTime > clock.time + HeadlessHost.FrameTime + 1e-9) host.Step(1);
            // A collection left over from the last load would land inside this one.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long start = Stopwatch.GetTimestamp();
            host.LoadSceneNow("Yard" + n);
            host.Step(1);
            double load = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            start = Stopwatch.GetTimestamp();
            host.LoadSceneNow("Empty");
            double unload = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.Step(1);
            return (load, unload);
        }
        // The JIT optimises a load's methods in the background, late when the machine is busy, and the
        // first loads are slower by half or more: warm up until the smallest size has set no new best
        // (by 3 %) for four rounds, twenty rounds at least, sixty at most. The passes a load makes once each
        // (building, activating, attaching, syncing) are recompiled fully optimised only after thirty calls,
        // and their loops run in interim code until then: with fewer rounds that switch fell among the
        // measured ones, on one size's rounds more than the other's.
        double settled = double.MaxValue;
        for (int r = 0, calm = 0; r < 60 && (r < 20 || calm < 4); r++)
        {
            double t = double.MaxValue;
            foreach (int n in sizes) t = Math.Min(t, Time(n).load / n);
            if (t < settled * 0.97) { settled = t; calm = 0; } else calm++;
        }
        Thread.Sleep(500);
        const int rounds = 7;
        var loads = new double[sizes.Length][];
        var unloads = new double[sizes.Length][];
        for (int i = 0; i < sizes.Length; i++) { loads[i] = new double[rounds]; unloads[i] = new double[rounds]; }
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < sizes.Length; i++) (loads[i][r], unloads[i][r]) = Time(sizes[i]);
        static double Median(double[] t) { Array.Sort(t); return t[t.Length / 2]; }
        return ([.. loads.Select(Median)], [.. unloads.Select(Median)]);
    }

    /// <summary>The aim window: its steady frames, and what it held besides them.</summary>
    private readonly record struct Aiming(double Us, long SteadyBytesPerFrame, int SteadyFrames, int ContactFrames, long ContactBytes, int DecidedAt)
    {
        public string Note =>
            (ContactFrames > 0 ? $"; {ContactFrames} aiming frames with a first touch took {ContactBytes} bytes" : "") +
            (DecidedAt >= 0 ? $"; decided {DecidedAt} frames into the aim, {SteadyFrames} steady frames before" : "");
    }

    /// <summary>
    /// Aiming, frame by frame. Walkers and driven units move while the player holds: they touch
    /// the scenery (a pair's first touch sets up its contact once) and may reach the goal or a
    /// hazard before the window ends. Steady frames are those in which nothing began and the
    /// hole was still undecided; the others are reported beside the figure, not hidden in it.
    /// </summary>
    private static Aiming MeasureAiming(HeadlessHost host, int frames)
    {
        PhysicsSystem? physics = Runtime.Current?.FindSystem<PhysicsSystem>();
        long steadyBytes = 0, contactBytes = 0, steadyTicks = 0;
        int steady = 0, contacts = 0, decidedAt = -1;
        for (int f = 0; f < frames && decidedAt < 0; f++)
        {
            if (Decided()) { decidedAt = f; break; }
            long touches = physics?.ContactsBegun ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step(1);
            long ticks = Stopwatch.GetTimestamp() - start;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Decided()) decidedAt = f;
            else if ((physics?.ContactsBegun ?? 0) != touches) { contacts++; contactBytes += bytes; }
            else { steady++; steadyBytes += bytes; steadyTicks += ticks; }
        }
        double us = steady == 0 ? 0 : steadyTicks * 1e6 / Stopwatch.Frequency / steady;
        return new Aiming(us, steady == 0 ? 0 : steadyBytes / steady, steady, contacts, contactBytes, decidedAt);
    }

    // The hole has its outcome, or one is on its way (a golf loss waits a second).
    private static bool Decided() =>
        CoreGame.Instance is not { } game || game.State != CoreGame.GameState.Playing || MySetting.IS_WIN
        || MyApp.Golf.GolfGameManager.instance is { gameIsEnd: true };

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
