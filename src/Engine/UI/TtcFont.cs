/*
 * Rebuilds one face of a font collection as a single-font image: its directory is copied first,
 * then each table, and only the table offsets are rewritten.
 */
using System.Buffers.Binary;

namespace Brimvale.Engine;

/// <summary>
/// Turns one face of a TrueType collection (.ttc) into a stand-alone .ttf image: the face's table
/// directory followed by copies of its tables. The font loader only reads single fonts.
/// </summary>
public static class TtcFont
{
    /// <summary>
    /// Twelve bytes are required because FaceCount reads the four at offset 8.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    public static int FaceCount(ReadOnlySpan<byte> data) => IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    public static byte[] ExtractFace(byte[] data, int face = 0)
    {
        // A single font comes back as the same array, not a copy, and face is ignored.
        if (!IsCollection(data)) return data;
        int count = FaceCount(data);
        if (face < 0 || face >= count) throw new ArgumentOutOfRangeException(nameof(face), $"collection has {count} faces");
        // Face offsets follow the 12-byte header, four bytes each, so face 2 is read at byte 20.
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * face));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(dir + 4));
        int headerSize = 12 + 16 * numTables;

        var tables = new List<(int record, int offset, int length)>();
        int total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = dir + 12 + 16 * i;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            // Values above int.MaxValue turn negative in the cast and fail here; the long sum
            // cannot wrap.
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new InvalidDataException($"table {i} lies outside the file");
            tables.Add((rec, off, len));
            // Rounds up to four bytes: 5 takes 8, the padding staying zero.
            total += (len + 3) & ~3;
        }

        var result = new byte[total];
        data.AsSpan(dir, headerSize).CopyTo(result);
        int write = headerSize;
        for (int i = 0; i < tables.Count; i++)
        {
            var (_, off, len) = tables[i];
            data.AsSpan(off, len).CopyTo(result.AsSpan(write));
            // Copied offsets still count from the collection's start, so each must point to its
            // table's new place.
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 8), (uint)write);
            write += (len + 3) & ~3;
        }
        return result;
    }
}
