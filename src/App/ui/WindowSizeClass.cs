using Engine;

namespace App;

/// <summary>
/// How much room the window gives across, which decides the arrangement of the screens: compact
/// windows show one screen at a time as a phone does, medium ones widen the lists into more columns,
/// expanded ones show a list and its detail side by side.
/// </summary>
public enum WindowSizeClass
{
    Compact,
    Medium,
    Expanded,
}

/// <summary>
/// The size classes by the window's width in the app's units. A window point is three reference
/// units, as the reference's 1080 units span a phone of 360 points; compact windows are narrower than
/// 600 points, expanded ones wider than 840.
/// </summary>
public static class WindowSizes
{
    public const float UNITS_PER_POINT = 3f;
    public const float MEDIUM_MIN_POINTS = 600f;
    public const float EXPANDED_MIN_POINTS = 840f;

    /// <summary>The class of a window <paramref name="inWidthUnits"/> reference units wide.</summary>
    public static WindowSizeClass ClassOf(float inWidthUnits)
    {
        float points = inWidthUnits / UNITS_PER_POINT;
        if (points > EXPANDED_MIN_POINTS) return WindowSizeClass.Expanded;
        return points >= MEDIUM_MIN_POINTS ? WindowSizeClass.Medium : WindowSizeClass.Compact;
    }

    /// <summary>The class of the window the element's root canvas covers now.</summary>
    public static WindowSizeClass ClassOf(RectTransform inElement)
    {
        var root = inElement;
        for (var g = inElement.GameObject.Parent; g != null; g = g.Parent) root = g.RectTransform;
        return ClassOf(root.Rect.Width);
    }
}
