/*
 * Checks PngDecoder and WavDecoder against small files assembled in memory. MakePng filters,
 * compresses and wraps raw rows into a PNG, and Wav writes RIFF chunks around given sample bytes;
 * what the decoders return is compared with values written out by hand. A refused file gives null
 * plus a problem text, which the refusal tests match by a fragment. Each format's encoder output
 * is also fed back through its decoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brimvale.Engine.Tests.Resources;

public class PngDecoderTests
{
    /// <summary>A PNG of the given raw samples, each row written with the given filter (forward filtering done here).</summary>
    internal static byte[] MakePng(int w, int h, int colorType, int depth, byte[] samples, int[] rowFilters = null,
        byte[] plte = null, byte[] trns = null, int interlace = 0)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows are padded to whole bytes, and the filter distance bpp is at least 1. Two 1-bit
        // pixels give a stride of (2 + 7) / 8 = 1 and a bpp of 1, so the filters then work on
        // neighbouring bytes, not pixels.
        int stride = (w * channels * depth + 7) / 8, bpp = Math.Max(1, channels * depth / 8);
        var raw = new MemoryStream();
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var row = samples.AsSpan(y * stride, stride).ToArray();
            int f = rowFilters?[y % rowFilters.Length] ?? 0;
            raw.WriteByte((byte)f);
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above and c the one above left,
                // each 0 outside the picture. They come from the unfiltered rows, because those
                // are what a decoder has rebuilt when it undoes the filter.
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int pred = f switch
                {
                    1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, as PNG filtering requires: 10 - 20 is stored as 246,
                // and adding 20 back wraps to 10.
                raw.WriteByte((byte)(row[i] - pred));
            }
            prev = row;
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes its final block and checksum into z, so it has to happen
        // before z is copied into the IDAT chunk.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)interlace;
        Chunk(png, "IHDR", ihdr);
        if (plte != null) Chunk(png, "PLTE", plte);
        if (trns != null) Chunk(png, "tRNS", trns);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();

        // Picks whichever of a, b and c lies nearest to a + b - c, with ties going to a, then b,
        // as the PNG format demands. For a = 10, b = 20, c = 12, p is 18, the distances are 8, 2
        // and 6, and b is chosen.
        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
        static void Chunk(Stream s, string type, byte[] body)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            s.Write(len);
            s.Write(System.Text.Encoding.ASCII.GetBytes(type));
            s.Write(body);
            s.Write(new byte[4]); // the decoder does not check chunk checksums
        }
    }

    static string Pixels(Texture t) => Convert.ToHexString(t.pixels);

    // 2x2 pictures; the expected RGBA of the four pixels, top row first.
    [Theory]
    [InlineData(6, 8, "FF000080 00FF00FF 0000FFFF 10203040", "FF000080 00FF00FF 0000FFFF 10203040")]
    [InlineData(2, 8, "FF0000 00FF00 0000FF 102030", "FF0000FF 00FF00FF 0000FFFF 102030FF")]
    [InlineData(0, 8, "00 40 80 FF", "000000FF 404040FF 808080FF FFFFFFFF")]
    [InlineData(4, 8, "0010 4020 8030 FF40", "00000010 40404020 80808030 FFFFFF40")]
    [InlineData(0, 1, "40 80", "000000FF FFFFFFFF FFFFFFFF 000000FF")]
    [InlineData(0, 16, "0000 4040 8080 FFFF", "000000FF 404040FF 808080FF FFFFFFFF")]
    public void Decodes_each_colour_type_through_every_row_filter(int colorType, int depth, string samples, string expected)
    {
        var data = Convert.FromHexString(samples.Replace(" ", ""));
        foreach (var filter in new[] { 0, 1, 2, 3, 4 })
        {
            // Row 0 gets the filter and row 1 gets 4 - filter, so the five passes put each filter
            // on the first row, which has nothing above it, and on the second.
            var png = MakePng(2, 2, colorType, depth, data, [filter, 4 - filter]);
            var t = PngDecoder.Decode(png, out var problem);
            Assert.True(t != null, problem);
            Assert.Equal(expected.Replace(" ", ""), Pixels(t));
        }
    }

    [Fact]
    public void Palette_pictures_use_the_palette_and_its_transparency()
    {
        // Four 2-bit indices fill one byte, highest bits first. The transparency list covers
        // palette entries 0 and 1; the entries beyond its end stay opaque.
        var png = MakePng(4, 1, 3, 2, [0b00_01_10_11], plte: [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9], trns: [0, 128]);
        Assert.Equal("FF000000 00FF0080 0000FFFF 090909FF".Replace(" ", ""), Pixels(PngDecoder.Decode(png, out _)));
    }

    [Theory]
    [InlineData("interlace method 2", "interlace method")]
    [InlineData("truncated", "truncated")]
    [InlineData("text", "not a PNG")]
    [InlineData("depth", "bit depth")]
    public void Refuses_what_it_cannot_read(string kind, string reason)
    {
        // Forty bytes keep the 8-byte signature and the 25-byte IHDR chunk and stop inside the
        // IDAT header. MakePng does not check its arguments, so it can write RGB at depth 4, which
        // PNG does not allow.
        byte[] png = kind switch
        {
            "interlace method 2" => MakePng(1, 1, 6, 8, new byte[4], interlace: 2),
            "truncated" => MakePng(8, 8, 6, 8, new byte[256])[..40],
            "depth" => MakePng(1, 1, 2, 4, new byte[2]),
            _ => "hello"u8.ToArray(),
        };
        Assert.Null(PngDecoder.Decode(png, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Our_own_encoder_round_trips()
    {
        var t = new Texture(3, 2, Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray());
        Assert.Equal(Pixels(t), Pixels(PngDecoder.Decode(PngEncoder.Encode(t), out _)));
    }
}

public class WavDecoderTests
{
    /// <summary>
    /// The RIFF size is left at 0, so a decoder has to go by the chunk sizes. The optional LIST
    /// chunk has an odd size of 3 and a pad byte not counted in it; a reader that ignored the
    /// padding would look for the next chunk one byte early.
    /// </summary>
    static byte[] Wav(int format, int channels, int bits, byte[] data, bool oddChunkFirst = false)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (oddChunkFirst) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // padded to even
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(8000);
        w.Write(8000 * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return s.ToArray();
    }

    /// <summary>
    /// Integer samples are scaled by half their range: little-endian FF7F is 32767, giving 32767 /
    /// 32768, while 8-bit samples are unsigned around 128, so FF gives (255 - 128) / 128. Format 3
    /// holds floats, taken as they are.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 16, "0080 0000 FF7F", new[] { -1f, 0f, 32767 / 32768f })]
    [InlineData(1, 2, 8, "00 80 FF 80", new[] { -1f, 0f, 127 / 128f, 0f })]
    [InlineData(1, 1, 24, "000080 000040", new[] { -1f, 0.5f })]
    [InlineData(3, 1, 32, "0000003F 000080BF", new[] { 0.5f, -1f })]
    public void Decodes_pcm_and_float_samples(int format, int channels, int bits, string hex, float[] expected)
    {
        foreach (var odd in new[] { false, true })
        {
            var clip = WavDecoder.Decode(Wav(format, channels, bits, Convert.FromHexString(hex.Replace(" ", ""))), "click", out var problem);
            Assert.True(clip != null, problem);
            Assert.Equal((channels, 8000, "click"), (clip.channels, clip.frequency, clip.name));
            Assert.Equal(expected, clip.samples);
            // Samples are interleaved, so the length counts frames: four stereo samples are two
            // frames, or 2 / 8000 of a second.
            Assert.Equal(expected.Length / channels / 8000f, clip.length);
        }
    }

    [Fact]
    public void Refuses_compressed_or_foreign_files_and_round_trips_its_own()
    {
        Assert.Null(WavDecoder.Decode(Wav(2, 1, 4, new byte[8]), "x", out var p1));
        Assert.Contains("unsupported", p1);
        Assert.Null(WavDecoder.Decode("RIFFxxxxAVI "u8, "x", out _));
        var mine = WavDecoder.Decode(WavDecoder.Encode16([0.5f, -0.5f, 0.25f, 0f], 2, 22050), "m", out _);
        Assert.Equal((2, 22050), (mine.channels, mine.frequency));
        Assert.Equal(0.25f, mine.samples[2], 3);
    }
}
