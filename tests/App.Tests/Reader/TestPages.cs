using System.Numerics;
using App;
using Demo;
using Engine;

namespace App.Tests.Reader;

/// <summary>Documents with page images in memory: plain images made here, or the embedded default's real pages.</summary>
static class TestPages
{
    /// <summary>A document of <paramref name="inImages"/> page images; image i is i + 1 pixels wide so it can be told apart.</summary>
    public static DocumentInfo Document(int inImages, bool inCover = false, string inID = "K1_D9")
    {
        var document = new DocumentInfo { ID = inID, Name = "Test " + inID, IgnoreCoverPageCount = inCover, NumberOfPages = inImages };
        for (int i = 0; i < inImages; i++)
        {
            var image = new EngineImage(i + 1, 4, new byte[(i + 1) * 4 * 4]);
            document.Pages.Add(new Sprite(image, new RectF(0, 0, i + 1, 4), Vector2.Zero));
        }
        return document;
    }

    /// <summary>A document of <paramref name="inImages"/> page images of one page's proportions (taller than wide).</summary>
    public static DocumentInfo PageShaped(int inImages, bool inCover = false, string inID = "K1_D9")
    {
        var document = new DocumentInfo { ID = inID, Name = "Test " + inID, IgnoreCoverPageCount = inCover, NumberOfPages = inImages };
        for (int i = 0; i < inImages; i++)
        {
            var image = new EngineImage(70, 99, new byte[70 * 99 * 4]);
            document.Pages.Add(new Sprite(image, new RectF(0, 0, 70, 99), Vector2.Zero));
        }
        return document;
    }

    /// <summary>The embedded default's document, its pages painted and written into its page folder as the package holds them.</summary>
    public static DocumentInfo WriteDemoPages(DemoDocument inDocument, string inLanguage = "en")
    {
        var document = new DocumentInfo
        {
            ID = inDocument.ID,
            Name = inDocument.Name.En,
            IgnoreCoverPageCount = inDocument.IgnoreCoverPageCount,
            NumberOfPages = inDocument.NumberOfPages,
        };
        string folder = document.LocalDirectory_DocumentAssetsWithoutLanguageExtension + "_" + inLanguage;
        Directory.CreateDirectory(folder);
        for (int n = 1; n <= inDocument.NumberOfPages; n++)
            File.WriteAllBytes(folder + "/" + DocumentInfo.PageFileName(n), PagePainter.DrawPage(inDocument, inLanguage, n));
        return document;
    }
}
