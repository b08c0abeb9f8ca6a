namespace Tumbrix.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the starting value.</summary>
    Restart = 0,
    /// <summary>Loops go forth and back.</summary>
    Yoyo = 1,
    /// <summary>Each loop continues from where the last one ended.</summary>
    Incremental = 2,
}

public enum RotateMode
{
    /// <summary>The shortest way to the target orientation.</summary>
    Fast = 0,
    /// <summary>Turns through the Euler angles as given, so 0 to 720 on y is two full turns.</summary>
    FastBeyond360 = 1,
    /// <summary>Adds the angles about the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>Adds the angles about the object's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>Which axes a look-at tween may turn about.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

/// <summary>
/// A value that changes over time: a move, a turn, a scale, a fade or a sequence of those. Tweens run
/// in the frame loop after the behaviours' Update, in scaled game time unless told otherwise, and start
/// from wherever their target is when their delay has passed. Killing a tween stops it where it is
/// without calling its completion.
/// </summary>
public abstract class Tween
{
    internal float _duration;
    internal float _delay;
    internal Ease _ease = Ease.Unset;
    internal int _loops = 1;
    internal LoopType _loopType = LoopType.Restart;
    internal bool _unscaled;
    internal object? _target;
    internal Action? _onComplete;
    internal Action? _onStart;
    internal Action? _onUpdate;
    internal Action? _onKill;

    internal double _elapsed;
    internal bool _started;
    internal bool _active = true;
    internal bool _paused;
    internal bool _completed;
    internal bool _inSequence;
    internal int _completedLoops;
    private int _lastLoop = -1;

    public object? target => _target;
    public float duration => _duration;
    public float delay => _delay;
    public bool isActive => _active;
    public bool isPlaying => _active && !_paused;
    public bool isComplete => _completed;
    public int completedLoops => _completedLoops;
    public float elapsed => (float)_elapsed;

    /// <summary>Time from start to end, delay included; infinite for endless loops.</summary>
    public float fullDuration => _loops < 0 ? float.PositiveInfinity : _delay + _duration * _loops;

    // ---- settings (chainable) ----

    public Tween SetEase(Ease ease) { _ease = ease; return this; }
    public Tween SetDelay(float seconds) { _delay = Math.Max(0f, seconds); return this; }
    /// <summary>-1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }
    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool unscaledTime) { _unscaled = unscaledTime; return this; }
    public Tween SetTarget(object? target) { _target = target; return this; }
    public Tween SetId(object? id) { _target = id; return this; }
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    public Tween OnStart(Action? callback) { _onStart = callback; return this; }
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    public Tween OnKill(Action? callback) { _onKill = callback; return this; }

