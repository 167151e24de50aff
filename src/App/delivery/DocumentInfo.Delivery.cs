namespace App;

public partial class DocumentInfo
{
    DeliveryFailure? _lastDeliveryFailure;

    /// <summary>
    /// Why the last download or unpacking of this document failed, for its card; none after a success,
    /// a delete, or before any attempt. Written by the worker before it ends, read on the frame loop after.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public DeliveryFailure? LastDeliveryFailure
    {
        get => Volatile.Read(ref _lastDeliveryFailure);
        set => Volatile.Write(ref _lastDeliveryFailure, value);
    }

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
        foreach (string folder in new[] { LocalDirectory_DocumentAssets, StagingFolder() })
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        LastDeliveryFailure = null;
    }

    // The unpacking folder of the current language's page folder, checked as the page folder is.
    string StagingFolder() => StoragePaths.InsideDataFolder(ZipExtractor.StagingFolder(LocalDirectory_DocumentAssets));

    IEnumerable<string> LocalFiles()
    {
        if (File.Exists(LocalDirectory_Zip))
            yield return LocalDirectory_Zip;
        foreach (string folder in new[] { LocalDirectory_DocumentAssets, StagingFolder() })
        {
            if (!Directory.Exists(folder))
                continue;
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                yield return file;
        }
    }
}
