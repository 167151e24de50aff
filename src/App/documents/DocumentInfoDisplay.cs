using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// One document card: the document's name and description, the buttons its state on the device calls
/// for (download, read, the downloaded group, re-download, or the damaged overlay with retry), the
/// progress overlay for work on it, and the delete question. The list panel wires the buttons and
/// drives the overlays.
/// What the card shows is one plain record (<see cref="State"/>) that the card's operations write. In a
/// recycling list the card is a row of its kind, and its look (its texts, icon, buttons and overlays, see
/// <see cref="DocumentCardLook"/>) is lent by the list while the card is near the view, then handed to
/// another card; the look shows the record, and its buttons raise the card's own events, which the
/// panel wires once. The look's parts below are there while the card has a look; the button properties
/// have one lent when asked. Outside a list the card makes a look of its own.
/// </summary>
public class DocumentInfoDisplay : Component, IRecycledRow
{
    public const int MEGABYTE_DECIMAL_PLACE = 2;

    /// <summary>The document this card shows; set by the list panel right after the card is made.</summary>
    public DocumentInfo? documentInfo;

    // The parts of the card's look, while it has one.
    public Text? documentName => _look?.documentName;
    public Text? documentDescription => _look?.documentDescription;
    public Image? background => _look?.background;
    public Button? downloadButton => _look?.downloadButton;
    public Button? readButton => _look?.readButton;
    public GameObject? downloadedButtons => _look?.downloadedButtons;
    public Button? surveyButton => _look?.surveyButton;
    public Button? deleteButton => _look?.deleteButton;
    public Button? reDownloadButton => _look?.reDownloadButton;
    public Image? progressOverlay => _look?.progressOverlay;
    public Text? status => _look?.status;
    public Text? progress => _look?.progress;
    public Slider? progressBar => _look?.progressBar;
    public Image? corruptedOverlay => _look?.corruptedOverlay;
    public Button? retryButton => _look?.retryButton;
    // The settings shared by the cards of one template, under the names the card's fields have.
    public LocalizedText? header { get => texts.header; set => texts.header = value; }
    public LocalizedText? header2 { get => texts.header2; set => texts.header2 = value; }
    public LocalizedText? body { get => texts.body; set => texts.body = value; }
    public LocalizedText? body2 { get => texts.body2; set => texts.body2 = value; }

    /// <summary>On the progress overlay while the package downloads: stops the download (wired by the list panel).</summary>
    public Button? cancelButton => _look?.cancelButton;

    /// <summary>On the damaged overlay: deletes every file of the document (wired by the list panel).</summary>
    public Button? damagedDeleteButton => _look?.damagedDeleteButton;

    /// <summary>The damaged overlay's line that tells why the last download or unpacking failed.</summary>
    public Text? failureMessage => _look?.failureMessage;
    public LocalizedText? damagedText { get => texts.damagedText; set => texts.damagedText = value; }
    public LocalizedText? notEnoughSpaceText { get => texts.notEnoughSpaceText; set => texts.notEnoughSpaceText = value; }
    public LocalizedText? diskFullText { get => texts.diskFullText; set => texts.diskFullText = value; }
    public LocalizedText? stalledText { get => texts.stalledText; set => texts.stalledText = value; }
    public LocalizedText? tooLargeText { get => texts.tooLargeText; set => texts.tooLargeText = value; }
    public LocalizedText? unreachableText { get => texts.unreachableText; set => texts.unreachableText = value; }
    public LocalizedText? serverBusyText { get => texts.serverBusyText; set => texts.serverBusyText = value; }

    /// <summary>The reason of a download that ended early and keeps what it received; {0} is the megabytes held, {1} the package's.</summary>
    public LocalizedText? heldText { get => texts.heldText; set => texts.heldText = value; }

    /// <summary>As <see cref="heldText"/>, for a download the user stopped.</summary>
    public LocalizedText? cancelledText { get => texts.cancelledText; set => texts.cancelledText = value; }

    /// <summary>The reason of a package left on the device that this run did not see fail: the download or unpacking did not finish.</summary>
    public LocalizedText? unfinishedText { get => texts.unfinishedText; set => texts.unfinishedText = value; }

    /// <summary>The icon that tells the card's state beside its name, one picture per state (by state value).</summary>
    public Image? stateIcon => _look?.stateIcon;
    public Sprite?[] stateSprites { get => texts.stateSprites; set => texts.stateSprites = value; }
    public Color[] stateColors { get => texts.stateColors; set => texts.stateColors = value; }

    /// <summary>The texts and icons of the card, one object shared with the cards made from its template.</summary>
    [SharedWithCopies]
    public DocumentCardTexts texts = new();

