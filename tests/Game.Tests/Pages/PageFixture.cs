using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Headless;
using Brimvale.Game.Tests.Services;

namespace Brimvale.Game.Tests.Pages;

/// <summary>
/// A game scene for the reward pages: the advert fixture (local advert service, recorded analytics,
/// a run mode), fresh game services, the real tables from the built content, and the bus events the
/// pages send, in order.
/// </summary>
public sealed class PageFixture : AdSceneFixture
{
    public AdFixture Ad => scene;
    public readonly List<string> Sent = new();
    public readonly List<int> ExtraRewardStages = new();

    public PageFixture(RunMode mode = RunMode.Release, bool haveAd = true, LocalAdSettings ads = null,
        ISettingsStore settings = null, Vector2? screen = null)
        : base(new AdFixture(mode, haveAd, ads ?? new LocalAdSettings { rewardSeconds = 2 }))
    {
        if (settings != null) World.Settings = settings;
        if (screen is Vector2 s) World.ScreenSize = s;
        ResourceSystem.Of(World).LoadBundle();
        ResourcesManager.GetInstance();
        Data.LoadingJson();

        var events = EventManager.GetInstance();
        foreach (var name in new[] { "GetOffLineReward", "RefreshMainUI" })
            events.AddListener(name, () => Sent.Add(name));
        events.AddListener<int>("GetExtraReward", stage => { Sent.Add("GetExtraReward"); ExtraRewardStages.Add(stage); });
    }

    public DataManager Data => DataManager.GetInstance();
    public UserData Ud => Data.ud;
    public LocalAdService Ads => Ad.Ads;

    /// <summary>The player at <paramref name="stage"/>; a stage row given here replaces the table's.</summary>
    public void AtStage(int stage, StageData row = null)
    {
        Ud.currentStage = stage;
        if (row != null) { row.ID = stage; Data.GetStageData()[stage] = row; }
    }

    /// <summary>Pushes a page and runs its start.</summary>
    public T Open<T>(params object[] data) where T : UIPage
    {
        var page = UI.PushPage<T>(data.ToList());
        Assert.NotNull(page);
        Step();
        return page;
    }

    public bool IsOpen(string name) => UI.GetActiveUIPageByName(name) != null;

    /// <summary>Runs frames until <paramref name="done"/> holds, giving background loads time on their threads.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 300)
    {
        // Past maxFrames a busy machine gets a real-time budget more before this gives up.
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !done(); i++)
        {
            if (i >= maxFrames && started.Elapsed > HeadlessGame.StepUntilRealBudget) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public List<(string id, List<KeyValuePair<string, object>> p)> EventsOf(string id) => Analytics.Events.Where(e => e.id == id).ToList();

    public static object Param(List<KeyValuePair<string, object>> p, string key) => p.First(kv => kv.Key == key).Value;

    public List<string> ToastTexts() => Ad.Toasts.Select(t => t.GetComponentInChildren<Text>().text).ToList();
}
