using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The three skill buttons of the battle interface. Skill one sends a rocket trooper that fires at
/// every enemy 1.4 s later; skill two drops a shield knight whose landing strikes every enemy at
/// 0.7 s; skill three sets off a time bomb over the enemy half at 0.4 s. A use costs a held charge or,
/// with none held, a rewarded advert (always asked for, whatever the adverts test switch says). A use
/// that arrives once the battle is over (the advert outlasted it) does nothing, and a press in the
/// battle's first 0.3 s is ignored (the second click of a double click on Play). Boss battles
/// suggest a skill by its glow.
///
/// The main screen binds the scene references below (its "@" names), hands over the battle's two
/// skill calls, and calls <see cref="SetUnlockTexts"/> at start, <see cref="refreshSkillInfo"/> on Play
/// and every second of a battle, and <see cref="BossStageStart"/> / <see cref="StageEnd"/> on those events.
/// Every delayed step belongs to this component and dies with it.
/// </summary>
public sealed class BattleSkills : Component
{
    public const string SkillOnePath = "Brimvale/Friend/SkillOne.prefab";
    public const string SkillTwoPath = "Brimvale/Friend/SkillTwo.prefab";
    public const string SkillTwoEffectPath = "Effect/Prefab/effect_skill_2.prefab";
    public const string SkillThreeEffectPath = "Effect/Prefab/effect_skill_3.prefab";
    public static readonly Vector3 SkillThreePosition = new(0, 2.45f, 4.74f);

    public Button skillOneBtn, skillTwoBtn, skillThreeBtn;
    public GameObject skillOneLock, skillTwoLock, skillThreeLock;
    public GameObject oneUnlock, twoUnlock, threeUnlock;
    public Text oneUnlockDes, twoUnlockDes, threeUnlockDes;
    public Text skillOneCount, skillTwoCount, skillThreeCount;
    public GameObject oneCircle, twoCircle, threeCircle;
    public GameObject oneAd, twoAd, threeAd;
    public GameObject skillOneEffect, skillTwoEffect, skillThreeEffect;
    /// <summary>Where the skill characters and effects appear (the board's unit node).</summary>
    public Transform actorNode;

    /// <summary>The battle's skill-one volley at every enemy (<c>BattleEngine.PlaySkillOne</c>).</summary>
    public Action<GameObject> playSkillOne;
    /// <summary>The battle's strike of skill 2 or 3 on every enemy (<c>BattleEngine.PlaySkillThreeOrTwo</c>).</summary>
    public Action<int> playSkillThreeOrTwo;

    Action onSkillOne, onSkillTwo, onSkillThree, adOne, adTwo, adThree;

    protected override void Awake()
    {
        onSkillOne = OnSkillOneClicked;
        onSkillTwo = OnSkillTwoClicked;
        onSkillThree = OnSkillThreeClicked;
        adOne = OnUseSkillOneAd;
        adTwo = OnUseSkillTwoAd;
        adThree = OnUseSkillThreeAd;
    }

    /// <summary>Connects the three buttons; <see cref="UnbindButtons"/> takes exactly these away.</summary>
    public void BindButtons()
    {
        skillOneBtn?.onClick.AddListener(onSkillOne);
        skillTwoBtn?.onClick.AddListener(onSkillTwo);
        skillThreeBtn?.onClick.AddListener(onSkillThree);
    }

    public void UnbindButtons()
    {
        skillOneBtn?.onClick.RemoveListener(onSkillOne);
        skillTwoBtn?.onClick.RemoveListener(onSkillTwo);
        skillThreeBtn?.onClick.RemoveListener(onSkillThree);
    }

    static DataManager Dm => DataManager.GetInstance();

    /// <summary>"Unlocks at stage N" under each locked button (text 10055).</summary>
    public void SetUnlockTexts()
    {
        if (oneUnlockDes != null) oneUnlockDes.text = Format(10055, 5);
        if (twoUnlockDes != null) twoUnlockDes.text = Format(10055, 10);
        if (threeUnlockDes != null) threeUnlockDes.text = Format(10055, 15);
    }

    static string Format(int textId, int stage)
    {
        string pattern = Texts.ById(textId);
        try { return string.Format(CultureInfo.InvariantCulture, pattern, stage.ToString(CultureInfo.InvariantCulture)); }
        catch (FormatException)
        {
            Log.Error("text " + textId + " \"" + pattern + "\" is not a pattern with {0}; shown as it stands");
            return pattern;
        }
    }

    // ---- display ----

    public void refreshSkillInfo()
    {
        var dm = Dm;
        if (!dm.gameStart || dm.ud == null) return;
        int stage = dm.ud.currentStage;
        bool shown = SkillRules.ButtonsShown(stage);
        SetActive(skillOneBtn, shown);
        SetActive(skillTwoBtn, shown);
        SetActive(skillThreeBtn, shown);
        if (!shown) return;
        Show(SkillRules.Look(1, stage, dm.ud.skill1Count), oneUnlock, skillOneLock, skillOneCount, oneCircle, oneAd);
        Show(SkillRules.Look(2, stage, dm.ud.skill2Count), twoUnlock, skillTwoLock, skillTwoCount, twoCircle, twoAd);
        Show(SkillRules.Look(3, stage, dm.ud.skill3Count), threeUnlock, skillThreeLock, skillThreeCount, threeCircle, threeAd);
    }

    static void Show(SkillLook look, GameObject unlocked, GameObject locked, Text count, GameObject circle, GameObject ad)
    {
        unlocked?.SetActive(look.unlocked);
        locked?.SetActive(!look.unlocked);
        if (count != null) count.text = look.countText;
        circle?.SetActive(look.showBadge);
        ad?.SetActive(look.showAdIcon);
    }

