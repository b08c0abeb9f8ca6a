namespace Tumbrix.Engine;

/// <summary>A named sound held in memory as 16-bit PCM, interleaved when it has several channels.</summary>
public sealed class AudioClip : Object
{
    private readonly short[] _pcm;

    private AudioClip(string name, short[] pcm, int channels, int frequency)
    {
        this.name = name;
        _pcm = pcm;
        this.channels = channels;
        this.frequency = frequency;
        samples = pcm.Length / channels;
        length = samples / (float)frequency;
    }

    /// <summary>Wraps <paramref name="pcm"/> without copying it; the caller hands the array over.</summary>
    public static AudioClip Create(string name, short[] pcm, int channels = 1, int frequency = SynthBuffer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pcm);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (pcm.Length % channels != 0)
            throw new ArgumentException($"clip '{name}': {pcm.Length} values do not split into {channels} channels", nameof(pcm));
        return new AudioClip(name, pcm, channels, frequency);
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    /// <summary>Sample frames a second.</summary>
    public int frequency { get; }

    public int channels { get; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    /// <summary>The raw 16-bit samples, for a backend that hands them to the sound card.</summary>
    public ReadOnlyMemory<short> Pcm => _pcm;

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> on into <paramref name="data"/> as floats from -1 to 1.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offsetSamples * channels;
        if (start < 0 || start > _pcm.Length) return false;
        int n = Math.Min(data.Length, _pcm.Length - start);
        for (int i = 0; i < n; i++) data[i] = _pcm[start + i] / 32768f;
        return true;
    }
}
