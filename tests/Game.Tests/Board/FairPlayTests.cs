using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

/// <summary>
/// A full-screen advert during a battle: the game's clock stands still under it, so the battle
/// waits, and a skill paid by the advert is used on the battle when the advert closes.
/// </summary>
public sealed class AdvertPausesTheGameTests : IDisposable
{
    readonly BoardGame g = new(game: new GameOptions { RunMode = RunMode.Release, Lang = "en" },
        prepare: dir => File.WriteAllText(Path.Combine(dir, LocalAdSettings.FileName), "{ \"rewardSeconds\": 5 }"));

    public void Dispose() => g.Dispose();

    LocalAdService Ads => (LocalAdService)g.Game.World.GetService<IPublishingSdk>();

    [Fact]
    public void A_skill_advert_at_a_boss_stage_holds_the_battle_and_the_skill_lands_when_it_closes()
    {
        // Stage 5, a boss stage, no skill-one charge: the skill asks for a rewarded advert.
        g.Lay(5, (11, 105), (12, 105), (13, 205), (14, 205), (15, 105));
        var battle = BattleEngine.GetInstance();
        g.Click(g.Page.playBtn.gameObject);
        g.Game.StepSeconds(1f);
        Assert.True(g.Data.gameStart);

        g.Click(g.Page.skillOneBtn.gameObject);
        Assert.NotNull(Ads.CardOf("mission_mfzs"));
        var clock = g.Game.World.Time;
        double gameTime = clock.GameTime;
        double enemy = battle.GetEnemyPercent(), mine = battle.GetMySelfPercent();
        g.Game.StepSeconds(4.5f);
        Assert.True(clock.Paused);
        Assert.Equal(gameTime, clock.GameTime);
        Assert.Equal((enemy, mine), (battle.GetEnemyPercent(), battle.GetMySelfPercent()));
        Assert.Equal(0, DataManager.skill1UseCount);

        g.Game.StepSeconds(0.7f);
        Assert.Null(Ads.CardOf("mission_mfzs"));
        Assert.False(clock.Paused);
        Assert.True(g.Data.gameStart);
        Assert.Equal(1, DataManager.skill1UseCount);
        Assert.Equal(0, g.Record.skill1Count);
        g.Game.StepSeconds(0.5f);
        Assert.True(clock.GameTime > gameTime);
    }

    [Fact]
    public void An_advert_closed_early_lets_the_clock_run_again_and_pays_nothing()
    {
        g.Lay(5, (11, 105), (12, 105), (13, 205));
        g.Click(g.Page.playBtn.gameObject);
        g.Game.StepSeconds(0.5f);
        g.Click(g.Page.skillOneBtn.gameObject);
        g.Game.StepSeconds(1f);
        Assert.True(g.Game.World.Time.Paused);
        g.Game.PressKey(KeyCode.Escape);
        g.Game.Step();
        Assert.False(g.Game.World.Time.Paused);
        g.Game.StepSeconds(2f);
        Assert.Equal(0, DataManager.skill1UseCount);
    }
}

/// <summary>Escape on the result page and the fight box's reward page: the page's own button once it is shown, never the exit dialog.</summary>
public sealed class BackKeyOnRewardPagesTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    bool ExitDialogUp => g.Find("Canvas").GetComponentInChildren<ExitPage>() != null;

    [Fact]
    public void On_the_result_page_Escape_waits_for_the_close_button_then_closes_as_it_does()
    {
        g.Lay(3, (13, 101));
        double gold = g.Record.gold;
        UIManager.GetInstance().PushPage<GameOverPage>(new List<object> { false, 0.5f });
        g.Game.StepSeconds(1f);
        g.Game.PressKey(KeyCode.Escape);
        g.Game.StepSeconds(0.5f);
        Assert.NotNull(g.Find("Canvas/GameOverPage"));
        Assert.False(ExitDialogUp);

        g.Game.StepSeconds(1f);
        g.Game.PressKey(KeyCode.Escape);
        g.Game.StepSeconds(1.5f);
        Assert.Null(g.Find("Canvas/GameOverPage"));
        Assert.False(ExitDialogUp);
        // Closed as the close button closes: the stage's share paid once, no wheel on top.
        Assert.Equal(gold + g.Data.GetStageByID(3).bonus * 0.5, g.Record.gold, 3);
    }

    [Fact]
    public void On_the_fight_box_page_Escape_collects_the_box()
    {
        g.Lay(12, (13, 101));
        g.Record.fightBoxCount = 2;
        g.Record.fightCDTime = 1;
        var page = UIManager.GetInstance().PushPage<FightBoxRewardPage>();
        g.Game.Step(2);
        int charges = g.Record.skill1Count + g.Record.skill2Count;
        g.Game.PressKey(KeyCode.Escape);
        g.Game.Step(2);
        Assert.Null(g.Find("Canvas/FightBoxRewardPage"));
        Assert.False(ExitDialogUp);
        Assert.Equal(1, g.Record.fightBoxCount);
        Assert.Equal(charges + 2, g.Record.skill1Count + g.Record.skill2Count);
    }
}

/// <summary>Where things stand on the main screen so that none hides another.</summary>
public sealed class MainScreenLayoutTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void The_parked_plane_leaves_the_enemy_line_up_the_counters_and_the_banner_in_view()
    {
        g.Lay(5, (13, 101));
        g.Data.FlyPlane(2);
        g.Game.StepSeconds(2.5f);
        var cam = Camera.main;
        var blocked = new List<string>();
        void Look(string what, System.Numerics.Vector2 screen)
        {
            if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, 1 << SupplyPlane.PlaneLayer)) blocked.Add(what);
        }
        for (int cell = 1; cell <= 15; cell++)
        {
            // A unit's body, from its feet to a boss's head.
            var at = g.Find("actorNode/enemy/grid" + cell).transform.position;
            foreach (float h in new[] { 0f, 1f, 2.5f })
            {
                var s = cam.WorldToScreenPoint(at + new System.Numerics.Vector3(0, h, 0));
                Look("enemy cell " + cell + " at height " + h, new(s.X, s.Y));
            }
        }
        foreach (var ui in new[] { g.Page.goldLabel.gameObject, g.Page.diamondLabel.gameObject, g.Page.stageLabel.gameObject })
            Look(ui.name, g.Game.ScreenPointOf(ui));
        Assert.Empty(blocked);
        // And it is still there to be tapped.
        Look("plane", g.Game.ScreenPointOf(g.Data.airplane));
        Assert.Equal(new[] { "plane" }, blocked);
    }
}
