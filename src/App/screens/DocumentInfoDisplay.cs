using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// One document card: the document's name and description, the buttons its state on the device calls
/// for (download, read, the downloaded group, re-download, or the damaged overlay with retry), the
/// progress overlay for work on it, and the delete question. The list panel wires the buttons and
/// drives the overlays.
/// In a scrolling list the card's look (its texts, icon, buttons and overlays, see <see cref="DocumentCardLook"/>)
/// is made only when the card first comes near the visible part of the list (see <see cref="CardWindow"/>)
/// and may be let go far from it: the card keeps what its look shows, its look is made again from that,
/// and its buttons raise the card's own events, which the panel wires once. The look's parts below are
/// there while the look is; the button properties make the look when asked.
/// </summary>
public class DocumentInfoDisplay : Component
{
    public const int MEGABYTE_DECIMAL_PLACE = 2;

    /// <summary>The document this card shows; set by the list panel right after the card is made.</summary>
    public DocumentInfo? documentInfo;

    public Text? documentName;
    public Text? documentDescription;
    public Image? background;
    public Button? downloadButton;
    public Button? readButton;
    public GameObject? downloadedButtons;
    public Button? surveyButton;
    public Button? deleteButton;
    public Button? reDownloadButton;
    public Image? progressOverlay;
    public Text? status;
    public Text? progress;
    public Slider? progressBar;
    public Image? corruptedOverlay;
    public Button? retryButton;
    public LocalizedText? header;
    public LocalizedText? header2;
    public LocalizedText? body;
    public LocalizedText? body2;

    /// <summary>On the progress overlay while the package downloads: stops the download (wired by the list panel).</summary>
    public Button? cancelButton;

    /// <summary>On the damaged overlay: deletes every file of the document (wired by the list panel).</summary>
    public Button? damagedDeleteButton;

    /// <summary>The damaged overlay's line that tells why the last download or unpacking failed.</summary>
    public Text? failureMessage;
    public LocalizedText? damagedText;
    public LocalizedText? notEnoughSpaceText;
    public LocalizedText? diskFullText;
    public LocalizedText? stalledText;
    public LocalizedText? tooLargeText;
    public LocalizedText? unreachableText;
    public LocalizedText? serverBusyText;

    /// <summary>The reason of a download that ended early and keeps what it received; {0} is the megabytes held, {1} the package's.</summary>
    public LocalizedText? heldText;

    /// <summary>As <see cref="heldText"/>, for a download the user stopped.</summary>
    public LocalizedText? cancelledText;

    /// <summary>The reason of a package left on the device that this run did not see fail: the download or unpacking did not finish.</summary>
    public LocalizedText? unfinishedText;

    /// <summary>The icon that tells the card's state beside its name, one picture per state (by state value).</summary>
    public Image? stateIcon;
    // The same pictures and colours for every card: shared with the cards made from a template.
    [SharedWithCopies]
    public Sprite?[] stateSprites = [];
    [SharedWithCopies]
    public Color[] stateColors = [];

    public float downloadedMegabytes;
    public float totalMegabytes;
    public float completionPercentage;

    /// <summary>The template of the card's look, made under the card when it is needed.</summary>
    public DocumentCardLook? lookTemplate;

    /// <summary>Who answers the look's buttons (the list panel sets it once, whether the look is made or not).</summary>
    public IDocumentCardActions? actions;

    // The buttons, with the look made first, for whoever presses them.
    public Button? DownloadButton => WithLook(() => downloadButton);
    public Button? ReadButton => WithLook(() => readButton);
    public Button? SurveyButton => WithLook(() => surveyButton);
    public Button? DeleteButton => WithLook(() => deleteButton);
    public Button? RetryButton => WithLook(() => retryButton);
    public Button? ReDownloadButton => WithLook(() => reDownloadButton);
    public Button? CancelButton => WithLook(() => cancelButton);
    public Button? DamagedDeleteButton => WithLook(() => damagedDeleteButton);

    T? WithLook<T>(Func<T?> inPart) where T : class
    {
        BuildLook();
        return inPart();
    }

    GameObject? _look;
    CardWindow? _window;
    bool _partsChecked;

