using Brimvale.Engine;

namespace Brimvale.ContentBuilder.Models;

/// <summary>
/// What the game reaches inside every unit template by name: the aim point, the life bar, the
/// flashing body, the muzzle of a ranged unit, and the animator's triggers, states and attack
/// events. Checked at build time for every model the unit table names, made or hand-written.
/// </summary>
public static class UnitContract
{
    public static readonly string[] States = { "idle", "move", "attack", "die", "win", "jump" };
    public static readonly string[] Paths =
        { "beatPos", "Canvas", "Canvas/life", "Canvas/life/redLife", "Canvas/life/blueLife", "Canvas/life/bg", "Canvas/life/bg/lifebgRed", "Canvas/life/bg/lifebgBlue" };
    public const string Body = "model/body";
    public const string Muzzle = "model/joint1/joint2/joint3/bullet";

    /// <summary>The problems of a unit template, empty when the game can use it.</summary>
    public static List<string> Check(GameObject unit, bool ranged)
    {
        var problems = new List<string>();
        var t = unit.transform;
        foreach (var path in Paths)
            if (t.Find(path) == null) problems.Add($"has no \"{path}\"");
        foreach (var fill in new[] { "Canvas/life/redLife", "Canvas/life/blueLife" })
            if (t.Find(fill) is { } f && f.GetComponent<Image>() is not { type: ImageType.Filled })
                problems.Add($"\"{fill}\" is not a filled image");
        var body = t.Find(Body)?.GetComponent<MeshRenderer>();
        if (body?.mesh == null) problems.Add($"has no mesh on \"{Body}\"");
        else if (!body.materials.All(m => m != null && m.HasProperty("_UseOutLine") && m.HasProperty("_hit")))
            problems.Add($"the materials of \"{Body}\" lack the float _UseOutLine or _hit");
        if (ranged && t.Find(Muzzle) == null) problems.Add($"is ranged but has no muzzle \"{Muzzle}\"");
        var controller = unit.GetComponent<Animator>()?.controller;
        if (controller == null) { problems.Add("has no Animator with a controller on its root"); return problems; }
        foreach (var s in States)
        {
            if (controller.FindState(s) == null) problems.Add($"has no animator state \"{s}\"");
            if (!controller.UsesTrigger(s)) problems.Add($"has no animator trigger \"{s}\"");
        }
        var attack = controller.FindState("attack")?.clip;
        foreach (var e in new[] { "AttackEvent", "AttackAnimationOver" })
            if (attack != null && !attack.events.Any(x => x.functionName == e)) problems.Add($"its attack clip raises no {e}");
        return problems;
    }
}
