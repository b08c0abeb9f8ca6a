namespace Tumbrix.Engine;

/// <summary>
/// Attack, decay, sustain, release. Times are in seconds, <see cref="Sustain"/> is a level from 0 to 1.
/// The note holds its sustain level until its gate closes, then releases from wherever it is.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound: instant attack, then it dies away over <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0.02f);

    /// <summary>A held sound that fades in and out.</summary>
    public static Envelope Pad(float attack, float release) => new(attack, 0.1f, 1f, release);

    /// <summary>A plain organ-like gate with short ramps so it never clicks.</summary>
    public static Envelope Gate(float ramp = 0.005f) => new(ramp, 0f, 1f, ramp);
}

/// <summary>
/// A filter applied to one voice or a whole buffer; the cutoff can sweep over the sound's length.
/// A band-pass passes its centre at full level, and a higher resonance narrows the band around it.
/// </summary>
public readonly record struct SynthFilter(FilterKind Kind, float Cutoff, float EndCutoff = 0f, float Resonance = 0.707f)
{
    public static SynthFilter LowPass(float cutoff, float endCutoff = 0f, float resonance = 0.707f) =>
        new(FilterKind.LowPass, cutoff, endCutoff, resonance);

    public static SynthFilter HighPass(float cutoff, float endCutoff = 0f, float resonance = 0.707f) =>
        new(FilterKind.HighPass, cutoff, endCutoff, resonance);

    public static SynthFilter BandPass(float centre, float endCentre = 0f, float resonance = 1.5f) =>
        new(FilterKind.BandPass, centre, endCentre, resonance);
}
