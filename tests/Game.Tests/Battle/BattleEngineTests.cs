/*
 * Fights battles through the fixture and checks the outcome, the player's record, the analytics
 * event, sounds, gold and the result page that follows. A test puts units on cells, calls Play,
 * then either runs the clock with RunToEnd or sets lives by hand and calls engine.Update for a
 * single frame. Play restores life and sums each side, so units go on the board before it and
 * hand-set lives come after it. The page opens about 2 s after the end, so its payment reaches
 * ud.gold only once ClearBoard or Seconds has let that time pass.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Battle;

/// <summary>Whole battles on the shipped tables and models, and the engine's end sequence.</summary>
public class BattleEngineTests : BattleFixture
{
    /// <summary>
    /// Single throws when the key is absent or repeated, so a lookup also checks that the parameter
    /// was reported once.
    /// </summary>
    static object P(List<KeyValuePair<string, object>> p, string key) => p.Single(kv => kv.Key == key).Value;

    [Fact]
    public void The_tutorial_is_lost_alone_won_with_a_ranged_unit_and_stage_two_won_after_the_merge()
    {
        var ud = dm.ud;
        // First attempt: the new player's lone melee unit on cell 3.
        Mine(101, 3);
        PlaceStageEnemies(1);
        Play(1);
        RunToEnd();
        Assert.False(engine.isWin);
        Assert.Equal(1, ud.stageIndex);
        Assert.InRange(engine.deamgePercent, 0.01f, 0.99f);
        ClearBoard(); // the result page pays the loss's share

        double rangedPrice = dm.GetBuyRoleNeed(1, 2);
        Assert.True(ud.gold >= rangedPrice, $"the loss pays {ud.gold}, the ranged unit costs {rangedPrice}");
        ud.gold -= rangedPrice;
        ud.stageFarIndex++;

        // Second attempt: the ranged unit on cell 2, the melee unit dragged to cell 13.
        Mine(101, 13);
        Mine(201, 2);
        PlaceStageEnemies(1);
        Play(1);
        RunToEnd();
        Assert.True(engine.isWin);
        // The win moves on to stage 2, carries the ranged counter raised above into farIndex (2),
        // sets that counter back to 1 and clears the lost attempt from stageIndex.
        Assert.Equal((2, 2, 1, 0), (ud.currentStage, ud.farIndex, ud.stageFarIndex, ud.stageIndex));
        ClearBoard();

        double meleePrice = dm.GetBuyRoleNeed(2, 1);
        Assert.True(ud.gold >= meleePrice, $"stage 1 leaves {ud.gold}, stage 2 asks {meleePrice}");
        ud.gold -= meleePrice;
        ud.stageNearIndex++;

        // Stage 2: the new melee unit merged into level 2 on cell 13.
        Mine(102, 13);
        Mine(201, 2);
        PlaceStageEnemies(2);
        Play(2);
        RunToEnd();
        Assert.True(engine.isWin);
        Assert.Equal(3, ud.currentStage);
    }

    [Fact]
    public void A_win_updates_the_record_plays_its_effects_reports_every_parameter_and_opens_the_result_later()
    {
        var ud = dm.ud;
        ud.stageNearIndex = 3;
        ud.stageFarIndex = 1;
        ud.stageIndex = 1;
        DataManager.skill2UseCount = 2;
        Mine(105, 13);
        Mine(201, 2);
        PlaceStageEnemies(1);
        Play(1);
        int frames = RunToEnd();

        Assert.True(engine.isWin);
        Assert.Equal(1f, engine.deamgePercent);
        Assert.Equal((2, 3, 1, 1, 1, 0), (ud.currentStage, ud.nearIndex, ud.farIndex, ud.stageNearIndex, ud.stageFarIndex, ud.stageIndex));
        Assert.Contains("\"currentStage\":2", settings.GetString("USER_DATA", ""));
        Assert.Contains("Audio/win", sounds.shots);
        Assert.True(victory.isPlaying);
        Assert.Equal(new[] { "StageEnd" }, events);
        Assert.Empty(engine.bulletList);

        var p = Event("game_complete");
        Assert.Equal(new[] { "mode_level", "activity_param1", "mode_level_score", "model_level_param4", "model_level_param3",
            "model_level_param1", "model_level_param2", "_duration", "activity_step_old", "activity_step_old2", "activity_step_old3" }, p.Select(kv => kv.Key));
        int fight105 = dm.GetRoleByID(105).fight, fight201 = dm.GetRoleByID(201).fight;
        // The first value is 1, the stage just won, though the record already says 2. The score is
        // the sum of both units' fight, followed by the two on their own, and the duration is cut
        // to whole seconds. Keys and values are compared in order, so moving a parameter fails the
        // test too.
        Assert.Equal(new object[] { 1, "其他", fight105 + fight201, fight105, fight201, 0, 2, (int)(frames * Dt), 0, 2, 0 }, p.Select(kv => kv.Value));

        // 0.5 s and 2 s of real time after the end, even at time scale 0.
        world.Time.TimeScale = 0;
        // The checks fall at 0.45, 0.55, 1.95 and 2.05 s, just before and just after each due
        // time. With the scaled clock stopped, a timer that ran on it would not fire.
        Seconds(0.45f);
        Assert.DoesNotContain("HideShowInfoPage", events);
        Seconds(0.1f);
        Assert.Contains("HideShowInfoPage", events);
        Seconds(1.4f);
        Assert.Null(UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName));
        Seconds(0.1f);
        var page = Assert.IsType<GameOverPage>(UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName));
        Assert.True(page.isWin);
        Assert.Equal(1f, page.deamgePercent);
    }

    [Fact]
    public void A_loss_keeps_the_stage_counts_the_attempt_and_reports_the_share_destroyed()
    {
        Mine(101, 3);
        var brute = Enemy(1001, 13);
        var archer = Enemy(1101, 3);
        dm.ud.currentStage = 1;
        Play(1);
        // Make the enemies' loss exactly 37.5 % when the player's unit falls.
        engine.Update(Dt);
        // With the brute at 0 and the archer at 0.625 of the total, the share destroyed is 1 -
        // 0.625 = 0.375. Both fractions are exact in binary, so no tolerance is needed below.
        double total = engine.enemyTotalLife;
        brute.life = 0;
        archer.life = total * 0.625;
        dm.mySelfActors[0].life = 0;
        engine.Update(Dt);

        Assert.False(dm.gameStart);
        Assert.False(engine.isWin);
        Assert.Equal(0.375f, engine.deamgePercent);
        Assert.Equal((1, 1), (dm.ud.currentStage, dm.ud.stageIndex));
        Assert.Contains("Audio/lose", sounds.shots);
        Assert.False(victory.isPlaying);
        var p = Event("game_fail");
        Assert.Equal(new[] { "mode_level", "mode_level_score", "_duration", "activity_step_old", "activity_step_old2", "activity_step_old3" }, p.Select(kv => kv.Key));
        Assert.Equal(1, P(p, "mode_level"));
        Assert.Equal(dm.GetRoleByID(101).fight, P(p, "mode_level_score"));
    }

    [Theory]
    [InlineData(true, true, true)]   // both sides fall in one frame: a win
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void The_end_is_judged_on_the_sums_of_the_frame(bool enemiesFall, bool playerFalls, bool win)
    {
        // Lives are set after Play and before a single Update, so both falls are seen in the same
        // frame.
        var mine = Mine(101, 3);
        var enemy = Enemy(1001, 13);
        Play(1);
        if (enemiesFall) enemy.life = 0;
        if (playerFalls) mine.life = 0;
        engine.Update(Dt);
        Assert.False(dm.gameStart);
        Assert.Equal(win, engine.isWin);
        Assert.Equal(win ? "game_complete" : "game_fail", analytics.Events.Single().id);
    }

    [Fact]
    public void Without_player_units_the_battle_is_lost_in_its_first_frame_with_nothing_destroyed_and_empty_bars()
    {
        Enemy(1001, 13);
        Play(1);
        // The player's total is 0 here, so the share has to come out as 0 and not as 0 / 0.
        Assert.Equal(0, engine.GetMySelfPercent());
        engine.Update(Dt);
        Assert.False(dm.gameStart);
        Assert.False(engine.isWin);
        Assert.Equal(0f, engine.deamgePercent);
        Assert.Equal((0, 1.0), (engine.GetMySelfPercent(), engine.GetEnemyPercent()));
    }

    [Fact]
    public void A_unit_the_table_does_not_know_is_logged_and_counts_as_fallen_while_the_battle_goes_on()
    {
        Mine(101, 3);
        // 9999 has no table row to name a model, so the unit borrows that of 1001 and joins the
        // enemy list by hand.
        var stray = GameObject.Instantiate(dm.GetActor(dm.GetRoleByID(1001).model), actorNode.transform).AddComponent<Role>();
        stray.Init(9999, true, 12, new System.Numerics.Vector3(0, 0, 8));
        dm.enemyActors.Add(stray);
        Enemy(1001, 13);
        Play(1);
        Assert.True(Logged("no unit 9999"));
        Assert.Equal(0, stray.life);
        RunToEnd();
        Assert.False(engine.isWin); // the lone melee unit still loses to the brute, as in the tutorial
    }

    [Fact]
    public void Without_enemies_the_battle_is_won_in_its_first_frame()
    {
        Mine(101, 3);
        Play(1);
        engine.Update(Dt);
        Assert.True(engine.isWin);
        Assert.Equal(0, engine.GetEnemyPercent());
    }

    /// <summary>
    /// The announcement falls on multiples of 5. No step follows Play, so the event has to be
    /// raised while the battle starts, even on an empty board.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(10, true)]
    [InlineData(15, true)]
    public void Boss_stages_announce_themselves_at_the_start(int stage, bool boss)
    {
        Play(stage);
        Assert.Equal(boss, events.Contains("BossStageStart"));
    }

    [Fact]
    public void Battle_start_restores_life_and_sums_each_side_with_the_enemies_life_factor()
    {
        var mine = Mine(101, 3);
        PlaceStageEnemies(1); // hpCoefficient 1.2
        // Old damage must not carry over: life 1 goes back to 100 at the start. The factor touches
        // the enemies alone, 100 x 1.2 = 120, while the player's total stays 100.
        mine.life = 1;
        Play(1);
        Assert.Equal(100, mine.life);
        Assert.Equal(100, engine.myselfTotalLife);
        Assert.Equal(120, engine.enemyTotalLife, 6);
        Assert.Same(RoleStateAttack.GetInstance(), mine.machine.GetCurrentState());
        Assert.Equal(0, engine.tempGold);
    }

    [Fact]
    public void Gold_previews_add_up_to_the_bonus_share_of_the_life_destroyed()
    {
        Mine(105, 13);
        Mine(201, 2);
        PlaceStageEnemies(1);
        Play(1);
        RunToEnd();
        Assert.True(engine.isWin);
        // A win destroys the whole enemy life, so the previews sum to the full bonus; the
        // tolerance allows for rounding in the additions.
        Assert.Equal(dm.GetStageByID(1).bonus, engine.tempGold, 6);
    }

    [Fact]
    public void A_battle_replays_exactly_from_the_same_seed_and_step()
    {
        (bool win, int frames, double gold, string record, string shots) Run()
        {
            ClearBoard();
            dm.ud = UserData.NewPlayer();
            // Seeded after ClearBoard, which steps the world, so that random numbers drawn there
            // cannot shift the sequence the fight starts with.
            world.Random = new Random(7);
            foreach (var (id, cell) in new[] { (104, 13), (103, 12), (203, 2), (202, 4) }) Mine(id, cell);
            PlaceStageEnemies(9);
            Play(9);
            int frames = RunToEnd();
            // Taken before the result page opens, because the page sets tempGold back to 0.
            double gold = engine.tempGold;
            // The result page opens and pays.
            Seconds(2.1f);
            var record = dm.ud.GetJsonString();
            // Joining the shots into one string lets the tuples compare by content; a list would
            // compare by reference.
            return (engine.isWin, frames, gold, record, string.Join(",", sounds.shots));
        }
        var first = Run();
        sounds.shots.Clear();
        var second = Run();
        Assert.Equal(first, second);
        Assert.True(first.frames > 120, "a real fight, not an empty board");
    }
}
