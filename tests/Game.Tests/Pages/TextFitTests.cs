using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Game;
using Brimvale.Game.Tests.UI;

namespace Brimvale.Game.Tests.Pages;

/// <summary>
/// Every text of every page template, in each of the 14 languages, shaped and laid out with the
/// interface fonts (Thai and Arabic from their own faces) as the desktop draws it and measured
/// against its box: a text that runs out of its box fails.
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
        var fonts = FontSet.System;
        Assert.True(fonts.Faces.Count > 0 && fonts.Faces[0].HasGlyph('中'), "the interface font (Debian fonts-wqy-microhei) is not installed; texts cannot be measured");
        foreach (int probe in new[] { 0x0E01, 0x0628 })
            Assert.True(fonts.Faces.Any(f => f.HasGlyph(probe)), $"no font has U+{probe:X4} (Debian fonts-noto-core); Thai and Arabic cannot be measured");
        using var shaper = new TextShaper(fonts);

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
                        var problem = Overflow(shaper, text, s);
                        if (problem != null) overflows.Add($"{where} [{lang}] \"{s}\": {problem}");
                    }
            }
            // Hover hints are one line across at most the width of the screen.
            foreach (var tip in go.GetComponentsInChildren<Tooltip>(true))
            {
                string where = path + ":" + PathBelow(tip.transform, go.transform) + " (tooltip)";
                if (!dm.GetLanguageData().TryGetValue(tip.textId, out var row)) { overflows.Add($"{where}: text {tip.textId} is not in the text table"); continue; }
                foreach (var lang in Languages)
                {
                    measured++;
                    string s = Localisation(row, lang);
                    float width = shaper.MeasureWidth(new ShapedText(), s, Tooltips.FontSize) + 2 * Tooltips.Padding;
                    if (string.IsNullOrWhiteSpace(s) || width > 1080 - 2 * Tooltips.Gap) overflows.Add($"{where} [{lang}] \"{s}\": {width:0} wide");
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
    public void Every_button_and_switch_of_the_pages_has_a_graphic_that_shows_the_press_and_the_hover()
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
                // The hover light is drawn on pictures and plain rectangles.
                if (s.targetGraphic is not Image || !hittable || s.colors.pressedColor == s.colors.normalColor || s.hoverLift < 0.1f)
                    missing.Add(path + ":" + PathBelow(s.transform, go.transform));
            }
            GameObject.Destroy(go);
        }
        Assert.True(missing.Count == 0, "no pressed or hover look, or nothing to press: " + string.Join(", ", missing));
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
    static string Overflow(TextShaper shaper, Text text, string s)
    {
        var box = text.rectTransform.rect;
        var shaped = shaper.Layout(new ShapedText(), s, Color.white, text.richText, text.fontSize, box.width, box.height, text.wrap, text.bestFit, text.lineSpacing);
        float size = shaped.size;
        // Punctuation that may not begin a line hangs past the end of the one before, as in print.
        float Width(ShapedLine l)
        {
            float w = l.width * size;
            if (l.end > l.start && char.IsPunctuation((char)shaped.Chars[l.end - 1].codepoint)) w -= shaped.AdvanceOf(l.end - 1) * size;
            return w;
        }
        float height = shaped.lines.Count * shaper.LineHeight(size) * text.lineSpacing;
        // The drawing shrinks a best-fit text; shrinking below 60 % is unreadable and counts as not fitting.
        if (text.bestFit && size < text.fontSize * 0.6f) return $"shrinks to {size:0} from {text.fontSize:0}";
        if (shaped.wordsBroken > 0) return $"a word breaks in two at size {size:0}";
        if (height <= box.height + 0.5f && shaped.lines.All(l => Width(l) <= box.width + 0.5f)) return null;
        float widest = shaped.lines.Max(l => l.width) * size;
        return $"{shaped.lines.Count} line(s), {widest:0}×{height:0} in a {box.width:0}×{box.height:0} box";
    }
}
