using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The one owner of the player's progress: the record (<see cref="DataManager.ud"/>), the unit stock
/// ("nearInventory", "farInventory"), the stored offline hours ("OFFLINE") and the rating's paid mark
/// ("RATE_PAID"). Every change is a named transaction that checks what it needs, changes everything
/// it touches and then saves once: one settings write, so a crash or a kill at any moment finds
/// either all of a payment or none of it. Pages and components call a transaction and then present
/// what it did; the board's cells are changed through <see cref="Board"/> only, by these transactions.
/// <see cref="Changed"/> tells the counters after every transaction.
/// </summary>
public sealed class Progress
{
    public const string NearStockKey = "nearInventory";
    public const string FarStockKey = "farInventory";
    public const string RatePaidKey = "RATE_PAID";
    /// <summary>Gold of a high rating, paid once per install.</summary>
    public const double RatingGold = 1500;

    /// <summary>The current world's owner.</summary>
    public static Progress GetInstance() => WorldLocal<Progress>.GetOrCreate(static () => new Progress());

    /// <summary>After every transaction that changed something (the counters follow it).</summary>
    public event Action Changed;

    static DataManager Dm => DataManager.GetInstance();
    static ISettingsStore Settings => World.Current?.Settings;

    UserData Ud
    {
        get
        {
            var dm = Dm;
            return dm.ud ??= UserData.NewPlayer();
        }
    }

    BoardRules board;

    /// <summary>The rules over the record's cells; made again when the record itself was replaced.</summary>
    public BoardRules Board
    {
        get
        {
            var ud = Ud;
            if (board == null || !ReferenceEquals(board.Cells, ud.actorDict))
                board = new BoardRules(ud.actorDict, Dm.GetRoleByID);
            return board;
        }
    }

    /// <summary>The cell of the treasure box on the board (new units keep off it while another cell is free); 0 without one.</summary>
    static int BoxCell
    {
        get
        {
            var box = Dm.treasureBox;
            return GameObject.IsAlive(box) ? box.index : 0;
        }
    }

    // ---- saving ----

    /// <summary>Writes the record and everything set beside it in one settings write, then tells the counters.</summary>
    void Commit()
    {
        Dm.SaveUserData();
        Changed?.Invoke();
    }

    /// <summary>Saves the record as it stands (the main screen's first save, so a restart reads the same board).</summary>
    public void Save() => Commit();

    static void SetStock(bool near, int value)
    {
        if (near) DataManager.nearInventory = value; else DataManager.farInventory = value;
        Settings?.SetInt(near ? NearStockKey : FarStockKey, value);
    }

    // ---- placing units ----

    /// <summary>
    /// Where a new unit goes: the first free cell (off the treasure box while another is free); on a
    /// full board a level-1 unit joins its stock and anything else is not kept. Not saved: the
    /// transaction that places it saves once.
    /// </summary>
    Placement Place(int roleId)
    {
        var where = Board.Place(roleId, BoxCell);
        switch (where.kind)
        {
            case PlacementKind.Cell: Board.Put(where.cell, roleId); break;
            case PlacementKind.NearStock: SetStock(true, DataManager.nearInventory + 1); break;
            case PlacementKind.FarStock: SetStock(false, DataManager.farInventory + 1); break;
            default: Log.Warning("the board is full; unit " + roleId + " cannot be placed"); break;
        }
        return where;
    }

    static bool Known(int roleId) => Dm.GetRoleByID(roleId) != null;

    /// <summary>A unit given by the game (an advert, the test panel, a delivery): placed, or stocked on a full board.</summary>
    public Placement PlaceUnit(int roleId)
    {
        if (!Known(roleId))
        {
            Log.Error("PlaceUnit: no unit " + roleId + " in RoleData; nothing placed");
            return new Placement(PlacementKind.Lost, 0);
        }
        var where = Place(roleId);
        if (where.kind != PlacementKind.Lost) Commit();
        return where;
    }

    /// <summary>A unit onto a given cell (the treasure box's recruit), replacing what stood there.</summary>
    public bool PlaceUnitAt(int roleId, int cell)
    {
        if (!Known(roleId) || !BoardRules.IsCell(cell))
        {
            Log.Error("PlaceUnitAt: unit " + roleId + " on cell " + cell + " cannot be placed");
            return false;
        }
        Board.Put(cell, roleId);
        Commit();
        return true;
    }

    /// <summary>Recruits a level-1 unit from the stock onto the board; false when the stock is empty or the board full.</summary>
    public bool RecruitFromStock(bool near, out int cell)
    {
        cell = 0;
        int stock = near ? DataManager.nearInventory : DataManager.farInventory;
        if (stock <= 0) return false;
        cell = Board.FreeCell(0) == 0 ? 0 : Board.Place(LowestId(near), BoxCell).cell;
        if (cell == 0) return false;
        SetStock(near, stock - 1);
        Board.Put(cell, LowestId(near));
        Commit();
        return true;
    }