    public float downloadedMegabytes;
    public float totalMegabytes;
    public float completionPercentage;

    /// <summary>The template of the card's look, for a card outside a recycling list, which makes its own.</summary>
    public DocumentCardLook? lookTemplate;

    /// <summary>Who answers the look's buttons (the list panel sets it once, whether the card has a look or not).</summary>
    public IDocumentCardActions? actions;

    // The buttons, with a look lent first, for whoever presses them.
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

    DocumentCardLook? _look;
    bool _partsChecked;
    DocumentCardState _state;
    // A state to show that has not been read from the device yet: read when a look is lent or changed.
    bool _layoutPending;

    /// <summary>What the card shows, whether it has a look now or not.</summary>
    public DocumentCardState State => _state;

    /// <summary>Whether the card has a look now.</summary>
    public bool HasLook => _look != null;

    protected override void OnEnable()
    {
        // In a recycling list the list lends the look when the card comes near the view; anywhere else
        // the card makes its own now.
        if (RecyclingList.KindOf(GameObject)?.Looks == null || GameObject.Parent?.GetComponent<RecyclingList>() == null) BuildLook();
    }

    /// <summary>Gives the card a look now (if it has none): one lent by its list, or, outside a list, one of its own.</summary>
    public void BuildLook()
    {
        if (_look != null || IsDestroyed) return;
        if (RecyclingList.LendLook(GameObject)) return;
        if (lookTemplate == null)
        {
            // A card without a look to show: its parts are all missing.
            if (_partsChecked) return;
            _partsChecked = true;
            CheckParts();
            return;
        }
        var look = World.Instantiate(lookTemplate.GameObject, GameObject);
        look.Name = "Look";
        look.RectTransform.Stretch();
        Bind(look);
        look.SetActive(true);
    }

    /// <summary>The look is the card's now: it shows the card's document and state.</summary>
    public void Bind(GameObject inLook)
    {
        _look = inLook.GetComponent<DocumentCardLook>();
        if (_look == null) return;
        _look.HandTo(this);
        if (!_partsChecked)
        {
            _partsChecked = true;
            CheckParts();
        }
        Display();
        _look.Show(_state, _state.Icon ?? -1, stateSprites, stateColors);
        FlushLayout();
    }

    /// <summary>The card's look goes to another card: what it showed stays in the card's state.</summary>
    public void Unbind()
    {
        _look?.HandTo(null);
        _look = null;
    }

    /// <summary>Lets the card's look go (back to its list's pool, or destroyed when the card made it); its state stays in the card and <see cref="BuildLook"/> gives it one again.</summary>
    public void ReleaseLook()
    {
        if (_look == null || RecyclingList.TakeBackLook(GameObject)) return;
        var look = _look.GameObject;
        Unbind();
        World.Destroy(look);
    }

