namespace Tumbrix.Engine;

/// <summary>
/// The debug panel drawn with the UI toolkit: a column of headings and rows with their controls.
/// A list taller than the screen shows the part that fits, with a scroll bar: the wheel scrolls it
/// a line a notch and the selection stays among the rows in view; the arrow keys scroll it to the
/// row they choose. A list that fits has nothing to scroll, and there the wheel walks the rows.
/// </summary>
internal sealed class DebugPanelView
{
    private const float RowHeight = 72f;
    private const float Width = 900f;
    // The frame hangs this far below the top of the screen and stays this far clear of its foot.
    private const float TopGap = 80f, BottomGap = 80f, Padding = 40f;
    private static readonly Color Backdrop = new(0.08f, 0.09f, 0.12f, 0.92f);
    private static readonly Color Heading = new(1f, 0.8f, 0.3f, 1f);
    private static readonly Color ButtonColor = new(0.25f, 0.45f, 0.85f, 1f);
    private static readonly Color Selected = new(1f, 1f, 1f, 0.12f);

    private readonly DebugPanel _panel;
    private readonly Runtime _runtime;
    private readonly GameObject _root;
    private readonly Text?[] _values;
    private readonly Image?[] _rowMarks;
    private readonly Canvas _canvas;
    private readonly RectTransform _frame;
    // Headings and rows, top to bottom, and the line of each entry among them.
    private readonly List<GameObject> _lines = new();
    private readonly int[] _lineOf;
    private readonly RectTransform _bar, _thumb;
    private int _first;
    private int _shown = -1;

    public DebugPanelView(DebugPanel panel, Runtime runtime)
    {
        _panel = panel;
        _runtime = runtime;
        _root = new GameObject("DebugPanel");
        _root.AddComponent<RectTransform>();
        Object.DontDestroyOnLoad(_root);
        _canvas = _root.AddComponent<Canvas>();
        _canvas.sortingOrder = 10000;
        _canvas.scaleMode = CanvasScaleMode.Expand;

        RectTransform frame = Rect("Frame", _root.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0f, -TopGap), new Vector2(Width, RowHeight + Padding));
        _frame = frame;
        frame.gameObject.AddComponent<Image>().color = Backdrop;
        frame.gameObject.GetComponent<Image>()!.cornerRadius = 24f;
        VerticalLayoutGroup column = frame.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new Padding(24, 24, 20, 20);
        column.childAlignment = Alignment.UpperCenter;
        frame.gameObject.AddComponent<ScrollSteps>().stepped += Scroll;

        Label(frame, "Title", "DEBUG", 44f, Color.white, Alignment.MiddleCenter, Width - 48f);

        _values = new Text?[panel.entries.Count];
        _rowMarks = new Image?[panel.entries.Count];
        _lineOf = new int[panel.entries.Count];
        string? category = null;
        for (int i = 0; i < panel.entries.Count; i++)
        {
            DebugEntry e = panel.entries[i];
            if (e.category != category)
            {
                category = e.category;
                _lines.Add(Label(frame, "Heading " + category, category.ToUpperInvariant(), 34f, Heading, Alignment.MiddleLeft, Width - 48f).gameObject);
            }
            _lineOf[i] = _lines.Count;
            _lines.Add(BuildRow(frame, i, e).gameObject);
        }

        // The scroll bar, beside the lines and out of the column's layout.
        _bar = Rect("ScrollBar", frame, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -20f - RowHeight), new Vector2(10f, 0f));
        _bar.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        Image track = _bar.gameObject.AddComponent<Image>();
        track.color = new Color(1f, 1f, 1f, 0.08f);
        track.cornerRadius = 5f;
        track.raycastTarget = false;
        _thumb = Rect("Thumb", _bar, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, Vector2.zero);
        Image thumb = _thumb.gameObject.AddComponent<Image>();
        thumb.color = new Color(1f, 1f, 1f, 0.45f);
        thumb.cornerRadius = 5f;
        thumb.raycastTarget = false;

        Fit();
        SetVisible(panel.isOpen);
        Sync();
    }

    /// <summary>The first line in view and how many lines are in view (headings count as lines).</summary>
    public (int first, int shown) view => (_first, _shown);

    /// <summary>Shows as many lines as the screen has room for; runs every frame the panel is open.</summary>
    public void Fit()
    {
        if (!_root) return;
        _canvas.ScreenGeometry(out _, out Vector2 size);
        int room = Math.Max(1, (int)((size.y - TopGap - BottomGap - Padding) / RowHeight) - 1);
        int shown = Math.Min(room, _lines.Count);
        if (shown == _shown) return;
        _shown = shown;
        ShowLines();
        if (_panel.entries.Count > 0) Reveal(_panel.selectedIndex);
    }

    // A notch of the wheel: the list scrolls a line, and a selection it leaves behind moves along
    // to the nearest row in view. With nothing to scroll, it walks the rows as the arrows do.
    private void Scroll(int step)
    {
        if (_shown >= _lines.Count)
        {
            _panel.MoveSelection(step);
            return;
        }
        int first = Math.Clamp(_first + step, 0, _lines.Count - _shown);
        if (first == _first) return;
        _first = first;
        ShowLines();
        int n = _panel.entries.Count;
        if (n == 0) return;
        int line = _lineOf[_panel.selectedIndex];
        if (line < _first)
        {
            int i = _panel.selectedIndex;
            while (i < n - 1 && _lineOf[i] < _first) i++;
            _panel.Select(i);
        }
        else if (line >= _first + _shown)
        {
            int i = _panel.selectedIndex;
            while (i > 0 && _lineOf[i] >= _first + _shown) i--;
            _panel.Select(i);
        }
        Sync();
    }

    /// <summary>Scrolls just enough to bring an entry's row into view (with its heading, when it is the first of its group).</summary>
    public void Reveal(int entry)
    {
        if (_shown <= 0 || entry < 0 || entry >= _lineOf.Length) return;
        int line = _lineOf[entry];
        int top = line > 0 && !IsRow(line - 1) ? line - 1 : line;
        int first = _first;
        if (top < first) first = top;
        else if (line >= first + _shown) first = line - _shown + 1;
        first = Math.Clamp(first, 0, Math.Max(0, _lines.Count - _shown));
        if (first == _first) return;
        _first = first;
        ShowLines();
    }

    private bool IsRow(int line)
    {
        for (int i = 0; i < _lineOf.Length; i++)
            if (_lineOf[i] == line) return true;
        return false;
    }

    private void ShowLines()
    {
        for (int i = 0; i < _lines.Count; i++)
        {
            bool on = i >= _first && i < _first + _shown;
            if (_lines[i].activeSelf != on) _lines[i].SetActive(on);
        }
        _frame.sizeDelta = new Vector2(Width, RowHeight * (_shown + 1) + Padding);
        bool scrolls = _shown < _lines.Count;
        if (_bar.gameObject.activeSelf != scrolls) _bar.gameObject.SetActive(scrolls);
        if (!scrolls) return;
        float track = RowHeight * _shown;
        _bar.sizeDelta = new Vector2(10f, track);
        _thumb.sizeDelta = new Vector2(0f, track * _shown / _lines.Count);
        _thumb.anchoredPosition = new Vector2(0f, -track * _first / _lines.Count);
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

    private RectTransform BuildRow(RectTransform parent, int index, DebugEntry e)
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
        return row;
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
