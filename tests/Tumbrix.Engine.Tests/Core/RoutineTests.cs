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

        public IEnumerator Frames()
        {
            log.Add($"f{Time.frameCount}");
            yield return null;
            log.Add($"f{Time.frameCount}");
            yield return new WaitForFixedUpdate();
            log.Add($"fixed {Time.inFixedTimeStep}");
            yield return Nested();
            log.Add("outer done");
        }

        private IEnumerator Nested()
        {
            yield return null;
            log.Add("nested");
        }

        public void Ping() => log.Add($"ping {Time.time:F2}");

        private bool Flag()
        {
            log.Add("flag");
            return true;
        }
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
        t.Step(33); // 0.55 s
        Assert.Equal(5, w.log.Count);
        w.CancelInvoke(nameof(Waiter.Ping));
        t.Step(30);
        Assert.Equal(5, w.log.Count);
        // A method that returns something is called all the same.
        w.log.Clear();
        w.Invoke("Flag", 0.05f);
        t.Step(5);
        Assert.Equal(["flag"], w.log);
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
        t.Step(29);
        Assert.False(go == null);
        t.Step(2);
        Assert.True(go == null);
        Assert.Null(GameObject.Find("x"));
    }

    [Fact]
    public void A_delay_that_is_not_a_number_means_no_delay()
    {
        using var t = new TestHost();
        Waiter w = Make();
        var doomed = new GameObject("doomed");
        Object.Destroy(doomed, float.NaN);
        w.Invoke(nameof(Waiter.Ping), float.NaN);
        w.InvokeRepeating(() => w.log.Add("again"), 0f, float.NaN); // no rate: once
        t.Step(3);
        Assert.True(doomed == null);
        Assert.Equal(["ping 0.02", "again"], w.log);
        Assert.False(w.IsInvoking());
    }

    public enum SelfStop { Deactivate, StopAll, StopByHandle, DestroyNow }

    public class Quitter : Behaviour
    {
        public readonly List<string> log = new();
        public Coroutine? handle;

        public IEnumerator Run(SelfStop how, bool thenNest)
        {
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

    [Theory]
    [InlineData(1f, 1f / 3f, 16)]          // a long stall is capped at maximumDeltaTime
    [InlineData(float.NaN, 0f, 0)]         // broken readings count as no time
    [InlineData(-0.5f, 0f, 0)]
    [InlineData(float.PositiveInfinity, 0f, 0)]
    public void A_frame_advances_game_time_by_its_capped_real_time(float realDelta, float expectedDelta, int fixedSteps)
    {
        using var t = new TestHost();
        int steps = 0;
        var counter = new GameObject("c").AddComponent<StepCounter>();
        counter.onStep = () => steps++;
        t.Runtime.Frame(0f); // Start
        t.Runtime.Frame(realDelta);
        Assert.Equal(expectedDelta, Time.deltaTime, 5);
        Assert.Equal(expectedDelta, Time.time, 5);
        Assert.Equal(fixedSteps, steps);
        Assert.True(float.IsFinite(Time.smoothDeltaTime) && float.IsFinite(Time.realtimeSinceStartup));
    }

    public class StepCounter : Behaviour
    {
        public Action? onStep;
        protected override void FixedUpdate() => onStep?.Invoke();
    }

    public class Awaiter : Behaviour
    {
        public readonly List<string> log = new();
        public bool ready;
        public Coroutine? other;

        public IEnumerator Forever()
        {
            while (true) yield return null;
        }

        public IEnumerator OnOther()
        {
            yield return other;
            log.Add($"other ended f{Time.frameCount}");
        }

        public IEnumerator Until()
        {
            yield return new WaitUntil(() => ready);
            log.Add($"ready f{Time.frameCount}");
        }

        public IEnumerator Load()
        {
            AsyncOperation op = SceneManager.LoadSceneAsync("Next");
            yield return op;
            log.Add($"loaded {op.isDone} {SceneManager.GetActiveScene().name}");
        }
    }

    [Fact]
    public void Waits_on_a_stopped_routine_a_condition_and_a_scene_load()
    {
        using var t = new TestHost();
        t.Scene("Next", """{ "name": "Next", "objects": [] }""");
        Awaiter a = new GameObject("a").AddComponent<Awaiter>();
        Object.DontDestroyOnLoad(a.gameObject);

        IEnumerator forever = a.Forever();
        a.other = a.StartCoroutine(forever);
        a.StartCoroutine(a.OnOther());
        t.Step(2);
        a.StopCoroutine(forever); // by the enumerator it was started with
        t.Step();
        Assert.True(a.other.isDone);
        Assert.Equal(["other ended f3"], a.log);

        a.log.Clear();
        a.StartCoroutine(a.Until());
        t.Step(3);
        Assert.Empty(a.log);
        a.ready = true;
        t.Step();
        Assert.Equal(["ready f7"], a.log);

        a.log.Clear();
        a.StartCoroutine(a.Load());
        t.Step(10);
        Assert.Equal(["loaded True Next"], a.log);
    }

    public class SelfScheduling : Behaviour
    {
        public int ticks, chained;

        public void Tick()
        {
            if (++ticks == 3) CancelInvoke(nameof(Tick));
        }

        public void Chain()
        {
            if (++chained < 3) Invoke(nameof(Chain), 0.1f);
        }
    }

    [Fact]
    public void Delayed_calls_cancel_or_renew_themselves_and_run_on_an_inactive_object()
    {
        using var t = new TestHost();
        SelfScheduling s = new GameObject("s").AddComponent<SelfScheduling>();
        s.InvokeRepeating(nameof(SelfScheduling.Tick), 0.05f, 0.05f);
        s.Invoke(nameof(SelfScheduling.Chain), 0.05f);
        s.gameObject.SetActive(false); // unlike routines, delayed calls go on
        t.Step(120);
        Assert.Equal(3, s.ticks);
        Assert.Equal(3, s.chained);
        Assert.False(s.IsInvoking());
    }
}
