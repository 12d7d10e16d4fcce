using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The recruit area of the main screen: buying level-1 units with gold, the stock of units that
/// did not fit on a full board (with the star that flies to its button), the double and quadruple
/// advert offers and their alternation, the recruit area's rules per stage (<see cref="RecruitArea"/>)
/// and the handlers through which other pages deliver units.
/// </summary>
public sealed partial class ShowInfoPage
{
    public Button addShortGoldBtn, addShortAdBtn, addShortSuperAdBtn;
    public Button addLongGoldBtn, addLongAdBtn, addLongSuperAdBtn;
    public Text shortText, longText;
    public GameObject shortProgress, longProgress;
    public GameObject summonBtn;
    public GameObject trashIcon, blackNode, moveAnimation;
    public GameObject flyStarNear, flyStarFar, nearHit, farHit;

    public const string NearStockKey = Progress.NearStockKey;
    public const string FarStockKey = Progress.FarStockKey;

    public double GetShortCost() => dm.GetBuyRoleNeed(ud.currentStage, 1);
    public double GetLongCost() => dm.GetBuyRoleNeed(ud.currentStage, 2);

    // ---- placing units ----

    /// <summary>Places a unit on the first free cell, or stocks a level-1 unit on a full board; the cell, or 0.</summary>
    public int OnAddRole(int roleId, string getType) => ShowPlaced(Progress.GetInstance().PlaceUnit(roleId), roleId, getType);

    /// <summary>Places a unit on a given cell, replacing the one there; the cell, or 0.</summary>
    public int OnAddRole(int roleId, int newIndex, string getType)
    {
        // The record only ever names units the board can show.
        if (!Progress.GetInstance().PlaceUnitAt(roleId, newIndex)) return 0;
        return ShowPlaced(new Placement(PlacementKind.Cell, newIndex), roleId, getType);
    }

    public void OnAddShort(string getType) => OnAddRole(ConstType.nearLowestId, getType);
    public void OnAddLong(string getType) => OnAddRole(ConstType.farLowestId, getType);

    /// <summary>The scene follows a placement the record already holds: the unit pops in, or the stock's star flies.</summary>
    int ShowPlaced(Placement where, int roleId, string getType)
    {
        switch (where.kind)
        {
            case PlacementKind.Cell:
                ShowUnitAt(where.cell, roleId, getType);
                return where.cell;
            case PlacementKind.NearStock:
                FlyStarNearAction();
                break;
            case PlacementKind.FarStock:
                FlyStarFarAction();
                break;
        }
        return 0;
    }

    void ShowUnitAt(int cell, int roleId, string getType)
    {
        var old = dm.GetMySelfRoleByIndex(cell);
        if (old != null)
        {
            // A unit given a taken cell replaces the one there, so the board keeps one unit a cell.
            dm.DeleteMyActor(cell);
            GameObject.Destroy(old.gameObject);
        }
        AddOneActor(cell, roleId, false, true);
        SpawnEffect(dm.bornEffect, cell);
        if (treasureBoxCell == cell) RemoveTreasureBox();
        AnalyticsController.Event("item_get", "activity_name", getType, "item_id", roleId, "mode_level", ud.currentStage);
    }

    // ---- the stock star ----

    public void FlyStarNearAction() => FlyStar(flyStarNear, nearHit, new Vector2(149, -679));
    public void FlyStarFarAction() => FlyStar(flyStarFar, farHit, new Vector2(-159, -679));

    void FlyStar(GameObject star, GameObject hit, Vector2 to)
    {
        // An active star is already in flight, so it doubles as the busy flag: three units stocked
        // in quick succession raise the count by three but fly one star.
        if (star == null || star.activeSelf) return;
        star.SetActive(true);
        var rt = (RectTransform)star.transform;
        rt.TweenAnchorPos(to, 1f).OnComplete(() =>
        {
            Show(hit, true);
            // The hit effect stays for one second after the one-second flight. Then the star goes
            // back to its start position for the next flight, and the button is refreshed to show
            // the new stock.
            Delay(1f, () =>
            {
                Show(star, false);
                Show(hit, false);
                if (!rt.IsDestroyed) rt.anchoredPosition = Vector2.Zero;
                RefreshAddButton();
            });
        });
    }

