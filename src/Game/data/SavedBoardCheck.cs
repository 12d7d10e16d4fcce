using System.Globalization;
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The saved board's check, run once the unit table is loaded (at boot, before the models are
/// preloaded, and when the board is rebuilt). Entries the board cannot show, a cell outside 1..15 or
/// a unit the table lacks, leave the board in one pass with one log line; their text is kept under
/// <see cref="DroppedCellsKey"/> so that nothing of them is lost. A board of more than
/// <see cref="MaxEntries"/> entries is no board the game wrote (it has 15 cells): it is kept aside
/// whole, in a file of its own, and the board starts empty. The cost stays in proportion to the record.
/// </summary>
public static class SavedBoardCheck
{
    /// <summary>Where saved board entries the board cannot show are kept.</summary>
    public const string DroppedCellsKey = "USER_DATA_BOARD_SET_ASIDE";
    public const int MaxEntries = 1000;
    // Entries named in the log line; the rest are counted.
    const int Named = 5;

    /// <summary>Takes what the board cannot show out of <paramref name="board"/>; true when anything went (the caller saves the record once).</summary>
    public static bool SetAsideInvalid(Dictionary<int, int> board, Func<int, bool> isUnit, ISettingsStore settings, int maxEntries = MaxEntries)
    {
        if (board.Count > maxEntries)
        {
            var all = new StringBuilder(board.Count * 16);
            foreach (var (cell, id) in board) Append(all, cell, id);
            string text = all.ToString(), where = settings?.KeepAside(DroppedCellsKey, text);
            if (where == null && settings != null)
            {
                settings.SetString(DroppedCellsKey, text);
                where = "the settings key " + DroppedCellsKey;
            }
            where ??= "nowhere (no settings)";
            Log.Error($"saved board: {board.Count} entries, far more than the board's 15 cells ({FirstFew(board)}); the whole board is kept in {where} and the board starts empty");
            board.Clear();
            return true;
        }
        List<int> bad = null;
        foreach (var (cell, id) in board)
            if (!BoardRules.IsCell(cell) || !isUnit(id)) (bad ??= new()).Add(cell);
        if (bad == null) return false;
        var kept = new StringBuilder(settings?.GetString(DroppedCellsKey, "") ?? "");
        var named = new StringBuilder();
        for (int i = 0; i < bad.Count; i++)
        {
            int cell = bad[i], id = board[cell];
            Append(kept, cell, id);
            if (i < Named) named.Append(i > 0 ? ", " : "").Append("cell ").Append(cell.ToString(CultureInfo.InvariantCulture)).Append(" holds unit ").Append(id.ToString(CultureInfo.InvariantCulture));
        }
        if (bad.Count > Named) named.Append(", and ").Append((bad.Count - Named).ToString(CultureInfo.InvariantCulture)).Append(" more");
        foreach (int cell in bad) board.Remove(cell);
        settings?.SetString(DroppedCellsKey, kept.ToString());
        Log.Error($"saved board: {bad.Count} {(bad.Count == 1 ? "entry" : "entries")} the board cannot show (a cell outside 1-15 or a unit not in RoleData), kept under {DroppedCellsKey}: {named}");
        return true;
    }

    static void Append(StringBuilder sb, int cell, int id)
    {
        if (sb.Length > 0) sb.Append(',');
        sb.Append(cell.ToString(CultureInfo.InvariantCulture)).Append(':').Append(id.ToString(CultureInfo.InvariantCulture));
    }

    static string FirstFew(Dictionary<int, int> board)
    {
        var sb = new StringBuilder("the first: ");
        int n = 0;
        foreach (var (cell, id) in board)
        {
            if (n == Named) break;
            sb.Append(n++ > 0 ? ", " : "").Append("cell ").Append(cell.ToString(CultureInfo.InvariantCulture)).Append(" holds unit ").Append(id.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
