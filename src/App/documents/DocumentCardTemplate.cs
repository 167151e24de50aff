using System.Numerics;
using Engine;
using static App.CatalogueBuilder;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The document card: a rounded card with the state icon in a soft disc at the top left, the name and
/// the description beside it, and a row of buttons along the bottom — the main action at the right
/// (download, or read in the same place), and at the left the survey and delete buttons of a
/// downloaded document, or the button that fetches the current language's copy. Over the card lie the
/// progress overlay (status, numbers and a bar) and the damaged-download overlay with its retry button.
/// </summary>
public static class DocumentCardTemplate
{
    public const float HEIGHT = 360f;
    public const float BADGE = 104f;
    public const float NAME_HEIGHT = 72f;
    public const float DESCRIPTION_HEIGHT = 96f;
    public const float BUTTON_HEIGHT = 112f;
    public const float READING_PLACE_HEIGHT = 44f;
    // The bottom row fits a card of the narrowest list column (Theme.LIST_COLUMN_MIN_WIDTH).
    public const float MAIN_BUTTON_WIDTH = 290f;
    public const float SMALL_BUTTON_WIDTH = 242f;

    /// <summary>
    /// The card as a list holds it: an element of the card's size with its <see cref="DocumentInfoDisplay"/>,
    /// a row of the "document card" kind, and, beside it under <paramref name="inHolder"/>, the template of
    /// its look, which the list lends from the kind's pool to the cards near its view.
    /// </summary>
    public static GameObject Build(GameObject inHolder)
    {
        var card = Item(inHolder, "DocumentCard", HEIGHT);
        card.SetActive(false);
        var look = BuildLook(inHolder);
        var display = card.AddComponent<DocumentInfoDisplay>();
        display.lookTemplate = look;
        // In a list, every card of this template is a row of one height whose looks come from one pool.
        RecyclingList.SetKind(card, new ListRowKind("document card", HEIGHT, inLooks: new LookPool(look.GameObject, inHolder)));
        display.damagedText = LocalizedTexts.Get(LocalizedTextNames.DAMAGED_DOWNLOAD);
        display.notEnoughSpaceText = LocalizedTexts.Get(LocalizedTextNames.FAILED_NOT_ENOUGH_SPACE);
        display.diskFullText = LocalizedTexts.Get(LocalizedTextNames.FAILED_DISK_FULL);
        display.stalledText = LocalizedTexts.Get(LocalizedTextNames.FAILED_STALLED);
        display.tooLargeText = LocalizedTexts.Get(LocalizedTextNames.FAILED_TOO_LARGE);
        display.unreachableText = LocalizedTexts.Get(ScreenTextNames.FAILED_UNREACHABLE);
        display.serverBusyText = LocalizedTexts.Get(ScreenTextNames.FAILED_SERVER_BUSY);
        display.heldText = LocalizedTexts.Get(ScreenTextNames.DOWNLOAD_HELD);
        display.cancelledText = LocalizedTexts.Get(ScreenTextNames.DOWNLOAD_CANCELLED);
        display.unfinishedText = LocalizedTexts.Get(ScreenTextNames.DOWNLOAD_UNFINISHED);
        display.header = LocalizedTexts.Get(LocalizedTextNames.DELETE_HEADER);
        display.header2 = LocalizedTexts.Get(LocalizedTextNames.DELETE_HEADER2);
        display.body = LocalizedTexts.Get(LocalizedTextNames.DELETE_BODY);
        display.body2 = LocalizedTexts.Get(LocalizedTextNames.DELETE_BODY2);
        display.stateSprites = [CatalogueIcons.Download, Icons.Check, Icons.Alert, Icons.Globe];
        display.stateColors = [Theme.TextSecondary, Theme.Accent, Theme.Warning, Theme.TextSecondary];
        return card;
    }