    /// <summary>Buys a level-1 unit for its gold price onto the board; false when the gold is short or the board full.</summary>
    public bool RecruitWithGold(bool near, double price, out int cell)
    {
        cell = 0;
        var ud = Ud;
        if (!(price <= ud.gold) || Board.FreeCell(0) == 0) return false;
        cell = Board.Place(LowestId(near), BoxCell).cell;
        ud.gold -= price;
        if (near) ud.stageNearIndex += 1; else ud.stageFarIndex += 1;
        Board.Put(cell, LowestId(near));
        Commit();
        return true;
    }

    static int LowestId(bool near) => near ? ConstType.nearLowestId : ConstType.farLowestId;

    /// <summary>The double (2) or quadruple (4) advert recruit: that many level-1 units, and the offer counted.</summary>
    public List<Placement> RecruitByAdvert(bool near, int count)
    {
        var placed = new List<Placement>(count);
        for (int i = 0; i < count; i++) placed.Add(Place(LowestId(near)));
        var ud = Ud;
        if (count >= 4) { if (near) ud.shortAdd4 += 1; else ud.longAdd4 += 1; }
        else if (near) ud.shortAdd2 += 1; else ud.longAdd2 += 1;
        Commit();
        return placed;
    }

    /// <summary>The supply drop of a stage: its diamonds and its level-1 units, placed or stocked.</summary>
    public List<Placement> CollectSupply(int stageId)
    {
        var row = Dm.GetStageByID(stageId);
        if (row == null)
        {
            Log.Error("GetExtraReward: no stage " + stageId);
            return null;
        }
        var placed = new List<Placement>();
        Ud.diamond += row.videoGem;
        for (int i = 0; i < row.videoMelee; i++) placed.Add(Place(ConstType.nearLowestId));
        for (int i = 0; i < row.videoRemotely; i++) placed.Add(Place(ConstType.farLowestId));
        Commit();
        return placed;
    }

    /// <summary>A unit bought for diamonds onto the first free cell; false (nothing changed) when diamonds or cells are short.</summary>
    public bool Summon(RoleData unit, out int cell)
    {
        cell = 0;
        var ud = Ud;
        if (unit == null || ud.diamond < unit.price) return false;
        var where = Board.Place(unit.ID, BoxCell);
        if (where.kind != PlacementKind.Cell) return false;
        cell = where.cell;
        ud.diamond -= unit.price;
        Board.Put(cell, unit.ID);
        Commit();
        return true;
    }

    // ---- the board ----

    /// <summary>Entries of the saved board it cannot show are set aside (<see cref="SavedBoardCheck"/>), saved once when any went.</summary>
    public void SetAsideUnshowableCells()
    {
        var dm = Dm;
        if (SavedBoardCheck.SetAsideInvalid(Ud.actorDict, id => dm.GetRoleByID(id) != null, Settings)) Commit();
    }

    /// <summary>Sells the unit of a cell for its recycle price; the gold paid, or null when the cell is empty.</summary>
    public double? Sell(int cell)
    {
        int id = Board.IdAt(cell);
        var row = Dm.GetRoleByID(id);
        if (id == 0 || row == null) return null;
        Board.Take(cell);
        Ud.gold += row.recyclePrice;
        Commit();
        return row.recyclePrice;
    }

    /// <summary>A drop's move, swap or merge; a first merge into a new level also records that level as reached.</summary>
    public bool Drop(DropOutcome outcome)
    {
        switch (outcome.kind)
        {
            case DropKind.Move:
            case DropKind.Swap:
            case DropKind.Merge:
                break;
            case DropKind.FirstMerge:
                var next = Dm.GetRoleByID(outcome.newId);
                if (next == null) return false;
                if (next.type == 1) Ud.shortMaxLevel = next.level; else Ud.longMaxLevel = next.level;
                break;
            default:
                return false;
        }
        Board.Apply(outcome);
        Commit();
        return true;
    }

    // ---- the stage ----

    /// <summary>
    /// The battle's end, one write: a win advances the stage, folds this stage's purchases into the
    /// lifetime counts and clears the attempts; a loss counts an attempt; either pays the result's
    /// base reward (<see cref="StageRewards.Payout"/>). The wheel's extra stays the result page's.
    /// </summary>
    public StagePayout FinishStage(StageResult result)
    {
        var ud = Ud;
        var payout = StageRewards.Payout(result, Dm.GetStageByID(result.stage));
        if (result.win)
        {
            ud.currentStage = result.stage + 1;
            ud.FoldStagePurchases();
            ud.stageIndex = 0;
        }
        else ud.stageIndex += 1;
        ud.gold += payout.gold;
        ud.diamond += payout.diamonds;
        Commit();
        return payout;
    }

