using System.Text.Json;

namespace Tumbrix.Engine;

/// <summary>The content folder: scenes by name, templates and data assets by resource path.</summary>
internal sealed class ContentStore
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, GameObject?> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset?> _assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);

    public string Root { get; }

    public ContentStore(Runtime rt, string root)
    {
        _rt = rt;
        Root = Path.GetFullPath(root);
    }

    public static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Scene and resource names are plain relative names: no rooted paths and no climbing out of the content folder.</summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains('\\') && !name.Contains('\0')
        && !name.Split('/').Any(static p => p is "" or "." or "..");

    public string ScenePath(string name) => Path.Combine(Root, "scenes", name + ".scene.json");
    public string ResourcePath(string path) => Path.Combine(Root, "resources", path + ".json");

    public bool SceneExists(string name) => IsSafeName(name) && File.Exists(ScenePath(name));

    public IEnumerable<string> SceneNames()
    {
        string dir = Path.Combine(Root, "scenes");
        if (!Directory.Exists(dir)) yield break;
        foreach (string f in Directory.EnumerateFiles(dir, "*.scene.json").Order(StringComparer.Ordinal))
            yield return Path.GetFileName(f)[..^".scene.json".Length];
    }

    public string Relative(string fullPath) => Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, fullPath).Replace('\\', '/');

    internal JsonDocument ReadJson(string fullPath)
    {
        string rel = Relative(fullPath);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(rel, null, null, null, "cannot be read: " + e.Message);
        }
        // The parser leaves the bytes inside strings alone until a value is read, and the file is
        // long gone by then: a bad byte is said here, against the file that holds it.
        if (FirstInvalidUtf8(bytes) is int bad)
        {
            (int line, int column) = LineAndColumn(bytes, bad);
            throw new ContentException(rel, null, null, null, $"is not valid UTF-8 (byte 0x{bytes[bad]:X2} at line {line}, column {column})");
        }
        try { return JsonDocument.Parse(bytes, JsonOptions); }
        catch (JsonException e)
        {
            throw new ContentException(rel, null, null, null, $"is not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
    }

    internal static int? FirstInvalidUtf8(byte[] bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        var chars = new char[bytes.Length];
        System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out int read, out _, replaceInvalidSequences: false);
        return read;
    }

    private static (int line, int column) LineAndColumn(byte[] bytes, int offset)
    {
        int line = 1, start = 0;
        for (int i = 0; i < offset; i++)
            if (bytes[i] == (byte)'\n') { line++; start = i + 1; }
        return (line, offset - start + 1);
    }

    /// <summary>Drops the built templates, so that the next use reads their files again (objects made from them stay as they are).</summary>
    public void ForgetTemplates() => _templates.Clear();

    /// <summary>A template built once and kept outside the scenes; null when there is none.</summary>
    public GameObject? Template(string path)
    {
        if (_templates.TryGetValue(path, out GameObject? t) && (t is null || !t.destroyed)) return t;
        if (!IsSafeName(path)) { _templates[path] = null; return null; }
        string file = ResourcePath(path);
        if (!File.Exists(file)) { _templates[path] = null; return null; }
        if (!_building.Add(path)) throw new ContentException(Relative(file), null, null, null, "template uses itself");
        try
        {
            using JsonDocument doc = ReadJson(file);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("asset", out _))
            {
                _templates[path] = null;
                return null;
            }
            var builder = new ContentBuilder(_rt, Relative(file));
            GameObject root = builder.BuildTemplate(doc.RootElement);
            _templates[path] = root;
            return root;
        }
        finally { _building.Remove(path); }
    }

    /// <summary>A data asset ({"asset": "TypeName", ...fields}) built once; null when there is none.</summary>
    public DataAsset? Asset(string path)
    {
        if (_assets.TryGetValue(path, out DataAsset? a)) return a;
        if (!IsSafeName(path)) return null;
        string file = ResourcePath(path);
        if (!File.Exists(file)) { _assets[path] = null; return null; }
        using JsonDocument doc = ReadJson(file);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("asset", out _))
        {
            _assets[path] = null;
            return null;
        }
        var builder = new ContentBuilder(_rt, Relative(file));
        DataAsset asset = builder.BuildAsset(doc.RootElement);
        asset.name = Path.GetFileName(path);
        _assets[path] = asset;
        return asset;
    }
}
