/*
 * Turns pointer input on board cells into changes of the player's board. A press lifts a unit into
 * dargActor, hovering moves selectedIndex, and the release goes through Drop, which asks
 * BoardRules for the outcome and then carries it out. A unit of the player lives in three places
 * that must change together: the record ud.actorDict, the list dm.mySelfActors and the scene
 * object. A first-time merge runs on timers after the drop, with clickActor blocking new presses
 * meanwhile. IntScene rebuilds both sides from the stage data and the record.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The board of the main screen: pressing, dragging and dropping units (the outcome comes from
/// <see cref="BoardRules"/>, the scene follows it), the merge presentations, the markers, the sale
/// on the trash icon and the building of both sides' units. <c>actorDict</c> is saved after every
/// change, so the record and the units on the board always agree (during a first-time merge the
/// record already holds the new id while the old unit is still shown).
/// </summary>
public sealed partial class ShowInfoPage
{
    /// <summary>Path of the grid markers: "actorNode/self/grid" followed by the cell index.</summary>
    public const string GridPath = "actorNode/self/grid";
    /// <summary>The physics layer of the plane under the board that the lifted unit follows.</summary>
    public const int BoardLayerMask = 1 << 9;

    /// <summary>
    /// Parent of the units and effects; while it is null, AddOneActor and SpawnEffect create
    /// nothing.
    /// </summary>
    public Transform actorNode;
    public bool isPointerDown;
    public Role dargActor;
    /// <summary>
    /// The cell a release will use. It starts as the lifted unit's own cell and follows the hovers
    /// that BoardRules accepts; during a first-time merge it names the cell being upgraded.
    /// </summary>
    public int selectedIndex;
    /// <summary>
    /// False from the start of a first-time merge until 3.5 s later; OnFloorPointerDown refuses
    /// presses meanwhile.
    /// </summary>
    public bool clickActor = true;
    /// <summary>
    /// Grid object by cell index. The "select", "sameNotice" and "combineNotice" markers are found
    /// by name among its children.
    /// </summary>
    public readonly Dictionary<int, GameObject> selectDict = new();

    BoardRules boardRules;

    /// <summary>The rules over the record's cells; made again when the record itself is replaced.</summary>
    public BoardRules Rules
    {
        get
        {
            // The rules hold on to one dictionary instance, so the test compares references: after
            // ud.actorDict is replaced, the old rules would go on judging and changing the
            // discarded cells.
            if (boardRules == null || !ReferenceEquals(boardRules.Cells, ud.actorDict))
                boardRules = new BoardRules(ud.actorDict, dm.GetRoleByID);
            return boardRules;
        }
    }

    BoardRules rules => Rules;

    // ---- press, hover, drop ----

    public void OnFloorPointerDown(int index)
    {
        if (!clickActor || !BoardRules.CanPress(ud, index)) return;
        var unit = dm.GetMySelfRoleByIndex(index);
        if (unit == null) return;
        if (Dragging && dargActor != unit)
        {
            // A release that never arrived: the earlier unit goes home before another is lifted.
            SetHeroUpOrDown(dargActor, false);
            dargActor.RefreshOriginalPos(CellPos(dargActor.brickIndex));
        }
        // From here Dragging is true. The target begins as the unit's own cell, so a release
        // without any accepted hover is classified from that cell to itself.
        isPointerDown = true;
        dargActor = unit;
        selectedIndex = unit.brickIndex;
        SetHeroUpOrDown(unit, true);
        HideSameNotice();
        ShowCombineNotice(unit);
        AlwaysAdHere.instance?.PlayEffect("Audio/pickup.wav");
    }

    /// <summary>
    /// Updates the drop target while a unit is held; without a drag the hover is ignored.
    /// </summary>
    public void OnFloorPointerEnter(int index)
    {
        if (!Dragging) return;
        switch (BoardRules.Hover(dargActor.roleData, dm.GetMySelfHeroIdByIndex(index)))
        {
            case HoverAnswer.Select:
                ShowSelectIndex(index);
                selectedIndex = index;
                break;
            case HoverAnswer.SelectAndVibrate:
                ShowSelectIndex(index);
                selectedIndex = index;
                Vibrate();
                break;
            // A refused cell hides the selection marker but leaves selectedIndex alone. Lifted
            // from 3, accepted on 7, then refused on 8: a release there still hands 7 to Drop.
            default:
                Vibrate();
                ShowSelectIndex(-1);
                break;
        }
    }

    /// <summary>
    /// Leaving a cell keeps the current target; the next cell entered decides whether it changes.
    /// </summary>
    public void OnFloorPointerExit(int index) { }

    /// <summary>
    /// The flag alone is not enough, because dargActor can be cleared or its object destroyed while
    /// the flag is still set.
    /// </summary>
    bool Dragging => isPointerDown && dargActor != null && !dargActor.IsDestroyed;

    /// <summary>
    /// Ends a drag, and also serves as the Cancel action of the sale dialog. The index is that of
    /// the cell where the press began, so Drop takes its target from selectedIndex instead. The
    /// markers are reset even when nothing was dragged.
    /// </summary>
    public void OnFloorPointerUp(int index)
    {
        CheckInsertAd();
        if (Dragging) Drop();
        HideCombineNotice();
        ShowSameNotice();
        ShowSelectIndex(-1);
    }

    void Drop()
    {
        // The tutorial may replace the target for the current stage. Whatever comes out must be a
        // real cell before it is classified, otherwise the unit's own cell is used.
        selectedIndex = BoardRules.TutorialTarget(ud.currentStage, selectedIndex);
        if (!BoardRules.IsCell(selectedIndex)) selectedIndex = dargActor.brickIndex;
        // The unit is lowered before the outcome is carried out, since a merge destroys it and
        // clears dargActor.
        SetHeroUpOrDown(dargActor, false);
        isPointerDown = false;
        AlwaysAdHere.instance?.PlayEffect("Audio/letdown.wav");

        // Nothing has changed yet at this point: the answer carries the kind of drop, both cells
        // and the id of a merged unit, and the cases below update record, units and save.
        var outcome = rules.Classify(dargActor.brickIndex, selectedIndex, ud.shortMaxLevel, ud.longMaxLevel);
        switch (outcome.kind)
        {
            case DropKind.SnapBack:
                dargActor.RefreshOriginalPos(CellPos(dargActor.brickIndex));
                break;
            case DropKind.Swap:
                // Fetched before any move: once the dragged unit has been given the target's
                // index, two units carry that index and a lookup by cell would be ambiguous.
                var other = dm.GetMySelfRoleByIndex(selectedIndex);
                rules.Apply(outcome);
                MoveTo(dargActor, outcome.to);
                if (other != null) MoveTo(other, outcome.from);
                dm.SaveUserData();
                break;
            case DropKind.Move:
                // The record changes first, then the unit's index, position and name, and the save
                // comes after both.
                rules.Apply(outcome);
                MoveTo(dargActor, outcome.to);
                dm.SaveUserData();
                if (ud.currentStage == 1) Show(playBtn, true);
                Show(moveAnimation, false);
                if (ud.currentStage == 1)
                    AnalyticsController.Event("activity_complete", "activity_name", "guide", "activity_param1", "第1关拖动棋子");
                ShowSameNotice();
                // A unit landing on the treasure box's cell takes the box off the board.
                if (treasureBoxCell == outcome.to) RemoveTreasureBox();
                break;
            case DropKind.Merge:
            case DropKind.FirstMerge:
                Merge(outcome);
                break;
        }
    }

    /// <summary>
    /// Splits the two merges: an ordinary one finishes at once in NormalUpgrade, a first-time one
    /// locks input and runs the timed presentation.
    /// </summary>
    void Merge(DropOutcome outcome)
    {
        var target = dm.GetMySelfRoleByIndex(outcome.to);
        var next = dm.GetRoleByID(outcome.newId);
        // Type 1 units count towards shortMaxLevel and the other types towards longMaxLevel.
        bool melee = target?.roleData?.type == 1;
        if (melee)
        {
            Show(playBtn, true);
            Show(moveAnimation, false);
        }
        if (outcome.kind != DropKind.FirstMerge)
        {
            NormalUpgrade(selectedIndex);
            return;
        }
        // Presses are locked before the timers start; DoRealPlayEffect unlocks them. The new top
        // level is set before FirstTimeMerge, whose first step saves it.
        clickActor = false;
        if (melee) ud.shortMaxLevel = next.level; else ud.longMaxLevel = next.level;
        FirstTimeMerge(outcome);
        if (melee && ud.currentStage == 2)
            AnalyticsController.Event("activity_complete", "activity_name", "guide", "activity_param1", "第2关拖动棋子");
    }

    /// <summary>A merge into a level already reached: both units go and the merged one pops in.</summary>
    public void NormalUpgrade(int selectedIndex)
    {
        SpawnEffect(dm.bornEffect, selectedIndex);
        AlwaysAdHere.instance?.PlayEffect("Audio/compound.wav");
        var target = dm.GetMySelfRoleByIndex(selectedIndex);
        // The new id and the old cell are read now, because dargActor is destroyed and cleared
        // further down.
        int id = dargActor.roleData.upgradeId;
        int from = dargActor.brickIndex;
        // Both units leave the list and the record before the merged one is added. Merging cell 3
        // into 7 removes entries 3 and 7, then writes 7 with the new id; adding first would let
        // the removal take the new unit away.
        dm.DeleteMyActor(from);
        dm.DeleteMyActor(selectedIndex);
        ud.actorDict.Remove(selectedIndex);
        ud.actorDict.Remove(from);
        GameObject.Destroy(dargActor.gameObject);
        if (target != null) GameObject.Destroy(target.gameObject);
        dargActor = null;
        ud.actorDict[selectedIndex] = id;
        AddOneActor(selectedIndex, id, false, true);
        dm.SaveUserData();
        // The twin markers are counted from dm.mySelfActors, so they are refreshed after the
        // merged unit has joined it.
        RefreshAddButton();
        refreshUI();
        ShowSameNotice();
    }

    // The first merge into a new level: the camera closes in, the old unit is replaced at 2 s,
    // input returns at 3.5 s and the new unit's page opens at 4.2 s.
    void FirstTimeMerge(DropOutcome outcome)
    {
        dm.SaveUserData();
        BeforeUpgradeAnimation();
        PlayCameraAnimation(selectedIndex);
        ShowNewRole(outcome.newId);
        // Loading starts now to give the model a head start on the swap at 2 s, when AddOneActor
        // asks for it.
        PreLoadModel(dm.GetRoleByID(outcome.newId)?.model);
        PlayUpgradeEffect();
    }

    /// <summary>
    /// Whether the plane was flying when the merge began, so that DoRealPlayEffect brings it back
    /// only in that case.
    /// </summary>
    bool planeWasShown;

    /// <summary>
    /// Removes the dragged unit and writes the merged id to the record and the save at once, so
    /// leaving the game during the presentation does not lose the merge. The target unit stays in
    /// the list and on show until the swap. The other units, the page, the plane and the treasure
    /// box are hidden until DoRealPlayEffect restores them.
    /// </summary>
    public void BeforeUpgradeAnimation()
    {
        int from = dargActor.brickIndex;
        int newId = dargActor.roleData.upgradeId;
        dm.DeleteMyActor(from);
        ud.actorDict.Remove(selectedIndex);
        ud.actorDict.Remove(from);
        GameObject.Destroy(dargActor.gameObject);
        dargActor = null;
        ud.actorDict[selectedIndex] = newId;
        dm.SaveUserData();

        HideSameNotice();
        planeWasShown = isFlyShow;
        if (isFlyShow) dm.OutPlane();
        HideOthersAndLifeBar(selectedIndex);
        gameObject.SetActive(false);
        SetTreasureBoxShown(false);
    }

    /// <summary>
    /// The trigger name ends in the cell index: cell 7 fires "upgrade7".
    /// </summary>
    public void PlayCameraAnimation(int index) => CameraTrigger("upgrade" + index);

    public void ShowNewRole(int newRoleId)
    {
        // 4.2 s falls after the restore at 3.5 s, so the board is back in its normal state beneath
        // the new page.
        Delay(4.2f, () =>
        {
            UIManager.GetInstance().PushPage<NewRolePage>(new List<object> { newRoleId });
            RefreshAddButton();
            refreshUI();
            ShowSameNotice();
        });
    }

    public void PreLoadModel(string path)
    {
        // A model already held is not requested again, and a load that yields null adds nothing.
        if (string.IsNullOrEmpty(path) || dm.IsHaveModel(path)) return;
        ResourcesManager.GetInstance().GetResourcesAsync<GameObject>(path, go =>
        {
            if (go != null) dm.AddModel(path, go);
        });
    }

    public void PlayUpgradeEffect()
    {
        AlwaysAdHere.instance?.PlayEffect("Audio/new_compound.wav");
        Delay(0.01f, HideSameNotice);
        // This second comes before the delays inside DoRealPlayEffect: its 1 s and 2.5 s become 2
        // s and 3.5 s after the merge.
        Delay(1f, DoRealPlayEffect);
    }

    public void DoRealPlayEffect()
    {
        // Copied so that the swap a second later still works on this cell, whatever selectedIndex
        // holds by then.
        int cell = selectedIndex;
        SpawnEffect(dm.upgradeEffect, cell);
        HideSameNotice();
        Delay(1f, () =>
        {
            var target = dm.GetMySelfRoleByIndex(cell);
            // The record already holds the merged id; the old unit's upgradeId is the fallback
            // when the cell has no entry, and 0 means there is nothing to build.
            int id = ud.actorDict.TryGetValue(cell, out int saved) ? saved : target?.roleData?.upgradeId ?? 0;
            // The old unit goes before the new one is added, as both belong to the same cell. The
            // new life bar stays hidden until ShowHerosNormal.
            if (target != null) GameObject.Destroy(target.gameObject);
            dm.DeleteMyActor(cell);
            if (id != 0) AddOneActor(cell, id, false, true)?.HideLifeStatus();
        });
        // Undoes what BeforeUpgradeAnimation hid and lets presses through again.
        Delay(2.5f, () =>
        {
            ShowHerosNormal();
            clickActor = true;
            gameObject.SetActive(true);
            if (planeWasShown) dm.FlyPlane(2);
            SetTreasureBoxShown(true);
        });
    }

    // ---- the trash ----

    TipsPage sellTips;

    /// <summary>
    /// Asks before selling. The drag state is left as it is while the dialog is open, so Cancel can
    /// run the ordinary release with the same unit and target.
    /// </summary>
    public void OnFloorPointerUpInTrash(int index)
    {
        if (!Dragging) return;
        var unit = dargActor;
        var tips = UIManager.GetInstance().PushPage<TipsPage>(new List<object> { TipsType.OK_Cancel });
        if (tips == null)
        {
            // No dialog: the unit is not sold, it lands like any drop.
            OnFloorPointerUp(index);
            return;
        }
        sellTips = tips;
        string body = string.Format(Safe(dm.GetLanguageByID(10052)), GameCommon.GetShowStr(unit.roleData.recyclePrice));
        tips.InitTips(dm.GetLanguageByID(10051), body, dm.GetLanguageByID(10053), () => SellUnit(unit),
            dm.GetLanguageByID(10054), () => OnFloorPointerUp(index));
    }

    // A format text from the table with a stray brace must not throw on the sale.
    static string Safe(string format)
    {
        // The trial call finds texts that string.Format rejects, including ones asking for a
        // second argument. Those get their braces doubled and the price appended: "Sell {0"
        // becomes "Sell {{0 {0}" and, for a price of 50, shows as "Sell {0 50".
        if (string.IsNullOrEmpty(format)) return "{0}";
        try { string.Format(format, ""); return format; }
        catch (FormatException) { return format.Replace("{", "{{").Replace("}", "}}") + " {0}"; }
    }

    void SellUnit(Role unit)
    {
        sellTips = null;
        // The unit may have left the board while the dialog was open. It must still be the one
        // registered on its cell, otherwise no gold is paid.
        if (unit == null || unit.IsDestroyed || dm.GetMySelfRoleByIndex(unit.brickIndex) != unit) return;
        SetHeroUpOrDown(unit, false);
        isPointerDown = false;
        // The unit leaves the list, the record and the scene, and the gold is added, before the
        // one save, so the saved game holds both the removal and the payment.
        dm.DeleteMyActor(unit.brickIndex);
        ud.actorDict.Remove(unit.brickIndex);
        GameObject.Destroy(unit.gameObject);
        if (dargActor == unit) dargActor = null;
        ud.gold += unit.roleData.recyclePrice;
        dm.SaveUserData();
        refreshUI();
        RefreshAddButton();
        HideCombineNotice();
        ShowSameNotice();
        ShowSelectIndex(-1);
    }

    // ---- the lifted unit follows the finger ----

    Camera boardCamera;

    /// <summary>The main camera, looked up again only when it has gone (the lookup walks the scene).</summary>
    Camera BoardCamera
    {
        get
        {
            if (boardCamera == null || boardCamera.IsDestroyed || !boardCamera.enabled) boardCamera = Camera.main;
            return boardCamera;
        }
    }

    void FollowFinger()
    {
        // The position comes from the first touch; with no touch the unit stays where it is.
        if (!Dragging || Input.touchCount == 0) return;
        var cam = BoardCamera;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.GetTouch(0).position);
        // The mask limits the ray to the board plane, so units and other colliders cannot catch
        // it. A miss leaves the last position.
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, BoardLayerMask))
            dargActor.transform.position = hit.point;
    }

    /// <summary>
    /// Shows the lifted state through an animation trigger and the outline of the body's materials.
    /// A model without "model/body" still gets the trigger.
    /// </summary>
    public void SetHeroUpOrDown(Role role, bool isUp)
    {
        if (role == null || role.IsDestroyed) return;
        role.anim?.SetTrigger(isUp ? "jump" : "idle");
        var body = role.transform.Find("model/body")?.gameObject.GetComponent<MeshRenderer>();
        if (body == null) return;
        foreach (var m in body.materials) m?.SetFloat("_UseOutLine", isUp ? 1 : 0);
    }

    // ---- markers ----

    readonly HashSet<int> twins = new();

    /// <summary>
    /// Marks units that have a partner of the same ID, in two passes: the first collects IDs met
    /// more than once, the second marks their cells. IDs 5, 5 and 8 give twins {5}, so both cells
    /// holding 5 are marked. Units at the top level are left out.
    /// </summary>
    public void ShowSameNotice()
    {
        twins.Clear();
        var seen = new HashSet<int>();
        foreach (var r in dm.mySelfActors)
        {
            if (r?.roleData == null) continue;
            if (!seen.Add(r.roleData.ID)) twins.Add(r.roleData.ID);
        }
        HideSameNotice();
        foreach (var r in dm.mySelfActors)
            if (r?.roleData != null && twins.Contains(r.roleData.ID) && r.roleData.level != ConstType.maxRoleLevel)
                ShowSameIndex(r.brickIndex, true);
    }

    public void HideSameNotice() => HideChildren("sameNotice");

    public void ShowSameIndex(int index, bool isShow) => ShowMarker(index, isShow, "sameNotice", dm.SameNoticePrefab);

    /// <summary>
    /// Marks the possible partners of the lifted unit: the same ID, not the unit itself, and below
    /// the top level.
    /// </summary>
    public void ShowCombineNotice(Role role)
    {
        HideCombineNotice();
        if (role?.roleData == null) return;
        foreach (var r in dm.mySelfActors)
            if (r != null && r != role && r.roleData?.ID == role.roleData.ID && r.roleData.level != ConstType.maxRoleLevel)
                ShowCombineIndex(r.brickIndex, true);
    }

    public void HideCombineNotice() => HideChildren("combineNotice");

    public void ShowCombineIndex(int index, bool isShow) => ShowMarker(index, isShow, "combineNotice", dm.CombineNoticePrefab);

    /// <summary>
    /// Creates a marker the first time it has to be shown and afterwards switches that same child
    /// on and off. Cells without a grid object are skipped.
    /// </summary>
    void ShowMarker(int index, bool isShow, string name, GameObject template)
    {
        if (!selectDict.TryGetValue(index, out var grid) || grid == null) return;
        var child = grid.transform.Find(name);
        if (child != null)
        {
            child.gameObject.SetActive(isShow);
            return;
        }
        if (!isShow || template == null) return;
        var made = GameObject.Instantiate(template, grid.transform);
        // The name is what the lookup above and HideChildren search for; without it each call
        // would add another copy that could not be hidden.
        made.name = name;
        made.transform.localPosition = Vector3.Zero;
        made.SetActive(true);
    }

    void HideChildren(string name)
    {
        foreach (var grid in selectDict.Values)
            grid?.transform.Find(name)?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Lights one cell's marker and turns the rest off; -1 matches no board cell and so clears them
    /// all.
    /// </summary>
    public void ShowSelectIndex(int index)
    {
        foreach (var (cell, grid) in selectDict)
            grid?.transform.Find("select")?.gameObject.SetActive(cell == index);
    }

    // ---- building the board ----

    static Vector3 CellPos(int index, bool isEnemy = false)
    {
        // The cell position is two-dimensional: its Y becomes the scene's Z, and the height is the
        // fixed modelY.
        var p = GameCommon.GetPosByIndex(isEnemy, index);
        return new Vector3(p.X, ConstType.modelY, p.Y);
    }

    /// <summary>
    /// Changes just the unit's side of a move; callers update the record through BoardRules.Apply
    /// first.
    /// </summary>
    static void MoveTo(Role role, int cell)
    {
        role.brickIndex = cell;
        role.RefreshOriginalPos(CellPos(cell));
        role.gameObject.name = UnitName(role.roleData, false, cell);
    }

    /// <summary>
    /// A player's unit of type 1 with ID 5 on cell 7 is named "self_1_5|7".
    /// </summary>
    static string UnitName(RoleData row, bool isEnemy, int index)
        => (isEnemy ? "enemy_" : "self_") + row.type + "_" + row.ID + "|" + index;

    void SpawnEffect(GameObject template, int cell)
    {
        if (template == null || actorNode == null) return;
        var fx = GameObject.Instantiate(template, actorNode);
        var p = CellPos(cell);
        fx.transform.localPosition = new Vector3(p.X, 1.5f, p.Z);
        GameObject.Destroy(fx, 2f);
    }

    /// <summary>
    /// Builds a unit and registers it in its side's list, without writing ud.actorDict, which stays
    /// the caller's task. Returns null when the table row, the model or actorNode is missing.
    /// </summary>
    public Role AddOneActor(int index, int id, bool isEnemy, bool withAnimation)
    {
        var row = dm.GetRoleByID(id);
        if (row == null)
        {
            Log.Error("AddOneActor: no unit " + id + " in RoleData; cell " + index + " stays empty");
            return null;
        }
        var model = dm.GetActor(row.model);
        if (model == null || actorNode == null) return null;
        var go = GameObject.Instantiate(model, actorNode);
        // A model that already carries a Role keeps it; a second component would leave two roles
        // on one object.
        var role = go.GetComponent<Role>() ?? go.AddComponent<Role>();
        go.name = UnitName(row, isEnemy, index);
        (isEnemy ? dm.enemyActors : dm.mySelfActors).Add(role);
        if (withAnimation)
        {
            go.transform.localScale = Vector3.Zero;
            go.transform.TweenScale(Vector3.One, 0.2f);
        }
        role.Init(id, isEnemy, index, CellPos(index, isEnemy));
        return role;
    }

    public void InitActor(Dictionary<int, int> dict, bool isEnemy)
    {
        foreach (var (cell, id) in dict) AddOneActor(cell, id, isEnemy, false);
    }

    /// <summary>
    /// Empties both sides' lists and the scene but not the record, from which the player's units
    /// can be rebuilt. The drag is ended too, since its unit is being destroyed.
    /// </summary>
    public void CleanScene()
    {
        foreach (var r in dm.mySelfActors) if (r != null && !r.IsDestroyed) GameObject.Destroy(r.gameObject);
        foreach (var r in dm.enemyActors) if (r != null && !r.IsDestroyed) GameObject.Destroy(r.gameObject);
        dm.mySelfActors.Clear();
        dm.enemyActors.Clear();
        isPointerDown = false;
        dargActor = null;
    }

    /// <summary>
    /// Rebuilds the board for the current stage. Invalid record entries are set aside before the
    /// player's units are built, and the markers come last because they are counted from the
    /// finished list.
    /// </summary>
    public void IntScene()
    {
        var row = dm.GetStageByID(ud.currentStage);
        var enemies = dm.GetEnemyInfo(row);
        CleanScene();
        InitActor(enemies, true);
        DropInvalidCells();
        // Iterates over a copy, so a change to the record during building cannot break the
        // enumeration.
        InitActor(new Dictionary<int, int>(ud.actorDict), false);
        refreshUI();
        RefreshAddButton();
        ShowSameNotice();
    }

    /// <summary>Where saved board entries the board cannot show are kept, so that nothing of them is lost.</summary>
    public const string DroppedCellsKey = SavedBoardCheck.DroppedCellsKey;

    // A saved board naming a cell outside 1..15 or a unit the table lacks would break the board's
    // invariant; such entries are logged, kept aside under their own key and left out of the board.
    void DropInvalidCells()
    {
        // The save is written just when the check reports that it changed something.
        if (SavedBoardCheck.SetAsideInvalid(ud.actorDict, id => dm.GetRoleByID(id) != null, World.Settings)) dm.SaveUserData();
    }

    /// <summary>
    /// Counterpart of HideOthersAndLifeBar: shows the player's remaining units and their life bars
    /// again.
    /// </summary>
    public void ShowHerosNormal()
    {
        foreach (var r in dm.mySelfActors)
        {
            if (r == null || r.IsDestroyed) continue;
            r.gameObject.SetActive(true);
            r.ShowLifeStatus();
        }
    }

    /// <summary>
    /// Leaves the unit on the given cell visible without its life bar and deactivates the player's
    /// other units, so the upgrade is seen alone.
    /// </summary>
    public void HideOthersAndLifeBar(int selectedIndex)
    {
        foreach (var r in dm.mySelfActors)
        {
            if (r == null || r.IsDestroyed) continue;
            if (r.brickIndex == selectedIndex) r.HideLifeStatus();
            else r.gameObject.SetActive(false);
        }
    }

    static void Vibrate() => AlwaysAdHere.instance?.doVibrator(20);
}
