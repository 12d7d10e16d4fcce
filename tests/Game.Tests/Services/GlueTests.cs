/*
 * Drives the advert glue in a UI fixture and compares what it asks of the publishing platform with
 * the list a RecordingSdk keeps. The constructor registers the recorder with the world before a
 * test creates the glue, and Glue then starts configuration, adverts and glue in that order. The
 * advert tests step time or hand back a result themselves and look at the recorded calls or at the
 * reward flags. The more-games test needs no glue start and works on the button's component
 * directly.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.UI;

namespace Brimvale.Game.Tests.Services;

/// <summary>The advert glue's delayed interstitial and the more-games button, against a recording platform.</summary>
public sealed class GlueTests : IDisposable
{
    readonly UiFixture f = new();
    readonly RecordingSdk sdk = new();

    public GlueTests() => f.World.SetService<IPublishingSdk>(sdk);

    public void Dispose() => f.Dispose();

    QuillonSDKControl Glue(RunMode mode)
    {
        GameConfig.Create(mode, true);
        AdsController.Init();
        var glue = QuillonSDKControl.Instance;
        f.Step();
        // Drops whatever start-up recorded, so a test sees only the calls it causes.
        sdk.Calls.Clear();
        return glue;
    }

    [Fact]
    public void Delayed_interstitial_opens_after_its_time_without_asking_whether_it_is_ready()
    {
        var glue = Glue(RunMode.Release);
        glue.OpenDelayInsterAd(AdType.exit_game, 0.5f);
        f.StepSeconds(0.45f);
        Assert.Empty(sdk.Calls);
        f.StepSeconds(0.1f);
        // The checks stand at 0.45 s and 0.55 s, either side of the 0.5 s delay. The whole list is
        // compared, so any other recorded call would fail too.
        Assert.Equal(["open exit_game"], sdk.Calls);
    }

    [Fact]
    public void Delayed_interstitial_opens_nothing_in_test_mode()
    {
        var glue = Glue(RunMode.Debug);
        Assert.True(glue.IsTestMode);
        glue.OpenDelayInsterAd(AdType.exit_game, 0.5f);
        f.StepSeconds(1);
        Assert.Empty(sdk.Calls);
    }

    [Theory]
    [InlineData(AdResult.Success, true, true)]
    [InlineData(AdResult.Failed, true, false)]
    [InlineData(AdResult.Closed, true, false)]
    [InlineData(AdResult.NotReady, false, false)]
    public void A_rewarded_advert_that_closed_sets_isRewardAdOver_and_pays_only_when_watched(int result, bool over, bool paid)
    {
        Glue(RunMode.Release);
        bool rewarded = false;
        AdsController.PlayRewardAd(() => rewarded = true, "probe", AdType.dj_mfzs);
        // Asking for the advert must not set the flag; only the result delivered on the next line
        // may.
        Assert.False(Util.isRewardAdOver);
        sdk.LastResult(result, new Dictionary<string, string>());
        Assert.Equal((over, paid), (Util.isRewardAdOver, rewarded));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void More_games_button_shows_only_when_offered_and_a_click_opens_the_platform_screen(bool offered)
    {
        // Set before the component is added, because the step that follows settles whether the
        // button shows.
        sdk.MoreGames = offered;
        var go = new GameObject("moreGameBtn", true);
        go.transform.SetParent(f.Canvas.transform, false);
        go.AddComponent<Image>();
        go.AddComponent<moreGameBtn>();
        f.Step();
        Assert.Equal(offered, go.activeSelf);
        // The test adds no Button itself, hence the null check. Were it missing when the screen is
        // offered, the call list would stay empty and the next assertion would fail.
        go.GetComponent<Button>()?.Press();
        Assert.Equal(offered ? ["more games"] : [], sdk.Calls);
    }
}
