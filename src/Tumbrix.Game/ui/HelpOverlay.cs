/*
 * Shows a card listing the game's keys, and keeps at most one card registered as open. Toggle
 * either closes the registered card or goes through Open, which creates the overlay, has Build lay
 * out the rows from Bindings, and only then registers it in s_shown. IsOpen and Toggle go by that
 * static reference alone, so both ways a card can go, OnClosed and OnDestroy, have to clear it.
 */
namespace Tumbrix;

/// <summary>
/// The keys of the desktop game on a card over the hole: H or ? opens it and closes it again, as do
/// Escape and its button (PlayerKeys hands it the keys).
/// </summary>
public sealed class HelpOverlay : OverlayScreen
{
    public const int SortingOrder = 60;

    /// <summary>Every key the player can press in a hole, as the card and the README list them.</summary>
    public static readonly IReadOnlyList<(string Keys, string Action)> Bindings =
    [
        ("Drag, release", "Aim and shoot with the mouse"),
        ("Space", "Hold for power, let go to shoot (pad: A or trigger)"),
        ("← / →", "Turn the aim (Shift: finely; pad: stick)"),
        ("Right click", "Give the aim up (Esc too, while aiming)"),
        ("Shift + drag", "A second finger"),
        ("R", "Restart the hole"),
        ("M", "Sound off / on"),
        ("Esc", "Settings, the hole pauses (pad: Start or B)"),
        ("Arrows, Return", "Move through a menu and press"),
        ("Wheel", "Turn a list's pages, step a chooser"),
        ("H or ?", "This help"),
        ("F11", "Full screen"),
        ("Ctrl+Q", "Quit the game"),
        ("F12", "Screenshot"),
        ("F5", "Reload the hole from disk"),
        ("F1", "Debug panel"),
    ];

    static HelpOverlay? s_shown;

    /// <summary>
    /// The reference is static and would outlive the run; left set, IsOpen would stay true and the
    /// next Toggle would try to close a card from the earlier run.
    /// </summary>
    static HelpOverlay() => GameProcess.OnForget(static () => s_shown = null);

    /// <summary>The card is up.</summary>
    public static bool IsOpen => s_shown != null;

    /// <summary>Opens the card over the hole, or closes it when it is up.</summary>
    public static void Toggle()
    {
        if (s_shown != null) s_shown.Close();
        else Open();
    }

    public static HelpOverlay Open()
    {
        if (s_shown != null) return s_shown;
        HelpOverlay help = Create<HelpOverlay>("HelpOverlay", SortingOrder, UiKit.Shade, new Vector2(960, 1800));
        help.Build(help.Frame);
        s_shown = help;
        return help;
    }

    protected override void OnClosed()
    {
        if (s_shown == this) s_shown = null;
    }

    /// <summary>
    /// Covers a card destroyed without being closed first. The identity check keeps an old card
    /// that goes late from clearing the reference to a newer one.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (s_shown == this) s_shown = null;
    }

    void Build(RectTransform root)
    {
        const float rowHeight = 76f, rowGap = 8f;
        // There is one gap fewer than rows: 16 rows give 16 × 76 + 15 × 8 = 1336, and a card 1736
        // high. Another row adds 84, which makes 1820 and passes the 1800 given to Create in Open.
        float listHeight = Bindings.Count * rowHeight + (Bindings.Count - 1) * rowGap;
        float cardHeight = listHeight + 400f;
        RectTransform card = UiKit.Box(root, "Card", Vector2.zero, new Vector2(940f, cardHeight));
        UiKit.Fill(card, UiKit.Paper, 64f);

        RectTransform ribbon = UiKit.Rect(card, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(820f, 150f));
        UiKit.Fill(ribbon, UiKit.Blue, 44f, takesPointer: false);
        UiKit.Label(UiKit.Stretch(ribbon, "Title"), "KEYS", 66f, Color.white);

        float top = cardHeight / 2f - 130f;
        for (int i = 0; i < Bindings.Count; i++)
        {
            (string keys, string action) = Bindings[i];
            // Positions count from the card's centre, upwards positive. With 16 rows top is 738,
            // so row centres run from 700 down to -560, and the button's upper edge lies at -668.
            float y = top - rowHeight / 2f - i * (rowHeight + rowGap);
            RectTransform chip = UiKit.Box(card, "Key" + i, new Vector2(-250f, y), new Vector2(340f, rowHeight - 10f));
            UiKit.Fill(chip, UiKit.Ink, 24f, takesPointer: false);
            UiKit.Label(UiKit.Stretch(chip, "Caption"), keys, 34f, Color.white);
            RectTransform what = UiKit.Box(card, "Action" + i, new Vector2(180f, y), new Vector2(480f, rowHeight));
            UiKit.Label(what, action, 31f, UiKit.Ink, Alignment.MiddleLeft, bold: false);
        }

        Button close = UiKit.Button(card, "btn_HelpClose", "GOT IT", new Vector2(0f, -cardHeight / 2f + 130f), new Vector2(460f, 140f), UiKit.Green, Color.white);
        close.onClick.AddListener(Close);
    }
}
