using Engine;

namespace App;

/// <summary>
/// What a document card shows, as one subtree made from a template: its background, texts, icon,
/// buttons and overlays. A list lends a look to a card (<see cref="DocumentInfoDisplay"/>) while the card
/// is near its view and hands it to another card later; the card's state (<see cref="DocumentCardState"/>)
/// is shown in whichever look it has, over what the look showed for the card before. Its buttons are
/// wired once, to whichever card holds the look.
/// </summary>
public class DocumentCardLook : Component
{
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
    public Button? cancelButton;
    public Button? damagedDeleteButton;
    public Text? failureMessage;
    public Image? stateIcon;

    /// <summary>The card that holds this look now; none while it waits in its pool.</summary>
    public DocumentInfoDisplay? Card { get; private set; }

    // What the look showed as it was made: the parts a card's state leaves null show these.
    DocumentCardState _made;
    Sprite? _madeIcon;
    Color _madeIconColor, _madeDescriptionColor;
    bool _ready;
    ReadingPlaceLine? _placeLine;

    /// <summary>Gives the look to a card (none: back to the pool); the first time, keeps what it shows as made and wires its buttons.</summary>
    internal void HandTo(DocumentInfoDisplay? inCard)
    {
        if (!_ready)
        {
            _ready = true;
            _made = new DocumentCardState
            {
                DownloadShown = Shown(downloadButton),
                ReadEnabled = readButton?.Interactable,
                DownloadedShown = downloadedButtons?.ActiveSelf,
                ReDownloadShown = Shown(reDownloadButton),
                CorruptedShown = Shown(corruptedOverlay),
                ProgressShown = Shown(progressOverlay),
                CancelShown = Shown(cancelButton),
                Status = status?.Content,
                Progress = progress?.Content,
                Bar = progressBar?.Value,
                Failure = failureMessage?.Content,
            };
            _madeIcon = stateIcon?.Sprite;
            _madeIconColor = stateIcon?.Color ?? default;
            _madeDescriptionColor = documentDescription?.Color ?? default;
            _placeLine = GameObject.GetComponent<ReadingPlaceLine>();
            Wire(downloadButton, DocumentCardAction.Download);
            Wire(readButton, DocumentCardAction.Read);
            Wire(surveyButton, DocumentCardAction.Survey);
            Wire(deleteButton, DocumentCardAction.Delete);
            Wire(retryButton, DocumentCardAction.Retry);
            Wire(reDownloadButton, DocumentCardAction.ReDownload);
            Wire(cancelButton, DocumentCardAction.Cancel);
            Wire(damagedDeleteButton, DocumentCardAction.DamagedDelete);
        }
        Card = inCard;
        if (_placeLine != null) _placeLine._card = inCard;
    }

    void Wire(Button? inButton, DocumentCardAction inAction) => inButton?.OnClick.AddListener(() => Card?.OnLookAction(inAction));

    static bool? Shown(Component? inPart) => inPart?.GameObject.ActiveSelf;

    /// <summary>Shows the state in the look: every part, the state's where it has one, else as the look was made.</summary>
    internal void Show(in DocumentCardState inState, int inIcon, Sprite?[] inSprites, Color[] inColors)
    {
        SetShown(downloadButton, inState.DownloadShown ?? _made.DownloadShown);
        SetShown(reDownloadButton, inState.ReDownloadShown ?? _made.ReDownloadShown);
        SetShown(corruptedOverlay, inState.CorruptedShown ?? _made.CorruptedShown);
        SetShown(progressOverlay, inState.ProgressShown ?? _made.ProgressShown);
        bool? cancel = inState.CancelShown ?? _made.CancelShown;
        SetShown(cancelButton, cancel);
        if (cancelButton != null && inState.CancelShown is { } cancelShown) cancelButton.Interactable = cancelShown;
        if ((inState.DownloadedShown ?? _made.DownloadedShown) is { } downloaded && downloadedButtons != null && downloadedButtons.ActiveSelf != downloaded)
            downloadedButtons.SetActive(downloaded);
        if (readButton != null && (inState.ReadEnabled ?? _made.ReadEnabled) is { } read) readButton.Interactable = read;
        if (status != null) status.Content = inState.Status ?? _made.Status ?? "";
        if (progress != null) progress.Content = inState.Progress ?? _made.Progress ?? "";
        if (progressBar != null) progressBar.Value = inState.Bar ?? _made.Bar ?? 0f;
        if (failureMessage != null) failureMessage.Content = inState.Failure ?? _made.Failure ?? "";
        ShowIcon(inIcon, inSprites, inColors);
        ShowRefusal(inState.Refusal);
    }

    /// <summary>Shows the icon of the state (by value; below 0: the icon the look was made with).</summary>
    internal void ShowIcon(int inIcon, Sprite?[] inSprites, Color[] inColors)
    {
        if (stateIcon == null) return;
        stateIcon.Sprite = inIcon >= 0 && inIcon < inSprites.Length ? inSprites[inIcon] : _madeIcon;
        stateIcon.Color = inIcon >= 0 && inIcon < inColors.Length ? inColors[inIcon] : _madeIconColor;
    }

    /// <summary>The warning of a copy that could not be opened in place of the description (none: the description's own colour).</summary>
    internal void ShowRefusal(string? inRefusal)
    {
        if (documentDescription == null) return;
        if (inRefusal != null) documentDescription.Content = inRefusal;
        documentDescription.Color = inRefusal != null ? Theme.Warning : _madeDescriptionColor;
    }

    static void SetShown(Component? inPart, bool? inShown)
    {
        if (inPart != null && inShown is { } shown && inPart.GameObject.ActiveSelf != shown) inPart.GameObject.SetActive(shown);
    }
}
