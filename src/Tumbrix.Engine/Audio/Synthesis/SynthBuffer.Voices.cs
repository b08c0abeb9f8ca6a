/*
 * Renders one voice into the shared sample array and adds it to what is already there. AddAt turns
 * the voice's seconds and hertz into sample counts and per-sample steps in a VoiceJob, then picks
 * the oscillator type for Render. Render passes one stack block through Oscillate, ApplyEnvelope,
 * tremolo, filter and Accumulate in that order. Phases, envelope position and filter memory live
 * outside the block loop and are handed on by reference, so the joins between blocks are not
 * heard. Sample positions inside a voice count from its own start, while Accumulate works in
 * buffer positions and handles wrapping or clipping at the ends.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tumbrix.Engine;

// Voice rendering. Every clip of the game is built at start-up, so this loop is the whole cost of
// synthesis: each waveform gets its own compiled copy of it (the oscillator is a struct type
// parameter) and the envelope advances by a multiply-add instead of branching per sample.
public sealed partial class SynthBuffer
{
    /// <summary>
    /// Start is in buffer samples and may be negative. A noise voice draws one number from the
    /// buffer's generator, so the order in which voices are added changes the samples that come
    /// out.
    /// </summary>
    private void AddAt(int start, SynthVoice v)
    {
        int total = ToSamples(v.Length);
        if (total <= 0) return;
        // Without looping, a voice wholly before or after the buffer is dropped here. One that
        // only begins early is kept, and Accumulate skips its head.
        if (!Loops && (start >= _data.Length || start + total <= 0)) return;

        // Phase is wrapped into [0, 1), so -0.25 becomes 0.75. Vibrato depth turns from semitones
        // into a fraction of the frequency: 1 semitone gives about 0.0595. Rates become cycles per
        // sample. SweepSamples stays 0 unless a sweep is set below, which leaves the pitch fixed.
        var job = new VoiceJob
        {
            Start = start,
            Total = total,
            Gate = ToSamples(v.Duration),
            Envelope = v.Envelope,
            Phase = v.Phase - MathF.Floor(v.Phase),
            Frequency = v.Frequency,
            Gain = v.Gain,
            VibratoStep = v.VibratoRate / SampleRate,
            VibratoDepth = v.VibratoDepth != 0f ? MathF.Pow(2f, v.VibratoDepth / 12f) - 1f : 0f,
            TremoloStep = v.TremoloRate / SampleRate,
            TremoloDepth = v.TremoloDepth,
            Ratio = 1f,
        };
        // A geometric sweep needs both frequencies above zero. The ratio is the per-sample root of
        // the whole change: 440 to 880 Hz over 44100 samples gives about 1.0000157. It sits so
        // close to 1 that the power is taken in double.
        if (v.EndFrequency > 0f && v.EndFrequency != v.Frequency && v.Frequency > 0f)
        {
            // Without a sweep time the glide lasts the whole voice; a very short one still gets
            // one sample, so the root below never divides by zero.
            job.SweepSamples = v.SweepTime > 0f ? Math.Max(1, ToSamples(v.SweepTime)) : total;
            job.Ratio = (float)Math.Pow(v.EndFrequency / (double)v.Frequency, 1.0 / job.SweepSamples);
        }
        if (v.Filter is { } filter)
        {
            job.Filtered = true;
            job.Filter = filter;
            // This is the cutoff's ratio per sample over the voice's full length; exactly 1 marks
            // a fixed cutoff, and Render then skips retuning.
            job.CutoffRatio = filter.EndCutoff > 0f && filter.EndCutoff != filter.Cutoff
                ? MathF.Pow(filter.EndCutoff / filter.Cutoff, 1f / total)
                : 1f;
        }

        switch (v.Wave)
        {
            case Waveform.Sine:
                Render(ref job, new SineOsc(Sine.Table));
                break;
            case Waveform.Triangle:
                Render(ref job, new TriangleOsc());
                break;
            case Waveform.Square:
                // The clamp keeps both the high and the low part of the cycle present.
                Render(ref job, new SquareOsc(Math.Clamp(v.Duty, 0.01f, 0.99f)));
                break;
            case Waveform.Saw:
                Render(ref job, new SawOsc());
                break;
            default:
                // Scramble never returns 0, a state the xorshift generator could not leave. A
                // frequency above zero selects held noise, which changes value once per cycle;
                // otherwise each sample gets a new value.
                Render(ref job, new NoiseOsc(Scramble(NextUInt()), v.Frequency > 0f));
                break;
        }
    }

    /// <summary>
    /// Samples per pass. It is also the interval at which a swept filter is retuned, about 11.6 ms,
    /// so a larger block makes the cutoff move in coarser steps.
    /// </summary>
    private const int Block = 512;

    // The voice is made a block at a time, one simple pass per stage (oscillator, envelope,
    // tremolo, filter, mix). Each pass has few live values, so the compiler keeps them all in
    // registers; one fused loop spilled its state to memory and ran three times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Render<TOsc>(ref VoiceJob job, TOsc osc)
        where TOsc : struct, IOscillator
    {
        Span<float> block = stackalloc float[Block];
        float[] sine = Sine.Table;
        float[] tan = StateVariableFilter.TanTable;
        var env = new EnvelopeCursor(job.Envelope, job.Gate);
        var pitch = new PitchState
        {
            Phase = job.Phase, Frequency = job.Frequency, Ratio = job.Ratio, SweepLeft = job.SweepSamples,
            VibratoDepth = job.VibratoDepth, VibratoStep = job.VibratoStep,
        };
        var envelope = new EnvelopeState();
        float tremPhase = 0f;
        var svf = new StateVariableFilter();
        float cutoff = job.Filter.Cutoff;
        // The cutoff moves once per block, so the per-sample ratio is raised to the block length.
        float cutStep = MathF.Pow(job.CutoffRatio, Block);
        if (job.Filtered) svf.Tune(cutoff, job.Filter.Resonance, tan);

        int total = job.Total;
        // A looping buffer wraps the start into range; otherwise it may stay negative for
        // Accumulate to deal with.
        int at = Loops ? Index(job.Start) : job.Start;
        for (int done = 0; done < total; done += Block)
        {
            int n = Math.Min(Block, total - done);
            Span<float> chunk = block[..n];
            // The oscillator goes by reference because noise keeps its generator state inside the
            // struct; a copy would replay the same noise in each block.
            Oscillate(ref osc, ref pitch, chunk, sine);
            ApplyEnvelope(in env, ref envelope, done, chunk);
            if (job.TremoloStep != 0f) ApplyTremolo(chunk, ref tremPhase, job.TremoloStep, job.TremoloDepth, sine);
            if (job.Filtered)
            {
                svf.Run(chunk, job.Filter.Kind);
                if (job.CutoffRatio != 1f)
                {
                    // Retuning follows the filter pass, so the first block is heard at the
                    // starting cutoff.
                    cutoff *= cutStep;
                    svf.Tune(cutoff, job.Filter.Resonance, tan);
                }
            }
            at = Accumulate(chunk, at, job.Gain);
            // The rest of the voice would lie past the end, and the marker must not be used as a
            // position.
            if (at == int.MinValue) return;
        }
    }

    /// <summary>
    /// Fills one block with raw waveform. State is copied to locals for the loop and written back
    /// at the end, so the next block continues the same cycle and sweep.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Oscillate<TOsc>(ref TOsc osc, ref PitchState state, Span<float> output, float[] sine)
        where TOsc : struct, IOscillator
    {
        const float invRate = 1f / SampleRate;
        // Caps the step just under half a cycle per sample, about 21.6 kHz. One subtraction is
        // then enough to wrap the phase, and the two correction zones in Blep cannot overlap. Only
        // the step is capped; the swept frequency itself runs on.
        const float maxStep = 0.49f;
        float phase = state.Phase, freq = state.Frequency, ratio = state.Ratio;
        int sweepLeft = state.SweepLeft;
        float vibK = state.VibratoDepth;
        if (vibK == 0f)
        {
            for (int i = 0; i < output.Length; i++)
            {
                float dt = freq * invRate;
                if (dt > maxStep) dt = maxStep;
                output[i] = osc.Next(phase, dt);
                phase += dt;
                if (phase >= 1f) phase -= 1f;
                // Once the count reaches zero the frequency holds where the sweep left it.
                if (sweepLeft > 0)
                {
                    freq *= ratio;
                    sweepLeft--;
                }
            }
        }
        else
        {
            float vibPhase = state.VibratoPhase, vibStep = state.VibratoStep;
            for (int i = 0; i < output.Length; i++)
            {
                // Vibrato swings the step between 1 - vibK and 1 + vibK times its plain value, and
                // the cap is applied after it.
                float dt = freq * invRate * (1f + vibK * Sine.At(sine, vibPhase));
                vibPhase += vibStep;
                if (vibPhase >= 1f) vibPhase -= 1f;
                if (dt > maxStep) dt = maxStep;
                output[i] = osc.Next(phase, dt);
                phase += dt;
                if (phase >= 1f) phase -= 1f;
                if (sweepLeft > 0)
                {
                    freq *= ratio;
                    sweepLeft--;
                }
            }
            state.VibratoPhase = vibPhase;
        }
        state.Phase = phase;
        state.Frequency = freq;
        state.SweepLeft = sweepLeft;
    }

    /// <summary>
    /// Multiplies the block by the envelope. The argument first is the voice position of
    /// samples[0]. Each turn of the loop handles the part of one segment that falls in this block,
    /// so a block may cross several segments and a segment may span many blocks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyEnvelope(in EnvelopeCursor env, ref EnvelopeState state, int first, Span<float> samples)
    {
        int i = 0;
        while (i < samples.Length)
        {
            int sample = first + i;
            // End starts at 0, so the first sample fetches a segment. Segment returns an end
            // beyond the sample asked for, which guarantees that the loop advances.
            if (sample >= state.End)
            {
                env.Segment(sample, state.Last, out state.End, out state.C, out state.Mul, out state.Add, out state.Offset, out state.Scale);
            }
            int stop = Math.Min(samples.Length, state.End - first);
            float c = state.C, mul = state.Mul, add = state.Add, offset = state.Offset, scale = state.Scale;
            float level = state.Last;
            if (stop - i >= 8)
            {
                // Four interleaved steps of the recurrence, so the multiply-add chain does not serialise every sample.
                float m2 = mul * mul, m3 = m2 * mul, m4 = m2 * m2;
                // The lanes hold c after one, two, three and four steps, using c·mul^n + add·(1 +
                // mul + … + mul^(n-1)). With c = 0, mul = 1 and add = 0.01 they are 0.01, 0.02,
                // 0.03 and 0.04, and each later jump adds 0.04.
                var lanes = Vector128.Create(c * mul + add, c * m2 + add * (1f + mul), c * m3 + add * (1f + mul + m2),
                    c * m4 + add * (1f + mul + m2 + m3));
                var stepMul = Vector128.Create(m4);
                var stepAdd = Vector128.Create(add * (1f + mul + m2 + m3));
                var vOffset = Vector128.Create(offset);
                var vScale = Vector128.Create(scale);
                var done = lanes;
                ref float first0 = ref MemoryMarshal.GetReference(samples);
                // Rounds down to whole groups of four: 10 samples give 8 here and 2 in the scalar
                // loop. These accesses have no bounds check, so limit must not pass stop.
                int limit = i + ((stop - i) & ~3);
                for (; i < limit; i += 4)
                {
                    ref float at = ref Unsafe.Add(ref first0, i);
                    Vector128.StoreUnsafe(Vector128.LoadUnsafe(ref at) * (vOffset + vScale * lanes), ref at);
                    done = lanes;
                    lanes = lanes * stepMul + stepAdd;
                }
                // The lanes have already moved one group ahead, so c comes from the last group
                // used; its fourth lane belongs to the last sample written.
                c = done.GetElement(3);
                level = offset + scale * c;
            }
            for (; i < stop; i++)
            {
                // The step comes before the use, matching Segment, which gives c as it stands
                // before its first sample.
                c = c * mul + add;
                level = offset + scale * c;
                samples[i] *= level;
            }
            state.C = c;
            state.Last = level;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyTremolo(Span<float> samples, ref float phase, float step, float depth, float[] sine)
    {
        float p = phase;
        for (int i = 0; i < samples.Length; i++)
        {
            // The gain moves between 1 - depth and 1, so tremolo only lowers the level. A depth of
            // 0.4 starts at 0.8, dips to 0.6 and rises to 1.
            samples[i] *= 1f - depth * (0.5f + 0.5f * Sine.At(sine, p));
            p += step;
            if (p >= 1f) p -= 1f;
        }
        phase = p;
    }

    /// <summary>Adds a finished block into the buffer from <paramref name="at"/>; returns where the next block goes, or int.MinValue once past the end of a buffer that does not loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Accumulate(Span<float> samples, int at, float gain)
    {
        float[] data = _data;
        int len = data.Length;
        int i = 0;
        while (i < samples.Length)
        {
            // Samples that fall before the buffer are passed over, not written.
            if (at < 0)
            {
                int skip = Math.Min(-at, samples.Length - i);
                i += skip;
                at += skip;
                continue;
            }
            if (at >= len)
            {
                if (!Loops) return int.MinValue;
                at = 0;
            }
            // Copies only up to the end of the buffer. A looping buffer takes the rest from
            // position 0, so a sound longer than the loop is laid over itself.
            int n = Math.Min(samples.Length - i, len - at);
            Span<float> target = data.AsSpan(at, n);
            ReadOnlySpan<float> source = samples.Slice(i, n);
            AddScaled(source, target, gain);
            i += n;
            at += n;
        }
        return at;
    }

    /// <summary>
    /// Both spans must have the same length, since the target's length alone bounds the unchecked
    /// vector reads; the scalar loop finishes the last few samples.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddScaled(ReadOnlySpan<float> source, Span<float> target, float gain)
    {
        int k = 0;
        if (Vector128.IsHardwareAccelerated && target.Length >= 4)
        {
            var g = Vector128.Create(gain);
            ref float src = ref MemoryMarshal.GetReference(source);
            ref float dst = ref MemoryMarshal.GetReference(target);
            int limit = target.Length & ~3;
            for (; k < limit; k += 4)
            {
                var sum = Vector128.LoadUnsafe(ref dst, (nuint)k) + Vector128.LoadUnsafe(ref src, (nuint)k) * g;
                sum.StoreUnsafe(ref dst, (nuint)k);
            }
        }
        for (; k < target.Length; k++) target[k] += source[k] * gain;
    }

    private struct PitchState
    {
        public float Phase, Frequency, Ratio, VibratoPhase, VibratoStep, VibratoDepth;
        public int SweepLeft;
    }

    /// <summary>
    /// End is the voice sample at which the current segment stops, exclusive. Last is the level of
    /// the latest sample, from which the next segment continues.
    /// </summary>
    private struct EnvelopeState
    {
        public int End;
        public float C, Mul, Add, Offset, Scale, Last;
    }

    /// <summary>
    /// Start, Total, Gate and SweepSamples are in samples, the vibrato and tremolo steps in cycles
    /// per sample. Filter and CutoffRatio mean something only when Filtered is set.
    /// </summary>
    private struct VoiceJob
    {
        public int Start, Total, Gate, SweepSamples;
        public Envelope Envelope;
        public float Phase, Frequency, Ratio, Gain;
        public float VibratoStep, VibratoDepth, TremoloStep, TremoloDepth;
        public bool Filtered;
        public SynthFilter Filter;
        public float CutoffRatio;
    }

    private interface IOscillator
    {
        /// <summary>
        /// Phase is in [0, 1) and dt is the phase step per sample, needed by waveforms that smooth
        /// their jumps.
        /// </summary>
        float Next(float phase, float dt);
    }

    private readonly struct SineOsc(float[] table) : IOscillator
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(float phase, float dt) => Sine.At(table, phase);
    }

    /// <summary>
    /// Runs from 1 at phase 0 down to -1 at 0.5 and back. It has corners but no jumps, so it takes
    /// no Blep.
    /// </summary>
    private readonly struct TriangleOsc : IOscillator
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(float phase, float dt) => 4f * MathF.Abs(phase - 0.5f) - 1f;
    }

    /// <summary>
    /// Rises from -1 to 1 and drops at the wrap. Blep is subtracted because the jump is downward:
    /// at phase 0 it is -1, which puts the sample at 0, midway through the drop.
    /// </summary>
    private readonly struct SawOsc : IOscillator
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);
    }

    private readonly struct SquareOsc(float duty) : IOscillator
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(float phase, float dt)
        {
            float s = phase < duty ? 1f : -1f;
            // The phase measured from the falling edge: with duty 0.25, phase 0.1 becomes 0.85.
            // The rising edge at 0 adds its correction and the falling edge subtracts it.
            float q = phase - duty;
            if (q < 0f) q += 1f;
            return s + Blep(phase, dt) - Blep(q, dt);
        }
    }

    private struct NoiseOsc(uint seed, bool hold) : IOscillator
    {
        private uint _state = seed;
        private float _value;
        /// <summary>
        /// Above any real phase, so the first call draws a value even when holding.
        /// </summary>
        private float _lastPhase = 2f;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(float phase, float dt)
        {
            // A phase lower than the last one means that the cycle has wrapped.
            if (!hold || phase < _lastPhase) _value = NoiseSample(ref _state);
            _lastPhase = phase;
            return _value;
        }
    }

    // Band-limits the jumps of saw and square so high notes do not alias into a harsh fizz.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(float t, float dt)
    {
        // Just after a jump the correction climbs from -1 to 0 as -(1 - t)², and just before one
        // it climbs from 0 to 1. With dt = 0.01 and t = 0.005 it is -0.25. A dt of 0 enters
        // neither branch, so nothing is divided by zero.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>
    /// Attack rises in a straight line; decay and release fall along an exponential rescaled to
    /// land exactly on their target. Each segment is the recurrence c = c·mul + add with
    /// level = offset + scale·c, so a sample costs two multiply-adds.
    /// </summary>
    private readonly struct EnvelopeCursor
    {
        /// <summary>
        /// How many time constants a decay or release lasts. Floor is worked out from it by hand,
        /// so the two must change together.
        /// </summary>
        private const float Curve = 5f;

        // e^-Curve, the exponential's height at the end of a segment.
        private const float Floor = 0.006737947f;
        private const float Norm = 1f / (1f - Floor);

        private readonly int _attack, _attackEnd, _decayEnd, _gate, _releaseEnd;
        private readonly float _sustain, _decayMul, _releaseMul;

        /// <summary>
        /// The gate cuts attack and decay short, but _attack keeps its full length so the slope is
        /// unchanged. Attack 100, decay 200 and gate 50 put both ends at 50, and the release starts
        /// from level 0.5.
        /// </summary>
        public EnvelopeCursor(Envelope e, int gate)
        {
            _attack = ToSamples(e.Attack);
            int decay = ToSamples(e.Decay), release = ToSamples(e.Release);
            _gate = Math.Max(0, gate);
            _attackEnd = Math.Min(_attack, _gate);
            _decayEnd = Math.Min(_attack + decay, _gate);
            _releaseEnd = _gate + release;
            _sustain = Math.Clamp(e.Sustain, 0f, 1f);
            // After the full decay, c has shrunk from 1 to e^-Curve, which is Floor. A zero length
            // has an empty range and is passed over by Segment.
            _decayMul = decay > 0 ? MathF.Exp(-Curve / decay) : 0f;
            _releaseMul = release > 0 ? MathF.Exp(-Curve / release) : 0f;
        }

        /// <summary>The segment that sample <paramref name="i"/> falls in, continuing from level <paramref name="last"/>; c is its value before the first step.</summary>
        public void Segment(int i, float last, out int end, out float c, out float mul, out float add, out float offset, out float scale)
        {
            c = 1f;
            mul = 1f;
            add = 0f;
            if (i < _attackEnd)
            {
                end = _attackEnd;
                c = i / (float)_attack;
                add = 1f / _attack;
                offset = 0f;
                scale = 1f;
            }
            else if (i < _decayEnd)
            {
                end = _decayEnd;
                // With no attack there is no earlier sample to continue from, so the fall starts
                // at full level.
                float span = (_attackEnd == 0 ? 1f : last) - _sustain;
                mul = _decayMul;
                // Together these give sustain + span · (c - Floor) · Norm: the starting level at c
                // = 1, and exactly the sustain level at c = Floor.
                offset = _sustain - span * Floor * Norm;
                scale = span * Norm;
            }
            else if (i < _gate)
            {
                end = _gate;
                offset = _sustain;
                // A scale of zero holds the level constant, whatever c is.
                scale = 0f;
            }
            else if (i < _releaseEnd)
            {
                end = _releaseEnd;
                // A gate of zero never let the note sound, so its release is silent.
                float from = _gate == 0 ? 0f : last;
                mul = _releaseMul;
                offset = -from * Floor * Norm;
                scale = from * Norm;
            }
            else
            {
                // Silence to the end of the voice; no further segment is fetched.
                end = int.MaxValue;
                offset = 0f;
                scale = 0f;
            }
        }
    }
}
