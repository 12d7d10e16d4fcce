/*
 * Checks the summon page and the handbook, two tabbed pages that list near and far units as cells
 * built from the role table and the player's best levels. Each test fills the fixture's record
 * first, opens the page, then presses tabs, cells or the close button. Results are read from the
 * cells, the record, the saved settings, and the game and analytics events the fixture collects.
 * The record has to be set before the page opens, because the lists are drawn from it then.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.Pages;

public class UnitListPagesTests
{
    static List<int> Levels(IEnumerable<RoleData> rows) => rows.Select(r => r.level).ToList();

    /// <summary>
    /// A best level of 4 offers levels 4 down to 1, and a best of 0 offers nothing at all.
    /// </summary>
    [Theory]
    [InlineData(UnitLists.Near, 4, new[] { 4, 3, 2, 1 })]
    [InlineData(UnitLists.Far, 2, new[] { 2, 1 })]
    [InlineData(UnitLists.Near, 0, new int[0])]
    public void Summon_offers_reached_listed_levels_highest_first(int type, int best, int[] levels)
    {
        using var f = new MetaPageFixture();
        // The other list gets a best level of 1, so mixing up the two would return different rows
        // and fail, even in the empty case.
        f.Record.shortMaxLevel = type == UnitLists.Near ? best : 1;
        f.Record.longMaxLevel = type == UnitLists.Far ? best : 1;
        var rows = UnitLists.Summonable(DataManager.GetInstance().GetRoleData().Values, f.Record, type);
        Assert.Equal(levels, Levels(rows));
        // Row 150 must stay out of the offer in all these cases, whatever the best level.
        Assert.DoesNotContain(rows, r => r.ID == 150);
    }

    [Fact]
    public void Summon_page_lists_cells_in_order_and_tabs_switch_lists_and_looks()
    {
        using var f = new MetaPageFixture();
        f.Record.shortMaxLevel = 4;
        f.Record.longMaxLevel = 2;
        f.Record.diamond = 7;
        var page = f.Open<SummonPage>();
        var near = page.Cells<SummonCell>(true);
        // In these rows the near units are numbered from 101 and the far ones from 201, so a best
        // level of 4 puts 104 first.
        Assert.Equal([104, 103, 102, 101], near.Select(c => c.rd.ID));
        Assert.Equal([202, 201], page.Cells<SummonCell>(false).Select(c => c.rd.ID));
        Assert.All(near, c => Assert.True(c.unlocked.activeSelf && !c.locked.activeSelf));
        Assert.Equal("Unit 104", near[0].name.text);
        Assert.Equal(("400", "6K", "40"), (near[0].life.text, near[0].attack.text, near[0].price.text));
        Assert.Equal("7", page.diamondText.text);
        Assert.True(page.shortSV.gameObject.activeSelf && !page.longSV.gameObject.activeSelf);
        Assert.Contains(f.Analytics.Events, e => e.id == "ui_open" && (string)e.p.Single().Value == "summon");

        // Only the far toggle is set here; the near one must go off by itself, and lists, tab
        // looks and isShort must all follow.
        page.longToggle.isOn = true;
        Assert.False(page.isShort);
        Assert.True(page.longSV.gameObject.activeSelf && !page.shortSV.gameObject.activeSelf);
        Assert.True(page.longSelected.activeSelf && !page.longUnselected.activeSelf);
        Assert.True(page.shortUnselected.activeSelf && !page.shortSelected.activeSelf);
        Assert.Equal(2, f.Clicks); // one per change event: the near tab off, the far tab on
        Assert.False(page.shortToggle.isOn);

        // Switching off the tab that is already open must leave it on, otherwise neither list
        // would be chosen.
        page.longToggle.isOn = false; // the open tab stays open
        Assert.True(page.longToggle.isOn);
        page.shortToggle.isOn = true;
        Assert.True(page.isShort && page.shortSV.gameObject.activeSelf && !page.longToggle.isOn);
        Assert.True(page.shortSelected.activeSelf && page.longUnselected.activeSelf);
    }

    [Fact]
    public void Each_summon_cell_shows_its_own_levels_portrait()
    {
        using var f = new MetaPageFixture();
        f.Record.shortMaxLevel = 3;
        // Capturing starts before the page opens, so that no message from the icon loads is
        // missed.
        using var log = Log.CaptureThisThread();
        var page = f.Open<SummonPage>();
        var cells = page.Cells<SummonCell>(true);
        // The fixture's pictures do not exist: the page names the one each cell asked for once its load is over.
        List<string> Asked() => log.Lines.Select(l => l.Message).Where(m => m.StartsWith("unit icon ")).ToList();
        // Loads finish in real time, so the loop sleeps and steps until there are two messages per
        // cell, six for the three cells here. Running out of the ten seconds does not fail by
        // itself; the checks below decide.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Asked().Count < 2 * cells.Count && waited.Elapsed < TimeSpan.FromSeconds(10)) { Thread.Sleep(1); f.Step(); }
        var asked = Asked();
        // Each icon is looked up by the cell's own row, so a cell that asked for another level's
        // picture leaves its own name missing from the log.
        foreach (var c in cells) Assert.Contains("unit icon " + c.rd.icon + " is missing", asked);
        Assert.DoesNotContain(asked, m => m.Contains("none_buy"));
    }

    /// <summary>
    /// The screen size is set before the page opens, so the scale is already right when it is first
    /// read.
    /// </summary>
    [Fact]
    public void On_a_tablet_the_summon_page_is_shown_at_four_fifths()
    {
        using var f = new MetaPageFixture();
        f.World.ScreenSize = new System.Numerics.Vector2(768, 1024);
        var page = f.Open<SummonPage>();
        Assert.Equal(0.8f, page.transform.localScale.X, 3);
    }

    static SummonPage OpenSummon(MetaPageFixture f, int diamonds)
    {
        f.Open<BoardStandIn>();
        f.Record.shortMaxLevel = 3;
        f.Record.diamond = diamonds;
        return f.Open<SummonPage>();
    }

    [Fact]
    public void Summoning_takes_the_price_once_tells_the_board_and_reports_the_unit()
    {
        using var f = new MetaPageFixture();
        f.Record.currentStage = 6;
        var page = OpenSummon(f, 100);
        var cell = page.Cells<SummonCell>(true)[0]; // level 3, price 30
        // Three presses fall before the next frame, two on one cell and one on its neighbour, and
        // only the first may count: 100 less 30 leaves 70, while paying twice for the first cell
        // would leave 40.
        cell.summonBtn.onClick.Invoke();
        cell.summonBtn.onClick.Invoke();
        page.Cells<SummonCell>(true)[1].summonBtn.onClick.Invoke();
        f.Step();
        Assert.Equal(70, f.Record.diamond);
        Assert.Contains("\"diamond\":70", f.Settings.GetString(DataManager.UserDataKey, ""));
        // Order matters in this comparison: the main UI is told to refresh before the board is
        // told which unit to add.
        Assert.Equal([("RefreshMainUI", ""), ("SummonHero", "103")], f.Events.Select(e => (e.name, string.Join(",", e.values))));
        var item = Assert.Single(f.Analytics.Events, e => e.id == "item_get");
        // The values are compared as boxed objects, so the id and the stage must be sent as int;
        // the same number sent as a long would not match. The 6 is the current stage set above.
        Assert.Equal([("activity_name", (object)"钻石招募"), ("item_id", 103), ("mode_level", 6)], item.p.Select(p => (p.Key, p.Value)));
        Assert.Equal(["BoardStandIn"], f.PageNames());
        Assert.Equal(1, f.Effects.Shots("Audio/get_diamond"));
    }

    /// <summary>
    /// 29 diamonds are exactly one short of the price of 30, which tests the edge of the
    /// comparison.
    /// </summary>
    [Fact]
    public void Short_of_diamonds_the_page_gives_way_to_the_diamond_page_and_takes_nothing()
    {
        using var f = new MetaPageFixture();
        var page = OpenSummon(f, 29);
        page.Cells<SummonCell>(true)[0].summonBtn.onClick.Invoke();
        f.Step();
        Assert.Equal(29, f.Record.diamond);
        Assert.DoesNotContain("SummonPage", f.PageNames());
        Assert.DoesNotContain(f.Events, e => e.name == "SummonHero");
        // The diamond page opens where this build has it; without it the gap is logged.
        Assert.True(f.PageNames().Contains("BuyDiamondPage") || f.Errors().Contains("the diamond page BuyDiamondPage is not available"));
    }

    [Fact]
    public void A_full_board_closes_with_the_board_full_toast_and_takes_nothing()
    {
        using var f = new MetaPageFixture();
        // Fills the board with 15 units. The 100 diamonds cover the price, so only the full board
        // can stop the summoning.
        f.FillCells(Enumerable.Range(1, 15));
        var page = OpenSummon(f, 100);
        page.Cells<SummonCell>(true)[0].summonBtn.onClick.Invoke();
        f.Step();
        Assert.Equal(100, f.Record.diamond);
        Assert.Equal(["BoardStandIn"], f.PageNames());
        Assert.Equal("The board is full!", Assert.Single(f.Ads.Toasts).GetComponentInChildren<Text>().text);
        // Not even a refresh event may be raised, since nothing on the record has changed.
        Assert.Empty(f.Events);
    }

    /// <summary>
    /// Both pages are driven through their shared base type, yet each must ask for its own
    /// placement. Closing twice in one frame must click once and leave the board on the stack.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_list_pages_asks_for_their_interstitial(bool summon)
    {
        using var f = new MetaPageFixture();
        f.Open<BoardStandIn>();
        UnitTabsPage page = summon ? f.Open<SummonPage>() : f.Open<HandBookPage>();
        page.OnCloseClicked();
        page.OnCloseClicked();
        f.Step();
        Assert.Equal(["BoardStandIn"], f.PageNames());
        Assert.True(f.Shown(summon ? "game_fail" : "activity_win"));
        Assert.Equal(1, f.Clicks);
    }

    /// <summary>
    /// Unlike the summon page, the handbook runs from level 1 upwards and also shows units not
    /// reached yet: with a best level of 3, cells 104 and 105 are present but locked.
    /// </summary>
    [Fact]
    public void Handbook_lists_every_listed_level_lowest_first_locked_above_the_best_and_is_not_redrawn_while_open()
    {
        using var f = new MetaPageFixture();
        f.Record.shortMaxLevel = 3;
        var page = f.Open<HandBookPage>();
        var cells = page.Cells<HandBookCell>(true);
        Assert.Equal([101, 102, 103, 104, 105], cells.Select(c => c.rd.ID));
        Assert.Equal([true, true, true, false, false], cells.Select(c => c.unlocked.activeSelf));
        Assert.Equal([false, false, false, true, true], cells.Select(c => c.locked.activeSelf));
        Assert.Equal(5, page.Cells<HandBookCell>(false).Count);
        Assert.Contains(f.Analytics.Events, e => e.id == "ui_open" && (string)e.p.Single().Value == "list");

        // Raising the best level to 4 must not touch the open page: the fourth cell, unit 104,
        // stays locked after a frame and is unlocked only when the page is opened again.
        f.Record.shortMaxLevel = 4;
        f.Step();
        Assert.True(page.Cells<HandBookCell>(true)[3].locked.activeSelf);
        page.OnCloseClicked();
        f.Step();
        var again = f.Open<HandBookPage>();
        Assert.True(again.Cells<HandBookCell>(true)[3].unlocked.activeSelf);
    }
}
