using System.Buffers.Binary;
using System.IO.Compression;

namespace Brimvale.Engine;

/// <summary>
/// Decodes PNG pictures into RGBA8 textures: grey, grey+alpha, RGB, RGBA and palette pictures of
/// 8 bits a channel (palette and grey also 1, 2 and 4 bits; 16-bit channels keep their high byte),
/// with tRNS transparency. Interlaced pictures are refused.
/// </summary>
public static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The picture, or none with <paramref name="problem"/> saying why.</summary>
    public static Texture Decode(ReadOnlySpan<byte> data, out string problem)
    {
        problem = null;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) { problem = "not a PNG file"; return null; }
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[] palette = null, trns = null;
        var idat = new MemoryStream();
        int pos = 8;
        bool sawEnd = false;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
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
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384) { problem = $"unsupported size {width}x{height}"; return null; }
        if (interlace != 0) { problem = "interlaced pictures are not supported"; return null; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { problem = $"unknown colour type {colorType}"; return null; }
        bool depthOk = depth switch
        {
            8 => true,
            16 => colorType != 3,
            1 or 2 or 4 => colorType is 0 or 3,
            _ => false,
        };
        if (!depthOk) { problem = $"bit depth {depth} with colour type {colorType} is not supported"; return null; }
        if (colorType == 3 && palette == null) { problem = "palette picture without a palette"; return null; }

        int bitsPerPixel = channels * depth;
        int stride = (width * bitsPerPixel + 7) / 8;
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(long)(stride + 1) * height];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { problem = "picture data is cut short"; return null; }
        }
        catch (InvalidDataException e) { problem = "damaged picture data: " + e.Message; return null; }

        var pixels = new byte[width * height * 4];
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, line, 0, stride);
            if (!Unfilter(filter, line, prev, bpp)) { problem = $"unknown row filter {filter}"; return null; }
            ExpandRow(line, pixels.AsSpan(y * width * 4, width * 4), width, colorType, depth, palette, trns);
            (prev, line) = (line, prev);
        }
        return new Texture(width, height, pixels);
    }

    static bool Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; return true;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; return true;
            case 3:
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    static void ExpandRow(byte[] line, Span<byte> dst, int width, int colorType, int depth, byte[] palette, byte[] trns)
    {
        int bytesPerSample = depth == 16 ? 2 : 1;
        for (int x = 0; x < width; x++)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                {
                    int v = Sample(line, x, depth, out int rawV);
                    r = g = b = (byte)v;
                    if (trns is { Length: >= 2 } && rawV == BinaryPrimitives.ReadUInt16BigEndian(trns)) a = 0;
                    break;
                }
                case 3:
                {
                    Sample(line, x, depth, out int index);
                    if (index * 3 + 2 < palette.Length) { r = palette[index * 3]; g = palette[index * 3 + 1]; b = palette[index * 3 + 2]; }
                    else r = g = b = 0;
                    if (trns != null && index < trns.Length) a = trns[index];
                    break;
                }
                case 2:
                {
                    int o = x * 3 * bytesPerSample;
                    r = line[o]; g = line[o + bytesPerSample]; b = line[o + 2 * bytesPerSample];
                    if (trns is { Length: >= 6 } && depth == 8 && trns[1] == r && trns[3] == g && trns[5] == b) a = 0;
                    break;
                }
                case 4:
                {
                    int o = x * 2 * bytesPerSample;
                    r = g = b = line[o]; a = line[o + bytesPerSample];
                    break;
                }
                default:
                {
                    int o = x * 4 * bytesPerSample;
                    r = line[o]; g = line[o + bytesPerSample]; b = line[o + 2 * bytesPerSample]; a = line[o + 3 * bytesPerSample];
                    break;
                }
            }
            dst[x * 4] = r; dst[x * 4 + 1] = g; dst[x * 4 + 2] = b; dst[x * 4 + 3] = a;
        }
    }

    // One grey or index sample; grey below 8 bits is scaled up to 0..255.
    static int Sample(byte[] line, int x, int depth, out int raw)
    {
        if (depth == 8) return raw = line[x];
        if (depth == 16) { raw = (line[x * 2] << 8) | line[x * 2 + 1]; return line[x * 2]; }
        int perByte = 8 / depth;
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
        var raw = new byte[(w * 4 + 1) * h];
        for (int y = 0; y < h; y++)
            Array.Copy(texture.pixels, y * w * 4, raw, y * (w * 4 + 1) + 1, w * 4);
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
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
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute(typed));
        s.Write(len);
    }
}
