using System.Buffers.Binary;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Character advances of a TrueType face read straight from the file (cmap, hhea, hmtx), without a
/// window: the same widths the interface font draws with, since the rasteriser scales each advance
/// to the atlas size by the face's line height (ascent − descent) and truncates it to whole pixels.
/// Headless checks measure texts with it.
/// </summary>
public sealed class FontMetrics : ITextMeasurer
{
    /// <summary>Pixel size the interface font's glyphs are rasterised at.</summary>
    public const int RasterSize = FontAtlas.BaseSize;

    readonly Dictionary<int, int> glyphOf = new();
    readonly ushort[] advances;
    readonly int lineUnits;
    readonly int rasterSize;

    FontMetrics(ReadOnlySpan<byte> ttf, int rasterSize)
    {
        this.rasterSize = rasterSize;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            var rec = ttf.Slice(12 + 16 * i, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            if (tag == "hhea") hhea = off;
            else if (tag == "hmtx") hmtx = off;
            else if (tag == "cmap") cmap = off;
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("the font lacks hhea, hmtx or cmap");
        short ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        short descent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        lineUnits = ascent - descent;
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(ttf[(hhea + 34)..]);
        advances = new ushort[metrics];
        for (int g = 0; g < metrics; g++) advances[g] = BinaryPrimitives.ReadUInt16BigEndian(ttf[(hmtx + 4 * g)..]);
        ReadCmap(ttf, cmap);
    }

    void ReadCmap(ReadOnlySpan<byte> ttf, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = BinaryPrimitives.ReadUInt16BigEndian(ttf[(cmap + 4 + 8 * i)..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(ttf[(cmap + 6 + 8 * i)..]);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(cmap + 8 + 8 * i)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(ttf[off..]);
            bool unicode = platform == 0 || platform == 3 && encoding is 1 or 10;
            if (!unicode || format is not (4 or 12)) continue;
            if (format > bestFormat) { best = off; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        if (bestFormat == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(best + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                var rec = ttf.Slice(best + 16 + 12 * g, 12);
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec), end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                for (int cp = start; cp <= end && cp <= 0x10FFFF; cp++) glyphOf[cp] = glyph + (cp - start);
            }
            return;
        }
        int segs = BinaryPrimitives.ReadUInt16BigEndian(ttf[(best + 6)..]) / 2;
        int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(ttf[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(ttf[(starts + 2 * s)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(ttf[(deltas + 2 * s)..]);
            int rangeAt = ranges + 2 * s;
            int range = BinaryPrimitives.ReadUInt16BigEndian(ttf[rangeAt..]);
            for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph;
                if (range == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + 2 * (cp - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(ttf[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphOf[cp] = glyph;
            }
        }
    }

    /// <summary>Metrics of a .ttf or of the first face of a .ttc, as the interface font rasterises it.</summary>
    public static FontMetrics Load(string path, int rasterSize = RasterSize)
        => new(TtcFont.ExtractFace(File.ReadAllBytes(path), 0), rasterSize);

    /// <summary>The interface font's file on this machine (the places the desktop looks first), or null.</summary>
    public static string FindInterfaceFont() => FontAtlas.KnownPaths.FirstOrDefault(File.Exists);

    public bool HasGlyph(int cp) => glyphOf.ContainsKey(cp);

    /// <summary>Advance of a character at font size 1, truncated to whole pixels at the raster size like the atlas.</summary>
    public float Advance(int cp)
    {
        if (cp == '\t') return Advance(' ') * 4;
        int glyph = glyphOf.TryGetValue(cp, out var g) ? g : 0;
        int units = advances.Length == 0 ? 0 : advances[Math.Min(glyph, advances.Length - 1)];
        float scale = rasterSize / (float)lineUnits;
        return (int)(units * scale) / (float)rasterSize;
    }

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += Advance(rune.Value) * fontSize;
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * FontAtlas.LineFactor;
}
