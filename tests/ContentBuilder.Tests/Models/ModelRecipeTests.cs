/*
 * Checks how model recipes are parsed, resolved per level, built into skinned templates and
 * simplified for battle. The recipe tests start from JSON text: broken variants must raise a
 * ContentException with the right file and line, and good ones are queried by level or taken
 * through TemplateBuilder and TemplateLoader to compare real vertices. The battle tests call
 * BattleDetail directly with single parts and radii, without a recipe.
 */
using System.Numerics;
using Brimvale.ContentBuilder.Models;
using Brimvale.ContentBuilder.Sound;
using Brimvale.Engine;
using Brimvale.Engine.Templates;

namespace Brimvale.ContentBuilder.Tests.Models;

public class ModelRecipeTests
{
    const string Good = """
        {
          "kind": "melee",
          "output": "Model/Test/unit_{nn}.prefab",
          "count": 2,
          "colors": { "skin": "#F5CBA7" },
          "parts": [
            { "shape": "box", "size": [0.4, 0.4, 0.4], "at": [0, 1, 0], "color": "skin" }
          ]
        }
        """;

    public static TheoryData<string, string, int, string> Broken => new()
    {
        { "unknown shape", Good.Replace("\"box\"", "\"pyramid\""), 7, "unknown shape \"pyramid\"" },
        { "unknown bone", Good.Replace("\"color\": \"skin\"", "\"color\": \"skin\", \"bone\": \"tail\""), 7, "unknown bone \"tail\"" },
        { "colour not in the palette", Good.Replace("\"color\": \"skin\"", "\"color\": \"fur\""), 7, "colour \"fur\" is not in \"colors\"" },
        { "part without a colour", Good.Replace(", \"color\": \"skin\"", ""), 7, "needs a \"color\"" },
        { "not a colour", Good.Replace("#F5CBA7", "peach"), 5, "\"peach\" is not a colour" },
        { "typo in a part", Good.Replace("\"at\"", "\"pos\""), 7, "unknown key \"pos\"" },
        { "typo at the top", Good.Replace("\"colors\"", "\"colours\""), 5, "did you mean \"colors\"" },
        { "unknown kind", Good.Replace("\"melee\"", "\"magic\""), 2, "unknown kind \"magic\"" },
        { "not a template", Good.Replace(".prefab", ".json"), 3, "must end with .prefab" },
        { "levels without {nn}", Good.Replace("_{nn}", ""), 3, "need {nn}" },
        { "{nn} without a count", Good.Replace("  \"count\": 2,\n", ""), 1, "needs a \"count\"" },
        { "attack too long", Good.Replace("\"count\": 2,", "\"count\": 2, \"attack\": [1, 9],"), 4, "attack clips last 0.2 to 5 seconds" },
        { "a range upside down", Good.Replace("\"count\": 2,", "\"count\": 2, \"add\": [ { \"from\": 2, \"to\": 1 } ],"), 4, "\"to\" 1 is below \"from\" 2" },
        { "a projectile with an aura", Good.Replace("\"melee\"", "\"projectile\"").Replace("\"count\": 2,", "\"count\": 2, \"aura\": {},"), 4, "use \"trail\"" },
        { "broken JSON", Good.Replace("\"count\": 2,", "\"count\": 2"), 5, "" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_recipe_names_its_file_and_line(string what, string recipe, int line, string message)
    {
        var e = Assert.Throws<ContentException>(() => ModelRecipe.Parse(recipe, "content/models/test.json"));
        Assert.Equal("content/models/test.json", e.File);
        // Assert.True is used for its message, which tells which row failed and what the parser
        // said.
        Assert.True(line == e.Line, $"{what}: expected line {line}, got {e.Line}: {e.Message}");
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Additions_apply_to_their_levels_and_values_ramp_from_first_to_last()
    {
        var r = ModelRecipe.Parse("""
            {
              "kind": "ranged", "output": "Model/Test/u_{nn}.prefab", "count": 5,
              "size": [1, 2], "attack": [1.2, 1.0, 1.1, 1.0, 0.9],
              "colors": { "a": "#FF0000" },
              "parts": [ { "shape": "box", "color": "a" } ],
              "add": [
                { "from": 2, "to": 3, "colors": { "a": "#00FF00" }, "parts": [ { "shape": "sphere", "color": "a" } ] },
                { "from": 4, "muzzle": [0, 1, 2] } ]
            }
            """, "t.json");
        // Two sizes over five levels give steps of (2 - 1) / 4, so level 3 has 1 + 2 * 0.25 = 1.5.
        Assert.Equal(new[] { 1f, 1.25f, 1.5f, 1.75f, 2f }, Enumerable.Range(1, 5).Select(r.SizeAt));
        // Five attack values for five levels are taken one by one: level 3 gets the third, 1.1,
        // where a straight ramp from 1.2 to 0.9 would give 1.05.
        Assert.Equal(1.1f, r.AttackAt(3));
        Assert.Equal(new[] { 1, 2, 2, 1, 1 }, Enumerable.Range(1, 5).Select(l => r.PartsAt(l).Count()));
        // The first addition swaps the colour behind "a" for levels 2 and 3 only, so red is back
        // at level 4. The second has no "to" and still holds at level 5.
        Assert.Equal(Color.FromHex("#00FF00"), TemplateBuilder.ResolveParts(r, 3)[0].part.color);
        Assert.Equal(Color.FromHex("#FF0000"), TemplateBuilder.ResolveParts(r, 4)[0].part.color);
        Assert.Null(r.MuzzleAt(3));
        Assert.Equal(new Vector3(0, 1, 2), r.MuzzleAt(5));
        Assert.Equal("Model/Test/u_05.prefab", r.OutputFor(5));
    }

    /// <summary>
    /// The written mesh is in bone space; skinned through the template's bones in their rest
    /// placement it must land exactly where the recipe put each part, mirrors on the other side.
    /// </summary>
    [Fact]
    public void Skinned_in_its_bind_pose_the_unit_stands_where_the_recipe_put_its_parts()
    {
        var r = ModelRecipe.Parse("""
            {
              "kind": "ranged", "output": "Model/Test/u.prefab", "size": 1.5,
              "rig": { "head": [0, 1.7, 0] },
              "colors": { "a": "#FF0000" },
              "parts": [
                { "shape": "box", "size": [0.5, 0.6, 0.4], "at": [0, 1.1, 0], "color": "a" },
                { "shape": "sphere", "radius": 0.3, "at": [0, 1.9, 0], "bone": "head", "color": "a" },
                { "shape": "capsule", "radius": 0.1, "height": 0.6, "at": [0.55, 0.8, 0], "bone": "arm", "color": "a", "mirror": true },
                { "shape": "box", "size": [0.1, 0.1, 0.8], "at": [0.62, 0.85, 0.4], "rot": [0, 20, 0], "bone": "hand", "color": "a", "mirror": true },
                { "shape": "box", "size": [0.2, 0.7, 0.3], "at": [0.2, 0.35, 0], "bone": "legR", "color": "a", "mirror": true }
              ]
            }
            """, "t.json");
        var parts = TemplateBuilder.ResolveParts(r, 1);
        // A mirrored part comes straight after its source, on the bone of the other side: the arm
        // gives 2 then 4, the leg 6 then 5. The mirrored hand shares bone 4 with the mirrored arm.
        Assert.Equal(new[] { 0, 1, 2, 4, 3, 4, 6, 5 }, parts.Select(p => p.bone));
        var expected = new MeshRecipe();
        foreach (var (p, _) in parts) expected.parts.Add(p);
        // The wanted vertices come from the resolved parts alone, without bones, and are scaled by
        // the recipe's size of 1.5.
        var want = expected.Build().vertices.Select(v => v * 1.5f).ToArray();

        // At the full detail of the recipe (the icons' cut), vertex for vertex.
        var go = TemplateLoader.Load(TemplateBuilder.Bytes(TemplateBuilder.Unit(r, 1, battleDetail: false)), "t", null);
        var smr = go.transform.Find("model/body").GetComponent<SkinnedMeshRenderer>();
        var skin = new Matrix4x4[smr.bones.Length];
        smr.ComputeSkinMatrices(skin);
        // Each vertex follows a single bone, so one skin matrix carries it from bone space to its
        // place in the model.
        var got = smr.mesh.vertices.Select((v, i) => Vector3.Transform(v, skin[smr.mesh.boneIndices[i]])).ToArray();
        // Equal counts come first, since the loop reads both arrays by the same index.
        Assert.Equal(want.Length, got.Length);
        for (int i = 0; i < want.Length; i++)
            Assert.True(Vector3.Distance(want[i], got[i]) < 1e-3f, $"vertex {i}: {got[i]}, not {want[i]}");
        // The muzzle defaults to a little in front of the hand.
        var muzzle = go.transform.Find("model/joint1/joint2/joint3/bullet");
        // The x and y are those of the hand box and z is 0.35 beyond its centre at 0.4. Scaled by
        // 1.5, the muzzle stands at (0.93, 1.275, 1.125).
        Assert.Equal(new Vector3(0.62f, 0.85f, 0.75f) * 1.5f, muzzle.position, new Vector3Comparer(1e-3f));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, and equal values must share a hash, so a
        /// constant is the one answer that fits.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class BattleDetailTests
{
    /// <summary>
    /// A case names just the measures it turns on. The segments and subdivisions given here are the
    /// recipe's own, which the cut may lower but not raise.
    /// </summary>
    static MeshPart Part(string shape, float radius = 0.5f, int segments = 8, int subdivisions = 1, float bevel = 0.1f, float size = 0.5f)
        => new() { shape = shape, radius = radius, topRadius = -1, segments = segments, subdivisions = subdivisions, bevel = bevel, size = new(size) };

    /// <summary>
    /// Size is judged after scaling. A bevel of 0.04 at scale 1.1 is 0.044 and the box loses it,
    /// while 0.06 becomes 0.066 and stays.
    /// </summary>
    public static TheoryData<string, MeshPart, float, string, int, int> Cases => new()
    {
        // what, part, model scale, shape, segments, subdivisions after the cut
        { "a thin handle needs few sides", Part("cylinder", radius: 0.05f), 1.55f, "cylinder", 4, 1 },
        { "a wide shield keeps the recipe's", Part("cylinder", radius: 0.4f, segments: 10), 1.55f, "cylinder", 10, 1 },
        { "never more sides than the recipe", Part("cylinder", radius: 3f, segments: 6), 1.55f, "cylinder", 6, 1 },
        { "a thin arm keeps four sides at least", Part("capsule", radius: 0.01f), 1f, "capsule", 4, 1 },
        { "a head stays finely cut", Part("sphere", radius: 0.42f), 1.55f, "sphere", 8, 1 },
        { "a tiny bead needs no subdivision", Part("sphere", radius: 0.05f), 1f, "sphere", 8, 0 },
        { "a bevel under a pixel is an edge", Part("roundedBox", bevel: 0.04f), 1.1f, "box", 8, 1 },
        { "a boot's bevel stays", Part("roundedBox", bevel: 0.06f), 1.1f, "roundedBox", 8, 1 },
        { "a wide bevel stays", Part("roundedBox", bevel: 0.12f), 1.55f, "roundedBox", 8, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_solid_is_cut_for_what_the_battle_camera_sees(string what, MeshPart part, float scale, string shape, int segments, int subdivisions)
    {
        var cut = BattleDetail.ForBattle(part, scale);
        Assert.True(cut.shape == shape && cut.segments == segments && cut.subdivisions == subdivisions,
            $"{what}: {cut.shape}/{cut.segments}/{cut.subdivisions}");
        // The cut may change the shape and its fineness, but a part must keep its place and
        // colour.
        Assert.Equal(part.at, cut.at);
        Assert.Equal(part.color, cut.color);
    }

    [Fact]
    public void The_cut_outline_stays_within_half_a_pixel_of_the_round()
    {
        // Radii grow by a factor of 1.3, from 0.5 to about 33, which makes 17 steps.
        for (float r = 0.5f; r < 40; r *= 1.3f)
        {
            int n = BattleDetail.Sides(r, 64, 3);
            // r * (1 - cos(pi / n)) is the widest gap between a circle and its n-sided outline: a
            // radius of 1 with 6 sides gives about 0.134. At the cap of 64 sides a larger gap is
            // accepted.
            Assert.True(n == 64 || r * (1 - MathF.Cos(MathF.PI / n)) <= BattleDetail.Tolerance, $"radius {r}: {n} sides");
            // One side fewer must break the tolerance, so n is the smallest count that fits. The
            // floor of 3 is exempt.
            Assert.True(n == 3 || r * (1 - MathF.Cos(MathF.PI / (n - 1))) > BattleDetail.Tolerance, $"radius {r}: {n} sides is more than needed");
        }
    }
}
