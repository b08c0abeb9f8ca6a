namespace Tumbrix;

/// <summary>How much the renderer does: Low draws without anti-aliasing and with a smaller, hard-edged shadow map.</summary>
public enum GraphicsQuality { Low = 0, High = 1 }

/// <summary>
/// The display and accessibility choices: graphics quality, UI size, the colour-blind palette and
/// reduced motion. Kept in prefs.json with the other preferences; a value there that means nothing
/// is said in the log and the default stands. Setting one applies it at once (the window reads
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
        quality = Read(KeyQuality, "high") switch
        {
            "high" => GraphicsQuality.High,
            "low" => GraphicsQuality.Low,
            string v => Bad(KeyQuality, v, "high", GraphicsQuality.High),
        };
        string scale = Read(KeyUiScale, "1");
        uiScale = Array.Find(UiScales, s => Format(s) == scale) is float found && found > 0f ? found : Bad(KeyUiScale, scale, "1", 1f);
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

    static string Read(string key, string fallback) => Preferences.GetString(key, fallback).Trim().ToLowerInvariant();

    static bool ReadBool(string key) => Read(key, "false") switch
    {
        "true" => true,
        "false" => false,
        string v => Bad(key, v, "false", false),
    };

    static T Bad<T>(string key, string value, string fallback, T result)
    {
        Debug.LogWarning($"prefs.json: {key} \"{value}\" is not a choice the settings offer; using {fallback}");
        return result;
    }
}
