namespace Tumbrix.Engine;

/// <summary>The raw shapes an oscillator can produce.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise; with a frequency above zero it holds each value for one period, which gives a gritty, pitched crunch.</summary>
    Noise,
}

/// <summary>Which band a filter keeps.</summary>
public enum FilterKind
{
    LowPass,
    HighPass,
    BandPass,
}
