using System.Globalization;
using Raylib_cs;
using Tumbrix.Desktop.Rendering;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Tumbrix.Desktop;

/// <summary>Times one window frame's parts, for the render benchmark.</summary>
public sealed class FrameTimings
{
    /// <summary>Frames left out at the start, while caches fill and the driver compiles.</summary>
    public int SkipFrames;
    public long Frames;
    /// <summary>Ticks in the engine's frame and in gathering what to draw: managed code only, no drawing calls.</summary>
    public long OurTicks;
    /// <summary>Ticks submitting the frame: our renderer and UI painter walking the scene, with the raylib calls they make.</summary>
    public long SubmitTicks;
    /// <summary>Ticks of whole frames, drawing and presenting included.</summary>
    public long TotalTicks;
    public int LastDrawCalls;
    /// <summary>Bytes the main thread allocated over the measured frames.</summary>
    public long AllocatedBytes;
    private long _allocStart = -1;

    public double OurMsPerFrame => Frames == 0 ? 0 : OurTicks * 1000.0 / Stopwatch.Frequency / Frames;
    public double TotalMsPerFrame => Frames == 0 ? 0 : TotalTicks * 1000.0 / Stopwatch.Frequency / Frames;
    public double SubmitMsPerFrame => Frames == 0 ? 0 : SubmitTicks * 1000.0 / Stopwatch.Frequency / Frames;

    public double BytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;

    internal void Sample(long ours, long submit, long total, int drawCalls)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (_allocStart < 0) _allocStart = now;
        else
        {
            Frames++;
            OurTicks += ours;
            SubmitTicks += submit;
            TotalTicks += total;
            AllocatedBytes = now - _allocStart;
        }
        LastDrawCalls = drawCalls;
    }
}

/// <summary>The game's native window: creation, the frame loop, its keys, screenshots and shutdown.</summary>
public static class WindowHost
{
    public const string Title = GameStartup.ProductName;

    /// <summary>Longest game time one frame may advance: a stall (a drag of the window, a breakpoint) does not become a leap.</summary>
    public const float MaxFrameTime = 1f / 10f;

    private const string PrefWidth = "window.width";
    private const string PrefHeight = "window.height";
    private const string PrefFullscreen = "window.fullscreen";

    /// <summary>F1 in the window: the debug panel opens or closes.</summary>
    public static event Action? DebugPanelToggleRequested;


    /// <summary>Window size when none is given or remembered: portrait, in logical pixels.</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Four samples a pixel; off makes the software renderer faster.</summary>
    public static bool Msaa { get; set; } = true;

    /// <summary>
    /// Opens the window and plays until it is closed, the game quits or <see cref="Options.Frames"/>
    /// run out. <paramref name="afterLoad"/> runs once the first scene is active (benchmarks add
    /// objects there).
    /// </summary>
    public static int Run(Options options, FrameTimings? timings = null, Action? afterLoad = null)
    {
        // Relative paths on the command line mean the caller's folder, whatever happens later.
        string? screenshot = options.Screenshot is { } s ? Path.GetFullPath(s) : null;
        string? record = options.Record is { } r ? Path.GetFullPath(r) : null;
        int frameLimit = options.Frames ?? (screenshot != null ? 10 : 0);
        bool testRun = frameLimit > 0;

        ScriptedInputSource? script = null;
        if (options.Script != null)
        {
            try { script = ScriptedInputSource.FromFile(options.Script); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                HostConsole.Error($"tumbrix: script {options.Script}: {e.Message}");
                return 2;
            }
        }
        if (options.Trace != null)
        {
            try { Trace.Open(options.Trace); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                HostConsole.Error($"tumbrix: trace {options.Trace}: {e.Message}");
                return 2;
            }
        }
        try
        {
            using var signals = CloseSignals.Listen();
            return RunWindow(options, script, screenshot, record, frameLimit, testRun, timings, afterLoad);
        }
        finally
        {
            Trace.Close();
        }
    }

