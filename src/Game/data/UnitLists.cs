namespace Brimvale.Game;

/// <summary>Which unit rows the summon page and the handbook list, and in what order.</summary>
public static class UnitLists
{
    public const int Near = 1, Far = 2;

    /// <summary>
    /// Listed rows of one kind (<see cref="RoleData.card"/> set). With <paramref name="maxLevel"/> only
    /// levels up to it are taken. Highest level first when <paramref name="highestFirst"/>, else lowest
    /// first; rows of equal level keep table order.
    /// </summary>
    public static List<RoleData> Of(IEnumerable<RoleData> rows, int type, bool highestFirst, int? maxLevel = null)
    {
        var list = new List<RoleData>();
        foreach (var rd in rows)
        {
            if (rd == null || rd.type != type || !rd.card) continue;
            if (maxLevel is int max && rd.level > max) continue;
            list.Add(rd);
        }
        // A stable sort, so equal levels keep their table order on every opening.
        var ordered = highestFirst ? list.OrderByDescending(r => r.level) : list.OrderBy(r => r.level);
        return ordered.ToList();
    }

    /// <summary>Rows the summon page offers: levels of that kind the player has reached, highest first.</summary>
    public static List<RoleData> Summonable(IEnumerable<RoleData> rows, UserData ud, int type)
        => Of(rows, type, highestFirst: true, BestLevel(ud, type));

    /// <summary>Rows the handbook shows: every listed level of that kind, lowest first.</summary>
    public static List<RoleData> Handbook(IEnumerable<RoleData> rows, int type)
        => Of(rows, type, highestFirst: false);

    /// <summary>The player's best level of a kind: near units for type 1, far units otherwise.</summary>
    public static int BestLevel(UserData ud, int type) => ud == null ? 0 : type == Near ? ud.shortMaxLevel : ud.longMaxLevel;

    public static bool IsUnlocked(UserData ud, RoleData rd) => rd != null && BestLevel(ud, rd.type) >= rd.level;
}
