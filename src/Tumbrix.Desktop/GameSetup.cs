using System.Text.Json;

namespace Tumbrix.Desktop;

/// <summary>Where the game plugs into a run: its assemblies, its first scene and what the trace's end line reports.</summary>
public static class GameSetup
{
    public static void Prepare(RuntimeOptions options)
    {
        options.Assemblies.Add(typeof(GameSetup).Assembly);
    }

    public static void Start(Runtime runtime, Options o) { }

    public static string? FirstScene(Options o) => null;

    public static void WriteEndFields(Utf8JsonWriter w) { }

    /// <summary>The texts of the visible labels by object name.</summary>
    public static void WriteLabels(Utf8JsonWriter w) { }

    public static void WriteObjectExtras(Utf8JsonWriter w, GameObject go) { }
}
