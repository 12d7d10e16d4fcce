/*
 * Checks that toasts and the exit page are built from the built-in templates, fall back to a
 * layout made in code when content is missing, and take their texts from the text table by id. The
 * "shadow" child tells the two toast layouts apart, since only the template has it. The language
 * test needs its set-up in order: device language, then SetNowLanguage, then the table row, and
 * only then toasts and pages.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.UI;

/// <summary>The framework's built-in templates, their stand-ins, and texts by id.</summary>
public class TemplateTests
{

    [Fact]
    public void Toast_and_exit_page_come_from_the_built_in_templates()
    {
        using var f = new UiFixture();
        f.UI.ShowToast("hi", 1);
        var toast = Assert.Single(f.Canvas.GetComponentsInChildren<Toast>());
        Assert.NotNull(toast.transform.Find("shadow")); // only the template has a shadow
        Assert.Equal("hi", toast.GetComponentInChildren<Text>().text);

        var exit = GameObject.Instantiate(Prefabs.Load(ExitPage.PrefabPath), f.Canvas.transform);
        Assert.NotNull(exit.GetComponent<ExitPage>());
        // These paths are relative to the page root. Renaming or moving a button in the template
        // fails here; the null-conditional call turns a missing object into a failed assertion.
        foreach (var path in new[] { "bg/cancelBtn", "closeBtn", "bg/exitBtn" })
            Assert.NotNull(exit.transform.Find(path)?.GetComponent<Button>());
        // Before the text table is loaded the template's own texts stay.
        Assert.Equal("退出游戏", exit.transform.Find("bg/header/title").GetComponent<Text>().text);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_missing_template_falls_back_to_the_code_built_layout_with_a_warning()
    {
        // An empty folder serves as the content root, so no template file can be found in it.
        var empty = Directory.CreateTempSubdirectory("brimvale-nocontent-").FullName;
        try
        {
            using var f = new UiFixture();
            ResourceSystem.Install(f.World, empty);
            f.UI.ShowToast("still shown", 1);
            var toast = Assert.Single(f.Canvas.GetComponentsInChildren<Toast>());
            Assert.Null(toast.transform.Find("shadow"));
            Assert.Equal("still shown", toast.GetComponentInChildren<Text>().text);
            Assert.Contains(f.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("template " + Toast.PrefabPath + " is missing"));
            // The exit page has a fallback of its own, with the same button path as its template.
            Assert.NotNull(Prefabs.Load(ExitPage.PrefabPath)?.transform.Find("bg/exitBtn"));
            // A path with neither a template nor a fallback gives null, so callers have to check
            // for it.
            Assert.Null(Prefabs.Load("Prefab/NoSuchPage"));
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void Toast_by_text_id_uses_the_text_table_and_a_missing_id_shows_an_empty_toast()
    {
        using var f = new UiFixture();
        DataManager.deviceLanguage = SystemLanguage.English;
        var dm = DataManager.GetInstance();
        dm.SetNowLanguage();
        // The row is put straight into the table, so no table file is needed. Id 10062 is also the
        // one the exit page title shows below.
        dm.GetLanguageData()[10062] = new Language { ID = 10062, English = "Quit game", SimplifiedChinese = "退出游戏" };
        f.UI.ShowToast(10062, 1);
        f.UI.ShowToast(99999, 1);
        Assert.Equal(new[] { "Quit game", "" }, f.Canvas.GetComponentsInChildren<Toast>().Select(t => t.GetComponentInChildren<Text>().text));
        Assert.Contains("language key 99999 not exist!", f.Errors());

        // Template texts follow the table once it is there, and the language when it changes.
        var exit = GameObject.Instantiate(Prefabs.Load(ExitPage.PrefabPath), f.Canvas.transform);
        var title = exit.transform.Find("bg/header/title").GetComponent<Text>();
        Assert.Equal("Quit game", title.text);
        // The setting has to be stored before the event is sent, because the title takes the new
        // language while the event is handled.
        f.World.Settings.SetString("SetLanguage", SystemLanguage.ChineseSimplified);
        EventManager.GetInstance().TriggerEvent("LanguageChanged");
        Assert.Equal("退出游戏", title.text);
    }
}
