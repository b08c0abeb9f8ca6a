/*
 * Turns a marked-up label string into a flat list of styled runs, filling a list the caller owns
 * so it can be reused. Parse makes one left-to-right pass: at each recognised tag it emits the
 * text before it through Flush with the styles in force, then changes those styles. Colours and
 * sizes nest on two separate stacks, while bold and italic are plain counters. StripTags works on
 * the finished runs, not on the markup, so Parse has to run first.
 */
using System.Globalization;

namespace Tumbrix.Engine;

/// <summary>A stretch of label text drawn in one style.</summary>
public readonly struct TextRun
{
    /// <summary>
    /// From Parse this is never empty, and it still holds any unrecognised tags as literal
    /// characters.
    /// </summary>
    public readonly string text;
    /// <summary>The colour a tag asked for; only meaningful when <see cref="hasColor"/>.</summary>
    public readonly Color color;
    /// <summary>
    /// Tells a real white tag from no tag at all, since Parse stores white in the colour field in
    /// both cases.
    /// </summary>
    public readonly bool hasColor;
    public readonly bool bold;
    public readonly bool italic;
    /// <summary>Font size a size tag asked for, in canvas units; 0 means the label's own size.</summary>
    public readonly float size;

    public TextRun(string text, Color color, bool hasColor, bool bold, bool italic, float size)
    {
        this.text = text; this.color = color; this.hasColor = hasColor; this.bold = bold; this.italic = italic; this.size = size;
    }

    /// <summary>The colour to draw with: the tag's colour (keeping the label's transparency) or the label's colour.</summary>
    public Color Resolve(Color labelColor) =>
        hasColor ? new Color(color.r, color.g, color.b, color.a * labelColor.a) : labelColor;
}

