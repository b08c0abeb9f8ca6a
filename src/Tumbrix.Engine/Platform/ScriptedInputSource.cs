using System.Text.Json;

namespace Tumbrix.Engine;

/// <summary>
/// Input from a script of JSON lines, each setting the input from its frame on:
/// {"f": 10, "t": [[540, 600]]} fingers down (pixels from the bottom-left), {"f": 30, "t": []} all up,
/// {"f": 200, "click": "btn_Next"} a press and release on a named UI element, {"f": 5, "key": "Escape"} a key press.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<Step> _steps = new();
    private int _cursor;
    private Vector2[] _fingers = [];
    private string? _pendingClick;
    private int _clickFrame = -1;
    private Vector2 _clickAt;
    private readonly List<(int frame, KeyCode key)> _keys = new();
    private Vector2 _pointer;

    private readonly record struct Step(int Frame, Vector2[]? Fingers, string? Click, KeyCode Key);

    public int LastFrame { get; private set; }

    public static ScriptedInputSource FromFile(string path) => Parse(File.ReadAllLines(path), path);

    public static ScriptedInputSource Parse(IEnumerable<string> lines, string source = "script")
    {
        var s = new ScriptedInputSource();
        int lineNo = 0;
        foreach (string raw in lines)
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            try
            {
                using JsonDocument d = JsonDocument.Parse(line);
                JsonElement e = d.RootElement;
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException("each line is a JSON object");
                foreach (JsonProperty p in e.EnumerateObject())
                    if (p.Name is not ("f" or "t" or "click" or "key" or "comment")) throw new FormatException($"unknown field '{p.Name}' (use \"f\", \"t\", \"click\" or \"key\")");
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
                string? click = null;
                if (e.TryGetProperty("click", out JsonElement ce))
                {
                    if (ce.ValueKind != JsonValueKind.String || ce.GetString()!.Length == 0) throw new FormatException("\"click\" names a UI element");
                    click = ce.GetString();
                }
                KeyCode key = KeyCode.None;
                if (e.TryGetProperty("key", out JsonElement ke))
                {
                    // Key names only: a number would parse as any value, named or not.
                    if (ke.ValueKind != JsonValueKind.String || !Enum.TryParse(ke.GetString(), ignoreCase: true, out key) || key == KeyCode.None
                        || !Enum.IsDefined(key) || char.IsDigit(ke.GetString()![0]))
                        throw new FormatException($"unknown key {ke.GetRawText()}");
                }
                if (fingers is null && click is null && key == KeyCode.None) throw new FormatException("sets nothing (use \"t\", \"click\" or \"key\")");
                s._steps.Add(new Step(f, fingers, click, key));
                s.LastFrame = Math.Max(s.LastFrame, f);
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
            {
                throw new FormatException($"{source}:{lineNo}: {ex.Message}", ex);
            }
        }
        s._steps.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return s;
    }

    public void Poll(InputSnapshot snapshot, int frame)
    {
        while (_cursor < _steps.Count && _steps[_cursor].Frame <= frame)
        {
            Step st = _steps[_cursor++];
            if (st.Fingers is not null) _fingers = st.Fingers;
            if (st.Click is not null) { _pendingClick = st.Click; _clickFrame = -1; }
            if (st.Key != KeyCode.None) _keys.Add((st.Frame, st.Key));
        }
        for (int i = 0; i < _fingers.Length; i++) snapshot.AddFinger(i, _fingers[i]);
        if (_fingers.Length > 0) _pointer = _fingers[0];

        if (_pendingClick is not null)
        {
            if (_clickFrame < 0)
            {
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
            if (_pendingClick is not null)
            {
                // Pressed for one frame, released the next.
                _pointer = _clickAt;
                // A finger of its own, so that fingers the script holds keep their ids and phases.
                if (frame == _clickFrame) snapshot.AddFinger(_fingers.Length, _clickAt);
                else _pendingClick = null;
            }
        }
        snapshot.pointer = _pointer;
        snapshot.pointerKnown = true;
        snapshot.pointerDown = snapshot.fingerCount > 0;

        // A key is down for the one frame at which its line is reached.
        foreach ((int _, KeyCode k) in _keys) snapshot.keys[(int)k] = true;
        _keys.Clear();
    }
}
