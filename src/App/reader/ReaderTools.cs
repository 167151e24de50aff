using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The reader's tools, built into its screen: in the top bar, left of the drawing button, the fit button
/// (fit page, fit width, actual size), the thumbnails button and the fullscreen button; the page counter
/// as a field that takes a page number; and the thumbnails' card above the bottom bar, in the page
/// slider's place.
/// </summary>
public static class ReaderTools
{
    public const float THUMBNAIL_PICTURE_HEIGHT = 200f;
    public const float THUMBNAIL_NUMBER_HEIGHT = 52f;
    public const float THUMBNAIL_CARD_HEIGHT = THUMBNAIL_PICTURE_HEIGHT + THUMBNAIL_NUMBER_HEIGHT + 3f * Theme.SPACING + 2f * Theme.SPACING;

    /// <summary>The room the top bar's buttons right of the title take, from the bar's right end.</summary>
    public const float TOP_BAR_BUTTONS = Theme.SPACING * 2f + 4f * Theme.ROUND_BUTTON_SIZE + 3f * Theme.SPACING;

    /// <summary>The counter's field, in the bar's middle.</summary>
    public static readonly Vector2 COUNTER_FIELD_SIZE = new(360f, 104f);

    public sealed record Tools(ReaderFitMode Fit, GoToPage GoTo, PageThumbnails Thumbnails, ReaderFullscreen Fullscreen, ReaderToolKeys Keys,
        Button FitButton, Button ThumbnailsButton, Button FullscreenButton, Button CounterButton);

    /// <summary>What of the reader's screen the tools are built into and act on.</summary>
    public sealed record Screen(GameObject Panel, GameObject TopBar, GameObject Bar, GameObject Counter, GameObject View,
        PDFViewer Viewer, PageFitter Fitter, PinchableScrollRect Zoom, ReaderSlider Slider, ReaderLayout Layout);

    public static Tools Build(Screen inScreen)
    {
        // The top bar's buttons, right to left after the drawing button.
        Button TopButton(string inName, int inPlace, Sprite inIcon) =>
            RoundButton(inScreen.TopBar, inName, new Vector2(1f, 0.5f), new Vector2(-(Theme.SPACING * 2f + inPlace * (Theme.ROUND_BUTTON_SIZE + Theme.SPACING)), 0f),
                Theme.ROUND_BUTTON_SIZE, inIcon, Theme.AccentSoft, Theme.Accent);
        var fullscreenButton = TopButton("Fullscreen", 1, ReaderIcons.Fullscreen);
        var thumbnailsButton = TopButton("Thumbnails", 2, ReaderIcons.Thumbnails);
        var fitButton = TopButton("Fit", 3, ReaderIcons.FitPage);

        var fit = inScreen.Panel.AddComponent<ReaderFitMode>();
        fit._viewer = inScreen.Viewer;
        fit._fitter = inScreen.Fitter;
        fit._zoom = inScreen.Zoom;
        fit._button = fitButton;
        fit._icons = [ReaderIcons.FitPage, ReaderIcons.FitWidth, ReaderIcons.ActualSize];
        // A page taller than the view scrolls a good step a wheel notch.
        inScreen.Zoom.ScrollSensitivity = 240f;

        var goTo = BuildCounterField(inScreen);
        var thumbnails = BuildThumbnails(inScreen, thumbnailsButton);

        var fullscreen = inScreen.Panel.AddComponent<ReaderFullscreen>();
        fullscreen._viewer = inScreen.Viewer;
        fullscreen._topBar = AddFade(inScreen.TopBar, inHiddenScale: 1f, inStartShown: true);
        fullscreen._view = inScreen.View.RectTransform;
        fullscreen._topBarHeight = Theme.TOP_BAR_HEIGHT;
        fullscreen._button = fullscreenButton;
        fullscreen._enterIcon = ReaderIcons.Fullscreen;
        fullscreen._leaveIcon = ReaderIcons.FullscreenExit;
        fullscreen._keepBars = () => goTo.IsOpen || thumbnails.IsOpen;
        inScreen.Layout._fullscreen = fullscreen;

        var keys = inScreen.Panel.AddComponent<ReaderToolKeys>();
        keys._viewer = inScreen.Viewer;
        keys._fit = fit;
        keys._goTo = goTo;
        keys._thumbnails = thumbnails;
        keys._fullscreen = fullscreen;

        // The fit button says the mode in force; the others what they do.
        AddTooltip(fitButton, () => LocalizedTexts.Get(ReaderFitMode.TextNameOf(fit.Mode)).GetLocalizedString());
        AddTooltip(thumbnailsButton, ReaderTextNames.THUMBNAILS);
        AddTooltip(fullscreenButton, ReaderTextNames.FULLSCREEN);
        AddTooltip(goTo._counterButton!, ReaderTextNames.GO_TO_PAGE);

        return new Tools(fit, goTo, thumbnails, fullscreen, keys, fitButton, thumbnailsButton, fullscreenButton, goTo._counterButton!);
    }

