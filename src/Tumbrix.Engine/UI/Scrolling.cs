namespace Tumbrix.Engine;

/// <summary>
/// A UI element that the mouse wheel turns: a list, a page of tiles, a slider. The event system
/// gives each frame's turn to the nearest handler at or above the element under the pointer; a
/// turn over any UI element is the UI's and never reaches the game (see <see cref="GameInput.mouseScrollDelta"/>).
/// </summary>
public interface IScrollHandler
{
    /// <summary>The wheel turned <see cref="PointerEventData.scrollDelta"/> notches (y, up positive) over the element.</summary>
    void OnScroll(PointerEventData e);
}

/// <summary>
/// Turns the wheel over its element into whole steps: a step back (-1) for each notch up, a step on
/// (+1) for each notch down, as a list scrolls. Turns of less than a notch (a touchpad's) add up
/// until they make one; what is left of them is forgotten after a moment without a turn.
/// </summary>
public sealed class ScrollSteps : Behaviour, IScrollHandler
{
    private const float ForgetAfter = 0.5f;

    /// <summary>Called with each step (-1 back, +1 on).</summary>
    public event Action<int>? stepped;

    private float _pending;
    private float _lastTurn = float.NegativeInfinity;

    public void OnScroll(PointerEventData e)
    {
        float turn = e.scrollDelta.y;
        if (!float.IsFinite(turn) || turn == 0f) return;
        float now = Time.unscaledTime;
        if (now - _lastTurn > ForgetAfter || MathF.Sign(turn) != MathF.Sign(_pending)) _pending = 0f;
        _lastTurn = now;
        _pending += turn;
        while (MathF.Abs(_pending) >= 1f - 1e-4f)
        {
            int step = _pending > 0f ? -1 : 1;
            _pending += step;
            stepped?.Invoke(step);
            if (!isActiveAndEnabled) { _pending = 0f; return; }
        }
    }
}
