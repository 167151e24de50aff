using System.Numerics;

namespace Desktop.Window;

/// <summary>
/// The window's icon, drawn by code: a kit's box, open, with a spark rising from it, white on the app's
/// accent in a rounded square.
/// </summary>
public static class WindowIcon
{
    /// <summary>Pixel size of the icon (the window system scales it for its task bars and switchers).</summary>
    public const int SIZE = 64;

    /// <summary>The icon's pixels, RGBA, rows top first.</summary>
    public static byte[] Pixels(int inSize = SIZE)
    {
        var accent = App.Theme.Accent;
        var spark = App.Theme.Warning;
        var pixels = new byte[inSize * inSize * 4];
        float unit = inSize / 64f;
        for (int py = 0; py < inSize; py++)
        {
            for (int px = 0; px < inSize; px++)
            {
                // On a 64-unit grid, y down.
                var p = new Vector2(px + 0.5f, py + 0.5f) / unit;
                float ground = RoundedBox(p, new Vector2(32, 32), new Vector2(30, 30), 13f, unit);
                // The box, and its two flaps folded open above it, a little apart from it.
                float box = RoundedBox(p, new Vector2(32, 45), new Vector2(17, 10), 3f, unit);
                box = MathF.Max(box, MathF.Max(Flap(p, unit, new(15, 32), new(31, 32), new(22, 25), new(6, 26)), Flap(p, unit, new(49, 32), new(33, 32), new(42, 25), new(58, 26))));
                float sparkCover = Disc(p, new Vector2(32, 15), 5.5f, unit);
                // White over the accent, the spark over both.
                Vector3 colour = Vector3.Lerp(new(accent.R, accent.G, accent.B), Vector3.One, box);
                colour = Vector3.Lerp(colour, new(spark.R, spark.G, spark.B), sparkCover);
                float alpha = MathF.Max(ground, MathF.Max(box, sparkCover));
                int i = (py * inSize + px) * 4;
                pixels[i] = (byte)MathF.Round(colour.X * 255f);
                pixels[i + 1] = (byte)MathF.Round(colour.Y * 255f);
                pixels[i + 2] = (byte)MathF.Round(colour.Z * 255f);
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
            }
        }
        return pixels;
    }

    /// <summary>Coverage of a rounded rectangle (centre, half size, corner radius), with a one-pixel soft edge.</summary>
    static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius, float unit)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        float distance = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        return Math.Clamp(0.5f - distance * unit, 0f, 1f);
    }

    static float Disc(Vector2 p, Vector2 centre, float radius, float unit) =>
        Math.Clamp(0.5f - (Vector2.Distance(p, centre) - radius) * unit, 0f, 1f);

    /// <summary>Coverage of a convex outline (a box's open flap), its corners in order either way round, with a one-pixel soft edge.</summary>
    static float Flap(Vector2 p, float unit, params Vector2[] corners)
    {
        float inside = float.MaxValue, outside = float.MaxValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var from = corners[i];
            var d = corners[(i + 1) % corners.Length] - from;
            float side = Vector2.Dot(p - from, Vector2.Normalize(new Vector2(d.Y, -d.X)));
            inside = MathF.Min(inside, side);
            outside = MathF.Min(outside, -side);
        }
        return Math.Clamp(0.5f + MathF.Max(inside, outside) * unit, 0f, 1f);
    }
}
