namespace Tumbrix.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2,
    // A gamepad's buttons, by where they sit on a common pad: A the lower face button, B the right one.
    GamepadA = 330, GamepadB, GamepadX, GamepadY, GamepadLeftBumper, GamepadRightBumper,
    GamepadBack, GamepadStart, GamepadUp, GamepadDown, GamepadLeft, GamepadRight,
}

/// <summary>A gamepad's axes: sticks from -1 to 1 (up and right positive), triggers from 0 to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One finger on the screen this frame.</summary>
public struct Touch
{
    public int fingerId;
    /// <summary>Pixels from the bottom-left corner.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
    public Vector2 rawPosition;
    /// <summary>A UI element took this finger's press; the game leaves the finger alone until it lifts (see <see cref="GameInput"/>).</summary>
    public bool takenByUI;
    /// <summary>Which press this is: new for every press of a finger, the same while it stays down. A finger
    /// lifted and put down again between two reads (physics steps run fewer than frames) shows as a new press.</summary>
    public int pressId;
}

/// <summary>What an input device holds at the start of a frame: fingers down, the pointer, keys down.</summary>
public sealed class InputSnapshot
{
    public const int MaxFingers = 10;
    public readonly int[] fingerIds = new int[MaxFingers];
    public readonly Vector2[] fingerPositions = new Vector2[MaxFingers];
    public int fingerCount;
    public Vector2 pointer;
    public bool pointerDown;
    public bool pointerKnown;
    public readonly bool[] keys = new bool[512];
    /// <summary>The first gamepad's axes, by <see cref="GamepadAxis"/>; zero without a pad.</summary>
    public readonly float[] padAxes = new float[PadAxisCount];
    public const int PadAxisCount = 6;
    /// <summary>How far the mouse wheel turned this frame, in notches: positive away from the player (up), negative toward.</summary>
    public float wheel;
    /// <summary>The most notches one frame's wheel turn counts for.</summary>
    public const float MaxWheel = 100f;

    public void Clear()
    {
        fingerCount = 0;
        pointerDown = false;
        wheel = 0f;
        Array.Clear(keys);
        Array.Clear(padAxes);
    }

    public void AddFinger(int id, Vector2 position)
    {
        if (fingerCount >= MaxFingers) return;
        fingerIds[fingerCount] = id;
        fingerPositions[fingerCount] = position;
        fingerCount++;
    }
}

/// <summary>Feeds the engine's input: the window's mouse and keyboard, or a script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="snapshot"/> (cleared by the caller, keys included) with what is held during frame <paramref name="frame"/>.</summary>
    void Poll(InputSnapshot snapshot, int frame);
}

internal sealed class InputState
{
    public readonly InputSnapshot snapshot = new();
    private readonly Touch[] _touches = new Touch[InputSnapshot.MaxFingers * 2];
    private readonly Touch[] _prev = new Touch[InputSnapshot.MaxFingers * 2];
    private int _presses;
    private int _prevCount;
    private readonly bool[] _keysPrev = new bool[512];
    private bool _pointerPrev;
    public int touchCount;
    public Vector2 mouse;
    public Vector2 mouseDelta;
    public bool mouseHeld, mouseDown, mouseUp;
    /// <summary>The UI took the primary pointer's current (or just lifted) press.</summary>
    public bool pointerTakenByUI;
    /// <summary>The game gave up the current (or just lifted) press; cleared at the next press.</summary>
    public bool pressCancelled;
    public bool anyKeyDown;
    /// <summary>The wheel's turn this frame (notches, up positive), and whether a UI element under the pointer took it.</summary>
    public float wheel;
    public bool wheelTakenByUI;
    /// <summary>Keys the UI used (menu navigation, a button pressed with Return): hidden from the game until they lift.</summary>
    public readonly bool[] keysTakenByUI = new bool[512];
    /// <summary>Where the game's own finger is held from the next frame on (keyboard or pad aiming), or null.</summary>
    public Vector2? syntheticFinger;
    public bool[] Keys => snapshot.keys;
    public bool[] KeysPrev => _keysPrev;
    public Touch[] Touches => _touches;

