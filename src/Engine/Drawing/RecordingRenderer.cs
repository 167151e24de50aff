using System.Numerics;

namespace Engine;

/// <summary>The kinds of draw calls a <see cref="RecordingRenderer"/> keeps.</summary>
public enum DrawKind { Rect, RoundedRect, Image, Text, PushClip, PopClip, Polyline }

/// <summary>One recorded draw call, with the clip rectangle in force when it was made (null: none).</summary>
public sealed record DrawCommand(
    DrawKind Kind,
    RectF Rect,
    Color Color,
    RectF? Clip,
    string? Text = null,
    TextStyle? Style = null,
    EngineImage? Image = null,
    RectF? Source = null,
    IReadOnlyList<Vector2>? Points = null,
    float Thickness = 0f,
    float Radius = 0f);

/// <summary>
/// A renderer that draws nothing and keeps a list of what it was asked to draw, for tests.
/// Text is measured as if every character were half as wide as the font size and lines 1.2 sizes high.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    readonly Stack<RectF> _clips = new();

    public List<DrawCommand> Commands { get; } = new();

    RectF? CurrentClip => _clips.Count == 0 ? null : _clips.Peek();

    public void Clear()
    {
        Commands.Clear();
        _clips.Clear();
    }

    public void FillRect(RectF rect, Color color) => Commands.Add(new DrawCommand(DrawKind.Rect, rect, color, CurrentClip));

    public void FillRoundedRect(RectF rect, float radius, Color color) =>
        Commands.Add(new DrawCommand(DrawKind.RoundedRect, rect, color, CurrentClip, Radius: radius));

    public void DrawImage(EngineImage image, RectF dest, RectF source, Color tint) =>
        Commands.Add(new DrawCommand(DrawKind.Image, dest, tint, CurrentClip, Image: image, Source: source));

    public Vector2 MeasureText(string text, TextStyle style, float wrapWidth)
    {
        float charW = style.FontSize * 0.5f, lineH = style.FontSize * 1.2f * style.LineSpacing;
        var lines = text.Split('\n');
        float width = 0, height = 0;
        foreach (var line in lines)
        {
            float w = line.Length * charW;
            int rows = 1;
            if (style.Wrap && wrapWidth > 0 && w > wrapWidth)
            {
                rows = (int)Math.Ceiling(w / wrapWidth);
                w = wrapWidth;
            }
            width = Math.Max(width, w);
            height += rows * lineH;
        }
        return new Vector2(width, height);
    }

    public void DrawText(string text, RectF rect, TextStyle style) =>
        Commands.Add(new DrawCommand(DrawKind.Text, rect, style.Color, CurrentClip, Text: text, Style: style));

    public void PushClip(RectF rect)
    {
        var clip = CurrentClip is { } c ? c.Intersect(rect) : rect;
        Commands.Add(new DrawCommand(DrawKind.PushClip, rect, Color.Clear, CurrentClip));
        _clips.Push(clip);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        Commands.Add(new DrawCommand(DrawKind.PopClip, default, Color.Clear, CurrentClip));
    }

    public void DrawPolyline(IReadOnlyList<Vector2> points, float thickness, Color color) =>
        Commands.Add(new DrawCommand(DrawKind.Polyline, default, color, CurrentClip, Points: points.ToArray(), Thickness: thickness));

    /// <summary>The texts drawn, in order.</summary>
    public IEnumerable<string> Texts => Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);
}
