/*
 * Runs the boot against a temporary data folder and checks the services from outside: the event
 * log file, the advert card, the exit page and the log overlay. Boot starts the game in a chosen
 * run mode, and the tests drive it by stepping time, keys and button presses. EventLines and Id
 * turn the written log into short names that can be compared in order. Dispose closes the game and
 * then removes the folder.
 */
using System.Text.Json;
using Brimvale.Engine;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Headless;

/// <summary>The boot's services through the headless host: event log, adverts, back key, log overlay.</summary>
public sealed class BootServicesTests : IDisposable
{
    /// <summary>
    /// Counts quit requests, so a test can press the exit button without ending the test process.
    /// </summary>
    sealed class FakeHost : IAppHost
    {
        public int quits;
        public void Quit() => quits++;
    }

    readonly string dir = Directory.CreateTempSubdirectory("brimvale-boot-").FullName;
    readonly LogCaptureScope log = Log.CaptureThisThread();
    /// <summary>
    /// Stays null until a test calls Boot, which is why Dispose checks for null.
    /// </summary>
    HeadlessGame game;

    /// <summary>
    /// The advert settings are written before the game is created, so they are already in the data
    /// folder when it starts. Language is fixed to English because some tests compare visible
    /// texts.
    /// </summary>
    HeadlessGame Boot(RunMode mode, string adSettings = null)
    {
        if (adSettings != null) File.WriteAllText(Path.Combine(dir, LocalAdSettings.FileName), adSettings);
        game = new HeadlessGame(new HeadlessOptions { DataDir = dir, Game = new GameOptions { RunMode = mode, Lang = "en" } });
        game.Step(2);
        return game;
    }

