using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// One document card: the document's name and description, the buttons its state on the device calls
/// for (download, read, the downloaded group, re-download, or the damaged overlay with retry), the
/// progress overlay for work on it, and the delete question. The list panel wires the buttons and
/// drives the overlays.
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

    /// <summary>The reason of a download that ended early and keeps what it received; {0} is the megabytes held.</summary>
    public LocalizedText? heldText;

    /// <summary>As <see cref="heldText"/>, for a download the user stopped.</summary>
    public LocalizedText? cancelledText;

    /// <summary>The icon that tells the card's state beside its name, one picture per state (by state value).</summary>
    public Image? stateIcon;
    public Sprite?[] stateSprites = [];
    public Color[] stateColors = [];

    public float downloadedMegabytes;
    public float totalMegabytes;
    public float completionPercentage;

    public Button? DownloadButton => downloadButton;
    public Button? ReadButton => readButton;
    public Button? SurveyButton => surveyButton;
    public Button? DeleteButton => deleteButton;
    public Button? RetryButton => retryButton;
    public Button? ReDownloadButton => reDownloadButton;
    public Button? CancelButton => cancelButton;
    public Button? DamagedDeleteButton => damagedDeleteButton;

    protected override void Awake()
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
        if (documentInfo != null) UpdateLayout(documentInfo.GetCurrentState());
    }

    public void UpdateLayout(DocumentState state)
    {
        switch (state)
        {
            case DocumentState.NotDownloaded:
                Show(downloadButton, true);
                SetEnabled(readButton, false);
                downloadedButtons?.SetActive(false);
                Show(reDownloadButton, false);
                Show(corruptedOverlay, false);
                break;
            case DocumentState.Downloaded:
                Show(downloadButton, false);
                SetEnabled(readButton, true);
                downloadedButtons?.SetActive(true);
                Show(reDownloadButton, false);
                Show(corruptedOverlay, false);
                break;
            case DocumentState.Corrupted:
                Show(downloadButton, false);
                SetEnabled(readButton, false);
                downloadedButtons?.SetActive(false);
                Show(reDownloadButton, false);
                Show(corruptedOverlay, true);
                break;
            case DocumentState.DownloadedInAnotherLanguage:
                Show(downloadButton, false);
                SetEnabled(readButton, true);
                downloadedButtons?.SetActive(false);
                Show(reDownloadButton, true);
                Show(corruptedOverlay, false);
                break;
        }
        // A download refused or undone before a package stayed on the device still tells why, with
        // Try again and Delete, rather than falling back to a bare Download button.
        bool failed = state == DocumentState.NotDownloaded && documentInfo?.LastDeliveryFailure != null;
        if (failed)
        {
            Show(downloadButton, false);
            Show(corruptedOverlay, true);
        }
        if (state == DocumentState.Corrupted || failed) ShowFailureMessage();
        ShowStateIcon(failed ? DocumentState.Corrupted : state);
        ShowRefusal(state);
    }

    /// <summary>Shows or hides the cancel button of the progress overlay.</summary>
    public void EnableCancel(bool inEnable)
    {
        Show(cancelButton, inEnable);
        if (cancelButton != null) cancelButton.Interactable = inEnable;
    }

    /// <summary>The reason of the document's last failed download or unpacking, in the current language.</summary>
    public string FailureText()
    {
        DeliveryFailure? failure = documentInfo?.LastDeliveryFailure;
        // A partial package on the device is a download that did not finish, also after a restart.
        long held = documentInfo?.PartialDownload.HeldBytes ?? 0;
        switch (failure?.Problem)
        {
            case DeliveryProblem.Unreachable:
                return Localized(unreachableText);
            case DeliveryProblem.Cancelled when held > 0:
                return HeldText(cancelledText, held);
            case DeliveryProblem.Interrupted or DeliveryProblem.Cancelled or null when held > 0:
                return HeldText(heldText, held);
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

    static string HeldText(LocalizedText? inText, long inHeldBytes) => string.Format(CultureInfo.CurrentCulture, Localized(inText),
        MathJ.RoundToNDecimals((float)inHeldBytes / Constants.MEGABYTE, MEGABYTE_DECIMAL_PLACE).ToString(CultureInfo.CurrentCulture));

    void ShowFailureMessage()
    {
        if (failureMessage != null) failureMessage.Content = FailureText();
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
            Show(downloadButton, true);
            SetEnabled(readButton, false);
            downloadedButtons?.SetActive(true);
            Show(reDownloadButton, false);
            ShowStateIcon(DocumentState.Corrupted);
            if (documentDescription != null)
            {
                if (!_showingRefusal) _descriptionColor = documentDescription.Color;
                documentDescription.Content = refusal!.Describe();
                documentDescription.Color = Theme.Warning;
            }
            _showingRefusal = true;
        }
        else if (_showingRefusal)
        {
            _showingRefusal = false;
            if (documentDescription != null) documentDescription.Color = _descriptionColor;
            Display();
        }
    }

    public void EnableProgressOverlay(bool inEnable, string inTextToDisplay)
    {
        Show(progressOverlay, inEnable);
        if (status != null) status.Content = inTextToDisplay;
    }

    public void EnableCorruptedOverlay(bool inEnable) => Show(corruptedOverlay, inEnable);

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
        if (progress != null) progress.Content = inLine;
        if (progressBar != null) progressBar.Value = inFraction;
    }

    void ShowStateIcon(DocumentState inState)
    {
        if (stateIcon == null) return;
        int i = (int)inState;
        if (i < stateSprites.Length) stateIcon.Sprite = stateSprites[i];
        if (i < stateColors.Length) stateIcon.Color = stateColors[i];
    }

    static string Localized(LocalizedText? inText) => inText?.GetLocalizedString() ?? "";

    static void Show(Component? inPart, bool inShow) => inPart?.GameObject.SetActive(inShow);

    static void SetEnabled(Button? inButton, bool inEnabled)
    {
        if (inButton != null) inButton.Interactable = inEnabled;
    }
}
