using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Arranges the drawing page for the window's shape: in tall windows the palette lies along the bottom
/// and the picture above it; in wide and square ones the palette stands at the right and the picture to
/// its left. The picture (its paper, outlines and strokes, authored at one size) is scaled to fit the
/// room it has, so it is whole at every shape; the strokes' pointer mapping follows that scale.
/// </summary>
public class DrawingLayout : Component
{
    /// <summary>Canvases at least this wide for their height put the palette at the side.</summary>
    public const float SIDE_PALETTE_ASPECT = 0.75f;

    /// <summary>One element's place: anchors, pivot, size and offset.</summary>
    public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Size, Vector2 Offset)
    {
        public void ApplyTo(RectTransform inRect)
        {
            inRect.AnchorMin = AnchorMin;
            inRect.AnchorMax = AnchorMax;
            inRect.Pivot = Pivot;
            inRect.SizeDelta = Size;
            inRect.AnchoredPosition = Offset;
        }

        /// <summary>Anchored and pivoted at one point of the parent.</summary>
        public static Place At(Vector2 inAnchor, Vector2 inSize, Vector2 inOffset) => new(inAnchor, inAnchor, inAnchor, inSize, inOffset);

        /// <summary>Stretched over the parent, inset by the margins.</summary>
        public static Place Inset(float inLeft, float inBottom, float inRight, float inTop) =>
            new(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-(inLeft + inRight), -(inBottom + inTop)), new Vector2((inLeft - inRight) / 2f, (inBottom - inTop) / 2f));
    }

    /// <summary>The element scaled to fit <see cref="_pictureArea"/>, authored at <see cref="_pictureSize"/>.</summary>
    public RectTransform? _picture;
    public RectTransform? _pictureArea;
    public Vector2 _pictureSize;

    /// <summary>The elements placed differently in the two arrangements, with their places: [tall, wide].</summary>
    public List<(RectTransform rect, Place tall, Place wide)> _places = new();

    bool? _wide;

    /// <summary>Whether the palette stands at the side now.</summary>
    public bool Wide => _wide ?? false;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_picture, nameof(_picture));
        OrvUtils.CheckAssign(_pictureArea, nameof(_pictureArea));
        Arrange();
    }

    protected override void Update() => Arrange();

    protected override void LateUpdate() => Arrange();

    /// <summary>Applies the arrangement for the canvas's present shape and fits the picture into its room.</summary>
    public void Arrange()
    {
        var size = RectTransform.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        bool wide = size.X >= size.Y * SIDE_PALETTE_ASPECT;
        if (_wide != wide)
        {
            _wide = wide;
            foreach (var (rect, tall, side) in _places) (wide ? side : tall).ApplyTo(rect);
        }
        if (_picture == null || _pictureArea == null || _pictureSize.X <= 0f || _pictureSize.Y <= 0f) return;
        var room = _pictureArea.Rect.Size;
        float scale = Math.Max(0.01f, Math.Min(room.X / _pictureSize.X, room.Y / _pictureSize.Y));
        if (Math.Abs(_picture.LocalScale.X - scale) > 1e-5f) _picture.LocalScale = new Vector3(scale, scale, 1f);
    }
}