/// <summary>
/// Splits label text with colour, bold, italic and size tags into runs. Authors make mistakes in
/// tags, so nothing here fails: an unclosed tag lasts to the end, a stray closing tag is dropped and
/// anything that is not a known tag is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Limits the colour and size stacks separately; bold and italic are counters and have no such
    /// limit.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>Appends the runs of <paramref name="source"/> to <paramref name="runs"/> (which is cleared first).</summary>
    public static void Parse(string? source, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(source)) return;

        Span<Color> colors = stackalloc Color[MaxDepth];
        Span<float> sizes = stackalloc float[MaxDepth];
        // Bold and italic are counts, not flags, so in "<b>a<b>b</b>c</b>" the "c" is still bold:
        // the count goes 1, 2, 1, 0.
        int colorDepth = 0, sizeDepth = 0, bold = 0, italic = 0;
        // segStart marks the first character not yet emitted; i is the scan position and may run
        // ahead of it over plain text and unknown tags.
        int segStart = 0, i = 0;

        while (i < source.Length)
        {
            if (source[i] != '<') { i++; continue; }
            int close = source.IndexOf('>', i + 1);
            // With no '>' left there can be no further tag, so the rest goes out as text in the
            // final Flush.
            if (close < 0) break;
            ReadOnlySpan<char> tag = source.AsSpan(i + 1, close - i - 1).Trim();
            // A stray '<' must not swallow a later tag. In "a < b <b>x" the first '<' pairs with
            // the last '>', giving "b <b"; stepping one character on lets the scan reach the real
            // "<b>".
            if (tag.Contains('<')) { i++; continue; }

            bool known = true;
            Color parsedColor = default;
            float parsedSize = 0f;
            // Tags without a value are accepted here with known left true; the empty body keeps
            // them from reaching the final else, which would reject them.
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
                || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)
                || tag.Equals("/color", StringComparison.OrdinalIgnoreCase) || tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
            }
            else if (StartsWithKey(tag, "color", out ReadOnlySpan<char> cv)) known = TryParseColor(cv, out parsedColor);
            else if (StartsWithKey(tag, "size", out ReadOnlySpan<char> sv))
                known = float.TryParse(Unquote(sv), NumberStyles.Float, CultureInfo.InvariantCulture, out parsedSize) && parsedSize > 0f;
            else known = false;

            // segStart stays put, so the unknown tag becomes part of the surrounding text.
            if (!known) { i = close + 1; continue; }

            // Must come before the style changes below, because the text up to this tag belongs to
            // the old style.
            Flush(source, segStart, i, runs, colors, colorDepth, sizes, sizeDepth, bold, italic);
            // Closing tags stop at zero; a negative count would cancel the next opening tag.
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) bold++;
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) bold = Math.Max(0, bold - 1);
            else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) italic++;
            else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) italic = Math.Max(0, italic - 1);
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) colorDepth = Math.Max(0, colorDepth - 1);
            else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) sizeDepth = Math.Max(0, sizeDepth - 1);
            else if (tag.StartsWith("color", StringComparison.OrdinalIgnoreCase))
            {
                // At full depth the new colour replaces the top entry, so the innermost colour
                // still wins without writing past the span.
                if (colorDepth < MaxDepth) colors[colorDepth++] = parsedColor; else colors[MaxDepth - 1] = parsedColor;
            }
            else
            {
                if (sizeDepth < MaxDepth) sizes[sizeDepth++] = parsedSize; else sizes[MaxDepth - 1] = parsedSize;
            }
            i = close + 1;
            segStart = i;
        }
        Flush(source, segStart, source.Length, runs, colors, colorDepth, sizes, sizeDepth, bold, italic);
    }

    /// <summary>The text without its tags, as a reader sees it.</summary>
    public static string StripTags(List<TextRun> runs)
    {
        if (runs.Count == 0) return string.Empty;
        // A single run already holds the whole result, so its string is returned without building
        // another.
        if (runs.Count == 1) return runs[0].text;
        int len = 0;
        for (int i = 0; i < runs.Count; i++) len += runs[i].text.Length;
        // The list is passed as state so the static lambda captures nothing; len must equal the
        // total copied.
        return string.Create(len, runs, static (span, rs) =>
        {
            int at = 0;
            for (int i = 0; i < rs.Count; i++) { rs[i].text.AsSpan().CopyTo(span[at..]); at += rs[i].text.Length; }
        });
    }

    private static void Flush(string source, int start, int end, List<TextRun> runs,
        Span<Color> colors, int colorDepth, Span<float> sizes, int sizeDepth, int bold, int italic)
    {
        // Adjacent tags such as "<b><i>" have no text between them and produce no run.
        if (end <= start) return;
        bool hasColor = colorDepth > 0;
        Color c = hasColor ? colors[colorDepth - 1] : Color.white;
        float size = sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f;
        runs.Add(new TextRun(source.Substring(start, end - start), c, hasColor, bold > 0, italic > 0, size));
    }

    /// <summary>
    /// Requires '=' right after the key, spaces aside: "color = red" yields "red", while
    /// "colors=red" fails because 's' follows the key.
    /// </summary>
    private static bool StartsWithKey(ReadOnlySpan<char> tag, string key, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(key, StringComparison.OrdinalIgnoreCase)) return false;
        ReadOnlySpan<char> rest = tag[key.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // Strips one pair of matching quotes only; the length check keeps a lone quote character
        // from being sliced as a pair.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>A colour by name or as #rgb, #rgba, #rrggbb or #rrggbbaa.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> text, out Color color)
    {
        text = Unquote(text.Trim());
        color = Color.white;
        if (text.Length == 0) return false;
        if (text[0] == '#')
        {
            ReadOnlySpan<char> hex = text[1..];
            if (hex.Length is 3 or 4)
            {
                Span<char> wide = stackalloc char[8];
                // Doubles each digit of the short form: "f80" becomes "ff8800", and four digits
                // become eight.
                for (int k = 0; k < hex.Length; k++) { wide[2 * k] = hex[k]; wide[2 * k + 1] = hex[k]; }
                hex = wide[..(hex.Length * 2)].ToArray();
            }
            if (hex.Length is not (6 or 8)) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits carry no alpha, so opaque is appended: 0xFF8800 becomes 0xFF8800FF, and
            // both forms then unpack alike as red, green, blue, alpha from the top byte down.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        for (int k = 0; k < Named.Length; k++)
        {
            if (text.Equals(Named[k].name, StringComparison.OrdinalIgnoreCase)) { color = Named[k].color; return true; }
        }
        return false;
    }

    /// <summary>
    /// Searched in order, ignoring case; alternative spellings such as grey and gray need an entry
    /// each.
    /// </summary>
    private static readonly (string name, Color color)[] Named =
    [
        ("black", new Color(0, 0, 0)),
        ("white", new Color(1, 1, 1)),
        ("red", new Color(1, 0, 0)),
        ("green", new Color(0, 0.5f, 0)),
        ("lime", new Color(0, 1, 0)),
        ("blue", new Color(0, 0, 1)),
        ("yellow", new Color(1, 1, 0)),
        ("orange", new Color(1, 0.647f, 0)),
        ("purple", new Color(0.5f, 0, 0.5f)),
        ("cyan", new Color(0, 1, 1)),
        ("aqua", new Color(0, 1, 1)),
        ("magenta", new Color(1, 0, 1)),
        ("grey", new Color(0.5f, 0.5f, 0.5f)),
        ("gray", new Color(0.5f, 0.5f, 0.5f)),
        ("brown", new Color(0.647f, 0.165f, 0.165f)),
        ("lightblue", new Color(0.678f, 0.847f, 0.902f)),
        ("darkblue", new Color(0, 0, 0.627f)),
        ("silver", new Color(0.753f, 0.753f, 0.753f)),
        ("maroon", new Color(0.5f, 0, 0)),
        ("navy", new Color(0, 0, 0.5f)),
        ("olive", new Color(0.5f, 0.5f, 0)),
        ("teal", new Color(0, 0.5f, 0.5f)),
    ];
}
