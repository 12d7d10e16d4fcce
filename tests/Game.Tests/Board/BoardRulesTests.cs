/*
 * Checks BoardRules without booting the game: each case hands it a small set of cells and compares
 * the answer. Rows plays the role table, and Board passes it in as the lookup from a unit id to
 * its row. A drop takes two calls in order, Classify to name the outcome and then Apply to change
 * the cells, while Place answers where a new unit goes. Press, tutorial and hover rules are static
 * and take what they need as arguments.
 */
namespace Brimvale.Game.Tests.Board;

/// <summary>The board's rules on plain cells: presses, hovers, every drop outcome, placement and stock.</summary>
public sealed class BoardRulesTests
{
    // Melee 101 -> 102 -> 103 (level 3 reached before: no), ranged 201 -> 202, and a top-level pair 111.
    static readonly Dictionary<int, RoleData> Rows = new()
    {
        [101] = new RoleData { ID = 101, level = 1, type = 1, upgradeId = 102 },
        [102] = new RoleData { ID = 102, level = 2, type = 1, upgradeId = 103 },
        [103] = new RoleData { ID = 103, level = 3, type = 1, upgradeId = 104 },
        [104] = new RoleData { ID = 104, level = 4, type = 1, upgradeId = 0 },
        [201] = new RoleData { ID = 201, level = 1, type = 2, upgradeId = 202 },
        [202] = new RoleData { ID = 202, level = 2, type = 2, upgradeId = 0 },
        [301] = new RoleData { ID = 301, level = 1, type = 1, upgradeId = 399 }, // its next level is not in the table
        [111] = new RoleData { ID = 111, level = 11, type = 1, upgradeId = 0 },
    };

    /// <summary>
    /// A cell named twice keeps its last id. An id without a row, such as 399, gives the lookup's
    /// default instead of throwing, which is what the missing-next-level case relies on.
    /// </summary>
    static BoardRules Board(params (int cell, int id)[] units)
    {
        var cells = new Dictionary<int, int>();
        foreach (var (c, id) in units) cells[c] = id;
        return new BoardRules(cells, id => Rows.GetValueOrDefault(id));
    }

    /// <summary>
    /// The merge rows are to be read against the levels passed to Classify, melee 2 and ranged 1.
    /// Two 101 give 102 at level 2, which is not above 2, so Merge; two 102 give 103 at level 3, so
    /// FirstMerge. Two 201 also reach just level 2, but that is above the ranged 1, so FirstMerge
    /// again.
    /// </summary>
    public static TheoryData<string, (int, int)[], int, int, DropKind, string> Drops => new()
    {
        // name, board, from, to, outcome, board afterwards ("cell:id" sorted)
        { "move to an empty cell", [(3, 101)], 3, 13, DropKind.Move, "13:101" },
        { "back onto its own cell", [(3, 101)], 3, 3, DropKind.SnapBack, "3:101" },
        { "swap with a different unit", [(3, 101), (8, 201)], 3, 8, DropKind.Swap, "3:201 8:101" },
        { "merge into a level reached before", [(3, 101), (8, 101)], 3, 8, DropKind.Merge, "8:102" },
        { "merge into a new melee level", [(3, 102), (8, 102)], 3, 8, DropKind.FirstMerge, "8:103" },
        { "ranged merge counts the ranged level", [(1, 201), (2, 201)], 1, 2, DropKind.FirstMerge, "2:202" },
        { "a level-11 pair does not merge", [(3, 111), (8, 111)], 3, 8, DropKind.None, "3:111 8:111" },
        { "a top unit of a lower level does not merge either", [(3, 104), (4, 104)], 3, 4, DropKind.None, "3:104 4:104" },
        { "a next level missing from the table keeps both units", [(3, 301), (4, 301)], 3, 4, DropKind.None, "3:301 4:301" },
    };

    [Theory, MemberData(nameof(Drops))]
    public void Every_drop_has_its_outcome_and_leaves_one_unit_a_cell(string name, (int, int)[] units, int from, int to, DropKind kind, string after)
    {
        var board = Board(units);
        // Reached so far: melee level 2, ranged level 1.
        var outcome = board.Classify(from, to, shortMaxLevel: 2, longMaxLevel: 1);
        // A plain equality assert would not say which row failed, so the message carries the row's
        // name and the outcome received.
        Assert.True(kind == outcome.kind, name + ": " + outcome.kind);
        board.Apply(outcome);
        // Sorting by the numeric cell makes the text independent of dictionary order and puts 3
        // before 13.
        Assert.Equal(after, string.Join(" ", board.Cells.OrderBy(c => c.Key).Select(c => c.Key + ":" + c.Value)));
    }

