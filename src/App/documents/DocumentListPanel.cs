using System.Numerics;
using Engine;
using static App.CatalogueBuilder;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The document list panel, over the kit list: a top bar with the back button, the kit's name and the
/// video button; under it a scrolling column with the no-connection and empty-kit warnings, then the
/// container holding the age groups (a heading and its cards) and the cards without a category.
/// </summary>
public static class DocumentListPanel
{
    public const float TOP_BAR_HEIGHT = Theme.TOP_BAR_HEIGHT;
    public const float GROUP_HEADING_HEIGHT = 88f;
    public const float DIVIDER_WIDTH = 4f;

    /// <summary>An age group's heading in the list: a row across the columns.</summary>
    public static readonly ListRowKind HeadingRow = new("age heading", GROUP_HEADING_HEIGHT, inWholeRow: true);

    /// <summary>The built panel, its scroll view, the line at its left edge (shown while it lies beside the kit list) and the width limits of its list and of its bar's contents.</summary>
    public sealed record Parts(DocumentUISpawner Spawner, ScrollRect Scroll, GameObject Divider, MaxWidth[] Limits);

    /// <summary>Builds the panel (closed) over <paramref name="inParent"/>; templates go under <paramref name="inTemplates"/>.</summary>
    public static Parts Build(GameObject inParent, GameObject inTemplates, ReaderScreen.Parts inReader)
    {
        var panelObject = Stretched(inParent, "DocumentPanel");
        AddFill(panelObject, Theme.Background, inCatchesHits: true);

        // The scrolling list.
        var viewport = Stretched(panelObject, "Viewport", 0f, 0f, 0f, TOP_BAR_HEIGHT);
        AddFill(viewport, Color.Clear, inCatchesHits: true);
        viewport.AddComponent<RectMask>();
        var content = Row(viewport, "Content", 0f, 0f);
        Column(content, Theme.SPACING * 1.5f, new RectOffset(Theme.SPACING * 2f, Theme.SPACING * 2f, Theme.SPACING * 2f, Theme.SPACING * 4f));
        var listLimit = MaxWidth.On(content, Theme.LIST_MAX_WIDTH);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Viewport = viewport.RectTransform;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = Theme.WHEEL_SCROLL;

        var offlineCard = InlineNotice(content, "NoConnectionWarning", CatalogueIcons.Offline, Theme.WarningSoft, Theme.Warning, Theme.TextPrimary, ScreenTextNames.DOCUMENTS_NO_CONNECTION);
        var emptyCard = InlineNotice(content, "EmptyKitWarning", CatalogueIcons.Documents, Theme.Surface, Theme.TextSecondary, Theme.TextSecondary, ScreenTextNames.DOCUMENTS_EMPTY);

        // The cards of the category "None" first, in columns, then the age groups one under the other.
        var container = Item(content, "Container", 0f);
        Rows(container, Theme.SPACING * 1.5f, new RectOffset(0f, 0f, 0f, 0f));

        // One age group: a row of its own across the container, its heading across the top and its
        // cards in columns under it. The group's columns are the container's (the same width, spacing
        // and least column width), so the cards of all groups line up.
        var group = WholeRow(Item(inTemplates, "AgeGroup", 0f));
        group.SetActive(false);
        Rows(group, Theme.SPACING * 1.5f, new RectOffset(0f, 0f, Theme.SPACING, 0f));
        var heading = WholeRow(Item(group, "Heading", GROUP_HEADING_HEIGHT));
        RecyclingList.SetKind(heading, HeadingRow);
        var headingText = AddLabel(heading, "", Theme.FONT_HEADING, Theme.Accent, TextAlign.LowerLeft, true);
        headingText.Overflow = TextOverflow.Ellipsis;

        var card = DocumentCardTemplate.Build(inTemplates);

        // Top bar.
        var topBar = BarContents(TopBar(panelObject));
        float buttonSize = Theme.ROUND_BUTTON_SIZE;
        var back = RoundButton(topBar, "Back", new Vector2(0f, 0.5f), new Vector2(Theme.SPACING * 2f, 0f), buttonSize, ReaderIcons.ChevronLeft, Theme.SurfaceMuted, Theme.TextPrimary);
        const float videoWidth = 280f;
        var video = LabelledButton(topBar, "Video", new Vector2(1f, 0.5f), new Vector2(videoWidth, buttonSize), new Vector2(-Theme.SPACING * 2f, 0f), ScreenTextNames.VIDEO, ButtonKind.Secondary, CatalogueIcons.Play);
        video.GetComponent<Image>()!.Color = Theme.AccentSoft;
        foreach (var text in video.GameObject.GetComponentsInChildren<Text>(true)) text.Color = Theme.Accent;
        foreach (var image in video.GameObject.GetComponentsInChildren<Image>(true))
            if (image.Sprite != null) image.Color = Theme.Accent;
        float titleInset = Theme.SPACING * 3f + videoWidth;
        var title = AddLabelChild(topBar, "Title", "", Theme.FONT_TITLE, Theme.TextPrimary, TextAlign.MiddleCenter, true, titleInset, 0f, titleInset, 0f);

        var spawner = AddPanel<DocumentUISpawner>(panelObject, inOpacityOnly: true);
        AddSolidBackdrop(panelObject, Theme.Background);
        spawner._title = title;
        spawner._pdfViewer = inReader.Viewer;
        spawner._pdfViewerPanel = inReader.Panel;
        spawner._container = container;
        spawner._refreshButton = video;
        spawner._backButton = back;
        spawner.containerTemplate = group;
        spawner._documentCardTemplate = card;
        spawner._noConnectionWarning = offlineCard;
        spawner._emptyContainerWarning = emptyCard;
        spawner._emptyContainerText = emptyCard.GetComponentInChildren<LocalizedTextDisplay>(includeInactive: true);
        spawner.emptyOnline = LocalizedTexts.Get(ScreenTextNames.DOCUMENTS_EMPTY);
        spawner.emptyOffline = LocalizedTexts.Get(ScreenTextNames.DOCUMENTS_NONE_SAVED);
        spawner._refreshedNotification = new NotificationMessage(LocalizedTexts.Get(ScreenTextNames.DOCUMENTS_REFRESHED), 2f, Icons.Check);
        spawner._loadingInProgress = new NotificationMessage(LocalizedTexts.Get(ScreenTextNames.LOADING_IN_PROGRESS), 2f, Icons.Info);
        spawner.noSurveyLink = new NotificationMessage(LocalizedTexts.Get(ScreenTextNames.NO_SURVEY_LINK), 2f, Icons.Info);
        spawner._kitSwitchRefused = new NotificationMessage(LocalizedTexts.Get(ScreenTextNames.KIT_SWITCH_BUSY), 2f, Icons.Info);
        spawner.downloading = LocalizedTexts.Get(LocalizedTextNames.DOWNLOADING);
        spawner.decompressing = LocalizedTexts.Get(LocalizedTextNames.DECOMPRESSING);
        spawner.loadingPages = LocalizedTexts.Get(LocalizedTextNames.LOADING_PAGES);
        spawner.unloadingPages = LocalizedTexts.Get(LocalizedTextNames.UNLOADING_PAGES);
        spawner.pleaseWait = LocalizedTexts.Get(LocalizedTextNames.PLEASE_WAIT);
        spawner.redownloadHeader = LocalizedTexts.Get(LocalizedTextNames.REDOWNLOAD_HEADER);
        spawner.redownloadHeader2 = LocalizedTexts.Get(LocalizedTextNames.REDOWNLOAD_HEADER2);
        spawner.redownloadBody = LocalizedTexts.Get(LocalizedTextNames.REDOWNLOAD_BODY);

        back.OnClick.AddListener(spawner.GoBack);
        AddTooltip(back, DesktopTextNames.TOOLTIP_BACK);
        video.OnClick.AddListener(spawner.EmbedVideoURL);

        // The line between the kit list and the panel beside it.
        var divider = Placed(panelObject, "Divider", new Vector2(0f, 0f), new Vector2(DIVIDER_WIDTH, 0f));
        divider.RectTransform.AnchorMax = new Vector2(0f, 1f);
        AddFill(divider, Theme.Divider);
        divider.SetActive(false);
        AddScrollBars(scroll);
        return new Parts(spawner, scroll, divider, [listLimit, topBar.GetComponent<MaxWidth>()!]);
    }
}
