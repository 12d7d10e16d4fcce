using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// A unit on the board and in battle. The board reads its cell, row and life bar; the battle
/// drives it through its state machine (<see cref="RoleStateMachine"/>), the strike and damage rules
/// (<see cref="BattleRules"/>) and its life bar (<see cref="RoleLifeBar"/>). Set up by <see cref="Init"/>
/// right after the main screen creates it from its model template. Its model's attack animation
/// calls <see cref="AttackEvent"/> at the hit and <see cref="AttackAnimationOver"/> at its end.
/// </summary>
public partial class Role : Component
{
    public const string MuzzlePath = "model/joint1/joint2/joint3/bullet";
    public const string WeaponsPath = "model/shooter_Reference/shooter_Hips/shooter_Spine/shooter_Spine1/shooter_Spine2/shooter_RightShoulder/shooter_RightArm/shooter_RightForeArm/shooter_RightHand/Weapons";
    public const string BodyPath = "model/body";

    /// <summary>0 for every real unit; skill attackers carry 1, 2 or 3.</summary>
    public int skillFlag;
    public RoleData roleData;
    public bool isEnemy;
    /// <summary>The board cell, 1 to 15.</summary>
    public int brickIndex;
    public RoleStateMachine machine;
    /// <summary>Always zero; kept with the unit's other data.</summary>
    public Vector2 speed;
    public double life;
    /// <summary>Home position on the board, relative to the actor node.</summary>
    public Vector3 originalPos;
    public Animator anim;
    /// <summary>True when the unit may begin an attack.</summary>
    public bool attackOver = true;
    public Image blueLife, redLife, lifebg;
    public GameObject lifebgRed, lifebgBlue;
    public Role attackRole;
    public GameObject lifeGo;
    /// <summary>Life multiplier: 1 for the player's units, the stage's hpCoefficient for enemies.</summary>
    public double createStageLifeScale = 1;

    readonly RoleLifeBar lifeBar = new();
    // Parts reached every frame or every hit, looked up once.
    Transform beatPos, canvas, muzzle;
    GameObject weapons;
    Material[] bodyMaterials;
    bool partsFound;

    public double FullLife => (roleData?.lifeValue ?? 0) * createStageLifeScale;

    /// <summary>The attacker record of a skill: not in the scene, no table row, target of nothing.</summary>
    public static Role SkillAttacker(int skillFlag) => new() { skillFlag = skillFlag, createStageLifeScale = 1, attackOver = true };

    /// <summary>
    /// A unit made as the board makes one, for a battle without the board (the headless battle, the
    /// gallery): the table's model under <paramref name="actorNode"/>, named "self_" or "enemy_" then
    /// "type_id|cell", set up on its cell and listed on its side. Null when the table has no such
    /// unit or no model for it (the caller says so in its own words).
    /// </summary>
    public static Role Spawn(Transform actorNode, bool enemy, int id, int cell)
    {
        var dm = DataManager.GetInstance();
        var row = dm.GetRoleByID(id);
        var template = row == null ? null : dm.GetActor(row.model);
        if (template == null) return null;
        var go = GameObject.Instantiate(template, actorNode);
        var role = go.AddComponent<Role>();
        var inv = CultureInfo.InvariantCulture;
        go.name = (enemy ? "enemy_" : "self_") + row.type.ToString(inv) + "_" + id.ToString(inv) + "|" + cell.ToString(inv);
        var p = GameCommon.GetPosByIndex(enemy, cell);
        role.Init(id, enemy, cell, new Vector3(p.X, ConstType.modelY, p.Y));
        (enemy ? dm.enemyActors : dm.mySelfActors).Add(role);
        return role;
    }

