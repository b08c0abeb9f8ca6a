using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbrix.Engine;

/// <summary>Resolves the type names scene files use to component and asset classes.</summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<Assembly, bool> s_assemblies = new();
    private static readonly ConcurrentDictionary<string, (Type? type, string? ambiguity)> s_byName = new();
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> s_members = new();
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_copyable = new();
    private static List<MethodInfo>? s_afterLoad;

    static ContentTypes() => Register(typeof(ContentTypes).Assembly);

    public static void Register(Assembly assembly)
    {
        if (s_assemblies.TryAdd(assembly, true))
        {
            s_byName.Clear();
            s_afterLoad = null;
        }
    }

    private static IEnumerable<Assembly> Known()
    {
        // Game assemblies are loaded lazily by the runtime; anything already loaded that references the engine counts.
        string engine = typeof(ContentTypes).Assembly.GetName().Name!;
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic || s_assemblies.ContainsKey(a)) continue;
            foreach (AssemblyName r in a.GetReferencedAssemblies())
                if (r.Name == engine) { Register(a); break; }
        }
        // The game's own assemblies may not be loaded yet when the first scene names their types.
        foreach (Assembly a in s_assemblies.Keys.ToArray())
            foreach (AssemblyName r in a.GetReferencedAssemblies())
            {
                if (r.Name is null || !r.Name.StartsWith(ProductIdentity.Current.AssemblyPrefix, StringComparison.Ordinal) || s_assemblies.Keys.Any(k => k.GetName().Name == r.Name)) continue;
                try { Register(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        if (Assembly.GetEntryAssembly() is { } entry && !s_assemblies.ContainsKey(entry)
            && entry.GetReferencedAssemblies().Any(r => r.Name is not null && r.Name.StartsWith(ProductIdentity.Current.AssemblyPrefix, StringComparison.Ordinal)))
        {
            Register(entry);
            return Known();
        }
        return s_assemblies.Keys;
    }

    /// <summary>
    /// A component or asset class by its full name, or by its short name when exactly one class
    /// has it; null otherwise (see <see cref="Ambiguity"/> for a short name that several share).
    /// </summary>
    public static Type? Find(string name) => Lookup(name).type;

    /// <summary>Why a short name finds no class although classes have it: the classes that share it; else null.</summary>
    public static string? Ambiguity(string name) => Lookup(name).ambiguity;

    private static (Type? type, string? ambiguity) Lookup(string name) => s_byName.GetOrAdd(name, static n =>
    {
        // A name with a namespace or an outer class is a full name; any other is a short one, which
        // a class in no namespace has as its full name too: it gets no precedence over namespaced
        // classes of the same name.
        bool full = n.AsSpan().IndexOfAny('.', '+') >= 0;
        var matches = new List<Type>();
        foreach (Assembly a in Known())
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (Type t in types)
            {
                if (t.IsAbstract && !t.IsSealed) continue;
                if ((full ? t.FullName : t.Name) != n) continue;
                if (!typeof(Object).IsAssignableFrom(t)) continue;
                matches.Add(t);
            }
        }
        if (matches.Count == 1) return (matches[0], null);
        if (matches.Count == 0) return (null, null);
        string names = string.Join(", ", matches.Select(static t => $"{t.FullName} in {t.Assembly.GetName().Name}").Order(StringComparer.Ordinal));
        return (null, full
            ? $"'{n}' names a class in several assemblies ({names})"
            : $"'{n}' names several classes ({string.Join(", ", matches.Select(static t => t.FullName).Order(StringComparer.Ordinal))}); give the full name");
    });

    internal static IEnumerable<MethodInfo> AfterFirstSceneLoadMethods()
    {
        if (s_afterLoad is not null) return s_afterLoad;
        var list = new List<MethodInfo>();
        foreach (Assembly a in Known())
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (Type t in types)
                foreach (MethodInfo m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetParameters().Length == 0 && m.IsDefined(typeof(AfterFirstSceneLoadAttribute))) list.Add(m);
        }
        s_afterLoad = list;
        return list;
    }

    /// <summary>The field or property a content key sets: a public field, an [Authored] field, or a public settable property.</summary>
    internal static MemberInfo? Member(Type type, string key) => s_members.GetOrAdd((type, key), static k =>
    {
        for (Type? t = k.Item1; t is not null && t != typeof(Object) && t != typeof(object); t = t.BaseType)
        {
            FieldInfo? f = t.GetField(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && !f.IsDefined(typeof(NotAuthoredAttribute)) && (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute)))) return f;
            PropertyInfo? p = t.GetProperty(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && !p.IsDefined(typeof(NotAuthoredAttribute))) return p;
        }
        return null;
    });

    /// <summary>Why a key binds to nothing: a run-time member marked [NotAuthored], or no such field at all.</summary>
    internal static string Unbound(Type type, string key)
    {
        for (Type? t = type; t is not null && t != typeof(Object) && t != typeof(object); t = t.BaseType)
        {
            MemberInfo? m = (MemberInfo?)t.GetField(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                ?? t.GetProperty(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m is not null && m.IsDefined(typeof(NotAuthoredAttribute)))
                return $"{type.Name}.{key} is run-time state, not an authored field; scene files cannot set it";
        }
        return $"{type.Name} has no field '{key}'";
    }

    /// <summary>The fields a copy carries: public and [Authored] instance fields up the class chain.</summary>
    internal static MemberInfo[] Copyable(Type type) => s_copyable.GetOrAdd(type, static t =>
    {
        var list = new List<MemberInfo>();
        for (Type? c = t; c is not null && c != typeof(Object) && c != typeof(object); c = c.BaseType)
            foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotAuthoredAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))) list.Add(f);
            }
        return list.ToArray();
    });

    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    internal static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    internal static object? GetMember(MemberInfo m, object target) =>
        m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    /// <summary>Value types, strings and plain serializable classes copy by value; other references are left alone.</summary>
    internal static bool IsPlainData(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(Object).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null;
}
