using System.Numerics;
using Engine;

namespace Benchmarks;

/// <summary>Counts calls and draws nothing, so a measurement is the widget tree's own work; text is measured by a fixed rule.</summary>
internal sealed class NullRenderer : IRenderer
{
    public long Calls;
    public void FillRect(RectF rect, Color color) => Calls++;
    public void FillRoundedRect(RectF rect, float radius, Color color) => Calls++;
    public void DrawImage(EngineImage image, RectF dest, RectF source, Color tint) => Calls++;
    public Vector2 MeasureText(string text, TextStyle style, float wrapWidth)
    {
        float width = text.Length * style.FontSize * 0.5f;
        int lines = wrapWidth > 0 ? Math.Max(1, (int)MathF.Ceiling(width / wrapWidth)) : 1;
        return new(wrapWidth > 0 ? Math.Min(width, wrapWidth) : width, lines * style.FontSize * 1.2f);
    }
    public void DrawText(string text, RectF rect, TextStyle style) => Calls++;
    public void PushClip(RectF rect) => Calls++;
    public void PopClip() => Calls++;
    public void DrawPolyline(IReadOnlyList<Vector2> points, float thickness, Color color) => Calls++;
}
