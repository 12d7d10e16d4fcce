/*
 * Exercises ResourceSystem against two small zip archives, indata for the bundle and builtin for
 * the built-in resources, written to a temporary folder for each test. The constructor installs
 * the system on a fresh World; a test then opens the bundle itself, as Load gives null until that
 * is done, whereas LoadBuiltin needs no such step. Background loads are delivered by World.Step,
 * so a test that starts one keeps stepping the world until it is done. Failed loads come back as
 * null, and a failed bundle as false.
 */
using System.IO.Compression;
using System.Text;
using Brimvale.Engine.Tests.Templates;

namespace Brimvale.Engine.Tests.Resources;

public sealed class ResourceSystemTests : IDisposable
{
    readonly TempDir dir = new();
    readonly World world = new();
    readonly ResourceSystem resources;
    /// <summary>
    /// One opaque red pixel, then a blue one with alpha 128, so that a test can tell whether
    /// transparency survives decoding.
    /// </summary>
    static readonly byte[] Icon = PngEncoder.Encode(new Texture(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]));

    public ResourceSystemTests()
    {
        WriteZip(Path.Combine(dir.Path, "indata"), new()
        {
            ["Assets/AssetsPackage/Bin/StageData.bytes"] = "stage rows"u8.ToArray(),
            ["Bin/StageData.bytes"] = "not the bundle entry"u8.ToArray(),
            ["Assets/AssetsPackage/UIRes/Icon/101.png"] = Icon,
            ["Assets/AssetsPackage/UIRes/Icon/broken.png"] = "no picture"u8.ToArray(),
            ["Assets/AssetsPackage/Model/101.prefab"] = Encoding.UTF8.GetBytes("""
                { "components": [ { "type": "Image", "sprite": { "res": "UIRes/Icon/101.png" } } ],
                  "children": [ { "template": "Model/part.prefab" } ] }
                """),
            ["Assets/AssetsPackage/Model/part.prefab"] = """{ "name": "part", "components": [ { "type": "MeshRenderer", "material": { "res": "Model/red.mat" } } ] }"""u8.ToArray(),
            ["Assets/AssetsPackage/Model/red.mat"] = """{ "color": "#FF0000" }"""u8.ToArray(),
            ["Assets/AssetsPackage/Model/bad.prefab"] = "{\n  \"name\": \n}"u8.ToArray(),
        });
        WriteZip(Path.Combine(dir.Path, "builtin"), new()
        {
            ["Prefab/Stay/Toast.prefab"] = """{ "name": "Toast", "rect": {}, "components": [ { "type": "Text", "text": "hi" } ] }"""u8.ToArray(),
            ["Audio/click.wav"] = WavDecoder.Encode16([0.5f, -0.5f], 1, 22050),
        });
        resources = ResourceSystem.Install(world, dir.Path);
    }

    public void Dispose() => dir.Dispose();

    static void WriteZip(string path, Dictionary<string, byte[]> entries)
    {
        // Disposing the archive writes the zip's central directory, without which it cannot be
        // read. Each entry stream is closed before the next opens, as Create mode allows only one
        // open entry at a time.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(bytes);
        }
    }

    /// <summary>
    /// Steps the world until the request is done, for at most 10 seconds, and returns its asset,
    /// which is null after a failed load. The sleep leaves time for the background work; the step
    /// delivers its result.
    /// </summary>
    T WaitFor<T>(ResourceRequest<T> request) where T : class
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!request.isDone && DateTime.UtcNow < until) { Thread.Sleep(1); world.Step(0.016f); }
        Assert.True(request.isDone);
        return request.asset;
    }

    [Fact]
    public void Bundle_paths_are_entries_under_the_package_prefix()
    {
        Assert.True(resources.LoadBundle());
        Assert.Equal("Assets/AssetsPackage/Bin/StageData.bytes", ResourceSystem.BundleEntryName("Bin/StageData.bytes"));
        var table = resources.Load<TextAsset>("Bin/StageData.bytes");
        Assert.Equal(("stage rows", "StageData"), (table.text, table.name));
    }

    [Theory]
    [InlineData("Bin/Missing.bytes", typeof(TextAsset), "no entry \"Assets/AssetsPackage/Bin/Missing.bytes\"")]
    [InlineData("Bin/StageData.bytes", typeof(Sprite), "is Text, not Sprite")]
    [InlineData("UIRes/Icon/101.png", typeof(TextAsset), "is Image, not TextAsset")]
    [InlineData("Model/101.prefab", typeof(AudioClip), "is Template, not AudioClip")]
    [InlineData("UIRes/Icon/broken.png", typeof(Sprite), "cannot be decoded")]
    [InlineData("Model/bad.prefab", typeof(GameObject), "bad JSON at line 3")]
    [InlineData("Bin/StageData", typeof(TextAsset), "no entry")] // bundle paths keep their extension
    public void Missing_entries_and_entries_of_another_type_give_none(string path, Type type, string logged)
    {
        using var log = new LogCapture(path);
        resources.LoadBundle();
        // The asset type is known only at run time, so the generic Load is closed over it by
        // reflection. GetMethod looks it up by name alone and would throw if a second public Load
        // overload were added.
        var load = typeof(ResourceSystem).GetMethod(nameof(ResourceSystem.Load)).MakeGenericMethod(type);
        Assert.Null(load.Invoke(resources, [path]));
        Assert.Contains(log.Lines, l => l.Message.Contains(logged));
    }

    [Fact]
    public void Loads_before_the_bundle_is_open_give_none()
    {
        using var log = new LogCapture("Bin/StageData.bytes");
        Assert.Null(resources.Load<TextAsset>("Bin/StageData.bytes"));
        Assert.Contains(log.Lines, l => l.Message.Contains("not loaded"));
    }

    [Fact]
    public void Pictures_templates_and_their_resources_load_from_the_bundle()
    {
        resources.LoadBundle();
        var sprite = resources.Load<Sprite>("UIRes/Icon/101.png");
        Assert.Equal((2, 1, "101"), (sprite.texture.width, sprite.texture.height, sprite.name));
        Assert.Equal(128, sprite.texture.pixels[7]);
        // Asking for the same path as a Texture gives the sprite's own texture object, so a change
        // to its pixels would show in both.
        Assert.Same(sprite.texture, resources.Load<Texture>("UIRes/Icon/101.png"));

        // Loading the template also resolves what it refers to: the sprite by its res path, the
        // child from part.prefab, and that child's material from red.mat.
        var unit = resources.Load<GameObject>("Model/101.prefab");
        Assert.Equal("101", unit.name); // no name in the template: the file's
        Assert.Equal(2, unit.GetComponent<Image>().sprite.texture.width);
        Assert.Equal(Color.red, unit.transform.Find("part").GetComponent<MeshRenderer>().material.color);
    }

    [Fact]
    public void One_prototype_per_template_whose_pictures_and_materials_are_shared_and_which_never_lives()
    {
        resources.LoadBundle();
        var unit = resources.Load<GameObject>("Model/101.prefab");
        Assert.Same(unit, resources.Load<GameObject>("Model/101.prefab"));
        Assert.Same(unit, WaitFor(resources.LoadAsync<GameObject>("Model/101.prefab")));
        Assert.Same(resources.Load<Texture>("UIRes/Icon/101"), unit.GetComponent<Image>().sprite.texture);
        // One failing condition is enough: the prototype may be active in itself as long as it is
        // not part of a loaded scene.
        Assert.False(unit.activeInHierarchy && unit.scene != null && unit.scene.isLoaded);

        // Live copies are the caller's: changing one leaves the prototype and the next copy as they were.
        var copy = GameObject.Instantiate(unit);
        copy.name = "changed";
        // Only the copy's reference is cleared, not the material object. If Instantiate shared
        // child components with the prototype, the next copy would have no material either.
        copy.transform.Find("part").GetComponent<MeshRenderer>().material = null;
        var next = GameObject.Instantiate(resources.Load<GameObject>("Model/101.prefab"));
        Assert.Equal("101", unit.name);
        Assert.Equal(Color.red, next.transform.Find("part").GetComponent<MeshRenderer>().material.color);

        // Text is read afresh; a miss is not kept.
        Assert.NotSame(resources.Load<TextAsset>("Bin/StageData.bytes"), resources.Load<TextAsset>("Bin/StageData.bytes"));
        Assert.Null(resources.Load<GameObject>("Model/none.prefab"));
    }

    [Fact]
    public void Pictures_named_without_extension_as_the_tables_name_icons_are_found_by_stem()
    {
        resources.LoadBundle();
        Assert.Equal(2, resources.Load<Sprite>("UIRes/Icon/101").texture.width);
        Assert.Equal(2, resources.Load<Texture>("UIRes/Icon/101").width);
        Assert.NotNull(WaitFor(resources.LoadAsync<Sprite>("UIRes/Icon/101")));
        // Only pictures: other entries and other types still need the exact path.
        Assert.Null(resources.Load<TextAsset>("UIRes/Icon/101"));
        Assert.Null(resources.Load<GameObject>("Model/101"));
    }

    [Fact]
    public void Built_in_resources_are_found_without_extension()
    {
        var toast = resources.LoadBuiltin<GameObject>("Prefab/Stay/Toast");
        Assert.Equal("hi", toast.GetComponent<Text>().text);
        // The empty rect object in the template is enough to make the transform a RectTransform.
        Assert.IsType<RectTransform>(toast.transform);
        var click = resources.LoadBuiltin<AudioClip>("Audio/click");
        Assert.Equal((1, 22050, 2), (click.channels, click.frequency, click.samples.Length));
        // The stem does match click.wav, but an audio entry does not satisfy a request for text.
        Assert.Null(resources.LoadBuiltin<TextAsset>("Audio/click"));
        Assert.Null(resources.LoadBuiltin<GameObject>("Prefab/Stay/Nothing"));
    }

    [Fact]
    public void Background_loads_call_back_on_the_main_thread_in_a_frame_step()
    {
        // The thread running the test counts as the main one, because it is the one that calls
        // World.Step. The callbacks must report its id; -1 means that none has run.
        int mainThread = Environment.CurrentManagedThreadId;
        bool? opened = null;
        int callbackThread = -1;
        var op = resources.LoadBundleAsync(null, ok => { opened = ok; callbackThread = Environment.CurrentManagedThreadId; });
        Thread.Sleep(50);
        Assert.Null(opened); // the work is done, but only a frame step delivers it
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!op.isDone && DateTime.UtcNow < until) { Thread.Sleep(1); world.Step(0.016f); }
        Assert.True(opened);
        Assert.Equal(mainThread, callbackThread);

        Sprite got = null;
        int calls = 0;
        var request = resources.LoadAsync<Sprite>("UIRes/Icon/101.png", s => { got = s; calls++; callbackThread = Environment.CurrentManagedThreadId; });
        var asset = WaitFor(request);
        Assert.Same(got, asset);
        Assert.Equal((1, mainThread), (calls, callbackThread));
        Assert.NotNull(got);

        Assert.Equal("Toast", WaitFor(resources.LoadBuiltinAsync<GameObject>("Prefab/Stay/Toast")).name);
        // The count of pending loads falls back to 0 once the results have been delivered.
        Assert.Equal(0, resources.PendingLoads);
    }

    [Fact]
    public void A_background_load_of_a_missing_icon_calls_back_with_none()
    {
        resources.LoadBundle();
        var keep = new Sprite(new Texture(1, 1), name: "old");
        var shown = keep;
        bool called = false;
        // The callback runs for a missing icon too, with null, so the caller can keep the picture
        // it already shows, as this one does.
        var request = resources.LoadAsync<Sprite>("UIRes/Icon/999.png", s => { called = true; if (s != null) shown = s; });
        Assert.Null(WaitFor(request));
        Assert.True(called);
        Assert.Same(keep, shown);
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_calls_back_with_false_and_a_log_line()
    {
        var path = dir.File("nothing-here");
        using var log = new LogCapture(path);
        bool? opened = null;
        // A valid indata archive exists for this system, so getting false shows that the given
        // path is used instead of the default one.
        var op = resources.LoadBundleAsync(path, ok => opened = ok);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!op.isDone && DateTime.UtcNow < until) { Thread.Sleep(1); world.Step(0.016f); }
        // Assert.False also fails on null, so this proves that the callback ran.
        Assert.False(opened);
        Assert.False(resources.BundleLoaded);
        Assert.True(log.Has(LogLevel.Error, "cannot open the content bundle"));
    }
}
