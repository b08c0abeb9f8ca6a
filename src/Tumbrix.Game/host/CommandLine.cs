/*
 * Turns a command line into one action and returns its exit code. A line that does not parse ends
 * with 2 before anything runs. After that the first request that matches wins, in the order help,
 * sound export, prover worker, prove, headless, window, so the order of the tests settles what
 * happens when several are given. The host passes the window in as a delegate.
 */
namespace Tumbrix;

/// <summary>Parses the options and runs the game headless or in the window its host brings.</summary>
public static class CommandLine
{
    private static int ExportSounds(string dir)
    {
        try
        {
            foreach (string f in SoundLibrary.Export(dir)) HostConsole.Out(f);
            return 0;
        }
        catch (IOException e)
        {
            HostConsole.Error("tumbrix: " + e.Message);
            return 1;
        }
    }

    private static int Prove(Options o)
    {
        // Options left null get their defaults here; `Parse` keeps them null so that it can tell
        // whether they were given without --prove.
        var settings = new ProveCommand.Settings
        {
            Hole = o.Prove!,
            BudgetSeconds = o.Budget ?? 120,
            Out = o.Out,
            ContentRoot = o.Content is null ? null : Path.GetFullPath(o.Content),
            WritePar = o.WritePar,
            Window = o.Window,
            Workers = o.Workers ?? Environment.ProcessorCount,
            WorkerCommand = ProveCommand.ThisExecutable(),
        };
        // Blocks until the prover finishes, because `Run` is synchronous and must return the exit
        // code.
        return ProveCommand.RunAsync(settings, HostConsole.Output, HostConsole.ErrorOutput).GetAwaiter().GetResult();
    }

    /// <summary>Runs the command line; <paramref name="window"/> plays in a window (null where the host has none).</summary>
    public static int Run(string[] args, Func<Options, int>? window = null)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (FormatException e)
        {
            HostConsole.Error("tumbrix: " + e.Message);
            HostConsole.Error("try 'tumbrix --help'");
            return 2;
        }
        if (o.Help)
        {
            HostConsole.Out(Options.Usage);
            return 0;
        }
        if (o.ExportSounds is not null) return ExportSounds(o.ExportSounds);
        // With both --prove-worker and --prove given, the process acts as a worker.
        if (o.ProveWorker) return ProverWorker.Run(HostConsole.Input, HostConsole.Output, o.Content);
        if (o.Prove is not null) return Prove(o);
        if (o.Headless) return HeadlessRun.Run(o);
        if (window is null)
        {
            HostConsole.Error("tumbrix: this build has no window; run with --headless");
            return 2;
        }
        return window(o);
    }
}
