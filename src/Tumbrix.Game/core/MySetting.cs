// Process-wide tuning values and the flags that scene objects of different kinds use to talk to
// each other without holding references. Nothing here is saved: every launch starts from these
// initial values, and scene loads keep whatever the run has written.
public static class MySetting
{
    // Initialisers run before this body: what it records are the launch values.
    static MySetting() => GameProcess.RestoreEachRun(typeof(MySetting));

    public static long LONG_START_SESSION = 0;
    public static string KEY_CLEAR_ALL_LEVEL = "cleared";
    public static bool BOOL_IS_RELOAD_LEVEL = false;
    public static int INT_SETTING_60_FPS = 60;
    public static int INT_SETTING_30_FPS = 30;
    public static float FLOAT_RATIO_BLOW = 18.6f;
    public static float FLOAT_FORCE_WIND_ZONE = 33.3f;
    public static bool BOOL_IS_PAUSE = false;
    public static bool BOOL_IS_STARTED = false;
    public static bool BOOL_IS_OPENING = false;
    public static bool BOOl_SCENES_LOAD_READY = false;
    public static bool BOOL_1ST_SHOOT = true;
    public static long LONG_LAST_TIME_SHOW_ADS = 0;
    public static long LONG_NEXT_TIME_SHOW_ADS = 0;
    public static float FLOAT_BALL_CLUB_RATIO_UP_FORCE = 0.3f;
    public static bool BOOL_WAIT_TO_WIN = false;
    public static string? CURRENT_TRIGGER = null;
    public static int INT_FAIL_LEVEL_COUNT = 0;
    public static float FLOAT_NORMAL_SPEED = 99f;
    public static float FLOAT_SLOW_SPEED = 65f;
    public static float FLOAT_FUll_SPEED = 450f;
    public static int INT_POWER_LEVEL1 = 21;
    public static int INT_POWER_LEVEL2 = 31;
    public static int INT_POWER_LEVEL3 = 65;
    public static bool BOOL_CAN_SHOW_ADS = false;
    public static float FLOAT_ALPHA_ACCURATE = 1.0f;
    public static long TIME_START_LEVEL = 0;
    public static long TIME_END_LEVEL = 0;
    public static string[]? SCENES = null;
    public static string STRING_KEY_SCENE = "scene";
    public static int INT_HIT_COUNT = 0;
    public static bool IS_WIN = false;

    // The numbers are stored in authored scenes; they must never be renumbered.
    public enum FlagType
    {
        NORMAL = 0,
        MESS1_INTRO = 1,
        MESS2_MOVE_MOVE = 2,
        MESS3_RANDOM = 3,
        BALL_FLAG = 4,
        BALL_FLAG_WITH_TUT = 5,
        GOAL_FLAG = 6,
        BIG_JUMP = 7,
        RUN_TARGET = 8,
        OBS_TARGET = 9,
    }

    public enum TargetType
    {
        MAIN_TARGET = 0,
        OBS_TARGET = 1,
        MEN_TARGET = 2,
        MEN_FLAG = 3,
        COUNT_TARGET = 4,
        RUNNING_MAN_COUNT = 5,
        FISH_BAIT = 6,
    }

    public enum BallType
    {
        BALL = 0,
        HOUSE = 1,
        BARREL = 2,
        CLUB = 3,
        CHAIR = 4,
        COUCH = 5,
        BOTTLE = 6,
        EGG = 7,
        MANBALL = 8,
        ARROW = 9,
        HOLE = 10,
        FOOTBALL = 11,
        GOALBALL = 12,
        FLAG = 13,
        METAL = 14,
        VASE = 15,
        SOFA = 16,
        SNOWBALL = 17,
        TIVI = 18,
        ROUTLET = 19,
        FIRE_MACHINE = 20,
        RABBIT = 21,
        TROPHY = 22,
        ARROW_JUMP = 23,
        MOVE_CONTROL = 24,
        MOVE_CONTROL_TOUCH = 25,
        HORSE_JUMP = 26,
        TURTLE_CONTROL = 27,
        DRUNK_MAN = 28,
        CON_BO = 29,
        JUMPING_MAN = 30,
    }

    public enum WindType
    {
        WIND_LEFT = 0,
        WIND_RIGHT = 1,
    }

    public enum Accurate
    {
        PERFECT = 0,
        GREAT = 1,
        GOOD = 2,
        BAD = 3,
    }

    const string RandomAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static int TimePlayedOnSession() => (int)((DateTime.UtcNow.Ticks - LONG_START_SESSION) / TimeSpan.TicksPerSecond);

    public static float TimePlayed() => (DateTime.UtcNow.Ticks - TIME_START_LEVEL) / TimeSpan.TicksPerSecond;

    public static bool isInternet() => GetHtmlFromUri(BuildSettings.Current.ProbeAddress) != "";

    // Blocks the calling thread for one HTTP exchange, bounded as a whole by the configured
    // time-out, and logs why it failed. Off the main thread use ConnectivityProbe directly.
    public static string GetHtmlFromUri(string resource)
    {
        ConnectivityProbe.Result result = ConnectivityProbe.Fetch(resource, TimeSpan.FromSeconds(BuildSettings.Current.ProbeTimeoutSeconds));
        if (result.Failure != null) Debug.Log(result.Failure);
        return result.Text;
    }

    public static string RandomString(int _length)
    {
        char[] chars = new char[Math.Max(0, _length)];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = RandomAlphabet[Random.Range(0, RandomAlphabet.Length)];
        return new string(chars);
    }
}
