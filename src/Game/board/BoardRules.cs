namespace Brimvale.Game;

/// <summary>What the board does with a lifted unit when the finger comes up.</summary>
public enum DropKind
{
    /// <summary>Nothing changes (the target holds a top-level twin, which hovering never selects).</summary>
    None,
    /// <summary>The unit goes back onto its own cell; nothing is saved.</summary>
    SnapBack,
    Move,
    Swap,
    /// <summary>Two equal units become the next level, a level reached before.</summary>
    Merge,
    /// <summary>A merge into a level of that kind never reached before: the long presentation.</summary>
    FirstMerge,
}

public readonly record struct DropOutcome(DropKind kind, int from, int to, int newId);

/// <summary>How a cell under a dragged unit answers.</summary>
public enum HoverAnswer
{
    /// <summary>The cell becomes the drop target.</summary>
    Select,
    /// <summary>The cell becomes the drop target and the device buzzes (an occupied cell).</summary>
    SelectAndVibrate,
    /// <summary>A top-level twin: buzz, clear the highlight, keep the previous target.</summary>
    Refuse,
}

/// <summary>Where a new unit went.</summary>
public enum PlacementKind { Cell, NearStock, FarStock, Lost }

public readonly record struct Placement(PlacementKind kind, int cell);

/// <summary>
/// The board's rules without scene objects: the cells (cell index to unit id, the saved
/// <c>actorDict</c> itself), the tutorial limits, what a hover and a drop do, the free-cell order
/// and where a unit that does not fit goes. The main screen asks these rules first and then makes
/// the scene follow, so the record and the shown units cannot disagree.
/// </summary>
public sealed class BoardRules
{
    public const int CellCount = 15;
    /// <summary>Centre of the back row: where the first unit stands and the tutorial starts.</summary>
    public const int TutorialFrom = 3;
    /// <summary>Centre of the front row: the only drop the tutorial allows.</summary>
    public const int TutorialTo = 13;

    readonly Dictionary<int, int> cells;
    readonly Func<int, RoleData> roles;

    /// <param name="cells">Cell index to unit id; changed in place.</param>
    /// <param name="roles">Unit rows by id.</param>
    public BoardRules(Dictionary<int, int> cells, Func<int, RoleData> roles)
    {
        this.cells = cells ?? throw new ArgumentNullException(nameof(cells));
        this.roles = roles ?? throw new ArgumentNullException(nameof(roles));
    }

    public IReadOnlyDictionary<int, int> Cells => cells;

    public int IdAt(int cell) => cells.TryGetValue(cell, out int id) ? id : 0;

    public static bool IsCell(int index) => index >= 1 && index <= CellCount;

    /// <summary>Whether a press on a cell may lift its unit, by the tutorial of stages 1 and 2.</summary>
    public static bool CanPress(UserData ud, int index)
    {
        if (ud == null) return false;
        switch (ud.currentStage)
        {
            case 2:
                return index == TutorialFrom;
            case 1:
                // First attempt: watch the battle; after losing it, buy a ranged unit before dragging.
                if (ud.stageIndex <= 0) return false;
                if (ud.stageIndex == 1 && ud.stageFarIndex == 1) return false;
                return index == TutorialFrom;
            default:
                return true;
        }
    }

    /// <summary>The drop target after the tutorial's limit: in stages 1 and 2 everything but 13 goes back to 3.</summary>
    public static int TutorialTarget(int stage, int selectedIndex)
        => (stage == 1 || stage == 2) && selectedIndex != TutorialTo ? TutorialFrom : selectedIndex;

    /// <summary>The answer of a cell holding <paramref name="targetId"/> (0: empty) to a drag of <paramref name="dragged"/>.</summary>
    public static HoverAnswer Hover(RoleData dragged, int targetId)
    {
        if (targetId == 0) return HoverAnswer.Select;
        if (dragged == null || targetId != dragged.ID || dragged.upgradeId != 0) return HoverAnswer.SelectAndVibrate;
        return HoverAnswer.Refuse;
    }

    /// <summary>What dropping the unit of cell <paramref name="from"/> on <paramref name="to"/> does, given the highest levels reached.</summary>
    public DropOutcome Classify(int from, int to, int shortMaxLevel, int longMaxLevel)
    {
        int id = IdAt(from);
        int target = IdAt(to);
        if (target == 0) return new DropOutcome(from == to ? DropKind.SnapBack : DropKind.Move, from, to, id);
        if (target != id) return new DropOutcome(DropKind.Swap, from, to, id);
        if (from == to) return new DropOutcome(DropKind.SnapBack, from, to, id);
        var row = roles(id);
        if (row == null || row.upgradeId == 0) return new DropOutcome(DropKind.None, from, to, id);
        var next = roles(row.upgradeId);
        // A next level missing from the table would cost both units; they stay as they are.
        if (next == null) return new DropOutcome(DropKind.None, from, to, id);
        int reached = row.type == 1 ? shortMaxLevel : longMaxLevel;
        bool first = next.level > reached;
        return new DropOutcome(first ? DropKind.FirstMerge : DropKind.Merge, from, to, row.upgradeId);
    }

    /// <summary>Writes an outcome into the cells.</summary>
    public void Apply(DropOutcome o)
    {
        switch (o.kind)
        {
            case DropKind.Move:
                cells.Remove(o.from);
                cells[o.to] = o.newId;
                break;
            case DropKind.Swap:
                int other = IdAt(o.to);
                cells.Remove(o.from);
                cells.Remove(o.to);
                cells[o.to] = o.newId;
                cells[o.from] = other;
                break;
            case DropKind.Merge:
            case DropKind.FirstMerge:
                cells.Remove(o.from);
                cells.Remove(o.to);
                cells[o.to] = o.newId;
                break;
        }
    }

    /// <summary>Puts unit <paramref name="roleId"/> on a cell, replacing what stood there.</summary>
    public void Put(int cell, int roleId)
    {
        if (!IsCell(cell)) throw new ArgumentOutOfRangeException(nameof(cell), cell, "not a board cell");
        cells[cell] = roleId;
    }

    /// <summary>Empties a cell; true when a unit stood there.</summary>
    public bool Take(int cell) => cells.Remove(cell);

    /// <summary>Empties the whole board.</summary>
    public void Clear() => cells.Clear();

    /// <summary>The first free cell in the placement order, optionally never <paramref name="skip"/>; 0 when the board is full.</summary>
    public int FreeCell(int skip = 0)
    {
        foreach (int cell in ConstType.emptyPriority)
            if (cell != skip && !cells.ContainsKey(cell)) return cell;
        return 0;
    }

    public int FreeCount()
    {
        int n = 0;
        for (int cell = 1; cell <= CellCount; cell++) if (!cells.ContainsKey(cell)) n++;
        return n;
    }

    /// <summary>
    /// Where a new unit goes: the first free cell (avoiding the treasure box's cell while another is
    /// free); on a full board level-1 units go to their stock and anything else is not kept.
    /// </summary>
    public Placement Place(int roleId, int boxCell = 0)
    {
        int cell = boxCell > 0 && FreeCount() > 1 ? FreeCell(boxCell) : FreeCell();
        if (cell != 0) return new Placement(PlacementKind.Cell, cell);
        return roleId switch
        {
            ConstType.nearLowestId => new Placement(PlacementKind.NearStock, 0),
            ConstType.farLowestId => new Placement(PlacementKind.FarStock, 0),
            _ => new Placement(PlacementKind.Lost, 0),
        };
    }
}
