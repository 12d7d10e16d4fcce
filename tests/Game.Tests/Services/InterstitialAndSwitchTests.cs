/*
 * Runs the configured advert behaviour and the exit page in a headless game, driven by taps, keys
 * and stepped time. The Game helper loads a scene with a Canvas, puts the given key and value
 * pairs into the advert settings and starts the controllers; tests then look for cards by
 * placement name. ExitPageTests repeats that start by hand with default settings. Values are
 * passed as text, as in the configuration itself, so malformed ones can be tried too.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Services;

public class InterstitialAndSwitchTests
{
    /// <summary>
    /// Settings are filled before the service and controllers are built, so start-up already sees
    /// the values. The caller disposes the returned game.
    /// </summary>
    static (HeadlessGame game, LocalAdService ads) Game(params (string key, string value)[] config)
    {
        var game = new HeadlessGame();
        var world = game.World;
        world.Scenes.Register("StartScene", _ => { new GameObject("Canvas", true).AddComponent<Canvas>(); });
        world.Scenes.LoadSceneNow("StartScene");
        var settings = new LocalAdSettings();
        foreach (var (k, v) in config) settings.config[k] = v;
        var ads = new LocalAdService(world, null, settings);
        world.SetService<IPublishingSdk>(ads);
        GameConfig.Create(RunMode.Release, true);
        AdsController.Init();
        // The result is thrown away; the property is read for what the access itself sets up.
        _ = QuillonSDKControl.Instance;
        return (game, ads);
    }

    /// <summary>
    /// The count behaves as if it began at 2: with 5, the third tap reaches 5 and opens the advert,
    /// then it starts from 0 and taps 8 and 13 follow. Zero and text that is no number turn the
    /// feature off.
    /// </summary>
    [Theory]
    [InlineData("5", new[] { 3, 8, 13 })]
    [InlineData("1", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData("0", new int[0])]
    [InlineData("x", new int[0])]
    public void Every_n_taps_interstitial_counts_from_two(string djcp, int[] expectedTaps)
    {
        var (game, ads) = Game(("djcp", djcp));
        using var _ = game;
        game.StepSeconds(1);
        var opened = new List<int>();
        for (int tap = 1; tap <= 13; tap++)
        {
            game.Tap(new Vector2(270, 480));
            var card = ads.CardOf("active_plaqueB");
            if (card == null) continue;
            opened.Add(tap);
            // The card is closed and a frame stepped before the next tap, or CardOf could find the
            // same card again and count it twice.
            card.Close();
            game.Step();
        }
        Assert.Equal(expectedTaps, opened);
    }

    [Fact]
    public void Timed_interstitial_comes_every_61_seconds_for_cp_60()
    {
        var (game, ads) = Game(("cp", "60"));
        using var _ = game;
        // Nothing has opened after 60.5 seconds and a card is there after 61.5. The same pair of
        // checks after closing shows that the wait starts anew.
        game.StepSeconds(60.5f);
        Assert.Null(ads.CardOf("active_plaqueA"));
        game.StepSeconds(1f);
        var card = ads.CardOf("active_plaqueA");
        Assert.NotNull(card);
        card.Close();
        game.StepSeconds(60.5f);
        Assert.Null(ads.CardOf("active_plaqueA"));
        game.StepSeconds(1f);
        Assert.NotNull(ads.CardOf("active_plaqueA"));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("")]
    public void No_timed_interstitial_without_a_positive_cp(string cp)
    {
        var (game, ads) = Game(("cp", cp));
        using var _ = game;
        // 130 seconds is longer than two full waits of 61, so a timer wrongly running would have
        // shown a card.
        game.StepSeconds(130);
        Assert.Null(ads.CardOf("active_plaqueA"));
    }

    /// <summary>
    /// Only the value 1 hides the icon here; 0 and an empty value leave it shown.
    /// </summary>
    [Theory]
    [InlineData("1", false)]
    [InlineData("0", true)]
    [InlineData("", true)]
    public void Advert_icons_follow_adsui_after_the_answer(string adsui, bool shown)
    {
        var (game, _) = Game(("adsui", adsui));
        using var __ = game;
        var icon = new GameObject("icon", true);
        icon.AddComponent<ADImage>();
        // The icon is still visible at 1.4 seconds whatever the value, and the setting has taken
        // effect by 1.7.
        game.StepSeconds(1.4f);
        Assert.True(icon.activeSelf);
        game.StepSeconds(0.3f);
        Assert.Equal(shown, icon.activeSelf);
    }

    [Fact]
    public void First_tap_removes_the_mini_game_advert_for_good()
    {
        var (game, ads) = Game();
        using var _ = game;
        var slot = (RectTransform)new GameObject("miniGame", true).transform;
        slot.SetParent(game.Find("Canvas").transform, false);
        QuillonSDKControl.Instance.ShowGameAd(slot, "mini_video");
        Assert.NotNull(ads.CardOf("mini_video"));
        game.Tap(new Vector2(10, 10));
        Assert.Null(ads.CardOf("mini_video"));
        Assert.Equal(Vector3.Zero, slot.localScale);
        // Restoring the scale rules out the hidden slot as the cause: the second request is
        // refused because the first tap is remembered.
        slot.localScale = Vector3.One;
        QuillonSDKControl.Instance.ShowGameAd(slot, "mini_video");
        Assert.Null(ads.CardOf("mini_video"));
    }

    [Fact]
    public void Feedback_email_comes_from_the_Email_value()
    {
        var (game, ads) = Game(("Email", "help@example.com"));
        using var _ = game;
        Assert.Equal("客服联系：help@example.com", QuillonSDKControl.Instance.GetFeedbackEmail());
        // Removing the key from the live settings changes the next answer, so the address is read
        // at call time. Without it the label is left out as well.
        ads.Settings.config.Remove("Email");
        Assert.Equal("", QuillonSDKControl.Instance.GetFeedbackEmail());
    }
}

public class ExitPageTests
{
    [Fact]
    public void Back_key_opens_the_exit_page_a_second_press_closes_it_and_exit_asks_the_host_to_quit()
    {
        using var game = new HeadlessGame();
        var world = game.World;
        world.Scenes.Register("StartScene", _ => { new GameObject("Canvas", true).AddComponent<Canvas>(); });
        world.Scenes.LoadSceneNow("StartScene");
        world.SetService<IPublishingSdk>(new LocalAdService(world, null, new LocalAdSettings()));
        GameConfig.Create(RunMode.Release, true);
        AdsController.Init();
        _ = QuillonSDKControl.Instance;
        // A key press is handled in the following step, so each press here is paired with one.
        game.PressKey(KeyCode.Escape);
        game.Step();
        Assert.Single(game.Find("Canvas").GetComponentsInChildren<ExitPage>());
        // On the desktop Escape steps back: over the exit dialog it closes the dialog.
        game.PressKey(KeyCode.Escape);
        game.Step();
        Assert.Empty(game.Find("Canvas").GetComponentsInChildren<ExitPage>());
        game.PressKey(KeyCode.Escape);
        game.Step();
        Assert.Single(game.Find("Canvas").GetComponentsInChildren<ExitPage>());
        // Exit only raises a request flag on the platform, which is why the test can carry on and
        // read it.
        game.Click("Canvas/ExitPage/bg/exitBtn");
        Assert.True(Device.Platform.QuitRequested);
    }
}
