/*
 * Exercises the debug command panel through its real buttons. Open builds a fixture in the wanted
 * run mode, creates the panel under the canvas and puts recorders in place of its three callbacks;
 * Tap then clicks a control by its path below the panel. The tests compare the live user data, the
 * record saved in the settings and what the recorders counted. Open has to run first, because the
 * fixture and the panel are null until then.
 */
using System.Reflection;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

public sealed class TestCommandPanelTests : IDisposable
{
    ExtrasFixture f;
    TestCommandPanel panel;
    readonly List<(int id, string source)> placed = new();
    int rebuilds, refreshes;

    /// <summary>
    /// The null check covers a test that fails before Open has assigned the fixture.
    /// </summary>
    public void Dispose() => f?.Dispose();

    /// <summary>
    /// The callbacks are set before DealGM and the first tap, so nothing the panel reports is lost.
    /// DealGM must answer true for Debug and false for the other modes used here.
    /// </summary>
    void Open(RunMode mode)
    {
        f = new ExtrasFixture(mode);
        panel = TestCommandPanel.Create(f.Game.Find("Canvas").transform);
        Assert.NotNull(panel);
        panel.addRole = (id, source) => placed.Add((id, source));
        panel.intScene = () => rebuilds++;
        panel.refreshUI = () => refreshes++;
        Assert.Equal(mode == RunMode.Debug, panel.DealGM());
        f.Game.Step();
    }

    void Tap(string button) => f.Game.Click("Canvas/TestCommandPanel/" + button);

    [Fact]
    public void Template_has_every_control_of_the_panel()
    {
        Open(RunMode.Debug);
        // Reflection picks up a newly added control field without a change here. GetValue returns
        // object, so the comparison with null is a plain reference check.
        var missing = typeof(TestCommandPanel).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(fi => typeof(Component).IsAssignableFrom(fi.FieldType) || fi.FieldType == typeof(GameObject))
            .Where(fi => fi.GetValue(panel) == null).Select(fi => fi.Name);
        Assert.Empty(missing);
        foreach (long amount in TestCommandPanel.GoldSteps)
            Assert.NotNull(panel.debugOptions.transform.Find("gold" + amount));
        Assert.True(panel.GMBtn.activeInHierarchy);
    }

    [Fact]
    public void Buttons_place_units_set_switches_and_the_fight_box()
    {
        Open(RunMode.Debug);
        Tap("ButtonAdd104@");
        Tap("ButtonAdd208@");
        Assert.Equal(new[] { (104, "GM"), (208, "GM") }, placed);

        Tap("ButtonReward@");
        Assert.False(f.Dm.showRewardAd);
        Assert.Equal("激励已关", panel.ButtonReward.gameObject.GetComponentInChildren<Text>().text);
        Tap("ButtonInsert@");
        Tap("ButtonInsert@");
        Assert.True(f.Dm.showInsertAd);
        Assert.Equal("插屏已开", panel.ButtonInsert.gameObject.GetComponentInChildren<Text>().text);

        Tap("dBtn@");
        Assert.Equal(17, f.Game.Settings.GetInt(ConstType.ABTestFlag));

        // The taps run frames, so the clock may pass a whole second between them: the box was won within [before, after].
        long before = GameCommon.GetTimeGap();
        Tap("addBoxBtn@");
        Tap("goldBoxBtn@");
        long after = GameCommon.GetTimeGap();
        var saved = UserData.GetUserData(f.Game.Settings.GetString("USER_DATA"));
        Assert.Equal(1, saved.fightBoxCount);
        // The saved time lies 20 below the clock at the moment of the tap: with before = 1000 and
        // after = 1001, 980 and 981 pass.
        Assert.InRange(saved.fightCDTime, before - 20, after - 20);

        Tap("addDiamond@");
        // The counter runs through the whole test, so 1 also shows that none of the earlier taps
        // called refreshUI.
        Assert.Equal((100, 1), (f.Dm.ud.diamond, refreshes));
    }

