using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tumbrix.Engine;

/// <summary>
/// Lays out every canvas, routes the mouse and touches to UI elements and answers whether a pointer
/// is over the UI. One per runtime; it comes into being with the first canvas.
/// </summary>
/// <remarks>
/// A press goes to the topmost raycast-target graphic under the pointer. If that graphic belongs to
/// an interactable button, slider or joystick (itself or an ancestor), that element gets the press.
/// A graphic of a non-interactable element lets the press through to what lies below; any other
/// graphic (a panel background, say) stops it. A click is a press and a release on the same element.
/// World-space canvases are laid out and drawn but take no pointer. A finger or pointer press that
/// lands on any raycast-target graphic is the UI's until it lifts: <see cref="GameInput"/> hides it.
/// </remarks>
public sealed class EventSystem : EngineSystem
{
    private const int MousePointer = -1;
    private const int MaxPointers = 11;

    private readonly List<Canvas> _canvases = new();
    private readonly List<PointerTarget> _targets = new();
    private readonly List<Graphic> _draw = new(256);
    private readonly List<Graphic> _hits = new(16);
    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private Selectable? _hovered;
    private int _passStamp;
    // What the last layout pass saw: the change count after it and the screen it filled.
    private int _laidOutAt = -1;
    private int _laidOutWidth, _laidOutHeight;
    // Whether the last pass placed everything from final values. A slider moves its fill and handle
    // as the pass reaches it; when one of them was placed earlier in the same pass (it does not sit
    // under the slider), the next pass places it again, as the frame after always did.
    private bool _settled;

    /// <summary>
    /// Counts the changes that can move, show or hide UI: a UI element's transform or rectangle, a
    /// colour, tint or group alpha, a canvas's or layout group's settings, a slider's value or range, an
    /// object switched on or off, a component switched, added or destroyed, a canvas or pointer target
    /// coming or going. Hit tests and the pass after the frame's scripts lay the UI out again only when
    /// it moved on, so a frame in which nothing of the UI changed places nothing.
    /// </summary>
    internal static int s_changes;

    internal static void Changed() => s_changes++;

    /// <summary>Layout passes run so far (for tests of when the UI is laid out).</summary>
    internal int LayoutPasses => _passStamp;

    private sealed class Pointer
    {
        public int id = int.MinValue;
        public bool down;
        public bool seen;
        public PointerTarget? target;
        public readonly PointerEventData data = new();
    }

    public EventSystem()
    {
        for (int i = 0; i < _pointers.Length; i++) _pointers[i] = new Pointer();
        Input.ElementLocator = LocateElement;
    }

    /// <summary>The current runtime's event system (created on first use), or null when no runtime runs.</summary>
    public static EventSystem? current => Runtime.Current?.GetSystem<EventSystem>();

    public override int Order => -100;

    /// <summary>Graphics in drawing order (back to front) from the last layout pass, overlay and world-space canvases alike.</summary>
    public ReadOnlySpan<Graphic> drawList => CollectionsMarshal.AsSpan(_draw);

    /// <summary>Root canvases in drawing order from the last layout pass.</summary>
    public ReadOnlySpan<Canvas> canvases => CollectionsMarshal.AsSpan(_canvases);

    internal void Register(Canvas c)
    {
        Changed();
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        Changed();
        _canvases.Remove(c);
    }

    internal void Register(PointerTarget t)
    {
        Changed();
        if (!_targets.Contains(t)) _targets.Add(t);
    }

    internal void Unregister(PointerTarget t)
    {
        Changed();
        _targets.Remove(t);
        for (int i = 0; i < _pointers.Length; i++)
            if (ReferenceEquals(_pointers[i].target, t)) _pointers[i].target = null;
        if (ReferenceEquals(_hovered, t)) _hovered = null;
        if (ReferenceEquals(_focused, t)) SetFocus(null);
    }

    // ---- frame ----

    public override void EarlyUpdate()
    {
        LayoutIfChanged();
        UpdateHover();
        ProcessPointers();
        ProcessWheel();
        Navigate();
    }

