/*
 * Exercises the Tween and Sequence calls against a TestHost that is advanced frame by frame. A
 * test opens its host, makes objects, starts tweens, steps a chosen number of frames and then
 * reads positions, colours or callback counters. The expected numbers rest on 60 steps making one
 * second of game time, so a 0.5 second tween needs 30 steps. Tween.ActiveCount and Time.timeScale
 * are static, so they are read or changed for the whole engine and not for one object.
 */
namespace Tumbrix.Engine.Tests.UI;

public class TweenTests
{
    private static Transform Thing(string name = "thing") => new GameObject(name).transform;

    [Fact]
    public void A_move_takes_its_duration_and_ends_exactly_on_target()
    {
        using var t = new TestHost();
        Transform a = Thing();
        int done = 0;
        Tween.Move(a, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        t.Step(30);
        Assert.Equal(5f, a.position.x, 3);
        // This makes 59 frames of the 60 that one second needs, so completion must still be
        // pending; the single step after it is the one that finishes the tween.
        t.Step(29);
        Assert.Equal(0, done);
        t.Step();
        Assert.Equal(new Vector3(10, 0, 0), a.position);
        Assert.Equal(1, done);
        // Ten more frames show that the callback is not repeated and that the finished tween has
        // left the active count.
        t.Step(10);
        Assert.Equal(1, done);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.Unset)]
    public void Every_ease_starts_from_the_start_and_lands_on_the_end(Ease ease)
    {
        using var t = new TestHost();
        Transform a = Thing();
        a.localScale = new Vector3(2, 2, 2);
        Tween.Scale(a, 3f, 0.5f).SetEase(ease);
        t.Step(1);
        // The scale runs from 2 to 3, and the half unit of slack on both sides leaves room for
        // curves that overshoot. The check only catches a first frame that jumps far from the
        // start.
        Assert.InRange(a.localScale.x, 1.5f, 3.5f);
        // With the first step this makes 31 frames, one more than 0.5 seconds needs, so the end
        // value must be held exactly whatever the curve did on the way.
        t.Step(30);
        Assert.Equal(new Vector3(3, 3, 3), a.localScale);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        using var t = new TestHost();
        Transform a = Thing();
        Tween.LocalMove(a, new Vector3(0, 6, 0), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        t.Step(15);
        // Moves the object halfway through the 30-frame delay. The tween must take 2 as its start,
        // so 15 frames after the delay it stands at 2 + (6 - 2) / 2 = 4; a start read at creation
        // would give 3.
        a.localPosition = new Vector3(0, 2, 0);
        t.Step(15);
        Assert.Equal(2f, a.localPosition.y, 3);
        t.Step(15);
        Assert.Equal(4f, a.localPosition.y, 2);
        t.Step(15);
        Assert.Equal(6f, a.localPosition.y, 4);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_unless_they_run_on_real_time()
    {
        using var t = new TestHost();
        Transform a = Thing("a"), b = Thing("b");
        Tween.Move(a, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on real time, so it advances through the 30 frames in
        // which the other one is frozen.
        Tween.Move(b, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        t.Step(30);
        Assert.Equal(0f, a.position.x);
        Assert.Equal(0.5f, b.position.x, 3);
        Time.timeScale = 1f;
        // The frozen tween resumes from zero progress instead of catching up: 30 running frames
        // out of 60 give 0.5.
        t.Step(30);
        Assert.Equal(0.5f, a.position.x, 3);
    }

    [Fact]
    public void Endless_rotation_beyond_360_restarts_each_loop_from_the_start_orientation()
    {
        using var t = new TestHost();
        Transform a = Thing();
        a.rotation = Quaternion.Euler(0, 30, 0);
        // From 30 to 390 degrees is a full turn of 360 in 30 frames, or 12 degrees a frame.
        // FastBeyond360 keeps that full turn, although both ends are the same orientation.
        Tween.Rotate(a, new Vector3(0, 390, 0), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        t.Step(15);
        // Halfway through 360 degrees of turn, not the 0 degrees a shortest-path turn would make.
        Assert.Equal(210f, a.eulerAngles.y, 1);
        t.Step(15);
        Assert.Equal(30f, a.eulerAngles.y, 1);
        // Eight frames into the second loop the angle is 30 + 96 = 126 degrees, which shows that
        // the loop began again from 30.
        t.Step(8);
        Assert.Equal(30f + 360f * 8 / 30f, a.eulerAngles.y, 1);
        t.Step(600);
        Assert.True(Tween.IsTweening(a));
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back_and_then_complete()
    {
        using var t = new TestHost();
        Transform a = Thing();
        bool done = false;
        // The way there and the way back count as one loop each, so two loops last 60 frames: x is
        // 4 at frame 30, 2 at frame 45 and 0 again at frame 60.
        Tween.LocalMove(a, new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        t.Step(30);
        Assert.Equal(4f, a.localPosition.x, 3);
        t.Step(15);
        Assert.Equal(2f, a.localPosition.x, 2);
        t.Step(15);
        Assert.Equal(0f, a.localPosition.x, 4);
        Assert.True(done);
    }

    [Fact]
    public void Killing_a_target_stops_its_tweens_where_they_are_without_completing()
    {
        using var t = new TestHost();
        Transform a = Thing();
        int completions = 0;
        Tween.Move(a, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Tween.Scale(a, 2f, 1f).OnComplete(() => completions++);
        t.Step(30);
        // The tweens were started on the Transform but are killed through its GameObject, so both
        // must lead to the same target. The result is the number of tweens stopped.
        Assert.Equal(2, Tween.Kill(a.gameObject));
        float x = a.position.x;
        // Runs past the 60th frame, where both tweens would have ended, so a tween that was still
        // alive would move the object or raise the counter.
        t.Step(60);
        Assert.Equal(x, a.position.x);
        Assert.Equal(0, completions);
        Assert.False(Tween.IsTweening(a));
    }

    [Fact]
    public void Killing_with_complete_jumps_to_the_end_and_calls_completion()
    {
        using var t = new TestHost();
        Transform a = Thing();
        int completions = 0;
        Tween.Move(a, new Vector3(10, 0, 0), 1f).OnComplete(() => completions++);
        t.Step(10);
        // No step follows before the checks, so both the jump to the end and the callback have to
        // happen inside Kill itself.
        Tween.Kill(a, complete: true);
        Assert.Equal(new Vector3(10, 0, 0), a.position);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_sequence_runs_appends_after_each_other_joins_alongside_and_calls_back_in_order()
    {
        using var t = new TestHost();
        Transform a = Thing("a"), b = Thing("b");
        var log = new List<string>();
        // Timeline in frames: the move of a and the scale of b share 0 to 30, the callback fires
        // at 30, the interval fills 30 to 60, and the second move runs from 60 to 90, where the
        // sequence completes. The log stores frame numbers so that both order and timing are
        // checked.
        Tween.Sequence()
            .Append(Tween.LocalMove(a, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Join(Tween.Scale(b, 2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("half:" + Time.frameCount))
            .AppendInterval(0.5f)
            .Append(Tween.LocalMove(a, new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done:" + Time.frameCount));
        int start = Time.frameCount;
        t.Step(15);
        Assert.Equal(0.5f, a.localPosition.x, 2);
        Assert.Equal(1.5f, b.localScale.x, 2);
        t.Step(15);
        Assert.Equal([$"half:{start + 30}"], log);
        // Ends exactly with the interval, so the second move must not have raised y yet.
        t.Step(30);
        Assert.Equal(0f, a.localPosition.y, 4);
        t.Step(15);
        Assert.Equal(0.5f, a.localPosition.y, 2);
        t.Step(15);
        Assert.Equal(new Vector3(1, 1, 0), a.localPosition);
        Assert.Equal([$"half:{start + 30}", $"done:{start + 90}"], log);
    }

    [Fact]
    public void Killing_a_target_inside_a_sequence_stops_the_sequence_without_its_completion()
    {
        using var t = new TestHost();
        Transform a = Thing();
        bool done = false;
        Sequence s = Tween.Sequence();
        s.Append(Tween.LocalMove(a, new Vector3(0, 0, 3), 1f)).OnComplete(() => done = true);
        t.Step(20);
        // The kill names only the target of the inner tween, 20 frames into its 60, yet the
        // sequence that holds it must end too.
        Tween.Kill(a);
        t.Step(60);
        Assert.False(done);
        Assert.False(s.isActive);
        Assert.True(a.localPosition.z < 3f);
    }

    [Fact]
    public void An_empty_sequence_waits_and_a_step_appended_from_a_completion_keeps_it_walking()
    {
        using var t = new TestHost();
        Transform a = Thing();
        Sequence walk = Tween.Sequence();
        t.Step(10);
        Assert.True(walk.isActive);
        int legs = 0;
        void Leg()
        {
            legs++;
            // Appends the next leg from inside the completion of the last one, so the sequence
            // must still accept steps at the moment it runs out of them.
            walk.Append(Tween.LocalMove(a, new Vector3(legs, 0, 0), 0.25f).OnComplete(Leg));
        }
        Leg();
        // A leg takes 15 frames, so four finish in 60. The counter is raised when a leg starts,
        // which makes it 5 while x has only reached 4.
        t.Step(60);
        Assert.Equal(5, legs);
        Assert.Equal(4f, a.localPosition.x, 3);
    }

    [Fact]
    public void Look_at_constrained_to_one_axis_turns_about_that_axis_only()
    {
        using var t = new TestHost();
        Transform a = Thing("runner"), b = Thing("free");
        Tween.LookAt(a, new Vector3(10, 10, 0), 0.1f, AxisConstraint.Y);
        Tween.LookAt(b, new Vector3(10, 10, 0), 0.1f);
        // Seven frames are one more than 0.1 seconds needs, so both turns have ended.
        t.Step(7);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, a.eulerAngles.x), 2);
        Assert.Equal(90f, a.eulerAngles.y, 1);
        // DeltaAngle turns an angle such as 315 into the signed -45. The free object pitches up
        // towards the target, while the one held to Y only yaws by 90.
        Assert.Equal(-45f, Mathf.DeltaAngle(0f, b.eulerAngles.x), 1);
        Assert.Equal(90f, b.eulerAngles.y, 1);
    }

    [Fact]
    public void A_punch_swings_and_settles_back_on_the_start()
    {
        using var t = new TestHost();
        Transform a = Thing();
        Tween.PunchScale(a, new Vector3(0.5f, 0.5f, 0.5f), 0.5f);
        t.Step(1);
        Assert.True(a.localScale.x > 1.3f);
        // Makes 33 frames in all, past the 30 of the punch, so the scale must be back at exactly
        // one with no swing left over.
        t.Step(32);
        Assert.Equal(Vector3.one, a.localScale);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_end_quietly()
    {
        using var t = new TestHost();
        Transform a = Thing();
        bool done = false;
        Tween.Move(a, Vector3.one, 1f).OnComplete(() => done = true);
        t.Step(5);
        Object.Destroy(a.gameObject);
        // Goes beyond the tween's full 60 frames, so a completion that was merely late would show
        // up as well.
        t.Step(70);
        Assert.False(done);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Fill_and_fade_drive_images()
    {
        using var t = new TestHost();
        Canvas c = Ui.Canvas();
        Image img = Ui.Panel("bar", c.transform, Vector2.zero, new Vector2(100, 10));
        img.fillAmount = 0f;
        Tween.Fill(img, 1f, 0.5f).SetEase(Ease.Linear);
        // Runs on the same image as the fill, so the two must advance side by side without one
        // replacing the other.
        Tween.Fade(img, 0f, 0.5f).SetEase(Ease.Linear);
        t.Step(15);
        Assert.Equal(0.5f, img.fillAmount, 2);
        Assert.Equal(0.5f, img.color.a, 2);
        t.Step(20);
        Assert.Equal(1f, img.fillAmount);
        Assert.Equal(0f, img.drawColor.a);
    }
}
