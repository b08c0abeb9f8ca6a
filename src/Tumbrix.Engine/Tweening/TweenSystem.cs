/*
 * Keeps the tweens that are not part of a sequence and ticks them each frame. New ones wait in
 * _added until the next Update moves them to _running, so a tween started from a callback cannot
 * change the list being walked. Killing or finishing only clears a tween's _active flag; its entry
 * stays until Update compacts the list, which is why counts and searches check that flag and look
 * through both lists.
 */
namespace Tumbrix.Engine;

/// <summary>Advances the running tweens once a frame, after the behaviours' Update.</summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _running = new(128);
    private readonly List<Tween> _added = new(32);
    private bool _ticking;

    public override int Order => 10;

    internal static TweenSystem? Current => Runtime.Current?.GetSystem<TweenSystem>();

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i]._active) n++;
            for (int i = 0; i < _added.Count; i++) if (_added[i]._active) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        if (t._inSequence) return;
        // A tween restarted from its own completion callback is still in _running; being active
        // again, it survives the compaction without a second entry that would tick it twice a
        // frame.
        if (_running.Contains(t) || _added.Contains(t)) return;
        _added.Add(t);
    }

    internal void Remove(Tween t)
    {
        _added.Remove(t);
        int i = _running.IndexOf(t);
        if (i < 0) return;
        // Removing during the tick would shift later entries and skip one, so an inactive
        // placeholder takes the slot until the compaction.
        if (_ticking) _running[i] = Dead;
        else _running.RemoveAt(i);
    }

    private static readonly Tween Dead = new DeadTween();

    private sealed class DeadTween : Tween
    {
        public DeadTween() => _active = false;
        internal override void Capture() { }
        internal override void Apply(float eased, int increment) { }
    }

    public override void Update()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        _ticking = true;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                Tween t = _running[i];
                // A callback of an earlier tween may have killed this one in the same frame.
                if (!t._active) continue;
                try { t.Tick(t._unscaled ? udt : dt); }
                catch (Exception e) { Debug.LogException(e); t._active = false; }
            }
        }
        finally { _ticking = false; }

        // Moves active tweens forward in order, then cuts the tail: active, dead, active becomes
        // two entries with w at 2.
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Tween t = _running[i];
            if (t._active) _running[w++] = t;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    public override void Shutdown()
    {
        // Drops the tweens without killing them, so no OnKill or completion callback runs.
        _running.Clear();
        _added.Clear();
    }

    /// <summary>
    /// Matches the same reference, or two objects that belong to one GameObject, so a tween on a
    /// transform is found through any component beside it. Other ids match by reference only.
    /// </summary>
    internal static bool Matches(object? tweenTarget, object target)
    {
        if (tweenTarget is null) return false;
        if (ReferenceEquals(tweenTarget, target)) return true;
        GameObject? a = tweenTarget switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (a is null) return false;
        GameObject? b = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        return b is not null && ReferenceEquals(a, b);
    }

    private bool Hit(Tween t, object target) =>
        t._active && (Matches(t._target, target) || (t is Sequence s && s.Contains(target)));

    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
            if (Hit(_running[i], target)) { _running[i].Kill(complete); n++; }
        // The count is read on every pass, so matching tweens that callbacks started during the
        // first loop are stopped here too.
        for (int i = 0; i < _added.Count; i++)
            if (Hit(_added[i], target)) { _added[i].Kill(complete); n++; }
        return n;
    }

    internal int KillAll(bool complete)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
            if (_running[i]._active) { _running[i].Kill(complete); n++; }
        for (int i = 0; i < _added.Count; i++)
            if (_added[i]._active) { _added[i].Kill(complete); n++; }
        return n;
    }

    internal bool HasTarget(object target)
    {
        for (int i = 0; i < _running.Count; i++) if (Hit(_running[i], target)) return true;
        for (int i = 0; i < _added.Count; i++) if (Hit(_added[i], target)) return true;
        return false;
    }
}
