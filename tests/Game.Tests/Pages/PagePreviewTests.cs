/*
 * Checks the option that opens a chosen page at start-up, first as text and then in a booted game.
 * The parser splits the text into a page name and an optional whole number, which becomes the
 * page's data.
 */
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Pages;

public class PagePreviewTests
{
    [Theory]
    [InlineData("OffLinePage:3", "OffLinePage", 3)]
    [InlineData("BuyDiamondPage", "BuyDiamondPage", null)]
    [InlineData("ExtraCashPage:-1", "ExtraCashPage", -1)]
    [InlineData("", null, null)]
    [InlineData(":3", null, null)]
    [InlineData("OffLinePage:three", null, null)]
    public void The_option_is_a_page_name_with_an_optional_whole_number(string text, string name, int? item)
    {
        bool ok = PagePreview.TryParse(text, out var parsed, out var data);
        Assert.Equal(name != null, ok);
        if (!ok) return;
        Assert.Equal(name, parsed);
        // Without a number the data is an empty list, not null.
        Assert.Equal(item is int n ? new object[] { n } : Array.Empty<object>(), data);
        Assert.Null(GameOptions.Parse(new[] { "--page", "OffLinePage:x" }, out var error));
        Assert.Contains("--page", error);
    }

    [Fact]
    public void The_booted_game_opens_the_page_once_its_tables_are_loaded()
    {
        using var log = Log.CaptureThisThread();
        // The name is given in lower case on purpose: the page must be found whatever the case of
        // the letters.
        using var game = new HeadlessGame(new HeadlessOptions { Game = new GameOptions { RunMode = RunMode.Debug, Page = "offlinepage:2" } });
        Assert.True(game.StepUntil(() => UIManager.GetInstance().GetActiveUIPageByName("OffLinePage") != null));
        var page = (OffLinePage)UIManager.GetInstance().GetActiveUIPageByName("OffLinePage");
        Assert.Equal(2, page.hour);
        // The hour is known as soon as the page is found, while the reward is read after one more
        // frame.
        game.Step();
        Assert.Equal(DataManager.GetInstance().GetStageByID(1).bonus * 2, page.reward);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
