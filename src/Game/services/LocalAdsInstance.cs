using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The advert service the gateway asks for readiness, over our local advert service. Without one
/// attached nothing is ever ready, and the offline page would never be offered by itself to a player
/// back after hours away. A rewarded advert is ready when the offline earnings placement can be shown
/// now (it is the one the automatic offer leads to); with adverts disabled rewards come without one,
/// so the offer is always possible.
/// </summary>
public sealed class LocalAdsInstance : IAdsService
{
    readonly IPublishingSdk sdk;
    readonly string rewardPlacement;

    public LocalAdsInstance(IPublishingSdk sdk, AdType rewardPlacement = AdType.out_mfzs)
    {
        this.sdk = sdk;
        this.rewardPlacement = rewardPlacement.ToString();
    }

    public bool autoShowBanner { get; set; }

    // Disabled adverts and the glue's test mode both pay without showing anything.
    public bool IsRewardAdReady() => !GameConfig.HaveAd || QuillonSDKControl.Instance.IsTestMode || sdk.IsAdReady(rewardPlacement);

    public bool IsInsertAdReady() => sdk.IsAdReady(AdType.Inster.ToString());

    public bool IsBannerReady() => true;

    public void ShowBanner()
    {
        // Test mode shows no banner, whichever way it is asked for.
        if (QuillonSDKControl.Instance.IsTestMode) return;
        sdk.OpenAd("banner");
    }

    public void HideBanner() => sdk.CloseAd("banner");
}
