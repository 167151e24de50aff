using System.Globalization;
using System.Numerics;
using Engine;
using SkiaSharp;

namespace App;

/// <summary>
/// What a saved drawing shows, in drawing units: the paper (its centre and size), the sky band across
/// its top, the outlines of the colouring picture and the strokes, with their thicknesses and colours.
/// </summary>
public sealed record DrawingPicture(
    Vector2 PaperCentre, Vector2 PaperSize, float CornerRadius, float SkyInset, float SkyHeight, Color Sky,
    IReadOnlyList<Vector2[]> Outlines, float OutlineThickness, Color OutlineColor, float StrokeThickness);

/// <summary>
/// Writes a drawing as a picture the user keeps: the paper with its sky, the outlines and the strokes
/// over them, as the page shows them, one pixel a drawing unit, as a PNG in
/// "{pictures folder}/KitCompanion/Drawing-0001.png" (the next number that is free).
/// </summary>
public static class DrawingExport
{
    public const string FOLDER = "KitCompanion";
    public const string FILE_PREFIX = "Drawing-";

    /// <summary>Numbers of saved drawings run up to this; past it the last name is reused.</summary>
    public const int MAX_NUMBER = 9999;

    /// <summary>The pixel of a drawing point in the picture: from the paper's top-left corner, y down.</summary>
    public static Vector2 PixelOf(DrawingPicture inPicture, Vector2 inPoint) =>
        new(inPoint.X - (inPicture.PaperCentre.X - inPicture.PaperSize.X / 2f), inPicture.PaperCentre.Y + inPicture.PaperSize.Y / 2f - inPoint.Y);

    /// <summary>
    /// The PNG of the drawing, stacked as the page shows it: the paper with its sky, the outlines of the
    /// colouring picture, and the strokes over them, each a continuous line with round joins and ends in
    /// its colour at the strokes' alpha (where a stroke crosses itself it is no darker), as the page's
    /// renderer draws them.
    /// </summary>
    public static byte[] RenderPng(DrawingPicture inPicture, IReadOnlyList<StrokeRecord> inStrokes)
    {
        int width = (int)Math.Ceiling(inPicture.PaperSize.X), height = (int)Math.Ceiling(inPicture.PaperSize.Y);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(ToSk(Theme.Surface));
        using (var sky = new SKPaint { Color = ToSk(inPicture.Sky), IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            float inset = inPicture.SkyInset;
            var rect = new SKRect(inset, inset, width - inset, inset + inPicture.SkyHeight);
            canvas.DrawRoundRect(rect, inPicture.CornerRadius, inPicture.CornerRadius, sky);
        }
        foreach (var outline in inPicture.Outlines)
            StrokePolyline(canvas, outline.Select(p => PixelOf(inPicture, p)).ToList(), inPicture.OutlineColor, inPicture.OutlineThickness);
        foreach (var stroke in inStrokes)
            StrokePolyline(canvas, stroke.Points.Select(p => PixelOf(inPicture, p)).ToList(), stroke.Color.WithAlpha(Painting.STROKE_ALPHA), inPicture.StrokeThickness);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Draws a polyline through points in the canvas's pixels as one continuous line with round joins
    /// and ends, in its colour: each pixel it covers is painted once, whatever the colour's alpha. The
    /// window's renderer draws translucent lines with it too, so a saved drawing matches the screen.
    /// </summary>
    public static void StrokePolyline(SKCanvas inCanvas, IReadOnlyList<Vector2> inPoints, Color inColor, float inThickness)
    {
        if (inPoints.Count == 0) return;
        using var paint = new SKPaint
        {
            Color = ToSk(inColor),
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = inThickness,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        using var builder = new SKPathBuilder();
        var first = inPoints[0];
        builder.MoveTo(first.X, first.Y);
        // A stroke of one place (a tap) still shows its round dot.
        if (inPoints.Count == 1) builder.LineTo(first.X + 0.01f, first.Y);
        for (int i = 1; i < inPoints.Count; i++) builder.LineTo(inPoints[i].X, inPoints[i].Y);
        using var path = builder.Detach();
        inCanvas.DrawPath(path, paint);
    }

    static SKColor ToSk(Color inColor)
    {
        static byte B(float inValue) => (byte)Math.Round(Math.Clamp(inValue, 0f, 1f) * 255f);
        return new SKColor(B(inColor.R), B(inColor.G), B(inColor.B), B(inColor.A));
    }

    /// <summary>
    /// Writes the PNG into the pictures folder's own folder of the app under the next free number; the path
    /// written. The app's folder must be a real folder (a link there is refused), the picture goes through a
    /// temporary file made anew and takes a name only while it is free, and a failed write leaves nothing.
    /// </summary>
    public static string Write(string inPicturesFolder, byte[] inPng)
    {
        string folder = Path.Combine(inPicturesFolder, FOLDER);
        Directory.CreateDirectory(inPicturesFolder);
        SafeFile.CheckFolders(inPicturesFolder, folder, inCreate: true);
        for (int n = 1; n < MAX_NUMBER; n++)
        {
            string candidate = NameFor(folder, n);
            if (SafeFile.KindOf(candidate) == FileKind.Missing && AtomicFile.WriteNew(candidate, inPng))
                return candidate;
        }
        string last = NameFor(folder, MAX_NUMBER);
        AtomicFile.WriteAllBytes(last, inPng);
        return last;
    }

    static string NameFor(string inFolder, int inNumber) =>
        Path.Combine(inFolder, FILE_PREFIX + inNumber.ToString("D4", CultureInfo.InvariantCulture) + Constants.FILE_EXTENSION_PNG);
}