    static void SetActive(Component c, bool on) { if (c != null) c.gameObject.SetActive(on); }

    // ---- boss suggestion ----

    public void BossStageStart()
    {
        HideGlows();
        var world = World ?? World.Current;
        int skill = SkillRules.DrawBossGlow(Dm.ud.currentStage, world?.Random ?? new Random());
        Glow(skill)?.SetActive(true);
    }

    public void StageEnd() => HideGlows();

    void HideGlows()
    {
        skillOneEffect?.SetActive(false);
        skillTwoEffect?.SetActive(false);
        skillThreeEffect?.SetActive(false);
    }

    GameObject Glow(int skill) => skill switch { 1 => skillOneEffect, 2 => skillTwoEffect, 3 => skillThreeEffect, _ => null };

    // ---- presses ----

    public void OnSkillOneClicked() => Press(1);
    public void OnSkillTwoClicked() => Press(2);
    public void OnSkillThreeClicked() => Press(3);

    void Press(int skill)
    {
        var dm = Dm;
        // The second click of a double click on Play lands on the battle's first frames: not a skill.
        if (dm.gameStart && SkillRules.TooSoonAfterPlay(Time.GameTime, BattleEngine.GetInstance().startTime))
        {
            Log.Info("skill " + skill + " pressed " + SkillRules.pressGuardSeconds + " s or less after Play; ignored");
            return;
        }
        Glow(skill)?.SetActive(false);
        if (skill == 1) dm.SaveUserData();
        int charges = skill switch { 1 => dm.ud.skill1Count, 2 => dm.ud.skill2Count, _ => dm.ud.skill3Count };
        switch (SkillRules.Press(skill, dm.ud.currentStage, charges))
        {
            case SkillPress.Locked:
                UIManager.GetInstance().ShowToast(Format(10056, SkillRules.UnlockStage(skill)), 2);
                break;
            case SkillPress.UseCharge:
                Use(skill, false);
                break;
            default:
                Log.Info("skill " + skill + " asks for an advert");
                var reward = skill switch { 1 => adOne, 2 => adTwo, _ => adThree };
                AdsController.PlayRewardAd(reward, SkillRules.AdvertSource(skill), AdType.mission_mfzs);
                break;
        }
    }

    void Use(int skill, bool isUseAd)
    {
        Log.Info("skill " + skill + " used with a charge");
        if (skill == 1) OnUseSkillOne(isUseAd);
        else if (skill == 2) OnUseSkillTwo(isUseAd);
        else OnUseSkillThree(isUseAd);
    }

    public void OnUseSkillOneAd() => OnUseSkillOne(true);
    public void OnUseSkillTwoAd() => OnUseSkillTwo(true);
    public void OnUseSkillThreeAd() => OnUseSkillThree(true);

    // ---- uses ----

    public void OnUseSkillOne(bool isUseAd)
    {
        var dm = Dm;
        if (!dm.gameStart) return;
        DataManager.skill1UseCount += 1;
        var character = Spawn(SkillOnePath);
        After(1.4f, () =>
        {
            DataManager.skill1End = 0;
            PlaySound("Audio/Skill1_fire.wav");
            // The trooper's volley only hits a battle that is still on.
            if (Dm.gameStart) playSkillOne?.Invoke(character);
        });
        if (character != null) GameObject.Destroy(character, 3.5f);
        if (!isUseAd) dm.ud.skill1Count -= 1;
        dm.SaveUserData();
    }

    public void OnUseSkillTwo(bool isUseAd)
    {
        var dm = Dm;
        if (!dm.gameStart) return;
        DataManager.skill2UseCount += 1;
        var character = Spawn(SkillTwoPath);
        if (character != null)
        {
            GameObject.Destroy(character, 2f);
            character.GetComponent<Animator>()?.SetTrigger("move");
        }
        PlaySound("Audio/Skill2_jump.wav");
        After(0.5f, () => PlaySound("Audio/Skill2_collision.wav"));
        if (!isUseAd) dm.ud.skill2Count -= 1;
        dm.SaveUserData();
        var effect = Spawn(SkillTwoEffectPath);
        if (effect != null) GameObject.Destroy(effect, 2f);
        After(0.7f, () => { if (Dm.gameStart) playSkillThreeOrTwo?.Invoke(2); });
    }

    public void OnUseSkillThree(bool useAd)
    {
        var dm = Dm;
        if (!dm.gameStart) return;
        DataManager.skill3UseCount += 1;
        var effect = Spawn(SkillThreeEffectPath, SkillThreePosition);
        After(0.4f, () => { if (Dm.gameStart) playSkillThreeOrTwo?.Invoke(3); });
        PlaySound("Audio/Skill3_clock.wav");
        After(0.4f, () => PlaySound("Audio/Skill3_boom.wav"));
        if (effect != null) GameObject.Destroy(effect, 3.5f);
        if (!useAd) dm.ud.skill3Count -= 1;
        dm.SaveUserData();
    }

    GameObject Spawn(string path, Vector3? worldPosition = null)
    {
        var template = Dm.GetActor(path);
        if (template == null) return null;
        if (actorNode == null) Log.Warning("skills have no unit node; " + path + " appears at the scene root");
        return worldPosition is Vector3 p
            ? GameObject.Instantiate(template, p, Quaternion.Identity, actorNode)
            : GameObject.Instantiate(template, actorNode);
    }

    void After(float seconds, Action step) => Tweens.DelayedCall(seconds, step).SetTarget(this);

    static void PlaySound(string path) => AlwaysAdHere.instance?.PlayEffect(path);
}
