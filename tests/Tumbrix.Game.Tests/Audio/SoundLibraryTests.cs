using System.Buffers.Binary;

namespace Tumbrix.Game.Tests.Audio;

public class SoundLibraryTests
{
    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        foreach (string n in SoundLibrary.Names)
            if (n != SoundLibrary.Music) data.Add(n);
        return data;
    }

    private static float Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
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
        foreach (short v in pcm) peak = Math.Max(peak, Math.Abs((int)v));
        Assert.InRange(peak, 16000, 31200);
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
                int n = Math.Min(Math.Min(x.Length, y.Length), 88200);
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < n; i++)
                {
                    xy += (double)x[i] * y[i];
                    xx += (double)x[i] * x[i];
                    yy += (double)y[i] * y[i];
                }
                double correlation = xy / Math.Sqrt(xx * yy);
                Assert.True(correlation < 0.5, $"{clips[a].name} and {clips[b].name} correlate at {correlation:0.00}");
            }
        }
    }

    [Fact]
    public void The_music_is_a_loop_of_over_half_a_minute_whose_seam_cannot_be_heard()
    {
        AudioClip music = SoundLibrary.Load(SoundLibrary.Music)!;
        ReadOnlySpan<short> s = music.Pcm.Span;
        Assert.True(music.length >= 30f);
        Assert.Equal(SoundLibrary.MusicLoopSamples, music.samples);
        Assert.True(Rms(s) > 0.05f);

        // Across the seam the wave must move like anywhere else: no larger step, and no bend
        // sharper than the music has inside the loop.
        int maxStep = 0, maxBend = 0;
        for (int i = 2; i < s.Length; i++)
        {
            maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
            maxBend = Math.Max(maxBend, Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2]));
        }
        int seamStep = Math.Abs(s[0] - s[^1]);
        int seamBend = Math.Max(Math.Abs(s[0] - 2 * s[^1] + s[^2]), Math.Abs(s[1] - 2 * s[0] + s[^1]));
        Assert.True(seamStep <= maxStep / 4, $"seam step {seamStep}, largest inside {maxStep}");
        Assert.True(seamBend <= maxBend / 4, $"seam bend {seamBend}, largest inside {maxBend}");
    }

    [Fact]
    public void Recipes_give_the_same_samples_every_time()
    {
        foreach (string name in new[] { SoundLibrary.VaseBreak, SoundLibrary.Bomb, SoundLibrary.Stroke })
            Assert.Equal(SoundLibrary.Compose(name)!.ToPcm16(), SoundLibrary.Load(name)!.Pcm.ToArray());
        Assert.Null(SoundLibrary.Compose("nope"));
    }

    [Fact]
    public void Clips_load_through_resources_once_and_an_unknown_name_is_reported()
    {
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
            Debug.messageLogged -= listen;
        }
        Assert.Contains(warnings, w => w.Contains("'hit3'", StringComparison.Ordinal));
    }

    [Fact]
    public void Export_writes_every_sound_as_a_wav_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tumbrix-sounds-" + Guid.NewGuid().ToString("N"), "out");
        IReadOnlyList<string> files = SoundLibrary.Export(dir);
        Assert.Equal(SoundLibrary.Names.Count, files.Count);
        foreach (string name in SoundLibrary.Names)
        {
            byte[] f = File.ReadAllBytes(Path.Combine(dir, name + ".wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(f, 0, 4));
            Assert.Equal(SoundLibrary.Load(name)!.samples * 2, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(40)));
        }
        string blocker = Path.Combine(dir, "soundCar.wav");
        var e = Assert.Throws<IOException>(() => SoundLibrary.Export(blocker));
        Assert.Contains(blocker, e.Message, StringComparison.Ordinal);
    }
}
