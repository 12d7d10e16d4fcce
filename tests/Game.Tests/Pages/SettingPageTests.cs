/*
 * Checks the settings page: its three switches, the contact line and closing. Each switch has a
 * stored value, a knob that slides, a fill behind it and a pair of on and off indicators, and the
 * tests check that these agree after opening and after a change. Values stored before opening
 * decide how the page starts; setting isOn afterwards stands for the player's tap. A bare page
 * registered at the end lies underneath when closing is tested.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.Pages;

public class SettingPageTests
{
    /// <summary>
    /// The knob rests at -10.2 when on and at -129.4 when off.
    /// </summary>
    static float KnobX(Toggle t) => ((RectTransform)t.transform.Find("Checkmark")).anchoredPosition.X;
    static bool FillShown(Toggle t) => t.transform.Find("Background").gameObject.activeSelf;

    [Fact]
    public void A_fresh_install_opens_with_everything_on_and_plays_and_stores_nothing()
    {
        using var f = new MetaPageFixture();
        var page = f.Open<SettingPage>();
        foreach (var t in new[] { page.musicToggle, page.effectToggle, page.vibrateToggle })
        {
            Assert.True(t.isOn);
            Assert.Equal(-10.2f, KnobX(t), 3);
            Assert.True(FillShown(t));
        }
        Assert.True(page.musicon.activeSelf && page.soundon.activeSelf && page.shakeon.activeSelf);
        Assert.False(page.musicoff.activeSelf || page.soundoff.activeSelf || page.shakeoff.activeSelf);
        Assert.Equal(0, f.Clicks);
        // Had filling in the toggles run their change handlers, a click or a stored key would show
        // up here.
        Assert.False(f.Settings.HasKey("SETTING_SOUND") || f.Settings.HasKey("SETTING_EFFECT") || f.Settings.HasKey("SETTING_VIBRATE"));
        Assert.Contains(f.Analytics.Events, e => e.id == "ui_open" && e.p.Single().Value as string == "set");
        Assert.True(f.Shown("load_msg"));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Stored_switches_open_off_with_the_knob_left_and_the_off_indicator()
    {
        using var f = new MetaPageFixture();
        DataManager.SetSettingByType(SettingType.Vibrate, 0);
        var page = f.Open<SettingPage>();
        Assert.False(page.vibrateToggle.isOn);
        // Open runs just two frames, fewer than a 0.2 s slide needs, so a stored value must place
        // the knob directly.
        Assert.Equal(-129.4f, KnobX(page.vibrateToggle), 3);
        Assert.False(FillShown(page.vibrateToggle));
        Assert.True(page.shakeoff.activeSelf);
        Assert.False(page.shakeon.activeSelf);
    }

    [Fact]
    public void Music_off_stops_at_once_and_on_again_resumes_the_music()
    {
        using var f = new MetaPageFixture();
        AlwaysAdHere.instance.PlayMusic(ConstType.BG_MUSIC);
        var page = f.Open<SettingPage>();
        // Drops the calls made by starting the music, so that the list holds only what the switch
        // causes.
        f.Music.calls.Clear();

        page.musicToggle.isOn = false;
        // The setting is stored first, so only the stop acts; either way the music is silent now.
        Assert.Equal(["stop"], f.Music.calls);
        Assert.False(f.Music.isPlaying);
        Assert.Equal(0, DataManager.GetSettingByType(SettingType.Sound));
        Assert.True(page.musicoff.activeSelf);
        Assert.Equal(1, f.Clicks);
        // The knob slides for 0.2 s; the fill goes when the slide ends.
        Assert.True(FillShown(page.musicToggle));
        // Just past the 0.2 s slide, when both the knob and the fill have settled.
        f.StepSeconds(0.25f);
        Assert.Equal(-129.4f, KnobX(page.musicToggle), 3);
        Assert.False(FillShown(page.musicToggle));

        // A stopped player does not continue on UnPause; the music starts again from the top.
        page.musicToggle.isOn = true;
        Assert.True(f.Music.isPlaying);
        Assert.Equal("play Audio/Music", f.Music.calls[^1]);
        Assert.Equal(1, DataManager.GetSettingByType(SettingType.Sound));
        Assert.True(page.musicon.activeSelf);
    }

    [Fact]
    public void Effects_off_still_clicks_once_and_on_again_is_silent()
    {
        using var f = new MetaPageFixture();
        var page = f.Open<SettingPage>();
        page.effectToggle.isOn = false;
        // The tap that turns effects off is still heard, while the one that turns them on adds
        // nothing, so the count stays at 1 below.
        Assert.Equal(1, f.Clicks);
        Assert.Equal(0, DataManager.GetSettingByType(SettingType.Effect));
        page.effectToggle.isOn = true;
        Assert.Equal(1, f.Clicks);
        Assert.Equal([0, 1], f.Events.Where(e => e.name == "EffectSettingChange").Select(e => (int)e.values[0]));
        Assert.True(page.soundon.activeSelf);
    }

    [Fact]
    public void Rapid_taps_store_each_value_and_the_fill_follows_the_last_slide()
    {
        using var f = new MetaPageFixture();
        var page = f.Open<SettingPage>();
        page.vibrateToggle.isOn = false;
        // Three frames leave the slide to off unfinished when the switch is turned back.
        f.Step(3);
        page.vibrateToggle.isOn = true;
        Assert.Equal(1, DataManager.GetSettingByType(SettingType.Vibrate));
        // Long enough for both slides to have ended: if the abandoned one still finished, it would
        // hide the fill or leave the knob at the left.
        f.StepSeconds(0.3f);
        Assert.Equal(-10.2f, KnobX(page.vibrateToggle), 3);
        Assert.True(FillShown(page.vibrateToggle));
        Assert.True(page.shakeon.activeSelf);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("help@example.com", "客服联系：help@example.com")]
    public void The_contact_line_shows_the_configured_address_or_nothing(string email, string shown)
    {
        var ads = new LocalAdSettings();
        // The address has to be in the settings before the page opens. An empty one must leave the
        // line blank, without the label.
        ads.config["Email"] = email;
        using var f = new MetaPageFixture(ads: ads);
        f.Open<SettingPage>();
        Assert.Equal(shown, f.Ui.Canvas.transform.Find("SettingPage/ItemBg/Text_2").GetComponent<Text>().text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_pops_once_and_asks_for_an_interstitial_which_shows_only_when_ready(bool ready)
    {
        var ads = new LocalAdSettings();
        if (!ready) ads.notReady.Add("activity_fail");
        using var f = new MetaPageFixture(ads: ads);
        // The page underneath reveals a double pop: if the second close press popped again, this
        // one would be gone as well.
        f.Open<BoardStandIn>();
        var page = f.Open<SettingPage>();
        page.closeBtn.onClick.Invoke();
        page.closeBtn.onClick.Invoke();
        f.Step();
        Assert.Equal(["BoardStandIn"], f.PageNames());
        // The interstitial depends on readiness, but the page closes either way.
        Assert.Equal(ready, f.Shown("activity_fail"));
        Assert.False(f.Shown("load_msg"));
        Assert.Equal(1, f.Clicks);
    }
}

/// <summary>A bare page standing for the main screen under the pages that are tried.</summary>
public sealed class BoardStandIn : UIPage
{
    public static string GetPrefabPath() => "Test/Blank";
    public override string GetPageName() => "BoardStandIn";

    /// <summary>
    /// An explicit static constructor runs before the first use of any static member, so the
    /// template is registered by the time GetPrefabPath returns its path.
    /// </summary>
    static BoardStandIn() => Prefabs.Register("Test/Blank", GameObject.CreatePrototype("Blank", true));
}
