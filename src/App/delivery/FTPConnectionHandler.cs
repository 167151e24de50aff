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
    static FtpSettings Settings => DeploymentSettings.Current.Ftp;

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
        Thread worker = WorkerThread.Start("FTP download " + inDocumentInfo.ID, () =>
        {
            using var ftp = new FTP(FTP_IP, FTP_USERNAME, FTP_PASSWORD, FTP_USE_FTPS);
            Volatile.Write(ref inTotalFileSize.value, ftp.GetFileSize(inDocumentInfo.GetFTPDirectory()));
            ftp.Download(inDocumentInfo.GetFTPDirectory(), inDocumentInfo.LocalDirectory_Zip, ref inDownloadedSize.value);
        });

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
}
