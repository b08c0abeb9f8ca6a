namespace Tumbrix.Engine;

/// <summary>Equal-tempered pitches, A4 = 440 Hz, for writing tunes as note numbers or names.</summary>
public static class Pitch
{
    /// <summary>The frequency of a MIDI-style note number (60 is middle C).</summary>
    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A frequency moved by a number of semitones, fractions allowed.</summary>
    public static float Transpose(float hz, float semitones) => hz * MathF.Pow(2f, semitones / 12f);

    /// <summary>
    /// The note number of a name such as "C4", "F#3" or "Bb5". Throws on anything else: tunes are
    /// written in code, so a typo is a programming error to be caught by the first test that builds it.
    /// </summary>
    public static int Note(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int step = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Not a note name: '{name}'."),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { step++; i++; }
        else if (i < name.Length && name[i] == 'b') { step--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"Not a note name: '{name}'.");
        return (octave + 1) * 12 + step;
    }

    public static float Hz(string name) => Hz(Note(name));
}
