/*
 * Checks sprite recipes at two levels. SpriteRecipeTests parses JSON in memory and looks at the
 * rendered pixels or at the ContentError thrown. SpriteAndTemplateBuildTests writes sources into a
 * temporary content folder, runs the whole Builder over it, and then either loads the output
 * through ResourceSystem or reads the builder's errors. There the order is Write, then Build, then
 * the checks, and Dispose removes the folder.
 */
using Brimvale.ContentBuilder.Sprites;
using Brimvale.Engine;

namespace Brimvale.ContentBuilder.Tests.Sprites;

/// <summary>
/// These tests touch no disk: each takes a recipe as text.
/// </summary>
public class SpriteRecipeTests
{
    static (byte r, byte g, byte b, byte a) Pixel(Texture t, int x, int y)
    {
        // Pixels are stored row by row, four bytes each in the order r, g, b, a. In a 40-wide
        // texture (10, 3) starts at (3 * 40 + 10) * 4 = 520.
        int i = (y * t.width + x) * 4;
        return (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2], t.pixels[i + 3]);
    }

    [Fact]
    public void Shapes_paint_their_fill_outline_and_gradient_and_leave_the_rest_clear()
    {
        // The circle spans y 2 to 18, and its stroke of 2 lies inside that edge, covering y 2 to
        // 4. Row 3 is therefore pure stroke, with no blending from either side.
        var texture = SpriteRecipe.Parse("""
            { "size": [40, 20],
              "layers": [
                { "shape": "circle", "at": [10, 10], "radius": 8, "fill": "#FF0000", "stroke": { "width": 2, "color": "#0000FF" } },
                { "shape": "roundRect", "at": [30, 10], "size": [10, 18], "fill": { "linear": ["#FFFFFF", "#000000"] } } ] }
            """).Render();
        Assert.Equal((40, 20), (texture.width, texture.height));
        Assert.Equal((255, 0, 0, 255), Pixel(texture, 10, 10));           // inside the circle
        Assert.Equal((0, 0, 255, 255), Pixel(texture, 10, 3));            // on its outline, which sits inside the edge
        Assert.Equal(0, Pixel(texture, 0, 0).a);                           // outside every shape
        // The rectangle is centred on y 10 and 18 high, so it spans 1 to 19. Rows 2 and 17 are
        // near its ends, at roughly 234 and 21 on a straight ramp, well clear of both limits.
        Assert.True(Pixel(texture, 30, 2).r > 200 && Pixel(texture, 30, 17).r < 60, "the gradient runs top (light) to bottom (dark)");
    }

    [Theory]
    [InlineData("{ \"size\": [8, 8],\n  \"layers\": [ { \"shape\": \"circle\" \"at\": [1, 1] } ] }", 2, "bad JSON")]
    [InlineData("{ \"size\": [8, 8],\n  \"layers\": [\n { \"shape\": \"circel\", \"at\": [1, 1], \"radius\": 1, \"fill\": \"#FFFFFF\" } ] }", 3, "unknown shape")]
    [InlineData("{ \"size\": [8, 8],\n  \"layers\": [\n { \"shape\": \"circle\", \"at\": [1, 1], \"radius\": 1, \"fil\": \"#FFFFFF\" } ] }", 3, "did you mean \"fill\"")]
    [InlineData("{ \"size\": [8, 8],\n  \"layers\": [\n { \"shape\": \"circle\", \"at\": [1, 1], \"radius\": 1 } ] }", 3, "draws nothing")]
    [InlineData("{ \"size\": [8, 8],\n  \"layers\": [\n { \"shape\": \"circle\", \"at\": [1, 1], \"radius\": 1,\n \"fill\": \"red\" } ] }", 4, "takes a colour")]
    [InlineData("{ \"size\": [8, 8],\n  \"layers\": [\n { \"shape\": \"circle\", \"at\": [1, 1], \"radius\": -3, \"fill\": \"#FFFFFF\" } ] }", 3, "negative size")]
    [InlineData("{\n \"size\": [0, 4096], \"layers\": [] }", 2, "1 to 2048")]
    [InlineData("{ \"size\": [8, 8],\n  \"layers\": [\n { \"shape\": \"star\", \"at\": [4, 4], \"radius\": 3,\n \"points\": 2, \"fill\": \"#FFFFFF\" } ] }", 4, "at least 3 points")]
    [InlineData("{ \"layers\": [] }", 1, "needs \"size\"")]
    public void A_recipe_that_cannot_be_painted_is_refused_with_the_line_of_the_fault(string json, int line, string message)
    {
        var e = Assert.Throws<ContentError>(() => SpriteRecipe.Parse(json));
        Assert.Equal(line, e.Line);
        // Only a fragment of the message is matched, so the wording around it may change.
        Assert.Contains(message, e.Message);
    }
}

