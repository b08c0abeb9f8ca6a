/*
 * Gives UI tests their objects and their input. Rect makes a positioned object, Panel puts an
 * Image on it, and Button puts a Button on that. Tap, Up and Click format single script lines;
 * Play shifts their frame numbers, hands them to the host and steps it, and TapAt does this for
 * one tap. Centre supplies the screen point to tap.
 */
namespace Tumbrix.Engine.Tests.UI;

/// <summary>Builds small UI trees in code and drives them with scripted input.</summary>
internal static class Ui
{
    public static Canvas Canvas(string name = "Canvas", float match = 0f, int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        Canvas c = go.AddComponent<Canvas>();
        c.matchWidthOrHeight = match;
        c.sortingOrder = order;
        return c;
    }

    /// <summary>
    /// Without anchorMax both anchors coincide and size is the real size. With a different
    /// anchorMax the element stretches, and size is added to the span between the anchors.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null, Vector2? anchorMax = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchorMax ?? anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Panel(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        RectTransform rt = Rect(name, parent, new Vector2(0.5f, 0.5f), pos, size);
        return rt.gameObject.AddComponent<Image>();
    }

    public static Button Button(string name, Transform parent, Vector2 pos, Vector2 size, List<string>? clicks = null)
    {
        Image img = Panel(name, parent, pos, size);
        Button b = img.gameObject.AddComponent<Button>();
        // Buttons that share one list record their clicks in order; with no list, no listener is
        // added.
        if (clicks is not null) b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Runs script lines whose frame numbers count from the next frame (f 0 = next frame).</summary>
    public static void Play(TestHost t, int frames, params string[] lines)
    {
        int at = Time.frameCount + 1;
        var shifted = new List<string>();
        foreach (string l in lines)
        {
            // Each line must contain the "f": key. With at = 41, the line {"f": 1, "t": []} gives
            // i = 1 and j = 7, the text between them parses to 1, and the line becomes {"f":42,
            // "t": []}.
            int i = l.IndexOf("\"f\":", StringComparison.Ordinal);
            int j = l.IndexOfAny([',', '}'], i);
            int f = int.Parse(l.AsSpan(i + 4, j - i - 4).Trim());
            shifted.Add(l[..(i + 4)] + (f + at) + l[j..]);
        }
        t.Host.Input = ScriptedInputSource.Parse(shifted);
        t.Step(frames);
        // Detaches the script so that later steps do not read it. Lines with f at or above frames
        // are therefore never reached.
        t.Host.Input = null;
    }

    public static string Tap(int f, Vector2 p) => $"{{\"f\": {f}, \"t\": [[{p.x}, {p.y}]]}}";
    public static string Up(int f) => $"{{\"f\": {f}, \"t\": []}}";
    public static string Click(int f, string name) => $"{{\"f\": {f}, \"click\": \"{name}\"}}";

    /// <summary>A tap: finger down at a point for one frame, lifted the next.</summary>
    public static void TapAt(TestHost t, Vector2 p) => Play(t, 3, Tap(0, p), Up(1));

    /// <summary>
    /// The component must sit on a RectTransform, or the cast throws.
    /// </summary>
    public static Vector2 Centre(Component c) => ((RectTransform)c.transform).GetScreenRect().center;
}
