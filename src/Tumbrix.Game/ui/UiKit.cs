namespace Tumbrix;

/// <summary>
/// Small builders for the screens the game lays out in code (the help overlay, the hole select):
/// rectangles, fills, labels and buttons in canvas units, styled like the authored popups.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.141f, 0.196f, 0.29f, 1f);
    public static readonly Color Quiet = new(0.47f, 0.53f, 0.63f, 1f);
    public static readonly Color Paper = Color.white;
    public static readonly Color Shade = new(0.047f, 0.086f, 0.149f, 0.86f);
    public static readonly Color Green = new(0.118f, 0.761f, 0.545f, 1f);
    public static readonly Color Gold = new(1f, 0.773f, 0.239f, 1f);
    public static readonly Color Blue = new(0.29f, 0.659f, 1f, 1f);
    public static readonly Color Coral = new(1f, 0.365f, 0.451f, 1f);
    public static readonly Color Mist = new(0.894f, 0.918f, 0.949f, 1f);

    static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>An overlay canvas of its own, on top of the scene's other screens by <paramref name="order"/>.</summary>
    public static RectTransform Screen(string name, int order)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.scaleMode = CanvasScaleMode.Expand;
        return rt;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A box centred at <paramref name="position"/> from its parent's centre.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, Middle, Middle, Middle, position, size);

    /// <summary>The whole of the parent.</summary>
    public static RectTransform Stretch(Transform parent, string name) =>
        Rect(parent, name, Vector2.zero, Vector2.one, Middle, Vector2.zero, Vector2.zero);

    /// <summary>
    /// Lets the mouse wheel over <paramref name="area"/> step what it shows (-1 back for a notch up,
    /// +1 on for a notch down); an area with no graphic of its own gets an unseen one to be found under the pointer.
    /// </summary>
    public static ScrollSteps Wheel(Transform area, Action<int> step)
    {
        if (area.GetComponent<Graphic>() is null) Fill((RectTransform)area, Color.clear);
        ScrollSteps steps = area.GetComponent<ScrollSteps>() ?? area.gameObject.AddComponent<ScrollSteps>();
        steps.stepped += step;
        return steps;
    }

    /// <summary>A filled, optionally rounded, rectangle; it takes the pointer unless told not to.</summary>
    public static Image Fill(RectTransform rt, Color color, float radius = 0f, bool takesPointer = true)
    {
        Image image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.raycastTarget = takesPointer;
        return image;
    }

    public static Text Label(RectTransform rt, string text, float size, Color color, Alignment alignment = Alignment.MiddleCenter, bool bold = true)
    {
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        return t;
    }

    /// <summary>A rounded button with a caption; its name is what scripts click.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color face, Color ink, float fontSize = 52f)
    {
        RectTransform rt = Box(parent, name, position, size);
        Fill(rt, face, Math.Min(40f, size.y / 2f));
        Button button = rt.gameObject.AddComponent<Button>();
        Label(Stretch(rt, "Label"), caption, fontSize, ink);
        return button;
    }
}
