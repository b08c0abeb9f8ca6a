namespace Tumbrix.Desktop;

/// <summary>Parses the options and runs the game headless or in its window.</summary>
public static class CommandLine
{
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
        if (o.ExportSounds is not null) return ExportSounds(o.ExportSounds);
        if (o.Headless) return HeadlessRun.Run(o);
        return WindowEntry.Run(o);
    }
}