    // What the look shows, kept while it is not made (null: as the template has it).
    bool? _downloadShown, _readEnabled, _downloadedShown, _reDownloadShown, _corruptedShown, _progressShown, _cancelShown;
    string? _statusText, _progressText, _failureText, _refusalText;
    float _barValue;
    bool _barSet;
    int _iconState = -1;
    // A state to show that has not been read from the device yet: read when the look is made or changed.
    bool _layoutPending;
    // Where the card lies in its list's content, kept by the window (see CardWindow).
    internal float _windowTop, _windowBottom;
    internal bool _windowPlaced;
    // The card's place in its window's list of cards; -1 while it is in none.
    internal int _windowSlot = -1;

    /// <summary>Whether the card's look is made now.</summary>
    public bool HasLook => _look != null;

    protected override void OnEnable()
    {
        // In a scrolling list the window makes the look when it is needed; anywhere else it is made now.
        // A card switched on again mostly lies in the list it lay in: its window is kept (see OnDisable)
        // and used while it is still above the card, so switching on thousands of cards asks no parent
        // for its components.
        if (_window == null || !_window.IsAlive() || !IsBelow(_window.GameObject)) _window = CardWindow.For(this);
        if (_window != null) _window.Register(this);
        else BuildLook();
    }

    bool IsBelow(GameObject inAncestor)
    {
        for (GameObject? o = GameObject.Parent; o != null; o = o.Parent)
            if (ReferenceEquals(o, inAncestor)) return true;
        return false;
    }

    protected override void OnDisable()
    {
        // The window stays known for the next switch on; the card leaves its list of cards.
        _window?.Unregister(this);
    }

    /// <summary>Makes the card's look (if it is not made yet) and shows in it what the card holds.</summary>
    public void BuildLook()
    {
        if (_look != null || _partsChecked || IsDestroyed) return;
        if (lookTemplate == null)
        {
            // A card whose parts were given to it directly: they are its look.
            _partsChecked = true;
            CheckParts();
            WireParts();
            return;
        }
        var look = World.Instantiate(lookTemplate, GameObject);
        _look = look.GameObject;
        _look.Name = "Look";
        _look.RectTransform.Stretch();
        documentName = look.documentName;
        documentDescription = look.documentDescription;
        background = look.background;
        downloadButton = look.downloadButton;
        readButton = look.readButton;
        downloadedButtons = look.downloadedButtons;
        surveyButton = look.surveyButton;
        deleteButton = look.deleteButton;
        reDownloadButton = look.reDownloadButton;
        progressOverlay = look.progressOverlay;
        status = look.status;
        progress = look.progress;
        progressBar = look.progressBar;
        corruptedOverlay = look.corruptedOverlay;
        retryButton = look.retryButton;
        cancelButton = look.cancelButton;
        damagedDeleteButton = look.damagedDeleteButton;
        failureMessage = look.failureMessage;
        stateIcon = look.stateIcon;
        CheckParts();
        WireParts();
        // The look's own parts that follow the card learn which card they belong to before they start.
        if (_look.GetComponent<ReadingPlaceLine>() is { } placeLine) placeLine._card = this;
        _look.SetActive(true);
        if (documentDescription != null) _descriptionColor = documentDescription.Color;
        ShowKept();
    }

    void WireParts()
    {
        Wire(downloadButton, DocumentCardAction.Download);
        Wire(readButton, DocumentCardAction.Read);
        Wire(surveyButton, DocumentCardAction.Survey);
        Wire(deleteButton, DocumentCardAction.Delete);
        Wire(retryButton, DocumentCardAction.Retry);
        Wire(reDownloadButton, DocumentCardAction.ReDownload);
        Wire(cancelButton, DocumentCardAction.Cancel);
        Wire(damagedDeleteButton, DocumentCardAction.DamagedDelete);
    }

    void Wire(Button? inButton, DocumentCardAction inAction) => inButton?.OnClick.AddListener(() => actions?.OnCardAction(this, inAction));

