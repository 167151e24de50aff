using System.IO.Compression;
using System.IO.Hashing;

namespace App;

/// <summary>
/// A zip archive opened for extraction: its entries in archive order with their uncompressed sizes,
/// and the extraction of one entry below a folder with byte progress raised as it writes.
/// </summary>
/// <remarks>
/// Every entry must land inside the target folder: an absolute path or ".." segments that lead out of
/// it make the archive invalid (<see cref="InvalidDataException"/>), as does an entry whose data is
/// longer or shorter than the size its directory records, or that fails its checksum.
/// </remarks>
public sealed class ZipPackage : IDisposable
{
    /// <summary>
    /// Bytes copied per write. The decompressor hands out about 8 KB per read, so each buffer is filled
    /// before it is written; half a megabyte keeps the writes, progress reports and checksum calls few.
    /// </summary>
    public const int COPY_BUFFER_SIZE = 512 * 1024;

    readonly ZipArchive _archive;

    ZipPackage(ZipArchive archive)
    {
        _archive = archive;
        Entries = archive.Entries;
    }

    /// <summary>Raised on the extracting thread: before, during (after every write) and after each entry.</summary>
    public event EventHandler<ZipExtractionProgressEventArgs>? ExtractProgress;

    /// <summary>The entries in archive order.</summary>
    public IReadOnlyList<ZipArchiveEntry> Entries { get; }

    /// <summary>Opens the archive and reads its directory; nothing is extracted. Fails when the file is missing or is no archive.</summary>
    public static ZipPackage Open(string inPath)
    {
        var file = new FileStream(inPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        try
        {
            // Names without the archive's UTF-8 mark are read as the tools that write them meant them.
            return new ZipPackage(new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false, ZipNameEncoding.Instance));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The full path at which <paramref name="inEntry"/> lands below <paramref name="inFolder"/>;
    /// fails with <see cref="InvalidDataException"/> when it would land outside the folder.
    /// </summary>
    public static string TargetPath(ZipArchiveEntry inEntry, string inFolder) => TargetPath(inEntry.FullName, inFolder);

    /// <summary>As the entry form, for an entry's path inside the archive.</summary>
    public static string TargetPath(string inName, string inFolder)
    {
        string folder = Path.GetFullPath(inFolder);
        string name = inName;
        string target = Path.GetFullPath(Path.Combine(folder, name));
        string folderWithSeparator = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        bool inside = target.StartsWith(folderWithSeparator, StringComparison.Ordinal) || target == folder;
        if (!inside || Path.IsPathRooted(name))
            throw new InvalidDataException("The archive entry \"" + name + "\" would be written outside the folder " + folder + ".");
        return target;
    }

    /// <summary>
    /// Writes <paramref name="inEntry"/> below <paramref name="inFolder"/>, creating sub-folders and
    /// replacing an existing file of the same path without asking. A folder entry only creates the folder.
    /// </summary>
    public void ExtractEntry(ZipArchiveEntry inEntry, string inFolder, byte[] inBuffer) => ExtractEntry(inEntry, inFolder, inBuffer, inEntry.FullName);

    /// <summary>As the other form, writing the entry at <paramref name="inName"/> below the folder instead of its own path.</summary>
    public void ExtractEntry(ZipArchiveEntry inEntry, string inFolder, byte[] inBuffer, string inName)
    {
        string target = TargetPath(inName, inFolder);
        Raise(ZipExtractionStage.EntryStarted, inEntry, 0);

        bool isFolder = inName.EndsWith('/') || inName.EndsWith('\\');
        if (isFolder)
        {
            Directory.CreateDirectory(target);
            Raise(ZipExtractionStage.EntryFinished, inEntry, 0);
            return;
        }

        string? parent = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(parent))
            Directory.CreateDirectory(parent);

        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
            // No space is reserved up front: the recorded size is only a claim until the data is checked.
        };
        long written;
        using (Stream source = inEntry.Open())
        using (var destination = new FileStream(target, options))
            written = CopyChecked(inEntry, source, destination, inBuffer);

        File.SetLastWriteTime(target, inEntry.LastWriteTime.DateTime);
        Raise(ZipExtractionStage.EntryFinished, inEntry, written);
    }

    /// <summary>
    /// Reads every entry's data through and checks it as extraction does (its recorded size and its
    /// checksum), writing nothing; a failure is raised as <see cref="InvalidDataException"/>.
    /// </summary>
    public void VerifyEntries(byte[] inBuffer)
    {
        foreach (ZipArchiveEntry entry in Entries)
        {
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
                continue;
            using Stream source = entry.Open();
            CopyChecked(entry, source, null, inBuffer);
        }
    }

    // Copies an entry's data to the destination (none: only checked), raising progress after every
    // write; fails when the data is longer or shorter than recorded or fails its checksum.
    long CopyChecked(ZipArchiveEntry inEntry, Stream inSource, FileStream? inDestination, byte[] inBuffer)
    {
        long size = inEntry.Length;
        long written = 0;
        var checksum = new Crc32();
        while (true)
        {
            int n = inSource.ReadAtLeast(inBuffer, inBuffer.Length, throwOnEndOfStream: false);
            if (n == 0)
                break;
            written += n;
            if (written > size)
                throw new InvalidDataException("The archive entry \"" + inEntry.FullName + "\" holds more data than its recorded size of " + size + " bytes.");
            checksum.Append(inBuffer.AsSpan(0, n));
            if (inDestination != null)
            {
                DiskReservation.Reserve(inDestination, written - n, n);
                inDestination.Write(inBuffer, 0, n);
                Raise(ZipExtractionStage.EntryBytesWritten, inEntry, written);
            }
            if (n < inBuffer.Length)
                break;
        }
        if (written != size)
            throw new InvalidDataException("The archive entry \"" + inEntry.FullName + "\" ended after " + written + " of its " + size + " bytes.");
        if (checksum.GetCurrentHashAsUInt32() != inEntry.Crc32)
            throw new InvalidDataException("The archive entry \"" + inEntry.FullName + "\" fails its checksum.");
        return written;
    }

    public void Dispose()
    {
        _archive.Dispose();
    }

    void Raise(ZipExtractionStage inStage, ZipArchiveEntry inEntry, long inWritten)
    {
        ExtractProgress?.Invoke(this, new ZipExtractionProgressEventArgs(inStage, inEntry.FullName, inWritten, inEntry.Length));
    }
}
