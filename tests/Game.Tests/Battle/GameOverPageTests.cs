/*
 * Opens the result page over the battle fixture and checks what it pays, shows, reports and leaves
 * behind when it closes. A test first sets the stage row and the player's record, because the page
 * pays its basic reward while opening, then calls Open, which pushes the page and steps one frame.
 * After that it calls the button handlers directly and steps the fixed clock to let the wheel, an
 * advert or the closing delay run. Results are read from the page, the player data in dm, and the
 * sounds, analytics and events recorded by the fixture.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Battle;

/// <summary>The result page on its shipped template: payment, faces, the wheel, the advert path and closing.</summary>
public class GameOverPageTests : BattleFixture
{
    GameObject cameraRoot;

    /// <summary>
    /// Gives the page a camera animator to trigger. It rests in "idle", so a later "home" or
    /// "swoop" tells which trigger the closing fired: "reset" leads to the first, "newstage" to the
    /// second.
    /// </summary>
    public GameOverPageTests()
    {
        cameraRoot = new GameObject("CameraRoot");
        var anim = cameraRoot.AddComponent<Animator>();
        anim.controller = new AnimatorController { defaultState = "idle" };
        foreach (var n in new[] { "idle", "home", "swoop" }) anim.controller.states.Add(new AnimatorState { name = n });
        anim.controller.transitions.Add(new AnimatorTransition { trigger = "reset", to = "home" });
        anim.controller.transitions.Add(new AnimatorTransition { trigger = "newstage", to = "swoop" });
    }

    /// <summary>
    /// The page reads its data by position: the win flag, then the share destroyed.
    /// </summary>
    GameOverPage Open(bool win, float percent)
    {
        var page = UIManager.GetInstance().PushPage<GameOverPage>(new List<object> { win, percent });
        Assert.NotNull(page);
        world.Step(Dt); // the page starts
        return page;
    }

    /// <summary>
    /// Edits the stage row held by dm in place, so it has to run before Open. With the default buff
    /// and diamonds a win is worth the plain bonus.
    /// </summary>
    StageData Stage(int id, double bonus, int buff = 1, int diamond = 0)
    {
        var s = dm.GetStageByID(id);
        s.bonus = bonus;
        s.bonusBuff = buff;
        s.diamond = diamond;
        return s;
    }

    /// <summary>
    /// The tween is killed first, or the next step would turn the pointer away from the angle set
    /// here.
    /// </summary>
    void PointerAt(GameOverPage page, float angle)
    {
        page.tween.Kill();
        page.pointer.transform.localEulerAngles = new Vector3(0, 0, angle);
    }

    [Fact]
    public void A_win_pays_at_once_and_shows_the_reward_multiplier_badge_and_diamonds()
    {
        Stage(1, 1000, 2, 5);
        // After a win the record already points at stage 2, so the page has to go back one to show
        // the stage that was played.
        dm.ud.currentStage = 2; // the battle end has advanced the record
        dm.ud.gold = 10;
        engine.tempGold = 2000;
        var page = Open(true, 1);
        Assert.Equal(1, page.currentStage);
        Assert.Equal("+2000", page.victoryReward.text);
        Assert.Equal("x2", page.scaleText.text);
        Assert.True(page.pastNode.activeSelf);
        Assert.Equal("+5", page.diamondCount.text);
        Assert.True(page.victoryNode.activeSelf && page.victoryIcon.activeSelf);
        Assert.False(page.failNode.activeSelf || page.failedIcon.activeSelf);
        Assert.True(page.blue.activeSelf);
        Assert.False(page.orange.activeSelf);
        // The 10 gold held before plus 1000 x 2 makes 2010, paid on opening without any button.
        Assert.Equal((2010.0, 5), (dm.ud.gold, dm.ud.diamond));
        // The battle's running total is cleared once paid, so it cannot be counted again.
        Assert.Equal(0, engine.tempGold);
        Assert.True(dm.isPriorResultWin);
        // The new sum is already in the saved settings, before the page is closed.
        Assert.Contains("\"gold\":2010", settings.GetString("USER_DATA", ""));
        Assert.Contains(analytics.Properties, p => p.key == "_current_level" && (int)p.value == 1);
    }

    [Fact]
    public void Every_control_of_the_page_is_bound_from_its_template()
    {
        Stage(1, 100);
        var page = Open(false, 0.5f);
        // Reflection covers the page's public object and component fields, so a new one without a
        // match in the template fails here under its own name.
        var unbound = typeof(GameOverPage).GetFields()
            .Where(f => typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
            .Where(f => f.GetValue(page) == null).Select(f => f.Name);
        Assert.Empty(unbound);
        Assert.False(Logged("two objects marked"));
    }

    [Theory]
    [InlineData(0.25f, "25%", 250.0)]
    [InlineData(0.456f, "45%", 456.0)]
    public void A_loss_pays_the_share_destroyed_and_shows_it_rounded_down(float percent, string shown, double gold)
    {
        // The buff of 3 shows that a loss ignores it: a quarter of 1000 pays 250, not 750.
        // Rounding down touches the label only, so 0.456 shows 45% yet pays 456.
        Stage(1, 1000, 3);
        dm.ud.stageIndex = 1;
        var page = Open(false, percent);
        Assert.Equal(percent, page.failProgress.fillAmount);
        Assert.Equal(shown, page.percentText.text);
        Assert.Equal(gold, dm.ud.gold, 3);
        Assert.True(page.failNode.activeSelf && page.failedIcon.activeSelf);
        Assert.False(page.victoryNode.activeSelf);
        Assert.False(dm.isPriorResultWin);
    }

    /// <summary>
    /// Eight sectors of 45 degrees are centred on multiples of 45 and numbered downwards as the
    /// angle grows. An upper edge belongs to the sector below it: 22.5 is still sector 0, 22.6 is
    /// sector 7. Angles outside one turn wrap first, so -810 becomes 270, which is sector 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(10f, 0)]
    [InlineData(22.5f, 0)]
    [InlineData(22.6f, 7)]
    [InlineData(67.5f, 7)]
    [InlineData(90f, 6)]
    [InlineData(180f, 4)]
    [InlineData(337.5f, 1)]
    [InlineData(337.6f, 0)]
    [InlineData(-10f, 0)]
    [InlineData(-45f, 1)]
    [InlineData(-720f - 90f, 2)]
    public void The_pointer_angle_selects_the_sector(float angle, int sector)
        => Assert.Equal(sector, GameOverPage.Sector(angle));

    [Fact]
    public void The_faces_differ_only_in_sector_zero()
    {
        // The flag is the page's isFive: true is the blue face with 5 in sector zero, false the
        // orange one with 10.
        Assert.Equal(new[] { 5, 4, 2, 3, 2, 4, 2, 3 }, Enumerable.Range(0, 8).Select(s => GameOverPage.Multiplier(s, true)));
        Assert.Equal(new[] { 10, 4, 2, 3, 2, 4, 2, 3 }, Enumerable.Range(0, 8).Select(s => GameOverPage.Multiplier(s, false)));
    }

    /// <summary>
    /// On a loss an odd stageIndex gives the blue face and an even one the orange.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Losses_in_a_row_alternate_the_faces(int stageIndex, bool blue)
    {
        Stage(1, 100);
        dm.ud.stageIndex = stageIndex;
        var page = Open(false, 0.5f);
        Assert.Equal(blue, page.isFive);
        Assert.Equal(blue, page.blue.activeSelf);
        Assert.Equal(!blue, page.orange.activeSelf);
    }

    /// <summary>
    /// The angle picks the sector and the face its multiplier: 10 degrees is sector 0, worth 5 on
    /// blue and 10 on orange, while 200 degrees is sector 4, worth 2 on both. In the second case
    /// the loss pays 50 on opening and the wheel adds 50 x 10 = 500.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 5, true)]
    [InlineData(2, 10f, 10, false)]  // the second loss in a row: the orange face
    [InlineData(0, 200f, 2, true)]
    public void Stopping_the_wheel_without_adverts_pays_the_multiplier_on_top_and_closes(int stageIndex, float angle, int multiplier, bool win)
    {
        dm.showRewardAd = false;
        Stage(1, 100, 1);
        dm.ud.stageIndex = stageIndex;
        dm.ud.currentStage = win ? 2 : 1;
        var page = Open(win, win ? 1f : 0.5f);
        // Read after opening, so it already holds the basic reward and the wheel's share is
        // measured alone.
        double paid = dm.ud.gold;
        PointerAt(page, angle);
        // One frame lets the page turn the new pointer angle into its multiplier and label.
        world.Step(Dt);
        Assert.Equal(multiplier, page.scale);
        Assert.Equal(GameCommon.GetShowStr(page.rewardGold * multiplier), page.adGold.text);
        page.SpinBtnClicked();
        Assert.Equal(paid + page.rewardGold * multiplier, dm.ud.gold, 6);
        Assert.Equal(1, dm.ud.useWheelTimes);
        Assert.True(page.buttonPressed.activeSelf);
        Assert.False(page.buttonNormal.activeSelf || page.spinBtn.interactable);
        var p = Event("activity_complete");
        // The stage reported is the record's current one, so after winning stage 1 the event
        // carries 2.
        Assert.Equal(new object[] { "轮盘奖励", dm.ud.currentStage, multiplier.ToString(), win ? "成功" : "失败" }, p.Select(kv => kv.Value));
        Seconds(GameOverPage.CloseDelay + 0.05f);
        Assert.Null(UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName));
    }

    [Theory]
    [InlineData("a", 2f)]
    [InlineData("b", 4f)]
    public void The_pointer_turns_steadily_clockwise_once_per_spin_time(string group, float secondsPerTurn)
    {
        dm.abFlag = group;
        Stage(1, 100);
        var page = Open(false, 0.5f);
        float start = page.pointer.transform.localEulerAngles.Z;
        // An eighth of a turn takes 0.25 s in group a and 0.5 s in group b, and both must give 45
        // degrees. The raw angles are subtracted, so Z must not wrap within this quarter turn.
        Seconds(secondsPerTurn / 8);
        float eighth = page.pointer.transform.localEulerAngles.Z;
        Seconds(secondsPerTurn / 8);
        float quarter = page.pointer.transform.localEulerAngles.Z;
        Assert.Equal(-45f, eighth - start, 0);
        Assert.Equal(-90f, quarter - start, 0);
    }

    [Fact]
    public void The_close_button_waits_two_seconds_and_a_second_press_closes_nothing_more()
    {
        Stage(1, 100);
        var page = Open(false, 0.5f);
        Assert.False(page.thankBtn.gameObject.activeSelf);
        // The waits of 1.9 s and then 0.15 s bracket the two-second mark from both sides.
        Seconds(1.9f);
        Assert.False(page.thankBtn.gameObject.activeSelf);
        Seconds(0.15f);
        Assert.True(page.thankBtn.gameObject.activeSelf);
        double gold = dm.ud.gold;
        page.ThankBtnClicked();
        page.ThankBtnClicked();
        page.SeeAdOver(); // a late advert reward after leaving pays nothing
        Assert.Equal(gold, dm.ud.gold);
        Assert.True(page.getGoldFailed.gameObject.activeSelf);
        Assert.False(page.getGoldVictory.gameObject.activeSelf);
        Assert.Equal(CoinBurst.AnimationName, page.getGoldFailed.Current.Animation);
        // A single coin sound for two presses shows that the second one did not start the burst
        // again.
        Assert.Single(sounds.shots, s => s == "Audio/goldfly");
        // The page must still be waiting 0.6 s after the press and be gone by 0.75 s, having
        // raised its event once.
        Seconds(0.6f);
        Assert.DoesNotContain("ShowShowInfoPage", events);
        Seconds(0.15f);
        Assert.Equal(1, events.Count(e => e == "ShowShowInfoPage"));
        Assert.Null(UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName));
        Assert.Equal("home", cameraRoot.GetComponent<Animator>().GetCurrentStateName());
    }

    [Theory]
    [InlineData(1, "Scene/meadow.prefab", "Scene/desert.prefab", false)] // winning stage 1 never changes the scenery
    [InlineData(2, "Scene/meadow.prefab", "Scene/desert.prefab", true)]
    [InlineData(2, "Scene/meadow.prefab", "Scene/meadow.prefab", false)]
    public void Closing_after_a_win_changes_the_scenery_when_the_next_stage_is_set_elsewhere(int won, string from, string to, bool change)
    {
        dm.GetStageByID(won).scene = from;
        dm.GetStageByID(won + 1).scene = to;
        var sceneNode = new GameObject("SceneNode");
        // This child marks the old scenery: once it can no longer be found, the scenery has been
        // replaced.
        new GameObject("old").transform.SetParent(sceneNode.transform, false);
        dm.ud.currentStage = won + 1;
        var page = Open(true, 1);
        page.ThankBtnClicked();
        // A single step is enough for the swap, well before the closing delay has passed.
        world.Step(Dt);
        Assert.Equal(change, sceneNode.transform.Find("old") == null);
        Seconds(GameOverPage.CloseDelay + 0.05f);
        Assert.Contains(change ? "ShowChangeScene" : "ShowShowInfoPage", events);
        Assert.DoesNotContain(change ? "ShowShowInfoPage" : "ShowChangeScene", events);
        Assert.Equal(change ? "swoop" : "home", cameraRoot.GetComponent<Animator>().GetCurrentStateName());
    }

    [Fact]
    public void After_the_last_stage_the_page_closes_without_a_scenery_change()
    {
        // The highest key is the last stage, so the record set below points at a stage with no
        // row. Closing has to cope with that and take the ordinary way back.
        int last = dm.GetStageData().Keys.Max();
        dm.ud.currentStage = last + 1;
        var page = Open(true, 1);
        page.ThankBtnClicked();
        Seconds(GameOverPage.CloseDelay + 0.05f);
        Assert.Contains("ShowShowInfoPage", events);
    }

    /// <summary>Adverts on, from the game's local advert service.</summary>
    void Adverts(params string[] notReady)
    {
        // The reward falls due after one second, which the tests' waits are measured against.
        // Placements listed in notReady have no advert to offer.
        var ads = new LocalAdService(world, null, new LocalAdSettings { notReady = new HashSet<string>(notReady), rewardSeconds = 1 });
        world.SetService<IPublishingSdk>(ads);
        GameConfig.Create(RunMode.Release, true);
        AdsController.Init();
    }

    [Fact]
    public void A_watched_advert_pays_the_wheel_when_it_ends()
    {
        Adverts();
        Stage(1, 100);
        var page = Open(false, 0.5f);
        PointerAt(page, 10);
        double gold = dm.ud.gold;
        page.SpinBtnClicked();
        // With adverts on, the press alone pays nothing; the gold comes when the advert has run
        // its time.
        Assert.Equal(gold, dm.ud.gold);
        Seconds(1.5f);
        // Half of the 100 bonus is 50, and 10 degrees on the blue face multiplies it by 5, so 250
        // is added to what opening paid.
        Assert.Equal(gold + 50 * 5, dm.ud.gold, 6);
    }

    [Theory]
    [InlineData("not ready")]
    [InlineData("closed early")]
    public void An_advert_that_does_not_pay_gives_the_wheel_back_and_the_player_may_spin_again_or_leave(string how)
    {
        if (how == "not ready") Adverts("double_mfzs");
        else Adverts();
        Stage(1, 100);
        var page = Open(false, 0.5f);
        double gold = dm.ud.gold;
        page.SpinBtnClicked();
        float stopped = page.pointer.transform.localEulerAngles.Z;
        // In this case an advert is really showing, so the button is locked until the card is
        // closed, ahead of the one-second reward.
        if (how == "closed early")
        {
            Assert.False(page.spinBtn.interactable);
            ((LocalAdService)world.GetService<IPublishingSdk>()).CardOf("double_mfzs").Close();
        }
        // Half a second is at most a quarter turn at either spin speed, so a pointer that moves
        // again cannot be back at the angle where it stopped.
        Seconds(0.5f);
        // The spin button works again and the pointer turns on: not a grey button for good.
        Assert.True(page.spinBtn.interactable);
        Assert.True(page.buttonNormal.activeSelf && !page.buttonPressed.activeSelf);
        Assert.NotEqual(stopped, page.pointer.transform.localEulerAngles.Z);
        Assert.Equal(gold, dm.ud.gold);
        // Together with the half second above this passes the two seconds after which the close
        // button appears.
        Seconds(1.6f);
        Assert.True(page.thankBtn.gameObject.activeSelf);
        page.ThankBtnClicked();
        Seconds(GameOverPage.CloseDelay + 0.05f);
        Assert.Null(UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName));
        // A spin that paid nothing is not counted as a use of the wheel.
        Assert.Equal(0, dm.ud.useWheelTimes);
    }

    [Fact]
    public void Wrong_page_data_is_logged_and_read_as_a_loss_that_pays_nothing()
    {
        // The one entry is text instead of a win flag, and the share destroyed is missing
        // altogether. The page still opens, as a loss with nothing to pay.
        var page = UIManager.GetInstance().PushPage<GameOverPage>(new List<object> { "yes" });
        world.Step(Dt);
        Assert.False(page.isWin);
        Assert.Equal(0, dm.ud.gold);
        Assert.True(Logged("GameOverPage: page data must be"));
    }
}
