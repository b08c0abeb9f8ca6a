/*
 * Drives coroutines, delayed calls and timed destruction frame by frame and checks when they
 * resume, repeat or stop. A test opens a TestHost, builds an object with one of the nested
 * behaviours, starts a routine or call on it, advances frames with Step and then reads what the
 * behaviour recorded in its log or counter. The expected counts rest on a frame of 1/60 s of game
 * time at normal scale. The host is opened before the first object is made or Time is touched.
 */
using System.Collections;

namespace Tumbrix.Engine.Tests.Core;

public class RoutineTests
{
    public class Waiter : Behaviour
    {
        public readonly List<string> log = new();

        public IEnumerator Seconds(float s)
        {
            log.Add("start");
            yield return new WaitForSeconds(s);
            log.Add($"after {Time.time:F2}");
        }

        /// <summary>
        /// After six frames the log reads f0, f1, fixed True, nested, outer done. The test indexes
        /// it by position, so a new entry would shift its checks.
        /// </summary>
        public IEnumerator Frames()
        {
            log.Add($"f{Time.frameCount}");
            yield return null;
            log.Add($"f{Time.frameCount}");
            yield return new WaitForFixedUpdate();
            log.Add($"fixed {Time.inFixedTimeStep}");
            // Yielding an iterator makes the outer routine wait until it has run out, which is why
            // nested is logged before outer done.
            yield return Nested();
            log.Add("outer done");
        }

        private IEnumerator Nested()
        {
            yield return null;
            log.Add("nested");
        }

        public void Ping() => log.Add($"ping {Time.time:F2}");
    }

    private static Waiter Make() => new GameObject("w").AddComponent<Waiter>();

