using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The stage result, opened by the battle 2 s after its end with [isWin, deamgePercent]. It pays the
/// stage reward as it opens and turns a pointer over an eight-sector multiplier wheel; the spin
/// button stops it and, after a rewarded advert, pays the reward once more times the sector's
/// multiplier. A close button appears after 2 s. Closing plays the gold animation, changes the
/// scenery when the next stage lives in another one, and 0.7 s later pops the page and tells the
/// main screen to come back.
/// </summary>
public sealed class GameOverPage : UIPage, IBackKeyHandler
{
    public const string PageName = "GameOverPage";
    public const string PrefabPath = "Prefab/GameOverPage";
    public const float ThankButtonDelay = 2f;
    public const float CloseDelay = 0.7f;
    /// <summary>Where the pointer is sent: one hundred thousand turns clockwise.</summary>
    public const float PointerEndAngle = -36_000_000f;
    public const float PointerTurns = 100_000f;

    public Button thankBtn;
    public Button spinBtn;
    public bool isWin;
    public float deamgePercent;
    public Text failedReward;
    public Image failProgress;
    public Text percentText;
    public GameObject failNode, victoryNode;
    public Text victoryReward;
    public GameObject pastNode;
    public Text scaleText;
    public GameObject victoryIcon, failedIcon;
    public Text diamondCount;
    public CoinBurst getGoldVictory, getGoldFailed;
    public GameObject blue, orange;
    public GameObject pointer;
    public Tween tween;
    public GameObject buttonPressed, buttonNormal;
    public bool isFive = true;
    public double rewardGold;
    public Text adGold;
    public GameObject audio;
    public double rewardAdGold;
    public int scale;
    public int currentStage;
    public bool isClicked;

    bool closing, paidWheel;
    int shownScale = -1;
    // The wheel's gold text for each multiplier, made the first time the pointer crosses its sector:
    // a turning wheel then writes texts it already has.
    readonly Dictionary<int, string> adGoldTexts = new();
    double adGoldTextsFor = double.NaN;

    public static string GetPrefabPath() => PrefabPath;
    public override string GetPageName() => PageName;

    public override void OnReceiveData(List<object> data)
    {
        if (data != null && data.Count >= 2 && data[0] is bool win && TryFloat(data[1], out float percent))
        {
            isWin = win;
            deamgePercent = Math.Clamp(percent, 0, 1);
            return;
        }
        // A page opened with the wrong data still pays nothing wrongly: it reads as a loss with nothing destroyed.
        Log.Error("GameOverPage: page data must be [isWin (bool), deamgePercent (float)], got " + Describe(data));
        isWin = false;
        deamgePercent = 0;
    }

    static bool TryFloat(object o, out float value)
    {
        switch (o)
        {
            case float f: value = f; break;
            case double d: value = (float)d; break;
            default: value = 0; return false;
        }
        return float.IsFinite(value);
    }

    static string Describe(List<object> data)
        => data == null ? "nothing" : "[" + string.Join(", ", data.Select(d => d?.ToString() ?? "null")) + "]";

    protected override void Start()
    {
        isClicked = false;
        if (thankBtn != null) thankBtn.onClick.AddListener(ThankBtnClicked);
        if (spinBtn != null) spinBtn.onClick.AddListener(SpinBtnClicked);

        var dm = DataManager.GetInstance();
        var ud = dm.ud ??= UserData.NewPlayer();
        currentStage = ud.currentStage;
        dm.isPriorResultWin = isWin;
        if (isWin) OpenWin(dm, ud);
        else OpenLoss(dm);

        isFive = ud.stageIndex == 0 || ud.stageIndex % 2 == 1;
        blue?.SetActive(isFive);
        orange?.SetActive(!isFive);
        buttonPressed?.SetActive(false);
        buttonNormal?.SetActive(true);

        ud.gold += rewardGold;
        BattleEngine.GetInstance().tempGold = 0;
        dm.SaveUserData();

        StartPointer(dm);
        thankBtn?.gameObject.SetActive(false);
        Tweens.DelayedCall(ThankButtonDelay, () => { if (GameObject.IsAlive(thankBtn)) thankBtn.gameObject.SetActive(true); }).SetTarget(this);
        if (DataManager.GetSettingByType(SettingType.Effect) == 0) DestroyAudio();

        var sdk = QuillonSDKControl.Instance;
        sdk.OpenDelayInsterAd(AdType.level_win, 0.5f);
        // The stage this page is about, so that start, finish and fail of one stage name the same level.
        if (isWin) sdk.FinishLevel(LevelText(currentStage), "1");
        else sdk.FailLevel(LevelText(currentStage), "1");
        Update();
    }