    /// <summary>The look of a card (see <see cref="DocumentCardLook"/>): a template that covers the card it is made under.</summary>
    static DocumentCardLook BuildLook(GameObject inHolder)
    {
        float pad = Theme.SPACING * 1.5f;
        // Made at the card's size, so the parts keep their places when the look is stretched over a card.
        var card = Item(inHolder, "DocumentCardLook", HEIGHT);
        card.SetActive(false);
        var background = AddCard(card);
        background.RaycastTarget = true;

        // State icon, name and description.
        var stateIcon = Badge(card, Theme.SurfaceMuted, CatalogueIcons.Download, Theme.TextSecondary);

        float textLeft = pad * 2f + BADGE;
        var text = Stack(card, "Text", pad - 4f, textLeft, pad, 8f);
        var name = AddLabel(Item(text, "Name", NAME_HEIGHT), "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleLeft, true);
        var descriptionItem = Item(text, "Description", DESCRIPTION_HEIGHT);
        var description = AddLabel(descriptionItem, "", Theme.FONT_CAPTION, Theme.TextSecondary, TextAlign.UpperLeft);
        description.Overflow = TextOverflow.Ellipsis;
        // The page a document in progress was left at; while it shows, the description keeps one line.
        var placeItem = Item(text, "ReadingPlace", READING_PLACE_HEIGHT);
        var place = AddLabel(placeItem, "", Theme.FONT_CAPTION, Theme.Accent, TextAlign.MiddleLeft, true);
        place.Wrap = false;
        placeItem.SetActive(false);

        // Bottom row: main action on the right; the downloaded group or the re-download button on the left.
        var read = LabelledButton(card, "Read", new Vector2(1f, 0f), new Vector2(MAIN_BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(-pad, pad), ScreenTextNames.READ, ButtonKind.Primary, CatalogueIcons.Book);
        var download = LabelledButton(card, "Download", new Vector2(1f, 0f), new Vector2(MAIN_BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(-pad, pad), ScreenTextNames.DOWNLOAD, ButtonKind.Primary, CatalogueIcons.Download);

        var downloaded = Placed(card, "DownloadedButtons", new Vector2(0f, 0f), new Vector2(SMALL_BUTTON_WIDTH * 2f + Theme.SPACING, BUTTON_HEIGHT), new Vector2(pad, pad));
        var survey = LabelledButton(downloaded, "Survey", new Vector2(0f, 0.5f), new Vector2(SMALL_BUTTON_WIDTH, BUTTON_HEIGHT), Vector2.Zero, ScreenTextNames.SURVEY, ButtonKind.Secondary, CatalogueIcons.Survey);
        var delete = LabelledButton(downloaded, "Delete", new Vector2(1f, 0.5f), new Vector2(SMALL_BUTTON_WIDTH, BUTTON_HEIGHT), Vector2.Zero, ScreenTextNames.DELETE, ButtonKind.Secondary, CatalogueIcons.Trash);

        var reDownload = LabelledButton(card, "ReDownload", new Vector2(0f, 0f), new Vector2(SMALL_BUTTON_WIDTH * 2f + Theme.SPACING, BUTTON_HEIGHT), new Vector2(pad, pad), ScreenTextNames.REDOWNLOAD, ButtonKind.Secondary, Icons.Globe);

        // Damaged-download overlay.
        var corruptedObject = Stretched(card, "CorruptedOverlay");
        var corruptedOverlay = AddFill(corruptedObject, Theme.WarningSoft, inCatchesHits: true);
        corruptedOverlay.CornerRadius = Theme.CARD_CORNER_RADIUS;
        Badge(corruptedObject, Theme.Warning.WithAlpha(0.15f), Icons.Alert, Theme.Warning);
        var damagedStack = Stack(corruptedObject, "Text", pad - 4f, textLeft, pad, 8f);
        var damagedName = AddLabel(Item(damagedStack, "Name", NAME_HEIGHT), "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleLeft, true);
        // The card writes the reason of the failure here (damaged, no space, server stalled, too large).
        var damagedText = AddLabel(Item(damagedStack, "Message", DESCRIPTION_HEIGHT), "", Theme.FONT_BODY, Theme.Warning, TextAlign.UpperLeft);
        var retry = LabelledButton(corruptedObject, "Retry", new Vector2(1f, 0f), new Vector2(MAIN_BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(-pad, pad), ScreenTextNames.RETRY, ButtonKind.Warning, Icons.Refresh);
        var damagedDelete = LabelledButton(corruptedObject, "Delete", new Vector2(0f, 0f), new Vector2(SMALL_BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(pad, pad), ScreenTextNames.DELETE, ButtonKind.Secondary, CatalogueIcons.Trash);
        corruptedObject.SetActive(false);

        // Progress overlay.
        var progressObject = Stretched(card, "ProgressOverlay");
        var progressOverlay = AddFill(progressObject, Theme.Surface, inCatchesHits: true);
        progressOverlay.CornerRadius = Theme.CARD_CORNER_RADIUS;
        // Work in progress keeps the icon column and the name where the card has them.
        Badge(progressObject, Theme.AccentSoft, CatalogueIcons.Download, Theme.Accent);
        var busyStack = Stack(progressObject, "Text", pad - 4f, textLeft, pad, 12f);
        var busyName = AddLabel(Item(busyStack, "Name", NAME_HEIGHT), "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleLeft, true);
        // The status and numbers leave room at the right for the cancel button of a running download.
        float besideCancel = SMALL_BUTTON_WIDTH + Theme.SPACING;
        var status = AddLabelChild(Item(busyStack, "Status", 60f), "Label", "", Theme.FONT_BODY, Theme.Accent, TextAlign.MiddleLeft, true, 0f, 0f, besideCancel, 0f);
        var numbers = AddLabelChild(Item(busyStack, "Progress", 56f), "Label", "", Theme.FONT_CAPTION, Theme.TextSecondary, TextAlign.MiddleLeft, false, 0f, 0f, besideCancel, 0f);
        // Beside the status and numbers, clear of the bar below them.
        var cancel = LabelledButton(progressObject, "Cancel", new Vector2(1f, 1f), new Vector2(SMALL_BUTTON_WIDTH, Theme.TOUCH_TARGET_MIN), new Vector2(-pad, -(pad + 76f)), ScreenTextNames.CANCEL, ButtonKind.Secondary, Icons.Cross);
        cancel.GameObject.SetActive(false);
        var bar = ProgressBar(progressObject, textLeft, pad);
        progressObject.SetActive(false);

        var look = card.AddComponent<DocumentCardLook>();
        look.documentName = name;
        look.documentDescription = description;
        look.background = background;
        look.downloadButton = download;
        look.readButton = read;
        look.downloadedButtons = downloaded;
        look.surveyButton = survey;
        look.deleteButton = delete;
        look.reDownloadButton = reDownload;
        look.progressOverlay = progressOverlay;
        look.status = status;
        look.progress = numbers;
        look.progressBar = bar;
        look.corruptedOverlay = corruptedOverlay;
        look.retryButton = retry;
        look.cancelButton = cancel;
        look.damagedDeleteButton = damagedDelete;
        look.failureMessage = damagedText;
        look.stateIcon = stateIcon;
        var placeLine = card.AddComponent<ReadingPlaceLine>();
        // The card sets _card when it makes its look.
        placeLine._line = place;
        placeLine._description = descriptionItem.GetComponent<LayoutElement>();
        placeLine._descriptionHeight = DESCRIPTION_HEIGHT;
        placeLine._descriptionShortHeight = DESCRIPTION_HEIGHT - READING_PLACE_HEIGHT - 8f;
        placeLine._text = LocalizedTexts.Get(ReaderTextNames.READING_PLACE);
        var damagedNameCopy = card.AddComponent<DocumentCardName>();
        damagedNameCopy._source = name;
        damagedNameCopy._copy = damagedName;
        var busyNameCopy = card.AddComponent<DocumentCardName>();
        busyNameCopy._source = name;
        busyNameCopy._copy = busyName;
        return look;
    }

    /// <summary>
    /// The card's icon column: a soft disc in the upper-left corner with the icon in it, at the same
    /// place on the card and on each overlay. Returns the icon.
    /// </summary>
    static Image Badge(GameObject inParent, Color inFill, Sprite inIcon, Color inInk)
    {
        float pad = Theme.SPACING * 1.5f;
        var disc = Placed(inParent, "Badge", new Vector2(0f, 1f), new Vector2(BADGE, BADGE), new Vector2(pad, -pad));
        var fill = AddFill(disc, inFill);
        fill.CornerRadius = BADGE / 2f;
        return AddIcon(disc, "Icon", inIcon, inInk, new Vector2(0.5f, 0.5f), 60f);
    }

    /// <summary>A rounded bar along the bottom of the overlay, under the text column, filled in the accent colour; it only shows.</summary>
    static Slider ProgressBar(GameObject inOverlay, float inLeft, float inRight)
    {
        const float height = 28f;
        float bottom = Theme.SPACING * 4f;
        var track = Placed(inOverlay, "ProgressBar", new Vector2(0f, 0f), new Vector2(0f, height), new Vector2(inLeft, bottom));
        track.RectTransform.AnchorMax = new Vector2(1f, 0f);
        track.RectTransform.Pivot = new Vector2(0f, 0f);
        track.RectTransform.SizeDelta = new Vector2(-(inLeft + inRight), height);
        var trackFill = AddFill(track, Theme.SurfaceMuted);
        trackFill.CornerRadius = height / 2f;
        var area = Stretched(track, "FillArea");
        var fillObject = Stretched(area, "Fill");
        var fill = AddFill(fillObject, Theme.Accent);
        fill.CornerRadius = height / 2f;
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fillObject.RectTransform;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Interactable = false;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
