/*
 * Computes pictures pixel by pixel from formulas in fractions of the picture's size, so the same
 * shapes come out at any resolution. Each method fills an RGBA byte array, top row first, by
 * painting layers over one another, and wraps it in a new image. The landscape blends its edges
 * through Coverage, while the document picks one flat colour for each pixel.
 */
using Engine;

namespace Desktop.Showcase;

/// <summary>Pictures made from code for the showcase: a kit picture and a document icon.</summary>
static class Pictures
{
    /// <summary>A landscape: a sky that fades, a sun, two hills.</summary>
    public static EngineImage Landscape(int w, int h)
    {
        var px = new byte[w * h * 4];
        var skyTop = Color.FromHex("#8EC5E8"); var skyLow = Color.FromHex("#E8F3FA");
        var sun = Color.FromHex("#F2B544"); var far = Color.FromHex("#7FB77E"); var near = Color.FromHex("#4E8F5A");
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float fx = x / (float)w, fy = y / (float)h;
            var c = Color.Lerp(skyTop, skyLow, fy);
            float dx = fx - 0.72f, dy = fy - 0.3f;
            // The horizontal distance is scaled by the aspect ratio, so the sun stays round in a
            // picture that is not square; its radius is 0.13 of the height.
            float sunD = MathF.Sqrt(dx * dx * (w / (float)h) * (w / (float)h) + dy * dy);
            c = Color.Lerp(c, sun, Coverage(0.13f - sunD, h));
            // fy grows downwards, so a pixel belongs to a hill when it lies below this curve. The
            // sun is painted before the hills, and the near hill last, so each covers what is
            // behind it.
            float hill1 = 0.62f - 0.12f * MathF.Sin(fx * 3.1f + 0.4f);
            c = Color.Lerp(c, far, Coverage(fy - hill1, h));
            float hill2 = 0.78f - 0.1f * MathF.Cos(fx * 4.2f - 0.8f);
            c = Color.Lerp(c, near, Coverage(fy - hill2, h));
            Put(px, (y * w + x) * 4, c);
        }
        return new EngineImage(w, h, px);
    }

    /// <summary>A document: a white page with a folded corner and three text lines, on a transparent ground.</summary>
    public static EngineImage Document(int size, Color accent)
    {
        var px = new byte[size * size * 4];
        var light = Color.Lerp(Color.White, accent, 0.45f);
        const float left = 0.2f, right = 0.8f, top = 0.08f, bottom = 0.92f, fold = 0.2f, border = 0.04f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Sampled at pixel centres: at size 100 the first column is 0.005.
            float fx = (x + 0.5f) / size, fy = (y + 0.5f) / size;
            var c = Color.Clear;
            bool page = fx >= left && fx <= right && fy >= top && fy <= bottom;
            // Cuts off the triangle above the diagonal from (0.6, 0.08) to (0.8, 0.28); the rest
            // of that square becomes the flap.
            bool beyondFold = fx > right - fold && fy < top + fold && (fx - (right - fold)) > (fy - top);
            if (page && !beyondFold)
            {
                // The diagonal shifted by 0.056, about 0.04 times the square root of two, which
                // makes the slanted border as thick as the straight ones.
                bool onFoldEdge = fx > right - fold && fy < top + fold && (fx - (right - fold)) > (fy - top) - border * 1.4f;
                bool flap = fx > right - fold && fy < top + fold;
                bool edge = fx < left + border || fx > right - border || fy < top + border || fy > bottom - border;
                c = Color.White;
                // Later tests overwrite earlier ones, so the outline stays visible over the flap.
                if (flap) c = light;
                if (edge || onFoldEdge) c = accent;
                bool line = fx > 0.32f && (Near(fy, 0.46f) && fx < 0.68f || Near(fy, 0.60f) && fx < 0.68f || Near(fy, 0.74f) && fx < 0.54f);
                if (line) c = light;
            }
            Put(px, (y * size + x) * 4, c);
        }
        return new EngineImage(size, size, px);

        static bool Near(float v, float at) => Math.Abs(v - at) < 0.028f;
    }

    /// <summary>
    /// Turns a distance (positive inside) into a blend over one pixel: 0.5 on the edge, 1 from half
    /// a pixel inside, 0 from half a pixel outside.
    /// </summary>
    static float Coverage(float signedDistance, int pixels) => Math.Clamp(signedDistance * pixels + 0.5f, 0f, 1f);

    static void Put(byte[] px, int i, Color c)
    {
        px[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
        px[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
        px[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        px[i + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
    }
}