    /// <summary>Lets the card's look go (its state stays in the card; <see cref="BuildLook"/> makes it again).</summary>
    public void ReleaseLook()
    {
        if (_look == null) return;
        World.Destroy(_look);
        _look = null;
        documentName = documentDescription = status = progress = failureMessage = null;
        background = progressOverlay = corruptedOverlay = stateIcon = null;
        downloadButton = readButton = surveyButton = deleteButton = reDownloadButton = retryButton = cancelButton = damagedDeleteButton = null;
        downloadedButtons = null;
        progressBar = null;
    }

    // Shows in a freshly made look everything the card holds.
    void ShowKept()
    {
        Display();
        // The parts that follow the document's state: read from the device now when a layout update
        // came while the look was not made, else as last shown.
        if (_layoutPending) FlushLayout();
        else ShowKeptState();
        // The progress overlay and its lines are never the layout's (work on the document sets them), so
        // they are shown as kept either way: a card at work keeps its overlay when its look is made again.
        Apply(progressOverlay, _progressShown);
        Apply(cancelButton, _cancelShown);
        if (_cancelShown is { } cancel && cancelButton != null) cancelButton.Interactable = cancel;
        if (_statusText != null && status != null) status.Content = _statusText;
        if (_progressText != null && progress != null) progress.Content = _progressText;
        if (_barSet && progressBar != null) progressBar.Value = _barValue;
    }

    void ShowKeptState()
    {
        Apply(downloadButton, _downloadShown);
        Apply(reDownloadButton, _reDownloadShown);
        Apply(corruptedOverlay, _corruptedShown);
        if (_downloadedShown is { } downloaded) downloadedButtons?.SetActive(downloaded);
        if (_readEnabled is { } read && readButton != null) readButton.Interactable = read;
        if (_failureText != null && failureMessage != null) failureMessage.Content = _failureText;
        if (_iconState >= 0) ShowStateIcon((DocumentState)_iconState);
        if (_refusalText != null && documentDescription != null)
        {
            documentDescription.Content = _refusalText;
            documentDescription.Color = Theme.Warning;
        }
    }

    static void Apply(Component? inPart, bool? inShown)
    {
        if (inShown is { } shown) inPart?.GameObject.SetActive(shown);
    }

    // A state left to read, read now: before anything else changes what the look shows.
    void FlushLayout()
    {
        if (!_layoutPending) return;
        _layoutPending = false;
        if (documentInfo != null) UpdateLayout(documentInfo.GetCurrentState());
    }

    void CheckParts()
    {
        OrvUtils.CheckAssign(background, nameof(background));
        OrvUtils.CheckAssign(downloadButton, nameof(downloadButton));
        OrvUtils.CheckAssign(readButton, nameof(readButton));
        OrvUtils.CheckAssign(downloadedButtons, nameof(downloadedButtons));
        OrvUtils.CheckAssign(surveyButton, nameof(surveyButton));
        OrvUtils.CheckAssign(deleteButton, nameof(deleteButton));
        OrvUtils.CheckAssign(progressOverlay, nameof(progressOverlay));
        OrvUtils.CheckAssign(status, nameof(status));
        OrvUtils.CheckAssign(progress, nameof(progress));
        OrvUtils.CheckAssign(progressBar, nameof(progressBar));
        OrvUtils.CheckAssign(corruptedOverlay, nameof(corruptedOverlay));
        OrvUtils.CheckAssign(retryButton, nameof(retryButton));
    }

    /// <summary>Most characters of a name handed to the card's text: more than two lines can show.</summary>
    public const int CARD_NAME_CHARACTERS = 200;

    /// <summary>Most characters of a description handed to the card's text: more than its lines can show.</summary>
    public const int CARD_DESCRIPTION_CHARACTERS = 600;

    public void Display()
    {
        if (documentInfo == null) return;
        // A card shows a line of the name and a few lines of the description; only what can show is handed
        // to the text, so a catalogue text of megabytes costs no more to lay out than a short one.
        if (documentName != null) documentName.Content = OrvUtils.Shorten(documentInfo.Name, CARD_NAME_CHARACTERS);
        if (documentDescription != null) documentDescription.Content = OrvUtils.Shorten(documentInfo.Description, CARD_DESCRIPTION_CHARACTERS);
    }

