using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>Text table ids the meta pages set from code.</summary>
public static class MetaPageTexts
{
    public const int BoardFull = 10032;
    public const int FeedbackThanks = 10316;
}

/// <summary>Text table ids of the texts the game writes from code (the stage banner, toasts, tooltips).</summary>
public static class GameTexts
{
    /// <summary>The stage banner, "关卡:{0}" with the stage number.</summary>
    public const int StageBanner = 12101;
    public const int Gems120 = 12102, Gems50 = 12103;
    /// <summary>A rewarded advert that is not ready yet.</summary>
    public const int AdvertLoading = 12104;
    /// <summary>A rewarded advert that failed.</summary>
    public const int AdvertNotAvailable = 10215;
    /// <summary>A rewarded advert the player closed before its end.</summary>
    public const int AdvertClosedEarly = 12120;
    /// <summary>The last stage of the table is won.</summary>
    public const int ComingSoon = 12105;
    public const int SkillOneTip = 12111, SkillTwoTip = 12112, SkillThreeTip = 12113;
    public const int FightBoxTip = 12114, FightBoxStockTip = 12115;
    public const int NearAdTip = 12116, FarAdTip = 12117, NearSuperAdTip = 12118, FarSuperAdTip = 12119;

    public static string Get(int id) => Texts.ById(id);

    /// <summary>The text of <paramref name="id"/>, or <paramref name="beforeTables"/> while the text table is not loaded (a toast at boot).</summary>
    public static string Get(int id, string beforeTables) => Texts.ByIdOrNull(id) ?? beforeTables;

    /// <summary>The text of <paramref name="id"/> with <paramref name="value"/> in its {0}; a text that is no such pattern is logged and shown as it stands.</summary>
    public static string Format(int id, int value)
    {
        string pattern = Texts.ById(id);
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, value); }
        catch (FormatException)
        {
            Log.Error("text " + id + " \"" + pattern + "\" is not a pattern with {0}; shown as it stands");
            return pattern;
        }
    }
}
