using Tumbrix;
using System.Text.Json;

// The par of every hole without loading its scene: read once per run from the HoleInfo in each
// scene file (the hole select and the scorecard need all of them at once). The hole in play asks
// its own HoleInfo instead, so a hole reloaded from disk shows its new par at once.
public static class HolePars
{
    static readonly Dictionary<string, int> s_pars = new(StringComparer.Ordinal);

    static HolePars() => GameProcess.OnForget(static () => { lock (s_pars) s_pars.Clear(); });

    /// <summary>The par of the hole in <paramref name="scene"/>, 0 when its file names none (or cannot be read).</summary>
    public static int Of(string scene)
    {
        lock (s_pars)
        {
            if (s_pars.TryGetValue(scene, out int par)) return par;
            par = Read(scene);
            s_pars[scene] = par;
            return par;
        }
    }

    /// <summary>The par of the hole in play: its own HoleInfo, else what its file says.</summary>
    public static int Current()
    {
        HoleInfo? info = HoleInfo.Current;
        if (info != null) return Math.Max(0, info.par);
        return Of(SceneManager.GetActiveScene().name);
    }

    static int Read(string scene)
    {
        Runtime? rt = Runtime.Current;
        if (rt == null || !rt.Host.SceneExists(scene)) return 0;
        string file = Path.Combine(rt.Host.ContentRoot, "scenes", scene + ".scene.json");
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out JsonElement objects))
                return Find(objects);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError($"{file}: its par cannot be read ({e.Message}); the hole shows none.");
        }
        return 0;
    }

    // The first HoleInfo's par at any depth of the object tree.
    static int Find(JsonElement objects)
    {
        if (objects.ValueKind != JsonValueKind.Array) return 0;
        foreach (JsonElement o in objects.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object) continue;
            if (o.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (JsonElement c in comps.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String
                        && t.GetString() is "HoleInfo" or "Tumbrix.HoleInfo"
                        && c.TryGetProperty("par", out JsonElement p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int par))
                        return Math.Max(0, par);
            if (o.TryGetProperty("children", out JsonElement children) && Find(children) is int deeper and > 0)
                return deeper;
        }
        return 0;
    }
}
