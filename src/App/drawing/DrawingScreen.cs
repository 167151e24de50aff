using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The drawing page, on a canvas of its own laid out in drawing units (a 1350 x 2400 reference of the
/// same shape as the app's, so the strokes' bounds fall where the page's parts are): the colouring
/// picture on a paper card, the title and the close button, and a compact palette card with the
/// selected colour, the swatches and the buttons that take the last stroke back and save the drawing
/// as a picture — along the bottom under a band with the title and the close button, or at the side
/// under the close button, whichever leaves the picture larger (see <see cref="DrawingLayout"/>).
/// Strokes start on the picture's frame, outside the close corner.
/// </summary>
public static class DrawingScreen
{
    public const int SORT_ORDER = 20;

    /// <summary>The drawing canvas's reference resolution: drawing units.</summary>
    public static readonly Vector2 REFERENCE = new(1350f, 2400f);

    /// <summary>Drawing units per reference unit of the app's other screens.</summary>
    public const float UNIT = 1.25f;

    public const float STROKE_THICKNESS = 34f;
    public const float SWATCH_SIZE = 120f;
    public const float SWATCH_SPACING = 24f;
    public const float CLOSE_SIZE = 120f;

    /// <summary>The palette, in display order.</summary>
    public static readonly Color[] PALETTE =
    [
        Color.FromHex("#24313C"), Color.FromHex("#E0483E"), Color.FromHex("#F08A24"), Color.FromHex("#F4C430"), Color.FromHex("#6DBB4B"),
        Color.FromHex("#2E7D6F"), Color.FromHex("#3A7BD5"), Color.FromHex("#8A5CC8"), Color.FromHex("#E57AA6"), Color.FromHex("#8B5A3C"),
    ];

    /// <summary>Pale washes for the sky band of the paper, one picked at random each time the page is built.</summary>
    public static readonly ColorPool SKY_COLORS = new(
        Color.FromHex("#DCEBFA"), Color.FromHex("#E4F3E6"), Color.FromHex("#FBE7EF"), Color.FromHex("#FFF2D6"), Color.FromHex("#EAE4FA"));

    /// <summary>The parts of the built page the other screens talk to.</summary>
    public sealed record Parts(GameObject Root, UIPanel Panel, Painting Painting, ColorPicker Picker, Button CloseButton, Button ResetButton, Button SaveButton, DrawingSaver Saver, RectTransform LineContainer, DrawingLayout Layout, RectTransform Paper);

    /// <summary>
    /// The picture's frame as authored: the paper with a rim round it (a band above it, where the strokes'
    /// top-right bound keeps presses off, and room at the sides and below), drawing origin 280 units below
    /// its centre. Presses anywhere on the frame may start a stroke (within the strokes' bounds).
    /// </summary>
    public static readonly Vector2 PICTURE_SIZE = new(1350f, 1840f);
    public static readonly Vector2 DRAWING_ORIGIN = new(0f, -280f);

    /// <summary>The paper inside the frame: 140 units below the frame's top, inset at the sides.</summary>
    public const float PAPER_TOP = 140f;
    public const float PAPER_HEIGHT = 1676f;
    public static readonly Vector2 PAPER_SIZE = new(PICTURE_SIZE.X - 4f * Theme.SPACING, PAPER_HEIGHT);
    public static readonly Vector2 PAPER_CENTRE = new(0f, PICTURE_SIZE.Y / 2f - PAPER_TOP - PAPER_HEIGHT / 2f);

    /// <summary>The sky band at the top of the paper: inset from the paper's top and sides, and its height.</summary>
    public const float SKY_INSET = Theme.SPACING;
    public const float SKY_HEIGHT = 600f;

    public const float SELECTED_SIZE = 176f;

    public static Parts Build(World inWorld)
    {
        Theme.ApplyTo(inWorld);
        var root = inWorld.CreateObject("Drawing");
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        // Scaled as the app's other canvases are, so its type and buttons keep their size beside them;
        // on large windows the picture takes the room that gives.
        var scaler = root.AddComponent<CanvasScaler>();
        ScaleLikeTheApp(scaler, REFERENCE);

        var panelObject = Stretched(root, "DrawingPage");
        AddFill(panelObject, Theme.Background, inCatchesHits: true);

        // The picture, authored at one size and scaled to its room: paper with a pale sky band, the
        // outlines and the strokes over them, around the drawing origin.
        var picture = Placed(panelObject, "Picture", new Vector2(0.5f, 0.5f), PICTURE_SIZE);
        picture.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        AddFill(picture, Color.Clear, inCatchesHits: true);
        var paperObject = Placed(picture, "Paper", new Vector2(0.5f, 0.5f), PAPER_SIZE, PAPER_CENTRE);
        paperObject.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        AddCard(paperObject, Theme.Surface, Theme.CARD_CORNER_RADIUS * UNIT);
        var sky = Row(paperObject, "Sky", SKY_INSET, SKY_HEIGHT, SKY_INSET);
        var skyFill = AddFill(sky, Color.White.WithAlpha(0.9f));
        skyFill.CornerRadius = Theme.CARD_CORNER_RADIUS * UNIT - Theme.SPACING;
        var skyColor = sky.AddComponent<RandomImageColor>();
        skyColor._colorPool = SKY_COLORS;

        // The colouring picture's outlines, and the strokes drawn over them.
        var outlines = Placed(picture, "Outlines", new Vector2(0.5f, 0.5f), Vector2.Zero, DRAWING_ORIGIN);
        outlines.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        foreach (var outline in ColouringPicture.Outlines())
        {
            var line = World_CreateLine(outlines, outline);
            line.Thickness = ColouringPicture.OUTLINE_THICKNESS;
        }

        var lines = Placed(picture, "Strokes", new Vector2(0.5f, 0.5f), Vector2.Zero, DRAWING_ORIGIN);
        lines.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The template is not a stroke: it lives beside the strokes' container, not in it; its copies
        // sit at the container's origin.
        var lineTemplate = Placed(picture, "StrokeTemplate", new Vector2(0.5f, 0.5f), Vector2.Zero);
        lineTemplate.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        lineTemplate.SetActive(false);
        var templateRenderer = lineTemplate.AddComponent<UILineRenderer>();
        templateRenderer.Thickness = STROKE_THICKNESS;

        // The title and the close button: in a band above the picture, or over the palette at the side.
        var titleObject = Placed(panelObject, "Title", Vector2.Zero, new Vector2(800f, DrawingLayout.TITLE_HEIGHT));
        var title = AddLabel(titleObject, "", Theme.FONT_HEADING * UNIT, Theme.TextPrimary, TextAlign.MiddleLeft, true);
        title.Overflow = TextOverflow.Ellipsis;
        title.GameObject.AddComponent<LocalizedTextDisplay>()._localizedText = LocalizedTexts.Get(ReaderTextNames.DRAWING_TITLE);
        var closeObject = Placed(panelObject, "Close", Vector2.Zero, new Vector2(CLOSE_SIZE, CLOSE_SIZE));
        var closeFill = AddFill(closeObject, Theme.Surface, inCatchesHits: true);
        closeFill.CornerRadius = CLOSE_SIZE / 2f;
        CastShadow(closeFill);
        var close = closeObject.AddComponent<Button>();
        close.TargetGraphic = closeFill;
        AddIcon(closeObject, "Icon", Icons.Cross, Theme.TextPrimary, new Vector2(0.5f, 0.5f), CLOSE_SIZE * 0.5f);

        // The palette card, sized to what it holds.
        var card = Placed(panelObject, "Palette", Vector2.Zero, new Vector2(SWATCH_SIZE, SWATCH_SIZE));
        AddCard(card, Theme.Surface, Theme.CARD_CORNER_RADIUS * UNIT).RaycastTarget = true;
        // At the side the title heads the card: it is drawn over it.
        titleObject.SetAsLastSibling();

        var reset = ToolButton(card, "Reset", ReaderIcons.Undo);
        var resetColor = reset.GameObject.AddComponent<ColorChanger>();
        resetColor.SetTargetColor(Theme.Surface);
        var save = ToolButton(card, "Save", ReaderIcons.Save);

        // The selected colour, large, in a ring.
        const float ringWidth = 12f;
        var selectedRing = Placed(card, "SelectedRing", Vector2.Zero, new Vector2(SELECTED_SIZE, SELECTED_SIZE));
        AddFill(selectedRing, Theme.Divider).CornerRadius = SELECTED_SIZE / 2f;
        float selectedSize = SELECTED_SIZE - 2f * ringWidth;
        var selected = Placed(selectedRing, "Selected", new Vector2(0.5f, 0.5f), new Vector2(selectedSize, selectedSize));
        var selectedFill = AddFill(selected, ColorPicker.CurrentlySelectedColor);
        selectedFill.CornerRadius = selectedSize / 2f;
        var selectedChanger = selected.AddComponent<ColorChanger>();

        var swatches = Placed(card, "Swatches", Vector2.Zero, new Vector2(SWATCH_SIZE, SWATCH_SIZE));
        var grid = swatches.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(SWATCH_SIZE, SWATCH_SIZE);
        grid.Spacing = new Vector2(SWATCH_SPACING, SWATCH_SPACING);
        var swatchTemplate = Placed(panelObject, "SwatchTemplate", new Vector2(0.5f, 0.5f), new Vector2(SWATCH_SIZE, SWATCH_SIZE));
        swatchTemplate.SetActive(false);
        var swatchFill = AddFill(swatchTemplate, Color.White, inCatchesHits: true);
        swatchFill.CornerRadius = SWATCH_SIZE / 2f;
        swatchFill.ShadowSoftness = 12f;
        swatchFill.ShadowOffset = new Vector2(0f, -4f);
        swatchFill.ShadowColor = Theme.Shadow;
        var swatchButton = swatchTemplate.AddComponent<Button>();
        swatchButton.TargetGraphic = swatchFill;
        var display = swatchTemplate.AddComponent<ColorDisplay>();
        display._image = swatchFill;
        display._button = swatchButton;

        var picker = card.AddComponent<ColorPicker>();
        picker._allColors = PALETTE;
        picker._colorTemplate = swatchTemplate;
        picker._container = swatches.RectTransform;
        picker._selectedColorChanger = selectedChanger;

        // The two arrangements.
        var layout = panelObject.AddComponent<DrawingLayout>();
        layout._picture = picture.RectTransform;
        layout._pictureSize = PICTURE_SIZE;
        layout._paperCentre = PAPER_CENTRE;
        layout._paperSize = PAPER_SIZE;
        layout._close = closeObject.RectTransform;
        layout._closeSize = CLOSE_SIZE;
        layout._title = titleObject.RectTransform;
        layout._palette = card.RectTransform;
        layout._selected = selectedRing.RectTransform;
        layout._swatches = swatches.RectTransform;
        layout._undo = reset.RectTransform;
        layout._save = save.RectTransform;
        layout._swatchSize = SWATCH_SIZE;
        layout._swatchSpacing = SWATCH_SPACING;
        layout._swatchCount = PALETTE.Length;

        var painting = panelObject.AddComponent<Painting>();
        painting.lineTemplate = lineTemplate;
        painting.lineContainer = lines.RectTransform;
        painting.scaler = scaler;
        painting._drawableArea = picture;
        painting._keptDrawingName = ColouringPicture.NAME;
        reset.OnClick.AddListener(painting.ClearDrawing);

        var saver = panelObject.AddComponent<DrawingSaver>();
        saver._painting = painting;
        saver._sky = skyFill;
        saver._picture = Picture;
        save.OnClick.AddListener(saver.Save);

        AddTooltip(close, DesktopTextNames.TOOLTIP_CLOSE);
        AddTooltip(reset, DesktopTextNames.TOOLTIP_UNDO);
        AddTooltip(save, DesktopTextNames.TOOLTIP_SAVE);
        // The swatches are one grid for the arrow keys.
        swatches.AddComponent<NavigationGroup>();

        var panel = AddPanel<UIPanel>(panelObject, inOpacityOnly: true);
        AddSolidBackdrop(panelObject, Theme.Background);
        close.OnClick.AddListener(panel.Close);

        var keys = panelObject.AddComponent<DrawingKeys>();
        keys._panel = panel;
        keys._undo = reset;
        keys._save = save;
        // The reset button settles into its accent tint each time the page opens.
        var settle = panelObject.AddComponent<ColorChangerOnPanelOpen>();
        settle._colorChanger = resetColor;
        settle._targetColor = Theme.AccentSoft;

        root.SetActive(true);
        return new Parts(root, panel, painting, picker, close, reset, save, saver, lines.RectTransform, layout, paperObject.RectTransform);
    }

    /// <summary>What a saved drawing shows besides its strokes: this page's paper, sky band and outlines, in drawing units.</summary>
    public static DrawingPicture Picture(Color inSky) => new(
        PAPER_CENTRE - DRAWING_ORIGIN, PAPER_SIZE, Theme.CARD_CORNER_RADIUS * UNIT - Theme.SPACING, SKY_INSET, SKY_HEIGHT, inSky,
        ColouringPicture.Outlines(), ColouringPicture.OUTLINE_THICKNESS, Theme.TextPrimary, STROKE_THICKNESS);

    /// <summary>A rounded tool button of the palette with a code-drawn icon in the accent colour.</summary>
    static Button ToolButton(GameObject inCard, string inName, Sprite inIcon)
    {
        var g = Placed(inCard, inName, Vector2.Zero, new Vector2(SWATCH_SIZE, SWATCH_SIZE));
        var fill = AddFill(g, Theme.AccentSoft, inCatchesHits: true);
        fill.CornerRadius = SWATCH_SIZE / 2f;
        var button = g.AddComponent<Button>();
        button.TargetGraphic = fill;
        AddIcon(g, "Icon", inIcon, Theme.Accent, new Vector2(0.5f, 0.5f), SWATCH_SIZE * 0.55f);
        return button;
    }

    static UILineRenderer World_CreateLine(GameObject inParent, Vector2[] inPoints)
    {
        var g = inParent.World.CreateObject("Outline", inParent);
        var rt = g.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        var line = g.AddComponent<UILineRenderer>();
        line.Color = Theme.TextPrimary;
        line.Points = inPoints;
        return line;
    }
}
