/*
 * Drives CoinBurst through its skeleton and animation calls and checks where the coins are at
 * chosen times. Make puts a burst under the fixture's canvas, PlayOnce starts it, and StepSeconds
 * moves the clock. Step lengths add up within a test, so each position check depends on the steps
 * before it. Several of them also lean on a Duration of 0.5 to 0.7 s, which the first test
 * asserts.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.UI;

/// <summary>The gold animation stand-in, driven the way the result and offline pages drive it, on a fixed clock.</summary>
public sealed class CoinBurstTests : IDisposable
{
    readonly UiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The setup action runs before any step, so options such as the target are in place when the
    /// animation starts.
    /// </summary>
    CoinBurst Make(Action<CoinBurst> setup = null)
    {
        var go = new GameObject("getGold", true);
        go.transform.SetParent(f.Canvas.transform, false);
        var burst = go.AddComponent<CoinBurst>();
        setup?.Invoke(burst);
        return burst;
    }

    /// <summary>
    /// Counts active coins; coins that have not started or have already arrived are inactive but
    /// stay in the list.
    /// </summary>
    static int Shown(CoinBurst b) => b.Coins.Count(c => c.gameObject.activeSelf);

    /// <summary>
    /// Resets the pose and then starts "animation" on track 0 without looping. Calling it during a
    /// run starts the track again from time zero.
    /// </summary>
    static void PlayOnce(CoinBurst b)
    {
        b.Skeleton.SetToSetupPose();
        b.Skeleton.SetBonesToSetupPose();
        b.Skeleton.SetSlotsToSetupPose();
        b.AnimationState.SetAnimation(0, "animation", false);
    }

    [Fact]
    public void Played_once_the_coins_burst_out_fly_to_the_counter_and_the_track_ends_with_one_completion()
    {
        var b = Make();
        int completions = 0;
        PlayOnce(b);
        b.AnimationState.GetCurrent(0).Complete += _ => completions++;
        Assert.InRange(b.Duration, 0.5f, 0.7f);          // the result page pops itself 0.7 s after it starts the burst
        Assert.Equal(1, Shown(b));                       // only the first coin has started, at the centre
        Assert.Equal(Vector2.Zero, b.Coins[0].anchoredPosition);

        f.StepSeconds(0.2f);                              // burst: all out, spread around the centre
        Assert.Equal(b.coinCount, Shown(b));
        Assert.All(b.Coins, c => Assert.InRange(c.anchoredPosition.Length(), 40, b.burstRadius + 1));

        f.StepSeconds(0.35f);                             // flight: every coin nearer the counter than it was
        // At 0.55 s some coins may have arrived and been hidden, so only active ones are measured.
        // Each must have less than 80 % of the way from the centre to the counter left.
        Assert.All(b.Coins.Where(c => c.gameObject.activeSelf), c =>
            Assert.True(Vector2.Distance(c.anchoredPosition, b.targetOffset) < Vector2.Distance(Vector2.Zero, b.targetOffset) * 0.8f));

        // The total is now 0.75 s, past the 0.7 s limit on Duration, so the run must be over.
        f.StepSeconds(0.2f);
        Assert.Equal(0, Shown(b));
        Assert.Equal(1, completions);
        Assert.Null(b.AnimationState.GetCurrent(0));
        // Another second shows that completion is not reported a second time.
        f.StepSeconds(1);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void It_runs_on_real_time_so_a_paused_game_still_gets_its_coins()
    {
        var b = Make();
        PlayOnce(b);
        // Kept from the start because a finished track is cleared, and GetCurrent would then
        // return null.
        var entry = b.AnimationState.GetCurrent(0);
        f.World.Time.TimeScale = 0;
        f.StepSeconds(0.75f);
        Assert.True(entry.IsComplete);
        Assert.Equal(0, Shown(b));
    }

    [Fact]
    public void Playing_again_mid_flight_starts_over_and_a_looping_track_completes_every_pass()
    {
        var b = Make();
        PlayOnce(b);
        // Shorter than the least Duration of 0.5 s, so the first run is still going when the
        // second replaces it.
        f.StepSeconds(0.4f);
        PlayOnce(b);
        Assert.Equal(1, Shown(b));
        Assert.Equal(0, b.AnimationState.GetCurrent(0).TrackTime);

        int passes = 0;
        b.AnimationState.SetAnimation(0, "animation", true).Complete += _ => passes++;
        // Three passes of at most 0.7 s need 2.1 s. A fourth would fit if Duration were 0.55 s or
        // less, so shortening the animation can break this count.
        f.StepSeconds(2.2f);
        Assert.Equal(3, passes);
        Assert.NotNull(b.AnimationState.GetCurrent(0));
        b.AnimationState.ClearTracks();
        Assert.Equal(0, Shown(b));
    }

    [Theory]
    [InlineData(0, "idle")]
    [InlineData(1, "animation")]
    public void Another_animation_or_track_plays_nothing_and_says_so(int track, string name)
    {
        var b = Make();
        // A refused animation returns null instead of a track entry, so a caller must not hook
        // Complete on it unchecked.
        Assert.Null(b.AnimationState.SetAnimation(track, name, false));
        f.Step();
        Assert.Equal(0, Shown(b));
        Assert.Contains(f.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"no animation \"{name}\""));
    }

    [Fact]
    public void Coins_end_on_the_target_when_one_is_given()
    {
        var counter = new GameObject("goldbg", true);
        counter.transform.SetParent(f.Canvas.transform, false);
        ((RectTransform)counter.transform).anchoredPosition = new Vector2(200, 300);
        var b = Make(x => x.target = (RectTransform)counter.transform);
        PlayOnce(b);
        // Stops one sixtieth of a second before the end, because the coins are hidden once the run
        // is over.
        f.StepSeconds(b.Duration - 1 / 60f);
        var last = b.Coins[^1];
        // The counter's world position is brought into the burst's local space, the space the coin
        // offsets are compared in. The last coin may still be up to 20 units short.
        var goal = b.transform.InverseTransformPoint(counter.transform.position);
        Assert.InRange(Vector2.Distance(last.anchoredPosition, new Vector2(goal.X, goal.Y)), 0, 20);
    }

    [Fact]
    public void Copies_of_the_template_play_on_their_own()
    {
        // Loading the built-in template goes through the resource system, so it is installed on
        // this world first.
        var resources = ResourceSystem.Install(f.World);
        var template = resources.LoadBuiltin<GameObject>("Prefab/Widgets/CoinBurst");
        var a = GameObject.Instantiate(template, f.Canvas.transform).GetComponent<CoinBurst>();
        var b = GameObject.Instantiate(template, f.Canvas.transform).GetComponent<CoinBurst>();
        Assert.NotNull(a.coinSprite);
        PlayOnce(a);
        f.StepSeconds(0.3f);
        Assert.Equal(a.coinCount, Shown(a));
        Assert.Equal(0, Shown(b));
        // Only the first copy was played; a track or coin list shared between copies would show up
        // here.
        Assert.Null(b.AnimationState.GetCurrent(0));
    }
}
