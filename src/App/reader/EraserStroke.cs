using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// An eraser stroke: drawn with the paper's own colours, opaque, over the strokes beneath it, so they
/// look rubbed out while the outlines (drawn above every stroke) stay. Where it crosses the paper's
/// sky band it takes the band's colour as it shows on the paper, elsewhere the paper's.
/// Its bounds and hits are the line's own (its points and width, which the engine tracks); the
/// colours it reads change only how it is drawn.
/// </summary>
public class EraserStroke : UILineRenderer, ITrackedUIElement
{
    /// <summary>The paper's colour.</summary>
    public Color _paper = Theme.Surface;

    /// <summary>The sky band of the paper (its colour laid over the paper); none for a plain paper.</summary>
    public Image? _sky;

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
        if (_sky == null || !_sky.GameObject.ActiveInHierarchy) return;
        var band = context.ToScreen(ElementFrame.Of(_sky.RectTransform).WorldRect);
        context.Renderer.PushClip(band);
        context.Renderer.DrawPolyline(screen, thickness, context.Apply(SkyOnPaper(_paper, _sky.Color)));
        context.Renderer.PopClip();
    }
}
