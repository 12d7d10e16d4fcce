/*
 * Parse walks a fixed 44-byte header and asserts each field, so a malformed file fails the calling
 * test before anything is measured. Every measurement then derives from Samples and Channels.
 */
using System.Text;

namespace Brimvale.ContentBuilder.Tests.Sound;

/// <summary>Reads back the WAV files the builder writes, checking every header field on the way.</summary>
public sealed class WavFile
{
    public int Channels, SampleRate;
    public short[] Samples;   // interleaved

    /// <summary>
    /// A frame holds one sample per channel, so 200 stereo samples are 100 frames.
    /// </summary>
    public int Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / SampleRate;

    public static WavFile Parse(byte[] b)
    {
        string Tag(int at) => Encoding.ASCII.GetString(b, at, 4);
        int I32(int at) => BitConverter.ToInt32(b, at);
        short I16(int at) => BitConverter.ToInt16(b, at);

        Assert.Equal("RIFF", Tag(0));
        Assert.Equal(b.Length - 8, I32(4));
        Assert.Equal("WAVE", Tag(8));
        Assert.Equal("fmt ", Tag(12));
        Assert.Equal(16, I32(16));
        Assert.Equal(1, I16(20));                               // PCM
        var w = new WavFile { Channels = I16(22), SampleRate = I32(24) };
        Assert.Equal(w.SampleRate * w.Channels * 2, I32(28));   // byte rate
        Assert.Equal(w.Channels * 2, I16(32));                  // block align
        Assert.Equal(16, I16(34));
        Assert.Equal("data", Tag(36));
        // The data chunk must run to the end of the file, so no chunk may follow it.
        Assert.Equal(b.Length - 44, I32(40));
        w.Samples = new short[(b.Length - 44) / 2];
        // BlockCopy counts bytes, hence the doubled length.
        Buffer.BlockCopy(b, 44, w.Samples, 0, w.Samples.Length * 2);
        return w;
    }

    public short[] Channel(int c) => Enumerable.Range(0, Frames).Select(i => Samples[i * Channels + c]).ToArray();

    /// <summary>
    /// Widened to int because Math.Abs throws on the short -32768.
    /// </summary>
    public int Peak => Samples.Max(s => Math.Abs((int)s));

    /// <summary>
    /// from and count are positions in the interleaved array, which equal frames only in mono.
    /// </summary>
    public double Rms(int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += (double)Samples[i] * Samples[i];
        return Math.Sqrt(sum / count);
    }
}
