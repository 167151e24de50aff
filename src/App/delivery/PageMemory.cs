using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Keeps a document's decoded pages within the memory budget of the page settings: each page gets an
/// equal share of the budget (after room for the few textures made from pages on show and for the
/// copies passing through while a page is decoded or uploaded), and is decoded no larger than that
/// share, no larger than the graphics card's texture size, and no larger than the window can show at
/// the reader's largest zoom.
/// </summary>
public static class PageMemory
{
    /// <summary>
    /// Pages' worth of the budget kept out of the pages' shares: the textures of the pages around the
    /// one on show and the two kept for reuse (five, a third more each for their smaller copies), and
    /// the smaller copies of a page on its way to the card.
    /// </summary>
    public const int RESERVED_PAGES = 7;

    /// <summary>The share of the budget left to what the runtime and the graphics driver keep around (freed memory not yet handed back, buffers).</summary>
    public const double SLACK = 0.15;

    /// <summary>The window the reader shows pages in, in pixels; zero while unknown (no limit from it).</summary>
    public static Vector2 WindowSize { get; set; }

    /// <summary>The reader's largest zoom: a page never needs more pixels than the window shows at it.</summary>
    public static float MaxZoom { get; set; } = DEFAULT_MAX_ZOOM;

    /// <summary>The reader's largest zoom, which pages are decoded for unless the reader says otherwise.</summary>
    public const float DEFAULT_MAX_ZOOM = 3f;

    /// <summary>The memory one document's pages may take, from the page settings.</summary>
    public static long BudgetBytes => ImageUtils.CurrentPageSettings.MemoryBudgetBytes;

    /// <summary>
    /// How large each page of a document of <paramref name="inPageCount"/> pages may be decoded. A page
    /// decoded smaller passes through its full size once, so the full size of the first page
    /// (<paramref name="inFullPageBytes"/>, 0 when unknown) is kept out of the shares too.
    /// </summary>
    public static PageDecodeLimits LimitsFor(int inPageCount, long inFullPageBytes = 0)
    {
        long usable = (long)(BudgetBytes * (1 - SLACK)) - Math.Max(0, inFullPageBytes);
        long share = Math.Max(0, usable) / (Math.Max(1, inPageCount) + RESERVED_PAGES);
        Vector2 fit = WindowSize.X > 0 && WindowSize.Y > 0 ? WindowSize * Math.Max(1f, MaxZoom) : Vector2.Zero;
        return new PageDecodeLimits(ImageUtils.MaxTextureSize, Math.Max(1, share / 4), fit);
    }

    /// <summary>The bytes of decoded pixels the pages hold.</summary>
    public static long DecodedBytes(IEnumerable<Sprite?> inPages)
    {
        long total = 0;
        foreach (Sprite? page in inPages)
        {
            if (page != null && !page.IsReleased)
                total += page.Texture.ByteCount;
        }
        return total;
    }

    internal static void ResetForTests()
    {
        WindowSize = Vector2.Zero;
        MaxZoom = DEFAULT_MAX_ZOOM;
    }
}