    // ---- buying with gold ----

    public void OnShortGoldBtnClicked() => BuyWithGold(true);
    public void OnLongGoldBtnClicked() => BuyWithGold(false);

    void BuyWithGold(bool near)
    {
        CheckInsertAd();
        if (rules.FreeCount() == 0) return;
        (near ? addShortGoldBtn : addLongGoldBtn)?.gameObject.GetComponent<Animator>()?.SetTrigger("Click");
        AlwaysAdHere.instance?.PlayEffect("Audio/recruit.wav");
        int id = near ? ConstType.nearLowestId : ConstType.farLowestId;
        var progress = Progress.GetInstance();
        int stock = near ? DataManager.nearInventory : DataManager.farInventory;
        int cell;
        if (stock > 0)
        {
            if (progress.RecruitFromStock(near, out cell))
            {
                ShowUnitAt(cell, id, "库存招募");
                AfterRecruit();
            }
        }
        else if (progress.RecruitWithGold(near, near ? GetShortCost() : GetLongCost(), out cell))
        {
            ShowUnitAt(cell, id, "金币招募");
            AfterRecruit();
        }
        if (near && ud.currentStage == 2)
            AnalyticsController.Event("activity_complete", "activity_name", "guide", "activity_param1", "第2关招募棋子");
        else if (!near && ud.currentStage == 1)
            AnalyticsController.Event("activity_complete", "activity_name", "guide", "activity_param1", "第1关招募棋子");
    }

    void AfterRecruit()
    {
        RefreshAddButton();
        refreshUI();
        ShowSameNotice();
    }

    // ---- advert offers ----

    // Each advert button asks once at a time; a second press while its advert runs is ignored.
    bool advertPending;

    public void OnShortAdBtnClicked() => AdvertRecruit(addShortAdBtn, "2倍招募近战", SeeShortAdOver, true);
    public void OnLongAdBtnClicked() => AdvertRecruit(addLongAdBtn, "2倍招募远程", SeeLongAdOver, true);
    public void OnShortSuperAdBtnClicked() => AdvertRecruit(addShortSuperAdBtn, "4倍招募近战", SeeShortSuperAdOver, false);
    public void OnLongSuperAdBtnClicked() => AdvertRecruit(addLongSuperAdBtn, "4倍招募远程", SeeLongSuperAdOver, false);

    void AdvertRecruit(Button button, string reason, Action reward, bool clickCue)
    {
        if (clickCue) button?.gameObject.GetComponent<Animator>()?.SetTrigger("Click");
        AlwaysAdHere.instance?.PlayEffect("Audio/recruit.wav");
        // With reward adverts switched off the units are granted at once, without touching the
        // guard.
        if (!dm.showRewardAd)
        {
            reward();
            return;
        }
        // One flag serves all four advert buttons, so an advert started from one also blocks the
        // other three.
        if (advertPending) return;
        advertPending = true;
        AdsController.PlayRewardAd(() =>
        {
            advertPending = false;
            // The advert may finish after the page is gone, when there is no board left to receive
            // units.
            if (!IsDestroyed) reward();
        }, reason, AdType.dj_mfzs);
        // A refused or closed advert never calls back; the guard only holds while one is playing.
        if (!AdsController.isPlayingRewardAd) advertPending = false;
    }

    public void SeeShortAdOver() => AdvertReward(true, 2);
    public void SeeLongAdOver() => AdvertReward(false, 2);
    public void SeeShortSuperAdOver() => AdvertReward(true, 4);
    public void SeeLongSuperAdOver() => AdvertReward(false, 4);

    void AdvertReward(bool near, int count)
    {
        int id = near ? ConstType.nearLowestId : ConstType.farLowestId;
        foreach (var where in Progress.GetInstance().RecruitByAdvert(near, count)) ShowPlaced(where, id, "广告招募");
        if (count == 4) reduceSuperAdTime(true);
        RefreshAddButton();
        ShowSameNotice();
    }

