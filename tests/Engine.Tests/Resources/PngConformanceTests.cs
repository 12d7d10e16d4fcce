using System.Buffers.Binary;

namespace Brimvale.Engine.Tests.Resources;

/// <summary>
/// Every colour type and bit depth, with and without colour keys and palette alpha, plain and
/// Adam7-interlaced (Pictures/index.txt; Pictures/make.py wrote them). Each is compared pixel by
/// pixel with what a reference decoder (ImageMagick) read from it, kept beside it as 16-bit RGBA:
/// exact for pictures of up to 8 bits, within 1 for 16-bit channels.
/// </summary>
public class PngConformanceTests
{
    static string Dir => Path.Combine(AppContext.BaseDirectory, "Resources", "Pictures");

    public static TheoryData<string, int, int, int, int> Pictures()
    {
        var data = new TheoryData<string, int, int, int, int>();
        foreach (var line in File.ReadAllLines(Path.Combine(Dir, "index.txt")))
        {
            var f = line.Split(' ');
            data.Add(f[0], int.Parse(f[1]), int.Parse(f[2]), int.Parse(f[3]), int.Parse(f[4]));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Decodes_like_the_reference(string name, int width, int height, int colorType, int depth)
    {
        var png = File.ReadAllBytes(Path.Combine(Dir, name + ".png"));
        // The picture is what its name says (the writer could have fallen back to another form).
        Assert.Equal((colorType, depth), (png[25], png[24]));
        var t = PngDecoder.Decode(png, out var problem);
        Assert.True(t != null, problem);
        Assert.Equal((width, height), (t.width, t.height));
        var reference = File.ReadAllBytes(Path.Combine(Dir, name + ".rgba16"));
        Assert.Equal(t.pixels.Length * 2, reference.Length);
        int worst = 0, wrong = 0;
        for (int i = 0; i < t.pixels.Length; i++)
        {
            int expected16 = BinaryPrimitives.ReadUInt16BigEndian(reference.AsSpan(i * 2));
            int diff = depth == 16 ? Math.Abs(t.pixels[i] * 257 - expected16) : Math.Abs(t.pixels[i] * 257 - expected16) / 257;
            int allowed = depth == 16 ? 257 : 0;
            if (diff > allowed) { wrong++; worst = Math.Max(worst, diff); }
        }
        Assert.True(wrong == 0, $"{wrong} of {t.pixels.Length} channel values differ from the reference (worst by {worst})");
    }
}
