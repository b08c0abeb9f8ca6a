/*
 * Renders short voices into a SynthBuffer and judges the sound by measuring it, not against stored
 * samples. Pitch is read from the number of upward zero crossings, an envelope from the peak
 * inside a short window, and a filter from the RMS level against the same tone left dry. The tests
 * build their own buffers and share no mutable state. Measuring windows sit where the expected
 * value can be worked out from the voice's own times and levels.
 */
namespace Tumbrix.Engine.Tests.Audio;

public class SynthesisTests
{
    private const int Rate = SynthBuffer.SampleRate;

    /// <summary>
    /// Counts cycles: a plain tone crosses zero upwards once per cycle, so the count over one
    /// second is its frequency in hertz. The first sample has no predecessor, so a tone that starts
    /// at zero can count one fewer, which the asserted ranges allow for.
    /// </summary>
    private static int RisingCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    // Peak level over a short window, which for a steady tone is its envelope there.
    private static float LevelAt(SynthBuffer b, float seconds, float window = 0.004f)
    {
        // The default 4 ms holds four cycles at 1000 Hz, enough to catch a crest. The window must
        // end inside the buffer, or Slice throws.
        int from = SynthBuffer.ToSamples(seconds), n = SynthBuffer.ToSamples(window);
        float max = 0f;
        foreach (float v in b.Samples.Slice(from, n)) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    /// <summary>
    /// Summing in double keeps the small squares of a long span from being lost to rounding. An
    /// empty span would give 0/0, which is NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void Oscillators_sound_at_their_pitch_within_full_scale(Waveform wave)
    {
        // The buffer outlasts the note, so the slice of Rate samples below is exactly one second
        // of tone and its crossings read directly as hertz.
        var b = new SynthBuffer(1.1f);
        b.Add(0f, new SynthVoice { Wave = wave, Frequency = 440f, Duration = 1f, Gain = 1f });
        Assert.InRange(RisingCrossings(b.Samples[..Rate]), 438, 442);
        // Band-limited edges overshoot a little; anything more would be a broken oscillator.
        Assert.InRange(b.Peak(), 0.9f, 1.15f);
    }

    /// <summary>
    /// At time t the sweep is at 200 * 4^t Hz. The window from 0.45 to 0.55 s centres on 400 Hz and
    /// so holds about 40 cycles, where a linear sweep would give about 50.
    /// </summary>
    [Fact]
    public void A_sweep_glides_exponentially_from_start_to_end_pitch_and_then_holds()
    {
        var b = new SynthBuffer(1.6f);
        b.Add(0f, new SynthVoice { Frequency = 200f, EndFrequency = 800f, SweepTime = 1f, Duration = 1.5f, Gain = 1f });
        Span<float> s = b.Samples;
        // Mid-sweep the pitch is the geometric mean, 400 Hz; after the sweep it stays at 800.
        Assert.InRange(RisingCrossings(s.Slice(SynthBuffer.ToSamples(0.45f), Rate / 10)), 38, 42);
        Assert.InRange(RisingCrossings(s.Slice(SynthBuffer.ToSamples(1.2f), Rate / 10)), 79, 81);
    }

    [Fact]
    public void The_envelope_rises_settles_on_its_sustain_and_releases_to_silence()
    {
        var b = new SynthBuffer(1f);
        // Attack runs to 0.1 s, decay to 0.2 s, the sustain of 0.5 holds until the gate ends at
        // 0.5 s, and the release is over at 0.7 s.
        var voice = new SynthVoice { Frequency = 1000f, Duration = 0.5f, Envelope = new Envelope(0.1f, 0.1f, 0.5f, 0.2f), Gain = 1f };
        b.Add(0f, voice);
        Assert.InRange(LevelAt(b, 0.048f), 0.45f, 0.55f);
        Assert.InRange(LevelAt(b, 0.098f), 0.95f, 1f);
        Assert.InRange(LevelAt(b, 0.35f), 0.49f, 0.51f);
        // A straight-line release from 0.5 would still be at 0.375 here, so the upper bound also
        // demands a fall that is steeper at first.
        Assert.InRange(LevelAt(b, 0.55f), 0.05f, 0.35f);
        Assert.True(LevelAt(b, 0.695f) < 0.01f);
        Assert.Equal(0f, LevelAt(b, 0.71f, 0.2f));
    }

    [Fact]
    public void A_gate_shorter_than_the_attack_releases_from_where_it_got_to()
    {
        var b = new SynthBuffer(0.5f);
        // The gate closes a quarter of the way up the 0.2 s attack, at level 0.25. The release
        // must start from there, not from full level, and end at 0.15 s.
        b.Add(0f, new SynthVoice { Frequency = 1000f, Duration = 0.05f, Envelope = new Envelope(0.2f, 0f, 1f, 0.1f), Gain = 1f });
        Assert.InRange(LevelAt(b, 0.046f), 0.2f, 0.26f);
        Assert.True(b.Peak() < 0.27f);
        Assert.Equal(0f, LevelAt(b, 0.16f, 0.1f));
    }

    [Theory]
    [InlineData(FilterKind.LowPass, 200f, true)]
    [InlineData(FilterKind.LowPass, 8000f, false)]
    [InlineData(FilterKind.HighPass, 200f, false)]
    [InlineData(FilterKind.HighPass, 8000f, true)]
    [InlineData(FilterKind.BandPass, 1000f, true)]
    [InlineData(FilterKind.BandPass, 8000f, false)]
    public void Filters_keep_their_band_and_cut_the_rest(FilterKind kind, float toneHz, bool kept)
    {
        var tone = new SynthVoice { Frequency = toneHz, Duration = 0.5f, Gain = 1f };
        var dry = new SynthBuffer(0.5f).Add(0f, tone);
        var filter = new SynthFilter(kind, 1000f, 0f, kind == FilterKind.BandPass ? 2f : 0.707f);
        var voiceFiltered = new SynthBuffer(0.5f).Add(0f, tone with { Filter = filter });
        var bufferFiltered = new SynthBuffer(0.5f).Add(0f, tone).Filter(filter);
        // The first tenth of a second is left out of both levels, so the filter's settling does
        // not colour the ratio.
        float reference = Rms(dry.Samples[(Rate / 10)..]);
        foreach (SynthBuffer b in new[] { voiceFiltered, bufferFiltered })
        {
            float ratio = Rms(b.Samples[(Rate / 10)..]) / reference;
            if (kept) Assert.InRange(ratio, 0.85f, 1.1f);
            else Assert.True(ratio < 0.1f, $"{kind} at {toneHz} Hz passed {ratio:0.000} of the tone");
        }
    }

    [Fact]
    public void A_note_past_the_end_of_a_loop_wraps_to_its_start_and_is_cut_off_otherwise()
    {
        var note = new SynthVoice { Frequency = 500f, Duration = 0.3f, Gain = 0.5f };
        // The note runs from 0.9 to 1.2 s in a one-second buffer, so 0.2 s of it must land at the
        // start of the loop.
        var loop = new SynthBuffer(1f, loops: true).Add(0.9f, note);
        var once = new SynthBuffer(1f).Add(0.9f, note);
        Assert.True(LevelAt(loop, 0.1f) > 0.4f);
        Assert.Equal(0f, LevelAt(once, 0f, 0.5f));
        Assert.True(LevelAt(once, 0.95f) > 0.4f);
    }

    [Fact]
    public void Effects_on_a_loop_carry_their_tail_across_the_seam_without_a_jump()
    {
        // A plucked tone that rings across the join, through every effect that has memory.
        var loop = new SynthBuffer(0.75f, seed: 3, loops: true);
        loop.Add(0.6f, new SynthVoice { Wave = Waveform.Saw, Frequency = 220f, Duration = 0.5f, Envelope = Envelope.Pluck(0.5f), Gain = 0.6f });
        loop.Add(0.1f, new SynthVoice { Wave = Waveform.Noise, Frequency = 0f, Duration = 0.1f, Envelope = Envelope.Pluck(0.1f), Gain = 0.3f });
        loop.LowPass(2000f).Echo(0.2f, 0.5f, 0.4f).Reverb(0.8f, 0.4f, 0.4f).HighPass(40f).Normalize();
        ReadOnlySpan<float> s = loop.Samples;
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // Playback goes from the last sample to the first, so that step must be no larger than the
        // steps already heard inside the loop.
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= maxStep, $"seam step {seam} against the largest step inside {maxStep}");
        // Something really does cross the seam: without the wrap the start would be silent.
        Assert.True(MathF.Abs(s[0]) + MathF.Abs(s[1]) > 1e-3f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sound_and_another_seed_other_noise()
    {
        static float[] Make(int seed)
        {
            var b = new SynthBuffer(0.3f, seed);
            b.Add(0f, new SynthVoice { Wave = Waveform.Noise, Frequency = 0f, Duration = 0.2f, Filter = SynthFilter.BandPass(2000f) });
            // The seed is tested by two routes: the noise voice and this drawn frequency.
            b.Add(0.05f, new SynthVoice { Frequency = b.NextRandom(300f, 900f), Duration = 0.1f });
            return b.Samples.ToArray();
        }
        Assert.Equal(Make(7), Make(7));
        Assert.NotEqual(Make(7), Make(8));
    }

    [Fact]
    public void Finishing_normalises_the_peak_fades_both_ends_and_pcm_holds_its_range()
    {
        var b = new SynthBuffer(0.2f);
        // With zero attack and release the envelope does not taper the note, so the quiet ends
        // asserted below are the work of Fade.
        b.Add(0f, new SynthVoice { Wave = Waveform.Square, Frequency = 300f, Duration = 0.2f, Envelope = new Envelope(0f, 0f, 1f, 0f), Gain = 3f });
        b.Normalize(0.5f);
        Assert.Equal(0.5f, b.Peak(), 5);
        b.Fade(0.01f, 0.01f);
        Assert.Equal(0f, b.Samples[0]);
        Assert.True(MathF.Abs(b.Samples[^1]) < 1e-3f);

        // An int as first argument counts samples, not seconds, so this buffer holds exactly
        // three.
        var loud = new SynthBuffer(3, 1, false);
        loud.Samples[0] = 2f;
        loud.Samples[1] = -2f;
        loud.Samples[2] = 0.25f;
        // Values beyond full scale are clamped, not wrapped round to the other sign, and 0.25
        // becomes 8192.
        Assert.Equal(new short[] { 32767, -32768, 8192 }, loud.ToPcm16());
        // Silence has no peak to scale by; it must stay zero and not turn into NaN.
        Assert.Equal(0f, new SynthBuffer(0.1f).Normalize().Peak());
    }

    /// <summary>
    /// An octave is 12 numbers and C4 is 60, so F#3 is 48 + 6 = 54 and Bb5 is 72 + 10 = 82. In C-1
    /// the minus sign belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("C-1", 0)]
    public void Note_names_map_to_note_numbers(string name, int note)
    {
        Assert.Equal(note, Pitch.Note(name));
        Assert.Equal(440f, Pitch.Hz("A4"), 3);
    }

    /// <summary>
    /// The three names fail for different reasons: an unknown letter, a missing octave, and an
    /// octave that is not a number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void A_misspelt_note_name_is_refused(string name) =>
        Assert.Throws<FormatException>(() => Pitch.Note(name));
}
