/*
 * Draws a kit's square picture onto a canvas that the caller owns, sizes and encodes. Draw first
 * covers the square with a gradient in the kit's hue, then picks one drawing by the kit's motif
 * and builds it from rectangles, circles and paths. Later shapes cover earlier ones, so the order
 * of the calls is part of each picture. Polyline makes the paths for the motifs that need slanted
 * outlines.
 */
using SkiaSharp;

namespace Demo;

/// <summary>The kit pictures: a soft background in the kit's colour and a simple drawing of what the kit builds.</summary>
static class KitPictures
{
    /// <summary>
    /// All positions and lengths are fractions of the size, so a drawing keeps its proportions at
    /// any size: at 512 the default stroke is 12.8 pixels wide. A motif without a case would leave
    /// just the background.
    /// </summary>
    public static void Draw(SKCanvas canvas, DemoKit kit, int size)
    {
        float s = size;
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.025f, StrokeCap = SKStrokeCap.Round };
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(s, s),
                   [SKColor.FromHsv(kit.Hue, 25, 100), SKColor.FromHsv(kit.Hue, 45, 92)], SKShaderTileMode.Clamp))
        {
            fill.Shader = shader;
            canvas.DrawRect(0, 0, s, s, fill);
            // A shader takes the place of the paint's colour, so without this reset the shapes
            // below would be filled with the gradient again.
            fill.Shader = null;
        }
        SKColor main = SKColor.FromHsv(kit.Hue, 70, 75);
        SKColor dark = SKColor.FromHsv(kit.Hue, 60, 35);
        // Starting colours for every motif; the crystals use both unchanged, while other cases set
        // their own before drawing.
        fill.Color = main;
        stroke.Color = dark;

        switch (kit.Motif)
        {
            case KitMotif.Rover:
                fill.Color = dark;
                canvas.DrawRect(s * 0.2f, s * 0.32f, s * 0.6f, s * 0.05f, fill);
                fill.Color = new SKColor(0x2B, 0x4C, 0x8C);
                canvas.DrawRect(s * 0.25f, s * 0.22f, s * 0.5f, s * 0.1f, fill);
                fill.Color = main;
                canvas.DrawRoundRect(new SKRect(s * 0.18f, s * 0.42f, s * 0.82f, s * 0.62f), s * 0.04f, s * 0.04f, fill);
                fill.Color = dark;
                foreach (float x in new[] { 0.28f, 0.5f, 0.72f })
                    canvas.DrawCircle(s * x, s * 0.7f, s * 0.08f, fill);
                break;
            case KitMotif.Volcano:
                using (SKPath path = Polyline(true, new SKPoint(s * 0.1f, s * 0.85f), new SKPoint(s * 0.4f, s * 0.4f), new SKPoint(s * 0.6f, s * 0.4f), new SKPoint(s * 0.9f, s * 0.85f)))
                {
                    fill.Color = new SKColor(0x6B, 0x4A, 0x3A);
                    canvas.DrawPath(path, fill);
                }
                fill.Color = main;
                foreach (var (x, y, r) in new[] { (0.5f, 0.3f, 0.08f), (0.42f, 0.2f, 0.05f), (0.6f, 0.18f, 0.06f) })
                    canvas.DrawCircle(s * x, s * y, s * r, fill);
                break;
            case KitMotif.Crystal:
                // Centre, height and width of each crystal, standing on a base line at 0.85. The
                // middle one has its tip at 0.85 - 0.6 = 0.25, its shoulders 0.1 lower at 0.35,
                // and sides at 0.43 and 0.57.
                foreach (var (x, h, w) in new[] { (0.3f, 0.45f, 0.12f), (0.5f, 0.6f, 0.14f), (0.7f, 0.4f, 0.11f) })
                {
                    float top = s * (0.85f - h);
                    using SKPath path = Polyline(true, new SKPoint(s * x, top), new SKPoint(s * (x + w / 2), top + s * 0.1f), new SKPoint(s * (x + w / 2), s * 0.85f),
                        new SKPoint(s * (x - w / 2), s * 0.85f), new SKPoint(s * (x - w / 2), top + s * 0.1f));
                    canvas.DrawPath(path, fill);
                    canvas.DrawPath(path, stroke);
                }
                break;
            case KitMotif.Circuit:
                canvas.DrawRect(s * 0.2f, s * 0.25f, s * 0.6f, s * 0.5f, stroke);
                fill.Color = new SKColor(0xFF, 0xD5, 0x4F);
                // Centred on the outline's right edge (0.2 + 0.6 = 0.8) and drawn after it, so the
                // disc covers the line there.
                canvas.DrawCircle(s * 0.8f, s * 0.5f, s * 0.09f, fill);
                fill.Color = dark;
                canvas.DrawRect(s * 0.14f, s * 0.42f, s * 0.12f, s * 0.16f, fill);
                break;
            case KitMotif.Weather:
                fill.Color = new SKColor(0xFF, 0xC1, 0x07);
                canvas.DrawCircle(s * 0.62f, s * 0.35f, s * 0.14f, fill);
                fill.Color = SKColors.White;
                foreach (var (x, y, r) in new[] { (0.35f, 0.5f, 0.12f), (0.5f, 0.45f, 0.15f), (0.65f, 0.52f, 0.11f) })
                    canvas.DrawCircle(s * x, s * y, s * r, fill);
                // Fills the gaps between the three circles and gives the cloud a flat base at
                // 0.63, level with the lowest circle.
                canvas.DrawRect(s * 0.25f, s * 0.5f, s * 0.5f, s * 0.13f, fill);
                stroke.Color = main;
                foreach (float x in new[] { 0.35f, 0.5f, 0.65f })
                    canvas.DrawLine(s * x, s * 0.72f, s * (x - 0.04f), s * 0.82f, stroke);
                break;
            case KitMotif.Marbles:
                using (SKPath path = Polyline(false, new SKPoint(s * 0.15f, s * 0.25f), new SKPoint(s * 0.75f, s * 0.45f), new SKPoint(s * 0.25f, s * 0.65f), new SKPoint(s * 0.85f, s * 0.85f)))
                {
                    stroke.StrokeWidth = s * 0.04f;
                    canvas.DrawPath(path, stroke);
                }
                foreach (var (x, y, h) in new[] { (0.2f, 0.2f, 0f), (0.55f, 0.35f, 120f), (0.4f, 0.53f, 200f) })
                {
                    // The third value is a hue offset in degrees; the remainder keeps the sum
                    // below 360, so hue 330 with offset 120 gives 90.
                    fill.Color = SKColor.FromHsv((kit.Hue + h) % 360, 70, 90);
                    canvas.DrawCircle(s * x, s * y, s * 0.05f, fill);
                }
                break;
        }
    }

    /// <summary>
    /// Needs at least one point, and the caller must dispose the returned path. Closing adds the
    /// edge from the last point back to the first, which a stroked outline would otherwise lack.
    /// </summary>
    static SKPath Polyline(bool closed, params SKPoint[] points)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++)
            builder.LineTo(points[i]);
        if (closed)
            builder.Close();
        return builder.Detach();
    }
}