    void OpenWin(DataManager dm, UserData ud)
    {
        Util.PassStage();
        currentStage -= 1;
        var row = dm.GetStageByID(currentStage);
        if (row == null) Log.Error("GameOverPage: no stage " + currentStage + " in the stage table; the win pays nothing");
        rewardGold = row == null ? 0 : row.bonus * row.bonusBuff;
        victoryNode?.SetActive(true);
        failNode?.SetActive(false);
        SetText(victoryReward, "+" + GameCommon.GetShowStr(rewardGold));
        int buff = row?.bonusBuff ?? 1;
        SetText(scaleText, "x" + buff.ToString(CultureInfo.InvariantCulture));
        pastNode?.SetActive(buff > 1);
        victoryIcon?.SetActive(true);
        failedIcon?.SetActive(false);
        AnalyticsController.SetCurrentLevelProperty(currentStage);
        int diamond = row?.diamond ?? 0;
        SetText(diamondCount, "+" + diamond.ToString(CultureInfo.InvariantCulture));
        ud.diamond += diamond;
    }

    void OpenLoss(DataManager dm)
    {
        var row = dm.GetStageByID(currentStage);
        if (row == null) Log.Error("GameOverPage: no stage " + currentStage + " in the stage table; the loss pays nothing");
        rewardGold = row == null ? 0 : row.bonus * deamgePercent;
        victoryNode?.SetActive(false);
        failNode?.SetActive(true);
        SetText(failedReward, "+" + GameCommon.GetShowStr(rewardGold));
        if (failProgress != null) failProgress.fillAmount = deamgePercent;
        SetText(percentText, PercentText(deamgePercent));
        victoryIcon?.SetActive(false);
        failedIcon?.SetActive(true);
    }

