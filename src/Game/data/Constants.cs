namespace Brimvale.Game;

public static class ConstType
{
    public const string BUTTON_SOUND_EFFECT = "Audio/click.wav";
    public const string BG_MUSIC = "Audio/Music.wav";
    public const float hight = 3.0f;
    public const int nearLowestId = 101;
    public const int farLowestId = 201;

    /// <summary>Order in which cells take new units: back row from the centre out, then middle, then front.</summary>
    public static readonly int[] emptyPriority = [3, 2, 4, 1, 5, 8, 7, 9, 6, 10, 13, 12, 14, 11, 15];
    public static readonly float modelY = 0.0f;
    public static readonly float spinSpeed = 2.0f;
    public static readonly string ABTestFlag = "AB_Test_2023_10_7";
    public static readonly int maxRoleLevel = 11;
    public static readonly float treasureBoxGapTime = 30.0f;
    public static readonly int fightBoxCDTime = 300;
}

public static class GlobalData
{
    public static float superAdTime = 60;
    public static int maxHour = 4;

    /// <summary>Answers whether the player came in organically; without an analytics SDK every player is organic.</summary>
    public static Func<bool> isOrganicUser = () => true;

    /// <summary>Length of the quadruple-recruit offer for this player's kind, kept in <see cref="superAdTime"/>.</summary>
    public static float GetSuperAdTime()
    {
        var table = isOrganicUser() ? Util.nature : Util.buyer;
        superAdTime = table is { Length: > 2 } ? table[2] : 60;
        return superAdTime;
    }

    internal static void ResetForTests()
    {
        superAdTime = 60;
        maxHour = 4;
        isOrganicUser = () => true;
    }
}

public enum SettingType { Sound = 0, Effect = 1, Vibrate = 2 }
