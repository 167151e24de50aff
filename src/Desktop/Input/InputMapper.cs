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
/// turned from the window's y-down pixels into the Engine's y-up pixels. The presses and releases the
/// window reports between two frames are kept too, so a button pressed and released within one frame
/// (a quick tap on a touchpad) still gives the frame its press and its release.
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
        (Keys.PageUp, Key.PageUp), (Keys.PageDown, Key.PageDown),
        (Keys.Z, Key.Z), (Keys.S, Key.S), (Keys.OemPlus, Key.Equals), (Keys.Add, Key.Equals), (Keys.OemMinus, Key.Minus), (Keys.Subtract, Key.Minus), (Keys.D0, Key.D0), (Keys.NumPad0, Key.D0), (Keys.F1, Key.F1),
    ];

    static readonly Dictionary<Keys, Key> s_keyLookup = s_keyMap.ToDictionary(k => k.From, k => k.To);

    int? _lastWheel, _lastHorizontalWheel;
    readonly System.Text.StringBuilder _typed = new();
    readonly bool[] _pressedSince = new bool[3], _releasedSince = new bool[3];
    readonly HashSet<Key> _keysPressedSince = new(), _keysReleasedSince = new();
    readonly HashSet<Keys> _keysDown = new();

    /// <summary>Collects a press (true) or release of a mouse button (0 left, 1 right, 2 middle) for the next frame.</summary>
    public void OnMouseButton(int inButton, bool inPressed)
    {
        if (inButton is < 0 or > 2) return;
        if (inPressed) _pressedSince[inButton] = true;
        else _releasedSince[inButton] = true;
    }

    /// <summary>Collects a key press (true) or release for the next frame; the repeats of a held key are not presses.</summary>
    public void OnKey(Keys inKey, bool inPressed)
    {
        if (!s_keyLookup.TryGetValue(inKey, out Key key)) return;
        if (inPressed)
        {
            if (_keysDown.Add(inKey)) _keysPressedSince.Add(key);
        }
        else
        {
            _keysDown.Remove(inKey);
            _keysReleasedSince.Add(key);
        }
    }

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

        for (int b = 0; b < 3; b++)
        {
            state.MouseButtonsPressed[b] = _pressedSince[b];
            state.MouseButtonsReleased[b] = _releasedSince[b];
        }
        // Released and pressed again since the last frame: the finger starts a new press.
        bool pressedAgain = _pressedSince[0] && _releasedSince[0] && state.MouseButtons[0];
        Array.Clear(_pressedSince);
        Array.Clear(_releasedSince);
        state.KeysPressed.UnionWith(_keysPressedSince);
        state.KeysReleased.UnionWith(_keysReleasedSince);
        _keysPressedSince.Clear();
        _keysReleasedSince.Clear();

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
            state.Touches.Add(new TouchPoint(0, pointer, pressedAgain ? TouchPhase.Began : null));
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