    private static int RunWindow(Options options, ScriptedInputSource? script, string? screenshot, string? record,
        int frameLimit, bool testRun, FrameTimings? timings, Action? afterLoad)
    {
        var runtimeOptions = new RuntimeOptions
        {
            Headless = false,
            DataDir = options.DataDir,
            ContentRoot = options.Content is null ? null : Path.GetFullPath(options.Content),
            // A recorded or scripted play uses the headless seed so its replay meets the same numbers;
            // plain play gets a fresh shuffle each launch.
            Seed = options.Seed ?? (options.Record is not null || options.Script is not null ? 1 : Environment.TickCount),
            ScreenWidth = options.WindowWidth ?? DefaultWidth,
            ScreenHeight = options.WindowHeight ?? DefaultHeight,
            LogToConsole = true,
        };
        GameStartup.Prepare(runtimeOptions);
        // Before the runtime opens the log and the record: a game already running on these saves keeps them.
        string folder = Tumbrix.Engine.Platform.DataFolder.Resolve(runtimeOptions.DataDir, runtimeOptions.Product.FolderName);
        string lockPath = InstanceLock.PathIn(folder, runtimeOptions.Product.FolderName);
        using InstanceLock? ours = InstanceLock.TryTake(lockPath, out bool elsewhere);
        if (elsewhere) return ShowAlreadyRunning(runtimeOptions.Product.Name, folder, screenshot, frameLimit);
        // The sound card is opened before the runtime so its audio system starts on it.
        using var audio = RaylibAudioBackend.Start(options.Mute);
        runtimeOptions.Audio = audio.Ready ? audio : null;
        return RunWithRuntime(options, runtimeOptions, audio, script, screenshot, record, frameLimit, testRun, timings, afterLoad);
    }

    private static bool UsableSide(int pixels) => pixels >= 64 && pixels <= 16384;

    // A size remembered on a bigger screen would open the window past this one's edges, its title
    // bar out of reach: it is made smaller, the same shape, to fit, and said.
    private static void FitToScreen(ref int width, ref int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return;
        float k = MathF.Min(screenWidth * 0.9f / width, screenHeight * 0.9f / height);
        int w = Math.Max(180, (int)(width * k)), h = Math.Max(320, (int)(height * k));
        Debug.LogWarning($"{Path.Combine(Application.persistentDataPath, "prefs.json")}: the remembered window size {width}x{height} ({PrefWidth}, {PrefHeight}) is larger than this screen ({screenWidth}x{screenHeight}); opening at {w}x{h}");
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((screenWidth - w) / 2, (screenHeight - h) / 2);
        (width, height) = (w, h);
    }

