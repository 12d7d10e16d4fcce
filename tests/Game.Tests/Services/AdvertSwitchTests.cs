/*
 * Checks that the static switches in Util decide the interstitial interval, the permission to play
 * and the time of the quadruple offer. The theory writes the switches, then reads the results
 * through AdsController and GlobalData; the fact goes the other way and watches adverts change the
 * switches. Since the switches are static and outlive a test, each theory case sets the whole
 * group it depends on.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Services;

/// <summary>The advert switches have one home, Util, and the gateway and the quadruple offer read them there.</summary>
public sealed class AdvertSwitchTests : IDisposable
{
    readonly AdFixture f = new(RunMode.Release);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Organic users read nature, others buyer. Index 0 is the normal interval, index 1 the one
    /// after a rewarded advert, index 2 the super time: the fifth row takes buyer, so 50 and 70.
    /// </summary>
    public static TheoryData<int[], int[], bool, bool, int, float, bool, float> Cases => new()
    {
        // nature, buyer, organic, after a rewarded advert, isShowInsert -> interval, can play, super time
        { [60, 60, 60], [60, 60, 60], true, false, 1, 60, true, 60 },
        { [10, 20, 30], [60, 60, 60], true, false, 0, 10, false, 30 },
        { [10, 20, 30], [60, 60, 60], true, true, 1, 20, true, 30 },
        { [10, 20, 30], [40, 50, 70], false, false, 1, 40, true, 70 },
        { [10, 20, 30], [40, 50, 70], false, true, 2, 50, true, 70 },
        // Remote configuration may write a short or empty table: 60 s stands in, nothing throws.
        { [15], [], true, true, 1, 60, true, 60 },
        { [15], [], false, false, -1, 60, true, 60 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interval_insert_switch_and_quadruple_offer_follow_the_one_set_of_switches(
        int[] nature, int[] buyer, bool organic, bool afterReward, int isShowInsert,
        float interval, bool canPlay, float superTime)
    {
        Util.nature = nature;
        Util.buyer = buyer;
        Util.isRewardAdOver = afterReward;
        Util.isShowInsert = isShowInsert;
        f.Analytics.IsOrganicUser = organic;

        Assert.Equal(interval, AdsController.GetInsertAdInterval());
        Assert.Equal(interval, AdsController.insertAdInterval);
        Assert.Equal(canPlay, AdsController.CheckCanPlayInsertAd());
        Assert.Equal(superTime, GlobalData.GetSuperAdTime());
        Assert.Equal(superTime, GlobalData.superAdTime);
    }

    [Fact]
    public void A_rewarded_completion_sets_isRewardAdOver_and_an_interstitial_completion_clears_it_and_the_board_stay()
    {
        // No frame is stepped between the request and the check below, so the flag is expected to
        // be true as soon as PlayRewardAd returns.
        GameConfig.Instance.haveAd = false;
        AdsController.PlayRewardAd(() => { }, "probe", AdType.dj_mfzs);
        Assert.True(Util.isRewardAdOver);

        var data = DataManager.GetInstance();
        data.stayShowInfoPage = 17;
        int heard = 0;
        AdsController.InterstitialCompleted = () => heard++;
        AdsController.OnCloseInsertAd();
        Assert.False(Util.isRewardAdOver);
        // The flag is cleared inside OnCloseInsertAd, but the board stay and the callback are
        // checked only after two frames. The 17 set earlier is nonzero so that the reset to 0 is
        // visible.
        f.Step(2);
        Assert.Equal(0, data.stayShowInfoPage);
        Assert.Equal(1, heard);
    }
}
