using Brimvale.Engine.Desktop;
using Raylib_cs;

namespace Brimvale.Engine.Tests.Rendering;

/// <summary>
/// Shaping with the system fonts (Debian fonts-wqy-microhei and fonts-noto-core): the face each
/// script draws from, Arabic joined and ordered right to left, Thai marks placed on their letters,
/// mixed directions, and the rasteriser drawing exactly the glyphs the layout names.
/// </summary>
public sealed class TextShapingTests : IDisposable
{
    static readonly FontSet Fonts = FontSet.System;
    readonly TextShaper shaper = new(Fonts);

    public void Dispose() => shaper.Dispose();

    ShapedText Lay(string text, float width = float.MaxValue, bool wrap = false)
        => shaper.Layout(new ShapedText(), text, Color.white, false, 1, width, float.MaxValue, wrap);

    static string FaceName(int face) => Path.GetFileName(Fonts.Faces[face].Path);

    [Theory]
    [InlineData("A", "wqy")]
    [InlineData("中", "wqy")]
    [InlineData("ก", "NotoSansThai")]
    [InlineData("ب", "NotoSansArabic")]
    public void Each_script_draws_from_a_face_that_has_it(string text, string face)
    {
        Assert.True(Fonts.Faces.Count >= 3, "fonts missing: " + string.Join(", ", Fonts.Faces));
        var line = Lay(text).lines.Single();
        Assert.StartsWith(face, FaceName(line.glyphs.Single().face));
    }

    [Fact]
    public void Arabic_letters_join_and_read_right_to_left()
    {
        const string word = "سلام";
        var shaped = Lay(word);
        var glyphs = shaped.lines.Single().glyphs;
        var face = Fonts.Faces[glyphs[0].face];
        // Lam and alef make one ligature: three glyphs for four letters.
        Assert.Equal(3, glyphs.Count);
        // Joined forms are glyphs of their own, not the letters' stand-alone ones.
        Assert.Contains(glyphs, g => g.glyph != face.GlyphOf(word[g.cluster]));
        // Left to right on the screen the characters come last to first.
        var clusters = glyphs.Select(g => g.cluster).ToList();
        Assert.Equal(clusters.OrderByDescending(c => c), clusters);
        Assert.Equal(3, clusters[0]);
    }

    [Fact]
    public void Thai_marks_sit_on_their_letter_and_take_no_width()
    {
        const string text = "ที่นี่";
        var shaped = Lay(text);
        for (int i = 0; i < text.Length; i++)
            if (FontSet.IsJoining(text[i])) Assert.Equal(0, shaped.AdvanceOf(i));
        var glyphs = shaped.lines.Single().glyphs;
        Assert.All(glyphs, g => Assert.StartsWith("NotoSansThai", FaceName(g.face)));
        // Each mark is drawn over its base letter, not after it.
        var baseX = glyphs.Where(g => !FontSet.IsJoining(text[g.cluster])).Select(g => g.x).ToList();
        foreach (var mark in glyphs.Where(g => FontSet.IsJoining(text[g.cluster])))
            Assert.True(mark.x < baseX.Where(x => x <= mark.x + 1e-4f).DefaultIfEmpty(0).Max() + shaped.AdvanceOf(0) * 1.01f);
    }

    [Theory]
    // Left-to-right paragraph with an Arabic word: the Latin part first, the Arabic word reversed at the end.
    [InlineData("Stage 5 سمك", new[] { 0, 1, 2, 3, 4, 5, 6, 7, 10, 9, 8 })]
    // Right-to-left paragraph: the number keeps its digits left to right, at the left end.
    [InlineData("سمك 12", new[] { 4, 5, 3, 2, 1, 0 })]
    public void Mixed_directions_are_ordered_as_read(string text, int[] visual)
    {
        var glyphs = Lay(text).lines.Single().glyphs;
        // Spaces draw nothing; the other characters come in this order from left to right.
        Assert.Equal(visual.Where(i => text[i] != ' '), glyphs.Select(g => g.cluster));
    }

