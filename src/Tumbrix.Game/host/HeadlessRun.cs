namespace Tumbrix;

/// <summary>The game without a window: for tests, bug reports, replays and benchmarks.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 600;

    public static int Run(Options o)
    {
        ArgumentNullException.ThrowIfNull(o);
        ScriptedInputSource? script = null;
        if (o.Script is not null)
        {
            try { script = ScriptedInputSource.FromFile(o.Script); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                HostConsole.Error($"tumbrix: script {o.Script}: {e.Message}");
                return 2;
            }
        }
        if (o.Trace is not null)
        {
            try { Trace.Open(o.Trace); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                HostConsole.Error($"tumbrix: trace {o.Trace}: {e.Message}");
                return 2;
            }
        }
        try
        {
            var options = new RuntimeOptions
            {
                ScreenWidth = o.ScreenWidth,
                ScreenHeight = o.ScreenHeight,
                DataDir = o.DataDir,
                ContentRoot = o.Content is null ? null : Path.GetFullPath(o.Content),
                Seed = o.Seed ?? 1,
                Input = script,
                LogToConsole = true,
            };
            GameStartup.Prepare(options);
            using var host = new HeadlessHost(options);
            int code = GameStartup.Begin(host.Runtime, o, out string scene);
            if (code == 0) code = GameStartup.LoadFirstScene(host.Runtime, scene);
            if (code != 0) return code;
            int frames = o.Frames ?? Math.Max(DefaultFrames, (script?.LastFrame ?? 0) + 300);
            host.Step(frames);
            // The run ends as a closed window does: every behaviour gets its quit call. The end
            // line comes after it, so that it stays the trace's last (the window does the same).
            host.Runtime.Quit();
            RunEnd.WriteEnd(host.Runtime, o.DumpObjects);
            return RunEnd.ExitCode(host.Runtime);
        }
        finally
        {
            Trace.Close();
        }
    }
}
