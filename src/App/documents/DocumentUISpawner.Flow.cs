using System.Collections;
using Engine;

namespace App;

/// <summary>
/// The chain from a card's button to an open document: download, unpack, show the new state, load the
/// pages and hand the document to the reader; and the release of a document's pages when another is
/// read, the catalogue is refreshed, or the copy is deleted or replaced. Every routine runs on this panel.
/// </summary>
public partial class DocumentUISpawner
{
    public bool DocumentBusy() => _busyDocumentInfos.Count > 0;

    public void DownloadDocument(DocumentInfo inDocumentInfo, DocumentInfoDisplay inDocumentInfoDisplay) =>
        DownloadDocument(inDocumentInfo, inDocumentInfoDisplay, null);

    /// <summary>A download and unpacking; <paramref name="inAfterReady"/> (may be null) runs once the card shows the outcome.</summary>
    void DownloadDocument(DocumentInfo inDocumentInfo, DocumentInfoDisplay inDocumentInfoDisplay, Action? inAfterReady)
    {
        // The language of the package is taken once, here: the download, the unpacking and the files
        // the card is shown from stay in it, whatever the language is when they run.
        eLanguage language = LanguageData.CurrentLanguage;
        // A new copy starts at its first page.
        ReadingPlaces.Forget(inDocumentInfo.ID, language);
        var received = new Ref<int>();
        var total = new Ref<int>();
        var cancel = new CancellationTokenSource();
        string package = inDocumentInfo.ZipPath(language);
        _runningDownloads[inDocumentInfo] = cancel;
        inDocumentInfoDisplay.EnableProgressOverlay(true, Localized(downloading));
        inDocumentInfoDisplay.EnableCancel(true);
        MarkBusy(inDocumentInfo);
        StartRoutine(FTPConnectionHandler.DownloadZipFromFTPAsync(inDocumentInfo, language, () =>
        {
            _runningDownloads.Remove(inDocumentInfo);
            inDocumentInfoDisplay.EnableCancel(false);
            // Only a package that arrived whole is unpacked. A download that ended early (cancelled, cut,
            // refused, or no server) keeps what it received for the next attempt, and a copy it was to
            // replace stays as it was; the card tells why.
            if (!cancel.IsCancellationRequested && File.Exists(package)) DecompressFile(inDocumentInfo, inDocumentInfoDisplay, inAfterReady, language);
            else if (cancel.IsCancellationRequested && inAfterReady != null)
            {
                // A replacement the user stopped leaves nothing of itself: the copy it was to replace stays readable.
                DiscardPartial(inDocumentInfo, package);
                OnDocumentReady(inDocumentInfoDisplay);
            }
            else
            {
                OnDocumentReady(inDocumentInfoDisplay);
                inAfterReady?.Invoke();
            }
            cancel.Dispose();
        }, received, total, () => inDocumentInfoDisplay.UpdateProgress(received.value, total.value), cancel.Token));
    }

    /// <summary>
    /// The cancel button of a running download: the transfer stops, what it received is kept for the
    /// next attempt to continue from, and the card tells how much is held, with Try again and Delete.
    /// </summary>
    public void CancelDownload(DocumentInfo inDocumentInfo, DocumentInfoDisplay inDocumentInfoDisplay)
    {
        if (!_runningDownloads.TryGetValue(inDocumentInfo, out CancellationTokenSource? cancel) || cancel.IsCancellationRequested) return;
        Log.Info("The download of " + inDocumentInfo.ID + " is cancelled");
        inDocumentInfoDisplay.EnableCancel(false);
        inDocumentInfoDisplay.EnableProgressOverlay(true, Localized(pleaseWait));
        cancel.Cancel();
    }

