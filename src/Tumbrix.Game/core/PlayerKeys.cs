using Tumbrix;
using Tumbrix.Engine;

/// <summary>
/// The desktop's shortcut keys in a hole: R starts the hole again at once (counted as a replay, as
/// the popup's Replay counts it, without the popup or an ad break), M mutes and unmutes (kept with
/// the other preferences), H or ? shows the keys. CoreGame adds it to its own object, so every hole has it.
/// </summary>
public sealed class PlayerKeys : Behaviour
{
    private bool _retrying;

    protected override void Update()
    {
        CoreGame? game = CoreGame.Instance;
        if (game is null) return;

        // One retry per hole: a second R before the new scene is up must not count twice.
        if (Input.GetKeyDown(KeyCode.R) && !_retrying && game.State != CoreGame.GameState.Pause && !MySetting.BOOL_IS_PAUSE)
        {
            _retrying = true;
            game.LoadLevel(UserData.Instance.currentSceneIndex);
        }

        if (Input.GetKeyDown(KeyCode.M)) ToggleMute();

        // H or ? shows the keys over the hole, and takes them away again.
        if (Input.GetKeyDown(KeyCode.H) || Input.GetKeyDown(KeyCode.Slash)) HelpOverlay.Toggle();

        // Right click, or Escape (a pad's B or Start) while dragging, gives the aim up with no stroke.
        if (game.IsTouching && !GameInput.pressCancelled && (Input.GetKeyDown(KeyCode.Mouse1) || BackDown()))
            GameInput.CancelPress();
    }

    /// <summary>Escape, or a gamepad's B or Start: opens and closes the settings, or gives an aim up.</summary>
    public static bool BackDown() =>
        Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.GamepadB) || Input.GetKeyDown(KeyCode.GamepadStart);

    /// <summary>Turns the sound off if it is on, else on again, and saves the choice.</summary>
    public static void ToggleMute()
    {
        UserData record = UserData.Instance;
        AudioControl.SetSound(!record.soundState);
        record.Save();
    }

    /// <summary>
    /// True in the frame the window loses the focus (the UI then opens its settings popup, which
    /// pauses the hole). <paramref name="hadFocus"/> is the caller's own memory of the last frame.
    /// </summary>
    public static bool FocusLost(ref bool hadFocus)
    {
        bool focused = Application.isFocused;
        bool lost = hadFocus && !focused;
        hadFocus = focused;
        return lost;
    }
}
