/*
 * Checks the unit, stage and text rows against one another and returns the faults as messages; an
 * empty list means the tables agree. Check creates the list and hands it to private passes that
 * only append to it, so one run gathers faults from all three tables instead of stopping at the
 * first. The passes change no row and keep nothing between runs. TableCompiler.BuildGameTables
 * adds the messages to its own compile errors, and BuildDirectory writes no output while any
 * remain.
 */
using System.Globalization;

namespace Brimvale.Game;

/// <summary>
/// Consistency checks across the unit, stage and text tables. Each fault is one message naming the
/// table, the row and what is wrong; the content build refuses tables with any.
/// </summary>
public static class TableLint
{
    /// <summary>Texts the screens look up by id (beside every unit's name).</summary>
    public static readonly int[] RequiredTextIds = [10016, 10017, 10032, 10051, 10052, 10053, 10054, 10055, 10056, 10059, 10060, 10061];

    /// <summary>
    /// No pass relies on the result of another, so their order only sets the order of the messages.
    /// The dictionaries may be empty but not null: with no units, both merge chains are reported as
    /// broken at their first id.
    /// </summary>
    public static List<string> Check(IReadOnlyDictionary<int, RoleData> roles, IReadOnlyDictionary<int, StageData> stages,
        IReadOnlyDictionary<int, Language> texts)
    {
        var errors = new List<string>();
        CheckRoles(roles, errors);
        CheckChain(roles, ConstType.nearLowestId, 1, errors);
        CheckChain(roles, ConstType.farLowestId, 2, errors);
        CheckStages(stages, roles, errors);
        // Distinct keeps a text shared by several units from being reported once per unit.
        var textIds = RequiredTextIds.Concat(roles.Values.Select(r => r.roleName)).Distinct();
        foreach (int id in textIds) CheckText(texts, id, errors);
        return errors;
    }

    static void CheckRoles(IReadOnlyDictionary<int, RoleData> roles, List<string> errors)
    {
        // Sorting by ID keeps the messages in the same order whatever order the dictionary yields.
        foreach (var r in roles.Values.OrderBy(r => r.ID))
        {
            string at = "RoleData " + r.ID;
            if (r.level < 1 || r.level > ConstType.maxRoleLevel) errors.Add($"{at}: level {r.level} outside 1-{ConstType.maxRoleLevel}");
            if (r.type != 1 && r.type != 2) errors.Add($"{at}: type {r.type} is neither 1 (melee) nor 2 (ranged)");
            if (r.lifeValue <= 0) errors.Add($"{at}: lifeValue must be above 0");
            if (r.attackValue < 0) errors.Add($"{at}: attackValue below 0");
            if (r.price < 0) errors.Add($"{at}: price {r.price} below 0");
            if (r.recyclePrice < 0) errors.Add($"{at}: recyclePrice {r.recyclePrice} below 0");
            if (r.fight < 0) errors.Add($"{at}: fight {r.fight} below 0");
            // A unit that cannot move or reach never meets its enemy; the battle would not end.
            if (!(r.speed > 0)) errors.Add($"{at}: speed {r.speed} must be above 0");
            // The negated comparison also reports a floating-point NaN, which a plain "<= 0" test
            // would let pass.
            if (!(r.attackDistance > 0)) errors.Add($"{at}: attackDistance {r.attackDistance} must be above 0");
            if (r.radius < 0) errors.Add($"{at}: radius {r.radius} below 0");
            if (r.attackFactor < 0) errors.Add($"{at}: attackFactor {r.attackFactor} below 0");
            if (string.IsNullOrEmpty(r.model)) errors.Add($"{at}: no model");
            if (r.type == 2 && string.IsNullOrEmpty(r.bulletEffect)) errors.Add($"{at}: ranged unit without bulletEffect");
            if (r.type == 2 && r.bulletFlySpeed <= 0) errors.Add($"{at}: ranged unit with bulletFlySpeed {r.bulletFlySpeed}");
            // An upgradeId of 0 means the unit merges into nothing. Otherwise the link must hold
            // from both ends: a level 2 unit 7 with upgradeId 8 needs unit 8 to be level 3, of the
            // same type, and to have lowerId 7.
            if (r.upgradeId != 0)
            {
                if (!roles.TryGetValue(r.upgradeId, out var up)) errors.Add($"{at}: upgradeId {r.upgradeId} is not a unit");
                else
                {
                    if (up.level != r.level + 1) errors.Add($"{at}: upgradeId {up.ID} has level {up.level}, not {r.level + 1}");
                    if (up.type != r.type) errors.Add($"{at}: upgradeId {up.ID} is of another type");
                    if (up.lowerId != r.ID) errors.Add($"{at}: upgradeId {up.ID} has lowerId {up.lowerId}, not {r.ID}");
                }
                // Tested even when the target is not a unit, so a top-level unit with a dangling
                // upgradeId gets two messages.
                if (r.level >= ConstType.maxRoleLevel) errors.Add($"{at}: level {r.level} unit with upgradeId {r.upgradeId}");
            }
            if (r.lowerId != 0)
            {
                if (!roles.TryGetValue(r.lowerId, out var low)) errors.Add($"{at}: lowerId {r.lowerId} is not a unit");
                else
                {
                    if (low.level != r.level - 1) errors.Add($"{at}: lowerId {low.ID} has level {low.level}, not {r.level - 1}");
                    if (low.type != r.type) errors.Add($"{at}: lowerId {low.ID} is of another type");
                    // Looser than the upward check: a lower unit with upgradeId 0 is accepted, but
                    // one that merges elsewhere is not. If units 8 and 9 both have lowerId 7 and
                    // unit 7 has upgradeId 8, only 9 is reported here.
                    if (low.upgradeId != 0 && low.upgradeId != r.ID) errors.Add($"{at}: lowerId {low.ID} merges into {low.upgradeId}, not {r.ID}");
                }
            }
            else if (r.level > 1 && r.card) errors.Add($"{at}: level {r.level} unit without lowerId");
        }
    }

