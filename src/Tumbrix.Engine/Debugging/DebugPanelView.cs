namespace Tumbrix.Engine;

/// <summary>The debug panel drawn with the UI toolkit: a column of headings and rows with their controls.</summary>
internal sealed class DebugPanelView
{
    private const float RowHeight = 72f;
    private const float Width = 900f;
    private static readonly Color Backdrop = new(0.08f, 0.09f, 0.12f, 0.92f);
    private static readonly Color Heading = new(1f, 0.8f, 0.3f, 1f);
    private static readonly Color ButtonColor = new(0.25f, 0.45f, 0.85f, 1f);
    private static readonly Color Selected = new(1f, 1f, 1f, 0.12f);

    private readonly DebugPanel _panel;
    private readonly Runtime _runtime;
    private readonly GameObject _root;
    private readonly Text?[] _values;
    private readonly Image?[] _rowMarks;

    public DebugPanelView(DebugPanel panel, Runtime runtime)
    {
        _panel = panel;
        _runtime = runtime;
        _root = new GameObject("DebugPanel");
        _root.AddComponent<RectTransform>();
        Object.DontDestroyOnLoad(_root);
        Canvas canvas = _root.AddComponent<Canvas>();
        canvas.sortingOrder = 10000;
        canvas.scaleMode = CanvasScaleMode.Expand;

        RectTransform frame = Rect("Frame", _root.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0f, -80f), new Vector2(Width, RowHeight * (panel.entries.Count + panel.categories.Count + 1) + 40f));
        frame.gameObject.AddComponent<Image>().color = Backdrop;
        frame.gameObject.GetComponent<Image>()!.cornerRadius = 24f;
        VerticalLayoutGroup column = frame.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new Padding(24, 24, 20, 20);
        column.childAlignment = Alignment.UpperCenter;
        // The wheel over the panel walks its rows as the up and down keys do.
        frame.gameObject.AddComponent<ScrollSteps>().stepped += panel.MoveSelection;

        Label(frame, "Title", "DEBUG", 44f, Color.white, Alignment.MiddleCenter, Width - 48f);

        _values = new Text?[panel.entries.Count];
        _rowMarks = new Image?[panel.entries.Count];
        string? category = null;
        for (int i = 0; i < panel.entries.Count; i++)
        {
            DebugEntry e = panel.entries[i];
            if (e.category != category)
            {
                category = e.category;
                Label(frame, "Heading " + category, category.ToUpperInvariant(), 34f, Heading, Alignment.MiddleLeft, Width - 48f);
            }
            BuildRow(frame, i, e);
        }
        SetVisible(panel.isOpen);
        Sync();
    }

    public bool IsFor(Runtime rt) => ReferenceEquals(rt, _runtime) && _root;

    public void Discard()
    {
        if (_root && ReferenceEquals(Runtime.Current, _runtime)) Object.Destroy(_root);
    }

    public void SetVisible(bool on)
    {
        if (_root) _root.SetActive(on);
    }

    public void Sync()
    {
        if (!_root) return;
        for (int i = 0; i < _values.Length; i++)
        {
            Text? t = _values[i];
            if (t is not null && !ReferenceEquals(t.text, _panel.entries[i].ValueText)) t.text = _panel.entries[i].ValueText;
            Image? mark = _rowMarks[i];
            if (mark is not null) mark.color = i == _panel.selectedIndex ? Selected : Color.clear;
        }
    }

    private void BuildRow(RectTransform parent, int index, DebugEntry e)
    {
        RectTransform row = Rect("Row " + e.name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(Width - 48f, RowHeight));
        Image mark = row.gameObject.AddComponent<Image>();
        mark.color = Color.clear;
        mark.raycastTarget = false;
        _rowMarks[index] = mark;
        HorizontalLayoutGroup h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 12f;
        h.childAlignment = Alignment.MiddleLeft;

        Label(row, "Name", e.name, 30f, Color.white, Alignment.MiddleLeft, 440f);
        switch (e.kind)
        {
            case DebugEntryKind.Int:
            case DebugEntryKind.Float:
                Control(row, "Less", "-", () => _panel.Increment(index, -1));
                _values[index] = Label(row, "Value", e.ValueText, 30f, Color.white, Alignment.MiddleCenter, 160f);
                Control(row, "More", "+", () => _panel.Increment(index, 1));
                break;
            case DebugEntryKind.Bool:
                _values[index] = Control(row, "Switch", e.ValueText, () => _panel.Flip(index), 180f);
                break;
            case DebugEntryKind.Action:
                Control(row, "Run", "RUN", () => _panel.Invoke(index), 180f);
                break;
            default:
                _values[index] = Label(row, "Value", e.ValueText, 30f, Color.white, Alignment.MiddleLeft, 340f);
                break;
        }
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    private static Text Label(RectTransform parent, string name, string text, float size, Color color, Alignment align, float width)
    {
        RectTransform rt = Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(width, RowHeight - 8f));
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.richText = false;
        return t;
    }

    private static Text Control(RectTransform parent, string name, string caption, Action onClick, float width = 80f)
    {
        RectTransform rt = Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(width, RowHeight - 12f));
        Image img = rt.gameObject.AddComponent<Image>();
        img.color = ButtonColor;
        img.cornerRadius = 14f;
        Button b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        Text label = Label(rt, "Caption", caption, 30f, Color.white, Alignment.MiddleCenter, width);
        RectTransform lr = label.rectTransform;
        lr.anchorMin = Vector2.zero;
        lr.anchorMax = Vector2.one;
        lr.sizeDelta = Vector2.zero;
        return label;
    }
}
