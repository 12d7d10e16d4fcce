/*
 * Drives pages in a fully booted headless game through wheel, pointer and keyboard input instead
 * of calling their handlers. Boot starts the game with a page option and returns once that page
 * stands under the canvas; the tests then send input and look at the scene. Escape is followed
 * through its layers: a focused field first, then the top page, and the exit dialog only when no
 * page is left.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Pages;

/// <summary>The pages in the booted game with scripted input: lists scroll by wheel and drag, Escape steps back.</summary>
public sealed class PagesInTheGameTests
{
    /// <summary>
    /// The capture starts before the game so that start-up lines are caught too. The caller owns
    /// both results and must dispose of them. The part before the colon is the object's name under
    /// the canvas, and three more frames let the page and its cells run their start.
    /// </summary>
    static HeadlessGame Boot(string page, out LogCaptureScope log)
    {
        log = Log.CaptureThisThread();
        var game = new HeadlessGame(new HeadlessOptions { Game = new GameOptions { RunMode = RunMode.Debug, Page = page } });
        string name = page.Split(':')[0];
        Assert.True(game.StepUntil(() => game.Find("Canvas/" + name) != null, 1200), page + " did not open");
        game.Step(3);
        return game;
    }

    /// <summary>
    /// Zero is the top of the list, and the value grows as the list moves further down.
    /// </summary>
    static float ContentY(ScrollRect sv) => sv.content.anchoredPosition.Y;

    [Fact]
    public void The_handbook_list_scrolls_with_the_wheel_and_with_a_drag_and_stops_at_its_ends()
    {
        using var game = Boot("HandBookPage", out var log);
        using var _ = log;
        var page = game.Find("Canvas/HandBookPage").GetComponent<HandBookPage>();
        var sv = page.shortSV;
        var middle = game.ScreenPointOf(sv.gameObject);
        Assert.Equal(0, ContentY(sv), 1);

        game.Wheel(middle, -2); // towards the user: further down the list
        Assert.True(ContentY(sv) > 100, "wheel moved the list to " + ContentY(sv));
        // Ten notches up are far more than the two down, so the list must stop at 0 and not run
        // past its top.
        game.Wheel(middle, 10);
        Assert.Equal(0, ContentY(sv), 1);

        // Eight moves of 30 pixels make 240. The still moves after them let the drag's speed die
        // away, so the release does not throw the list on.
        game.PointerDown(middle);
        for (int i = 1; i <= 8; i++) game.PointerMove(middle + new Vector2(0, 30 * i));
        for (int i = 0; i < 20; i++) game.PointerMove(middle + new Vector2(0, 240)); // hold still, then let go
        game.Release();
        game.StepSeconds(1);
        Assert.InRange(ContentY(sv), 350, 600); // 240 screen pixels are 480 canvas units
        Assert.Equal("HandBookPage", game.Find("Canvas/HandBookPage")?.name); // a drag over a cell is not a tap
    }

    [Fact]
    public void Escape_closes_the_top_page_then_opens_the_exit_dialog_which_escape_closes()
    {
        using var game = Boot("SettingPage", out var log);
        using var _ = log;
        game.PressKey(KeyCode.Escape);
        game.Step();
        Assert.Null(game.Find("Canvas/SettingPage"));
        // The press that closes the page must not also bring up the dialog.
        Assert.Null(game.Find("Canvas")?.GetComponentInChildren<ExitPage>());

        // With no page left to close, the same key now opens the exit dialog.
        game.PressKey(KeyCode.Escape);
        game.Step();
        Assert.NotNull(game.Find("Canvas").GetComponentInChildren<ExitPage>());
        game.PressKey(KeyCode.Escape);
        game.Step();
        Assert.Null(game.Find("Canvas").GetComponentInChildren<ExitPage>());
    }

    // Every page a main-screen button opens answers Escape as its close button would, never with
    // the exit dialog over it.
    [Theory]
    [InlineData("BuyDiamondPage")]
    [InlineData("ExtraCashPage")]
    [InlineData("OffLinePage:3")]
    [InlineData("SummonPage")]
    [InlineData("HandBookPage")]
    public void Escape_closes_each_menu_page_without_the_exit_dialog(string page)
    {
        string name = page.Split(':')[0];
        using var game = Boot(page, out var log);
        using var _ = log;
        game.PressKey(KeyCode.Escape);
        game.StepSeconds(3); // the offline page lets its gold fly before it goes
        Assert.Null(game.Find("Canvas/" + name));
        Assert.Null(game.Find("Canvas").GetComponentInChildren<ExitPage>());
    }

    [Fact]
    public void Buttons_show_a_pressed_look_while_held()
    {
        using var game = Boot("SummonPage", out var log);
        using var _ = log;
        var close = game.Find("Canvas/SummonPage").GetComponent<SummonPage>().closeBtn;
        var image = close.GetComponent<Image>();
        var before = (image.color, close.transform.localScale);
        game.PointerDown(game.ScreenPointOf(close.gameObject));
        // No frame is stepped here, so the darker and smaller look must be there by the time
        // PointerDown returns.
        Assert.True(image.color.r < before.color.r && close.transform.localScale.X < before.localScale.X);
        // Letting go over the button completes the click, which closes the page.
        game.Release();
        game.Step();
        Assert.Null(game.Find("Canvas/SummonPage"));
    }

    [Fact]
    public void Escape_in_a_feedback_field_only_leaves_the_field_a_second_one_closes_the_form()
    {
        using var game = Boot("FeedBackPanel", out var log);
        using var _ = log;
        var panel = game.Find("Canvas/FeedBackPanel").GetComponent<FeedBackPanel>();
        game.Click(panel.adviceInput.gameObject);
        game.Type("Hi");
        Assert.True(panel.adviceInput.isFocused);
        Assert.Equal("2/240", panel.countText.text);
        // The focused field takes this press for itself, so the panel stays open.
        game.PressKey(KeyCode.Escape);
        game.Step();
        Assert.False(panel.adviceInput.isFocused);
        Assert.False(panel.IsDestroyed);
        game.PressKey(KeyCode.Escape);
        game.Step();
        // The kept reference is asked, because a destroyed panel can no longer be found by its
        // path.
        Assert.True(panel.IsDestroyed);
        Assert.Null(game.Find("Canvas").GetComponentInChildren<ExitPage>());
    }
}
