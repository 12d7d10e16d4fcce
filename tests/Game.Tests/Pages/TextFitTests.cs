using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Game;
using Brimvale.Game.Tests.UI;

namespace Brimvale.Game.Tests.Pages;

/// <summary>
/// Every text of every page template, in each of the 14 languages, measured with the interface
/// font's real advances and line breaking against its box: a text that runs out of its box fails.
/// Texts the pages set from code are measured with the widest values they can show.
/// </summary>
public sealed class TextFitTests
{
    static readonly string[] Languages =
    [
        SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.English, SystemLanguage.Portuguese,
        SystemLanguage.Indonesian, SystemLanguage.Vietnamese, SystemLanguage.Thai, SystemLanguage.Spanish, SystemLanguage.Japanese,
        SystemLanguage.Arabic, SystemLanguage.Russian, SystemLanguage.German, SystemLanguage.French, SystemLanguage.Korean,
    ];

    [Fact]
    public void Every_page_text_fits_its_box_in_every_language()
    {
        string fontPath = FontMetrics.FindInterfaceFont();
        Assert.True(fontPath != null, "the interface font (Debian fonts-wqy-microhei) is not installed; texts cannot be measured");
        var font = FontMetrics.Load(fontPath);

        using var f = new UiFixture();
        var resources = ResourceSystem.Of(f.World);
        Assert.True(resources.LoadBundle(), "the content bundle is not built");
        ResourcesManager.GetInstance();
        var dm = DataManager.GetInstance();
        dm.LoadingJson();
        Assert.NotEmpty(dm.GetLanguageData());
        f.Step();

        var templates = PageTemplates(resources);

        var overflows = new List<string>();
        int measured = 0;
        foreach (var path in templates)
        {
            var template = Prefabs.Load(path);
            if (template == null) continue;
            var go = GameObject.Instantiate(template, f.Canvas.transform);
            go.SetActive(false); // measured, not run
            foreach (var text in go.GetComponentsInChildren<Text>(true))
            {
                string where = path + ":" + PathBelow(text.transform, go.transform);
                if (text.GetComponent<TextById>() is { } byId && !dm.GetLanguageData().ContainsKey(byId.key))
                    overflows.Add($"{where}: text {byId.key} is not in the text table");
                foreach (var lang in Languages)
                    foreach (var s in Shown(text, where, dm, lang))
                    {
                        measured++;
                        var problem = Overflow(font, text, s);
                        if (problem != null) overflows.Add($"{where} [{lang}] \"{s}\": {problem}");
                    }
            }
            GameObject.Destroy(go);
        }
        foreach (int id in new[] { MetaPageTexts.BoardFull, MetaPageTexts.FeedbackThanks })
            if (!dm.GetLanguageData().ContainsKey(id)) overflows.Add($"text {id}, shown by the pages, is not in the text table");
        Assert.True(measured > 500, "only " + measured + " texts measured");
        Assert.True(overflows.Count == 0, overflows.Count + " texts overflow or are missing:\n" + string.Join("\n", overflows.Distinct().Take(60)));
    }

    /// <summary>The templates of the screens: pages, the exit dialog, the feedback form (not widgets, the log overlay or the platform's own screens).</summary>
    static List<string> PageTemplates(ResourceSystem resources)
    {
        var templates = resources.ListPaths(builtinStore: true)
            .Select(p => p.EndsWith(".prefab") ? p[..^7] : p)
            .Where(p => p.StartsWith("Prefab/") && !p.StartsWith("Prefab/Widgets/") || p == FeedBackPanel.PrefabPath)
            // The log overlay is a tool in English; the platform's screens stand in for the publisher's.
            .Where(p => p != DebugNode.PrefabPath && !p.StartsWith("Prefab/Platform/"))
            .Distinct().ToList();
        Assert.Contains("Prefab/SettingPage", templates);
        return templates;
    }