    public override void LateUpdate()
    {
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i] is Selectable s) s.ApplyTint();
        LayoutIfChanged();
    }

    public override void OnSceneUnloading()
    {
        SetFocus(null);
        navigation = true;
        for (int i = 0; i < _pointers.Length; i++) { _pointers[i].down = false; _pointers[i].target = null; _pointers[i].id = int.MinValue; }
        _hovered = null;
    }

    // ---- queries ----

    /// <summary>Whether the pointer (-1 the mouse, 0 the first finger...) is over a raycast-target UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (!TryPointerPosition(pointerId, out Vector2 p)) return false;
        return IsScreenPointOverUI(p);
    }

    public bool IsPointerOverGameObject() => IsPointerOverGameObject(MousePointer);

    public bool IsScreenPointOverUI(Vector2 screenPoint)
    {
        LayoutIfChanged();
        return RaycastTopmost(screenPoint) is not null;
    }

    /// <summary>The raycast-target graphics under a screen point, topmost first (fresh layout).</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        LayoutIfChanged();
        results.Clear();
        for (int i = _draw.Count - 1; i >= 0; i--)
            if (Hits(_draw[i], screenPoint)) results.Add(_draw[i]);
    }

    /// <summary>The element a press at this point would reach, or null.</summary>
    public PointerTarget? FindPressTarget(Vector2 screenPoint)
    {
        LayoutIfChanged();
        return Resolve(screenPoint);
    }

    private Graphic? RaycastTopmost(Vector2 p)
    {
        for (int i = _draw.Count - 1; i >= 0; i--)
            if (Hits(_draw[i], p)) return _draw[i];
        return null;
    }

    private static bool Hits(Graphic g, Vector2 p)
    {
        if (!g.raycastTarget || !g._blocksRaycasts) return false;
        if (g.transform is not RectTransform rt || rt._canvas is null || rt._canvas.renderMode != RenderMode.ScreenSpaceOverlay) return false;
        float w = Screen.width, h = Screen.height;
        if (p.x >= 0f && p.y >= 0f && p.x <= w && p.y <= h) return Covers(rt, p);
        // A point off the screen (a script can make one) is stopped by whatever covers the whole
        // screen, a popup's backdrop say, as every point on the screen would be.
        return Covers(rt, new Vector2(0f, 0f)) && Covers(rt, new Vector2(w, 0f)) && Covers(rt, new Vector2(0f, h)) && Covers(rt, new Vector2(w, h));
    }

    private static bool Covers(RectTransform rt, Vector2 p)
    {
        if (!rt._toRoot.TryInverseApply(p, out Vector2 local)) return false;
        Rect r = rt.passRect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    private PointerTarget? Resolve(Vector2 p)
    {
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            Graphic g = _draw[i];
            if (!Hits(g, p)) continue;
            PointerTarget? t = OwnerOf(g);
            if (t is null) return null;
            if (t.IsInteractable()) return t;
        }
        return null;
    }

    private static PointerTarget? OwnerOf(Graphic g)
    {
        for (Transform? t = g.transform; t is not null; t = t.parent)
        {
            PointerTarget? pt = t.gameObject.GetComponent<PointerTarget>();
            if (pt is not null && pt.enabled) return pt;
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        return null;
    }

    private static bool TryPointerPosition(int pointerId, out Vector2 p)
    {
        if (pointerId < 0)
        {
            Vector3 m = Input.mousePosition;
            p = new Vector2(m.x, m.y);
            return true;
        }
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            Touch t = Input.GetTouch(i);
            if (t.fingerId == pointerId) { p = t.position; return true; }
        }
        p = default;
        return false;
    }

    /// <summary>Screen centre of the first active UI element with this name, for scripted clicks.</summary>
    public Vector2? LocateElement(string name)
    {
        LayoutIfChanged();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = _canvases[i];
            if (c.renderMode != RenderMode.ScreenSpaceOverlay || c.transform is not RectTransform root) continue;
            RectTransform? found = FindActive(root, name);
            if (found is null) continue;
            Rect r = found.passRect;
            return found._toRoot.Apply(r.center);
        }
        return null;
    }

    private static RectTransform? FindActive(RectTransform t, string name)
    {
        if (!t.gameObject.activeSelf) return null;
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c) continue;
            RectTransform? f = FindActive(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    // ---- pointers ----

    private void UpdateHover()
    {
        Vector3 m = Input.mousePosition;
        Selectable? now = Resolve(new Vector2(m.x, m.y)) as Selectable;
        if (ReferenceEquals(now, _hovered)) return;
        if (_hovered is not null) _hovered.isHovered = false;
        _hovered = now;
        if (now is not null) now.isHovered = true;
    }

    private void ProcessPointers()
    {
        for (int i = 0; i < _pointers.Length; i++) _pointers[i].seen = false;

        // Decided at the press, before any click of this frame changes the UI: a press that lands
        // on the UI stays the UI's until it lifts, whatever the click does to the element.
        if (Input.GetMouseButtonDown(0))
        {
            Vector3 pm = Input.mousePosition;
            if (RaycastTopmost(new Vector2(pm.x, pm.y)) is not null) Runtime.InputState.pointerTakenByUI = true;
        }

        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            Touch t = Input.GetTouch(i);
            Pointer? ptr = Slot(t.fingerId);
            if (ptr is null) continue;
            ptr.seen = true;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (ptr.down) Release(ptr, t.position);
                    Press(ptr, t.position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!ptr.down) Press(ptr, t.position); else Drag(ptr, t.position);
                    break;
                default:
                    if (!ptr.down) Press(ptr, t.position);
                    Release(ptr, t.position);
                    break;
            }
        }

        bool touchActive = n > 0;
        for (int i = 0; i < _pointers.Length; i++)
        {
            Pointer p = _pointers[i];
            if (p.id < 0 || p.seen || !p.down) continue;
            Release(p, p.data.position);
            touchActive = true;
        }

        // A mouse that stands in for the first finger would otherwise press everything twice.
        if (touchActive) return;
        Pointer? mouse = Slot(MousePointer);
        if (mouse is null) return;
        Vector3 mp3 = Input.mousePosition;
        var mp = new Vector2(mp3.x, mp3.y);
        bool downNow = Input.GetMouseButtonDown(0), upNow = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);
        if (downNow)
        {
            if (mouse.down) Release(mouse, mp);
            Press(mouse, mp);
        }
        else if (held && !mouse.down) Press(mouse, mp);
        else if (mouse.down) Drag(mouse, mp);
        if ((upNow || !held) && mouse.down) Release(mouse, mp);
    }

    private Pointer? Slot(int id)
    {
        Pointer? free = null;
        for (int i = 0; i < _pointers.Length; i++)
        {
            Pointer p = _pointers[i];
            if (p.id == id) return p;
            if (free is null && !p.down && p.id != MousePointer) free = p;
        }
        if (free is null) return null;
        free.id = id;
        free.target = null;
        return free;
    }

    private void Press(Pointer ptr, Vector2 pos)
    {
        PointerEventData d = ptr.data;
        d.pointerId = ptr.id;
        d.position = pos;
        d.pressPosition = pos;
        d.delta = Vector2.zero;
        ptr.down = true;
        if (ptr.id != MousePointer && RaycastTopmost(pos) is not null) Runtime.InputState.TakeTouch(ptr.id);
        PointerTarget? target = Resolve(pos);
        ptr.target = target;
        if (target is null) return;
        if (target is Selectable s) s.isPressed = true;
        target.OnPointerDown(d);
    }

    private static void Drag(Pointer ptr, Vector2 pos)
    {
        PointerEventData d = ptr.data;
        Vector2 delta = pos - d.position;
        if (delta.x == 0f && delta.y == 0f) return;
        d.delta = delta;
        d.position = pos;
        PointerTarget? t = ptr.target;
        if (t is not null && t && t.isActiveAndEnabled) t.OnDrag(d);
    }

    private void Release(Pointer ptr, Vector2 pos)
    {
        PointerEventData d = ptr.data;
        d.delta = pos - d.position;
        d.position = pos;
        ptr.down = false;
        PointerTarget? t = ptr.target;
        ptr.target = null;
        if (t is null || !t) return;
        if (t is Selectable s) s.isPressed = false;
        t.OnPointerUp(d);
        LayoutIfChanged();
        if (ReferenceEquals(Resolve(pos), t) && t.IsInteractable())
        {
            // The trace names every element a click reaches: what the player pressed, in order.
            if (Trace.Enabled) Trace.Write("click", "name", t.gameObject.name);
            t.OnPointerClick(d);
        }
    }

    // ---- the wheel ----

    private readonly PointerEventData _scroll = new() { pointerId = MousePointer };

    // A turn over any UI element is the UI's (the game never sees it this frame); it goes to the
    // nearest scroll handler at or above the element, which may be none (a plain panel).
    private void ProcessWheel()
    {
        float turn = Input.mouseScrollDelta.y;
        if (turn == 0f) return;
        Vector3 m = Input.mousePosition;
        var p = new Vector2(m.x, m.y);
        Graphic? top = RaycastTopmost(p);
        if (top is null) return;
        Runtime.InputState.wheelTakenByUI = true;
        IScrollHandler? handler = ScrollHandlerOf(top);
        if (handler is null) return;
        _scroll.position = p;
        _scroll.pressPosition = p;
        _scroll.delta = Vector2.zero;
        _scroll.scrollDelta = new Vector2(0f, turn);
        handler.OnScroll(_scroll);
    }

    private static IScrollHandler? ScrollHandlerOf(Graphic g)
    {
        for (Transform? t = g.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<IScrollHandler>() is { } h && h is Behaviour { isActiveAndEnabled: true }) return h;
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        return null;
    }

    // ---- keyboard and gamepad ----

    private Selectable? _focused;
    private readonly List<Selectable> _candidates = new(32);
    private Vector2 _heldDirection;
    private float _repeatAt;
    private const float RepeatDelay = 0.4f, RepeatEvery = 0.14f, StickPress = 0.55f;

    /// <summary>
    /// Whether arrows, Return, Space and a gamepad move through and press the buttons in view. The
    /// game turns it off while the keys aim instead (a hole in play); it is on again after every scene load.
    /// </summary>
    public bool navigation = true;

    /// <summary>The element the keyboard or gamepad focus is on (drawn with an outline); null until one is used.</summary>
    public Selectable? focused => _focused is not null && _focused ? _focused : null;

    /// <summary>Puts the keyboard focus on <paramref name="s"/> (null: nowhere).</summary>
    public void SetFocus(Selectable? s)
    {
        if (ReferenceEquals(_focused, s)) return;
        if (_focused is not null && _focused) _focused.isFocused = false;
        _focused = s;
        if (s is not null) s.isFocused = true;
    }

    // Arrows (and the pad's cross or left stick) move the focus to the nearest button that way;
    // Return, Space or the pad's A press it. A key the UI used is the UI's until it lifts
    // (GameInput hides it), so the Return that closes a popup does not also shoot.
    private void Navigate()
    {
        if (_focused is not null && (!_focused || !Navigable(_focused))) SetFocus(null);
        // The mouse at work hides the focus; the keys or a pad bring it back.
        bool wasInUse = _keysInUse;
        if (Input.GetMouseButtonDown(0) && !Input.syntheticFingerHeld) _keysInUse = false;
        else if (KeysUsed()) _keysInUse = true;
        // The debug panel walks its own entries with the same keys.
        if (!navigation || DebugPanel.current.isOpen || !_keysInUse)
        {
            SetFocus(null);
            _heldDirection = Vector2.zero;
            return;
        }
        // A popup that opens while the keys are in use comes up with its leading button focused;
        // the key that brings the focus back only shows it.
        if (_focused is null)
        {
            CollectCandidates();
            if (_candidates.Count == 0) return;
            SetFocus(DefaultCandidate());
            if (!wasInUse)
            {
                _heldDirection = HeldDirection(out KeyCode woke);
                _repeatAt = Time.unscaledTime + RepeatDelay;
                if (woke != KeyCode.None) GameInput.TakeKey(woke);
                foreach (KeyCode k in MenuKeys)
                    if (Input.GetKeyDown(k)) GameInput.TakeKey(k);
                return;
            }
        }

        Vector2 dir = HeldDirection(out KeyCode dirKey);
        bool step = false;
        if (dir != _heldDirection)
        {
            _heldDirection = dir;
            step = dir != Vector2.zero;
            _repeatAt = Time.unscaledTime + RepeatDelay;
        }
        else if (dir != Vector2.zero && Time.unscaledTime >= _repeatAt)
        {
            step = true;
            _repeatAt = Time.unscaledTime + RepeatEvery;
        }

        KeyCode submit = Input.GetKeyDown(KeyCode.Return) ? KeyCode.Return
            : Input.GetKeyDown(KeyCode.Space) ? KeyCode.Space
            : Input.GetKeyDown(KeyCode.GamepadA) ? KeyCode.GamepadA : KeyCode.None;
        if (!step && submit == KeyCode.None) return;

        CollectCandidates();
        if (_candidates.Count == 0) return;
        if (step)
        {
            if (dirKey != KeyCode.None) GameInput.TakeKey(dirKey);
            if (_focused is Slider slider && dir.x != 0f)
                slider.normalizedValue = Mathf.Clamp01(slider.normalizedValue + dir.x * 0.1f);
            else
                SetFocus(Nearest(_focused!, dir) ?? _focused);
        }
        if (submit != KeyCode.None)
        {
            GameInput.TakeKey(submit);
            if (_focused is Button b && b.IsInteractable())
            {
                if (Trace.Enabled) Trace.Write("click", "name", b.gameObject.name);
                b.onClick.Invoke();
            }
        }
    }

    private bool _keysInUse;

    private static readonly KeyCode[] MenuKeys =
    [
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Return, KeyCode.Space, KeyCode.Tab, KeyCode.Escape,
        KeyCode.GamepadA, KeyCode.GamepadB, KeyCode.GamepadUp, KeyCode.GamepadDown, KeyCode.GamepadLeft, KeyCode.GamepadRight, KeyCode.GamepadStart,
    ];

    private static bool KeysUsed()
    {
        foreach (KeyCode k in MenuKeys)
            if (Input.GetKeyDown(k)) return true;
        for (int a = 0; a < InputSnapshot.PadAxisCount; a++)
            if (MathF.Abs(Input.GetGamepadAxis((GamepadAxis)a)) > StickPress) return true;
        return false;
    }

    private static Vector2 HeldDirection(out KeyCode key)
    {
        key = KeyCode.None;
        if (Pressed(KeyCode.UpArrow, KeyCode.GamepadUp, ref key)) return Vector2.up;
        if (Pressed(KeyCode.DownArrow, KeyCode.GamepadDown, ref key)) return Vector2.down;
        if (Pressed(KeyCode.LeftArrow, KeyCode.GamepadLeft, ref key)) return Vector2.left;
        if (Pressed(KeyCode.RightArrow, KeyCode.GamepadRight, ref key)) return Vector2.right;
        float x = Input.GetGamepadAxis(GamepadAxis.LeftX), y = Input.GetGamepadAxis(GamepadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickPress) return Vector2.zero;
        return MathF.Abs(y) >= MathF.Abs(x) ? (y > 0 ? Vector2.up : Vector2.down) : (x > 0 ? Vector2.right : Vector2.left);
    }

    private static bool Pressed(KeyCode a, KeyCode b, ref KeyCode which)
    {
        if (Input.GetKey(a)) { which = a; return true; }
        if (Input.GetKey(b)) { which = b; return true; }
        return false;
    }

    // A button the keys may reach: interactable, laid out in the last pass, on an overlay canvas,
    // and the element a press at its centre would reach (not under a popup's backdrop).
    private bool Navigable(Selectable s)
    {
        if (!s.IsInteractable() || s.transform is not RectTransform rt || rt._passStamp != _passStamp) return false;
        if (rt._canvas is null || rt._canvas.renderMode != RenderMode.ScreenSpaceOverlay) return false;
        return ReferenceEquals(Resolve(CentreOf(s)), s);
    }

    private static Vector2 CentreOf(Selectable s)
    {
        var rt = (RectTransform)s.transform;
        return rt._toRoot.Apply(rt.passRect.center);
    }

    private void CollectCandidates()
    {
        LayoutIfChanged();
        _candidates.Clear();
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i] is Selectable s && Navigable(s)) _candidates.Add(s);
    }

    // The biggest button is the one a popup leads with (Next, Play); ties go to the higher one.
    private Selectable DefaultCandidate()
    {
        Selectable best = _candidates[0];
        float bestArea = -1f, bestY = 0f;
        foreach (Selectable s in _candidates)
        {
            Rect r = ((RectTransform)s.transform).GetScreenRect();
            float area = r.width * r.height, y = r.center.y;
            if (area > bestArea * 1.05f || (area > bestArea * 0.95f && y > bestY))
            {
                best = s;
                bestArea = area;
                bestY = y;
            }
        }
        return best;
    }

    // The candidate that way whose centre is nearest, sideways distance counting double.
    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        Vector2 c = CentreOf(from);
        Selectable? best = null;
        float bestCost = float.PositiveInfinity;
        foreach (Selectable s in _candidates)
        {
            if (ReferenceEquals(s, from)) continue;
            Vector2 d = CentreOf(s) - c;
            float along = d.x * dir.x + d.y * dir.y;
            if (along < 1f) continue;
            float side = MathF.Abs(d.x * dir.y - d.y * dir.x);
            float cost = along + 2f * side;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        return best;
    }

    // ---- layout ----

    /// <summary>Lays the UI out unless nothing it depends on has changed since the last pass.</summary>
    private void LayoutIfChanged()
    {
        if (_settled && _laidOutAt == s_changes && _laidOutWidth == Screen.width && _laidOutHeight == Screen.height) return;
        Layout();
    }

    /// <summary>Places every element of every canvas and rebuilds the drawing order.</summary>
    public void Layout()
    {
        _settled = true;
        _passStamp++;
        _draw.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c || !c.isActiveAndEnabled || c.transform is not RectTransform root) continue;
            Affine2D toRoot;
            if (c.renderMode == RenderMode.ScreenSpaceOverlay)
            {
                c.ScreenGeometry(out Vector2 pivotPos, out Vector2 size);
                float s = c.scaleFactor;
                root._size = size;
                root._pivotPos = pivotPos;
                root.WriteLocal(pivotPos);
                Vector3 ls = root.localScale;
                if (ls.x != s || ls.y != s || ls.z != s) root.localScale = new Vector3(s, s, s);
                toRoot = Affine2D.TRS(pivotPos, 0f, new Vector2(s, s));
            }
            else
            {
                root._size = root.sizeDelta;
                root._pivotPos = Vector2.zero;
                toRoot = Affine2D.Identity;
            }
            Visit(root, toRoot, 1f, true, c, true);
        }
        // Placing elements writes their transforms, which counts as a change: take the count after.
        _laidOutAt = s_changes;
        _laidOutWidth = Screen.width;
        _laidOutHeight = Screen.height;
    }

    private void SortCanvases()
    {
        List<Canvas> l = _canvases;
        for (int i = 1; i < l.Count; i++)
        {
            Canvas x = l[i];
            int j = i - 1;
            while (j >= 0 && l[j].sortingOrder > x.sortingOrder) { l[j + 1] = l[j]; j--; }
            l[j + 1] = x;
        }
    }

    private void Visit(RectTransform rt, Affine2D toRoot, float alpha, bool blocks, Canvas canvas, bool collect)
    {
        rt._toRoot = toRoot;
        rt._canvas = canvas;
        rt._passStamp = _passStamp;

        Graphic? g = null;
        LayoutGroup? lg = null;
        Slider? slider = null;
        List<Component> comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c._uiPart == UiPart.None || c.destroyed) continue;
            switch (c._uiPart)
            {
                case UiPart.Graphic when g is null: g = Unsafe.As<Graphic>(c); break;
                case UiPart.LayoutGroup when Unsafe.As<LayoutGroup>(c).enabled: lg = Unsafe.As<LayoutGroup>(c); break;
                case UiPart.CanvasGroup when Unsafe.As<CanvasGroup>(c) is { enabled: true } cg: alpha *= cg.alpha; blocks &= cg.blocksRaycasts; break;
                case UiPart.Slider when Unsafe.As<Slider>(c).enabled: slider = Unsafe.As<Slider>(c); break;
            }
        }

        if (collect && g is not null && g.enabled)
        {
            Color dc = g.color * g.tint;
            dc.a *= alpha;
            g.drawColor = dc;
            g._blocksRaycasts = blocks;
            _draw.Add(g);
        }

        if (slider is not null)
        {
            int before = s_changes;
            slider.UpdateVisuals();
            if (s_changes != before && (PlacedThisPass(slider.fillRect) || PlacedThisPass(slider.handleRect))) _settled = false;
        }
        Rect r = rt.passRect;
        lg?.Arrange(rt, r);

        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.gameObject.activeSelf) continue;
            child.PlaceIn(r);
            Vector3 s = child.localScale;
            Affine2D m = toRoot.Then(Affine2D.TRS(child._pivotPos, RectTransform.ZRotation(child.localRotation), new Vector2(s.x, s.y)));
            Visit(child, m, alpha, blocks, canvas, collect);
        }
    }

    private bool PlacedThisPass(RectTransform? rt) => rt is not null && rt._passStamp == _passStamp;
}

