/*
 * Steps small visual components through frames of a new UiFixture world and checks the state they
 * leave behind. Time-based expectations follow from the frame length of 1/60 s. The colour and
 * log-line theories call static helpers directly and need no world.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.UI;

public class VisualComponentTests
{
    [Theory]
    [InlineData(RunMode.Debug, true)]
    [InlineData(RunMode.Release, false)]
    public void FakeBanner_stays_in_Debug_until_the_data_store_clears_showFPS(RunMode mode, bool stays)
    {
        using var f = new UiFixture();
        GameConfig.Create(mode, false);
        var banner = new GameObject("FakeBanner").AddComponent<FakeBanner>();
        f.Step(3);
        Assert.Equal(stays, GameObject.IsAlive(banner.gameObject));
        // In Debug the banner has outlived three frames, so only clearing the flag can remove it
        // now; in Release it is already gone.
        DataManager.GetInstance().showFPS = false;
        f.Step(2);
        Assert.False(GameObject.IsAlive(banner.gameObject));
    }

    [Fact]
    public void RotateSelf_turns_90_degrees_in_2_seconds_and_stops_at_time_scale_0()
    {
        using var f = new UiFixture();
        var r = new GameObject("glow").AddComponent<RotateSelf>();
        f.Step();
        float before = r.zValue;
        // 120 frames make 2 s, so 90 degrees means 45 per second. The start angle is read after a
        // first frame, which keeps start-up out of the difference.
        f.Step(120);
        Assert.Equal(90f, r.zValue - before, 2);
        f.World.Time.TimeScale = 0;
        f.Step(30);
        Assert.Equal(90f, r.zValue - before, 2);
    }

    [Fact]
    public void CircleWork_hides_when_run_out_and_starts_over_from_20_when_shown_again()
    {
        using var f = new UiFixture();
        var go = new GameObject("cd", true);
        var child = new GameObject("img", true);
        child.transform.SetParent(go.transform, false);
        var img = child.AddComponent<Image>();
        var c = go.AddComponent<CircleWork>();
        // 10 s of the 20 s have run, which leaves the image half filled.
        f.StepSeconds(10);
        Assert.Equal(0.5f, img.fillAmount, 1);
        go.SetActive(false);
        go.SetActive(true);
        // No frame has run since the object was shown, so the reset has to happen during
        // activation itself.
        Assert.Equal(20f, c.currentTime);
        // 19.9 s is 1194 frames and leaves about 0.1 s; the 12 frames after that carry the count
        // past zero.
        f.StepSeconds(19.9f);
        Assert.True(go.activeSelf);
        f.StepSeconds(0.2f);
        Assert.False(go.activeSelf);
        Assert.Equal(0f, img.fillAmount);
    }

    /// <summary>
    /// Multiplying by 255 turns the channel back into steps; 1.5 and -0.2 show that values outside
    /// 0 to 1 are clamped.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128f)]      // 127.5 goes to the even 128
    [InlineData(1.5f, 255f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.002f, 1f)]      // 0.51 steps
    public void Outline_colour_takes_whole_steps(float channel, float steps)
        => Assert.Equal(steps, OutlineSub.Quantize(channel) * 255f, 3);

    [Fact]
    public void Outline_copy_sits_under_the_text_shifted_by_the_distance()
    {
        using var f = new UiFixture();
        var label = new GameObject("label", true);
        label.transform.SetParent(f.Canvas.transform, false);
        label.AddComponent<Text>().text = "Stage 5";
        var o = label.AddComponent<OutlineSub>();
        o.effectDistance = new System.Numerics.Vector2(3, -2);
        f.Step(2);
        Assert.Equal("Stage 5", o.Copy.text);
        // The copy is the sibling just before the label. The label is never moved, so the copy's
        // position is the bare distance.
        Assert.Equal(label.transform.GetSiblingIndex() - 1, o.Copy.transform.GetSiblingIndex());
        Assert.Equal(new System.Numerics.Vector2(3, -2), ((RectTransform)o.Copy.transform).anchoredPosition);
    }

    [Theory]
    [InlineData(LogLevel.Warning, "w", "<color=yellow>w</color>")]
    [InlineData(LogLevel.Error, "e", "<color=#ff0000>e</color>")]
    [InlineData(LogLevel.Info, "i", "i")]
    public void Debug_overlay_colours_lines_by_kind(LogLevel level, string text, string shown)
        => Assert.Equal(shown, DebugNode.Shown(level, text));

    [Fact]
    public void Debug_overlay_removes_itself_outside_debug_mode()
    {
        using var f = new UiFixture();
        GameConfig.Create(RunMode.Release, false);
        var parent = new GameObject("DebugRoot", true);
        var node = new GameObject("node", true);
        node.transform.SetParent(parent.transform, false);
        node.AddComponent<DebugNode>();
        f.Step();
        // The check is on the parent, because the overlay takes its parent object away and not
        // just its own node.
        Assert.True(parent.IsDestroyed);
    }
}
