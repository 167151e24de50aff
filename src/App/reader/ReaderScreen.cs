using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The reader panel: a top bar with the close button, the document's name and the drawing button; the
/// page on a card in a zoomable view between the top bar and the bottom bar (pinch or wheel to zoom,
/// drag to pan, swipe to turn), or two pages side by side where the window's shape makes them larger;
/// and the bottom bar, centred and no wider than <see cref="BAR_MAX_WIDTH"/>, with the previous button,
/// the page slider's button, the page counter, the fold button and the next button. The fold button
/// folds the bar away and then waits in the window's bottom right corner, and the page grows into the
/// freed room. The page slider opens on a card above the bar. Going past the last page closes the reader.
/// </summary>
public static class ReaderScreen
{
    public const float TOP_BAR_HEIGHT = Theme.TOP_BAR_HEIGHT;
    public const float BAR_HEIGHT = 160f;
    public const float BAR_BOTTOM = Theme.SPACING;
    public const float BAR_SIDE = Theme.SPACING * 2f;
    public const float PAGE_BUTTON_SIZE = 120f;
    public const float HIDE_BUTTON_SIZE = Theme.ROUND_BUTTON_SIZE;
    public const float SLIDER_CARD_HEIGHT = 208f;
    public const float SLIDER_TRACK_LENGTH = 840f;
    public const float MAX_ZOOM = PageMemory.DEFAULT_MAX_ZOOM;

    /// <summary>The widest the bottom bar and the slider card get; wider windows centre them.</summary>
    public const float BAR_MAX_WIDTH = 1080f - 2f * BAR_SIDE;

    /// <summary>The fold button's centre from the bar's right end: beside the next button.</summary>
    public const float HIDE_BUTTON_RIGHT = Theme.SPACING + PAGE_BUTTON_SIZE + Theme.SPACING + HIDE_BUTTON_SIZE / 2f;

    /// <summary>The folded bar's button's centre from the window's right edge: in the corner, clear of the page.</summary>
    public const float HIDE_BUTTON_FOLDED_RIGHT = BAR_SIDE + HIDE_BUTTON_SIZE / 2f;

    /// <summary>The parts of the built reader the other screens talk to.</summary>
    public sealed record Parts(UIPanel Panel, PDFViewer Viewer, PinchableScrollRect Zoom, Button CloseButton, Button DrawButton, Button SliderButton, ReaderSlider Slider);

