using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbrix.Engine;

/// <summary>
/// Marks a reference field a scene must set: a scene whose component leaves it empty (or pointing
/// at nothing) fails to load, naming the file, the object, the component and the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredReferenceAttribute : Attribute { }

/// <summary>
/// Marks a component that cannot work without another on its object (a ball without a body, a
/// goal without a volume): a scene that gives it none fails to load, naming where. Further types
/// are alternatives: any one of them will do (a 3D or a 2D volume).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute(Type type, params Type[] alternatives) : Attribute
{
    public Type Type { get; } = type;
    public Type[] Alternatives { get; } = alternatives;
}

/// <summary>The load-time check of required references and companion components, over a built scene.</summary>
internal static class Requirements
{
    private sealed record Needs(FieldInfo[] Fields, Type[][] Components);

    private static readonly ConcurrentDictionary<Type, Needs> s_needs = new();

    private static Needs Of(Type type) => s_needs.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? c = t; c is not null && c != typeof(Object) && c != typeof(object); c = c.BaseType)
            foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(RequiredReferenceAttribute))) fields.Add(f);
        Type[][] comps = t.GetCustomAttributes<RequiresComponentAttribute>(inherit: true).Select(static a => (Type[])[a.Type, .. a.Alternatives]).ToArray();
        return new Needs(fields.ToArray(), comps);
    });

    /// <summary>Throws the first unmet requirement below <paramref name="root"/>.</summary>
    public static void Check(GameObject root, string file) => Check(root, root.name, file);

    private static void Check(GameObject go, string path, string file)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.destroyed) continue;
            Needs needs = Of(c.GetType());
            foreach (FieldInfo f in needs.Fields)
            {
                object? v = f.GetValue(c);
                if (v is null || (v is Object o && o.destroyed))
                    throw new ContentException(file, path, c.GetType().Name, f.Name, "this reference is required and is not set");
            }
            foreach (Type[] anyOf in needs.Components)
            {
                if (!anyOf.Any(need => go.GetComponent(need) is not null))
                    throw new ContentException(file, path, c.GetType().Name, null, $"needs a {string.Join(" or a ", anyOf.Select(static n => n.Name))} on the same object and there is none");
            }
        }
        List<Transform> children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].gameObject;
            Check(child, path + "/" + child.name, file);
        }
    }
}
