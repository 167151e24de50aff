using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The reader panel: a top bar with the close button, the document's name and the drawing button; the
/// page on a card in a zoomable view that fills the screen (pinch or wheel to zoom, drag to pan); and a
/// floating bottom bar with the previous button, the page counter and the next button, which the round
/// hide button above it folds away and brings back. Going past the last page closes the reader.
/// </summary>
public static class ReaderScreen
{
    public const float TOP_BAR_HEIGHT = 168f;
    public const float BAR_HEIGHT = 240f;
    public const float BAR_BOTTOM = 72f;
    public const float PAGE_BUTTON_SIZE = 144f;
    public const float HIDE_BUTTON_SIZE = 112f;
    public const float MAX_ZOOM = 3f;

    /// <summary>The parts of the built reader the other screens talk to.</summary>
    public sealed record Parts(UIPanel Panel, PDFViewer Viewer, PinchableScrollRect Zoom, Button CloseButton, Button DrawButton);

    /// <summary>
    /// Builds the reader panel (closed) stretched over <paramref name="inParent"/>. To read a document
    /// whose pages are loaded: <c>parts.Viewer.Display(document)</c>, then <c>parts.Panel.Open()</c>.
    /// </summary>
    public static Parts Build(GameObject inParent)
    {
        var panelObject = Stretched(inParent, "Reader");
        AddFill(panelObject, Theme.SurfaceMuted, inCatchesHits: true);

        // The page, in a view that zooms and pans it. It fills the screen below the top bar and runs
        // on under the bottom bar, which folds away to show the rest.
        var view = Stretched(panelObject, "PageView", 0f, 0f, 0f, TOP_BAR_HEIGHT);
        var viewHits = AddFill(view, Color.Clear, inCatchesHits: true);
        viewHits.RaycastTarget = true;
        view.AddComponent<RectMask>();
        var content = Placed(view, "PageContent", new Vector2(0.5f, 0.5f), new Vector2(900f, 1275f));
        var paper = AddCard(content, Theme.Surface, 12f);
        paper.RaycastTarget = true;
        var pageObject = Stretched(content, "Page");
        var page = pageObject.AddComponent<Image>();
        page.RaycastTarget = false;

        var zoom = view.AddComponent<PinchableScrollRect>();
        zoom.Content = content.RectTransform;
        zoom.Viewport = view.RectTransform;
        zoom.MovementType = MovementType.Clamped;
        zoom._minZoom = 1f;
        zoom._maxZoom = MAX_ZOOM;

        var fitter = view.AddComponent<PageFitter>();
        fitter._page = page;
        fitter._content = content.RectTransform;
        fitter._view = view.RectTransform;
        fitter._margin = Theme.SPACING * 2f;

        // Top bar.
        var topBar = Row(panelObject, "TopBar", 0f, TOP_BAR_HEIGHT);
        AddCard(topBar, Theme.Surface, 0f).RaycastTarget = true;
        var close = RoundButton(topBar, "Close", new Vector2(0f, 0.5f), new Vector2(Theme.SPACING * 2f, 0f), Theme.TOUCH_TARGET_MIN + 16f, Icons.Cross, Theme.SurfaceMuted, Theme.TextPrimary);
        var draw = RoundButton(topBar, "Draw", new Vector2(1f, 0.5f), new Vector2(-Theme.SPACING * 2f, 0f), Theme.TOUCH_TARGET_MIN + 16f, ReaderIcons.Pencil, Theme.AccentSoft, Theme.Accent);
        float titleInset = Theme.SPACING * 3f + Theme.TOUCH_TARGET_MIN + 16f;
        var title = AddLabelChild(topBar, "Title", "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleCenter, true, titleInset, 0f, titleInset, 0f);

        // Bottom bar: previous, counter, next.
        var barObject = Placed(panelObject, "BottomBar", new Vector2(0.5f, 0f), new Vector2(1080f - 4f * Theme.SPACING, BAR_HEIGHT), new Vector2(0f, BAR_BOTTOM));
        var bar = AddCard(barObject, Theme.Surface, 56f);
        bar.RaycastTarget = true;
        var back = RoundButton(barObject, "Previous", new Vector2(0f, 0.5f), new Vector2(Theme.SPACING * 2f, 0f), PAGE_BUTTON_SIZE, ReaderIcons.ChevronLeft, Theme.SurfaceMuted, Theme.TextPrimary);
        var next = RoundButton(barObject, "Next", new Vector2(1f, 0.5f), new Vector2(-Theme.SPACING * 2f, 0f), PAGE_BUTTON_SIZE, ReaderIcons.ChevronRight, Theme.Accent, Theme.OnAccent);
        var counterObject = Placed(barObject, "PageNumber", new Vector2(0.5f, 0.5f), new Vector2(420f, 110f));
        var counter = AddLabel(counterObject, "", Theme.FONT_TITLE, Theme.TextPrimary, TextAlign.MiddleCenter, true);
        counter.Wrap = false;
        var barFade = AddFade(barObject, inHiddenScale: 0.96f, inStartShown: true);

        // The hide button floats above the bar; its first child is the arrow.
        var hide = RoundButton(panelObject, "HideBar", new Vector2(0.5f, 0f), new Vector2(0f, PDFViewer.HIDE_BUTTON_Y_SHOWN), HIDE_BUTTON_SIZE, ReaderIcons.ChevronDown, Theme.Surface, Theme.TextSecondary, inCentredPivot: true);
        var hideImage = hide.GetComponent<Image>()!;
        CastShadow(hideImage);

        var viewer = panelObject.AddComponent<PDFViewer>();
        viewer._backButton = back;
        viewer._nextButton = next;
        viewer._pageNumberText = counter;
        viewer._page = page;
        viewer._hideButton = hide;
        viewer.bottomBar = barFade;
        viewer.arrowDown = ReaderIcons.ChevronDown;
        viewer.arrowUp = ReaderIcons.ChevronUp;

        var titleDisplay = topBar.AddComponent<ReaderTitle>();
        titleDisplay._viewer = viewer;
        titleDisplay._title = title;

        var zoomReset = view.AddComponent<ReaderZoomReset>();
        zoomReset._viewer = viewer;
        zoomReset._zoom = zoom;

        var panel = AddPanel<UIPanel>(panelObject, inOpacityOnly: true);
        close.OnClick.AddListener(panel.Close);
        viewer._onDocumentFinished.AddListener(panel.Close);
        return new Parts(panel, viewer, zoom, close, draw);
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

    /// <summary>A round button with a code-drawn icon as its first child.</summary>
    internal static Button RoundButton(GameObject inParent, string inName, Vector2 inAnchor, Vector2 inOffset, float inSize, Sprite inIcon, Color inFill, Color inInk, bool inCentredPivot = false)
    {
        var g = Placed(inParent, inName, inAnchor, new Vector2(inSize, inSize), inOffset);
        if (inCentredPivot) g.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var fill = AddFill(g, inFill, inCatchesHits: true);
        fill.CornerRadius = inSize / 2f;
        var button = g.AddComponent<Button>();
        button.TargetGraphic = fill;
        AddIcon(g, "Icon", inIcon, inInk, new Vector2(0.5f, 0.5f), inSize * 0.5f);
        return button;
    }
}