    public void Dispose()
    {
        // The game is closed before its data folder is deleted. A folder that still cannot be
        // removed is left behind rather than failing the test.
        game?.Dispose();
        log.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Flushes first, so events still queued are in the file when it is read. Each line is a JSON
    /// document of its own.
    /// </summary>
    List<JsonElement> EventLines()
    {
        (game.World.GetService<IAnalyticsSdk>() as LocalAnalytics)?.EventLog.Flush();
        return File.ReadAllLines(Path.Combine(dir, LocalEventLog.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    /// <summary>
    /// Events become channel and id, such as "analytics:app_open"; lines without an id are user
    /// properties and become "property:" plus their key.
    /// </summary>
    static string Id(JsonElement e) => e.TryGetProperty("id", out var id) ? e.GetProperty("channel").GetString() + ":" + id.GetString() : "property:" + e.GetProperty("property").GetProperty("key").GetString();

    [Fact]
    public void Release_boot_reports_the_launch_and_a_rewarded_advert_counts_down_silences_the_game_and_pays()
    {
        Boot(RunMode.Release, """{ "rewardSeconds": 1 }""");
        Assert.Equal(RunMode.Release, GameConfig.Mode);
        Assert.True(GameConfig.HaveAd);
        Assert.Null(game.Find("DebugCanvas"));
        game.StepSeconds(1.1f);
        // Compares the whole sequence, so an extra, missing or reordered launch event fails here.
        Assert.Equal(new[] { "property:_inst_ver", "property:_app_version", "analytics:app_open", "property:_chnl_ab", "platform:app_loading_show" }, EventLines().Select(Id));
        // A recognisable stage number, looked for again in the click event below.
        DataManager.GetInstance().ud.currentStage = 7;

        int paid = 0;
        AdsController.PlayRewardAd(() => paid++, "金币补给", AdType.buff_mfzs);
        var ads = (LocalAdService)game.World.GetService<IPublishingSdk>();
        var card = ads.CardOf("buff_mfzs");
        Assert.NotNull(card);
        Assert.True(AlwaysAdHere.instance.advertMuted);
        Assert.True(AlwaysAdHere.instance.audioSource.mute && AlwaysAdHere.instance.musicSource.mute);
        // The reward takes 1 second: at 0.5 s nothing is paid and the countdown shows 1, at 1.1 s
        // the callback has run exactly once and the sound is back.
        game.StepSeconds(0.5f);
        Assert.Equal(0, paid);
        Assert.Contains("1", card.countdown.text);
        game.StepSeconds(0.6f);
        Assert.Equal(1, paid);
        Assert.False(AlwaysAdHere.instance.audioSource.mute || AlwaysAdHere.instance.musicSource.mute);
        var click = EventLines().First(l => Id(l) == "analytics:video_click").GetProperty("params");
        // The first parameter carries the placement text given to PlayRewardAd, the second the
        // current stage.
        Assert.Equal("金币补给 7", click[0].GetProperty("value").GetString() + " " + click[1].GetProperty("value").GetInt32());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Back_key_opens_the_exit_page_in_the_players_language_and_exit_closes_the_window()
    {
        Boot(RunMode.Release);
        var host = new FakeHost();
        // The fake replaces the host before the exit button is pressed, so the quit request lands
        // in its counter.
        game.World.SetService<IAppHost>(host);
        // The page takes its wording from the text table, so the key is pressed only once that has
        // loaded.
        Assert.True(game.StepUntil(() => DataManager.GetInstance().GetLanguageData().Count > 0), "the text table loads at boot");
        game.PressKey(KeyCode.Escape);
        game.Step();
        var page = game.Find("Canvas/ExitPage");
        Assert.NotNull(page?.GetComponent<ExitPage>());
        Assert.Equal("Quit game", page.transform.Find("bg/header/title").GetComponent<Text>().text);
        Assert.Equal("Quit", page.transform.Find("bg/exitBtn/Text").GetComponent<Text>().text);
        game.Click("Canvas/ExitPage/bg/exitBtn");
        Assert.Equal(1, host.quits);
    }

    [Fact]
    public void Debug_boot_shows_every_log_line_in_the_overlay_and_copies_one_in_copy_mode()
    {
        Boot(RunMode.Debug);
        Assert.False(GameConfig.HaveAd); // Debug keeps adverts off unless the advert settings say so
        var node = game.Find("DebugCanvas/DebugNode").GetComponent<DebugNode>();
        Log.Warning("careful");
        Log.Info("plain line");
        // Gives the overlay frames in which to turn the logged lines into list entries.
        game.Step(2);
        var entries = node.sr.content.children.Select(c => c.gameObject.GetComponent<Text>().text).ToList();
        Assert.Contains("<color=yellow>careful</color>", entries);

        node.btn.Press();        // full view
        Assert.True(node.bg.activeSelf && node.copyBtn.gameObject.activeSelf && !node.btnClose.gameObject.activeSelf);
        node.copyBtn.Press();
        var lines = node.sr.content.children.Select(c => c.gameObject.GetComponent<Button>()).ToList();
        // An index from entries fits lines because both read the same children in the same order,
        // with no frame stepped in between. LastIndexOf picks the newest match.
        lines[entries.LastIndexOf("plain line")].Press();
        Assert.StartsWith("log:\nplain line\nstackTrace:\n", Device.clipboard);

        // The close button is hidden in full view, so the overlay is folded back before it is
        // closed.
        node.btn.Press();
        node.btnClose.Press();
        game.Step();
        Assert.Null(game.Find("DebugCanvas"));
    }

    [Fact]
    public void Overlay_clear_empties_the_list_and_lock_keeps_the_scroll_where_the_reader_left_it()
    {
        Boot(RunMode.Debug);
        // The main screen's own start-up lines come first, so only this test's lines arrive below.
        Assert.True(game.WaitForMainScreen(), "the main screen never came up");
        game.StepSeconds(1);
        var node = game.Find("DebugCanvas/DebugNode").GetComponent<DebugNode>();
        node.btn.Press();
        // Enough lines to make the list scroll, without which its position would prove nothing.
        for (int i = 0; i < 60; i++) Log.Info("line " + i);
        game.StepSeconds(0.3f);
        Assert.Equal(0f, node.sr.verticalNormalizedPosition, 3); // new lines scroll to the end

        node.btnLock.Press();
        // 1 is the top of the list, far from the end where a new line would pull the view.
        node.sr.verticalNormalizedPosition = 1;
        Log.Info("while locked");
        game.StepSeconds(0.3f);
        Assert.Equal(1f, node.sr.verticalNormalizedPosition, 3);
        // The lock holds the scroll position only; new lines are still added.
        Assert.Contains(node.sr.content.children, c => c.gameObject.GetComponent<Text>().text == "while locked");

        node.btnLock.Press();
        // Unlocking alone is not what is tested: the next line after it must pull the view back to
        // the end.
        Log.Info("unlocked");
        game.StepSeconds(0.3f);
        Assert.Equal(0f, node.sr.verticalNormalizedPosition, 3);

        node.btnAClear.Press();
        game.Step();
        Assert.Empty(node.sr.content.children);
        // Clearing must not stop the overlay from listening, and the old lines must not return
        // with the new one.
        Log.Info("after clear");
        game.Step();
        Assert.Equal(["after clear"], node.sr.content.children.Select(c => c.gameObject.GetComponent<Text>().text));
    }

    [Fact]
    public void Focus_loss_reports_the_foreground_time_and_the_shut_down_writes_every_line()
    {
        Boot(RunMode.Debug);
        // Just past the 20 s report, so that one is written before focus is lost. The figure is a
        // running total in whole seconds, so the second report, at about 20.5 s, reads 20 again.
        game.StepSeconds(20.5f);
        game.World.SetFocus(false);
        game.StepSeconds(5);
        game.World.SetFocus(true);
        AnalyticsController.Event("last_words");
        game.World.ShutDown();
        // Reads the file directly instead of through EventLines, whose flush would hide lines that
        // the shutdown failed to write.
        var lines = File.ReadAllLines(Path.Combine(dir, LocalEventLog.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var active = lines.Where(l => Id(l) == "property:_active_duration").Select(l => l.GetProperty("property").GetProperty("value").GetInt32()).ToList();
        Assert.Equal(new[] { 20, 20 }, active); // every 20 s, then at the focus loss; unfocused time does not count
        Assert.Equal("analytics:last_words", Id(lines[^1]));
    }
}