    [Fact]
    public void A_tab_is_four_spaces_wide_and_draws_nothing()
    {
        var tab = Lay("a\tb");
        Assert.Equal(Lay("a    b").Widest, tab.Widest, 3);
        Assert.Equal(2, tab.lines.Single().glyphs.Count);
    }

    [Fact]
    public void Bidi_levels_of_mixed_text()
    {
        int[] Levels(string s)
        {
            var cps = s.Select(c => (int)c).ToArray();
            var levels = new byte[cps.Length];
            Bidi.Levels(cps, cps.Length, levels);
            return levels.Select(l => (int)l).ToArray();
        }
        Assert.Equal(new[] { 0, 0, 0 }, Levels("a 1"));
        Assert.Equal(new[] { 1, 1, 2, 2 }, Levels("ب 12"));
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 0, 0 }, Levels("a ب ب b"));
        Assert.Equal(new[] { 1, 1, 2, 1, 1 }, Levels("ب a ب"));
    }

    [Fact]
    public void Wrapped_lines_keep_their_width_and_never_begin_with_a_mark()
    {
        const string text = "กี่กี่กี่กี่กี่กี่กี่กี่กี่กี่ ที่นี่ที่นี่ที่นี่";
        float one = Lay("กี่").Widest;
        var shaped = Lay(text, one * 4.5f, wrap: true);
        Assert.True(shaped.lines.Count >= 3);
        foreach (var line in shaped.lines)
        {
            Assert.False(FontSet.IsJoining(text[line.start]), $"line {line.start}..{line.end} begins with a mark");
            Assert.True(line.width <= one * 4.5f + 1e-3f, $"line {line.start}..{line.end} is {line.width}");
        }
    }

    /// <summary>A counter that changes every frame is shaped again into the lists it already has.</summary>
    [Fact]
    public void Laying_a_changing_text_out_again_allocates_nothing()
    {
        var texts = Enumerable.Range(0, 60).Select(i => $"00:{59 - i:00} ต่อสู้ قتال 关卡").ToArray();
        var shaped = new ShapedText();
        foreach (var t in texts) shaper.Layout(shaped, t, Color.white, true, 40, 300, 100, wrap: true, bestFit: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in texts) shaper.Layout(shaped, t, Color.white, true, 40, 300, 100, wrap: true, bestFit: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The rasteriser is asked for glyphs through a rewritten character map: it must give the glyph the layout names, at its width.</summary>
    [Fact]
    public unsafe void The_rasteriser_draws_the_glyphs_the_layout_names()
    {
        foreach (var (face, text) in new[] { (0, "Aa中W"), (1, "ที่"), (2, "سلام") })
        {
            var f = Fonts.Faces[face];
            var ttf = FontAtlas.WithGlyphCharacterMap(f.FaceBytes, f.GlyphCount);
            var glyphs = Lay(text).lines.Single().glyphs.Where(g => g.face == face).ToList();
            int[] cps = glyphs.Select(g => FontAtlas.GlyphBase + (int)g.glyph).Distinct().ToArray();
            int size = 1000;
            fixed (byte* data = ttf)
            fixed (int* c = cps)
            {
                var loaded = Raylib.LoadFontData(data, ttf.Length, size, c, cps.Length, FontType.Default);
                try
                {
                    for (int i = 0; i < cps.Length; i++)
                    {
                        uint gid = (uint)(cps[i] - FontAtlas.GlyphBase);
                        int expected = f.shaping.GetHorizontalGlyphAdvance(gid);
                        float scaled = expected * size / (float)f.LineUnits;
                        Assert.True(MathF.Abs(loaded[i].AdvanceX - scaled) <= 1.01f, $"{f} glyph {gid}: rasteriser {loaded[i].AdvanceX}, font {scaled}");
                    }
                }
                finally { Raylib.UnloadFontData(loaded, cps.Length); }
            }
        }
    }
}
