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
        return DownloadZipFromFTPAsync(inDocumentInfo, inCompletionAction, inDownloadedSize, inTotalFileSize, inDownloadingAction, CancellationToken.None);
    }

    /// <summary>
    /// As the other form, with the checks that keep a download from breaking the device: a package of
    /// 2^31 bytes or more, or one the disk has no room for (less the kept margin), is refused before any
    /// byte is fetched; a transfer without progress for the stall deadline fails like a cut one. A
    /// download that ends early (cut, stalled, cancelled through <paramref name="inCancel"/>, the app
    /// closed) keeps what it received as the document's <see cref="PartialPackage"/>, and the next one
    /// continues from there (checked against the server's size, and the whole package checked before
    /// it takes the package's name); a full disk removes the partial file. The reason of a failure is
    /// left in the document's <c>LastDeliveryFailure</c>.
    /// </summary>
    public static IEnumerator DownloadZipFromFTPAsync(DocumentInfo inDocumentInfo, Action? inCompletionAction,
        Ref<int> inDownloadedSize, Ref<int> inTotalFileSize, Action? inDownloadingAction, CancellationToken inCancel) =>
        DownloadZipFromFTPAsync(inDocumentInfo, LanguageData.CurrentLanguage, inCompletionAction, inDownloadedSize, inTotalFileSize, inDownloadingAction, inCancel);

    /// <summary>
    /// As the other forms, for the package in <paramref name="inLanguage"/> (taken when the download
    /// starts): a change of language while it runs does not change which package it fetches.
    /// </summary>
    public static IEnumerator DownloadZipFromFTPAsync(DocumentInfo inDocumentInfo, eLanguage inLanguage, Action? inCompletionAction,
        Ref<int> inDownloadedSize, Ref<int> inTotalFileSize, Action? inDownloadingAction, CancellationToken inCancel)
    {
        DeliverySettings limits = DeploymentSettings.Current.Delivery;
        DocumentInfo.SetDeliveryFailure(inDocumentInfo.ZipPath(inLanguage), null);
        Thread worker = WorkerThread.Start("FTP download " + inDocumentInfo.ID,
            () => Fetch(inDocumentInfo, inLanguage, inDownloadedSize, inTotalFileSize, limits, inCancel));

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

    // The worker's body: size query, the checks against it, the download (continued from the bytes held
    // when it can be), the check of a continued package, and what stays of a download that ended early.
    static void Fetch(DocumentInfo inDocument, eLanguage inLanguage, Ref<int> inDownloadedSize, Ref<int> inTotalFileSize, DeliverySettings inLimits, CancellationToken inCancel)
    {
        string remote = inDocument.GetFTPDirectory(inLanguage);
        string local = inDocument.ZipPath(inLanguage);
        var partial = new PartialPackage(local);
        void Fail(DeliveryFailure inFailure) => DocumentInfo.SetDeliveryFailure(local, inFailure);
        using var ftp = new FTP(FTP_IP, FTP_USERNAME, FTP_PASSWORD, FTP_USE_FTPS, inLimits.StallDeadline);

        long size = ftp.GetFileLength(remote);
        if (ftp.LastProblem is TransferProblem.Unreachable or TransferProblem.ServerBusy)
        {
            // The size query has logged the cause in one line; a download would only fail the same way.
            Fail(new DeliveryFailure(ftp.LastProblem == TransferProblem.ServerBusy ? DeliveryProblem.ServerBusy : DeliveryProblem.Unreachable));
            return;
        }
        if (ftp.LastProblem == TransferProblem.LoginRefused)
        {
            // Logged by the size query; the same login would be refused for the download.
            Fail(new DeliveryFailure(DeliveryProblem.LoginRefused));
            return;
        }
        if (size > int.MaxValue)
        {
            Platform.Log.Error("The package " + remote + " has " + size + " bytes, more than the " + int.MaxValue
                + " bytes a download can count; it is not downloaded");
            Fail(new DeliveryFailure(DeliveryProblem.TooLarge, 0, size));
            return;
        }
        Volatile.Write(ref inTotalFileSize.value, (int)Math.Max(0, size));
        if (ftp.LastProblem == TransferProblem.Stalled)
        {
            // A server that does not answer the size query would hold the download just as long.
            Platform.Log.Error("The server of " + remote + " stopped answering; the download is not started");
            Fail(new DeliveryFailure(DeliveryProblem.Stalled));
            return;
        }
        if (inCancel.IsCancellationRequested)
        {
            KeepCancelled(partial, remote, Fail);
            return;
        }

        try
        {
            // A package fetched whole earlier that did not unpack is replaced by this download.
            FileUtils.TryDeleteFile(local);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Error("The earlier package " + local + " could not be removed: " + e.Message);
        }

        long resumeAt = ResumePoint(partial, size, remote);
        // Whether the one new start from byte 0 has been used: a partial file that cannot be continued,
        // a server that refuses to continue, or a continued package that fails its check.
        bool startedOver = partial.Exists && resumeAt == 0;
        if (size > 0)
        {
            long free = DiskSpace.FreeBytes(local);
            long needed = DiskSpace.Needed(size - resumeAt, inLimits.FreeSpaceMarginBytes);
            if (needed > free)
            {
                Platform.Log.Warning("Not enough space to download " + remote + ": it needs " + DiskSpace.Megabytes(size - resumeAt) + " MB and "
                    + DiskSpace.Megabytes(inLimits.FreeSpaceMarginBytes) + " MB are kept free, but the disk has " + free / Constants.MEGABYTE + " MB free");
                Fail(new DeliveryFailure(DeliveryProblem.NotEnoughSpace, free, needed));
                return;
            }
        }

        while (true)
        {
            if (resumeAt == 0)
            {
                partial.Discard();
                // Recorded before the first byte, so a later attempt knows what it continues.
                if (size >= 0) partial.RecordSize(size);
            }
            else
            {
                Platform.Log.Info("The download of " + remote + " continues at byte " + resumeAt + " of " + size);
            }
            Volatile.Write(ref inDownloadedSize.value, (int)resumeAt);

            bool whole = size > 0 && resumeAt == size;
            if (!whole)
            {
                ftp.Download(remote, partial.DataPath, ref inDownloadedSize.value, size < 0 ? -1 : size - resumeAt, resumeAt, inCancel);
                switch (ftp.LastProblem)
                {
                    case TransferProblem.ResumeRefused when !startedOver:
                        Platform.Log.Warning("The server of " + remote + " cannot continue a download; it starts over from byte 0");
                        // Not asked again in this run: every later attempt at this server starts from byte 0.
                        s_noResume[FTP_IP] = true;
                        startedOver = true;
                        resumeAt = 0;
                        continue;
                    case TransferProblem.LoginRefused:
                        RemovePartialIfEmpty(partial);
                        Fail(new DeliveryFailure(DeliveryProblem.LoginRefused));
                        return;
                    case TransferProblem.NotOnServer:
                        // What was held of a package the server no longer has cannot be continued.
                        RemovePartialFile(partial);
                        Fail(new DeliveryFailure(DeliveryProblem.NotOnServer));
                        return;
                    case TransferProblem.Cut:
                        if (partial.HeldBytes <= 0)
                        {
                            RemovePartialFile(partial);
                            Fail(new DeliveryFailure(DeliveryProblem.Cut, 0, 0, Math.Max(0, size)));
                            return;
                        }
                        Platform.Log.Warning("The download of " + remote + " was cut after " + partial.HeldBytes + " of " + size
                            + " bytes; they are kept, and the next attempt continues from there");
                        Fail(new DeliveryFailure(DeliveryProblem.Cut, 0, 0, Math.Max(0, size)));
                        return;
                    case TransferProblem.Cancelled:
                        KeepCancelled(partial, remote, Fail);
                        return;
                    case TransferProblem.DiskFull:
                        RemovePartialFile(partial);
                        long free = DiskSpace.FreeBytes(local);
                        Platform.Log.Error("The download of " + remote + " ran out of disk space (" + free / Constants.MEGABYTE
                            + " MB free); the partial file is removed");
                        Fail(new DeliveryFailure(DeliveryProblem.DiskFull, free, size > 0 ? DiskSpace.Needed(size, inLimits.FreeSpaceMarginBytes) : 0));
                        return;
                    case TransferProblem.Stalled:
                        Platform.Log.Error("The download of " + remote + " made no progress for " + inLimits.StallSeconds + " s and is given up; "
                            + partial.HeldBytes + " bytes are kept to continue from");
                        Fail(new DeliveryFailure(DeliveryProblem.Stalled));
                        return;
                    case TransferProblem.Unreachable:
                        Platform.Log.Error("The server of " + remote + " could not be reached for the transfer; " + partial.HeldBytes + " bytes are kept to continue from");
                        Fail(new DeliveryFailure(DeliveryProblem.Unreachable));
                        return;
                    case TransferProblem.ServerBusy:
                        Platform.Log.Error("The server of " + remote + " turned the transfer away (too many connections); " + partial.HeldBytes + " bytes are kept to continue from");
                        Fail(new DeliveryFailure(DeliveryProblem.ServerBusy));
                        return;
                }
                whole = ftp.LastDownloadComplete && (size < 0 || partial.HeldBytes == size);
            }

            long held = partial.HeldBytes;
            if (!whole)
            {
                if (size >= 0 && held > size && !startedOver)
                {
                    Platform.Log.Warning("The package " + remote + " sent " + held + " bytes, more than the " + size + " the server gave; the download starts over from byte 0");
                    startedOver = true;
                    resumeAt = 0;
                    continue;
                }
                if (held > 0 && held <= size)
                {
                    // A transfer cut off (or one the server did not confirm): the bytes received are the start of the next attempt.
                    Platform.Log.Warning("The download of " + remote + " ended after " + held + " of " + size + " bytes; they are kept, and the next attempt continues from there");
                    Fail(new DeliveryFailure(DeliveryProblem.Interrupted));
                }
                else
                {
                    // Nothing worth continuing (no such package, nothing received): nothing stays. A server
                    // that refused the transfer with another answer says which.
                    RemovePartialFile(partial);
                    if (ftp.LastRefusal is { } refusal)
                        Fail(new DeliveryFailure(DeliveryProblem.Refused, Detail: refusal));
                }
                return;
            }

            // A package put together from two transfers is checked whole before it takes the package's name.
            if (resumeAt > 0 && IntegrityProblem(partial.DataPath) is { } problem)
            {
                if (!startedOver)
                {
                    Platform.Log.Warning("The package " + remote + ", continued at byte " + resumeAt + ", fails its check (" + problem + "); the download starts over from byte 0");
                    startedOver = true;
                    resumeAt = 0;
                    continue;
                }
                Platform.Log.Error("The package " + remote + " fails its check (" + problem + ")");
            }

            try
            {
                partial.Complete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Platform.Log.Error("The downloaded package " + partial.DataPath + " could not be put in place: " + e.Message);
            }
            return;
        }
    }

    /// <summary>
    /// Where a download of a package of <paramref name="inSize"/> bytes can continue: at the bytes held
    /// when the partial file was begun for a package of that very size and holds no more than it;
    /// otherwise (logged when something was held) from byte 0.
    /// </summary>
    static long ResumePoint(PartialPackage inPartial, long inSize, string inRemote)
    {
        long held = inPartial.HeldBytes;
        if (!inPartial.Exists || held == 0)
            return 0;
        long recorded = inPartial.RecordedSize();
        string? reason =
            s_noResume.ContainsKey(FTP_IP) ? "the server refused to continue a download before" :
            inSize < 0 ? "the server did not give the package's size" :
            recorded < 0 ? "the size it was begun for is not known" :
            recorded != inSize ? "the package changed on the server (" + inSize + " bytes, " + recorded + " when the download began)" :
            held > inSize ? "it holds more than the package's " + inSize + " bytes" :
            null;
        if (reason == null)
            return held;
        Platform.Log.Warning("The " + held + " bytes held of " + inRemote + " cannot be continued: " + reason + "; the download starts over from byte 0");
        return 0;
    }

    /// <summary>Why the archive at <paramref name="inPath"/> fails the checks an unpacking makes (its directory, every entry's size and checksum); null when it passes.</summary>
    static string? IntegrityProblem(string inPath)
    {
        try
        {
            if (!FileZipper.IsZipCorrupted(inPath))
                return "its directory is not consistent";
            using ZipPackage zip = ZipPackage.Open(inPath);
            zip.VerifyEntries(new byte[ZipPackage.COPY_BUFFER_SIZE]);
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // The servers (by base address) that refused to continue a download in this run: a resume that
    // failed is not asked for again.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> s_noResume = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Forgets which servers refused to continue a download, for tests.</summary>
    internal static void ResetForTests() => s_noResume.Clear();

    static void RemovePartialIfEmpty(PartialPackage inPartial)
    {
        if (inPartial.HeldBytes <= 0)
            RemovePartialFile(inPartial);
    }

    // A cancelled download keeps what it received, so the next one continues from there.
    static void KeepCancelled(PartialPackage inPartial, string inRemote, Action<DeliveryFailure> inFail)
    {
        if (inPartial.HeldBytes <= 0)
        {
            RemovePartialFile(inPartial);
            return;
        }
        Platform.Log.Info("The download of " + inRemote + " is stopped; " + inPartial.HeldBytes + " bytes are kept to continue from");
        inFail(new DeliveryFailure(DeliveryProblem.Cancelled));
    }

    static void RemovePartialFile(PartialPackage inPartial)
    {
        try
        {
            inPartial.Discard();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Error("The partial download " + inPartial.DataPath + " could not be removed: " + e.Message);
        }
    }
}
