using System.Globalization;

namespace Tumbrix.Engine;

/// <summary>
/// Writes the input an input source gave, frame by frame, as an input script that
/// <see cref="ScriptedInputSource"/> plays back the same: a <c>t</c> line when the fingers change,
/// a <c>hold</c> line when the set of keys held changes (so a key held for a second replays held
/// for that second), a <c>pad</c> line when the gamepad's axes change, a <c>wheel</c> line for
/// each frame the mouse wheel turns and a <c>p</c> line when the pointer moves with no finger down. The first line, a comment, names the screen size the
/// positions belong to. Writes only on a change, from a buffer of its own.
/// </summary>
public sealed class InputScriptWriter : IDisposable
{
    private readonly TextWriter _out;
    private readonly Vector2[] _fingers = new Vector2[InputSnapshot.MaxFingers];
    private int _fingerCount = -1;
    // Where a replay's pointer stands: the first finger while one is down, else the last "p".
    private Vector2 _pointer;
    private readonly bool[] _keys = new bool[512];
    private readonly float[] _pad = new float[InputSnapshot.PadAxisCount];
    private readonly char[] _line = new char[4096];
    private int _width, _height;

    private static readonly string[] PadAxisNames = ["lx", "ly", "rx", "ry", "lt", "rt"];
    private static readonly string?[] KeyNames = BuildKeyNames();

    public InputScriptWriter(TextWriter output, int width, int height)
    {
        _out = output;
        _width = width;
        _height = height;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# {ProductIdentity.Current.FolderName} input, screen {width}x{height}"));
    }

    /// <summary>A script file at <paramref name="path"/> (its folder made), or null with a logged error when it cannot be written.</summary>
    public static InputScriptWriter? Open(string path, int width, int height)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var w = new StreamWriter(full, append: false) { AutoFlush = true, NewLine = "\n" };
            return new InputScriptWriter(w, width, height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"input cannot be recorded to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>A resized window changes what the positions mean; the script says so in a comment.</summary>
    public void Screen(int frame, int width, int height)
    {
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# screen {width}x{height} from frame {frame}"));
    }

    /// <summary>Writes what changed in <paramref name="s"/>, the input of frame <paramref name="frame"/>, since the last frame: one line, or none.</summary>
    public void Frame(int frame, InputSnapshot s)
    {
        int n = Begin(frame), begun = n;
        Fingers(ref n, s);
        if (s.fingerCount > 0) _pointer = s.fingerPositions[0];
        else if (s.pointerKnown && s.pointer != _pointer)
        {
            _pointer = s.pointer;
            Append(ref n, ", \"p\": [");
            AppendFloat(ref n, s.pointer.x);
            Append(ref n, ", ");
            AppendFloat(ref n, s.pointer.y);
            Append(ref n, "]");
        }
        Keys(ref n, s);
        Pad(ref n, s);
        if (s.wheel != 0f && float.IsFinite(s.wheel))
        {
            Append(ref n, ", \"wheel\": ");
            AppendFloat(ref n, s.wheel);
        }
        if (n == begun) return;
        _line[n++] = '}';
        _out.WriteLine(_line, 0, n);
    }

    private void Fingers(ref int n, InputSnapshot s)
    {
        int count = s.fingerCount;
        bool same = count == _fingerCount;
        for (int i = 0; same && i < count; i++) same = s.fingerPositions[i] == _fingers[i];
        if (same) return;
        for (int i = 0; i < count; i++) _fingers[i] = s.fingerPositions[i];
        _fingerCount = count;

        Append(ref n, ", \"t\": [");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) Append(ref n, ", ");
            Append(ref n, "[");
            AppendFloat(ref n, s.fingerPositions[i].x);
            Append(ref n, ", ");
            AppendFloat(ref n, s.fingerPositions[i].y);
            Append(ref n, "]");
        }
        Append(ref n, "]");
    }

    private void Keys(ref int n, InputSnapshot s)
    {
        bool same = true;
        for (int k = 0; k < _keys.Length && same; k++) same = Named(k, s.keys[k]) == _keys[k];
        if (same) return;
        Append(ref n, ", \"hold\": [");
        bool first = true;
        for (int k = 0; k < _keys.Length; k++)
        {
            _keys[k] = Named(k, s.keys[k]);
            if (!_keys[k]) continue;
            if (!first) Append(ref n, ", ");
            first = false;
            Append(ref n, "\"");
            Append(ref n, KeyNames[k]!);
            Append(ref n, "\"");
        }
        Append(ref n, "]");
    }

    // Only keys a script can name are written; no input source sets any other.
    private static bool Named(int k, bool down) => down && KeyNames[k] is not null;

    private void Pad(ref int n, InputSnapshot s)
    {
        bool same = true;
        for (int a = 0; a < _pad.Length && same; a++) same = s.padAxes[a] == _pad[a];
        if (same) return;
        Append(ref n, ", \"pad\": {");
        bool first = true;
        for (int a = 0; a < _pad.Length; a++)
        {
            float v = s.padAxes[a];
            _pad[a] = v;
            if (v == 0f) continue;
            if (!first) Append(ref n, ", ");
            first = false;
            Append(ref n, "\"");
            Append(ref n, PadAxisNames[a]);
            Append(ref n, "\": ");
            AppendFloat(ref n, v);
        }
        Append(ref n, "}");
    }

    private int Begin(int frame)
    {
        int n = 0;
        Append(ref n, "{\"f\": ");
        frame.TryFormat(_line.AsSpan(n), out int written, default, CultureInfo.InvariantCulture);
        return n + written;
    }

    private void Append(ref int n, string s)
    {
        s.AsSpan().CopyTo(_line.AsSpan(n));
        n += s.Length;
    }

    // The shortest text that reads back as the same float.
    private void AppendFloat(ref int n, float v)
    {
        v.TryFormat(_line.AsSpan(n), out int written, "R", CultureInfo.InvariantCulture);
        n += written;
    }

    private static string?[] BuildKeyNames()
    {
        var names = new string?[512];
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None && (int)k is > 0 and < 512) names[(int)k] = k.ToString();
        return names;
    }

    public void Dispose()
    {
        _out.Flush();
        _out.Dispose();
    }
}
