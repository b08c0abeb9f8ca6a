namespace Tumbrix;

/// <summary>
/// Every sound the game plays, composed in code from the engine's synthesizer so that no audio
/// file has to ship. Each recipe is deterministic: it always yields the same samples. Clips are
/// built once, on first use or ahead of time on worker threads, and shared from then on.
/// </summary>
public static class SoundLibrary
{
    public const string WinGame = "soundWinGameWithFlag";
    public const string Hit1 = "hit1";
    public const string Hit2 = "hit2";
    public const string HitMan = "hitman";
    public const string Soccer = "soccorSound";
    public const string VaseBreak = "soundVaseBreak";
    public const string Lost = "soundLost";
    public const string Bomb = "soundBomb2";
    public const string HitObstacle = "soundHitdovat";
    public const string Car = "soundCar";
    public const string CarTouch = "soundCarTouch";
    public const string ManBall = "soundManBall";
    public const string Music = "bgMusic";
    public const string Stroke = "stroke";
    public const string Rail = "rail";
    public const string Land = "land";
    public const string Roll = "roll";
    public const string Splash = "splash";
    public const string Sizzle = "sizzle";
    public const string CupRattle = "cupRattle";
    public const string GoalChime = "goalChime";

    private static readonly string[] AllNames =
    [
        Stroke, WinGame, Hit1, Hit2, HitMan, Soccer, VaseBreak, Lost, Bomb, HitObstacle, Car, CarTouch, ManBall,
        Rail, Land, Splash, Sizzle, CupRattle, GoalChime, Roll, Music,
    ];

    /// <summary>The sounds made to repeat without a seam (the music, the rolling ball); every other one plays once.</summary>
    public static bool Loops(string name) => name is Music or Roll;

    /// <summary>The names of every sound the library can make, effects first and the music last.</summary>
    public static IReadOnlyList<string> Names => AllNames;

    public static bool Has(string name) => Array.IndexOf(AllNames, name) >= 0;

    private static readonly Lazy<AudioClip>[] s_clips = MakeCache();

