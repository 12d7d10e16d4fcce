using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Glyph pictures of the interface fonts, one atlas a face, keyed by glyph (shaped text names
/// glyphs, not characters: Arabic joined forms and ligatures have no character of their own). The
/// rasteriser looks glyphs up by character, so each face is handed to it with a character map that
/// sends <see cref="GlyphBase"/> + glyph to that glyph. Glyphs are rasterised for what was drawn so
/// far; new ones are queued and the atlas rebuilt at the next frame boundary (<see cref="RebuildIfNeeded"/>),
/// so it never changes in the middle of a frame.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel height (the main face's line height) the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 44;
    /// <summary>The character the rasteriser is asked for to get glyph 0 of a face (a private-use plane).</summary>
    public const int GlyphBase = 0x100000;

    sealed class FaceAtlas
    {
        public FontFace face;
        public byte[] ttf;
        public int rasterSize;
        public float emPixels;   // em size in atlas pixels
        public int baseline;     // atlas pixels from a glyph row's top to the baseline, as the rasteriser counts
        public Texture2D texture;
        public bool loaded, dirty, broken;
        public readonly HashSet<uint> have = new(), wanted = new();
        // Where each glyph's picture lies in the texture and where it goes from the pen (atlas pixels, y down).
        public readonly Dictionary<uint, (Rectangle rect, float offsetX, float offsetY)> placed = new();
    }

    readonly FontSet fonts;
    readonly FaceAtlas[] faces;

    public FontSet Fonts => fonts;
    public int GlyphCount { get; private set; }
    public double LastBuildMs { get; private set; }

    public FontAtlas(FontSet fonts)
    {
        this.fonts = fonts;
        faces = new FaceAtlas[fonts.Faces.Count];
        float emPerSize = fonts.EmPerSize;
        for (int i = 0; i < faces.Length; i++)
        {
            var f = fonts.Faces[i];
            // Every face at the main face's em size.
            int raster = Math.Max(8, (int)MathF.Round(BaseSize * emPerSize * f.LineUnits / f.UnitsPerEm));
            faces[i] = new FaceAtlas
            {
                face = f, rasterSize = raster,
                emPixels = raster * f.UnitsPerEm / (float)f.LineUnits,
                baseline = (int)(f.Ascent * (raster / (float)f.LineUnits)),
            };
        }
    }

    /// <summary>
    /// A copy of a TrueType face whose character map sends <see cref="GlyphBase"/> + g to glyph g
    /// for every glyph (one format-12 group); every other table is kept as it is.
    /// </summary>
    public static byte[] WithGlyphCharacterMap(byte[] ttf, int glyphCount)
    {
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        int header = 12 + 16 * numTables;
        var cmap = new byte[12 + 28];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(0), 0);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);   // Windows
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 10);  // full Unicode
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(12), 12); // format 12
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(16), 28);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(24), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(28), GlyphBase);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(32), (uint)(GlyphBase + glyphCount - 1));
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(36), 0);

        var tables = new List<(byte[] data, int src, int len)>();
        int total = header;
        for (int i = 0; i < numTables; i++)
        {
            var rec = ttf.AsSpan(12 + 16 * i, 16);
            bool isCmap = rec[0] == 'c' && rec[1] == 'm' && rec[2] == 'a' && rec[3] == 'p';
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int len = isCmap ? cmap.Length : (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (!isCmap && (off < 0 || len < 0 || (long)off + len > ttf.Length)) throw new InvalidDataException($"table {i} lies outside the file");
            tables.Add((isCmap ? cmap : ttf, isCmap ? 0 : off, len));
            total += (len + 3) & ~3;
        }
        var result = new byte[total];
        ttf.AsSpan(0, header).CopyTo(result);
        int write = header;
        for (int i = 0; i < tables.Count; i++)
        {
            var (data, src, len) = tables[i];
            data.AsSpan(src, len).CopyTo(result.AsSpan(write));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 8), (uint)write);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 12), (uint)len);
            write += (len + 3) & ~3;
        }
        return result;
    }

    /// <summary>Queues a glyph the atlas of its face lacks.</summary>
    public void Require(int face, uint glyph)
    {
        if ((uint)face >= (uint)faces.Length || glyph == 0) return;
        var fa = faces[face];
        if (fa.have.Contains(glyph)) return;
        if (fa.wanted.Add(glyph)) fa.dirty = true;
    }

    /// <summary>Queues every glyph of a laid-out text.</summary>
    public void Require(ShapedText text)
    {
        var lines = text.lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var glyphs = lines[l].glyphs;
            for (int g = 0; g < glyphs.Count; g++) Require(glyphs[g].face, glyphs[g].glyph);
        }
    }

    public void RebuildIfNeeded()
    {
        for (int i = 0; i < faces.Length; i++)
            if (faces[i].dirty) Rebuild(faces[i]);
    }

    void Rebuild(FaceAtlas fa)
    {
        fa.dirty = false;
        if (fa.broken) return;
        var sw = Stopwatch.StartNew();
        try { fa.ttf ??= WithGlyphCharacterMap(fa.face.FaceBytes, fa.face.GlyphCount); }
        catch (Exception e)
        {
            Log.Warning($"font {fa.face}: cannot prepare its glyphs ({e.Message}); its texts will not show");
            fa.broken = true;
            return;
        }
        var glyphs = fa.wanted.Union(fa.have).OrderBy(g => g).ToArray();
        var codepoints = new int[glyphs.Length];
        for (int i = 0; i < glyphs.Length; i++) codepoints[i] = GlyphBase + (int)glyphs[i];
        GlyphInfo* info;
        fixed (byte* data = fa.ttf)
        fixed (int* cps = codepoints)
            info = Raylib.LoadFontData(data, fa.ttf.Length, fa.rasterSize, cps, codepoints.Length, FontType.Default);
        if (info == null)
        {
            Log.Warning($"font {fa.face}: the rasteriser gave no glyphs");
            fa.broken = true;
            return;
        }
        try { Pack(fa, info, glyphs); }
        finally { Raylib.UnloadFontData(info, codepoints.Length); }
        // Glyphs without a picture (spaces) stay in the set so we do not rebuild for them again.
        foreach (var g in glyphs) fa.have.Add(g);
        fa.wanted.Clear();
        GlyphCount = 0;
        foreach (var f in faces) GlyphCount += f.have.Count;
        LastBuildMs = sw.Elapsed.TotalMilliseconds;
    }

    const int Padding = 2;

    // Shelves of glyph pictures in a power-of-two texture (white, the glyph in the alpha channel).
    static void Pack(FaceAtlas fa, GlyphInfo* info, uint[] glyphs)
    {
        int n = glyphs.Length;
        long area = 0;
        for (int i = 0; i < n; i++) area += (long)(info[i].Image.Width + 2 * Padding) * (info[i].Image.Height + 2 * Padding);
        int width = 64;
        while ((long)width * width < area * 2 && width < 8192) width *= 2;
        var spots = new (int x, int y)[n];
        int x = Padding, y = Padding, row = 0;
        var order = Enumerable.Range(0, n).OrderByDescending(i => info[i].Image.Height).ToArray();
        foreach (int i in order)
        {
            int w = info[i].Image.Width, h = info[i].Image.Height;
            if (w <= 0 || h <= 0 || info[i].Image.Data == null) { spots[i] = (-1, -1); continue; }
            if (x + w + Padding > width) { x = Padding; y += row + 2 * Padding; row = 0; }
            spots[i] = (x, y);
            x += w + 2 * Padding;
            row = Math.Max(row, h);
        }
        int height = 64;
        while (height < y + row + Padding) height *= 2;
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < n; i++)
        {
            var (sx, sy) = spots[i];
            if (sx < 0) continue;
            var img = info[i].Image;
            byte* src = (byte*)img.Data;
            for (int row2 = 0; row2 < img.Height; row2++)
                for (int col = 0; col < img.Width; col++)
                {
                    int d = ((sy + row2) * width + sx + col) * 4;
                    pixels[d] = pixels[d + 1] = pixels[d + 2] = 255;
                    pixels[d + 3] = src[row2 * img.Width + col];
                }
        }
        Texture2D texture;
        fixed (byte* px = pixels)
        {
            var image = new Raylib_cs.Image { Data = px, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            Log.Warning($"font {fa.face}: no texture for its glyphs");
            return;
        }
        // Mipmaps keep small interface texts readable when drawn well below the raster size.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (fa.loaded) Raylib.UnloadTexture(fa.texture);
        fa.texture = texture;
        fa.loaded = true;
        fa.placed.Clear();
        for (int i = 0; i < n; i++)
        {
            var (sx, sy) = spots[i];
            if (sx < 0) continue;
            fa.placed[glyphs[i]] = (new Rectangle(sx, sy, info[i].Image.Width, info[i].Image.Height), info[i].OffsetX, info[i].OffsetY - fa.baseline);
        }
    }

    /// <summary>Draws one glyph with its pen position on the baseline at <paramref name="pen"/> (pixels, y down), the font <paramref name="pixelSize"/> high.</summary>
    public void DrawGlyph(int face, uint glyph, Vector2 pen, float pixelSize, Raylib_cs.Color tint)
    {
        if ((uint)face >= (uint)faces.Length) return;
        var fa = faces[face];
        if (!fa.loaded || !fa.placed.TryGetValue(glyph, out var p)) return;
        float s = pixelSize * fonts.EmPerSize / fa.emPixels;
        // One pixel of the picture's surroundings comes along so the filtered edges stay soft.
        var r = p.rect;
        var src = new Rectangle(r.X - 1, r.Y - 1, r.Width + 2, r.Height + 2);
        var dst = new Rectangle(pen.X + (p.offsetX - 1) * s, pen.Y + (p.offsetY - 1) * s, (r.Width + 2) * s, (r.Height + 2) * s);
        Raylib.DrawTexturePro(fa.texture, src, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        foreach (var fa in faces)
        {
            if (fa.loaded) Raylib.UnloadTexture(fa.texture);
            fa.loaded = false;
        }
    }
}
