using System.Collections;

namespace App;

/// <summary>
/// The routine through which the app downloads a document's package: the size query and the
/// download run one after the other on a worker thread while the frame loop reports progress.
/// </summary>
public static class FTPConnectionHandler
{
    /// <summary>
    /// The file server of this deployment. Set once at start-up from the deployment settings (or to
    /// the embedded loopback server); none is shipped.
    /// </summary>
    public static FtpSettings Settings { get; set; } = FtpSettings.None;

    /// <summary>The server's base address, ftp://address/.</summary>
    public static string FTP_IP => Settings.Address;

    public static string FTP_USERNAME => Settings.UserName;

    /// <summary>The login password. Never logged.</summary>
    public static string FTP_PASSWORD => Settings.Password;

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
        FtpSettings settings = Settings;
        Thread worker = WorkerThread.Start("FTP download " + inDocumentInfo.ID, () =>
        {
            using var ftp = new FTP(settings.Address, settings.UserName, settings.Password, settings.UseExplicitTls);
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