    public void Init(int roleId, bool isEnemy, int index, Vector3 originalPos)
    {
        var dm = DataManager.GetInstance();
        var stage = dm.ud == null ? null : dm.GetStageByID(dm.ud.currentStage);
        createStageLifeScale = isEnemy && stage != null ? stage.hpCoefficient : 1;
        brickIndex = index;
        this.isEnemy = isEnemy;
        roleData = dm.GetRoleByID(roleId);
        if (roleData == null) Log.Error($"Role.Init: no unit {roleId} in the unit table");
        life = FullLife;
        this.originalPos = originalPos;
        transform.localPosition = originalPos;
        if (isEnemy) transform.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        anim = GetComponentInChildren<Animator>(true);
        machine = new RoleStateMachine(this, RoleStateIdle.GetInstance(), null);
        partsFound = false;
        FindParts();
        lifeGo = lifeBar.lifeGo;
        redLife = lifeBar.redLife;
        blueLife = lifeBar.blueLife;
        lifebg = lifeBar.lifebg;
        lifebgRed = lifeBar.lifebgRed;
        lifebgBlue = lifeBar.lifebgBlue;
        lifeBar.ShowSide(isEnemy);
    }

    void FindParts()
    {
        if (partsFound) return;
        partsFound = true;
        var t = transform;
        beatPos = t.Find("beatPos");
        canvas = t.Find("Canvas");
        muzzle = t.Find(MuzzlePath);
        weapons = t.Find(WeaponsPath)?.gameObject;
        bodyMaterials = t.Find(BodyPath)?.gameObject.GetComponent<SkinnedMeshRenderer>()?.materials;
        lifeBar.Find(t);
    }

    /// <summary>Ready for a battle: full life, free to attack, in the attack state.</summary>
    public void InitBattle()
    {
        attackOver = true;
        life = FullLife;
        machine?.ChangeState(RoleStateAttack.GetInstance());
        if (machine == null) setStateMachineState(RoleStateAttack.GetInstance());
    }

    /// <summary>One battle frame: the state's step, then the life bar.</summary>
    public void update(float deltaTime)
    {
        // A unit whose id the table does not know has no life and takes no part (Init logged it).
        if (roleData == null) return;
        machine?.Update(deltaTime);
        lifeBar.Refresh(isEnemy, life, FullLife);
    }

    /// <summary>New home position; the unit moves there at once.</summary>
    public void RefreshOriginalPos(Vector3 v)
    {
        originalPos = v;
        transform.localPosition = v;
    }

    public void setStateMachineState(RoleState state) => machine = new RoleStateMachine(this, state, null);

    public void HideLifeStatus() => lifeGo?.SetActive(false);
    public void ShowLifeStatus() => lifeGo?.SetActive(true);

