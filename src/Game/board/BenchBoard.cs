using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The stress board of "--bench": once the main screen is up, every player cell holds a level-11
/// unit (melee and ranged in turn) and the enemy side the largest line-up of the stage table. The
/// game runs on a record kept in memory, so the player's own save is never touched.
/// </summary>
public sealed class BenchBoard : Component
{
    public const int MeleeTop = 111, RangedTop = 211;
    bool laid;

    protected override void Update()
    {
        if (laid) return;
        var page = ShowInfoPage.instance;
        if (page == null || page.IsDestroyed) return;
        laid = true;
        var dm = DataManager.GetInstance();
        int crowded = 0, most = -1;
        foreach (var (id, row) in dm.GetStageData())
        {
            int n = dm.GetEnemyInfo(row).Count;
            if (n > most) { most = n; crowded = id; }
        }
        Progress.GetInstance().DebugLayBoard(crowded, cell => cell % 2 == 0 ? RangedTop : MeleeTop);
        GameCommon.InitScene();
        page.IntScene();
        Log.Info("bench: 15 level-11 units against stage " + crowded + "'s " + most + " enemies");
    }
}
