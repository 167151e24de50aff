namespace Engine;

/// <summary>
/// The immediate-mode overlay: components draw labels on top of everything, in window pixels
/// (upper-left origin), each frame after the widget tree.
/// </summary>
public sealed class OverlayContext
{
    internal OverlayContext(IRenderer renderer, System.Numerics.Vector2 screenSize)
    {
        Renderer = renderer;
        ScreenSize = screenSize;
    }

    public IRenderer Renderer { get; }
    public System.Numerics.Vector2 ScreenSize { get; }

    /// <summary>Draws a label in the rectangle.</summary>
    public void Label(RectF rect, string text, TextStyle style) => Renderer.DrawText(text, rect, style);
}
