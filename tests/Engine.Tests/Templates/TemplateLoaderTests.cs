/*
 * Feeds JSON templates to TemplateLoader and checks the prototype tree, the converted field values
 * and the reported faults, then checks that TemplateWriter's text loads back to the same tree. The
 * templates name C# types and members by their spelling, so renaming a member of the probe types
 * means changing the JSON strings too. MemoryTemplates answers resource requests from dictionaries
 * and calls the loader again for nested templates, passing itself along. Templates expected to be
 * correct mostly go through LoadClean, while the fault tests call Load directly and read the list
 * of issues.
 */
using System.Numerics;
using Brimvale.Engine.Templates;

namespace Brimvale.Engine.Tests.Templates;

/// <summary>
/// Covers the kinds of values the loader converts: numbers, enums, vectors, colours, collections,
/// references, resources and nested plain objects. A key that matches no member is reported as an
/// issue, not ignored.
/// </summary>
public sealed class TemplateProbe : Component
{
    public int count;
    public float speed;
    public string label;
    public ImageType kind;
    public Vector3 offset;
    public Quaternion turn;
    public Color tint;
    public List<int> numbers;
    public Vector2[] points;
    /// <summary>
    /// The type of the field decides what a reference yields. In the Unit template "model/body"
    /// gives the Transform for target and the TemplateProbe on that object for peer, while "model"
    /// gives the GameObject for other.
    /// </summary>
    public Transform target;
    public GameObject other;
    public TemplateProbe peer;
    public Transform[] bones;
    public ProbeClip clip;
    public List<ProbeClip> clips;
    public Dictionary<string, float> weights;
    public Sprite icon;
    public GameObject bullet;
    public Material mat;
    public Mesh mesh;
    /// <summary>
    /// A property rather than a field, so setting members has to cover both.
    /// </summary>
    public int Prop { get; set; }
}

/// <summary>
/// Not a component: it is written inline as a nested object, and references inside it must be
/// resolved like those of the component itself.
/// </summary>
public class ProbeClip
{
    public string name;
    public float length;
    public List<ProbeKey> keys = new();
    public Transform bound;
}

/// <summary>
/// A list of ProbeClip gets this type only where the element says so with "$type"; the key "loop"
/// exists on no other clip type here.
/// </summary>
public sealed class LoopingProbeClip : ProbeClip { public bool loop; }

/// <summary>
/// Being a struct, it covers the case where fields are filled in on a copy, which then has to be
/// stored in the list to take effect.
/// </summary>
public struct ProbeKey
{
    public float time;
    public Vector3 value;
}

/// <summary>Templates and resources held in memory, counting how often each is asked for.</summary>
sealed class MemoryTemplates : ITemplateResources
{
    public readonly Dictionary<string, string> Templates = new();
    public readonly Dictionary<string, object> Resources = new();
    public readonly Dictionary<string, int> Requests = new();
    /// <summary>
    /// An entry is added only after its Load has returned. A template that asks for itself while
    /// being built is therefore not found here and would start another Load, so the loader has to
    /// detect the cycle.
    /// </summary>
    readonly Dictionary<string, GameObject> Built = new();

    public object LoadResource(string path, Type type)
    {
        // Counted before any lookup, so misses and repeated requests for a built template count as
        // well.
        Requests[path] = Requests.GetValueOrDefault(path) + 1;
        // Built templates are kept and handed out again, as the resource system does.
        if (type == typeof(GameObject) && Templates.TryGetValue(path, out var json))
            return Built.TryGetValue(path, out var built) ? built : Built[path] = TemplateLoader.Load(json, path, this);
        // A resource of the wrong type is treated like a missing one and gives null.
        return Resources.TryGetValue(path, out var r) && type.IsInstanceOfType(r) ? r : null;
    }
}

