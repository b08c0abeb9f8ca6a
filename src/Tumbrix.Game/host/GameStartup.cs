using System.Reflection;

namespace Tumbrix;

/// <summary>
/// Runs before the runtime exists, while <see cref="GameStartup.Prepare"/> sets it up: a static
/// method <c>static void M(RuntimeOptions options)</c> of the game marked with it is called there,
/// lower <see cref="Order"/> first. Features that need a say at start-up (a service, an extra
/// assembly of components) register themselves this way instead of editing the start sequence.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class OnGamePrepareAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Runs once the runtime exists and before the first scene loads: a static method
/// <c>static void M(Runtime runtime)</c> of the game marked with it is called from
/// <see cref="GameStartup.Start"/>, lower <see cref="Order"/> first.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class OnGameStartAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// The game's composition, one sequence for every host (the window, the headless run, tests and
/// benchmarks): <see cref="Prepare"/> before the runtime is made, then <see cref="Start"/> once it
/// exists, then <see cref="LoadFirstScene"/>.
/// </summary>
public static class GameStartup
{
    /// <summary>The scene a run starts at when none is named.</summary>
    public const string StartScene = "SplashScene";

    /// <summary>The game's name as the player sees it.</summary>
    public const string ProductName = "Tumbrix";

    static GameStartup() => GameProcess.RestoreEachRun(typeof(GameStartup));

    /// <summary>Registers the game with the runtime about to be made: its components, sounds, debug options and self-registered features.</summary>
    public static void Prepare(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A new run in the same process starts as a new launch would: nothing of the last run's
        // record, singletons or services carries over.
        GameProcess.Forget();
        // The identifier is the one settings.json gives; it is read once the runtime (and its content folder) exists.
        options.Product = new ProductIdentity { Name = ProductName, FolderName = "tumbrix" };
        Assembly game = typeof(GameStartup).Assembly;
        if (!options.Assemblies.Contains(game)) options.Assemblies.Add(game);
        // Clips are made from code; building them starts now so the first scene finds them ready.
        SoundLibrary.Register(prewarm: true);
        DebugPanel.current.SetOptions(DebugOptions.Current);
        foreach (MethodInfo m in Hooks<OnGamePrepareAttribute>(a => a.Order, typeof(RuntimeOptions))) Invoke(m, options);
    }

    /// <summary>
    /// Applies what the command line asks of the game (a chosen hole) and runs the start hooks.
    /// Throws <see cref="FormatException"/> for a request the game cannot meet and
    /// <see cref="ContentException"/> for a level catalogue it cannot play.
    /// </summary>
    public static void Start(Runtime runtime, Options o)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(o);
        if (Vantri.SOLevelManager.Problem(runtime.Host.SceneExists) is { } broken) throw broken;
        if (BuildSettings.Current.AppId.Length > 0) runtime.Options.Product.Identifier = BuildSettings.Current.AppId;
        foreach (MethodInfo m in Hooks<OnGameStartAttribute>(a => a.Order, typeof(Runtime))) Invoke(m, runtime);
        // Holes open with a fly-over for a player at the window; a scripted or recorded play keeps
        // the frames it was made with.
        CameraFlyover.Allowed = !runtime.Options.Headless && o.Script is null && o.Record is null;
        if (o.Watch) HotReload.Watch(runtime);
        if (o.Level is not int level) return;
        int count = Vantri.SOLevelManager.Instance?.SceneNames.Count ?? 0;
        if (level > count) throw new FormatException($"--level {level}: the game has {count} holes");
        // The start-up scene continues at the record's current hole.
        UserData.Instance.currentSceneIndex = level - 1;
    }

    /// <summary>The content error that stopped <see cref="Begin"/> or <see cref="LoadFirstScene"/> (exit 5), for a host to show.</summary>
    public static string? StartFailure { get; private set; }

    /// <summary>The scene the run opens with: the one named on the command line, else the start-up scene.</summary>
    public static string FirstScene(Options o) => o.Scene ?? StartScene;

    /// <summary>
    /// <see cref="Start"/> and the check that the first scene is there, as every host begins:
    /// 0 when the run can go on, else the exit code (2 a bad request, 4 a missing scene, 5 a broken
    /// level catalogue), said on the console.
    /// </summary>
    public static int Begin(Runtime runtime, Options o, out string scene)
    {
        scene = FirstScene(o);
        StartFailure = null;
        try { Start(runtime, o); }
        catch (FormatException e)
        {
            HostConsole.Error("tumbrix: " + e.Message);
            return 2;
        }
        catch (ContentException e)
        {
            StartFailure = e.Message;
            HostConsole.Error("tumbrix: content error: " + e.Message);
            return 5;
        }
        if (!runtime.Host.SceneExists(scene))
        {
            HostConsole.Error($"tumbrix: no scene named '{scene}' in {runtime.Host.ContentRoot}/scenes");
            return 4;
        }
        return 0;
    }

    /// <summary>Puts the first scene in place before the first frame: 0, or 5 for a content error (said on the console).</summary>
    public static int LoadFirstScene(Runtime runtime, string scene)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        try { runtime.Host.LoadSceneNow(scene); }
        catch (ContentException e)
        {
            StartFailure = e.Message;
            HostConsole.Error("tumbrix: content error: " + e.Message);
            return 5;
        }
        return 0;
    }

    private static List<MethodInfo> Hooks<TAttribute>(Func<TAttribute, int> order, Type parameter) where TAttribute : Attribute
    {
        var found = new List<(int order, string name, MethodInfo method)>();
        foreach (Type t in typeof(GameStartup).Assembly.GetTypes())
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<TAttribute>() is not { } a) continue;
                ParameterInfo[] p = m.GetParameters();
                if (p.Length != 1 || p[0].ParameterType != parameter || m.ReturnType != typeof(void))
                    throw new InvalidOperationException($"{t.FullName}.{m.Name}: a [{typeof(TAttribute).Name[..^"Attribute".Length]}] method takes one {parameter.Name} and returns nothing");
                found.Add((order(a), t.FullName + "." + m.Name, m));
            }
        }
        found.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : string.CompareOrdinal(a.name, b.name));
        return found.ConvertAll(static f => f.method);
    }

    private static void Invoke(MethodInfo m, object argument)
    {
        try { m.Invoke(null, [argument]); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
