namespace Tumbrix;

/// <summary>
/// Leaving the game from inside it: the settings' QUIT button and Ctrl+Q, on every scene. Both take
/// the same way out as closing the window: every behaviour gets its quit call at the end of the
/// frame (the player record is saved, the session ends), then the host closes the window.
/// </summary>
public sealed class QuitGame : EngineSystem
{
    [OnGameStart]
    static void Begin(Runtime runtime) => runtime.GetSystem<QuitGame>();

    /// <summary>Ends the game at the end of this frame. Asking twice is asking once.</summary>
    public static void Now()
    {
        if (Trace.Enabled) Trace.Write("quit");
        Extensions.Quit();
    }

    // Whether a Ctrl key was down in the last frame: a quick chord on a slow frame can show Ctrl in one
    // frame and Q, with Ctrl already let go, in the next.
    bool _ctrlLastFrame;

    static bool CtrlDown() => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    /// <summary>Ctrl+Q: Q pressed this frame with either Ctrl key down now or in the frame before.</summary>
    public override void Update()
    {
        bool ctrl = CtrlDown();
        if (Input.GetKeyDown(KeyCode.Q) && (ctrl || _ctrlLastFrame)) Now();
        _ctrlLastFrame = ctrl;
    }
}
