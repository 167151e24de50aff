using System.Numerics;

namespace Engine;

/// <summary>The phase of a touch in the current frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame, with its movement since the last frame (pixels, y up).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>One finger as a host or test reports it; the phase is worked out when not given.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position, TouchPhase? Phase = null);

/// <summary>Keys the app reads. Escape is the back key.</summary>
public enum Key
{
    Escape, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, LeftControl, RightControl, LeftShift, RightShift, Space,
    PageUp, PageDown,
    // Shortcuts: Ctrl+Z, Ctrl+S, Ctrl+= (or +), Ctrl+-, Ctrl+0, and F1 for the list of shortcuts.
    Z, S, Equals, Minus, D0, F1,
    // The reader's and the drawing page's tools: fit width, fit page, actual size, fullscreen, thumbnails,
    // go to page (Ctrl+G); brush sizes 1 to 3, the eraser, redo (Ctrl+Shift+Z or Ctrl+Y).
    W, P, A, F, T, G, D1, D2, D3, E, Y,
}

/// <summary>
/// The raw input a host or test hands the engine: what is held now. It stays in force until the next
/// feed; the wheel, typed text and the presses and releases seen since the last feed count for one
/// frame only.
/// </summary>
public sealed class InputState
{
    public List<TouchPoint> Touches { get; set; } = new();
    public Vector2 MousePosition { get; set; }
    /// <summary>Held mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public bool[] MouseButtons { get; set; } = new bool[3];
    /// <summary>Wheel movement this frame in notches (y positive: away from the user, showing what is above; x positive: showing what is to the left).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The value of the mouse-wheel input axis this frame.</summary>
    public float WheelAxis { get; set; }
    public HashSet<Key> KeysHeld { get; set; } = new();
    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; set; } = "";

    /// <summary>
    /// Mouse buttons pressed at some moment since the last feed, and buttons released. A host that sees
    /// a press and its release between two frames reports both here while the held state shows the
    /// button up, so the frame still has the press and the release (a click).
    /// </summary>
    public bool[] MouseButtonsPressed { get; set; } = new bool[3];
    public bool[] MouseButtonsReleased { get; set; } = new bool[3];

    /// <summary>Keys pressed at some moment since the last feed, and keys released (see <see cref="MouseButtonsPressed"/>).</summary>
    public HashSet<Key> KeysPressed { get; set; } = new();
    public HashSet<Key> KeysReleased { get; set; } = new();

    /// <summary>Whether it carries anything that counts for one frame only: wheel, typed text, presses or releases.</summary>
    public bool HasEvents =>
        ScrollDelta != Vector2.Zero || WheelAxis != 0f || TypedText.Length > 0
        || Array.IndexOf(MouseButtonsPressed, true) >= 0 || Array.IndexOf(MouseButtonsReleased, true) >= 0
        || KeysPressed.Count > 0 || KeysReleased.Count > 0;

    /// <summary>Whether it holds the same as <paramref name="other"/>: touches, pointer position, buttons and keys.</summary>
    public bool HoldsSameAs(InputState other) =>
        MousePosition == other.MousePosition
        && MouseButtons.AsSpan().SequenceEqual(other.MouseButtons)
        && Touches.SequenceEqual(other.Touches)
        && KeysHeld.SetEquals(other.KeysHeld);

    public InputState Clone() => new()
    {
        Touches = new List<TouchPoint>(Touches),
        MousePosition = MousePosition,
        MouseButtons = (bool[])MouseButtons.Clone(),
        ScrollDelta = ScrollDelta,
        WheelAxis = WheelAxis,
        KeysHeld = new HashSet<Key>(KeysHeld),
        TypedText = TypedText,
        MouseButtonsPressed = (bool[])MouseButtonsPressed.Clone(),
        MouseButtonsReleased = (bool[])MouseButtonsReleased.Clone(),
        KeysPressed = new HashSet<Key>(KeysPressed),
        KeysReleased = new HashSet<Key>(KeysReleased),
    };
}

/// <summary>The input of the current frame: touches, mouse, wheel and keys, read by components.</summary>
public sealed class Input
{
    InputState _fed = new();
    bool _freshFeed;
    readonly Dictionary<int, Vector2> _lastTouchPositions = new();
    readonly List<Touch> _touches = new();
    bool[] _held = new bool[3], _prevHeld = new bool[3];
    readonly bool[] _pressedInFrame = new bool[3], _releasedInFrame = new bool[3];
    HashSet<Key> _keys = new(), _prevKeys = new();
    readonly HashSet<Key> _keysPressedInFrame = new(), _keysReleasedInFrame = new();
    readonly HashSet<int> _seenFingers = new();
    readonly FrameRequests? _frames;