    private static Lazy<AudioClip>[] MakeCache()
    {
        var cache = new Lazy<AudioClip>[AllNames.Length];
        for (int i = 0; i < cache.Length; i++)
        {
            string name = AllNames[i];
            cache[i] = new Lazy<AudioClip>(() => AudioClip.Create(name, Compose(name)!.ToPcm16()), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return cache;
    }

    /// <summary>
    /// Makes the sounds loadable with <c>Resources.Load&lt;AudioClip&gt;(name)</c>. With
    /// <paramref name="prewarm"/> the clips start building at once on worker threads, so the first
    /// scene finds them ready; a load that comes sooner waits for its own clip only.
    /// </summary>
    public static void Register(bool prewarm = true)
    {
        Resources.RegisterProvider<AudioClip>(Load);
        if (prewarm) _ = Task.Run(Prewarm);
    }

    /// <summary>Builds every clip now, side by side; returns when all are ready.</summary>
    public static void Prewarm()
    {
        // The music takes longest, so it starts first and the effects fill the other cores meanwhile.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) };
        Parallel.For(0, s_clips.Length, options, i => _ = s_clips[s_clips.Length - 1 - i].Value);
    }

    /// <summary>The shared clip of that name; null, with a warning, for a name the library does not know.</summary>
    public static AudioClip? Load(string name)
    {
        int i = Array.IndexOf(AllNames, name);
        if (i < 0)
        {
            Debug.LogWarning($"sound '{name}': the sound library has no such sound");
            return null;
        }
        return s_clips[i].Value;
    }

    /// <summary>
    /// Writes every sound as NAME.wav into <paramref name="directory"/>, creating it if needed, and
    /// returns the files written. The file names come from the library's own fixed names, never from
    /// outside input, so nothing can be written outside the folder.
    /// </summary>
    public static IReadOnlyList<string> Export(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Prewarm();
        var written = new List<string>(AllNames.Length);
        try
        {
            Directory.CreateDirectory(directory);
            foreach (string name in AllNames)
            {
                AudioClip clip = Load(name)!;
                string path = Path.Combine(directory, name + ".wav");
                WavWriter.WriteFile(path, clip.Pcm.Span, clip.frequency, clip.channels);
                written.Add(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write the sounds into '{directory}': {e.Message}", e);
        }
        return written;
    }

    /// <summary>Composes a sound afresh; null for a name the library does not know.</summary>
    public static SynthBuffer? Compose(string name) => name switch
    {
        Stroke => ComposeStroke(),
        WinGame => ComposeWin(),
        Hit1 => ComposeHit1(),
        Hit2 => ComposeHit2(),
        HitMan => ComposeHitMan(),
        Soccer => ComposeSoccer(),
        VaseBreak => ComposeVaseBreak(),
        Lost => ComposeLost(),
        Bomb => ComposeBomb(),
        HitObstacle => ComposeHitObstacle(),
        Car => ComposeCar(),
        CarTouch => ComposeCarTouch(),
        ManBall => ComposeManBall(),
        GoalChime => ComposeGoalChime(),
        Rail => ComposeRail(),
        Land => ComposeLand(),
        Roll => ComposeRoll(),
        Splash => ComposeSplash(),
        Sizzle => ComposeSizzle(),
        CupRattle => ComposeCupRattle(),
        Music => ComposeMusic(),
        _ => null,
    };

    private static SynthBuffer Finish(SynthBuffer b, float peak = 0.85f, float fadeOut = 0.03f) =>
        b.HighPass(25f).Normalize(peak).Fade(0.002f, fadeOut);

    private static SynthVoice Strike(Waveform wave, float hz, float decay, float gain, SynthFilter? filter = null) => new()
    {
        Wave = wave,
        Frequency = hz,
        Duration = decay,
        Envelope = Envelope.Pluck(decay, 0.001f),
        Gain = gain,
        Filter = filter,
    };

    // The club meets the ball: a bright tick over a short woody body, then a breath of air.
    private static SynthBuffer ComposeStroke()
    {
        var b = new SynthBuffer(0.36f, seed: 11);
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.012f, 0.6f, SynthFilter.HighPass(2500f)));
        b.Add(0f, Strike(Waveform.Sine, 1800f, 0.09f, 0.5f) with { EndFrequency = 900f, SweepTime = 0.03f });
        b.Add(0f, Strike(Waveform.Triangle, 420f, 0.07f, 0.35f) with { EndFrequency = 260f });
        b.Add(0f, Strike(Waveform.Sine, 3150f, 0.05f, 0.12f));
        b.Add(0.01f, new SynthVoice
        {
            Wave = Waveform.Noise, Frequency = 0f, Duration = 0.16f, Envelope = new Envelope(0.03f, 0.13f, 0f, 0.02f),
            Gain = 0.1f, Filter = SynthFilter.BandPass(1400f, 600f, 1.2f),
        });
        return Finish(b);
    }

    // A firm iron: a metallic ping that rings a little longer than the wood.
    private static SynthBuffer ComposeHit1()
    {
        var b = new SynthBuffer(0.5f, seed: 12);
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.015f, 0.5f, SynthFilter.HighPass(3000f)));
        b.Add(0f, Strike(Waveform.Triangle, 700f, 0.06f, 0.4f) with { EndFrequency = 350f });
        b.Add(0f, Strike(Waveform.Sine, 2600f, 0.22f, 0.3f));
        b.Add(0f, Strike(Waveform.Sine, 3950f, 0.12f, 0.15f));
        b.Add(0f, Strike(Waveform.Sine, 5210f, 0.06f, 0.08f));
        b.Reverb(0.3f, 0.6f, 0.15f);
        return Finish(b);
    }

