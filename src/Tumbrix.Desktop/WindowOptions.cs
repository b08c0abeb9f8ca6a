using System.Globalization;

namespace Tumbrix.Desktop;

/// <summary>The command line of a windowed run.</summary>
public sealed class WindowOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Window size in logical pixels; null keeps the remembered size (or the default).</summary>
    public int? Width;
    public int? Height;
    public bool Fullscreen;
    public bool Mute;
    public string? DataDir;
    public string? Level;
    public string? RecordFile;
    /// <summary>Run this many frames, then exit (0: run until closed).</summary>
    public int Frames;
    public string? ScreenshotFile;
    /// <summary>A script to play instead of the mouse, as the headless runs read it.</summary>
    public string? ScriptFile;
    public string? ContentRoot;
    /// <summary>Off by default on software GL, where four samples a pixel cost more than they show.</summary>
    public bool Msaa = true;
    public List<string> Errors { get; } = [];

    /// <summary>Reads the options it knows; an unknown or malformed one is reported and skipped.</summary>
    public static WindowOptions Parse(IReadOnlyList<string> args)
    {
        var o = new WindowOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--windowed":
                case "--screen":
                {
                    string? v = Value();
                    if (v != null && TryParseSize(v, out int w, out int h)) { o.Width = w; o.Height = h; }
                    else if (v != null) o.Errors.Add($"{a} {v}: expected WIDTHxHEIGHT, e.g. 540x960");
                    if (a == "--windowed") o.Fullscreen = false;
                    break;
                }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--no-msaa": o.Msaa = false; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--level": o.Level = Value(); break;
                case "--record": o.RecordFile = Value(); break;
                case "--script": o.ScriptFile = Value(); break;
                case "--screenshot": o.ScreenshotFile = Value(); break;
                case "--content": o.ContentRoot = Value(); break;
                case "--frames":
                {
                    string? v = Value();
                    if (v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) o.Frames = n;
                    else if (v != null) o.Errors.Add($"--frames {v}: expected a whole number of frames");
                    break;
                }
                case "--headless":
                    break;
                default:
                    o.Errors.Add($"unknown option {a}");
                    break;
            }
        }
        // A screenshot with no frame count is taken after a short settle, then the run ends.
        if (o.ScreenshotFile != null && o.Frames == 0) o.Frames = 10;
        return o;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
            && width >= 64 && height >= 64 && width <= 16384 && height <= 16384;
    }
}