    [Theory]
    [InlineData(1f, 1.0f, 60)]   // 1 s of game time: about 60 frames
    [InlineData(0.5f, 1.0f, 120)] // half speed: twice the frames
    public void Wait_for_seconds_follows_scaled_time(float scale, float seconds, int expectedFrames)
    {
        using var t = new TestHost();
        Time.timeScale = scale;
        Waiter w = Make();
        w.StartCoroutine(w.Seconds(seconds));
        Assert.Equal(["start"], w.log); // runs to its first yield at once
        int frames = 0;
        // The limit of 1000 turns a wait that never ends into a failed range check instead of a
        // hung test.
        while (w.log.Count < 2 && frames < 1000) { t.Step(); frames++; }
        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void Time_scale_zero_freezes_waits_and_physics_steps_but_not_frames()
    {
        using var t = new TestHost();
        Waiter w = Make();
        w.StartCoroutine(w.Seconds(0.1f));
        w.Invoke(nameof(Waiter.Ping), 0.1f);
        Time.timeScale = 0f;
        t.Step(120);
        Assert.Equal(["start"], w.log);
        Assert.Equal(0f, Time.deltaTime);
        Assert.True(Time.unscaledDeltaTime > 0f);
        Time.timeScale = 1f;
        t.Step(10);
        // The start entry plus one each from the resumed wait and the ping; ten frames give about
        // 0.17 s, enough for both.
        Assert.Equal(3, w.log.Count);
    }

    [Fact]
    public void Frame_fixed_and_nested_yields()
    {
        using var t = new TestHost();
        Waiter w = Make();
        w.StartCoroutine(w.Frames());
        t.Step(6);
        Assert.Equal("f0", w.log[0]);
        Assert.Equal("f1", w.log[1]);
        Assert.Equal("fixed True", w.log[2]);
        Assert.Equal(["nested", "outer done"], w.log.Skip(3));
    }

    [Fact]
    public void Routines_stop_with_deactivation_and_destruction_and_delayed_calls_with_destruction()
    {
        using var t = new TestHost();
        Waiter w = Make();
        w.StartCoroutine(w.Seconds(0.05f));
        w.gameObject.SetActive(false);
        t.Step(20);
        Assert.Equal(["start"], w.log);

        Waiter v = Make();
        v.Invoke(nameof(Waiter.Ping), 0.05f);
        v.Invoke(() => v.log.Add("lambda"), 0.05f);
        // Shows that the call was pending, so the empty log below comes from the destruction and
        // not from a call that was never scheduled.
        Assert.True(v.IsInvoking(nameof(Waiter.Ping)));
        Object.Destroy(v.gameObject);
        t.Step(20);
        Assert.Empty(v.log);
    }

    [Fact]
    public void Delayed_calls_by_name_repeat_and_cancel()
    {
        using var t = new TestHost();
        Waiter w = Make();
        w.InvokeRepeating(nameof(Waiter.Ping), 0.1f, 0.1f);
        // Pings fall due at 0.1, 0.2, 0.3, 0.4 and 0.5 s; the sixth would come at 0.6 s.
        t.Step(33); // 0.55 s
        Assert.Equal(5, w.log.Count);
        w.CancelInvoke(nameof(Waiter.Ping));
        t.Step(30);
        Assert.Equal(5, w.log.Count);
        w.Invoke("NoSuchMethod", 0f);
        Assert.Contains(t.Errors, e => e.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    public class SelfStopper : Behaviour
    {
        public int after;
        public IEnumerator HideSelf()
        {
            yield return null;
            gameObject.SetActive(false);
            // Still runs, because an iterator can't be cut off between two yields. The second
            // increment is never reached, so the count ends at 1.
            after++;
            yield return null;
            after++;
        }
    }

    [Fact]
    public void A_routine_that_deactivates_its_own_object_ends_cleanly()
    {
        using var t = new TestHost();
        SelfStopper s = new GameObject("s").AddComponent<SelfStopper>();
        s.StartCoroutine(s.HideSelf());
        t.Step(5);
        Assert.Equal(1, s.after);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Deferred_destruction_with_delay()
    {
        using var t = new TestHost();
        var go = new GameObject("x");
        Object.Destroy(go, 0.5f);
        // The delay is 30 frames: 29 stop just short and 31 are just past, which leaves a frame
        // for rounding.
        t.Step(29);
        Assert.False(go == null);
        t.Step(2);
        // The local still holds its reference, so this is true through the engine's own equality,
        // which treats a destroyed object as null.
        Assert.True(go == null);
        Assert.Null(GameObject.Find("x"));
    }

    public enum SelfStop { Deactivate, StopAll, StopByHandle, DestroyNow }

    public class Quitter : Behaviour
    {
        public readonly List<string> log = new();
        public Coroutine? handle;

        public IEnumerator Run(SelfStop how, bool thenNest)
        {
            // StartCoroutine runs up to here before it returns, so the handle is assigned by the
            // time StopByHandle reads it.
            yield return null;
            switch (how)
            {
                case SelfStop.Deactivate: gameObject.SetActive(false); break;
                case SelfStop.StopAll: StopAllCoroutines(); break;
                case SelfStop.StopByHandle: StopCoroutine(handle); break;
                case SelfStop.DestroyNow: DestroyImmediate(gameObject); break;
            }
            log.Add("rest of the step");
            if (!thenNest) yield break;
            // After a self-stop the inner routine must not even begin, or its entry would show up
            // in the log.
            yield return Inner();
            log.Add("after inner");
        }

        private IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
        }
    }

    [Theory]
    [InlineData(SelfStop.Deactivate, false)]
    [InlineData(SelfStop.Deactivate, true)]
    [InlineData(SelfStop.StopAll, false)]
    [InlineData(SelfStop.StopAll, true)]
    [InlineData(SelfStop.StopByHandle, false)]
    [InlineData(SelfStop.StopByHandle, true)]
    [InlineData(SelfStop.DestroyNow, false)]
    public void A_routine_that_stops_itself_ends_with_that_step(SelfStop how, bool thenNest)
    {
        using var t = new TestHost();
        var q = new GameObject("q").AddComponent<Quitter>();
        q.handle = q.StartCoroutine(q.Run(how, thenNest));
        t.Step(4);
        Assert.Equal(["rest of the step"], q.log);
        Assert.True(q.handle.isDone);
        Assert.Empty(t.Errors);
    }
}
