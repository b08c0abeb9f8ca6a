using Tumbrix;

/// <summary>
/// The sound singleton: background music that survives scene loads, a single effects channel (a new
/// effect always cuts off the one before it), and the ball's own sounds beside them: knocks on the
/// rails, landings, the cup's rattle, water and lava as one-shots that overlap anything, and the
/// rolling rumble as a loop that follows the ball's speed. Those are mixed under the music.
/// </summary>
public class AudioControl : Singleton<AudioControl>
{
    public AudioClip? audioBallForced;
    [NotAuthored] public AudioClip? audioGameWin;
    [NotAuthored] public AudioClip? hit1;
    [NotAuthored] public AudioClip? hit2;
    [NotAuthored] public AudioClip? hitman;
    [NotAuthored] public AudioClip? hitSoccor;
    [NotAuthored] public AudioClip? audioBreakVase;
    [NotAuthored] public AudioClip? audioLost;
    [NotAuthored] public AudioClip? audioBomBlow;
    [NotAuthored] public AudioClip? audioHitObs;
    [NotAuthored] public AudioClip? audioCar;
    [NotAuthored] public AudioClip? audioPimpim;
    [NotAuthored] public AudioClip? audioManBall;
    [NotAuthored] public AudioClip? bgMusic;
    [NotAuthored] public AudioSource? audioGameSource;
    [NotAuthored] public AudioSource? musicGameSource;
    [NotAuthored] public AudioSource? feelSource;
    [NotAuthored] public AudioSource? rollSource;

    // Levels of the ball's sounds against the effects and the music (1): a rolling ball is a murmur
    // under the tune, a knock or a landing sits below it, a splash or a sizzle just reaches it.
    public const float RailLevel = 0.55f;
    public const float LandLevel = 0.5f;
    public const float RollLevel = 0.3f;
    public const float CupLevel = 0.7f;
    public const float SplashLevel = 0.8f;
    public const float SizzleLevel = 0.7f;
    // The rumble is silent below the first speed and full from the second, in metres a second.
    public const float RollQuietBelow = 0.3f;
    public const float RollFullAt = 8f;
    // The same knock twice within this many seconds is one knock (a ball pressed along a rail).
    const float Repeat = 0.08f;

    AudioClip? _rail, _land, _roll, _splash, _sizzle, _cup, _chime;
    float _volume = 1f;
    float _rollWanted;
    float _rollQuietFor;
    float _railAt = -1f, _landAt = -1f;

    protected override void Awake()
    {
        base.Awake();
        if (Instance != this)
        {
            // The first copy is already playing the music; a second one would restart it.
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);

        audioGameWin = LoadClip("soundWinGameWithFlag");
        hit1 = LoadClip("hit1");
        hit2 = LoadClip("hit2");
        hitman = LoadClip("hitman");
        hitSoccor = LoadClip("soccorSound");
        audioBreakVase = LoadClip("soundVaseBreak");
        audioLost = LoadClip("soundLost");
        audioBomBlow = LoadClip("soundBomb2");
        audioHitObs = LoadClip("soundHitdovat");
        audioCar = LoadClip("soundCar");
        audioPimpim = LoadClip("soundCarTouch");
        audioManBall = LoadClip("soundManBall");
        bgMusic = LoadClip("bgMusic");
        _rail = LoadClip(SoundLibrary.Rail);
        _land = LoadClip(SoundLibrary.Land);
        _roll = LoadClip(SoundLibrary.Roll);
        _splash = LoadClip(SoundLibrary.Splash);
        _sizzle = LoadClip(SoundLibrary.Sizzle);
        _cup = LoadClip(SoundLibrary.CupRattle);
        _chime = LoadClip(SoundLibrary.GoalChime);

        foreach (AudioSource old in GetComponentsInChildren<AudioSource>(true)) DestroyImmediate(old);
        audioGameSource = gameObject.AddComponent<AudioSource>();
        musicGameSource = gameObject.AddComponent<AudioSource>();
        musicGameSource.loop = true;
        musicGameSource.clip = bgMusic;
        feelSource = gameObject.AddComponent<AudioSource>();
        rollSource = gameObject.AddComponent<AudioSource>();
        rollSource.loop = true;
        rollSource.clip = _roll;
        // The player's saved choice holds from the first note: sound switched off stays off on the next launch.
        UserData record = UserData.Instance;
        float volume = record.soundState ? record.audioVolume : 0f;
        SetVolumes(volume);
        rollSource.volume = 0f;
        musicGameSource.Play();
    }

    /// <summary>A knock on a rail or wall, by the speed the ball struck it with (metres a second).</summary>
    public void PlayRail(float impactSpeed)
    {
        if (Now - _railAt < Repeat) return;
        _railAt = Now;
        PlayFeel(_rail, RailLevel * Mathf.Clamp(impactSpeed / 6f, 0.2f, 1f));
    }

    /// <summary>The ball comes down on the ground from the air, by its speed into the ground.</summary>
    public void PlayLanding(float impactSpeed)
    {
        if (Now - _landAt < Repeat) return;
        _landAt = Now;
        PlayFeel(_land, LandLevel * Mathf.Clamp(impactSpeed / 8f, 0.25f, 1f));
    }

