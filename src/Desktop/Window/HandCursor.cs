using System.Numerics;

namespace Desktop.Window;

/// <summary>
/// The open hand (something can be dragged) and the closed hand (something is being dragged) the
/// system's own pointer shapes lack, drawn by code: white with a dark outline, as pointer shapes are.
/// </summary>
public static class HandCursor
{
    public const int SIZE = 32;

    /// <summary>Where the pointer's point is in the shape: the palm's middle.</summary>
    public const int HOT_X = 16, HOT_Y = 16;

    const float OUTLINE = 1.4f;

    // Fingers on the 32-pixel grid (y down): base and tip of each, index to little finger, then the thumb.
    static readonly (Vector2 Base, Vector2 Tip)[] s_open =
        [(new(10.5f, 17), new(10.5f, 7)), (new(14.5f, 17), new(14.5f, 5)), (new(18.5f, 17), new(18.5f, 6)), (new(22.5f, 18), new(22.5f, 9)), (new(9, 22), new(5, 16))];
    static readonly (Vector2 Base, Vector2 Tip)[] s_closed =
        [(new(10.5f, 17), new(10.5f, 13.5f)), (new(14.5f, 17), new(14.5f, 13)), (new(18.5f, 17), new(18.5f, 13)), (new(22.5f, 18), new(22.5f, 14.5f)), (new(9, 21), new(7.5f, 18.5f))];

    /// <summary>The hand's pixels, RGBA, rows top first.</summary>
    public static byte[] Pixels(bool inClosed)
    {
        var fingers = inClosed ? s_closed : s_open;
        var pixels = new byte[SIZE * SIZE * 4];
        for (int py = 0; py < SIZE; py++)
        {
            for (int px = 0; px < SIZE; px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                float d = Palm(p);
                foreach (var (from, to) in fingers) d = MathF.Min(d, Capsule(p, from, to, 2f));
                // Inside white, the rim dark, both with a soft pixel at their edges.
                float shape = Math.Clamp(OUTLINE + 0.5f - d, 0f, 1f);
                float fill = Math.Clamp(0.5f - d, 0f, 1f);
                byte ink = (byte)MathF.Round(fill * 255f);
                int i = (py * SIZE + px) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = ink;
                pixels[i + 3] = (byte)MathF.Round(shape * 255f);
            }
        }
        return pixels;
    }

    static float Palm(Vector2 p)
    {
        var q = Vector2.Abs(p - new Vector2(16.5f, 21f)) - new Vector2(8f, 6f) + new Vector2(3f);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - 3f;
    }

    static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }
}
