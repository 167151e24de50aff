/*
 * Builds the kit list's object tree in one call and wires the components that run it. The list
 * area comes first, with the pull hint laid down before the scrolling column that covers it; the
 * top bar follows, then the spawner, the empty-state watcher and the refresh control, which take
 * the objects made before them. The notice, the offline warning and the empty-list card share the
 * column with the kit cards, so the spawner holds a list of children that a refresh must leave in
 * place. Parts hands the caller the pieces it needs afterwards.
 */
using System.Numerics;
using Engine;
using static App.CatalogueBuilder;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The kit list, the app's first screen: a top bar with the title and the language picker; under it
/// the scrolling column of kit cards, led by the not-yet-refreshed notice and the no-connection
/// warning. Behind the top of the column lies the pull hint (arrow and text) and the loading dots,
/// uncovered when the list is pulled down.
/// </summary>
public static class KitListPage
{
    public const float TOP_BAR_HEIGHT = Theme.TOP_BAR_HEIGHT;
    public const float HINT_HEIGHT = 150f;

    public sealed record Parts(KitSpawner Spawner, UIRefreshControl RefreshControl, ScrollableRect Scroll, GameObject Content, GameObject Page);

    /// <summary>
    /// With no about panel the info button is left out and the title gets its room. The card
    /// template goes under inTemplates, while inDocuments receives the language picker's dropdown
    /// and is passed on to the spawner and the refresh control.
    /// </summary>
    public static Parts Build(GameObject inParent, GameObject inTemplates, DocumentUISpawner inDocuments, UIPanel? inAboutPanel = null)
    {
        var page = Stretched(inParent, "KitList");
        AddFill(page, Theme.Background);
        var listArea = Stretched(page, "ListArea", 0f, 0f, 0f, TOP_BAR_HEIGHT);

        // The pull hint and the loading dots, uncovered by a pull.
        var hint = Row(listArea, "PullHint", 0f, HINT_HEIGHT);
        var hintRow = Placed(hint, "Hint", new Vector2(0.5f, 0.5f), new Vector2(720f, 72f));
        var arrow = AddIcon(hintRow, "Arrow", CatalogueIcons.ArrowDown, Theme.TextSecondary, new Vector2(0f, 0.5f), 56f);
        // The text starts 80 from the left, clear of the 56-wide arrow with a gap of 24.
        var hintText = AddLabelChild(hintRow, "Text", "", Theme.FONT_BODY, Theme.TextSecondary, TextAlign.MiddleLeft, false, 80f, 0f, 0f, 0f);
        var dots = Placed(hint, "LoadingDots", new Vector2(0.5f, 0.5f), new Vector2(200f, 48f));
        var dotImages = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            // Offsets run -56, 0 and 56, so the middle dot sits at the centre and dots 32 wide
            // stand 24 apart.
            var dot = Placed(dots, "Dot" + i, new Vector2(0.5f, 0.5f), new Vector2(32f, 32f), new Vector2((i - 1) * 56f, 0f));
            var fill = AddFill(dot, Theme.Accent);
            fill.CornerRadius = 16f;
            dotImages[i] = fill;
        }
        dots.AddComponent<LoadingDots>()._dots = dotImages;
        dots.SetActive(false);

        // The scrolling column.
        var viewport = Stretched(listArea, "Viewport");
        // The clear fill is there to take hits, so a drag that begins between cards still reaches
        // the scroll view; the column's own fill lets hits through.
        AddFill(viewport, Color.Clear, inCatchesHits: true);
        viewport.AddComponent<RectMask>();
        var content = Row(viewport, "Content", 0f, 0f);
        var contentFill = AddFill(content, Theme.Background);
        contentFill.RaycastTarget = false;
        Rows(content, Theme.SPACING * 1.5f, new RectOffset(Theme.SPACING * 2f, Theme.SPACING * 2f, Theme.SPACING * 2f, Theme.SPACING * 4f));
        MaxWidth.On(content, Theme.LIST_MAX_WIDTH);
        var scroll = viewport.AddComponent<ScrollableRect>();
        scroll.Content = content.RectTransform;
        scroll.Viewport = viewport.RectTransform;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = Theme.WHEEL_SCROLL;

        // The notice: an accent edge (the notice's image) with the card on it.
        var notice = WholeRow(Item(content, "UnRefreshedWarning", 260f));
        var noticeEdge = AddFill(notice, Theme.Accent);
        noticeEdge.CornerRadius = Theme.CARD_CORNER_RADIUS;
        CastShadow(noticeEdge);
        // The inset of 14 on the left is what leaves a strip of the accent edge visible.
        var noticeCard = Stretched(notice, "Card", 14f, 0f, 0f, 0f);
        var (noticeSurface, noticeHeading, noticeBody) = Notice(noticeCard, "Body", 260f, Icons.Info, Theme.Surface, Theme.Accent);
        // The edge carries the shadow; the card on it casts none of its own.
        noticeSurface.ShadowColor = Color.Clear;
        noticeSurface.ShadowSoftness = 0f;
        // Both displays are kept because the spawner swaps their texts on a first launch.
        var headerDisplay = Localize(noticeHeading, LocalizedTextNames.UN_REFRESHED_HEADER);
        var bodyDisplay = Localize(noticeBody, LocalizedTextNames.UN_REFRESHED_BODY);
        // The notice's card fills its edge's element.
        noticeHeading.GameObject.Parent!.RectTransform.Stretch();

