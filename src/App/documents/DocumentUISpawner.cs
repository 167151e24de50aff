using System.Collections;
using Engine;

namespace App;

/// <summary>
/// The document list panel: opens over the kit list for one kit and shows that kit's document cards in
/// their age groups. It builds the cards of every document of the registry, rebuilds them on a refresh,
/// shows the no-connection and empty-kit warnings, and wires each card's buttons to the
/// download-and-open flow, which runs on this panel too.
/// </summary>
public partial class DocumentUISpawner : UIPanel, IDocumentCardActions
{
    /// <summary>The category whose documents sit directly in the container, without a heading.</summary>
    public const string NO_CATEGORY = "None";

    /// <summary>The platform whose back key the engine reads as Escape; the app's back-key handler closes the panel on every platform.</summary>
    public const string ANDROID_PLATFORM = "Android";

    // Settings.
    public Text? _title;
    public PDFViewer? _pdfViewer;
    public UIPanel? _pdfViewerPanel;
    public GameObject? _container;
    public Button? _refreshButton;
    public Button? _backButton;
    public readonly Dictionary<string, GameObject> ageContainer = new(StringComparer.Ordinal);
    public GameObject? containerTemplate;
    public GameObject? _documentCardTemplate;
    public GameObject? _noConnectionWarning;
    public GameObject? _emptyContainerWarning;
    /// <summary>The empty-kit warning's text, and what it says offline, when only copies on the device are listed.</summary>
    public LocalizedTextDisplay? _emptyContainerText;
    public LocalizedText? emptyOnline;
    public LocalizedText? emptyOffline;
    public NotificationMessage? _refreshedNotification;
    public NotificationMessage? _loadingInProgress;
    public NotificationMessage? noSurveyLink;
    /// <summary>Bar shown when another kit is asked for while work on a document runs (optional); that kit opens once the work has finished.</summary>
    public NotificationMessage? _kitSwitchRefused;
    /// <summary>The language picker (optional): it waits while work on a document runs, as the back button does.</summary>
    public Selectable? _languagePicker;
    public LocalizedText? downloading;
    public LocalizedText? decompressing;
    public LocalizedText? loadingPages;
    public LocalizedText? unloadingPages;
    public LocalizedText? pleaseWait;
    public LocalizedText? redownloadHeader;
    public LocalizedText? redownloadHeader2;
    public LocalizedText? redownloadBody;

    // Run-time state.
    string _persistentDataPath = "";
    bool _alreadyRefreshedOnce;

    /// <summary>Every card currently built, in creation order; one list for the whole app.</summary>
    public static readonly List<DocumentInfoDisplay> listOfDocumentsDisplay = new();

    readonly List<DocumentInfo> _busyDocumentInfos = new();

    // The downloads that can still be cancelled, by document.
    readonly Dictionary<DocumentInfo, CancellationTokenSource> _runningDownloads = new(ReferenceEqualityComparer.Instance);

    /// <summary>The document whose pages are being loaded or released; none otherwise.</summary>
    public DocumentInfo? LoadingDocument { get; private set; }

    /// <summary>The open kit; none while the panel is closed.</summary>
    public KitInfo? currentKit { get; private set; }

    /// <summary>The kit asked for beside the list while work on a document ran; it opens once nothing is busy.</summary>
    public KitInfo? WaitingKit { get; private set; }

    /// <summary>Documents with work in progress, in the order the work began.</summary>
    public IReadOnlyList<DocumentInfo> BusyDocuments => _busyDocumentInfos;

    public bool AlreadyRefreshedOnce => _alreadyRefreshedOnce;

    protected override void Awake()
    {
        base.Awake();
        OrvUtils.CheckAssign(_container, nameof(_container));
        OrvUtils.CheckAssign(_documentCardTemplate, nameof(_documentCardTemplate));
        OrvUtils.CheckAssign(_refreshButton, nameof(_refreshButton));
        OrvUtils.CheckAssign(_refreshedNotification, nameof(_refreshedNotification));
        OrvUtils.CheckAssign(_noConnectionWarning, nameof(_noConnectionWarning));
        JSONManager.FILE_PATH = Platform.DataPath;
        _persistentDataPath = Constants.FTP_DOWNLOAD_DIRECTORY;
        if (_container != null) ageContainer[NO_CATEGORY] = _container;
    }

    public void Open(KitInfo inKit)
    {
        if (Opened) return;
        ForceOpen();
        currentKit = inKit;
        _refreshButton?.GameObject.SetActive(inKit.Video_URL.Length > 0);
        if (_alreadyRefreshedOnce) DisplayKitDocument();
        else RefreshDocuments(null);
    }

