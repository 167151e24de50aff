using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The drawing page, on a canvas of its own laid out in drawing units (a 1350 x 2400 reference of the
/// same shape as the app's, so the strokes' bounds fall where the page's parts are): the colouring
/// picture on a paper card filling the screen, the close button in the top-right corner, and the
/// palette card in the bottom strip with the title, the selected colour, the swatches and the button
/// that takes the last stroke back. Strokes start anywhere above the palette except the close corner.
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

    public static Parts Build(World inWorld)
    {
        var root = inWorld.CreateObject("Drawing");
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = REFERENCE;
        scaler.MatchWidthOrHeight = 0.5f;

        var panelObject = Stretched(root, "DrawingPage");
        AddFill(panelObject, Theme.Background, inCatchesHits: true);

        // Paper with a pale sky band.
        float margin = Theme.SPACING * 2f;
        var paperObject = Row(panelObject, "Paper", 140f, 1676f, margin);
        AddCard(paperObject, Theme.Surface, Theme.CARD_CORNER_RADIUS * UNIT);
        var sky = Row(paperObject, "Sky", Theme.SPACING, 600f, Theme.SPACING);
        var skyFill = AddFill(sky, Color.White.WithAlpha(0.9f));
        skyFill.CornerRadius = Theme.CARD_CORNER_RADIUS * UNIT - Theme.SPACING;
        var skyColor = sky.AddComponent<RandomImageColor>();
        skyColor._colorPool = SKY_COLORS;

        // Strokes, drawn over the paper and under the outlines, around the screen centre.
        var lines = Stretched(panelObject, "Strokes");
        // The template is not a stroke: it lives beside the strokes' container, not in it, at the same centre.
        var lineTemplate = Placed(panelObject, "StrokeTemplate", new Vector2(0.5f, 0.5f), Vector2.Zero);
        lineTemplate.SetActive(false);
        var templateRenderer = lineTemplate.AddComponent<UILineRenderer>();
        templateRenderer.Thickness = STROKE_THICKNESS;

        var picture = Stretched(panelObject, "Picture");
        foreach (var outline in ColouringPicture.Outlines())
        {
            var line = World_CreateLine(picture, outline);
            line.Thickness = ColouringPicture.OUTLINE_THICKNESS;
        }

        // Close button in the top-right corner.
        var closeObject = Placed(panelObject, "Close", new Vector2(1f, 1f), new Vector2(CLOSE_SIZE, CLOSE_SIZE), new Vector2(-40f, -4f));
        var closeFill = AddFill(closeObject, Theme.Surface, inCatchesHits: true);
        closeFill.CornerRadius = CLOSE_SIZE / 2f;
        CastShadow(closeFill);
        var close = closeObject.AddComponent<Button>();
        close.TargetGraphic = closeFill;
        AddIcon(closeObject, "Icon", Icons.Cross, Theme.TextPrimary, new Vector2(0.5f, 0.5f), CLOSE_SIZE * 0.5f);

        // Palette card in the bottom strip.
        var card = Row(panelObject, "Palette", 1864f, 512f, margin);
        AddCard(card, Theme.Surface, Theme.CARD_CORNER_RADIUS * UNIT).RaycastTarget = true;
        float pad = Theme.SPACING * 2f;
        var titleObject = Placed(card, "Title", new Vector2(0f, 1f), new Vector2(800f, 96f), new Vector2(pad, -Theme.SPACING * 1.5f));
        var title = AddLabel(titleObject, "", Theme.FONT_HEADING * UNIT, Theme.TextPrimary, TextAlign.MiddleLeft, true);
        title.GameObject.AddComponent<LocalizedTextDisplay>()._localizedText = LocalizedTexts.Get(ReaderTextNames.DRAWING_TITLE);

        var resetObject = Placed(card, "Reset", new Vector2(1f, 1f), new Vector2(SWATCH_SIZE * 1.6f, SWATCH_SIZE), new Vector2(-pad, -Theme.SPACING));
        var resetFill = AddFill(resetObject, Theme.Surface, inCatchesHits: true);
        resetFill.CornerRadius = SWATCH_SIZE / 2f;
        var reset = resetObject.AddComponent<Button>();
        reset.TargetGraphic = resetFill;
        AddIcon(resetObject, "Icon", ReaderIcons.Undo, Theme.Accent, new Vector2(0.5f, 0.5f), SWATCH_SIZE * 0.55f);
        var resetColor = resetObject.AddComponent<ColorChanger>();
        resetColor.SetTargetColor(Theme.Surface);

        // The selected colour, large, on the left.
        const float selectedSize = 208f;
        var selectedRing = Placed(card, "SelectedRing", new Vector2(0f, 0f), new Vector2(selectedSize + 24f, selectedSize + 24f), new Vector2(pad - 12f, pad - 12f));
        AddFill(selectedRing, Theme.Divider).CornerRadius = (selectedSize + 24f) / 2f;
        var selected = Placed(selectedRing, "Selected", new Vector2(0.5f, 0.5f), new Vector2(selectedSize, selectedSize));
        var selectedFill = AddFill(selected, ColorPicker.CurrentlySelectedColor);
        selectedFill.CornerRadius = selectedSize / 2f;
        var selectedChanger = selected.AddComponent<ColorChanger>();

        // Swatches: two rows of five.
        var swatches = Placed(card, "Swatches", new Vector2(1f, 0f), new Vector2(5f * SWATCH_SIZE + 4f * Theme.SPACING * 1.5f, 2f * SWATCH_SIZE + Theme.SPACING * 1.5f), new Vector2(-pad, pad));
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

        var painting = panelObject.AddComponent<Painting>();
        painting.lineTemplate = lineTemplate;
        painting.lineContainer = lines.RectTransform;
        painting.scaler = scaler;
        reset.OnClick.AddListener(painting.ClearDrawing);

        var panel = AddPanel<UIPanel>(panelObject, inOpacityOnly: true);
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
