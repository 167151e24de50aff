using Microsoft.Xna.Framework.Input;

namespace Desktop.Input;

/// <summary>
/// Turns a mouse played one state a frame (by a test, say) into the pointer events the window would
/// have reported for it: a move when the position changed, a press or release for each button that
/// changed, a wheel turn for the change of the wheel's count. So a played mouse takes the same path
/// as the real one.
/// </summary>
public sealed class MouseStateEvents
{
    /// <summary>The wheel value MonoGame counts for one notch.</summary>
    public const float WHEEL_UNITS_PER_NOTCH = 120f;

    MouseState? _last;

    /// <summary>Adds to <paramref name="inStream"/> what changed since the last state.</summary>
    public void Feed(MouseState inMouse, PointerFrames inStream)
    {
        var last = _last ?? new MouseState(int.MinValue, int.MinValue, inMouse.ScrollWheelValue, ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released, inMouse.HorizontalScrollWheelValue);
        _last = inMouse;
        float x = inMouse.X, y = inMouse.Y;
        if (inMouse.X != last.X || inMouse.Y != last.Y) inStream.Add(PointerEvent.Motion(x, y));
        var (now, before) = (Buttons(inMouse), Buttons(last));
        for (int b = 0; b < now.Length; b++)
            if (now[b] != before[b]) inStream.Add(now[b] ? PointerEvent.Press(b, x, y) : PointerEvent.Release(b, x, y));
        int wheel = inMouse.ScrollWheelValue - last.ScrollWheelValue, hwheel = inMouse.HorizontalScrollWheelValue - last.HorizontalScrollWheelValue;
        if (wheel != 0 || hwheel != 0) inStream.Add(PointerEvent.Wheel(hwheel / WHEEL_UNITS_PER_NOTCH, wheel / WHEEL_UNITS_PER_NOTCH));
    }

    static bool[] Buttons(MouseState m) =>
        [m.LeftButton == ButtonState.Pressed, m.RightButton == ButtonState.Pressed, m.MiddleButton == ButtonState.Pressed];
}
