/*
 * Replays a text script as player input, one snapshot per frame. Parse checks each line and turns
 * it into a step, then sorts the steps by frame; a bad line stops the whole load with its source
 * and line number. Poll applies the steps whose frame has come to the fields that hold the current
 * input, then copies those fields into the snapshot. Fingers, held keys, gamepad axes and the
 * pointer last until another step changes them, while key presses, wheel turns and clicks are used
 * up. Steps are consumed as they are applied, so an instance plays its script once, polled with
 * rising frame numbers.
 */
using System.Text.Json;

namespace Tumbrix.Engine;

/// <summary>
/// Input from a script of JSON lines, each setting the input from its frame on:
/// {"f": 10, "t": [[540, 600]]} fingers down (pixels from the bottom-left), {"f": 30, "t": []} all up,
/// {"f": 200, "click": "btn_Next"} a press and release on a named UI element, {"f": 5, "key": "Escape"} a key press,
/// {"f": 40, "hold": ["Space", "LeftArrow"]} keys held from that frame on ({"hold": []} lets them go),
/// {"f": 40, "pad": {"lx": -0.5, "rt": 1}} a gamepad's axes from that frame on (lx ly rx ry lt rt; left out is 0),
/// {"f": 60, "wheel": -1} the mouse wheel turned that many notches at that frame (up positive),
/// {"f": 70, "p": [300, 400]} the pointer moved there with no finger down (a mouse hovering).
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<Step> _steps = new();
    /// <summary>
    /// Index of the first step not yet applied. It only moves forward, so polling an earlier frame
    /// does not bring back the input of that frame.
    /// </summary>
    private int _cursor;
    private Vector2[] _fingers = [];
    private string? _pendingClick;
    /// <summary>
    /// Frame at which the pending click was pressed, or -1 while its element has still to be
    /// located.
    /// </summary>
    private int _clickFrame = -1;
    private Vector2 _clickAt;
    private readonly List<(int frame, KeyCode key)> _keys = new();
    private Vector2 _pointer;
    private KeyCode[] _held = [];
    private readonly float[] _pad = new float[InputSnapshot.PadAxisCount];
    private float _wheel;

    /// <summary>
    /// The order matters: a name's index here is the index of its value in the pad array that is
    /// copied to the snapshot.
    /// </summary>
    private static readonly string[] PadAxisNames = ["lx", "ly", "rx", "ry", "lt", "rt"];

    /// <summary>
    /// Null, KeyCode.None and a wheel of 0 mean the line leaves that input alone. An empty array is
    /// different: it replaces the current one, which is how "t": [] lifts the fingers and "hold":
    /// [] lets the keys go.
    /// </summary>
    private readonly record struct Step(int Frame, Vector2[]? Fingers, string? Click, KeyCode Key, KeyCode[]? Hold = null, float[]? Pad = null, float Wheel = 0f, Vector2? Pointer = null);

    /// <summary>
    /// Highest frame named in the script, 0 if it has no steps. A click on that frame is released
    /// only at the next poll after it.
    /// </summary>
    public int LastFrame { get; private set; }

    public static ScriptedInputSource FromFile(string path) => Parse(File.ReadAllLines(path), path);

    public static ScriptedInputSource Parse(IEnumerable<string> lines, string source = "script")
    {
        var s = new ScriptedInputSource();
        int lineNo = 0;
        foreach (string raw in lines)
        {
            // Counted before blank and comment lines are skipped, so that error messages give the
            // line's real place in the script.
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            try
            {
                using JsonDocument d = JsonDocument.Parse(line);
                JsonElement e = d.RootElement;
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException("each line is a JSON object");
                // Unknown names are refused so that a misspelt field is reported instead of being
                // silently ignored. "comment" is accepted and has no effect.
                foreach (JsonProperty p in e.EnumerateObject())
                    if (p.Name is not ("f" or "t" or "click" or "key" or "hold" or "pad" or "wheel" or "p" or "comment"))
                        throw new FormatException($"unknown field '{p.Name}' (use \"f\", \"t\", \"p\", \"click\", \"key\", \"hold\", \"pad\" or \"wheel\")");
                // TryGetInt32 is false for a fraction such as 1.5 or a number beyond the int
                // range, so those are refused along with negatives.
                if (!e.TryGetProperty("f", out JsonElement fe) || fe.ValueKind != JsonValueKind.Number || !fe.TryGetInt32(out int f) || f < 0)
                    throw new FormatException("needs a frame number \"f\" of 0 or more");
                Vector2[]? fingers = null;
                if (e.TryGetProperty("t", out JsonElement te))
                {
                    if (te.ValueKind != JsonValueKind.Array) throw new FormatException("\"t\" must be a list of [x, y] points");
                    var list = new List<Vector2>();
                    foreach (JsonElement p in te.EnumerateArray())
                    {
                        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2 || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number)
                            throw new FormatException("each finger is [x, y] in pixels");
                        float x = p[0].GetSingle(), y = p[1].GetSingle();
                        // 1e39 reads as Infinity in single precision; no screen has such a place.
                        if (!float.IsFinite(x) || !float.IsFinite(y))
                            throw new FormatException($"finger {p.GetRawText()} is not a finite position in pixels");
                        list.Add(new Vector2(x, y));
                    }
                    fingers = list.ToArray();
                }
                Vector2? pointer = null;
                if (e.TryGetProperty("p", out JsonElement pe2))
                {
                    if (pe2.ValueKind != JsonValueKind.Array || pe2.GetArrayLength() != 2 || pe2[0].ValueKind != JsonValueKind.Number || pe2[1].ValueKind != JsonValueKind.Number
                        || !float.IsFinite(pe2[0].GetSingle()) || !float.IsFinite(pe2[1].GetSingle()))
                        throw new FormatException("\"p\" is the pointer's [x, y], finite, in pixels");
                    pointer = new Vector2(pe2[0].GetSingle(), pe2[1].GetSingle());
                }
                string? click = null;
                if (e.TryGetProperty("click", out JsonElement ce))
                {
                    if (ce.ValueKind != JsonValueKind.String || ce.GetString()!.Length == 0) throw new FormatException("\"click\" names a UI element");
                    click = ce.GetString();
                }
                KeyCode key = KeyCode.None;
                if (e.TryGetProperty("key", out JsonElement ke)) key = ParseKey(ke);
                KeyCode[]? hold = null;
                if (e.TryGetProperty("hold", out JsonElement he))
                {
                    if (he.ValueKind != JsonValueKind.Array) throw new FormatException("\"hold\" must be a list of key names");
                    hold = he.EnumerateArray().Select(ParseKey).ToArray();
                }
                float[]? pad = null;
                if (e.TryGetProperty("pad", out JsonElement pe))
                {
                    if (pe.ValueKind != JsonValueKind.Object) throw new FormatException("\"pad\" must be an object of axes (lx ly rx ry lt rt)");
                    // A new array starts at zero and replaces all the axes when applied: after
                    // {"lx": -0.5}, a later {"rt": 1} puts lx back to 0.
                    pad = new float[InputSnapshot.PadAxisCount];
                    foreach (JsonProperty a in pe.EnumerateObject())
                    {
                        int i = Array.IndexOf(PadAxisNames, a.Name);
                        if (i < 0) throw new FormatException($"unknown gamepad axis '{a.Name}' (use lx ly rx ry lt rt)");
                        if (a.Value.ValueKind != JsonValueKind.Number || !float.IsFinite(a.Value.GetSingle()) || Math.Abs(a.Value.GetSingle()) > 1f)
                            throw new FormatException($"gamepad axis '{a.Name}' must be a number from -1 to 1");
                        pad[i] = a.Value.GetSingle();
                    }
                }
                float wheel = 0f;
                if (e.TryGetProperty("wheel", out JsonElement we))
                {
                    // Zero is refused because a step uses 0 to mean that no wheel was given.
                    if (we.ValueKind != JsonValueKind.Number || !float.IsFinite(we.GetSingle()) || Math.Abs(we.GetSingle()) > InputSnapshot.MaxWheel || we.GetSingle() == 0f)
                        throw new FormatException($"\"wheel\" is a number of notches from -{InputSnapshot.MaxWheel} to {InputSnapshot.MaxWheel}, not 0 (up positive)");
                    wheel = we.GetSingle();
                }
                if (fingers is null && click is null && key == KeyCode.None && hold is null && pad is null && wheel == 0f && pointer is null)
                    throw new FormatException("sets nothing (use \"t\", \"p\", \"click\", \"key\", \"hold\", \"pad\" or \"wheel\")");
                s._steps.Add(new Step(f, fingers, click, key, hold, pad, wheel, pointer));
                s.LastFrame = Math.Max(s.LastFrame, f);
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
            {
                // Failures of the JSON parser and of the checks above leave as one exception type,
                // prefixed like "script:12:", with the first one kept as the inner exception.
                throw new FormatException($"{source}:{lineNo}: {ex.Message}", ex);
            }
        }
        // Poll stops at the first step that lies in the future, so a step out of order would hold
        // back those behind it. Sorting lets the script list its frames in any order.
        s._steps.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return s;
    }

    // Key names only: a number would parse as any value, named or not.
    private static KeyCode ParseKey(JsonElement ke)
    {
        // TryParse fails on an empty string, so the first character is read only when there is
        // one.
        if (ke.ValueKind != JsonValueKind.String || !Enum.TryParse(ke.GetString(), ignoreCase: true, out KeyCode key) || key == KeyCode.None
            || !Enum.IsDefined(key) || char.IsDigit(ke.GetString()![0]))
            throw new FormatException($"unknown key {ke.GetRawText()}");
        return key;
    }

    /// <summary>
    /// Keys are only ever set to true here, so a release shows only if the snapshot arrives with
    /// its keys cleared.
    /// </summary>
    public void Poll(InputSnapshot snapshot, int frame)
    {
        // Catches up when frames were skipped. With steps at 10 and 12 and a first poll at 15,
        // both apply: the later fingers, held keys, axes and pointer win, key presses collect and
        // wheel turns add up.
        while (_cursor < _steps.Count && _steps[_cursor].Frame <= frame)
        {
            Step st = _steps[_cursor++];
            if (st.Fingers is not null) _fingers = st.Fingers;
            // A new click replaces one still pending, and -1 makes the code below look up its
            // element.
            if (st.Click is not null) { _pendingClick = st.Click; _clickFrame = -1; }
            if (st.Key != KeyCode.None) _keys.Add((st.Frame, st.Key));
            if (st.Hold is not null) _held = st.Hold;
            if (st.Pad is not null) Array.Copy(st.Pad, _pad, _pad.Length);
            _wheel += st.Wheel;
            if (st.Pointer is Vector2 at) _pointer = at;
        }
        for (int i = 0; i < _fingers.Length; i++) snapshot.AddFinger(i, _fingers[i]);
        // The pointer follows the first finger, overriding "p", and stays where that finger last
        // was once all are lifted.
        if (_fingers.Length > 0) _pointer = _fingers[0];

        if (_pendingClick is not null)
        {
            if (_clickFrame < 0)
            {
                // The element is looked up when the click is due, not when the script is parsed,
                // so its position is the current one.
                Vector2? at = Input.ElementLocator?.Invoke(_pendingClick);
                if (at is null)
                {
                    Debug.LogError($"scripted click at frame {frame}: no visible UI element named '{_pendingClick}'");
                    _pendingClick = null;
                }
                else
                {
                    _clickAt = at.Value;
                    _clickFrame = frame;
                }
            }
            // For a click applied at frame 200, that poll adds the finger; the poll at 201 adds
            // none and ends the click, with the pointer still on the element.
            if (_pendingClick is not null)
            {
                // Pressed for one frame, released the next.
                _pointer = _clickAt;
                // A finger of its own, so that fingers the script holds keep their ids and phases.
                if (frame == _clickFrame) snapshot.AddFinger(_fingers.Length, _clickAt);
                else _pendingClick = null;
            }
        }
        // Written after the click is handled, so a click's position wins over fingers and "p".
        snapshot.pointer = _pointer;
        snapshot.pointerKnown = true;
        snapshot.pointerDown = snapshot.fingerCount > 0;

        // A key is down for the one frame at which its line is reached.
        foreach ((int _, KeyCode k) in _keys) snapshot.keys[(int)k] = true;
        // Emptying the list ends each press after one poll; the held keys are kept and set again
        // at the next.
        _keys.Clear();
        foreach (KeyCode k in _held) snapshot.keys[(int)k] = true;
        Array.Copy(_pad, snapshot.padAxes, _pad.Length);
        // A wheel turn is the one frame's.
        snapshot.wheel = _wheel;
        _wheel = 0f;
    }
}