    [Fact]
    public void Every_button_and_switch_of_the_pages_has_a_graphic_that_shows_the_press()
    {
        using var f = new UiFixture();
        var missing = new List<string>();
        foreach (var path in PageTemplates(ResourceSystem.Of(f.World)))
        {
            var template = Prefabs.Load(path);
            if (template == null) continue;
            var go = GameObject.Instantiate(template, f.Canvas.transform);
            foreach (var s in go.GetComponentsInChildren<Selectable>(true))
            {
                // A switch under a button of its own (the rating stars) is pressed through that button.
                bool hittable = s.gameObject.GetComponentsInChildren<Graphic>(true).Any(x => x.raycastTarget);
                if (!hittable && s is not Button) continue;
                if (s.targetGraphic == null || !hittable || s.colors.pressedColor == s.colors.normalColor)
                    missing.Add(path + ":" + PathBelow(s.transform, go.transform));
            }
            GameObject.Destroy(go);
        }
        Assert.True(missing.Count == 0, "no pressed look or nothing to press: " + string.Join(", ", missing));
    }

    static string PathBelow(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x != null && x != root; x = x.parent) parts.Insert(0, x.gameObject.name);
        return string.Join("/", parts);
    }

    /// <summary>What a text can show in a language: its table entry, the widest values the page writes into it, or its own text.</summary>
    static IEnumerable<string> Shown(Text text, string where, DataManager dm, string lang)
    {
        var key = text.GetComponent<TextById>();
        if (key != null && dm.GetLanguageData().TryGetValue(key.key, out var row))
        {
            yield return Localisation(row, lang);
            yield break;
        }
        if (where == FirstTimeHints.PrefabPath + ":bubble/text")
        {
            // The one line of each first-time hint.
            foreach (var kind in Enum.GetValues<HintKind>())
                if (dm.GetLanguageData().TryGetValue(HintRules.TextId(kind), out var hint)) yield return Localisation(hint, lang);
            yield break;
        }
        var listed = dm.GetRoleData().Values.Where(r => r.card).ToList();
        if (where.EndsWith("unlocked/name"))
        {
            foreach (var rd in listed)
                if (dm.GetLanguageData().TryGetValue(rd.roleName, out var name)) yield return Localisation(name, lang);
        }
        else if (where.EndsWith("/life")) yield return GameCommon.getStr(listed.Max(r => r.lifeValueShow));
        else if (where.EndsWith("/attack")) yield return GameCommon.getStr(listed.Max(r => r.attackValueShow));
        else if (where.EndsWith("/price")) yield return listed.Max(r => r.price).ToString();
        else if (where.EndsWith("/level")) yield return "Lv." + ConstType.maxRoleLevel;
        else if (where.EndsWith("diamondText@")) yield return "99999";
        else if (where.EndsWith("ItemBg/Text_2")) yield return "客服联系：support@brimvale.example";
        else if (where.EndsWith("CountText")) yield return FeedBackPanel.MaxLength + "/" + FeedBackPanel.MaxLength;
        else if (!string.IsNullOrEmpty(text.text)) yield return text.text;
    }

    static string Localisation(Language row, string lang) => DataManager.ColumnOf(row, lang) ?? "";

    /// <summary>Null when the text fits its box as the interface draws it; else what runs over.</summary>
    static string Overflow(FontMetrics font, Text text, string s)
    {
        var box = text.rectTransform.rect;
        float size = text.fontSize;
        var chars = TextLayout.Parse(s, Color.white, text.richText);
        List<TextLine> Lay(float sz) => TextLayout.Wrap(chars, cp => font.Advance(cp) * sz, box.width, text.wrap);
        var lines = Lay(size);
        bool Fits(List<TextLine> ls, float sz) =>
            ls.Count * font.LineHeight(sz) * text.lineSpacing <= box.height + 0.5f && ls.All(l => Width(l, sz) <= box.width + 0.5f);
        // Punctuation that may not begin a line hangs past the end of the one before, as in print.
        float Width(TextLine l, float sz) =>
            l.chars.Count > 0 && char.IsPunctuation((char)l.chars[^1].codepoint) ? l.width - font.Advance(l.chars[^1].codepoint) * sz : l.width;
        if (text.bestFit)
        {
            // The drawing shrinks it; shrinking below 60 % is unreadable and counts as not fitting.
            while (size > 8 && !Fits(lines, size)) { size = MathF.Max(8, size * 0.92f); lines = Lay(size); }
            if (size < text.fontSize * 0.6f) return $"shrinks to {size:0} from {text.fontSize:0}";
        }
        if (Fits(lines, size)) return null;
        float widest = lines.Max(l => l.width);
        return $"{lines.Count} line(s), {widest:0}×{lines.Count * font.LineHeight(size) * text.lineSpacing:0} in a {box.width:0}×{box.height:0} box";
    }
}
