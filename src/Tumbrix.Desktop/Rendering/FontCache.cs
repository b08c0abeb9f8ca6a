using System.Text;
using Raylib_cs;
using NVector2 = System.Numerics.Vector2;

namespace Tumbrix.Desktop.Rendering;

/// <summary>
/// The game's one font, rasterised at the pixel size it is drawn at, so text is drawn one texel to
/// one pixel and stays sharp at every size. Small sizes get an atlas per whole pixel; larger ones
/// share an atlas per step of 2 or 4 pixels and are scaled by at most a few percent, so a label
/// that grows in a tween does not rasterise a new atlas every frame. The number of atlases is
/// bounded; the least recently used goes first.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const int MaxAtlases = 24;
    private const int MinSize = 6;
    private const int MaxSize = 320;

    private readonly string _path;
    private readonly bool _fileOk;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, (Font Font, long Used)> _fonts = [];
    private long _clock;
    private byte[] _utf8 = new byte[256];

    public FontCache(string path)
    {
        _path = path;
        _fileOk = File.Exists(path);
        if (!_fileOk) Debug.LogWarning($"font file not found: {path}; the built-in font is used");
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        foreach (int c in "ŒœŠšŸŽžı–—‘’“”…•€™←↑→↓★✓✗") cps.Add(c);
        _codepoints = [.. cps];
    }

    public int AtlasCount => _fonts.Count;

    /// <summary>The atlas size that serves text drawn at <paramref name="pixelSize"/>.</summary>
    public static int AtlasSize(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        if (size > 96) return (size + 2) / 4 * 4;
        if (size > 48) return (size + 1) / 2 * 2;
        return size;
    }

    public Font Get(float pixelSize)
    {
        int size = AtlasSize(pixelSize);
        _clock++;
        if (_fonts.TryGetValue(size, out var entry))
        {
            _fonts[size] = (entry.Font, _clock);
            return entry.Font;
        }
        if (_fonts.Count >= MaxAtlases) EvictOldest();
        Font font;
        if (_fileOk)
        {
            // raylib warns about glyphs taller than the nominal size; accents do that by design.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            font = Raylib.LoadFontEx(_path, size, _codepoints, _codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            font = Raylib.GetFontDefault();
        }
        _fonts[size] = (font, _clock);
        return font;
    }

    private void EvictOldest()
    {
        int oldest = -1;
        long best = long.MaxValue;
        foreach (var kv in _fonts)
        {
            if (kv.Value.Used < best) { best = kv.Value.Used; oldest = kv.Key; }
        }
        if (oldest < 0) return;
        if (_fileOk) Raylib.UnloadFont(_fonts[oldest].Font);
        _fonts.Remove(oldest);
    }

    /// <summary>Encodes into a reused buffer: text drawing allocates nothing in steady frames.</summary>
    private int Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return n;
    }

    public NVector2 Measure(ReadOnlySpan<char> text, float pixelSize)
    {
        Font font = Get(pixelSize);
        Encode(text);
        fixed (byte* p = _utf8)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, DrawSize(pixelSize), Spacing(pixelSize));
        }
    }

    /// <summary>Draws with the top-left of the text at <paramref name="topLeft"/> (pixels from the top-left), snapped to whole pixels.</summary>
    public void Draw(ReadOnlySpan<char> text, NVector2 topLeft, float pixelSize, Raylib_cs.Color color)
    {
        Font font = Get(pixelSize);
        Encode(text);
        NVector2 at = Snap(topLeft);
        fixed (byte* p = _utf8)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, at, DrawSize(pixelSize), Spacing(pixelSize), color);
        }
    }

    /// <summary>
    /// The whole pixel a text starts on. Halves always go up: rounding them to even would move two
    /// copies of a word one pixel apart (a bold word and its second stroke) by 0 or 2 pixels instead.
    /// </summary>
    internal static NVector2 Snap(NVector2 topLeft) => new(MathF.Floor(topLeft.X + 0.5f), MathF.Floor(topLeft.Y + 0.5f));

    private static float DrawSize(float pixelSize) => Math.Clamp(MathF.Round(pixelSize), MinSize, MaxSize);

    private static float Spacing(float pixelSize) => MathF.Max(0f, MathF.Round(pixelSize * 0.02f));

    public void Dispose()
    {
        if (_fileOk)
        {
            foreach (var kv in _fonts) Raylib.UnloadFont(kv.Value.Font);
        }
        _fonts.Clear();
    }
}
