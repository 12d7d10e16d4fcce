/*
 * Plays the main screen's board through pointer presses, drags and clicks, and checks the units
 * shown, the saved record, the markers and the pages that open. Boards are compared as text,
 * cell:unit with the lower cells first, so "3:101" is unit 101 on cell 3. Units gives the board as
 * shown and SavedBoard the one in the record; the two may differ while a merge's effect is
 * playing. A test usually sets the record, lays a board with Lay, acts, and then compares. The
 * smaller classes at the end cover unusual cells, the new-unit page, the template's references and
 * the screen's teardown.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

/// <summary>The main screen's board under real pointer input: tutorial limits, drops, merges, the trash and the record.</summary>
public sealed class MainScreenTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// The board lies flat, so the second coordinate of the cell's position becomes Z and the
    /// height is 0.
    /// </summary>
    static Vector3 CellPos(int cell)
    {
        var p = GameCommon.GetPosByIndex(false, cell);
        return new Vector3(p.X, 0, p.Y);
    }

    [Fact]
    public void A_new_player_sees_one_melee_unit_on_cell_3_only_Play_offered_and_nothing_to_pick_up()
    {
        Assert.Equal("3:101", g.Units());
        Assert.Equal("3:101", g.SavedBoard());
        Assert.Equal(GameTexts.Format(GameTexts.StageBanner, 1), g.Page.stageLabel.text);
        Assert.True(g.Page.playBtn.gameObject.activeSelf);
        Assert.False(g.Page.summonBtn.activeSelf);
        Assert.False(g.Page.trashIcon.activeSelf);
        Assert.Equal(CellPos(3), g.Data.GetMySelfRoleByIndex(3).transform.localPosition);

        // The same drag moves the unit on the freer boards laid in other tests, so its staying on
        // cell 3 here shows the tutorial's limit.
        g.Drag(3, 13);
        Assert.False(g.Page.isPointerDown);
        Assert.Equal("3:101", g.Units());
        Assert.Empty(g.Errors());
    }

    [Fact]
    public void Moves_swaps_and_merges_keep_the_units_and_the_saved_record_equal_and_survive_a_restart()
    {
        // Level 2 counts as already reached, so the merge into 102 below happens at once instead
        // of playing the new-level timeline.
        g.Record.shortMaxLevel = 2;
        g.Lay(3, (3, 101), (2, 101), (8, 201));

        g.Drag(3, 13);
        Assert.Equal("2:101 8:201 13:101", g.Units());
        Assert.Equal(g.Units(), g.SavedBoard());
        Assert.Equal(CellPos(13), g.Data.GetMySelfRoleByIndex(13).transform.localPosition);

        // Dropping on a different unit swaps the two: 201 goes to cell 13 and 101 comes back to
        // cell 8. The merge that follows needs that 101 on cell 8.
        g.Drag(8, 13);
        Assert.Equal("2:101 8:101 13:201", g.Units());
        Assert.Equal(g.Units(), g.SavedBoard());

        g.Drag(2, 8);
        Assert.Equal("8:102 13:201", g.Units());
        Assert.Equal(g.Units(), g.SavedBoard());
        Assert.Equal("self_1_102|8", g.Data.GetMySelfRoleByIndex(8).gameObject.name);

        string dir = g.Game.DataDir;
        // The settings are written out and closed before a second game opens the same directory,
        // so that what it shows comes from the saved data and not from the first game's memory.
        g.Game.Settings.Flush();
        (g.Game.Settings as IDisposable)?.Dispose();
        using var again = new BoardGame(dir);
        Assert.Equal("8:102 13:201", again.Units());
        Assert.Empty(g.Errors());
    }

    [Fact]
    public void Hovering_an_equal_unit_shows_the_combine_marker_and_equal_units_show_the_same_marker()
    {
        g.Lay(3, (3, 101), (5, 101), (9, 201));
        Assert.True(g.Marker(3, "sameNotice"));
        Assert.True(g.Marker(5, "sameNotice"));
        Assert.False(g.Marker(9, "sameNotice"));

        g.Game.PressCell(3);
        // While a unit is held, its equals change from the resting marker to the combine marker,
        // and the held unit itself shows neither.
        Assert.True(g.Marker(5, "combineNotice"));
        Assert.False(g.Marker(3, "combineNotice"));
        Assert.False(g.Marker(3, "sameNotice"));
        g.Game.DragToCell(9);
        Assert.True(g.Marker(9, "select"));
        // The lifted unit follows the finger over the board's plane.
        var lifted = g.Page.dargActor.transform.position;
        // Only X and Z are compared, since the lifted unit may be at another height; 0.6 is the
        // distance allowed from the cell's centre.
        Assert.InRange(Vector2.Distance(new Vector2(lifted.X, lifted.Z), new Vector2(CellPos(9).X, CellPos(9).Z)), 0, 0.6f);
        g.Game.ReleaseOnCell(9);
        Assert.False(g.Marker(5, "combineNotice"));
        Assert.False(g.Marker(9, "select"));
    }

    [Fact]
    public void A_level_11_pair_never_merges_and_the_drop_goes_to_the_last_cell_highlighted()
    {
        g.Lay(3, (3, 111), (4, 111));
        Assert.False(g.Marker(3, "sameNotice"));

        // Both units are 111, so this text would be the same after a swap; what it rules out is a
        // merge into one unit.
        g.Drag(3, 4);
        Assert.Equal("3:111 4:111", g.Units());

        g.Game.PressCell(3);
        g.Game.DragToCell(8);
        g.Game.DragToCell(4);
        // Read from the page because it depends on the cells crossed between 8 and 4. Cell 4 holds
        // the other level 11 unit and is not highlighted, so the drop must go to this cell
        // instead.
        int last = g.Page.selectedIndex;
        Assert.NotEqual(4, last);
        Assert.False(g.Marker(4, "select"));
        g.Game.ReleaseOnCell(4);
        // Sorts the two cells as numbers to match the order of Units: if the last cell were 13,
        // the text would be "4:111 13:111".
        Assert.Equal(new[] { 4, last }.Order().Select(c => c + ":111").Aggregate((a, b) => a + " " + b), g.Units());
        Assert.Equal(g.Units(), g.SavedBoard());
    }

    [Fact]
    public void Letting_go_outside_the_board_drops_on_the_last_cell_highlighted()
    {
        g.Lay(3, (3, 101));
        g.Game.PressCell(3);
        g.Game.DragToCell(7);
        var offBoard = new Vector2(270, 940); // the stage ribbon at the top of the screen
        // Leaving the board keeps cell 7 as the target, so the release neither cancels the move
        // nor sends the unit back to cell 3.
        g.Game.PointerMove(offBoard);
        g.Game.PointerUp(offBoard);
        Assert.Equal("7:101", g.Units());
        Assert.Equal(CellPos(7), g.Data.GetMySelfRoleByIndex(7).transform.localPosition);
    }

    [Fact]
    public void Stage_2_lets_only_cell_3_move_and_only_onto_cell_13()
    {
        // Two melee units bought and merged once: no dimming, the board is free to touch.
        g.Record.stageNearIndex = 2;
        g.Record.shortMaxLevel = 2;
        g.Lay(2, (3, 101), (2, 101));
        Assert.False(g.Page.blackNode.activeSelf);
        g.Drag(2, 7);
        Assert.Equal("2:101 3:101", g.Units());

        // Cell 3 may be lifted, but 7 is not an allowed target. The position is checked as well as
        // the text, because the unit must also be put back visibly on its cell.
        g.Drag(3, 7);
        Assert.Equal("2:101 3:101", g.Units());
        Assert.Equal(CellPos(3), g.Data.GetMySelfRoleByIndex(3).transform.localPosition);

        g.Drag(3, 13);
        Assert.Equal("2:101 13:101", g.Units());
    }

    [Fact]
    public void A_first_merge_into_a_new_level_saves_at_once_and_plays_its_timeline()
    {
        // The highest melee level is still 1 although level 2 units are laid, so merging them into
        // 103 counts as a new level.
        g.Lay(3, (3, 102), (8, 102));
        Assert.Equal(1, g.Record.shortMaxLevel);
        g.Drag(3, 8);

        Assert.Equal("8:103", g.SavedBoard());
        Assert.Equal(3, g.Record.shortMaxLevel);
        Assert.Equal("8:102", g.Units()); // the old unit is shown until the effect
        // The page is hidden and clickActor is off while the effect plays, so the board takes no
        // input between the saved merge and the one shown.
        Assert.False(g.Page.gameObject.activeSelf);
        Assert.False(g.Page.clickActor);
        Assert.True(g.Find("CameraRoot").GetComponent<Animator>().IsInState("upgrade8"));

        // The waits add up from the drop: the flash is there at 1.1 s, the new unit at 2.1 s, the
        // screen and its input are back by 3.6 s, and the new-unit page is open by 4.3 s but not
        // yet at 3.6 s.
        g.Game.StepSeconds(1.1f);
        Assert.NotNull(FindEffect(g.Page.actorNode));
        g.Game.StepSeconds(1.0f);
        Assert.Equal("8:103", g.Units());
        Assert.False(g.Page.clickActor);

        g.Game.StepSeconds(1.5f);
        Assert.True(g.Page.clickActor);
        Assert.True(g.Page.gameObject.activeSelf);
        Assert.Null(UIManager.GetInstance().GetActiveUIPageByName("NewRolePage"));

        g.Game.StepSeconds(0.7f);
        var page = Assert.IsType<NewRolePage>(UIManager.GetInstance().GetActiveUIPageByName("NewRolePage"));
        Assert.Equal(103, page.newRoleId);
        Assert.True(page.lifeAdd.activeSelf);
        Assert.StartsWith("+", page.lifeAddLabel.text);
        g.Click(page.closeBtn.gameObject);
        Assert.Null(UIManager.GetInstance().GetActiveUIPageByName("NewRolePage"));
        Assert.Empty(g.Errors());
    }

    [Fact]
    public void A_merge_into_a_level_reached_before_replaces_both_units_at_once()
    {
        // The merge gives level 2, which is not above this value, so no timeline runs and the
        // result is checked without stepping any time.
        g.Record.shortMaxLevel = 2;
        g.Lay(3, (3, 101), (8, 101));
        g.Drag(3, 8);
        Assert.Equal("8:102", g.Units());
        Assert.True(g.Page.clickActor);
        Assert.True(g.Page.gameObject.activeSelf);
    }

    // The merge flash is the upgrade effect's instance under the unit node.
    Transform FindEffect(Transform node)
    {
        // Looks only at direct children and matches the start of the name; null means that no
        // flash is there.
        foreach (var c in node.children)
            if (c.gameObject.name.StartsWith("change")) return c;
        return null;
    }

    /// <summary>
    /// Lifts the unit on the given cell, lets go over the trash and returns the confirmation page,
    /// leaving the sale undecided. The board must be one on which the trash icon is shown, which is
    /// checked before the press.
    /// </summary>
    TipsPage DropOnTrash(int cell)
    {
        var trash = g.Page.trashIcon;
        Assert.True(trash.activeInHierarchy);
        g.Game.PressCell(cell);
        var at = g.Game.ScreenPointOf(trash);
        g.Game.PointerMove(at);
        g.Game.PointerUp(at);
        return Assert.IsType<TipsPage>(UIManager.GetInstance().GetActiveUIPageByName("TipsPage"));
    }

    // The battle's end folds the top of the screen away; either way back from the result page must
    // bring the stage label, the strip and the counters back.
    [Theory]
    [InlineData("ShowShowInfoPage", 1.6f)]
    [InlineData("ShowChangeScene", 7.1f)]
    public void After_the_result_page_the_top_of_the_screen_comes_back(string back, float seconds)
    {
        g.Game.World.MakeCurrent();
        var top = g.Page.transform.Find("top");
        g.Page.PlayHideAnimation();
        // The top must first be seen folded to zero height; otherwise finding it at full height
        // later would prove nothing. Both scales are compared to three decimals.
        g.Game.StepSeconds(0.5f);
        Assert.Equal(0, top.localScale.Y, 3);

        EventManager.GetInstance().TriggerEvent(back);
        g.Game.StepSeconds(seconds);
        Assert.Equal(1, top.localScale.Y, 3);
        Assert.True(g.Page.goldbg.activeInHierarchy);
        Assert.True(g.Page.diamondbg.activeInHierarchy);
    }

    [Fact]
    public void Ending_a_battle_with_the_test_key_leaves_no_projectile_on_the_board()
    {
        g.Lay(3, (3, 201), (8, 201), (13, 201));
        g.Click(g.Page.playBtn.gameObject);
        var engine = BattleEngine.GetInstance();
        // Waits up to 1200 steps for a real shot, because an empty list after the battle means
        // something only if a projectile was in flight.
        Assert.True(g.Game.StepUntil(() => engine.bulletList.Count > 0, 1200), "no shot was fired");

        g.Game.PressKey(KeyCode.F5);
        g.Game.Step(2);
        Assert.False(g.Data.gameStart);
        Assert.Empty(engine.bulletList);
        var actorNode = GameObject.Find("actorNode").transform;
        // The scene is searched as well as the engine's list, since a projectile dropped from the
        // list could still be drawn. Inactive bullets may stay under the node.
        for (int i = 0; i < actorNode.childCount; i++)
        {
            var child = actorNode.GetChild(i);
            Assert.False(child.gameObject.activeInHierarchy && child.GetComponent<Bullet>() != null, child.name + " still flies");
        }
    }

    [Fact]
    public void Selling_on_the_trash_pays_the_refund_once_even_when_OK_is_clicked_twice()
    {
        g.Lay(3, (3, 101), (4, 201));
        g.Record.gold = 10;
        var tips = DropOnTrash(3);
        // The drag stays open while the confirmation page waits for an answer; OK or Cancel
        // decides what happens to the held unit.
        Assert.True(g.Page.isPointerDown);
        Assert.True(tips.cancelBtn.gameObject.activeSelf);
        var row = g.Data.GetRoleByID(101);
        Assert.Contains(GameCommon.GetShowStr(row.recyclePrice), tips.contentText.text);

        g.Click(tips.okBtn.gameObject);
        // The second click must neither pay again, which would give 10 plus twice the price, nor
        // close the main screen under the dialog, which the last two checks cover.
        g.Click(tips.okBtn.gameObject);
        g.Game.StepSeconds(0.5f);
        Assert.Equal(10 + row.recyclePrice, g.Record.gold);
        Assert.Equal("4:201", g.Units());
        Assert.Equal("4:201", g.SavedBoard());
        Assert.Null(UIManager.GetInstance().GetActiveUIPageByName("TipsPage"));
        Assert.NotNull(g.Game.MainScreen);
        // Looks for the active page in a list holding only g.Page, so it must be the very same
        // page object and not a new one of that name.
        Assert.Contains(UIManager.GetInstance().GetActiveUIPageByName("ShowInfoPage"), new UIPage[] { g.Page });
    }

    [Fact]
    public void Cancelling_the_sale_drops_the_unit_by_the_drop_rules()
    {
        g.Lay(3, (3, 101));
        g.Game.PressCell(3);
        // Crosses cell 9 on the way to the trash, so that cancelling has a last highlighted cell
        // to use. The unit then lands on 9 rather than on 3, where it was lifted.
        g.Game.DragToCell(9);
        var at = g.Game.ScreenPointOf(g.Page.trashIcon);
        g.Game.PointerMove(at);
        g.Game.PointerUp(at);
        var tips = Assert.IsType<TipsPage>(UIManager.GetInstance().GetActiveUIPageByName("TipsPage"));
        g.Click(tips.cancelBtn.gameObject);
        Assert.Equal("9:101", g.Units());
        Assert.Equal(0, g.Record.gold);
        Assert.Null(UIManager.GetInstance().GetActiveUIPageByName("TipsPage"));
    }
}

/// <summary>The board's edges: the treasure box's cell and a saved board it cannot show.</summary>
public sealed class BoardEdgeTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void Moving_onto_the_treasure_box_forfeits_it_and_new_units_avoid_its_cell()
    {
        g.Lay(3, (3, 101));
        g.PlaceBox(2);
        g.Data.showRewardAd = false;
        g.Page.OnAddRole(201, "广告招募");
        // The new unit goes to cell 4: cell 2 is kept for the box and cell 3 is taken.
        Assert.Equal("3:101 4:201", g.Units());
        Assert.Equal(2, g.Page.treasureBoxCell);

        g.Drag(3, 2);
        // Zero means that no box is on the board; the drop both clears it and moves the unit onto
        // its cell.
        Assert.Equal(0, g.Page.treasureBoxCell);
        Assert.Equal("2:101 4:201", g.SavedBoard());
    }

    [Fact]
    public void A_saved_cell_outside_the_board_or_an_unknown_unit_is_set_aside_not_shown()
    {
        // One good entry and two bad ones: cell 16 is off the board, and 999 is not a known unit.
        g.Lay(3, (3, 101), (16, 101), (5, 999));
        Assert.Equal("3:101", g.Units());
        Assert.Equal("3:101", g.SavedBoard());
        // The rejected entries are kept as cell:unit pairs under a key of their own, because the
        // saved board now holds only what could be shown.
        Assert.Equal("16:101,5:999", g.Game.Settings.GetString(ShowInfoPage.DroppedCellsKey));
        Assert.Contains(g.Errors(), e => e.Contains("cell 16 holds unit 101"));
    }
}

/// <summary>The new-unit page: gains over the level below and the title by kind.</summary>
public sealed class NewRolePageTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    [Theory]
    [InlineData(101, false, 10017)]
    [InlineData(202, true, 10016)]
    public void A_level_1_unit_shows_no_gains_and_the_title_names_its_kind(int id, bool gains, int title)
    {
        var page = UIManager.GetInstance().PushPage<NewRolePage>(new List<object> { id });
        g.Game.Step();
        var dm = g.Data;
        var row = dm.GetRoleByID(id);
        Assert.Equal(gains, page.lifeAdd.activeSelf);
        Assert.Equal(gains, page.attackAdd.activeSelf);
        Assert.Equal(dm.GetLanguageByID(title), page.pageTitle.text);
        Assert.Equal(dm.GetLanguageByID(row.roleName), page.name.text);
        Assert.Equal(GameCommon.getStr(row.lifeValueShow), page.lifeLabel.text);
        // The gain is the unit's attack less that of the row its lowerId names. It is worked out
        // only for the case with gains, as a level 1 unit has no level below to compare with.
        if (gains)
            Assert.Equal("+" + GameCommon.getStr(row.attackValueShow - dm.GetRoleByID(row.lowerId).attackValueShow), page.attackAddLabel.text);
    }
}

/// <summary>The main screen's template binds every part the screen names.</summary>
public sealed class MainScreenTemplateTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void Every_scene_reference_of_the_main_screen_is_bound_from_its_template()
    {
        // Collects the names of public fields holding a GameObject or any kind of Component that
        // are still null, so a failure lists what is unbound. A new public field of these types is
        // checked without changing the test. The two names left out belong to the units in play:
        // the one being dragged, absent at rest, and the node the units stand under.
        var unbound = typeof(ShowInfoPage).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
            .Where(f => f.Name is not ("dargActor" or "actorNode"))
            .Where(f => f.GetValue(g.Page) == null)
            .Select(f => f.Name);
        Assert.Empty(unbound);
        Assert.Equal(string.Format(g.Data.GetLanguageByID(10055), 10), g.Page.Skills.twoUnlockDes.text);
        Assert.Equal("trashIcon@", g.Page.trashIcon.name);
    }
}

/// <summary>The main screen's teardown undoes exactly what its start bound.</summary>
public sealed class MainScreenTeardownTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void Destroying_the_screen_removes_its_listeners_and_page_messages()
    {
        string[] names = { "FloorPointerDown", "FloorPointerUp", "FloorPointerUpInTrash", "FloorPointerEnter", "FloorPointerExit",
            "HideShowInfoPage", "ShowShowInfoPage", "ShowChangeScene", "GetOffLineReward", "RefreshMainUI", "SummonHero", "RecuitHero",
            "GetExtraReward", "BossStageStart", "StageEnd" };
        var bus = EventManager.GetInstance();
        // Counts are taken first because others may listen to the same events. Each must then fall
        // by exactly one, say from 2 to 1, so the teardown removes the screen's own listener and
        // leaves the rest.
        var before = names.ToDictionary(n => n, bus.ListenerCount);
        Assert.All(names, n => Assert.True(before[n] >= 1, n));
        var page = g.Page;
        GameObject.Destroy(page.gameObject);
        g.Game.Step();
        Assert.All(names, n => Assert.Equal(before[n] - 1, bus.ListenerCount(n)));
        var ui = UIManager.GetInstance();
        // A missing entry for the page is treated as an empty list, so it passes as well as a list
        // that no longer holds the screen.
        Assert.DoesNotContain(ui.popPageMessage.GetValueOrDefault("GameOverPage") ?? new List<UIPage>(), p => p == page);
        Assert.Null(g.Game.MainScreen);
        Assert.DoesNotContain(g.Errors(), e => e.Contains("registered"));
    }
}
