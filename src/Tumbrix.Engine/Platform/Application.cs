namespace Tumbrix.Engine;

public static class Application
{
    /// <summary>Raised once when the game ends, after every behaviour's OnApplicationQuit.</summary>
    public static event Action? quitting;

    public static string persistentDataPath => Runtime.Current?.DataPath ?? Platform.DataFolder.Resolve(null);
    public static bool isPlaying => Runtime.Current is not null;
    public static bool isHeadless => Runtime.Current?.Options.Headless ?? true;
    public static bool isMobilePlatform => false;
    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public static string productName => ProductIdentity.Current.Name;
    public static string identifier => ProductIdentity.Current.Identifier;

    /// <summary>The frame rate the window aims at; -1 leaves it to the display.</summary>
    public static int targetFrameRate
    {
        get => Runtime.Current?.TargetFrameRate ?? -1;
        set { if (Runtime.Current is { } rt) rt.TargetFrameRate = value; }
    }

    /// <summary>Whether the game's window has the focus. The window host reports it each frame; a
    /// headless run stays focused unless a test sets it.</summary>
    public static bool isFocused
    {
        get => Runtime.Current?.Focused ?? true;
        set { if (Runtime.Current is { } rt) rt.Focused = value; }
    }

    /// <summary>Runs every behaviour's OnApplicationQuit at the end of this frame, then ends the loop.</summary>
    public static void Quit() => Runtime.Current?.RequestQuit();

    internal static void RaiseQuitting()
    {
        try { quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void ResetStatics() => quitting = null;
}

public static class Screen
{
    public static int width => Runtime.Current?.ScreenWidth ?? 1080;
    public static int height => Runtime.Current?.ScreenHeight ?? 1920;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }

    /// <summary>The host reports a new window size.</summary>
    public static void SetSize(int w, int h)
    {
        if (Runtime.Current is { } rt)
        {
            rt.ScreenWidth = Math.Max(1, w);
            rt.ScreenHeight = Math.Max(1, h);
        }
    }
}

/// <summary>This installation's identifier: generated once, kept in the data folder.</summary>
public static class Device
{
    private static (string dir, string id)? s_cached;

    public static string uniqueIdentifier
    {
        get
        {
            string dir = Application.persistentDataPath;
            if (s_cached is { } c && c.dir == dir) return c.id;
            string id = Read(dir);
            s_cached = (dir, id);
            return id;
        }
    }

    private static string Read(string dir)
    {
        {
            string file = Path.Combine(dir, "device-id");
            try
            {
                string? stored = Platform.RegularFile.TryReadText(file, 4096, out string failure);
                if (stored is not null || failure.Length > 0)
                {
                    string id = stored?.Trim() ?? "";
                    if (id.Length == 32 && id.All(Uri.IsHexDigit)) return id;
                    Debug.LogError($"{file}: the stored device identifier is damaged{(failure.Length > 0 ? " (" + failure + ")" : "")}; making a new one");
                }
                string fresh = Guid.NewGuid().ToString("N");
                Platform.AtomicFile.WriteAllText(file, fresh);
                return fresh;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"{file}: device identifier cannot be stored: {e.Message}");
                return "00000000000000000000000000000000";
            }
        }
    }
}
