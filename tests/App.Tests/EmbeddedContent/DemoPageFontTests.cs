using Demo;
using SkiaSharp;

namespace App.Tests.EmbeddedContent;

/// <summary>
/// The demo's pages are readable whatever Chinese font the machine has: with a Chinese font that has
/// no Latin letters (Droid Sans Fallback), English words and digits still come from a font that has them.
/// </summary>
public sealed class DemoPageFontTests
{
    const string CHINESE_ONLY_FONT = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [Fact]
    public void Pages_painted_with_a_Chinese_font_without_Latin_letters_miss_no_glyph()
    {
        using SKTypeface chineseOnly = SKTypeface.FromFile(CHINESE_ONLY_FONT)!;
        using (var font = new SKFont(chineseOnly))
        {
            // The premise: drawn with this font alone, English words and digits would be boxes.
            Assert.True(font.ContainsGlyphs("页中文"));
            Assert.False(font.ContainsGlyphs("Page 1"));
        }

        using (PageText.UseChineseTypefaceForTests(chineseOnly))
        {
            int before = PageText.MissingGlyphsDrawn;
            foreach (DemoDocument document in DemoCatalogue.Documents.Where(d => !d.PrintSize).Take(4).Append(DemoCatalogue.Documents.First(d => d.PrintSize)))
            {
                foreach (string language in new[] { "en", "zh" })
                {
                    for (int page = 1; page <= Math.Min(2, document.NumberOfPages); page++)
                        Assert.NotEmpty(PagePainter.DrawPage(document, language, page));
                }
            }
            Assert.Equal(before, PageText.MissingGlyphsDrawn);

            // A line of both scripts takes each from its own font.
            using var text = new PageText(20);
            var runs = text.Runs("太阳能漫游车 · Page 3").ToList();
            Assert.Same(PageText.ChineseTypeface, runs[0].Font.Typeface);
            Assert.Same(PageText.LatinTypeface, runs[^1].Font.Typeface);
            Assert.True(runs.All(r => r.Font.ContainsGlyphs(r.Text.Replace(" ", "", StringComparison.Ordinal))));
        }
    }
}
