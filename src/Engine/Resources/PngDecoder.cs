/*
 * Turns PNG bytes into RGBA8 textures and writes such textures back out as PNG. Decoding first
 * walks the chunks, collecting the header, palette, transparency and compressed data, and checks
 * them all before the pixel buffer is allocated. It then inflates one row at a time, undoes the
 * row's filter against the row above, and spreads the samples into their final pixel positions,
 * once for a plain picture or in seven passes for an interlaced one. Bad input is reported through
 * a problem text and a null texture. Encoding takes one fixed route: 8-bit RGBA, unfiltered rows,
 * a single data chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brimvale.Engine;

/// <summary>
/// Decodes PNG pictures into RGBA8 textures: every colour type and bit depth the format allows
/// (grey 1/2/4/8/16, RGB 8/16, palette 1/2/4/8, grey+alpha and RGBA 8/16), tRNS transparency
/// (palette alpha and grey/RGB colour keys, compared at the picture's own depth), and Adam7
/// interlacing. 16-bit channels are rounded to 8 bits.
///
/// The header is not trusted: the size is bounded, and the unpacked size must be one the compressed
/// data can hold (deflate packs at most about 1032:1) before anything that large is allocated.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest picture accepted, in pixels (256 MiB of RGBA); each side at most <see cref="MaxSide"/>.</summary>
    public const long MaxPixels = 8192L * 8192;
    /// <summary>
    /// Works together with MaxPixels: 16384x4096 just passes, 16384x16384 does not. At the pixel
    /// limit the RGBA buffer is 268,435,456 bytes, so the int offsets computed while decoding
    /// cannot overflow.
    /// </summary>
    public const int MaxSide = 16384;
    const int DeflateMaxRatio = 1032;

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Adam7: first column, first row, column step, row step of each pass.
    static readonly int[] PassX = [0, 4, 0, 2, 0, 1, 0], PassY = [0, 0, 4, 0, 2, 0, 1];
    /// <summary>
    /// Pass 0 fills every eighth pixel of every eighth row from the top left corner; pass 6 fills
    /// all columns of rows 1, 3, 5 and so on.
    /// </summary>
    static readonly int[] PassDx = [8, 8, 4, 4, 2, 2, 1], PassDy = [8, 8, 8, 4, 4, 2, 2];

    static bool ReadFully(Stream s, Span<byte> into)
    {
        int read = 0;
        while (read < into.Length)
        {
            // A decompressing stream may return fewer bytes than asked for before its end, so one
            // Read is not enough; only 0 means the data has run out.
            int n = s.Read(into[read..]);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    /// <summary>The picture, or none with <paramref name="problem"/> saying why.</summary>
    public static Texture Decode(ReadOnlySpan<byte> data, out string problem)
    {
        problem = null;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) { problem = "not a PNG file"; return null; }
        // A colorType still at -1 after the chunk walk means no IHDR was seen.
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[] palette = null, trns = null;
        // The compressed data may be split over several IDAT chunks at any byte, so their bodies
        // are joined into one zlib stream before inflating.
        var idat = new MemoryStream();
        int pos = 8;
        bool sawEnd = false;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            // The 12 bytes are length, type and the checksum after the body. The sum is done in
            // long because a length near int.MaxValue would wrap and pass the test; a length with
            // its top bit set reads as negative.
            if (length < 0 || pos + 12 + (long)length > data.Length) { problem = "truncated chunk"; return null; }
            var body = data.Slice(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) { problem = "short header"; return null; }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8]; colorType = body[9]; interlace = body[12];
                if (body[10] != 0 || body[11] != 0) { problem = "unknown compression or filter method"; return null; }
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
            pos += 12 + length;
        }
        if (colorType < 0) { problem = "no header chunk"; return null; }
        if (!sawEnd) { problem = "truncated file (no end chunk)"; return null; }
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        { problem = $"unsupported size {width}x{height}"; return null; }
        if (interlace > 1) { problem = $"unknown interlace method {interlace}"; return null; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { problem = $"unknown colour type {colorType}"; return null; }
        // Depths below 8 are let through only for one-sample pixels (grey and palette). Channel
        // relies on this, as it reads whole 8- or 16-bit samples only.
        bool depthOk = depth switch
        {
            8 => true,
            16 => colorType != 3,
            1 or 2 or 4 => colorType is 0 or 3,
            _ => false,
        };
        if (!depthOk) { problem = $"bit depth {depth} with colour type {colorType} is not supported"; return null; }
        if (colorType == 3 && (palette == null || palette.Length < 3)) { problem = "palette picture without a palette"; return null; }

        int bitsPerPixel = channels * depth;
        // Distance in bytes to the matching byte of the pixel on the left, as the filters need it:
        // 6 for 16-bit RGB, and 1 when several pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        int passes = interlace == 1 ? 7 : 1;
        // Each row of each pass takes one filter byte plus its packed pixels, so a plain 10x10
        // RGBA picture needs (40 + 1) * 10 = 410 bytes.
        long rawLength = 0;
        for (int p = 0; p < passes; p++)
        {
            var (pw, ph) = PassSize(interlace, p, width, height);
            if (pw > 0 && ph > 0) rawLength += (Stride(pw, bitsPerPixel) + 1L) * ph;
        }
        // Must come before the pixel buffer is allocated: 1,000 compressed bytes allow at most
        // 1,033,024 unpacked, so a header claiming 8192x8192 RGBA over them is refused here.
        if (rawLength > idat.Length * DeflateMaxRatio + 1024) { problem = "picture data is cut short"; return null; }

        // The rows are unpacked one at a time straight into the row buffers: a whole unpacked copy of
        // the picture would be a large-object allocation (past 85 kB) for every picture loaded.
        var key = new ColourKey(colorType, trns);
        var pixels = new byte[(long)width * height * 4];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            Span<byte> filterByte = stackalloc byte[1];
            for (int p = 0; p < passes; p++)
            {
                var (pw, ph) = PassSize(interlace, p, width, height);
                // An empty pass has no bytes in the stream, not even filter bytes; reading a row
                // for it would eat into the next pass.
                if (pw == 0 || ph == 0) continue;
                int stride = Stride(pw, bitsPerPixel);
                int x0 = interlace == 1 ? PassX[p] : 0, y0 = interlace == 1 ? PassY[p] : 0;
                int dx = interlace == 1 ? PassDx[p] : 1, dy = interlace == 1 ? PassDy[p] : 1;
                // New for each pass: the row width changes, and the first row of a pass is
                // filtered against a row of zeros, not against the last row of the pass before.
                var prev = new byte[stride];
                var line = new byte[stride];
                for (int y = 0; y < ph; y++)
                {
                    if (!ReadFully(z, filterByte) || !ReadFully(z, line)) { problem = "picture data is cut short"; return null; }
                    byte filter = filterByte[0];
                    // Has to run before the row is expanded, and on every row in order, since the
                    // restored row becomes prev for the next one.
                    if (!Unfilter(filter, line, prev, bpp)) { problem = $"unknown row filter {filter}"; return null; }
                    // In pass 1 (x0 4, y0 0, steps of 8) of a picture 16 wide, row 1 starts at (8
                    // * 16 + 4) * 4 = 528 and moves 32 bytes per pixel.
                    ExpandRow(line, pixels, ((y0 + y * dy) * width + x0) * 4, dx * 4, pw, colorType, depth, palette, trns, key);
                    (prev, line) = (line, prev);
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException) { problem = "damaged picture data: " + e.Message; return null; }
        return new Texture(width, height, pixels);
    }

    /// <summary>
    /// Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
    /// </summary>
    static int Stride(int pixels, int bitsPerPixel) => (int)(((long)pixels * bitsPerPixel + 7) / 8);

    static (int w, int h) PassSize(int interlace, int pass, int width, int height)
    {
        if (interlace == 0) return (width, height);
        // Division rounded up, counting the columns the pass touches: for pass 1, a width of 5
        // gives (5 - 4 + 7) / 8 = 1 and a width of 4 gives 0.
        int w = (width - PassX[pass] + PassDx[pass] - 1) / PassDx[pass];
        int h = (height - PassY[pass] + PassDy[pass] - 1) / PassDy[pass];
        return (Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>
    /// Restores the row in place by adding each byte's prediction, wrapping at 256. It goes left to
    /// right because line[i - bpp] must already be restored when it is used; neighbours left of the
    /// row count as 0.
    /// </summary>
    static bool Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; return true;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; return true;
            case 3:
                // The sum is formed as an int, so 200 and 100 average to 150 instead of wrapping
                // first.
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour closest to left + above - upper left, with ties going to
                    // left, then above. For a = 10, b = 20, c = 12, p is 18, the distances are 8,
                    // 2 and 6, and b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    /// <summary>The tRNS colour key of a grey or RGB picture as raw samples of its own depth; -1 when none.</summary>
    readonly struct ColourKey
    {
        public readonly int grey, r, g, b;

        public ColourKey(int colorType, byte[] trns)
        {
            // Samples are never negative, so -1 matches no pixel.
            grey = r = g = b = -1;
            if (colorType == 0 && trns is { Length: >= 2 }) grey = BinaryPrimitives.ReadUInt16BigEndian(trns);
            if (colorType == 2 && trns is { Length: >= 6 })
            {
                r = BinaryPrimitives.ReadUInt16BigEndian(trns);
                g = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
                b = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
            }
        }
    }

    static void ExpandRow(byte[] line, byte[] dst, int at, int step, int width, int colorType, int depth, byte[] palette, byte[] trns, in ColourKey key)
    {
        for (int x = 0; x < width; x++, at += step)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                {
                    int v = Sample(line, x, depth, out int rawV);
                    r = g = b = (byte)v;
                    // Compared before scaling: a 2-bit grey of 1 becomes 85 in the output, while
                    // the key holds 1.
                    if (rawV == key.grey) a = 0;
                    break;
                }
                case 3:
                {
                    Sample(line, x, depth, out int index);
                    // An index past the end of the palette gives black rather than an exception.
                    if (index * 3 + 2 < palette.Length) { r = palette[index * 3]; g = palette[index * 3 + 1]; b = palette[index * 3 + 2]; }
                    else r = g = b = 0;
                    // The alpha table may be shorter than the palette; the remaining colours stay
                    // opaque.
                    if (trns != null && index < trns.Length) a = trns[index];
                    break;
                }
                case 2:
                {
                    int rr = Channel(line, x * 3, depth), gg = Channel(line, x * 3 + 1, depth), bb = Channel(line, x * 3 + 2, depth);
                    // Tested on the full samples, since different 16-bit values can round to the
                    // same 8-bit one.
                    if (rr == key.r && gg == key.g && bb == key.b) a = 0;
                    r = To8(rr, depth); g = To8(gg, depth); b = To8(bb, depth);
                    break;
                }
                case 4:
                    r = g = b = To8(Channel(line, x * 2, depth), depth);
                    a = To8(Channel(line, x * 2 + 1, depth), depth);
                    break;
                // Only colour type 6 gets here, because Decode has refused unknown types.
                default:
                    r = To8(Channel(line, x * 4, depth), depth); g = To8(Channel(line, x * 4 + 1, depth), depth);
                    b = To8(Channel(line, x * 4 + 2, depth), depth); a = To8(Channel(line, x * 4 + 3, depth), depth);
                    break;
            }
            dst[at] = r; dst[at + 1] = g; dst[at + 2] = b; dst[at + 3] = a;
        }
    }

    // The i-th 8- or 16-bit sample of a row, raw.
    static int Channel(byte[] line, int i, int depth) => depth == 16 ? (line[i * 2] << 8) | line[i * 2 + 1] : line[i];

    /// <summary>
    /// Adding half the divisor rounds to nearest: 32768 becomes 128.
    /// </summary>
    static byte To8(int v, int depth) => depth == 16 ? (byte)((v * 255 + 32767) / 65535) : (byte)v;

    // One grey or index sample; grey below 8 bits is scaled up to 0..255, 16 bits rounded down to it.
    static int Sample(byte[] line, int x, int depth, out int raw)
    {
        if (depth == 8) return raw = line[x];
        if (depth == 16) { raw = (line[x * 2] << 8) | line[x * 2 + 1]; return To8(raw, 16); }
        int perByte = 8 / depth;
        // The leftmost pixel sits in the highest bits. At depth 2, pixel 1 of byte 0xE4 is shifted
        // by 4, giving raw 2 and a scaled grey of 2 * 255 / 3 = 170.
        int shift = 8 - depth * (x % perByte + 1);
        raw = (line[x / perByte] >> shift) & ((1 << depth) - 1);
        return raw * 255 / ((1 << depth) - 1);
    }
}

/// <summary>Writes RGBA8 textures as PNG (tools make icons with it; the game never needs to).</summary>
public static class PngEncoder
{
    public static byte[] Encode(Texture texture)
    {
        int w = texture.width, h = texture.height;
        // Each row has one extra leading byte, left at 0 by the allocation, which marks the row as
        // unfiltered. The pixel copy therefore starts one byte into the row.
        var raw = new byte[(w * 4 + 1) * h];
        for (int y = 0; y < h; y++)
            Array.Copy(texture.pixels, y * w * 4, raw, y * (w * 4 + 1) + 1, w * 4);
        var compressed = new MemoryStream();
        // Disposing the zlib stream writes out its last data and trailer, so the compressed bytes
        // may be taken only after this statement.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // 8 bits per channel, RGBA; the three bytes left at 0 select the standard compression and
        // filter methods and no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, compressed.ToArray());
        Chunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        // The checksum covers type and body but not the length, so the two are joined here, while
        // the length written first counts the body alone.
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute(typed));
        s.Write(len);
    }
}