    /// <summary>
    /// The download button. On a card whose copy could not be opened it first removes that copy (the
    /// folder that was read), so the new one is not unpacked over pages it does not have.
    /// </summary>
    void DownloadOrReplaceRefused(DocumentInfo inDocumentInfo, DocumentInfoDisplay inDocumentInfoDisplay)
    {
        PageLoadRefusal? refusal = inDocumentInfo.LoadRefusal;
        if (refusal != null)
        {
            DeleteFolder(refusal.Folder, inDocumentInfo);
            inDocumentInfo.LoadRefusal = null;
        }
        DownloadDocument(inDocumentInfo, inDocumentInfoDisplay);
    }

    public void DecompressFile(DocumentInfo documentInfo, DocumentInfoDisplay documentInfoDisplay) =>
        DecompressFile(documentInfo, documentInfoDisplay, null, LanguageData.CurrentLanguage);

    // Unpacks the package in the language it was downloaded in, into that language's page folder.
    void DecompressFile(DocumentInfo documentInfo, DocumentInfoDisplay documentInfoDisplay, Action? inAfterReady, eLanguage inLanguage)
    {
        // The same folder as the document's page folder; checked to lie in the data folder before anything is written.
        string folder = StoragePaths.InsideDataFolder(_persistentDataPath + documentInfo.ID + Constants.UNDERSCORE + inLanguage.ToString());
        var written = new Ref<long>();
        var total = new Ref<long>();
        documentInfoDisplay.EnableProgressOverlay(true, Localized(decompressing));
        StartRoutine(FileZipper.DecompressZipAsync(documentInfo, inLanguage, folder, () =>
        {
            OnDocumentReady(documentInfoDisplay);
            inAfterReady?.Invoke();
        }, written, total, () => documentInfoDisplay.UpdateProgress(written.value, total.value)));
    }

    public void OnDocumentReady(DocumentInfoDisplay documentInfoDisplay)
    {
        documentInfoDisplay.EnableProgressOverlay(false, "");
        documentInfoDisplay.UpdateLayout();
        EndWork(documentInfoDisplay.documentInfo);
    }

    /// <summary>The read button: loads the pages (releasing another document's first) and opens the reader.</summary>
    public void ReadDocument(DocumentInfo inDocumentInfo, DocumentInfoDisplay inDocumentInfoDisplay)
    {
        if (LoadingDocument != null)
        {
            if (_loadingInProgress != null) NotificationManager.EnqueueMessage(_loadingInProgress, false);
            return;
        }

        if (inDocumentInfo.PagesLoaded)
        {
            if (inDocumentInfo.Pages.Count > 0) OpenReader(inDocumentInfo);
            return;
        }

        void Load() => LoadAssetsFromFolder(inDocumentInfo, inDocumentInfoDisplay, () =>
        {
            OnLoaded(inDocumentInfoDisplay);
            if (!DocumentBusy() && _pdfViewerPanel != null && !_pdfViewerPanel.Opened && inDocumentInfo.Pages.Count > 0)
                OpenReader(inDocumentInfo);
        });

        if (DocumentManager.LoadedDocument != null) UnloadAssetsFromFolder(Load, inDocumentInfoDisplay);
        else Load();
    }

    void OpenReader(DocumentInfo inDocumentInfo)
    {
        _pdfViewer?.Display(inDocumentInfo);
        _pdfViewerPanel?.Open();
    }

