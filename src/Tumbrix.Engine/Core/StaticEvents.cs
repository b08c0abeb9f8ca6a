using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tumbrix.Engine;

/// <summary>
/// Marks a static event whose listeners may outlive a scene (an analytics hook kept across loads).
/// Every other static event of a game assembly is emptied when the active scene unloads.
/// </summary>
[AttributeUsage(AttributeTargets.Event)]
public sealed class OutlivesSceneAttribute : Attribute { }

/// <summary>
/// The static events of the game's classes, found by reflection so that a new event is covered
/// without a list to keep: their listeners are scene objects, and when the scene unloads (before
/// the next one's objects subscribe) every one of them is let go.
/// </summary>
public static class StaticEvents
{
    /// <summary>A static event and the field behind it (null for an event with its own add and remove).</summary>
    public readonly record struct Entry(EventInfo Event, FieldInfo? Field)
    {
        public bool OutlivesScene => Event.IsDefined(typeof(OutlivesSceneAttribute));

        public Delegate? Listeners => Field?.GetValue(null) as Delegate;
    }

    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, Entry[]> s_byType = new();
    private static readonly ConcurrentDictionary<Assembly, Entry[]> s_byAssembly = new();

    /// <summary>The static events a class declares.</summary>
    public static Entry[] Of(Type type) => s_byType.GetOrAdd(type, static t =>
    {
        if (t.ContainsGenericParameters) return [];
        var list = new List<Entry>();
        foreach (EventInfo e in t.GetEvents(Static))
        {
            if (e.AddMethod is not { IsStatic: true }) continue;
            FieldInfo? f = t.GetField(e.Name, Static);
            list.Add(new Entry(e, f is not null && typeof(Delegate).IsAssignableFrom(f.FieldType) ? f : null));
        }
        return list.ToArray();
    });

    /// <summary>Every static event of every class of an assembly.</summary>
    public static Entry[] Of(Assembly assembly) => s_byAssembly.GetOrAdd(assembly, static a =>
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(static t => t is not null).ToArray()!; }
        return types.Where(static t => !t.IsDefined(typeof(CompilerGeneratedAttribute))).SelectMany(Of).ToArray();
    });

    /// <summary>Lets go of the listeners of a class's static events; with <paramref name="all"/>, of those that outlive scenes too.</summary>
    public static void Clear(Type type, bool all = false) => Clear(Of(type), all);

    /// <summary>Lets go of the listeners of every static event of an assembly's classes; with <paramref name="all"/>, of those that outlive scenes too.</summary>
    public static void Clear(Assembly assembly, bool all = false) => Clear(Of(assembly), all);

    private static void Clear(Entry[] entries, bool all)
    {
        foreach (Entry e in entries)
            if (e.Field is not null && (all || !e.OutlivesScene)) e.Field.SetValue(null, null);
    }
}