public class TemplateLoaderTests
{
    /// <summary>
    /// Reference paths start below the template's root: "model/body" leaves out the root's own name
    /// "Role", and an empty path means the root itself. The "model" object is inactive, so looking
    /// up paths must not skip inactive objects.
    /// </summary>
    const string Unit = """
    {
      "name": "Role", "layer": 8,
      "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
      "components": [
        { "type": "TemplateProbe", "count": 7, "speed": 1.5, "label": "hero", "kind": "Filled",
          "offset": [0, 0.5, 0], "turn": [0, 180, 0], "tint": "#FF000080", "numbers": [1, 2, 3],
          "points": [[0, 1], [2, 3]], "Prop": 4, "weights": { "a": 0.25 },
          "target": { "ref": "model/body" }, "other": { "ref": "model" }, "peer": { "ref": "model/body" },
          "bones": [ { "ref": "" }, { "ref": "model/body" } ],
          "clip": { "name": "run", "length": 0.5, "keys": [ { "time": 0, "value": [0, 1, 0] } ], "bound": { "ref": "model" } },
          "clips": [ { "$type": "LoopingProbeClip", "name": "idle", "loop": true } ] }
      ],
      "children": [
        { "name": "model", "active": false, "children": [
          { "name": "body", "components": [ { "type": "TemplateProbe", "count": 1 } ] } ] },
        { "name": "hud", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [10, 20], "pivot": [0, 1] } }
      ]
    }
    """;

    /// <summary>
    /// Load reports faults in the list rather than by throwing. The list is checked before the
    /// result, so a failing test shows the issue itself and not just a null object.
    /// </summary>
    static GameObject LoadClean(string json, ITemplateResources res = null)
    {
        var issues = new List<TemplateIssue>();
        var go = TemplateLoader.Load(json, "Test/unit.prefab", res, issues: issues);
        Assert.Empty(issues);
        Assert.NotNull(go);
        return go;
    }

