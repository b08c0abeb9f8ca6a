using System.Text.Json;
using Tumbrix;

namespace Tumbrix.Desktop;

/// <summary>Where the game plugs into a run: its assemblies, its first scene and what the trace's end line reports.</summary>
public static class GameSetup
{
    public static void Prepare(RuntimeOptions options)
    {
        options.Assemblies.Add(typeof(GameSetup).Assembly);
        options.Assemblies.Add(typeof(CoreGame).Assembly);
        // Clips are made from code; building them starts now so the first scene finds them ready.
        SoundLibrary.Register(prewarm: true);
        DebugPanel.current.SetOptions(DebugOptions.Current);
    }

    /// <summary>Applies the options that reach into the game (a chosen hole) once the runtime exists.</summary>
    public static void Start(Runtime runtime, Options o)
    {
        if (o.Level is not int level) return;
        int count = Vantri.SOLevelManager.Instance?.SceneNames.Count ?? 0;
        if (level > count) throw new FormatException($"--level {level}: the game has {count} holes");
        // The start-up scene continues at the record's current hole.
        UserData.Instance.currentSceneIndex = level - 1;
    }

    public static string? FirstScene(Options o) => null;

    public static void WriteEndFields(Utf8JsonWriter w) => GameReport.WriteEndFields(w);

    /// <summary>The texts of the visible labels by object name (the first of a name wins).</summary>
    public static void WriteLabels(Utf8JsonWriter w)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Text t in Object.FindObjectsOfType<Text>())
        {
            if (!t.isActiveAndEnabled || !seen.Add(t.gameObject.name)) continue;
            w.WriteString(t.gameObject.name, t.text);
        }
    }

    public static void WriteObjectExtras(Utf8JsonWriter w, GameObject go)
    {
        if (go.GetComponent<Rigidbody>() is { } rb) Trace.WriteValue(w, "velocity", rb.velocity);
    }
}
