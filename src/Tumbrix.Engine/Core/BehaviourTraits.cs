/*
 * Uses reflection to tell which of Behaviour's virtual calls a class overrides, and to find a
 * method by name and parameter count. Both lookups walk from the given class towards its bases and
 * keep the answer in a static concurrent dictionary, so a repeated query skips the walk.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbrix.Engine;

/// <summary>Which frame-loop and contact calls a behaviour class overrides.</summary>
internal sealed class BehaviourTraits
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> s_cache = new();

    public bool start, fixedUpdate, update, lateUpdate;
    public bool collisionEnter, collisionStay, collisionExit, triggerEnter, triggerStay, triggerExit;
    /// <summary>
    /// One flag covers enter, stay and exit: overriding just OnTriggerExit2D sets trigger2D.
    /// </summary>
    public bool collision2D, trigger2D;

    public bool anyCollision => collisionEnter || collisionStay || collisionExit;
    public bool anyTrigger => triggerEnter || triggerStay || triggerExit;

    /// <summary>
    /// The stored instance is shared by callers asking about the same class, so its fields must not
    /// be changed after Build.
    /// </summary>
    public static BehaviourTraits Of(Type t) => s_cache.GetOrAdd(t, Build);

    private static BehaviourTraits Build(Type t)
    {
        // Names are matched as text: renaming a virtual in Behaviour but not here leaves its flag
        // false, with no error.
        bool O(string name) => Overrides(t, name);
        return new BehaviourTraits
        {
            start = O("Start"),
            fixedUpdate = O("FixedUpdate"),
            update = O("Update"),
            lateUpdate = O("LateUpdate"),
            collisionEnter = O("OnCollisionEnter"),
            collisionStay = O("OnCollisionStay"),
            collisionExit = O("OnCollisionExit"),
            triggerEnter = O("OnTriggerEnter"),
            triggerStay = O("OnTriggerStay"),
            triggerExit = O("OnTriggerExit"),
            collision2D = O("OnCollisionEnter2D") || O("OnCollisionStay2D") || O("OnCollisionExit2D"),
            trigger2D = O("OnTriggerEnter2D") || O("OnTriggerStay2D") || O("OnTriggerExit2D"),
        };
    }

    private static bool Overrides(Type t, string name)
    {
        // Stops before Behaviour, whose own empty virtuals would otherwise match and turn every
        // flag on.
        for (Type? c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
        {
            // The base definition rules out look-alikes: an Update(int) or a "new" Update shares
            // the name but does not override Behaviour's.
            foreach (MethodInfo m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}

/// <summary>Finds instance methods by name for delayed calls, messages and authored events.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> s_cache = new();

    /// <summary>
    /// A miss is cached as null too. Parameter types are not compared, so among same-count
    /// overloads in one class the first one listed wins.
    /// </summary>
    public static MethodInfo? Find(Type type, string name, int parameterCount) =>
        s_cache.GetOrAdd((type, name, parameterCount), static k =>
        {
            for (Type? t = k.Item1; t is not null; t = t.BaseType)
            {
                // Reading each level's declared methods also finds private ones of base classes,
                // which a lookup on the derived type omits.
                foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == k.Item2 && m.GetParameters().Length == k.Item3 && !m.IsGenericMethodDefinition) return m;
            }
            return null;
        });
}