    /// <summary>The share destroyed as whole percent, rounded down ("45%" for 0.456).</summary>
    public static string PercentText(float percent)
        => ((int)Math.Floor(percent * 100.0 + 1e-9)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The level text the publishing SDK gets for a stage (start, finish and fail alike): its number.</summary>
    public static string LevelText(int stage) => stage.ToString(CultureInfo.InvariantCulture);

    void StartPointer(DataManager dm)
    {
        if (pointer == null) return;
        float seconds = ConstType.spinSpeed * PointerTurns;
        if (dm.abFlag == "b") seconds *= 2;
        var t = pointer.transform;
        var e = t.localEulerAngles;
        tween = t.TweenLocalRotate(new Vector3(e.X, e.Y, PointerEndAngle), seconds, RotateMode.Beyond360).SetEase(Ease.Linear);
    }

    static void SetText(Text text, string value)
    {
        if (text != null) text.text = value;
    }

    protected override void Update()
    {
        scale = GetScale();
        rewardAdGold = rewardGold * scale;
        // The text only changes with the sector, so it is written only then.
        if (scale != shownScale)
        {
            shownScale = scale;
            if (adGoldTextsFor != rewardGold) { adGoldTexts.Clear(); adGoldTextsFor = rewardGold; }
            if (!adGoldTexts.TryGetValue(scale, out var shown)) adGoldTexts[scale] = shown = GameCommon.GetShowStr(rewardGold * scale);
            SetText(adGold, shown);
        }
    }

    /// <summary>The multiplier under the pointer.</summary>
    public int GetScale() => Multiplier(Sector(pointer == null ? 0 : pointer.transform.localEulerAngles.Z), isFive);

    /// <summary>The sector under a pointer angle (degrees, any turn): 0 centred on 0°, then 1, 2, ... clockwise.</summary>
    public static int Sector(float angle)
    {
        double a = angle % 360.0;
        if (a < 0) a += 360;
        if (a <= 22.5 || a > 337.5) return 0;
        if (a > 292.5) return 1;
        if (a > 247.5) return 2;
        if (a > 202.5) return 3;
        if (a > 157.5) return 4;
        if (a > 112.5) return 5;
        if (a > 67.5) return 6;
        return 7;
    }

    static readonly int[] BlueFace = { 5, 4, 2, 3, 2, 4, 2, 3 };
    static readonly int[] OrangeFace = { 10, 4, 2, 3, 2, 4, 2, 3 };

    public static int Multiplier(int sector, bool isFive) => (isFive ? BlueFace : OrangeFace)[sector & 7];

    public void SpinBtnClicked()
    {
        if (closing || (spinBtn != null && !spinBtn.interactable)) return;
        AlwaysAdHere.instance?.PlayEffect("Audio/click.wav");
        tween?.Kill();
        DestroyAudio();
        buttonPressed?.SetActive(true);
        buttonNormal?.SetActive(false);
        if (spinBtn != null) spinBtn.interactable = false;
        // Read the stopped pointer now, so the reward is the sector the player sees.
        Update();
        if (!DataManager.GetInstance().showRewardAd) SeeAdOver();
        else AdsController.PlayRewardAd(SeeAdOver, "结算翻倍", AdType.double_mfzs, OnWheelAdvertNotPaid);
    }

    /// <summary>The wheel's advert failed or was closed early: the wheel turns again and the spin button works again.</summary>
    void OnWheelAdvertNotPaid()
    {
        if (closing || paidWheel || gameObject.IsDestroyed) return;
        buttonPressed?.SetActive(false);
        buttonNormal?.SetActive(true);
        if (spinBtn != null) spinBtn.interactable = true;
        StartPointer(DataManager.GetInstance());
    }

    void DestroyAudio()
    {
        if (GameObject.IsAlive(audio)) GameObject.Destroy(audio);
        audio = null;
    }

    /// <summary>The advert was watched: the wheel's extra, then close.</summary>
    public void SeeAdOver()
    {
        // An advert that reports twice, or after the player has left, pays nothing more.
        if (paidWheel || closing || gameObject.IsDestroyed) return;
        paidWheel = true;
        var dm = DataManager.GetInstance();
        var ud = dm.ud;
        ud.gold += rewardAdGold;
        ud.useWheelTimes += 1;
        dm.SaveUserData();
        AnalyticsController.Event("activity_complete",
            "activity_name", "轮盘奖励",
            "mode_level", ud.currentStage,
            "activity_param1", scale.ToString(CultureInfo.InvariantCulture),
            "activity_param2", isWin ? "成功" : "失败");
        RealClose();
    }

    public void ThankBtnClicked()
    {
        if (isClicked) return;
        AlwaysAdHere.instance?.doVibrator(200);
        isClicked = true;
        AlwaysAdHere.instance?.PlayEffect("Audio/click.wav");
        RealClose();
    }

    /// <summary>The gold flies, the scenery changes if the next stage asks for it, and 0.7 s later the page goes.</summary>
    public void RealClose()
    {
        if (closing) return;
        closing = true;
        bool isChangeScene = false;
        var dm = DataManager.GetInstance();
        CoinBurst gold;
        if (isWin)
        {
            gold = getGoldVictory;
            int stage = dm.ud.currentStage;
            var before = dm.GetStageByID(stage - 1);
            var next = dm.GetStageByID(stage);
            if (stage > 2 && before != null && next != null && before.scene != next.scene)
            {
                isChangeScene = true;
                GameCommon.InitScene();
            }
        }
        else gold = getGoldFailed;
        if (gold != null)
        {
            gold.gameObject.SetActive(true);
            gold.Skeleton.SetToSetupPose();
            gold.Skeleton.SetBonesToSetupPose();
            gold.Skeleton.SetSlotsToSetupPose();
            gold.AnimationState.SetAnimation(0, CoinBurst.AnimationName, false);
        }
        AlwaysAdHere.instance?.PlayEffect("Audio/goldfly.wav");
        // Not tied to the page: it is the step that pops the page.
        Tweens.DelayedCall(CloseDelay, () =>
        {
            UIManager.GetInstance().PopPage(PageName, AnimationType.None);
            GameObject.Find("CameraRoot")?.GetComponent<Animator>()?.SetTrigger(isChangeScene ? "newstage" : "reset");
            EventManager.GetInstance().TriggerEvent(isChangeScene ? "ShowChangeScene" : "ShowShowInfoPage");
        });
    }

    /// <summary>
    /// The back key is the close button once that is shown; before (the first 2 s) and while the
    /// page closes it does nothing, and it never opens the exit dialog over a result.
    /// </summary>
    public bool OnBackKey()
    {
        if (!closing && thankBtn != null && thankBtn.gameObject.activeInHierarchy && thankBtn.interactable) ThankBtnClicked();
        return true;
    }

    protected override void OnDestroy()
    {
        if (thankBtn != null) thankBtn.onClick.RemoveListener(ThankBtnClicked);
        if (spinBtn != null) spinBtn.onClick.RemoveListener(SpinBtnClicked);
        tween?.Kill();
    }
}