    /// <summary>The player's merge chain from a level-1 unit must climb one level per merge up to the top level.</summary>
    static void CheckChain(IReadOnlyDictionary<int, RoleData> roles, int firstId, int type, List<string> errors)
    {
        // A loop would also fail the level test below, since the level due keeps rising. Testing
        // for a repeat first gives the message that names the real cause.
        var seen = new HashSet<int>();
        // The level here is the one due at this step, counted by the walk and not read from the
        // row.
        int id = firstId, level = 1;
        while (true)
        {
            if (!roles.TryGetValue(id, out var r)) { errors.Add($"RoleData: merge chain from {firstId} breaks at {id}, which is not a unit"); return; }
            if (!seen.Add(id)) { errors.Add($"RoleData: merge chain from {firstId} loops at {id}"); return; }
            if (r.level != level) { errors.Add($"RoleData: merge chain from {firstId} reaches {id} of level {r.level} where level {level} is due"); return; }
            if (r.type != type) { errors.Add($"RoleData: merge chain from {firstId} reaches {id} of type {r.type}"); return; }
            // No return here, because an unlisted unit does not break the climb and the rest of
            // the chain can still be checked.
            if (!r.card) errors.Add($"RoleData {id}: player unit not listed (card false)");
            // The chain may end only at the top level. One that runs on past it is reported by
            // CheckRoles, at the top unit's upgradeId.
            if (r.upgradeId == 0)
            {
                if (level != ConstType.maxRoleLevel) errors.Add($"RoleData: merge chain from {firstId} ends at level {level} ({id}), not {ConstType.maxRoleLevel}");
                return;
            }
            id = r.upgradeId;
            level++;
        }
    }

