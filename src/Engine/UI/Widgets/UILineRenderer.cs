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
        set => _points = value == null ? new List<Vector2>() : new List<Vector2>(value);
    }

    /// <summary>Width of the line in UI units.</summary>
    public float Thickness { get; set; } = 8f;

    protected internal override void OnDraw(UIDrawContext context)
    {
        if (_points.Count < 2) return;
        var color = DrawColor;
        if (!context.Visible(color)) return;
        var rt = RectTransform;
        var screen = new Vector2[_points.Count];
        for (int i = 0; i < screen.Length; i++) screen[i] = context.ToScreen(rt.TransformPoint(_points[i]));
        float scale = rt.LossyScale.Y;
        context.Renderer.DrawPolyline(screen, Thickness * scale, context.Apply(color));
    }
}
