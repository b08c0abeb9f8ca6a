using System.Globalization;
using Raylib_cs;

namespace Tumbrix.Desktop;

/// <summary>
/// The mouse as a finger: the left button is finger 0 at the pointer, and Shift held while it is
/// down adds finger 1 mirrored through the window's centre, so pinches and two-finger drags can
/// be tried without a touch screen. Positions are physical pixels from the bottom-left. Keys go
/// through as they are, and the wheel. Optionally writes what it reads as an input script for a headless replay.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] KeyMap = BuildKeyMap();
    private static readonly KeyCode[] ByRaylibKey = BuildLookup();

    private readonly InputScriptWriter? _recorder;
    private readonly Vector2[] _fingers = new Vector2[InputSnapshot.MaxFingers];
    private bool _leftShown, _pressHeldBack;

    public RaylibInputSource(InputScriptWriter? recorder)
    {
        _recorder = recorder;
        MouseButtonHook.Install();
    }

    /// <summary>Called by the engine at the start of each frame; <paramref name="frame"/> is the engine's frame number.</summary>
    public void Poll(InputSnapshot snapshot, int frame)
    {
        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        int screenW = Math.Max(1, Raylib.GetScreenWidth()), screenH = Math.Max(1, Raylib.GetScreenHeight());
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        // raylib reports the mouse in logical pixels; the engine works in physical ones.
        float sx = (float)renderW / screenW, sy = (float)renderH / screenH;
        var pointer = new Vector2(MathF.Round(m.X * sx), MathF.Round(renderH - m.Y * sy));

        _recorder?.Screen(frame, renderW, renderH);
        // A click shorter than a frame is down and up again before the frame looks; the hook heard
        // its press, so the button counts as down for this one frame and comes up on the next.
        int quick = MouseButtonHook.TakePressed();
        int count = 0;
        int touches = Raylib.GetTouchPointCount();
        if (touches >= 2)
        {
            // Two or more points can only be a real touch screen (one may be the mouse standing in).
            for (int i = 0; i < touches && i < _fingers.Length; i++)
            {
                System.Numerics.Vector2 t = Raylib.GetTouchPosition(i);
                _fingers[count++] = new Vector2(MathF.Round(t.X * sx), MathF.Round(renderH - t.Y * sy));
            }
        }
        else if (LeftFinger((quick & 1) != 0))
        {
            _fingers[count++] = pointer;
            if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
                _fingers[count++] = new Vector2(renderW - pointer.x, renderH - pointer.y);
        }
        if (touches >= 2) _leftShown = _pressHeldBack = false;
        for (int i = 0; i < count; i++) snapshot.AddFinger(i, _fingers[i]);
        snapshot.pointer = pointer;
        snapshot.pointerKnown = true;
        snapshot.pointerDown = count > 0;

        // The right button stands as a key: it cancels an aim, it is never a finger.
        if (Raylib.IsMouseButtonDown(MouseButton.Right) || (quick & 2) != 0) snapshot.keys[(int)KeyCode.Mouse1] = true;
        foreach ((KeyboardKey key, KeyCode code) in KeyMap)
        {
            if (!Raylib.IsKeyDown(key)) continue;
            snapshot.keys[(int)code] = true;
        }
        // A tap shorter than a frame is down and up again before the frame looks; raylib's queue of
        // presses still has it, so it counts as down for this one frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k < 0 || k >= ByRaylibKey.Length || ByRaylibKey[k] == KeyCode.None) continue;
            KeyCode code = ByRaylibKey[k];
            if (snapshot.keys[(int)code]) continue;
            snapshot.keys[(int)code] = true;
        }
        // "?" wherever the layout keeps it counts as the slash key, which holds it on most.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c != '?' || snapshot.keys[(int)KeyCode.Slash]) continue;
            snapshot.keys[(int)KeyCode.Slash] = true;
        }
        snapshot.wheel = Raylib.GetMouseWheelMove();
        PollGamepad(snapshot);
        // Written as the engine will see it: keys held as long as they were, the pad, the wheel.
        _recorder?.Frame(frame, snapshot);
    }

    /// <summary>Whether the left button is a finger down this frame.</summary>
    private bool LeftFinger(bool pressHeard)
    {
        bool down;
        if (_pressHeldBack)
        {
            // The press held back by the last frame starts now, even if it is already let go.
            down = true;
            _pressHeldBack = false;
        }
        else if (pressHeard && _leftShown)
        {
            // A new press while the button stood down: it was let go and pressed again between two
            // frames (a quick second click on a slow frame). This frame shows the release, so the
            // first press ends where it should, and the new press begins on the next.
            down = false;
            _pressHeldBack = true;
        }
        else down = Raylib.IsMouseButtonDown(MouseButton.Left) || pressHeard;
        _leftShown = down;
        return down;
    }

    private static readonly (GamepadButton Button, KeyCode Code)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, KeyCode.GamepadA), (GamepadButton.RightFaceRight, KeyCode.GamepadB),
        (GamepadButton.RightFaceLeft, KeyCode.GamepadX), (GamepadButton.RightFaceUp, KeyCode.GamepadY),
        (GamepadButton.LeftTrigger1, KeyCode.GamepadLeftBumper), (GamepadButton.RightTrigger1, KeyCode.GamepadRightBumper),
        (GamepadButton.MiddleLeft, KeyCode.GamepadBack), (GamepadButton.MiddleRight, KeyCode.GamepadStart),
        (GamepadButton.LeftFaceUp, KeyCode.GamepadUp), (GamepadButton.LeftFaceDown, KeyCode.GamepadDown),
        (GamepadButton.LeftFaceLeft, KeyCode.GamepadLeft), (GamepadButton.LeftFaceRight, KeyCode.GamepadRight),
    ];

    // The first pad: its buttons as keys, its sticks up and right positive, its triggers 0 (let go) to 1.
    private static void PollGamepad(InputSnapshot snapshot)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach ((GamepadButton button, KeyCode code) in PadButtons)
            if (Raylib.IsGamepadButtonDown(0, button)) snapshot.keys[(int)code] = true;
        snapshot.padAxes[(int)Engine.GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
        snapshot.padAxes[(int)Engine.GamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
        snapshot.padAxes[(int)Engine.GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
        snapshot.padAxes[(int)Engine.GamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
        // Triggers rest at -1; a pad that has never moved one reports 0, which stays under the half-way press.
        snapshot.padAxes[(int)Engine.GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        snapshot.padAxes[(int)Engine.GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
    }

    public void Dispose() => _recorder?.Dispose();

    private static KeyCode[] BuildLookup()
    {
        var lookup = new KeyCode[512];
        foreach ((KeyboardKey key, KeyCode code) in KeyMap)
            if ((int)key is >= 0 and < 512) lookup[(int)key] = code;
        return lookup;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return [.. map];
    }
}