    // A deep driver: a dull thwack with more low body than the iron.
    private static SynthBuffer ComposeHit2()
    {
        var b = new SynthBuffer(0.4f, seed: 13);
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.04f, 0.7f, SynthFilter.BandPass(1500f, 900f, 1.2f)));
        b.Add(0f, Strike(Waveform.Sine, 520f, 0.14f, 0.6f) with { EndFrequency = 180f, SweepTime = 0.08f });
        b.Add(0f, Strike(Waveform.Triangle, 1100f, 0.05f, 0.2f));
        return Finish(b);
    }

    // Something soft is struck and lets out a falling "oof".
    private static SynthBuffer ComposeHitMan()
    {
        var b = new SynthBuffer(0.62f, seed: 14);
        b.Add(0f, Strike(Waveform.Sine, 150f, 0.22f, 0.9f) with { EndFrequency = 55f, SweepTime = 0.12f });
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.06f, 0.4f, SynthFilter.LowPass(600f)));
        AddVowel(b, 0.04f, 210f, 150f, 0.26f, 0.5f, 450f, 850f, 2300f);
        return Finish(b, 0.85f, 0.05f);
    }

    // A cartoon "hup!" that rises, for the ball that is a little man.
    private static SynthBuffer ComposeManBall()
    {
        var b = new SynthBuffer(0.5f, seed: 15);
        b.Add(0f, Strike(Waveform.Sine, 170f, 0.15f, 0.7f) with { EndFrequency = 70f });
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.02f, 0.3f, SynthFilter.BandPass(2000f)));
        AddVowel(b, 0.02f, 180f, 270f, 0.2f, 0.55f, 720f, 1250f, 2600f);
        return Finish(b, 0.85f, 0.05f);
    }

    // A voice is a buzzing source heard through three resonances of the mouth; the first two pick the vowel.
    private static void AddVowel(SynthBuffer b, float at, float fromHz, float toHz, float duration, float gain,
        float f1, float f2, float f3)
    {
        var source = new SynthVoice
        {
            Wave = Waveform.Saw, Frequency = fromHz, EndFrequency = toHz, Duration = duration,
            Envelope = new Envelope(0.02f, 0.08f, 0.75f, 0.12f), VibratoRate = 6.5f, VibratoDepth = 0.3f,
        };
        b.Add(at, source with { Gain = gain * 4f, Filter = SynthFilter.BandPass(f1, f1 * 0.85f, 4f) });
        b.Add(at, source with { Gain = gain * 2.5f, Filter = SynthFilter.BandPass(f2, f2 * 0.9f, 5f) });
        b.Add(at, source with { Gain = gain * 1.2f, Filter = SynthFilter.BandPass(f3, 0f, 6f) });
    }

    // A leather ball booted: a round low "pomp" with a slap on top.
    private static SynthBuffer ComposeSoccer()
    {
        var b = new SynthBuffer(0.36f, seed: 16);
        b.Add(0f, Strike(Waveform.Sine, 210f, 0.17f, 0.9f) with { EndFrequency = 75f, SweepTime = 0.09f });
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.05f, 0.5f, SynthFilter.LowPass(1400f, 300f)));
        b.Add(0f, Strike(Waveform.Triangle, 420f, 0.05f, 0.2f) with { EndFrequency = 200f });
        return Finish(b);
    }

    // Ceramic gives one hollow knock, then a crash of grit and a shower of small high shards.
    private static SynthBuffer ComposeVaseBreak()
    {
        var b = new SynthBuffer(1.15f, seed: 17);
        b.Add(0f, Strike(Waveform.Triangle, 900f, 0.05f, 0.4f) with { EndFrequency = 600f });
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.35f, 0.45f, SynthFilter.HighPass(2500f)));
        b.Add(0.005f, Strike(Waveform.Noise, 0f, 0.6f, 0.2f, SynthFilter.BandPass(5200f, 3500f, 1.5f)));
        for (int i = 0; i < 30; i++)
        {
            float r = b.NextRandom();
            float at = 0.01f + r * r * 0.75f;
            float hz = b.NextRandom(2200f, 7000f);
            float decay = b.NextRandom(0.03f, 0.12f);
            float gain = (0.28f - 0.2f * r) * b.NextRandom(0.5f, 1f);
            b.Add(at, Strike(Waveform.Sine, hz, decay, gain));
            b.Add(at, Strike(Waveform.Sine, hz * 1.47f, decay * 0.6f, gain * 0.4f));
        }
        b.Reverb(0.35f, 0.5f, 0.18f);
        return Finish(b, 0.85f, 0.08f);
    }

    // A muted horn steps down by semitones and sags on its last note: the "you lost" shrug.
    // One goal of several is in: two bright bell strokes, a fifth apart.
    private static SynthBuffer ComposeGoalChime()
    {
        var b = new SynthBuffer(0.9f, seed: 21);
        float[] notes = [Pitch.Hz("E6"), Pitch.Hz("B6")];
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.11f;
            b.Add(at, Strike(Waveform.Sine, notes[i], 0.6f, 0.5f));
            b.Add(at, Strike(Waveform.Sine, notes[i] * 2.76f, 0.18f, 0.12f));
            b.Add(at, Strike(Waveform.Triangle, notes[i] * 0.5f, 0.3f, 0.15f));
        }
        b.Reverb(0.25f, 0.5f, 0.2f);
        return Finish(b, 0.7f, 0.08f);
    }

    private static SynthBuffer ComposeLost()
    {
        var b = new SynthBuffer(1.88f, seed: 18);
        float[] notes = [Pitch.Hz("G3"), Pitch.Hz("F#3"), Pitch.Hz("F3"), Pitch.Hz("E3")];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            var horn = new SynthVoice
            {
                Wave = Waveform.Saw, Frequency = notes[i], Duration = last ? 0.82f : 0.25f,
                EndFrequency = last ? notes[i] * 0.95f : 0f, SweepTime = last ? 0.97f : 0f,
                Envelope = new Envelope(0.03f, 0.12f, 0.8f, last ? 0.2f : 0.06f), Gain = 0.5f,
                VibratoRate = last ? 5.5f : 0f, VibratoDepth = last ? 0.35f : 0f,
                Filter = SynthFilter.LowPass(1500f, 450f, 2f),
            };
            float at = i * 0.3f;
            b.Add(at, horn);
            b.Add(at, horn with { Wave = Waveform.Sine, Frequency = notes[i] * 0.5f, EndFrequency = horn.EndFrequency * 0.5f, Gain = 0.3f, Filter = null });
        }
        b.Reverb(0.4f, 0.5f, 0.15f);
        return Finish(b, 0.8f, 0.06f);
    }

    // A blast: a sharp crack, a roar that darkens as it dies, a gritty rumble and a sinking sub-bass punch.
    private static SynthBuffer ComposeBomb()
    {
        var b = new SynthBuffer(1.85f, seed: 19);
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.05f, 0.6f, SynthFilter.HighPass(1500f)));
        b.Add(0f, new SynthVoice
        {
            Wave = Waveform.Noise, Frequency = 0f, Duration = 1.3f, Envelope = new Envelope(0.003f, 1.3f, 0f, 0.3f),
            Gain = 1f, Filter = SynthFilter.LowPass(4000f, 150f, 0.9f),
        });
        b.Add(0.01f, new SynthVoice
        {
            Wave = Waveform.Noise, Frequency = 300f, EndFrequency = 40f, Duration = 1.1f,
            Envelope = new Envelope(0.005f, 1.1f, 0f, 0.3f), Gain = 0.5f, Filter = SynthFilter.LowPass(800f),
        });
        b.Add(0f, Strike(Waveform.Sine, 90f, 0.9f, 0.9f) with { EndFrequency = 28f, SweepTime = 0.6f });
        b.Reverb(0.7f, 0.5f, 0.2f);
        b.Saturate(1.8f);
        return Finish(b, 0.9f, 0.25f);
    }

    // Knuckles on a wooden post: a hollow resonant knock and a softer rebound.
    private static SynthBuffer ComposeHitObstacle()
    {
        var b = new SynthBuffer(0.4f, seed: 20);
        for (int k = 0; k < 2; k++)
        {
            float at = k * 0.11f;
            float g = k == 0 ? 1f : 0.45f;
            b.Add(at, Strike(Waveform.Triangle, 680f, 0.07f, 0.5f * g));
            b.Add(at, Strike(Waveform.Sine, 1560f, 0.035f, 0.3f * g));
            b.Add(at, Strike(Waveform.Sine, 2450f, 0.02f, 0.15f * g));
            b.Add(at, Strike(Waveform.Noise, 0f, 0.02f, 1.2f * g, SynthFilter.BandPass(1800f, 0f, 3f)));
            b.Add(at, Strike(Waveform.Sine, 240f, 0.08f, 0.3f * g) with { EndFrequency = 200f });
        }
        return Finish(b);
    }

    // A small motor revving up: buzzing cylinders through a muffler, with a rumble underneath.
    private static SynthBuffer ComposeCar()
    {
        var b = new SynthBuffer(1.85f, seed: 21);
        var engine = new SynthVoice
        {
            Wave = Waveform.Saw, Frequency = 48f, EndFrequency = 95f, SweepTime = 1.2f, Duration = 1.5f,
            Envelope = new Envelope(0.12f, 0.2f, 0.85f, 0.3f), Gain = 0.6f, TremoloRate = 24f, TremoloDepth = 0.35f,
            Filter = SynthFilter.LowPass(700f, 1400f, 1.2f),
        };
        b.Add(0f, engine);
        b.Add(0f, engine with { Wave = Waveform.Square, Duty = 0.25f, Frequency = 24f, EndFrequency = 47.5f, Gain = 0.3f, Filter = SynthFilter.LowPass(400f) });
        b.Add(0f, engine with { Wave = Waveform.Noise, Frequency = 0f, EndFrequency = 0f, Gain = 0.15f, Filter = SynthFilter.LowPass(500f) });
        return Finish(b, 0.8f, 0.1f);
    }

    // Two cheerful toots of a little horn tuned to a major third.
    private static SynthBuffer ComposeCarTouch()
    {
        var b = new SynthBuffer(0.5f, seed: 22);
        for (int k = 0; k < 2; k++)
        {
            float at = k * 0.22f;
            var horn = new SynthVoice
            {
                Wave = Waveform.Square, Frequency = Pitch.Hz("G4"), Duration = 0.16f, Envelope = new Envelope(0.01f, 0.04f, 0.85f, 0.04f),
                Gain = 0.4f, Filter = SynthFilter.LowPass(2000f, 0f, 1f),
            };
            b.Add(at, horn);
            b.Add(at, horn with { Frequency = Pitch.Hz("B4") });
        }
        return Finish(b, 0.6f);
    }

    // A bright rising arpeggio that lands on a held, shimmering top note, with glitter around it.
    private static SynthBuffer ComposeWin()
    {
        var b = new SynthBuffer(1.9f, seed: 23);
        string[] run = ["G4", "C5", "E5", "G5"];
        for (int i = 0; i < run.Length; i++) AddBell(b, i * 0.09f, Pitch.Hz(run[i]), 0.35f, 0.4f);
        float top = Pitch.Hz("C6");
        AddBell(b, 0.38f, top, 0.9f, 0.5f);
        b.Add(0.38f, new SynthVoice
        {
            Wave = Waveform.Triangle, Frequency = top, Duration = 0.6f, Envelope = new Envelope(0.02f, 0.2f, 0.5f, 0.35f),
            Gain = 0.15f, VibratoRate = 6f, VibratoDepth = 0.12f,
        });
        string[] chord = ["C4", "E4", "G4"];
        foreach (string n in chord)
        {
            b.Add(0.38f, new SynthVoice
            {
                Wave = Waveform.Sine, Frequency = Pitch.Hz(n), Duration = 0.55f, Envelope = new Envelope(0.02f, 0.3f, 0.6f, 0.4f), Gain = 0.12f,
            });
        }
        for (int i = 0; i < 10; i++)
        {
            float at = 0.42f + i * 0.06f + b.NextRandom(0f, 0.03f);
            b.Add(at, Strike(Waveform.Sine, b.NextRandom(3000f, 6000f), 0.08f, 0.05f));
        }
        b.Echo(0.12f, 0.3f, 0.22f);
        b.Reverb(0.45f, 0.4f, 0.18f);
        return Finish(b, 0.85f, 0.1f);
    }

    private static void AddBell(SynthBuffer b, float at, float hz, float decay, float gain)
    {
        b.Add(at, Strike(Waveform.Sine, hz, decay, gain));
        b.Add(at, Strike(Waveform.Sine, hz * 2f, decay * 0.5f, gain * 0.35f));
        b.Add(at, Strike(Waveform.Triangle, hz, decay * 0.6f, gain * 0.3f));
        b.Add(at, Strike(Waveform.Sine, hz * 3.01f, 0.05f, gain * 0.12f));
    }

    // The ball knocks a padded rail: one dull, low "tok" with a little give in it.
    private static SynthBuffer ComposeRail()
    {
        var b = new SynthBuffer(0.28f, seed: 24);
        b.Add(0f, Strike(Waveform.Triangle, 330f, 0.07f, 0.6f) with { EndFrequency = 210f, SweepTime = 0.05f });
        b.Add(0f, Strike(Waveform.Sine, 150f, 0.1f, 0.5f) with { EndFrequency = 110f });
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.018f, 0.7f, SynthFilter.BandPass(1100f, 500f, 1.4f)));
        b.Add(0.004f, Strike(Waveform.Sine, 960f, 0.025f, 0.08f));
        return Finish(b, 0.85f, 0.04f);
    }

    // The ball lands on turf: a soft low thump and the brush of the grass blades.
    private static SynthBuffer ComposeLand()
    {
        var b = new SynthBuffer(0.3f, seed: 25);
        b.Add(0f, Strike(Waveform.Sine, 105f, 0.13f, 0.9f) with { EndFrequency = 48f, SweepTime = 0.09f });
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.06f, 0.6f, SynthFilter.LowPass(520f, 180f)));
        b.Add(0.006f, Strike(Waveform.Noise, 0f, 0.05f, 0.14f, SynthFilter.BandPass(3200f, 2200f, 0.9f)));
        return Finish(b, 0.85f, 0.05f);
    }

    /// <summary>Seconds in one pass of the rolling loop.</summary>
    public const float RollLoopSeconds = 1.6f;

    // A ball rolling on the green: a low, grainy rumble that turns over gently, made to repeat for as
    // long as the ball rolls. The tremolo fits the loop a whole number of times and the noise's tail
    // wraps over its own start, so the seam is not heard.
    private static SynthBuffer ComposeRoll()
    {
        var b = new SynthBuffer(SynthBuffer.ToSamples(RollLoopSeconds), 26, loops: true);
        const float fade = 0.3f;
        var rumble = new SynthVoice
        {
            Wave = Waveform.Noise, Frequency = 0f, Duration = RollLoopSeconds, Envelope = new Envelope(fade, 0f, 1f, fade),
            Gain = 0.8f, TremoloRate = 5f, TremoloDepth = 0.25f, Filter = SynthFilter.LowPass(260f, 0f, 0.9f),
        };
        b.Add(0f, rumble);
        b.Add(0f, rumble with { Gain = 0.12f, TremoloRate = 7.5f, TremoloDepth = 0.5f, Filter = SynthFilter.BandPass(900f, 0f, 1.2f) });
        return b.HighPass(40f).Normalize(0.7f);
    }

    // Into the water: a hollow plop, the rush of the splash falling back, and bubbles rising after it.
    private static SynthBuffer ComposeSplash()
    {
        var b = new SynthBuffer(1.1f, seed: 27);
        b.Add(0f, Strike(Waveform.Sine, 520f, 0.08f, 0.55f) with { EndFrequency = 170f, SweepTime = 0.06f });
        b.Add(0f, Strike(Waveform.Noise, 0f, 0.03f, 0.5f, SynthFilter.HighPass(2000f)));
        b.Add(0.01f, new SynthVoice
        {
            Wave = Waveform.Noise, Frequency = 0f, Duration = 0.55f, Envelope = new Envelope(0.02f, 0.5f, 0f, 0.1f),
            Gain = 0.7f, Filter = SynthFilter.BandPass(2400f, 700f, 0.8f),
        });
        for (int i = 0; i < 12; i++)
        {
            float at = 0.08f + i * 0.055f + b.NextRandom(0f, 0.04f);
            float hz = b.NextRandom(380f, 900f);
            float gain = 0.22f * (1f - i / 14f);
            b.Add(at, Strike(Waveform.Sine, hz, 0.04f, gain) with { EndFrequency = hz * 2.2f, SweepTime = 0.035f });
        }
        b.Reverb(0.35f, 0.6f, 0.15f);
        return Finish(b, 0.85f, 0.1f);
    }

    // Into the lava: a hot hiss that flares and dies away, crackling as it goes.
    private static SynthBuffer ComposeSizzle()
    {
        var b = new SynthBuffer(1.4f, seed: 28);
        b.Add(0f, new SynthVoice
        {
            Wave = Waveform.Noise, Frequency = 0f, Duration = 1.1f, Envelope = new Envelope(0.03f, 1.1f, 0f, 0.2f),
            Gain = 0.6f, TremoloRate = 13f, TremoloDepth = 0.35f, Filter = SynthFilter.HighPass(3800f, 6000f),
        });
        b.Add(0f, new SynthVoice
        {
            Wave = Waveform.Noise, Frequency = 0f, Duration = 0.5f, Envelope = new Envelope(0.01f, 0.5f, 0f, 0.1f),
            Gain = 0.35f, Filter = SynthFilter.BandPass(1600f, 900f, 1.1f),
        });
        for (int i = 0; i < 40; i++)
        {
            float r = b.NextRandom();
            float at = 0.02f + r * r * 1.1f;
            b.Add(at, Strike(Waveform.Noise, 0f, 0.006f, (0.5f - 0.35f * r) * b.NextRandom(0.4f, 1f), SynthFilter.HighPass(2500f)));
        }
        return Finish(b, 0.8f, 0.15f);
    }

    // The ball drops into the cup: a hollow knock on its bottom, then quicker, smaller rattles as it settles.
    private static SynthBuffer ComposeCupRattle()
    {
        var b = new SynthBuffer(0.62f, seed: 29);
        float at = 0f, gap = 0.1f, gain = 0.6f;
        for (int k = 0; k < 6; k++)
        {
            b.Add(at, Strike(Waveform.Sine, 2150f, 0.05f, gain * 0.5f));
            b.Add(at, Strike(Waveform.Sine, 3420f, 0.03f, gain * 0.25f));
            b.Add(at, Strike(Waveform.Triangle, 560f, 0.06f, gain * 0.6f) with { EndFrequency = 470f });
            b.Add(at, Strike(Waveform.Noise, 0f, 0.008f, gain * 0.6f, SynthFilter.BandPass(4200f, 0f, 2f)));
            at += gap;
            gap *= 0.68f;
            gain *= 0.62f;
        }
        b.Reverb(0.2f, 0.5f, 0.12f);
        return Finish(b, 0.8f, 0.06f);
    }

    private const int MusicBeatsPerMinute = 84;
    private const int MusicBars = 16;

    // At 84 beats a minute a beat is exactly 31500 samples, so the loop lands on a whole sample.
    private const int SamplesPerBeat = SynthBuffer.SampleRate * 60 / MusicBeatsPerMinute;
    private const float Beat = 60f / MusicBeatsPerMinute;

    // Chord tones as note numbers, root first; one chord a bar.
    private static readonly int[][] Chords =
    [
        [48, 52, 55, 59], [45, 48, 52, 55], [41, 45, 48, 52], [43, 47, 50, 52],
        [48, 52, 55, 59], [40, 43, 47, 50], [41, 45, 48, 52], [43, 48, 50, 55],
        [45, 48, 52, 55], [41, 45, 48, 52], [40, 48, 52, 55], [43, 47, 50, 55],
        [38, 41, 45, 48], [40, 43, 47, 50], [41, 45, 48, 52], [43, 47, 50, 53],
    ];

    // The tune: bar (counted from 0), beat in the bar, note, length in beats. Bars 0 to 3 are the intro.
    private static readonly (int Bar, float Beat, string Note, float Length)[] Melody =
    [
        (4, 0f, "E5", 1.5f), (4, 1.5f, "D5", 0.5f), (4, 2f, "C5", 1f), (4, 3f, "G4", 1f),
        (5, 0f, "B4", 1.5f), (5, 1.5f, "C5", 0.5f), (5, 2f, "D5", 1f), (5, 3f, "E5", 1f),
        (6, 0f, "A5", 1.5f), (6, 1.5f, "G5", 0.5f), (6, 2f, "F5", 1f), (6, 3f, "E5", 1f),
        (7, 0f, "D5", 2.5f), (7, 3f, "B4", 1f),
        (8, 0f, "C5", 1f), (8, 1f, "E5", 1f), (8, 2f, "A5", 1.5f), (8, 3.5f, "G5", 0.5f),
        (9, 0f, "F5", 1f), (9, 1f, "E5", 1f), (9, 2f, "C5", 2f),
        (10, 0f, "E5", 1f), (10, 1f, "G5", 1f), (10, 2f, "C6", 1.5f), (10, 3.5f, "B5", 0.5f),
        (11, 0f, "A5", 1f), (11, 1f, "G5", 1f), (11, 2f, "D5", 2f),
        (12, 0f, "F5", 1.5f), (12, 1.5f, "E5", 0.5f), (12, 2f, "D5", 1f), (12, 3f, "C5", 1f),
        (13, 0f, "B4", 1.5f), (13, 1.5f, "C5", 0.5f), (13, 2f, "D5", 1f), (13, 3f, "G5", 1f),
        (14, 0f, "A5", 1.5f), (14, 1.5f, "G5", 0.5f), (14, 2f, "E5", 1f), (14, 3f, "C5", 1f),
        (15, 0f, "D5", 3f),
    ];

    private static readonly int[] ArpPattern = [0, 1, 2, 3, 2, 1, 2, 3];

    /// <summary>The number of samples in one pass of the music loop.</summary>
    public static int MusicLoopSamples => SamplesPerBeat * 4 * MusicBars;

    // Calm background music: pad, bass, a soft plucked arpeggio, a flute-like tune and a light shaker.
    // Each layer is its own looping buffer so they can be made side by side; notes that run past the
    // end of the loop wrap into its start, which is what makes the seam inaudible.
    private static SynthBuffer ComposeMusic()
    {
        var layers = new SynthBuffer[5];
        Parallel.For(0, layers.Length, i => layers[i] = i switch
        {
            0 => MusicPad(),
            1 => MusicBass(),
            2 => MusicArp(),
            3 => MusicTune(),
            _ => MusicPercussion(),
        });
        var mix = new SynthBuffer(MusicLoopSamples, 30, loops: true);
        mix.Mix(layers[0], 0f, 0.8f).Mix(layers[1], 0f, 1f).Mix(layers[2], 0f, 0.55f).Mix(layers[3], 0f, 0.9f).Mix(layers[4], 0f, 0.6f);
        mix.Reverb(0.75f, 0.55f, 0.3f);
        return mix.HighPass(25f).Normalize(0.7f);
    }

    private static float BarTime(int bar, float beat) => (bar * 4 + beat) * Beat;

    // Many bars share a chord, so each layer renders a chord's bar once and lays copies of it down.
    private static SynthBuffer LayBars(int seed, float phraseSeconds, Action<SynthBuffer, int[]> phrase)
    {
        var loop = new SynthBuffer(MusicLoopSamples, seed, loops: true);
        var made = new Dictionary<string, SynthBuffer>();
        for (int bar = 0; bar < MusicBars; bar++)
        {
            int[] chord = Chords[bar];
            string key = string.Join(',', chord);
            if (!made.TryGetValue(key, out var rendered))
            {
                rendered = new SynthBuffer(phraseSeconds, seed + made.Count);
                phrase(rendered, chord);
                made.Add(key, rendered);
            }
            loop.Mix(rendered, BarTime(bar, 0f));
        }
        return loop;
    }

    private static SynthBuffer MusicPad() => LayBars(31, 4f * Beat + 1.2f, (b, chord) =>
    {
        for (int n = 0; n < chord.Length; n++)
        {
            int note = n == 0 ? chord[n] : chord[n] + 12;
            b.Add(0f, new SynthVoice
            {
                Wave = Waveform.Triangle, Frequency = Pitch.Transpose(Pitch.Hz(note), 0.04f * (n - 1.5f)), Duration = 4f * Beat,
                Envelope = new Envelope(0.7f, 0.5f, 0.8f, 1.2f), Gain = n == 0 ? 0.07f : 0.05f,
            });
        }
    }).LowPass(1100f);

    private static SynthBuffer MusicBass() => LayBars(41, 4f * Beat + 0.3f, (b, chord) =>
    {
        // Every root in the same octave, low enough to carry and high enough for small speakers.
        float root = Pitch.Hz(36 + chord[0] % 12);
        var bass = new SynthVoice
        {
            Wave = Waveform.Sine, Frequency = root, Duration = 1.8f * Beat,
            Envelope = new Envelope(0.015f, 0.4f, 0.65f, 0.2f), Gain = 0.3f,
        };
        b.Add(0f, bass);
        b.Add(0f, bass with { Wave = Waveform.Triangle, Frequency = root * 2f, Gain = 0.06f });
        b.Add(2.5f * Beat, bass with { Frequency = root * 1.5f, Duration = 0.4f * Beat, Gain = 0.2f });
        b.Add(3f * Beat, bass with { Duration = 0.9f * Beat, Gain = 0.24f });
    }).LowPass(600f);

    private static SynthBuffer MusicArp() => LayBars(51, 4f * Beat + 0.7f, (b, chord) =>
    {
        for (int step = 0; step < ArpPattern.Length; step++)
        {
            float hz = Pitch.Hz(chord[ArpPattern[step]] + 24);
            float accent = step % 4 == 0 ? 1f : 0.75f;
            b.Add(step * 0.5f * Beat, Strike(Waveform.Sine, hz, 0.6f, 0.09f * accent));
            b.Add(step * 0.5f * Beat, Strike(Waveform.Sine, hz * 2f, 0.15f, 0.025f * accent));
        }
    }).Echo(0.75f * Beat, 0.35f, 0.3f);

    private static SynthBuffer MusicTune()
    {
        var b = new SynthBuffer(MusicLoopSamples, 34, loops: true);
        foreach (var (bar, beat, note, length) in Melody)
        {
            float hz = Pitch.Hz(note);
            var flute = new SynthVoice
            {
                Wave = Waveform.Sine, Frequency = hz, Duration = length * Beat * 0.92f,
                Envelope = new Envelope(0.06f, 0.2f, 0.8f, 0.35f), Gain = 0.16f, VibratoRate = 5f, VibratoDepth = 0.12f,
            };
            b.Add(BarTime(bar, beat), flute);
            b.Add(BarTime(bar, beat), flute with { Wave = Waveform.Triangle, Gain = 0.06f });
        }
        return b.LowPass(3500f);
    }

    private static SynthBuffer MusicPercussion()
    {
        var b = new SynthBuffer(MusicLoopSamples, 35, loops: true);
        for (int bar = 0; bar < MusicBars; bar++)
        {
            for (int eighth = 0; eighth < 8; eighth++)
            {
                float gain = eighth % 2 == 1 ? 0.05f : 0.025f;
                b.Add(BarTime(bar, eighth * 0.5f), Strike(Waveform.Noise, 0f, 0.05f, gain, SynthFilter.HighPass(6000f)));
            }
            if (bar >= 4)
            {
                b.Add(BarTime(bar, 0f), Strike(Waveform.Sine, 110f, 0.22f, 0.16f) with { EndFrequency = 48f, SweepTime = 0.1f });
                b.Add(BarTime(bar, 2f), Strike(Waveform.Sine, 110f, 0.22f, 0.11f) with { EndFrequency = 48f, SweepTime = 0.1f });
            }
        }
        return b;
    }
}
