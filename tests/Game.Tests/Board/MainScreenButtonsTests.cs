/*
 * Presses the main screen's buttons in a booted game and checks what each press does to the
 * record, the units or the open pages, then checks that the gold and diamond labels match the
 * record. xUnit builds a new test object for each case, so each case boots its own BoardGame and
 * disposes it afterwards. A test first writes the record and lays a board, because the press reads
 * both. Buttons are pressed through Press rather than by pointer, so where they sit on the screen
 * plays no part.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

/// <summary>
/// Every button of the main screen, pressed on the real screen: each does its work through the
/// binding its owner made at start, so a button left unbound fails here.
/// </summary>
public sealed class MainScreenButtonsTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    static bool IsOpen(string page) => UIManager.GetInstance().GetActiveUIPageByName(page) != null;

    /// <summary>
    /// Finds the button by reflection in the page's public fields, so the theory's strings must
    /// match the field names exactly; a misspelt name throws ArgumentException. It switches the
    /// button's own object on, so a case does not depend on whether the present board shows it.
    /// </summary>
    Button ButtonOf(string name)
    {
        var p = g.Page;
        var field = typeof(ShowInfoPage).GetField(name) ?? throw new ArgumentException(name);
        var b = (Button)field.GetValue(p);
        Assert.NotNull(b);
        b.gameObject.SetActive(true);
        return b;
    }

    [Theory]
    [InlineData("playBtn")]
    [InlineData("settingBtn")]
    [InlineData("handbookBtn")]
    [InlineData("callHeroBtn")]
    [InlineData("buyDiamond")]
    [InlineData("addShortGoldBtn")]
    [InlineData("addLongGoldBtn")]
    [InlineData("addShortAdBtn")]
    [InlineData("addLongAdBtn")]
    [InlineData("addShortSuperAdBtn")]
    [InlineData("addLongSuperAdBtn")]
    [InlineData("offlineBtn")]
    [InlineData("fightBoxBtn")]
    [InlineData("skillOneBtn")]
    [InlineData("skillTwoBtn")]
    [InlineData("skillThreeBtn")]
    public void Each_main_screen_button_does_its_work_when_pressed(string button)
    {
        g.Record.gold = 1e6;
        g.Record.skill1Count = g.Record.skill2Count = g.Record.skill3Count = 2;
        g.Data.showRewardAd = false;
        g.Lay(20, (13, BenchBoard.MeleeTop));
        g.Game.Settings.SetInt(OfflineRules.offlineKey, 2);
        g.Record.fightBoxCount = 1;
        g.Record.fightCDTime = GameCommon.GetTimeGap() - 10_000;
        // Only the skill cases start a battle beforehand. The playBtn case must begin without one,
        // or its check of gameStart would pass without the press.
        if (button.StartsWith("skill", StringComparison.Ordinal))
        {
            g.Page.OnPlayBtnClicked();
            // The skill row takes no press in a battle's first 0.3 s.
            g.Game.StepSeconds(0.4f);
        }
        // Counted after the board is laid and before the press, because the ad cases check a
        // difference: from the one unit laid, the plain ad buttons must give 3 and the super ones
        // 5.
        int units = g.Data.mySelfActors.Count;

        ButtonOf(button).Press();
        g.Game.Step(2);

        switch (button)
        {
            case "playBtn": Assert.True(g.Data.gameStart); break;
            case "settingBtn": Assert.True(IsOpen("SettingPage")); break;
            case "handbookBtn": Assert.True(IsOpen("HandBookPage")); break;
            case "callHeroBtn": Assert.True(IsOpen("SummonPage")); break;
            case "buyDiamond": Assert.True(IsOpen("BuyDiamondPage")); break;
            // Comparing the whole list also proves that just one unit was added and that the one
            // on cell 13 was left alone.
            case "addShortGoldBtn": Assert.Equal(BenchBoard.MeleeTop + " 101", Ids()); break;
            case "addLongGoldBtn": Assert.Equal(BenchBoard.MeleeTop + " 201", Ids()); break;
            case "addShortAdBtn": case "addLongAdBtn": Assert.Equal(units + 2, g.Data.mySelfActors.Count); break;
            case "addShortSuperAdBtn": case "addLongSuperAdBtn": Assert.Equal(units + 4, g.Data.mySelfActors.Count); break;
            case "offlineBtn": Assert.True(IsOpen("OffLinePage")); break;
            case "fightBoxBtn": Assert.True(IsOpen("FightBoxRewardPage")); break;
            case "skillOneBtn": Assert.Equal(1, g.Record.skill1Count); break;
            case "skillTwoBtn": Assert.Equal(1, g.Record.skill2Count); break;
            case "skillThreeBtn": Assert.Equal(1, g.Record.skill3Count); break;
        }
    }

    /// <summary>
    /// Puts the unit laid on cell 13 first, wherever it stands in the list, so the expected text
    /// does not depend on list order.
    /// </summary>
    string Ids() => string.Join(" ", g.Data.mySelfActors.OrderBy(r => r.brickIndex == 13 ? 0 : 1).Select(r => r.roleData.ID));

    [Fact]
    public void Tearing_the_screen_down_unbinds_every_button()
    {
        // ToList reads the fields now, while the page is alive; a lazy query would run again after
        // the page is destroyed.
        var buttons = typeof(ShowInfoPage).GetFields().Where(f => f.FieldType == typeof(Button))
            .Select(f => (Button)f.GetValue(g.Page)).Where(b => b != null).ToList();
        // Without this check, a button that never had a listener would pass the zero count below.
        Assert.All(buttons, b => Assert.True(b.onClick.ListenerCount > 0, b.name));
        GameObject.Destroy(g.Page.gameObject);
        g.Game.Step();
        Assert.All(buttons, b => Assert.Equal(0, b.onClick.ListenerCount));
    }
}

/// <summary>The gold and diamond counters follow every change of the record at once.</summary>
public sealed class CounterTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void The_counters_show_a_collected_fight_box_and_a_supply_drop_at_once()
    {
        g.Lay(8, (3, 101));
        g.Record.fightBoxCount = 1;
        g.Record.fightCDTime = GameCommon.GetTimeGap() - 10_000;
        g.Data.showRewardAd = false;
        var box = UIManager.GetInstance().PushPage<FightBoxRewardPage>();
        g.Game.Step(2);
        box.collectBtn.Press();
        // No frame is stepped between the press and this check, so the label must change within
        // the press itself. The next check rules out a match in which both sides are still zero.
        Assert.Equal(GameCommon.GetShowStr(g.Record.gold), g.Page.goldLabel.text);
        Assert.NotEqual("0", g.Page.goldLabel.text);

        var supply = UIManager.GetInstance().PushPage<ExtraCashPage>();
        g.Game.Step(2);
        supply.collectBtn.Press();
        Assert.True(g.Record.diamond > 0);
        Assert.Equal(g.Record.diamond.ToString(), g.Page.diamondLabel.text);
    }
}