    /// <summary>Whether the panel lies beside the kit list now (in a wide window) rather than over it; the scene's layout sets it.</summary>
    public bool BesideKitList { get; set; }

    /// <summary>
    /// What a kit card's tap asks: opens the panel for the kit, or, while it is open on another kit
    /// beside the kit list, shows that kit's documents instead. Over the list, as on a phone, a tap on
    /// a card while the panel is open does nothing. Like closing, the switch waits while work on a
    /// document runs, says so, and happens when the work has finished (the last kit asked for).
    /// </summary>
    public void ShowKit(KitInfo inKit)
    {
        if (!Opened)
        {
            Open(inKit);
            return;
        }
        if (!BesideKitList) return;
        if (currentKit != null && string.Equals(currentKit.ID, inKit.ID, StringComparison.Ordinal))
        {
            // Back on the open kit: nothing waits any more.
            WaitingKit = null;
            return;
        }
        if (DocumentBusy())
        {
            WaitingKit = inKit;
            if (_kitSwitchRefused != null) NotificationManager.EnqueueMessage(_kitSwitchRefused, true);
            return;
        }
        WaitingKit = null;
        currentKit = inKit;
        _refreshButton?.GameObject.SetActive(inKit.Video_URL.Length > 0);
        if (_alreadyRefreshedOnce) DisplayKitDocument();
    }

    public override void Close()
    {
        currentKit = null;
        WaitingKit = null;
        base.Close();
    }

    /// <summary>
    /// After the kit list is rebuilt (a refresh, also in another language): the open kit, and one
    /// waiting to open, are taken from the new records by ID, so the title reads as the kit list does.
    /// A kit that left the catalogue keeps its record.
    /// </summary>
    public void FollowKits(IReadOnlyList<KitInfo> inKits)
    {
        KitInfo Same(KitInfo inKit) => inKits.FirstOrDefault(k => string.Equals(k.ID, inKit.ID, StringComparison.Ordinal)) ?? inKit;
        if (WaitingKit != null) WaitingKit = Same(WaitingKit);
        if (currentKit == null) return;
        KitInfo open = Same(currentKit);
        currentKit = open;
        if (_title != null) _title.Content = open.Name;
        _refreshButton?.GameObject.SetActive(open.Video_URL.Length > 0);
    }

    /// <summary>The back button and the back key: close the panel, except while work on a document runs.</summary>
    public void GoBack()
    {
        if (!DocumentBusy()) Close();
    }

    // The kit asked for while a document was busy, shown now that nothing is (if the panel still lies
    // beside the kit list; in a narrow window the list is out of reach and the kit stays as it is).
    void ShowWaitingKit()
    {
        KitInfo? waiting = WaitingKit;
        WaitingKit = null;
        if (waiting != null && Opened && BesideKitList) ShowKit(waiting);
    }

    public void RefreshDocuments(Action? OnRefreshed)
    {
        RefreshDocumentCards(currentKit != null, OnRefreshed);
        _alreadyRefreshedOnce = true;
    }

    void RefreshDocumentCards(bool inShowNotification, Action? OnCompletion)
    {
        if (DocumentBusy())
        {
            OnCompletion?.Invoke();
            return;
        }
        EnableExiting(false);

        if (DocumentManager.LoadedDocument != null)
            UnloadAssetsFromFolder(() => StartRegistryRefresh(true, inShowNotification, OnCompletion), null);
        else
            StartRegistryRefresh(false, inShowNotification, OnCompletion);
    }

    void StartRegistryRefresh(bool inAfterRelease, bool inShowNotification, Action? onCompletion)
    {
        // A copy that could not be opened stays marked in the new records while it is the copy read.
        var refusals = listOfDocumentsDisplay
            .Where(c => c.IsAlive() && c.documentInfo?.LoadRefusal != null)
            .GroupBy(c => c.documentInfo!.ID, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First().documentInfo!.LoadRefusal!, StringComparer.Ordinal);
        ClearCards();
        StopAllRoutines();
        KeepDestroyingCards();
        StartRoutine(DocumentManager.RefreshDocumentsRoutine(() =>
        {
            foreach (DocumentInfo document in DocumentManager.allDocumentsInfo)
            {
                if (refusals.TryGetValue(document.ID, out PageLoadRefusal? refusal) && document.PagesDirectory() == refusal.Folder)
                    document.LoadRefusal = refusal;
            }
            StartRoutine(FinishRegistryRefresh(inAfterRelease, inShowNotification, onCompletion));
        }));
    }

