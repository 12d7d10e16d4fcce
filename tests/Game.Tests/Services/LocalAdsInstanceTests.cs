/*
 * Tests LocalAdsInstance, the adapter over LocalAdService that answers whether a reward is ready
 * and shows the banner for AdsController. Readiness is asked of the adapter directly, while the
 * banner is driven through the gateway after AttachAdsInstance. Results depend on run mode, on the
 * placement's loading state and on whether an advert already covers the game.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.Services;

public class LocalAdsInstanceTests
{
    [Theory]
    [InlineData(RunMode.Release, false, false, true)]
    [InlineData(RunMode.Release, false, true, false)]     // the offline placement is still loading
    [InlineData(RunMode.Debug, false, true, true)]        // adverts off: the reward comes without one
    [InlineData(RunMode.Debug, true, true, true)]         // test mode pays at once as well
    public void Rewarded_readiness_follows_the_offline_placement(RunMode mode, bool haveAd, bool loading, bool ready)
    {
        var settings = new LocalAdSettings();
        // IsRewardAdReady takes no placement, so marking out_mfzs alone is enough to make it
        // answer false in Release.
        if (loading) settings.notReady.Add("out_mfzs");
        using var f = new AdFixture(mode, haveAd, settings);
        Assert.Equal(ready, new LocalAdsInstance(f.Ads).IsRewardAdReady());
    }

    [Fact]
    public void A_full_screen_advert_on_show_makes_the_next_one_wait()
    {
        using var f = new AdFixture(settings: new LocalAdSettings { rewardSeconds = 5 });
        var instance = new LocalAdsInstance(f.Ads);
        // No time is stepped, so the five-second advert is still open at the check. It uses
        // another placement than out_mfzs, which shows that the advert on screen is what blocks.
        AdsController.PlayRewardAd(() => { }, "金币补给", AdType.buff_mfzs);
        Assert.False(instance.IsRewardAdReady());
    }

    [Fact]
    public void Banner_goes_through_the_gateway_except_in_test_mode()
    {
        // The block ends this fixture before the next one is built, because GameConfig and
        // AdsController are static and shared by both.
        using (var f = new AdFixture(RunMode.Release))
        {
            AdsController.AttachAdsInstance(new LocalAdsInstance(f.Ads));
            AdsController.ShowBanner();
            Assert.NotNull(f.Ads.CardOf("banner"));
            AdsController.HideBanner();
            // A hidden banner is gone only after the next frame, hence the step before the check.
            f.Step();
            Assert.Null(f.Ads.CardOf("banner"));
        }
        using (var f = new AdFixture(RunMode.Debug, haveAd: true))
        {
            AdsController.AttachAdsInstance(new LocalAdsInstance(f.Ads));
            AdsController.ShowBanner();
            Assert.Null(f.Ads.CardOf("banner"));
        }
    }
}
