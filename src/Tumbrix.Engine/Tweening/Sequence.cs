/*
 * Plays child tweens and callbacks from one clock. The building methods place each at a start time
 * in seconds and stretch _duration to fit, and Adopt takes a child out of TweenSystem so that the
 * sequence moves it instead. While playing, Apply and ApplyAtLoopTime turn progress into a
 * sequence time for SetTime, which rewinds started steps that now lie ahead, moves the reached
 * ones to their local time and then fires the calls passed since _lastTime.
 */
namespace Tumbrix.Engine;

/// <summary>
/// Tweens and calls laid out on one timeline. Append puts a step after everything so far, Join runs it
/// alongside the last appended step, Insert places it at a time. Steps read their starting values when
/// their turn comes. A sequence with nothing in it waits; steps may still be appended while it runs.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Step> _steps = new();
    private readonly List<Call> _calls = new();
    /// <summary>
    /// Where Join places its tween. AppendInterval moves it too, so a Join after an interval starts
    /// together with that interval.
    /// </summary>
    private float _lastAppendStart;
    /// <summary>
    /// Starts below 0 so that a call at time 0 fires, as calls must lie after _lastTime.
    /// </summary>
    private double _lastTime = -1;

    private readonly struct Step(Tween tween, float start)
    {
        public readonly Tween tween = tween;
        public readonly float start = start;
    }

    private readonly struct Call(float at, Action action)
    {
        public readonly float at = at;
        public readonly Action action = action;
    }

    /// <summary>
    /// Any other curve would bend the time of all the steps at once.
    /// </summary>
    internal Sequence() => _ease = Ease.Linear;

    public int stepCount => _steps.Count + _calls.Count;

    internal override bool IsIdle => _steps.Count == 0 && _calls.Count == 0 && _duration <= 0f;

    public Sequence Append(Tween tween)
    {
        if (!Adopt(tween)) return this;
        _lastAppendStart = _duration;
        _steps.Add(new Step(tween, _duration));
        Grow(_duration + tween.fullDuration);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        if (!Adopt(tween)) return this;
        _steps.Add(new Step(tween, _lastAppendStart));
        Grow(_lastAppendStart + tween.fullDuration);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (!Adopt(tween)) return this;
        atSeconds = Math.Max(0f, atSeconds);
        _steps.Add(new Step(tween, atSeconds));
        Grow(atSeconds + tween.fullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastAppendStart = _duration;
        Grow(_duration + Math.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _calls.Add(new Call(_duration, callback));
        // The length is unchanged, so Grow is not needed, but a completed sequence must still be
        // woken.
        Revive();
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _calls.Add(new Call(Math.Max(0f, atSeconds), callback));
        Grow(Math.Max(_duration, atSeconds));
        return this;
    }

    public new Sequence OnComplete(Action? callback) { base.OnComplete(callback); return this; }
    public new Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { base.SetLoops(loops, type); return this; }
    public new Sequence SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    public new Sequence SetUpdate(bool unscaledTime) { base.SetUpdate(unscaledTime); return this; }
    public new Sequence SetTarget(object? target) { base.SetTarget(target); return this; }

    private bool Adopt(Tween t)
    {
        // A tween belongs to one sequence at most; a refused one leaves the timeline as it was.
        if (ReferenceEquals(t, this) || t._inSequence) return false;
        t._inSequence = true;
        TweenSystem.Current?.Remove(t);
        return true;
    }

    private void Grow(float end)
    {
        // With an infinite _duration, Apply would compute 0 × infinity, which is NaN.
        if (float.IsPositiveInfinity(end)) end = float.MaxValue / 4f;
        if (end > _duration) _duration = end;
        Revive();
    }

    /// <summary>A sequence that ran out of steps and gets a new one plays on from where it stopped.</summary>
    private void Revive()
    {
        if (!_completed) return;
        ResetForReplay();
        TweenSystem.Current?.Add(this);
    }

    internal bool Contains(object target)
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            Tween t = _steps[i].tween;
            if (TweenSystem.Matches(t._target, target)) return true;
            if (t is Sequence s && s.Contains(target)) return true;
        }
        return false;
    }

    internal override void Capture() { }

    internal override void Apply(float eased, int increment) => SetTime(eased * _duration, false);

    private protected override void ApplyAtLoopTime(float local, int loop)
    {
        // Odd loops of a yoyo run back: with a _duration of 3, local 1 in loop 1 becomes 2.
        bool backwards = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        SetTime(backwards ? _duration - local : local, backwards);
    }

    private void SetTime(double time, bool backwards)
    {
        if (time < _lastTime)
        {
            // Last to first, so that where two steps drive the same value, the start of the one
            // added earlier is written last and stands.
            for (int i = _steps.Count - 1; i >= 0; i--)
            {
                Step s = _steps[i];
                if (time < s.start && s.tween._started)
                {
                    s.tween.ApplyStart();
                    if (s.tween._completed) s.tween.ResetForReplay();
                    s.tween._elapsed = 0;
                }
            }
            // Going forward at a smaller time means a new pass, so calls from 0 up to that time
            // may fire again.
            _lastTime = backwards ? time : -1;
        }

        for (int i = 0; i < _steps.Count; i++)
        {
            Step s = _steps[i];
            Tween tw = s.tween;
            double local = time - s.start;
            if (local < 0) continue;
            // Skips a step that was stopped before completing, such as one whose target was found
            // gone below.
            if (!tw._active && !tw._completed) continue;
            if (tw._completed)
            {
                // A finished step is left alone until time falls back inside its span.
                if (local >= tw.fullDuration) continue;
                tw.ResetForReplay();
            }
            if (tw.IsTargetGone()) { tw._active = false; continue; }
            tw.GoTo(local);
        }

        if (!backwards)
        {
            for (int i = 0; i < _calls.Count; i++)
            {
                Call c = _calls[i];
                // A call at 2 fires on the move from 1.9 to 2.1 and not on the next one. The steps
                // have already moved, so the callback sees their new values, and the indexed loop
                // lets it append further calls meanwhile.
                if (c.at <= time && c.at > _lastTime) InvokeSafe(c.action);
            }
        }
        _lastTime = time;
    }
}
