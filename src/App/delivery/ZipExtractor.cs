using Engine;

namespace App;

/// <summary>
/// Extracts one archive into a folder and keeps a live count of the bytes written. The archive is
/// deleted only after every entry was extracted without a failure, so an archive left on disk marks
/// an extraction that did not finish.
/// </summary>
/// <remarks>
/// Before anything is written the archive is measured: it must hold no more than
/// <see cref="DeliverySettings.MaxEntries"/> entries, each a page image, a folder or a by-product of an
/// archiving tool (<see cref="PackageEntries"/>), landing inside the folder and no larger than
/// <see cref="DeliverySettings.MaxEntryBytes"/>, and the total must fit in the disk's
/// free space less <see cref="DeliverySettings.FreeSpaceMarginBytes"/>; otherwise the archive is refused
/// as damaged (<see cref="PackageRefusedException"/>). Entries are written into a staging folder and
/// moved into the target folder only when all of them are complete, so a failure at any point (a
/// damaged entry, a full disk) removes what it wrote and leaves the folder as it was.
/// </remarks>
public sealed class ZipExtractor
{
    /// <summary>Sum of the uncompressed sizes of the entries already extracted in the running extraction.</summary>
    public long bytesFinishedDownloading;

    /// <summary>The box that receives the running count of bytes written.</summary>
    public Ref<long> downloadedBytes;

    /// <summary>A box of this extractor's own; an extraction writes its total into the caller's box.</summary>
    public Ref<long> totalUmcompressedSize;

    // Lets a test watch the opened archive's own progress reports.
    readonly Action<ZipPackage>? _onOpened;

    /// <summary>The document's page count from the catalogue (0 or less: not known); a package must give every page up to it.</summary>
    public int ExpectedPages { get; set; }

    /// <summary>The limits the archive is measured against; the defaults unless the caller sets others.</summary>
    public DeliverySettings Limits { get; set; } = DeliverySettings.Defaults;

    public ZipExtractor()
    {
        downloadedBytes = new Ref<long>();
        totalUmcompressedSize = new Ref<long>();
    }

    internal ZipExtractor(Action<ZipPackage> inOnOpened)
        : this()
    {
        _onOpened = inOnOpened;
    }

