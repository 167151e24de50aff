using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The drawing page, on a canvas of its own laid out in drawing units (a 1350 x 2400 reference of the
/// same shape as the app's, so the strokes' bounds fall where the page's parts are): the colouring
/// picture on a paper card, the close button in the picture's top-right corner, and the palette card
/// with the title, the selected colour, the swatches and the button that takes the last stroke back —
/// along the bottom in tall windows, at the right in wide and square ones (see
/// <see cref="DrawingLayout"/>). Strokes start on the picture, outside the close corner.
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
    public sealed record Parts(GameObject Root, UIPanel Panel, Painting Painting, ColorPicker Picker, Button CloseButton, Button ResetButton, RectTransform LineContainer);

    /// <summary>The picture as authored: the paper with a band above it for the close button, drawing origin 280 units below its centre.</summary>
    public static readonly Vector2 PICTURE_SIZE = new(1350f, 1840f);
    public static readonly Vector2 DRAWING_ORIGIN = new(0f, -280f);

    /// <summary>The palette's height along the bottom and its width at the side.</summary>
    public const float PALETTE_HEIGHT = 512f;
    public const float PALETTE_SIDE_WIDTH = 640f;

    public static Parts Build(World inWorld)
    {
        var root = inWorld.CreateObject("Drawing");
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaleMode.ScaleWithShorterSide;
        scaler.ReferenceResolution = REFERENCE;

        var panelObject = Stretched(root, "DrawingPage");
        AddFill(panelObject, Theme.Background, inCatchesHits: true);
        float margin = Theme.SPACING * 2f;
        float gap = Theme.SPACING;

        // The room for the picture: above the palette, or left of it.
        var area = Stretched(panelObject, "PictureArea", 0f, PALETTE_HEIGHT + 2f * gap, 0f, 0f);

        // The picture, authored at one size and scaled to its room: paper with a pale sky band, the
        // strokes and the outlines, around the drawing origin.
        var picture = Placed(area, "Picture", new Vector2(0.5f, 0.5f), PICTURE_SIZE);
        picture.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Presses anywhere on the picture may start a stroke (within the strokes' bounds).
        AddFill(picture, Color.Clear, inCatchesHits: true);
        var paperObject = Row(picture, "Paper", 140f, 1676f, margin);
        AddCard(paperObject, Theme.Surface, Theme.CARD_CORNER_RADIUS * UNIT);
        var sky = Row(paperObject, "Sky", Theme.SPACING, 600f, Theme.SPACING);
        var skyFill = AddFill(sky, Color.White.WithAlpha(0.9f));
        skyFill.CornerRadius = Theme.CARD_CORNER_RADIUS * UNIT - Theme.SPACING;
        var skyColor = sky.AddComponent<RandomImageColor>();
        skyColor._colorPool = SKY_COLORS;

        var lines = Placed(picture, "Strokes", new Vector2(0.5f, 0.5f), Vector2.Zero, DRAWING_ORIGIN);
        lines.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The template is not a stroke: it lives beside the strokes' container, not in it; its copies
        // sit at the container's origin.
        var lineTemplate = Placed(picture, "StrokeTemplate", new Vector2(0.5f, 0.5f), Vector2.Zero);
        lineTemplate.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        lineTemplate.SetActive(false);
        var templateRenderer = lineTemplate.AddComponent<UILineRenderer>();
        templateRenderer.Thickness = STROKE_THICKNESS;

        var outlines = Placed(picture, "Outlines", new Vector2(0.5f, 0.5f), Vector2.Zero, DRAWING_ORIGIN);
        outlines.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        foreach (var outline in ColouringPicture.Outlines())
        {
            var line = World_CreateLine(outlines, outline);
            line.Thickness = ColouringPicture.OUTLINE_THICKNESS;
        }

        // Close button in the top-right corner of the picture's room (top-left when the palette is at
        // the side); it keeps its size.
        var closeObject = Placed(area, "Close", new Vector2(1f, 1f), new Vector2(CLOSE_SIZE, CLOSE_SIZE), new Vector2(-40f, -4f));
        var closeFill = AddFill(closeObject, Theme.Surface, inCatchesHits: true);
        closeFill.CornerRadius = CLOSE_SIZE / 2f;
        CastShadow(closeFill);
        var close = closeObject.AddComponent<Button>();
        close.TargetGraphic = closeFill;
        AddIcon(closeObject, "Icon", Icons.Cross, Theme.TextPrimary, new Vector2(0.5f, 0.5f), CLOSE_SIZE * 0.5f);

        // Palette card: along the bottom, or at the right.
        var card = Stretched(panelObject, "Palette");
        AddCard(card, Theme.Surface, Theme.CARD_CORNER_RADIUS * UNIT).RaycastTarget = true;
        float pad = Theme.SPACING * 2f;
        var titleObject = Placed(card, "Title", new Vector2(0f, 1f), new Vector2(800f, 96f), new Vector2(pad, -Theme.SPACING * 1.5f));
        var title = AddLabel(titleObject, "", Theme.FONT_HEADING * UNIT, Theme.TextPrimary, TextAlign.MiddleLeft, true);
        title.GameObject.AddComponent<LocalizedTextDisplay>()._localizedText = LocalizedTexts.Get(ReaderTextNames.DrawingTitle);

        var resetSize = new Vector2(SWATCH_SIZE * 1.6f, SWATCH_SIZE);
        var resetObject = Placed(card, "Reset", new Vector2(1f, 1f), resetSize, new Vector2(-pad, -Theme.SPACING));
        var resetFill = AddFill(resetObject, Theme.Surface, inCatchesHits: true);
        resetFill.CornerRadius = SWATCH_SIZE / 2f;
        var reset = resetObject.AddComponent<Button>();
        reset.TargetGraphic = resetFill;
        AddIcon(resetObject, "Icon", ReaderIcons.Undo, Theme.Accent, new Vector2(0.5f, 0.5f), SWATCH_SIZE * 0.55f);
        var resetColor = resetObject.AddComponent<ColorChanger>();
        resetColor.SetTargetColor(Theme.Surface);

        // The selected colour, large.
        const float selectedSize = 208f;
        const float ringSize = selectedSize + 24f;
        var selectedRing = Placed(card, "SelectedRing", new Vector2(0f, 0f), new Vector2(ringSize, ringSize), new Vector2(pad - 12f, pad - 12f));
        AddFill(selectedRing, Theme.Divider).CornerRadius = ringSize / 2f;
        var selected = Placed(selectedRing, "Selected", new Vector2(0.5f, 0.5f), new Vector2(selectedSize, selectedSize));
        var selectedFill = AddFill(selected, ColorPicker.CurrentlySelectedColor);
        selectedFill.CornerRadius = selectedSize / 2f;
        var selectedChanger = selected.AddComponent<ColorChanger>();

        // Swatches: two rows of five along the bottom, four rows of three at the side.
        float step = SWATCH_SIZE + Theme.SPACING * 1.5f;
        var wideGrid = new Vector2(5f * step - Theme.SPACING * 1.5f, 2f * step - Theme.SPACING * 1.5f);
        var tallGrid = new Vector2(3f * step - Theme.SPACING * 1.5f, 4f * step - Theme.SPACING * 1.5f);
        var swatches = Placed(card, "Swatches", new Vector2(1f, 0f), wideGrid, new Vector2(-pad, pad));
        var grid = swatches.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(SWATCH_SIZE, SWATCH_SIZE);
        grid.Spacing = new Vector2(Theme.SPACING * 1.5f, Theme.SPACING * 1.5f);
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
        layout._pictureArea = area.RectTransform;
        layout._pictureSize = PICTURE_SIZE;
        float sideRoom = PALETTE_SIDE_WIDTH + 2f * gap;
        float titleTop = Theme.SPACING * 1.5f;
        layout._places.Add((area.RectTransform, DrawingLayout.Place.Inset(0f, PALETTE_HEIGHT + 2f * gap, 0f, 0f), DrawingLayout.Place.Inset(0f, 0f, sideRoom, 0f)));
        layout._places.Add((card.RectTransform,
            new DrawingLayout.Place(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-2f * margin, PALETTE_HEIGHT), new Vector2(0f, gap)),
            new DrawingLayout.Place(new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f), new Vector2(PALETTE_SIDE_WIDTH, -2f * gap), new Vector2(-gap, 0f))));
        layout._places.Add((titleObject.RectTransform,
            DrawingLayout.Place.At(new Vector2(0f, 1f), new Vector2(800f, 96f), new Vector2(pad, -titleTop)),
            DrawingLayout.Place.At(new Vector2(0f, 1f), new Vector2(PALETTE_SIDE_WIDTH - 2f * pad - resetSize.X - Theme.SPACING, 96f), new Vector2(pad, -titleTop))));
        // Wide, the close button moves to the picture room's top-left corner, clear of the palette.
        layout._places.Add((closeObject.RectTransform,
            DrawingLayout.Place.At(Vector2.One, new Vector2(CLOSE_SIZE, CLOSE_SIZE), new Vector2(-40f, -4f)),
            DrawingLayout.Place.At(new Vector2(0f, 1f), new Vector2(CLOSE_SIZE, CLOSE_SIZE), new Vector2(40f, -gap))));
        float ringTop = titleTop + 96f + Theme.SPACING * 1.5f;
        layout._places.Add((selectedRing.RectTransform,
            DrawingLayout.Place.At(Vector2.Zero, new Vector2(ringSize, ringSize), new Vector2(pad - 12f, pad - 12f)),
            DrawingLayout.Place.At(new Vector2(0.5f, 1f), new Vector2(ringSize, ringSize), new Vector2(0f, -ringTop))));
        layout._places.Add((swatches.RectTransform,
            DrawingLayout.Place.At(new Vector2(1f, 0f), wideGrid, new Vector2(-pad, pad)),
            DrawingLayout.Place.At(new Vector2(0.5f, 1f), tallGrid, new Vector2(0f, -(ringTop + ringSize + Theme.SPACING * 1.5f)))));

        var painting = panelObject.AddComponent<Painting>();
        painting.lineTemplate = lineTemplate;
        painting.lineContainer = lines.RectTransform;
        painting.scaler = scaler;
        painting._drawableArea = picture;
        reset.OnClick.AddListener(painting.ClearDrawing);

        var panel = AddPanel<UIPanel>(panelObject, inOpacityOnly: true);
        AddSolidBackdrop(panelObject, Theme.Background);
        close.OnClick.AddListener(panel.Close);
        // The reset button settles into its accent tint each time the page opens.
        var settle = panelObject.AddComponent<ColorChangerOnPanelOpen>();
        settle._colorChanger = resetColor;
        settle._targetColor = Theme.AccentSoft;

        root.SetActive(true);
        return new Parts(root, panel, painting, picker, close, reset, lines.RectTransform);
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
