using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Arranges the drawing page for the window's shape. The palette is a compact card sized to what it
/// holds: along the bottom (the selected colour, two rows of swatches, the undo and save buttons) with
/// the title and the close button in a band above the picture, or at the side (the title, the selected
/// colour, the swatches in three columns, the two buttons) under the close button. Of the two, the one
/// that leaves the picture larger is used; the picture (its paper, outlines and strokes, authored at
/// one size) is scaled to fill the room the palette leaves and the palette stands right beside it, so
/// nothing lies on the picture and no gap opens between them. The strokes' pointer mapping follows the
/// picture's scale.
/// </summary>
public class DrawingLayout : Component
{
    /// <summary>Room between the window's edges and the page's parts.</summary>
    public const float MARGIN = 24f;

    /// <summary>Room between the paper and the palette, and between the parts inside the palette.</summary>
    public const float GAP = 36f;

    /// <summary>The palette card's inner padding.</summary>
    public const float PAD = 36f;

    public const float TITLE_HEIGHT = 96f;

    /// <summary>The picture's frame (what catches presses), authored at <see cref="_pictureSize"/>.</summary>
    public RectTransform? _picture;
    public Vector2 _pictureSize;

    /// <summary>The paper inside the frame: its centre relative to the frame's centre, and its size.</summary>
    public Vector2 _paperCentre;
    public Vector2 _paperSize;

    public RectTransform? _close;
    public RectTransform? _title;
    public RectTransform? _palette;
    public RectTransform? _selected;
    public RectTransform? _swatches;
    public RectTransform? _undo;
    public RectTransform? _save;

    public float _closeSize = 120f;
    public float _swatchSize = 120f;
    public float _swatchSpacing = 24f;
    public int _swatchCount = 10;

    /// <summary>Whether the palette stands at the side now.</summary>
    public bool Wide { get; private set; }