/// <summary>The whole builder over a small content folder: what it writes and what it refuses.</summary>
public sealed class SpriteAndTemplateBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every build starts from its
    /// own empty folder.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("brimvale-content-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    void Write(string path, string text)
    {
        // Paths are given relative to "content" and begin with builtin or bundle, the two trees
        // the loader later reads separately.
        var full = Path.Combine(root, "content", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        File.WriteAllText(full, text);
    }

    (bool ok, Builder builder, string outDir) Build()
    {
        // The output folder is a sibling of "content", so built files are never taken for sources.
        // The builder is returned because its Errors are read after the run.
        var builder = new Builder();
        var outDir = Path.Combine(root, "out");
        return (builder.Build(Path.Combine(root, "content"), outDir), builder, outDir);
    }

    /// <summary>
    /// The smallest useful valid recipe. Its width of 4 is what the loading test checks for.
    /// </summary>
    const string Dot = """{ "size": [4, 4], "layers": [ { "shape": "circle", "at": [2, 2], "radius": 2, "fill": "#FFCC00" } ] }""";

    [Fact]
    public void Recipes_become_pictures_that_templates_and_the_loader_find_by_path()
    {
        Write("builtin/UIRes/Common/dot.sprite", Dot);
        Write("bundle/UIRes/Icon/dot.sprite", Dot);
        // The template names the sprite by its path without an extension, so the build has to
        // match that to the .sprite source written above.
        Write("builtin/Prefab/Badge.prefab", """{ "name": "Badge", "rect": {}, "components": [ { "type": "Image", "sprite": { "res": "UIRes/Common/dot" } } ] }""");
        var (ok, builder, outDir) = Build();
        // On failure the assert prints the builder's own errors.
        Assert.True(ok, string.Join("\n", builder.Errors));

        var world = new World();
        // The loader is pointed at the folder just built, so the test covers the written format as
        // well as the build.
        var resources = ResourceSystem.Install(world, outDir);
        Assert.Equal(4, resources.LoadBuiltin<Sprite>("UIRes/Common/dot").texture.width);
        // The bundle is loaded before anything is asked of Load; the builtin sprite above was
        // available without it.
        Assert.True(resources.LoadBundle());
        Assert.NotNull(resources.Load<Sprite>("UIRes/Icon/dot"));       // the tables name icons without ".png"
        Assert.NotNull(resources.Load<Sprite>("UIRes/Icon/dot.png"));
        // Loading the template must also resolve the reference inside it, so the Image arrives
        // with its sprite set.
        Assert.NotNull(resources.LoadBuiltin<GameObject>("Prefab/Badge").GetComponent<Image>().sprite);
    }

    /// <summary>
    /// Each expected prefix holds the path from "content" on and, in brackets, the line of the
    /// fault. The row with the missing sprite expects the path alone.
    /// </summary>
    [Theory]
    [InlineData("bundle/UIRes/bad.sprite", "{ \"size\": [4, 4],\n \"layers\": [ { \"shape\": \"blob\" } ] }", "content/bundle/UIRes/bad.sprite(2): error", "unknown shape")]
    [InlineData("bundle/Effect/bad.prefab", "{ \"name\": \"x\",\n \"components\": [\n { \"type\": \"ParticleSystem\", \"duration\": \"long\" } ] }", "content/bundle/Effect/bad.prefab(3): error", "expected a number")]
    [InlineData("bundle/Effect/cut.prefab", "{ \"name\": \"x\",\n \"children\": [ ", "content/bundle/Effect/cut.prefab(2): error", "bad JSON")]
    [InlineData("bundle/Effect/missing.prefab", "{ \"name\": \"x\", \"rect\": {},\n \"components\": [ { \"type\": \"Image\", \"sprite\": { \"res\": \"UIRes/none\" } } ] }", "content/bundle/Effect/missing.prefab", "no content provides")]
    [InlineData("bundle/Effect/ref.prefab", "{ \"name\": \"x\",\n \"components\": [ { \"type\": \"Animator\",\n \"controller\": { \"states\": [ { \"name\": \"a\", \"clip\": { \"curves\": [ { \"property\": \"Size\" } ] } } ] } } ] }", "content/bundle/Effect/ref.prefab(3): error", "not a AnimatedProperty")]
    public void A_source_it_cannot_build_stops_the_build_and_names_the_file_and_line(string path, string text, string where, string message)
    {
        // A valid sprite stands beside the bad source, so the bundle has something it could hold
        // and its absence below is due to the error.
        Write("bundle/UIRes/ok.sprite", Dot);
        Write(path, text);
        var (ok, builder, outDir) = Build();
        Assert.False(ok);
        Assert.Contains(builder.Errors, e => e.StartsWith(where, StringComparison.Ordinal) && e.Contains(message));
        // One bad source must keep the bundle file from being written at all, not merely leave
        // that source out.
        Assert.False(File.Exists(Path.Combine(outDir, ResourceSystem.BundleFileName)));
    }
}
