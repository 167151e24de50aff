using System.Collections;

namespace App;

/// <summary>
/// The routine through which the app downloads a document's package: the size query and the
/// download run one after the other on a worker thread while the frame loop reports progress.
/// </summary>
public static class FTPConnectionHandler
{
    /// <summary>The server's base address, ftp://address/ (the deployment's FTP address with one trailing slash).</summary>
    public static string FTP_IP => Settings.Address.Length == 0 ? "" : Settings.Address.TrimEnd('/') + "/";

    public static string FTP_USERNAME => Settings.User;

    /// <summary>The login password. Never logged.</summary>
    public static string FTP_PASSWORD => Settings.Password.Reveal();

    /// <summary>Explicit FTPS (AUTH TLS) instead of plain FTP; off unless the deployment turns it on.</summary>
    public static bool FTP_USE_FTPS => Settings.UseFtps;

    // The file server of this deployment; none is shipped.
    private static FtpSettings Settings => DeploymentSettings.Current.Ftp;

    /// <summary>
    /// A routine that, on a worker thread of its own, sets <paramref name="inTotalFileSize"/> to the
    /// server's size of the package (0 when the query fails) and then downloads it to the document's
    /// <c>LocalDirectory_Zip</c>, raising <paramref name="inDownloadedSize"/> chunk by chunk. The caller
    /// makes both boxes and sets them to 0. While the worker runs, <paramref name="inDownloadingAction"/>
    /// runs once a frame (the first time inside the start call); in the first frame the worker is found
    /// ended, <paramref name="inCompletionAction"/> runs once. Success is not reported: the files on
    /// disk tell it.
    /// </summary>
    public static IEnumerator DownloadZipFromFTPAsync(DocumentInfo inDocumentInfo, Action? inCompletionAction,
        Ref<int> inDownloadedSize, Ref<int> inTotalFileSize, Action? inDownloadingAction)
    {
        return DownloadZipFromFTPAsync(inDocumentInfo, inCompletionAction, inDownloadedSize, inTotalFileSize, inDownloadingAction, CancellationToken.None);
    }

    /// <summary>
    /// As the other form, with the checks that keep a download from breaking the device: a package of
    /// 2^31 bytes or more, or one the disk has no room for (less the kept margin), is refused before any
    /// byte is fetched; a transfer without progress for the stall deadline fails like a cut one and
    /// leaves its partial file; a full disk or a cancel through <paramref name="inCancel"/> removes the
    /// partial file. The reason of a failure is left in the document's <c>LastDeliveryFailure</c>.
    /// </summary>
    public static IEnumerator DownloadZipFromFTPAsync(DocumentInfo inDocumentInfo, Action? inCompletionAction,
        Ref<int> inDownloadedSize, Ref<int> inTotalFileSize, Action? inDownloadingAction, CancellationToken inCancel)
    {
        DeliverySettings limits = DeploymentSettings.Current.Delivery;
        inDocumentInfo.LastDeliveryFailure = null;
        Thread worker = WorkerThread.Start("FTP download " + inDocumentInfo.ID,
            () => Fetch(inDocumentInfo, inDownloadedSize, inTotalFileSize, limits, inCancel));

        while (true)
        {
            if (!worker.IsAlive)
            {
                inCompletionAction?.Invoke();
                yield break;
            }
            inDownloadingAction?.Invoke();
            yield return null;
        }
    }

    // The worker's body: size query, the checks against it, the download, and the clean-up of a partial file.
    static void Fetch(DocumentInfo inDocument, Ref<int> inDownloadedSize, Ref<int> inTotalFileSize, DeliverySettings inLimits, CancellationToken inCancel)
    {
        string remote = inDocument.GetFTPDirectory();
        string local = inDocument.LocalDirectory_Zip;
        using var ftp = new FTP(FTP_IP, FTP_USERNAME, FTP_PASSWORD, FTP_USE_FTPS, inLimits.StallDeadline);

        long size = ftp.GetFileLength(remote);
        if (size > int.MaxValue)
        {
            Platform.Log.Error("The package " + remote + " has " + size + " bytes, more than the " + int.MaxValue
                + " bytes a download can count; it is not downloaded");
            inDocument.LastDeliveryFailure = new DeliveryFailure(DeliveryProblem.TooLarge, 0, size);
            return;
        }
        Volatile.Write(ref inTotalFileSize.value, (int)Math.Max(0, size));
        if (ftp.LastProblem == TransferProblem.Stalled)
        {
            // A server that does not answer the size query would hold the download just as long.
            Platform.Log.Error("The server of " + remote + " stopped answering; the download is not started");
            inDocument.LastDeliveryFailure = new DeliveryFailure(DeliveryProblem.Stalled);
            return;
        }
        if (inCancel.IsCancellationRequested)
            return;
        if (size > 0)
        {
            long free = DiskSpace.FreeBytes(local);
            long needed = size + inLimits.FreeSpaceMarginBytes;
            if (needed > free)
            {
                Platform.Log.Warning("Not enough space to download " + remote + ": it needs " + DiskSpace.Megabytes(size) + " MB and "
                    + DiskSpace.Megabytes(inLimits.FreeSpaceMarginBytes) + " MB are kept free, but the disk has " + free / Constants.MEGABYTE + " MB free");
                inDocument.LastDeliveryFailure = new DeliveryFailure(DeliveryProblem.NotEnoughSpace, free, needed);
                return;
            }
        }

        ftp.Download(remote, local, ref inDownloadedSize.value, size, inCancel);
        switch (ftp.LastProblem)
        {
            case TransferProblem.Cancelled:
                RemovePartialFile(local);
                break;
            case TransferProblem.DiskFull:
                RemovePartialFile(local);
                long free = DiskSpace.FreeBytes(local);
                Platform.Log.Error("The download of " + remote + " ran out of disk space (" + free / Constants.MEGABYTE
                    + " MB free); the partial file is removed");
                inDocument.LastDeliveryFailure = new DeliveryFailure(DeliveryProblem.DiskFull, free, size > 0 ? size + inLimits.FreeSpaceMarginBytes : 0);
                break;
            case TransferProblem.Stalled:
                Platform.Log.Error("The download of " + remote + " made no progress for " + inLimits.StallSeconds + " s and is given up");
                inDocument.LastDeliveryFailure = new DeliveryFailure(DeliveryProblem.Stalled);
                break;
        }
    }

    static void RemovePartialFile(string inPath)
    {
        try
        {
            FileUtils.TryDeleteFile(inPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Error("The partial download " + inPath + " could not be removed: " + e.Message);
        }
    }
}
