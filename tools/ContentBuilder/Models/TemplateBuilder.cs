/*
 * Turns one level of a parsed recipe into a JSON object tree that the engine's template loader
 * reads. Unit and Projectile are the two entries: both resolve the parts into model space, then
 * PartJson writes each solid and Obj wraps the pieces into named nodes. Unit also measures the
 * resolved parts and derives the shadow, life bar, aura and clip setup from those bounds. Bytes
 * serializes the finished tree. No state but the serializer options is kept between calls, and
 * parts are copied before they are changed, which matters because the generator builds the levels
 * of one recipe in parallel.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Engine;

namespace Brimvale.ContentBuilder.Models;

/// <summary>
/// Writes the full template of one level of a recipe: for a unit the bone tree with one skinned
/// mesh ("model/body"), the animator, the aim point "beatPos", the life bar "Canvas/life" and, for
/// ranged units, the muzzle; for a projectile one mesh along +x and its trail.
/// </summary>
public static class TemplateBuilder
{
    static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    public static byte[] Bytes(JsonObject template) => JsonSerializer.SerializeToUtf8Bytes(template, Compact);

    /// <summary>The parts of a level with mirrors expanded and colours resolved, in model space.</summary>
    public static List<(MeshPart part, int bone)> ResolveParts(ModelRecipe r, int level)
    {
        var palette = r.PaletteAt(level);
        var list = new List<(MeshPart, int)>();
        foreach (var p in r.PartsAt(level))
        {
            // The colour is set on a copy, since the part belongs to the recipe that other levels
            // read at the same time. A colour name missing from the palette throws here.
            var part = Copy(p.Part);
            if (p.ColorName != null) part.color = palette[p.ColorName];
            list.Add((part, Rig.IndexOf(p.Bone)));
            if (!p.Mirror) continue;
            // The twin is a reflection in the plane x = 0: x of the position changes sign, and so
            // do the turns about y and z, while the turn about x stays. At (0.5, 1, 0) with rot
            // (10, 20, 30) on "arm", the twin is at (-0.5, 1, 0) with rot (10, -20, -30) on
            // "armL". It copies the resolved part, so it has the same colour.
            var m = Copy(part);
            m.at = new Vector3(-part.at.X, part.at.Y, part.at.Z);
            m.rot = new Vector3(part.rot.X, -part.rot.Y, -part.rot.Z);
            list.Add((m, Rig.IndexOf(Rig.Mirror(p.Bone))));
        }
        return list;
    }

    /// <summary>
    /// A field added to MeshPart must be added here too, or resolved parts and measured bounds
    /// silently fall back to its default.
    /// </summary>
    static MeshPart Copy(MeshPart p) => new()
    {
        shape = p.shape, color = p.color, size = p.size, radius = p.radius, topRadius = p.topRadius, height = p.height,
        segments = p.segments, bevel = p.bevel, subdivisions = p.subdivisions, at = p.at, rot = p.rot, scale = p.scale, bone = p.bone,
    };

    /// <summary>Bounds of the level's mesh in the bind pose, at level-one size.</summary>
    public static (Vector3 min, Vector3 max) Bounds(List<(MeshPart part, int bone)> parts)
    {
        // Builds a throwaway mesh from the model-space positions, so this must run on parts not
        // yet shifted into bone space. The recipe's size is not applied; callers multiply by it
        // where they need final measures.
        var recipe = new MeshRecipe();
        foreach (var (p, _) in parts) recipe.parts.Add(Copy(p));
        var mesh = recipe.Build();
        return (mesh.boundsMin, mesh.boundsMax);
    }

    /// <summary>
    /// The position comes separately from the part because Unit passes it relative to the bone's
    /// pivot. With the default hand pivot (0.62, 0.85, 0.05), a part at (0.6, 0.9, 0.3) is written
    /// at (-0.02, 0.05, 0.25). A projectile passes the model-space position and bone 0.
    /// </summary>
    static JsonObject PartJson(MeshPart p, Vector3 at, int bone)
    {
        var o = new JsonObject { ["shape"] = p.shape, ["color"] = p.color.ToHex() };
        switch (p.shape)
        {
            case "box": o["size"] = Json3.V(p.size); break;
            case "roundedBox": o["size"] = Json3.V(p.size); o["bevel"] = Json3.R(p.bevel); break;
            case "ellipsoid": o["size"] = Json3.V(p.size); o["subdivisions"] = p.subdivisions; break;
            case "sphere": o["radius"] = Json3.R(p.radius); o["subdivisions"] = p.subdivisions; break;
            case "cylinder":
                o["radius"] = Json3.R(p.radius); o["height"] = Json3.R(p.height); o["segments"] = p.segments;
                // A negative topRadius means none was given and the key is left out; 0 is a real
                // value and is written.
                if (p.topRadius >= 0) o["topRadius"] = Json3.R(p.topRadius);
                break;
            default: o["radius"] = Json3.R(p.radius); o["height"] = Json3.R(p.height); o["segments"] = p.segments; break;
        }
        o["at"] = Json3.V(at);
        // Rotation, scale and bone are written when they differ from zero, one and bone 0, so a
        // part without "bone" belongs to the body.
        if (p.rot != Vector3.Zero) o["rot"] = Json3.V(p.rot);
        if (p.scale != Vector3.One) o["scale"] = Json3.V(p.scale);
        if (bone != 0) o["bone"] = bone;
        return o;
    }

    static JsonObject Obj(string name, Vector3? position = null, JsonArray components = null, params JsonObject[] children)
    {
        var o = new JsonObject { ["name"] = name };
        if (position is { } p && p != Vector3.Zero) o["transform"] = new JsonObject { ["position"] = Json3.V(p) };
        if (components != null) o["components"] = components;
        // Null children are dropped, which lets Unit pass a missing muzzle straight through; the
        // hand then gets an empty array.
        if (children.Length > 0) o["children"] = new JsonArray(children.Where(c => c != null).Select(c => (JsonNode)c).ToArray());
        return o;
    }

    public static string NameOf(string output) => Path.GetFileNameWithoutExtension(output);

    /// <param name="battleDetail">Cut the solids for the board and battle camera (<see cref="BattleDetail"/>); off for icons.</param>
    public static JsonObject Unit(ModelRecipe r, int level, bool battleDetail = true)
    {
        string name = NameOf(r.OutputFor(level));
        // Size is applied once, as the scale of "model". Whatever stands beside "model" under the
        // root does not inherit it and has to be multiplied by s by hand.
        float s = r.SizeAt(level);
        var parts = ResolveParts(r, level);
        // Measured before any battle cut, so the board and icon versions of a level get the same
        // shadow, bar height and aura.
        var (min, max) = Bounds(parts);
        var rig = r.Rig;

        // The mesh is written in bone space: with no bind poses, a vertex of bone i is placed by that bone.
        var meshParts = new JsonArray(parts.Select(x => (JsonNode)PartJson(battleDetail ? BattleDetail.ForBattle(x.part, s) : x.part, x.part.at - rig.Pivots[x.bone], x.bone)).ToArray());
        // The outline widens with the square root of the size, slower than the model itself: size
        // 2.25 gives 0.075, not 0.1125.
        var material = new JsonObject
        {
            ["name"] = name,
            ["color"] = "#FFFFFFFF",
            ["floats"] = new JsonObject { ["_UseOutLine"] = 0, ["_hit"] = 0, ["_OutlineWidth"] = Json3.R(0.05f * MathF.Sqrt(s)) },
        };
        if (r.EmissionAt(level) is { } emission) material["emission"] = emission.ToHex();
        // The farthest reach from the vertical axis along x or z, at level-one size. With x from
        // -0.8 to 0.6 and z from -0.3 to 0.5 it is 0.8, and the shadow radius 0.72; from a reach
        // of 1.2 up the shadow stays at 1.08.
        float halfWidth = MathF.Max(MathF.Max(-min.X, max.X), MathF.Max(-min.Z, max.Z));
        // The "bones" list must keep the order of Rig.Bones, because each part refers to its bone
        // by index.
        var body = Obj("body", components: new JsonArray(new JsonObject
        {
            ["type"] = "SkinnedMeshRenderer",
            ["blobShadow"] = true,
            ["blobShadowRadius"] = Json3.R(MathF.Min(halfWidth, 1.2f) * 0.9f),
            ["materials"] = new JsonArray(material),
            ["mesh"] = new JsonObject { ["name"] = name, ["parts"] = meshParts },
            ["bones"] = new JsonArray(Rig.Bones.Select(b => (JsonNode)new JsonObject { ["ref"] = b.Path }).ToArray()),
        }));

        // The bone tree; the muzzle sits at the weapon's tip, in the hand's space.
        JsonObject Bone(int i, params JsonObject[] children) => Obj(Path.GetFileName(Rig.Bones[i].Path), rig.LocalPosition(i), null, children);
        JsonObject muzzle = null;
        if (r.Kind == ModelKind.Ranged)
        {
            // Index 3 is the hand. Both the recipe's muzzle and the fallback are model-space
            // points, so the pivot is subtracted below; the fallback ends up at (0, 0, 0.7) from
            // the hand.
            var tip = r.MuzzleAt(level) ?? rig.Pivots[3] + new Vector3(0, 0, 0.7f);
            muzzle = Obj("bullet", tip - rig.Pivots[3]);
        }
        // This nesting repeats by index the paths in Rig.Bones, which the mesh's bone refs use.
        // Change one and the other must follow.
        var model = Obj("model", null, null,
            body,
            Bone(0, Bone(1), Bone(2, Bone(3, muzzle)), Bone(4)),
            Bone(5), Bone(6));
        if (s != 1) model["transform"] = new JsonObject { ["scale"] = Json3.V(new Vector3(s)) };

        // The last argument is how far the mesh reaches towards negative z, at least 0.05, at
        // final size: min.Z of -0.4 at size 1.5 gives 0.6.
        var setup = new Clips.Setup(rig, r.Kind == ModelKind.Ranged, s, r.AttackAt(level), r.Hit, r.Walk, MathF.Max(0.05f, -min.Z) * s);
        // Aim point and life bar are siblings of "model", hence the factor s. The gap of 0.55
        // above the head is not scaled: a top at 2 with size 1.5 puts the bar at 3.55.
        var root = Obj(name, null, new JsonArray(new JsonObject { ["type"] = "Animator", ["controller"] = Clips.Controller(name, setup) }),
            model,
            Obj("beatPos", new Vector3(0, r.Chest * s, 0)),
            LifeBar(max.Y * s + 0.55f, r.Enemy));
        if (r.Effect is { } fx && level >= fx.From)
            ((JsonArray)root["children"]).Add(Obj("aura", new Vector3(0, 0.1f, 0), new JsonArray(Aura(fx, r.PaletteAt(level), s, halfWidth))));
        return root;
    }

    /// <summary>
    /// A palette name wins; any other text is read as a hex colour.
    /// </summary>
    static Color EffectColor(EffectRecipe fx, Dictionary<string, Color> palette)
        => palette.TryGetValue(fx.ColorName, out var c) ? c : Color.FromHex(fx.ColorName);

    static JsonObject Aura(EffectRecipe fx, Dictionary<string, Color> palette, float s, float halfWidth)
    {
        // Speed, size and radius carry s because the aura sits outside the scaled "model";
        // lifetime and rate do not. The radius covers at least 80% of the body's reach: recipe
        // radius 0.3, reach 0.8 and size 1.5 give 0.96. The end colour is the same hue at zero
        // alpha, so particles fade without shifting colour.
        var c = EffectColor(fx, palette);
        return new JsonObject
        {
            ["type"] = "ParticleSystem",
            ["duration"] = 2, ["looping"] = true,
            ["startLifetime"] = Json3.R(fx.Life), ["startSpeed"] = Json3.R(fx.Speed * s), ["startSize"] = Json3.R(fx.Size * s),
            ["variation"] = 0.5, ["endSizeMultiplier"] = 0.3,
            ["startColor"] = c.WithAlpha(0.9f).ToHex(), ["endColor"] = c.WithAlpha(0).ToHex(),
            ["emissionRate"] = Json3.R(fx.Rate), ["shape"] = "Cone", ["radius"] = Json3.R(MathF.Max(fx.Radius, halfWidth * 0.8f) * s), ["coneAngle"] = 8,
            ["simulationSpace"] = "World", ["maxParticles"] = 64, ["blend"] = "Additive", ["randomSeed"] = 7,
        };
    }

    /// <summary>A projectile: one mesh pointing along +x and, from its level on, a trail left in the world.</summary>
    public static JsonObject Projectile(ModelRecipe r, int level, bool battleDetail = true)
    {
        string name = NameOf(r.OutputFor(level));
        float s = r.SizeAt(level);
        var parts = ResolveParts(r, level);
        var material = new JsonObject { ["name"] = name, ["color"] = "#FFFFFFFF" };
        if (r.EmissionAt(level) is { } emission) material["emission"] = emission.ToHex();
        var root = Obj(name, null, new JsonArray(new JsonObject
        {
            ["type"] = "MeshRenderer",
            ["materials"] = new JsonArray(material),
            ["mesh"] = new JsonObject { ["name"] = name, ["parts"] = new JsonArray(parts.Select(x => (JsonNode)PartJson(battleDetail ? BattleDetail.ForBattle(x.part, s) : x.part, x.part.at, 0)).ToArray()) },
        }));
        // Here the root itself is scaled, so the trail below inherits the size and its values are
        // written without s, unlike the aura's.
        if (s != 1) root["transform"] = new JsonObject { ["scale"] = Json3.V(new Vector3(s)) };
        if (r.Effect is { } fx && level >= fx.From)
        {
            var c = EffectColor(fx, r.PaletteAt(level));
            // The mesh points along +x, so the negative offset starts the trail behind the centre.
            var trail = Obj("trail", new Vector3(-0.2f, 0, 0), new JsonArray(new JsonObject
            {
                ["type"] = "ParticleSystem",
                ["duration"] = 1, ["looping"] = true,
                ["startLifetime"] = Json3.R(fx.Life), ["startSpeed"] = Json3.R(fx.Speed), ["startSize"] = Json3.R(fx.Size),
                ["variation"] = 0.4, ["endSizeMultiplier"] = 0.2,
                ["startColor"] = c.WithAlpha(0.9f).ToHex(), ["endColor"] = c.WithAlpha(0).ToHex(),
                ["emissionRate"] = Json3.R(fx.Rate), ["shape"] = "Sphere", ["radius"] = Json3.R(fx.Radius),
                ["simulationSpace"] = "World", ["maxParticles"] = 80, ["blend"] = "Additive", ["randomSeed"] = 11,
            }));
            ((JsonArray)(root["children"] ??= new JsonArray())).Add(trail);
        }
        return root;
    }

    /// <summary>
    /// The overhead canvas at world scale, where floating labels rise in world units, holding the
    /// bar (a dark frame, a team-coloured inner background and a fill of each team) drawn small.
    /// </summary>
    static JsonObject LifeBar(float height, bool enemy)
    {
        // "active" is written just for hidden elements, and the fill keys just for bars that
        // shrink horizontally.
        static JsonObject Ui(string name, float w, float h, string color, bool active, bool fill, params JsonObject[] children)
        {
            var image = new JsonObject { ["type"] = "Image", ["color"] = color, ["raycastTarget"] = false };
            if (fill) { image["imageType"] = "Filled"; image["fillMethod"] = "Horizontal"; image["fillOrigin"] = 0; }
            var o = new JsonObject { ["name"] = name };
            if (!active) o["active"] = false;
            o["rect"] = new JsonObject { ["sizeDelta"] = new JsonArray(w, h) };
            o["components"] = new JsonArray(image);
            if (children.Length > 0) o["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());
            return o;
        }
        // Both teams' elements are present and the enemy flag activates one pair, red for enemies
        // and blue otherwise. Sizes nest: 132 by 20 for the frame, 126 by 14 inside it and 122 by
        // 10 for the fill, leaving borders of 3 and then 2.
        var bg = Ui("bg", 132, 20, "#15151CE6", true, false,
            Ui("lifebgRed", 126, 14, "#5E1F22FF", enemy, false),
            Ui("lifebgBlue", 126, 14, "#1E355EFF", !enemy, false));
        // The scale sits on "life", not on the canvas, and brings the 132 by 20 frame down to
        // about 1.58 by 0.24 units.
        var life = new JsonObject
        {
            ["name"] = "life",
            ["rect"] = new JsonObject { ["sizeDelta"] = new JsonArray(132, 20), ["scale"] = new JsonArray(0.012, 0.012, 0.012) },
            ["children"] = new JsonArray(bg,
                Ui("redLife", 122, 10, "#FF5A48FF", enemy, true),
                Ui("blueLife", 122, 10, "#4FC3FFFF", !enemy, true)),
        };
        return new JsonObject
        {
            ["name"] = "Canvas",
            ["rect"] = new JsonObject { ["anchoredPosition"] = new JsonArray(0, Json3.R(height)) },
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Canvas", ["renderMode"] = "WorldSpace", ["faceCamera"] = true }),
            ["children"] = new JsonArray(life),
        };
    }
}
