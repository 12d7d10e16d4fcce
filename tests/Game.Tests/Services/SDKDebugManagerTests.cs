/*
 * Checks the panel that lists which SDK parts have started. Start messages go out through the
 * static SDKEvents.Broadcast, and the panel turns them into a success or failure text and colour
 * in each row. Panel builds a bare version of the page on the fixture's canvas, and Shown reduces
 * its eight rows to a string of digits that the tests compare. The last test opens the page from
 * its real template through the game options instead.
 */
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Game.Tests.UI;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Services;

public class SDKDebugManagerTests
{
    static SDKDebugManager Panel(UiFixture ui)
    {
        // The rows must exist before the component is added: a child whose name ends in @ is bound
        // to the field of the same name, and Shown reads those fields.
        var go = new GameObject("SDKDebugManager", true);
        go.transform.SetParent(ui.Canvas.transform, false);
        var texts = new List<Text>();
        foreach (var row in SDKDebugManager.Rows)
        {
            var t = new GameObject(row + "Text@", true);
            t.transform.SetParent(go.transform, false);
            texts.Add(t.AddComponent<Text>());
        }
        var panel = go.AddComponent<SDKDebugManager>();
        // One step lets the panel start up and fill its rows before a test reads them.
        ui.Step();
        return panel;
    }

    static string Shown(SDKDebugManager p)
    {
        // This order fixes which digit stands for which row, so it has to match the expected
        // strings of the tests.
        var texts = new[] { p.crashText, p.attributionText, p.analytics2Text, p.analyticsText, p.mediationText, p.rewardText, p.insertText, p.bannerText };
        foreach (var t in texts)
            Assert.Equal(t.text == SDKDebugManager.Success ? SDKDebugManager.SuccessColor : SDKDebugManager.FailureColor, t.color);
        // A text that is neither success nor failure becomes '?', which no expected string
        // contains, so an unfilled row fails the comparison.
        return string.Concat(texts.Select(t => t.text == SDKDebugManager.Success ? '1' : t.text == SDKDebugManager.Failure ? '0' : '?'));
    }

    // Rows: crash, attribution, second analytics, analytics, mediation, rewarded, interstitial, banner.
    [Theory]
    [InlineData(new int[0], "00010000")]
    [InlineData(new[] { 0 }, "01010000")]
    [InlineData(new[] { 1 }, "00010000")]
    [InlineData(new[] { 2 }, "00011100")]
    [InlineData(new[] { 3 }, "00011010")]
    [InlineData(new[] { 4 }, "00011001")]
    [InlineData(new[] { 4, 0, 2 }, "01011101")]
    public void The_rows_follow_the_start_notifications(int[] sent, string rows)
    {
        using var ui = new UiFixture();
        var panel = Panel(ui);
        // Analytics counts as started before any message. The advert messages 2, 3 and 4 each set
        // mediation as well as their own row: 4, 0 and 2 together give 01011101.
        Assert.Equal("00010000", Shown(panel));
        foreach (int s in sent) SDKEvents.Broadcast(SDKInitType.InitSuccess, (SDKInitSuccessType)s);
        ui.Step();
        Assert.Equal(rows, Shown(panel));

        // After its teardown the panel no longer listens.
        bool attribution = panel.attributionState;
        // The step completes the destruction before the next broadcast. Where 0 was not among the
        // messages sent, a panel still subscribed would change its attributionState here.
        GameObject.Destroy(panel.gameObject);
        ui.Step();
        SDKEvents.Broadcast(SDKInitType.InitSuccess, SDKInitSuccessType.AttributionInitSuccess);
        Assert.Equal(attribution, panel.attributionState);
    }

    [Fact]
    public void A_panel_opened_later_shows_what_started_before_it_and_logs_the_device_block()
    {
        using var ui = new UiFixture();
        // Sent while no panel exists, so the row can only be right if the start is remembered
        // outside the panel and read when it opens.
        SDKEvents.Broadcast(SDKInitType.InitSuccess, SDKInitSuccessType.RewardInitSuccess);
        var panel = Panel(ui);
        Assert.Equal("00011100", Shown(panel));
        // Takes twelve lines in a row from the device ID on and cuts each after its full-width
        // colon, as the values depend on the machine. A line without that colon becomes an empty
        // string and breaks the match.
        var device = ui.Lines.Select(l => l.Message).SkipWhile(m => !m.StartsWith("设备ID：")).Take(12).Select(m => m[..(m.IndexOf('：') + 1)]);
        Assert.Equal(new[] { "设备ID：", "设备制造商：", "设备品牌：", "设备处理器：", "设备型号：", "国家：", "是否是平板：", "当前网络类型：", "服务提供商：", "设备内存：", "项目发行渠道：", "系统语言：" }, device);
        Assert.Contains("项目发行渠道：Google", ui.Lines.Select(l => l.Message));
        Assert.DoesNotContain(ui.Lines, l => l.Message == "设备ID：" + Environment.MachineName);
    }

    [Fact]
    public void The_game_opens_it_from_the_page_option_over_the_main_screen_and_escape_closes_it()
    {
        // Capture begins before the game is created, so the final check for error lines covers the
        // start-up too.
        using var log = Log.CaptureThisThread();
        using var game = new HeadlessGame(new HeadlessOptions { Game = new GameOptions { RunMode = RunMode.Debug, Page = "SDKDebugManager", Lang = "en" } });
        // Find returns null until a scene with a canvas is up, hence the null-conditional call
        // while waiting.
        Assert.True(game.StepUntil(() => game.Find("Canvas")?.GetComponentInChildren<SDKDebugManager>() != null, 900));
        game.Step(2);
        var panel = game.Find("Canvas").GetComponentInChildren<SDKDebugManager>();
        // Every field of the template is bound, the rows say whether the local advert service started.
        foreach (var f in typeof(SDKDebugManager).GetFields().Where(f => typeof(Component).IsAssignableFrom(f.FieldType)))
            Assert.True(f.GetValue(panel) != null, f.Name + " is not bound");
        // The three advert rows and mediation are on, while crash, attribution and the second
        // analytics stay off in this run.
        Assert.Equal("00011111", Shown(panel));
        Assert.Contains("SDK status", panel.gameObject.GetComponentsInChildren<Text>().Select(t => t.text));
        Assert.StartsWith("设备ID：", panel.deviceText.text);
        Assert.Contains("savedThreshold 4", panel.configText.text);

        game.Click(panel.networkBtn.gameObject);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("当前网络类型："));
        game.PressKey(KeyCode.Escape);
        game.Step();
        Assert.Null(game.Find("Canvas").GetComponentInChildren<SDKDebugManager>());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
