namespace Tumbrix.Engine;

/// <summary>What a pointer handler is told about the pointer; one instance per pointer, reused.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, the finger id for touches.</summary>
    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 delta { get; internal set; }
    /// <summary>The wheel's turn for a scroll (y in notches, up positive); zero for other events.</summary>
    public Vector2 scrollDelta { get; internal set; }
}

/// <summary>A UI element that reacts to the pointer: buttons, sliders, the joystick.</summary>
public abstract class PointerTarget : Behaviour
{
    /// <summary>Whether the pointer may act on it now; a target that may not lets the pointer through to what lies below.</summary>
    public virtual bool IsInteractable() => isActiveAndEnabled;

    /// <summary>A pointer went down on the element.</summary>
    protected internal virtual void OnPointerDown(PointerEventData e) { }
    /// <summary>A pointer that went down on the element moved (wherever it is now).</summary>
    protected internal virtual void OnDrag(PointerEventData e) { }
    /// <summary>A pointer that went down on the element was lifted.</summary>
    protected internal virtual void OnPointerUp(PointerEventData e) { }
    /// <summary>A pointer went down and was lifted on the element.</summary>
    protected internal virtual void OnPointerClick(PointerEventData e) { }

    protected override void OnEnable() => EventSystem.current?.Register(this);
    protected override void OnDisable() => EventSystem.current?.Unregister(this);
}

/// <summary>A pointer target with an interactable switch and colour tints for its states.</summary>
public abstract class Selectable : PointerTarget
{
    public bool interactable = true;
    /// <summary>The graphic tinted for hover, press and disabled; the object's own graphic when not set.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A pointer is down on it (from the last pointer update).</summary>
    public bool isPressed { get; internal set; }
    /// <summary>The mouse is over it (from the last pointer update).</summary>
    public bool isHovered { get; internal set; }
    /// <summary>The keyboard or gamepad focus is on it.</summary>
    public bool isFocused { get; internal set; }

    public override bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (Transform? t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { } g && g.enabled && !g.interactable) return false;
        return true;
    }

    /// <summary>The tint for the current state.</summary>
    public Color currentTint =>
        !IsInteractable() ? disabledColor : isPressed ? pressedColor : isHovered || isFocused ? highlightedColor : normalColor;

    internal void ApplyTint()
    {
        Graphic? g = targetGraphic;
        if (g is null)
        {
            g = gameObject.GetComponent<Graphic>();
            if (g is null) return;
        }
        g.tint = currentTint;
    }

    protected override void OnDisable()
    {
        isPressed = false;
        isHovered = false;
        isFocused = false;
        ApplyTint();
        base.OnDisable();
    }
}

/// <summary>A push button. Authored calls in <see cref="onClick"/> run first, then listeners added in code.</summary>
public class Button : Selectable
{
    public SceneEvent onClick = new();

    protected internal override void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
