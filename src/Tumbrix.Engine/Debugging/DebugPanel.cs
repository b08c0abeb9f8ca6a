using System.Globalization;
using System.Reflection;

namespace Tumbrix.Engine;

/// <summary>Groups a member of the debug options object under a heading in the debug panel.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Method)]
public sealed class DebugCategoryAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public enum DebugEntryKind { Int, Bool, Float, Text, Action }

/// <summary>One line of the debug panel: a member of the options object.</summary>
public sealed class DebugEntry
{
    internal DebugEntry(string category, string name, DebugEntryKind kind, MemberInfo member, bool writable)
    {
        this.category = category; this.name = name; this.kind = kind; this.member = member; this.writable = writable;
    }

    public string category { get; }
    public string name { get; }
    public DebugEntryKind kind { get; }
    public bool writable { get; }
    internal MemberInfo member { get; }
    internal object? lastValue;
    internal string valueText = "";

    /// <summary>The value as shown (empty for actions), refreshed when the value changes.</summary>
    public string ValueText => valueText;
}

/// <summary>
/// The in-game debug panel: lists the public members of one options object grouped by their
/// <see cref="DebugCategoryAttribute"/>, and edits integers, switches and parameterless actions in
/// place. The window opens and closes it (F1); while open, the arrow keys choose and change an entry
/// and Return runs it. It draws itself with the UI toolkit, on top of everything.
/// </summary>
public sealed class DebugPanel
{
    public const string DefaultCategory = "Other";

    private static readonly DebugPanel s_current = new();
    private readonly List<DebugEntry> _entries = new();
    private readonly List<string> _categories = new();
    private object? _options;
    private DebugPanelView? _view;

    public static DebugPanel current => s_current;

    public object? options => _options;
    public IReadOnlyList<DebugEntry> entries => _entries;
    public IReadOnlyList<string> categories => _categories;
    public bool isOpen { get; private set; }
    public int selectedIndex { get; private set; }

    /// <summary>Raised with the new state when the panel opens or closes.</summary>
    public event Action<bool>? toggled;

    /// <summary>Chooses the object whose members the panel lists.</summary>
    public void SetOptions(object? optionsObject)
    {
        _options = optionsObject;
        _entries.Clear();
        _categories.Clear();
        selectedIndex = 0;
        _view?.Discard();
        _view = null;
        if (optionsObject is null) return;

        var found = new List<(int order, DebugEntry e)>();
        Type type = optionsObject.GetType();
        foreach (MemberInfo m in type.GetMembers(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.DeclaringType == typeof(object)) continue;
            DebugEntry? e = Describe(m);
            if (e is not null) found.Add((DeclarationOrder(m), e));
        }
        found.Sort(static (a, b) => a.order.CompareTo(b.order));
        foreach ((int _, DebugEntry e) in found)
            if (!_categories.Contains(e.category)) _categories.Add(e.category);
        foreach (string c in _categories)
            foreach ((int _, DebugEntry e) in found)
                if (e.category == c) _entries.Add(e);
        Refresh();
        if (isOpen) EnsureView();
    }

    // Methods (property getters included) share one metadata table, so their tokens follow the source order.
    private static int DeclarationOrder(MemberInfo m) => m switch
    {
        PropertyInfo p => p.GetMethod!.MetadataToken,
        FieldInfo f => f.MetadataToken & 0x00FFFFFF,
        _ => m.MetadataToken,
    };

    private static DebugEntry? Describe(MemberInfo m)
    {
        string category = m.GetCustomAttribute<DebugCategoryAttribute>()?.Name ?? DefaultCategory;
        switch (m)
        {
            case PropertyInfo p when p.GetIndexParameters().Length == 0 && p.CanRead && p.GetMethod!.IsPublic:
                return Kind(p.PropertyType) is { } kp ? new DebugEntry(category, p.Name, kp, p, p.CanWrite && p.SetMethod!.IsPublic) : null;
            case FieldInfo f:
                return Kind(f.FieldType) is { } kf ? new DebugEntry(category, f.Name, kf, f, !f.IsInitOnly) : null;
            case MethodInfo mi when !mi.IsSpecialName && mi.GetParameters().Length == 0 && !mi.ContainsGenericParameters
                                    && mi.DeclaringType != typeof(object) && mi.GetBaseDefinition().DeclaringType != typeof(object):
                return new DebugEntry(category, mi.Name, DebugEntryKind.Action, mi, true);
            default:
                return null;
        }
    }

    private static DebugEntryKind? Kind(Type t) =>
        t == typeof(int) ? DebugEntryKind.Int
        : t == typeof(bool) ? DebugEntryKind.Bool
        : t == typeof(float) ? DebugEntryKind.Float
        : t == typeof(string) ? DebugEntryKind.Text
        : null;

    // ---- opening ----

