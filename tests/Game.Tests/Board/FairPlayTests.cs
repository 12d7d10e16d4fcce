/*
 * Plays the whole game on its main screen to check adverts over a battle, Escape on reward pages,
 * the screen layout and the first-time hints. A test usually lays a board, clicks or taps as a
 * player would, and steps time before it reads the state. Waits add up within a test, so changing
 * one moves the later checks too. The layout tests turn world points and interface corners into
 * screen pixels and compare them there. The test framework makes a new instance for each test, so
 * no game is shared between tests.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

/// <summary>
/// A full-screen advert during a battle: the game's clock stands still under it, so the battle
/// waits, and a skill paid by the advert is used on the battle when the advert closes.
/// </summary>
public sealed class AdvertPausesTheGameTests : IDisposable
{
    /// <summary>
    /// The settings file has to exist before the boot, so it is written through prepare. Five
    /// seconds leave room to look at the paused battle before the reward comes.
    /// </summary>
    readonly BoardGame g = new(game: new GameOptions { RunMode = RunMode.Release, Lang = "en" },
        prepare: dir => File.WriteAllText(Path.Combine(dir, LocalAdSettings.FileName), "{ \"rewardSeconds\": 5 }"));

    public void Dispose() => g.Dispose();

    LocalAdService Ads => (LocalAdService)g.Game.World.GetService<IPublishingSdk>();

    [Fact]
    public void A_skill_advert_at_a_boss_stage_holds_the_battle_and_the_skill_lands_when_it_closes()
    {
        // Stage 5, a boss stage, no skill-one charge: the skill asks for a rewarded advert.
        g.Lay(5, (11, 105), (12, 105), (13, 205), (14, 205), (15, 105));
        // Taken after Lay, which makes this game's world the current one.
        var battle = BattleEngine.GetInstance();
        g.Click(g.Page.playBtn.gameObject);
        // Also gets past the 0.3 s after the start of a battle in which skill presses are ignored.
        g.Game.StepSeconds(1f);
        Assert.True(g.Data.gameStart);

        g.Click(g.Page.skillOneBtn.gameObject);
        Assert.NotNull(Ads.CardOf("mission_mfzs"));
        var clock = g.Game.World.Time;
        // The values are read once the advert is up, so the comparison below covers just the time
        // spent under it.
        double gameTime = clock.GameTime;
        double enemy = battle.GetEnemyPercent(), mine = battle.GetMySelfPercent();
        // Half a second short of the reward. The host goes on stepping here, and it is the game's
        // clock that must not move.
        g.Game.StepSeconds(4.5f);
        Assert.True(clock.Paused);
        Assert.Equal(gameTime, clock.GameTime);
        Assert.Equal((enemy, mine), (battle.GetEnemyPercent(), battle.GetMySelfPercent()));
        Assert.Equal(0, DataManager.skill1UseCount);

        // 4.5 + 0.7 = 5.2 s, just past the five seconds of the advert, which is gone by then
        // without a key or click.
        g.Game.StepSeconds(0.7f);
        Assert.Null(Ads.CardOf("mission_mfzs"));
        Assert.False(clock.Paused);
        Assert.True(g.Data.gameStart);
        Assert.Equal(1, DataManager.skill1UseCount);
        // The advert paid for the use, so the count stays at zero and does not go to -1.
        Assert.Equal(0, g.Record.skill1Count);
        // An unpaused flag alone would not show that time passes again, so the clock is also
        // compared with its value under the advert.
        g.Game.StepSeconds(0.5f);
        Assert.True(clock.GameTime > gameTime);
    }

    [Fact]
    public void An_advert_closed_early_lets_the_clock_run_again_and_pays_nothing()
    {
        g.Lay(5, (11, 105), (12, 105), (13, 205));
        g.Click(g.Page.playBtn.gameObject);
        // Past the 0.3 s guard, so that the click on the skill is accepted.
        g.Game.StepSeconds(0.5f);
        g.Click(g.Page.skillOneBtn.gameObject);
        g.Game.StepSeconds(1f);
        Assert.True(g.Game.World.Time.Paused);
        // One second into a five-second advert, so the reward has not been earned yet.
        g.Game.PressKey(KeyCode.Escape);
        g.Game.Step();
        Assert.False(g.Game.World.Time.Paused);
        g.Game.StepSeconds(2f);
        Assert.Equal(0, DataManager.skill1UseCount);
    }
}

/// <summary>Escape on the result page and the fight box's reward page: the page's own button once it is shown, never the exit dialog.</summary>
public sealed class BackKeyOnRewardPagesTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    bool ExitDialogUp => g.Find("Canvas").GetComponentInChildren<ExitPage>() != null;

    [Fact]
    public void On_the_result_page_Escape_waits_for_the_close_button_then_closes_as_it_does()
    {
        g.Lay(3, (13, 101));
        // Read before the page opens. The final sum then allows exactly one payment of half the
        // stage's bonus: a second payment would raise it by the full bonus, and a page closed
        // without paying would leave it unchanged.
        double gold = g.Record.gold;
        // The 0.5 is the share of the stage's bonus that the page pays out, as the last check
        // shows.
        UIManager.GetInstance().PushPage<GameOverPage>(new List<object> { false, 0.5f });
        // The close button is not shown yet at this point, so the Escape that follows must do
        // nothing at all, not even bring up the exit dialog.
        g.Game.StepSeconds(1f);
        g.Game.PressKey(KeyCode.Escape);
        g.Game.StepSeconds(0.5f);
        Assert.NotNull(g.Find("Canvas/GameOverPage"));
        Assert.False(ExitDialogUp);

        // 2.5 s after the page opened, when the close button is up and Escape acts as a press on
        // it.
        g.Game.StepSeconds(1f);
        g.Game.PressKey(KeyCode.Escape);
        g.Game.StepSeconds(1.5f);
        Assert.Null(g.Find("Canvas/GameOverPage"));
        Assert.False(ExitDialogUp);
        // Closed as the close button closes: the stage's share paid once, no wheel on top.
        Assert.Equal(gold + g.Data.GetStageByID(3).bonus * 0.5, g.Record.gold, 3);
    }

    [Fact]
    public void On_the_fight_box_page_Escape_collects_the_box()
    {
        g.Lay(12, (13, 101));
        g.Record.fightBoxCount = 2;
        g.Record.fightCDTime = 1;
        var page = UIManager.GetInstance().PushPage<FightBoxRewardPage>();
        g.Game.Step(2);
        // Counted with the page already open, so that only what Escape collects makes the
        // difference. The two skills are added together because the check is on two charges in
        // all, however they are split.
        int charges = g.Record.skill1Count + g.Record.skill2Count;
        g.Game.PressKey(KeyCode.Escape);
        g.Game.Step(2);
        Assert.Null(g.Find("Canvas/FightBoxRewardPage"));
        Assert.False(ExitDialogUp);
        // One box of the two is used up, so a single Escape must not collect both.
        Assert.Equal(1, g.Record.fightBoxCount);
        Assert.Equal(charges + 2, g.Record.skill1Count + g.Record.skill2Count);
    }
}

/// <summary>Where things stand on the main screen so that none hides another.</summary>
public sealed class MainScreenLayoutTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void The_parked_plane_leaves_the_enemy_line_up_the_counters_and_the_banner_in_view()
    {
        g.Lay(5, (13, 101));
        g.Data.FlyPlane(2);
        // Time for the plane to fly in and park; the test is about its resting place.
        g.Game.StepSeconds(2.5f);
        var cam = Camera.main;
        var blocked = new List<string>();
        // Casts a ray from the camera through a screen point, against the plane's layer alone, and
        // notes the name if the plane is hit. Other objects in the way do not count.
        void Look(string what, System.Numerics.Vector2 screen)
        {
            if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, 1 << SupplyPlane.PlaneLayer)) blocked.Add(what);
        }
        for (int cell = 1; cell <= 15; cell++)
        {
            // A unit's body, from its feet to a boss's head.
            var at = g.Find("actorNode/enemy/grid" + cell).transform.position;
            foreach (float h in new[] { 0f, 1f, 2.5f })
            {
                // The projected point goes back to the camera unchanged, so its y needs no
                // flipping here, unlike in ScreenRect.
                var s = cam.WorldToScreenPoint(at + new System.Numerics.Vector3(0, h, 0));
                Look("enemy cell " + cell + " at height " + h, new(s.X, s.Y));
            }
        }
        // Each counter is tested at one point of its element, not over its whole area.
        foreach (var ui in new[] { g.Page.goldLabel.gameObject, g.Page.diamondLabel.gameObject, g.Page.stageLabel.gameObject })
            Look(ui.name, g.Game.ScreenPointOf(ui));
        Assert.Empty(blocked);
        // And it is still there to be tapped.
        Look("plane", g.Game.ScreenPointOf(g.Data.airplane));
        // Also proves that the ray can hit the plane, without which the empty list above would
        // mean nothing.
        Assert.Equal(new[] { "plane" }, blocked);
    }

    /// <summary>An element's rectangle on screen, y from the top: (left, top, right, bottom).</summary>
    static (float l, float t, float r, float b) ScreenRect(GameObject go, float screenHeight)
    {
        var rt = (RectTransform)go.transform;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        var canvas = go.GetComponentInParent<Canvas>();
        // Starts inside out, so the first corner replaces all four bounds.
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = c[i];
            // The corners on an overlay canvas are already screen pixels; on other canvases they
            // are world points and have to be projected first.
            if (canvas != null && canvas.renderMode != RenderMode.ScreenSpaceOverlay) p = Camera.main.WorldToScreenPoint(p);
            l = MathF.Min(l, p.X); r = MathF.Max(r, p.X);
            // Flips y to count from the top: on a screen 960 high, a corner at y 900 gives 60. The
            // flip swaps the highest and lowest corners, so the bounds are taken after it.
            t = MathF.Min(t, screenHeight - p.Y); b = MathF.Max(b, screenHeight - p.Y);
        }
        return (l, t, r, b);
    }

    [Fact]
    public void In_a_battle_no_bar_or_button_covers_a_unit_of_either_line()
    {
        // One unit is enough, since the check below uses the positions of all the grid cells,
        // occupied or not.
        g.Lay(33, (13, 101));
        g.Click(g.Page.playBtn.gameObject);
        g.Game.StepSeconds(1.6f); // the camera has swung into the battle
        float h = g.Game.World.ScreenSize.Y;
        var hud = new List<(string name, (float l, float t, float r, float b) rect)>();
        foreach (var path in new[] { "top/goldbg@", "top/diamondbg@", "top/stagePanel", "top/strip",
            "fight@/enemyLifeProgressBar", "fight@/enemyLifeProgressBar/badge", "fight@/playerLifeProgressBar", "fight@/playerLifeProgressBar/badge",
            "fight@/skillOneBtn@", "fight@/skillTwoBtn@", "fight@/skillThreeBtn@" })
        {
            var go = g.Page.transform.Find(path).gameObject;
            hud.Add((path, ScreenRect(go, h)));
            // Key hints can stick out of their button, so each gets a rectangle of its own where
            // the element has one.
            var badge = go.transform.Find(KeyShortcuts.HintName);
            if (badge != null) hud.Add((path + " key", ScreenRect(badge.gameObject, h)));
        }
        var cam = Camera.main;
        var hidden = new List<string>();
        foreach (var side in new[] { "self", "enemy" })
            for (int cell = 1; cell <= 15; cell++)
            {
                var at = g.Find($"actorNode/{side}/grid{cell}").transform.position;
                // A unit's body from its feet to its head, and its life bar just above.
                foreach (float y in new[] { 0f, 1.5f, 3f })
                {
                    var s = cam.WorldToScreenPoint(at + new System.Numerics.Vector3(0, y, 0));
                    // Brings the point into the same space as the rectangles, with y counted from
                    // the top.
                    float sx = s.X, sy = h - s.Y;
                    foreach (var (name, r) in hud)
                        if (sx >= r.l && sx <= r.r && sy >= r.t && sy <= r.b) hidden.Add($"{side} cell {cell} at height {y} ({sx:0}, {sy:0}) under {name}");
                }
            }
        // Each entry names the cell, the height, the pixel and the element on top of it, so a
        // failure says what to move.
        Assert.Empty(hidden);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(60)]
    public void Gold_labels_at_their_highest_stay_under_the_counters_and_the_stage_banner(int upTo)
    {
        // The last stage up to this one with an enemy in the back row, whose labels rise highest.
        int stage = Enumerable.Range(1, upTo).Reverse()
            .First(s => g.Data.GetEnemyInfo(g.Data.GetStageByID(s)).Keys.Any(cell => cell <= 5));
        // The search runs downwards from upTo and takes the first stage with an enemy in cells 1
        // to 5. With 15 it tries 15, then 14 and so on, and throws if no stage fits.
        g.Lay(stage, (11, 105), (12, 105), (13, 205), (14, 205), (15, 105));
        g.Click(g.Page.playBtn.gameObject);
        g.Game.StepSeconds(1.6f); // the camera has swung into the battle
        float h = g.Game.World.ScreenSize.Y;
        // The lowest bottom edge of the four elements. Since y grows downwards, that is the
        // largest value.
        float hudBottom = 0;
        foreach (var path in new[] { "top/goldbg@", "top/diamondbg@", "top/stagePanel", "top/strip" })
            hudBottom = MathF.Max(hudBottom, ScreenRect(g.Page.transform.Find(path).gameObject, h).b);
        var enemies = g.Data.enemyActors.Where(r => r != null && !r.IsDestroyed).ToList();
        Assert.Contains(enemies, r => r.brickIndex <= 5); // the back row, whose labels rise highest
        // 123 is shown as "*123", and that text is how these labels are told apart from others on
        // the same units.
        foreach (var r in enemies) r.AddShowLabel(123);
        g.Game.StepSeconds(1.05f); // the top of the rise
        var labels = enemies.SelectMany(r => r.gameObject.GetComponentsInChildren<Text>())
            .Where(t => t.gameObject.activeInHierarchy && t.text == "*123").ToList();
        // Assert.All passes on an empty list, so this check makes sure that each enemy's label was
        // found before the heights are compared.
        Assert.Equal(enemies.Count, labels.Count);
        Assert.All(labels, t => Assert.True(ScreenRect(t.gameObject, h).t >= hudBottom,
            $"the label of cell {t.gameObject.GetComponentInParent<Role>().brickIndex} reaches {ScreenRect(t.gameObject, h).t:0}, above the banner's bottom {hudBottom:0}"));
    }

    [Fact]
    public void The_feedback_panels_close_button_lies_clear_of_the_native_advert_tile()
    {
        float h = g.Game.World.ScreenSize.Y;
        // Measured before the panel opens, while the tile stands as the main screen places it.
        var tile = ScreenRect(g.Page.transform.Find("miniGame@").gameObject, h);
        var panel = UIManager.GetInstance().AddCommonPage(FeedBackPanel.PrefabPath);
        // One frame for the new panel to be laid out before its button is measured.
        g.Game.Step();
        var close = ScreenRect(panel.GetComponent<FeedBackPanel>().returnBtn.gameObject, h);
        // Two rectangles overlap when each starts before the other ends, on both axes. The
        // comparisons are strict, so edges that merely touch pass: a button ending at 400 is clear
        // of a tile starting at 400.
        bool overlap = close.l < tile.r && tile.l < close.r && close.t < tile.b && tile.t < close.b;
        Assert.False(overlap, $"close button {close} under the advert tile {tile}");
    }
}


/// <summary>The first-time hints of the main screen after the tutorial.</summary>
public sealed class FirstTimeHintTests : IDisposable
{
    /// <summary>
    /// Made by the tests that need a game; the rule table runs without one, so g can still be null
    /// in Dispose.
    /// </summary>
    BoardGame g;

    public void Dispose() => g?.Dispose();

    static readonly HintKind[] All = Enum.GetValues<HintKind>();

    /// <summary>
    /// In the last row nothing has been seen, but the first three hints have nothing on screen to
    /// point at, so they are passed over and VideoOffers is due. In the fifth row the first three
    /// are seen and the later ones are not shown at stage 3, so none is due.
    /// </summary>
    [Theory]
    [InlineData(2, true, "", "", null)]
    [InlineData(3, false, "", "", null)]
    [InlineData(3, true, "", "", "Menu")]
    [InlineData(3, true, "Menu", "", "Skills")]
    [InlineData(3, true, "Menu Skills LevelBadge", "", null)]
    [InlineData(9, true, "Menu Skills LevelBadge VideoOffers FightBoxTimer", "", "Plane")]
    [InlineData(9, true, "", "Menu Skills LevelBadge", "VideoOffers")]
    public void One_hint_at_a_time_in_order_after_the_tutorial_on_a_free_board(int stage, bool boardFree, string seen, string notShown, string due)
    {
        var seenSet = seen.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<HintKind>).ToHashSet();
        var hidden = notShown.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<HintKind>).ToHashSet();
        // Everything on screen but the listed ones; stock and the plane only in the later rows.
        bool Shown(HintKind k) => !hidden.Contains(k) && (stage > 3 || k <= HintKind.LevelBadge);
        // With no hint due the result is null, and ?. carries that through to match the null in
        // the rows.
        Assert.Equal(due, HintRules.Due(stage, boardFree, Shown, seenSet.Contains)?.ToString());
    }

    [Fact]
    public void Every_hint_has_its_own_key_and_a_line_in_every_language()
    {
        // Two hints sharing a key would mark each other as seen.
        Assert.Equal(All.Length, All.Select(HintRules.SeenKey).Distinct().Count());
        g = new BoardGame();
        foreach (var k in All)
        {
            Assert.True(g.Data.GetLanguageData().TryGetValue(HintRules.TextId(k), out var row), k + " has no text");
            // Reads the language as a field and then as a property, so the check works with
            // either. A name that is neither gives null and fails like a missing text.
            foreach (var lang in new[] { "SimplifiedChinese", "TraditionalChinese", "English", "Portuguese", "Indonesian", "Vietnamese", "Thai", "Spanish", "Japanese", "Arabic", "Russian", "German", "French", "Korean" })
                Assert.False(string.IsNullOrWhiteSpace(typeof(Language).GetField(lang)?.GetValue(row) as string ?? typeof(Language).GetProperty(lang)?.GetValue(row) as string), k + " in " + lang);
        }
    }

    /// <summary>
    /// Looked up at each use, so it follows g when a test boots a second game.
    /// </summary>
    FirstTimeHints Hints => g.Find("FirstTimeHints").GetComponent<FirstTimeHints>();
    /// <summary>
    /// Null until a hint has been shown; after that the object stays and is switched on and off,
    /// which is why tests look at activeInHierarchy.
    /// </summary>
    GameObject Shown => g.Find("Canvas/FirstTimeHint");

    [Fact]
    public void A_hint_shows_over_the_free_board_a_tap_dismisses_it_for_good_and_the_next_follows()
    {
        g = new BoardGame();
        g.Lay(3, (13, 101), (3, 201));
        g.Game.StepSeconds(0.5f);
        Assert.Equal(HintKind.Menu, Hints.Showing);
        Assert.True(Shown.activeInHierarchy);
        Assert.Equal(g.Data.GetLanguageData()[10401].English, Shown.GetComponentInChildren<Text>().text);
        Assert.True(Tooltips.Of(g.Game.World).Suppressed, "hover hints would stand beside the first-time hint");

        g.Game.Tap(new System.Numerics.Vector2(270, 10));
        Assert.Null(Hints.Showing);
        Assert.False(Tooltips.Of(g.Game.World).Suppressed);
        // The key is written out instead of taken from SeenKey, so a change to the stored name
        // fails here. Such a change would bring back hints that players had already dismissed.
        Assert.Equal(1, g.Game.Settings.GetInt("HINT_SEEN_MENU"));
        // There is a pause between hints: none is up 0.5 s after the tap, and the next one is
        // there at 1.5 s.
        g.Game.StepSeconds(0.5f);
        Assert.Null(Hints.Showing);
        g.Game.StepSeconds(1f);
        Assert.Equal(HintKind.Skills, Hints.Showing);

        // A page over the board hides it, unseen; it comes back when the page goes.
        UIManager.GetInstance().PushPage<SettingPage>();
        g.Game.StepSeconds(0.5f);
        Assert.Null(Hints.Showing);
        // The object is hidden but not destroyed, and the skills hint is not marked as seen, so it
        // can return below.
        Assert.False(Shown.activeInHierarchy);
        UIManager.GetInstance().PopPage("SettingPage");
        g.Game.StepSeconds(0.5f);
        Assert.Equal(HintKind.Skills, Hints.Showing);

        // Never over a battle: the tap on Play was the one that dismissed the skills hint, and the
        // next one waits for the board.
        g.Click(g.Page.playBtn.gameObject);
        Assert.Equal(1, g.Game.Settings.GetInt("HINT_SEEN_SKILLS"));
        // Longer than the pause between hints, so a third one would have had time to appear over
        // the battle.
        g.Game.StepSeconds(2f);
        Assert.True(g.Data.gameStart);
        Assert.Null(Hints.Showing);
    }

    [Fact]
    public void The_tutorial_stages_get_no_hints()
    {
        g = new BoardGame();
        // Longer than the wait after which a hint appears at stage 3, so its absence comes from
        // the stage.
        g.Game.StepSeconds(2f);
        Assert.Equal(1, g.Record.currentStage);
        Assert.Null(Hints.Showing);
        Assert.Null(g.Find("Canvas/FirstTimeHint"));
    }

    [Fact]
    public void Seen_hints_stay_seen_after_a_restart_and_the_plane_gets_its_hint_once_parked()
    {
        // Made here and passed in, since a folder created by BoardGame would be deleted along with
        // the first game.
        var dir = Directory.CreateTempSubdirectory("brimvale-hints-").FullName;
        try
        {
            using (var first = new BoardGame(dir))
            {
                // Hints reads g, so the first game has to be put there as well.
                g = first;
                first.Lay(5, (13, 101));
                // Marks five hints as seen by hand, so that the plane's can come up without
                // tapping through the others.
                foreach (var k in new[] { HintKind.Menu, HintKind.Skills, HintKind.LevelBadge, HintKind.VideoOffers, HintKind.FightBoxTimer })
                    first.Game.Settings.SetInt(HintRules.SeenKey(k), 1);
                first.Game.StepSeconds(0.5f);
                Assert.Null(Hints.Showing);
                first.Data.FlyPlane(2);
                first.Game.StepSeconds(1f);
                Assert.Null(Hints.Showing); // not while it flies in
                // 1 + 1.6 = 2.6 s since the start of the flight, when the plane stands parked.
                first.Game.StepSeconds(1.6f);
                Assert.Equal(HintKind.Plane, Hints.Showing);
                // The tap on the plane both dismisses the hint and opens the supply drop.
                first.Game.Tap(first.Game.ScreenPointOf(first.Data.airplane));
                first.Game.StepSeconds(0.2f);
                Assert.Equal(1, first.Game.Settings.GetInt(HintRules.SeenKey(HintKind.Plane)));
                Assert.NotNull(first.Find("Canvas/ExtraCashPage"));
                (first.Game.Settings as IDisposable)?.Dispose();
            }
            g = new BoardGame(dir);
            // Stock was neither marked nor shown in the first run, so it has no mark to check.
            foreach (var k in All.Where(k => k != HintKind.Stock))
                Assert.Equal(1, g.Game.Settings.GetInt(HintRules.SeenKey(k)));
            g.Data.FlyPlane(2);
            // Long enough for the plane to park, so its hint would be up if the stored mark were
            // not honoured.
            g.Game.StepSeconds(3f);
            Assert.Null(Hints.Showing);
        }
        finally
        {
            // The game is closed before its folder is deleted, and g is cleared so that Dispose
            // does not close it again.
            g?.Dispose();
            g = null;
            Directory.Delete(dir, true);
        }
    }
}
