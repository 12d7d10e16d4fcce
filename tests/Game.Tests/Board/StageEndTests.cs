/*
 * Fights stage 5 to its end on the full game and checks who pays the reward, and when. The
 * battle's end pays the stage reward and saves it; the result page only shows it and adds the
 * wheel's gold. One test therefore quits before the page appears and reopens the same data folder,
 * and the other waits for the page and spins. Both start from WinStage5, which sets 1000 gold and
 * 10 diamonds, the base of the expected sums.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

/// <summary>The battle's end, the result page and a quit between them, on the real game.</summary>
public sealed class StageEndTests
{
    /// <summary>
    /// Lays out top units strong enough to win, then steps until the battle ends. The step limit
    /// makes a battle that never ends fail with a message instead of hanging.
    /// </summary>
    static void WinStage5(BoardGame g)
    {
        g.Lay(5, (13, BenchBoard.MeleeTop), (12, BenchBoard.MeleeTop), (14, BenchBoard.MeleeTop), (3, BenchBoard.RangedTop));
        g.Record.gold = 1000;
        g.Record.diamond = 10;
        g.Click(g.Page.playBtn.gameObject);
        Assert.True(g.Data.gameStart);
        Assert.True(g.Game.StepUntil(() => !g.Data.gameStart, 60 * 60), "the battle did not end");
        Assert.True(BattleEngine.GetInstance().isWin);
    }

    [Fact]
    public void Quitting_between_a_win_and_its_result_page_keeps_the_stage_and_its_reward_and_shows_no_payout_again()
    {
        string dir;
        double due;
        int diamondsDue;
        using (var g = new BoardGame())
        {
            dir = g.DataDir;
            var row = g.Data.GetStageByID(5);
            // The same sum the rewards table gives for a win: the stage's bonus times its factor,
            // on top of the starting gold.
            due = 1000 + row.bonus * row.bonusBuff;
            diamondsDue = 10 + row.diamond;
            WinStage5(g);
            // Half a second on: the result page is not up yet and the player quits.
            g.Game.StepSeconds(0.5f);
            Assert.Null(UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName));
            g.Game.Dispose();
            // Opened inside the first one's using block, so g is disposed only after the second
            // game is done with the folder.
            using var again = new BoardGame(dir);
            Assert.Equal((6, due, diamondsDue), (again.Record.currentStage, again.Record.gold, again.Record.diamond));
            Assert.Null(UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName));
            // Time enough for a late result page to appear. Neither a page nor a second payment
            // may follow.
            again.Game.StepSeconds(3);
            Assert.Null(UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName));
            Assert.Equal(due, again.Record.gold);
        }
    }

    [Fact]
    public void The_result_page_shows_the_reward_the_battle_paid_and_pays_only_the_wheel()
    {
        using var g = new BoardGame();
        var row = g.Data.GetStageByID(5);
        WinStage5(g);
        // Taken before the page opens, so any gold added by merely showing it would be noticed
        // below.
        double paid = g.Record.gold;
        Assert.Equal(1000 + row.bonus * row.bonusBuff, paid);
        Assert.True(g.Game.StepUntil(() => UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName) != null, 300));
        g.Game.Step(2);
        var page = (GameOverPage)UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName);
        Assert.Equal(5, page.currentStage);
        Assert.Equal("+" + GameCommon.GetShowStr(row.bonus * row.bonusBuff), page.victoryReward.text);
        Assert.Equal(paid, g.Record.gold);
        g.Click(page.spinBtn.gameObject);
        g.Game.Step(2);
        // The wheel's gold comes on top of the stage reward, and the use of the wheel is saved
        // with the record.
        Assert.Equal(paid + page.rewardAdGold, g.Record.gold);
        Assert.Contains("\"useWheelTimes\":1", g.Game.Settings.GetString(DataManager.UserDataKey));
    }
}
