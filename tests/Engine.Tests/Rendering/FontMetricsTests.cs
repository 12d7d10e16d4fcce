/*
 * Checks that the glyph widths FontMetrics reads from the font file equal those raylib's
 * rasteriser reports. One font path feeds both sides: FontMetrics.Load reads it directly, while
 * TtcFont.ExtractFace takes face 0 out of it for Raylib.LoadFontData. The advances are then
 * compared code point by code point.
 */
using Brimvale.Engine.Desktop;
using Raylib_cs;

namespace Brimvale.Engine.Tests.Rendering;

public class FontMetricsTests
{
    /// <summary>The headless widths must be the drawn ones: compare with the rasteriser's own glyph data (safe without a window).</summary>
    [Fact]
    public unsafe void Advances_read_from_the_font_file_match_the_rasterisers()
    {
        string path = FontMetrics.FindInterfaceFont();
        Assert.True(path != null, "the interface font (fonts-wqy-microhei) is not installed");
        var metrics = FontMetrics.Load(path);
        var face = TtcFont.ExtractFace(File.ReadAllBytes(path), 0);
        int[] codepoints = "Aa Wi.,!?1%:Müßçñé金币召唤设置ЖжÅ한글".EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        fixed (byte* data = face)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, face.Length, FontMetrics.RasterSize, cps, codepoints.Length, FontType.Default);
            try
            {
                // Advance is a fraction of the font size, so it is multiplied by RasterSize and
                // rounded before it can equal the whole-pixel AdvanceX.
                for (int i = 0; i < codepoints.Length; i++)
                    Assert.True(glyphs[i].AdvanceX == (int)MathF.Round(metrics.Advance(codepoints[i]) * FontMetrics.RasterSize),
                        $"U+{codepoints[i]:X4}: rasteriser {glyphs[i].AdvanceX}, file {metrics.Advance(codepoints[i]) * FontMetrics.RasterSize}");
            }
            finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
        }
    }
}
