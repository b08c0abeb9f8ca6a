namespace Tumbrix.Engine;

/// <summary>
/// One note of a synthesized sound: an oscillator with its pitch path, loudness envelope and
/// optional filter. Immutable, so recipes derive variations with <c>with { ... }</c>.
/// </summary>
public sealed record SynthVoice
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Pitch in hertz when the note starts.</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>Pitch the note glides to; zero or negative keeps <see cref="Frequency"/>.</summary>
    public float EndFrequency { get; init; }

    /// <summary>Seconds the glide takes; zero means the whole note, release included.</summary>
    public float SweepTime { get; init; }

    /// <summary>Seconds the gate stays open; the envelope's release follows.</summary>
    public float Duration { get; init; } = 0.25f;

    public Envelope Envelope { get; init; } = Envelope.Gate();

    /// <summary>Peak amplitude before any normalisation of the buffer.</summary>
    public float Gain { get; init; } = 0.5f;

    /// <summary>Pulse width of <see cref="Waveform.Square"/>, from 0 to 1.</summary>
    public float Duty { get; init; } = 0.5f;

    public float VibratoRate { get; init; }

    /// <summary>Vibrato depth in semitones either way.</summary>
    public float VibratoDepth { get; init; }

    public float TremoloRate { get; init; }

    /// <summary>How far the tremolo pulls the level down, from 0 to 1.</summary>
    public float TremoloDepth { get; init; }

    /// <summary>Where the oscillator starts in its cycle, from 0 to 1.</summary>
    public float Phase { get; init; }

    public SynthFilter? Filter { get; init; }

    /// <summary>Seconds from the note's start to the end of its release.</summary>
    public float Length => Duration + Envelope.Release;
}
