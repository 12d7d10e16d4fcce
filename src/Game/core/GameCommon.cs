using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>Stateless helpers shared by the board, the battle and the pages.</summary>
public static class GameCommon
{
    public static float columnGap = 3.0f;
    public static float rowGap = 4.0f;
    public static float middleGap = 8.0f;

    /// <summary>Ground-plane position (x, depth) of a cell; the caller puts it at height <see cref="ConstType.modelY"/>.</summary>
    public static Vector2 GetPosByIndex(bool isEnemy, int index)
    {
        int c = (index - 1) % 5, r = (index - 1) / 5;
        float x = columnGap * c - 2 * columnGap;
        float depth = isEnemy ? middleGap / 2 + rowGap * (2 - r) : rowGap * (r - 2) - middleGap / 2;
        return new Vector2(x, depth);
    }

    public static int GetEmptyNewPos() => GetEmptyNewPos(false, 0);

    /// <summary>The first free cell of the record's board in the placement order (never <paramref name="skipIndex"/> when skipping); 0 when full.</summary>
    public static int GetEmptyNewPos(bool isSkip, int skipIndex) => Progress.GetInstance().Board.FreeCell(isSkip ? skipIndex : 0);

    /// <summary>Free cells of the record's board.</summary>
    public static int GetEmptyCount() => Progress.GetInstance().Board.FreeCount();

    static readonly (double below, string suffix, double divisor)[] Suffixes =
    [
        (1e7, "K", 1e3), (1e10, "M", 1e6), (1e13, "B", 1e9), (1e16, "T", 1e12),
        (1e19, "AA", 1e15), (1e22, "BB", 1e18), (1e25, "CC", 1e21), (1e28, "DD", 1e24),
        (1e31, "EE", 1e27), (1e34, "FF", 1e30), (1e37, "GG", 1e33), (1e40, "HH", 1e36),
        (1e43, "II", 1e39), (1e46, "JJ", 1e42), (1e49, "KK", 1e45),
    ];

    /// <summary>A big number with the suffixes K to KK; halves go to the even neighbour.</summary>
    public static string GetShowStr(double value)
    {
        if (value < 1e4) return Whole(value);
        foreach (var (below, suffix, divisor) in Suffixes)
            if (value < below) return Whole(value / divisor) + suffix;
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Stat format: plain below 1000, whole thousands with "K" above.</summary>
    public static string getStr(double v)
    {
        if (v < 1000) return v.ToString("G15", CultureInfo.InvariantCulture);
        return Whole(v / 1000) + "K";
    }

    // "+ 0.0" turns a rounded -0 into 0.
    static string Whole(double v) => (Math.Round(v, MidpointRounding.ToEven) + 0.0).ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds of a time in seconds ("{0:D2}:{1:D2}"); whole hours are dropped.</summary>
    public static string GetTimeFormat(double time)
    {
        if (double.IsNaN(time)) time = 0;
        double ms = Math.Clamp(time * 1000, -9e15, 9e15);
        long totalMs = (long)(ms + (ms >= 0 ? 0.5 : -0.5));
        long minutes = totalMs / 60000 % 60;
        long seconds = totalMs / 1000 % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, seconds);
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, from the world's wall clock.</summary>
    public static long GetTimeGap()
    {
        var world = World.Current;
        return world != null ? world.Time.UnixSeconds : DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    }

    public static float GetDistance(Role role1, Role role2)
    {
        var a = role1.transform.localPosition;
        var b = role2.transform.localPosition;
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Signed yaw in degrees from +z toward +x that turns the unit toward the enemy's beat point.</summary>
    public static float GetRoleAngle(Role role, Role enemyRole)
    {
        var from = role.GetBeatPos();
        var to = enemyRole.GetBeatPos();
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len < 1e-15f) return 0;
        float angle = MathF.Acos(Math.Clamp(dz / len, -1f, 1f)) * 57.29578f;
        return dx >= 0 ? angle : -angle;
    }

    public static void AdjustDirection(Role role, Role enemyRole)
    {
        float yaw = GetRoleAngle(role, enemyRole) * 0.017453292f;
        role.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    /// <summary>Replaces the children of "SceneNode" with the scenery of the current stage.</summary>
    public static void InitScene()
    {
        var node = GameObject.Find("SceneNode");
        if (node == null)
        {
            Log.Error("InitScene: no SceneNode");
            return;
        }
        foreach (var child in node.transform.children.ToArray()) GameObject.Destroy(child.gameObject);
        var dm = DataManager.GetInstance();
        var stage = dm.GetStageByID(dm.ud.currentStage);
        if (stage == null)
        {
            Log.Error("InitScene: no stage " + dm.ud.currentStage);
            return;
        }
        var template = GameResources.Get<GameObject>(stage.scene);
        if (template == null)
        {
            Log.Error("InitScene: can't load scenery " + stage.scene);
            return;
        }
        GameObject.Instantiate(template, node.transform);
    }
}

/// <summary>
/// Advert and rating switches: the one home of the advert timings, which the advert gateway and the
/// quadruple-recruit offer read and the remote configuration may replace. One set per world.
/// </summary>
public static class Util
{
    sealed class Switches
    {
        public bool isRewardAdOver;
        public int savedThreshold = 4;
        public int[] nature = [60, 60, 60];
        public int[] buyer = [60, 60, 60];
        public int isShowInsert = 1;
        public float startInsertTime = 25;
        public int extraAdSwitch = 1;
    }

    static Switches S => WorldLocal<Switches>.GetOrCreate(static () => new Switches());

    /// <summary>Set when a rewarded advert closes, cleared when an interstitial closes; picks the second interstitial interval.</summary>
    public static bool isRewardAdOver { get => S.isRewardAdOver; set => S.isRewardAdOver = value; }
    public static int savedThreshold { get => S.savedThreshold; set => S.savedThreshold = value; }
    /// <summary>Organic players: [0] interstitial interval, [1] the same after a rewarded advert, [2] the quadruple offer's length.</summary>
    public static int[] nature { get => S.nature; set => S.nature = value; }
    /// <summary>The same three timings for acquired players.</summary>
    public static int[] buyer { get => S.buyer; set => S.buyer = value; }
    /// <summary>1: interstitials may be shown.</summary>
    public static int isShowInsert { get => S.isShowInsert; set => S.isShowInsert = value; }
    public static float startInsertTime { get => S.startInsertTime; set => S.startInsertTime = value; }
    public static int extraAdSwitch { get => S.extraAdSwitch; set => S.extraAdSwitch = value; }

    /// <summary>
    /// Element <paramref name="index"/> of a timing table, or 60 s when the table is missing or too
    /// short (remote configuration may write any list there; a bad one must not crash a frame).
    /// </summary>
    internal static float Timing(int[] table, int index) => table != null && index < table.Length ? table[index] : 60;

    /// <summary>Counts a stage win; from <see cref="savedThreshold"/> wins on the rating prompt is due once.</summary>
    public static void PassStage()
    {
        var settings = World.Current?.Settings;
        if (settings == null) return;
        int count = settings.GetInt("SAVE_PIC", 0) + 1;
        settings.SetInt("SAVE_PIC", count);
        settings.Flush();
        if (count >= savedThreshold && settings.GetInt("RATE_SEE", 0) == 0)
        {
            settings.SetInt("RATE_SEE", 1);
            settings.Flush();
        }
    }
}
