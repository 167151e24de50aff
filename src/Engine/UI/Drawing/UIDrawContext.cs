using System.Numerics;

namespace Engine;

/// <summary>
/// What a graphic needs while it draws: the renderer, the alpha of the input groups above it, and
/// the conversion from engine coordinates (pixels, y up) to renderer rectangles (pixels, y down).
/// </summary>
public sealed class UIDrawContext
{
    internal UIDrawContext(IRenderer renderer, Vector2 screenSize)
    {
        Renderer = renderer;
        ScreenSize = screenSize;
    }

    public IRenderer Renderer { get; }

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; }

    /// <summary>The product of the alphas of the input groups above the graphic being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The placement of the element being drawn.</summary>
    public ElementFrame Frame { get; internal set; }

    /// <summary>The rectangle of the element being drawn, in engine space (pixels, y up).</summary>
    public RectF ElementRect { get; internal set; }

    /// <summary>Pixels per UI unit of the element being drawn (its vertical scale against the window).</summary>
    public float ElementScale => Frame.Scale.Y;

    /// <summary>A colour with the group alpha applied.</summary>
    public Color Apply(Color c) => c.WithAlpha(c.A * Alpha);

    /// <summary>Whether a colour, with the group alpha applied, would leave any mark.</summary>
    public bool Visible(Color c) => c.A * Alpha > 0.001f;

    /// <summary>An engine rectangle (lower-left corner, y up) as a renderer rectangle (upper-left corner, y down).</summary>
    public RectF ToScreen(RectF world) => new(world.X, ScreenSize.Y - world.YMax, world.Width, world.Height);

    /// <summary>An engine point (y up) as a renderer point (y down).</summary>
    public Vector2 ToScreen(Vector2 world) => new(world.X, ScreenSize.Y - world.Y);
}