    /// <summary>A result whose base reward was not paid at the battle's end (a result page opened on its own).</summary>
    public void PayResult(StagePayout payout)
    {
        var ud = Ud;
        ud.gold += payout.gold;
        ud.diamond += payout.diamonds;
        Commit();
    }

    /// <summary>The wheel after its advert: the extra gold, and one more wheel use counted.</summary>
    public void PayWheel(double extraGold)
    {
        var ud = Ud;
        ud.gold += extraGold;
        ud.useWheelTimes += 1;
        Commit();
    }

    /// <summary>Past the table's last stage: the record stays on the last stage there is.</summary>
    public void KeepStage(int stage)
    {
        if (Ud.currentStage == stage) return;
        Ud.currentStage = stage;
        Commit();
    }

    /// <summary>One more fight box, as a won box stage gives (the first one starts the cool-down).</summary>
    public void GrantFightBox()
    {
        FightBoxRules.Grant(Ud, GameCommon.GetTimeGap());
        Commit();
    }

    /// <summary>A use of a held skill charge; false when none is held.</summary>
    public bool UseSkillCharge(int skill)
    {
        var ud = Ud;
        switch (skill)
        {
            case 1: if (ud.skill1Count <= 0) return false; ud.skill1Count -= 1; break;
            case 2: if (ud.skill2Count <= 0) return false; ud.skill2Count -= 1; break;
            case 3: if (ud.skill3Count <= 0) return false; ud.skill3Count -= 1; break;
            default: return false;
        }
        Commit();
        return true;
    }

    // ---- rewards of the pages ----

    /// <summary>The offline hours paid out: the gold, and the stored hours cleared, in one write.</summary>
    public void CollectOffline(double gold)
    {
        Ud.gold += gold;
        Settings?.SetInt(OfflineRules.offlineKey, 0);
        Commit();
    }

    /// <summary>A fight box opened: its gold and skill charges, one box fewer and the next wait starting now.</summary>
    public void CollectFightBox(double gold, int skill1, int skill2, int skill3)
    {
        var ud = Ud;
        ud.gold += gold;
        if (!FightBoxRules.Collect(ud, GameCommon.GetTimeGap()))
        {
            ud.fightBoxCount = 0;
            ud.fightCDTime = GameCommon.GetTimeGap();
        }
        ud.skill1Count += skill1;
        ud.skill2Count += skill2;
        ud.skill3Count += skill3;
        Commit();
    }

    /// <summary>The rating's gold, once per install; false when it was paid before.</summary>
    public bool PayRating()
    {
        var settings = Settings;
        if (settings != null && settings.GetInt(RatePaidKey, 0) == 1)
        {
            Log.Info("the rating reward was paid before; not again");
            return false;
        }
        Ud.gold += RatingGold;
        settings?.SetInt(RatePaidKey, 1);
        Commit();
        return true;
    }

    /// <summary>Diamonds of the diamond page's adverts.</summary>
    public void GrantDiamonds(int diamonds)
    {
        if (diamonds <= 0) return;
        Ud.diamond += diamonds;
        Commit();
    }

    // ---- test builds ----

    /// <summary>Test panel and keys: gold added (or taken: the balance may go below 0).</summary>
    public void DebugGrantGold(double gold)
    {
        Ud.gold += gold;
        Commit();
    }

    public void DebugGrantDiamonds(int diamonds)
    {
        Ud.diamond += diamonds;
        Commit();
    }

    /// <summary>Test panel: an empty board and the purchase counts back at their start.</summary>
    public void DebugClearBoard()
    {
        var ud = Ud;
        Board.Clear();
        ud.nearIndex = ud.farIndex = ud.stageFarIndex = ud.stageNearIndex = 1;
        Commit();
    }

    public void DebugSetStage(int stage)
    {
        if (stage < 1 || stage == Ud.currentStage) return;
        Ud.currentStage = stage;
        Commit();
    }

    /// <summary>Test panel: the fight box's cool-down brought forward.</summary>
    public void DebugShortenFightBox(long seconds)
    {
        Ud.fightCDTime -= seconds;
        Commit();
    }

    /// <summary>F5 in a Debug run: the battle counts as lost, paying <paramref name="gold"/>.</summary>
    public void DebugLoseStage(double gold)
    {
        var ud = Ud;
        ud.stageIndex += 1;
        ud.gold += gold;
        Commit();
    }

    /// <summary>The bench: a record in memory with every cell holding the given units, on a stage.</summary>
    public void DebugLayBoard(int stage, Func<int, int> unitOfCell)
    {
        Ud.currentStage = stage;
        Board.Clear();
        for (int cell = 1; cell <= BoardRules.CellCount; cell++) Board.Put(cell, unitOfCell(cell));
        Commit();
    }

    /// <summary>The kill test's player: the record set to a known gold and stage, saved like any transaction.</summary>
    public void DebugSet(double gold, int stage)
    {
        Ud.gold = gold;
        Ud.currentStage = stage;
        Commit();
    }
}
