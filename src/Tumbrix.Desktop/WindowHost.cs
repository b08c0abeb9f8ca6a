using Raylib_cs;
using Tumbrix.Desktop.Rendering;

namespace Tumbrix.Desktop;

/// <summary>What the window shows and advances, one frame at a time.</summary>
internal interface IWindowScene
{
    /// <summary>Advances the world by one frame; <paramref name="width"/> × <paramref name="height"/> is the drawable size in physical pixels.</summary>
    void Step(int width, int height);
    void Collect(RenderFrame frame);
    void DrawUi(UiPainter painter, int width, int height);
}

/// <summary>The game's native window: creation, the frame loop, screenshots and shutdown.</summary>
public static class WindowHost
{
    public const string Title = "Tumbrix";

    /// <summary>Entry for a windowed run; returns the process exit code.</summary>
    public static int RunWindowed(string[] args)
    {
        WindowOptions options = WindowOptions.Parse(args);
        foreach (string e in options.Errors) Console.Error.WriteLine($"[window] {e}");
        return Run(options, new PrototypeScene());
    }

    internal static int Run(WindowOptions options, IWindowScene scene)
    {
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width ?? WindowOptions.DefaultWidth, options.Height ?? WindowOptions.DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("[window] no window could be opened (is there a display?)");
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);

        string fontPath = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf");
        using var renderer = new RaylibRenderer();
        using var painter = new UiPainter(fontPath);
        renderer.Load();
        var frame = new RenderFrame();
        int exitCode = 0;
        int frameIndex = 0;
        while (!Raylib.WindowShouldClose())
        {
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            scene.Step(width, height);
            frame.Clear();
            scene.Collect(frame);
            renderer.Time += Raylib.GetFrameTime();

            Raylib.BeginDrawing();
            renderer.Draw(frame, width, height);
            System.Numerics.Vector2 dpi = Raylib.GetWindowScaleDPI();
            painter.Begin(dpi.X, dpi.Y);
            scene.DrawUi(painter, width, height);
            painter.End();
            frameIndex++;
            bool last = options.Frames > 0 && frameIndex >= options.Frames;
            if (last && options.ScreenshotFile != null && !SaveScreenshot(options.ScreenshotFile)) exitCode = 3;
            Raylib.EndDrawing();
            if (last) break;
        }
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>Reads back what was drawn this frame (before the buffers swap) into a PNG.</summary>
    internal static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[window] screenshot folder for {path} could not be made: {e.Message}");
            return false;
        }
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"[window] screenshot could not be written to {path}");
        return ok;
    }
}
