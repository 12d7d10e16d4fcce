/*
 * Drives the rating page, its feedback form, the network notice and the loading page through their
 * public buttons and toggles, inside a headless game world. Apart from the contact text check,
 * each test builds its own MetaPageFixture, opens a page, presses something and steps frames. It
 * then reads the outcome from the open page names, the gold on the record, the analytics events,
 * the opened addresses and the toasts. Frames advance only when a test steps them, so checks
 * placed before a step see what a press did at once, and checks after it see what the next frames
 * did.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.Pages;

/// <summary>The rating page and its feedback form, the network notice and the loading wait.</summary>
public class SmallPagesTests
{
    /// <summary>
    /// Reads the platform currently set in Device, so the cast throws unless the headless one is
    /// installed there; call it while the fixture is alive.
    /// </summary>
    static List<string> Urls(MetaPageFixture f) => ((HeadlessPlatform)Device.Platform).OpenedUrls;

    /// <summary>
    /// Takes the newest event with this id and flattens its parameters to "key=value", so one
    /// comparison covers names, values and order. With no such event the search throws, which fails
    /// the test.
    /// </summary>
    static (string id, string[] p) Last(MetaPageFixture f, string id)
    {
        var e = f.Analytics.Events.Last(x => x.id == id);
        return (e.id, e.p.Select(p => p.Key + "=" + p.Value).ToArray());
    }

    /// <summary>
    /// Stars count from 1 while the button array counts from 0: three stars presses index 2, which
    /// is b3. The page must report the same number back as activity_param1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_low_rating_opens_the_feedback_form_and_pays_nothing(int stars)
    {
        using var f = new MetaPageFixture();
        f.Open<BoardStandIn>();
        var page = f.Open<RatePage>();
        // The start event must already be there when the page opens, before any star is pressed.
        Assert.Equal(["activity_name=praise"], Last(f, "activity_start").p);
        new[] { page.b1, page.b2, page.b3, page.b4, page.b5 }[stars - 1].onClick.Invoke();
        f.Step();
        Assert.Equal(["activity_name=praise", "activity_param1=" + stars], Last(f, "activity_complete").p);
        Assert.Equal(["BoardStandIn"], f.PageNames());
        Assert.NotNull(f.Ui.Canvas.GetComponentInChildren<FeedBackPanel>());
        Assert.Equal(0, f.Record.gold);
        Assert.Empty(Urls(f));
    }

    /// <summary>
    /// Pays once across two presses and two visits: a second payment would show as 3000 gold.
    /// </summary>
    [Fact]
    public void A_high_rating_pays_1500_gold_saved_before_the_store_opens_and_only_once_per_install()
    {
        using var f = new MetaPageFixture();
        var page = f.Open<RatePage>();
        page.b5.onClick.Invoke();
        page.b4.onClick.Invoke(); // a second press before the page is gone
        Assert.Equal(1500, f.Record.gold);
        // Read from the stored settings before any frame is stepped, so the save has to happen
        // within the press itself and not in a later update.
        Assert.Contains("\"gold\":1500", f.Settings.GetString(DataManager.UserDataKey, ""));
        // One address after two presses shows that the second press was ignored, not merely left
        // unpaid.
        Assert.Equal(["market://details?id=" + RatePage.PackageId], Urls(f));
        Assert.True(page.toggles.All(t => t.isOn));
        f.Step();

        // A later visit still opens the store, making two addresses in all, but the gold stays at
        // 1500.
        var again = f.Open<RatePage>();
        again.b4.onClick.Invoke();
        Assert.Equal(1500, f.Record.gold);
        Assert.Equal(2, Urls(f).Count);
    }

    /// <summary>
    /// Only the complete event is ruled out here, since opening the page already sends a start
    /// event.
    /// </summary>
    [Fact]
    public void Closing_the_rating_sends_nothing_and_pays_nothing()
    {
        using var f = new MetaPageFixture();
        var page = f.Open<RatePage>();
        page.closeBtn.onClick.Invoke();
        f.Step();
        Assert.Empty(f.PageNames());
        Assert.DoesNotContain(f.Analytics.Events, e => e.id == "activity_complete");
        Assert.Equal(0, f.Record.gold);
    }

    [Fact]
    public void The_rating_is_offered_once_after_the_stage_pass_counter_sets_it_due()
    {
        using var f = new MetaPageFixture();
        // The prompt has to be in the world before the events are raised, or nothing would be
        // there to answer them.
        new GameObject("RatePrompt").AddComponent<RatePrompt>();
        var events = EventManager.GetInstance();
        // Three wins are one short of the count that makes the rating due, so the event alone must
        // open nothing.
        for (int win = 1; win <= 3; win++) Util.PassStage();
        events.TriggerEvent("ShowShowInfoPage");
        f.StepSeconds(3);
        Assert.Empty(f.PageNames());

        Util.PassStage(); // the fourth win sets "RATE_SEE"
        events.TriggerEvent("ShowShowInfoPage");
        f.StepSeconds(RatePrompt.BoardCoverSeconds);
        Assert.Empty(f.PageNames()); // not over the cover the board comes back under
        f.StepSeconds(1);
        Assert.Equal(["RatePage"], f.PageNames());
        // The page is popped without a rating, and that still uses up the single offer: the fifth
        // win below brings no page, and the shown key stays at 1.
        f.UI.PopPage();
        f.Step();

        Util.PassStage();
        events.TriggerEvent("ShowShowInfoPage");
        f.StepSeconds(3);
        Assert.Empty(f.PageNames());
        Assert.Equal(1, f.Settings.GetInt(RatePage.ShownKey, 0));
    }

    /// <summary>
    /// The same four wins make the rating due, but this event has a longer wait: nothing may open
    /// during ChangeSceneSeconds, and the page must be there one second later.
    /// </summary>
    [Fact]
    public void After_a_scenery_change_the_rating_waits_for_the_camera_to_finish()
    {
        using var f = new MetaPageFixture();
        new GameObject("RatePrompt").AddComponent<RatePrompt>();
        for (int win = 1; win <= 4; win++) Util.PassStage();
        EventManager.GetInstance().TriggerEvent("ShowChangeScene");
        f.StepSeconds(ShowInfoPage.ChangeSceneSeconds);
        Assert.Empty(f.PageNames());
        f.StepSeconds(1);
        Assert.Equal(["RatePage"], f.PageNames());
    }

    /// <summary>
    /// Adds the form by its prefab path and steps one frame before handing it over. Anything the
    /// form reads while opening, such as the screen size, must be set before this call.
    /// </summary>
    static FeedBackPanel OpenFeedback(MetaPageFixture f)
    {
        var go = f.UI.AddCommonPage(FeedBackPanel.PrefabPath);
        f.Step();
        return go.GetComponent<FeedBackPanel>();
    }

    /// <summary>
    /// The tablet's 1024/768 is 1.333 and the phone's 960/540 is 1.778; the first divided by the
    /// second gives the expected scale of 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "VerticalRoot", 1f)]      // 16:9 phone, portrait
    [InlineData(768, 1024, "VerticalRoot", 0.75f)]  // 4:3 tablet, portrait: ratio 1.333
    [InlineData(1920, 1080, "HorizontalRoot", 1f)]
    public void The_feedback_form_picks_its_layout_by_the_screen_shape(int w, int h, string root, float scale)
    {
        using var f = new MetaPageFixture();
        f.World.ScreenSize = new Vector2(w, h);
        var panel = OpenFeedback(f);
        Assert.Equal(root, panel.root.name);
        Assert.True(panel.root.activeSelf);
        Assert.Equal(scale, panel.root.transform.localScale.X, 3);
        Assert.False(panel.transform.Find(root == "VerticalRoot" ? "HorizontalRoot" : "VerticalRoot").gameObject.activeSelf);
        Assert.Equal("0/240", panel.countText.text);
        // Single throws if a ui_open event carries more or fewer than one parameter, so adding a
        // parameter to that event breaks this check.
        Assert.Contains(f.Analytics.Events, e => e.id == "ui_open" && (string)e.p.Single().Value == "feedback");
        Assert.Empty(f.Errors());
    }

    /// <summary>
    /// An empty field drops out together with its kind, and the filled ones follow in the order
    /// Facebook, Email, Phone with no separator between them.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "")]
    [InlineData("", "me@example.com", "", "me@example.com(Email)")]
    [InlineData("fb.me/x", "me@example.com", "123", "fb.me/x(Facebook)me@example.com(Email)123(Phone)")]
    public void The_contact_text_lists_the_filled_fields_with_their_kind(string fb, string mail, string phone, string contact)
        => Assert.Equal(contact, FeedBackPanel.ContactText(fb, mail, phone));

    [Fact]
    public void The_feedback_form_counts_keeps_one_kind_and_submits_only_with_text_then_closes()
    {
        using var f = new MetaPageFixture();
        var panel = OpenFeedback(f);
        panel.submitBtn.onClick.Invoke(); // empty text: nothing happens
        Assert.NotNull(panel.gameObject);
        Assert.False(panel.IsDestroyed);

        // The toggles act as one group: turning the bug kind on must turn the complaint off, and
        // the chosen kind is then held as type 4.
        panel.complainToggle.isOn = true;
        panel.bugToggle.isOn = true;
        panel.bugToggle.isOn = false; // switching the chosen kind off keeps it chosen
        Assert.Equal(4, panel.toggleType);
        Assert.True(panel.bugToggle.isOn && !panel.complainToggle.isOn);
        Assert.Equal(panel.checkColor, panel.bugText.color);
        Assert.Equal(panel.normalColor, panel.complainText.color);

        panel.adviceInput.text = "Lovely game";
        Assert.Equal("11/240", panel.countText.text);
        // Text beyond the limit is cut, not refused: 300 characters leave a count of 240.
        panel.adviceInput.text = new string('x', 300);
        Assert.Equal("240/240", panel.countText.text);
        panel.adviceInput.text = "More stages please";
        panel.emailInput.text = "me@example.com";
        // Two presses in the same frame must send one form; a second submission would add a second
        // toast and fail Assert.Single below.
        panel.submitBtn.onClick.Invoke();
        panel.submitBtn.onClick.Invoke();
        f.Step(2);
        Assert.True(panel.IsDestroyed);
        Assert.Equal("Thank you for your feedback!", Assert.Single(f.Ads.Toasts).GetComponentInChildren<Text>().text);
    }

    [Fact]
    public void The_network_notice_goes_on_its_first_frame()
    {
        using var f = new MetaPageFixture();
        f.Open<BoardStandIn>();
        // Pushed without a step in between, so the notice can be seen on the stack before its
        // first frame removes it.
        f.UI.PushPage<CheckNetWorkPage>();
        Assert.Equal(["BoardStandIn", "CheckNetWorkPage"], f.PageNames());
        f.Step();
        Assert.Equal(["BoardStandIn"], f.PageNames());
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void The_loading_page_stays_four_seconds_whatever_is_pressed()
    {
        using var f = new MetaPageFixture();
        var page = f.Open<LoadingPage>();
        // The two waits bracket the four seconds: at 3.9 the page must still be open despite the
        // press, and at 4.1 it must be gone.
        f.StepSeconds(3.9f);
        page.closeBtn.onClick.Invoke();
        Assert.False(page.canClose);
        Assert.Equal(["LoadingPage"], f.PageNames());
        f.StepSeconds(0.2f);
        Assert.Empty(f.PageNames());
        Assert.Empty(f.Errors());
    }
}
