using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The app's icons, drawn by code into white images with soft edges (tinted by the image widget's
/// colour), all on the same grid and stroke so they read as one set.
/// </summary>
public static class Icons
{
    /// <summary>Pixel size of every icon image.</summary>
    public const int SIZE = 96;

    /// <summary>Stroke width on the 96-pixel grid.</summary>
    const float STROKE = 8f;

    static readonly object s_gate = new();
    static readonly Dictionary<string, Sprite> s_cache = new();

    /// <summary>A circle with an "i": information.</summary>
    public static Sprite Info => Get("info", (x, y) =>
        Max(Ring(x, y, 48, 48, 38),
            Max(Segment(x, y, 48, 44, 48, 68), Disc(x, y, 48, 30, STROKE * 0.75f))));

    /// <summary>A tick: confirm.</summary>
    public static Sprite Check => Get("check", (x, y) =>
        Max(Segment(x, y, 24, 50, 42, 68), Segment(x, y, 42, 68, 74, 32)));

    /// <summary>A cross: return or close.</summary>
    public static Sprite Cross => Get("cross", (x, y) =>
        Max(Segment(x, y, 28, 28, 68, 68), Segment(x, y, 68, 28, 28, 68)));

    /// <summary>A triangle with "!": warning.</summary>
    public static Sprite Alert => Get("alert", (x, y) =>
        Max(Max(Segment(x, y, 48, 14, 12, 80), Max(Segment(x, y, 12, 80, 84, 80), Segment(x, y, 84, 80, 48, 14))),
            Max(Segment(x, y, 48, 38, 48, 56), Disc(x, y, 48, 68, STROKE * 0.75f))));

    /// <summary>A circular arrow: refreshed.</summary>
    public static Sprite Refresh => Get("refresh", (x, y) =>
    {
        // An open ring running clockwise from just below three o'clock round to half past one, with the
        // arrowhead at its end pointing on along the ring.
        const float end = -0.9f, radius = 30f;
        var tangent = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var normal = new Vector2(MathF.Cos(end), MathF.Sin(end));
        var tip = new Vector2(48f, 48f) + normal * radius;
        return Max(Arc(x, y, 48, 48, radius, 0.45f, MathF.Tau + end - 0.15f),
            Triangle(x, y, tip + tangent * 14f, tip + normal * 15f - tangent * 4f, tip - normal * 15f - tangent * 4f));
    });

    /// <summary>A globe: language.</summary>
    public static Sprite Globe => Get("globe", (x, y) =>
        Max(Ring(x, y, 48, 48, 36),
            Max(Segment(x, y, 14, 48, 82, 48), Max(Ellipse(x, y, 48, 48, 15, 36), Segment(x, y, 48, 12, 48, 84)))));

    static Sprite Get(string name, Func<float, float, float> coverage)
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

    static float Max(float a, float b) => MathF.Max(a, b);

    /// <summary>Coverage of a point by a stroke at <paramref name="distance"/> from its centre line, with a one-pixel soft edge.</summary>
    static float Stroke(float distance, float width) => Math.Clamp(width / 2f - distance + 0.5f, 0f, 1f);

    static float Ring(float x, float y, float cx, float cy, float r) =>
        Stroke(MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r), STROKE);

    static float Disc(float x, float y, float cx, float cy, float r) =>
        Math.Clamp(r - Vector2.Distance(new(x, y), new(cx, cy)) + 0.5f, 0f, 1f);

    static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(x, y);
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Stroke(Vector2.Distance(p, a + ab * t), STROKE);
    }

    static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        // Distance to the outline, scaled back to pixels along the smaller radius.
        return Stroke(MathF.Abs(k - 1f) * MathF.Min(rx, ry), STROKE * 0.8f);
    }

    static float Arc(float x, float y, float cx, float cy, float r, float from, float to)
    {
        float angle = MathF.Atan2(y - cy, x - cx);
        if (angle < 0f) angle += MathF.Tau;
        if (angle < from || angle > to) return 0f;
        return Ring(x, y, cx, cy, r);
    }

    /// <summary>Coverage of a filled triangle, with a one-pixel soft edge.</summary>
    static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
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
