/*
 * Checks how shots and skill rockets are aimed, flown and landed, how their objects are reused,
 * and how gold labels move over a unit. The battle tests set up units, usually through Duel, fire
 * by calling AttackEvent or PlaySkillOne themselves, and then step engine.Update(Dt) while
 * watching engine.bulletList, which holds the projectiles in flight. A projectile leaves that list
 * when it lands, when no living enemy remains for it, or when the battle ends. Aiming and label
 * motion are checked without a battle, directly on the functions that compute them.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Battle;

/// <summary>Shots, skill rockets, their flights and the pooled objects of a battle.</summary>
public class ProjectileTests : BattleFixture
{
    static void At(Role r, float x, float z) => r.transform.localPosition = new Vector3(x, 0, z);

    // A table rather than attribute rows: the analyzer takes -0f for a copy of 0f, yet the signed
    // zero is the case that matters.
    public static readonly TheoryData<float, float, float> AimRows = new()
    {
        { 1f, 0f, 0f },
        { 0f, 1f, -90f },
        { 0f, -1f, 90f },
        { -1f, 0f, 180f },
        { -1f, -0f, 180f }, // the half-turn is positive whatever the sign of zero
        { 1f, 1f, -45f },
        { 0f, 0f, 0f },
    };

    /// <summary>
    /// The yaw is the negated ground angle of the offset, so dz = 1 gives -90 and (1, 1) gives -45.
    /// The two points differ in height (1 and 3) to show that height has no part in the result, and
    /// a zero offset gives 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(AimRows))]
    public void Aim_points_local_x_at_the_target(float dx, float dz, float yaw)
        => Assert.Equal(yaw, BattleRules.AimYaw(new Vector3(5, 1, 5), new Vector3(5 + dx, 3, 5 + dz)), 4);

    /// <summary>
    /// The offset (-3, 0, 4) has length 5, so the model's x axis must end up along (-0.6, 0, 0.8).
    /// </summary>
    [Fact]
    public void Aiming_turns_only_the_yaw_and_sends_the_model_x_axis_along_the_ground_offset()
    {
        var go = new GameObject("shot");
        go.transform.localEulerAngles = new Vector3(10, 33, 5);
        Bullet.Aim(go.transform, new Vector3(-3, 0, 4));
        var e = go.transform.localEulerAngles;
        Assert.Equal((10f, 5f), (e.X, e.Z));
        // The tilt is cleared first, because the x and z components below match the ground
        // direction only under a pure yaw.
        go.transform.localEulerAngles = new Vector3(0, e.Y, 0);
        var x = Vector3.Transform(Vector3.UnitX, go.transform.localRotation);
        Assert.Equal(-0.6f, x.X, 4);
        Assert.Equal(0.8f, x.Z, 4);
    }

    (Role archer, Role target) Duel()
    {
        // Play comes after both units exist, and both are then put to idle. The tests call
        // AttackEvent themselves, so the projectiles they count are the ones they fired.
        var archer = Mine(201, 2);
        var target = Enemy(1001, 13);
        Play(1);
        archer.setStateMachineState(RoleStateIdle.GetInstance());
        target.setStateMachineState(RoleStateIdle.GetInstance());
        return (archer, target);
    }

    [Fact]
    public void A_shot_leaves_the_muzzle_flies_straight_to_the_aim_point_and_always_hits_on_arrival()
    {
        var (archer, target) = Duel();
        archer.attackRole = target;
        var muzzle = archer.transform.Find(Role.MuzzlePath).position;
        archer.AttackEvent();
        var bullet = Assert.Single(engine.bulletList);
        Assert.Same(actorNode.transform, bullet.transform.parent);
        Assert.Equal(muzzle, bullet.transform.position);
        Assert.Equal(target.GetBeatPos(), bullet.endPos);
        // Flight time is fixed at launch from distance over speed: 10 units at speed 20 would take
        // 0.5 s.
        Assert.Equal(Vector3.Distance(bullet.startPos, bullet.endPos) / archer.roleData.bulletFlySpeed, bullet.flyTime, 5);

        // The target steps aside: the shot still lands, where it was aimed.
        At(target, 9, 9);
        double life = target.life;
        float flight = bullet.flyTime;
        int frames = 0;
        while (engine.bulletList.Count > 0) { engine.Update(Dt); frames++; }
        // The small subtraction keeps rounding noise from adding a frame when the flight is a
        // whole number of steps: 12.0004 steps still count as 12. One frame more is accepted,
        // because summing Dt has its own rounding error.
        Assert.InRange(frames, (int)MathF.Ceiling(flight / Dt - 1e-3f), (int)MathF.Ceiling(flight / Dt - 1e-3f) + 1);
        Assert.Equal(life - archer.roleData.attackValue, target.life);
        Assert.False(bullet.gameObject.activeInHierarchy); // parked for the next shot
    }

    /// <summary>
    /// Measured from the archer at (0, -10), nearShooter is about 17.9 away and nearShot 19. Yet
    /// nearShot stands only 1 from the fallen target, so a search around the old aim point would
    /// pick the wrong one.
    /// </summary>
    [Fact]
    public void A_shot_whose_target_dies_turns_to_the_enemy_nearest_the_shooter_or_goes_away()
    {
        var (archer, target) = Duel();
        var nearShooter = Enemy(1001, 3);
        var nearShot = Enemy(1001, 15);
        At(archer, 0, -10);
        At(target, 0, 10);
        At(nearShooter, -8, 6);
        At(nearShot, 0, 9);
        archer.attackRole = target;
        archer.AttackEvent();
        var bullet = engine.bulletList[0];
        engine.Update(Dt);
        // Taken after one frame of flight, so the next step can be measured from a point the shot
        // has already reached.
        var here = bullet.transform.localPosition;
        target.life = 0;
        engine.Update(Dt);
        Assert.Same(nearShooter, bullet.endRole);
        Assert.Equal(nearShooter.GetBeatPos(), bullet.endPos);
        // One frame's travel plus one percent for rounding; a jump towards the new target would
        // exceed it.
        Assert.True(Vector3.Distance(here, bullet.transform.localPosition) < archer.roleData.bulletFlySpeed * Dt * 1.01f, "flies on from where it was");

        // With the first target already dead, these two deaths leave nobody to turn to, so the
        // shot must leave the list instead of flying on.
        nearShooter.life = 0;
        nearShot.life = 0;
        engine.Update(Dt);
        Assert.Empty(engine.bulletList);
    }

    /// <summary>
    /// Guards the pass over the list against removals made while it runs. If the second shot slid
    /// into the first one's place and was skipped, it would stay at its old position; if it was
    /// visited twice, it would move two steps.
    /// </summary>
    [Fact]
    public void Every_projectile_in_flight_moves_once_a_frame_even_when_one_before_it_lands()
    {
        var (archer, target) = Duel();
        archer.attackRole = target;
        archer.AttackEvent();
        archer.AttackEvent();
        var (first, second) = (engine.bulletList[0], engine.bulletList[1]);
        first.flyTime = Dt / 2; // lands in this pass and leaves the list
        var before = second.transform.localPosition;
        engine.Update(Dt);
        Assert.Equal(new[] { second }, engine.bulletList);
        Assert.Equal(before + second.speedZYZ * Dt, second.transform.localPosition);
    }

    /// <summary>
    /// Distance divided by a speed of zero is infinite, and zero speed times infinite time is not a
    /// number. The shot must therefore get a zero velocity, land on its first step with full
    /// effect, and keep a finite position.
    /// </summary>
    [Fact]
    public void A_projectile_without_speed_lands_at_its_first_step_instead_of_flying_to_nowhere()
    {
        var (archer, target) = Duel();
        // Set before the shot is fired, since velocity and flight time are worked out at launch.
        archer.roleData.bulletFlySpeed = 0;
        archer.attackRole = target;
        archer.AttackEvent();
        var bullet = engine.bulletList[0];
        Assert.Equal(Vector3.Zero, bullet.speedZYZ);
        double life = target.life;
        engine.Update(Dt);
        Assert.Empty(engine.bulletList);
        Assert.True(target.life < life);
        Assert.True(float.IsFinite(bullet.transform.localPosition.X));
    }

    [Fact]
    public void Skill_one_fires_a_rocket_at_every_living_enemy_booms_once_and_explodes_at_each_hit()
    {
        // Makes 5 the best level, which separates the enemies: 1001 is below it and loses all its
        // life, while 1005 reaches it and loses only a share.
        dm.ud.shortMaxLevel = 5;
        var enemies = new[] { Enemy(1001, 11), Enemy(1001, 12), Enemy(1001, 13), Enemy(1005, 14) };
        Mine(101, 3);
        Play(1);
        foreach (var r in dm.mySelfActors.Concat(dm.enemyActors)) r.setStateMachineState(RoleStateIdle.GetInstance());
        enemies[0].life = 0;
        var trooper = new GameObject("SkillOne");
        trooper.transform.localPosition = new Vector3(0, 3, -14);
        // The counter is static and outlives a single test, so it is zeroed before the rockets
        // count on it.
        DataManager.skill1End = 0;
        engine.PlaySkillOne(trooper);
        // Four enemies, one dead before the launch, leave three rockets.
        Assert.Equal(3, engine.bulletList.Count);
        Assert.All(engine.bulletList, b => Assert.Equal(1, b.releaseRole.skillFlag));
        Assert.All(engine.bulletList, b => Assert.Equal(32f, b.speed));

        enemies[2].life = 0; // dies before its rocket arrives
        // The cap of 120 frames turns a rocket that does not land into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 120 && engine.bulletList.Count > 0; i++) engine.Update(Dt);
        Assert.Empty(engine.bulletList);
        Assert.Equal(0, enemies[1].life);                                     // below the best level
        Assert.Equal(enemies[3].FullLife * (1 - (double)0.3f), enemies[3].life, 6); // at the best level
        // Of three rockets, the one whose enemy died on the way scores nothing, so both the
        // counter and the explosions stand at two, while the boom is heard once for the volley.
        Assert.Equal(2, DataManager.skill1End);
        Assert.Single(sounds.shots, s => s == "Audio/Skill1_boom");
        Assert.Equal(2, engine.Effects.ActiveExplosions);
        Seconds(BattleEffects.ExplosionSeconds + 0.05f);
        Assert.Equal(0, engine.Effects.ActiveExplosions);
    }

    /// <summary>
    /// Up to one second the height fits 3 * (1 - (1 - t)²): at 0.25 that is 3 * 0.4375 = 1.3125.
    /// The scale reaches its full 0.1 sooner, at 0.5. At 1.55 both have sunk to a quarter of their
    /// peak.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f, 0f)]
    [InlineData(0.25, 1.3125f, 0.075f)]
    [InlineData(0.5, 2.25f, 0.1f)]
    [InlineData(1.0, 3f, 0.1f)]
    [InlineData(1.3, 3f, 0.1f)]
    [InlineData(1.55, 0.75f, 0.025f)]
    public void A_gold_label_rises_grows_waits_and_sinks_away(double t, float y, float scaleX)
    {
        var label = new GameObject("label").transform;
        Assert.True(LabelRise.Apply(label, t));
        Assert.Equal(y, label.localPosition.Y, 4);
        Assert.Equal(scaleX, label.localScale.X, 4);
        Assert.Equal(scaleX * 1.1f, label.localScale.Y, 4);
        // The result tells the caller whether the label is still running; at Duration it turns
        // false and the scale is zero, so nothing stays visible.
        Assert.False(LabelRise.Apply(label, LabelRise.Duration));
        Assert.Equal(Vector3.Zero, label.localScale);
    }

    [Fact]
    public void Labels_and_shots_are_reused_rather_than_made_anew()
    {
        var (archer, target) = Duel();
        target.AddShowLabel(5);
        // The newest label is the last child of the canvas, which is how the test gets hold of the
        // object it expects to see again.
        var label = target.transform.Find("Canvas").GetChild(target.transform.Find("Canvas").childCount - 1).gameObject;
        Seconds(LabelRise.Duration + 0.05f);
        Assert.False(label.activeInHierarchy);
        target.AddShowLabel(7);
        Assert.True(label.activeInHierarchy);
        Assert.Same(target.transform.Find("Canvas"), label.transform.parent);
        Assert.Equal("*7", label.GetComponentInChildren<Text>().text);

        archer.attackRole = target;
        archer.AttackEvent();
        // The object is remembered rather than the list entry, because the list is emptied by the
        // landing before the second shot is fired.
        var shot = engine.bulletList[0].gameObject;
        while (engine.bulletList.Count > 0) engine.Update(Dt);
        archer.AttackEvent();
        Assert.Same(shot, engine.bulletList[0].gameObject);
    }

    [Fact]
    public void The_battle_end_takes_every_projectile_away()
    {
        var (archer, target) = Duel();
        archer.attackRole = target;
        archer.AttackEvent();
        var shot = engine.bulletList[0].gameObject;
        // The archer is the player's only unit, so its death loses the battle on the next update
        // while the shot is still in the air.
        dm.mySelfActors[0].life = 0;
        engine.Update(Dt);
        Assert.Empty(engine.bulletList);
        Assert.False(shot.activeInHierarchy);
        // A blow that lands after the end does nothing.
        archer.life = 1;
        archer.AttackEvent();
        Assert.Empty(engine.bulletList);
    }
}
