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
    static readonly SKPngEncoderOptions s_png = new(SKPngEncoderFilterFlags.Sub, 3);

    /// <summary>The PNG of page file <paramref name="fileNumber"/> (from 1) of a document in a language.</summary>
    public static byte[] DrawPage(DemoDocument document, string language, int fileNumber)
    {
        (int width, int height) = document.PrintSize ? (PRINT_WIDTH, PRINT_HEIGHT) : (PAGE_WIDTH, PAGE_HEIGHT);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        SKCanvas canvas = surface.Canvas;
        if (document.PrintSize)
        {
            // The same page drawn at print size (the drawing is all shapes and text, so it stays sharp),
            // with the fine print a scan carries.
            canvas.Clear(new SKColor(0xFA, 0xF8, 0xF3));
            canvas.Save();
            float scale = Math.Min((float)width / PAGE_WIDTH, (float)height / PAGE_HEIGHT);
            canvas.Scale(scale);
            DrawInnerPage(canvas, document, language, fileNumber);
            canvas.Restore();
            DrawFinePrint(canvas, document, fileNumber, width, height);
            return Encode(surface);
        }
        if (document.IgnoreCoverPageCount && fileNumber == 1)
            DrawCover(canvas, document, language);
        else
            DrawInnerPage(canvas, document, language, fileNumber);
        return Encode(surface);
    }

    /// <summary>The PNG of a kit's picture.</summary>
    public static byte[] DrawKitPicture(DemoKit kit)
    {
        using var surface = SKSurface.Create(new SKImageInfo(KIT_PICTURE_SIZE, KIT_PICTURE_SIZE, SKColorType.Rgba8888, SKAlphaType.Premul));
        KitPictures.Draw(surface.Canvas, kit, KIT_PICTURE_SIZE);
        return Encode(surface);
    }

    static void DrawInnerPage(SKCanvas canvas, DemoDocument document, string language, int fileNumber)
    {
        float hue = document.Kit.Hue;
        SKColor accent = SKColor.FromHsv(hue, 65, 80);
        SKColor pale = SKColor.FromHsv(hue, 18, 98);
        canvas.Clear(new SKColor(0xFA, 0xF8, 0xF3));

        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };

        // Header band: title and language.
        fill.Color = accent;
        canvas.DrawRect(0, 0, PAGE_WIDTH, 150, fill);
        using var titleFont = new PageText(34);
        using var smallFont = new PageText(20);
        fill.Color = SKColors.White;
        List<string> title = TextLayout.Wrap(document.Name.In(language), titleFont, PAGE_WIDTH - 60).Take(2).ToList();
        float y = title.Count == 1 ? 72 : 52;
        foreach (string line in title)
        {
            titleFont.Draw(canvas, line, 30, y, SKTextAlign.Left, fill);
            y += 42;
        }
        smallFont.Draw(canvas, document.Kit.Name.In(language) + " · " + DemoCatalogue.Words.Language.In(language), PAGE_WIDTH - 30, 138, SKTextAlign.Right, fill);

        // The page number, large, in a pale disc.
        int printed = document.PrintedPageNumber(fileNumber);
        fill.Color = pale;
        canvas.DrawCircle(PAGE_WIDTH / 2f, 360, 150, fill);
        using var numberFont = new PageText(printed >= 100 ? 150 : 190);
        fill.Color = accent;
        numberFont.Draw(canvas, printed.ToString(CultureInfo.InvariantCulture), PAGE_WIDTH / 2f, 360 + numberFont.Size * 0.36f, SKTextAlign.Center, fill);

        // A note and a box to draw in.
        using var bodyFont = new PageText(26);
        fill.Color = new SKColor(0x33, 0x33, 0x33);
        Bilingual note = DemoCatalogue.PageNotes[(printed - 1 + document.ID.Length) % DemoCatalogue.PageNotes.Count];
        y = 570;
        foreach (string line in TextLayout.Wrap(note.In(language), bodyFont, PAGE_WIDTH - 80).Take(2))
        {
            bodyFont.Draw(canvas, line, PAGE_WIDTH / 2f, y, SKTextAlign.Center, fill);
            y += 36;
        }
        stroke.Color = accent.WithAlpha(110);
        canvas.DrawRoundRect(new SKRect(60, 650, PAGE_WIDTH - 60, 770), 18, 18, stroke);

        // Footer: "Page n of N" in the language.
        using var footerFont = new PageText(22);
        fill.Color = new SKColor(0x55, 0x55, 0x55);
        string footer = string.Format(CultureInfo.InvariantCulture, DemoCatalogue.Words.Page.In(language), printed, document.PrintedPageCount);
        footerFont.Draw(canvas, footer, PAGE_WIDTH / 2f, 818, SKTextAlign.Center, fill);
    }

    // Rows of small ruled text under the page's box, too fine to read without zooming in.
    static void DrawFinePrint(SKCanvas canvas, DemoDocument document, int fileNumber, int width, int height)
    {
        using var font = new PageText(30);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x44, 0x44, 0x44) };
        using var rule = new SKPaint { IsAntialias = true, Color = new SKColor(0xD8, 0xD2, 0xC4), StrokeWidth = 2 };
        float top = height * 0.915f, bottom = height * 0.955f;
        int line = 0;
        for (float y = top; y < bottom; y += 44, line++)
        {
            canvas.DrawLine(160, y + 10, width - 160, y + 10, rule);
            string text = document.ID + " · " + fileNumber.ToString(CultureInfo.InvariantCulture) + "." + (line + 1).ToString(CultureInfo.InvariantCulture)
                + " · 2480 × 3508 · 300 dpi · A4";
            font.Draw(canvas, text, 160, y, SKTextAlign.Left, ink);
        }
    }

    static void DrawCover(SKCanvas canvas, DemoDocument document, string language)
    {
        float hue = document.Kit.Hue;
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, PAGE_HEIGHT),
                   [SKColor.FromHsv(hue, 70, 85), SKColor.FromHsv((hue + 30) % 360, 75, 55)], SKShaderTileMode.Clamp))
        {
            fill.Shader = shader;
            canvas.DrawRect(0, 0, PAGE_WIDTH, PAGE_HEIGHT, fill);
            fill.Shader = null;
        }

        fill.Color = SKColors.White.WithAlpha(40);
        canvas.DrawCircle(PAGE_WIDTH * 0.8f, PAGE_HEIGHT * 0.2f, 160, fill);
        canvas.DrawCircle(PAGE_WIDTH * 0.15f, PAGE_HEIGHT * 0.75f, 120, fill);

        using var titleFont = new PageText(52, embolden: true);
        using var textFont = new PageText(28);
        fill.Color = SKColors.White;
        float y = 360;
        foreach (string line in TextLayout.Wrap(document.Name.In(language), titleFont, PAGE_WIDTH - 80).Take(3))
        {
            titleFont.Draw(canvas, line, PAGE_WIDTH / 2f, y, SKTextAlign.Center, fill);
            y += 64;
        }
        textFont.Draw(canvas, document.Kit.Name.In(language), PAGE_WIDTH / 2f, y + 20, SKTextAlign.Center, fill);
        textFont.Draw(canvas, DemoCatalogue.Words.Cover.In(language) + " · " + DemoCatalogue.Words.Language.In(language), PAGE_WIDTH / 2f, PAGE_HEIGHT - 60, SKTextAlign.Center, fill);
    }

    static byte[] Encode(SKSurface surface)
    {
        using SKImage image = surface.Snapshot();
        using SKPixmap pixmap = image.PeekPixels() ?? throw new InvalidOperationException("A raster surface has no pixels to encode.");
        using SKData data = pixmap.Encode(s_png) ?? throw new InvalidOperationException("PNG encoding failed.");
        return data.ToArray();
    }
}