    // The refresh's end: the cards of the new registry (a slice a frame), then what shows them.
    IEnumerator FinishRegistryRefresh(bool inAfterRelease, bool inShowNotification, Action? onCompletion)
    {
        IEnumerator slices = SpawnDocumentUICardSlices(CARDS_PER_FRAME);
        while (slices.MoveNext())
            yield return null;
        if (!inAfterRelease) ShowNoConnectionWarning();
        if (currentKit != null) DisplayKitDocument();
        // A refresh that did not reach the database has nothing new to announce.
        if (inShowNotification && DBConnectionManager.ConnectionEstablished && _refreshedNotification != null)
            NotificationManager.EnqueueMessage(_refreshedNotification, true);
        onCompletion?.Invoke();
        if (inAfterRelease) ShowNoConnectionWarning();
        CacheWriteNotice.ShowIfFailed();
        // A card built early in a long refresh may have started work meanwhile: the back button stays
        // hidden until that has ended.
        if (!DocumentBusy()) EnableExiting(true);
    }

    void ShowNoConnectionWarning() => _noConnectionWarning?.SetActive(!DBConnectionManager.ConnectionEstablished);

    /// <summary>The cards a refresh builds in one frame: a registry of thousands is built over a few frames.</summary>
    public const int CARDS_PER_FRAME = 2000;

    internal void SpawnDocumentUICards()
    {
        IEnumerator slices = SpawnDocumentUICardSlices(int.MaxValue);
        while (slices.MoveNext()) { }
    }

    // Builds a card for each document of the registry as it stands now, in its order, and pauses (one
    // step of the iterator) after each given number of cards.
    IEnumerator SpawnDocumentUICardSlices(int inCardsPerSlice)
    {
        if (_documentCardTemplate == null) yield break;
        DocumentInfo[] documents = DocumentManager.allDocumentsInfo.ToArray();
        int inSlice = 0;
        foreach (DocumentInfo document in documents)
        {
            if (inSlice == inCardsPerSlice)
            {
                inSlice = 0;
                yield return null;
            }
            inSlice++;
            if (!ageContainer.TryGetValue(document.AgeCategory, out GameObject? group))
            {
                if (containerTemplate == null || _container == null) continue;
                group = World.Instantiate(containerTemplate, _container);
                group.SetActive(true);
                group.SetAsLastSibling();
                Text? heading = group.Children.Count > 0 ? group.Children[0].GetComponent<Text>() : null;
                if (heading != null) heading.Content = document.AgeCategory;
                ageContainer[document.AgeCategory] = group;
            }

            GameObject cardObject = World.Instantiate(_documentCardTemplate, group);
            // Only the open kit's cards are shown (see DisplayKitDocument): the others wait switched off,
            // so a catalogue of thousands costs no layout and no start-up until their kit is opened. A
            // refresh built over several frames shows the open kit's cards once all are built, rather than
            // laying the growing list out again in each frame.
            cardObject.SetActive(inCardsPerSlice == int.MaxValue && ShowsCard(document));
            cardObject.SetAsLastSibling();
            // Cards without a category lead the list, so they never read as part of the last age group.
            if (ReferenceEquals(group, _container)) cardObject.SiblingIndex = FirstGroupIndex();
            var card = cardObject.GetComponent<DocumentInfoDisplay>();
            if (card == null) continue;
            card.documentInfo = document;
            card.Display();
            card.UpdateLayout();
            card.actions = this;
            listOfDocumentsDisplay.Add(card);
        }
    }

    // Whether the card of the document belongs to the open kit (an exact, case-sensitive comparison).
    bool ShowsCard(DocumentInfo inDocument) =>
        currentKit != null && string.Equals(inDocument.ParentKitID, currentKit.ID, StringComparison.Ordinal);

    // Where a card without a category goes: before the first age group. The groups are the container's
    // last children (the cards without a category come before them), so the search runs back from the
    // end, past the card just added, and costs the number of groups rather than of cards.
    int FirstGroupIndex()
    {
        IReadOnlyList<GameObject> children = _container!.Children;
        int first = children.Count - 1;
        for (int i = children.Count - 2; i >= 0; i--)
        {
            if (ReferenceEquals(children[i], _container) || !ageContainer.ContainsValue(children[i])) break;
            first = i;
        }
        return first;
    }

