using System.Collections;
using System.IO.Compression;

namespace App;

/// <summary>
/// Archive utilities: the unpacking of a document's package on a worker thread with per-frame
/// progress, a consistency check of an archive's directory, and two ways of creating an archive.
/// </summary>
public static class FileZipper
{
    /// <summary>Compression of the entries made by the list form of <see cref="CompressFile(string[], string, CompressionQuality)"/>.</summary>
    public enum CompressionQuality
    {
        /// <summary>Stored, no compression.</summary>
        LOSELESS = 0,

        /// <summary>Deflate at the fastest level.</summary>
        LOSSY = 1,

        /// <summary>Deflate at the best level.</summary>
        OPTIMAL = 2,
    }

    /// <summary>
    /// A routine that extracts <paramref name="inDocument"/>'s package (its <c>LocalDirectory_Zip</c>) into <paramref name="inDirectoryName"/> on a worker thread of its own. While
    /// the worker runs, <paramref name="inProgressAction"/> runs once a frame (the first time inside the
    /// start call); in the first frame the worker is found ended, <paramref name="inCompletionAction"/>
    /// runs once, whether the extraction succeeded or not: the files on disk tell which.
    /// </summary>
    public static IEnumerator DecompressZipAsync(DocumentInfo inDocument, string inDirectoryName, Action? inCompletionAction,
        Ref<long> inDownloadedBytes, Ref<long> inTotalUncompressedFileSize, Action? inProgressAction) =>
        DecompressZipAsync(inDocument, LanguageData.CurrentLanguage, inDirectoryName, inCompletionAction, inDownloadedBytes, inTotalUncompressedFileSize, inProgressAction);

    /// <summary>
    /// As the other form, for the package in <paramref name="inLanguage"/>: the one its download
    /// fetched, whatever the language is when the unpacking starts.
    /// </summary>
    public static IEnumerator DecompressZipAsync(DocumentInfo inDocument, eLanguage inLanguage, string inDirectoryName, Action? inCompletionAction,
        Ref<long> inDownloadedBytes, Ref<long> inTotalUncompressedFileSize, Action? inProgressAction)
    {
        // Offline the catalogue knows a document's pages only from its folder, so no count is asked of the package.
        var extractor = new ZipExtractor { Limits = DeploymentSettings.Current.Delivery, ExpectedPages = DBConnectionManager.NoConnectionAndJSON ? 0 : inDocument.NumberOfPages };
        Thread worker = WorkerThread.Start("Unzip " + inDocument.ID, () =>
        {
            string zip = inDocument.ZipPath(inLanguage);
            try
            {
                StoragePaths.InsideDataFolder(inDirectoryName);
                extractor.DecompressFile(zip, inDirectoryName, inDownloadedBytes, inTotalUncompressedFileSize);
                DocumentInfo.SetDeliveryFailure(zip, null);
            }
            catch (Exception e)
            {
                // The card tells why; a package that was never written needs no telling (the download said it).
                // Without a package the download's own outcome stands (refused, cancelled, or no such file), and
                // a stalled transfer is told as such rather than as the damaged archive it left.
                if (File.Exists(zip) && DocumentInfo.DeliveryFailureOf(zip)?.Problem != DeliveryProblem.Stalled)
                    DocumentInfo.SetDeliveryFailure(zip, DeliveryFailure.Of(e, inDirectoryName));
                if (DiskSpace.IsDiskFull(e))
                {
                    Platform.Log.Error("Unpacking " + zip + " ran out of disk space (" + DiskSpace.FreeBytes(inDirectoryName) / Constants.MEGABYTE
                        + " MB free); what it wrote is removed and the earlier copy is kept");
                }
                else if (e is PackageRefusedException or InvalidDataException)
                {
                    // A known cause, told in one line; its call trace says nothing more.
                    Platform.Log.Error("Unpacking " + zip + " failed: " + (e is InvalidDataException ? "the archive is damaged (" + e.GetType().Name + ": " + e.Message + ")" : e.Message));
                    return;
                }
                throw;
            }
        });

        while (true)
        {
            if (!worker.IsAlive)
            {
                inCompletionAction?.Invoke();
                yield break;
            }
            inProgressAction?.Invoke();
            yield return null;
        }
    }

    /// <summary>
    /// True when the directory of the archive at <paramref name="inZipToCheck"/> is consistent with the
    /// file, false when it is not. A file that is missing or is no archive fails with its error.
    /// </summary>
    public static bool IsZipCorrupted(string inZipToCheck)
    {
        using var file = new FileStream(inZipToCheck, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Opening reads the directory the way extraction does; a file that is no archive fails here.
        using (new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true))
        {
        }
        return ZipDirectoryCheck.IsConsistent(file);
    }

    /// <summary>
    /// Replaces <paramref name="inZipFileName"/> by an archive of every file below
    /// <paramref name="inDirToZip"/>, entry paths relative to that folder, at the default level.
    /// <paramref name="inComQuality"/> has no effect in this form.
    /// </summary>
    public static void CompressFile(string inDirToZip, string inZipFileName, CompressionQuality inComQuality)
    {
        _ = inComQuality;
        if (File.Exists(inZipFileName))
            File.Delete(inZipFileName);
        ZipFile.CreateFromDirectory(inDirToZip, inZipFileName);
    }

    /// <summary>
    /// Creates <paramref name="inZipFileName"/> (it must not exist yet) with one entry per file of
    /// <paramref name="inFilesToZip"/>, in order, named by its file name alone and compressed as
    /// <paramref name="inComQuality"/> says; with any other value the file is skipped.
    /// </summary>
    public static void CompressFile(string[] inFilesToZip, string inZipFileName, CompressionQuality inComQuality)
    {
        using ZipArchive archive = ZipFile.Open(inZipFileName, ZipArchiveMode.Create);
        foreach (string file in inFilesToZip)
        {
            CompressionLevel? level = inComQuality switch
            {
                CompressionQuality.LOSELESS => CompressionLevel.NoCompression,
                CompressionQuality.LOSSY => CompressionLevel.Fastest,
                CompressionQuality.OPTIMAL => CompressionLevel.SmallestSize,
                _ => null,
            };
            if (level is { } chosen)
                archive.CreateEntryFromFile(file, Path.GetFileName(file), chosen);
        }
    }
}
