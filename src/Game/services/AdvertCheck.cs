using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// A check of the advert path for people trying the game (the "--advert-check" option): two
/// seconds after the boot it asks for a rewarded advert as any paying button does, and toasts
/// when the reward arrives. The key F2 asks again.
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
        }
        else if (asked && Input.GetKeyDown(KeyCode.F2) && !(PublishingSdk.Current?.CoversGame ?? false)) Ask();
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
