namespace Tumbrix.Engine;

/// <summary>
/// Who the engine runs for, passed in by the host through <see cref="RuntimeOptions.Product"/>:
/// the product's name, its identifier, the folder and log names it keeps the player's data under,
/// and the name prefix of its assemblies (those are loaded when a scene names a type in them).
/// </summary>
public sealed class ProductIdentity
{
    /// <summary>Shown to the player (window titles, messages).</summary>
    public string Name { get; init; } = "Game";

    /// <summary>The reverse-domain identifier of the product; hosts may fill it once their settings are read.</summary>
    public string Identifier { get; set; } = "org.example.game";

    /// <summary>The data folder's name under the user's data home, the log's file name and the console prefix.</summary>
    public string FolderName { get; init; } = "game";

    /// <summary>Assemblies whose names start so are loaded on demand for the types scenes name; by default the engine's own prefix.</summary>
    public string AssemblyPrefix { get; init; } = EnginePrefix();

    /// <summary>The running product, or the defaults before a runtime exists.</summary>
    public static ProductIdentity Current => Runtime.Current?.Options.Product ?? Default;

    internal static readonly ProductIdentity Default = new();

    private static string EnginePrefix()
    {
        string name = typeof(ProductIdentity).Assembly.GetName().Name ?? "";
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? name[..dot] : name;
    }
}
