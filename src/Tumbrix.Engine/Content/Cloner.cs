/*
 * Copies in two passes that share one map from each original object to its copy. The first pass
 * builds the whole hierarchy with bare components and lists the pairs; the second fills the fields
 * of each pair, translating references through the map. The content hooks run last, when the copy
 * is complete, unless the caller asks to run them itself.
 */
using System.Collections;
using System.Reflection;

namespace Tumbrix.Engine;

/// <summary>
/// Copies an object tree outside the scenes. Authored state travels (public and [Authored] fields,
/// lists deep-copied); references into the copied tree point at the copy, others stay as they are.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// ContentBuilder passes notify as false because it still has to lay an entry's own values over
    /// the copy; it runs the hooks once those are in place.
    /// </summary>
    public static GameObject Clone(GameObject source, bool notify = true)
    {
        // Compares by identity, so two distinct objects stay distinct keys whatever their Equals
        // says.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        GameObject copy = CopyStructure(source, null, map, pairs);
        // Waits until the whole tree exists: a field on the first child may refer to the last one,
        // which must already be in the map.
        foreach ((Component src, Component dst) in pairs) CopyFields(src, dst, map);
        if (notify) ContentBuilder.CallBound(copy);
        return copy;
    }

    private static GameObject CopyStructure(GameObject src, GameObject? parent, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.name, limbo: true, rectTransform: src.transform.GetType() != typeof(Transform))
        {
            tag = src.tag,
            layer = src.layer,
        };
        go.activeSelfFlag = src.activeSelfFlag;
        // The constructor only chooses between a plain and a rect transform; another transform
        // type is put in here. The map entries come afterwards, so they hold the transform the
        // copy ends up with.
        if (src.transform.GetType() != go.transform.GetType()) TransformFactory.Upgrade(go, src.transform.GetType());
        map[src] = go;
        map[src.transform] = go.transform;
        pairs.Add((src.transform, go.transform));
        if (parent is not null)
        {
            go.transform._parent = parent.transform;
            parent.transform.children.Add(go.transform);
        }
        foreach (Component c in src.components)
        {
            // The transform was paired above, and destroyed components are left behind.
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            go.AttachComponent(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (Transform ch in src.transform.children) CopyStructure(ch.gameObject, go, map, pairs);
        return go;
    }

    private static void CopyFields(object src, object dst, Dictionary<Object, Object> map)
    {
        foreach (MemberInfo m in ContentTypes.Copyable(src.GetType()))
        {
            var f = (FieldInfo)m;
            object? v = f.GetValue(src);
            if (ShouldKeep(f.FieldType, v)) continue;
            f.SetValue(dst, CopyValue(v, f.FieldType, map));
        }
    }

    /// <summary>References of kinds a copy does not carry keep the copy's own freshly made value.</summary>
    private static bool ShouldKeep(Type declared, object? v)
    {
        // Null is copied too, so a field cleared on the source does not come back with its
        // constructor's default.
        if (v is null) return false;
        Type t = v.GetType();
        if (t.IsValueType || v is string || v is Object || v is IAuthoredEvent) return false;
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return false;
        return !ContentTypes.IsPlainData(t);
    }

    private static object? CopyValue(object? v, Type declared, Dictionary<Object, Object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // A reference inside the tree moves to the copy; one that leads outside, such as to a
            // shared asset, stays shared.
            case Object o: return map.TryGetValue(o, out Object? mapped) ? mapped : o;
            case IAuthoredEvent ev:
            {
                // The authored calls travel, aimed at the copy where they aimed inside the original; listeners added in code do not.
                var ne = (IAuthoredEvent)Activator.CreateInstance(v.GetType())!;
                foreach (AuthoredCall c in ev.Calls) ne.Calls.Add(c.CloneFor(Remap(c.target, map)));
                return ne;
            }
        }
        Type t = v.GetType();
        if (t.IsArray)
        {
            var a = (Array)v;
            Type et = t.GetElementType()!;
            var na = Array.CreateInstance(et, a.Length);
            for (int i = 0; i < a.Length; i++) na.SetValue(CopyValue(a.GetValue(i), et, map), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var l = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, l.Count)!;
            Type et = t.GetGenericArguments()[0];
            foreach (object? item in l) nl.Add(CopyValue(item, et, map));
            return nl;
        }
        if (t.IsValueType)
        {
            // Primitives and enums hold no references, so the value already in hand will do.
            if (t.IsPrimitive || t.IsEnum) return v;
            // Structs may hold references too (a list of targets in a struct).
            object boxed = v;
            // For a value-typed field, reflection hands out a fresh box, so writing into it leaves
            // the source untouched.
            bool any = false;
            foreach (MemberInfo m in ContentTypes.Copyable(t))
            {
                var f = (FieldInfo)m;
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
                any = true;
                f.SetValue(boxed, CopyValue(f.GetValue(boxed), f.FieldType, map));
            }
            return any ? boxed : v;
        }
        if (ContentTypes.IsPlainData(t))
        {
            object n = Activator.CreateInstance(t)!;
            // Nested plain data gets its own instance, so editing the copy's data does not change
            // the source's.
            CopyFields(v, n, map);
            return n;
        }
        return v;
    }

    private static Object Remap(Object target, Dictionary<Object, Object> map) =>
        target is not null && map.TryGetValue(target, out Object? m) ? m : target!;
}
