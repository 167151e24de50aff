using System.Collections.Concurrent;

namespace App;

public partial class DocumentInfo
{
    // The reason of the last failed delivery of each package (by the package's path, so by document and
    // language), kept for the run: the registry's records are made anew by every refresh, and a card
    // built from the new record still tells why its last download failed.
    static readonly ConcurrentDictionary<string, DeliveryFailure> s_deliveryFailures = new(StringComparer.Ordinal);

    /// <summary>
    /// Why the last download or unpacking of this document in the current language failed, for its
    /// card; none after a success, a delete, or before any attempt in this run. Kept across refreshes
    /// of the catalogue. Written by the worker before it ends, read on the frame loop after.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public DeliveryFailure? LastDeliveryFailure
    {
        get => DeliveryFailureOf(LocalDirectory_Zip);
        set => SetDeliveryFailure(LocalDirectory_Zip, value);
    }

    /// <summary>The reason kept for the package at <paramref name="inPackagePath"/>; none when it has none.</summary>
    public static DeliveryFailure? DeliveryFailureOf(string inPackagePath) =>
        s_deliveryFailures.TryGetValue(inPackagePath, out DeliveryFailure? failure) ? failure : null;

    /// <summary>Keeps (or with null, forgets) the reason of the last failed delivery of the package at <paramref name="inPackagePath"/>.</summary>
    public static void SetDeliveryFailure(string inPackagePath, DeliveryFailure? inFailure)
    {
        if (inFailure == null) s_deliveryFailures.TryRemove(inPackagePath, out _);
        else s_deliveryFailures[inPackagePath] = inFailure;
    }

    /// <summary>The unfinished download of this document's package in the current language.</summary>
    public PartialPackage PartialDownload => new(LocalDirectory_Zip);

    /// <summary>The unfinished download of this document's package in <paramref name="inLanguage"/>.</summary>
    public PartialPackage PartialDownloadIn(eLanguage inLanguage) => new(ZipPath(inLanguage));

    /// <summary>Forgets every kept reason, for tests.</summary>
    internal static void ResetDeliveryFailuresForTests() => s_deliveryFailures.Clear();

    /// <summary>Bytes of every file of this document in the current language: package, page folder, unpacking folder.</summary>
    public long LocalFilesSize()
    {
        long size = 0;
        foreach (string file in LocalFiles())
        {
            try
            {
                size += new FileInfo(file).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that went away meanwhile has no size.
            }
        }
        return size;
    }

    /// <summary>
    /// Deletes every file of this document in the current language: the package (whole or partial),
    /// the page folder and a left-over unpacking folder; the reason of the last failure goes too.
    /// Failures to delete propagate.
    /// </summary>
    public void DeleteLocalFiles()
    {
        FileUtils.TryDeleteFile(LocalDirectory_Zip);
        PartialDownload.Discard();
        // A link in a folder's place goes itself; what it points at is not the app's to delete.
        foreach (string folder in new[] { LocalDirectory_DocumentAssets, StagingFolder() })
            Engine.SafeFile.Delete(folder);
        LastDeliveryFailure = null;
    }

    // The unpacking folder of the current language's page folder, checked as the page folder is.
    string StagingFolder() => StoragePaths.InsideDataFolder(ZipExtractor.StagingFolder(LocalDirectory_DocumentAssets));

    IEnumerable<string> LocalFiles()
    {
        foreach (string file in new[] { LocalDirectory_Zip, PartialDownload.DataPath, PartialDownload.SizePath })
        {
            if (File.Exists(file))
                yield return file;
        }
        foreach (string folder in new[] { LocalDirectory_DocumentAssets, StagingFolder() })
        {
            // Real folders only; the walk enters no link below them.
            if (Engine.SafeFile.KindOf(folder) != Engine.FileKind.Folder)
                continue;
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                yield return file;
        }
    }
}
