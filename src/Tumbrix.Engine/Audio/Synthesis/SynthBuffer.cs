using System.Runtime.CompilerServices;

namespace Tumbrix.Engine;

/// <summary>
/// A mono working buffer at 44100 Hz in which a sound is composed: voices are added at times,
/// buffers are mixed, then whole-buffer effects and normalisation finish it before it becomes
/// 16-bit PCM. Everything is deterministic: the only randomness is the buffer's own seeded
/// generator, so the same recipe always gives the same samples.
/// <para>
/// A looping buffer treats its end as joined to its start: notes and effect tails that run past
/// the end wrap round to the beginning, and filters, echoes and reverbs first take in the end of
/// the loop (as much as they can still remember) before the pass that is kept, so the last sample
/// leads smoothly into the first.
/// </para>
/// </summary>
public sealed partial class SynthBuffer
{
    public const int SampleRate = 44100;

    // A filter forgets its past within a fraction of a second; a looping buffer runs this much of its end through it first.
    private const int SettleSamples = SampleRate;

    private readonly float[] _data;
    private uint _rng;

    public SynthBuffer(float seconds, int seed = 1, bool loops = false)
        : this(ToSamples(seconds), seed, loops)
    {
    }

    public SynthBuffer(int samples, int seed, bool loops)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(samples, 1);
        _data = new float[samples];
        _rng = Scramble((uint)seed);
        Loops = loops;
    }

    public bool Loops { get; }

    public int Length => _data.Length;

    public float Seconds => _data.Length / (float)SampleRate;

    public Span<float> Samples => _data;

    public static int ToSamples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Uniform in [0, 1) from this buffer's own generator, for recipes that scatter things.</summary>
    public float NextRandom() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [min, max).</summary>
    public float NextRandom(float min, float max) => min + (max - min) * NextRandom();

    /// <summary>Adds one note starting at <paramref name="at"/> seconds.</summary>
    public SynthBuffer Add(float at, SynthVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        AddAt(ToSamples(at), voice);
        return this;
    }

    /// <summary>Adds another buffer's samples, scaled by <paramref name="gain"/>, from <paramref name="at"/> seconds on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Mix(SynthBuffer other, float at = 0f, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(other);
        int start = ToSamples(at);
        Accumulate(other._data, Loops ? Index(start) : start, gain);
        return this;
    }

    public SynthBuffer Gain(float gain)
    {
        for (int i = 0; i < _data.Length; i++) _data[i] *= gain;
        return this;
    }

    /// <summary>Filters the whole buffer. A looping buffer keeps the cutoff fixed, since a sweep would jump at the seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Filter(SynthFilter filter)
    {
        var svf = new StateVariableFilter();
        float[] tan = StateVariableFilter.TanTable;
        float end = filter.EndCutoff > 0f && !Loops ? filter.EndCutoff : filter.Cutoff;
        float step = MathF.Pow(end / filter.Cutoff, 16f / _data.Length);
        float cutoff = filter.Cutoff;
        float q = filter.Resonance;
        FilterKind kind = filter.Kind;
        float[] data = _data;
        svf.Tune(cutoff, q, tan);
        if (Loops)
        {
            int warm = Math.Min(data.Length, SettleSamples);
            for (int i = data.Length - warm; i < data.Length; i++) svf.Process(data[i], kind);
        }
        for (int i = 0; i < data.Length; i++)
        {
            if (step != 1f && (i & 15) == 0)
            {
                cutoff *= step;
                svf.Tune(cutoff, q, tan);
            }
            data[i] = svf.Process(data[i], kind);
        }
        return this;
    }

    public SynthBuffer LowPass(float cutoff, float resonance = 0.707f) => Filter(SynthFilter.LowPass(cutoff, 0f, resonance));

    public SynthBuffer HighPass(float cutoff, float resonance = 0.707f) => Filter(SynthFilter.HighPass(cutoff, 0f, resonance));

    /// <summary>
    /// A repeating echo: each repeat comes <paramref name="delay"/> seconds after the last and
    /// <paramref name="feedback"/> times as loud; <paramref name="mix"/> is the level of the first repeat.
    /// Repeats are darkened a little each time, as they would be in a real room.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Echo(float delay, float feedback, float mix)
    {
        int d = Math.Max(1, ToSamples(delay));
        var line = new float[d];
        int pos = 0;
        float damp = 0f;
        float[] data = _data;
        int from = Loops ? data.Length - Math.Min(data.Length, TailSamples(d, feedback)) : data.Length;
        for (int pass = Loops ? 0 : 1; pass < 2; pass++)
        {
            bool keep = pass == 1;
            for (int i = keep ? 0 : from; i < data.Length; i++)
            {
                float delayed = line[pos];
                damp += 0.35f * (delayed - damp);
                line[pos] = data[i] + damp * feedback;
                if (++pos == d) pos = 0;
                if (keep) data[i] += delayed * mix;
            }
        }
        return this;
    }

    /// <summary>
    /// A soft room: <paramref name="size"/> from 0 to 1 sets how long it rings, <paramref name="damping"/>
    /// from 0 to 1 how quickly the highs die, and <paramref name="wet"/> how much of it is heard over the dry sound.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Reverb(float size = 0.6f, float damping = 0.5f, float wet = 0.25f)
    {
        float feedback = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
        float damp = 0.05f + 0.6f * Math.Clamp(damping, 0f, 1f);
        var combs = new CombBank();
        var allPasses = new DelayLine[AllPassTunings.Length];
        for (int a = 0; a < allPasses.Length; a++) allPasses[a] = new DelayLine(AllPassTunings[a]);

        const int block = 2048;
        Span<float> input = stackalloc float[block];
        Span<float> sum = stackalloc float[block];
        float[] data = _data;
        int from = Loops ? data.Length - Math.Min(data.Length, TailSamples(LongestComb, feedback)) : data.Length;
        for (int pass = Loops ? 0 : 1; pass < 2; pass++)
        {
            bool keep = pass == 1;
            for (int start = keep ? 0 : from; start < data.Length; start += block)
            {
                int n = Math.Min(block, data.Length - start);
                Span<float> dry = data.AsSpan(start, n);
                Span<float> x = input[..n];
                Span<float> y = sum[..n];
                for (int i = 0; i < n; i++) x[i] = dry[i] * 0.03f;
                combs.Run(x, y, feedback, damp);
                for (int a = 0; a < allPasses.Length; a++) allPasses[a].AllPass(y);
                if (keep)
                {
                    for (int i = 0; i < n; i++) dry[i] += y[i] * wet;
                }
            }
        }
        return this;
    }

    private const int LongestComb = 1557;
    private static readonly int[] AllPassTunings = [556, 441, 341];

    // How long a loop of delay d with this feedback takes to fall below what 16 bits can hear.
    private static int TailSamples(int delay, float feedback)
    {
        float f = Math.Clamp(feedback, 0.01f, 0.999f);
        return (int)Math.Min(int.MaxValue / 2, delay * (MathF.Log(1e-5f) / MathF.Log(f) + 1f));
    }

    /// <summary>
    /// Six damped feedback delays of prime-ish lengths, run side by side in one loop: each has a
    /// one-sample recurrence, and interleaving them lets those chains overlap instead of queueing.
    /// </summary>
    private sealed unsafe class CombBank
    {
        private readonly float[] _lines = new float[1116 + 1188 + 1277 + 1356 + 1422 + LongestComb];
        private readonly int[] _length = [1116, 1188, 1277, 1356, 1422, LongestComb];
        private readonly int[] _pos = new int[6];
        private readonly float[] _store = new float[6];

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(ReadOnlySpan<float> input, Span<float> output, float feedback, float damp)
        {
            float keep = 1f - damp;
            float s0 = _store[0], s1 = _store[1], s2 = _store[2], s3 = _store[3], s4 = _store[4], s5 = _store[5];
            fixed (float* lines = _lines)
            fixed (float* x = input)
            fixed (float* y = output)
            {
                float* l0 = lines, l1 = l0 + _length[0], l2 = l1 + _length[1], l3 = l2 + _length[2], l4 = l3 + _length[3], l5 = l4 + _length[4];
                int i = 0;
                while (i < input.Length)
                {
                    int n = input.Length - i;
                    for (int c = 0; c < 6; c++) n = Math.Min(n, _length[c] - _pos[c]);
                    float* p0 = l0 + _pos[0], p1 = l1 + _pos[1], p2 = l2 + _pos[2], p3 = l3 + _pos[3], p4 = l4 + _pos[4], p5 = l5 + _pos[5];
                    for (int k = 0; k < n; k++)
                    {
                        float xin = x[i + k];
                        float o0 = p0[k], o1 = p1[k], o2 = p2[k], o3 = p3[k], o4 = p4[k], o5 = p5[k];
                        s0 = o0 * keep + s0 * damp;
                        s1 = o1 * keep + s1 * damp;
                        s2 = o2 * keep + s2 * damp;
                        s3 = o3 * keep + s3 * damp;
                        s4 = o4 * keep + s4 * damp;
                        s5 = o5 * keep + s5 * damp;
                        p0[k] = xin + s0 * feedback;
                        p1[k] = xin + s1 * feedback;
                        p2[k] = xin + s2 * feedback;
                        p3[k] = xin + s3 * feedback;
                        p4[k] = xin + s4 * feedback;
                        p5[k] = xin + s5 * feedback;
                        y[i + k] = o0 + o1 + o2 + o3 + o4 + o5;
                    }
                    i += n;
                    for (int c = 0; c < 6; c++)
                    {
                        _pos[c] += n;
                        if (_pos[c] == _length[c]) _pos[c] = 0;
                    }
                }
            }
            _store[0] = s0;
            _store[1] = s1;
            _store[2] = s2;
            _store[3] = s3;
            _store[4] = s4;
            _store[5] = s5;
        }
    }

    private sealed class DelayLine(int length)
    {
        private readonly float[] _buffer = new float[length];
        private int _pos;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AllPass(Span<float> samples)
        {
            float[] buf = _buffer;
            int pos = _pos;
            int i = 0;
            while (i < samples.Length)
            {
                int n = Math.Min(samples.Length - i, buf.Length - pos);
                Span<float> line = buf.AsSpan(pos, n);
                Span<float> y = samples.Slice(i, n);
                for (int k = 0; k < line.Length; k++)
                {
                    float b = line[k];
                    float x = y[k];
                    line[k] = x + b * 0.5f;
                    y[k] = b - x;
                }
                i += n;
                pos += n;
                if (pos == buf.Length) pos = 0;
            }
            _pos = pos;
        }
    }

    /// <summary>Rounds off peaks with a smooth curve instead of letting them clip; <paramref name="drive"/> above 1 adds warmth.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Saturate(float drive)
    {
        Normalize(1f);
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < _data.Length; i++) _data[i] = MathF.Tanh(_data[i] * drive) * norm;
        return this;
    }

    /// <summary>Scales the buffer so that its loudest sample reaches <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public SynthBuffer Normalize(float peak = 0.89f)
    {
        float max = Peak();
        if (max > 0f) Gain(peak / max);
        return this;
    }

    /// <summary>Short ramps at both ends so that a sound neither starts nor stops with a click. Looping buffers are left whole.</summary>
    public SynthBuffer Fade(float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        if (Loops) return this;
        int n = Math.Min(ToSamples(fadeIn), _data.Length);
        for (int i = 0; i < n; i++) _data[i] *= i / (float)n;
        n = Math.Min(ToSamples(fadeOut), _data.Length);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            _data[_data.Length - 1 - i] *= t * t;
        }
        return this;
    }

    public float Peak()
    {
        float max = 0f;
        foreach (float s in _data) max = MathF.Max(max, MathF.Abs(s));
        return max;
    }

    /// <summary>16-bit PCM, rounded and held within range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public short[] ToPcm16()
    {
        var pcm = new short[_data.Length];
        for (int i = 0; i < _data.Length; i++)
        {
            float v = MathF.Round(_data[i] * 32767f);
            pcm[i] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    private int Index(int i)
    {
        if (!Loops) return i;
        int r = i % _data.Length;
        return r < 0 ? r + _data.Length : r;
    }

    private uint NextUInt()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float NoiseSample(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    internal static uint Scramble(uint seed)
    {
        uint z = seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        return z == 0 ? 0x6D2B79F5u : z;
    }

    internal struct StateVariableFilter
    {
        private const float MinCutoff = 10f / SampleRate;
        private const float MaxCutoff = 0.45f;
        private const int TanSize = 1024;

        /// <summary>tan(π·u) for u from 0 to the highest cutoff; a filter sweep retunes often, and a table keeps calls out of the sample loop.</summary>
        public static readonly float[] TanTable = BuildTan();

        private float _ic1, _ic2, _a1, _a2, _a3, _k;

        private static float[] BuildTan()
        {
            var t = new float[TanSize + 1];
            for (int i = 0; i <= TanSize; i++) t[i] = MathF.Tan(MathF.PI * MaxCutoff * i / TanSize);
            return t;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Tune(float cutoff, float resonance, float[] tan)
        {
            float u = cutoff * (1f / SampleRate);
            if (u < MinCutoff) u = MinCutoff;
            else if (u > MaxCutoff) u = MaxCutoff;
            float x = u * (TanSize / MaxCutoff);
            int i = (int)x;
            if (i >= TanSize) i = TanSize - 1;
            float g = tan[i] + (tan[i + 1] - tan[i]) * (x - i);
            _k = 1f / (resonance > 0.05f ? resonance : 0.05f);
            _a1 = 1f / (1f + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(Span<float> samples, FilterKind kind)
        {
            float ic1 = _ic1, ic2 = _ic2, a1 = _a1, a2 = _a2, a3 = _a3, k = _k;
            for (int i = 0; i < samples.Length; i++)
            {
                float x = samples[i];
                float v3 = x - ic2;
                float v1 = a1 * ic1 + a2 * v3;
                float v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2f * v1 - ic1;
                ic2 = 2f * v2 - ic2;
                samples[i] = kind == FilterKind.LowPass ? v2 : kind == FilterKind.HighPass ? x - k * v1 - v2 : k * v1;
            }
            _ic1 = ic1;
            _ic2 = ic2;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x, FilterKind kind)
        {
            float v3 = x - _ic2;
            float v1 = _a1 * _ic1 + _a2 * v3;
            float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            return kind switch
            {
                FilterKind.LowPass => v2,
                FilterKind.HighPass => x - _k * v1 - v2,
                _ => _k * v1,
            };
        }
    }

    internal static class Sine
    {
        public const int Size = 4096;

        // Read into a local before hot loops: a method compiled eagerly cannot fold a static field.
        public static readonly float[] Table = Build();

        private static float[] Build()
        {
            var t = new float[Size + 1];
            for (int i = 0; i <= Size; i++) t[i] = MathF.Sin(2f * MathF.PI * i / Size);
            return t;
        }

        /// <summary>sin(2π·phase) for a phase in [0, 1).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float At(float[] table, float phase)
        {
            float x = phase * Size;
            int i = (int)x & (Size - 1);
            float frac = x - MathF.Floor(x);
            return table[i] + (table[i + 1] - table[i]) * frac;
        }
    }
}
