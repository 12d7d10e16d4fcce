/*
 * Quantize turns per-channel buffers into interleaved 16-bit samples, and Encode puts a 44-byte
 * header in front of them to make a complete WAV in memory.
 */
namespace Brimvale.ContentBuilder.Sound;

/// <summary>16-bit PCM WAV files.</summary>
public static class Wav
{
    public static byte[] Encode(short[] interleaved, int channels, int sampleRate)
    {
        int dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        // The stream wraps the array itself, so writes land directly in the result; BinaryWriter
        // is little-endian, as RIFF needs.
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        // This size leaves out the first 8 bytes, hence 44 - 8 = 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);                               // fmt chunk size
        w.Write((short)1);                         // PCM
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);        // byte rate
        w.Write((short)(channels * 2));            // block align
        w.Write((short)16);                        // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in interleaved) w.Write(s);
        w.Flush();
        return bytes;
    }

    /// <summary>Converts a -1..1 mix to interleaved 16-bit samples.</summary>
    public static short[] Quantize(double[][] mix)
    {
        // The first channel sets the length for all. Scaling by 32767 keeps +1 inside a short.
        int ch = mix.Length, n = mix[0].Length;
        var pcm = new short[n * ch];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < ch; c++)
                pcm[i * ch + c] = (short)Math.Round(Math.Clamp(mix[c][i], -1.0, 1.0) * 32767.0);
        return pcm;
    }
}
