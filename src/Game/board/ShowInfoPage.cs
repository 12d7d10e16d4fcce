using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The main game screen: the board with drag-and-merge (ShowInfoPage.Board.cs), the recruit area
/// (ShowInfoPage.Recruit.cs), the head-up display and the stage flow around a battle (this file).
/// It stays at the bottom of the page stack for the whole run. Its creation step finds the unit
/// node; its start step binds every event, page message and button, builds the board and asks the
/// server for the offer switch; its frame step moves the lifted unit, advances the battle and runs
/// the count-downs; its teardown removes exactly what the start step bound. While its object is
/// inactive (a first-time merge) the frame step, and so every count-down, pauses.
/// </summary>
public sealed partial class ShowInfoPage : UIPage
{
    public const string PageName = "ShowInfoPage";
    public static string GetPrefabPath() => "Prefab/ShowInfoPage";
    public override string GetPageName() => PageName;

    // ---- scene references (bound by the template's "@" names) ----
    public GameObject info, fight;
    public Text stageLabel, goldLabel, diamondLabel;
    public Image enemyLifeProgress, playerLifeProgress;
    public GameObject goldbg, diamondbg, black;
    public Image green, gray;
    public GameObject nodeNormal, nodeBoss;
    public Button playBtn, settingBtn, handbookBtn, callHeroBtn, buyDiamond, offlineBtn, fightBoxBtn;
    public Button skillOneBtn, skillTwoBtn, skillThreeBtn;
    public GameObject miniGame;
    public Animator anim;

    // ---- fields set at creation ----
    public float checkGap = 20;
    public float curCheck = 5;
    public float secondCalc = 0;
    public float secondCheck = 1;
    public bool isDevelopmentBuild;

    /// <summary>The page's own instance, for the parts of the game that reach the main screen.</summary>
    public static ShowInfoPage instance => WorldLocal<ShowInfoPage>.Get();

    static readonly string[] PoppedPages = { "GameOverPage", "ExtraCashPage", "OffLinePage" };

    DataManager dm;
    UserData ud => dm.ud;

    protected override void Awake()
    {
        WorldLocal<ShowInfoPage>.Set(this);
        dm = DataManager.GetInstance();
        actorNode = GameObject.Find("actorNode")?.transform;
        if (actorNode == null) Log.Error("ShowInfoPage: the scene has no actorNode; the board cannot be built");
        dm.ps = actorNode?.Find("win")?.gameObject.GetComponent<ParticleSystem>();
    }

    bool started;

    protected override void Start()
    {
        started = true;
        Input.multiTouchEnabled = false;
        SetUpExtras();
        OffLine();
        for (int i = 1; i <= BoardRules.CellCount; i++)
        {
            var grid = GameObject.Find(GridPath + i);
            if (grid != null) selectDict[i] = grid;
        }

        var ui = UIManager.GetInstance();
        foreach (var name in PoppedPages) ui.RegisterUIMessage(name, UIMessageType.PopPage, this);
        AddListeners();
        dm.gameStart = false;
        BindButtons();
        anim ??= gameObject.GetComponent<Animator>();

        DealGM();
        IntScene();
        // The record is on disk from the first screen on, so a restart reads the same board.
        dm.SaveUserData();
        dm.attackedLabel = GameResources.Get<GameObject>("Prefab/attackLabel.prefab");
        dm.upgradeEffect = GameResources.Get<GameObject>("Effect/change.prefab");
        dm.bornEffect = GameResources.Get<GameObject>("Effect/born.prefab");
        GameCommon.InitScene();
        Delay(0.5f, () => AlwaysAdHere.instance?.LoadAudioAsync("Audio/new_compound.wav"));
        dm.enterShowInfoTime = (float)Time.GameTime;
        SendGameUnlock();

        SetUnlockTexts();

        var sdk = QuillonSDKControl.Instance;
        sdk.OpenBanner();
        sdk.GetServerConfig("zm", OnOfferSwitch);
        if (miniGame != null && miniGame.transform is RectTransform rt) sdk.ShowGameAd(rt, "mini_video");
        sdk.TJCustomEvent("app_home_show");
        Log.Info("main screen started at stage " + ud.currentStage);
    }

