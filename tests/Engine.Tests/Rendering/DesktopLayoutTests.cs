/*
 * Checks the calculations behind the desktop window: letterboxing, text parsing and wrapping,
 * alignment, radial fill outlines, font extraction and log rotation. Most tests pass literal
 * inputs to a static function and compare the result. Text goes through two stages, Parse to
 * coloured code points and Wrap to measured lines, and a stand-alone advance function replaces a
 * real font so widths can be added by hand. The second class runs the same two stages with
 * caller-owned lists and compares them with fresh ones.
 */
using System.Buffers.Binary;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;

namespace Brimvale.Engine.Tests.Rendering;

// Pure parts of the desktop backend; nothing here opens a window.
public class DesktopLayoutTests
{
    /// <summary>
    /// The surface is 9:16. For 1280 × 1024 the height limits it: 1024 × 9 / 16 = 576, leaving
    /// (1280 − 576) / 2 = 352 on each side. For 541 × 2000 the width does: 961.8 rounds to 962. In
    /// the last row 232.5 becomes 232.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // exact fit
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // wide window: bars left and right
    [InlineData(541, 2000, 0, 519, 541, 962)]   // tall, odd width: bars top and bottom
    [InlineData(777, 555, 232, 0, 312, 555)]
    public void Letterbox_fits_the_surface_centred_in_whole_pixels(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh, 9f / 16f);
        Assert.Equal((x, y, w, h), (box.x, box.y, box.width, box.height));
    }

    [Fact]
    public void Window_points_map_to_surface_pixels_with_y_up()
    {
        var box = Letterbox.Fit(777, 555, 9f / 16f); // surface 312×555 at x = 232
        // Window Y grows downwards, so the top edge maps to 555 and a point 100 below it to 455. X
        // only loses the 232 px bar.
        Assert.Equal(new Vector2(0, 555), box.ToSurface(new Vector2(232, 0)));
        Assert.Equal(new Vector2(156, 455), box.ToSurface(new Vector2(388, 100)));
        Assert.True(box.Contains(new Vector2(232, 0)));
        Assert.False(box.Contains(new Vector2(231, 10)));
        // 232 + 312 = 544 is the first column outside: the left edge belongs to the box, the right
        // one does not.
        Assert.False(box.Contains(new Vector2(544, 10)));
    }

    /// <summary>
    /// Half-transparent, so an alpha that comes from a tag can be told from one kept from the base
    /// colour.
    /// </summary>
    static readonly Color Base = new(1, 1, 1, 0.5f);

    [Fact]
    public void Rich_tags_colour_their_span_nest_and_keep_the_text_alpha()
    {
        // Closing a colour returns to the enclosing one, so d is red again and e is back to Base.
        // The b tags vanish from the text and leave the colour unchanged.
        var chars = TextLayout.Parse("a<color=#ff0000>b<color=#00ff00>c</color>d</color>e<b>f</b>", Base, rich: true);
        Assert.Equal("abcdef", string.Concat(chars.Select(c => (char)c.codepoint)));
        Assert.Equal(new[] { Base, new Color(1, 0, 0, 0.5f), new Color(0, 1, 0, 0.5f), new Color(1, 0, 0, 0.5f), Base, Base },
            chars.Select(c => c.color));
    }

    [Theory]
    [InlineData("<color=#zzz>x</color>", true, "<color=#zzz>x")]  // a bad colour is text; the stray close tag is dropped
    [InlineData("1 < 2 > 0", true, "1 < 2 > 0")]
    [InlineData("<color=red>x</color>", false, "<color=red>x</color>")]
    [InlineData("😀!", true, "😀!")]
    public void Things_that_are_not_tags_stay_text(string input, bool rich, string shown)
    {
        var chars = TextLayout.Parse(input, Color.white, rich);
        // Characters are held as code points, so the emoji is one entry although it takes two
        // chars in a string; a cast to char would break it.
        Assert.Equal(shown, string.Concat(chars.Select(c => char.ConvertFromUtf32(c.codepoint))));
    }

    // Every character is 1 wide, ideographs 2.
    static float Adv(int cp) => TextLayout.IsIdeographic(cp) ? 2 : 1;

    /// <summary>
    /// Joins the wrapped characters of each line back into a string. Tags are already gone by then,
    /// so they take no width.
    /// </summary>
    static string[] Lines(string text, float width, bool wrap = true)
        => TextLayout.Wrap(TextLayout.Parse(text, Color.white, true), Adv, width, wrap)
            .Select(l => string.Concat(l.chars.Select(c => char.ConvertFromUtf32(c.codepoint)))).ToArray();

    /// <summary>
    /// A line may fill the width exactly: "one two" is 7 of 7. Spaces at a break are dropped, even
    /// two of them, while an empty line between newlines is kept. "Stage 1 " is 8 wide, so one
    /// ideograph still fits in 10 and the next wraps.
    /// </summary>
    [Theory]
    [InlineData("one two three", 7, new[] { "one two", "three" })]
    [InlineData("one  two", 4, new[] { "one", "two" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]        // a word longer than the line is cut
    [InlineData("广告加载中", 4, new[] { "广告", "加载", "中" })]
    [InlineData("广告加载中！", 10, new[] { "广告加载中！" })]           // the mark hangs rather than start a line
    [InlineData("Stage 1 广告", 10, new[] { "Stage 1 广", "告" })]
    [InlineData("a\n\nb", 10, new[] { "a", "", "b" })]
    [InlineData("<color=#ff0000>red words</color> here", 9, new[] { "red words", "here" })]
    public void Wrapping_breaks_at_spaces_between_ideographs_and_at_newlines(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Without_wrap_only_newlines_break_and_widths_are_summed()
    {
        var lines = TextLayout.Wrap(TextLayout.Parse("one two three\n中文", Color.white, true), Adv, 3, wrap: false);
        // The width of 3 is ignored: 11 letters and 2 spaces make 13, and two ideographs make 4.
        Assert.Equal(new[] { 13f, 4f }, lines.Select(l => l.width));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 30, 20)]
    [InlineData(TextAnchor.LowerRight, 60, 40)]
    [InlineData(TextAnchor.UpperRight, 60, 0)]
    [InlineData(TextAnchor.LowerLeft, 0, 40)]
    public void Alignment_offsets(TextAnchor anchor, float x, float y)
    {
        // Offsets share out the free space: 100 − 40 = 60 across and 60 − 20 = 40 down. Centring
        // takes half, and Y counts from the top, so upper anchors give 0.
        Assert.Equal(x, TextLayout.AlignX(anchor, 100, 40));
        Assert.Equal(y, TextLayout.AlignY(anchor, 60, 20));
    }

    /// <summary>
    /// Points are x, y pairs in a unit square with y up, and the centre is not among them. The
    /// first row starts at the top middle (0.5, 1), turns the corner (1, 1) and ends at the right
    /// middle (1, 0.5), a quarter of the way round.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2, true, new[] { 0.5f, 1f, 1f, 1f, 1f, 0.5f })]            // top, clockwise to the right edge
    [InlineData(0.25f, 0, false, new[] { 0.5f, 0f, 1f, 0f, 1f, 0.5f })]           // bottom, counter-clockwise to the right
    [InlineData(0.5f, 3, true, new[] { 0f, 0.5f, 0f, 1f, 1f, 1f, 1f, 0.5f })]     // left, over the top to the right
    public void Radial_fill_outlines_follow_the_square(float amount, int origin, bool clockwise, float[] xy)
    {
        var pts = RadialFill.Polygon(amount, origin, clockwise);
        var expected = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        Assert.Equal(expected.Length, pts.Count);
        for (int i = 0; i < pts.Count; i++) Assert.True(Vector2.Distance(expected[i], pts[i]) < 1e-4f, $"point {i}: {pts[i]}");
    }

    [Fact]
    public void Full_radial_fill_visits_all_corners_and_empty_is_nothing()
    {
        // Start point, four corners and the end point back at the start make 6. A zero amount
        // gives no points at all, not a lone start point.
        Assert.Equal(6, RadialFill.Polygon(1, 0, true).Count);
        Assert.Empty(RadialFill.Polygon(0, 0, true));
    }

    [Fact]
    public void A_collection_face_becomes_a_font_with_its_own_tables()
    {
        // A collection of two faces sharing table "glyf"; face 1 has tables "head" and "glyf".
        var file = new byte[200];
        "ttcf"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), 20);  // face 0 directory
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), 48);  // face 1 directory
        // Writes a table directory: a 12-byte header with the table count at +4, then 16-byte
        // records with the tag at +0, offset at +8 and length at +12. One table takes 28 bytes, so
        // face 0 at 20 ends at 48, where face 1 begins.
        void Dir(int at, params (string tag, int off, int len)[] tables)
        {
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at + 4), (ushort)tables.Length);
            for (int i = 0; i < tables.Length; i++)
            {
                int rec = at + 12 + 16 * i;
                System.Text.Encoding.ASCII.GetBytes(tables[i].tag).CopyTo(file, rec);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 8), (uint)tables[i].off);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 12), (uint)tables[i].len);
            }
        }
        Dir(20, ("glyf", 120, 6));
        Dir(48, ("head", 100, 5), ("glyf", 120, 6));
        // Different byte runs for the two tables, so a mixed-up copy would show.
        for (int i = 0; i < 5; i++) file[100 + i] = (byte)(0xA0 + i);
        for (int i = 0; i < 6; i++) file[120 + i] = (byte)(0xB0 + i);

        Assert.Equal(2, TtcFont.FaceCount(file));
        var ttf = TtcFont.ExtractFace(file, 1);
        Assert.False(TtcFont.IsCollection(ttf));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4)));
        // Records start at 12 and 28, with the offset 8 bytes in. The offsets must point into the
        // new font, not the collection, and be multiples of 4, so the 5-byte head table needs
        // padding after it.
        int headAt = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(12 + 8));
        int glyfAt = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(28 + 8));
        Assert.Equal(0, headAt % 4);
        Assert.Equal(0, glyfAt % 4);
        Assert.Equal(new byte[] { 0xA0, 0xA1, 0xA2, 0xA3, 0xA4 }, ttf.AsSpan(headAt, 5).ToArray());
        Assert.Equal(new byte[] { 0xB0, 0xB1, 0xB2, 0xB3, 0xB4, 0xB5 }, ttf.AsSpan(glyfAt, 6).ToArray());
        // Faces count from 0, so with two of them index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => TtcFont.ExtractFace(file, 2));
    }

    [Fact]
    public void Log_file_moves_aside_when_too_big()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bv-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "x.log");
            File.WriteAllText(path, new string('a', 100));
            // 100 bytes stay below a limit of 200, so the file is left alone. A limit of 100 is
            // met exactly and already moves it to ".1".
            FileLog.Rotate(path, 200);
            Assert.True(File.Exists(path));
            FileLog.Rotate(path, 100);
            Assert.False(File.Exists(path));
            Assert.Equal(100, new FileInfo(path + ".1").Length);

            var line = FileLog.Format(new LogEntry(LogLevel.Warning, "广告加载中！", "", 0), new DateTime(2026, 1, 2, 3, 4, 5, 6));
            Assert.Equal("2026-01-02 03:04:05.006 [WARN] 广告加载中！", line);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class ReusedTextLayoutTests
{
    /// <summary>
    /// Puts text and width of every line into one string, so a single comparison covers both.
    /// </summary>
    static string Lines(List<TextLine> lines) => string.Join("|", lines.Select(l => string.Concat(l.chars.Select(c => char.ConvertFromUtf32(c.codepoint))) + ":" + l.width));

    [Fact]
    public void A_text_laid_out_again_into_its_own_lists_matches_a_fresh_layout_and_allocates_nothing()
    {
        Func<int, float> advance = cp => cp == ' ' ? 0.5f : 1;
        var chars = new List<StyledChar>();
        var lines = new List<TextLine>();
        var spare = new Stack<TextLine>();
        var colors = new Stack<Color>();
        // Longer, shorter, wrapped and with explicit breaks: reused lines must not keep old characters.
        string[] texts = { "a counter 12345 wraps here", "12", "<color=#ff0000>red</color> and\nplain", "wide wide wide wide wide wide", "" };
        // The second round meets lists already filled by other texts, so leftovers from a longer
        // text would show up against the fresh layout.
        foreach (var t in texts.Concat(texts))
        {
            TextLayout.Parse(t, Color.white, true, chars, colors);
            TextLayout.Wrap(chars, advance, 9, true, lines, spare);
            Assert.Equal(Lines(TextLayout.Wrap(TextLayout.Parse(t, Color.white, true), advance, 9, true)), Lines(lines));
        }
        // Counted per thread, after the rounds above have grown the lists and the spare stack to
        // the sizes these texts need. The delegate is held in a local for the same reason:
        // creating it inside the loop could add to the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            TextLayout.Parse(texts[i % 4], Color.white, true, chars, colors);
            TextLayout.Wrap(chars, advance, 9, true, lines, spare);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