    /// <summary>
    /// True starts the countdown afresh and withdraws the quadruple offer; Update then lowers
    /// superAdTimeCold each frame. False only stops the countdown and leaves the remaining time as
    /// it is.
    /// </summary>
    public void reduceSuperAdTime(bool isReduce)
    {
        dm.reduceSuperAdTime = isReduce;
        if (!isReduce) return;
        dm.superAdTimeCold = GlobalData.GetSuperAdTime();
        dm.superAdType = "";
    }

    // ---- the double / quadruple alternation ----

    int repTime;
    public int ChangeTime = 10;
    bool isShowNorMal = true;
    int offerTimer;

    /// <summary>Seconds per phase from the server switch "zm": a number, 10 for anything else, or off (null) for "0".</summary>
    public static int? ParseChangeTime(string s)
    {
        // A failed parse leaves t at 0, so text, an empty string and null all reach the last line.
        // "30" gives 30, "abc" gives 10 and only the exact string "0" gives null; "00" also gives
        // 10.
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t);
        if (t != 0) return t;
        return s == "0" ? null : 10;
    }

    void OnOfferSwitch(string s)
    {
        // The server's answer can arrive after the page has been destroyed.
        if (IsDestroyed) return;
        var t = ParseChangeTime(s);
        if (t == null)
        {
            Log.Info("server switch zm = 0: the quadruple offer stays off");
            return;
        }
        ChangeTime = t.Value;
        // A second answer replaces the running timer; two timers would count repTime twice as
        // fast.
        if (offerTimer != 0) Timer.ClearTimer(offerTimer);
        offerTimer = Timer.SetInterval(1, OfferTick);
    }

    void OfferTick()
    {
        if (IsDestroyed) return;
        repTime += 1;
        // With ChangeTime at 10, nine ticks return here and the tenth flips the phase, so the
        // quadruple offer first shows after ten seconds.
        if (repTime < ChangeTime) return;
        repTime = 0;
        isShowNorMal = !isShowNorMal;
        // reduceSuperAdTime may have cleared the type in mid-phase without touching isShowNorMal.
        // The next flip then sets "" again, and "super" returns only with the one after it.
        dm.superAdType = isShowNorMal ? "" : "super";
        RefreshAddButton();
    }

    // ---- the recruit area ----

    double shownShortPrice = double.NaN, shownLongPrice = double.NaN;

    public void RefreshAddButton()
    {
        double price = GetShortCost();
        double farPrice = GetLongCost();
        // A snapshot of everything the decision depends on. An empty tutorial cell yields null,
        // which is not equal to 1, so it counts as false.
        var input = new RecruitArea.Input(ud.currentStage, ud.stageIndex, ud.stageNearIndex, ud.stageFarIndex, ud.shortMaxLevel,
            ud.gold, price, farPrice, DataManager.nearInventory, DataManager.farInventory, dm.superAdType,
            dm.GetMySelfRoleByIndex(BoardRules.TutorialFrom)?.roleData?.type == 1, dm.reduceSuperAdTime);
        var v = RecruitArea.Decide(input);

        // Only a countdown that is not yet running is started; otherwise each refresh would reset
        // the remaining time and it would never run down.
        if (v.startSuperCountdown && !dm.reduceSuperAdTime) reduceSuperAdTime(true);
        Show(handbookBtn, v.menus);
        Show(callHeroBtn, v.menus);
        Show(trashIcon, v.menus);
        Show(settingBtn, v.menus);
        Show(blackNode, v.blackNode);
        Show(moveAnimation, v.hand);
        // The offer alternation refreshes this every few seconds: a price label is rebuilt only when it changes.
        double shortShown = v.nearFree ? 0 : price, longShown = v.farFree ? 0 : farPrice;
        // The remembered price starts as NaN, which differs from every number, so the first
        // refresh writes the label. A free unit counts as price 0, so going from 100 to free
        // rewrites it too.
        if (shortText != null && shortShown != shownShortPrice) { shownShortPrice = shortShown; shortText.text = v.nearFree ? "0" : GameCommon.GetShowStr(price); }
        if (longText != null && longShown != shownLongPrice) { shownLongPrice = longShown; longText.text = v.farFree ? "0" : GameCommon.GetShowStr(farPrice); }
        // A null from the decision means "leave as it is", unlike false, which hides the object.
        if (v.play.HasValue) Show(playBtn, v.play.Value);
        if (v.summon.HasValue) Show(summonBtn, v.summon.Value);
        ApplySide(v.near, addShortGoldBtn, addShortAdBtn, addShortSuperAdBtn, shortProgress);
        ApplySide(v.far, addLongGoldBtn, addLongAdBtn, addLongSuperAdBtn, longProgress);
        var playAnim = playBtn?.gameObject.GetComponent<Animator>();
        if (playAnim != null && v.playPulse.HasValue && playAnim.enabled != v.playPulse.Value)
        {
            playAnim.enabled = v.playPulse.Value;
            // A pulse stopped half-way would leave the button swollen.
            if (!playAnim.enabled) playBtn.transform.localScale = Vector3.One;
        }
        // The button is looked up again when the delay ends, and the cue is dropped if the page
        // has gone by then.
        if (v.scaleCueNear) Delay(1.6f, () => addShortGoldBtn?.gameObject.GetComponent<Animator>()?.SetTrigger("Scale"));
        if (v.scaleCueFar) Delay(1.6f, () => addLongGoldBtn?.gameObject.GetComponent<Animator>()?.SetTrigger("Scale"));
        if (v.hand) info?.GetComponent<Animator>()?.SetTrigger("moveRole");
    }

    static void ApplySide(RecruitArea.Side s, Button gold, Button ad, Button super, GameObject progress)
    {
        if (s.gold.HasValue) Show(gold, s.gold.Value);
        if (s.ad.HasValue) Show(ad, s.ad.Value);
        if (s.super.HasValue) Show(super, s.super.Value);
        if (s.progress.HasValue) Show(progress, s.progress.Value);
    }

    // ---- units delivered by other pages ----

    public void SummonHero(int heroId)
    {
        clickActor = false;
        Show(goldbg, false);
        Show(diamondbg, false);
        Show(info, false);
        // The summon page has paid and placed it; a unit sent without a payment is placed here.
        int cell = ShowRecordedUnit(heroId);
        if (cell == 0) cell = OnAddRole(heroId, "钻石招募");
        else ShowUnitAt(cell, heroId, "钻石招募");
        if (cell != 0)
        {
            PlayCameraAnimation(cell);
            HideOthersAndLifeBar(cell);
        }
        HideSameNotice();
        AlwaysAdHere.instance?.PlayEffect("Audio/diamond_compound.mp3");
        Delay(4.2f, () =>
        {
            Show(goldbg, true);
            Show(diamondbg, true);
            Show(info, !dm.gameStart);
            ShowHerosNormal();
            clickActor = true;
            ShowSameNotice();
        });
    }

    /// <summary>A cell the record gives unit <paramref name="roleId"/> while the board shows none there; 0 without one.</summary>
    int ShowRecordedUnit(int roleId)
    {
        foreach (int cell in ConstType.emptyPriority)
            if (rules.IdAt(cell) == roleId && dm.GetMySelfHeroIdByIndex(cell) != roleId) return cell;
        return 0;
    }

    public void GetExtraReward(int stageId)
    {
        var placed = Progress.GetInstance().CollectSupply(stageId);
        if (placed == null) return;
        var row = dm.GetStageByID(stageId);
        for (int i = 0; i < placed.Count; i++)
            ShowPlaced(placed[i], i < row.videoMelee ? ConstType.nearLowestId : ConstType.farLowestId, "DiamondBox");
        ShowSameNotice();
    }

    static readonly int[] TreasureIds = { 102, 103, 104, 202, 203, 204 };

    public void RecruitRole(int newIndex)
    {
        if (!BoardRules.IsCell(newIndex))
        {
            Log.Error("RecuitHero: cell " + newIndex + " is not on the board");
            return;
        }
        // Each of the six ids has the same chance.
        int id = TreasureIds[World.Random.Next(TreasureIds.Length)];
        // The cell is given, so a unit already there is replaced and a treasure box on it is
        // removed.
        OnAddRole(id, newIndex, "限时招募");
        ShowSameNotice();
    }
}
