using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a polyline through its points, given in its element's own space (relative to the pivot, in UI
/// units), in its colour and <see cref="Thickness"/>. It does not catch pointer hits unless asked to.
/// </summary>
public class UILineRenderer : Graphic
{
    List<Vector2> _points = new();

    public UILineRenderer() => RaycastTarget = false;

    /// <summary>The points of the line. Reading gives the current list; setting replaces it (and so redraws the line).</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set
        {
            _points = value == null ? new List<Vector2>() : new List<Vector2>(value);
            ReportUIChanged(UIReads.Bounds);
        }
    }

    /// <summary>Width of the line in UI units.</summary>
    public float Thickness { get; set; } = 8f;

    protected internal override RectF GetDrawBounds(in ElementFrame frame)
    {
        if (_points.Count == 0) return frame.WorldRect;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in _points)
        {
            var w = frame.TransformPoint(p);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        var pad = new Vector2(Thickness * Math.Abs(frame.Scale.Y));
        return RectF.FromMinMax(min - pad, max + pad);
    }

    protected internal override void OnDraw(UIDrawContext context)
    {
        if (_points.Count < 2) return;
        var color = DrawColor;
        if (!context.Visible(color)) return;
        var frame = context.Frame;
        var screen = new Vector2[_points.Count];
        for (int i = 0; i < screen.Length; i++) screen[i] = context.ToScreen(frame.TransformPoint(_points[i]));
        float scale = context.ElementScale;
        context.Renderer.DrawPolyline(screen, Thickness * scale, context.Apply(color));
    }
}