    public void LoadAssetsFromFolder(DocumentInfo documentInfo, DocumentInfoDisplay documentInfoDisplay, Action? OnLoad)
    {
        var page = new Ref<int>();
        documentInfoDisplay.EnableProgressOverlay(true, Localized(loadingPages));
        OnLoad ??= () => OnLoaded(documentInfoDisplay);
        LoadingDocument = documentInfo;
        if (!_busyDocumentInfos.Contains(documentInfo)) MarkBusy(documentInfo);
        // Pages are decoded no larger than this window shows them at the reader's largest zoom.
        PageMemory.WindowSize = World.ScreenSize;
        // The folder actually read: the other language's when only that copy is on the device.
        string folder = documentInfo.PagesDirectory();

        bool ended = false;
        Action onLoad = OnLoad;
        IEnumerator load = documentInfo.LoadAssetsAsync(() =>
        {
            ended = true;
            // A load that stopped at a page that is missing or does not decode, or found no page at
            // all, is refused as a whole: a document with pages left out is not what was asked for.
            PageLoadRefusal? refusal = ShortLoadRefusal(documentInfo, folder);
            if (refusal != null) RefuseLoad(documentInfo, documentInfoDisplay, refusal);
            else
            {
                documentInfo.LoadRefusal = null;
                onLoad();
            }
        }, page, () => documentInfoDisplay.UpdateProgress(page.value));
        // A load that ends without finishing (the folder holds another number of pages than the
        // catalogue says, or cannot be read) must not leave the card covered and the panel locked.
        Routine loading = StartRoutine(Guarded(load, () =>
        {
            if (!ended) RefuseLoad(documentInfo, documentInfoDisplay, CountRefusal(documentInfo, folder));
        }));
        // Stopped before it completed (this panel switched off or destroyed): no document holds the
        // pages decoded so far, so they go at once.
        loading.Ended += _ =>
        {
            if (!ended) documentInfo.ReleasePages();
        };
    }

    /// <summary>The refusal of a load that ran to its end with fewer pages than the document has; none when every page came.</summary>
    static PageLoadRefusal? ShortLoadRefusal(DocumentInfo inDocument, string inFolder)
    {
        int loaded = inDocument.Pages.Count, expected = inDocument.NumberOfPages;
        if (expected <= 0) return loaded > 0 ? null : new PageLoadRefusal(PageLoadRefusalKind.NoPages, inFolder, 0, 0, 0);
        if (loaded >= expected) return null;
        return PageLoadRefusal.OfPage(inFolder, loaded, expected, loaded + 1);
    }

