using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The main screen's side of the battle skills, the fight box, the treasure box, the supply plane,
/// the offline check and the test panel. Each lives in a component of its own on this page's object
/// (bound from the same template by its "@" names); the page creates them, forwards its buttons,
/// events and count-downs to them and hands them the pages and battle calls they open.
/// </summary>
public sealed partial class ShowInfoPage
{
    BattleSkills skills;
    FightBoxDisplay fightBox;
    SupplyPlane plane;
    OfflineCheck offline;
    TestCommandPanel panel;

    /// <summary>The offline page has been pushed by itself since this screen started.</summary>
    public bool isOffLineShowed
    {
        get => offline != null && offline.isOffLineShowed;
        set { if (offline != null) offline.isOffLineShowed = value; }
    }

    /// <summary>The supply plane is on show.</summary>
    public bool isFlyShow
    {
        get => plane != null && plane.isFlyShow;
        set { if (plane != null) plane.isFlyShow = value; }
    }

    public BattleSkills Skills => skills;
    public FightBoxDisplay FightBox => fightBox;
    public SupplyPlane Plane => plane;
    public OfflineCheck Offline => offline;
    public TestCommandPanel Panel => panel;

    /// <summary>First thing of the start step: the extras' components, bound and handed their doors.</summary>
    void SetUpExtras()
    {
        skills = Extra<BattleSkills>();
        skills.actorNode = actorNode;
        skills.playSkillOne = go => BattleEngine.GetInstance().PlaySkillOne(go);
        skills.playSkillThreeOrTwo = n => BattleEngine.GetInstance().PlaySkillThreeOrTwo(n);
        fightBox = Extra<FightBoxDisplay>();
        fightBox.openRewardPage = () => PageDoor.Open(FightBoxDisplay.RewardPageName);
        plane = Extra<SupplyPlane>();
        plane.openSupplyPage = () => PageDoor.Open(SupplyPlane.SupplyPageName);
        offline = Extra<OfflineCheck>();
        offline.openOfflinePage = hours => PageDoor.Open("OffLinePage", new List<object> { hours });
    }

    T Extra<T>() where T : Component, new()
    {
        var c = gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();
        UIManager.BindingFields(c, transform);
        return c;
    }

    public void OffLine() => offline?.OffLine();
    public void SaveLastTime() => offline?.SaveLastTime();
    public void OnOffLineClicked() => offline?.OnOffLineClicked();
    public void OffLineRewarded() => offline?.OffLineRewarded();

    public void OnFightBoxClicked() => fightBox?.OnFightBoxClicked();
    public void OnRefreshFightBox() => fightBox?.OnRefreshFightBox();

    public void OnSkillOneClicked() => skills?.OnSkillOneClicked();
    public void OnSkillTwoClicked() => skills?.OnSkillTwoClicked();
    public void OnSkillThreeClicked() => skills?.OnSkillThreeClicked();
    public void refreshSkillInfo() => skills?.refreshSkillInfo();
    public void BossStageStart() => skills?.BossStageStart();
    public void StageEnd() => skills?.StageEnd();
    void SetUnlockTexts() => skills?.SetUnlockTexts();

    public void ShowFlyingModel() => plane?.ShowFlyingModel();
    public void OnPlaneClicked() => plane?.OnPlaneClicked();
    bool CheckPlaneTouch() => plane != null && plane.CheckPlaneTouch();
    void TakeOutPlane() => plane?.TakeOut();

    /// <summary>The cell of the treasure box on the board; 0 without one.</summary>
    public int treasureBoxCell => GameObject.IsAlive(dm.treasureBox) ? dm.treasureBox.index : 0;

    void MayPlaceTreasureBox() => TreasureBox.PlaceAfterResult(actorNode);
    void RemoveTreasureBox() => TreasureBox.Remove();
    void RemoveTreasureBoxForBattle() => TreasureBox.RemoveForPlay();

    void SetTreasureBoxShown(bool shown)
    {
        if (GameObject.IsAlive(dm.treasureBox)) dm.treasureBox.gameObject.SetActive(shown);
    }

    void GrantFightBox() => fightBox?.WinBoxAfterResult();

    /// <summary>The test panel's set-up: shown (and counting) in Debug runs only.</summary>
    void DealGM()
    {
        panel = TestCommandPanel.Create(transform);
        if (panel == null) return;
        panel.addRole = (id, source) => OnAddRole(id, source);
        panel.refreshUI = refreshUI;
        panel.intScene = IntScene;
        panel.refreshAddButton = RefreshAddButton;
        isDevelopmentBuild = panel.DealGM();
    }

    void UpdateGMInfo() => panel?.UpdateGMInfo();

    void TearDownExtras() => panel?.UnbindButtons();

    /// <summary>
    /// Debug run mode, F5 during a battle: ends it as a loss that earned one unit's price and runs
    /// the return from the result page, so the stage flow can be played through quickly.
    /// </summary>
    void LoseBattleForTest()
    {
        // A stage the table lacks has no price (GetBuyRoleNeed answers the largest number there): nothing is paid.
        if (dm.GetStageByID(ud.currentStage) == null)
        {
            Log.Warning("test: stage " + ud.currentStage + " is not in the stage table; F5 ends nothing and pays nothing");
            return;
        }
        Log.Info("test: the battle ends as a loss");
        dm.gameStart = false;
        // Shots in flight would hang over the board: nothing moves them once the battle stops.
        BattleEngine.GetInstance().CleanAllBullet();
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
