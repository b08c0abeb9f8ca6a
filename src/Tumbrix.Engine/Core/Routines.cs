/*
 * Runs iterator routines and delayed calls on behalf of behaviours, a step at a time inside the
 * frame loop. Start drives an iterator to its first yield; Advance records what it waits for on
 * the Coroutine, and a later Resume pass tests that wait and advances it again. The frame calls
 * ResumeFixed after each physics step, ResumeFrame after Update, ResumeEndOfFrame after
 * LateUpdate, and Compact last. Stopping or cancelling marks an entry without removing it, so the
 * lists never shrink while a pass walks them; Compact drops the marked entries.
 */
using System.Collections;

namespace Tumbrix.Engine;

public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    internal readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resumes at the end of this frame, after LateUpdate.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    /// <summary>
    /// True means "call again", so the instruction can also be driven as a plain enumerator; the
    /// scheduler itself polls keepWaiting instead.
    /// </summary>
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>A running routine, owned by the behaviour that started it.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// Serves both as a routine's wait and as the phase given to Resume. The phases passed are
    /// NextFrame, Fixed and EndOfFrame; the other waits are tested during the NextFrame phase.
    /// </summary>
    internal enum Wait { NextFrame, Seconds, Realtime, Fixed, EndOfFrame, Routine, Custom, Async }

    internal readonly Behaviour owner;
    /// <summary>
    /// Kept apart from the stack so that Stop can match the iterator the caller passed in, even
    /// while a nested one is running.
    /// </summary>
    internal readonly IEnumerator root;
    /// <summary>
    /// The root is at the bottom and the innermost nested iterator, the one being stepped, is on
    /// top.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Wait wait;
    /// <summary>
    /// An absolute due time, on the scaled clock for Seconds and on the real clock for Realtime;
    /// other waits leave it stale.
    /// </summary>
    internal double until;
    internal int stampFrame;
    internal Coroutine? waitingOn;
    internal CustomYieldInstruction? custom;
    internal AsyncOperation? op;
    /// <summary>
    /// Also true after a stop, an exception or a refused start, so routines waiting on this one
    /// continue in those cases too.
    /// </summary>
    internal bool done;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
        stack.Push(root);
    }

    public bool isDone => done;
}

