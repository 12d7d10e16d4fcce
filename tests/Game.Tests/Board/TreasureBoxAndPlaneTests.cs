/*
 * Drives the treasure box and the supply plane through a stepped game world and checks what they
 * leave behind in the shared game data. The box tests start from PlaceAfterLoss, which builds the
 * fixture, sets the state that lets a box appear and collects recruit events, so it has to run
 * before a test touches f. The plane tests get their fixture from the constructor, count page
 * openings through a callback and use PlaneProbe where the touch check has to run per frame. Steps
 * are chosen to land just before and just after a delay, so changing a delay in the game means
 * changing the pair of steps around it.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

public sealed class TreasureBoxTests : IDisposable
{
    ExtrasFixture f;
    readonly List<int> recruits = new();
    public void Dispose() => f?.Dispose();

    /// <summary>
    /// The lost result and the gap time below zero are set before a box is asked for, and the
    /// listener is added first so no recruit event is missed. The last step gives the new box a
    /// frame to run. The fixture is made here because the run mode and advert settings differ
    /// between tests, which is why Dispose allows for a null f.
    /// </summary>
    TreasureBox PlaceAfterLoss(RunMode mode = RunMode.Debug, string adSettings = null)
    {
        f = new ExtrasFixture(mode, adSettings);
        var dm = f.Dm;
        dm.ud.currentStage = 6;
        dm.isPriorResultWin = false;
        dm.treasureBoxTime = -0.1f;
        EventManager.GetInstance().AddListener<int>("RecuitHero", recruits.Add);
        var box = TreasureBox.PlaceAfterResult(f.Game.Find("actorNode").transform);
        Assert.NotNull(box);
        f.Game.Step();
        return box;
    }

    [Fact]
    public void Box_stands_on_the_first_free_cell_and_goes_after_30_seconds()
    {
        var box = PlaceAfterLoss();
        Assert.Equal(3, box.index);                     // the board is empty: the back row's centre first
        Assert.Same(box, f.Dm.treasureBox);
        var at = GameCommon.GetPosByIndex(false, 3);
        Assert.Equal(new Vector3(at.X, ConstType.modelY, at.Y), box.transform.localPosition);
        // Just over 10.5 s of the 30 are gone, so about 19.5 remain and the text shows the whole
        // seconds, 19. Another 20 s carries the total past 30.
        f.Game.StepSeconds(10.5f);
        Assert.Equal("19", box.cdText.text);
        f.Game.StepSeconds(20);
        Assert.True(box.IsDestroyed);
        Assert.Null(f.Dm.treasureBox);
        Assert.Empty(recruits);
    }

    [Fact]
    public void A_press_freezes_the_count_and_the_reward_recruits_onto_its_cell_a_second_later()
    {
        var box = PlaceAfterLoss();
        f.Game.StepSeconds(5);
        f.Game.Click(box.gameObject);
        string frozen = box.cdText.text;
        // Adverts are off in this run: the reward comes on the next frame, the box opens.
        f.Game.Step(2);
        Assert.True(box.boxAnim.IsInState("open") || box.boxAnim.IsTriggerSet("open"));
        // Stepping 0.9 s and then 0.2 s brackets the one-second delay between the reward and the
        // recruit event.
        f.Game.StepSeconds(0.9f);
        Assert.Empty(recruits);
        f.Game.StepSeconds(0.2f);
        Assert.Equal(new[] { 3 }, recruits);
        f.Game.StepSeconds(30);
        Assert.Equal(frozen, box.cdText.text);
        Assert.False(box.IsDestroyed);                  // the recruit on its cell removes it, not the clock
        box.OnPressed();
        Assert.Single(recruits);
    }

    [Fact]
    public void A_failed_advert_leaves_the_box_frozen_and_a_new_press_asks_again()
    {
        // Listing box_mfzs as failing makes the advert request in this Release run fail. Waiting
        // 40 s outlasts the 30 s life, so a surviving box shows that the press stopped its clock
        // even without a reward.
        var box = PlaceAfterLoss(RunMode.Release, """{ "failing": ["box_mfzs"] }""");
        box.OnPressed();
        f.Game.StepSeconds(40);
        Assert.False(box.IsDestroyed);
        Assert.Empty(recruits);

        var ads = (LocalAdService)f.Game.World.GetService<IPublishingSdk>();
        // With the failure cleared and the advert cut to one second, the second press can succeed.
        // The 2.2 s below cover that second, the one-second recruit delay and a few spare frames.
        ads.Settings.failing.Clear();
        ads.Settings.rewardSeconds = 1;
        box.OnPressed();
        Assert.NotNull(ads.CardOf("box_mfzs"));
        f.Game.StepSeconds(2.2f);
        Assert.Equal(new[] { 3 }, recruits);
    }

    [Fact]
    public void With_the_advert_test_switch_off_the_box_grants_at_once()
    {
        var box = PlaceAfterLoss(RunMode.Release);
        // The switch skips the advert even in a Release run, so just the one-second recruit delay
        // is left to wait out.
        f.Dm.showRewardAd = false;
        box.OnPressed();
        Assert.Null(((LocalAdService)f.Game.World.GetService<IPublishingSdk>()).CardOf("box_mfzs"));
        f.Game.StepSeconds(1.1f);
        Assert.Equal(new[] { 3 }, recruits);
    }

    [Fact]
    public void Play_removes_the_box_and_its_pending_recruit()
    {
        var box = PlaceAfterLoss();
        // Calling SeeAdOver directly grants the reward and leaves the recruit pending. The 1.5 s
        // after removal run past the moment it was due, so the empty list shows it was cancelled
        // along with the box.
        box.SeeAdOver();
        Assert.True(TreasureBox.RemoveForPlay());
        Assert.Equal(ConstType.treasureBoxGapTime, f.Dm.treasureBoxTime);
        f.Game.StepSeconds(1.5f);
        Assert.True(box.IsDestroyed);
        Assert.Null(f.Dm.treasureBox);
        Assert.Empty(recruits);
        Assert.False(TreasureBox.RemoveForPlay());
    }

    [Fact]
    public void No_second_box_while_one_stands()
    {
        PlaceAfterLoss();
        Assert.Null(TreasureBox.PlaceAfterResult(f.Game.Find("actorNode").transform));
    }
}

public sealed class SupplyPlaneTests : IDisposable
{
    readonly ExtrasFixture f = new();
    readonly SupplyPlane plane;
    int opened;

    public SupplyPlaneTests()
    {
        plane = f.Add<SupplyPlane>();
        plane.openSupplyPage = () => opened++;
        f.PushMainScreen();
        // The count is static, so a value left by an earlier test would shift which appearance is
        // the sixth.
        DataManager.extraPageCalc = 0;
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Sixth_appearance_opens_the_supply_page_by_itself_two_seconds_later()
    {
        // Five appearances, each stepped past two seconds, bring the count from 0 to 5 without
        // opening the page. The sixth opens it between 1.9 and 2.1 s, returns the count to 0 and
        // puts the plane away.
        for (int i = 0; i < 5; i++)
        {
            plane.ShowFlyingModel();
            f.Game.StepSeconds(2.2f);
        }
        Assert.Equal(0, opened);
        plane.ShowFlyingModel();
        f.Game.StepSeconds(1.9f);
        Assert.Equal(0, opened);
        f.Game.StepSeconds(0.2f);
        Assert.Equal(1, opened);
        Assert.Equal(0, DataManager.extraPageCalc);
        Assert.False(plane.isFlyShow);
        Assert.False(f.Dm.airplane.activeSelf);
    }

    [Fact]
    public void Sixth_appearance_under_another_page_waits_for_a_later_one()
    {
        // Starting at 5 makes the next appearance the sixth. Under another page the count stays at
        // 6 instead of returning to 0, and the plane remains in view.
        DataManager.extraPageCalc = 5;
        f.PushOtherPage();
        plane.ShowFlyingModel();
        f.Game.StepSeconds(2.2f);
        Assert.Equal(0, opened);
        Assert.Equal(6, DataManager.extraPageCalc);
        Assert.True(plane.isFlyShow);
    }

    [Fact]
    public void A_tap_on_the_plane_opens_the_page_but_not_during_a_battle()
    {
        plane.ShowFlyingModel();
        // The plane has to arrive before its screen point is read, or the taps would aim at a spot
        // it has already left.
        f.Game.StepSeconds(2.5f);
        var at = f.Game.ScreenPointOf(f.Dm.airplane);
        var taps = 0;
        // The plane's frame step, as the main screen runs it first in its own.
        var probe = f.Add<PlaneProbe>();
        probe.plane = plane;
        probe.hit = () => taps++;

        // Three taps follow: on the plane in battle, beside the plane, and on the plane out of
        // battle. The last alone opens the page and makes the touch check return true.
        f.Dm.gameStart = true;
        f.Game.Tap(at);
        Assert.Equal(0, opened);
        f.Dm.gameStart = false;
        f.Game.Tap(new Vector2(5, 5));
        Assert.Equal(0, opened);
        f.Game.Tap(at);
        Assert.Equal((1, 1), (opened, taps));
        Assert.False(plane.isFlyShow);
        Assert.False(f.Dm.airplane.activeSelf);
    }

    [Theory]
    [InlineData("page")]
    [InlineData("feedback panel")]
    [InlineData("button over the plane")]
    public void A_tap_does_not_reach_the_plane_through_a_page_a_panel_or_a_button(string cover)
    {
        plane.ShowFlyingModel();
        f.Game.StepSeconds(2.5f);
        var at = f.Game.ScreenPointOf(f.Dm.airplane);
        var probe = f.Add<PlaneProbe>();
        probe.plane = plane;
        probe.hit = () => { };
        var ui = UIManager.GetInstance();
        GameObject over = null;
        switch (cover)
        {
            case "page": f.PushOtherPage(); break;
            case "feedback panel": over = ui.AddCommonPage(FeedBackPanel.PrefabPath); break;
            default:
                // A small button of a panel that lies over the plane's spot (the test panel's, say).
                over = new GameObject("button", true);
                var rt = (RectTransform)over.transform;
                rt.SetParent(ui.GetCanvas().transform, false);
                // Dividing the tap point by the screen size gives an anchor from 0 to 1, so the
                // button lies over the plane whatever the canvas scale.
                rt.anchorMin = rt.anchorMax = at / f.Game.World.ScreenSize;
                rt.anchoredPosition = Vector2.Zero;
                rt.sizeDelta = new Vector2(60, 60);
                over.AddComponent<Image>();
                break;
        }
        f.Game.Step();
        f.Game.Tap(at);
        Assert.Equal(0, opened);
        Assert.True(plane.isFlyShow);

        // Once the cover is gone, the same tap must open the page. That shows the cover stopped
        // the first tap, not a bad aim.
        if (cover == "page") ui.PopPage("SettingPage");
        else GameObject.Destroy(over);
        f.Game.Step();
        f.Game.Tap(at);
        Assert.Equal(1, opened);
    }

    /// <summary>
    /// Runs the plane's touch check in a component's Update, so taps meet it inside a normal frame.
    /// Both fields must be set before the next frame, because Update uses them without a null
    /// check.
    /// </summary>
    sealed class PlaneProbe : Component
    {
        public SupplyPlane plane;
        public Action hit;
        protected override void Update() { if (plane.CheckPlaneTouch()) hit(); }
    }
}
