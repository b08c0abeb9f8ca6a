using System.Diagnostics;
using Raylib_cs;

namespace Tumbrix.Desktop.Tests;

/// <summary>A test that needs the virtual X server; skipped, not failed, where it is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRun.XvfbRun is null) Skip = "xvfb-run is not installed";
    }

    /// <summary>Also needs xdotool, to move the mouse and press keys in the virtual X server.</summary>
    public bool RealInput
    {
        get => false;
        init
        {
            if (value && Skip is null && WindowRun.Xdotool is null) Skip = "xdotool is not installed";
        }
    }
}

/// <summary>A theory that needs the virtual X server; skipped, not failed, where it is not installed.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowRun.XvfbRun is null) Skip = "xvfb-run is not installed";
    }
}

/// <summary>Starts the real executable in a virtual X server and reads back its screenshot.</summary>
internal static class WindowRun
{
    public static readonly string? XvfbRun = FindOnPath("xvfb-run");
    public static readonly string? Xdotool = FindOnPath("xdotool");

    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The executable as its own project built it, beside its content and native libraries.</summary>
    public static string ExecutableDll()
    {
        string own = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(own);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tumbrix.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Same configuration and framework as this test: .../bin/<Configuration>/<tfm>/
        string tfm = new DirectoryInfo(own).Name;
        string config = new DirectoryInfo(own).Parent!.Name;
        string dll = Path.Combine(dir!.FullName, "src", "Tumbrix.Desktop", "bin", config, tfm, "tumbrix.dll");
        Assert.True(File.Exists(dll), $"the executable was not built at {dll}");
        return dll;
    }

    /// <summary>Runs the executable; a second try if no window could be opened (two virtual X servers racing for a display number).</summary>
    public static (int ExitCode, string Output) Run(params string[] args) => RunDll(ExecutableDll(), args);

    /// <summary>
    /// A copy of the built game in <paramref name="dir"/> with extra files in its content folder
    /// (paths relative to it), for pictures the shipped scenes cannot show.
    /// </summary>
    public static string CopyWithContent(string dir, params (string Path, string Text)[] files)
    {
        string from = Path.GetDirectoryName(ExecutableDll())!;
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(dir, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        foreach ((string path, string text) in files)
        {
            string to = Path.Combine(dir, "content", path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllText(to, text);
        }
        return Path.Combine(dir, "tumbrix.dll");
    }

    public static (int ExitCode, string Output) RunDll(string dll, params string[] args) => RunDll(dll, null, args);

    public static (int ExitCode, string Output) RunDll(string dll, IDictionary<string, string>? env, params string[] args)
    {
        (int code, string output) = RunOnce(dll, env, args);
        if (code == 2 && output.Contains("no window could be opened", StringComparison.Ordinal)) (code, output) = RunOnce(dll, env, args);
        return (code, output);
    }

    /// <summary>
    /// Runs the game in the virtual X server together with <paramref name="driver"/>, a shell
    /// script given the display in $DISPLAY (it waits for the window itself), for real input.
    /// </summary>
    public static (int ExitCode, string Output) RunDriven(string driver, params string[] args) => RunDrivenIn(null, driver, args);

    /// <summary>As <see cref="RunDriven(string, string[])"/>, in the working folder <paramref name="cwd"/>.</summary>
    public static (int ExitCode, string Output) RunDrivenIn(string? cwd, string driver, params string[] args)
    {
        string script = "\"$@\" & game=$!\n" + driver + "\nwait $game\n";
        var all = new List<string> { "sh", "-c", script, "sh", "dotnet", ExecutableDll() };
        all.AddRange(args);
        return RunXvfb(all, null, cwd);
    }

    private static (int ExitCode, string Output) RunOnce(string dll, IDictionary<string, string>? env, string[] args)
    {
        var all = new List<string> { "dotnet", dll };
        all.AddRange(args);
        return RunXvfb(all, env);
    }

    private static (int ExitCode, string Output) RunXvfb(List<string> command, IDictionary<string, string>? env = null, string? cwd = null)
    {
        var psi = new ProcessStartInfo(XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cwd != null) psi.WorkingDirectory = cwd;
        // An auth file of our own: left to make its own temporary folder, the wrapper now and then failed to
        // remove it after the game and exited 5 in place of the game's exit code.
        string auth = Path.Combine(Path.GetTempPath(), "tumbrix-xauth-" + Guid.NewGuid().ToString("N"));
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add(auth);
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add("-s");
        psi.ArgumentList.Add("-screen 0 1280x1024x24");
        foreach (string a in command) psi.ArgumentList.Add(a);
        if (env != null)
        {
            foreach (KeyValuePair<string, string> kv in env) psi.Environment[kv.Key] = kv.Value;
        }
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        // Waiting on the process, not its output: a driver left behind can hold the output open.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not end within two minutes");
        }
        p.WaitForExit();
        try { File.Delete(auth); } catch (IOException) { }
        return (p.ExitCode, (output.Wait(5000) ? output.Result : "") + (err.Wait(5000) ? err.Result : ""));
    }
}

/// <summary>A screenshot's pixels (top-left origin, as the file stores them).</summary>
internal sealed class Picture
{
    public readonly int Width;
    public readonly int Height;
    private readonly Raylib_cs.Color[] _pixels;

    public unsafe Picture(string path)
    {
        Raylib_cs.Image image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} could not be read as an image");
        Width = image.Width;
        Height = image.Height;
        _pixels = new Raylib_cs.Color[Width * Height];
        Raylib_cs.Color* colors = Raylib.LoadImageColors(image);
        for (int i = 0; i < _pixels.Length; i++) _pixels[i] = colors[i];
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
    }

    public Raylib_cs.Color At(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel at a screen point in the engine's convention (pixels from the bottom-left).</summary>
    public Raylib_cs.Color AtScreen(float x, float yFromBottom) => At((int)x, Height - 1 - (int)yFromBottom);

    public int Count(int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (match(_pixels[y * Width + x])) n++;
        return n;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        foreach (Raylib_cs.Color c in _pixels) set.Add(c.R << 16 | c.G << 8 | c.B);
        return set.Count;
    }
}
