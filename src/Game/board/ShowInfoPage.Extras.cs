using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// What the main screen calls of the battle skills, the fight box, the treasure box, the supply
/// plane, the offline check and the test panel. Those parts grow here; until then each call does
/// what can be done with what exists (the plane, the last-seen time) and nothing more.
/// </summary>
public sealed partial class ShowInfoPage
{
    // The skill buttons' parts and the fight box's, bound from the template for the skills and the box.
    public GameObject skillOneLock, skillTwoLock, skillThreeLock;
    public GameObject oneUnlock, twoUnlock, threeUnlock;
    public Text oneUnlockDes, twoUnlockDes, threeUnlockDes;
    public Text skillOneCount, skillTwoCount, skillThreeCount;
    public GameObject oneCircle, twoCircle, threeCircle;
    public GameObject oneAd, twoAd, threeAd;
    public GameObject skillOneEffect, skillTwoEffect, skillThreeEffect;
    public Text boxCount, cdTime;
    public GameObject adImage, canGetBoxEffect, notGetBoxEffect, boxEnd, flyBox;

    /// <summary>The cell of the treasure box on the board; 0 without one.</summary>
    public int treasureBoxCell;

    /// <summary>
    /// The offline check at start: whole hours away since the last-seen time join the stored hours
    /// (at most <see cref="GlobalData.maxHour"/>), and the offline button shows while any wait.
    /// </summary>
    public void OffLine()
    {
        var s = World.Settings;
        if (s == null) return;
        long now = GameCommon.GetTimeGap();
        string last = s.GetString("LAST_TIME", "");
        if (last == "")
        {
            SaveLastTime();
            Show(offlineBtn, false);
            return;
        }
        if (!long.TryParse(last, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long lastSeen))
        {
            Log.Error("LAST_TIME \"" + last + "\" is not a time; no offline hours this time");
            lastSeen = now;
        }
        SaveLastTime();
        int hours = (int)MathF.Floor((now - lastSeen) / 3600f);
        int total = s.GetInt("OFFLINE", 0) + hours;
        if (total > GlobalData.maxHour) total = GlobalData.maxHour;
        s.SetInt("OFFLINE", total);
        s.Flush();
        if (total <= 0)
        {
            Show(offlineBtn, false);
            return;
        }
        // At start the page opens by itself only once it exists; the button always offers it.
        if (AdsController.IsRewardAdReady() && PageDoor.Find("OffLinePage") != null)
        {
            PageDoor.Open("OffLinePage", new List<object> { total });
            isOffLineShowed = true;
        }
        Show(offlineBtn, true);
    }

    /// <summary>The last-seen time: 5 s after start, then every 20 s.</summary>
    public void SaveLastTime()
    {
        var s = World.Settings;
        if (s == null) return;
        s.SetString("LAST_TIME", GameCommon.GetTimeGap().ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.Flush();
    }

    public void OnOffLineClicked()
    {
        int hours = World.Settings?.GetInt("OFFLINE", 0) ?? 0;
        if (hours <= 0)
        {
            Show(offlineBtn, false);
            return;
        }
        Show(offlineBtn, true);
        PageDoor.Open("OffLinePage", new List<object> { hours });
    }

    public void OffLineRewarded() => Show(offlineBtn, false);

    public void OnFightBoxClicked() => PageDoor.Open("FightBoxRewardPage");
    public void OnRefreshFightBox() => Show(fightBoxBtn, ud.fightCDTime != -1 && ud.fightBoxCount != 0 && ud.currentStage > 2);
    void GrantFightBox()
    {
        if (ud.fightBoxCount == 0)
        {
            ud.fightBoxCount = 1;
            ud.fightCDTime = GameCommon.GetTimeGap();
        }
        else ud.fightBoxCount += 1;
    }

    public void OnSkillOneClicked() => UIManager.GetInstance().ShowToast(PageDoor.NotYet, 2);
    public void OnSkillTwoClicked() => UIManager.GetInstance().ShowToast(PageDoor.NotYet, 2);
    public void OnSkillThreeClicked() => UIManager.GetInstance().ShowToast(PageDoor.NotYet, 2);
    public void refreshSkillInfo() { }
    public void BossStageStart() { }
    public void StageEnd() { }

    /// <summary>After each result from stage 4 on the supply plane flies in; every sixth time it opens the supply page itself.</summary>
    public void ShowFlyingModel()
    {
        DataManager.extraPageCalc += 1;
        isFlyShow = true;
        dm.FlyPlane(2);
        Delay(2f, () =>
        {
            if (DataManager.extraPageCalc < 6 || !MainScreenOnTop()) return;
            dm.OutPlane();
            isFlyShow = false;
            OnPlaneClicked();
            DataManager.extraPageCalc = 0;
        });
    }

    public void OnPlaneClicked()
    {
        if (UIManager.GetInstance().GetActiveUIPageByName("ExtraCashPage") == null) PageDoor.Open("ExtraCashPage");
    }

    bool MainScreenOnTop() => UIManager.GetInstance().GetPageByNameOrTop() == this;

    /// <summary>The physics layer of the supply plane.</summary>
    public const int PlaneLayerMask = 1 << 10;

    /// <summary>A touch on the supply plane between battles; true when it took the touch.</summary>
    bool CheckPlaneTouch()
    {
        if (dm.gameStart || !isFlyShow || Input.touchCount == 0) return false;
        var cam = BoardCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(Input.GetTouch(0).position);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, PlaneLayerMask)) return false;
        if (hit.gameObject?.name != "airplane" || !MainScreenOnTop()) return false;
        isFlyShow = false;
        dm.OutPlane();
        OnPlaneClicked();
        return true;
    }

    void MayPlaceTreasureBox() { }
    void RemoveTreasureBox() => treasureBoxCell = 0;
    void SetTreasureBoxShown(bool shown) { }

    void RemoveTreasureBoxForBattle()
    {
        if (treasureBoxCell == 0) return;
        RemoveTreasureBox();
        dm.treasureBoxTime = ConstType.treasureBoxGapTime;
    }

    /// <summary>The test panel's set-up and its per-frame read-out.</summary>
    void DealGM() { }
    void UpdateGMInfo() { }

    /// <summary>
    /// Debug run mode, F5 during a battle: ends it as a loss that earned one unit's price and runs
    /// the return from the result page, so the stage flow can be played through before the battle
    /// and its result page exist.
    /// </summary>
    void LoseBattleForTest()
    {
        Log.Info("test: the battle ends as a loss");
        dm.gameStart = false;
        dm.isPriorResultWin = false;
        ud.stageIndex += 1;
        ud.gold += Math.Max(GetShortCost(), GetLongCost());
        dm.SaveUserData();
        // As the result page would on closing: the screen comes back and the board is rebuilt.
        PlayShowAnimation();
        CameraTrigger("reset");
        AfterStageResult();
    }
}
