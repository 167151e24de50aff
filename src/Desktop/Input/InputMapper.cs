using System.Numerics;
using Engine;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Desktop.Input;

/// <summary>
/// Turns the window's mouse, keyboard and touch screen into the Engine's input state each frame.
/// The mouse is the pointer and, while its left button is held, the first finger; holding Ctrl while
/// dragging adds a second finger mirrored around the window's centre, so a pinch can be made with a
/// mouse. The wheel gives the scroll delta in notches and the wheel axis at a tenth of a notch.
/// Real touches, where the platform reports them, take the place of the mouse fingers. Positions are
/// turned from the window's y-down pixels into the Engine's y-up pixels.
/// </summary>
public sealed class InputMapper
{
    /// <summary>The wheel-axis value of one wheel notch.</summary>
    public const float WHEEL_AXIS_PER_NOTCH = 0.1f;

    /// <summary>The wheel value MonoGame counts for one notch.</summary>
    const float WHEEL_UNITS_PER_NOTCH = 120f;

    static readonly (Keys From, Key To)[] s_keyMap =
    [
        (Keys.Escape, Key.Escape), (Keys.Enter, Key.Enter), (Keys.Back, Key.Backspace), (Keys.Delete, Key.Delete),
        (Keys.Tab, Key.Tab), (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.Home, Key.Home), (Keys.End, Key.End), (Keys.LeftControl, Key.LeftControl), (Keys.RightControl, Key.RightControl),
        (Keys.LeftShift, Key.LeftShift), (Keys.RightShift, Key.RightShift), (Keys.Space, Key.Space),
    ];

    int? _lastWheel, _lastHorizontalWheel;
    readonly System.Text.StringBuilder _typed = new();

    /// <summary>Collects a typed character (from the window's text-input event) for the next frame.</summary>
    public void OnTextInput(char c)
    {
        if (!char.IsControl(c)) _typed.Append(c);
    }

    /// <summary>The input state for the next frame from the current device states.</summary>
    public InputState Read(MouseState mouse, KeyboardState keyboard, TouchCollection touches, Vector2 windowSize)
    {
        var state = new InputState();
        var pointer = ToEngine(new Vector2(mouse.X, mouse.Y), windowSize);
        state.MousePosition = pointer;
        state.MouseButtons = [mouse.LeftButton == ButtonState.Pressed, mouse.RightButton == ButtonState.Pressed, mouse.MiddleButton == ButtonState.Pressed];

        int wheel = mouse.ScrollWheelValue, hwheel = mouse.HorizontalScrollWheelValue;
        float notches = _lastWheel is int w ? (wheel - w) / WHEEL_UNITS_PER_NOTCH : 0f;
        float hnotches = _lastHorizontalWheel is int hw ? (hwheel - hw) / WHEEL_UNITS_PER_NOTCH : 0f;
        _lastWheel = wheel;
        _lastHorizontalWheel = hwheel;
        state.ScrollDelta = new Vector2(hnotches, notches);
        state.WheelAxis = notches * WHEEL_AXIS_PER_NOTCH;

        foreach (var (from, to) in s_keyMap)
            if (keyboard.IsKeyDown(from)) state.KeysHeld.Add(to);

        state.TypedText = _typed.ToString();
        _typed.Clear();

        if (touches.Count > 0)
        {
            foreach (var t in touches)
            {
                if (t.State is TouchLocationState.Invalid) continue;
                var phase = t.State switch
                {
                    TouchLocationState.Pressed => TouchPhase.Began,
                    TouchLocationState.Released => TouchPhase.Ended,
                    _ => (TouchPhase?)null,
                };
                state.Touches.Add(new TouchPoint(t.Id, ToEngine(new Vector2(t.Position.X, t.Position.Y), windowSize), phase));
            }
        }
        else if (state.MouseButtons[0])
        {
            state.Touches.Add(new TouchPoint(0, pointer));
            bool ctrl = state.KeysHeld.Contains(Key.LeftControl) || state.KeysHeld.Contains(Key.RightControl);
            if (ctrl) state.Touches.Add(new TouchPoint(1, MirroredFinger(pointer, windowSize)));
        }
        return state;
    }

    /// <summary>The second finger of a mouse pinch: the pointer reflected through the window's centre.</summary>
    public static Vector2 MirroredFinger(Vector2 pointerPosition, Vector2 windowSize) => windowSize - pointerPosition;

    /// <summary>A window point (y down, origin upper left) as an Engine screen point (y up, origin lower left).</summary>
    public static Vector2 ToEngine(Vector2 window, Vector2 windowSize) => new(window.X, windowSize.Y - window.Y);
}