        var offlineCard = InlineNotice(content, "NoConnectionWarning", CatalogueIcons.Offline, Theme.WarningSoft, Theme.Warning, Theme.TextPrimary, LocalizedTextNames.NO_CONNECTION_WARNING);
        var emptyCard = InlineNotice(content, "EmptyList", CatalogueIcons.ArrowDown, Theme.Surface, Theme.TextSecondary, Theme.TextSecondary, ScreenTextNames.KIT_LIST_EMPTY);

        // Kept out of the column on purpose: there the spawner would destroy it when clearing
        // cards, and the empty state would count it as a card even while switched off.
        var kitTemplate = KitCardTemplate.Build(inTemplates);

        // Top bar.
        var topBar = BarContents(TopBar(page));
        float infoSize = Theme.ROUND_BUTTON_SIZE;
        // Room for the picker and three spacings, plus the info button and one more spacing when
        // there is one, so the title ends short of both.
        float titleRight = LanguagePicker.WIDTH + Theme.SPACING * 3f + (inAboutPanel != null ? infoSize + Theme.SPACING : 0f);
        var title = AddLabelChild(topBar, "Title", "", Theme.FONT_TITLE, Theme.TextPrimary, TextAlign.MiddleLeft, true, Theme.SPACING * 2f, 0f, titleRight, 0f);
        var titleDisplay = Localize(title, ScreenTextNames.KIT_LIST_TITLE);
        topBar.AddComponent<TopBarController>()._localizedTextDisplay = titleDisplay;
        var picker = LanguagePicker.Build(topBar);
        inDocuments._languagePicker = picker._dropdown;
        if (inAboutPanel != null)
        {
            // The info button, left of the language picker, opens the about panel.
            var info = RoundButton(topBar, "About", new Vector2(1f, 0.5f), new Vector2(-(Theme.SPACING * 3f + LanguagePicker.WIDTH), 0f), infoSize, Icons.Info, Theme.SurfaceMuted, Theme.TextPrimary);
            info.OnClick.AddListener(inAboutPanel.Open);
            AddTooltip(info, DesktopTextNames.TOOLTIP_ABOUT);
        }

        var sequence = content.AddComponent<UIAnimatorSequence>();

        var spawner = page.AddComponent<KitSpawner>();
        spawner._content = content;
        spawner._kitTemplate = kitTemplate;
        spawner._uiAnimatorSequence = sequence;
        spawner.documentUISpawner = inDocuments;
        // Matched by reference when cards are cleared. Any other lasting child added to the column
        // must be listed here, or the next refresh destroys it.
        spawner._ignoreRefresh = [notice, offlineCard, emptyCard];
        spawner._noConnectionWarning = offlineCard;
        // The spawner takes the image, since it recolours it on a first launch; the empty state
        // below takes the same notice as an object, to see whether it is active.
        spawner._unRefreshedWarning = noticeEdge;
        spawner._unRefreshedHeader = headerDisplay;
        spawner._unRefreshedBody = bodyDisplay;
        // Used when the spawner starts and finds no stored kit file; if either is null, the
        // matching ordinary text stays.
        spawner.firstLaunchHeader = LocalizedTexts.Get(LocalizedTextNames.FIRST_LAUNCH_HEADER);
        spawner.firstLaunchBody = LocalizedTexts.Get(LocalizedTextNames.FIRST_LAUNCH_BODY);

        var emptyState = page.AddComponent<KitListEmptyState>();
        emptyState._content = content;
        emptyState._element = emptyCard;
        // While the notice is active the empty card stays hidden. After a refresh that yields no
        // kits the notice is off and the card appears, together with the offline warning if there
        // was no connection.
        emptyState._unRefreshedWarning = notice;

        var control = page.AddComponent<UIRefreshControl>();
        control.m_ScrollRect = scroll;
        control.m_LoadingDots = dots;
        control.pullText = hintText;
        control.refreshImage = arrow;
        control.refreshSprite = CatalogueIcons.ArrowUp;
        control.pullUpSprite = CatalogueIcons.ArrowDown;
        control.pullToRefresh = LocalizedTexts.Get(LocalizedTextNames.PULL_TO_REFRESH);
        control.releaseToRefresh = LocalizedTexts.Get(LocalizedTextNames.RELEASE_TO_REFRESH);
        control._docUISpawner = inDocuments;
        control._kitSpawner = spawner;
        control.m_OnRefresh.AddListener(control.StartRefresh);
        // The label was built blank, so it gets the pull prompt here, matching the down arrow it
        // starts with.
        hintText.Content = control.pullToRefresh.GetLocalizedString();
        AddScrollBars(scroll);

        return new Parts(spawner, control, scroll, content, page);
    }
}