internal static class UiLayout
{
    /// <summary>Applies layout groups and slider visuals below an element whose rectangle is <paramref name="r"/>.</summary>
    public static void RebuildSubtree(RectTransform rt, Rect r)
    {
        rt.gameObject.GetComponent<Slider>()?.UpdateVisuals();
        LayoutGroup? lg = rt.gameObject.GetComponent<LayoutGroup>();
        if (lg is not null && lg.enabled) lg.Arrange(rt, r);
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.gameObject.activeSelf) continue;
            child.PlaceIn(r);
            RebuildSubtree(child, child.passRect);
        }
    }
}

/// <summary>
/// Setters of the UI fields the layout pass reads: a value that really changes (bit for bit) counts as
/// a change, so the pass after the frame's scripts runs only when there is something to place.
/// </summary>
internal static class UiChange
{
    public static void Set(ref float field, float value)
    {
        if (BitConverter.SingleToInt32Bits(field) == BitConverter.SingleToInt32Bits(value)) return;
        field = value;
        EventSystem.Changed();
    }

    public static void Set(ref Vector2 field, Vector2 value)
    {
        if (Same(field.x, value.x) && Same(field.y, value.y)) return;
        field = value;
        EventSystem.Changed();
    }

    public static void Set(ref Color field, Color value)
    {
        if (Same(field.r, value.r) && Same(field.g, value.g) && Same(field.b, value.b) && Same(field.a, value.a)) return;
        field = value;
        EventSystem.Changed();
    }

    public static void Set(ref Padding field, Padding value)
    {
        if (Same(field.left, value.left) && Same(field.right, value.right) && Same(field.top, value.top) && Same(field.bottom, value.bottom)) return;
        field = value;
        EventSystem.Changed();
    }

    public static void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        EventSystem.Changed();
    }

    public static void Set(ref int field, int value)
    {
        if (field == value) return;
        field = value;
        EventSystem.Changed();
    }

    public static void Set<T>(ref T? field, T? value) where T : class
    {
        if (ReferenceEquals(field, value)) return;
        field = value;
        EventSystem.Changed();
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
