namespace Engine;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the rectangle.</summary>
    Overflow,
    /// <summary>Cut at the rectangle's edge.</summary>
    Truncate,
    /// <summary>Cut and ended with an ellipsis.</summary>
    Ellipsis,
}

/// <summary>How a string is drawn: size in pixels, colour, alignment, wrapping, overflow and weight.</summary>
public readonly record struct TextStyle(
    float FontSize,
    Color Color,
    TextAlign Align = TextAlign.UpperLeft,
    bool Wrap = true,
    TextOverflow Overflow = TextOverflow.Overflow,
    bool Bold = false,
    float LineSpacing = 1f);
