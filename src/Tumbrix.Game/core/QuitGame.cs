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

    /// <summary>Ctrl+Q (either Ctrl key) held with Q pressed this frame.</summary>
    public static bool KeyDown() =>
        Input.GetKeyDown(KeyCode.Q) && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl));

    public override void Update()
    {
        if (KeyDown()) Now();
    }
}
