using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Offers the rating page once per install: when the board comes back after a won stage and the
/// stage-pass counter has set "RATE_SEE", a moment later, if no other page is open by then.
/// </summary>
public sealed class RatePrompt : Component
{
    /// <summary>Real seconds after the board is back, so the rating does not cover the result's closing.</summary>
    public const float Delay = 0.6f;
    /// <summary>How long the main screen stays under its black cover when it comes back from a result.</summary>
    public const float BoardCoverSeconds = 1.5f;

    protected override void Awake()
    {
        var events = EventManager.GetInstance();
        events.AddListener("ShowShowInfoPage", OnBoardBack);
        events.AddListener("ShowChangeScene", OnSceneryChanged);
    }

    protected override void OnDestroy()
    {
        var events = EventManager.GetInstance();
        events.RemoveListener("ShowShowInfoPage", OnBoardBack);
        events.RemoveListener("ShowChangeScene", OnSceneryChanged);
    }

    // Not over the black cover the main screen comes back under: the rating opens once the board shows.
    void OnBoardBack() => OfferAfter(BoardCoverSeconds + Delay);

    // A new scenery is shown by the camera first; the rating waits until the board's interface is back.
    void OnSceneryChanged() => OfferAfter(ShowInfoPage.ChangeSceneSeconds + Delay);

    void OfferAfter(float seconds)
    {
        if (!RatePage.IsDue(World?.Settings)) return;
        Tweens.DelayedCall(seconds, Offer).SetTarget(this);
    }

    void Offer()
    {
        var ui = UIManager.GetInstance();
        var top = ui.GetActiveUIPageByName("ShowInfoPage");
        var stack = ui.scenePageInfo.TryGetValue(World.Scenes.ActiveScene?.name ?? "", out var s) ? s : null;
        // Only over the board itself; otherwise the next won stage offers it.
        if (stack != null && stack.Count > (top != null ? 1 : 0)) return;
        RatePage.OfferIfDue();
    }
}
