using static MySetting;

namespace MyApp.Golf;

/// <summary>Where a kind's push falls among a shot's events: before both, between them, or after both.</summary>
public enum ShotOrder
{
    BeforeEvents = 0,
    BetweenEvents = 1,
    AfterEvents = 2,
}

/// <summary>How a steered kind moves once it has started.</summary>
public enum SteerMode
{
    /// <summary>Launched by its shots; never moves by itself.</summary>
    None = 0,
    /// <summary>Moves each frame along its steering direction.</summary>
    EachFrame = 1,
    /// <summary>Moves each frame along its own forward axis.</summary>
    EachFrameForward = 2,
    /// <summary>Moves each physics step along its steering direction, then steers.</summary>
    EachStep = 3,
}

/// <summary>
/// Everything about a golf ball that depends on its kind. A kind that needs nothing special
/// takes the defaults; the rows live in <see cref="BallKinds"/>.
/// </summary>
public sealed class BallKind
{
    public required BallType type;
    /// <summary>The aim is pushed flat: no upward part is added.</summary>
    public bool flatAim;
    /// <summary>The aim lies in the world's x-y plane (the screen drag, mirrored).</summary>
    public bool aimInScreenPlane;
    /// <summary>A rig of bodies posed by an animator while aiming, limp in flight.</summary>
    public bool rigged;
    public SteerMode steer;
    /// <summary>The physics step steers it while an armed press is held.</summary>
    public bool steeredByDrag;
    public ShotOrder order = ShotOrder.BeforeEvents;
    /// <summary>How a shot moves the object; null means no push.</summary>
    public Action<GolfBall, Vector3>? shot;
    /// <summary>The resource name of its own shot sound; null plays the default one.</summary>
    public string? shotSound;
    /// <summary>Each frame, before the states (growth, falls).</summary>
    public Action<GolfBall>? onFrame;
    /// <summary>Each frame while a shot runs, after the shot's own handling.</summary>
    public Action<GolfBall>? whileReleased;
    /// <summary>A solid contact of the object.</summary>
    public Action<GolfBall, Collision>? onCollision;
    /// <summary>Stops a steered object at the goal flag.</summary>
    public Action<GolfBall>? onFlag;
    /// <summary>A bomb caught the object, with the blast's strength.</summary>
    public Action<GolfBall, float>? onBomb;
}

/// <summary>The one table of per-kind rules, keyed by <see cref="BallType"/>.</summary>
public static class BallKinds
{
    static readonly BallKind[] s_rows = new BallKind[Enum.GetValues<BallType>().Length];

    static BallKinds()
    {
        foreach (BallType t in Enum.GetValues<BallType>()) s_rows[(int)t] = new BallKind { type = t, shot = GolfBall.PushCentre, shotSound = ShotSoundOf(t) };
        GolfBall.RegisterOddKinds();
        Add(new BallKind { type = BallType.BALL, flatAim = true, shot = GolfBall.PushCentre, onCollision = GolfBall.BallHitsFan });
        Add(new BallKind { type = BallType.MOVE_CONTROL, steer = SteerMode.EachFrame, steeredByDrag = true, shot = null, onFlag = GolfBall.StopUnit, onBomb = GolfBall.BlowUnit });
        Add(new BallKind { type = BallType.MOVE_CONTROL_TOUCH, steer = SteerMode.EachStep, shot = null });
        Add(new BallKind { type = BallType.TURTLE_CONTROL, steer = SteerMode.EachFrame, shot = null, onFlag = GolfBall.StopTurtle, onBomb = GolfBall.BlowUnit });
    }

    // The man ball and the football are heard by sounds of their own; every other kind by the default stroke.
    public static string? ShotSoundOf(BallType t) => t switch
    {
        BallType.MANBALL => "soundManBall",
        BallType.FOOTBALL => "soccorSound",
        _ => null,
    };

    /// <summary>Replaces a kind's row; each kind's rules are written once, here or in a file beside it.</summary>
    public static void Add(BallKind row) => s_rows[(int)row.type] = row;

    public static BallKind Of(BallType type)
    {
        int i = (int)type;
        return (uint)i < (uint)s_rows.Length ? s_rows[i] : s_rows[0];
    }
}
