/*
 * Pins down what GameCommon's formatting, board, facing and time helpers return, along with the
 * win count kept by Util. The base class gives each test a fresh world that holds the game-wide
 * instances, so units and board entries made through Place do not leak from one test to the next.
 * Formats supplies the rows for the formatting theory.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

public class GameCommonTests : GameTestBase
{
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. "show" keeps plain digits up
    /// to four figures and changes unit at ten thousand, "str" already at one thousand, so 1500
    /// becomes 2K. "time" drops whole hours: 3725 s is 62 min 5 s and reads 02:05.
    /// </summary>
    public static TheoryData<string, double, string> Formats => new()
    {
        { "show", 0, "0" },
        { "show", 9999.4, "9999" },
        { "show", 9999.5, "10000" },
        { "show", 2.5, "2" },
        { "show", 3.5, "4" },
        { "show", -0.4, "0" },
        { "show", 10000, "10K" },
        { "show", 12345, "12K" },
        { "show", 1234567, "1235K" },
        { "show", 9999999, "10000K" },
        { "show", 1e7, "10M" },
        { "show", 2.5e15, "2500T" },
        { "show", 1.25e16, "12AA" },
        { "show", 4.2e46, "42KK" },
        { "show", 3.5e45, "3500JJ" },
        { "show", 1e49, "1E+49" },
        { "str", 999, "999" },
        { "str", 12.5, "12.5" },
        { "str", 1000, "1K" },
        { "str", 1500, "2K" },
        { "str", 2500, "2K" },
        { "str", 12345, "12K" },
        { "time", 59.9, "00:59" },
        { "time", 65, "01:05" },
        { "time", 3725, "02:05" },
        { "time", 59.9996, "01:00" },
        { "time", 0, "00:00" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Number_and_time_formats(string kind, double value, string expected)
    {
        // Any kind other than "show" and "str" falls through to the time format, so a misspelt
        // kind in a new row would test the wrong method.
        string got = kind switch
        {
            "show" => GameCommon.GetShowStr(value),
            "str" => GameCommon.getStr(value),
            _ => GameCommon.GetTimeFormat(value),
        };
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Five columns lie 3 apart and rows 4 apart: cell 13 is the middle of the third row, so x is 0
    /// and depth -4. The enemy side flips the sign of the depth but not of x.
    /// </summary>
    [Theory]
    [InlineData(false, 13, 0, -4)]
    [InlineData(false, 1, -6, -12)]
    [InlineData(false, 10, 6, -8)]
    [InlineData(true, 1, -6, 12)]
    [InlineData(true, 15, 6, 4)]
    public void Cell_positions(bool enemy, int index, float x, float depth)
        => Assert.Equal(new Vector2(x, depth), GameCommon.GetPosByIndex(enemy, index));

    /// <summary>
    /// The unit goes into both the actor list and the board. Its position is left alone, so two
    /// placed units stand on the same spot.
    /// </summary>
    Role Place(int cell)
    {
        var r = new GameObject("u" + cell).AddComponent<Role>();
        r.brickIndex = cell;
        DataManager.GetInstance().mySelfActors.Add(r);
        Progress.GetInstance().Board.Put(cell, ConstType.nearLowestId);
        return r;
    }

    [Fact]
    public void Free_cells_follow_the_placement_order()
    {
        Place(3);
        // With 3 taken the answer is 2 rather than 1, so the search does not simply count up from
        // the first cell.
        Assert.Equal(2, GameCommon.GetEmptyNewPos());
        Assert.Equal(4, GameCommon.GetEmptyNewPos(true, 2));
        Assert.Equal(14, GameCommon.GetEmptyCount());
        for (int c = 1; c <= 15; c++) if (c != 3) Place(c);
        // Cells are numbered from 1, which leaves 0 free to mean a full board.
        Assert.Equal(0, GameCommon.GetEmptyNewPos());
        Assert.Equal(0, GameCommon.GetEmptyCount());
    }

    [Fact]
    public void Facing_is_the_signed_yaw_from_plus_z_and_zero_on_the_same_spot()
    {
        var a = Place(1);
        var b = Place(2);
        Assert.Equal(0f, GameCommon.GetRoleAngle(a, b));
        b.transform.localPosition = new Vector3(-1, 0, 1);
        Assert.Equal(-45f, GameCommon.GetRoleAngle(a, b), 3);
        // A 3-4-5 triangle: the distance is 5 and the unit vector towards the target is (0.6,
        // 0.8), which the turned forward axis must match.
        b.transform.localPosition = new Vector3(3, 0, 4);
        Assert.Equal(5f, GameCommon.GetDistance(a, b), 5);
        GameCommon.AdjustDirection(a, b);
        var forward = Vector3.Transform(Vector3.UnitZ, a.transform.localRotation);
        Assert.Equal(0.6f, forward.X, 4);
        Assert.Equal(0.8f, forward.Z, 4);
    }

    [Fact]
    public void PassStage_counts_wins_and_makes_the_rating_due_once_at_the_threshold()
    {
        // Three wins leave the rating unset and the fourth sets it. The count itself is stored
        // under SAVE_PIC.
        for (int i = 0; i < 3; i++) Util.PassStage();
        Assert.Equal(0, settings.GetInt("RATE_SEE"));
        Util.PassStage();
        Assert.Equal(4, settings.GetInt("SAVE_PIC"));
        Assert.Equal(1, settings.GetInt("RATE_SEE"));
    }

    [Fact]
    public void Time_stamp_comes_from_the_wall_clock()
        => Assert.Equal(1_767_225_600L, GameCommon.GetTimeGap());
}
