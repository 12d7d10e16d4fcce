using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Runs one stage battle at a time between the board's units (<see cref="DataManager.mySelfActors"/>)
/// and the stage's enemies (<see cref="DataManager.enemyActors"/>). The main screen calls
/// <see cref="Update"/> every frame while <see cref="DataManager.gameStart"/> is set; the end of the
/// battle clears that flag.
///
/// Order within a frame: every player unit, then every enemy, each in list order and each seeing the
/// others as they stand at that moment (a unit killed earlier in the frame is already dead for those
/// after it); then every projectile that was in flight when the pass began, once each; then the end
/// test. Both sides at 0 in one frame is a win.
/// </summary>
public sealed class BattleEngine
{
    public const string SkillOneBulletPath = "Effect/Prefab/effect_skill_1_bullet.prefab";
    public const string SkillOneBoomPath = "Effect/Prefab/effect_skill_1.prefab";
    public const string SkillOneMuzzlePath = "Character_Reference/Character_Hips/Character_Spine/Character_Spine1/Character_Spine2/Character_RightShoulder/Character_RightArm/Character_RightForeArm/shoot";
    public const float SkillOneBulletSpeed = 32;
    public const float HideInfoDelay = 0.5f;
    public const float ResultPageDelay = 2f;

    public double myselfTotalLife, enemyTotalLife, myselfNowLife, enemyNowLife;
    /// <summary>Gold earned so far in the running battle.</summary>
    public double tempGold;
    /// <summary>Real seconds since the start of the app when Play was pressed.</summary>
    public float startTime;
    public bool isWin;
    /// <summary>Share of the enemies' total life removed: 1 on a win.</summary>
    public float deamgePercent;
    public GameObject actorNode;
    public readonly List<Bullet> bulletList = new(64);
    /// <summary>The result of the last battle that ended; none before the first.</summary>
    public StageResult lastResult;

    // The projectiles of the current pass, so one that removes itself does not shift the others.
    readonly List<Bullet> bulletPass = new(64);
    readonly World world;

    /// <summary>The pools and timers of the battle's short-lived objects.</summary>
    public BattleEffects Effects => world == null ? null : BattleEffects.Of(world);

    BattleEngine(World world)
    {
        this.world = world;
        actorNode = GameObject.Find("actorNode");
    }

    public static BattleEngine GetInstance() => WorldLocal<BattleEngine>.GetOrCreate(() => new BattleEngine(World.Current));

    /// <summary>The actor node, looked up again when the scene that held it was replaced.</summary>
    public Transform ActorNode
    {
        get
        {
            if (!GameObject.IsAlive(actorNode)) actorNode = GameObject.Find("actorNode");
            return actorNode?.transform;
        }
    }

    public void InitBattle(int stageId)
    {
        var dm = DataManager.GetInstance();
        myselfTotalLife = 0;
        enemyTotalLife = 0;
        foreach (var r in dm.mySelfActors)
        {
            if (r == null) continue;
            r.InitBattle();
            myselfTotalLife += r.life;
        }
        foreach (var r in dm.enemyActors)
        {
            if (r == null) continue;
            r.InitBattle();
            enemyTotalLife += r.life;
        }
        // Normally the last battle's end has taken its projectiles away; any left over would fly on
        // forever outside the list, so they go back to the pool instead.
        CleanAllBullet();
        tempGold = 0;
        if (stageId % 5 == 0) GameEvents.BossStageStart.Send();
    }

    public void Update(float deltaTime)
    {
        var dm = DataManager.GetInstance();
        // Mine move first, then the enemies; nothing reads the sums until both sides have moved.
        myselfNowLife = StepSide(dm.mySelfActors, deltaTime);
        enemyNowLife = StepSide(dm.enemyActors, deltaTime);

        bulletPass.Clear();
        bulletPass.AddRange(bulletList);
        for (int i = 0; i < bulletPass.Count; i++) bulletPass[i].update(deltaTime);
        bulletPass.Clear();

        if (enemyNowLife != 0 && myselfNowLife != 0) return;
        EndBattle(dm);
    }

    /// <summary>One battle frame for every living unit of a side; the side's life left.</summary>
    static double StepSide(List<Role> side, float deltaTime)
    {
        double life = 0;
        for (int i = 0; i < side.Count; i++)
        {
            var r = side[i];
            if (!GameObject.IsAlive(r)) continue;
            r.update(deltaTime);
            life += r.life;
        }
        return life;
    }

