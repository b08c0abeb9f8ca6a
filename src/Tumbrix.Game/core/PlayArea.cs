namespace Tumbrix;

/// <summary>
/// The part of the window the game is laid out for: its tall reference shape (9:16) fitted into
/// the window, as the HUD is. Drags are measured in widths of this area, so a full-power pull is the
/// same share of what the player sees in a tall window, a squat one or a wide monitor in full
/// screen. In a window of the reference shape or taller it is simply the window's width.
/// </summary>
public static class PlayArea
{
    public const float ReferenceAspect = 1080f / 1920f;

    /// <summary>The width of the play area in pixels: one unit of drag.</summary>
    public static float Width => WidthOf(Screen.width, Screen.height);

    public static float WidthOf(float screenWidth, float screenHeight) =>
        Math.Max(1f, Math.Min(screenWidth, screenHeight * ReferenceAspect));
}
