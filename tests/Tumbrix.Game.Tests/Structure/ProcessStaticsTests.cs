/*
 * Checks that static state does not leak from one run or scene into the next. One test gathers the
 * game's mutable static fields by reflection, gives them other values, calls GameProcess.Forget
 * and compares them with a baseline taken after an earlier Forget. The other reads the game's
 * static events while a scene unloads and expects no listeners, save on events that outlive a
 * scene. A new mutable static joins the first test by itself, so it must be put back by Forget or
 * marked [SharedAcrossRuns].
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tumbrix.Game.Tests.Core;
using Tumbrix.Game.Tests.Levels;

namespace Tumbrix.Game.Tests.Structure;

/// <summary>Process-wide statics and static events: a new run forgets every one, a scene change lets go of every listener.</summary>
[Collection(EngineCollection.Name)]
public class ProcessStaticsTests
{
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Assembly Game = typeof(CoreGame).Assembly;

    /// <summary>Every mutable static field of the game, generic singletons taken at each of their uses.</summary>
    private static IEnumerable<FieldInfo> MutableStatics()
    {
        // Open generic types are left out, since their statics exist only per closed type. The
        // next query finds those through base classes: a class X : Single<X> yields Single<X>.
        IEnumerable<Type> types = Game.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.ContainsGenericParameters);
        IEnumerable<Type> closed = Game.GetTypes()
            .SelectMany(t => Chain(t.BaseType))
            .Where(b => b.IsGenericType && b.Assembly == Game && !b.ContainsGenericParameters);
        foreach (Type t in types.Concat(closed).Distinct())
            foreach (FieldInfo f in t.GetFields(Static))
                if (!f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(SharedAcrossRunsAttribute))) yield return f;
    }

    private static IEnumerable<Type> Chain(Type? t)
    {
        for (; t is not null; t = t.BaseType) yield return t;
    }

    /// <summary>A value the field did not hold, or null where none can be made.</summary>
    private static object? Other(Type type, object? now)
    {
        if (type == typeof(bool)) return !(bool)now!;
        if (type == typeof(int)) return (int)now! + 7;
        if (type == typeof(long)) return (long)now! + 7;
        if (type == typeof(float)) return (float)now! + 7f;
        if (type == typeof(double)) return (double)now! + 7d;
        if (type == typeof(string)) return (now as string) + "~";
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(now, System.Globalization.CultureInfo.InvariantCulture) + 1);
        if (type.IsValueType) return null;
        if (now is not null) return null; // set to null below
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // Builds a delegate of exactly this type that takes its parameters, does nothing and
            // returns the default.
            ParameterInfo[] ps = type.GetMethod("Invoke")!.GetParameters();
            Type ret = type.GetMethod("Invoke")!.ReturnType;
            ParameterExpression[] args = ps.Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            Expression body = ret == typeof(void) ? Expression.Empty() : Expression.Default(ret);
            return Expression.Lambda(type, body, args).Compile();
        }
        Type? concrete = type.IsAbstract || type.IsInterface
            ? Game.GetTypes().FirstOrDefault(c => !c.IsAbstract && !c.IsInterface && type.IsAssignableFrom(c))
            : type;
        // No instance constructor runs, so making the value has none of its side effects.
        return concrete is null ? null : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    /// <summary>
    /// Equals compares arrays by reference, so they are also compared by element: a new array with
    /// the same contents counts as put back.
    /// </summary>
    private static bool Same(object? a, object? b) =>
        Equals(a, b) || (a is Array x && b is Array y && x.Cast<object?>().SequenceEqual(y.Cast<object?>()));

    [Fact]
    public void A_new_run_puts_every_mutable_static_of_the_game_back()
    {
        FieldInfo[] fields = MutableStatics().ToArray();
        Assert.Contains(fields, f => f.DeclaringType == typeof(MySetting));
        // Static initialisers run now; one that ran later could overwrite a test value and pass
        // for a reset.
        foreach (FieldInfo f in fields) RuntimeHelpers.RunClassConstructor(f.DeclaringType!.TypeHandle);
        // Clears what earlier tests left, so the baseline is the state that Forget itself gives.
        GameProcess.Forget();
        var baseline = fields.ToDictionary(f => f, f => f.GetValue(null));
        var unchangeable = new List<string>();
        foreach (FieldInfo f in fields)
        {
            object? now = baseline[f];
            object? other = Other(f.FieldType, now);
            // Going from null to null would prove nothing, so the field is reported instead. A
            // reference that is not null goes on and is set to null.
            if (other is null && now is null)
            {
                unchangeable.Add(f.DeclaringType!.Name + "." + f.Name);
                continue;
            }
            f.SetValue(null, other);
        }
        GameProcess.Forget();
        string[] kept = fields.Where(f => !Same(f.GetValue(null), baseline[f]))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}: not put back by GameProcess.Forget (register it there, or mark a shared cache [SharedAcrossRuns])")
            .ToArray();
        Assert.Equal([], kept);
        Assert.Equal([], unchangeable);
    }

    [Fact]
    public void After_a_scene_change_every_static_event_of_the_game_is_empty()
    {
        StaticEvents.Entry[] events = StaticEvents.Of(Game);
        Assert.Contains(events, e => e.Event.Name == nameof(CoreGame.OnGameWin));
        Assert.All(events, e => Assert.True(e.Field is not null, $"{e.Event.DeclaringType!.Name}.{e.Event.Name} has its own add and remove; it cannot be let go of at a scene change"));

        using var world = new PlayWorld();
        world.Load("Hole_01");
        // Without a listener here, finding none at the unload would prove nothing.
        Assert.NotNull(events.Single(e => e.Event.Name == nameof(CoreGame.OnGameWin)).Listeners);
        string[]? left = null;
        // Read during the first unload only, as ??= keeps the first result, even an empty one.
        // Once Load returns, Hole_02 may have added listeners of its own.
        SceneManager.sceneUnloaded += _ => left ??= events.Where(e => !e.OutlivesScene && e.Listeners is not null)
            .Select(e => $"{e.Event.DeclaringType!.Name}.{e.Event.Name}").ToArray();
        world.Load("Hole_02");
        // Null means the handler never ran; the text put in its place makes that fail too.
        Assert.Equal([], left ?? ["the scene never unloaded"]);
    }
}
