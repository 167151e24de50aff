namespace Engine;

/// <summary>
/// Smaller copies of an image, each half the one before (as a texture's chain of levels is made): the
/// halving itself, and the smallest such copy that is still at least a given size, made from pixels
/// already in memory (no decode).
/// </summary>
public static class ImageHalving
{
    /// <summary>
    /// Writes into <paramref name="dst"/> the image half the size (at least 1 x 1): each pixel the
    /// rounded average of a 2 x 2 block; an odd last row or column is repeated. RGBA8, rows from the top.
    /// </summary>
    public static void HalveInto(byte[] src, int w, int h, byte[] dst)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4, o = (y * nw + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }

    /// <summary>
    /// The smallest level of the image's chain (the image halved again and again) whose height is still
    /// at least <paramref name="inMinHeight"/>; the image itself when it is no taller. None when the
    /// image has been released (its pixels are gone).
    /// </summary>
    public static EngineImage? SmallestLevelAtLeast(EngineImage inImage, int inMinHeight)
    {
        var pixels = inImage.Pixels;
        int w = inImage.Width, h = inImage.Height;
        if (inImage.IsReleased || pixels.Length != w * h * 4) return null;
        if (h / 2 < Math.Max(1, inMinHeight)) return new EngineImage(w, h, (byte[])pixels.Clone());
        while (h / 2 >= Math.Max(1, inMinHeight) && w > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = new byte[nw * nh * 4];
            HalveInto(pixels, w, h, next);
            (pixels, w, h) = (next, nw, nh);
        }
        return new EngineImage(w, h, pixels);
    }
}