    private static int RunWithRuntime(Options options, RuntimeOptions runtimeOptions, RaylibAudioBackend audio, ScriptedInputSource? script, string? screenshot, string? record,
        int frameLimit, bool testRun, FrameTimings? timings, Action? afterLoad)
    {
        using var runtime = new Runtime(runtimeOptions);
        // A bad request or a scene that is not there is said before a window opens; broken content
        // is shown in the window too, where a player who started the game from the desktop looks.
        int begun = GameStartup.Begin(runtime, options, out string scene);
        if (begun != 0 && begun != 5) return begun;

        int width = options.WindowWidth ?? Preferences.GetInt(PrefWidth, DefaultWidth, UsableSide, "a window side from 64 to 16384 pixels");
        int height = options.WindowHeight ?? Preferences.GetInt(PrefHeight, DefaultHeight, UsableSide, "a window side from 64 to 16384 pixels");
        if (!UsableSide(width) || !UsableSide(height))
        {
            Debug.LogWarning($"remembered window size {width}x{height} is not usable; opening at {DefaultWidth}x{DefaultHeight}");
            (width, height) = (DefaultWidth, DefaultHeight);
        }
        bool fullscreen = options.Fullscreen || (options.WindowWidth is null && !testRun && Preferences.GetInt(PrefFullscreen, 0, static v => v is 0 or 1, "0 or 1") == 1);

        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!testRun) flags |= ConfigFlags.VSyncHint;
        // Anti-aliasing is chosen as the window opens: a change of quality in play takes it at the next start.
        if (Msaa && Tumbrix.DisplayPrefs.quality == Tumbrix.GraphicsQuality.High) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib does not survive a window system that will not start, so ask the display first.
        using (var probe = new DisplayProbe())
        {
            if (!probe.CanOpen(out string why))
            {
                Debug.LogError($"no window could be opened: {why}; play needs a desktop session (or run --headless, or under xvfb-run)");
                return 2;
            }
            Raylib.InitWindow(width, height, Title);
        }
        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("no window could be opened (is there a display?)");
            return 2;
        }
        // Escape belongs to the game (it opens the settings); only closing the window ends the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        if (options.WindowWidth is null) FitToScreen(ref width, ref height);
        SetIcon();
        if (fullscreen) ToggleFullscreen(width, height);
        Screen.fullScreen = Raylib.IsWindowFullscreen();
        if (begun != 0)
        {
            int shown = ShowStartFailure(GameStartup.StartFailure, begun, screenshot, frameLimit);
            Raylib.CloseWindow();
            return shown;
        }

        InputScriptWriter? recorder = record != null ? InputScriptWriter.Open(record, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : null;
        using var mouse = new RaylibInputSource(recorder);
        runtime.InputSource = script != null ? new RecordingScript(script, recorder) : mouse;
        // Recorded and scripted plays step by the headless frame time, so a replay meets the same frames.
        bool fixedStep = testRun || recorder != null || script != null;
        // A play recorded from the mouse runs at the real pace even when its length is fixed.
        bool unpaced = testRun && !(recorder != null && script == null);

        string content = runtime.Host.ContentRoot;
        var models = new ModelLoader(content);
        runtime.Host.ModelLoader = models.Load;
        var renderer = new RaylibRenderer();
        var painter = new UiPainter(Path.Combine(content, "fonts", "DejaVuSans-Bold.ttf"));
        var effects = new EffectsRenderer();
        try
        {
            renderer.Load();
            effects.Load();
            renderer.Effects = effects;
            return Play(options, runtime, scene, audio, renderer, painter, effects, screenshot, frameLimit, unpaced, fixedStep, timings, afterLoad, ref width, ref height);
        }
        finally
        {
            // GL objects go while the context they belong to still exists.
            runtime.Host.ModelLoader = null;
            effects.Dispose();
            painter.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Exit code of a window that found another game playing on the same saves.</summary>
    public const int AlreadyRunningExit = 6;

    // A second window on the same saves says so and plays nothing: both would save over each other.
    private static int ShowAlreadyRunning(string product, string folder, string? screenshot, int frameLimit)
    {
        HostConsole.Error($"{product} is already running with the saves in {folder}; this window plays nothing, so that neither game saves over the other's progress");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        using (var probe = new DisplayProbe())
        {
            if (!probe.CanOpen(out _)) return AlreadyRunningExit;
            Raylib.InitWindow(DefaultWidth, DefaultHeight / 2, Title);
        }
        if (!Raylib.IsWindowReady()) return AlreadyRunningExit;
        try
        {
            return ShowMessage(product + " is already running",
                "Another window of the game is playing on the same saves. Go on there, or close it and start again; two at once would save over each other's progress. Close this window to quit.",
                folder, AlreadyRunningExit, screenshot, frameLimit);
        }
        finally { Raylib.CloseWindow(); }
    }

    // The game cannot start: the reason, on screen until the window is closed (or, for tests and
    // screenshots, for the frames asked), then the run ends with the start's exit code.
    private static int ShowStartFailure(string? problem, int exitCode, string? screenshot, int frameLimit) =>
        ShowMessage("Tumbrix cannot start", "The game's files are damaged. Reinstalling the game puts them right. Close this window to quit.",
            problem ?? "a content error", exitCode, screenshot, frameLimit);

    private static int ShowMessage(string heading, string advice, string detail, int exitCode, string? screenshot, int frameLimit)
    {
        Raylib.SetTargetFPS(30);
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !CloseSignals.Asked)
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            int size = Math.Clamp(w / 24, 12, 40);
            int margin = size;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
            int y = h / 6;
            Raylib.DrawText(heading, margin, y, size * 3 / 2, new Raylib_cs.Color(255, 196, 80, 255));
            y += size * 3;
            foreach (string line in Wrap(advice, w - 2 * margin, size)) { Raylib.DrawText(line, margin, y, size, Raylib_cs.Color.RayWhite); y += size * 5 / 4; }
            y += size;
            int small = Math.Max(10, size * 3 / 4);
            foreach (string line in Wrap(detail, w - 2 * margin, small)) { Raylib.DrawText(line, margin, y, small, Raylib_cs.Color.LightGray); y += small * 5 / 4; }
            frames++;
            bool done = frameLimit > 0 && frames >= frameLimit;
            if (done && screenshot != null && !SaveScreenshot(screenshot)) exitCode = 3;
            Raylib.EndDrawing();
            if (done) break;
        }
        return exitCode;
    }

    private static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(tried, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = tried;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static int Play(Options options, Runtime runtime, string scene, RaylibAudioBackend audio, RaylibRenderer renderer, UiPainter painter,
        EffectsRenderer effects, string? screenshot, int frameLimit, bool unpaced, bool fixedStep, FrameTimings? timings, Action? afterLoad,
        ref int width, ref int height)
    {
        var collector = new SceneCollector();
        var ui = new UiRenderer(painter);
        renderer.WorldOverlay = ui;
        var frame = new RenderFrame();

        Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // As the headless run does: the first scene is in place before the first frame, so a
        // recorded play and its replay see the same frames.
        int loaded = GameStartup.LoadFirstScene(runtime, scene);
        if (loaded != 0) return ShowStartFailure(GameStartup.StartFailure, loaded, screenshot, frameLimit);
        afterLoad?.Invoke();

        int exitCode = 0;
        int frames = 0;
        string? pendingShot = null;
        int appliedFps = int.MinValue;
        long last = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && !CloseSignals.Asked)
        {
            long start = Stopwatch.GetTimestamp();
            // The game may ask for full screen through Screen.fullScreen; the window follows.
            if (Screen.fullScreen != Raylib.IsWindowFullscreen()) ToggleFullscreen(ref width, ref height);
            int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
            Screen.SetSize(renderW, renderH);
            Screen.fullScreen = Raylib.IsWindowFullscreen();
            Screen.dpi = 96f * Raylib.GetWindowScaleDPI().X;
            Application.isFocused = Raylib.IsWindowFocused();
            int fps = unpaced ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            if (fps != appliedFps)
            {
                Raylib.SetTargetFPS(fps);
                appliedFps = fps;
            }

            float dt = fixedStep ? HeadlessHost.FrameTime : MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
            if (dt <= 0f) dt = HeadlessHost.FrameTime;
            runtime.Frame(dt);
            if (runtime.QuitRequested) break;
            HandleWindowKeys(ref width, ref height);
            frame.Clear();
            collector.Collect(frame);
            effects.Collect(runtime);
            long ours = Stopwatch.GetTimestamp() - start;

            audio.Update();
            renderer.Time += dt;
            Raylib.BeginDrawing();
            long submitStart = Stopwatch.GetTimestamp();
            renderer.LowQuality = Tumbrix.DisplayPrefs.quality == Tumbrix.GraphicsQuality.Low;
            ui.SetScreen(renderH, Raylib.GetWindowScaleDPI());
            // World-space UI is drawn inside, into the main camera's view; the overlays go over it all.
            renderer.Draw(frame);
            ui.DrawScreen();
            long submit = Stopwatch.GetTimestamp() - submitStart;
            frames++;
            bool done = frameLimit > 0 && frames >= frameLimit;
            if (done && screenshot != null && !SaveScreenshot(screenshot)) exitCode = 3;
            if (pendingShot != null)
            {
                if (SaveScreenshot(pendingShot)) Debug.Log($"screenshot saved to {pendingShot}");
                pendingShot = null;
            }
            Raylib.EndDrawing();
            if (Input.GetKeyDown(KeyCode.F12)) pendingShot = SaveF12Screenshot();

            long now = Stopwatch.GetTimestamp();
            if (timings != null && frames > timings.SkipFrames) timings.Sample(ours, submit, now - last, renderer.DrawCalls);
            last = now;
            if (done) break;
        }

        // Runs of a set length (tests, screenshots) leave the player's window settings alone.
        bool session = frameLimit == 0;
        if (!Raylib.IsWindowFullscreen() && session && options.WindowWidth is null)
        {
            Preferences.SetInt(PrefWidth, Raylib.GetScreenWidth());
            Preferences.SetInt(PrefHeight, Raylib.GetScreenHeight());
        }
        if (session && !options.Fullscreen) Preferences.SetInt(PrefFullscreen, Raylib.IsWindowFullscreen() ? 1 : 0);
        runtime.Quit();
        RunEnd.WriteEnd(runtime, options.DumpObjects);
        return exitCode;
    }

    /// <summary>A ball on a green for the title bar and task bar, drawn here so no picture file is needed.</summary>
    private static void SetIcon()
    {
        Raylib_cs.Image icon = Raylib.GenImageColor(64, 64, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref icon, 32, 32, 31, new Raylib_cs.Color(88, 168, 62, 255));
        Raylib.ImageDrawCircle(ref icon, 36, 36, 15, new Raylib_cs.Color(40, 90, 30, 255));
        Raylib.ImageDrawCircle(ref icon, 32, 32, 15, new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    // The window's own keys are read from the frame's input, like the game's: a tap shorter than a
    // frame still counts (raylib's own "pressed" sees only what is down when it looks).
    private static void HandleWindowKeys(ref int windowedWidth, ref int windowedHeight)
    {
        if (Input.GetKeyDown(KeyCode.F11))
        {
            ToggleFullscreen(ref windowedWidth, ref windowedHeight);
            Screen.fullScreen = Raylib.IsWindowFullscreen();
        }
        if (Input.GetKeyDown(KeyCode.F1))
        {
            DebugPanel.current.Toggle();
            DebugPanelToggleRequested?.Invoke();
        }
    }

    /// <summary>Full screen at the monitor's own size; back to the window's last size when leaving it.</summary>
    private static void ToggleFullscreen(ref int windowedWidth, ref int windowedHeight)
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
        }
        ToggleFullscreen(windowedWidth, windowedHeight);
    }

    private static void ToggleFullscreen(int windowedWidth, int windowedHeight)
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            return;
        }
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    /// <summary>
    /// raylib itself answers F12 by writing screenshotNNN.png into the working folder; ours goes to
    /// the data folder under a dated name, and theirs is moved over it so one press gives one file.
    /// Where raylib wrote none, returns the path for the window to capture the next frame into.
    /// </summary>
    private static string? SaveF12Screenshot()
    {
        string dir = Application.persistentDataPath;
#pragma warning disable RS0030 // the player reads the file name: their own clock, not UTC
        string name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
#pragma warning restore RS0030
        string target = Path.Combine(dir, name);
        // Two presses within a second each keep their picture.
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = Path.Combine(dir, name[..^4] + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        try
        {
            Directory.CreateDirectory(dir);
            string cwd = Directory.GetCurrentDirectory();
            string? newest = null;
            DateTime newestTime = DateTime.MinValue;
            foreach (string f in Directory.EnumerateFiles(cwd, "screenshot???.png"))
            {
                DateTime t = File.GetLastWriteTimeUtc(f);
                if (t > newestTime) { newestTime = t; newest = f; }
            }
            if (newest != null && DateTime.UtcNow - newestTime < TimeSpan.FromSeconds(5))
            {
                File.Move(newest, target, overwrite: true);
                Debug.Log($"screenshot saved to {target}");
                return null;
            }
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"screenshot could not be saved to {target}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads back what was drawn this frame (before the buffers swap) into a PNG.</summary>
    internal static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"screenshot folder for {path} could not be made: {e.Message}");
            return false;
        }
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) Debug.LogError($"screenshot could not be written to {path}");
        return ok;
    }

    /// <summary>A script played in the window, passed on to the recorder as if it came from the mouse.</summary>
    private sealed class RecordingScript(ScriptedInputSource script, InputScriptWriter? recorder) : IInputSource
    {
        public void Poll(InputSnapshot snapshot, int frame)
        {
            script.Poll(snapshot, frame);
            recorder?.Frame(frame, snapshot);
        }
    }
}
