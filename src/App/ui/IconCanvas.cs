using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Draws the app's icons: rasterises a coverage function into a white image with soft edges (tinted by
/// the image widget's colour) and keeps one image per icon name; plus the shapes icons are built from,
/// all on the same 96-pixel grid (y grows downwards) and 8-pixel stroke so the icons read as one set.
/// </summary>
static class IconCanvas
{
    /// <summary>Pixel size of every icon image.</summary>
    public const int SIZE = 96;

    /// <summary>Stroke width on the 96-pixel grid.</summary>
    public const float STROKE = 8f;

    static readonly object s_gate = new();
    static readonly Dictionary<string, Sprite> s_cache = new();

    /// <summary>
    /// The icon called <paramref name="name"/>, drawn from <paramref name="coverage"/> (0 to 1 at each
    /// pixel centre) the first time it is asked for, or again after its image was released.
    /// </summary>
    public static Sprite Get(string name, Func<float, float, float> coverage)
    {
        lock (s_gate)
        {
            if (s_cache.TryGetValue(name, out var sprite) && !sprite.IsReleased) return sprite;
            var pixels = new byte[SIZE * SIZE * 4];
            for (int py = 0; py < SIZE; py++)
            {
                for (int px = 0; px < SIZE; px++)
                {
                    float a = Math.Clamp(coverage(px + 0.5f, py + 0.5f), 0f, 1f);
                    int i = (py * SIZE + px) * 4;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                    pixels[i + 3] = (byte)MathF.Round(a * 255f);
                }
            }
            sprite = new Sprite(new EngineImage(SIZE, SIZE, pixels), new RectF(0, 0, SIZE, SIZE), new Vector2(0.5f, 0.5f));
            s_cache[name] = sprite;
            return sprite;
        }
    }

    /// <summary>The union of two shapes.</summary>
    public static float Max(float a, float b) => MathF.Max(a, b);

    /// <summary>Coverage of a point by a stroke at <paramref name="distance"/> from its centre line, with a one-pixel soft edge.</summary>
    public static float Stroke(float distance, float width = STROKE) => Math.Clamp(width / 2f - distance + 0.5f, 0f, 1f);

    /// <summary>A circle outline.</summary>
    public static float Ring(float x, float y, float cx, float cy, float r) =>
        Stroke(MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r));

    /// <summary>A filled circle.</summary>
    public static float Disc(float x, float y, float cx, float cy, float r) =>
        Math.Clamp(r - Vector2.Distance(new(x, y), new(cx, cy)) + 0.5f, 0f, 1f);

    /// <summary>A straight stroke from (ax, ay) to (bx, by) with round ends.</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(x, y);
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Stroke(Vector2.Distance(p, a + ab * t));
    }

    /// <summary>An ellipse outline, drawn a little thinner than the other strokes.</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        // Distance to the outline, scaled back to pixels along the smaller radius.
        return Stroke(MathF.Abs(k - 1f) * MathF.Min(rx, ry), STROKE * 0.8f);
    }

    /// <summary>
    /// A ring between two angles (radians, 0 to the right, growing downwards on the grid), cut square at
    /// both ends; the arc may cross the zero angle.
    /// </summary>
    public static float Arc(float x, float y, float cx, float cy, float r, float from, float to)
    {
        if (!WithinArc(x, y, cx, cy, from, to)) return 0f;
        return Ring(x, y, cx, cy, r);
    }

    /// <summary>A ring between two angles, as <see cref="Arc"/>, with round caps at both ends.</summary>
    public static float CappedArc(float x, float y, float cx, float cy, float r, float from, float to)
    {
        if (WithinArc(x, y, cx, cy, from, to)) return Ring(x, y, cx, cy, r);
        var a = new Vector2(cx + r * MathF.Cos(from), cy + r * MathF.Sin(from));
        var b = new Vector2(cx + r * MathF.Cos(to), cy + r * MathF.Sin(to));
        var p = new Vector2(x, y);
        return Stroke(MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)));
    }

    /// <summary>Whether the direction from the centre to the point lies between the two angles.</summary>
    static bool WithinArc(float x, float y, float cx, float cy, float from, float to)
    {
        float angle = MathF.Atan2(y - cy, x - cx);
        // Bring the angle into the arc's turn, so arcs may cross the zero angle.
        while (angle < from) angle += MathF.Tau;
        return angle <= to;
    }

    /// <summary>Coverage of a filled triangle, with a one-pixel soft edge.</summary>
    public static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float Edge(Vector2 u, Vector2 v)
        {
            var e = v - u;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - u, n);
        }
        float d0 = Edge(a, b), d1 = Edge(b, c), d2 = Edge(c, a);
        // Inside is the side all three edge distances share; the winding decides the sign.
        float inside = (d0 + d1 + d2) >= 0 ? MathF.Min(d0, MathF.Min(d1, d2)) : -MathF.Max(d0, MathF.Max(d1, d2));
        return Math.Clamp(inside + 0.5f, 0f, 1f);
    }
}
