/*
 * Checks what units decide and suffer in battle: choosing and keeping targets, walking, striking,
 * taking damage, earning gold, dying and cheering. Units are made with Mine and Enemy, then Begin
 * or Play starts the battle, and At sets exact distances. Many tests then call update on a shared
 * state object with one unit, so a single decision is seen without an engine frame; others step
 * the engine to see how units and battle end work together. The attackOver flag links the calls:
 * it is false while a swing runs, and a test sets it true to let the unit decide again.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Battle;

/// <summary>Units, their states and the damage rule, on real models placed by hand.</summary>
public class UnitRulesTests : BattleFixture
{
    /// <summary>
    /// GetInstance returns one shared object per state, and the unit is passed to each update. That
    /// is why tests can drive one unit alone and compare its current state with Assert.Same.
    /// </summary>
    static readonly RoleState Attack = RoleStateAttack.GetInstance(), Move = RoleStateMove.GetInstance();

    static void At(Role r, float x, float z) => r.transform.localPosition = new Vector3(x, 0, z);

    /// <summary>A battle in progress without running frames: the engine's start, then the flag.</summary>
    void Begin()
    {
        Play(1);
        // Puts every unit in the same neutral state, so the first decision is the one the test
        // asks for.
        foreach (var r in dm.mySelfActors.Concat(dm.enemyActors)) r.setStateMachineState(RoleStateIdle.GetInstance());
    }

    [Fact]
    public void An_enemy_takes_the_stage_life_factor_and_its_bar_shows_the_share_left()
    {
        // Both table values are set before the enemy is made, because its life is worked out on
        // creation: 100 * 2 = 200. The player's unit keeps a factor of 1.
        dm.GetStageByID(1).hpCoefficient = 2;
        dm.GetRoleByID(1001).lifeValue = 100;
        var enemy = Enemy(1001, 13);
        var mine = Mine(101, 3);
        Assert.Equal((200.0, 2.0, 1.0), (enemy.life, enemy.createStageLifeScale, mine.createStageLifeScale));
        Assert.True(enemy.redLife.gameObject.activeSelf && enemy.lifebgRed.activeSelf);
        Assert.False(enemy.blueLife.gameObject.activeSelf || enemy.lifebgBlue.activeSelf);
        Assert.Equal(180f, enemy.transform.localEulerAngles.Y, 3);
        enemy.life = 150;
        // The bar follows life only when the unit is updated; a step of zero refreshes it without
        // letting time pass: 150 / 200 = 0.75.
        enemy.update(0);
        Assert.Equal(0.75f, enemy.redLife.fillAmount, 5);
    }

    [Fact]
    public void Reach_is_at_most_attackDistance_for_a_held_target_and_strictly_less_for_a_new_one()
    {
        var mine = Mine(101, 3);
        var enemy = Enemy(1001, 13);
        Begin();
        float reach = mine.roleData.attackDistance;
        At(mine, 0, 0);
        // Exactly at reach is the one distance where "less than" and "at most" give different
        // answers.
        At(enemy, 0, reach);

        // A held target exactly at reach is struck.
        mine.attackRole = enemy;
        Attack.update(mine, Dt);
        Assert.False(mine.attackOver);
        Assert.True(mine.anim.IsTriggerSet("attack"));

        // Without a target the same opponent is not strictly inside: walk, then the walk finds it in reach (≤).
        mine.attackOver = true;
        mine.attackRole = null;
        mine.setStateMachineState(Attack);
        Attack.update(mine, Dt);
        Assert.Same(Move, mine.machine.GetCurrentState());
        Move.update(mine, Dt);
        Assert.Same(Attack, mine.machine.GetCurrentState());
        Assert.Same(enemy, mine.attackRole);
        // The walk checks reach before it takes a step, so the unit turns back to attacking
        // without having moved.
        Assert.Equal(new Vector3(0, 0, 0), mine.transform.localPosition);
    }

    [Fact]
    public void A_melee_unit_blocked_by_a_friend_ahead_stops_and_strikes_from_where_it_stands()
    {
        var back = Mine(101, 3);
        var front = Mine(101, 8);
        var enemy = Enemy(1001, 13);
        Begin();
        At(back, 0, 0);
        At(front, 0, 1.0f); // within 0.8 + 0.8
        At(enemy, 0, 10);
        back.setStateMachineState(Move);
        // Half a second is enough to show a clear move, so an unchanged position proves that the
        // friend blocked the walk.
        Move.update(back, 0.5f);
        Assert.Equal(new Vector3(0, 0, 0), back.transform.localPosition);
        Assert.Same(Attack, back.machine.GetCurrentState());
        Attack.update(back, Dt);
        Assert.False(back.attackOver);

        // With the friend gone the walk goes on, towards the opponent, at the table's speed.
        front.life = 0;
        // The finished swing lets the unit choose again; with no living friend in the way it
        // prefers to walk.
        back.attackOver = true;
        Attack.update(back, Dt);
        Assert.Same(Move, back.machine.GetCurrentState());
        Move.update(back, 0.5f);
        // The enemy stands straight ahead, so the whole distance, speed * 0.5, shows up in z.
        Assert.Equal(back.roleData.speed * 0.5f, back.transform.localPosition.Z, 4);
    }

    [Fact]
    public void A_ranged_unit_keeps_its_target_until_it_dies_and_never_moves()
    {
        var archer = Mine(201, 2);
        var far = Enemy(1001, 13);
        var near = Enemy(1001, 3);
        Begin();
        // Distances are 20 to far and 40 to near, so far is taken first. Near later comes within
        // 5, and still the held target wins until its life is zero.
        At(archer, 0, -10);
        At(far, 0, 10);
        At(near, 0, 30);
        Attack.update(archer, Dt);
        Assert.Same(far, archer.attackRole);
        At(near, 0, -5); // another opponent comes much nearer
        // The unit must be free to choose again; otherwise keeping the target would only prove
        // that the swing was still running.
        archer.attackOver = true;
        Attack.update(archer, Dt);
        Assert.Same(far, archer.attackRole);
        far.life = 0;
        archer.attackOver = true;
        Attack.update(archer, Dt);
        Assert.Same(near, archer.attackRole);
        Assert.Equal(new Vector3(0, 0, -10), archer.transform.localPosition);
    }

    [Fact]
    public void A_running_attack_blocks_a_new_one_but_not_the_victory()
    {
        var mine = Mine(101, 3);
        var enemy = Enemy(1001, 13);
        Begin();
        At(mine, 0, 0);
        At(enemy, 0, 1);
        Attack.update(mine, Dt);
        Assert.False(mine.attackOver);
        var other = Enemy(1001, 12);
        // The newcomer is at half the distance of the held enemy, so a fresh choice would show as
        // a changed target.
        At(other, 0, 0.5f);
        // The trigger stays set until it is reset, so it is cleared here to make a second attack
        // visible.
        mine.anim.ResetTrigger("attack");
        Attack.update(mine, Dt);
        Assert.Same(enemy, mine.attackRole);
        Assert.False(mine.anim.IsTriggerSet("attack"));
        mine.AttackAnimationOver();
        Assert.True(mine.attackOver);

        // The swing is marked as running again to show that the check for a beaten enemy side
        // comes before the check for a running attack.
        mine.attackOver = false;
        enemy.life = other.life = 0;
        Attack.update(mine, Dt);
        Assert.Same(RoleStateWin.GetInstance(), mine.machine.GetCurrentState());
        Assert.True(mine.anim.IsTriggerSet("win"));
    }

    /// <summary>
    /// The blow falls outside a frame, so the next update is the first to find the enemy side
    /// empty. In that one call the survivors must still be updated and enter the win state,
    /// although the same call clears gameStart.
    /// </summary>
    [Fact]
    public void When_the_last_enemy_falls_to_a_blow_the_survivors_cheer_in_the_frame_that_ends_the_battle()
    {
        var a = Mine(101, 3);
        var b = Mine(201, 2);
        var enemy = Enemy(1001, 13);
        Play(1);
        engine.Update(Dt);
        enemy.life = 1;
        enemy.OnAttack(a); // the melee blow, between two battle frames
        engine.Update(Dt);
        Assert.All(new[] { a, b }, r => Assert.Same(RoleStateWin.GetInstance(), r.machine.GetCurrentState()));
        Assert.False(dm.gameStart);
    }

    [Fact]
    public void Changing_to_the_same_state_runs_exit_and_enter_again_but_the_walk_is_not_restarted()
    {
        var mine = Mine(101, 3);
        mine.machine.ChangeState(RoleStateIdle.GetInstance());
        Assert.True(mine.anim.IsTriggerSet("idle"));
        // Cleared so that the second change to idle has to set it anew, which proves that entering
        // ran again.
        mine.anim.ResetTrigger("idle");
        mine.machine.ChangeState(RoleStateIdle.GetInstance());
        Assert.True(mine.anim.IsTriggerSet("idle"));

        // What counts is the animation being played, not the previous state: entering the walk
        // while "move" plays sets no trigger, but entering it again from the walk state while
        // "idle" plays does.
        mine.anim.Play("move");
        mine.machine.ChangeState(Move);
        Assert.False(mine.anim.IsTriggerSet("move"));
        mine.anim.Play("idle");
        mine.machine.ChangeState(Move);
        Assert.True(mine.anim.IsTriggerSet("move"));
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(150, 0)]  // clamped: dead is exactly 0
    [InlineData(30, 70)]
    public void A_blow_takes_the_attackers_value_and_a_dead_unit_stays_at_zero(double attack, double lifeAfter)
    {
        var enemy = Enemy(1001, 13);
        var mine = Mine(101, 3);
        Play(1);
        enemy.createStageLifeScale = 1;
        enemy.life = 100;
        mine.roleData.attackValue = attack;
        enemy.OnAttack(mine);
        // Life starts at 100, so a blow of 150 must leave 0 and not -50. The next check ties the
        // die state to exactly that zero.
        Assert.Equal(lifeAfter, enemy.life);
        Assert.Equal(lifeAfter == 0, enemy.machine.GetCurrentState() == RoleStateDie.GetInstance());
    }

    /// <summary>
    /// The best level is the higher of the two, 5 in the skill rows, so level 3 loses everything
    /// although it is above the far level of 2. The share is written as a widened 0.3f, slightly
    /// more than 0.3, because the comparison is exact. In the last row skill 0 ignores the levels
    /// and deals the attack value of 20.
    /// </summary>
    [Theory]
    // skill, target level, best far, best near, life, full life -> damage
    [InlineData(1, 3, 2, 5, 77.0, 100.0, 77.0)]                  // below the best level: all that is left
    [InlineData(2, 5, 2, 5, 100.0, 100.0, 100 * (double)0.3f)]   // at the best level: 0.3f of full life
    [InlineData(3, 6, 2, 5, 40.0, 100.0, 100 * (double)0.3f)]
    [InlineData(0, 1, 11, 11, 100.0, 100.0, 20.0)]               // a unit's own blow
    public void Damage_rule(int skill, int level, int longMax, int shortMax, double life, double full, double damage)
        => Assert.Equal(damage, BattleRules.Damage(skill, 20, level, life, full, longMax, shortMax));

    [Fact]
    public void A_fresh_enemy_at_the_best_level_survives_three_skill_strikes_and_falls_to_the_fourth()
    {
        dm.ud.longMaxLevel = 2;
        dm.ud.shortMaxLevel = 5;
        var low = Enemy(1003, 12);
        var even = Enemy(1005, 13);
        Mine(101, 3);
        Play(1);
        double full = even.life;
        engine.PlaySkillThreeOrTwo(2);
        Assert.Equal(0, low.life); // below the best level: gone at once
        Assert.Equal(full - full * (double)0.3f, even.life, 9);
        engine.PlaySkillThreeOrTwo(3);
        engine.PlaySkillThreeOrTwo(2);
        // Each strike takes its share of full life, not of what is left: 1 - 3 * 0.3 leaves 0.1,
        // and the fourth strike takes that. Shares of the remaining life would not bring it to
        // zero.
        Assert.True(even.life > 0, "three strikes leave a tenth");
        engine.PlaySkillThreeOrTwo(3);
        Assert.Equal(0, even.life);
    }

    /// <summary>
    /// Gold is bonus * damage / total enemy life, here 500 * 1000 / 4000 = 125. The blow of 5000
    /// counts only for the 1000 life it could take; uncounted excess would raise the gain to 625.
    /// </summary>
    [Fact]
    public void A_hit_on_an_enemy_earns_its_share_of_the_bonus_shown_over_it_and_a_dead_unit_earns_nothing()
    {
        dm.GetStageByID(1).bonus = 500;
        var enemy = Enemy(1001, 13);
        var mine = Mine(101, 3);
        Play(1);
        // Overrides the total after Play, so that the share comes out as a round number.
        engine.enemyTotalLife = 4000;
        enemy.createStageLifeScale = 1;
        enemy.roleData.lifeValue = 1000;
        enemy.life = 1000;
        mine.roleData.attackValue = 5000;
        enemy.OnAttack(mine);
        Assert.Equal(125, engine.tempGold, 9);
        var label = enemy.transform.Find("Canvas").gameObject.GetComponentsInChildren<Text>().Single(t => t.text.StartsWith('*'));
        Assert.Equal("*125", label.text);

        var body = enemy.transform.Find(Role.BodyPath).GetComponent<SkinnedMeshRenderer>().materials;
        // Lets the first flash run out, so that a flash seen after the next blow could only come
        // from hitting the dead unit.
        Frames(30, Dt);
        Assert.All(body, m => Assert.Equal(0f, m.GetFloat("_hit")));
        enemy.OnAttack(mine);
        Assert.Equal(125, engine.tempGold, 9);
        Assert.All(body, m => Assert.Equal(0f, m.GetFloat("_hit")));
    }

    /// <summary>
    /// A share of a zero total would be a division by zero, so the rule answers 0 instead.
    /// </summary>
    [Fact]
    public void Gold_is_not_earned_before_the_enemies_total_is_known()
        => Assert.Equal(0, BattleRules.Gain(100, 0, 500, 0));

    [Fact]
    public void Each_hit_flash_ends_on_its_own_timer()
    {
        var enemy = Enemy(1001, 13);
        var mine = Mine(101, 3);
        Play(1);
        // Small enough that the unit survives all three hits, since a dead one no longer flashes.
        mine.roleData.attackValue = 1;
        var body = enemy.transform.Find(Role.BodyPath).GetComponent<SkinnedMeshRenderer>().materials;
        float Hit() => body[0].GetFloat("_hit");
        enemy.OnAttack(mine);
        Assert.Equal(1f, Hit());
        Seconds(0.2f);
        enemy.OnAttack(mine);
        Seconds(0.11f); // 0.31 s after the first hit, 0.11 s after the second
        Assert.Equal(0f, Hit());
        // Hits fall at 0, 0.2 and 0.31 s. By 0.51 s the second hit's timer has run out, and it
        // clears the flash that the third hit lit only 0.2 s before.
        enemy.OnAttack(mine);
        Seconds(0.2f); // the second hit's timer switches this flash off early
        Assert.True(enemy.life > 0);
        Assert.Equal(0f, Hit());
    }

    [Fact]
    public void A_fallen_unit_is_renamed_moved_last_loses_its_bar_and_plays_its_sound()
    {
        var enemy = Enemy(1001, 13);
        var mine = Mine(101, 3);
        Play(1);
        enemy.life = 1;
        enemy.OnAttack(mine);
        Assert.Equal("die_enemy_1_1001|13", enemy.gameObject.name);
        Assert.Same(enemy.transform, actorNode.transform.GetChild(actorNode.transform.childCount - 1));
        Assert.False(enemy.lifeGo.activeSelf);
        Assert.True(enemy.anim.IsTriggerSet("die"));
        // The played sound is recorded without the last four characters of the table's file name.
        Assert.Contains(enemy.roleData.dieSound[..^4], sounds.shots);
        mine.life = 1;
        // No engine frame has run since the enemy fell, and OnAttack does not ask whether the
        // attacker lives, so its blow still kills and shows the prefix for the player's side.
        mine.OnAttack(enemy);
        Assert.Equal("die_self_1_101|3", mine.gameObject.name);
    }

    /// <summary>
    /// Both opponents are sqrt(9 + 25), about 5.83, away. The earlier one is kept on a tie, so the
    /// choice depends on the order of creation and stays the same from call to call.
    /// </summary>
    [Fact]
    public void Target_query_takes_the_first_of_equally_near_opponents_and_answers_nothing_to_a_skill()
    {
        var mine = Mine(101, 3);
        var first = Enemy(1001, 12);
        var second = Enemy(1001, 14);
        At(mine, 0, 0);
        At(first, -3, 5);
        At(second, 3, 5);
        Assert.Same(first, engine.GetNearestAliveOppositeRole(mine));
        first.life = 0;
        Assert.Same(second, engine.GetNearestAliveOppositeRole(mine));
        Assert.Null(engine.GetNearestAliveOppositeRole(Role.SkillAttacker(1)));
    }

    /// <summary>
    /// On both sides a higher row of cells is closer to the opponent, so 14 is ahead of 8 for the
    /// player and 13 is ahead of 8 for the enemy. The unit in front has nobody ahead and gets null.
    /// </summary>
    [Fact]
    public void The_friend_ahead_is_only_one_further_towards_the_enemy()
    {
        var me = Mine(101, 8);
        var behind = Mine(101, 3);
        var ahead = Mine(101, 14);
        var enemyMe = Enemy(1001, 8);
        var enemyAhead = Enemy(1001, 13); // the front row, nearer the player
        Assert.Same(ahead, engine.GetNearestAliveAheadFriendRole(me));
        Assert.Null(engine.GetNearestAliveAheadFriendRole(ahead));
        Assert.Same(enemyAhead, engine.GetNearestAliveAheadFriendRole(enemyMe));
        // The plain friend query looks in both directions, so either neighbour is accepted here.
        Assert.Contains(engine.GetNearestAliveFriendRole(me), new[] { behind, ahead });
    }
}
