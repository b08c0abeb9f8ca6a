using System.Reflection;
using Vantri;

// What the game keeps for the life of the process: the player record, the catalogue, the
// loading screen, the scene singletons, the settings statics and the controller's events. A new
// engine run in the same process (the test suite starts many) forgets them here, as a new launch
// would. This is the one place they are registered: a class with mutable statics either hands
// its whole set to RestoreEachRun from its static constructor (they go back to their initial
// values) or registers its own forgetting with OnForget; a cache meant to serve every run says
// so with [SharedAcrossRuns]. A test over the game assembly holds every static to that.
internal static class GameProcess
{
    static readonly List<Action> s_forgetters = new();

    internal static void OnForget(Action forget)
    {
        lock (s_forgetters)
            s_forgetters.Add(forget);
    }

    /// <summary>
    /// Takes the current values of every mutable static field of <paramref name="type"/> (call it
    /// from the static constructor, when they are the initial ones) and puts them back at each forgetting.
    /// </summary>
    internal static void RestoreEachRun(Type type)
    {
        var saved = new List<(FieldInfo field, object? value)>();
        foreach (FieldInfo f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(SharedAcrossRunsAttribute))) continue;
            object? v = f.GetValue(null);
            // An array is copied: the run may write into the one it holds.
            saved.Add((f, v is Array a ? a.Clone() : v));
        }
        OnForget(() =>
        {
            foreach ((FieldInfo f, object? v) in saved) f.SetValue(null, v is Array a ? a.Clone() : v);
        });
    }

    internal static void Forget()
    {
        UserData.ForgetCached();
        SOLevelManager.ForgetCached();
        Loader.ForgetCached();
        AdNetwork.Forget();
        BuildSettings.Current = null;
        Tumbrix.CoreGame.ForgetListeners();
        // The settings statics are touched by nearly everything; make sure they have registered.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(MySetting).TypeHandle);
        Action[] forgetters;
        lock (s_forgetters)
            forgetters = s_forgetters.ToArray();
        foreach (Action forget in forgetters)
            forget();
    }
}

/// <summary>Marks a static that deliberately serves every run of the process (a shared HTTP client), so forgetting leaves it.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class SharedAcrossRunsAttribute : Attribute { }
