using System.Numerics;

namespace Engine;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,
    /// <summary>A part of the rectangle given by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>The direction in which a filled image grows.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,
    /// <summary>A ring clockwise from the top (origin 0) or counter-clockwise (origin 1), for round progress.</summary>
    Radial360,
}

/// <summary>
/// A rectangle of colour, or a sprite tinted by the colour. It can be partly filled (progress bars),
/// keep the sprite's aspect, have rounded corners (cards) and cast a soft shadow.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    float _fillAmount = 1f;

    /// <summary>The picture drawn; none draws a plain rectangle in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => SetTracked(ref _sprite, value);
    }

    Sprite? _sprite;

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0: fill from the left, bottom or clockwise; 1: from the right, top or counter-clockwise.</summary>
    public int FillOrigin { get; set; }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = UIMath.Clamp01(value);
            if (_fillAmount == value) return;
            _fillAmount = value;
            ReportDrawingChanged();
        }
    }

    /// <summary>Width of the ring of a radial fill, in UI units (0: a tenth of the smaller side).</summary>
    public float RingThickness { get; set; }

    /// <summary>Shrinks the drawn sprite to keep its proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Radius of the corners in UI units (plain rectangles only).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Width of the soft shadow's blur in UI units; 0 draws no shadow.</summary>
    public float ShadowSoftness
    {
        get => _shadowSoftness;
        set => SetTracked(ref _shadowSoftness, value, UIReads.Bounds);
    }

    float _shadowSoftness;

    /// <summary>Offset of the shadow in UI units (y up).</summary>
    public Vector2 ShadowOffset
    {
        get => _shadowOffset;
        set => SetTracked(ref _shadowOffset, value, UIReads.Bounds);
    }

    Vector2 _shadowOffset = new(0f, -6f);

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.18f);

    protected internal override RectF GetDrawBounds(in ElementFrame frame)
    {
        var r = frame.WorldRect;
        if (ShadowSoftness <= 0f) return r;
        float grow = (ShadowSoftness + Math.Max(Math.Abs(ShadowOffset.X), Math.Abs(ShadowOffset.Y))) * frame.Scale.Y;
        return new RectF(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
    }

    /// <summary>Sizes the rectangle to the sprite (100 pixels of the sprite per unit at 100 pixels per unit).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SizeDelta = NativeSize;
    }

    Vector2 NativeSize => Sprite == null ? Vector2.Zero : Sprite.Rect.Size * (100f / Math.Max(0.0001f, Sprite.PixelsPerUnit));

    protected internal override void OnDraw(UIDrawContext context)
    {
        var color = DrawColor;
        var world = context.ElementRect;
        if (world.Width <= 0f || world.Height <= 0f) return;
        float scale = context.ElementScale;

        if (ShadowSoftness > 0f && context.Visible(ShadowColor * new Color(1, 1, 1, color.A)))
            DrawShadow(context, world, scale, color.A);
        if (!context.Visible(color)) return;

        var sprite = Sprite != null && !Sprite.IsReleased ? Sprite : null;
        if (sprite != null && PreserveAspect) world = FitAspect(world, sprite.Rect.Size);

        if (Type == ImageType.Filled && FillMethod == FillMethod.Radial360)
        {
            DrawRing(context, world, scale, color);
            return;
        }

        var source = sprite?.Rect ?? default;
        if (Type == ImageType.Filled)
        {
            if (FillAmount <= 0f) return;
            (world, source) = CutFill(world, source);
        }

        if (sprite != null)
            context.Renderer.DrawImage(sprite.Texture, context.ToScreen(world), source, context.Apply(color));
        else if (CornerRadius > 0f)
            context.Renderer.FillRoundedRect(context.ToScreen(world), Math.Min(CornerRadius * scale, Math.Min(world.Width, world.Height) / 2f), context.Apply(color));
        else
            context.Renderer.FillRect(context.ToScreen(world), context.Apply(color));
    }

    /// <summary>The part of the rectangle (y up) and of the sprite's source region (y down) a linear fill shows.</summary>
    (RectF world, RectF source) CutFill(RectF world, RectF source)
    {
        float f = FillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = world.Width * f, sw = source.Width * f;
            return FillOrigin == 0
                ? (new RectF(world.X, world.Y, w, world.Height), new RectF(source.X, source.Y, sw, source.Height))
                : (new RectF(world.XMax - w, world.Y, w, world.Height), new RectF(source.XMax - sw, source.Y, sw, source.Height));
        }
        float h = world.Height * f, sh = source.Height * f;
        // Source regions run top-down, so the bottom of the picture is the end of its region.
        return FillOrigin == 0
            ? (new RectF(world.X, world.Y, world.Width, h), new RectF(source.X, source.YMax - sh, source.Width, sh))
            : (new RectF(world.X, world.YMax - h, world.Width, h), new RectF(source.X, source.Y, source.Width, sh));
    }

    void DrawRing(UIDrawContext context, RectF world, float scale, Color color)
    {
        if (FillAmount <= 0f) return;
        float thickness = RingThickness > 0f ? RingThickness * scale : Math.Min(world.Width, world.Height) * 0.1f;
        float radius = Math.Min(world.Width, world.Height) / 2f - thickness / 2f;
        if (radius <= 0f) return;
        var centre = context.ToScreen(world.Center);
        int segments = Math.Max(2, (int)MathF.Ceiling(64 * FillAmount));
        float sweep = MathF.Tau * FillAmount * (FillOrigin == 0 ? 1f : -1f);
        var points = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            // Angle 0 at the top; positive angles run clockwise on the screen (y down).
            float a = sweep * i / segments;
            points[i] = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
        }
        context.Renderer.DrawPolyline(points, thickness, context.Apply(color));
    }

    void DrawShadow(UIDrawContext context, RectF world, float scale, float alpha)
    {
        // Widening, fading layers stand in for a blur: each adds a little, so the shadow is darkest
        // under the card and fades out over the softness.
        const int layers = 6;
        float soft = ShadowSoftness * scale;
        var offset = ShadowOffset * scale;
        float radius = CornerRadius * scale;
        var c = ShadowColor.WithAlpha(ShadowColor.A * alpha * 2f / (layers + 1));
        for (int i = layers; i >= 1; i--)
        {
            float grow = soft * (i - layers / 2f) / layers;
            var r = new RectF(world.X + offset.X - grow, world.Y + offset.Y - grow, world.Width + 2 * grow, world.Height + 2 * grow);
            if (r.Width <= 0f || r.Height <= 0f) continue;
            context.Renderer.FillRoundedRect(context.ToScreen(r), Math.Max(0f, radius + grow), context.Apply(c));
        }
    }

    static RectF FitAspect(RectF rect, Vector2 size)
    {
        if (size.X <= 0f || size.Y <= 0f) return rect;
        float aspect = size.X / size.Y;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new RectF(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new RectF(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
    }

    // The sprite's size in UI units is the image's natural size for layout.
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float PreferredWidth => NativeSize.X;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