    // A button of the card's look was pressed.
    internal void OnLookAction(DocumentCardAction inAction) => actions?.OnCardAction(this, inAction);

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
        // A card without a look reads its state from the device only when it is lent one.
        if (_look == null) _layoutPending = true;
        else UpdateLayout(documentInfo.GetCurrentState());
    }

    public void UpdateLayout(DocumentState state)
    {
        _layoutPending = false;
        switch (state)
        {
            case DocumentState.NotDownloaded:
                Show(downloadButton, ref _state.DownloadShown, true);
                SetReadEnabled(false);
                ShowDownloaded(false);
                Show(reDownloadButton, ref _state.ReDownloadShown, false);
                Show(corruptedOverlay, ref _state.CorruptedShown, false);
                break;
            case DocumentState.Downloaded:
                Show(downloadButton, ref _state.DownloadShown, false);
                SetReadEnabled(true);
                ShowDownloaded(true);
                Show(reDownloadButton, ref _state.ReDownloadShown, false);
                Show(corruptedOverlay, ref _state.CorruptedShown, false);
                break;
            case DocumentState.Corrupted:
                Show(downloadButton, ref _state.DownloadShown, false);
                SetReadEnabled(false);
                ShowDownloaded(false);
                Show(reDownloadButton, ref _state.ReDownloadShown, false);
                Show(corruptedOverlay, ref _state.CorruptedShown, true);
                break;
            case DocumentState.DownloadedInAnotherLanguage:
                Show(downloadButton, ref _state.DownloadShown, false);
                SetReadEnabled(true);
                ShowDownloaded(false);
                Show(reDownloadButton, ref _state.ReDownloadShown, true);
                Show(corruptedOverlay, ref _state.CorruptedShown, false);
                break;
        }
        // A download refused or undone before a package stayed on the device still tells why, with
        // Try again and Delete, rather than falling back to a bare Download button.
        bool failed = state == DocumentState.NotDownloaded && documentInfo?.LastDeliveryFailure != null;
        if (failed)
        {
            Show(downloadButton, ref _state.DownloadShown, false);
            Show(corruptedOverlay, ref _state.CorruptedShown, true);
        }
        if (state == DocumentState.Corrupted || failed) ShowFailureMessage();
        ShowStateIcon(failed ? DocumentState.Corrupted : state);
        ShowRefusal(state);
    }

    /// <summary>Shows or hides the cancel button of the progress overlay.</summary>
    public void EnableCancel(bool inEnable)
    {
        FlushLayout();
        Show(cancelButton, ref _state.CancelShown, inEnable);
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
            case DeliveryProblem.LoginRefused:
                return Named(ScreenTextNames.FAILED_LOGIN_REFUSED);
            case DeliveryProblem.NotOnServer:
                return Named(ScreenTextNames.FAILED_NOT_ON_SERVER);
            case DeliveryProblem.Refused:
                return Named(ScreenTextNames.FAILED_REFUSED, failure.Detail);
            case DeliveryProblem.Cut:
                return Named(ScreenTextNames.DOWNLOAD_CUT, Megabytes(held), failure.TotalBytes > 0 ? Megabytes(failure.TotalBytes) : "?");
            case DeliveryProblem.UnsupportedCompression:
                return Named(ScreenTextNames.PACKAGE_COMPRESSION, failure.Detail);
            case DeliveryProblem.Encrypted:
                return Named(ScreenTextNames.PACKAGE_ENCRYPTED);
            case DeliveryProblem.SplitArchive:
                return Named(ScreenTextNames.PACKAGE_SPLIT);
            case DeliveryProblem.NotAZip:
                return Named(ScreenTextNames.PACKAGE_NOT_ZIP, failure.Detail);
            case DeliveryProblem.MissingPage:
                return Named(ScreenTextNames.PACKAGE_MISSING_PAGE, failure.Page);
            default:
                return Localized(damagedText);
        }
    }

    // A reason's text by its name, in the current language, with its figures filled in.
    static string Named(string inTextName, params object[] inValues) =>
        string.Format(CultureInfo.CurrentCulture, LocalizedTexts.Get(inTextName).GetLocalizedString(), inValues);

    // What is held of how much: {0} the megabytes held, {1} the package's (a "?" when the server gave no size).
    static string HeldText(LocalizedText? inText, long inHeldBytes, long inTotalBytes) => string.Format(CultureInfo.CurrentCulture, Localized(inText),
        Megabytes(inHeldBytes), inTotalBytes >= 0 ? Megabytes(inTotalBytes) : "?");

    static string Megabytes(long inBytes) =>
        MathJ.RoundToNDecimals((float)inBytes / Constants.MEGABYTE, MEGABYTE_DECIMAL_PLACE).ToString(CultureInfo.CurrentCulture);

    void ShowFailureMessage()
    {
        _state.Failure = FailureText();
        if (failureMessage != null) failureMessage.Content = _state.Failure;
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
            Show(downloadButton, ref _state.DownloadShown, true);
            SetReadEnabled(false);
            ShowDownloaded(true);
            Show(reDownloadButton, ref _state.ReDownloadShown, false);
            ShowStateIcon(DocumentState.Corrupted);
            _state.Refusal = refusal!.Describe();
            _look?.ShowRefusal(_state.Refusal);
        }
        else if (_state.Refusal != null)
        {
            _state.Refusal = null;
            _look?.ShowRefusal(null);
            Display();
        }
    }

    public void EnableProgressOverlay(bool inEnable, string inTextToDisplay)
    {
        FlushLayout();
        Show(progressOverlay, ref _state.ProgressShown, inEnable);
        _state.Status = inTextToDisplay;
        if (status != null) status.Content = inTextToDisplay;
    }

    public void EnableCorruptedOverlay(bool inEnable)
    {
        FlushLayout();
        Show(corruptedOverlay, ref _state.CorruptedShown, inEnable);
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
        _state.Progress = inLine;
        _state.Bar = inFraction;
        if (progress != null) progress.Content = inLine;
        if (progressBar != null) progressBar.Value = inFraction;
    }

    void ShowStateIcon(DocumentState inState)
    {
        _state.Icon = (int)inState;
        _look?.ShowIcon((int)inState, stateSprites, stateColors);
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
        _state.DownloadedShown = inShow;
        downloadedButtons?.SetActive(inShow);
    }

    void SetReadEnabled(bool inEnabled)
    {
        _state.ReadEnabled = inEnabled;
        if (readButton != null) readButton.Interactable = inEnabled;
    }
}