    public void UpdateLayout()
    {
        if (documentInfo == null) return;
        // A card whose look is not made reads its state from the device only when the look is made.
        if (_look == null && lookTemplate != null) _layoutPending = true;
        else UpdateLayout(documentInfo.GetCurrentState());
    }

    public void UpdateLayout(DocumentState state)
    {
        _layoutPending = false;
        switch (state)
        {
            case DocumentState.NotDownloaded:
                Show(downloadButton, ref _downloadShown, true);
                SetReadEnabled(false);
                ShowDownloaded(false);
                Show(reDownloadButton, ref _reDownloadShown, false);
                Show(corruptedOverlay, ref _corruptedShown, false);
                break;
            case DocumentState.Downloaded:
                Show(downloadButton, ref _downloadShown, false);
                SetReadEnabled(true);
                ShowDownloaded(true);
                Show(reDownloadButton, ref _reDownloadShown, false);
                Show(corruptedOverlay, ref _corruptedShown, false);
                break;
            case DocumentState.Corrupted:
                Show(downloadButton, ref _downloadShown, false);
                SetReadEnabled(false);
                ShowDownloaded(false);
                Show(reDownloadButton, ref _reDownloadShown, false);
                Show(corruptedOverlay, ref _corruptedShown, true);
                break;
            case DocumentState.DownloadedInAnotherLanguage:
                Show(downloadButton, ref _downloadShown, false);
                SetReadEnabled(true);
                ShowDownloaded(false);
                Show(reDownloadButton, ref _reDownloadShown, true);
                Show(corruptedOverlay, ref _corruptedShown, false);
                break;
        }
        // A download refused or undone before a package stayed on the device still tells why, with
        // Try again and Delete, rather than falling back to a bare Download button.
        bool failed = state == DocumentState.NotDownloaded && documentInfo?.LastDeliveryFailure != null;
        if (failed)
        {
            Show(downloadButton, ref _downloadShown, false);
            Show(corruptedOverlay, ref _corruptedShown, true);
        }
        if (state == DocumentState.Corrupted || failed) ShowFailureMessage();
        ShowStateIcon(failed ? DocumentState.Corrupted : state);
        ShowRefusal(state);
    }

    /// <summary>Shows or hides the cancel button of the progress overlay.</summary>
    public void EnableCancel(bool inEnable)
    {
        FlushLayout();
        Show(cancelButton, ref _cancelShown, inEnable);
        if (cancelButton != null) cancelButton.Interactable = inEnable;
    }

    /// <summary>The reason of the document's last failed download or unpacking, in the current language.</summary>
    public string FailureText()
    {
        DeliveryFailure? failure = documentInfo?.LastDeliveryFailure;
        // A partial package on the device is a download that did not finish, also after a restart.
        PartialPackage? partial = documentInfo?.PartialDownload;
        long held = partial?.HeldBytes ?? 0;
        switch (failure?.Problem)
        {
            case DeliveryProblem.Unreachable:
                return Localized(unreachableText);
            case DeliveryProblem.ServerBusy:
                return Localized(serverBusyText);
            case DeliveryProblem.Cancelled when held > 0:
                return HeldText(cancelledText, held, partial!.RecordedSize());
            case DeliveryProblem.Interrupted or DeliveryProblem.Cancelled or null when held > 0:
                return HeldText(heldText, held, partial!.RecordedSize());
            case DeliveryProblem.Interrupted or DeliveryProblem.Cancelled or null:
                // Nothing this run saw fail to unpack: a whole package left by a run that ended while it
                // unpacked, or the partial file of an older version under the package's own name.
                return Localized(unfinishedText);
            case DeliveryProblem.NotEnoughSpace:
                return string.Format(CultureInfo.CurrentCulture, Localized(notEnoughSpaceText),
                    (failure.FreeBytes / Constants.MEGABYTE).ToString(CultureInfo.CurrentCulture),
                    DiskSpace.Megabytes(failure.NeededBytes).ToString(CultureInfo.CurrentCulture));
            case DeliveryProblem.DiskFull:
                return Localized(diskFullText);
            case DeliveryProblem.Stalled:
                return Localized(stalledText);
            case DeliveryProblem.TooLarge:
                return Localized(tooLargeText);
            default:
                return Localized(damagedText);
        }
    }