    /// <summary>The paper's scale now.</summary>
    public float PaperScale { get; private set; }

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_picture, nameof(_picture));
        OrvUtils.CheckAssign(_palette, nameof(_palette));
        Arrange();
    }

    protected override void Update() => Arrange();

    protected override void LateUpdate() => Arrange();

    float Step => _swatchSize + _swatchSpacing;

    Vector2 Grid(int inColumns)
    {
        int rows = (_swatchCount + inColumns - 1) / inColumns;
        return new Vector2(inColumns * Step - _swatchSpacing, rows * Step - _swatchSpacing);
    }

    float SelectedSize => _selected?.SizeDelta.Y ?? 200f;

    /// <summary>The palette card's size along the bottom: the selected colour, five columns of swatches, the two buttons stacked.</summary>
    public Vector2 BottomPaletteSize
    {
        get
        {
            var grid = Grid(5);
            float height = Math.Max(grid.Y, Math.Max(SelectedSize, 2f * _swatchSize + _swatchSpacing));
            return new Vector2(PAD + SelectedSize + GAP + grid.X + GAP + _swatchSize + PAD, PAD + height + PAD);
        }
    }

    /// <summary>The palette card's size at the side: the title, the selected colour, three columns of swatches, the two buttons in a row.</summary>
    public Vector2 SidePaletteSize
    {
        get
        {
            var grid = Grid(3);
            return new Vector2(PAD + grid.X + PAD, PAD + TITLE_HEIGHT + _swatchSpacing + SelectedSize + GAP + grid.Y + GAP + _swatchSize + PAD);
        }
    }

    /// <summary>The frame's rim below the paper, in the picture's units.</summary>
    float RimBelow => Math.Max(0f, _paperCentre.Y - _paperSize.Y / 2f + _pictureSize.Y / 2f);

    /// <summary>The band above the picture that holds the title and the close button when the palette lies along the bottom.</summary>
    float BandHeight => _closeSize + 2f * MARGIN;

    /// <summary>Applies the arrangement for the canvas's present shape.</summary>
    public void Arrange()
    {
        var size = RectTransform.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f || _paperSize.X <= 0f || _paperSize.Y <= 0f) return;

        // The paper's room in each arrangement, and the scale it gets there.
        var bottom = BottomPaletteSize;
        var bottomRoom = new Vector2(size.X - 2f * MARGIN, size.Y - BandHeight - MARGIN - bottom.Y - GAP);
        var side = SidePaletteSize;
        var sideRoom = new Vector2(size.X - 2f * MARGIN - GAP - side.X, size.Y - 2f * MARGIN);
        // Along the bottom the palette keeps clear of the frame's rim below the paper as well.
        float bottomScale = Math.Min(FitToRoom.ScaleFor(bottomRoom, _paperSize, float.MaxValue),
            Math.Max(FitToRoom.MIN_SCALE, (bottomRoom.Y + GAP - GAP / 3f) / (_paperSize.Y + RimBelow)));
        float sideScale = FitToRoom.ScaleFor(sideRoom, _paperSize, float.MaxValue);
        Wide = sideScale > bottomScale;
        if (Wide) ArrangeSide(size, side, sideRoom, sideScale);
        else ArrangeBottom(size, bottom, bottomRoom, bottomScale);
    }

    void ArrangeBottom(Vector2 inSize, Vector2 inPalette, Vector2 inRoom, float inScale)
    {
        PaperScale = inScale;
        var paper = _paperSize * inScale;
        // The band, the paper and the palette stacked close together, the stack centred in the height
        // the paper leaves (a tall window whose width limits the paper).
        // The palette keeps clear of the frame's rim below the paper, where strokes may still start.
        float rimBelow = RimBelow * inScale;
        float gap = Math.Max(GAP, rimBelow + GAP / 3f);
        float spare = Math.Max(0f, inRoom.Y + GAP - gap - paper.Y) / 2f;
        float paletteBottom = MARGIN + spare;
        var paperCentre = new Vector2(inSize.X / 2f, paletteBottom + inPalette.Y + gap + paper.Y / 2f);
        PlacePicture(paperCentre, inScale);
        float left = paperCentre.X - paper.X / 2f, right = paperCentre.X + paper.X / 2f;

        // The band: the title at the paper's left edge, the close button at its right edge.
        float bandCentre = paperCentre.Y + paper.Y / 2f + BandHeight / 2f;
        Set(_close, new Vector2(right - _closeSize, bandCentre - _closeSize / 2f), new Vector2(_closeSize, _closeSize));
        Set(_title, new Vector2(left, bandCentre - TITLE_HEIGHT / 2f), new Vector2(Math.Max(0f, right - left - _closeSize - GAP), TITLE_HEIGHT));

        // The palette card, centred along the bottom.
        Set(_palette, new Vector2((inSize.X - inPalette.X) / 2f, paletteBottom), inPalette);
        var grid = Grid(5);
        float middle = inPalette.Y / 2f;
        Set(_selected, new Vector2(PAD, middle - SelectedSize / 2f), new Vector2(SelectedSize, SelectedSize));
        float gridLeft = PAD + SelectedSize + GAP;
        Set(_swatches, new Vector2(gridLeft, middle - grid.Y / 2f), grid);
        float toolsLeft = gridLeft + grid.X + GAP;
        Set(_undo, new Vector2(toolsLeft, middle + _swatchSpacing / 2f), new Vector2(_swatchSize, _swatchSize));
        Set(_save, new Vector2(toolsLeft, middle - _swatchSpacing / 2f - _swatchSize), new Vector2(_swatchSize, _swatchSize));
    }

    void ArrangeSide(Vector2 inSize, Vector2 inPalette, Vector2 inRoom, float inScale)
    {
        PaperScale = inScale;
        var paper = _paperSize * inScale;
        // The paper and the palette column side by side, the pair centred in the window.
        float column = inPalette.X;
        float pair = paper.X + GAP + column;
        float left = Math.Max(MARGIN, (inSize.X - pair) / 2f);
        var paperCentre = new Vector2(left + paper.X / 2f, MARGIN + inRoom.Y / 2f);
        PlacePicture(paperCentre, inScale);

        // The column: the close button at its top right, the palette card under it, centred together.
        float columnLeft = left + paper.X + GAP;
        float block = _closeSize + MARGIN + inPalette.Y;
        float blockTop = Math.Min(inSize.Y - MARGIN, inSize.Y / 2f + block / 2f);
        Set(_close, new Vector2(columnLeft + column - _closeSize, blockTop - _closeSize), new Vector2(_closeSize, _closeSize));
        float cardBottom = blockTop - block;
        Set(_palette, new Vector2(columnLeft, cardBottom), inPalette);

        // The title heads the card (it is a part of the page, so it is placed in the page's units).
        float top = inPalette.Y - PAD;
        Set(_title, new Vector2(columnLeft + PAD, cardBottom + top - TITLE_HEIGHT), new Vector2(column - 2f * PAD, TITLE_HEIGHT));
        top -= TITLE_HEIGHT + _swatchSpacing;
        Set(_selected, new Vector2((column - SelectedSize) / 2f, top - SelectedSize), new Vector2(SelectedSize, SelectedSize));
        top -= SelectedSize + GAP;
        var grid = Grid(3);
        Set(_swatches, new Vector2(PAD, top - grid.Y), grid);
        float buttonWidth = (grid.X - _swatchSpacing) / 2f;
        Set(_undo, new Vector2(PAD, PAD), new Vector2(buttonWidth, _swatchSize));
        Set(_save, new Vector2(PAD + buttonWidth + _swatchSpacing, PAD), new Vector2(buttonWidth, _swatchSize));
    }

    /// <summary>Scales the frame and puts it where its paper's centre lands on <paramref name="inPaperCentre"/>.</summary>
    void PlacePicture(Vector2 inPaperCentre, float inScale)
    {
        if (_picture == null) return;
        _picture.AnchorMin = _picture.AnchorMax = Vector2.Zero;
        _picture.Pivot = new Vector2(0.5f);
        _picture.SizeDelta = _pictureSize;
        var centre = inPaperCentre - _paperCentre * inScale;
        if (_picture.AnchoredPosition != centre) _picture.AnchoredPosition = centre;
        if (Math.Abs(_picture.LocalScale.X - inScale) > 1e-5f) _picture.LocalScale = new Vector3(inScale, inScale, 1f);
    }

    /// <summary>Places an element by its lower-left corner within its parent.</summary>
    static void Set(RectTransform? inRect, Vector2 inCorner, Vector2 inSize)
    {
        if (inRect == null) return;
        inRect.AnchorMin = inRect.AnchorMax = Vector2.Zero;
        inRect.Pivot = Vector2.Zero;
        if (inRect.SizeDelta != inSize) inRect.SizeDelta = inSize;
        if (inRect.AnchoredPosition != inCorner) inRect.AnchoredPosition = inCorner;
    }
}
