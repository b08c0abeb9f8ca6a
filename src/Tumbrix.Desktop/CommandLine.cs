/*
 * Turns the arguments into one run mode and returns its exit code. Run parses first, answers bad
 * options with 2 and help with 0, then takes the first mode that applies, with the window as the
 * fallback.
 */
namespace Tumbrix.Desktop;

/// <summary>Parses the options and runs the game headless or in its window.</summary>
public static class CommandLine
{
    /// <summary>
    /// Prints each exported name; only an IOException becomes a message and exit code 1.
    /// </summary>
    private static int ExportSounds(string dir)
    {
        try
        {
            foreach (string f in SoundLibrary.Export(dir)) Console.WriteLine(f);
            return 0;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("tumbrix: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Unset options fall back to 120 seconds and one worker per processor.
    /// </summary>
    private static int Prove(Options o)
    {
        var settings = new ProveCommand.Settings
        {
            Hole = o.Prove!,
            BudgetSeconds = o.Budget ?? 120,
            Out = o.Out,
            ContentRoot = o.Content is null ? null : Path.GetFullPath(o.Content),
            WritePar = o.WritePar,
            Workers = o.Workers ?? Environment.ProcessorCount,
            WorkerCommand = ProveCommand.ThisExecutable(typeof(CommandLine).Assembly.Location),
        };
        // Blocks until the proof ends; an exception surfaces as itself, not wrapped in an
        // AggregateException.
        return ProveCommand.RunAsync(settings, Console.Out, Console.Error).GetAwaiter().GetResult();
    }

    public static int Run(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine("tumbrix: " + e.Message);
            Console.Error.WriteLine("try 'tumbrix --help'");
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        // Order decides when several modes are set: exporting beats proving, and both beat
        // headless.
        if (o.ExportSounds is not null) return ExportSounds(o.ExportSounds);
        if (o.ProveWorker) return ProverWorker.Run(Console.In, Console.Out, o.Content);
        if (o.Prove is not null) return Prove(o);
        if (o.Headless) return HeadlessRun.Run(o);
        return WindowEntry.Run(o);
    }
}