    /// <summary>
    /// Steps back stop at stage 1: 7 - 10 and 10 - 10 both end there, while 15 - 10 gives 5.
    /// </summary>
    [Theory]
    [InlineData(7, "backwardTenBtn@", 1)]
    [InlineData(10, "backwardTenBtn@", 1)]
    [InlineData(15, "backwardTenBtn@", 5)]
    [InlineData(1, "backwardOneBtn@", 1)]
    [InlineData(4, "backwardOneBtn@", 3)]
    [InlineData(4, "forewardOneBtn@", 5)]
    [InlineData(4, "forewardTenBtn@", 14)]
    public void Stage_buttons_move_and_rebuild_the_board(int from, string button, int to)
    {
        Open(RunMode.Debug);
        f.Dm.ud.currentStage = from;
        Tap(button);
        Assert.Equal(to, f.Dm.ud.currentStage);
        // Without a saved record the starting stage stands in, which passes just for the row that
        // stays at 1; a move that was not saved fails.
        Assert.Equal(to, UserData.GetUserData(f.Game.Settings.GetString("USER_DATA"))?.currentStage ?? from);
        Assert.Equal(from == to ? 0 : 1, rebuilds);
    }

    [Fact]
    public void Gold_entries_change_the_balance_even_below_zero_and_tell_the_main_screen()
    {
        Open(RunMode.Debug);
        int told = 0;
        EventManager.GetInstance().AddListener("RefreshMainUI", () => told++);
        Tap("debugOptions@/gold1000000");
        Tap("debugOptions@/gold-10000");
        Tap("debugOptions@/gold-10000");
        // From 0 the taps give 1,000,000 - 10,000 - 10,000.
        Assert.Equal(980_000, f.Dm.ud.gold);
        Assert.Equal(3, told);
        f.Dm.ud.gold = 0;
        Tap("debugOptions@/gold-100");
        // Read from the saved record, so the negative balance must survive saving too.
        Assert.Equal(-100, UserData.GetUserData(f.Game.Settings.GetString("USER_DATA")).gold);

        panel.onButtonClicked(2);
        // Entry 2 adds 1000 to the -100 left by the tap above.
        Assert.Equal(900, f.Dm.ud.gold);
    }

    [Fact]
    public void Counters_line_and_the_slide_of_the_panel()
    {
        Open(RunMode.Debug);
        f.Dm.ud.useWheelTimes = 3;
        f.Dm.ud.longAdd4 = 12;
        panel.UpdateGMInfo();
        Assert.Equal(("Wheel:3", "long4:12", "short2:0"), (panel.wheelCount.text, panel.long4.text, panel.short2.text));

        var rt = (RectTransform)panel.transform;
        Tap("debugBtn@");
        f.Game.StepSeconds(1.1f);
        Assert.Equal(TestCommandPanel.shownX, rt.anchoredPosition.X, 3);
        // The same button toggles the slide: the first press ends at shownX, this one at tuckedX,
        // each within 1.1 seconds.
        panel.debugBtn.onClick.Invoke();
        f.Game.StepSeconds(1.1f);
        Assert.Equal(TestCommandPanel.tuckedX, rt.anchoredPosition.X, 3);

        Tap("closeGMBtn@");
        Assert.False(panel.GMBtn.activeSelf);
        Assert.False(f.Dm.showFPS);
    }

    [Fact]
    public void Release_hides_the_panel_with_its_buttons_still_bound()
    {
        Open(RunMode.Release);
        Assert.False(panel.GMBtn.activeSelf);
        // Invoke runs the listeners without a click on the screen, so it reaches a button that is
        // hidden.
        panel.ButtonAdd101.onClick.Invoke();
        Assert.Equal(new[] { (101, "GM") }, placed);
    }

    [Fact]
    public void Clearing_all_saved_settings_starts_a_new_player_that_stays_cleared()
    {
        Open(RunMode.Debug);
        f.Dm.ud.currentStage = 30;
        f.Dm.ud.gold = 12345;
        // Saving first makes sure the key exists, so its absence after the tap is the work of the
        // button.
        f.Dm.SaveUserData();
        f.Game.Settings.SetString("LAST_TIME", "1767225600");
        Tap("clearSettingsBtn@");
        Assert.False(f.Game.Settings.HasKey("USER_DATA"));
        Assert.False(f.Game.Settings.HasKey("LAST_TIME"));
        Assert.Equal((1, 0.0), (f.Dm.ud.currentStage, f.Dm.ud.gold));
        Assert.Equal(1, rebuilds);

        // The next save is the new player's, not the old record written back.
        f.Dm.SaveUserData();
        Assert.Equal(1, UserData.GetUserData(f.Game.Settings.GetString("USER_DATA")).currentStage);
    }
}
