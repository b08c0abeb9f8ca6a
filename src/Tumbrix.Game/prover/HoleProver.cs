using System.Diagnostics;

namespace Tumbrix;

/// <summary>What proving a hole came to.</summary>
public sealed class ProveResult
{
    public required int Level;
    public required string Scene;
    /// <summary>The winning play, or null when none was found within the budget.</summary>
    public PlayResult? Win;
    public Shot[] Shots = [];
    public int Plays;
    /// <summary>With a window measured: how many of the shots around the winning last stroke win too, of <see cref="HoleProver.WindowShots"/>.</summary>
    public int? Window;
    public TimeSpan Elapsed;
    public string? Error;

    public bool Solved => Win is not null;
    public int Strokes => Win?.Drags.Count ?? 0;

    /// <summary>The line the prover ends with: "prove: HOLE N strokes" or "prove: HOLE not solved".</summary>
    public string Line => Solved ? $"prove: {Scene} {Strokes} {(Strokes == 1 ? "stroke" : "strokes")}" : $"prove: {Scene} not solved";

    /// <summary>The winning play as an input script for <c>--level N --script FILE</c>.</summary>
    public string Script => Win is null ? "" : HolePlay.Script(Win.Drags, Win.Frames);
}

/// <summary>
/// Searches strokes for a win: every direction at a spread of powers from where the ball lies,
/// refined around the shots that came closest, then the same from the most promising distinct
/// resting places, one stroke deeper at a time. Each play starts the hole afresh (the game is
/// deterministic, so a stroke list always plays out the same); plays run in parallel on the
/// player's workers. The first depth with a win gives the stroke count.
/// </summary>
public sealed class HoleProver
{
    public const int MaxStrokes = 5;
    // Directions around the circle, and pull lengths (screen widths) from a tap to beyond full power.
    const int Directions = 32;
    static readonly float[] s_lengths = [0.07f, 0.1f, 0.14f, 0.19f, 0.25f, 0.31f, 0.37f];
    // Resting places carried to the next depth, the shots refined at each, and how often.
    const int Beam = 8;
    const int Nearest = 3;
    const int RefineSeeds = 5;
    const int RefineRounds = 3;
    const float CellSize = 0.75f;

    readonly IHolePlayer _player;

    public HoleProver(IHolePlayer player) => _player = player;

    // Frames after a release at which a ball that takes strokes in flight is struck again.
    static readonly int[] s_waits = [12, 24, 36];

    sealed record Tried(Shot[] Shots, PlayResult Result, bool InFlight = false);