    /// <summary>The ball drops into a cup.</summary>
    public void PlayCupRattle() => PlayFeel(_cup, CupLevel);

    /// <summary>One goal of several is in.</summary>
    public void PlayGoalChime() => PlayFeel(_chime, CupLevel);

    /// <summary>The ball falls into water.</summary>
    public void PlaySplash() => PlayFeel(_splash, SplashLevel);

    /// <summary>The ball falls into lava.</summary>
    public void PlaySizzle() => PlayFeel(_sizzle, SizzleLevel);

    /// <summary>
    /// A ball on the ground reports its speed each physics step it rolls; the rumble follows the
    /// fastest report of the frame and falls silent once none comes.
    /// </summary>
    public void ReportRolling(float speed)
    {
        if (float.IsFinite(speed) && speed > _rollWanted) _rollWanted = speed;
    }

    /// <summary>How loud the rolling rumble is at that speed, from 0 to <see cref="RollLevel"/>.</summary>
    public static float RollVolume(float speed)
    {
        float t = Mathf.Clamp01((speed - RollQuietBelow) / (RollFullAt - RollQuietBelow));
        // Quiet at a crawl and rising faster with speed, as a real roll does.
        return RollLevel * t * (0.35f + 0.65f * t);
    }

    protected override void LateUpdate()
    {
        AudioSource? roll = rollSource;
        if (roll is null || _roll == null) return;
        // Steps of 1/200 keep the device from hearing of every tiny change of speed.
        float level = MathF.Round(RollVolume(_rollWanted) * _volume * 200f) / 200f;
        _rollWanted = 0f;
        if (level > 0f)
        {
            _rollQuietFor = 0f;
            roll.volume = level;
            if (!roll.isPlaying) roll.Play();
        }
        else if (roll.isPlaying)
        {
            roll.volume = 0f;
            // A bounce lifts the ball off the ground for a moment: the loop waits before it stops.
            _rollQuietFor += Time.unscaledDeltaTime;
            if (_rollQuietFor > 0.3f) roll.Stop();
        }
    }

    static float Now => Time.unscaledTime;

    void PlayFeel(AudioClip? clip, float level)
    {
        if (feelSource == null || clip is null || level <= 0f) return;
        feelSource.PlayOneShot(clip, level);
    }

    private static AudioClip? LoadClip(string resourceName)
    {
        AudioClip? clip = Resources.Load<AudioClip>(resourceName);
        if (clip is null) Debug.LogError($"AudioControl: sound clip '{resourceName}' is missing; it will stay silent");
        return clip;
    }

    private void PlayEffect(AudioClip? clip)
    {
        if (audioGameSource == null || clip is null) return;
        audioGameSource.clip = clip;
        audioGameSource.Play();
    }

    public void OnStartStroke()
    {
        CoreGame? game = CoreGame.Instance;
        AudioClip? own = game?.GetSFXBallForce();
        if (own is not null) PlayEffect(own);
        else OnBallForcedSound();
    }

    // A golf object of a kind with a sound of its own is heard by that sound.
    public void OnBallForcedSound()
    {
        AudioClip? clip = audioBallForced;
        MyApp.Golf.GolfBall? ball = MyApp.Golf.GolfBall.instance;
        if (ball != null) clip = ClipNamed(MyApp.Golf.BallKinds.Of(ball.ballType).shotSound) ?? clip;
        PlayEffect(clip);
    }

    private AudioClip? ClipNamed(string? resourceName) => resourceName switch
    {
        null => null,
        "soundManBall" => audioManBall,
        "soccorSound" => hitSoccor,
        "hit1" => hit1,
        "hit2" => hit2,
        "hitman" => hitman,
        "soundHitdovat" => audioHitObs,
        _ => Resources.Load<AudioClip>(resourceName),
    };

    public void PlayAudioBomb() => PlayEffect(audioBomBlow);

    public void PlayAudioPimPim() => PlayEffect(audioPimpim);

    public void PlayAudioManBall() => PlayEffect(audioManBall);

    public void OnGameWinSound() => PlayEffect(audioGameWin);

    public void PlayVaseBreakSound() => PlayEffect(audioBreakVase);

    public void PlayLostSound() => PlayEffect(audioLost);

    public void OnChangeVolume(float ch) => SetVolumes(ch);

    /// <summary>
    /// Sound on or off, the one way every switch takes (the settings, a golf hole's panel, M): the
    /// player record, this mix and the listener, which a golf hole's panel pauses for "off". A switch
    /// that left the listener as it was could turn the sound "on" after a golf hole and stay silent.
    /// </summary>
    public static void SetSound(bool on)
    {
        UserData.Instance.soundState = on;
        AudioListener.pause = !on;
        AudioControl? sound = Instance;
        if (sound == null) return;
        if (on) sound.OnEnableSound();
        else sound.OnDisableSound();
    }

    public void OnEnableSound() => SetVolumes(UserData.Instance.audioVolume);

    public void OnDisableSound() => SetVolumes(0f);

    private void SetVolumes(float volume)
    {
        _volume = volume;
        if (audioGameSource != null) audioGameSource.volume = volume;
        if (musicGameSource != null) musicGameSource.volume = volume;
        if (feelSource != null) feelSource.volume = volume;
    }
}