    /// <summary>
    /// In stage 1, cell 3 opens after one lost attempt if stageFarIndex is 2, or after two attempts
    /// with it still at 1. Stage 2 frees cell 3 from the start but not cell 4, and stage 3 lets
    /// cell 7 be pressed.
    /// </summary>
    [Theory]
    // stage, lost attempts, ranged bought (stageFarIndex), cell, may press
    [InlineData(1, 0, 1, 3, false)]
    [InlineData(1, 1, 1, 3, false)]
    [InlineData(1, 1, 2, 3, true)]
    [InlineData(1, 1, 2, 8, false)]
    [InlineData(1, 2, 1, 3, true)]
    [InlineData(2, 0, 1, 3, true)]
    [InlineData(2, 0, 1, 4, false)]
    [InlineData(3, 0, 1, 7, true)]
    public void The_tutorial_limits_which_cell_can_be_pressed(int stage, int stageIndex, int stageFarIndex, int cell, bool allowed)
    {
        var ud = new UserData { currentStage = stage, stageIndex = stageIndex, stageFarIndex = stageFarIndex };
        Assert.Equal(allowed, BoardRules.CanPress(ud, cell));
    }

    /// <summary>
    /// Stage 3 hands the selected cell back unchanged, so 14 stays 14 there but becomes 3 in stage
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(1, 13, 13)]
    [InlineData(1, 8, 3)]
    [InlineData(2, 14, 3)]
    [InlineData(3, 14, 14)]
    public void In_stages_1_and_2_every_drop_but_on_13_returns_to_3(int stage, int selected, int target)
        => Assert.Equal(target, BoardRules.TutorialTarget(stage, selected));

    /// <summary>
    /// A target of 0 means an empty cell. Refusal takes an equal pair at the top level: 111 over
    /// 111 is refused, while 111 over 101 can still swap and 101 over 101 can merge.
    /// </summary>
    [Theory]
    [InlineData(101, 0, HoverAnswer.Select)]
    [InlineData(101, 201, HoverAnswer.SelectAndVibrate)]
    [InlineData(101, 101, HoverAnswer.SelectAndVibrate)]
    [InlineData(111, 111, HoverAnswer.Refuse)]
    [InlineData(111, 101, HoverAnswer.SelectAndVibrate)]
    public void A_cell_under_a_lifted_unit_answers_by_what_stands_on_it(int dragged, int target, HoverAnswer answer)
        => Assert.Equal(answer, BoardRules.Hover(Rows[dragged], target));

    [Fact]
    public void New_units_fill_the_back_row_from_the_centre_and_avoid_the_box_while_another_cell_is_free()
    {
        // With 3 and 2 taken the next choice is 4; when the box stands on 4, the search goes on to
        // 1.
        var board = Board((3, 101), (2, 101));
        Assert.Equal(new Placement(PlacementKind.Cell, 4), board.Place(101));
        Assert.Equal(new Placement(PlacementKind.Cell, 1), board.Place(101, boxCell: 4));

        // Cell 15 is both the box's cell and the last free one, so the unit goes there rather than
        // to stock.
        var full = Board(Enumerable.Range(1, 15).Where(c => c != 15).Select(c => (c, 101)).ToArray());
        Assert.Equal(new Placement(PlacementKind.Cell, 15), full.Place(201, boxCell: 15));
    }

    /// <summary>
    /// Cell 0 in the expected placement means that the unit got no cell. 101 and 201 are both level
    /// 1 and part by type, while 102 is level 2 and has no stock to go to.
    /// </summary>
    [Theory]
    [InlineData(101, PlacementKind.NearStock)]
    [InlineData(201, PlacementKind.FarStock)]
    [InlineData(102, PlacementKind.Lost)]
    public void On_a_full_board_level_1_units_go_to_stock_and_others_are_not_kept(int id, PlacementKind kind)
    {
        var board = Board(Enumerable.Range(1, 15).Select(c => (c, 104)).ToArray());
        Assert.Equal(new Placement(kind, 0), board.Place(id));
    }
}
