namespace Desktop.Input;

/// <summary>What happened to the pointer.</summary>
public enum PointerEventKind
{
    /// <summary>It moved to (X, Y).</summary>
    Motion,
    /// <summary>A button went down or up at (X, Y).</summary>
    Button,
    /// <summary>The wheel turned by (WheelX, WheelY) notches.</summary>
    Wheel,
    /// <summary>It left the window.</summary>
    Left,
}

/// <summary>
/// One thing the window reported about the pointer, in window pixels (origin upper left, y down).
/// Buttons: 0 left, 1 right, 2 middle. The wheel in notches, fractions from precise wheels and touchpads:
/// y positive away from the user, x positive to the right.
/// </summary>
public readonly record struct PointerEvent(PointerEventKind Kind, float X = 0, float Y = 0, int Button = -1, bool Pressed = false, float WheelX = 0, float WheelY = 0)
{
    public static PointerEvent Motion(float inX, float inY) => new(PointerEventKind.Motion, inX, inY);

    public static PointerEvent Press(int inButton, float inX, float inY) => new(PointerEventKind.Button, inX, inY, inButton, true);

    public static PointerEvent Release(int inButton, float inX, float inY) => new(PointerEventKind.Button, inX, inY, inButton, false);

    public static PointerEvent Wheel(float inNotchesX, float inNotchesY) => new(PointerEventKind.Wheel, WheelX: inNotchesX, WheelY: inNotchesY);

    public static PointerEvent LeftWindow() => new(PointerEventKind.Left);
}
