using System.Numerics;
using Engine;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Desktop.Input;

/// <summary>
/// Turns the window's pointer, keyboard and touch screen into the Engine's input state each frame.
/// The pointer comes from the window's own events, cut into frames by a <see cref="PointerFrames"/>:
/// it is the mouse pointer and, while its left button is held, the first finger; holding Ctrl while
/// dragging adds a second finger mirrored around the window's centre, so a pinch can be made with a
/// mouse. The wheel scrolls by its notches (Shift turns it sideways), eased over a few frames by a
/// <see cref="WheelEasing"/>, and gives the wheel axis a tenth of a notch at once. Real touches, where
/// the platform reports them, take the place of the mouse fingers. Positions are turned from the
/// window's y-down pixels into the Engine's y-up pixels. Keys come from the window's key events, so a
/// key tapped within one frame still gives the frame its press and its release.
/// </summary>
public sealed class InputMapper
{
    /// <summary>The wheel-axis value of one wheel notch.</summary>
    public const float WHEEL_AXIS_PER_NOTCH = 0.1f;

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

    readonly System.Text.StringBuilder _typed = new();
    readonly WheelEasing _wheel = new();
    readonly HashSet<Key> _keysPressedSince = new(), _keysReleasedSince = new();
    readonly HashSet<Keys> _keysDown = new();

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

    /// <summary>Whether wheel distance is still being handed out over the coming frames.</summary>
    public bool Easing => _wheel.Busy;

    /// <summary>The input state for the next frame: the pointer's frame, the keys held now, the touches, <paramref name="inSeconds"/> since the last frame.</summary>
    public InputState Read(PointerFrame inPointer, KeyboardState keyboard, TouchCollection touches, Vector2 windowSize, float inSeconds = 1f / 60f)
    {
        var state = new InputState();
        // Away from the window the pointer is over nothing of it.
        var pointerAt = inPointer.InWindow ? inPointer.Position : new Vector2(-1f, -1f);
        var engine = ToEngine(pointerAt, windowSize);
        state.MousePosition = engine;
        state.MouseButtons = [inPointer.Held[0], inPointer.Held[1], inPointer.Held[2]];

        foreach (var (from, to) in s_keyMap)
            if (keyboard.IsKeyDown(from)) state.KeysHeld.Add(to);
        bool shift = state.KeysHeld.Contains(Key.LeftShift) || state.KeysHeld.Contains(Key.RightShift);

        // Engine scroll: y positive shows what is above, x positive what is to the left.
        var scroll = new Vector2(-inPointer.Wheel.X, inPointer.Wheel.Y);
        if (shift) scroll = new Vector2(scroll.X + scroll.Y, 0f);
        state.WheelAxis = scroll.Y * WHEEL_AXIS_PER_NOTCH;
        state.ScrollDelta = _wheel.Step(scroll, inSeconds);

        state.TypedText = _typed.ToString();
        _typed.Clear();

        for (int b = 0; b < 3; b++)
        {
            state.MouseButtonsPressed[b] = inPointer.Pressed[b];
            state.MouseButtonsReleased[b] = inPointer.Released[b];
        }
        // Released and pressed again since the last frame: the finger starts a new press.
        bool pressedAgain = inPointer.Pressed[0] && inPointer.Released[0] && state.MouseButtons[0];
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
            state.Touches.Add(new TouchPoint(0, engine, pressedAgain ? TouchPhase.Began : null));
            bool ctrl = state.KeysHeld.Contains(Key.LeftControl) || state.KeysHeld.Contains(Key.RightControl);
            if (ctrl) state.Touches.Add(new TouchPoint(1, MirroredFinger(engine, windowSize)));
        }
        return state;
    }

    /// <summary>The second finger of a mouse pinch: the pointer reflected through the window's centre.</summary>
    public static Vector2 MirroredFinger(Vector2 pointerPosition, Vector2 windowSize) => windowSize - pointerPosition;

    /// <summary>A window point (y down, origin upper left) as an Engine screen point (y up, origin lower left).</summary>
    public static Vector2 ToEngine(Vector2 window, Vector2 windowSize) => new(window.X, windowSize.Y - window.Y);
}
