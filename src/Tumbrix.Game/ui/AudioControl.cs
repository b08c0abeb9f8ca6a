using Tumbrix;

/// <summary>
/// The sound singleton: background music that survives scene loads and a single effects channel,
/// so a new effect always cuts off the one before it.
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

        foreach (AudioSource old in GetComponentsInChildren<AudioSource>(true)) DestroyImmediate(old);
        audioGameSource = gameObject.AddComponent<AudioSource>();
        musicGameSource = gameObject.AddComponent<AudioSource>();
        musicGameSource.loop = true;
        musicGameSource.clip = bgMusic;
        // The player's saved choice holds from the first note: sound switched off stays off on the next launch.
        UserData record = UserData.Instance;
        float volume = record.soundState ? record.audioVolume : 0f;
        audioGameSource.volume = volume;
        musicGameSource.volume = volume;
        musicGameSource.Play();
    }

    private static AudioClip? LoadClip(string resourceName)
    {
        AudioClip? clip = Resources.Load<AudioClip>(resourceName);
        if (clip is null) Debug.LogError($"AudioControl: sound clip '{resourceName}' is missing; it will stay silent");
        return clip;
    }

    private void PlayEffect(AudioClip? clip)
    {
        if (audioGameSource is null || clip is null) return;
        audioGameSource.clip = clip;
        audioGameSource.Play();
    }

    /// <summary>Plays the library's sound <paramref name="name"/> over whatever this source plays; nothing for a sound the library does not have.</summary>
    public void PlayOver(string name)
    {
        if (audioGameSource is null || !SoundLibrary.Has(name)) return;
        AudioClip? clip = Resources.Load<AudioClip>(name);
        if (clip is not null) audioGameSource.PlayOneShot(clip);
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

    public void OnEnableSound() => SetVolumes(UserData.Instance.audioVolume);

    public void OnDisableSound() => SetVolumes(0f);

    private void SetVolumes(float volume)
    {
        if (audioGameSource is not null) audioGameSource.volume = volume;
        if (musicGameSource is not null) musicGameSource.volume = volume;
    }
}
