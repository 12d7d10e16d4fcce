/*
 * Decides which language the game shows and turns text ids into strings of that language.
 * SystemLanguage reduces a culture, typed text or the command line to one code from a fixed set.
 * DataManager settles nowLanguage from the saved setting or that device code, and GetLanguageByID
 * uses it to pick a column of the text row. LanguageLocalization components pull their string
 * through that lookup, so nowLanguage has to be updated before they refresh on a language change.
 */
using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>The platform's system language codes that the text table knows (and a few it does not).</summary>
public static class SystemLanguage
{
    public const string Arabic = "Arabic", French = "French", German = "German", Indonesian = "Indonesian",
        Japanese = "Japanese", Korean = "Korean", Portuguese = "Portuguese", Russian = "Russian",
        Spanish = "Spanish", Thai = "Thai", Vietnamese = "Vietnamese", ChineseSimplified = "ChineseSimplified",
        ChineseTraditional = "ChineseTraditional", Chinese = "Chinese", English = "English", Italian = "Italian",
        Unknown = "Unknown";

    /// <summary>
    /// Unknown is left out on purpose of lookup: typing "Unknown" ends in null from Parse, not in a
    /// usable code.
    /// </summary>
    static readonly string[] Known =
    [
        Arabic, French, German, Indonesian, Japanese, Korean, Portuguese, Russian, Spanish, Thai, Vietnamese,
        ChineseSimplified, ChineseTraditional, Chinese, English, Italian,
    ];

    /// <summary>The code of a culture: zh-Hans/zh-CN → ChineseSimplified, zh-Hant/zh-TW/zh-HK → ChineseTraditional, de → German...</summary>
    public static string FromCulture(CultureInfo culture)
    {
        // The invariant culture has an empty name; like null it yields English instead of Unknown.
        if (culture == null || culture.Name.Length == 0) return English;
        string name = culture.Name;
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            // A script tag or a region suffix is enough: "zh-Hant" matches by script, "zh-TW" by
            // region.
            if (name.Contains("Hant") || name.EndsWith("-TW") || name.EndsWith("-HK") || name.EndsWith("-MO")) return ChineseTraditional;
            if (name.Contains("Hans") || name.EndsWith("-CN") || name.EndsWith("-SG")) return ChineseSimplified;
            return Chinese;
        }
        // The region plays no part here, so "de-AT" and "de-CH" both give German.
        return culture.TwoLetterISOLanguageName switch
        {
            "ar" => Arabic, "fr" => French, "de" => German, "id" => Indonesian, "ja" => Japanese, "ko" => Korean,
            "pt" => Portuguese, "ru" => Russian, "es" => Spanish, "th" => Thai, "vi" => Vietnamese,
            "it" => Italian, "en" => English, _ => Unknown,
        };
    }

    /// <summary>A language code ("German") or a culture name ("de-AT"); null when it is neither.</summary>
    public static string Parse(string text)
    {
        // Blank text must stop here: GetCultureInfo("") returns the invariant culture, which
        // FromCulture would report as English.
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        // Returns the constant's own spelling, so "german" becomes "German" and matches the
        // case-sensitive switch in ColumnOf.
        foreach (var k in Known)
            if (string.Equals(k, text, StringComparison.OrdinalIgnoreCase)) return k;
        // The short names players type for Chinese; .NET knows neither as a culture.
        if (string.Equals(text, "cn", StringComparison.OrdinalIgnoreCase)) return ChineseSimplified;
        if (string.Equals(text, "tw", StringComparison.OrdinalIgnoreCase)) return ChineseTraditional;
        try
        {
            // A real culture without a code, such as "sv-SE", comes back as Unknown and is turned
            // into null, so callers test for one failure value.
            var code = FromCulture(CultureInfo.GetCultureInfo(text));
            return code == Unknown ? null : code;
        }
        catch (CultureNotFoundException) { return null; }
    }

    /// <summary>The device language, unless the command line holds "--lang X" or "--lang=X".</summary>
    public static string FromArgs(string[] args, string device)
    {
        if (args == null) return device;
        for (int i = 0; i < args.Length; i++)
        {
            string value = null;
            // A trailing "--lang" with nothing after it fails both tests and is skipped without a
            // warning.
            if (args[i] == "--lang" && i + 1 < args.Length) value = args[i + 1];
            else if (args[i].StartsWith("--lang=", StringComparison.Ordinal)) value = args[i].Substring(7);
            else continue;
            var code = Parse(value);
            if (code != null) return code;
            // The scan goes on after a bad value, so a later valid "--lang" still wins; among
            // valid ones the first does.
            Log.Warning("--lang " + value + " is not a language; using " + device);
        }
        return device;
    }
}

