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

    public void DownloadDocument(DocumentInfo inDocumentInfo, DocumentInfoDisplay inDocumentInfoDisplay)
    {
        var received = new Ref<int>();
        var total = new Ref<int>();
        var cancel = new CancellationTokenSource();
        _runningDownloads[inDocumentInfo] = cancel;
        inDocumentInfoDisplay.EnableProgressOverlay(true, Localized(downloading));
        inDocumentInfoDisplay.EnableCancel(true);
        MarkBusy(inDocumentInfo);
        StartRoutine(FTPConnectionHandler.DownloadZipFromFTPAsync(inDocumentInfo, () =>
        {
            _runningDownloads.Remove(inDocumentInfo);
            inDocumentInfoDisplay.EnableCancel(false);
            if (cancel.IsCancellationRequested) OnDocumentReady(inDocumentInfoDisplay);
            else DecompressFile(inDocumentInfo, inDocumentInfoDisplay);
            cancel.Dispose();
        }, received, total, () => inDocumentInfoDisplay.UpdateProgress(received.value, total.value), cancel.Token));
    }

    /// <summary>
    /// The cancel button of a running download: the transfer stops, its partial file is removed when
    /// the worker has let go of it, and the card returns to Download.
    /// </summary>
    public void CancelDownload(DocumentInfo inDocumentInfo, DocumentInfoDisplay inDocumentInfoDisplay)
    {
        if (!_runningDownloads.TryGetValue(inDocumentInfo, out CancellationTokenSource? cancel) || cancel.IsCancellationRequested) return;
        Log.Info("The download of " + inDocumentInfo.ID + " is cancelled");
        inDocumentInfoDisplay.EnableCancel(false);
        inDocumentInfoDisplay.EnableProgressOverlay(true, Localized(pleaseWait));
        cancel.Cancel();
    }

    public void DecompressFile(DocumentInfo documentInfo, DocumentInfoDisplay documentInfoDisplay)
    {
        string folder = _persistentDataPath + documentInfo.ID + Constants.UNDERSCORE + LanguageData.CurrentLanguage.ToString();
        var written = new Ref<long>();
        var total = new Ref<long>();
        documentInfoDisplay.EnableProgressOverlay(true, Localized(decompressing));
        StartRoutine(FileZipper.DecompressZipAsync(documentInfo, folder, () => OnDocumentReady(documentInfoDisplay), written, total,
            () => documentInfoDisplay.UpdateProgress(written.value, total.value)));
    }

    public void OnDocumentReady(DocumentInfoDisplay documentInfoDisplay)
    {
        documentInfoDisplay.EnableProgressOverlay(false, "");
        documentInfoDisplay.UpdateLayout();
        if (documentInfoDisplay.documentInfo != null) _busyDocumentInfos.Remove(documentInfoDisplay.documentInfo);
        if (!DocumentBusy()) EnableExiting(true);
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

        bool completed = false;
        Action onLoad = OnLoad;
        IEnumerator load = documentInfo.LoadAssetsAsync(() =>
        {
            completed = true;
            onLoad();
        }, page, () => documentInfoDisplay.UpdateProgress(page.value));
        // A load that ends without finishing (the folder holds another number of pages than the
        // catalogue says, or cannot be read) must not leave the card covered and the panel locked.
        Routine loading = StartRoutine(Guarded(load, () =>
        {
            if (completed) return;
            Log.Warning("The pages of " + documentInfo.ID + " could not be loaded from " + documentInfo.LocalDirectory_DocumentAssets);
            documentInfo.ReleasePages();
            documentInfoDisplay.EnableProgressOverlay(false, "");
            documentInfoDisplay.UpdateLayout();
            if (ReferenceEquals(LoadingDocument, documentInfo)) LoadingDocument = null;
            _busyDocumentInfos.Remove(documentInfo);
            if (!DocumentBusy()) EnableExiting(true);
        }));
        // Stopped before it completed (this panel switched off or destroyed): no document holds the
        // pages decoded so far, so they go at once.
        loading.Ended += _ =>
        {
            if (!completed) documentInfo.ReleasePages();
        };
    }

    public void OnLoaded(DocumentInfoDisplay documentInfoDisplay)
    {
        documentInfoDisplay.EnableProgressOverlay(false, "");
        DocumentInfo? document = documentInfoDisplay.documentInfo;
        if (document != null)
        {
            document.PagesLoaded = true;
            _busyDocumentInfos.Remove(document);
        }
        LoadingDocument = null;
        if (!DocumentBusy()) EnableExiting(true);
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
            _busyDocumentInfos.Remove(loaded);
            LoadingDocument = null;
            if (!DocumentBusy()) EnableExiting(true);
            OnUnloaded?.Invoke();
        }, page, () => loadedCard?.UpdateProgress(page.value)));
    }

    /// <summary>The re-download button: replaces the other language's copy by one in the current language.</summary>
    public void ReDownloadDocument(DocumentInfo inDocumentInfo, DocumentInfoDisplay inDocumentInfoDisplay)
    {
        string title = Localized(redownloadHeader) + inDocumentInfo.Name + Localized(redownloadHeader2);
        PopupManager.PopupConfirmation(title, Localized(redownloadBody), () =>
        {
            void Replace()
            {
                try
                {
                    inDocumentInfo.DeleteAssets(true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("The other language's copy of " + inDocumentInfo.ID + " could not be deleted: " + e);
                }
                DownloadDocument(inDocumentInfo, inDocumentInfoDisplay);
            }

            if (ReferenceEquals(DocumentManager.LoadedDocument, inDocumentInfo)) UnloadAssetsFromFolder(Replace, null);
            else Replace();
        }, null);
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

    /// <summary>Enters a document in the busy list and hides the back button, before its routine starts.</summary>
    void MarkBusy(DocumentInfo inDocumentInfo)
    {
        _busyDocumentInfos.Add(inDocumentInfo);
        EnableExiting(false);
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