    protected override void OnDestroy()
    {
        if (instance == this) WorldLocal<ShowInfoPage>.Set(null);
        if (!started) return;
        var ui = UIManager.GetInstance();
        foreach (var name in PoppedPages) ui.UnRegisterUIMessage(name, UIMessageType.PopPage, this);
        RemoveListeners();
        UnbindButtons();
        TearDownExtras();
        if (offerTimer != 0) Timer.ClearTimer(offerTimer);
    }

    void AddListeners()
    {
        var e = EventManager.GetInstance();
        e.AddListener<int>("FloorPointerDown", OnFloorPointerDown);
        e.AddListener<int>("FloorPointerUp", OnFloorPointerUp);
        e.AddListener<int>("FloorPointerUpInTrash", OnFloorPointerUpInTrash);
        e.AddListener<int>("FloorPointerEnter", OnFloorPointerEnter);
        e.AddListener<int>("FloorPointerExit", OnFloorPointerExit);
        e.AddListener("HideShowInfoPage", PlayHideAnimation);
        e.AddListener("ShowShowInfoPage", PlayShowAnimation);
        e.AddListener("ShowChangeScene", ShowChangeScene);
        e.AddListener("GetOffLineReward", OffLineRewarded);
        e.AddListener("RefreshMainUI", RefreshMainUI);
        e.AddListener<int>("SummonHero", SummonHero);
        e.AddListener<int>("RecuitHero", RecruitRole);
        e.AddListener<int>("GetExtraReward", GetExtraReward);
        e.AddListener("BossStageStart", BossStageStart);
        e.AddListener("StageEnd", StageEnd);
    }

    void RemoveListeners()
    {
        var e = EventManager.GetInstance();
        e.RemoveListener<int>("FloorPointerDown", OnFloorPointerDown);
        e.RemoveListener<int>("FloorPointerUp", OnFloorPointerUp);
        e.RemoveListener<int>("FloorPointerUpInTrash", OnFloorPointerUpInTrash);
        e.RemoveListener<int>("FloorPointerEnter", OnFloorPointerEnter);
        e.RemoveListener<int>("FloorPointerExit", OnFloorPointerExit);
        e.RemoveListener("HideShowInfoPage", PlayHideAnimation);
        e.RemoveListener("ShowShowInfoPage", PlayShowAnimation);
        e.RemoveListener("ShowChangeScene", ShowChangeScene);
        e.RemoveListener("GetOffLineReward", OffLineRewarded);
        e.RemoveListener("RefreshMainUI", RefreshMainUI);
        e.RemoveListener<int>("SummonHero", SummonHero);
        e.RemoveListener<int>("RecuitHero", RecruitRole);
        e.RemoveListener<int>("GetExtraReward", GetExtraReward);
        e.RemoveListener("BossStageStart", BossStageStart);
        e.RemoveListener("StageEnd", StageEnd);
    }

    // Button, handler pairs: bound at start and unbound at teardown from the same list.
    (Button button, Action handler)[] bindings;

    void BindButtons()
    {
        bindings = new (Button, Action)[]
        {
            (fightBoxBtn, OnFightBoxClicked), (settingBtn, onSettingBtnClicked), (handbookBtn, OnHandBookBtnClicked),
            (callHeroBtn, OnSummonClicked), (playBtn, OnPlayBtnClicked),
            (addShortGoldBtn, OnShortGoldBtnClicked), (addLongGoldBtn, OnLongGoldBtnClicked),
            (addShortAdBtn, OnShortAdBtnClicked), (addLongAdBtn, OnLongAdBtnClicked),
            (addShortSuperAdBtn, OnShortSuperAdBtnClicked), (addLongSuperAdBtn, OnLongSuperAdBtnClicked),
            (offlineBtn, OnOffLineClicked), (buyDiamond, OnBuyDiamondClicked),
            (skillOneBtn, OnSkillOneClicked), (skillTwoBtn, OnSkillTwoClicked), (skillThreeBtn, OnSkillThreeClicked),
        };
        foreach (var (b, h) in bindings)
        {
            if (b != null) b.onClick.AddListener(h);
        }
    }

