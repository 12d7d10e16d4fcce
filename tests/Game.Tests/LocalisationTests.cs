/*
 * Checks how a text gets from the compiled language table to a label, and which column it is taken
 * from. LoadTexts compiles rows into the binary table, adds it to the fixture's resources and has
 * DataManager load it, after which GetLanguageByID answers from those rows. Tests put the device
 * language and any first setting in place before that load; a later change of the setting has to
 * be announced or applied.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

public class LocalisationTests : GameTestBase
{
    /// <summary>
    /// Each column gets a different text, so the string that comes back tells which column was
    /// chosen.
    /// </summary>
    static Language Row(int id, string english, string simplified = "简", string german = "de")
        => new() { ID = id, English = english, SimplifiedChinese = simplified, TraditionalChinese = "繁", German = german };

    void LoadTexts(params Language[] rows)
    {
        resources.Add("Bin/Language.bytes", new TextAsset("l", TableCompiler.WriteBin(rows)));
        DataManager.GetInstance().LoadingJson();
    }

    /// <summary>
    /// A setting that is not empty wins over the device. A language without a column falls back to
    /// English and not to the device: a German device set to French gives "en".
    /// </summary>
    [Theory]
    [InlineData("German", "", "de")]
    [InlineData("Italian", "", "en")]
    [InlineData("Chinese", "", "en")]
    [InlineData("ChineseSimplified", "", "简")]
    [InlineData("German", "ChineseTraditional", "繁")]
    [InlineData("German", "French", "en")]
    public void The_column_follows_the_setting_then_the_device(string device, string setLanguage, string expected)
    {
        DataManager.deviceLanguage = device;
        settings.SetString("SetLanguage", setLanguage);
        LoadTexts(Row(1, "en"));
        Assert.Equal(expected, DataManager.GetInstance().GetLanguageByID(1));
    }

    [Fact]
    public void Police_is_replaced_only_as_the_whole_text_and_a_missing_id_logs()
    {
        // The second text begins with the first, so its coming back unchanged shows that the whole
        // string is compared.
        LoadTexts(Row(1, "警察"), Row(2, "警察局"));
        var dm = DataManager.GetInstance();
        Assert.Equal("珀利斯", dm.GetLanguageByID(1));
        Assert.Equal("警察局", dm.GetLanguageByID(2));
        Assert.Equal("", dm.GetLanguageByID(3));
        Assert.True(Logged("language key 3 not exist!"));
    }

    /// <summary>
    /// Covers both spellings, "--lang de" and "--lang=zh-TW", short codes in either case, and full
    /// names. An unknown value leaves the device language as it was.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "English", "English")]
    [InlineData(new[] { "--lang", "de" }, "English", "German")]
    [InlineData(new[] { "--lang=zh-TW" }, "English", "ChineseTraditional")]
    [InlineData(new[] { "--lang", "japanese" }, "English", "Japanese")]
    [InlineData(new[] { "--lang", "cn" }, "English", "ChineseSimplified")]
    [InlineData(new[] { "--lang", "TW" }, "English", "ChineseTraditional")]
    [InlineData(new[] { "--lang", "no-such-thing-xx" }, "French", "French")]
    public void Lang_argument_overrides_the_device_language(string[] args, string device, string expected)
        => Assert.Equal(expected, SystemLanguage.FromArgs(args, device));

    [Fact]
    public void Language_change_reaches_the_store_before_the_text_components()
    {
        DataManager.deviceLanguage = "German";
        LoadTexts(Row(1, "en"));
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        var loc = go.AddComponent<LanguageLocalization>();
        loc.key = 1;
        loc.Refresh();
        Assert.Equal("de", text.text);

        settings.SetString("SetLanguage", "ChineseSimplified");
        // Store and label both depend on this one event. If the label were refreshed before the
        // store had switched columns, it would still show "de".
        EventManager.GetInstance().TriggerEvent("LanguageChanged");
        Assert.Equal("简", text.text);

        settings.SetString("SetLanguage", "ChineseTraditional");
        // Applied directly, without the test raising the event; switching the object off and on
        // must make the label fetch its text again.
        DataManager.GetInstance().SetNowLanguage();
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("繁", text.text);
    }
}
