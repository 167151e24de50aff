using System.Buffers.Binary;

namespace Desktop.Fonts;

/// <summary>
/// Turns one face of a TrueType collection (.ttc) into a stand-alone font file, because the
/// rasteriser reads single fonts only. Table offsets in a collection count from the start of the
/// whole file, so the face's tables are copied out and re-addressed.
/// </summary>
public static class FontSet
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>The font data of face <paramref name="index"/>; plain font files are returned as they are.</summary>
    public static byte[] ExtractFace(byte[] data, int index = 0)
    {
        if (!IsCollection(data)) return data;
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"The collection holds {count} faces.");
        int face = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));

        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(face + 4));
        int headerSize = 12 + 16 * numTables;
        var tables = new (int Record, int Offset, int Length)[numTables];
        int total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = face + 12 + 16 * i;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            if (offset < 0 || length < 0 || offset + length > data.Length) throw new InvalidDataException("A font table lies outside the file.");
            tables[i] = (rec, offset, length);
            total += (length + 3) & ~3;
        }

        var result = new byte[total];
        data.AsSpan(face, 12).CopyTo(result);
        int at = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var (rec, offset, length) = tables[i];
            int outRec = 12 + 16 * i;
            data.AsSpan(rec, 16).CopyTo(result.AsSpan(outRec));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(outRec + 8), (uint)at);
            data.AsSpan(offset, length).CopyTo(result.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return result;
    }
}
