using System.Buffers.Binary;

namespace App;

/// <summary>
/// Tells, before a package is unpacked, the causes that make it unreadable whatever its state: a file
/// of another archive or compression format under the package's name, one part of an archive split
/// over several files, an encrypted entry, or an entry compressed with a method this app does not
/// read (only stored, deflate and deflate64 are). Each is refused with its own reason
/// (<see cref="PackageRefusedException"/>); anything else is left to the unpacking, which finds a
/// damaged or cut-off archive as such.
/// </summary>
public static class PackageFormat
{
    const uint SPANNED_SIGNATURE = 0x08074b50;
    const uint SPANNED_SINGLE_SIGNATURE = 0x30304b50;
    const int ENCRYPTED_FLAG = 1;
    const int STRONG_ENCRYPTION_FLAG = 1 << 6;
    const ushort AES_METHOD = 99;

    /// <summary>Compression methods the unpacking reads: stored, deflate, deflate64.</summary>
    static readonly ushort[] s_readMethods = [0, 8, 9];

    // Other formats by their first bytes, named as people know them.
    static readonly (byte[] Magic, int At, string Name)[] s_formats =
    [
        ([0x37, 0x7A, 0xBC, 0xAF, 0x27, 0x1C], 0, "7z"),
        ([0x1F, 0x8B], 0, "gzip"),
        ([0x52, 0x61, 0x72, 0x21, 0x1A, 0x07], 0, "RAR"),
        ([0x42, 0x5A, 0x68], 0, "bzip2"),
        ([0xFD, 0x37, 0x7A, 0x58, 0x5A, 0x00], 0, "xz"),
        ([0x28, 0xB5, 0x2F, 0xFD], 0, "Zstandard"),
        ([0x75, 0x73, 0x74, 0x61, 0x72], 257, "tar"),
        ([0x25, 0x50, 0x44, 0x46], 0, "PDF"),
        ([0x4D, 0x53, 0x43, 0x46], 0, "cabinet"),
    ];

    /// <summary>Refuses the package at <paramref name="inPath"/> with its reason when one of the causes above applies; returns when none does.</summary>
    public static void Check(string inPath)
    {
        using var file = new FileStream(inPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        if (Problem(file) is { } problem)
            throw new PackageRefusedException("The package " + inPath + " cannot be unpacked: " + problem.Why, problem.Failure);
    }

    /// <summary>The reason the archive in <paramref name="inFile"/> cannot be read (for the card, and in English for the log); null when none of the causes applies.</summary>
    public static (DeliveryFailure Failure, string Why)? Problem(Stream inFile)
    {
        long length = inFile.Length;
        byte[] head = ZipDirectoryCheck.ReadAt(inFile, 0, (int)Math.Min(length, 512));
        foreach (var (magic, at, name) in s_formats)
        {
            if (head.Length >= at + magic.Length && head.AsSpan(at, magic.Length).SequenceEqual(magic))
                return (new DeliveryFailure(DeliveryProblem.NotAZip, Detail: name), "it is a " + name + " file, not a zip archive");
        }
        if (head.Length >= 4)
        {
            uint first = BinaryPrimitives.ReadUInt32LittleEndian(head);
            if (first is SPANNED_SIGNATURE or SPANNED_SINGLE_SIGNATURE)
                return Split("it begins as the first part of a split archive");
        }

        if (ZipDirectoryCheck.Disks(inFile) is var (disk, directoryDisk) && (disk is not (0 or 0xFFFF) || directoryDisk is not (0 or 0xFFFF)))
            return Split("it is part " + (disk + 1) + " of an archive split over several files");

        // The entries as the directory lists them; a directory that does not check out is left to the unpacking.
        var records = new List<ZipDirectoryCheck.CentralRecord>();
        if (!ZipDirectoryCheck.IsConsistent(inFile, records.Add))
            return null;
        foreach (ZipDirectoryCheck.CentralRecord record in records)
        {
            if (record.IsFolder)
                continue;
            if ((record.Flags & (ENCRYPTED_FLAG | STRONG_ENCRYPTION_FLAG)) != 0 || record.Method == AES_METHOD)
                return (new DeliveryFailure(DeliveryProblem.Encrypted), "an entry is encrypted");
            if (!s_readMethods.Contains(record.Method))
            {
                string name = MethodName(record.Method);
                return (new DeliveryFailure(DeliveryProblem.UnsupportedCompression, Detail: name), "an entry is compressed with " + name + ", which is not read");
            }
        }
        return null;
    }

    /// <summary>The name of a zip compression method, as archiving tools call it.</summary>
    public static string MethodName(ushort inMethod) => inMethod switch
    {
        1 => "Shrink",
        2 or 3 or 4 or 5 => "Reduce",
        6 => "Implode",
        9 => "Deflate64",
        12 => "BZip2",
        14 => "LZMA",
        18 => "IBM TERSE",
        19 => "LZ77",
        20 or 93 => "Zstandard",
        94 => "MP3",
        95 => "XZ",
        96 => "JPEG",
        97 => "WavPack",
        98 => "PPMd",
        _ => "method " + inMethod,
    };

    static (DeliveryFailure, string) Split(string inWhy) => (new DeliveryFailure(DeliveryProblem.SplitArchive), inWhy);
}
