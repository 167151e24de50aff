using System.Buffers.Binary;

namespace App;

/// <summary>
/// Checks that a zip archive's directory is consistent with the file: the end record is found, the
/// central directory lies where it says and holds as many records as it says, and every record points
/// at a local header of the same name whose data lies before the directory. Entry data itself is not
/// decompressed.
/// </summary>
static class ZipDirectoryCheck
{
    const uint END_SIGNATURE = 0x06054b50;
    const uint ZIP64_END_SIGNATURE = 0x06064b50;
    const uint ZIP64_LOCATOR_SIGNATURE = 0x07064b50;
    const uint CENTRAL_SIGNATURE = 0x02014b50;
    const uint LOCAL_SIGNATURE = 0x04034b50;
    const int END_SIZE = 22;
    const int CENTRAL_SIZE = 46;
    const int LOCAL_SIZE = 30;

    /// <summary>One record of the central directory, as the walk of <see cref="IsConsistent(Stream, Action{CentralRecord})"/> finds it.</summary>
    internal readonly record struct CentralRecord(ushort Flags, ushort Method, bool IsFolder);

    public static bool IsConsistent(Stream inArchive) => IsConsistent(inArchive, null);

    /// <summary>
    /// The archive's end record: its bytes (with the tail they were found in) and where it begins in
    /// the file; none when the file has no end record where one belongs.
    /// </summary>
    static (byte[] Tail, int End, long Position)? FindEnd(Stream inArchive)
    {
        long length = inArchive.Length;
        if (length < END_SIZE)
            return null;
        // The end record sits in the last 22 bytes plus at most a 65535-byte comment.
        int tailLength = (int)Math.Min(length, END_SIZE + 65535);
        byte[] tail = ReadAt(inArchive, length - tailLength, tailLength);
        for (int i = tailLength - END_SIZE; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == END_SIGNATURE
                && i + END_SIZE + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 20)) == tailLength)
                return (tail, i, length - tailLength + i);
        }
        return null;
    }

    /// <summary>The number of the part this file is, and of the part its directory starts in (both 0 for an archive of one file); none without an end record.</summary>
    internal static (int Disk, int DirectoryDisk)? Disks(Stream inArchive)
    {
        if (FindEnd(inArchive) is not var (tail, end, _))
            return null;
        return (BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(end + 4)), BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(end + 6)));
    }

    /// <summary>As the plain form, handing each central record to <paramref name="inEach"/> as the walk reaches it.</summary>
    internal static bool IsConsistent(Stream inArchive, Action<CentralRecord>? inEach)
    {
        if (FindEnd(inArchive) is not var (tail, end, endPosition))
            return false;
        long entryCount = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(end + 10));
        long directorySize = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end + 12));
        long directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end + 16));
        long directoryLimit = endPosition;

        if (entryCount == 0xFFFF || directorySize == 0xFFFFFFFF || directoryOffset == 0xFFFFFFFF)
        {
            if (endPosition < 20)
                return false;
            byte[] locator = ReadAt(inArchive, endPosition - 20, 20);
            if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != ZIP64_LOCATOR_SIGNATURE)
                return false;
            long zip64End = (long)BinaryPrimitives.ReadUInt64LittleEndian(locator.AsSpan(8));
            if (zip64End < 0 || zip64End + 56 > endPosition - 20)
                return false;
            byte[] record = ReadAt(inArchive, zip64End, 56);
            if (BinaryPrimitives.ReadUInt32LittleEndian(record) != ZIP64_END_SIGNATURE)
                return false;
            entryCount = (long)BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(32));
            directorySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(40));
            directoryOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(48));
            directoryLimit = zip64End;
        }

        if (directoryOffset < 0 || directorySize < 0 || directoryOffset + directorySize > directoryLimit || entryCount < 0)
            return false;
        if (entryCount * CENTRAL_SIZE > directorySize)
            return false;

        byte[] directory = ReadAt(inArchive, directoryOffset, (int)directorySize);
        int position = 0;
        for (long n = 0; n < entryCount; n++)
        {
            if (position + CENTRAL_SIZE > directory.Length)
                return false;
            ReadOnlySpan<byte> header = directory.AsSpan(position);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != CENTRAL_SIGNATURE)
                return false;
            long compressedSize = BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(20));
            long uncompressedSize = BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(24));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header.Slice(28));
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header.Slice(30));
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(header.Slice(32));
            long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(42));
            int recordLength = CENTRAL_SIZE + nameLength + extraLength + commentLength;
            if (position + recordLength > directory.Length)
                return false;
            ReadOnlySpan<byte> name = directory.AsSpan(position + CENTRAL_SIZE, nameLength);
            ReadOnlySpan<byte> extra = directory.AsSpan(position + CENTRAL_SIZE + nameLength, extraLength);
            inEach?.Invoke(new CentralRecord(BinaryPrimitives.ReadUInt16LittleEndian(header.Slice(8)), BinaryPrimitives.ReadUInt16LittleEndian(header.Slice(10)),
                name.Length > 0 && name[^1] is (byte)'/' or (byte)'\\'));
            if (!ApplyZip64Extra(extra, ref uncompressedSize, ref compressedSize, ref localOffset))
                return false;

            if (localOffset < 0 || localOffset + LOCAL_SIZE > directoryOffset)
                return false;
            byte[] local = ReadAt(inArchive, localOffset, LOCAL_SIZE);
            if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LOCAL_SIGNATURE)
                return false;
            int localNameLength = BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(26));
            int localExtraLength = BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(28));
            if (localNameLength != nameLength)
                return false;
            long dataEnd = localOffset + LOCAL_SIZE + localNameLength + localExtraLength + compressedSize;
            if (dataEnd > directoryOffset)
                return false;
            if (!ReadAt(inArchive, localOffset + LOCAL_SIZE, localNameLength).AsSpan().SequenceEqual(name))
                return false;

            position += recordLength;
        }
        return position == directory.Length;
    }

    // Sizes and offsets too large for 32 bits are in the zip64 extra field, in this order, when their
    // 32-bit field holds all ones.
    static bool ApplyZip64Extra(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long offset)
    {
        // Taken before any value is replaced; a field of all ones with no zip64 block to resolve
        // it fails at the end.
        bool needed = uncompressed == 0xFFFFFFFF || compressed == 0xFFFFFFFF || offset == 0xFFFFFFFF;
        while (extra.Length >= 4)
        {
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(extra.Slice(2));
            if (4 + size > extra.Length)
                return false;
            if (id == 0x0001)
            {
                ReadOnlySpan<byte> data = extra.Slice(4, size);
                int at = 0;
                // Only values marked by all ones are present, packed without gaps: if just the
                // offset is marked, it is read from byte 0 of the data, not byte 16.
                if (uncompressed == 0xFFFFFFFF) { if (!Take(data, ref at, out uncompressed)) return false; }
                if (compressed == 0xFFFFFFFF) { if (!Take(data, ref at, out compressed)) return false; }
                if (offset == 0xFFFFFFFF) { if (!Take(data, ref at, out offset)) return false; }
                return true;
            }
            // Steps over a block of another kind: its 4-byte header plus its data.
            extra = extra.Slice(4 + size);
        }
        return !needed;
    }

    /// <summary>
    /// Moves the cursor on by 8 only when a whole value is there. A number above the range of long
    /// turns negative in the cast and is refused.
    /// </summary>
    static bool Take(ReadOnlySpan<byte> data, ref int at, out long value)
    {
        value = 0;
        if (at + 8 > data.Length)
            return false;
        value = (long)BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(at));
        at += 8;
        return value >= 0;
    }

    /// <summary>The <paramref name="inCount"/> bytes of the file at <paramref name="inPosition"/>.</summary>
    internal static byte[] ReadAt(Stream inStream, long inPosition, int inCount)
    {
        var bytes = new byte[inCount];
        inStream.Position = inPosition;
        inStream.ReadExactly(bytes);
        return bytes;
    }
}
