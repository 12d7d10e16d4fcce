/*
 * Sends the events that other pages raise and checks what the main screen does with them. Each
 * test gets its own booted game, lays a known board, triggers an event and then compares the units
 * shown, the saved board and the record. The last theory runs the other way: it presses a Floor
 * object and listens for the event that comes out.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

/// <summary>Units delivered by other pages (summon, supply reward, treasure box) and the cell adapter's names.</summary>
public sealed class DeliveriesAndFloorTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void A_diamond_summon_places_the_unit_and_blocks_presses_for_its_4_2_s_presentation()
    {
        g.Lay(5, (3, 101));
        // Cell 3 is taken, so the unit lands on 2, the next choice in the placement order. It is
        // on the board and saved at once; the presentation blocks input but does not delay the
        // delivery.
        EventManager.GetInstance().TriggerEvent("SummonHero", 105);
        Assert.Equal("2:105 3:101", g.Units());
        Assert.Equal("2:105 3:101", g.SavedBoard());
        Assert.False(g.Page.clickActor);
        Assert.False(g.Page.info.activeSelf);
        g.Game.StepSeconds(4.3f);
        Assert.True(g.Page.clickActor);
        Assert.True(g.Page.info.activeSelf);
        Assert.True(g.Data.GetMySelfRoleByIndex(3).gameObject.activeSelf);
    }

    [Fact]
    public void The_supply_reward_pays_the_stage_diamonds_and_its_units()
    {
        g.Lay(5, (3, 101));
        var row = g.Data.GetStageByID(5);
        EventManager.GetInstance().TriggerEvent("GetExtraReward", 5);
        // The amount is compared with the row alone, so this counts on a record that holds no
        // diamonds before the event.
        Assert.Equal(row.videoGem, g.Record.diamond);
        Assert.Equal(1 + row.videoMelee + row.videoRemotely, g.Data.mySelfActors.Count);
        Assert.Equal(g.Units(), g.SavedBoard());
    }

    [Fact]
    public void The_treasure_box_recruits_a_unit_of_level_2_to_4_onto_its_cell_and_goes()
    {
        g.Lay(5, (3, 101));
        // The recruited level varies between 2 and 4, so several rounds are played. The count
        // stays at 2, one unit on cell 3 and one on 9, so a new recruit does not pile up on the
        // previous one.
        for (int i = 0; i < 6; i++)
        {
            g.PlaceBox(9);
            EventManager.GetInstance().TriggerEvent("RecuitHero", 9);
            var unit = g.Data.GetMySelfRoleByIndex(9);
            Assert.InRange(unit.roleData.level, 2, 4);
            Assert.Equal(0, g.Page.treasureBoxCell);
            Assert.Equal(2, g.Data.mySelfActors.Count);
        }
        // Cell 0 is the value for no box, and a recruit sent there must be reported in the log.
        EventManager.GetInstance().TriggerEvent("RecuitHero", 0);
        Assert.Contains(g.Errors(), e => e.Contains("RecuitHero: cell 0"));
    }

    /// <summary>
    /// The number starts at the fifth character: "grid7" gives 7 and "cell12" gives 12. Nothing is
    /// sent for text that is no number, for 0, or for a name shorter than the prefix.
    /// </summary>
    [Theory]
    [InlineData("grid7", "FloorPointerDown", 7)]
    [InlineData("cell12", "FloorPointerDown", 12)]
    [InlineData("oooo4", null, 0)]      // a name starting with "o" takes no press
    [InlineData("gridx", null, 0)]
    [InlineData("grid0", null, 0)]
    [InlineData("grd", null, 0)]
    public void A_cell_sends_its_press_by_the_number_after_its_four_letter_prefix(string name, string sent, int index)
    {
        var heard = new List<(string, int)>();
        EventManager.GetInstance().AddListener<int>("FloorPointerDown", i => heard.Add(("FloorPointerDown", i)));
        g.Page.clickActor = false; // keep the board out of it
        var floor = new GameObject(name).AddComponent<Floor>();
        floor.OnPointerDown(new PointerEventData());
        if (sent == null) Assert.Empty(heard);
        else Assert.Equal([(sent, index)], heard);
    }
}
