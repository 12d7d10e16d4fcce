using Brimvale.Engine.Desktop;

namespace Brimvale.Engine.Tests.Rendering;

public class RestPolicyTests
{
    // One second of frames at the rate the loop runs in each state; how many are drawn and how long each waits.
    [Theory]
    [InlineData(true, false, 60, 60, 0.0)]     // in front: every frame, no extra wait
    [InlineData(false, false, 20, 1, 0.049)]   // in the background: ticks go on, one picture a second
    [InlineData(false, true, 20, 0, 0.049)]    // minimised: no picture at all
    [InlineData(true, true, 20, 0, 0.049)]     // minimised while still focused counts as minimised
    public void Frames_drawn_and_waits_follow_focus_and_minimising(bool focused, bool minimised, int ticks, int drawn, double wait)
    {
        var rest = new RestPolicy();
        rest.Frame(-10, focused: true, minimised: false); // a frame long before, in front
        int count = 0;
        double lastWait = 0;
        for (int i = 0; i < ticks; i++)
        {
            double start = 0.001 + i / (double)ticks;
            if (rest.Frame(start, focused, minimised)) count++;
            lastWait = rest.Wait(start, start + 0.001);
        }
        Assert.Equal(drawn, count);
        Assert.Equal(wait, lastWait, 3);
    }

    [Fact]
    public void A_frame_that_must_be_seen_is_drawn_even_minimised()
    {
        var rest = new RestPolicy();
        Assert.False(rest.Frame(0, focused: false, minimised: true));
        Assert.True(rest.Frame(0.05, focused: false, minimised: true, mustDraw: true));
    }

    [Fact]
    public void The_pacer_keeps_a_fixed_timeline_and_starts_anew_when_a_frame_runs_long()
    {
        const double P = 1 / 60.0;
        var pacer = new FramePacer(60);
        // A frame of 5 ms waits out the rest of its sixtieth.
        Assert.Equal(P - 0.005, pacer.Wait(0, 0.005), 6);
        // Woken 1 ms late, the next frame still ends its wait on the timeline.
        Assert.Equal(2 * P - (P + 0.001 + 0.004), pacer.Wait(P + 0.001, P + 0.005), 6);
        // A frame that ends after its due time but within a frame of it: no wait, the timeline holds.
        Assert.Equal(0, pacer.Wait(2 * P, 3 * P + 0.002));
        Assert.Equal(4 * P - (4 * P - 0.003), pacer.Wait(3 * P + 0.002, 4 * P - 0.003), 6);
        // Half a second behind: no burst of catch-up frames, a new timeline from now.
        Assert.Equal(0, pacer.Wait(4 * P, 0.6));
        Assert.Equal(P - 0.005, pacer.Wait(0.6, 0.605), 6);
        Assert.Equal(P - 0.004, pacer.Wait(0.6 + P, 0.6 + P + 0.004), 6);
        Assert.Equal(0, new FramePacer(0).Wait(0, 0.001));
    }
}
