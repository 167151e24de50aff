using System.Globalization;
using SkiaSharp;

namespace Demo;

/// <summary>
/// Draws the generated pictures: the pages of a document (its title, the page number and a short note
/// in the package's language, so a reader can tell which page and language is shown) and the kit
/// pictures. Drawing depends on nothing but its arguments and the typeface, so every run makes the
/// same bytes.
/// </summary>
public static class PagePainter
{
    public const int PAGE_WIDTH = 600;
    public const int PAGE_HEIGHT = 850;
    public const int KIT_PICTURE_SIZE = 512;

    /// <summary>The size of a print-size page: A4 at 300 dots an inch, as a scanned booklet comes.</summary>
    public const int PRINT_WIDTH = 2480;
    public const int PRINT_HEIGHT = 3508;

    // Flat drawings compress well; a light zlib level keeps encoding fast.
    private static readonly SKPngEncoderOptions s_png = new(SKPngEncoderFilterFlags.Sub, 3);

    /// <summary>The PNG of page file <paramref name="inFileNumber"/> (from 1) of a document in a language.</summary>
    public static byte[] DrawPage(DemoDocument inDocument, string inLanguage, int inFileNumber)
    {
        (int width, int height) = inDocument.PrintSize ? (PRINT_WIDTH, PRINT_HEIGHT) : (PAGE_WIDTH, PAGE_HEIGHT);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        SKCanvas canvas = surface.Canvas;
        if (inDocument.PrintSize)
        {
            // The same page drawn at print size (the drawing is all shapes and text, so it stays sharp),
            // with the fine print a scan carries.
            canvas.Clear(new SKColor(0xFA, 0xF8, 0xF3));
            canvas.Save();
            float scale = Math.Min((float)width / PAGE_WIDTH, (float)height / PAGE_HEIGHT);
            canvas.Scale(scale);
            DrawInnerPage(canvas, inDocument, inLanguage, inFileNumber);
            canvas.Restore();
            DrawFinePrint(canvas, inDocument, inFileNumber, width, height);
            return Encode(surface);
        }
        if (inDocument.IgnoreCoverPageCount && inFileNumber == 1)
            DrawCover(canvas, inDocument, inLanguage);
        else
            DrawInnerPage(canvas, inDocument, inLanguage, inFileNumber);
        return Encode(surface);
    }

    /// <summary>The PNG of a kit's picture.</summary>
    public static byte[] DrawKitPicture(DemoKit inKit)
    {
        using var surface = SKSurface.Create(new SKImageInfo(KIT_PICTURE_SIZE, KIT_PICTURE_SIZE, SKColorType.Rgba8888, SKAlphaType.Premul));
        KitPictures.Draw(surface.Canvas, inKit, KIT_PICTURE_SIZE);
        return Encode(surface);
    }

    private static void DrawInnerPage(SKCanvas inCanvas, DemoDocument inDocument, string inLanguage, int inFileNumber)
    {
        float hue = inDocument.Kit.Hue;
        SKColor accent = SKColor.FromHsv(hue, 65, 80);
        SKColor pale = SKColor.FromHsv(hue, 18, 98);
        inCanvas.Clear(new SKColor(0xFA, 0xF8, 0xF3));

        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };

        // Header band: title and language.
        fill.Color = accent;
        inCanvas.DrawRect(0, 0, PAGE_WIDTH, 150, fill);
        using var titleFont = new SKFont(CjkTypeface.Typeface, 34) { Edging = SKFontEdging.Antialias };
        using var smallFont = new SKFont(CjkTypeface.Typeface, 20) { Edging = SKFontEdging.Antialias };
        fill.Color = SKColors.White;
        List<string> title = TextLayout.Wrap(inDocument.Name.In(inLanguage), titleFont, PAGE_WIDTH - 60).Take(2).ToList();
        float y = title.Count == 1 ? 72 : 52;
        foreach (string line in title)
        {
            inCanvas.DrawText(line, 30, y, SKTextAlign.Left, titleFont, fill);
            y += 42;
        }
        inCanvas.DrawText(inDocument.Kit.Name.In(inLanguage) + " · " + DemoCatalogue.Words.Language.In(inLanguage),
            PAGE_WIDTH - 30, 138, SKTextAlign.Right, smallFont, fill);

        // The page number, large, in a pale disc.
        int printed = inDocument.PrintedPageNumber(inFileNumber);
        fill.Color = pale;
        inCanvas.DrawCircle(PAGE_WIDTH / 2f, 360, 150, fill);
        using var numberFont = new SKFont(CjkTypeface.Typeface, printed >= 100 ? 150 : 190) { Edging = SKFontEdging.Antialias };
        fill.Color = accent;
        inCanvas.DrawText(printed.ToString(CultureInfo.InvariantCulture), PAGE_WIDTH / 2f, 360 + numberFont.Size * 0.36f,
            SKTextAlign.Center, numberFont, fill);