    void UnbindButtons()
    {
        if (bindings == null) return;
        foreach (var (b, h) in bindings)
            if (b != null && !b.IsDestroyed) b.onClick.RemoveListener(h);
    }

    // ---- frame step ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!CheckPlaneTouch()) FollowFinger();
        if (dm.gameStart && GameConfig.Mode == RunMode.Debug && Input.GetKeyDown(KeyCode.F5)) LoseBattleForTest();
        if (dm.gameStart)
        {
            BattleEngine.GetInstance().Update(dt);
            RefreshLifeBar();
            RefreshLife();
        }
        if (dm.reduceSuperAdTime) dm.superAdTimeCold -= dt;
        dm.treasureBoxTime -= dt;

        curCheck -= dt;
        if (curCheck < 0)
        {
            curCheck += checkGap;
            SaveLastTime();
            if (ud.currentStage > 3) RefreshAddButton();
        }
        secondCalc -= dt;
        if (secondCalc < 0)
        {
            secondCalc += secondCheck;
            OnRefreshFightBox();
            if (info != null && !info.activeSelf) refreshSkillInfo();
        }
        if (isDevelopmentBuild) UpdateGMInfo();
        if (info != null)
        {
            if (info.activeSelf)
            {
                dm.combineTime += dt;
                dm.stayShowInfoPage += dt;
            }
            else dm.fightTime += dt;
        }
    }

    /// <summary>Screen position of the first touch; zero without one.</summary>
    public Vector3 ScreenPos() => Input.touchCount > 0 ? new Vector3(Input.GetTouch(0).position, 0) : Vector3.Zero;

    // ---- HUD ----

    double shownGold = double.NaN;
    int shownDiamond = int.MinValue, shownStage = int.MinValue;

    public void refreshUI()
    {
        Show(fight, dm.gameStart);
        Show(info, !dm.gameStart);
        shownGold = double.NaN;
        shownDiamond = shownStage = int.MinValue;
        RefreshLabels();
        RefreshBattleStageInfo();
    }

    public void RefreshMainUI() => refreshUI();

    // Labels are rewritten only when their value changes: the battle refreshes them every frame.
    void RefreshLabels()
    {
        if (ud.currentStage != shownStage && stageLabel != null)
        {
            shownStage = ud.currentStage;
            stageLabel.text = GameTexts.Format(GameTexts.StageBanner, shownStage);
        }
        RefreshLife();
        if (ud.diamond != shownDiamond && diamondLabel != null)
        {
            shownDiamond = ud.diamond;
            diamondLabel.text = shownDiamond.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void RefreshLife()
    {
        double gold = ud.gold + BattleEngine.GetInstance().tempGold;
        if (gold == shownGold || goldLabel == null) return;
        shownGold = gold;
        goldLabel.text = GameCommon.GetShowStr(gold);
    }

    public void RefreshLifeBar()
    {
        var battle = BattleEngine.GetInstance();
        if (enemyLifeProgress != null) enemyLifeProgress.fillAmount = (float)battle.GetEnemyPercent();
        if (playerLifeProgress != null) playerLifeProgress.fillAmount = (float)battle.GetMySelfPercent();
    }

    /// <summary>The stage strip: one node per stage of the current group, the last a boss node.</summary>
    public void RefreshBattleStageInfo()
    {
        if (green == null) return;
        var strip = StageStrip.Build(dm.GetStageData().Values, ud.currentStage);
        foreach (var child in green.transform.children.ToArray()) GameObject.Destroy(child.gameObject);
        var size = new Vector2(strip.width, 36);
        ((RectTransform)green.transform).sizeDelta = size;
        if (gray != null) ((RectTransform)gray.transform).sizeDelta = size;
        if (strip.nodes.Count < 1) return;
        foreach (var node in strip.nodes)
        {
            var template = node.boss ? nodeBoss : nodeNormal;
            if (template == null) continue;
            var go = GameObject.Instantiate(template, green.transform);
            go.name = (node.boss ? "boss" : "node") + node.stageId;
            ((RectTransform)go.transform).anchoredPosition = node.position;
            if (node.boss)
            {
                var icon = go.transform.Find("boss")?.gameObject.GetComponent<Image>();
                var sprite = string.IsNullOrEmpty(node.bossIcon) ? null : GameResources.Get<Sprite>(node.bossIcon);
                if (icon != null && sprite != null)
                {
                    icon.sprite = sprite;
                    icon.SetNativeSize();
                }
            }
            else
            {
                go.transform.Find("green")?.gameObject.SetActive(node.state == StageNodeState.Done);
                go.transform.Find("orange")?.gameObject.SetActive(node.state == StageNodeState.Current);
                go.transform.Find("gray")?.gameObject.SetActive(node.state == StageNodeState.Ahead);
            }
            go.SetActive(true);
        }
        green.fillAmount = strip.fill;
    }

    // ---- Play and the stage flow ----

    public void OnPlayBtnClicked()
    {
        if (dm.gameStart) return;
        RemoveTreasureBoxForBattle();
        DataManager.skill1UseCount = DataManager.skill2UseCount = DataManager.skill3UseCount = 0;
        QuillonSDKControl.Instance.StartLevel(nameof(StageData));
        var battle = BattleEngine.GetInstance();
        battle.startTime = (float)Time.GameTime;
        AlwaysAdHere.instance?.PauseMusic();
        HideSameNotice();
        TakeOutPlane();
        AnalyticsController.Event("game_start", "mode_level", ud.currentStage,
            "activity_param1", ud.stageIndex == 0 ? "首次" : "其他", "_duration", (float)Time.GameTime - dm.enterShowInfoTime);
        AlwaysAdHere.instance?.PlayEffect("Audio/start.wav");
        battle.InitBattle(ud.currentStage);
        dm.gameStart = true;
        refreshSkillInfo();
        refreshUI();
        if (dm.superAdType != "")
        {
            dm.reduceSuperAdTime = false;
            dm.superAdType = "";
            dm.superAdTimeCold = GlobalData.GetSuperAdTime();
        }
        RefreshAddButton();
        PlayCameraAnimationStartGame();
    }

    public void PlayCameraAnimationStartGame() => CameraTrigger("start");

    static void CameraTrigger(string trigger)
        => GameObject.Find("CameraRoot")?.GetComponent<Animator>()?.SetTrigger(trigger);

    public void PlayHideAnimation()
    {
        AlwaysAdHere.instance?.PlayEffect("Audio/cut_to.wav");
        anim?.SetTrigger("hide");
        CoverOn();
        Delay(1.5f, () => Show(black, false));
    }

    public void PlayShowAnimation()
    {
        CoverOn();
        AlwaysAdHere.instance?.PlayEffect("Audio/cut_to.wav");
        anim?.SetTrigger("show");
        Show(goldbg, false);
        Show(diamondbg, false);
        Show(info, false);
        Delay(1.5f, () =>
        {
            Show(goldbg, true);
            Show(diamondbg, true);
            Show(info, !dm.gameStart);
            Show(black, false);
        });
    }

    /// <summary>How long the camera shows the new scenery before the counters and the info panel return.</summary>
    public const float ChangeSceneSeconds = 6.967f;

    public void ShowChangeScene()
    {
        Show(goldbg, false);
        Show(diamondbg, false);
        Show(info, false);
        HideSameNotice();
        // The battle's end folded the top of the screen away ("hide"); unfold it so that it is open
        // again when the counters come back, or the stage label and strip stay gone for the whole stage.
        Delay(ChangeSceneSeconds - 1.5f, () => anim?.SetTrigger("show"));
        Delay(ChangeSceneSeconds, () =>
        {
            Show(goldbg, true);
            Show(diamondbg, true);
            Show(info, !dm.gameStart);
            ShowSameNotice();
        });
    }

    public override void OnUIMessage(UIMessageType type, string name)
    {
        if (type != UIMessageType.PopPage) return;
        if (name == "GameOverPage") AfterStageResult();
        else if (name == "OffLinePage" || name == "ExtraCashPage")
        {
            refreshUI();
            RefreshAddButton();
        }
    }

    /// <summary>The result page has closed: the board and the enemy line-up of the (next) stage.</summary>
    void AfterStageResult()
    {
        dm.enterShowInfoTime = (float)Time.GameTime;
        AlwaysAdHere.instance?.PlayMusic(ConstType.BG_MUSIC);
        if (ud.currentStage > 3) ShowFlyingModel();
        var row = dm.GetStageByID(ud.currentStage);
        GrantFightBox();
        if (row == null)
        {
            // The last stage of the table is won: stay on it until more stages come.
            ud.currentStage = StageStrip.LastStageAtOrBelow(dm.GetStageData().Keys, ud.currentStage);
            UIManager.GetInstance().ShowToast(GameTexts.Get(GameTexts.ComingSoon), 2);
        }
        // A battle that ended leaves its flag down; the board phase is back either way.
        dm.gameStart = false;
        IntScene();
        dm.SaveUserData();
        if (!dm.isPriorResultWin) MayPlaceTreasureBox();
        SendGameUnlock();
        offline?.OfferAfterResult();
        Log.Info("board rebuilt for stage " + ud.currentStage);
    }

    void SendGameUnlock()
        => AnalyticsController.Event("game_unlock", "mode_level", ud.currentStage,
            "_active_duration", World.Settings?.GetInt("PLAYED_TIME", 0) ?? 0);

    /// <summary>The interstitial checkpoint of drops, purchases and menu buttons.</summary>
    public void CheckInsertAd()
    {
        if (Util.extraAdSwitch == 1 && dm.stayShowInfoPage > 20 && ud.currentStage > 2)
        {
            dm.stayShowInfoPage = 0;
            AdsController.PlayInsertAd("合成阶段");
        }
    }

    // ---- menu buttons ----

    public void OnSummonClicked()
    {
        CheckInsertAd();
        Click();
        PageDoor.Open("SummonPage");
    }

    public void OnHandBookBtnClicked()
    {
        CheckInsertAd();
        Click();
        PageDoor.Open("HandBookPage");
    }

    public void onSettingBtnClicked()
    {
        CheckInsertAd();
        PageDoor.Open("SettingPage");
        Click();
    }

    public void OnBuyDiamondClicked()
    {
        Click();
        if (ud.currentStage > 2) PageDoor.Open("BuyDiamondPage");
    }

    static void Click() => AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);

    // ---- helpers ----

    // The transition cover fades in rather than cutting to black.
    void CoverOn()
    {
        if (black == null) return;
        Show(black, true);
        var cover = black.GetComponent<Image>();
        if (cover == null) return;
        cover.KillTweens();
        var c = cover.color;
        cover.color = new Color(c.r, c.g, c.b, 0);
        cover.TweenFade(1, 0.35f);
    }

    static void Show(GameObject go, bool on)
    {
        if (go != null && !go.IsDestroyed && go.activeSelf != on) go.SetActive(on);
    }

    static void Show(Component c, bool on)
    {
        if (c != null && !c.IsDestroyed) Show(c.gameObject, on);
    }

    /// <summary>A delayed step on real time that dies with this page.</summary>
    void Delay(float seconds, Action step) => Tweens.DelayedCall(seconds, step).SetTarget(this);
}
