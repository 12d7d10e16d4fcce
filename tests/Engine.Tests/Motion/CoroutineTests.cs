/*
 * Checks when coroutines resume and what ends them, by stepping a FixedWorld a known number of
 * frames and comparing logs, counters and IsRunning. Make supplies a world, an object and a Host
 * component to start sequences on; the tests then change some state between calls to Frames. One
 * step is 1/60 s, so waits given in seconds become exact frame numbers, such as 30 frames for 0.5
 * s.
 */
using System.Collections;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Motion;

public class CoroutineTests
{
    sealed class Host : Component { }

    static (FixedWorld w, GameObject go, Host host) Make()
    {
        // The object is not handed a world, so the world is made first for it to join.
        var w = new FixedWorld();
        var go = new GameObject("host");
        return (w, go, go.AddComponent<Host>());
    }

    [Fact]
    public void Resumes_after_each_kind_of_wait()
    {
        var (w, _, host) = Make();
        var op = new AsyncOperation();
        var log = new List<string>();
        // Stamps each entry with the current frame, so one comparison of the log checks order and
        // timing together.
        void Mark(string s) => log.Add($"{s}@{w.World.Time.FrameCount}");

        IEnumerator Inner()
        {
            Mark("inner");
            yield return null;
            Mark("inner-after");
        }
        IEnumerator Other()
        {
            yield return new WaitForSecondsRealtime(0.1f);
            Mark("other");
        }
        IEnumerator Main()
        {
            Mark("start");
            yield return null;
            Mark("next");
            yield return new WaitForSeconds(0.5f);
            Mark("seconds");
            yield return op;
            Mark("op");
            yield return Inner();
            // Other starts at once on frame 38, and its 0.1 s wait takes six frames, which gives
            // other@44.
            yield return host.StartCoroutine(Other());
            bool flag = false;
            // Main gets here on frame 45. The 0.05 s delay is three frames, and the wait ends on
            // the frame after 48, hence until@49.
            Tweens.DelayedCall(0.05f, () => flag = true);
            yield return new WaitUntil(() => flag);
            Mark("until");
        }

        var co = host.StartCoroutine(Main());
        Assert.Equal(new[] { "start@0" }, log);
        w.Frames(1);
        Assert.Equal("next@1", log[^1]);
        w.Frames(29);                     // 30 frames = 0.5 s after frame 1 lands on frame 31
        Assert.Equal("next@1", log[^1]);
        w.Frames(1);
        Assert.Equal("seconds@31", log[^1]);
        w.Frames(5);
        Assert.Equal("seconds@31", log[^1]);
        op.Complete();
        w.Frames(1);
        // The operation completes between steps 36 and 37, so Main notices on 37. A yielded
        // enumerator begins in that same frame, so "inner" shares the number. Skip(3) drops the
        // entries already checked.
        Assert.Equal(new[] { "op@37", "inner@37" }, log.Skip(3));
        w.Frames(30);
        // Main waits on "other", which ends later in the same pass, so Main sees it one frame on.
        Assert.Equal(new[] { "start@0", "next@1", "seconds@31", "op@37", "inner@37", "inner-after@38", "other@44", "until@49" }, log);
        Assert.False(co.IsRunning);
    }

    [Theory]
    [InlineData("destroy", false)]
    [InlineData("deactivate", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("disable component", true)]
    [InlineData("stop", false)]
    [InlineData("stop all", false)]
    public void Ends_with_its_object_but_not_with_a_disabled_component(string how, bool keepsRunning)
    {
        var w = new FixedWorld();
        var parent = new GameObject("parent");
        var go = new GameObject("child");
        go.transform.SetParent(parent.transform);
        var host = go.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var co = host.StartCoroutine(Count());
        w.Frames(2);
        switch (how)
        {
            case "destroy": GameObject.Destroy(go); break;
            case "deactivate": go.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "disable component": host.enabled = false; break;
            case "stop": host.StopCoroutine(co); break;
            case "stop all": host.StopAllCoroutines(); break;
        }
        w.Frames(1);  // a destroy lands at the end of the frame
        // Sampled only after the frame in which a pending destroy lands, so a last tick during
        // that frame is not mistaken for survival.
        int before = ticks;
        w.Frames(3);
        Assert.Equal(keepsRunning, ticks > before);
        Assert.Equal(keepsRunning, co.IsRunning);
    }

    [Fact]
    public void An_exception_ends_only_that_sequence_and_is_logged()
    {
        var (w, _, host) = Make();
        using var log = Log.CaptureThisThread();
        int good = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken step"); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var bad = host.StartCoroutine(Bad());
        host.StartCoroutine(Good());
        w.Frames(5);
        Assert.False(bad.IsRunning);
        // One count comes from the start itself, which runs to the first yield, and five from the
        // frames. Bad throws on the first of those frames, so Good has to keep running beside it.
        Assert.Equal(6, good);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken step") && l.Message.Contains("host"));
    }

    [Fact]
    public void Cannot_start_on_an_inactive_object()
    {
        var (_, go, host) = Make();
        using var log = Log.CaptureThisThread();
        go.SetActive(false);
        // Starting on an inactive object is refused with null and a warning, not an exception.
        Assert.Null(host.StartCoroutine(Enumerable.Empty<object>().GetEnumerator()));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("inactive"));
    }
}
