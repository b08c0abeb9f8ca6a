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
