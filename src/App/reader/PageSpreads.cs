using System.Globalization;
using System.Numerics;

namespace App;

/// <summary>
/// Pages side by side, as a printed booklet opens: the first image alone (the cover, or the first page),
/// then images 1 and 2, 3 and 4, and so on; with an even number of images the last one stands alone.
/// All indexes are 0-based indexes into a document's page images.
/// </summary>
public static class PageSpreads
{
    /// <summary>The first image of the spread that holds <paramref name="inIndex"/>.</summary>
    public static int Start(int inIndex) => inIndex <= 0 ? 0 : inIndex - (inIndex + 1) % 2;

    /// <summary>The last image of the spread that starts at <paramref name="inStart"/>, in a document of <paramref name="inCount"/> images.</summary>
    public static int End(int inStart, int inCount) => inStart <= 0 ? 0 : Math.Max(inStart, Math.Min(inStart + 1, inCount - 1));

    /// <summary>The first image of the spread after the one that starts at <paramref name="inStart"/> (may lie past the last image).</summary>
    public static int Next(int inStart) => inStart <= 0 ? 1 : inStart + 2;

    /// <summary>The first image of the spread before the one that starts at <paramref name="inStart"/>; the first spread stays.</summary>
    public static int Previous(int inStart) => inStart <= 1 ? 0 : inStart - 2;

    /// <summary>
    /// Whether two pages of <paramref name="inPage"/>'s proportions side by side take more of a view of
    /// <paramref name="inView"/> than one page alone; only a window wider than tall shows spreads.
    /// </summary>
    public static bool SpreadIsLarger(Vector2 inView, Vector2 inPage, bool inWindowWiderThanTall)
    {
        if (!inWindowWiderThanTall || inView.X <= 0f || inView.Y <= 0f || inPage.X <= 0f || inPage.Y <= 0f) return false;
        float single = Math.Min(inView.X / inPage.X, inView.Y / inPage.Y);
        float paired = Math.Min(inView.X / (2f * inPage.X), inView.Y / inPage.Y);
        // The spread's area against the single page's.
        return 2f * paired * paired > single * single;
    }

    /// <summary>The counter: "4-5/13" for two pages on show, "4/13" for one.</summary>
    public static string Counter(int inFirstShown, int inLastShown, int inTotal)
    {
        string first = inFirstShown.ToString(CultureInfo.InvariantCulture);
        if (inLastShown > inFirstShown) first += "-" + inLastShown.ToString(CultureInfo.InvariantCulture);
        return first + "/" + inTotal.ToString(CultureInfo.InvariantCulture);
    }
}