    // Every card's buttons come here, with the card: each acts on that card's document and card.
    void IDocumentCardActions.OnCardAction(DocumentInfoDisplay inCard, DocumentCardAction inAction)
    {
        DocumentInfo? document = inCard.documentInfo;
        if (document == null) return;
        // Work on a document's files waits for the work already running on them: a second download
        // would write into the same partial file, a delete would pull the files from under it.
        if (inAction is not (DocumentCardAction.Read or DocumentCardAction.Survey or DocumentCardAction.Cancel) && _busyDocumentInfos.Contains(document)) return;
        switch (inAction)
        {
            case DocumentCardAction.Download:
                DownloadOrReplaceRefused(document, inCard);
                break;
            case DocumentCardAction.Read:
                ReadDocument(document, inCard);
                break;
            case DocumentCardAction.Survey:
                OpenSurvey(document);
                break;
            case DocumentCardAction.Delete:
                inCard.TryDeleteAssets(() => DeleteDocument(document, inCard));
                break;
            case DocumentCardAction.Retry:
                DownloadDocument(document, inCard);
                inCard.EnableCorruptedOverlay(false);
                break;
            case DocumentCardAction.ReDownload:
                ReDownloadDocument(document, inCard);
                break;
            case DocumentCardAction.Cancel:
                CancelDownload(document, inCard);
                break;
            case DocumentCardAction.DamagedDelete:
                DeleteFailedDocument(document, inCard);
                break;
        }
    }

    void OpenSurvey(DocumentInfo inDocument)
    {
        if (inDocument.URL.Length == 0)
        {
            if (noSurveyLink != null) NotificationManager.EnqueueMessage(noSurveyLink, false);
            return;
        }
        OpenWebPage(inDocument.URL);
    }

    /// <summary>Opens the open kit's video in the web view; for a scene control.</summary>
    public void EmbedVideoURL()
    {
        if (currentKit == null) return;
        OpenWebPage(currentKit.Video_URL);
    }

    /// <summary>Opens the address in the in-app web view; without one the address is opened outside the app.</summary>
    void OpenWebPage(string inUrl)
    {
        WebView? webView = WebView.instance;
        if (webView == null)
        {
            World.Services.Application.OpenUrl(inUrl);
            return;
        }
        webView.Url = inUrl;
        StartRoutine(webView.CreateWebView(false));
    }

    void DeleteDocument(DocumentInfo inDocument, DocumentInfoDisplay inCard)
    {
        void Delete()
        {
            try
            {
                // A copy that could not be opened is deleted where it was read from.
                if (inDocument.LoadRefusal != null) FileUtils.DeleteDirectoryWithFiles(StoragePaths.InsideDataFolder(inDocument.LoadRefusal.Folder));
                else inDocument.DeleteAssets(false);
                inDocument.LoadRefusal = null;
                ReadingPlaces.ForgetAll(inDocument.ID);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("The copy of " + inDocument.ID + " could not be deleted: " + e);
            }
            if (inCard.IsAlive()) inCard.UpdateLayout();
            if (!DBConnectionManager.ConnectionEstablished)
            {
                // Offline, a document whose copy is gone has nothing left to show; its group's
                // heading goes with its last card, and an emptied kit says so.
                listOfDocumentsDisplay.Remove(inCard);
                if (inCard.IsAlive()) World.Destroy(inCard.GameObject);
                DisplayKitDocument();
            }
        }

        if (ReferenceEquals(DocumentManager.LoadedDocument, inDocument)) UnloadAssetsFromFolder(Delete, null);
        else Delete();
    }

