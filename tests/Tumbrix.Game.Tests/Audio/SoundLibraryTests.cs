/*
 * Measures the 16-bit samples of the sounds SoundLibrary supplies: loudness, peak, quiet ends,
 * likeness between sounds and how smoothly a loop joins its own start. SoundLibrary.Loops sorts
 * the names: those that do not loop feed the effect test, while the loops are listed by hand with
 * a least length, so a new loop must be added there to be measured. The remaining tests compare
 * composing with loading, load clips by name through Resources, and export WAV files to a
 * temporary folder.
 */
using System.Buffers.Binary;

namespace Tumbrix.Game.Tests.Audio;

public class SoundLibraryTests
{
    /// <summary>
    /// Built from SoundLibrary.Names, so a new sound that does not loop is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        foreach (string n in SoundLibrary.Names)
            if (!SoundLibrary.Loops(n)) data.Add(n);
        return data;
    }

    /// <summary>
    /// The number beside each name is the shortest length in seconds that the loop may have.
    /// </summary>
    public static TheoryData<string, float> Loops() => new()
    {
        { SoundLibrary.Music, 30f },
        { SoundLibrary.Roll, 1f },
    };

    /// <summary>
    /// Root mean square as a share of 16-bit full scale: samples that are all 16384 give 0.5. An
    /// empty span gives NaN, which fails the comparisons made with it.
    /// </summary>
    private static float Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        // Summed as double because three squares of samples near 30000 already overflow an int.
        foreach (short v in s) sum += (double)v * v;
        return (float)(Math.Sqrt(sum / s.Length) / 32768.0);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_is_short_audible_unclipped_and_starts_and_ends_quietly(string name)
    {
        AudioClip clip = SoundLibrary.Load(name)!;
        ReadOnlySpan<short> pcm = clip.Pcm.Span;
        Assert.Equal(name, clip.name);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, 0.2f, 1.999f);
        Assert.True(Rms(pcm) > 0.02f, $"{name} is nearly silent");
        int peak = 0;
        // Widened to int first, since Math.Abs on a short throws for -32768.
        foreach (short v in pcm) peak = Math.Max(peak, Math.Abs((int)v));
        // The peak must lie between about 49% and 95% of full scale, which leaves headroom below
        // clipping.
        Assert.InRange(peak, 16000, 31200);
        // 330 is about one percent of full scale, a jump from silence too small to count as a
        // click.
        Assert.True(Math.Abs((int)pcm[0]) < 330 && Math.Abs((int)pcm[^1]) < 330, $"{name} starts or stops with a click");
    }

    [Fact]
    public void No_two_sounds_are_alike()
    {
        var clips = new List<AudioClip>();
        foreach (string n in SoundLibrary.Names) clips.Add(SoundLibrary.Load(n)!);
        for (int a = 0; a < clips.Count; a++)
        {
            for (int b = a + 1; b < clips.Count; b++)
            {
                ReadOnlySpan<short> x = clips[a].Pcm.Span, y = clips[b].Pcm.Span;
                // Clips differ in length, so a pair is compared over the shorter one, and over at
                // most 88200 samples, two seconds at 44100 Hz.
                int n = Math.Min(Math.Min(x.Length, y.Length), 88200);
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < n; i++)
                {
                    xy += (double)x[i] * y[i];
                    xx += (double)x[i] * x[i];
                    yy += (double)y[i] * y[i];
                }
                // Dividing by both energies takes volume out: the same wave at half the level
                // still gives 1, and unrelated waves give about 0. A silent clip gives NaN, which
                // fails the test below.
                double correlation = xy / Math.Sqrt(xx * yy);
                Assert.True(correlation < 0.5, $"{clips[a].name} and {clips[b].name} correlate at {correlation:0.00}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_is_long_enough_and_its_seam_cannot_be_heard(string name, float atLeast)
    {
        AudioClip loop = SoundLibrary.Load(name)!;
        ReadOnlySpan<short> s = loop.Pcm.Span;
        Assert.True(loop.length >= atLeast);
        if (name == SoundLibrary.Music) Assert.Equal(SoundLibrary.MusicLoopSamples, loop.samples);
        Assert.True(Rms(s) > 0.05f);

        // Across the seam the wave must move like anywhere else: no step or bend larger than the
        // ordinary ones inside the loop (a quarter of the largest, or the 99th percentile for a
        // sound as busy as noise).
        var steps = new int[s.Length - 2];
        // A bend needs three samples, so the loop starts at 2 and both arrays hold two entries
        // fewer than the clip.
        var bends = new int[s.Length - 2];
        for (int i = 2; i < s.Length; i++)
        {
            steps[i - 2] = Math.Abs(s[i] - s[i - 1]);
            bends[i - 2] = Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2]);
        }
        Array.Sort(steps);
        Array.Sort(bends);
        // With 1000 sorted steps the percentile is the one at index 990. Taking the larger limit
        // lets one rare jump or a generally busy sound raise it.
        int stepLimit = Math.Max(steps[^1] / 4, steps[steps.Length * 99 / 100]);
        int bendLimit = Math.Max(bends[^1] / 4, bends[bends.Length * 99 / 100]);
        int seamStep = Math.Abs(s[0] - s[^1]);
        // Two bends span the seam: one centred on the last sample, one on the first.
        int seamBend = Math.Max(Math.Abs(s[0] - 2 * s[^1] + s[^2]), Math.Abs(s[1] - 2 * s[0] + s[^1]));
        Assert.True(seamStep <= stepLimit, $"{name}: seam step {seamStep}, ordinary inside up to {stepLimit}");
        Assert.True(seamBend <= bendLimit, $"{name}: seam bend {seamBend}, ordinary inside up to {bendLimit}");

        // No swell or hole at the seam either: the level around it is the level of the whole.
        int w = Math.Min(s.Length / 8, 4410);
        // The clip's end followed by its start, in the order heard when it repeats, with at most
        // 4410 samples (0.1 s at 44100 Hz) from either side.
        short[] around = new short[2 * w];
        s[^w..].CopyTo(around);
        s[..w].CopyTo(around.AsSpan(w));
        float ratio = Rms(around) / Rms(s);
        Assert.InRange(ratio, 0.6f, 1.6f);
    }

    [Fact]
    public void Recipes_give_the_same_samples_every_time()
    {
        // Compose and Load are called separately, so a recipe drawing on unseeded chance would
        // give differing samples here.
        foreach (string name in new[] { SoundLibrary.VaseBreak, SoundLibrary.Bomb, SoundLibrary.Stroke })
            Assert.Equal(SoundLibrary.Compose(name)!.ToPcm16(), SoundLibrary.Load(name)!.Pcm.ToArray());
        Assert.Null(SoundLibrary.Compose("nope"));
    }

    [Fact]
    public void Clips_load_through_resources_once_and_an_unknown_name_is_reported()
    {
        // A new random path as content root keeps stray files from supplying a clip, so hit1 has
        // to come from what Register sets up.
        string root = Path.Combine(Path.GetTempPath(), "tumbrix-sound-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = root, ContentRoot = root, LogToConsole = false });
        SoundLibrary.Register(prewarm: false);
        var warnings = new List<string>();
        Action<LogLevel, string> listen = (_, m) => warnings.Add(m);
        Debug.messageLogged += listen;
        try
        {
            AudioClip? hit = Resources.Load<AudioClip>("hit1");
            Assert.NotNull(hit);
            Assert.Same(hit, Resources.Load<AudioClip>("hit1"));
            Assert.Null(Resources.Load<AudioClip>("hit3"));
        }
        finally
        {
            // messageLogged is static, so a listener left on it would go on collecting during
            // later tests.
            Debug.messageLogged -= listen;
        }
        Assert.Contains(warnings, w => w.Contains("'hit3'", StringComparison.Ordinal));
    }

    [Fact]
    public void Export_writes_every_sound_as_a_wav_file()
    {
        // Neither this folder nor its parent exists yet, so Export has to create both.
        string dir = Path.Combine(Path.GetTempPath(), "tumbrix-sounds-" + Guid.NewGuid().ToString("N"), "out");
        IReadOnlyList<string> files = SoundLibrary.Export(dir);
        Assert.Equal(SoundLibrary.Names.Count, files.Count);
        foreach (string name in SoundLibrary.Names)
        {
            byte[] f = File.ReadAllBytes(Path.Combine(dir, name + ".wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(f, 0, 4));
            // In a plain 44-byte WAV header, offset 40 holds the size of the sample data in bytes,
            // two for each 16-bit mono sample.
            Assert.Equal(SoundLibrary.Load(name)!.samples * 2, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(40)));
        }
        // This path is already a file from the export above, so it cannot serve as a folder. The
        // error must name it.
        string blocker = Path.Combine(dir, "soundCar.wav");
        var e = Assert.Throws<IOException>(() => SoundLibrary.Export(blocker));
        Assert.Contains(blocker, e.Message, StringComparison.Ordinal);
    }
}
