using Engine;

namespace App;

/// <summary>A list of colours to draw from at random.</summary>
public class ColorPool
{
    public Color[] _colors = [];

    public ColorPool() { }

    public ColorPool(params Color[] inColors) => _colors = inColors;

    /// <summary>One of the colours, picked uniformly, with alpha <paramref name="inAlpha255"/> ÷ 255; opaque white for an empty pool.</summary>
    public Color GetRandomColor(float inAlpha255)
    {
        if (_colors.Length == 0)
        {
            Platform.Log.Error("No available colors");
            return Color.White;
        }
        var c = _colors[Platform.Services.Random.Range(0, _colors.Length)];
        return new Color(c.R, c.G, c.B, inAlpha255 / 255f);
    }
}