    public async Task<ProveResult> ProveAsync(int level, string scene, TimeSpan budget, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var result = new ProveResult { Level = level, Scene = scene };
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(budget);
        CancellationToken token = timeout.Token;
        try
        {
            List<Tried> frontier = [new Tried([], new PlayResult { Outcome = PlayOutcome.Resting })];
            for (int depth = 1; depth <= MaxStrokes && frontier.Count > 0; depth++)
            {
                var resting = new List<Tried>();
                var flying = new List<Tried>();
                foreach (Tried from in frontier)
                {
                    var tried = new List<Tried>();
                    Tried? win = await TryAll(level, from.Shots, Grid(from.InFlight), tried, result, token).ConfigureAwait(false);
                    float angleStep = 360f / Directions, lengthStep = 0.05f;
                    for (int round = 0; win is null && round < RefineRounds; round++)
                    {
                        angleStep *= 0.5f;
                        lengthStep *= 0.5f;
                        var around = new List<Shot>();
                        foreach (Tried seed in Closest(tried, RefineSeeds))
                        {
                            Shot s = seed.Shots[^1];
                            for (int da = -1; da <= 1; da++)
                                for (int dl = -1; dl <= 1; dl++)
                                    if (da != 0 || dl != 0)
                                        around.Add(new Shot(s.Angle + da * angleStep, Math.Clamp(s.Length + dl * lengthStep, 0.06f, 0.4f), s.Wait));
                        }
                        win = await TryAll(level, from.Shots, around, tried, result, token).ConfigureAwait(false);
                    }
                    if (win is not null)
                    {
                        result.Win = win.Result;
                        result.Shots = win.Shots;
                        return result;
                    }
                    resting.AddRange(tried.Where(t => t.Result.Outcome == PlayOutcome.Resting));
                    flying.AddRange(tried.Where(t => t.Result.StrokesInFlight && t.Result.Outcome != PlayOutcome.Stuck));
                    if (tried.Find(t => t.Result.Error is not null) is { } broken && tried.TrueForAll(t => t.Result.Error is not null))
                    {
                        result.Error = broken.Result.Error;
                        return result;
                    }
                }
                frontier = Spread(resting);
                // A ball that can be struck again in flight is also followed from its most promising flights.
                frontier.AddRange(flying.OrderBy(t => t.Result.ClosestApproach).Take(Nearest).Select(t => t with { InFlight = true }));
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The budget ran out: not solved.
        }
        finally
        {
            result.Elapsed = clock.Elapsed;
        }
        return result;
    }

    // The winning window: the last stroke moved by up to two steps of 2.8125 degrees (a quarter of
    // the search's direction step) and of 1.25 % of the screen width in pull, the earlier strokes kept.
    public const int WindowShots = 24;
    const float WindowAngle = 360f / Directions / 4, WindowLength = 0.0125f;

    /// <summary>How many of the <see cref="WindowShots"/> shots around the winning last stroke also win: a wide window is an easy hole, 0 a shot that must be exact.</summary>
    public async Task<int> MeasureWindow(int level, Shot[] shots, CancellationToken token = default)
    {
        if (shots.Length == 0) return 0;
        Shot last = shots[^1];
        var plays = new List<Task<PlayResult>>();
        for (int da = -2; da <= 2; da++)
            for (int dl = -2; dl <= 2; dl++)
                if (da != 0 || dl != 0)
                    plays.Add(_player.PlayAsync(level, [.. shots[..^1], new Shot(last.Angle + da * WindowAngle, Math.Clamp(last.Length + dl * WindowLength, 0.06f, 0.4f), last.Wait)], token));
        int wins = 0;
        foreach (Task<PlayResult> play in plays)
            if ((await play.ConfigureAwait(false)).Outcome == PlayOutcome.Won) wins++;
        return wins;
    }

    static IEnumerable<Shot> Grid(bool inFlight)
    {
        int[] waits = inFlight ? s_waits : [-1];
        foreach (int wait in waits)
            foreach (float length in s_lengths)
                for (int d = 0; d < Directions; d++)
                    yield return new Shot(d * 360f / Directions, length, wait);
    }

    // Plays every shot after the prefix, all at once on the player's workers; the first win found
    // in the order given stops the rest.
    async Task<Tried?> TryAll(int level, Shot[] prefix, IEnumerable<Shot> shots, List<Tried> tried, ProveResult stats, CancellationToken token)
    {
        using var found = CancellationTokenSource.CreateLinkedTokenSource(token);
        var plays = new List<(Shot[] shots, Task<PlayResult> play)>();
        foreach (Shot s in shots)
        {
            Shot[] all = [.. prefix, s];
            plays.Add((all, PlayOrSkip(level, all, found)));
        }
        Tried? win = null;
        foreach ((Shot[] all, Task<PlayResult> play) in plays)
        {
            PlayResult? r;
            try { r = await play.ConfigureAwait(false); }
            catch (OperationCanceledException) { r = null; }
            if (r is null) continue;
            stats.Plays++;
            var t = new Tried(all, r);
            tried.Add(t);
            if (r.Outcome == PlayOutcome.Won && win is null) win = t;
        }
        if (win is null) token.ThrowIfCancellationRequested();
        return win;
    }

    async Task<PlayResult> PlayOrSkip(int level, Shot[] shots, CancellationTokenSource found)
    {
        PlayResult r = await _player.PlayAsync(level, shots, found.Token).ConfigureAwait(false);
        if (r.Outcome == PlayOutcome.Won) await found.CancelAsync().ConfigureAwait(false);
        return r;
    }

    // The resting places to go on from: the nearest to a goal first (a straight way is the likely
    // one), then the ones farthest from every place chosen so far (the way may lead round a wall).
    static List<Tried> Spread(List<Tried> resting)
    {
        List<Tried> all = Distinct(resting, int.MaxValue);
        List<Tried> chosen = all.Take(Nearest).ToList();
        var rest = all.Skip(Nearest).ToList();
        while (chosen.Count < Beam && rest.Count > 0)
        {
            Tried far = rest.MaxBy(t => chosen.Count == 0 ? 0f : chosen.Min(c => Vector3.Distance(c.Result.Ball, t.Result.Ball)))!;
            chosen.Add(far);
            rest.Remove(far);
        }
        return chosen;
    }

    static IEnumerable<Tried> Closest(List<Tried> tried, int count) =>
        Distinct(tried.Where(t => t.Result.Outcome == PlayOutcome.Resting).ToList(), count);

    // The plays that came closest to a goal, one per resting place.
    static List<Tried> Distinct(List<Tried> plays, int count)
    {
        var cells = new HashSet<(int, int, int)>();
        var chosen = new List<Tried>();
        foreach (Tried t in plays.OrderBy(t => t.Result.GoalDistance).ThenBy(t => t.Shots.Length))
        {
            Vector3 b = t.Result.Ball;
            if (!cells.Add(((int)MathF.Floor(b.x / CellSize), (int)MathF.Floor(b.y / CellSize), (int)MathF.Floor(b.z / CellSize)))) continue;
            chosen.Add(t);
            if (chosen.Count == count) break;
        }
        return chosen;
    }
}