        // A note and a box to draw in.
        using var bodyFont = new SKFont(CjkTypeface.Typeface, 26) { Edging = SKFontEdging.Antialias };
        fill.Color = new SKColor(0x33, 0x33, 0x33);
        Bilingual note = DemoCatalogue.PageNotes[(printed - 1 + inDocument.ID.Length) % DemoCatalogue.PageNotes.Count];
        y = 570;
        foreach (string line in TextLayout.Wrap(note.In(inLanguage), bodyFont, PAGE_WIDTH - 80).Take(2))
        {
            inCanvas.DrawText(line, PAGE_WIDTH / 2f, y, SKTextAlign.Center, bodyFont, fill);
            y += 36;
        }
        stroke.Color = accent.WithAlpha(110);
        inCanvas.DrawRoundRect(new SKRect(60, 650, PAGE_WIDTH - 60, 770), 18, 18, stroke);

        // Footer: "Page n of N" in the language.
        using var footerFont = new SKFont(CjkTypeface.Typeface, 22) { Edging = SKFontEdging.Antialias };
        fill.Color = new SKColor(0x55, 0x55, 0x55);
        string footer = string.Format(CultureInfo.InvariantCulture, DemoCatalogue.Words.Page.In(inLanguage), printed, inDocument.PrintedPageCount);
        inCanvas.DrawText(footer, PAGE_WIDTH / 2f, 818, SKTextAlign.Center, footerFont, fill);
    }

    // Rows of small ruled text under the page's box, too fine to read without zooming in.
    private static void DrawFinePrint(SKCanvas inCanvas, DemoDocument inDocument, int inFileNumber, int inWidth, int inHeight)
    {
        using var font = new SKFont(CjkTypeface.Typeface, 30) { Edging = SKFontEdging.Antialias };
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x44, 0x44, 0x44) };
        using var rule = new SKPaint { IsAntialias = true, Color = new SKColor(0xD8, 0xD2, 0xC4), StrokeWidth = 2 };
        float top = inHeight * 0.915f, bottom = inHeight * 0.955f;
        int line = 0;
        for (float y = top; y < bottom; y += 44, line++)
        {
            inCanvas.DrawLine(160, y + 10, inWidth - 160, y + 10, rule);
            string text = inDocument.ID + " · " + inFileNumber.ToString(CultureInfo.InvariantCulture) + "." + (line + 1).ToString(CultureInfo.InvariantCulture)
                + " · 2480 × 3508 · 300 dpi · A4";
            inCanvas.DrawText(text, 160, y, SKTextAlign.Left, font, ink);
        }
    }

    private static void DrawCover(SKCanvas inCanvas, DemoDocument inDocument, string inLanguage)
    {
        float hue = inDocument.Kit.Hue;
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, PAGE_HEIGHT),
                   [SKColor.FromHsv(hue, 70, 85), SKColor.FromHsv((hue + 30) % 360, 75, 55)], SKShaderTileMode.Clamp))
        {
            fill.Shader = shader;
            inCanvas.DrawRect(0, 0, PAGE_WIDTH, PAGE_HEIGHT, fill);
            fill.Shader = null;
        }

        fill.Color = SKColors.White.WithAlpha(40);
        inCanvas.DrawCircle(PAGE_WIDTH * 0.8f, PAGE_HEIGHT * 0.2f, 160, fill);
        inCanvas.DrawCircle(PAGE_WIDTH * 0.15f, PAGE_HEIGHT * 0.75f, 120, fill);

        using var titleFont = new SKFont(CjkTypeface.Typeface, 52) { Edging = SKFontEdging.Antialias, Embolden = true };
        using var textFont = new SKFont(CjkTypeface.Typeface, 28) { Edging = SKFontEdging.Antialias };
        fill.Color = SKColors.White;
        float y = 360;
        foreach (string line in TextLayout.Wrap(inDocument.Name.In(inLanguage), titleFont, PAGE_WIDTH - 80).Take(3))
        {
            inCanvas.DrawText(line, PAGE_WIDTH / 2f, y, SKTextAlign.Center, titleFont, fill);
            y += 64;
        }
        inCanvas.DrawText(inDocument.Kit.Name.In(inLanguage), PAGE_WIDTH / 2f, y + 20, SKTextAlign.Center, textFont, fill);
        inCanvas.DrawText(DemoCatalogue.Words.Cover.In(inLanguage) + " · " + DemoCatalogue.Words.Language.In(inLanguage),
            PAGE_WIDTH / 2f, PAGE_HEIGHT - 60, SKTextAlign.Center, textFont, fill);
    }

    private static byte[] Encode(SKSurface inSurface)
    {
        using SKImage image = inSurface.Snapshot();
        using SKPixmap pixmap = image.PeekPixels() ?? throw new InvalidOperationException("A raster surface has no pixels to encode.");
        using SKData data = pixmap.Encode(s_png) ?? throw new InvalidOperationException("PNG encoding failed.");
        return data.ToArray();
    }
}
