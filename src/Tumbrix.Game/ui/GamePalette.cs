namespace Tumbrix;

/// <summary>
/// The colours that carry meaning in play, kept in one place so that the colour-blind palette
/// changes all of them at once. <see cref="colourBlind"/> picks the palette; every reader asks
/// afresh each time, so switching it shows on the next frame.
/// </summary>
public static class GamePalette
{
    /// <summary>Colours told apart by lightness and by blue against orange, not by red against green.</summary>
    public static bool colourBlind;

    // The strength of a shot, from a gentle tap through the middle to full power.
    static readonly Color PowerLow = new(0.30f, 0.85f, 0.39f);
    static readonly Color PowerMid = new(1.00f, 0.82f, 0.24f);
    static readonly Color PowerHigh = new(1.00f, 0.23f, 0.19f);
    static readonly Color SafePowerLow = new(0.34f, 0.71f, 0.91f);
    static readonly Color SafePowerMid = new(0.94f, 0.89f, 0.26f);
    static readonly Color SafePowerHigh = new(0.84f, 0.37f, 0.00f);

    /// <summary>A drag too short to shoot: the aim is given up on release.</summary>
    public static Color Cancelled => new(0.62f, 0.64f, 0.68f);

    static GamePalette() => GameProcess.RestoreEachRun(typeof(GamePalette));

    /// <summary>The colour of a shot's power from 0 (none) to 1 (full), through the middle colour at half.</summary>
    public static Color Power(float power)
    {
        float t = float.IsFinite(power) ? Mathf.Clamp01(power) : 0f;
        Color low = colourBlind ? SafePowerLow : PowerLow;
        Color mid = colourBlind ? SafePowerMid : PowerMid;
        Color high = colourBlind ? SafePowerHigh : PowerHigh;
        return t < 0.5f ? Color.Lerp(low, mid, t * 2f) : Color.Lerp(mid, high, t * 2f - 1f);
    }

    /// <summary>What a coloured surface tells the player: a goal, a mark on a goal (a target's ring), water, lava.</summary>
    public enum Role { Goal, Water, Lava, GoalMark }

    // Told apart by lightness as much as by hue: a bright yellow goal, a deep blue water, a dark
    // burnt-orange lava, none of them to be taken for the green of the course.
    static readonly Color SafeGoal = new(0.94f, 0.89f, 0.26f);
    static readonly Color SafeWater = new(0.00f, 0.45f, 0.70f);
    static readonly Color SafeLava = new(0.62f, 0.22f, 0.00f);
    // The rings on a goal's mat or a target: a dark indigo that stands off the yellow of the goal
    // and the white or straw it is painted on, where red would sink into the green around it.
    static readonly Color SafeGoalMark = new(0.16f, 0.18f, 0.55f);

    /// <summary>The colour-blind palette's colour for a surface of this role.</summary>
    public static Color Safe(Role role) => role switch
    {
        Role.Goal => SafeGoal,
        Role.Water => SafeWater,
        Role.GoalMark => SafeGoalMark,
        _ => SafeLava,
    };
}
