using System.Numerics;

namespace Engine;

/// <summary>
/// What the widget tree draws through. Rectangles are in window pixels with the origin at the upper
/// left and y pointing down. The desktop host implements it with the graphics card; tests record it.
/// </summary>
public interface IRenderer
{
    void FillRect(RectF rect, Color color);

    void FillRoundedRect(RectF rect, float radius, Color color);

    /// <summary>Draws the <paramref name="source"/> region of an image (pixels of the image) into <paramref name="dest"/>.</summary>
    void DrawImage(EngineImage image, RectF dest, RectF source, Color tint);

    /// <summary>
    /// Draws the <paramref name="source"/> region of an image whose pixels are new at most frames (a
    /// live page): a host uploads it as it is into a texture it keeps for that size, without the
    /// preparation a still image gets. By default it is drawn as any image.
    /// </summary>
    void DrawLiveImage(EngineImage image, RectF dest, RectF source) => DrawImage(image, dest, source, Color.White);

    /// <summary>The size the text takes, wrapped at <paramref name="wrapWidth"/> when the style wraps and the width is positive.</summary>
    Vector2 MeasureText(string text, TextStyle style, float wrapWidth);

    void DrawText(string text, RectF rect, TextStyle style);

    /// <summary>Limits drawing to the rectangle (intersected with the current limit) until the matching pop.</summary>
    void PushClip(RectF rect);

    void PopClip();

    void DrawPolyline(IReadOnlyList<Vector2> points, float thickness, Color color);
}
