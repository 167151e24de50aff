using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The reader's and drawing page's icons, drawn by code on the same 96-pixel grid and 8-pixel stroke
/// as the app's other icons: white with soft edges, tinted by the image widget's colour.
/// </summary>
public static class ReaderIcons
{
    const int SIZE = Icons.SIZE;
    const float STROKE = 8f;

    static readonly object s_gate = new();
    static readonly Dictionary<string, Sprite> s_cache = new();

    /// <summary>A chevron pointing left: previous page.</summary>
    public static Sprite ChevronLeft => Get("chevron-left", (x, y) => Max(Segment(x, y, 58, 22, 32, 48), Segment(x, y, 32, 48, 58, 74)));

    /// <summary>A chevron pointing right: next page.</summary>
    public static Sprite ChevronRight => Get("chevron-right", (x, y) => Max(Segment(x, y, 38, 22, 64, 48), Segment(x, y, 64, 48, 38, 74)));

    /// <summary>A chevron pointing down: fold the bar away.</summary>
    public static Sprite ChevronDown => Get("chevron-down", (x, y) => Max(Segment(x, y, 22, 38, 48, 64), Segment(x, y, 48, 64, 74, 38)));

    /// <summary>A chevron pointing up: bring the bar back.</summary>
    public static Sprite ChevronUp => Get("chevron-up", (x, y) => Max(Segment(x, y, 22, 58, 48, 32), Segment(x, y, 48, 32, 74, 58)));

    /// <summary>An arrow curling back to the left: take the last stroke back.</summary>
    public static Sprite Undo => Get("undo", (x, y) =>
        Max(Max(Arc(x, y, 52, 54, 24, -MathF.PI / 2f, MathF.PI / 2f), Segment(x, y, 52, 30, 26, 30)),
            Max(Segment(x, y, 26, 30, 38, 18), Segment(x, y, 26, 30, 38, 42))));

    /// <summary>A pencil: the drawing page.</summary>
    public static Sprite Pencil => Get("pencil", (x, y) =>
        Max(Max(Segment(x, y, 28, 68, 64, 32), Segment(x, y, 40, 80, 76, 44)),
            Max(Max(Segment(x, y, 64, 32, 76, 44), Segment(x, y, 28, 68, 22, 86)), Max(Segment(x, y, 22, 86, 40, 80), Segment(x, y, 58, 38, 70, 50)))));

    /// <summary>A magnifier with a plus: zoom.</summary>
    public static Sprite ZoomIn => Get("zoom-in", (x, y) =>
        Max(Max(Ring(x, y, 42, 42, 24), Segment(x, y, 60, 60, 80, 80)), Max(Segment(x, y, 30, 42, 54, 42), Segment(x, y, 42, 30, 42, 54))));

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

    static float Stroke(float distance) => Math.Clamp(STROKE / 2f - distance + 0.5f, 0f, 1f);

    static float Ring(float x, float y, float cx, float cy, float r) => Stroke(MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r));

    /// <summary>A ring between two angles (radians, 0 to the right, growing downwards on the image grid).</summary>
    static float Arc(float x, float y, float cx, float cy, float r, float from, float to)
    {
        float angle = MathF.Atan2(y - cy, x - cx);
        if (angle < from || angle > to)
        {
            // Round caps at both ends.
            var a = new Vector2(cx + r * MathF.Cos(from), cy + r * MathF.Sin(from));
            var b = new Vector2(cx + r * MathF.Cos(to), cy + r * MathF.Sin(to));
            var p = new Vector2(x, y);
            return Stroke(MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)));
        }
        return Ring(x, y, cx, cy, r);
    }

    static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(x, y);
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Stroke(Vector2.Distance(p, a + ab * t));
    }
}