    // What is held of how much: {0} the megabytes held, {1} the package's (a "?" when the server gave no size).
    static string HeldText(LocalizedText? inText, long inHeldBytes, long inTotalBytes) => string.Format(CultureInfo.CurrentCulture, Localized(inText),
        Megabytes(inHeldBytes), inTotalBytes >= 0 ? Megabytes(inTotalBytes) : "?");

    static string Megabytes(long inBytes) =>
        MathJ.RoundToNDecimals((float)inBytes / Constants.MEGABYTE, MEGABYTE_DECIMAL_PLACE).ToString(CultureInfo.CurrentCulture);

    void ShowFailureMessage()
    {
        _failureText = FailureText();
        if (failureMessage != null) failureMessage.Content = _failureText;
    }

    /// <summary>
    /// Asks to delete every file of the document in the current language (package, partial download,
    /// page folder), telling their size; runs <paramref name="onConfirmation"/> when the user agrees.
    /// </summary>
    public void TryDeleteAllFiles(Action? onConfirmation)
    {
        if (documentInfo == null) return;
        long size = documentInfo.LocalFilesSize();
        string title = Localized(header) + documentInfo.Name + Localized(header2);
        string text = Localized(body) + (size / Constants.MEGABYTE).ToString(CultureInfo.CurrentCulture) + Constants.MEGABYTE_UNIT + Localized(body2);
        PopupManager.PopupConfirmation(title, text, () => onConfirmation?.Invoke(), null);
    }

    bool _showingRefusal;
    Color _descriptionColor;

    /// <summary>
    /// A copy on the device whose pages could not be opened: instead of reading it the card offers to
    /// download it again (the download button) or to delete it (the downloaded group), shows the
    /// damaged mark and tells why in place of the description.
    /// </summary>
    void ShowRefusal(DocumentState inState)
    {
        PageLoadRefusal? refusal = documentInfo?.LoadRefusal;
        bool refused = refusal != null && inState is DocumentState.Downloaded or DocumentState.DownloadedInAnotherLanguage;
        if (refused)
        {
            Show(downloadButton, ref _downloadShown, true);
            SetReadEnabled(false);
            ShowDownloaded(true);
            Show(reDownloadButton, ref _reDownloadShown, false);
            ShowStateIcon(DocumentState.Corrupted);
            _refusalText = refusal!.Describe();
            if (documentDescription != null)
            {
                if (!_showingRefusal) _descriptionColor = documentDescription.Color;
                documentDescription.Content = _refusalText;
                documentDescription.Color = Theme.Warning;
            }
            _showingRefusal = true;
        }
        else if (_showingRefusal)
        {
            _showingRefusal = false;
            _refusalText = null;
            if (documentDescription != null) documentDescription.Color = _descriptionColor;
            Display();
        }
    }

    public void EnableProgressOverlay(bool inEnable, string inTextToDisplay)
    {
        FlushLayout();
        Show(progressOverlay, ref _progressShown, inEnable);
        _statusText = inTextToDisplay;
        if (status != null) status.Content = inTextToDisplay;
    }

    public void EnableCorruptedOverlay(bool inEnable)
    {
        FlushLayout();
        Show(corruptedOverlay, ref _corruptedShown, inEnable);
    }

    /// <summary>Page progress while pages are loaded or released.</summary>
    public void UpdateProgress(int inCurrentPage)
    {
        int pages = documentInfo?.NumberOfPages ?? 0;
        float f = pages > 0 ? (float)inCurrentPage / pages : 0f;
        completionPercentage = f;
        // The whole percent is worked out in integers, so 29 of 100 pages never reads 28%.
        long percent = pages > 0 ? (long)inCurrentPage * 100 / pages : 0;
        SetProgress(percent.ToString(CultureInfo.CurrentCulture) + "% (" + inCurrentPage.ToString(CultureInfo.CurrentCulture) + "/" + pages.ToString(CultureInfo.CurrentCulture) + " Pages)", f);
    }