    public void BeginFrame(IInputSource? source, int frame, int screenW, int screenH)
    {
        snapshot.keys.AsSpan().CopyTo(_keysPrev);
        _pointerPrev = mouseHeld;
        _touches.AsSpan(0, touchCount).CopyTo(_prev);
        _prevCount = touchCount;
        Vector2 lastMouse = mouse;

        snapshot.Clear();
        snapshot.pointerKnown = false;
        try { source?.Poll(snapshot, frame); }
        catch (Exception e) { Debug.LogException(e); }
        // Most frames hold no key the UI took, and no key at all: one vector scan each says so.
        if (keysTakenByUI.AsSpan().Contains(true))
            for (int k = 0; k < keysTakenByUI.Length; k++)
                if (keysTakenByUI[k] && !snapshot.keys[k]) keysTakenByUI[k] = false;
        for (int a = 0; a < InputSnapshot.PadAxisCount; a++)
        {
            float v = snapshot.padAxes[a];
            snapshot.padAxes[a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        wheel = float.IsFinite(snapshot.wheel) ? Math.Clamp(snapshot.wheel, -InputSnapshot.MaxWheel, InputSnapshot.MaxWheel) : 0f;
        wheelTakenByUI = false;
        // The game's own finger stands in for the mouse only while no real finger is down.
        if (syntheticFinger is Vector2 sf && snapshot.fingerCount == 0)
        {
            snapshot.AddFinger(Input.SyntheticFingerId, sf);
            snapshot.pointer = sf;
            snapshot.pointerKnown = true;
            snapshot.pointerDown = true;
        }

        // Current fingers: began, moved or stationary; fingers gone since last frame end here.
        int n = 0;
        for (int i = 0; i < snapshot.fingerCount; i++)
        {
            int id = snapshot.fingerIds[i];
            Vector2 p = snapshot.fingerPositions[i];
            int prev = FindPrev(id);
            Touch t = new() { fingerId = id, position = p, rawPosition = p, tapCount = 1 };
            if (prev < 0)
            {
                t.phase = TouchPhase.Began;
                t.pressId = ++_presses;
            }
            else
            {
                t.pressId = _prev[prev].pressId;
                t.takenByUI = _prev[prev].takenByUI;
                t.deltaPosition = p - _prev[prev].position;
                t.phase = t.deltaPosition.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            _touches[n++] = t;
        }
        for (int i = 0; i < _prevCount; i++)
        {
            Touch pt = _prev[i];
            if (pt.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            bool still = false;
            for (int j = 0; j < snapshot.fingerCount; j++)
                if (snapshot.fingerIds[j] == pt.fingerId) { still = true; break; }
            if (still || n >= _touches.Length) continue;
            pt.phase = TouchPhase.Ended;
            pt.deltaPosition = Vector2.zero;
            _touches[n++] = pt;
        }
        touchCount = n;

        if (snapshot.pointerKnown) mouse = snapshot.pointer;
        else if (snapshot.fingerCount > 0) mouse = snapshot.fingerPositions[0];
        mouseHeld = snapshot.pointerDown || (!snapshot.pointerKnown && snapshot.fingerCount > 0);
        mouseDown = mouseHeld && !_pointerPrev;
        mouseUp = !mouseHeld && _pointerPrev;
        if (mouseDown) { pointerTakenByUI = false; pressCancelled = false; }
        mouseDelta = mouse - lastMouse;
        anyKeyDown = mouseDown;
        if (!anyKeyDown && snapshot.keys.AsSpan().Contains(true))
            for (int k = 0; k < snapshot.keys.Length && !anyKeyDown; k++)
                if (snapshot.keys[k] && !_keysPrev[k]) anyKeyDown = true;
    }

    /// <summary>The game gives up the press under way: every finger down and the primary pointer
    /// leave the game's view until they lift, and <see cref="pressCancelled"/> says why.</summary>
    public void CancelGamePress()
    {
        for (int i = 0; i < touchCount; i++) _touches[i].takenByUI = true;
        if (mouseHeld || mouseUp) pointerTakenByUI = true;
        pressCancelled = true;
    }

    /// <summary>The UI took the press of this finger: from now until it lifts, the game does not see it.</summary>
    public void TakeTouch(int fingerId)
    {
        for (int i = 0; i < touchCount; i++)
            if (_touches[i].fingerId == fingerId) _touches[i].takenByUI = true;
    }

    public int GameTouchCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < touchCount; i++)
                if (!_touches[i].takenByUI) n++;
            return n;
        }
    }

    /// <summary>The index among all touches of the <paramref name="index"/>-th touch the game sees, or -1.</summary>
    public int GameTouchIndex(int index)
    {
        if (index < 0) return -1;
        for (int i = 0; i < touchCount; i++)
        {
            if (_touches[i].takenByUI) continue;
            if (index-- == 0) return i;
        }
        return -1;
    }

    private int FindPrev(int id)
    {
        for (int i = 0; i < _prevCount; i++)
            if (_prev[i].fingerId == id && _prev[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return i;
        return -1;
    }
}

/// <summary>Touches, the primary pointer (the mouse, or the first finger) and keys, as of this frame.</summary>
public static class Input
{
    private static InputState? S => Runtime.Current?.InputState;

    /// <summary>Finds the screen centre (pixels, bottom-left origin) of a named UI element, for scripted clicks.</summary>
    public static Func<string, Vector2?>? ElementLocator { get; set; }

    public static int touchCount => S?.touchCount ?? 0;
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;

    public static Touch GetTouch(int index)
    {
        InputState? s = S;
        if (s is null || index < 0 || index >= s.touchCount) throw new ArgumentOutOfRangeException(nameof(index), "no touch with that index this frame");
        return s.Touches[index];
    }

    public static Touch[] touches
    {
        get
        {
            InputState? s = S;
            if (s is null) return [];
            var r = new Touch[s.touchCount];
            Array.Copy(s.Touches, r, s.touchCount);
            return r;
        }
    }

    public static Vector3 mousePosition => S is { } s ? new Vector3(s.mouse.x, s.mouse.y, 0) : Vector3.zero;
    public static Vector2 mouseDelta => S?.mouseDelta ?? Vector2.zero;
    /// <summary>The mouse wheel's turn this frame: y in notches, positive away from the player (up).</summary>
    public static Vector2 mouseScrollDelta => new(0f, S?.wheel ?? 0f);

    public static bool GetMouseButton(int button) => button == 0 && (S?.mouseHeld ?? false);
    public static bool GetMouseButtonDown(int button) => button == 0 && (S?.mouseDown ?? false);
    public static bool GetMouseButtonUp(int button) => button == 0 && (S?.mouseUp ?? false);

    public static bool GetKey(KeyCode key) => S is { } s && Valid(key) && s.Keys[(int)key];
    public static bool GetKeyDown(KeyCode key) => S is { } s && Valid(key) && s.Keys[(int)key] && !s.KeysPrev[(int)key];
    public static bool GetKeyUp(KeyCode key) => S is { } s && Valid(key) && !s.Keys[(int)key] && s.KeysPrev[(int)key];
    public static bool anyKeyDown => S?.anyKeyDown ?? false;

    /// <summary>A gamepad axis this frame: sticks -1 to 1 (up and right positive), triggers 0 to 1.</summary>
    public static float GetGamepadAxis(GamepadAxis axis) =>
        S is { } s && (int)axis is >= 0 and < InputSnapshot.PadAxisCount ? s.snapshot.padAxes[(int)axis] : 0f;

    /// <summary>
    /// Holds the game's own finger at <paramref name="position"/> (pixels from the bottom-left) from
    /// the next frame on, or lifts it (null). It is a finger like any other for the UI and the game:
    /// keyboard and gamepad aiming make the very drag a mouse would. A real finger or mouse press
    /// takes precedence while it lasts.
    /// </summary>
    public static void SetSyntheticFinger(Vector2? position)
    {
        if (S is { } s) s.syntheticFinger = position is Vector2 p && float.IsFinite(p.x) && float.IsFinite(p.y) ? p : null;
    }

    /// <summary>The finger id of the game's own finger.</summary>
    public const int SyntheticFingerId = 90;

    /// <summary>Whether the game's own finger is being held (see <see cref="SetSyntheticFinger"/>).</summary>
    public static bool syntheticFingerHeld => S?.syntheticFinger is not null;
    public static bool anyKey => GetMouseButton(0) || (S is { } s && s.Keys.AsSpan().Contains(true));

    private static bool Valid(KeyCode k) => (int)k is > 0 and < 512;
}

/// <summary>
/// Touches and the primary pointer as the game world sees them. A finger whose press a UI element
/// took (a button, a slider, a panel that stops the pointer) is left out from that press until it
/// lifts, its lift included, even when the element closes or moves away from under it: a click that
/// closes a popup never becomes a drag, a shot or a tap on the course. Fingers that went down on the
/// course stay the game's until they lift, wherever they move. Game code reads touches and the
/// pointer's buttons here; UI code reads <see cref="Input"/>.
/// </summary>
public static class GameInput
{
    private static InputState? S => Runtime.Current?.InputState;

    /// <summary>Fingers on the screen this frame (those lifted this frame included) that the UI did not take.</summary>
    public static int touchCount => S?.GameTouchCount ?? 0;

    /// <summary>The <paramref name="index"/>-th finger the game sees, in the order of <see cref="Input.GetTouch"/>.</summary>
    public static Touch GetTouch(int index)
    {
        InputState? s = S;
        int i = s?.GameTouchIndex(index) ?? -1;
        if (i < 0) throw new ArgumentOutOfRangeException(nameof(index), "no game touch with that index this frame");
        return s!.Touches[i];
    }

    /// <summary>The primary pointer's position (it is the UI's as much as the game's).</summary>
    public static Vector3 mousePosition => Input.mousePosition;

    /// <summary>The wheel's turn as the game sees it: nothing while the pointer is over the UI, which takes the turn.</summary>
    public static Vector2 mouseScrollDelta => S is { wheelTakenByUI: false } s ? new Vector2(0f, s.wheel) : Vector2.zero;

    public static bool GetMouseButton(int button) => Input.GetMouseButton(button) && !PointerTaken;
    public static bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button) && !PointerTaken;
    public static bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button) && !PointerTaken;

    private static bool PointerTaken => S?.pointerTakenByUI ?? false;

    /// <summary>Gives up the drag under way: its fingers vanish from the game as if the UI had
    /// taken them, and <see cref="pressCancelled"/> stays true until the next press, so a reader
    /// that sees the drag end treats it as no stroke.</summary>
    public static void CancelPress() => S?.CancelGamePress();

    /// <summary>The last press was given up by <see cref="CancelPress"/> (until the next press).</summary>
    public static bool pressCancelled => S?.pressCancelled ?? false;

    /// <summary>Keys as the game sees them: a key the UI used (Return on a focused button, an
    /// arrow that moved the focus) is left out until it lifts, so it never also aims or shoots.</summary>
    public static bool GetKey(KeyCode key) => Input.GetKey(key) && !KeyTaken(key);
    public static bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key) && !KeyTaken(key);

    private static bool KeyTaken(KeyCode key) => S is { } s && (int)key is > 0 and < 512 && s.keysTakenByUI[(int)key];

    /// <summary>This key's press is used (by the UI, or by a screen that a key skips): the game does not see it until it lifts.</summary>
    public static void TakeKey(KeyCode key)
    {
        if (S is { } s && (int)key is > 0 and < 512) s.keysTakenByUI[(int)key] = true;
    }
}
