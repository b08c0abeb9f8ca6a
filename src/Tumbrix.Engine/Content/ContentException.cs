/*
 * Keeps a content fault both as separate properties and as one message line built from the same
 * values, so a handler can read the parts without parsing the text.
 */
namespace Tumbrix.Engine;

/// <summary>A fault in a scene or template file, naming the file, the object, the component and the key.</summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public string? ObjectPath { get; }
    public string? ComponentName { get; }
    public string? Key { get; }
    public string Problem { get; }

    public ContentException(string file, string? objectPath, string? component, string? key, string problem)
        : base(Format(file, objectPath, component, key, problem))
    {
        File = file;
        ObjectPath = objectPath;
        ComponentName = component;
        Key = key;
        Problem = problem;
    }

    public ContentException() : this("?", null, null, null, "content error") { }
    public ContentException(string message) : this("?", null, null, null, message) { }
    /// <summary>
    /// Bypasses Format to pass the inner exception on, so Message is the bare text, not "?: " plus
    /// the text; File and Problem must therefore be set here.
    /// </summary>
    public ContentException(string message, Exception inner) : base(message, inner) { File = "?"; Problem = message; }

    /// <summary>
    /// Static because it runs in the base call, before the properties are set. Null parts are left
    /// out: "a.json", "Door", null, "hp", "bad" gives "a.json: object 'Door', key 'hp': bad".
    /// </summary>
    private static string Format(string file, string? objectPath, string? component, string? key, string problem)
    {
        var sb = new System.Text.StringBuilder(file);
        if (objectPath is not null) sb.Append(": object '").Append(objectPath).Append('\'');
        if (component is not null) sb.Append(", component '").Append(component).Append('\'');
        if (key is not null) sb.Append(", key '").Append(key).Append('\'');
        sb.Append(": ").Append(problem);
        return sb.ToString();
    }
}
