namespace Tumbrix.Engine;

/// <summary>Loads templates, data assets and provided resources (such as sound clips) by path.</summary>
public static class Resources
{
    private static readonly Dictionary<Type, Func<string, object?>> s_providers = new();

    /// <summary>Lets a subsystem answer loads of its own type (audio clips by name, for one).</summary>
    public static void RegisterProvider<T>(Func<string, T?> provider) where T : class
    {
        lock (s_providers) s_providers[typeof(T)] = provider;
    }

    /// <summary>The resource at <paramref name="path"/>, or null (logged) when there is none or it is broken.</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>
    /// The data asset at <paramref name="path"/>, for content the game cannot run without: a missing,
    /// broken or foreign file throws a <see cref="ContentException"/> naming the file and the key.
    /// </summary>
    public static T LoadAsset<T>(string path) where T : DataAsset
    {
        Runtime rt = Runtime.Current ?? throw new InvalidOperationException("resources need a running game");
        if (!ContentStore.IsSafeName(path)) throw new ContentException(path, null, null, null, "is not a resource name");
        string file = FileOf(path);
        if (!File.Exists(rt.Content.ResourcePath(path))) throw new ContentException(file, null, null, null, "is missing");
        DataAsset? a;
        try { a = rt.Content.Asset(path); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            throw new ContentException(file, null, null, null, $"malformed content ({e.Message})");
        }
        if (a is T asset) return asset;
        throw new ContentException(file, null, null, "asset", a is null ? $"is not a data asset (needs \"asset\": \"{typeof(T).Name}\")" : $"is a {a.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>The file a resource path stands for, as log lines name it (content/resources/...json).</summary>
    public static string FileOf(string path)
    {
        Runtime rt = Runtime.Current ?? throw new InvalidOperationException("resources need a running game");
        return rt.Content.Relative(rt.Content.ResourcePath(path));
    }

    public static object? Load(string path, Type type)
    {
        Runtime? rt = Runtime.Current;
        if (rt is null || string.IsNullOrEmpty(path)) return null;
        Func<string, object?>? provider = null;
        lock (s_providers)
        {
            foreach (KeyValuePair<Type, Func<string, object?>> kv in s_providers)
                if (type.IsAssignableFrom(kv.Key) || kv.Key == type) { provider = kv.Value; break; }
        }
        try
        {
            if (provider is not null)
            {
                object? p = provider(path);
                if (p is not null) return p;
            }
            if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
            {
                GameObject? t = rt.Content.Template(path);
                if (t is null) return null;
                return type == typeof(GameObject) ? t : t.GetComponent(type);
            }
            if (typeof(DataAsset).IsAssignableFrom(type) || type == typeof(Object) || type == typeof(object))
            {
                DataAsset? a = rt.Content.Asset(path);
                if (a is not null && type.IsInstanceOfType(a)) return a;
                if (type == typeof(Object) || type == typeof(object)) return rt.Content.Template(path);
            }
        }
        catch (ContentException e)
        {
            Debug.LogError($"resource '{path}': {e.Message}");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            Debug.LogError($"resource '{path}': malformed content ({e.GetType().Name}: {e.Message})");
        }
        return null;
    }
}
