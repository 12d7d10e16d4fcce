/*
 * Plays the main screen through its own buttons on a BoardGame: recruiting, stock, Play, the
 * return from a result, timed saves, advert offers, offline hours and the supply plane. A test
 * usually lays out a board for a stage, clicks or steps the game, and then compares the page, the
 * record and the settings. Timers are checked by stepping to just before and just after the
 * expected moment. The return from a battle uses a substitute result page, so no battle has to be
 * fought to its end.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

/// <summary>Recruiting through the main screen's buttons, the stock and its star, Play and the return from a result.</summary>
public sealed class RecruitAndStageFlowTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Units of one id on cells 1 to 15, which fills the board.
    /// </summary>
    static (int, int)[] FullBoard(int id) => Enumerable.Range(1, 15).Select(c => (c, id)).ToArray();

    [Fact]
    public void Stage_1_after_a_loss_offers_only_the_ranged_unit_and_then_the_drag_from_3_to_13()
    {
        // One attempt at the stage already lost, the state in which the screen guides the player
        // step by step.
        g.Record.stageIndex = 1;
        g.Record.gold = 1000;
        g.Lay(1, (3, 101));
        var p = g.Page;
        Assert.True(p.summonBtn.activeSelf);
        Assert.True(p.addLongGoldBtn.gameObject.activeSelf);
        Assert.False(p.addShortGoldBtn.gameObject.activeSelf);
        Assert.False(p.playBtn.gameObject.activeSelf);
        Assert.True(p.blackNode.activeSelf);

        // Read before the click, because a purchase can raise the price for the next one.
        double price = p.GetLongCost();
        g.Click(p.addLongGoldBtn.gameObject);
        Assert.Equal("2:201 3:101", g.Units());
        Assert.Equal(1000 - price, g.Record.gold);
        Assert.Equal(2, g.Record.stageFarIndex);
        Assert.True(p.moveAnimation.activeSelf);
        Assert.False(p.blackNode.activeSelf);

        // Moving the unit is the last guided step: only then does Play appear and the hint
        // animation stop.
        g.Drag(3, 13);
        Assert.Equal("2:201 13:101", g.SavedBoard());
        Assert.True(p.playBtn.gameObject.activeSelf);
        Assert.False(p.moveAnimation.activeSelf);
    }

    [Fact]
    public void On_a_full_board_the_advert_recruit_goes_to_stock_with_one_star_and_the_gold_button_takes_from_stock()
    {
        g.Data.showRewardAd = false;
        // Without gold nothing can be bought, so later changes can only come from the advert or
        // the stock.
        g.Record.gold = 0;
        g.Lay(5, FullBoard(104));
        var p = g.Page;
        Assert.True(p.addShortAdBtn.gameObject.activeSelf);

        g.Click(p.addShortAdBtn.gameObject);
        // No cell is free, so both units go to stock. The count in memory and the one in the
        // settings have to agree.
        Assert.Equal(2, DataManager.nearInventory);
        Assert.Equal(2, g.Game.Settings.GetInt(ShowInfoPage.NearStockKey));
        Assert.True(p.flyStarNear.activeSelf);
        g.Game.StepSeconds(2.2f);
        Assert.False(p.flyStarNear.activeSelf);
        // While there is stock the next unit costs nothing, so the gold button shows 0 and stays
        // available even without gold.
        Assert.Equal("0", p.shortText.text);
        Assert.True(p.addShortGoldBtn.gameObject.activeSelf);

        // Stock needs a free cell; the gold button then places it without spending gold.
        g.Lay(5, (3, 104));
        g.Click(p.addShortGoldBtn.gameObject);
        // One unit left the stock for cell 2, and the gold is still 0.
        Assert.Equal(1, DataManager.nearInventory);
        Assert.Equal(0, g.Record.gold);
        Assert.Equal("2:101 3:104", g.Units());
    }

    [Fact]
    public void The_gold_button_refuses_a_full_board_and_buys_at_the_rising_price_otherwise()
    {
        // Far more than the price, so the refusal below comes from the full board and not from
        // missing gold.
        g.Record.gold = 10_000;
        g.Lay(5, FullBoard(104));
        g.Page.OnShortGoldBtnClicked();
        Assert.Equal(10_000, g.Record.gold);

        g.Lay(5, (3, 104));
        double first = g.Page.GetShortCost();
        g.Page.OnShortGoldBtnClicked();
        Assert.True(g.Page.GetShortCost() > first);
        Assert.Equal(10_000 - first, g.Record.gold);
        Assert.Equal("2:101 3:104", g.SavedBoard());
    }

    /// <summary>
    /// Takes the real result page's name, since the main screen's return is tied to that name.
    /// Closing it sets off the same steps without the real page's content.
    /// </summary>
    sealed class FakeResultPage : UIPage
    {
        public override string GetPageName() => "GameOverPage";
    }

    /// <summary>
    /// Sets the state a finished battle leaves behind, then opens and closes the substitute page
    /// and steps once. nextStage goes into the record before the page closes, because a win has
    /// already moved the record on by then.
    /// </summary>
    void CloseAResult(bool win, int nextStage)
    {
        PageRegistry.Register<FakeResultPage>("Test/GameOverPage");
        Prefabs.Register("Test/GameOverPage", GameObject.CreatePrototype("GameOverPage", true));
        g.Data.gameStart = false;
        g.Data.isPriorResultWin = win;
        g.Record.currentStage = nextStage;
        var ui = UIManager.GetInstance();
        // Checked for null, so that a failed registration shows up here and not as a missing
        // return later.
        Assert.NotNull(ui.PushPage<FakeResultPage>());
        ui.PopPage("GameOverPage");
        g.Game.Step();
    }

    [Fact]
    public void Play_starts_the_battle_and_the_result_page_closing_builds_the_next_stage()
    {
        g.Record.shortMaxLevel = 2;
        g.Lay(3, (3, 102));
        var p = g.Page;
        g.Click(p.playBtn.gameObject);
        Assert.True(g.Data.gameStart);
        Assert.True(p.fight.activeSelf);
        Assert.False(p.info.activeSelf);
        Assert.True(g.Find("CameraRoot").GetComponent<Animator>().IsInState("start"));

        // While the battle runs the gold label adds the battle's running gold.
        g.Record.gold = 1000;
        // 1000 in the record plus 250 from the battle shows as 1250. The record itself is not
        // changed by the running gold.
        BattleEngine.GetInstance().tempGold = 250;
        g.Game.Step();
        Assert.Equal(GameCommon.GetShowStr(1250), p.goldLabel.text);
        BattleEngine.GetInstance().tempGold = 0;

        // The battle's end hides the screen behind the cover for 1.5 s.
        EventManager.GetInstance().TriggerEvent("HideShowInfoPage");
        Assert.True(p.black.activeSelf);
        // Just over the 1.5 s of the cover.
        g.Game.StepSeconds(1.6f);
        Assert.False(p.black.activeSelf);

        CloseAResult(win: true, nextStage: 4);
        Assert.False(g.Data.gameStart);
        Assert.True(p.info.activeSelf);
        Assert.Equal(GameTexts.Format(GameTexts.StageBanner, 4), p.stageLabel.text);
        var enemies = g.Data.GetEnemyInfo(g.Data.GetStageByID(4));
        // The enemies must belong to stage 4, so their number is compared with that stage's own
        // list.
        Assert.Equal(enemies.Count, g.Data.enemyActors.Count);
        Assert.Equal("3:102", g.Units());
        Assert.Contains("\"currentStage\":4", g.Game.Settings.GetString(DataManager.UserDataKey));
    }

    [Fact]
    public void Winning_the_last_stage_keeps_the_player_on_it_with_a_coming_soon_toast()
    {
        int last = g.Data.GetStageData().Keys.Max();
        g.Lay(last, (3, 101));
        // last + 1 has no row in the stage table, so the return has to put the record back on the
        // last stage and save that.
        CloseAResult(win: true, nextStage: last + 1);
        Assert.Equal(last, g.Record.currentStage);
        // The comma after the number matters: without it, stage 12 would also match a saved 120.
        Assert.Contains("\"currentStage\":" + last + ",", g.Game.Settings.GetString(DataManager.UserDataKey));
        var toast = g.Find("Canvas").GetComponentInChildren<Toast>();
        Assert.NotNull(toast);
        Assert.Equal(GameTexts.Get(GameTexts.ComingSoon), toast.GetComponentInChildren<Text>().text);
    }

    [Fact]
    public void The_last_seen_time_is_saved_5_s_after_start_and_then_every_20_s()
    {
        long Saved() => long.Parse(g.Game.Settings.GetString("LAST_TIME", "0"));
        // Sets the countdown to the first save, so the test does not depend on how long the start
        // took.
        g.Page.curCheck = 5;
        long start = g.Game.World.Time.UnixSeconds;
        g.Game.StepSeconds(4.8f);
        long before = Saved();
        g.Game.StepSeconds(0.4f);
        // The saved time is in whole seconds, so 5.2 s of stepping can show as 5 or 6.
        Assert.InRange(Saved() - start, 5, 6);
        Assert.True(Saved() > before);
        long first = Saved();
        // 5.2 + 19.5 = 24.7 s, just short of the second save at 25 s. One more second passes it.
        g.Game.StepSeconds(19.5f);
        Assert.Equal(first, Saved());
        g.Game.StepSeconds(1f);
        Assert.InRange(Saved() - first, 20, 21);
    }

    /// <summary>
    /// The first case has time enough but is a stage too early, and the second is a second short.
    /// Only the third meets both conditions.
    /// </summary>
    [Theory]
    // stage, board-phase seconds, resets
    [InlineData(2, 30, false)]
    [InlineData(3, 19, false)]
    [InlineData(3, 21, true)]
    public void The_interstitial_checkpoint_waits_for_stage_3_and_20_s_on_the_board(int stage, float stay, bool resets)
    {
        g.Record.currentStage = stage;
        g.Data.stayShowInfoPage = stay;
        g.Page.CheckInsertAd();
        // The reset counter is the visible sign that the checkpoint was passed. Otherwise the time
        // on the board is left as it was.
        Assert.Equal(resets ? 0 : stay, g.Data.stayShowInfoPage);
    }

    [Fact]
    public void A_menu_page_not_in_this_build_says_so_in_a_toast()
    {
        g.Lay(3, (3, 101));
        g.Click(g.Page.handbookBtn.gameObject);
        // Accepts both builds: if the page is registered it has to open, and if not, the toast
        // must say so.
        if (PageDoor.Find("HandBookPage") != null)
        {
            Assert.NotNull(UIManager.GetInstance().GetActiveUIPageByName("HandBookPage"));
            return;
        }
        var toast = g.Find("Canvas").GetComponentInChildren<Toast>();
        Assert.Equal(PageDoor.NotYet, toast?.GetComponentInChildren<Text>().text);
    }
}

/// <summary>The server switch "zm" alternating the double and quadruple advert offers.</summary>
public sealed class OfferAlternationTests
{
    /// <summary>
    /// Writes the advert settings into the data folder through prepare, so the file is there when
    /// the game reads its config.
    /// </summary>
    static BoardGame WithSwitch(string zm)
        => new(prepare: dir => File.WriteAllText(Path.Combine(dir, "local-ads.json"), "{ \"config\": { \"zm\": \"" + zm + "\" } }"));

    [Fact]
    public void A_switch_of_15_shows_each_offer_for_15_s_in_turn()
    {
        using var g = WithSwitch("15");
        // Waits until the switch has been received, since the 15 s count from then and not from
        // the game's start.
        g.Game.StepUntil(() => g.Lines.Any(l => l.Message.Contains("server config zm = 15")), 120);
        Assert.Equal("", g.Data.superAdType);
        g.Game.StepSeconds(14.5f);
        Assert.Equal("", g.Data.superAdType);
        // 15.5 s after the switch the offer has changed once. Another 15 s makes 30.5, past the
        // second change.
        g.Game.StepSeconds(1f);
        Assert.Equal("super", g.Data.superAdType);
        g.Game.StepSeconds(15f);
        Assert.Equal("", g.Data.superAdType);
    }

    [Fact]
    public void A_switch_of_0_never_offers_the_quadruple_advert()
    {
        using var g = WithSwitch("0");
        // Well past the 15 s after which the other test sees a change, so an active alternation
        // would show up here.
        g.Game.StepSeconds(25f);
        Assert.Equal("", g.Data.superAdType);
        Assert.Contains(g.Lines, l => l.Message.Contains("quadruple offer stays off"));
    }
}

/// <summary>The offline check at the main screen's start.</summary>
public sealed class MainScreenOfflineTests
{
    /// <summary>
    /// 7140 s holds one whole hour, and 10 + 1 hours are cut to 4. Half an hour adds nothing and
    /// leaves the button hidden.
    /// </summary>
    [Theory]
    // seconds away, hours stored before, hours stored after, button shown
    [InlineData(7140, 0, 1, true)]      // 1 h 59 min
    [InlineData(36000, 1, 4, true)]     // 10 h: capped
    [InlineData(1800, 0, 0, false)]
    public void Whole_hours_away_are_added_up_to_4_and_the_button_shows_while_any_wait(long away, int before, int after, bool button)
    {
        using var g = new BoardGame();
        var s = g.Game.Settings;
        // Moves the last seen time back instead of the clock, so no restart is needed.
        s.SetString("LAST_TIME", (g.Game.World.Time.UnixSeconds - away).ToString());
        s.SetInt("OFFLINE", before);
        g.Page.OffLine();
        Assert.Equal(after, s.GetInt("OFFLINE"));
        Assert.Equal(button, g.Page.offlineBtn.gameObject.activeSelf);
        // The time is renewed in all three cases, even when less than an hour has passed.
        Assert.Equal(g.Game.World.Time.UnixSeconds.ToString(), s.GetString("LAST_TIME"));
    }
}

/// <summary>The supply plane over the board.</summary>
public sealed class MainScreenSupplyPlaneTests
{
    [Fact]
    public void A_tap_on_the_plane_takes_it_out_and_asks_for_the_supply_page_and_the_sixth_flight_asks_by_itself()
    {
        using var g = new BoardGame();
        g.Lay(5, (3, 101));
        g.Page.ShowFlyingModel();
        // Gives the plane time to come into view, since the tap goes to its position on the
        // screen.
        g.Game.StepSeconds(2.5f);
        var plane = g.Data.airplane;
        Assert.True(plane.activeSelf);
        g.Game.Tap(g.Game.ScreenPointOf(plane));
        Assert.False(g.Page.isFlyShow);
        Assert.False(plane.activeSelf);
        // Either sign will do: the opened page, or a log line naming it where the page itself is
        // not up.
        Assert.True(g.Lines.Any(l => l.Message.Contains("ExtraCashPage")) || UIManager.GetInstance().GetActiveUIPageByName("ExtraCashPage") != null);

        // The sixth flight opens the page by itself only over the bare main screen.
        UIManager.GetInstance().PopPage("ExtraCashPage");
        g.Game.StepSeconds(1f);
        // Five flights counted, so the next one is the sixth. The counter going back to 0 shows
        // that the request was made.
        DataManager.extraPageCalc = 5;
        g.Page.ShowFlyingModel();
        g.Game.StepSeconds(2.2f);
        Assert.Equal(0, DataManager.extraPageCalc);
        Assert.False(g.Page.isFlyShow);
    }
}
