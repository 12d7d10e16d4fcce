/*
 * Checks the static Timer: tags, repeat counts, its place in the frame, clearing and failing
 * callbacks. Tests schedule F or a lambda, advance the game with Frames, where one frame is 0.1 s,
 * and then look at the run counter or ask Timer what is still scheduled.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

public class TimerTests : GameTestBase
{
    /// <summary>
    /// xUnit makes a new object of this class for each test case, so the counter starts at zero
    /// each time.
    /// </summary>
    int runs;
    void F() => runs++;

    [Fact]
    public void Tags_count_from_1001_also_for_immediate_one_shots_which_schedule_nothing()
    {
        Assert.Equal(1001, Timer.SetTimeout(1, F));
        // One immediate run uses up the whole count, so F runs inside this call and nothing is
        // left to schedule. The tag is spent all the same, and only 1001 and 1003 are active at
        // the end.
        Assert.Equal(1002, Timer.SetInterval(1, F, true, 1));
        Assert.Equal(1, runs);
        Assert.Null(Timer.GetTimer(1002));
        Assert.Equal(1003, Timer.SetInterval(1, F));
        Assert.Equal(2, Timer.ActiveCount);
    }

    [Theory]
    [InlineData(0, 10)]   // without end
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    public void Interval_fires_once_per_second_of_game_time_the_given_number_of_times(long times, int expected)
    {
        Timer.SetInterval(1, F, false, times);
        // Whole seconds 1 to 10 fall inside 10.5 s; the extra half second keeps rounding in the
        // frame sum from losing the tenth run.
        Frames(105); // 10.5 s
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void Runs_after_the_frame_updates_and_stands_still_at_time_scale_zero()
    {
        var probe = new GameObject("probe").AddComponent<UpdateProbe>();
        Timer.SetTimeout(0.5f, () => probe.order.Add("timer"));
        Time.TimeScale = 0;
        Frames(20);
        Assert.DoesNotContain("timer", probe.order);

        Time.TimeScale = 1;
        // Five frames make up the 0.5 s delay, which shows that the 20 frames at scale zero
        // counted for nothing.
        Frames(5);
        int at = probe.order.IndexOf("timer");
        Assert.True(at > 0 && probe.order[at - 1] == "update", string.Join(",", probe.order));
    }

    [Fact]
    public void CallerLate_called_three_times_runs_once_and_again_after_it_ran()
    {
        Timer.CallerLate(F);
        Timer.CallerLate(F);
        Timer.CallerLate(F);
        Frames(1);
        Assert.Equal(1, runs);
        Timer.CallerLate(F);
        Frames(1);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Clearing_by_tag_by_callback_and_by_class_unschedules()
    {
        int tag = Timer.SetInterval(1, F);
        Timer.ClearTimer(tag);
        Assert.Null(Timer.GetTimer(tag));

        Timer.SetInterval(1, F);
        Timer.SetInterval(2, F);
        Assert.NotNull(Timer.GetTimer(F));
        Timer.ClearTimer(F);
        Assert.Null(Timer.GetTimer(F));

        // Every object of this class, and its closures, lose their timers; others keep theirs.
        var other = new TimerTests2();
        int local = 0;
        Timer.SetInterval(1, () => local++);
        Timer.SetInterval(1, new Owner().Tick);
        other.Schedule();
        // The lambda captures only a local, so its delegate target is a closure and not this
        // object, and Tick belongs to the nested Owner. Both must go with this class.
        Timer.ClearTimer(this);
        Assert.Equal(1, Timer.ActiveCount);
        Frames(15);
        Assert.Equal(0, runs + local);
        Assert.Equal(1, other.runs);
    }

    [Fact]
    public void A_task_scheduled_with_delay_zero_in_a_callback_fires_in_the_same_pass_and_a_copy_changes_nothing()
    {
        // The inner timer is added while the timers are being fired, and F must still run within
        // that single frame.
        Timer.SetTimeout(0.1f, () => Timer.SetTimeout(0, F));
        Frames(1);
        Assert.Equal(1, runs);

        int tag = Timer.SetInterval(1, F);
        var copy = Timer.GetTimer(tag);
        copy.life = 100;
        Assert.Equal(1f, Timer.GetTimer(tag).life);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_fire()
    {
        // Scheduled before F with the same delay, so the exception must not stop the pass.
        Timer.SetTimeout(0.1f, () => throw new InvalidOperationException("bad"));
        Timer.SetTimeout(0.1f, F);
        Frames(1);
        Assert.Equal(1, runs);
        Assert.True(Logged("bad"));
    }

    sealed class Owner { public void Tick() { } }

    sealed class UpdateProbe : Component
    {
        public readonly List<string> order = new();
        protected override void Update() => order.Add("update");
    }
}

/// <summary>
/// Stands outside TimerTests on purpose: its name starts with that class's name, so clearing by a
/// loose name match would wrongly take this timer too.
/// </summary>
public sealed class TimerTests2
{
    public int runs;
    public void Schedule() => Timer.SetTimeout(1, () => runs++);
}