    void EndBattle(DataManager dm)
    {
        GameEvents.StageEnd.Send();
        dm.gameStart = false;
        isWin = enemyNowLife == 0;
        deamgePercent = isWin ? 1 : enemyTotalLife > 0 ? (float)(1 - enemyNowLife / enemyTotalLife) : 0;
        var ud = dm.ud ?? (dm.ud = UserData.NewPlayer());
        int stageNearIndex = ud.stageNearIndex, stageFarIndex = ud.stageFarIndex, stageIndex = ud.stageIndex;
        int stage = ud.currentStage;
        var result = new StageResult(stage, isWin, deamgePercent, tempGold, stage % 5 == 0,
            DataManager.skill1UseCount, DataManager.skill2UseCount, DataManager.skill3UseCount);
        lastResult = result;
        dm.isPriorResultWin = isWin;
        // The stage's advance and its base reward are one write: quitting before the result page loses neither.
        Progress.GetInstance().FinishStage(result);
        if (isWin)
        {
            AlwaysAdHere.instance?.PlayEffect("Audio/win.wav");
            PlayVictoryEffect(dm);
        }
        else AlwaysAdHere.instance?.PlayEffect("Audio/lose.wav");

        var (total, near, far) = Fight(dm);
        int duration = (int)(Time.RealTime - startTime);
        if (isWin)
            AnalyticsController.Event("game_complete",
                "mode_level", stage,
                "activity_param1", stageIndex == 0 ? "首次" : "其他",
                "mode_level_score", total,
                "model_level_param4", near,
                "model_level_param3", far,
                "model_level_param1", stageFarIndex - 1,
                "model_level_param2", stageNearIndex - 1,
                "_duration", duration,
                "activity_step_old", DataManager.skill1UseCount,
                "activity_step_old2", DataManager.skill2UseCount,
                "activity_step_old3", DataManager.skill3UseCount);
        else
            AnalyticsController.Event("game_fail",
                "mode_level", stage,
                "mode_level_score", total,
                "_duration", duration,
                "activity_step_old", DataManager.skill1UseCount,
                "activity_step_old2", DataManager.skill2UseCount,
                "activity_step_old3", DataManager.skill3UseCount);

        CleanAllBullet();

        bool win = isWin;
        float percent = deamgePercent;
        // Targeted at the engine only so that a tool that tears a battle down can cancel them.
        Tweens.DelayedCall(HideInfoDelay, () => GameEvents.HideShowInfoPage.Send()).SetTarget(this);
        Tweens.DelayedCall(ResultPageDelay, () => UIManager.GetInstance().PushPage<GameOverPage>(new List<object> { win, percent, result })).SetTarget(this);
    }

    static (int total, int near, int far) Fight(DataManager dm)
    {
        int total = 0, near = 0, far = 0;
        foreach (var r in dm.mySelfActors)
        {
            var row = r?.roleData;
            if (row == null) continue;
            total += row.fight;
            if (row.type == 1) near += row.fight;
            else far += row.fight;
        }
        return (total, near, far);
    }

    void PlayVictoryEffect(DataManager dm)
    {
        var ps = dm.ps as ParticleSystem;
        if (!GameObject.IsAlive(ps)) ps = ActorNode?.Find("win")?.gameObject.GetComponent<ParticleSystem>();
        if (ps == null) { Log.Warning("no victory effect \"win\" under the actor node"); return; }
        ps.gameObject.SetActive(true);
        ps.Play();
    }

    public double GetMySelfPercent() => myselfTotalLife > 0 ? myselfNowLife / myselfTotalLife : 0;
    public double GetEnemyPercent() => enemyTotalLife > 0 ? enemyNowLife / enemyTotalLife : 0;

    List<Role> OppositeList(Role role)
    {
        var dm = DataManager.GetInstance();
        return role.isEnemy ? dm.mySelfActors : dm.enemyActors;
    }

    List<Role> OwnList(Role role)
    {
        var dm = DataManager.GetInstance();
        return role.isEnemy ? dm.enemyActors : dm.mySelfActors;
    }

