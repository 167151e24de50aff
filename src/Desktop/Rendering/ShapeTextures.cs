using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Desktop.Rendering;

/// <summary>
/// Small white textures that shapes are drawn with: one pixel for rectangles and line segments, and
/// antialiased discs (one per whole-pixel radius, made on first use) for rounded corners and line joins.
/// </summary>
public sealed class ShapeTextures : IDisposable
{
    /// <summary>Discs above this radius are drawn by scaling this one.</summary>
    public const int MaxDiscRadius = 128;

    readonly GraphicsDevice _device;
    readonly Dictionary<int, Texture2D> _discs = new();
    readonly Dictionary<int, Texture2D> _strokes = new();

    public ShapeTextures(GraphicsDevice device)
    {
        _device = device;
        Pixel = new Texture2D(device, 1, 1);
        Pixel.SetData([Xna.Color.White]);
    }

    public Texture2D Pixel { get; }

    /// <summary>A white disc with a diameter of twice the radius in pixels (capped), soft at its edge.</summary>
    public Texture2D Disc(int radius)
    {
        radius = Math.Clamp(radius, 1, MaxDiscRadius);
        if (_discs.TryGetValue(radius, out var t)) return t;
        int d = radius * 2;
        var px = new Xna.Color[d * d];
        const int samples = 4;
        for (int y = 0; y < d; y++)
        for (int x = 0; x < d; x++)
        {
            int inside = 0;
            for (int sy = 0; sy < samples; sy++)
            for (int sx = 0; sx < samples; sx++)
            {
                float fx = x + (sx + 0.5f) / samples - radius, fy = y + (sy + 0.5f) / samples - radius;
                if (fx * fx + fy * fy <= radius * radius) inside++;
            }
            byte a = (byte)(inside * 255 / (samples * samples));
            px[y * d + x] = new Xna.Color(a, a, a, a); // premultiplied white
        }
        t = new Texture2D(_device, d, d);
        t.SetData(px);
        _discs[radius] = t;
        return t;
    }

    /// <summary>
    /// A strip one texel long and a whole-pixel line width (plus a pixel each side) across, opaque in the
    /// middle and fading over the outer pixel, so a line segment stretched from it has soft long edges.
    /// The width is in quarter pixels.
    /// </summary>
    public Texture2D Stroke(float thickness, out float textureHeight)
    {
        int quarters = Math.Clamp((int)MathF.Round(thickness * 4), 1, 4 * 256);
        float t = quarters / 4f;
        int h = (int)MathF.Ceiling(t) + 2;
        textureHeight = h;
        if (_strokes.TryGetValue(quarters, out var tex)) return tex;
        var px = new Xna.Color[h];
        float top = (h - t) / 2f, bottom = top + t;
        for (int y = 0; y < h; y++)
        {
            float coverage = Math.Clamp(MathF.Min(y + 1, bottom) - MathF.Max(y, top), 0f, 1f);
            byte a = (byte)MathF.Round(coverage * 255);
            px[y] = new Xna.Color(a, a, a, a);
        }
        tex = new Texture2D(_device, 1, h);
        tex.SetData(px);
        _strokes[quarters] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _strokes.Values) t.Dispose();
        _strokes.Clear();
        Pixel.Dispose();
        foreach (var t in _discs.Values) t.Dispose();
        _discs.Clear();
    }
}
