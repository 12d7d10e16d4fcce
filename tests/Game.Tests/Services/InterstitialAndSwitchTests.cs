/*
 * Runs the game's advert rules in a headless game against LocalAdService, which shows adverts as
 * cards a test can look up by placement name and close. The Game helper fills the service's
 * configuration values, registers it and starts the glue; the tests then tap or step time and
 * check which card is open. Other tests take the local network's own cap and grace through
 * AdFixture or LocalAdSettings.Parse. The exit page tests at the end repeat the same start-up and
 * drive the Escape key.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Services;

public class InterstitialAndSwitchTests
{
    /// <summary>
    /// Builds a started game whose remote values are the given pairs. The service must be
    /// registered before AdsController.Init and the glue, which are created against it. The caller
    /// owns the returned game and disposes it.
    /// </summary>
    static (HeadlessGame game, LocalAdService ads) Game(params (string key, string value)[] config)
    {
        var game = new HeadlessGame();
        var world = game.World;
        world.Scenes.Register("StartScene", _ => { new GameObject("Canvas", true).AddComponent<Canvas>(); });
        world.Scenes.LoadSceneNow("StartScene");
        // Cap and grace of zero keep the network from refusing an interstitial, so a missing card
        // can only come from the game's own rules.
        var settings = new LocalAdSettings { interstitialCapSeconds = 0, interstitialGraceSeconds = 0 };
        foreach (var (k, v) in config) settings.config[k] = v;
        var ads = new LocalAdService(world, null, settings);
        world.SetService<IPublishingSdk>(ads);
        GameConfig.Create(RunMode.Release, true);
        AdsController.Init();
        // Read for its effect: the first use brings the glue into being, and without it nothing
        // would count taps or time.
        _ = QuillonSDKControl.Instance;
        return (game, ads);
    }

    /// <summary>
    /// With the count starting at two, an advert opens when tap + 2 is a multiple of djcp: for 5
    /// that is taps 3, 8 and 13 (5, 10, 15). Zero and text that is no number switch it off.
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
            // A card left open would be found again after the next tap and counted as a second
            // opening.
            card.Close();
            game.Step();
        }
        Assert.Equal(expectedTaps, opened);
    }

    // The local network's frequency cap, as a mediation network serves: nothing in the run's first
    // grace seconds, then at most one interstitial per cap seconds; rewarded adverts always ready.
    [Theory]
    [InlineData(120, 90, new[] { 120, 210, 300 })]
    [InlineData(0, 30, new[] { 0, 30, 60, 90, 120, 150, 180, 210, 240, 270, 300 })]
    [InlineData(0, 0, new[] { 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120, 130, 140, 150, 160, 170, 180, 190, 200, 210, 220, 230, 240, 250, 260, 270, 280, 290, 300 })]
    public void Interstitials_are_ready_after_the_grace_and_then_once_per_cap(float grace, float cap, int[] shownAt)
    {
        // The clock is sampled at 0, 10, ... 300 seconds. With grace 120 and cap 90 the first
        // opening is at 120, then 120 + 90 = 210 and 210 + 90 = 300; with both at zero each sample
        // shows one.
        using var f = new AdFixture(settings: new LocalAdSettings { interstitialGraceSeconds = grace, interstitialCapSeconds = cap }, capInterstitials: true);
        var shown = new List<int>();
        for (int second = 0; second <= 300; second += 10)
        {
            Assert.True(f.Ads.IsAdReady("mission_mfzs"));
            // The game asks at many moments; the network answers only as the cap allows.
            if (f.Ads.IsAdReady("level_win"))
            {
                f.Ads.OpenAd("level_win");
                shown.Add(second);
                f.Ads.CardOf("level_win").Close();
            }
            else
            {
                // Another placement is asked for while level_win is refused, which shows that the
                // cap is shared by both. The result is read with no step in between, so the
                // refusal has to be reported inside OpenAd.
                int? result = null;
                f.Ads.OpenAd("game_win", (code, _) => result = code);
                Assert.Equal(AdResult.NotReady, result);
            }
            f.Ui.StepSeconds(10);
        }
        Assert.Equal(shownAt, shown);
    }

    /// <summary>
    /// An empty object gives the defaults, cap 90 and grace 120. A negative number and a text in
    /// place of a number each leave their default standing and do not make Parse throw; an error
    /// line mentioning interstitial is logged.
    /// </summary>
    [Theory]
    [InlineData("{ }", 90f, 120f, false)]
    [InlineData("{ \"interstitialCapSeconds\": 30, \"interstitialGraceSeconds\": 0 }", 30f, 0f, false)]
    [InlineData("{ \"interstitialCapSeconds\": -5, \"interstitialGraceSeconds\": \"soon\" }", 90f, 120f, true)]
    public void The_cap_and_grace_come_from_local_ads_json_and_bad_values_keep_the_defaults(string json, float cap, float grace, bool logged)
    {
        using var log = Log.CaptureThisThread();
        var s = LocalAdSettings.Parse(json);
        Assert.Equal((cap, grace), (s.interstitialCapSeconds, s.interstitialGraceSeconds));
        Assert.Equal(logged, log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains("interstitial")));
    }

    [Fact]
    public void Timed_interstitial_comes_every_61_seconds_for_cp_60()
    {
        var (game, ads) = Game(("cp", "60"));
        using var _ = game;
        // The opening falls between 60.5 s, where no card may exist, and 61.5 s, where one must.
        // The same pair of checks after closing the card shows that the timer repeats.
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
        // Long enough for two openings at the 61-second pace of cp 60, so a timer that ran by
        // mistake would show.
        game.StepSeconds(130);
        Assert.Null(ads.CardOf("active_plaqueA"));
    }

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
        // The icon is visible at 1.4 s whatever the value, and only by 1.7 s has adsui taken
        // effect. Only 1 hides it; 0 and an empty value leave it showing.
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
        // The cast relies on the second constructor argument, which gives the object a
        // RectTransform instead of a plain one.
        var slot = (RectTransform)new GameObject("miniGame", true).transform;
        slot.SetParent(game.Find("Canvas").transform, false);
        QuillonSDKControl.Instance.ShowGameAd(slot, "mini_video");
        Assert.NotNull(ads.CardOf("mini_video"));
        game.Tap(new Vector2(10, 10));
        Assert.Null(ads.CardOf("mini_video"));
        Assert.Equal(Vector3.Zero, slot.localScale);
        // The tap shrank the slot to nothing. Its size is restored so that the second request is
        // refused because of the earlier tap and not because the slot is collapsed.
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
        // The value is looked up at each call, so removing it shows at once. Without it the whole
        // text is empty, not the label alone.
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
        // As in the Game helper, the service goes in before the adverts and the glue are started.
        world.SetService<IPublishingSdk>(new LocalAdService(world, null, new LocalAdSettings { interstitialCapSeconds = 0, interstitialGraceSeconds = 0 }));
        GameConfig.Create(RunMode.Release, true);
        AdsController.Init();
        _ = QuillonSDKControl.Instance;
        // A key press takes effect in the frame that follows, so each press here is paired with a
        // step before the page is looked for.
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
        game.Click("Canvas/ExitPage/bg/exitBtn");
        // Quitting is only recorded as a request on the platform, which lets the test process live
        // on to check it.
        Assert.True(Device.Platform.QuitRequested);
    }
}
