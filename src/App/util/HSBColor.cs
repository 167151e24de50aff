using Engine;

namespace App;

/// <summary>
/// A colour in the hue-saturation-brightness model: hue as a fraction of a full turn, saturation,
/// brightness and alpha, all from 0 to 1.
/// </summary>
public struct HSBColor
{
#pragma warning disable IDE1006 // the channel fields keep their short colour-model names
    public float h;
    public float s;
    public float b;
    public float a;
#pragma warning restore IDE1006

    public HSBColor(float inH, float inS, float inB, float inA = 1f)
    {
        h = inH;
        s = inS;
        b = inB;
        a = inA;
    }

    /// <summary>
    /// The standard hexcone conversion: brightness is the largest channel, saturation the spread over
    /// it, hue from the sector of the largest channel. Black gives (0, 0, 0) and a grey hue 0.
    /// </summary>
    public static HSBColor FromColor(Color color)
    {
        float r = color.R, g = color.G, bl = color.B;
        float max = MathF.Max(r, MathF.Max(g, bl));
        float min = MathF.Min(r, MathF.Min(g, bl));
        float spread = max - min;
        float saturation = max > 0f ? spread / max : 0f;
        float hue = 0f;
        if (spread > 0f)
        {
            if (max == r) hue = (g - bl) / spread;
            else if (max == g) hue = (bl - r) / spread + 2f;
            else hue = (r - g) / spread + 4f;
            hue /= 6f;
            if (hue < 0f) hue += 1f;
        }
        return new HSBColor(hue, saturation, max, color.A);
    }

    /// <summary>The standard conversion back to red, green and blue, each clamped to 0..1; the hue wraps round.</summary>
    public static Color ToColor(HSBColor hsbColor)
    {
        float v = hsbColor.b;
        float r = v, g = v, bl = v;
        if (hsbColor.s > 0f)
        {
            float turn = hsbColor.h - MathF.Floor(hsbColor.h);
            float h6 = turn * 6f;
            int sector = (int)MathF.Floor(h6) % 6;
            float f = h6 - MathF.Floor(h6);
            float p = v * (1f - hsbColor.s);
            float q = v * (1f - hsbColor.s * f);
            float t = v * (1f - hsbColor.s * (1f - f));
            (r, g, bl) = sector switch
            {
                0 => (v, t, p),
                1 => (q, v, p),
                2 => (p, v, t),
                3 => (p, q, v),
                4 => (t, p, v),
                _ => (v, p, q),
            };
        }
        return new Color(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(bl, 0f, 1f), hsbColor.a);
    }

    public override readonly string ToString() => $"HSBA({h:0.###}, {s:0.###}, {b:0.###}, {a:0.###})";
}
