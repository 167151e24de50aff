namespace App;

/// <summary>The drawing page's three brush sizes; the medium one is the brush the page always had.</summary>
public enum BrushSize
{
    Small = 0,
    Medium = 1,
    Large = 2,
}

/// <summary>What each brush size means: its width against the medium brush, and its name in a kept drawing.</summary>
public static class BrushSizes
{
    /// <summary>Every size, smallest first (the order of the page's size buttons).</summary>
    public static readonly BrushSize[] ALL = [BrushSize.Small, BrushSize.Medium, BrushSize.Large];

    /// <summary>The stroke's width as a multiple of the medium brush's.</summary>
    public static float Factor(BrushSize inSize) => inSize switch
    {
        BrushSize.Small => 0.5f,
        BrushSize.Large => 2f,
        _ => 1f,
    };

    /// <summary>The size's name as a kept drawing writes it.</summary>
    public static string Name(BrushSize inSize) => inSize switch
    {
        BrushSize.Small => "Small",
        BrushSize.Large => "Large",
        _ => "Medium",
    };

    /// <summary>The size a kept drawing names (exactly, as <see cref="Name"/> writes it); false for any other text.</summary>
    public static bool TryParse(string? inName, out BrushSize outSize)
    {
        foreach (var size in ALL)
        {
            if (string.Equals(Name(size), inName, StringComparison.Ordinal))
            {
                outSize = size;
                return true;
            }
        }
        outSize = BrushSize.Medium;
        return false;
    }

    /// <summary>The size whose width (against <paramref name="inMediumWidth"/>) lies nearest <paramref name="inWidth"/>.</summary>
    public static BrushSize Nearest(float inWidth, float inMediumWidth)
    {
        var best = BrushSize.Medium;
        float bestDistance = float.MaxValue;
        foreach (var size in ALL)
        {
            float d = Math.Abs(Factor(size) * inMediumWidth - inWidth);
            if (d < bestDistance) { best = size; bestDistance = d; }
        }
        return best;
    }
}
