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
}