    static void CheckStages(IReadOnlyDictionary<int, StageData> stages, IReadOnlyDictionary<int, RoleData> roles, List<string> errors)
    {
        if (stages.Count == 0) { errors.Add("StageData: no stages"); return; }
        // Keys are unique, so n stages run without gaps exactly when 1 to n are all present. With
        // stages 1, 2 and 4 the count is 3, and stage 3 is reported.
        for (int id = 1; id <= stages.Count; id++)
            if (!stages.ContainsKey(id)) errors.Add($"StageData: stage {id} is missing; stages must run 1, 2, 3... without gaps");
        foreach (var s in stages.Values.OrderBy(s => s.ID))
        {
            string at = "StageData " + s.ID;
            // Splitting an empty string yields one empty entry, not none, so emptiness is tested
            // on the fields themselves below.
            var ids = (s.roleIds ?? "").Split(',');
            var cells = (s.cellIndex ?? "").Split(',');
            if (string.IsNullOrEmpty(s.roleIds) || string.IsNullOrEmpty(s.cellIndex)) errors.Add($"{at}: empty roleIds or cellIndex");
            else if (ids.Length != cells.Length) errors.Add($"{at}: {ids.Length} roleIds but {cells.Length} cells");
            else
            {
                var used = new HashSet<int>();
                bool hasBoss = false;
                // Entry i of roleIds stands on entry i of cellIndex. The two are checked
                // separately, so one position can give two messages.
                for (int i = 0; i < ids.Length; i++)
                {
                    // Spaces around a number are accepted, but a trailing comma leaves an empty
                    // entry that is reported. An id that fails here cannot count as the boss.
                    if (!int.TryParse(ids[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int rid)) errors.Add($"{at}: roleId \"{ids[i]}\" is not a number");
                    else if (!roles.TryGetValue(rid, out var r)) errors.Add($"{at}: roleId {rid} is not a unit");
                    else hasBoss |= r.isBoss;
                    if (!int.TryParse(cells[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int cell)) errors.Add($"{at}: cell \"{cells[i]}\" is not a number");
                    else if (cell < 1 || cell > 15) errors.Add($"{at}: cell {cell} outside 1-15");
                    else if (!used.Add(cell)) errors.Add($"{at}: cell {cell} used twice");
                }
                // Stages 5, 10, 15 and so on need at least one unit with isBoss set. This is
                // reached only when both lists are filled and of equal length.
                if (s.ID % 5 == 0 && !hasBoss) errors.Add($"{at}: boss stage without a boss in its line-up");
            }
            if (s.hpCoefficient <= 0) errors.Add($"{at}: hpCoefficient must be above 0");
            if (s.buyCoefficient <= 0) errors.Add($"{at}: buyCoefficient must be above 0");
            if (s.bonus < 0 || s.buyRate < 0) errors.Add($"{at}: negative bonus or buyRate");
            if (s.diamond < 0) errors.Add($"{at}: diamond {s.diamond} below 0");
            // The win's gold is bonus times bonusBuff: 0 pays nothing for a won stage.
            if (s.bonusBuff < 1) errors.Add($"{at}: bonusBuff (win multiplier) {s.bonusBuff} below 1");
            if (string.IsNullOrEmpty(s.scene)) errors.Add($"{at}: no scene");
        }
        // Stages sharing a levelList value form a group, and each group needs at least two.
        foreach (var group in stages.Values.GroupBy(s => s.levelList))
            if (group.Count() < 2) errors.Add($"StageData: group (levelList) {group.Key} holds only stage {group.First().ID}");
    }

    /// <summary>
    /// Pairs each language with its getter so that CheckText can name the blank one. A language
    /// left out of this list is not checked.
    /// </summary>
    static readonly (string name, Func<Language, string> get)[] Columns =
    [
        ("SimplifiedChinese", l => l.SimplifiedChinese), ("TraditionalChinese", l => l.TraditionalChinese),
        ("English", l => l.English), ("Portuguese", l => l.Portuguese), ("Indonesian", l => l.Indonesian),
        ("Vietnamese", l => l.Vietnamese), ("Thai", l => l.Thai), ("Spanish", l => l.Spanish),
        ("Japanese", l => l.Japanese), ("Arabic", l => l.Arabic), ("Russian", l => l.Russian),
        ("German", l => l.German), ("French", l => l.French), ("Korean", l => l.Korean),
    ];

    static void CheckText(IReadOnlyDictionary<int, Language> texts, int id, List<string> errors)
    {
        // A missing row gives one message instead of one per language.
        if (!texts.TryGetValue(id, out var row)) { errors.Add($"Language: text {id} is missing"); return; }
        foreach (var (name, get) in Columns)
            if (string.IsNullOrWhiteSpace(get(row))) errors.Add($"Language {id}: {name} is empty");
    }
}