    /// <summary>Own position plus the local offset of the "beatPos" child (not rotated or scaled).</summary>
    public Vector3 GetBeatPos()
    {
        var p = transform.localPosition;
        if (!partsFound) FindParts();
        return beatPos == null ? p : p + beatPos.localPosition;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo() => anim != null ? anim.GetCurrentAnimatorStateInfo() : default;

    internal string CurrentAnimationName() => anim?.GetCurrentStateName();

    internal void SetTrigger(string trigger) => anim?.SetTrigger(trigger);

    /// <summary>Turns to the target and begins an attack; the hit comes from the animation.</summary>
    public void ChangeDirectionAndPlayAttackAnimation(Role target)
    {
        GameCommon.AdjustDirection(this, target);
        PlayAttackAnimation();
    }

    public void PlayAttackAnimation()
    {
        SetTrigger("attack");
        attackOver = false;
        if (roleData.type == 2) weapons?.SetActive(true);
        PlaySound(roleData.attackSound);
    }

    // A unit without a sound in its row stays silent rather than logging a missing clip at every blow.
    static void PlaySound(string path)
    {
        if (!string.IsNullOrEmpty(path)) AlwaysAdHere.instance?.PlayEffect(path);
    }

    /// <summary>The end event of the attack animation: the next attack may begin.</summary>
    public void AttackAnimationOver() => attackOver = true;

    /// <summary>The hit event of the attack animation: a melee blow or a shot.</summary>
    public void AttackEvent()
    {
        if (roleData == null || !DataManager.GetInstance().gameStart) return;
        var engine = BattleEngine.GetInstance();
        if (engine.GetNearestAliveOppositeRole(this) == null) return;
        if (roleData.type == 1)
        {
            if (attackRole != null && attackRole.life > 0) attackRole.OnAttack(this);
            return;
        }
        if (attackRole == null) return;
        if (!partsFound) FindParts();
        weapons?.SetActive(false);
        engine.Fire(this, attackRole, muzzle);
    }

    /// <summary>Takes a hit from <paramref name="role"/> (a unit, or a skill's attacker record).</summary>
    public void OnAttack(Role role)
    {
        if (life == 0 || role == null) return;
        var dm = DataManager.GetInstance();
        var engine = BattleEngine.GetInstance();
        AlwaysAdHere.instance?.doVibrator(20);
        double damage;
        if (role.skillFlag != 0)
        {
            var ud = dm.ud;
            damage = BattleRules.Damage(role.skillFlag, 0, roleData?.level ?? 0, life, FullLife, ud?.longMaxLevel ?? 1, ud?.shortMaxLevel ?? 1);
            if (role.skillFlag == 1)
            {
                if (DataManager.skill1End++ == 0) AlwaysAdHere.instance?.PlayEffect("Audio/Skill1_boom.wav");
                engine.ShowSkillOneExplosion(transform.position);
            }
        }
        else damage = role.roleData?.attackValue ?? 0;

        double before = life;
        life = BattleRules.LifeAfter(life, damage);
        if (life == 0) machine?.ChangeState(RoleStateDie.GetInstance());

        if (isEnemy)
        {
            var stage = dm.ud == null ? null : dm.GetStageByID(dm.ud.currentStage);
            double gain = BattleRules.Gain(before, life, stage?.bonus ?? 0, engine.enemyTotalLife);
            engine.tempGold += gain;
            AddShowLabel(gain);
        }
        if (!partsFound) FindParts();
        engine.Effects?.StartFlash(bodyMaterials);
    }

    /// <summary>A floating "*gold" label rising over the unit.</summary>
    public void AddShowLabel(double value)
    {
        if (!partsFound) FindParts();
        var effects = BattleEngine.GetInstance().Effects;
        effects?.ShowLabel(DataManager.GetInstance().attackedLabel, canvas, value);
    }

    /// <summary>Death: fall, lose the bar, sound off, step out of the board's way by name and order.</summary>
    internal void OnDeath()
    {
        SetTrigger("die");
        HideLifeStatus();
        PlaySound(roleData?.dieSound);
        AlwaysAdHere.instance?.doVibrator(100);
        var inv = CultureInfo.InvariantCulture;
        gameObject.name = (isEnemy ? "die_enemy_" : "die_self_") + (roleData?.type ?? 0).ToString(inv) + "_" + (roleData?.ID ?? 0).ToString(inv) + "|" + brickIndex.ToString(inv);
        transform.SetAsLastSibling();
    }
}

/// <summary>The unit's overhead bar: which side's colours show, and how full it is.</summary>
public sealed class RoleLifeBar
{
    public GameObject lifeGo, lifebgRed, lifebgBlue;
    public Image redLife, blueLife, lifebg;

    public void Find(Transform unit)
    {
        lifeGo = unit.Find("Canvas/life")?.gameObject;
        redLife = unit.Find("Canvas/life/redLife")?.gameObject.GetComponent<Image>();
        blueLife = unit.Find("Canvas/life/blueLife")?.gameObject.GetComponent<Image>();
        lifebg = unit.Find("Canvas/life/bg")?.gameObject.GetComponent<Image>();
        lifebgRed = unit.Find("Canvas/life/bg/lifebgRed")?.gameObject;
        lifebgBlue = unit.Find("Canvas/life/bg/lifebgBlue")?.gameObject;
    }

    /// <summary>Enemies wear red, the player's units blue.</summary>
    public void ShowSide(bool isEnemy)
    {
        lifebg?.gameObject.SetActive(true);
        redLife?.gameObject.SetActive(isEnemy);
        lifebgRed?.SetActive(isEnemy);
        blueLife?.gameObject.SetActive(!isEnemy);
        lifebgBlue?.SetActive(!isEnemy);
    }

    /// <summary>Shows the side's fill at the share of full battle life left (empty when there is no full life).</summary>
    public void Refresh(bool isEnemy, double life, double fullLife)
    {
        var fill = isEnemy ? redLife : blueLife;
        if (fill == null) return;
        fill.gameObject.SetActive(true);
        fill.fillAmount = Fraction(life, fullLife);
    }

    public static float Fraction(double life, double fullLife) => fullLife > 0 ? (float)(life / fullLife) : 0;
}