    public void Toggle()
    {
        if (isOpen) Close(); else Open();
    }

    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        Refresh();
        EnsureView();
        _view?.SetVisible(true);
        toggled?.Invoke(true);
    }

    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        _view?.SetVisible(false);
        toggled?.Invoke(false);
    }

    private void EnsureView()
    {
        if (Runtime.Current is null) return;
        if (_view is not null && _view.IsFor(Runtime.Current)) return;
        _view = new DebugPanelView(this, Runtime.Current);
        Runtime.Current.GetSystem<DebugPanelSystem>().panel = this;
    }

    // ---- reading and editing ----

    public object? GetValue(int index)
    {
        DebugEntry e = _entries[index];
        if (_options is null || e.kind == DebugEntryKind.Action) return null;
        try
        {
            return e.member is PropertyInfo p ? p.GetValue(_options) : ((FieldInfo)e.member).GetValue(_options);
        }
        catch (Exception ex)
        {
            Debug.LogError($"debug panel: reading '{e.name}' failed: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}");
            return null;
        }
    }

    private void SetValue(int index, object value)
    {
        DebugEntry e = _entries[index];
        if (_options is null || !e.writable) return;
        try
        {
            if (e.member is PropertyInfo p) p.SetValue(_options, value); else ((FieldInfo)e.member).SetValue(_options, value);
        }
        catch (Exception ex)
        {
            Debug.LogError($"debug panel: setting '{e.name}' failed: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}");
        }
        Refresh();
    }

    public void SetInt(int index, int value)
    {
        if (_entries[index].kind == DebugEntryKind.Int) SetValue(index, value);
    }

    public void Increment(int index, int delta)
    {
        if (_entries[index].kind == DebugEntryKind.Int && GetValue(index) is int v) SetValue(index, v + delta);
        else if (_entries[index].kind == DebugEntryKind.Float && GetValue(index) is float f) SetValue(index, f + delta);
    }

    public void SetBool(int index, bool value)
    {
        if (_entries[index].kind == DebugEntryKind.Bool) SetValue(index, value);
    }

    public void Flip(int index)
    {
        if (_entries[index].kind == DebugEntryKind.Bool && GetValue(index) is bool b) SetValue(index, !b);
    }

    public void Invoke(int index)
    {
        DebugEntry e = _entries[index];
        if (_options is null || e.kind != DebugEntryKind.Action) return;
        try { ((MethodInfo)e.member).Invoke(_options, null); }
        catch (Exception ex) { Debug.LogException((ex as TargetInvocationException)?.InnerException ?? ex); }
        Refresh();
    }

    /// <summary>The index of an entry by member name, or -1.</summary>
    public int IndexOf(string memberName)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].name == memberName) return i;
        return -1;
    }

    public void MoveSelection(int delta)
    {
        if (_entries.Count == 0) return;
        Select(((selectedIndex + delta) % _entries.Count + _entries.Count) % _entries.Count);
        _view?.Reveal(selectedIndex);
    }

    /// <summary>Chooses an entry without scrolling (the view does that as it sees fit).</summary>
    internal void Select(int index)
    {
        if (index < 0 || index >= _entries.Count || index == selectedIndex) return;
        selectedIndex = index;
        _view?.Sync();
    }

    /// <summary>The first line in view and how many are in view, headings counted; (0, 0) with no view.</summary>
    public (int first, int shown) view => _view?.view ?? (0, 0);

    internal void FitView() => _view?.Fit();

    /// <summary>What Return does on the chosen entry: flip a switch or run an action.</summary>
    public void ActivateSelected()
    {
        if (_entries.Count == 0) return;
        if (_entries[selectedIndex].kind == DebugEntryKind.Bool) Flip(selectedIndex);
        else Invoke(selectedIndex);
    }

    public void AdjustSelected(int delta)
    {
        if (_entries.Count == 0) return;
        if (_entries[selectedIndex].kind == DebugEntryKind.Bool) Flip(selectedIndex);
        else Increment(selectedIndex, delta);
    }

    /// <summary>Reads every value again; texts are rebuilt only for values that changed.</summary>
    public void Refresh()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            DebugEntry e = _entries[i];
            if (e.kind == DebugEntryKind.Action) continue;
            object? v = GetValue(i);
            if (Equals(v, e.lastValue) && e.valueText.Length > 0) continue;
            e.lastValue = v;
            e.valueText = v switch
            {
                bool b => b ? "ON" : "OFF",
                float f => f.ToString("0.###", CultureInfo.InvariantCulture),
                IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
                null => "-",
                _ => v.ToString() ?? "",
            };
        }
        _view?.Sync();
    }

    internal void HandleKeys()
    {
        if (!isOpen) return;
        if (Input.GetKeyDown(KeyCode.UpArrow)) MoveSelection(-1);
        if (Input.GetKeyDown(KeyCode.DownArrow)) MoveSelection(1);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) AdjustSelected(-1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) AdjustSelected(1);
        if (Input.GetKeyDown(KeyCode.Return)) ActivateSelected();
    }
}

/// <summary>Lets the open debug panel read keys and keep its values current.</summary>
public sealed class DebugPanelSystem : EngineSystem
{
    internal DebugPanel? panel;
    private int _frame;

    public override int Order => 1000;

    public override void EarlyUpdate() => panel?.HandleKeys();

    public override void LateUpdate()
    {
        if (panel is null || !panel.isOpen) return;
        // The window may have changed its height: as many lines as fit.
        panel.FitView();
        // Values the game changes on its own show up within a few frames; reading them costs reflection.
        if (++_frame % 10 != 0) return;
        panel.Refresh();
    }
}
