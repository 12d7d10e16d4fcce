using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// A check of the advert path for people trying the game (the "--advert-check" option): two
/// seconds after the boot it asks for a rewarded advert as any paying button does, and toasts
/// when the reward arrives. The key F2 asks again; F3 opens the privacy policy screen and F1 the user agreement.
/// </summary>
public sealed class AdvertCheck : Component
{
    public const string Source = "advert_check";
    public float delay = 2f;
    public int rewards;
    bool asked;

    protected override void Update()
    {
        delay -= Time.UnscaledDeltaTime;
        if (!asked && delay <= 0)
        {
            asked = true;
            Ask();
            return;
        }
        if (!asked || (PublishingSdk.Current?.CoversGame ?? false)) return;
        if (Input.GetKeyDown(KeyCode.F2)) Ask();
        else if (Input.GetKeyDown(KeyCode.F3)) QuillonSDKControl.Instance.OpenPrivacyPolicy();
        else if (Input.GetKeyDown(KeyCode.F1)) QuillonSDKControl.Instance.OpenUserAgreement();
    }

    void Ask()
    {
        Log.Info("advert check: asking for a rewarded advert");
        AdsController.PlayRewardAd(() =>
        {
            rewards++;
            Log.Info("advert check: reward paid (" + rewards + ")");
            UIManager.GetInstance().ShowToast("奖励已到账！Reward received!", 2.5f);
        }, Source, AdType.dj_mfzs);
    }
}
