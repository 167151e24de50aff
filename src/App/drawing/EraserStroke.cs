using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// An eraser stroke: drawn with the paper's own colours, opaque, over the strokes beneath it, so they
/// look rubbed out. Where it crosses the paper's sky band it takes the band's colour as it shows on
/// the paper, elsewhere the paper's; then the colouring picture's outlines are drawn again within its
/// reach (the rectangle it covers), so rubbing out never takes the outlines away.
/// Its bounds and hits are the line's own (its points and width, which the engine tracks); the
/// colours it reads change only how it is drawn.
/// </summary>
public class EraserStroke : UILineRenderer, ITrackedUIElement
{
    Color _paper = Theme.Surface;
    Image? _sky;
    UILineRenderer[] _outlines = [];

    /// <summary>The paper's colour.</summary>
    public Color Paper
    {
        get => _paper;
        set => SetTracked(ref _paper, value, UIReads.Bounds);
    }

    /// <summary>The sky band of the paper (its colour laid over the paper); none for a plain paper.</summary>
    public Image? Sky
    {
        get => _sky;
        set => SetTracked(ref _sky, value, UIReads.Bounds);
    }

    /// <summary>The colouring picture's outlines, drawn again within the stroke's reach (its own bounds).</summary>
    public UILineRenderer[] Outlines
    {
        get => _outlines;
        set => SetTracked(ref _outlines, value ?? [], UIReads.Bounds);
    }

    /// <summary>The rectangle a line through the points covers at the width (in the points' own units and axes).</summary>
    public static RectF Reach(IReadOnlyList<Vector2> inPoints, float inThickness)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in inPoints)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var half = new Vector2(inThickness / 2f + 1f);
        return RectF.FromMinMax(min - half, max + half);
    }

    /// <summary>The colour the sky band shows on the paper: its colour blended over the paper by its alpha.</summary>
    public static Color SkyOnPaper(Color inPaper, Color inSky) => Color.Lerp(inPaper, inSky.WithAlpha(1f), inSky.A);

    protected override void OnDraw(UIDrawContext context)
    {
        var points = Points;
        if (points.Count < 2) return;
        var frame = context.Frame;
        var screen = new Vector2[points.Count];
        for (int i = 0; i < screen.Length; i++) screen[i] = context.ToScreen(frame.TransformPoint(points[i]));
        float thickness = Thickness * context.ElementScale;
        context.Renderer.DrawPolyline(screen, thickness, context.Apply(_paper.WithAlpha(1f)));
        if (_sky == null || !_sky.GameObject.ActiveInHierarchy)
        {
            DrawOutlines(context, Reach(screen, thickness));
            return;
        }
        var band = context.ToScreen(ElementFrame.Of(_sky.RectTransform).WorldRect);
        context.Renderer.PushClip(band);
        context.Renderer.DrawPolyline(screen, thickness, context.Apply(SkyOnPaper(_paper, _sky.Color)));
        context.Renderer.PopClip();
        DrawOutlines(context, Reach(screen, thickness));
    }

    void DrawOutlines(UIDrawContext context, RectF inReach)
    {
        if (_outlines.Length == 0) return;
        context.Renderer.PushClip(inReach);
        foreach (var outline in _outlines)
        {
            if (outline == null || !outline.GameObject.ActiveInHierarchy || outline.Points.Count < 2) continue;
            var frame = ElementFrame.Of(outline.RectTransform);
            var points = new Vector2[outline.Points.Count];
            for (int i = 0; i < points.Length; i++) points[i] = context.ToScreen(frame.TransformPoint(outline.Points[i]));
            context.Renderer.DrawPolyline(points, outline.Thickness * Math.Abs(frame.Scale.Y), context.Apply(outline.DrawColor));
        }
        context.Renderer.PopClip();
    }
}