    [Fact]
    public void Builds_the_tree_with_placement_and_component_fields()
    {
        var go = LoadClean(Unit);
        Assert.Null(go.scene); // a prototype
        Assert.Equal(("Role", 8), (go.name, go.layer));
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        Assert.Equal(new Vector3(0, 90, 0), go.transform.localEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);

        var model = go.transform.Find("model").gameObject;
        Assert.False(model.activeSelf);
        var hud = (RectTransform)go.transform.Find("hud");
        Assert.Equal((Vector2.One, new Vector2(10, 20), new Vector2(0, 1)), (hud.anchorMax, hud.sizeDelta, hud.pivot));
        // It is the "rect" key that gives an object a RectTransform; "model" has none and keeps a
        // plain Transform.
        Assert.IsNotType<RectTransform>(model.transform);

        var p = go.GetComponent<TemplateProbe>();
        Assert.Equal((7, 1.5f, "hero", ImageType.Filled, 4), (p.count, p.speed, p.label, p.kind, p.Prop));
        Assert.Equal(new Vector3(0, 0.5f, 0), p.offset);
        // The template gives the turn in degrees but the field holds a quaternion, so it is
        // converted back and compared to three decimals.
        Assert.Equal(180, Transform.ToEuler(p.turn).Y, 3);
        // Both sides go through Color.FromHex, so this shows that the loader reads the text the
        // same way, not what the channel values are.
        Assert.Equal(Color.FromHex("#FF000080"), p.tint);
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(2, 3) }, p.points);
        Assert.Equal(0.25f, p.weights["a"]);
        Assert.Equal(("run", 0.5f, new Vector3(0, 1, 0)), (p.clip.name, p.clip.length, p.clip.keys[0].value));
        // IsType accepts only the exact type, so an element built as the list's declared ProbeClip
        // would fail.
        var idle = Assert.IsType<LoopingProbeClip>(Assert.Single(p.clips));
        Assert.True(idle.loop);
    }

    [Fact]
    public void References_point_into_the_tree_and_follow_it_when_instantiated()
    {
        var proto = LoadClean(Unit);
        var body = proto.transform.Find("model/body");
        var p = proto.GetComponent<TemplateProbe>();
        Assert.Same(body, p.target);
        Assert.Same(body.parent.gameObject, p.other);
        Assert.Same(body.GetComponent<TemplateProbe>(), p.peer);
        // The first entry is the empty path, which resolves to the root's Transform.
        Assert.Equal(new[] { proto.transform, body }, p.bones);
        Assert.Same(body.parent, p.clip.bound);

        // Gives the copy a world to live in; the prototype was loaded before this world existed.
        new World();
        var copy = GameObject.Instantiate(proto);
        var cp = copy.GetComponent<TemplateProbe>();
        // References into the prototype's tree must be redirected to the matching objects of the
        // copy. Copying them as they are would leave cp.target pointing at the prototype.
        Assert.Same(copy.transform.Find("model/body"), cp.target);
        Assert.Same(copy.transform, cp.bones[0]);
    }

    [Fact]
    public void Included_templates_become_children_with_their_own_references()
    {
        var res = new MemoryTemplates();
        res.Templates["Parts/arm.prefab"] = """
            { "name": "arm", "components": [ { "type": "TemplateProbe", "target": { "ref": "hand" } } ],
              "children": [ { "name": "hand" } ] }
            """;
        var go = LoadClean("""
            { "name": "unit", "children": [
              { "template": "Parts/arm.prefab", "name": "left", "transform": { "position": [-1, 0, 0] } },
              { "template": "Parts/arm.prefab", "name": "right", "active": false } ] }
            """, res);
        var left = go.transform.Find("left");
        var right = go.transform.Find("right");
        Assert.Equal(new Vector3(-1, 0, 0), left.localPosition);
        Assert.False(right.gameObject.activeSelf);
        // MemoryTemplates returns the same built object for both includes, so the loader has to
        // copy it for each child and redirect the references. Otherwise both probes would share
        // one "hand".
        Assert.Same(left.Find("hand"), left.GetComponent<TemplateProbe>().target);
        Assert.Same(right.Find("hand"), right.GetComponent<TemplateProbe>().target);
        Assert.NotSame(left.gameObject, right.gameObject);
        // Exactly two children, so the shared built template was not itself left in the tree as a
        // third.
        Assert.Equal(2, go.transform.childCount);
    }

    [Fact]
    public void A_template_that_includes_itself_is_reported_and_the_rest_loads()
    {
        var res = new MemoryTemplates();
        res.Templates["Loop/a.prefab"] = """{ "name": "a", "children": [ { "template": "Loop/a.prefab" }, { "name": "ok" } ] }""";
        var issues = new List<TemplateIssue>();
        // The path given here equals the one in the "template" key, which is what lets the loader
        // recognise the cycle already at the first level.
        var go = TemplateLoader.Load(res.Templates["Loop/a.prefab"], "Loop/a.prefab", res, issues: issues);
        Assert.Contains(issues, i => i.Message.Contains("includes itself"));
        // Only the child that closes the cycle is dropped; the sibling written after it still
        // loads.
        Assert.NotNull(go.transform.Find("ok"));
    }

    [Fact]
    public void Resources_are_loaded_by_path_once_per_template()
    {
        var res = new MemoryTemplates();
        var sprite = new Sprite(new Texture(4, 4), name: "UIRes/Common/skil_1");
        res.Resources["UIRes/Common/skil_1"] = sprite;
        res.Templates["Effect/bullet.prefab"] = """{ "name": "bullet" }""";
        var go = LoadClean("""
            { "components": [
              { "type": "TemplateProbe", "icon": { "res": "UIRes/Common/skil_1" }, "bullet": { "res": "Effect/bullet.prefab" } },
              { "type": "Image", "sprite": { "res": "UIRes/Common/skil_1", "border": [1, 2, 3, 4] } },
              { "type": "Image", "sprite": { "res": "UIRes/Common/skil_1" } } ] }
            """, res);
        Assert.Same(sprite, go.GetComponent<TemplateProbe>().icon);
        Assert.Equal("bullet", go.GetComponent<TemplateProbe>().bullet.name);
        var images = go.GetComponents<Image>();
        Assert.Equal(new Vector4(1, 2, 3, 4), images[0].sprite.border);
        // The image with its own border is only required to share the texture, as the border
        // belongs to that use. The image without one must hold the very sprite that was loaded.
        Assert.Same(sprite.texture, images[0].sprite.texture);
        Assert.Same(sprite, images[1].sprite);
        // Three components use this path in one template but it is requested once, so the loader
        // has to remember what it loaded during a Load.
        Assert.Equal(1, res.Requests["UIRes/Common/skil_1"]);
    }

    [Fact]
    public void An_image_says_its_kind_as_imageType_since_type_names_the_component()
    {
        var go = LoadClean("""
            { "components": [ { "type": "Image", "imageType": "Filled", "fillMethod": "Horizontal", "fillAmount": 0.25 } ] }
            """);
        var image = go.GetComponent<Image>();
        Assert.Equal((ImageType.Filled, 0.25f), (image.type, image.fillAmount));
    }

    [Fact]
    public void Meshes_and_materials_can_be_written_inline()
    {
        var go = LoadClean("""
            { "components": [ { "type": "MeshRenderer",
                "materials": [ { "color": "#336699", "shader": "unlit", "floats": { "_UseOutLine": 1 } } ],
                "mesh": { "name": "tri", "vertices": [[0,0,0],[1,0,0],[0,1,0]], "triangles": [0,1,2], "colors": ["#FF0000", "#00FF00", "#0000FF"] } } ] }
            """);
        var r = go.GetComponent<MeshRenderer>();
        // The template fills the "materials" array and the test reads the single material
        // property, so this also checks that the first entry is the one it returns.
        Assert.Equal(("unlit", 1f), (r.material.shader, r.material.GetFloat("_UseOutLine")));
        Assert.Equal(Color.FromHex("#336699"), r.material.color);
        Assert.Equal(3, r.mesh.normals.Length); // computed when left out
        // The largest value on each axis over the vertices (0,0,0), (1,0,0) and (0,1,0), which the
        // template does not state itself.
        Assert.Equal(new Vector3(1, 1, 0), r.mesh.boundsMax);
    }

    [Fact]
    public void Meshes_can_be_written_as_solids_that_follow_bones()
    {
        var go = LoadClean("""
            { "components": [ { "type": "MeshRenderer",
                "mesh": { "name": "unit", "parts": [
                  { "shape": "box", "size": [2, 2, 2], "at": [0, 1, 0], "color": "#3C7BE0" },
                  { "shape": "sphere", "radius": 0.5, "at": [0, 3, 0], "bone": 2 } ] } } ] }
            """);
        var mesh = go.GetComponent<MeshRenderer>().mesh;
        Assert.Equal("unit", mesh.name);
        // The box is 2 wide and centred at height 1, so it reaches 1 in x and z and 2 in y. The
        // sphere's top is at 3 + 0.5 = 3.5, and its radius of 0.5 stays inside the box sideways.
        // The tolerance allows for a sphere built from flat triangles.
        Assert.Equal(new Vector3(1, 3.5f, 1), mesh.boundsMax, new ToleranceComparer(0.01f));
        Assert.NotNull(mesh.boneIndices);
        Assert.Contains((byte)2, mesh.boneIndices);
        // The box names no bone, so its vertices follow bone 0 while those of the sphere follow
        // bone 2.
        Assert.Contains((byte)0, mesh.boneIndices);
    }

    /// <summary>
    /// Treats vectors within a distance as equal. Such closeness does not carry over from one pair
    /// to the next, so this suits a single comparison in an assertion but not the keys of a
    /// dictionary.
    /// </summary>
    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must have equal hash codes, and with a tolerance only a
        /// constant can promise that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData("""{ "components": [ { "type": "NoSuchThing" } ] }""", "unknown type NoSuchThing", "$.components[0].type", 1)]
    [InlineData("{\n \"components\": [ { \"type\": \"TemplateProbe\",\n \"cuont\": 3 } ] }", "TemplateProbe has no field cuont", "$.components[0].cuont", 3)]
    [InlineData("""{ "components": [ { "type": "TemplateProbe", "count": "three" } ] }""", "expected a number", "$.components[0].count", 1)]
    [InlineData("""{ "components": [ { "type": "TemplateProbe", "count": 2.5 } ] }""", "whole number", "$.components[0].count", 1)]
    [InlineData("""{ "components": [ { "type": "TemplateProbe", "kind": "Round" } ] }""", "is not a ImageType", "$.components[0].kind", 1)]
    [InlineData("""{ "components": [ { "type": "TemplateProbe", "offset": [1, 2] } ] }""", "array of 3 numbers", "$.components[0].offset", 1)]
    [InlineData("""{ "components": [ { "type": "TemplateProbe", "target": { "ref": "nowhere" } } ] }""", "no object \"nowhere\"", "$.components[0].target", 1)]
    [InlineData("""{ "components": [ { "type": "TemplateProbe", "peer": { "ref": "" } } ], "children": [ { "name": "x", "colour": 1 } ] }""", "unknown key colour", "$.children[0].colour", 1)]
    [InlineData("""{ "components": [ { "type": "TemplateProbe", "target": "body" } ] }""", "take {\"ref\":\"path\"}", "$.components[0].target", 1)]
    [InlineData("""{ "components": [ { "type": "Transform" } ] }""", "not as a component", "$.components[0].type", 1)]
    [InlineData("""{ "layer": 40 }""", "layers are 0 to 31", "$.layer", 1)]
    public void Faults_name_the_template_and_location_and_the_rest_still_loads(string json, string message, string location, int line)
    {
        // Every case also sets a valid field after the fault, which must survive.
        var withGood = json.Insert(1, "\"name\": \"kept\", ");
        // The marker is the template path passed to Load below, so a log line is only caught if it
        // names the template.
        using var log = new LogCapture("Bad/case.prefab");
        var issues = new List<TemplateIssue>();
        var go = TemplateLoader.Load(withGood, "Bad/case.prefab", issues: issues);
        Assert.NotNull(go);
        Assert.Equal("kept", go.name);
        // One fault must give one issue: a rejected value may not set off further reports.
        var issue = Assert.Single(issues);
        Assert.Contains(message, issue.Message);
        // The name was inserted right after the opening brace and without a line break, so the
        // line numbers in the rows still hold.
        Assert.Equal((location, line), (issue.Location, issue.Line));
        Assert.Contains(log.Lines, l => l.Message.Contains(location) && l.Message.Contains(message));
    }

    [Theory]
    [InlineData("{\n  \"name\": \"a\",\n  \"children\": [ { \"name\": \"b\" } \n  \n ]]\n}", 5)]
    [InlineData("{\n  \"name\": \"a\"\n  \"layer\": 1\n}", 3)]
    [InlineData("", 1)]
    [InlineData("[1, 2]", 1)]
    public void Bad_json_yields_none_and_reports_the_line(string json, int line)
    {
        using var log = new LogCapture("Bad/json.prefab");
        var issues = new List<TemplateIssue>();
        // Unlike a wrong field, which costs only that field, text that cannot be read as an object
        // gives no tree at all.
        Assert.Null(TemplateLoader.Load(json, "Bad/json.prefab", issues: issues));
        Assert.Equal(line, Assert.Single(issues).Line);
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        // Standard JSON has neither comments nor trailing commas, so the loader must read with
        // options that accept both.
        var go = LoadClean("""
            // a readable template
            { "name": "x", /* inline */ "layer": 2, }
            """);
        Assert.Equal(2, go.layer);
    }
}

