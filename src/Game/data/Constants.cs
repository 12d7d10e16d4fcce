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

/// <summary>Two tuning values, one set per world.</summary>
public static class GlobalData
{
    sealed class Values
    {
        public float superAdTime = 60;
        public int maxHour = 4;
    }

    static Values V => WorldLocal<Values>.GetOrCreate(static () => new Values());

    public static float superAdTime { get => V.superAdTime; set => V.superAdTime = value; }
    public static int maxHour { get => V.maxHour; set => V.maxHour = value; }

    /// <summary>Length of the quadruple-recruit offer for this player's kind, kept in <see cref="superAdTime"/>.</summary>
    public static float GetSuperAdTime()
    {
        var table = AnalyticsController.IsOrganicUser() ? Util.nature : Util.buyer;
        superAdTime = Util.Timing(table, 2);
        return superAdTime;
    }
}

public enum SettingType { Sound = 0, Effect = 1, Vibrate = 2 }
