using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tumbrix;

/// <summary>
/// <c>tumbrix --prove HOLE|all</c>: finds a winning input script for a hole (or every hole of the
/// catalogue) headless, writes it, and says in how many strokes. Holes are proved side by side,
/// their plays shared over worker processes, one per core.
/// </summary>
public static partial class ProveCommand
{
    public sealed class Settings
    {
        /// <summary>A hole number (1-based), a scene name of the catalogue, or "all".</summary>
        public required string Hole;
        public double BudgetSeconds = 120;
        /// <summary>The script's file; for "all", a folder that gets one SCENE.jsonl per solved hole.</summary>
        public string? Out;
        public string? ContentRoot;
        public int Workers = Environment.ProcessorCount;
        /// <summary>Writes each solved hole's stroke count into its scene file as its par.</summary>
        public bool WritePar;
        /// <summary>Also measures each win's window (<see cref="HoleProver.MeasureWindow"/>).</summary>
        public bool Window;
        /// <summary>The game's executable and the arguments before its options; null plays in this process.</summary>
        public IReadOnlyList<string>? WorkerCommand;
    }

    /// <summary>
    /// The command that starts this executable again (the apphost, or the host with the game's
    /// assembly); null when this process is not the game (a test host), which then plays in-process.
    /// </summary>
    public static IReadOnlyList<string>? ThisExecutable()
    {
        string? exe = Environment.ProcessPath;
        System.Reflection.Assembly? entry = System.Reflection.Assembly.GetEntryAssembly();
        if (exe is null || entry is null || entry.GetName().Name != "tumbrix" || entry.Location.Length == 0) return null;
        string name = Path.GetFileNameWithoutExtension(exe);
        return name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? [exe, entry.Location] : [exe];
    }