    public Input()
    {
    }

    /// <summary>An input whose feeds ask for a frame when they bring anything new.</summary>
    internal Input(FrameRequests frames) => _frames = frames;

    /// <summary>When off, only the first touch is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public int TouchCount => MultiTouchEnabled ? _touches.Count : Math.Min(1, _touches.Count);
    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public float WheelAxis { get; private set; }
    public string TypedText { get; private set; } = "";

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _held[button];
    /// <summary>Whether the button went down this frame; also when it went down and up again since the last frame.</summary>
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && (_held[button] && !_prevHeld[button] || _pressedInFrame[button]);
    /// <summary>Whether the button came up this frame; also when it came up and went down again since the last frame.</summary>
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && (!_held[button] && _prevHeld[button] || _releasedInFrame[button]);
    public bool GetKey(Key key) => _keys.Contains(key);
    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_prevKeys.Contains(key) || _keysPressedInFrame.Contains(key);
    public bool GetKeyUp(Key key) => !_keys.Contains(key) && _prevKeys.Contains(key) || _keysReleasedInFrame.Contains(key);

    /// <summary>
    /// Whether a Ctrl key takes part in this frame's key presses: held, or pressed since the last frame
    /// (a quick chord can go down and up again between two frames).
    /// </summary>
    public bool ControlDown => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKeyDown(Key.LeftControl) || GetKeyDown(Key.RightControl);

    /// <summary>Whether a Shift key takes part in this frame's key presses (see <see cref="ControlDown"/>).</summary>
    public bool ShiftDown => GetKey(Key.LeftShift) || GetKey(Key.RightShift) || GetKeyDown(Key.LeftShift) || GetKeyDown(Key.RightShift);

    /// <summary>Hands the engine the input for the next frame.</summary>
    public void Feed(InputState state)
    {
        if (_frames != null && (state.HasEvents || !state.HoldsSameAs(_fed))) _frames.Request();
        _fed = state.Clone();
        _freshFeed = true;
    }

    /// <summary>The input currently in force (a copy), so a host can change one part of it and feed it again.</summary>
    public InputState Current => _fed.Clone();

    internal void BeginFrame()
    {
        // Last frame's buffers become this frame's "previous" ones; nothing is allocated per frame.
        (_prevHeld, _held) = (_held, _prevHeld);
        var buttons = _fed.MouseButtons;
        for (int b = 0; b < 3; b++) _held[b] = b < buttons.Length && buttons[b];
        (_prevKeys, _keys) = (_keys, _prevKeys);
        _keys.Clear();
        _keys.UnionWith(_fed.KeysHeld);
        // Presses and releases between two frames count once, in the first frame after the feed.
        for (int b = 0; b < 3; b++)
        {
            _pressedInFrame[b] = _freshFeed && b < _fed.MouseButtonsPressed.Length && _fed.MouseButtonsPressed[b];
            _releasedInFrame[b] = _freshFeed && b < _fed.MouseButtonsReleased.Length && _fed.MouseButtonsReleased[b];
        }
        _keysPressedInFrame.Clear();
        _keysReleasedInFrame.Clear();
        if (_freshFeed)
        {
            _keysPressedInFrame.UnionWith(_fed.KeysPressed);
            _keysReleasedInFrame.UnionWith(_fed.KeysReleased);
        }
        MousePosition = _fed.MousePosition;
        MouseScrollDelta = _freshFeed ? _fed.ScrollDelta : Vector2.Zero;
        WheelAxis = _freshFeed ? _fed.WheelAxis : 0f;
        TypedText = _freshFeed ? _fed.TypedText : "";
        _freshFeed = false;

        _touches.Clear();
        var seen = _seenFingers;
        seen.Clear();
        foreach (var t in _fed.Touches)
        {
            seen.Add(t.FingerId);
            bool known = _lastTouchPositions.TryGetValue(t.FingerId, out var last);
            var delta = known ? t.Position - last : Vector2.Zero;
            var phase = t.Phase ?? (!known ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            _touches.Add(new Touch(t.FingerId, t.Position, delta, phase));
        }
        // A finger that was down last frame and is gone now is reported once as ended.
        foreach (var (id, pos) in _lastTouchPositions)
        {
            if (!seen.Contains(id)) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        }
        _lastTouchPositions.Clear();
        foreach (var t in _touches)
        {
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _lastTouchPositions[t.FingerId] = t.Position;
        }
        // Ended touches are dropped from the held state so they are not reported again.
        if (_fed.Touches.Count > 0) _fed.Touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
    }
}
