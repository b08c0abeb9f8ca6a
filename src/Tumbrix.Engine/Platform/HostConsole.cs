namespace Tumbrix.Engine;

/// <summary>
/// The console, for hosts only (the command line, the headless run, the window): what a player or
/// a script running the game must read there. Game code logs with <see cref="Debug"/> instead.
/// A console that cannot be written (a closed pipe) is ignored.
/// </summary>
public static class HostConsole
{
    public static void Out(string line) => LogSink.ToConsole(line, error: false);

    public static void Error(string line) => LogSink.ToConsole(line, error: true);

#pragma warning disable RS0030 // the hosts' own streams, for commands that talk over them
    /// <summary>Standard input, for a command that reads requests from it.</summary>
    public static TextReader Input => Console.In;

    /// <summary>Standard output as a writer, for a command that writes its own report.</summary>
    public static TextWriter Output => Console.Out;

    /// <summary>Standard error as a writer.</summary>
    public static TextWriter ErrorOutput => Console.Error;
#pragma warning restore RS0030
}
