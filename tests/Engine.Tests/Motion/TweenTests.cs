/*
 * Checks tweens, delayed calls and sequences by stepping a FixedWorld and reading the animated
 * values between steps. Tweens are made through the static Tweens class or through extension-style
 * calls on transforms and images, then advance only when the world is stepped, so a test creates
 * its world first. RunTo moves to a time in seconds and Frames by a count of 1/60 s steps. Most
 * value tests use a linear ease, so the expected number is simply the elapsed share of the
 * distance.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Motion;

public class TweenTests
{
    /// <summary>
    /// Frames turn into progress over one second: 30 is 0.5 and 15 is 0.25. InQuad gives 10 × 0.25
    /// = 2.5, InOutQuad 10 × 2 × 0.0625 = 1.25 and OutCubic 10 × (1 − 0.125) = 8.75. The 90-frame
    /// row runs past the end and must still read 10.
    /// </summary>
    [Theory]
    [InlineData(null, 30, 5f)]           // the default ease is OutQuad: 10 * 0.5 = 5 linear, 7.5 eased
    [InlineData(Ease.Linear, 30, 5f)]
    [InlineData(Ease.InQuad, 30, 2.5f)]
    [InlineData(Ease.InOutQuad, 15, 1.25f)]
    [InlineData(Ease.OutCubic, 30, 8.75f)]
    [InlineData(Ease.OutBounce, 60, 10f)]
    [InlineData(Ease.OutBack, 90, 10f)]
    public void Value_follows_the_ease_at_exact_times_and_lands_on_the_end(object ease, int frames, float expected)
    {
        var w = new FixedWorld();
        float value = 0;
        var t = Tweens.To(() => value, v => value = v, 10f, 1f);
        // The ease is passed as object so that a row can hold null, meaning SetEase is not called.
        // That row's expected value is replaced here by the OutQuad result, 10 × (1 − 0.25) = 7.5.
        if (ease is Ease e) t.SetEase(e);
        else expected = 7.5f;
        w.Frames(frames);
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void Game_time_stops_at_time_scale_zero_but_delayed_calls_run_on_real_time()
    {
        var w = new FixedWorld();
        var go = new GameObject("panel");
        float moved = 0;
        Tweens.To(() => moved, v => moved = v, 1f, 1f).SetEase(Ease.Linear);
        float realMoved = 0;
        // SetUpdate(true) puts this tween on real time, so it finishes while its twin above stands
        // still.
        Tweens.To(() => realMoved, v => realMoved = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        int calls = 0, gameCalls = 0;
        // Without an argument a delayed call counts real time; the next one opts into game time
        // with ignoreTimeScale: false.
        Tweens.DelayedCall(0.5f, () => calls++);
        Tweens.DelayedCall(0.5f, () => gameCalls++, ignoreTimeScale: false);
        bool waited = false;
        go.AddComponent<Host>().StartCoroutine(Wait(0.25f, () => waited = true));

        w.Frames(6);                 // 0.1 s of game time
        w.World.Time.TimeScale = 0;
        w.Frames(60);                // a second of real time, none of game time

        // Only the 0.1 s before the pause counts for the game-time tween, while 1.1 s of real time
        // has passed. The game-time call and the coroutine wait are still short of 0.5 s and 0.25
        // s.
        Assert.Equal(0.1f, moved, 3);
        Assert.Equal(1f, realMoved, 3);
        Assert.Equal(1, calls);
        Assert.Equal(0, gameCalls);
        Assert.False(waited);

        w.World.Time.TimeScale = 1;
        // Half a second more brings game time to 0.6 s, past both remaining waits.
        w.Frames(30);
        Assert.Equal(1, gameCalls);
        Assert.True(waited);
    }

    /// <summary>
    /// Runs the callback after a wait in game time, so the coroutine clock can be compared with the
    /// tween clocks in one test.
    /// </summary>
    static System.Collections.IEnumerator Wait(float s, Action then)
    {
        yield return new WaitForSeconds(s);
        then();
    }

    sealed class Host : Component { }

    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_leaves_the_value_or_completes_it_and_callbacks_run_once(bool complete, float expected, int completions)
    {
        var w = new FixedWorld();
        float value = 0;
        int done = 0, killed = 0;
        var t = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => done++).OnKill(() => killed++);
        w.RunTo(0.5);
        // The first Kill settles the outcome: false leaves 0.5 and skips OnComplete, true jumps to
        // 1 and runs it. The second Kill and the Complete must then change nothing, so OnKill is
        // counted once in both rows.
        t.Kill(complete);
        t.Kill(complete);
        t.Complete();
        w.Frames(120);
        Assert.Equal(expected, value, 3);
        Assert.Equal(completions, done);
        Assert.Equal(1, killed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Completion_runs_once_in_the_frame_the_end_is_reached()
    {
        var w = new FixedWorld();
        var go = new GameObject("page");
        var calls = new List<int>();
        go.transform.TweenScale(1f, 0.2f).OnComplete(() => calls.Add(w.World.Time.FrameCount));
        // Zeroed after the tween is made, so a final scale of exactly one has to have been written
        // by the tween.
        go.transform.localScale = Vector3.Zero;
        w.Frames(60);
        // 0.2 s is 12 frames. The other 48 frames would expose a second call, and the running
        // count of 0 shows that the finished tween has left its world's system.
        Assert.Equal(new[] { 12 }, calls);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(0, TweenSystem.Of(w.World).RunningCount);
    }

    /// <summary>
    /// Each loop lasts 1 s. At 1.25 s a restart is 0.25 into its second loop, while a yoyo is on
    /// the way back at 0.75. Two yoyo loops therefore end at 0 and three at 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 1.25, 0.75f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 2.5, 0.5f, 1f)]
    public void Loops_restart_or_swing_back(LoopType type, int loops, double at, float expectedAt, float expectedEnd)
    {
        var w = new FixedWorld();
        float value = 0;
        int done = 0;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        w.RunTo(at);
        Assert.Equal(expectedAt, value, 3);
        // Goes one second beyond the last loop, so the end value must hold and OnComplete must run
        // once for the whole set, not once per loop.
        w.RunTo(loops + 1);
        Assert.Equal(expectedEnd, value, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Delay_holds_the_start_value_which_is_taken_when_the_delay_ends()
    {
        var w = new FixedWorld();
        var go = new GameObject("plane");
        go.transform.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        w.RunTo(0.25);
        go.transform.localPosition = new Vector3(2, 0, 0);  // moved by someone else during the delay
        w.RunTo(0.5);
        Assert.Equal(2f, go.transform.localPosition.X, 3);
        // Half of the move is done by now, counted from the end of the delay: 2 + (10 − 2) / 2 =
        // 6. A start value taken at creation would have given 5.
        w.RunTo(1.0);
        Assert.Equal(6f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void Local_rotation_beyond_360_turns_through_the_euler_values()
    {
        var w = new FixedWorld();
        var wheel = new GameObject("wheel");
        var pointer = new GameObject("pointer");
        // −36,000,000 degrees over 200,000 s is −180 degrees per second. The huge target makes
        // each step a tiny share of the whole, which tests precision.
        var spin = pointer.transform.TweenLocalRotate(new Vector3(0, 0, -36_000_000f), 200_000f, RotateMode.Beyond360).SetEase(Ease.Linear);
        wheel.transform.TweenLocalRotate(new Vector3(0, 0, 720), 2f, RotateMode.Beyond360).SetEase(Ease.Linear);

        w.RunTo(1.0);
        // The angle reads back as accumulated, not wrapped into 0 to 360, so a full turn is 360
        // and not 0.
        Assert.Equal(360f, wheel.transform.localEulerAngles.Z, 2);
        w.RunTo(10.0);
        // One turn per 2 s: 10 s is five turns, read back as set even so far from zero.
        Assert.Equal(-1800f, pointer.transform.localEulerAngles.Z, 1);
        Assert.Equal(720f, wheel.transform.localEulerAngles.Z, 2);
        // Killing the spin must leave the pointer at its last angle while further frames pass.
        spin.Kill();
        w.Frames(10);
        Assert.Equal(-1800f, pointer.transform.localEulerAngles.Z, 1);
    }

    [Fact]
    public void Sequence_lays_steps_out_by_append_join_insert_and_interval()
    {
        var w = new FixedWorld();
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))        // 0 .. 1
            .Join(Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))        // 0 .. 0.5
            .AppendInterval(0.5f)                                                       // 1 .. 1.5
            .AppendCallback(() => log.Add("cb@" + w.World.Time.GameTime.ToString("0.00")))
            .Append(Tweens.To(() => a, v => a = v, 3f, 1f).SetEase(Ease.Linear))        // 1.5 .. 2.5, from 1
            .Insert(0.25f, Tweens.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear)) // 0.25 .. 0.75
            .OnComplete(() => log.Add("done"));
        // Join and Insert run beside other steps and add no length here: 1 + 0.5 + 1 = 2.5.
        Assert.Equal(2.5, seq.TotalDuration, 5);

        w.RunTo(0.5);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(1f, b, 3);
        Assert.Equal(0.5f, c, 3);
        // This falls in the interval, so a rests at 1 and the callback at 1.5 has not run yet.
        w.RunTo(1.25);
        Assert.Equal(1f, a, 3);
        Assert.Empty(log);
        w.RunTo(2.0);
        // The second tween of a reads its start when its turn comes, so half-way from 1 to 3 is 2.
        // A start taken while the sequence was being built would be 0 and give 1.5.
        Assert.Equal(2f, a, 3);
        Assert.Equal(new[] { "cb@1.50" }, log);
        w.Frames(60);
        Assert.Equal(3f, a, 3);
        Assert.Equal(new[] { "cb@1.50", "done" }, log);
    }

    [Fact]
    public void A_long_frame_runs_every_step_it_passes_in_order()
    {
        var w = new FixedWorld();
        // Lets the 5 s step through whole; the entire sequence lasts only 1 s.
        w.World.Time.MaximumDeltaTime = 10;
        var log = new List<string>();
        float a = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.5f).OnComplete(() => log.Add("first " + a)))
            .AppendCallback(() => log.Add("call"))
            .Append(Tweens.To(() => a, v => { a = v; }, 4f, 0.5f).OnComplete(() => log.Add("second " + a)))
            .OnComplete(() => log.Add("done"));
        w.World.Step(0);
        w.World.Step(5);
        // The logged numbers show that a step writes its end value before its completion callback
        // runs, and that the next step starts only after that.
        Assert.Equal(new[] { "first 1", "call", "second 4", "done" }, log);
    }

    [Fact]
    public void Destroying_or_killing_an_object_stops_the_tweens_of_it_and_its_components()
    {
        var w = new FixedWorld();
        var a = new GameObject("a", ui: true);
        var image = a.AddComponent<Image>();
        var other = new GameObject("b");
        int killedA = 0;
        a.transform.TweenLocalMove(Vector3.One, 1f).OnKill(() => killedA++);
        image.TweenFill(0, 1f);
        var moveB = other.transform.TweenLocalMove(Vector3.One, 1f);
        w.Frames(3);

        // Killing by GameObject reaches the tween of its transform and that of its Image, hence 2,
        // and leaves the other object's tween alone.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(1, killedA);
        Assert.True(moveB.IsActive);

        var again = image.TweenFill(1, 1f);
        GameObject.Destroy(a);
        // The destroy takes effect at the end of a frame, so one step is needed before looking.
        w.Frames(1);
        Assert.False(again.IsActive);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(other.transform));
    }

    [Fact]
    public void Killing_a_target_stops_its_steps_inside_a_sequence_too()
    {
        var w = new FixedWorld();
        var plane = new GameObject("plane");
        int calls = 0;
        Tweens.Sequence()
            .Append(plane.transform.TweenLocalMoveX(-5, 1f))
            .AppendCallback(() => calls++);
        w.RunTo(0.5);
        float x = plane.transform.localPosition.X;
        // Kills only the step that moves the plane. The sequence keeps its timing, so the callback
        // at 1 s still comes, and the exact comparison of X below shows that nothing writes the
        // position any more.
        Tweens.Kill(plane);
        w.RunTo(2);
        Assert.Equal(x, plane.transform.localPosition.X);
        Assert.Equal(1, calls);  // the rest of the sequence goes on
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var w = new FixedWorld();
        using var log = Log.CaptureThisThread();
        int ok = 0;
        // Due at the same moment as the call below and registered first, so its exception would
        // block the second if it were allowed to escape.
        Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
        Tweens.DelayedCall(0.1f, () => ok++);
        w.Frames(10);
        Assert.Equal(1, ok);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void Anchored_position_and_fill_reach_their_targets()
    {
        var w = new FixedWorld();
        var knob = new GameObject("knob", ui: true);
        // The cast relies on ui: true, which gives the object a RectTransform.
        var rt = (RectTransform)knob.transform;
        rt.anchoredPosition = new Vector2(-40, 7);
        var fill = knob.AddComponent<Image>();
        rt.TweenAnchorPos(new Vector2(40, 7), 0.2f);
        fill.TweenFill(0.25f, 0.2f);
        w.RunTo(0.25);
        // Compared without tolerance: once the 0.2 s are over the exact target is written, not a
        // value close to it.
        Assert.Equal(new Vector2(40, 7), rt.anchoredPosition);
        Assert.Equal(0.25f, fill.fillAmount);
    }
}
