namespace App;

/// <summary>
/// Extracts one archive into a folder and keeps a live count of the bytes written. The archive is
/// deleted only after every entry was extracted without a failure, so an archive left on disk marks
/// an extraction that did not finish.
/// </summary>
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

        using (ZipPackage zip = ZipPackage.Open(inZipToDecompress))
        {
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                // Checked before anything is written: an entry aimed outside the folder fails the
                // whole extraction, as a damaged entry does.
                ZipPackage.TargetPath(entry, inDirectoryName);
                total = checked(total + entry.Length);
            }
            Interlocked.Exchange(ref inTotalUmcompressedSize.value, total);

            zip.ExtractProgress += ExtractProgressEvent;
            _onOpened?.Invoke(zip);
            Directory.CreateDirectory(inDirectoryName);

            byte[] buffer = new byte[ZipPackage.COPY_BUFFER_SIZE];
            foreach (var entry in zip.Entries)
            {
                zip.ExtractEntry(entry, inDirectoryName, buffer);
                bytesFinishedDownloading += entry.Length;
                Interlocked.Exchange(ref downloadedBytes.value, bytesFinishedDownloading);
            }
        }

        File.Delete(inZipToDecompress);
    }

    /// <summary>Moves the counter within an entry: the entries done so far plus the current entry's bytes written.</summary>
    public void ExtractProgressEvent(object? sender, ZipExtractionProgressEventArgs e)
    {
        if (e.Stage == ZipExtractionStage.EntryBytesWritten)
            Interlocked.Exchange(ref downloadedBytes.value, bytesFinishedDownloading + e.EntryBytesWritten);
    }
}
