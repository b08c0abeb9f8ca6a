using System.Text.Json;

namespace Tumbrix;

/// <summary>How a run ends, for every host: the trace's end line and the exit code.</summary>
public static class RunEnd
{
    /// <summary>
    /// 0 for a normal end; a scene that could not be loaded on the way (the run went on without it)
    /// ends the run as a missing scene (4) or a content error (5) would at the start; a trace that
    /// could not be written to its end (already said on the console) ends it with 3.
    /// </summary>
    public static int ExitCode(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        string? failure = rt.Host.FirstLoadFailure;
        if (failure is null) return Trace.Failure is null ? 0 : 3;
        HostConsole.Error("tumbrix: during the run, " + failure);
        return rt.Host.FirstLoadFailureWasMissing ? 4 : 5;
    }

    /// <summary>The trace's end line: the active scene, the game's fields and labels, and with <paramref name="dump"/> every object.</summary>
    public static void WriteEnd(Runtime rt, bool dump)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (!Trace.Enabled) return;
        Trace.Write("end", w =>
        {
            w.WriteString("scene", SceneManager.GetActiveScene().name);
            GameReport.WriteEndFields(w);
            w.WriteStartObject("labels");
            WriteLabels(w);
            w.WriteEndObject();
            if (dump)
            {
                // The objects kept across loads count too: the run's managers live there.
                ulong digest = 14695981039346656037UL;
                w.WriteStartArray("objects");
                foreach (GameObject root in rt.Host.KeptRoots.ToArray()) Dump(w, root, root.name, kept: true, ref digest);
                foreach (GameObject root in SceneManager.GetActiveScene().GetRootGameObjects()) Dump(w, root, root.name, kept: false, ref digest);
                w.WriteEndArray();
                // The dump rounds its numbers for reading; two runs that agree to the last bit agree on this too.
                w.WriteString("stateBits", digest.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
            }
        });
    }

    private static void Mix(ref ulong digest, float a, float b, float c)
    {
        foreach (float x in (ReadOnlySpan<float>)[a, b, c])
            digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
    }

    /// <summary>The texts of the visible labels by object name (the first of a name wins).</summary>
    private static void WriteLabels(Utf8JsonWriter w)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Text t in Object.FindObjectsOfType<Text>())
        {
            if (!t.isActiveAndEnabled || !seen.Add(t.gameObject.name)) continue;
            w.WriteString(t.gameObject.name, t.text);
        }
    }

    // Each component with the authored settings that name a kind (ball types, flag types, force
    // modes...), so a run can tell which kinds, flags and props a level uses.
    private static void WriteComponents(Utf8JsonWriter w, GameObject go)
    {
        w.WriteStartArray("components");
        foreach (Component c in go.GetComponents<Component>())
        {
            if (c is Transform) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            foreach ((string name, object value) in AuthoredKinds(c)) w.WriteString(name, value.ToString());
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static IEnumerable<(string, object)> AuthoredKinds(Component c)
    {
        const System.Reflection.BindingFlags Members = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (Type? t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (System.Reflection.FieldInfo f in t.GetFields(Members | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsEnum || f.IsDefined(typeof(NotAuthoredAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(AuthoredAttribute), false)) continue;
                if (f.GetValue(c) is { } v) yield return (f.Name.TrimStart('_'), v);
            }
            foreach (System.Reflection.PropertyInfo p in t.GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (!p.PropertyType.IsEnum || p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotAuthoredAttribute), false)) continue;
                if (p.GetValue(c) is { } v) yield return (p.Name, v);
            }
        }
    }

    private static void Dump(Utf8JsonWriter w, GameObject go, string path, bool kept, ref ulong digest)
    {
        w.WriteStartObject();
        w.WriteString("path", path);
        if (kept) w.WriteBoolean("kept", true);
        w.WriteBoolean("active", go.activeInHierarchy);
        Trace.WriteValue(w, "position", go.transform.position);
        Trace.WriteValue(w, "rotation", go.transform.eulerAngles);
        Rigidbody? rb = go.GetComponent<Rigidbody>();
        if (rb is not null) Trace.WriteValue(w, "velocity", rb.velocity);
        WriteComponents(w, go);
        w.WriteEndObject();
        Vector3 p = go.transform.position;
        Quaternion q = go.transform.rotation;
        Mix(ref digest, p.x, p.y, p.z);
        Mix(ref digest, q.x, q.y, q.z);
        Mix(ref digest, q.w, go.activeInHierarchy ? 1 : 0, 0);
        if (rb is not null)
        {
            Vector3 v = rb.velocity, a = rb.angularVelocity;
            Mix(ref digest, v.x, v.y, v.z);
            Mix(ref digest, a.x, a.y, a.z);
        }
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) Dump(w, t.GetChild(i).gameObject, path + "/" + t.GetChild(i).gameObject.name, kept, ref digest);
    }
}