    public static async Task<int> RunAsync(Settings s, TextWriter output, TextWriter errors)
    {
        List<string> scenes = Catalogue(s.ContentRoot, errors);
        if (scenes.Count == 0) return 5;
        var holes = new List<(int level, string scene)>();
        if (s.Hole.Equals("all", StringComparison.OrdinalIgnoreCase))
            for (int i = 0; i < scenes.Count; i++) holes.Add((i + 1, scenes[i]));
        else if (int.TryParse(s.Hole, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= scenes.Count)
            holes.Add((n, scenes[n - 1]));
        else if (scenes.IndexOf(s.Hole) is int at and >= 0)
            holes.Add((at + 1, s.Hole));
        else
        {
            errors.WriteLine($"tumbrix: --prove {s.Hole}: not a hole of the catalogue (1 to {scenes.Count}, a scene name, or all)");
            return 2;
        }

        var clock = Stopwatch.StartNew();
        using IHolePlayerOwner owner = Players(s, holes.Count);
        var prover = new HoleProver(owner.Player);
        TimeSpan budget = TimeSpan.FromSeconds(s.BudgetSeconds);
        // A few holes at a time, so that each keeps the workers busy and its budget runs while its
        // own plays do, not while it waits behind the others'.
        using var slots = new SemaphoreSlim(Math.Max(1, owner.Player.Parallelism / 4));
        async Task<ProveResult> ProveInTurn(int level, string scene)
        {
            await slots.WaitAsync().ConfigureAwait(false);
            try
            {
                ProveResult r = await prover.ProveAsync(level, scene, budget).ConfigureAwait(false);
                if (s.Window && r.Solved) r.Window = await prover.MeasureWindow(level, r.Shots).ConfigureAwait(false);
                return r;
            }
            finally { slots.Release(); }
        }
        var tasks = holes.Select(h => ProveInTurn(h.level, h.scene)).ToList();
        var results = new List<ProveResult>();
        foreach (Task<ProveResult> t in tasks)
        {
            ProveResult r = await t.ConfigureAwait(false);
            results.Add(r);
            if (r.Error is not null) errors.WriteLine($"tumbrix: {r.Scene}: {r.Error}");
            if (r.Solved)
            {
                string? file = holes.Count == 1 ? s.Out : s.Out is null ? null : Path.Combine(s.Out, r.Scene + ".jsonl");
                if (file is not null) WriteScript(file, r, errors);
                if (s.WritePar) WritePar(s.ContentRoot, r, errors);
            }
            string window = r.Window is int w ? $", window {w} of {HoleProver.WindowShots}" : "";
            if (holes.Count > 1) output.WriteLine($"{r.Line} ({r.Plays} plays{window}, {r.Elapsed.TotalSeconds:0.0} s)");
        }
        clock.Stop();
        if (holes.Count > 1)
        {
            var unsolved = results.Where(r => !r.Solved).Select(r => r.Scene).ToList();
            if (unsolved.Count > 0) output.WriteLine("unsolved: " + string.Join(' ', unsolved));
            double minutes = clock.Elapsed.TotalMinutes;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"prove: {results.Count(r => r.Solved)} of {results.Count} holes solved in {clock.Elapsed.TotalSeconds:0.0} s wall time, {results.Count / Math.Max(minutes, 1e-9):0.0} holes per minute, {owner.Player.Parallelism} workers"));
            return unsolved.Count == 0 ? 0 : 1;
        }
        ProveResult only = results[0];
        if (only.Solved && s.Out is null) output.Write(only.Script);
        output.WriteLine(only.Window is int one ? $"{only.Line} (window {one} of {HoleProver.WindowShots})" : only.Line);
        return only.Solved ? 0 : 1;
    }

    interface IHolePlayerOwner : IDisposable
    {
        IHolePlayer Player { get; }
    }

    sealed class Owner<T>(T player) : IHolePlayerOwner where T : IHolePlayer, IDisposable
    {
        public IHolePlayer Player => player;
        public void Dispose() => player.Dispose();
    }

    static IHolePlayerOwner Players(Settings s, int holes)
    {
        if (s.WorkerCommand is null || s.Workers <= 1) return new Owner<InProcessPlayer>(new InProcessPlayer(s.ContentRoot));
        return new Owner<WorkerPool>(new WorkerPool(s.WorkerCommand, s.Workers, s.ContentRoot));
    }

    /// <summary>The catalogue's scene names, read straight from its file (the prover runs no engine of its own).</summary>
    public static List<string> Catalogue(string? contentRoot, TextWriter errors)
    {
        string file = Path.Combine(contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), "resources", Vantri.SOLevelManager.ResourcePath + ".json");
        try
        {
            using JsonDocument d = JsonDocument.Parse(File.ReadAllText(file));
            var names = new List<string>();
            foreach (JsonElement e in d.RootElement.GetProperty("SceneNames").EnumerateArray())
                names.Add(e.GetString() ?? "");
            if (names.Count == 0) errors.WriteLine($"tumbrix: the level catalogue {file} lists no holes");
            return names;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            errors.WriteLine($"tumbrix: the level catalogue {file} cannot be read: {e.Message}");
            return [];
        }
    }

    static void WriteScript(string file, ProveResult r, TextWriter errors)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllText(file, r.Script);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"tumbrix: {file}: {e.Message}");
        }
    }

    [GeneratedRegex("(\"type\"\\s*:\\s*\"HoleInfo\"\\s*,\\s*\"par\"\\s*:\\s*)-?\\d+")]
    private static partial Regex ParValue();

    [GeneratedRegex("\"objects\"\\s*:\\s*\\[")]
    private static partial Regex ObjectsStart();

    /// <summary>
    /// Puts the stroke count into the hole's scene file as the par of its <see cref="HoleInfo"/>,
    /// changing nothing else in the file; a scene without one gets one as its first object.
    /// </summary>
    public static bool WritePar(string? contentRoot, ProveResult r, TextWriter errors)
    {
        string file = Path.Combine(contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), "scenes", r.Scene + ".scene.json");
        try
        {
            string text = File.ReadAllText(file);
            string par = r.Strokes.ToString(CultureInfo.InvariantCulture);
            string changed;
            if (ParValue().IsMatch(text)) changed = ParValue().Replace(text, m => m.Groups[1].Value + par, 1);
            else if (ObjectsStart().IsMatch(text))
                changed = ObjectsStart().Replace(text, m => m.Value + $"\n    {{ \"name\": \"HoleInfo\", \"components\": [ {{ \"type\": \"HoleInfo\", \"par\": {par} }} ] }},", 1);
            else
            {
                errors.WriteLine($"tumbrix: {file}: no object list to put the par into");
                return false;
            }
            File.WriteAllText(file, changed);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"tumbrix: {file}: {e.Message}");
            return false;
        }
    }
}