    /// <summary>Download progress: the percent rounded down.</summary>
    public void UpdateProgress(int inCurrentBytes, int inTotalBytes)
    {
        float f = SetMegabytes(inCurrentBytes, inTotalBytes);
        long percent = f == 0f ? 0 : Math.Clamp((long)inCurrentBytes * 100 / inTotalBytes, 0, 100);
        SetProgress(ProgressLine(percent), f);
    }

    /// <summary>Unpacking progress: the percent rounded to the nearest whole number.</summary>
    public void UpdateProgress(long inCurrentBytes, long inTotalBytes)
    {
        float f = SetMegabytes(inCurrentBytes, inTotalBytes);
        long percent = f == 0f ? 0 : (long)Math.Round((double)inCurrentBytes * 100 / inTotalBytes, MidpointRounding.AwayFromZero);
        SetProgress(ProgressLine(percent), f);
    }

    /// <summary>
    /// Asks to delete the document's copy in the current language, telling its size; runs
    /// <paramref name="OnConfirmation"/> when the user agrees. Without a page folder no question is asked.
    /// </summary>
    public void TryDeleteAssets(Action? OnConfirmation)
    {
        if (documentInfo == null) return;
        long size = 0;
        try
        {
            // A copy that could not be opened is measured where it was read from.
            foreach (string file in Directory.GetFiles(documentInfo.LoadRefusal?.Folder ?? documentInfo.LocalDirectory_DocumentAssets))
                size += new FileInfo(file).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The copy of " + documentInfo.ID + " could not be measured: " + e);
            return;
        }

        string title = Localized(header) + documentInfo.Name + Localized(header2);
        string text = Localized(body) + (size / Constants.MEGABYTE).ToString(CultureInfo.CurrentCulture) + Constants.MEGABYTE_UNIT + Localized(body2);
        PopupManager.PopupConfirmation(title, text, () => OnConfirmation?.Invoke(), null, inDestructive: true);
    }

    float SetMegabytes(long inCurrentBytes, long inTotalBytes)
    {
        downloadedMegabytes = MathJ.RoundToNDecimals((float)inCurrentBytes / Constants.MEGABYTE, MEGABYTE_DECIMAL_PLACE);
        totalMegabytes = MathJ.RoundToNDecimals((float)inTotalBytes / Constants.MEGABYTE, MEGABYTE_DECIMAL_PLACE);
        float f = totalMegabytes == 0f || inTotalBytes <= 0 ? 0f : (float)inCurrentBytes / inTotalBytes;
        completionPercentage = f;
        return f;
    }

    string ProgressLine(long inPercent) =>
        inPercent.ToString(CultureInfo.CurrentCulture) + "% (" + downloadedMegabytes.ToString(CultureInfo.CurrentCulture) + "/" +
        totalMegabytes.ToString(CultureInfo.CurrentCulture) + " " + Constants.MEGABYTE_UNIT + ")";

    void SetProgress(string inLine, float inFraction)
    {
        _progressText = inLine;
        _barValue = inFraction;
        _barSet = true;
        if (progress != null) progress.Content = inLine;
        if (progressBar != null) progressBar.Value = inFraction;
    }

    void ShowStateIcon(DocumentState inState)
    {
        int i = (int)inState;
        _iconState = i;
        if (stateIcon == null) return;
        if (i < stateSprites.Length) stateIcon.Sprite = stateSprites[i];
        if (i < stateColors.Length) stateIcon.Color = stateColors[i];
    }

    static string Localized(LocalizedText? inText) => inText?.GetLocalizedString() ?? "";

    // Each part's showing is kept in the card as well as set on the look (when made).
    static void Show(Component? inPart, ref bool? inKept, bool inShow)
    {
        inKept = inShow;
        inPart?.GameObject.SetActive(inShow);
    }

    void ShowDownloaded(bool inShow)
    {
        _downloadedShown = inShow;
        downloadedButtons?.SetActive(inShow);
    }

    void SetReadEnabled(bool inEnabled)
    {
        _readEnabled = inEnabled;
        if (readButton != null) readButton.Interactable = inEnabled;
    }
}