    // ---- control ----

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete) Complete();
        if (!_active) return;
        _active = false;
        InvokeSafe(_onKill);
    }

    /// <summary>Jumps to the end (of the current loop for endless loops) and completes.</summary>
    public void Complete()
    {
        if (!_active || _completed) return;
        EnsureStarted();
        ApplyAtLoopTime(_duration, _loops < 0 ? _completedLoops : _loops - 1);
        Finish();
    }

    /// <summary>Goes back to the start values and plays again from the beginning (delay included).</summary>
    public void Restart()
    {
        if (_started) ApplyAtLoopTime(0f, 0);
        _elapsed = 0;
        _completedLoops = 0;
        _lastLoop = -1;
        _completed = false;
        _paused = false;
        if (!_active)
        {
            _active = true;
            if (!_inSequence) TweenSystem.Current?.Add(this);
        }
    }

    // ---- running ----

    /// <summary>Advances by the frame's time; false once the tween is done.</summary>
    internal bool Tick(float dt)
    {
        if (!_active) return false;
        if (_paused || IsIdle) return true;
        if (IsTargetGone()) { _active = false; return false; }
        GoTo(_elapsed + dt);
        return _active;
    }

    /// <summary>Puts the tween at a time since its start (delay included) and applies it.</summary>
    internal void GoTo(double time)
    {
        _elapsed = time;
        double t = time - _delay;
        if (t < 0) return;
        EnsureStarted();

        float d = _duration;
        int loop;
        float local;
        bool done = false;
        if (d <= 0f)
        {
            loop = _loops < 0 ? 0 : _loops - 1;
            local = 0f;
            done = _loops >= 0;
        }
        else
        {
            loop = (int)Math.Floor(t / d + 1e-6);
            local = (float)(t - loop * (double)d);
            if (local < 1e-5f * d) local = 0f;
            if (_loops >= 0 && loop >= _loops) { loop = _loops - 1; local = d; done = true; }
        }

        if (_lastLoop >= 0)
            for (int k = _lastLoop; k < loop; k++) OnLoopEnd(k);
        _lastLoop = loop;
        _completedLoops = loop;
        ApplyAtLoopTime(local, loop);
        InvokeSafe(_onUpdate);
        // A sequence may have grown while it was applied (a callback appending the next step).
        if (done && _duration > d) done = false;
        if (done)
        {
            _completedLoops = _loops;
            Finish();
        }
    }

    /// <summary>Makes a finished or rewound tween ready to play its timeline again (sequences replaying their children).</summary>
    internal void ResetForReplay()
    {
        _completed = false;
        _active = true;
        _lastLoop = -1;
        _completedLoops = 0;
    }

    /// <summary>Sets the target to its starting value, if the tween has started.</summary>
    internal void ApplyStart()
    {
        if (_started) ApplyAtLoopTime(0f, 0);
    }

    private void Finish()
    {
        if (_completed) return;
        _completed = true;
        _active = false;
        InvokeSafe(_onComplete);
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Capture();
        InvokeSafe(_onStart);
    }

    private protected virtual void ApplyAtLoopTime(float local, int loop)
    {
        float d = _duration;
        float frac = d <= 0f ? 1f : Mathf.Clamp01(local / d);
        bool backwards = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        if (backwards) frac = 1f - frac;
        float eased = Easing.Evaluate(_ease, frac);
        Apply(eased, _loopType == LoopType.Incremental ? loop : 0);
    }

    internal static void InvokeSafe(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Waiting for content (an empty sequence); the clock does not run.</summary>
    internal virtual bool IsIdle => false;

    internal virtual bool IsTargetGone() => _target is Object o && !o;

    /// <summary>Reads the starting values from the target (once, when the delay has passed).</summary>
    internal abstract void Capture();

    /// <summary>Sets the target to the value at progress <paramref name="eased"/>; <paramref name="increment"/> counts incremental loops.</summary>
    internal abstract void Apply(float eased, int increment);

    /// <summary>A loop ended; sequences use it to reset their children.</summary>
    internal virtual void OnLoopEnd(int loop) { }

    // ---- factories ----

    private static T Start<T>(T t, object? target, float duration) where T : Tween
    {
        t._target = target;
        t._duration = Math.Max(0f, duration);
        TweenSystem.Current?.Add(t);
        return t;
    }

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(Transform t, Vector3 to, float duration) => Start(new MoveTween(t, to, false), t, duration);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween LocalMove(Transform t, Vector3 to, float duration) => Start(new MoveTween(t, to, true), t, duration);

    /// <summary>Moves a UI element's anchored position.</summary>
    public static Tween AnchorMove(RectTransform t, Vector2 to, float duration) => Start(new AnchorTween(t, to), t, duration);

    /// <summary>
    /// Turns to face a world point. With a constraint only the named Euler angles change; the others keep
    /// the values they had when the tween started.
    /// </summary>
    public static Tween LookAt(Transform t, Vector3 towards, float duration, AxisConstraint axis = AxisConstraint.None, Vector3? up = null) =>
        Start(new LookAtTween(t, towards, axis, up ?? Vector3.up), t, duration);

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tween Rotate(Transform t, Vector3 eulerTo, float duration, RotateMode mode = RotateMode.Fast) =>
        Start(new RotateTween(t, eulerTo, mode, false), t, duration);

    /// <summary>Turns to local Euler angles (degrees).</summary>
    public static Tween LocalRotate(Transform t, Vector3 eulerTo, float duration, RotateMode mode = RotateMode.Fast) =>
        Start(new RotateTween(t, eulerTo, mode, true), t, duration);

    public static Tween Scale(Transform t, Vector3 to, float duration) => Start(new ScaleTween(t, to), t, duration);
    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to, to, to), duration);

    /// <summary>Shakes the scale by <paramref name="punch"/> and settles back, <paramref name="vibrato"/> swings over the duration.</summary>
    public static Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(new PunchTween(t, punch, vibrato, elasticity, PunchTween.Kind.Scale), t, duration);

    public static Tween PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(new PunchTween(t, punch, vibrato, elasticity, PunchTween.Kind.Position), t, duration);

    public static Tween PunchRotation(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(new PunchTween(t, punch, vibrato, elasticity, PunchTween.Kind.Rotation), t, duration);

    /// <summary>Grows to <paramref name="scale"/> times the current scale and back, for ever: a heartbeat.</summary>
    public static Tween Pulse(Transform t, float scale, float halfPeriod)
    {
        Vector3 s = t.localScale;
        return Scale(t, s * scale, halfPeriod).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    public static Tween Color(Graphic g, Color to, float duration) => Start(new ColorTween(g, to, false), g, duration);
    public static Tween Fade(Graphic g, float alpha, float duration) => Start(new ColorTween(g, new Color(0, 0, 0, alpha), true), g, duration);
    public static Tween Fade(CanvasGroup g, float alpha, float duration) => Start(new GroupFadeTween(g, alpha), g, duration);
    public static Tween Fill(Image image, float to, float duration) => Start(new FillTween(image, to), image, duration);

    /// <summary>Any float, through a getter and setter (allocates the delegates once, at creation).</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Start(new FloatTween(getter, setter, to), null, duration);

    /// <summary>Waits, then calls back; a delayed call that can be killed with its target.</summary>
    public static Tween DelayedCall(float delay, Action callback, object? target = null) =>
        Start(new CallbackTween(callback), target, 0f).SetDelay(delay);

    public static Sequence Sequence() => Start(new Sequence(), null, 0f);

    // ---- killing ----

    /// <summary>
    /// Stops every tween on a target (a transform, its object, a graphic or an id). With
    /// <paramref name="complete"/> they first jump to their ends and call their completions.
    /// Returns how many were stopped.
    /// </summary>
    public static int Kill(object target, bool complete = false) => TweenSystem.Current?.KillTarget(target, complete) ?? 0;

    public static int KillAll(bool complete = false) => TweenSystem.Current?.KillAll(complete) ?? 0;

    /// <summary>Whether a target has a running tween.</summary>
    public static bool IsTweening(object target) => TweenSystem.Current?.HasTarget(target) ?? false;

    /// <summary>How many tweens run now.</summary>
    public static int ActiveCount => TweenSystem.Current?.Count ?? 0;
}
