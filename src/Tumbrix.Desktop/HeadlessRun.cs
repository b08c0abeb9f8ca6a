using System.Text.Json;

namespace Tumbrix.Desktop;

/// <summary>The game without a window: for tests, bug reports, replays and benchmarks.</summary>
public static class HeadlessRun
{
    /// <summary>The scene a run starts at when none is named.</summary>
    public const string StartScene = "SplashScene";
    public const int DefaultFrames = 600;

    public static int Run(Options o)
    {
        ScriptedInputSource? script = null;
        if (o.Script is not null)
        {
            try { script = ScriptedInputSource.FromFile(o.Script); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tumbrix: script {o.Script}: {e.Message}");
                return 2;
            }
        }
        if (o.Trace is not null)
        {
            try { Trace.Open(o.Trace); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tumbrix: trace {o.Trace}: {e.Message}");
                return 2;
            }
        }
        try
        {
            var options = new RuntimeOptions
            {
                ScreenWidth = o.ScreenWidth,
                ScreenHeight = o.ScreenHeight,
                DataDir = o.DataDir,
                Seed = o.Seed ?? 1,
                Input = script,
                LogToConsole = true,
            };
            GameSetup.Prepare(options);
            using var host = new HeadlessHost(options);
            try { GameSetup.Start(host.Runtime, o); }
            catch (FormatException e)
            {
                Console.Error.WriteLine("tumbrix: " + e.Message);
                return 2;
            }
            string scene = o.Scene ?? GameSetup.FirstScene(o) ?? StartScene;
            if (!host.Runtime.Content.SceneExists(scene))
            {
                Console.Error.WriteLine($"tumbrix: no scene named '{scene}' in {host.Runtime.Content.Root}/scenes");
                return 4;
            }
            try { host.LoadSceneNow(scene); }
            catch (ContentException e)
            {
                Console.Error.WriteLine("tumbrix: content error: " + e.Message);
                return 5;
            }
            int frames = o.Frames ?? Math.Max(DefaultFrames, (script?.LastFrame ?? 0) + 300);
            host.Step(frames);
            // The run ends as a closed window does: every behaviour gets its quit call. The end
            // line comes after it, so that it stays the trace's last.
            host.Runtime.Quit();
            WriteEnd(host.Runtime, o.DumpObjects);
            return ExitCode(host.Runtime);
        }
        finally
        {
            Trace.Close();
        }
    }

    /// <summary>
    /// 0 for a normal end; a scene that could not be loaded on the way (the run went on without it)
    /// ends the run as a missing scene (4) or a content error (5) would at the start.
    /// </summary>
    public static int ExitCode(Runtime rt)
    {
        string? failure = rt.SceneLoader.FirstFailure;
        if (failure is null) return 0;
        Console.Error.WriteLine("tumbrix: during the run, " + failure);
        return rt.SceneLoader.FirstFailureWasMissing ? 4 : 5;
    }

    /// <summary>The trace's end line: the active scene, the game's fields and labels, and with <paramref name="dump"/> every object.</summary>
    public static void WriteEnd(Runtime rt, bool dump)
    {
        if (!Trace.Enabled) return;
        Trace.Write("end", w =>
        {
            w.WriteString("scene", SceneManager.GetActiveScene().name);
            GameSetup.WriteEndFields(w);
            w.WriteStartObject("labels");
            GameSetup.WriteLabels(w);
            w.WriteEndObject();
            if (dump)
            {
                // The objects kept across loads count too: the run's managers live there.
                w.WriteStartArray("objects");
                foreach (GameObject root in rt.Scenes.kept.roots.ToArray()) Dump(w, root, root.name, kept: true);
                foreach (GameObject root in SceneManager.GetActiveScene().GetRootGameObjects()) Dump(w, root, root.name, kept: false);
                w.WriteEndArray();
            }
        });
    }

    private static void Dump(Utf8JsonWriter w, GameObject go, string path, bool kept)
    {
        w.WriteStartObject();
        w.WriteString("path", path);
        if (kept) w.WriteBoolean("kept", true);
        w.WriteBoolean("active", go.activeInHierarchy);
        Trace.WriteValue(w, "position", go.transform.position);
        Trace.WriteValue(w, "rotation", go.transform.eulerAngles);
        GameSetup.WriteObjectExtras(w, go);
        w.WriteEndObject();
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) Dump(w, t.GetChild(i).gameObject, path + "/" + t.GetChild(i).gameObject.name, kept);
    }
}
