using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Desktop.Rendering;

/// <summary>
/// The white shapes everything but pictures is drawn from, baked into one strip at the top of the
/// texture that the glyphs are packed into below: a solid block for rectangles, antialiased discs
/// of a range of radii for rounded corners and line joins, and soft-edged strips for line segments.
/// Text and shapes then share one texture, so the sprite batch does not break its run between a
/// card's background and its label (each break is a draw call, and draw calls are what a software
/// renderer spends its frame on).
/// </summary>
public sealed class ShapeTextures : IDisposable
{
    public const int ATLAS_SIZE = 2048;

    /// <summary>Rows at the top of the atlas that the shapes take; glyphs go below.</summary>
    public const int RESERVED_HEIGHT = 2 * MAX_DISC_RADIUS + 12;

    /// <summary>Discs above this radius are this one scaled up.</summary>
    public const int MAX_DISC_RADIUS = 128;

    /// <summary>Strips above this width are this one scaled up.</summary>
    public const int MAX_STROKE = 48;

    static readonly int[] s_discRadii = [2, 3, 4, 6, 8, 12, 16, 24, 32, 48, 64, 96, MAX_DISC_RADIUS];

    readonly Xna.Rectangle[] _discs = new Xna.Rectangle[s_discRadii.Length];
    readonly Xna.Rectangle[] _strokes = new Xna.Rectangle[MAX_STROKE + 1];

    public ShapeTextures(GraphicsDevice device)
    {
        Atlas = new Texture2D(device, ATLAS_SIZE, ATLAS_SIZE, false, SurfaceFormat.Color);
        var px = new Xna.Color[ATLAS_SIZE * RESERVED_HEIGHT];

        // A 4 x 4 white block; drawing from its middle texel keeps linear filtering inside white.
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            px[y * ATLAS_SIZE + x] = Xna.Color.White;
        Pixel = new Xna.Rectangle(1, 1, 1, 1);

        int at = 8;
        for (int i = 0; i < s_discRadii.Length; i++)
        {
            int r = s_discRadii[i];
            _discs[i] = new Xna.Rectangle(at, 2, 2 * r, 2 * r);
            BakeDisc(px, at, 2, r);
            at += 2 * r + 4;
        }
        for (int t = 1; t <= MAX_STROKE; t++)
        {
            int h = t + 2;
            _strokes[t] = new Xna.Rectangle(at + 1, 2, 1, h);
            // Three identical columns, so sampling between them stays on the strip's profile.
            for (int c = 0; c < 3; c++)
            for (int y = 0; y < h; y++)
            {
                float coverage = Math.Clamp(MathF.Min(y + 1, h - 1) - MathF.Max(y, 1), 0f, 1f);
                byte a = (byte)MathF.Round(coverage * 255);
                px[(2 + y) * ATLAS_SIZE + at + c] = new Xna.Color(a, a, a, a);
            }
            at += 5;
        }
        if (at > ATLAS_SIZE) throw new InvalidOperationException("The shapes do not fit their strip of the atlas.");
        Atlas.SetData(0, new Xna.Rectangle(0, 0, ATLAS_SIZE, RESERVED_HEIGHT), px, 0, px.Length);
    }

    /// <summary>The texture the shapes (and the glyphs) are in.</summary>
    public Texture2D Atlas { get; }

    /// <summary>The source of a white rectangle.</summary>
    public Xna.Rectangle Pixel { get; }

    /// <summary>The baked disc closest above <paramref name="radius"/> (the largest for bigger ones): its source and its radius in texels.</summary>
    public (Xna.Rectangle Source, int Radius) Disc(float radius)
    {
        for (int i = 0; i < s_discRadii.Length; i++)
            if (s_discRadii[i] >= radius) return (_discs[i], s_discRadii[i]);
        return (_discs[^1], MAX_DISC_RADIUS);
    }

    /// <summary>
    /// The strip for a line of this width: its source, and how much its drawn height must be scaled
    /// so the opaque middle is the line's width (the soft edge adds about a pixel on each side).
    /// </summary>
    public (Xna.Rectangle Source, float HeightScale) Stroke(float thickness)
    {
        int t = Math.Clamp((int)MathF.Round(thickness), 1, MAX_STROKE);
        var source = _strokes[t];
        return (source, (thickness + 2f) / source.Height);
    }

    static void BakeDisc(Xna.Color[] px, int left, int top, int radius)
    {
        const int samples = 4;
        int d = radius * 2;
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
            px[(top + y) * ATLAS_SIZE + left + x] = new Xna.Color(a, a, a, a); // premultiplied white
        }
    }

    public void Dispose() => Atlas.Dispose();
}