    /// <summary>
    /// Extracts <paramref name="inZipToDecompress"/> into <paramref name="inDirectoryName"/> (created
    /// with its parents; files already in it stay unless an entry replaces them), sets the total of
    /// the uncompressed sizes before the first byte is written, counts bytes as they are written, and
    /// deletes the archive when all entries are done. Blocking; failures propagate and leave the archive.
    /// </summary>
    public void DecompressFile(string inZipToDecompress, string inDirectoryName, Ref<long> inBytesDownloaded, Ref<long> inTotalUmcompressedSize)
    {
        downloadedBytes = inBytesDownloaded;
        Interlocked.Exchange(ref downloadedBytes.value, 0);
        bytesFinishedDownloading = 0;

        // A file that is plainly no zip this app reads (another archive format, a part of a split
        // archive, an entry encrypted or compressed with a method it does not read) is told as such.
        PackageFormat.Check(inZipToDecompress);
        using (ZipPackage zip = ZipPackage.Open(inZipToDecompress))
        {
            long total = 0;
            if (zip.Entries.Count > Limits.MaxEntries)
            {
                throw new PackageRefusedException("The archive " + inZipToDecompress + " holds " + zip.Entries.Count + " entries, more than the limit of "
                    + Limits.MaxEntries + "; the archive is treated as damaged", new DeliveryFailure(DeliveryProblem.Damaged));
            }
            for (int i = 0; i < zip.Entries.Count; i++)
            {
                var entry = zip.Entries[i];
                // Checked before anything is written: an entry aimed outside the folder fails the
                // whole extraction, as a damaged entry does.
                ZipPackage.TargetPath(entry.FullName.Replace('\\', '/'), inDirectoryName);
            }
            PackageEntries.Layout layout = PackageEntries.Plan(zip.Entries.Select(e => e.FullName).ToArray(), ExpectedPages);
            if (layout.Refusal != null)
            {
                throw new PackageRefusedException("The package " + inZipToDecompress + " does not give its pages: " + layout.Refusal
                    + (layout.MissingPage > 0 ? "" : "; the archive is treated as damaged"),
                    layout.MissingPage > 0 ? new DeliveryFailure(DeliveryProblem.MissingPage, Page: layout.MissingPage) : new DeliveryFailure(DeliveryProblem.Damaged));
            }
            for (int i = 0; i < zip.Entries.Count; i++)
            {
                var entry = zip.Entries[i];
                if (layout.Targets[i] == null)
                    continue;
                if (entry.Length > Limits.MaxEntryBytes)
                {
                    throw new PackageRefusedException("The archive entry \"" + entry.FullName + "\" claims " + entry.Length
                        + " bytes, more than the limit of " + Limits.MaxEntryBytes + " bytes for one entry; the archive is treated as damaged",
                        new DeliveryFailure(DeliveryProblem.Damaged));
                }
                total = checked(total + entry.Length);
            }
            Interlocked.Exchange(ref inTotalUmcompressedSize.value, total);

            long free = DiskSpace.FreeBytes(inDirectoryName);
            long needed = DiskSpace.Needed(total, Limits.FreeSpaceMarginBytes);
            if (needed > free)
            {
                throw new PackageRefusedException("Not enough space to unpack " + inZipToDecompress + ": it needs " + DiskSpace.Megabytes(total)
                    + " MB and " + DiskSpace.Megabytes(Limits.FreeSpaceMarginBytes) + " MB are kept free, but the disk has "
                    + free / Constants.MEGABYTE + " MB free",
                    new DeliveryFailure(DeliveryProblem.NotEnoughSpace, free, needed));
            }

            zip.ExtractProgress += ExtractProgressEvent;
            _onOpened?.Invoke(zip);

            string staging = StagingFolder(inDirectoryName);
            // Real folders all the way: an unpacking folder linked elsewhere is never written through.
            SafeFile.CheckFolders(Platform.DataPath, Path.GetDirectoryName(staging)!, inCreate: true);
            // Held while the staging folder is in use, so the sweep at a later start (of this or another
            // instance) can tell a folder being written from one left by a process that was killed.
            var inUse = new FileStream(StagingLockPath(staging), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            try
            {
                DeleteQuietly(staging);
                Directory.CreateDirectory(staging);
                byte[] buffer = new byte[ZipPackage.COPY_BUFFER_SIZE];
                for (int i = 0; i < zip.Entries.Count; i++)
                {
                    // Folders and the archiving tools' by-products are not written; pages go in under their canonical names.
                    if (layout.Targets[i] is not { } target)
                        continue;
                    var entry = zip.Entries[i];
                    zip.ExtractEntry(entry, staging, buffer, target);
                    bytesFinishedDownloading += entry.Length;
                    Interlocked.Exchange(ref downloadedBytes.value, bytesFinishedDownloading);
                }
                MoveInto(staging, inDirectoryName);
            }
            finally
            {
                DeleteQuietly(staging);
                inUse.Dispose();
                RemoveStagingRootIfEmpty(inDirectoryName);
            }
        }

        File.Delete(inZipToDecompress);
    }

    /// <summary>
    /// Where the entries of an extraction into <paramref name="inDirectoryName"/> are written first: a
    /// folder of the content tools beside it, which is never taken for a page folder.
    /// </summary>
    public static string StagingFolder(string inDirectoryName)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(inDirectoryName));
        string parent = Path.GetDirectoryName(full) ?? full;
        return Path.Combine(parent, Constants.BUNDLES_ZIPPED_FOLDER, Constants.UNPACKING_FOLDER, Path.GetFileName(full));
    }

    /// <summary>The file an extraction holds open, exclusively, while it writes into <paramref name="inStagingFolder"/>.</summary>
    public static string StagingLockPath(string inStagingFolder) => Path.TrimEndingDirectorySeparator(inStagingFolder) + LOCK_SUFFIX;

    /// <summary>The ending of an unpacking folder's lock file.</summary>
    public const string LOCK_SUFFIX = ".lock";

    // The complete extraction goes into place: the whole staging folder at once when the target is new,
    // else file by file over the target's files of the same paths, keeping its other files.
    static void MoveInto(string inStaging, string inTarget)
    {
        // A link in the page folder's place is not the app's: it goes, and the pages are not written through it.
        if (SafeFile.IsLink(inTarget))
            SafeFile.Delete(inTarget);
        if (!Directory.Exists(inTarget))
        {
            string? parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(inTarget)));
            if (!string.IsNullOrEmpty(parent))
                Directory.CreateDirectory(parent);
            Directory.Move(inStaging, inTarget);
            return;
        }
        foreach (string folder in Directory.GetDirectories(inStaging, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(inTarget, Path.GetRelativePath(inStaging, folder)));
        foreach (string file in Directory.GetFiles(inStaging, "*", SearchOption.AllDirectories))
            File.Move(file, Path.Combine(inTarget, Path.GetRelativePath(inStaging, file)), overwrite: true);
    }

    static void DeleteQuietly(string inFolder)
    {
        try
        {
            SafeFile.Delete(inFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("The unpacking folder " + inFolder + " could not be removed: " + e.Message);
        }
    }

    static void RemoveStagingRootIfEmpty(string inDirectoryName)
    {
        string staging = Path.GetDirectoryName(StagingFolder(inDirectoryName))!;
        foreach (string folder in new[] { staging, Path.GetDirectoryName(staging)! })
        {
            try
            {
                if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
                    Directory.Delete(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return;
            }
        }
    }

    /// <summary>Moves the counter within an entry: the entries done so far plus the current entry's bytes written.</summary>
    public void ExtractProgressEvent(object? sender, ZipExtractionProgressEventArgs e)
    {
        if (e.Stage == ZipExtractionStage.EntryBytesWritten)
            Interlocked.Exchange(ref downloadedBytes.value, bytesFinishedDownloading + e.EntryBytesWritten);
    }
}