    static float SqrFlat(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>The nearest living opponent by own positions; the first in list order among equals; none for a skill.</summary>
    public Role GetNearestAliveOppositeRole(Role role)
    {
        if (role == null || role.skillFlag != 0) return null;
        var list = OppositeList(role);
        var from = role.transform.localPosition;
        Role best = null;
        float bestValue = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !(c.life > 0) || !GameObject.IsAlive(c)) continue;
            float v = SqrFlat(from, c.transform.localPosition);
            if (best == null || v < bestValue) { best = c; bestValue = v; }
        }
        return best;
    }

    /// <summary>The nearest living friend strictly ahead (towards the enemy), measured between beat positions.</summary>
    public Role GetNearestAliveAheadFriendRole(Role role) => NearestFriend(role, true);

    /// <summary>The nearest living friend, ahead or not.</summary>
    public Role GetNearestAliveFriendRole(Role role) => NearestFriend(role, false);

    Role NearestFriend(Role role, bool aheadOnly)
    {
        if (role == null) return null;
        var list = OwnList(role);
        float z = role.transform.localPosition.Z;
        var beat = role.GetBeatPos();
        Role best = null;
        float bestValue = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || c == role || !(c.life > 0) || !GameObject.IsAlive(c)) continue;
            if (aheadOnly)
            {
                float cz = c.transform.localPosition.Z;
                if (role.isEnemy ? !(cz < z) : !(cz > z)) continue;
            }
            float v = SqrFlat(beat, c.GetBeatPos());
            if (best == null || v < bestValue) { best = c; bestValue = v; }
        }
        return best;
    }

    public List<Role> GetAllAliveEnemy()
    {
        var result = new List<Role>();
        foreach (var r in DataManager.GetInstance().enemyActors)
            if (r != null && r.life > 0 && GameObject.IsAlive(r)) result.Add(r);
        return result;
    }

    public bool IsHaveOppositeRole(Role role)
    {
        var list = OppositeList(role);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != null && c.life > 0 && GameObject.IsAlive(c)) return true;
        }
        return false;
    }

    /// <summary>Takes every projectile out of the battle.</summary>
    public void CleanAllBullet()
    {
        var effects = Effects;
        for (int i = 0; i < bulletList.Count; i++)
        {
            var b = bulletList[i];
            if (!GameObject.IsAlive(b)) continue;
            b.Forget();
            if (effects != null) effects.Give(b.template, b.gameObject);
            else GameObject.Destroy(b.gameObject);
        }
        bulletList.Clear();
    }

    /// <summary>
    /// A far unit's shot: a projectile of its table's template leaves the muzzle (its placement in
    /// the world kept), moves under the actor node, aims at the target's beat position and flies.
    /// </summary>
    internal void Fire(Role shooter, Role target, Transform muzzle)
    {
        var template = DataManager.GetInstance().GetActor(shooter.roleData.bulletEffect);
        var node = ActorNode;
        if (template == null || node == null) return;
        var go = Launch(template, muzzle ?? shooter.transform, node);
        var bullet = go.GetComponent<Bullet>() ?? go.AddComponent<Bullet>();
        bullet.template = template;
        Bullet.Aim(go.transform, target.GetBeatPos());
        bullet.Init(shooter, target, shooter.roleData.bulletFlySpeed);
        bulletList.Add(bullet);
    }

    GameObject Launch(GameObject template, Transform from, Transform node)
    {
        var effects = Effects;
        var go = effects != null ? effects.Take(template, from) : GameObject.Instantiate(template, from);
        go.transform.SetParent(node, true);
        go.SetActive(true);
        return go;
    }

    /// <summary>Skill one: a rocket from the trooper's hand at every living enemy.</summary>
    public void PlaySkillOne(GameObject gameSkillOne)
    {
        var enemies = GetAllAliveEnemy();
        var template = DataManager.GetInstance().GetActor(SkillOneBulletPath);
        var node = ActorNode;
        if (template == null || node == null) return;
        var muzzle = gameSkillOne?.transform.Find(SkillOneMuzzlePath) ?? gameSkillOne?.transform ?? node;
        foreach (var enemy in enemies)
        {
            var go = Launch(template, muzzle, node);
            var bullet = go.GetComponent<Bullet>() ?? go.AddComponent<Bullet>();
            bullet.template = template;
            bullet.Init(Role.SkillAttacker(1), enemy, SkillOneBulletSpeed);
            bulletList.Add(bullet);
        }
    }

    /// <summary>Skills two and three: every living enemy is struck at once.</summary>
    public void PlaySkillThreeOrTwo(int skillFlag)
    {
        var enemies = GetAllAliveEnemy();
        var record = Role.SkillAttacker(skillFlag);
        foreach (var enemy in enemies)
            if (GameObject.IsAlive(enemy) && enemy.life > 0) enemy.OnAttack(record);
    }

    /// <summary>The skill-one explosion where a rocket struck.</summary>
    internal void ShowSkillOneExplosion(Vector3 worldPosition)
    {
        var template = DataManager.GetInstance().GetActor(SkillOneBoomPath);
        var node = ActorNode;
        if (template == null || node == null) return;
        Effects?.ShowExplosion(template, node, worldPosition);
    }

    /// <summary>Called by a projectile that has arrived or lost its target.</summary>
    internal void Remove(Bullet bullet)
    {
        bulletList.Remove(bullet);
        bullet.Forget();
        var effects = Effects;
        if (effects != null) effects.Give(bullet.template, bullet.gameObject);
        else GameObject.Destroy(bullet.gameObject);
    }
}
