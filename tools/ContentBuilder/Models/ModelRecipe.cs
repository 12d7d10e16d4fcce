/*
 * Reads a recipe file into a ModelRecipe and answers what the model looks like at a given level.
 * Parse checks the JSON and fills the fields, using ReadColors, ReadParts, Vec and the static Ramp
 * for the nested values. Callers then go through levels 1 to Count and ask the methods ending in
 * At, which combine the base fields with the LevelAdditions covering that level, in file order.
 * Nothing is cached. ModelGenerator builds the levels of one recipe in parallel, so a recipe must
 * be treated as read-only once parsed.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.ContentBuilder.Sound;
using Brimvale.Engine;

namespace Brimvale.ContentBuilder.Models;

/// <summary>
/// Decides in Parse the default of "hit" and whether the effect key is "aura" or "trail".
/// </summary>
public enum ModelKind { Melee, Ranged, Projectile }

/// <summary>One solid of a recipe, in model space of the bind pose, on a named bone.</summary>
public sealed class RecipePart
{
    public MeshPart Part;
    public string Bone = "body";
    /// <summary>
    /// Null when the recipe gives a hex colour, which then sits in Part.color. Otherwise a palette
    /// name, looked up per level, so one part can change colour as levels rise.
    /// </summary>
    public string ColorName;
    public bool Mirror;
    /// <summary>
    /// Kept because the palette check in Parse runs after the JSON nodes are read and still has to
    /// point at the part.
    /// </summary>
    public int Line;
}

/// <summary>Parts, colours and settings that a recipe adds for a range of levels.</summary>
public sealed class LevelAddition
{
    /// <summary>
    /// Both ends are inclusive. Parse narrows them to 1..Count.
    /// </summary>
    public int From = 1, To = int.MaxValue;
    public Dictionary<string, Color> Colors = new();
    public List<RecipePart> Parts = new();
    /// <summary>
    /// Null here and in Muzzle means that this addition leaves the value to earlier ones.
    /// </summary>
    public Color? Emission;
    public Vector3? Muzzle;
    public bool Covers(int level) => level >= From && level <= To;
}

/// <summary>A particle effect of a recipe: the aura of a unit, the trail of a projectile.</summary>
public sealed class EffectRecipe
{
    public int From = 1;
    /// <summary>
    /// Either a palette name or a hex colour written directly; Parse accepts both.
    /// </summary>
    public string ColorName = "glow";
    public float Rate = 10, Size = 0.3f, Life = 1f, Speed = 0.8f, Radius = 0.5f;
}

/// <summary>
/// A family of models from one recipe file under content/models: a body, then what each level
/// adds. See content/models/README.md for the format; every fault is a <see cref="ContentException"/>
/// with the file and line.
/// </summary>
public sealed class ModelRecipe
{
    public string File;
    public ModelKind Kind;
    public string Output;
    /// <summary>
    /// Levels are numbered from 1 to this value, which Parse keeps within 1..99.
    /// </summary>
    public int Count = 1;
    public bool Enemy;
    /// <summary>
    /// Holds one value, a [first, last] pair or one value per level, as does Attack; the instance
    /// Ramp tells them apart by length.
    /// </summary>
    public float[] Size = { 1 };
    public float[] Attack = { 1 };
    /// <summary>
    /// Parse replaces this with a value between 0.05 and 0.95, whether or not the recipe names one.
    /// </summary>
    public float Hit = -1;
    public float Walk = 0.6f;
    public float Chest = 1.2f;
    public Vector3? Muzzle;
    /// <summary>
    /// Parse overwrites only the pivots a recipe names; the others keep the Rig's own defaults.
    /// </summary>
    public readonly Rig Rig = new();
    public Dictionary<string, Color> Colors = new();
    public List<RecipePart> Parts = new();
    public List<LevelAddition> Additions = new();
    public EffectRecipe Effect;

    /// <summary>
    /// Parse rejects any key outside this list, so a new setting must be added here as well as read
    /// there. "note" is accepted and never read, which leaves room for remarks in a recipe.
    /// </summary>
    static readonly string[] Keys = { "kind", "output", "count", "team", "size", "attack", "hit", "walk", "chest", "muzzle", "rig", "colors", "parts", "add", "aura", "trail", "note" };
    static readonly string[] PartKeys = { "note", "shape", "color", "size", "radius", "topRadius", "height", "segments", "bevel", "subdivisions", "at", "rot", "scale", "bone", "mirror" };
    static readonly string[] Shapes = { "box", "roundedBox", "cylinder", "cone", "sphere", "ellipsoid", "capsule" };

    /// <summary>
    /// Level 3 turns "{nn}" into "03"; a path without the placeholder comes back unchanged.
    /// </summary>
    public string OutputFor(int level) => Output.Replace("{nn}", level.ToString("00", CultureInfo.InvariantCulture));

    /// <summary>
    /// The level must lie in 1..Count, here and in AttackAt, because it may index the array
    /// directly.
    /// </summary>
    public float SizeAt(int level) => Ramp(Size, level);
    public float AttackAt(int level) => Ramp(Attack, level);

    /// <summary>Two values ramp from the first level to the last; a value per level is taken as is.</summary>
    float Ramp(float[] values, int level)
    {
        if (values.Length == 1) return values[0];
        // Tested before the ramp, so a list with one value per level is never interpolated. With
        // two levels and two values both readings agree.
        if (values.Length == Count) return values[level - 1];
        // With 3 levels and [1, 1.6], level 2 has t = 0.5 and gives 1.3. A single level with a
        // pair takes the first value and avoids dividing by zero.
        float t = Count <= 1 ? 0 : (level - 1) / (float)(Count - 1);
        return values[0] + (values[1] - values[0]) * t;
    }

    /// <summary>
    /// Kind, output and count are read first because later defaults, ranges and messages depend on
    /// them. A fault throws at once, so only the first one is reported.
    /// </summary>
    public static ModelRecipe Parse(string text, string file)
    {
        var root = JsonNode.Parse(text, file).ExpectObject("a model recipe");
        root.RejectUnknown("a model recipe", Keys);
        var r = new ModelRecipe { File = file };
        var kindNode = root.Require("kind");
        r.Kind = kindNode.AsString("\"kind\"") switch
        {
            "melee" => ModelKind.Melee,
            "ranged" => ModelKind.Ranged,
            "projectile" => ModelKind.Projectile,
            var k => throw kindNode.Error($"unknown kind \"{k}\" (melee, ranged, projectile)"),
        };
        var outNode = root.Require("output");
        r.Output = outNode.AsString("\"output\"");
        if (!r.Output.EndsWith(".prefab", StringComparison.Ordinal)) throw outNode.Error("\"output\" must end with .prefab");
        if (r.Output.StartsWith('/') || r.Output.Contains("..")) throw outNode.Error("\"output\" must be a relative path inside the bundle");
        // The default 0 marks a missing "count" when the path has {nn}; the next line turns it
        // into an error. Without {nn} a recipe makes one level.
        r.Count = root.Int("count", r.Output.Contains("{nn}") ? 0 : 1, 1, 99);
        if (r.Count == 0) throw root.Error("an output with {nn} needs a \"count\" of levels");
        if (r.Count > 1 && !r.Output.Contains("{nn}")) throw outNode.Error("several levels need {nn} in \"output\" for the level number");
        var team = root.String("team", "player");
        // The default is a valid team, so a bad value can only come from a key that is present and
        // Get finds its node.
        if (team is not ("player" or "enemy")) throw root.Get("team").Error($"unknown team \"{team}\" (player, enemy)");
        r.Enemy = team == "enemy";
        if (root.Get("size") is { } size) r.Size = Ramp(size, "\"size\"", r.Count);
        if (root.Get("attack") is { } attack) r.Attack = Ramp(attack, "\"attack\"", r.Count);
        // Checking the listed values is enough, since a ramp stays between its two ends.
        if (r.Attack.Any(a => a < 0.2f || a > 5)) throw root.Get("attack").Error("attack clips last 0.2 to 5 seconds");
        r.Hit = (float)root.Number("hit", r.Kind == ModelKind.Ranged ? 0.55 : 0.6, 0.05, 0.95);
        r.Walk = (float)root.Number("walk", 0.6, 0.2, 3);
        r.Chest = (float)root.Number("chest", 1.2, 0, 20);
        if (root.Get("muzzle") is { } muzzle) r.Muzzle = Vec(muzzle, "\"muzzle\"");
        if (root.Get("rig") is { } rig)
        {
            // Must run before the loop: with unknown names rejected, IndexOf yields a usable index
            // for each pivot.
            rig.RejectUnknown("\"rig\"", Rig.Names);
            foreach (var (name, value) in rig.Members) r.Rig.Pivots[Rig.IndexOf(name)] = Vec(value, $"the pivot of {name}");
        }
        if (root.Get("colors") is { } colors) r.Colors = ReadColors(colors);
        if (root.Get("parts") is { } parts) r.Parts = ReadParts(parts);
        if (root.Get("add") is { } add)
        {
            foreach (var a in add.AsArray("\"add\""))
            {
                a.RejectUnknown("an \"add\" entry", "from", "to", "colors", "parts", "emission", "muzzle", "note");
                // A missing "to" means up to the last level: with a count of 5, "from": 3 covers
                // levels 3, 4 and 5.
                var addition = new LevelAddition { From = a.Int("from", 1, 1, r.Count), To = a.Int("to", r.Count, 1, r.Count) };
                if (addition.To < addition.From) throw a.Error($"\"to\" {addition.To} is below \"from\" {addition.From}");
                if (a.Get("colors") is { } c) addition.Colors = ReadColors(c);
                if (a.Get("parts") is { } p) addition.Parts = ReadParts(p);
                if (a.Get("emission") is { } e) addition.Emission = ParseColor(e, "\"emission\"");
                if (a.Get("muzzle") is { } m) addition.Muzzle = Vec(m, "\"muzzle\"");
                r.Additions.Add(addition);
            }
        }
        // Both keys pass the check against Keys, so the one that does not fit the kind is caught
        // here with a hint instead of being silently ignored.
        string effectKey = r.Kind == ModelKind.Projectile ? "trail" : "aura";
        string otherKey = r.Kind == ModelKind.Projectile ? "aura" : "trail";
        if (root.Get(otherKey) is { } wrong) throw wrong.Error($"\"{otherKey}\" is for {(otherKey == "aura" ? "units" : "projectiles")}; use \"{effectKey}\"");
        if (root.Get(effectKey) is { } fx)
        {
            fx.RejectUnknown($"\"{effectKey}\"", "from", "color", "rate", "size", "life", "speed", "radius");
            r.Effect = new EffectRecipe
            {
                From = fx.Int("from", 1, 1, r.Count),
                ColorName = fx.String("color", "glow"),
                Rate = (float)fx.Number("rate", 10, 0.1, 200),
                Size = (float)fx.Number("size", 0.3, 0.01, 5),
                Life = (float)fx.Number("life", 1, 0.05, 10),
                Speed = (float)fx.Number("speed", 0.8, 0, 20),
                Radius = (float)fx.Number("radius", 0.5, 0, 10),
            };
        }
        if (r.Kind == ModelKind.Projectile && r.Parts.Any(p => p.Bone != "body"))
            throw root.Error("projectiles have no bones; leave \"bone\" out of their parts");
        // Every colour name must resolve at every level, or the model could not be built.
        for (int level = 1; level <= r.Count; level++)
        {
            // The palette is built anew for each level because additions bring colours for a range
            // only: a name added from level 3 fails for a part already present at level 1.
            var palette = r.PaletteAt(level);
            foreach (var p in r.PartsAt(level))
                if (p.ColorName != null && !palette.ContainsKey(p.ColorName))
                    throw new ContentException(file, p.Line, $"level {level}: colour \"{p.ColorName}\" is not in \"colors\" ({string.Join(", ", palette.Keys)})");
            if (r.Effect != null && level >= r.Effect.From && !palette.ContainsKey(r.Effect.ColorName) && !Color.TryParseHex(r.Effect.ColorName, out _))
                throw new ContentException(file, 0, $"level {level}: {effectKey} colour \"{r.Effect.ColorName}\" is not in \"colors\"");
        }
        // Parts from additions count too, provided they cover level 1.
        if (r.Count > 0 && !r.PartsAt(1).Any()) throw root.Error("the recipe has no parts at level 1");
        return r;
    }

    /// <summary>
    /// Copies the base colours before overlaying, so the recipe itself is not changed. If several
    /// covering additions set the same name, the one later in the file wins, whatever its "from".
    /// </summary>
    public Dictionary<string, Color> PaletteAt(int level)
    {
        var p = new Dictionary<string, Color>(Colors);
        foreach (var a in Additions.Where(a => a.Covers(level)))
            foreach (var (k, v) in a.Colors) p[k] = v;
        return p;
    }

    /// <summary>
    /// Additions only add parts and cannot remove or replace one; base parts come first. The same
    /// RecipePart objects are handed out for each level, so changing one would alter the other
    /// levels as well.
    /// </summary>
    public IEnumerable<RecipePart> PartsAt(int level)
        => Parts.Concat(Additions.Where(a => a.Covers(level)).SelectMany(a => a.Parts));

    /// <summary>Where shots leave the weapon at a level, in model space of the bind pose.</summary>
    public Vector3? MuzzleAt(int level)
        => Additions.LastOrDefault(a => a.Covers(level) && a.Muzzle != null)?.Muzzle ?? Muzzle;

    /// <summary>
    /// The last covering addition that sets an emission wins; null when none does, as a recipe has
    /// no base emission.
    /// </summary>
    public Color? EmissionAt(int level)
        => Additions.LastOrDefault(a => a.Covers(level) && a.Emission != null)?.Emission;

    /// <summary>
    /// Returns an array of length 1, 2 or count, the forms the instance Ramp understands, so the
    /// two must change together. With a count of 5, [1, 1.5] and a list of five numbers pass, while
    /// three numbers are refused.
    /// </summary>
    static float[] Ramp(JsonNode n, string what, int count)
    {
        if (n.IsNumber) return new[] { (float)n.AsNumber(what) };
        var items = n.AsArray(what);
        if (items.Count != 2 && items.Count != count)
            throw n.Error($"{what} takes one number, [first, last] or one number per level ({count})");
        var values = items.Select(i => (float)i.AsNumber(what)).ToArray();
        if (values.Any(v => v <= 0)) throw n.Error($"{what} must be above 0");
        return values;
    }

    static Vector3 Vec(JsonNode n, string what)
    {
        var items = n.AsArray(what);
        if (items.Count != 3) throw n.Error($"{what} takes [x, y, z]");
        return new Vector3((float)items[0].AsNumber(what), (float)items[1].AsNumber(what), (float)items[2].AsNumber(what));
    }

    /// <summary>
    /// Values must be hex colours; one name cannot refer to another.
    /// </summary>
    static Dictionary<string, Color> ReadColors(JsonNode n)
    {
        var d = new Dictionary<string, Color>();
        foreach (var (k, v) in n.ExpectObject("\"colors\"").Members) d[k] = ParseColor(v, $"colour \"{k}\"");
        return d;
    }

    static Color ParseColor(JsonNode n, string what)
    {
        var s = n.AsString(what);
        if (!Color.TryParseHex(s, out var c)) throw n.Error($"{what} \"{s}\" is not a colour like \"#3D7BE0\"");
        return c;
    }

    /// <summary>
    /// Serves both the base parts and those of additions. Colour names are only stored here,
    /// because the palette they belong to depends on the level; Parse resolves them at the end.
    /// </summary>
    static List<RecipePart> ReadParts(JsonNode n)
    {
        var list = new List<RecipePart>();
        foreach (var p in n.AsArray("\"parts\""))
        {
            p.RejectUnknown("a part", PartKeys);
            var shape = p.String("shape", "box");
            if (Array.IndexOf(Shapes, shape) < 0) throw (p.Get("shape") ?? p).Error($"unknown shape \"{shape}\" ({string.Join(", ", Shapes)})");
            var part = new MeshPart { shape = shape };
            if (p.Get("size") is { } size) part.size = Vec(size, "\"size\"");
            // Each setting passes the part's current value as its default, so MeshPart remains the
            // one place where defaults are defined.
            part.radius = (float)p.Number("radius", part.radius, 0.001, 50);
            part.topRadius = (float)p.Number("topRadius", part.topRadius, -1, 50);
            part.height = (float)p.Number("height", part.height, 0.001, 50);
            part.segments = p.Int("segments", part.segments, 3, 32);
            part.bevel = (float)p.Number("bevel", part.bevel, 0, 10);
            part.subdivisions = p.Int("subdivisions", part.subdivisions, 0, 2);
            if (p.Get("at") is { } at) part.at = Vec(at, "\"at\"");
            if (p.Get("rot") is { } rot) part.rot = Vec(rot, "\"rot\"");
            if (p.Get("scale") is { } scale) part.scale = Vec(scale, "\"scale\"");
            var rp = new RecipePart { Part = part, Mirror = p.Bool("mirror", false), Line = p.Line };
            if (p.Get("bone") is { } bone)
            {
                rp.Bone = bone.AsString("\"bone\"");
                // Catches a misspelt bone here, where the node still gives the exact place of the
                // fault.
                if (Rig.IndexOf(rp.Bone) < 0) throw bone.Error($"unknown bone \"{rp.Bone}\" ({string.Join(", ", Rig.Names)})");
            }
            var colorNode = p.Get("color") ?? throw p.Error("a part needs a \"color\" (a name from \"colors\" or \"#RRGGBB\")");
            var color = colorNode.AsString("\"color\"");
            // The leading "#" decides: a hex colour is fixed for all levels, anything else is a
            // palette name. A name in "colors" that starts with "#" could therefore never be
            // reached from a part.
            if (color.StartsWith('#'))
            {
                if (!Color.TryParseHex(color, out var c)) throw colorNode.Error($"\"{color}\" is not a colour like \"#3D7BE0\"");
                part.color = c;
            }
            else rp.ColorName = color;
            list.Add(rp);
        }
        return list;
    }
}
