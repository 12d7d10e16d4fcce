using Brimvale.Game;

namespace Brimvale.ContentBuilder;

/// <summary>
/// Every path the unit and stage tables name must be built: a typo in a table would otherwise only
/// show in the game as a missing model, icon or sound. Bundle sprites are named without extension
/// (the loader finds the ".png"); sounds are built-in clips named with theirs.
/// </summary>
public static class TableReferences
{
    static readonly string[] SpriteExtensions = [".png"];

    public static IEnumerable<string> Check(ContentOutput output)
    {
        var tables = output.Tables;
        if (tables == null) yield break;
        var where = output.TablesDisplayPath + "/";

        foreach (var r in tables.roles.Values.OrderBy(r => r.ID))
        {
            var file = where + "RoleData.csv";
            foreach (var (column, path) in new[] { ("model", r.model), ("bulletEffect", r.bulletEffect) })
                if (!string.IsNullOrEmpty(path) && !output.Has(ContentStore.Bundle, path))
                    yield return Missing(file, r.ID, "unit", column, path, "bundle template");
            foreach (var (column, path) in new[] { ("icon", r.icon), ("iconoff", r.iconoff), ("buyIcon", r.buyIcon) })
                if (!string.IsNullOrEmpty(path) && !HasSprite(output, path))
                    yield return Missing(file, r.ID, "unit", column, path, "bundle sprite");
            foreach (var (column, path) in new[] { ("attackSound", r.attackSound), ("dieSound", r.dieSound) })
                if (!string.IsNullOrEmpty(path) && !output.Has(ContentStore.Builtin, path))
                    yield return Missing(file, r.ID, "unit", column, path, "built-in sound");
        }
        foreach (var s in tables.stages.Values.OrderBy(s => s.ID))
        {
            var file = where + "StageData.csv";
            if (!string.IsNullOrEmpty(s.scene) && !output.Has(ContentStore.Bundle, s.scene))
                yield return Missing(file, s.ID, "stage", "scene", s.scene, "bundle template");
            if (!string.IsNullOrEmpty(s.bossIcon) && !HasSprite(output, s.bossIcon))
                yield return Missing(file, s.ID, "stage", "bossIcon", s.bossIcon, "bundle sprite");
        }
    }

    static bool HasSprite(ContentOutput output, string path)
        => output.Has(ContentStore.Bundle, path) || SpriteExtensions.Any(e => output.Has(ContentStore.Bundle, path + e));

    static string Missing(string file, int id, string kind, string column, string path, string what)
        => ContentOutput.Format(file, 0, "error", $"{kind} {id}: {column} \"{path}\" names no {what}");
}
