namespace Tumbrix;

/// <summary>How much the renderer does: Low draws without anti-aliasing and with a smaller, hard-edged shadow map.</summary>
public enum GraphicsQuality { Low = 0, High = 1 }

/// <summary>
/// The display and accessibility choices: graphics quality, UI size, the colour-blind palette and
/// reduced motion. Kept in prefs.json with the other preferences; a value there that means nothing
/// is said in the log and the backup's value stands, or the default when the backup has none. Setting one applies it at once (the window reads
/// <see cref="quality"/> for its anti-aliasing when it opens).
/// </summary>
public static class DisplayPrefs
{
    public const string KeyQuality = "display.quality";
    public const string KeyUiScale = "display.uiScale";
    public const string KeyColourBlind = "display.colourBlind";
    public const string KeyReducedMotion = "display.reducedMotion";

    /// <summary>The UI sizes offered: small, normal, large. Large still fits every popup in a portrait window.</summary>
    public static readonly float[] UiScales = [0.9f, 1f, 1.15f];

    public static GraphicsQuality quality = GraphicsQuality.High;
    public static float uiScale = 1f;

    static DisplayPrefs() => GameProcess.RestoreEachRun(typeof(DisplayPrefs));

    public static bool colourBlind => GamePalette.colourBlind;
    public static bool reducedMotion => MotionPrefs.reduced;

    [OnGameStart]
    static void Load(Runtime runtime)
    {
        quality = Read(KeyQuality, "high", static v => v is "high" or "low", "high or low") == "low" ? GraphicsQuality.Low : GraphicsQuality.High;
        string scale = Read(KeyUiScale, "1", static v => Array.Exists(UiScales, s => Format(s) == v), "one of 0.9, 1 and 1.15");
        uiScale = Array.Find(UiScales, s => Format(s) == scale) is float found && found > 0f ? found : 1f;
        GamePalette.colourBlind = ReadBool(KeyColourBlind);
        MotionPrefs.reduced = ReadBool(KeyReducedMotion);
        Canvas.uiScale = uiScale;
    }

    public static void SetQuality(GraphicsQuality q)
    {
        quality = q;
        Preferences.SetString(KeyQuality, q == GraphicsQuality.High ? "high" : "low");
    }

    public static void SetUiScale(float scale)
    {
        uiScale = Array.IndexOf(UiScales, scale) >= 0 ? scale : 1f;
        Canvas.uiScale = uiScale;
        Preferences.SetString(KeyUiScale, Format(uiScale));
    }

    public static void SetColourBlind(bool on)
    {
        GamePalette.colourBlind = on;
        Preferences.SetString(KeyColourBlind, on ? "true" : "false");
    }

    public static void SetReducedMotion(bool on)
    {
        MotionPrefs.reduced = on;
        Preferences.SetString(KeyReducedMotion, on ? "true" : "false");
    }

    static string Format(float s) => s.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    // A value that is not a choice the settings offer is taken from the backup when the backup's
    // is one, else the default stands; the preferences store says which in the log.
    static string Read(string key, string fallback, Func<string, bool> offered, string expected) =>
        Normal(Preferences.GetString(key, fallback, v => offered(Normal(v)), expected));

    static string Normal(string v) => v.Trim().ToLowerInvariant();

    static bool ReadBool(string key) => Read(key, "false", static v => v is "true" or "false", "true or false") == "true";
}
