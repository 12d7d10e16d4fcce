/*
 * Renders small templates to icons and checks single pixels, so no reference pictures are needed.
 * RenderBox loads a red box from JSON and passes it to IconRenderer, At reads one pixel of the
 * result, and the tests compare colour and alpha at chosen points. Darken and Medal take an
 * already rendered icon, so those checks start from the plain render. Coordinates assume a picture
 * 256 pixels wide and high, with its centre at (128, 128).
 */
using Brimvale.ContentBuilder.Models;
using Brimvale.Engine;
using Brimvale.Engine.Templates;

namespace Brimvale.ContentBuilder.Tests.Models;

public class IconTests
{
    /// <summary>
    /// The extra text is spliced in right after the MeshRenderer inside the components list, so a
    /// non-empty value must begin with a comma. The flag picks Icon, which also draws the aura,
    /// over the plain Render.
    /// </summary>
    static Texture RenderBox(string extra = "", bool icon = false)
    {
        var go = TemplateLoader.Load($$"""
            { "name": "box", "children": [ { "name": "cube", "components": [ { "type": "MeshRenderer",
              "mesh": { "parts": [ { "shape": "box", "size": [1, 2, 1], "at": [0, 1, 0], "color": "#E03020" } ] } } {{extra}} ] } ] }
            """, "t");
        return icon ? IconRenderer.Icon(go) : IconRenderer.Render(go);
    }

    static (byte r, byte g, byte b, byte a) At(Texture t, int x, int y)
    {
        // Pixels are stored row by row at four bytes each, alpha last. In a 256-wide icon, (2, 2)
        // starts at (2 * 256 + 2) * 4 = 2056.
        int o = (y * t.width + x) * 4;
        return (t.pixels[o], t.pixels[o + 1], t.pixels[o + 2], t.pixels[o + 3]);
    }

    [Fact]
    public void An_icon_is_the_lit_model_fitted_to_a_clear_picture_with_a_dark_outline()
    {
        var icon = RenderBox();
        Assert.Equal((256, 256), (icon.width, icon.height));
        var centre = At(icon, 128, 128);
        Assert.Equal(255, centre.a);
        Assert.True(centre.r > 2 * centre.g && centre.r > 2 * centre.b, $"centre {centre}");
        Assert.Equal(0, At(icon, 2, 2).a);
        // Walking out from the centre along the middle row: red, then the outline, then nothing.
        int x = 128;
        while (At(icon, x, 128).r > 100) x++;
        // The first pixels past the red may be half-transparent blends, so the nearly opaque one
        // is taken as the outline. First throws if none of the eight qualifies.
        var edge = Enumerable.Range(x, 8).Select(i => At(icon, i, 128)).First(p => p.a > 200);
        Assert.True(edge.r < 60 && edge.g < 60 && edge.b < 60, $"outline {edge}");
        Assert.Equal(0, At(icon, x + 12, 128).a);
        // Fitted: the tall box fills most of the height.
        Assert.True(At(icon, 128, 30).a > 0 && At(icon, 128, 226).a > 0);
    }

    [Fact]
    public void The_locked_icon_keeps_the_silhouette_and_the_summon_icon_stands_on_a_medal()
    {
        var icon = RenderBox();
        var off = IconRenderer.Darken(icon);
        // Starting at 3 and stepping by 4 visits just the alpha bytes; equal alpha everywhere
        // means an unchanged silhouette.
        for (int i = 3; i < icon.pixels.Length; i += 4) Assert.Equal(icon.pixels[i], off.pixels[i]);
        var c = At(off, 128, 128);
        Assert.True(c.r < 70 && c.g < 70 && c.b < 70, $"darkened {c}");

        var medal = IconRenderer.Medal(icon, Color.FromHex("#FFC93C"), Color.FromHex("#C8741A"));
        Assert.Equal(At(icon, 128, 128), At(medal, 128, 128)); // the unit in front
        Assert.Equal(255, At(medal, 30, 128).a);             // the medal behind it
        Assert.Equal(0, At(medal, 2, 2).a);                   // round, clear corners
    }

    [Fact]
    public void An_aura_glows_behind_the_model_and_a_template_with_nothing_to_draw_gives_a_clear_icon()
    {
        var glow = RenderBox(""", { "type": "ParticleSystem", "startColor": "#80E0FF" }""", icon: true);
        var beside = At(glow, 128 + 70, 140);
        // Strictly between 0 and 255, since a glow must be visible here yet still let the
        // background through.
        Assert.InRange((int)beside.a, 1, 254);
        Assert.True(beside.b > beside.r);
        Assert.Equal(0, At(RenderBox(""", { "type": "ParticleSystem", "startColor": "#80E0FF" }"""), 128 + 70, 140).a); // the plain model has none

        var empty = IconRenderer.Icon(TemplateLoader.Load("""{ "name": "nothing" }""", "t"));
        Assert.All(Enumerable.Range(0, empty.pixels.Length / 4), i => Assert.Equal(0, empty.pixels[i * 4 + 3]));
    }
}