    internal void DisplayKitDocument()
    {
        if (currentKit == null) return;
        if (_title != null) _title.Content = currentKit.Name;

        bool anyCardShown = false;
        foreach (DocumentInfoDisplay card in listOfDocumentsDisplay)
        {
            if (!card.IsAlive() || card.documentInfo == null) continue;
            card.UpdateLayout();
            bool show = ShowsCard(card.documentInfo);
            card.GameObject.SetActive(show);
            anyCardShown |= show;
        }

        // A group shows when a shown card lies anywhere below it: a walk up from each shown card, which
        // ends at a group already shown or at the container that holds the groups, finds them all,
        // where asking each group about each card took groups x cards walks. The groups are few: each
        // object on the way up is compared with them in turn.
        var groups = new List<GameObject>();
        foreach (var (category, group) in ageContainer)
        {
            if (category == NO_CATEGORY || groups.Contains(group)) continue;
            groups.Add(group);
        }
        var groupsShown = new bool[groups.Count];
        GameObject? lastParent = null;
        foreach (DocumentInfoDisplay card in listOfDocumentsDisplay)
        {
            if (!card.IsAlive() || !card.GameObject.ActiveSelf) continue;
            // The cards of a group follow each other: a parent seen just before is settled.
            var parent = card.GameObject.Parent;
            if (ReferenceEquals(parent, lastParent)) continue;
            lastParent = parent;
            for (GameObject? o = parent; o != null && !ReferenceEquals(o, _container); o = o.Parent)
            {
                int index = groups.IndexOf(o);
                if (index < 0) continue;
                if (groupsShown[index]) break;
                groupsShown[index] = true;
            }
        }
        for (int i = 0; i < groups.Count; i++) groups[i].SetActive(groupsShown[i]);

        // The shown cards in view get their looks in this frame, not the next.
        ShowCardsNearView();

        // The warning tells that the kit has nothing to show; cards without a heading count as shown too.
        // Beside the no-connection warning it says that nothing of the kit is saved on the device.
        bool noConnectionShowing = _noConnectionWarning != null && _noConnectionWarning.ActiveSelf;
        LocalizedText? emptyText = noConnectionShowing ? emptyOffline : emptyOnline;
        if (_emptyContainerText != null && emptyText != null && !ReferenceEquals(_emptyContainerText._localizedText, emptyText))
            _emptyContainerText.UpdateDisplayedText(emptyText);
        _emptyContainerWarning?.SetActive(!anyCardShown);
    }

    /// <summary>Lends looks to the shown cards in view now (the lists do it after each frame's updates too).</summary>
    internal void ShowCardsNearView()
    {
        if (_container == null) return;
        _container.GetComponent<RecyclingList>()?.ShowRowsNearView();
        foreach (var group in ageContainer.Values)
            if (!ReferenceEquals(group, _container) && group.ActiveSelf) group.GetComponent<RecyclingList>()?.ShowRowsNearView();
    }

    /// <summary>
    /// The cards of a cleared list that go in one frame: more wait switched off and go this many a frame,
    /// as destroying a hundred thousand at once held one frame for a tenth of a second.
    /// </summary>
    public const int CARDS_DESTROYED_PER_FRAME = 5000;

    // Cleared cards (and then their groups) waiting to be destroyed, and whether a routine takes them.
    readonly Queue<GameObject> _leavingCards = new();
    readonly List<GameObject> _leavingGroups = new();
    Routine? _leaving;

    internal void ClearCards()
    {
        bool slices = listOfDocumentsDisplay.Count > CARDS_DESTROYED_PER_FRAME || _leavingCards.Count > 0;
        foreach (DocumentInfoDisplay card in listOfDocumentsDisplay)
        {
            if (!card.IsAlive()) continue;
            if (!slices)
            {
                World.Destroy(card.GameObject);
                continue;
            }
            card.GameObject.SetActive(false);
            _leavingCards.Enqueue(card.GameObject);
        }
        listOfDocumentsDisplay.Clear();
        foreach (GameObject group in ageContainer.Values)
        {
            if (ReferenceEquals(group, _container)) continue;
            if (!slices)
            {
                World.Destroy(group);
                continue;
            }
            group.SetActive(false);
            _leavingGroups.Add(group);
        }
        ageContainer.Clear();
        if (_container != null) ageContainer[NO_CATEGORY] = _container;
        KeepDestroyingCards();
    }

    // Goes on destroying the cleared cards a slice a frame (also after a refresh stopped the panel's routines).
    void KeepDestroyingCards()
    {
        if ((_leaving != null && !_leaving.IsFinished) || (_leavingCards.Count == 0 && _leavingGroups.Count == 0) || !GameObject.ActiveInHierarchy) return;
        _leaving = StartRoutine(DestroyLeavingCards());
    }

    IEnumerator DestroyLeavingCards()
    {
        while (_leavingCards.Count > 0)
        {
            for (int i = 0; i < CARDS_DESTROYED_PER_FRAME && _leavingCards.Count > 0; i++)
            {
                GameObject card = _leavingCards.Dequeue();
                if (!card.IsDestroyed) World.Destroy(card);
            }
            yield return null;
        }
        foreach (GameObject group in _leavingGroups)
            if (!group.IsDestroyed) World.Destroy(group);
        _leavingGroups.Clear();
    }

    void EnableExiting(bool inEnable) => _backButton?.GameObject.SetActive(inEnable);

    /// <summary>Takes the cards built by <see cref="SpawnDocumentUICards"/> as the first refresh's, for benchmarks that build them directly.</summary>
    internal void UseBuiltCards() => _alreadyRefreshedOnce = true;

    /// <summary>Empties the app-wide card list, for tests.</summary>
    internal static void ResetForTests() => listOfDocumentsDisplay.Clear();
}