    /// <summary>A quiet pill behind the counter that opens the page field, and the field over it.</summary>
    static GoToPage BuildCounterField(Screen inScreen)
    {
        var pill = Placed(inScreen.Bar, "PageNumberButton", new Vector2(0.5f, 0.5f), COUNTER_FIELD_SIZE);
        var pillFill = AddFill(pill, Theme.SurfaceMuted, inCatchesHits: true);
        pillFill.CornerRadius = COUNTER_FIELD_SIZE.Y / 2f;
        var counterButton = pill.AddComponent<Button>();
        counterButton.TargetGraphic = pillFill;
        // The counter's text is drawn over its pill.
        inScreen.Counter.SetAsLastSibling();

        var fieldObject = Placed(inScreen.Bar, "GoToPage", new Vector2(0.5f, 0.5f), COUNTER_FIELD_SIZE);
        var fieldFill = AddFill(fieldObject, Theme.AccentSoft, inCatchesHits: true);
        fieldFill.CornerRadius = COUNTER_FIELD_SIZE.Y / 2f;
        var text = AddLabelChild(fieldObject, "Text", "", Theme.FONT_TITLE, Theme.TextPrimary, TextAlign.MiddleCenter, true, Theme.SPACING, 0f, Theme.SPACING, 0f);
        text.Wrap = false;
        var placeholder = AddLabelChild(fieldObject, "Placeholder", "", Theme.FONT_BODY, Theme.TextSecondary, TextAlign.MiddleCenter, false, Theme.SPACING, 0f, Theme.SPACING, 0f);
        placeholder.GameObject.AddComponent<LocalizedTextDisplay>()._localizedText = LocalizedTexts.Get(ReaderTextNames.GO_TO_PAGE_PLACEHOLDER);
        var field = fieldObject.AddComponent<InputField>();
        field.TargetGraphic = fieldFill;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CaretColor = Theme.Accent;

        var goTo = inScreen.Panel.AddComponent<GoToPage>();
        goTo._viewer = inScreen.Viewer;
        goTo._counterButton = counterButton;
        goTo._counter = inScreen.Counter;
        goTo._fieldObject = fieldObject;
        goTo._field = field;
        return goTo;
    }

    /// <summary>The thumbnails' card above the bar: a strip that scrolls sideways.</summary>
    static PageThumbnails BuildThumbnails(Screen inScreen, Button inOpenButton)
    {
        var card = Stretched(inScreen.Panel, "ThumbnailsCard");
        var rect = card.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(ReaderScreen.BAR_MAX_WIDTH, THUMBNAIL_CARD_HEIGHT);
        rect.AnchoredPosition = new Vector2(0f, ReaderScreen.BAR_BOTTOM + ReaderScreen.BAR_HEIGHT + Theme.SPACING);
        AddCard(card, Theme.Surface, 56f).RaycastTarget = true;

        var viewport = Stretched(card, "Strip", Theme.SPACING, Theme.SPACING, Theme.SPACING, Theme.SPACING);
        AddFill(viewport, Color.Clear, inCatchesHits: true);
        viewport.AddComponent<RectMask>();
        var content = World_Content(viewport);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 120f;
        // The thumbnails are one row for the arrow keys.
        content.GameObject.AddComponent<NavigationGroup>();
        AddScrollBars(scroll);

        var thumbnails = inScreen.Panel.AddComponent<PageThumbnails>();
        thumbnails._viewer = inScreen.Viewer;
        thumbnails._slider = inScreen.Slider;
        thumbnails._card = card;
        thumbnails._side = ReaderScreen.BAR_SIDE;
        thumbnails._scroll = scroll;
        thumbnails._content = content;
        thumbnails._openButton = inOpenButton;
        thumbnails._pictureHeight = THUMBNAIL_PICTURE_HEIGHT;
        thumbnails._numberHeight = THUMBNAIL_NUMBER_HEIGHT;
        thumbnails._gap = Theme.SPACING;
        inScreen.Layout._thumbnails = thumbnails;
        inScreen.Layout._thumbnailSpace = THUMBNAIL_CARD_HEIGHT + Theme.SPACING;
        return thumbnails;
    }

    /// <summary>The strip's content: as tall as the strip, growing to the right from its left end.</summary>
    static RectTransform World_Content(GameObject inViewport)
    {
        var content = inViewport.World.CreateObject("Content", inViewport).RectTransform;
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(0f, 0f);
        content.AnchoredPosition = Vector2.Zero;
        return content;
    }
}