internal sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<Coroutine> _active = new(64);
    private readonly List<InvokeEntry> _invokes = new(32);
    /// <summary>
    /// Set whenever an entry is marked done or dead, so that Compact can skip scanning both lists
    /// in quiet frames.
    /// </summary>
    private bool _dirty;

    private sealed class InvokeEntry
    {
        public Behaviour owner = null!;
        public string? name;
        public Action action = null!;
        public double time;
        public float repeat;
        public bool dead;
    }

    public RoutineScheduler(Runtime rt) => _rt = rt;

    /// <summary>
    /// Counts finished routines too until the next Compact.
    /// </summary>
    public int ActiveCount => _active.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"routine of {owner.GetType().Name} on '{owner.name}' not started: the object is inactive");
            // The caller gets an already finished routine rather than null, so yielding on it does
            // not wait for ever.
            co.done = true;
            return co;
        }
        // The first step runs before Start returns. A routine that ends without waiting never
        // enters the list.
        Advance(co);
        if (!co.done) _active.Add(co);
        return co;
    }

    /// <summary>
    /// Steps the routine until it has something to wait for or ends. Entering or leaving a nested
    /// iterator loops at once, so nesting costs no frame: a child that yields null once delays its
    /// parent by one frame in total.
    /// </summary>
    private void Advance(Coroutine co)
    {
        co.stampFrame = _rt.Clock.frameCount;
        while (true)
        {
            IEnumerator top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, co.owner);
                // An exception in a nested iterator ends the whole routine; its parents are not
                // resumed.
                Finish(co);
                return;
            }
            // The step may have stopped its own routine (StopAllCoroutines, deactivating or destroying its object).
            if (co.done) return;
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { Finish(co); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.wait = Coroutine.Wait.NextFrame;
                    return;
                case WaitForSeconds ws:
                    co.wait = Coroutine.Wait.Seconds;
                    co.until = _rt.Clock.time + ws.seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    co.wait = Coroutine.Wait.Realtime;
                    co.until = _rt.Clock.realtime + wr.seconds;
                    return;
                case WaitForFixedUpdate:
                    co.wait = Coroutine.Wait.Fixed;
                    return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.Wait.EndOfFrame;
                    return;
                case Coroutine other:
                    co.wait = Coroutine.Wait.Routine;
                    co.waitingOn = other;
                    return;
                // Must be tested before IEnumerator, which this type also implements; otherwise it
                // would be pushed as a nested routine.
                case CustomYieldInstruction cy:
                    co.wait = Coroutine.Wait.Custom;
                    co.custom = cy;
                    return;
                case AsyncOperation ao:
                    co.wait = Coroutine.Wait.Async;
                    co.op = ao;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                // Any other yielded value, such as a number, waits one frame like null.
                default:
                    co.wait = Coroutine.Wait.NextFrame;
                    return;
            }
        }
    }

    private void Finish(Coroutine co)
    {
        co.done = true;
        co.stack.Clear();
        co.waitingOn = null;
        co.custom = null;
        co.op = null;
        _dirty = true;
    }

    private void Resume(Coroutine.Wait phase)
    {
        List<Coroutine> list = _active;
        // Routines started during the pass are appended beyond this count and wait for a later
        // pass.
        int n = list.Count;
        int frame = _rt.Clock.frameCount;
        for (int i = 0; i < n; i++)
        {
            Coroutine co = list[i];
            if (co.done) continue;
            bool ready;
            switch (co.wait)
            {
                // The stamp stops a second step in the same frame: a routine that yields null
                // during Update of frame 10 is skipped by that frame's pass and resumes in frame
                // 11. It also makes a zero-second wait last until the next frame.
                case Coroutine.Wait.NextFrame: ready = phase == Coroutine.Wait.NextFrame && co.stampFrame < frame; break;
                case Coroutine.Wait.Seconds: ready = phase == Coroutine.Wait.NextFrame && _rt.Clock.time >= co.until && co.stampFrame < frame; break;
                case Coroutine.Wait.Realtime: ready = phase == Coroutine.Wait.NextFrame && _rt.Clock.realtime >= co.until && co.stampFrame < frame; break;
                case Coroutine.Wait.Fixed: ready = phase == Coroutine.Wait.Fixed; break;
                case Coroutine.Wait.EndOfFrame: ready = phase == Coroutine.Wait.EndOfFrame; break;
                // List order matters: if the awaited routine sits earlier and ends in this pass,
                // the waiter resumes in the same pass, otherwise a frame later.
                case Coroutine.Wait.Routine: ready = phase == Coroutine.Wait.NextFrame && (co.waitingOn is null || co.waitingOn.done); break;
                case Coroutine.Wait.Custom: ready = phase == Coroutine.Wait.NextFrame && !SafeKeepWaiting(co); break;
                case Coroutine.Wait.Async: ready = phase == Coroutine.Wait.NextFrame && (co.op is null || co.op.isDone); break;
                default: ready = false; break;
            }
            if (!ready) continue;
            co.waitingOn = null;
            co.custom = null;
            co.op = null;
            Advance(co);
        }
    }

    private static bool SafeKeepWaiting(Coroutine co)
    {
        // A condition that throws is logged and counts as met, so the routine resumes instead of
        // logging again every frame.
        try { return co.custom is not null && co.custom.keepWaiting; }
        catch (Exception e) { Debug.LogException(e, co.owner); return false; }
    }

    public void ResumeFrame()
    {
        Resume(Coroutine.Wait.NextFrame);
        // Runs after the routines, so a call they add with no delay is made in this same frame.
        RunInvokes();
    }

    public void ResumeFixed() => Resume(Coroutine.Wait.Fixed);
    public void ResumeEndOfFrame() => Resume(Coroutine.Wait.EndOfFrame);

    public void Stop(Coroutine co)
    {
        if (!co.done) Finish(co);
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        // Matches by reference: calling the iterator method again yields a different object, which
        // stops nothing.
        foreach (Coroutine co in _active)
            if (!co.done && ReferenceEquals(co.owner, owner) && ReferenceEquals(co.root, routine)) Finish(co);
    }

    public void StopAll(Behaviour owner)
    {
        List<Coroutine> list = _active;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].done && ReferenceEquals(list[i].owner, owner)) Finish(list[i]);
    }

    /// <summary>A destroyed behaviour loses its routines and its delayed calls.</summary>
    public void Forget(Behaviour owner)
    {
        StopAll(owner);
        CancelInvokes(owner, null);
    }

    public void AddInvoke(Behaviour owner, string? name, Action action, float delay, float repeat)
    {
        _invokes.Add(new InvokeEntry { owner = owner, name = name, action = action, time = _rt.Clock.time + Math.Max(0f, delay), repeat = repeat });
    }

    public void CancelInvokes(Behaviour owner, string? name)
    {
        // Marking without removing lets an action cancel calls, its own included, while RunInvokes
        // walks the list. A null name matches all of the owner's calls.
        foreach (InvokeEntry e in _invokes)
            if (ReferenceEquals(e.owner, owner) && (name is null || e.name == name)) { e.dead = true; _dirty = true; }
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (InvokeEntry e in _invokes)
            if (!e.dead && ReferenceEquals(e.owner, owner) && (name is null || e.name == name)) return true;
        return false;
    }

    private void RunInvokes()
    {
        List<InvokeEntry> list = _invokes;
        int n = list.Count;
        double now = _rt.Clock.time;
        for (int i = 0; i < n; i++)
        {
            InvokeEntry e = list[i];
            if (e.dead || e.time > now) continue;
            if (e.owner.destroyed) { e.dead = true; _dirty = true; continue; }
            // Rescheduled from the due time, not from now, so the rhythm does not drift. At most
            // one call is made per frame: due at 1.0 with repeat 0.25 and now 1.6, it runs once,
            // moves to 1.25 and catches up over the next frames.
            if (e.repeat > 0f) e.time += e.repeat;
            else { e.dead = true; _dirty = true; }
            try { e.action(); }
            catch (Exception ex) { Debug.LogException(ex, e.owner); }
        }
    }

    /// <summary>
    /// Must not run inside a resume or invoke pass, since removal shifts the indexes those loops
    /// rely on.
    /// </summary>
    public void Compact()
    {
        if (!_dirty) return;
        _active.RemoveAll(static c => c.done);
        _invokes.RemoveAll(static e => e.dead);
        _dirty = false;
    }
}
