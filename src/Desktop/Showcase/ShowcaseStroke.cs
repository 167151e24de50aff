using System.Numerics;
using Engine;

namespace Desktop.Showcase;

/// <summary>A freehand-looking stroke through points given as fractions of its rectangle (0,0 lower left).</summary>
public sealed class ShowcaseStroke : Graphic
{
    public List<Vector2> Points { get; } = new();

    /// <summary>Width of the stroke in UI units.</summary>
    public float Thickness { get; set; } = 8f;

    protected override void OnDraw(UIDrawContext context)
    {
        if (Points.Count < 2 || !context.Visible(Color)) return;
        var r = RectTransform.WorldRect;
        var screen = Points.Select(p => context.ToScreen(new Vector2(r.X + p.X * r.Width, r.Y + p.Y * r.Height))).ToList();
        context.Renderer.DrawPolyline(screen, Thickness * RectTransform.LossyScale.Y, context.Apply(DrawColor));
    }
}