/// <summary>
/// Checks the writer through the loader: a tree is loaded, written, loaded again from that text and
/// written once more.
/// </summary>
public class TemplateWriterTests
{
    [Fact]
    public void A_written_tree_loads_back_the_same()
    {
        var res = new MemoryTemplates();
        var first = TemplateLoader.Load("""
            { "name": "Role", "layer": 3, "transform": { "position": [1, 2, 3], "rotation": [0, 45, 0] },
              "components": [ { "type": "TemplateProbe", "count": 7, "kind": "Sliced", "tint": "#11223344", "numbers": [4, 5],
                  "target": { "ref": "model/body" }, "bones": [ { "ref": "" }, { "ref": "model/body" } ],
                  "clip": { "name": "run", "keys": [ { "time": 0.5, "value": [0, 1, 0] } ] } },
                { "type": "MeshRenderer", "material": { "color": "#FF0000", "floats": { "_hit": 1 } } } ],
              "children": [ { "name": "model", "active": false, "children": [ { "name": "body" } ] },
                { "name": "hud", "rect": { "anchorMax": [1, 1], "sizeDelta": [5, 6] } } ] }
            """, "Write/a.prefab", res);
        var json = TemplateWriter.Write(first);
        var issues = new List<TemplateIssue>();
        var again = TemplateLoader.Load(json, "Write/b.prefab", res, issues: issues);
        Assert.Empty(issues);
        // Equal text from both trees shows that nothing changed in between. Something the writer
        // left out both times would go unnoticed, so the checks below compare the loaded values
        // with those of the first template.
        Assert.Equal(json, TemplateWriter.Write(again));

        var p = again.GetComponent<TemplateProbe>();
        Assert.Equal((7, ImageType.Sliced, "run"), (p.count, p.kind, p.clip.name));
        // The writer has to turn the object reference back into a path, which then resolves inside
        // the new tree and not in the first one.
        Assert.Same(again.transform.Find("model/body"), p.target);
        Assert.Equal(again.transform, p.bones[0]);
        Assert.Equal(1f, again.GetComponent<MeshRenderer>().material.GetFloat("_hit"));
        Assert.False(again.transform.Find("model").gameObject.activeSelf);
        Assert.Equal(new Vector2(5, 6), ((RectTransform)again.transform.Find("hud")).sizeDelta);
    }
}