    /// <summary>
    /// Builds the reader panel (closed) stretched over <paramref name="inParent"/>. To read a document
    /// whose pages are loaded: <c>parts.Viewer.Display(document)</c>, then <c>parts.Panel.Open()</c>.
    /// </summary>
    public static Parts Build(GameObject inParent)
    {
        var panelObject = Stretched(inParent, "Reader");
        AddFill(panelObject, Theme.SurfaceMuted, inCatchesHits: true);

        // The page, in a view that zooms and pans it, between the top bar and the bottom bar.
        var view = Stretched(panelObject, "PageView", 0f, BAR_BOTTOM + BAR_HEIGHT, 0f, TOP_BAR_HEIGHT);
        var viewHits = AddFill(view, Color.Clear, inCatchesHits: true);
        viewHits.RaycastTarget = true;
        view.AddComponent<RectMask>();
        // The content holds one sheet of paper per page on show: the page alone, or the two of a spread.
        var content = Placed(view, "PageContent", new Vector2(0.5f, 0.5f), new Vector2(900f, 1275f));
        var contentHits = AddFill(content, Color.Clear, inCatchesHits: true);
        contentHits.RaycastTarget = true;
        var firstSheet = Stretched(content, "Sheet");
        AddCard(firstSheet, Theme.Surface, 12f).RaycastTarget = true;
        var page = Stretched(firstSheet, "Page").AddComponent<Image>();
        page.RaycastTarget = false;
        var secondSheet = Stretched(content, "SecondSheet");
        AddCard(secondSheet, Theme.Surface, 12f).RaycastTarget = true;
        var secondPage = Stretched(secondSheet, "SecondPage").AddComponent<Image>();
        secondPage.RaycastTarget = false;
        secondSheet.SetActive(false);

        var zoom = view.AddComponent<PinchableScrollRect>();
        zoom.Content = content.RectTransform;
        zoom.Viewport = view.RectTransform;
        zoom.MovementType = MovementType.Clamped;
        zoom._minZoom = 1f;
        zoom._maxZoom = MAX_ZOOM;
        view.AddComponent<DoubleClickZoom>()._zoom = zoom;

        var fitter = view.AddComponent<PageFitter>();
        fitter._page = page;
        fitter._secondPage = secondPage;
        fitter._firstSheet = firstSheet.RectTransform;
        fitter._secondSheet = secondSheet.RectTransform;
        fitter._content = content.RectTransform;
        fitter._view = view.RectTransform;
        fitter._margin = Theme.SPACING * 1.5f;

        // The page keys turn pages here; the bars show where a zoomed page is.
        zoom.KeyboardScrolling = false;
        AddScrollBars(zoom);

        // Top bar.
        var topBar = TopBar(panelObject);
        var close = RoundButton(topBar, "Close", new Vector2(0f, 0.5f), new Vector2(Theme.SPACING * 2f, 0f), Theme.ROUND_BUTTON_SIZE, Icons.Cross, Theme.SurfaceMuted, Theme.TextPrimary);
        var draw = RoundButton(topBar, "Draw", new Vector2(1f, 0.5f), new Vector2(-Theme.SPACING * 2f, 0f), Theme.ROUND_BUTTON_SIZE, ReaderIcons.Pencil, Theme.AccentSoft, Theme.Accent);
        float titleInset = Theme.SPACING * 3f + Theme.ROUND_BUTTON_SIZE;
        var title = AddLabelChild(topBar, "Title", "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleCenter, true, titleInset, 0f, titleInset, 0f);

        // The page slider's card, above the bar; built for each document when it opens.
        var sliderCard = Stretched(panelObject, "PageSliderCard");
        var sliderRect = sliderCard.RectTransform;
        sliderRect.AnchorMin = sliderRect.AnchorMax = new Vector2(0.5f, 0f);
        sliderRect.Pivot = new Vector2(0.5f, 0f);
        sliderRect.SizeDelta = new Vector2(BAR_MAX_WIDTH, SLIDER_CARD_HEIGHT);
        sliderRect.AnchoredPosition = new Vector2(0f, BAR_BOTTOM + BAR_HEIGHT + Theme.SPACING);
        AddCard(sliderCard, Theme.Surface, 56f).RaycastTarget = true;

        // Bottom bar, centred (its width follows the window up to its maximum): previous, slider, counter, (fold), next.
        var barObject = Stretched(panelObject, "BottomBar");
        var barRect = barObject.RectTransform;
        barRect.AnchorMin = barRect.AnchorMax = new Vector2(0.5f, 0f);
        barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.SizeDelta = new Vector2(BAR_MAX_WIDTH, BAR_HEIGHT);
        barRect.AnchoredPosition = new Vector2(0f, BAR_BOTTOM);
        var bar = AddCard(barObject, Theme.Surface, 56f);
        bar.RaycastTarget = true;
        var back = RoundButton(barObject, "Previous", new Vector2(0f, 0.5f), new Vector2(Theme.SPACING, 0f), PAGE_BUTTON_SIZE, ReaderIcons.ChevronLeft, Theme.SurfaceMuted, Theme.TextPrimary);
        var next = RoundButton(barObject, "Next", new Vector2(1f, 0.5f), new Vector2(-Theme.SPACING, 0f), PAGE_BUTTON_SIZE, ReaderIcons.ChevronRight, Theme.Accent, Theme.OnAccent);
        var sliderButton = RoundButton(barObject, "PageSlider", new Vector2(0f, 0.5f), new Vector2(Theme.SPACING * 2f + PAGE_BUTTON_SIZE, 0f), HIDE_BUTTON_SIZE, ReaderIcons.Pages, Theme.AccentSoft, Theme.Accent);
        var counterObject = Placed(barObject, "PageNumber", new Vector2(0.5f, 0.5f), new Vector2(360f, 110f));
        var counter = AddLabel(counterObject, "", Theme.FONT_TITLE, Theme.TextPrimary, TextAlign.MiddleCenter, true);
        counter.Wrap = false;
        var barFade = AddFade(barObject, inHiddenScale: 0.96f, inStartShown: true);

        // The fold button sits in the bar beside the next button; folded, it waits in the window's bottom
        // right corner (the layout places it). Its first child is the arrow.
        var hide = RoundButton(panelObject, "HideBar", new Vector2(0.5f, 0f), new Vector2(BAR_MAX_WIDTH / 2f - HIDE_BUTTON_RIGHT, PDFViewer.HIDE_BUTTON_Y_SHOWN), HIDE_BUTTON_SIZE, ReaderIcons.ChevronDown, Theme.Accent, Theme.OnAccent, inCentredPivot: true);
        var hideImage = hide.GetComponent<Image>()!;
        CastShadow(hideImage);

        var viewer = panelObject.AddComponent<PDFViewer>();
        fitter._viewer = viewer;
        viewer._backButton = back;
        viewer._nextButton = next;
        viewer._pageNumberText = counter;
        viewer._page = page;
        viewer._secondPage = secondPage;
        viewer._secondSheet = secondSheet;
        viewer._hideButton = hide;
        viewer.bottomBar = barFade;
        viewer.arrowDown = ReaderIcons.ChevronDown;
        viewer.arrowUp = ReaderIcons.ChevronUp;

        var titleDisplay = topBar.AddComponent<ReaderTitle>();
        titleDisplay._viewer = viewer;
        titleDisplay._title = title;

        var swipe = view.AddComponent<PageSwipe>();
        swipe._viewer = viewer;
        swipe._zoom = zoom;

        var zoomKeys = view.AddComponent<ReaderZoomKeys>();
        zoomKeys._zoom = zoom;
        zoomKeys._panel = panelObject;

        var zoomReset = view.AddComponent<ReaderZoomReset>();
        zoomReset._viewer = viewer;
        zoomReset._zoom = zoom;

        var slider = panelObject.AddComponent<ReaderSlider>();
        slider._viewer = viewer;
        slider._card = sliderCard;
        slider._openButton = sliderButton;
        slider._trackLength = SLIDER_TRACK_LENGTH;

        var layout = panelObject.AddComponent<ReaderLayout>();
        layout._viewer = viewer;
        layout._slider = slider;
        layout._view = view.RectTransform;
        layout._fitter = fitter;
        layout._bar = barRect;
        layout._sliderCard = sliderRect;
        layout._barMaxWidth = BAR_MAX_WIDTH;
        layout._barSide = BAR_SIDE;
        layout._hideFromBarRight = HIDE_BUTTON_RIGHT;
        layout._hideFoldedFromRight = HIDE_BUTTON_FOLDED_RIGHT;
        layout._barSpace = BAR_BOTTOM + BAR_HEIGHT;
        layout._sliderSpace = SLIDER_CARD_HEIGHT + Theme.SPACING;
        layout._foldedButtonSpace = PDFViewer.HIDE_BUTTON_Y_HIDDEN + HIDE_BUTTON_SIZE / 2f + Theme.SPACING;
        layout._previousFill = back.GetComponent<Image>();
        layout._previousIcon = back.GameObject.Children[0].GetComponent<Image>();
        layout._nextFill = next.GetComponent<Image>();
        layout._nextIcon = next.GameObject.Children[0].GetComponent<Image>();

        var places = panelObject.AddComponent<ReadingPlaceKeeper>();
        places._viewer = viewer;
        places._continueNotice = LocalizedTexts.Get(ReaderTextNames.CONTINUE_FROM);

        AddTooltip(close, DesktopTextNames.TOOLTIP_CLOSE);
        AddTooltip(draw, DesktopTextNames.TOOLTIP_DRAW);
        AddTooltip(sliderButton, DesktopTextNames.TOOLTIP_PAGE_SLIDER);
        AddTooltip(back, DesktopTextNames.TOOLTIP_PREVIOUS);
        AddTooltip(next, DesktopTextNames.TOOLTIP_NEXT);
        var hideText = LocalizedTexts.Get(DesktopTextNames.TOOLTIP_HIDE_BAR);
        var showText = LocalizedTexts.Get(DesktopTextNames.TOOLTIP_SHOW_BAR);
        AddTooltip(hide, () => (viewer.bottomBarHidden ? showText : hideText).GetLocalizedString());

        var panel = AddPanel<UIPanel>(panelObject, inOpacityOnly: true);
        AddSolidBackdrop(panelObject, Theme.SurfaceMuted);
        close.OnClick.AddListener(panel.Close);
        viewer._onDocumentFinished.AddListener(panel.Close);
        return new Parts(panel, viewer, zoom, close, draw, sliderButton, slider);
    }

    /// <summary>
    /// Builds the reader panel over <paramref name="inParent"/> and the drawing page on its own canvas
    /// above it, with the reader's drawing button opening the drawing page.
    /// </summary>
    public static Parts BuildWithDrawingPage(GameObject inParent, out DrawingScreen.Parts outDrawing)
    {
        var reader = Build(inParent);
        var drawing = DrawingScreen.Build(inParent.World);
        reader.DrawButton.OnClick.AddListener(drawing.Panel.Open);
        outDrawing = drawing;
        return reader;
    }
}