public sealed partial class DataManager
{
    /// <summary>The device's system language; the host sets it at start (from the OS or "--lang").</summary>
    public static string deviceLanguage { get => C.deviceLanguage; set => C.deviceLanguage = value; }

    public string NowLanguage => nowLanguage;

    public void InitLanguage()
    {
        SetNowLanguage();
        // Registered with -1 where the labels use 0, because their refresh reads the nowLanguage
        // set by this listener.
        GameEvents.LanguageChanged.Listen(OnLanguageChanged, -1);
    }

    public void SetNowLanguage()
    {
        // An empty setting follows the device language, whichever code that is; a saved value
        // other than the two Chinese codes gives English.
        string set = Settings.GetString("SetLanguage", "");
        nowLanguage = set switch
        {
            "" => deviceLanguage ?? SystemLanguage.English,
            SystemLanguage.ChineseSimplified => SystemLanguage.ChineseSimplified,
            SystemLanguage.ChineseTraditional => SystemLanguage.ChineseTraditional,
            _ => SystemLanguage.English,
        };
    }

    public void OnLanguageChanged() => SetNowLanguage();

    /// <summary>
    /// Never returns null: an unknown id is logged and gives "", and a null column gives "" as
    /// well.
    /// </summary>
    public string GetLanguageByID(int id)
    {
        if (!languageConfig.TryGetValue(id, out var row))
        {
            Log.Error("language key " + id + " not exist!");
            return "";
        }
        string text = ColumnOf(row, nowLanguage) ?? "";
        // Only a text equal to this word as a whole is replaced; a longer text containing it stays
        // as it is.
        return text == "警察" ? "珀利斯" : text;
    }

    /// <summary>
    /// Codes without an arm, Italian or Unknown for example, and null read the English column.
    /// </summary>
    internal static string ColumnOf(Language row, string language) => language switch
    {
        SystemLanguage.Arabic => row.Arabic,
        SystemLanguage.French => row.French,
        SystemLanguage.German => row.German,
        SystemLanguage.Indonesian => row.Indonesian,
        SystemLanguage.Japanese => row.Japanese,
        SystemLanguage.Korean => row.Korean,
        SystemLanguage.Portuguese => row.Portuguese,
        SystemLanguage.Russian => row.Russian,
        SystemLanguage.Spanish => row.Spanish,
        SystemLanguage.Thai => row.Thai,
        SystemLanguage.Vietnamese => row.Vietnamese,
        SystemLanguage.ChineseSimplified => row.SimplifiedChinese,
        SystemLanguage.ChineseTraditional => row.TraditionalChinese,
        _ => row.English,
    };
}

/// <summary>Shows one text id on the text element of its object, again whenever it is enabled or the language changes.</summary>
public sealed class LanguageLocalization : Component
{
    /// <summary>
    /// Assigning a new id does not redraw the label; call Refresh afterwards.
    /// </summary>
    public int key;
    Brimvale.Engine.Text label;

    protected override void Awake()
    {
        // Listening lasts from Awake to OnDestroy, not just while enabled.
        GameEvents.LanguageChanged.Listen(OnLanguageChanged, 0);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        GameEvents.LanguageChanged.Unlisten(OnLanguageChanged);
    }

    public void OnLanguageChanged() => Refresh();

    public void Refresh()
    {
        // Looked up on first need and then kept; while no text element is found, each Refresh
        // tries again and changes nothing.
        label ??= GetComponent<Brimvale.Engine.Text>();
        if (label != null) label.text = DataManager.GetInstance().GetLanguageByID(key);
    }
}