    /// <summary>The refusal of a load that did not start: the folder's page count differs, or there is nothing to read.</summary>
    static PageLoadRefusal CountRefusal(DocumentInfo inDocument, string inFolder)
    {
        int found = 0;
        try
        {
            found = Directory.GetFiles(inFolder).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return found == 0
            ? new PageLoadRefusal(PageLoadRefusalKind.NoPages, inFolder, 0, inDocument.NumberOfPages, 0)
            : new PageLoadRefusal(PageLoadRefusalKind.PageCount, inFolder, found, inDocument.NumberOfPages, 0);
    }

    /// <summary>
    /// Ends a refused load: the pages read so far are released, the card is freed and marked (it offers
    /// to delete the copy or download it again), the user is told why, and the log names the folder read.
    /// </summary>
    void RefuseLoad(DocumentInfo inDocument, DocumentInfoDisplay inCard, PageLoadRefusal inRefusal)
    {
        Log.Warning("The pages of " + inDocument.ID + " could not be loaded from " + inRefusal.Folder + ": " + inRefusal.ForLog());
        inDocument.ReleasePages();
        inDocument.PagesLoaded = false;
        inDocument.LoadRefusal = inRefusal;
        if (inCard.IsAlive())
        {
            inCard.EnableProgressOverlay(false, "");
            inCard.UpdateLayout();
        }
        if (ReferenceEquals(LoadingDocument, inDocument)) LoadingDocument = null;
        EndWork(inDocument);
        NotificationManager.EnqueueMessage(new NotificationMessage(inRefusal.Notice(inDocument.Name), NOTICE_SECONDS, Icons.Alert), false);
    }

    /// <summary>Seconds a notification about a document's copy stays: long enough to read a sentence or two.</summary>
    public const float NOTICE_SECONDS = 5f;

    public void OnLoaded(DocumentInfoDisplay documentInfoDisplay)
    {
        documentInfoDisplay.EnableProgressOverlay(false, "");
        DocumentInfo? document = documentInfoDisplay.documentInfo;
        if (document != null) document.PagesLoaded = true;
        LoadingDocument = null;
        EndWork(document);
    }

    /// <summary>
    /// Releases the pages of the loaded document, showing the release on its card and "please wait" on
    /// the waiting card (if any); then runs <paramref name="OnUnloaded"/> (may be null).
    /// </summary>
    public void UnloadAssetsFromFolder(Action? OnUnloaded, DocumentInfoDisplay? documentInfoDisplay)
    {
        DocumentInfo? loaded = DocumentManager.LoadedDocument;
        if (loaded == null)
        {
            OnUnloaded?.Invoke();
            return;
        }

        var page = new Ref<int>();
        DocumentInfoDisplay? loadedCard = listOfDocumentsDisplay.FirstOrDefault(c => c.IsAlive() && ReferenceEquals(c.documentInfo, loaded));
        loadedCard?.EnableProgressOverlay(true, Localized(unloadingPages));
        documentInfoDisplay?.EnableProgressOverlay(true, Localized(pleaseWait));
        LoadingDocument = loaded;
        if (!_busyDocumentInfos.Contains(loaded)) MarkBusy(loaded);

        StartRoutine(loaded.OffloadAssetAsync(() =>
        {
            loaded.PagesLoaded = false;
            loadedCard?.EnableProgressOverlay(false, "");
            documentInfoDisplay?.EnableProgressOverlay(false, "");
            LoadingDocument = null;
            EndWork(loaded);
            OnUnloaded?.Invoke();
        }, page, () => loadedCard?.UpdateProgress(page.value)));
    }

    /// <summary>
    /// The re-download button: fetches the document in the current language while the other language's
    /// copy stays on the device; only once the new copy has downloaded and unpacked is the old one
    /// deleted. A failed attempt leaves nothing of itself behind, so the old copy stays readable, and
    /// the user is told.
    /// </summary>
    public void ReDownloadDocument(DocumentInfo inDocumentInfo, DocumentInfoDisplay inDocumentInfoDisplay)
    {
        string title = Localized(redownloadHeader) + inDocumentInfo.Name + Localized(redownloadHeader2);
        PopupManager.PopupConfirmation(title, Localized(redownloadBody), () =>
        {
            void Replace()
            {
                if (inDocumentInfo.GetCurrentState() != DocumentState.DownloadedInAnotherLanguage)
                {
                    DownloadDocument(inDocumentInfo, inDocumentInfoDisplay);
                    return;
                }
                eLanguage old = inDocumentInfo.downloadedLanguage;
                eLanguage target = LanguageData.CurrentLanguage;
                DownloadDocument(inDocumentInfo, inDocumentInfoDisplay, () => FinishReplacement(inDocumentInfo, inDocumentInfoDisplay, old, target));
            }

            if (ReferenceEquals(DocumentManager.LoadedDocument, inDocumentInfo)) UnloadAssetsFromFolder(Replace, null);
            else Replace();
        }, null);
    }

    /// <summary>After a re-download: the old copy goes if the new one is complete; otherwise the new one's remains go.</summary>
    void FinishReplacement(DocumentInfo inDocument, DocumentInfoDisplay inCard, eLanguage inOld, eLanguage inTarget)
    {
        string oldFolder = inDocument.AssetsDirectory(inOld);
        string newFolder = inDocument.AssetsDirectory(inTarget);
        string newPackage = inDocument.ZipPath(inTarget);
        if (Directory.Exists(newFolder) && !File.Exists(newPackage))
        {
            DeleteFolder(oldFolder, inDocument);
            ReadingPlaces.Forget(inDocument.ID, inOld);
            inDocument.LoadRefusal = null;
        }
        else
        {
            try
            {
                FileUtils.TryDeleteFile(newPackage);
                inDocument.PartialDownloadIn(inTarget).Discard();
                if (Directory.Exists(newFolder)) FileUtils.DeleteDirectoryWithFiles(newFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("The remains of the failed download of " + inDocument.ID + " could not be removed: " + e);
            }
            Log.Warning("The " + inTarget + " copy of " + inDocument.ID + " could not be downloaded; the " + inOld + " copy stays in " + oldFolder);
            string text = string.Format(System.Globalization.CultureInfo.CurrentCulture,
                LocalizedTexts.Get(ScreenTextNames.REDOWNLOAD_FAILED).GetLocalizedString(), inDocument.Name);
            NotificationManager.EnqueueMessage(new NotificationMessage(text, NOTICE_SECONDS, Icons.Alert), false);
        }
        if (inCard.IsAlive()) inCard.UpdateLayout();
    }

    /// <summary>Removes the partial download of a package and the reason kept for it, logging a failure.</summary>
    void DiscardPartial(DocumentInfo inDocument, string inPackage)
    {
        try
        {
            new PartialPackage(inPackage).Discard();
            DocumentInfo.SetDeliveryFailure(inPackage, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The partial download of " + inDocument.ID + " could not be removed: " + e);
        }
    }

    /// <summary>Deletes a page folder with everything in it, logging a failure.</summary>
    void DeleteFolder(string inFolder, DocumentInfo inDocument)
    {
        try
        {
            if (Directory.Exists(inFolder)) FileUtils.DeleteDirectoryWithFiles(StoragePaths.InsideDataFolder(inFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The copy of " + inDocument.ID + " in " + inFolder + " could not be deleted: " + e);
        }
    }

    /// <summary>
    /// The Delete button of a damaged or failed card: after the user agrees, removes every file of the
    /// document (package, partial download, page folder) and shows the card's new state.
    /// </summary>
    public void DeleteFailedDocument(DocumentInfo inDocumentInfo, DocumentInfoDisplay inDocumentInfoDisplay)
    {
        if (_busyDocumentInfos.Contains(inDocumentInfo)) return;
        inDocumentInfoDisplay.TryDeleteAllFiles(() =>
        {
            if (_busyDocumentInfos.Contains(inDocumentInfo)) return;
            ReadingPlaces.ForgetAll(inDocumentInfo.ID);
            try
            {
                inDocumentInfo.DeleteLocalFiles();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("The files of " + inDocumentInfo.ID + " could not be deleted: " + e);
            }
            if (inDocumentInfoDisplay.IsAlive()) inDocumentInfoDisplay.UpdateLayout();
        });
    }

    /// <summary>
    /// Enters a document in the busy list, hides the back button and holds the language picker, before
    /// its routine starts.
    /// </summary>
    void MarkBusy(DocumentInfo inDocumentInfo)
    {
        _busyDocumentInfos.Add(inDocumentInfo);
        EnableExiting(false);
        HoldLanguagePicker(true);
    }

    /// <summary>
    /// Ends one piece of work on a document (removes one occurrence from the busy list); once nothing
    /// is busy, the back button and the language picker come back and a kit asked for meanwhile opens.
    /// </summary>
    void EndWork(DocumentInfo? inDocumentInfo)
    {
        if (inDocumentInfo != null) _busyDocumentInfos.Remove(inDocumentInfo);
        if (DocumentBusy()) return;
        EnableExiting(true);
        HoldLanguagePicker(false);
        ShowWaitingKit();
    }

    // A change of language refreshes the catalogue, which waits while a document is busy, and would
    // leave the work's card between two languages: the picker waits too, as the back button does.
    void HoldLanguagePicker(bool inHold)
    {
        if (_languagePicker != null) _languagePicker.Interactable = !inHold;
    }

    static string Localized(LocalizedText? inText) => inText?.GetLocalizedString() ?? "";

    /// <summary>
    /// Runs <paramref name="inRoutine"/> step by step; when it ends, normally or by a failure (logged),
    /// runs <paramref name="inAfter"/>.
    /// </summary>
    IEnumerator Guarded(IEnumerator inRoutine, Action inAfter)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!inRoutine.MoveNext()) break;
                current = inRoutine.Current;
            }
            catch (Exception e)
            {
                Log.Error("Loading pages failed: " + e);
                break;
            }
            yield return current;
        }
        inAfter();
    }
}
