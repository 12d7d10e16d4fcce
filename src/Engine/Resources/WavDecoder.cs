/*
 * Turns the bytes of a RIFF WAVE file into an AudioClip of float samples, and writes float samples
 * out as a 16-bit file. Decode walks the chunks once, keeping the format fields and a slice of the
 * sample bytes, and judges them only after the walk, so the two chunks may come in either order. A
 * failed decode returns null with the reason in problem, which is null on success. Encode16 writes
 * a fixed 44-byte header and then the samples, a layout Decode reads back.
 */
using System.Buffers.Binary;

namespace Brimvale.Engine;

/// <summary>Decodes RIFF WAVE sound: PCM of 8, 16, 24 or 32 bits and 32-bit float, any channel count.</summary>
public static class WavDecoder
{
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name, out string problem)
    {
        problem = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            problem = "not a WAV file";
            return null;
        }
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
            if (size < 0) { problem = "damaged chunk size"; return null; }
            // A size larger than what is left is cut to it, so Slice stays in range on a truncated
            // file.
            int available = Math.Min(size, data.Length - pos - 8);
            var body = data.Slice(pos + 8, available);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) { problem = "short format chunk"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = body; // a data chunk cut short still plays what is there
                haveData = true;
            }
            // A size near 2^31 would wrap an int position; such a chunk simply runs past the end.
            long next = pos + 8L + size + (size & 1);
            // Chunks are padded to an even length, so size 5 at position 12 gives 12 + 8 + 5 + 1 =
            // 26. Stopping here also keeps the cast below from overflowing.
            if (next > data.Length) break;
            pos = (int)next;
        }
        if (format < 0) { problem = "no format chunk"; return null; }
        if (!haveData) { problem = "no data chunk"; return null; }
        if (channels < 1 || rate < 1) { problem = $"bad format: {channels} channels at {rate} Hz"; return null; }
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) { problem = $"unsupported sample format {format} with {bits} bits"; return null; }

        int step = bits / 8;
        // Only whole frames count: 11 bytes of 16-bit stereo give 5 samples, then 2 frames, so 4
        // samples are kept.
        int count = samples.Length / step / channels * channels;
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = samples.Slice(i * step, step);
            // 8-bit samples are unsigned around 128, the wider ones signed. The 24-bit case builds
            // the value in the top three bytes and shifts it back, which carries the sign down: FF
            // FF FF becomes 0xFFFFFF00, then -1. Float samples pass through unscaled and
            // unclamped.
            result[i] = flt ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, result, channels, rate);
    }

    /// <summary>Writes 16-bit PCM (the content builder and tests make sounds with it).</summary>
    public static byte[] Encode16(float[] samples, int channels, int frequency)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes: 44 - 8 = 36 header bytes plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        // Clamping comes before the cast, since 1.5 would otherwise scale to about 49150 and wrap
        // to a negative short.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return b;
    }
}
